/*
 * Builds two canvases that lie above the pages. Install makes a layer with a card-shaped button,
 * an icon and two empty labels, then hands these pieces and the openPage callback to the
 * PushBanner component it returns. ShowPermissionPrompt makes a canvas of its own, and both of its
 * buttons end in one local function that removes the canvas and reports the choice. Neither method
 * keeps static state, so each call builds a new layer.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;
using Brintu.App.Outside;

namespace Brintu.App.Content;

/// <summary>
/// What pushes draw in the window, on a layer above the pages: the banner of a push at the top, and the
/// one-time question whether Brintu may send notifications.
/// </summary>
public static class PushViews
{
    /// <summary>
    /// Pages must stay below this order to remain underneath; the permission prompt takes this
    /// value plus one, so it covers a banner that is showing.
    /// </summary>
    public const int SortingOrder = 20000;
    public const string BannerName = "PushBanner";
    public const string PromptName = "PushPermissionPrompt";

    /// <summary>Builds the layer and its banner; the banner opens pages through <paramref name="openPage"/>.</summary>
    public static PushBanner Install(Scene scene, Action<string> openPage)
    {
        var layer = Canvas.Create(scene, "PushLayer");
        layer.sortingOrder = SortingOrder;
        var root = UiNode.Of(layer.Owner);

        var panel = root.Box(BannerName).TopCentre(1000f, 250f, 40f);
        panel.Object.AddComponent<Image>(i => { i.color = Palette.Card; i.cornerRadius = Palette.Radius; });
        var tap = panel.Object.AddComponent<Button>(b => b.targetGraphic = panel.Object.GetComponent<Image>());
        // Both are assigned inside the nested Children callbacks and read right after them, so
        // this relies on Children running its callback before it returns.
        Label title = null!, text = null!;
        panel.Row("Content").Stretch().Padding(36f, 28f).Spacing(30f).Align(Align.Start, Align.Center).Children(row =>
        {
            row.Box("Icon").Size(110f, 110f).With<Image>(i => { i.color = Palette.Accent; i.cornerRadius = 30f; i.raycastTarget = false; })
                .Children(icon => icon.Add(PageKit.Plain(icon.Object, "Glyph", "B", 64f, Palette.OnDark, FontStyle.Bold)).Setup(r => r.Stretch()));
            row.Column("Texts").Width(Sizing.Fill()).Height(Sizing.Fill()).Spacing(6f).Children(texts =>
            {
                title = PageKit.Plain(texts.Object, "Title", "", Palette.TextSmall, Palette.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
                texts.Add(title).Height(64f).Width(Sizing.Fill());
                text = PageKit.Plain(texts.Object, "Text", "", Palette.TextTiny, Palette.InkSoft, FontStyle.Normal, TextAnchor.UpperLeft);
                text.wrap = true;
                texts.Add(text).Height(Sizing.Fill()).Width(Sizing.Fill());
            });
        });
        // Takes the labels out of hit testing, so a press over the text lands on the panel's
        // image, which is the button's target graphic.
        foreach (var l in new[] { title, text }) l.raycastTarget = false;
        return layer.Owner.AddComponent<PushBanner>(b =>
        {
            b.panel = panel.Object;
            b.title = title;
            b.text = text;
            b.tapArea = tap;
            b.openPage = openPage;
        });
    }

    /// <summary>The permission question: a dimmed window with a card, "Allow" and "Not now".</summary>
    public static void ShowPermissionPrompt(Scene scene, Action<bool> answer)
    {
        var layer = Canvas.Create(scene, PromptName);
        layer.sortingOrder = SortingOrder + 1;
        // Keeps input from what lies beneath until a button is pressed. The dim has no click
        // handler, so pressing beside the card leaves the question open.
        layer.Owner.AddComponent<GroupSettings>(g => { g.blocksInput = true; g.interactable = true; });
        var root = UiNode.Of(layer.Owner);
        // Negative padding moves the edges outward, 4000 units past the canvas, so window area
        // outside the canvas rectangle is dimmed too.
        root.Box("Dim").Stretch(new Padding(-4000f)).With<Image>(i => i.color = Palette.Dim);
        var card = root.Column("Card").CentredCard(900f, 760f).Padding(60f, 50f).Spacing(30f).Align(Align.Center, Align.Stretch)
            .With<Image>(i => { i.color = Palette.Card; i.cornerRadius = Palette.Radius; });
        card.Add(PageKit.Text(card.Object, "Title", "push_prompt_title", "Allow notifications?", Palette.TextHeading, Palette.Ink, FontStyle.Bold)).Height(90f);
        var body = PageKit.Text(card.Object, "Body", "push_prompt_body",
            "Brintu tells you when a friend pokes you, when it is your turn on a shared ticket and when a friend request is accepted.",
            Palette.TextSmall, Palette.InkSoft);
        body.wrap = true;
        card.Add(body).Height(250f);
        // Destroy comes before the callback, so an exception in the callback cannot leave the
        // input-blocking layer behind.
        void Answer(bool allow)
        {
            layer.Owner.Destroy();
            answer(allow);
        }
        var allow = PageKit.BigButton(card.Object, "AllowButton", "push_prompt_allow", "Allow", new Vector2(0f, PageKit.ButtonHeight), Palette.Go, Palette.GoDeep);
        card.Add(allow).Height(PageKit.ButtonHeight);
        allow.onClick.AddListener(() => Answer(true));
        allow.Owner.AddComponent<DefaultButton>();
        var later = PageKit.LinkButton(card.Object, "NotNowButton", "push_prompt_not_now", "Not now", new Vector2(0f, 110f), Palette.Accent);
        card.Add(later).Height(110f);
        later.onClick.AddListener(() => Answer(false));
    }
}
