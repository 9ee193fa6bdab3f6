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
            Badge: a.Home.FriendRequestCount),
        new("Winnings", "nav_winnings", "Winnings", "Winnings", (p, s, c) => NavigationIcons.Winnings(p, s, c, Bar)),
        new("Games", "nav_games", "Games", "Games", (p, s, c) => NavigationIcons.Games(p, s, c, Bar)),
        new("Settings", "nav_settings", "Settings", SettingsPage.Id, (p, s, c) => ContentArtwork.GearIcon(p, s, c, Bar)),
    ];

    /// <summary>The bar along the bottom of <paramref name="parent"/>, with the entries whose pages exist.</summary>
    public static NavigationBar Build(SceneObject parent, Assets a)
    {
        var bar = UiNode.Of(parent).Box("NavigationBar").BottomBar(Height).With<Image>(i => i.color = Bar);
        bar.Box("TopLine").TopStrip(3f).With<Image>(i => { i.color = Palette.Accent.WithAlpha(0.55f); i.raycastTarget = false; });
        // The entries share the width equally.
        var entries = bar.Row("Entries").Stretch().Align(Align.Start, Align.Stretch);

        var nav = bar.Object.AddComponent<NavigationBar>(n =>
        {
            n.viewsHandler = a.Navigation.viewsHandler;
            n.labelIdle = Palette.OnDarkSoft;
            n.labelActive = Palette.OnDark;
            n.markerIdle = Color.Clear;
            n.markerActive = Palette.Accent;
        });
        var shown = Areas(a).Where(e => a.Navigation.viewsHandler.FindInTree(e.PageId) != null).ToList();
        foreach (var area in shown) nav.items.Add(Entry(entries, area));
        return nav;
    }

    static NavigationBar.Item Entry(UiNode entries, NavigationArea area)
    {
        // Named like the area ("SettingsButton"), so a test or a person finds it by its name.
        var root = entries.Box(area.Id + "Button").Width(Sizing.Fill());
        var hit = root.Object.AddComponent<Image>(i => i.color = Color.Clear);

        // The icon (on its marker) over the label.
        var iconAt = new Vector2(0f, 20f);
        var marker = ContentArtwork.Shape("Marker", root.Object, iconAt, new Vector2(IconSize * 1.9f, IconSize * 1.2f), Color.Clear, IconSize * 0.6f);
        area.DrawIcon(root.Box("Icon").CentredCard(IconSize, IconSize, iconAt).Object, IconSize, Palette.OnDark);
        var label = PageKit.Text(root, "Label", area.LabelKey, area.English, Palette.TextTiny, Palette.OnDarkSoft, FontStyle.Bold)
            .Stretch(new Padding(4f, 4f, 80f, 4f)).Part;
        label.wrap = false;
        label.overflow = TextOverflow.Ellipsis;
        label.raycastTarget = false;

        // The badge: a red disc with the count at the icon's top-right corner.
        var badge = ContentArtwork.Circle("Badge", root.Object, iconAt + new Vector2(IconSize * 0.62f, IconSize * 0.5f), 44f, Palette.Danger);
        var count = PageKit.Plain(UiNode.Of(badge.Owner), "Count", "", Palette.TextTiny * 0.8f, Palette.OnDark, FontStyle.Bold).CentredCard(60f, 40f).Part;
        count.wrap = false;
        count.raycastTarget = false;
        badge.Owner.SetActive(false);

        var button = root.Object.AddComponent<Button>(b => b.targetGraphic = hit);
        return new NavigationBar.Item { area = area, button = button, marker = marker, label = label, badge = badge.Owner, badgeText = count };
    }
}
