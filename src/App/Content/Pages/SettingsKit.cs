using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>
/// What the settings page and its sub-pages share: the header with the back arrow, the scrolling body of
/// cards, list rows with a chevron, switch rows, and the wiring of an account change to the waiting
/// overlay and the message popup.
/// </summary>
public static class SettingsKit
{
    public const float HeaderHeight = 190f;
    public const float RowHeight = 130f;
    const float Side = 50f;

    /// <summary>A sub-page: header, then a scrolling column of the body's cards.</summary>
    public static Template SubPage(Assets a, string name, string titleKey, string title, Action<SceneObject, UiNode<Column>> body) =>
        new(name, o =>
        {
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            var page = UiNode.Of(o);
            Header(page, a, titleKey, title);
            var scroll = page.ScrollColumn("Body").Stretch(new Padding(0f, 0f, HeaderHeight, 0f)).Padding(new Padding(Side, Side, 20f, 80f)).Spacing(36f);
            body(o, scroll.Content);
        });

    public static void Header(UiNode page, Assets a, string titleKey, string title) =>
        page.Row("Header").TopStrip(HeaderHeight).Padding(Side, 30f).Spacing(30f).Align(Align.Start, Align.Center).Children(header =>
        {
            var back = header.Add(PageKit.IconButton(header.Object, "BackButton", 120f, Palette.OnDark.WithAlpha(0.16f), (p, s) => ContentArtwork.BackIcon(p, s, Palette.OnDark))).Size(120f, 120f);
            back.Part.onClick.AddListener(a.Navigation.viewsHandler.GoBack);
            header.Add(PageKit.Text(header.Object, "Title", titleKey, title, Palette.TextTitle, Palette.OnDark, FontStyle.Bold, TextAnchor.MiddleLeft))
                .Width(Sizing.Fill()).Height(110f);
        });

    /// <summary>A white rounded card that stacks what it holds and is as tall as its content.</summary>
    public static UiNode<Column> Card(UiNode parent, string name, float padding = 44f, float spacing = 26f) =>
        parent.Column(name).Width(Sizing.Fill()).Height(Sizing.Fit).Padding(padding).Spacing(spacing).Align(Align.Start, Align.Stretch)
            .With<Image>(i => { i.color = Palette.Card; i.cornerRadius = Palette.Radius; });

    /// <summary>A card of list rows (no padding: the rows reach the edges and draw their own dividers).</summary>
    public static UiNode<Column> RowCard(UiNode parent, string name) => Card(parent, name, 0f, 0f).Padding(new Padding(0f, 0f, 12f, 12f));

    /// <summary>A small heading above a card.</summary>
    public static Label SectionTitle(UiNode parent, string name, string key, string english)
    {
        var l = PageKit.Text(parent.ChildParent, name, key, english, Palette.TextSmall, Palette.OnDarkSoft, FontStyle.Bold, TextAnchor.MiddleLeft);
        parent.Add(l).Height(64f).Width(Sizing.Fill());
        return l;
    }

    /// <summary>A row that opens something: its caption, and a chevron at the right.</summary>
    public static Button LinkRow(UiNode card, string name, string key, string english, Color? captionColor = null)
    {
        var row = card.Box(name).Height(RowHeight);
        var hit = row.Object.AddComponent<Image>(i => i.color = Palette.CardSoft.WithAlpha(0f));
        // An empty key is a caption from data (a link's address), not a table text.
        var caption = key.Length == 0
            ? PageKit.Plain(row.Object, "Caption", english, Palette.TextSmall, captionColor ?? Palette.Ink, align: TextAnchor.MiddleLeft)
            : PageKit.Text(row.Object, "Caption", key, english, Palette.TextBody, captionColor ?? Palette.Ink, align: TextAnchor.MiddleLeft);
        caption.wrap = false;
        caption.overflow = TextOverflow.Ellipsis;
        caption.rectTransform.Stretch(44f, 0f, 120f, 0f);
        // Centred on the row's height, 70 in from its right edge.
        var chevron = row.Box("Chevron").Setup(r => r.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(60f, 60f), new Vector2(-70f, 0f))).Rect;
        ContentArtwork.Shape("Upper", chevron.Owner, new Vector2(0f, 9f), new Vector2(30f, 8f), Palette.InkSoft, 4f, -45f);
        ContentArtwork.Shape("Lower", chevron.Owner, new Vector2(0f, -9f), new Vector2(30f, 8f), Palette.InkSoft, 4f, 45f);
        return row.Object.AddComponent<Button>(b =>
        {
            b.targetGraphic = hit;
            b.colors = new ColorBlock
            {
                normalColor = Palette.CardSoft.WithAlpha(0f), highlightedColor = Palette.CardSoft, pressedColor = Palette.CardLine,
                disabledColor = Palette.CardSoft.WithAlpha(0f), colorMultiplier = 1f,
            };
        });
    }

    /// <summary>A row with a caption and an on/off switch bound to <paramref name="variable"/>.</summary>
    public static Toggle SwitchRow(UiNode card, string name, string key, string english, GlobalBool variable, Action<bool>? changed = null)
    {
        var row = card.Box(name).Height(RowHeight);
        row.Object.AddComponent<Image>(i => i.color = Palette.Card.WithAlpha(0f));
        var caption = PageKit.Text(row.Object, "Caption", key, english, Palette.TextBody, Palette.Ink, align: TextAnchor.MiddleLeft);
        caption.wrap = false;
        caption.rectTransform.Stretch(44f, 0f, 220f, 0f);
        // Its right edge 44 in from the row's, centred on the row's height.
        var track = row.Box("Switch").Setup(r => r.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(150f, 84f), new Vector2(-44f, 0f))).Rect;
        var off = track.Owner.AddComponent<Image>(i => { i.color = Palette.Locked; i.cornerRadius = 42f; });
        ContentArtwork.Circle("KnobOff", track.Owner, new Vector2(-33f, 0f), 68f, Palette.Card);
        var on = UiRect.Create("On", track.Owner);
        on.Stretch();
        var onImage = on.Owner.AddComponent<Image>(i => { i.color = Palette.Go; i.cornerRadius = 42f; i.raycastTarget = false; });
        ContentArtwork.Circle("KnobOn", on.Owner, new Vector2(33f, 0f), 68f, Palette.Card);
        var toggle = track.Owner.AddComponent<Toggle>(t => { t.targetGraphic = off; t.graphic = onImage; });
        row.Object.AddComponent<GlobalBoolSwitch>(s => { s.variable = variable; s.toggle = toggle; s.changed = changed; });
        return toggle;
    }

    /// <summary>A thin line between rows.</summary>
    public static void Divider(UiNode card) =>
        card.Box("Divider").Height(3f).With<Image>(i => { i.color = Palette.CardSoft; i.raycastTarget = false; });

    /// <summary>A caption above a field.</summary>
    public static Label FieldCaption(UiNode card, string name, string key, string english)
    {
        var l = PageKit.Text(card.ChildParent, name, key, english, Palette.TextSmall, Palette.InkSoft, FontStyle.Bold, TextAnchor.MiddleLeft);
        card.Add(l).Height(54f);
        return l;
    }

    public static InputField Field(UiNode card, string name, string key, string english, ContentType type)
    {
        var f = PageKit.Field(card.ChildParent, name, key, english, type, 0f);
        card.Add(f).Height(PageKit.FieldHeight);
        return f;
    }

    /// <summary>A field under its caption (the caption named <paramref name="captionName"/>).</summary>
    public static InputField Field(UiNode card, string captionName, string captionKey, string caption, string name, string key, string english, ContentType type)
    {
        FieldCaption(card, captionName, captionKey, caption);
        return Field(card, name, key, english, type);
    }

    /// <summary>A short explanation in small soft text.</summary>
    public static Label Note(UiNode card, string name, string key, string english, float height = 100f)
    {
        var l = PageKit.Text(card.ChildParent, name, key, english, Palette.TextTiny, Palette.InkSoft, align: TextAnchor.UpperLeft);
        l.wrap = true;
        card.Add(l).Height(height);
        return l;
    }

    public static Button MainButton(UiNode card, string name, string key, string english, Color? face = null, Color? lip = null)
    {
        var b = PageKit.BigButton(card.ChildParent, name, key, english, new Vector2(0f, PageKit.ButtonHeight), face ?? Palette.Go, lip ?? Palette.GoDeep);
        card.Add(b).Height(PageKit.ButtonHeight);
        return b;
    }

    /// <summary>
    /// An account change: the waiting overlay while it runs, then the service's message in the popup on
    /// both outcomes; <paramref name="succeeded"/> runs after a stored change.
    /// </summary>
    public static T Wire<T>(T e, Assets a, Action? succeeded = null, bool popupOnSuccess = true) where T : WebRequestEndpoint
    {
        e.webRequest = a.Service.webRequest;
        e.popupHeader = a.Popup.popupHeader;
        e.popupBody = a.Popup.popupBody;
        e.popupButtonLabel = a.Popup.popupButtonLabel;
        e.onExecute = SignInWiring.Event(e.Owner, "onExecute", a.Service.showWaiting.Invoke);
        e.onSuccess = SignInWiring.Event(e.Owner, "onSuccess", () =>
        {
            a.Service.hideWaiting.Invoke();
            succeeded?.Invoke();
            if (popupOnSuccess) MessagePopup.ShowPlain(a);
        });
        e.onFail = SignInWiring.Event(e.Owner, "onFail", () => { a.Service.hideWaiting.Invoke(); MessagePopup.ShowPlain(a); });
        return e;
    }
}
