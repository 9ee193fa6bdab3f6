using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The home's navigation bar: one entry per area of the app, in this order. An entry shows only when its page
/// is in the page tree, so an area's entry can stand here before its page exists. To add an area, add its
/// line to <see cref="Areas"/>.
/// </summary>
public static class HomeNavigation
{
    public const float Height = 124f;
    const float IconSize = 56f;

    static readonly Color Bar = Palette.BackgroundBottom;

    public static IReadOnlyList<NavigationArea> Areas(Assets a) =>
    [
        new("Tickets", "nav_tickets", "Tickets", AppPages.HomeId, (p, s, c) => NavigationIcons.Ticket(p, s, c, Bar),
            Contains: AppPages.IsTicketSlot),
        new("Rankings", "nav_rankings", "Rankings", "Rankings", (p, s, c) => NavigationIcons.Rankings(p, s, c)),
        new("Friends", "nav_friends", "Friends", "Friends", (p, s, c) => NavigationIcons.Friends(p, s, c, Bar),
            Badge: a.Home.AllFriendsNotificationsCount),
        new("Winnings", "nav_winnings", "Winnings", "Winnings", (p, s, c) => NavigationIcons.Winnings(p, s, c, Bar)),
        new("Games", "nav_games", "Games", "Games", (p, s, c) => NavigationIcons.Games(p, s, c, Bar)),
        new("Settings", "nav_settings", "Settings", SettingsPage.Id, (p, s, c) => ContentArtwork.GearIcon(p, s, c, Bar)),
    ];

    /// <summary>The bar along the bottom of <paramref name="parent"/>, with the entries whose pages exist.</summary>
    public static NavigationBar Build(SceneObject parent, Assets a)
    {
        var bar = UiRect.Create("NavigationBar", parent);
        bar.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        bar.pivot = new Vector2(0.5f, 0f);
        bar.sizeDelta = new Vector2(0f, Height);
        bar.Owner.AddComponent<Image>(i => i.color = Bar);
        var line = UiRect.Create("TopLine", bar.Owner);
        line.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        line.sizeDelta = new Vector2(0f, 3f);
        line.Owner.AddComponent<Image>(i => { i.color = Palette.Accent.WithAlpha(0.55f); i.raycastTarget = false; });

        var nav = bar.Owner.AddComponent<NavigationBar>(n =>
        {
            n.viewsHandler = a.Navigation.viewsHandler;
            n.labelIdle = Palette.OnDarkSoft;
            n.labelActive = Palette.OnDark;
            n.markerIdle = Color.Clear;
            n.markerActive = Palette.Accent;
        });
        var shown = Areas(a).Where(e => a.Navigation.viewsHandler.FindInTree(e.PageId) != null).ToList();
        float width = 1080f / Math.Max(1, shown.Count);
        for (int i = 0; i < shown.Count; i++)
            nav.items.Add(Entry(bar.Owner, shown[i], new Vector2((i + 0.5f) * width - 540f, 0f), width));
        return nav;
    }

    static NavigationBar.Item Entry(SceneObject bar, NavigationArea area, Vector2 at, float width)
    {
        // Named like the area ("SettingsButton"), so a test or a person finds it by its name.
        var root = UiRect.Create(area.Id + "Button", bar);
        root.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        root.sizeDelta = new Vector2(width, Height);
        root.anchoredPosition = at;
        var hit = root.Owner.AddComponent<Image>(i => i.color = Color.Clear);

        var marker = ContentArtwork.Shape("Marker", root.Owner, new Vector2(0f, 20f), new Vector2(IconSize * 1.9f, IconSize * 1.2f), Color.Clear, IconSize * 0.6f);
        var icon = UiRect.Create("Icon", root.Owner);
        icon.sizeDelta = new Vector2(IconSize, IconSize);
        icon.anchoredPosition = new Vector2(0f, 20f);
        area.DrawIcon(icon.Owner, IconSize, Palette.OnDark);

        var label = PageKit.Text(root.Owner, "Label", area.LabelKey, area.English, Palette.TextTiny, Palette.OnDarkSoft, FontStyle.Bold);
        label.wrap = false;
        label.overflow = TextOverflow.Ellipsis;
        label.raycastTarget = false;
        label.rectTransform.sizeDelta = new Vector2(width - 8f, 40f);
        label.rectTransform.anchoredPosition = new Vector2(0f, -38f);

        // The badge: a red disc with the count at the icon's top-right corner.
        var badge = ContentArtwork.Circle("Badge", root.Owner, new Vector2(IconSize * 0.62f, 20f + IconSize * 0.5f), 44f, Palette.Danger);
        var count = PageKit.Plain(badge.Owner, "Count", "", Palette.TextTiny * 0.8f, Palette.OnDark, FontStyle.Bold);
        count.wrap = false;
        count.raycastTarget = false;
        count.rectTransform.sizeDelta = new Vector2(60f, 40f);
        badge.Owner.SetActive(false);

        var button = root.Owner.AddComponent<Button>(b => b.targetGraphic = hit);
        return new NavigationBar.Item { area = area, button = button, marker = marker, label = label, badge = badge.Owner, badgeText = count };
    }
}
