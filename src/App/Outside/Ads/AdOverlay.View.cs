/*
 * Builds the ad overlay's scene objects and keeps them in step with the countdown. BuildView
 * creates the canvas, creative, labels and buttons once and ends by calling UpdateView, which
 * copies SecondsLeft, CountdownDone, CanClose and Elapsed onto them. The two share the control
 * fields, and UpdateView does nothing until BuildView has filled them. The creative's button leads
 * to Click and the close button to Close. The gradient picture is computed on the CPU, turned into
 * a texture by the scene's renderer, and given back in OnDestroyed.
 */
using System.Globalization;
using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Outside;

// The overlay's controls: its own canvas above every other, a full-window backdrop that takes every
// pointer, a generated creative with moving shapes, the countdown and the close button.
public sealed partial class AdOverlay
{
    public const int SortingOrder = 30000;
    const float Width = 1080f, Height = 1920f;
    const int ShapeCount = 6;

    static readonly Color Backdrop = new(0.03f, 0.03f, 0.06f, 1f);
    static readonly Color Ink = new(1f, 1f, 1f);

    Label? countdownLabel, statusLabel, hintLabel;
    Button? closeButton;
    Image? progressFill;
    UiRect? creativeRect;
    readonly UiRect?[] shapes = new UiRect?[ShapeCount];
    /// <summary>
    /// Indexed by whole seconds left, so entry 3 is the text "3".
    /// </summary>
    string[] secondTexts = [];
    /// <summary>
    /// Second now on the label; -1 matches no index of secondTexts, so the first update of a
    /// running countdown writes its text.
    /// </summary>
    int shownSeconds = -1;
    /// <summary>
    /// The CountdownDone value the view last applied; texts and visibility switch only when the two
    /// differ.
    /// </summary>
    bool shownDone;
    ITexture? texture;
    /// <summary>
    /// Kept so that OnDestroyed frees the texture through the renderer that made it.
    /// </summary>
    IRenderer? renderer;

    /// <summary>The close button, visible once the ad may be closed.</summary>
    public Button? CloseButton => closeButton;

    /// <summary>The creative: a tap on it is the ad's click.</summary>
    public UiRect? Creative => creativeRect;

    public Label? CountdownLabel => countdownLabel;
    public Label? StatusLabel => statusLabel;

    /// <summary>The sponsor whose creative this is.</summary>
    public AdSponsors.Sponsor Sponsor => AdSponsors.For(Info.AdUnitIdentifier);

    /// <summary>The creative's headline: the sponsor's name (never the ad unit's id).</summary>
    public string Title => Sponsor.Name;

    static string T(string key, string english) => AdSponsors.Localise(key, english);

    partial void BuildView()
    {
        var root = Owner;
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var group = root.AddComponent<GroupSettings>();
        group.blocksInput = true;
        group.interactable = true;
        // The overlay hangs below the SDK's object, which may sit under a caller-supplied Root, so
        // group settings up there must not govern the ad's buttons.
        group.ignoreParentGroups = true;

        // The backdrop reaches past the letterbox so the whole window is the ad's.
        var backdrop = UiRect.Create("Backdrop", root);
        backdrop.Stretch(-4000f, -4000f, -4000f, -4000f);
        backdrop.Owner.AddComponent<Image>().color = Backdrop;

        var sponsor = Sponsor;
        var (top, bottom) = (sponsor.Top, sponsor.Bottom);
        var creative = UiRect.Create("Creative", root);
        creative.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        // Same 2:3 shape as the 240 by 360 picture, which is therefore enlarged four times without
        // distortion.
        creative.sizeDelta = new Vector2(960f, 1440f);
        creative.anchoredPosition = new Vector2(0f, -20f);
        var picture = CreativePicture(top, bottom);
        renderer = UiSystem.For(root.Scene)?.Renderer;
        texture = renderer?.CreateTexture(picture);
        var art = creative.Owner.AddComponent<RawImage>();
        art.texture = texture;
        // Without a UI system or renderer there is no texture, and the creative falls back to a
        // flat mix of the sponsor's two colours.
        if (texture == null) art.color = Color.Lerp(top, bottom, 0.5f);
        var click = creative.Owner.AddComponent<Button>();
        click.targetGraphic = art;
        click.onClick.AddListener(Click);
        creativeRect = creative;

        for (int i = 0; i < ShapeCount; i++)
        {
            var s = UiRect.Create("Shape" + i.ToString(CultureInfo.InvariantCulture), creative.Owner);
            s.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            // Sizes cycle through 90, 130 and 170.
            float size = 90f + 40f * (i % 3);
            s.sizeDelta = new Vector2(size, size);
            var img = s.Owner.AddComponent<Image>();
            // Even shapes get a radius of half their size and become circles; odd ones stay
            // rounded squares, such as 23.4 on a size of 130.
            img.cornerRadius = i % 2 == 0 ? size * 0.5f : size * 0.18f;
            img.color = Color.Lerp(Ink, i % 2 == 0 ? top : bottom, 0.35f).WithAlpha(0.55f);
            // Shapes and labels lie over the creative, so they must let pointers through or taps
            // on them would miss its button.
            img.raycastTarget = false;
            shapes[i] = s;
        }

        var badge = Label.Create("AdBadge", creative.Owner, T("ad_badge", "AD"), 34f, Ink);
        badge.fontStyle = FontStyle.Bold;
        badge.raycastTarget = false;
        // One line, growing to the left: "Werbung" and "Annons" are longer than "AD".
        badge.wrap = false;
        badge.alignment = TextAnchor.UpperRight;
        Place(badge.Rect!, new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(320f, 50f), new Vector2(1f, 1f));

        var title = Label.Create("Title", creative.Owner, Title, 64f, Ink);
        title.fontStyle = FontStyle.Bold;
        title.alignment = TextAnchor.MiddleCenter;
        title.wrap = true;
        title.raycastTarget = false;
        Place(title.Rect!, new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(880f, 200f), new Vector2(0.5f, 0.5f));

        var network = Label.Create("Network", creative.Owner, T(sponsor.SloganKey, sponsor.SloganEnglish), 38f, Ink.WithAlpha(0.85f));
        network.wrap = true;
        network.alignment = TextAnchor.MiddleCenter;
        network.raycastTarget = false;
        Place(network.Rect!, new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(880f, 110f), new Vector2(0.5f, 0.5f));

        statusLabel = Label.Create("Status", creative.Owner,
            Kind == AdKind.Rewarded ? T("ad_rewarded_watch", "Watch to the end to earn your reward") : T("ad_interstitial_wait", "Your game goes on after this ad"), 40f, Ink);
        statusLabel.alignment = TextAnchor.MiddleCenter;
        statusLabel.wrap = true;
        statusLabel.raycastTarget = false;
        Place(statusLabel.Rect!, new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(880f, 110f), new Vector2(0.5f, 0.5f));

        var track = UiRect.Create("Progress", creative.Owner);
        Place(track, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(840f, 24f), new Vector2(0.5f, 0.5f));
        var trackImage = track.Owner.AddComponent<Image>();
        trackImage.color = new Color(0f, 0f, 0f, 0.35f);
        trackImage.raycastTarget = false;
        var fill = UiRect.Create("Fill", track.Owner);
        fill.Stretch();
        progressFill = fill.Owner.AddComponent<Image>();
        progressFill.color = Ink;
        progressFill.type = ImageType.Filled;
        progressFill.fillMethod = FillMethod.Horizontal;
        progressFill.fillAmount = 0f;
        progressFill.raycastTarget = false;

        // Texts of every whole second, made once so the per-frame update allocates nothing.
        int count = (int)MathF.Ceiling(CountdownSeconds) + 1;
        // One text more than the rounded-up seconds, because zero counts too: 5 seconds gives "0"
        // to "5", and 4.2 seconds gives the same six.
        secondTexts = new string[count];
        for (int i = 0; i < count; i++) secondTexts[i] = i.ToString(CultureInfo.InvariantCulture);

        var timerBack = UiRect.Create("Countdown", root);
        Place(timerBack, new Vector2(0f, 1f), new Vector2(70f, -70f), new Vector2(110f, 110f), new Vector2(0f, 1f));
        var timerImage = timerBack.Owner.AddComponent<Image>();
        timerImage.color = new Color(0f, 0f, 0f, 0.6f);
        timerImage.cornerRadius = 55f;
        timerImage.outlineWidth = 4f;
        timerImage.outlineColor = Ink;
        countdownLabel = Label.Create("Seconds", timerBack.Owner, secondTexts[^1], 52f, Ink);
        countdownLabel.fontStyle = FontStyle.Bold;
        countdownLabel.alignment = TextAnchor.MiddleCenter;
        countdownLabel.raycastTarget = false;
        countdownLabel.Rect!.Stretch();

        closeButton = Button.Create("Close", root, "×", new Vector2(110f, 110f), new Color(1f, 1f, 1f, 0.92f), new Color(0.1f, 0.1f, 0.15f));
        Place(closeButton.Rect!, new Vector2(1f, 1f), new Vector2(-70f, -70f), new Vector2(110f, 110f), new Vector2(1f, 1f));
        closeButton.onClick.AddListener(Close);
        closeButton.Owner.SetActive(CanClose);

        if (Kind == AdKind.Rewarded)
        {
            // Made for rewarded ads only, so hintLabel stays null for an interstitial.
            hintLabel = Label.Create("Hint", root, T("ad_leave_hint", "Esc: leave now without the reward"), 30f, Ink.WithAlpha(0.6f));
            hintLabel.alignment = TextAnchor.MiddleCenter;
            hintLabel.raycastTarget = false;
            Place(hintLabel.Rect!, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(1000f, 50f), new Vector2(0.5f, 0.5f));
        }
        // Puts the shapes at their starting places; until then they are all stacked at the
        // creative's centre.
        UpdateView();
    }

    partial void UpdateView()
    {
        // This label stands for the whole view: BuildView sets it together with the controls used
        // below.
        if (countdownLabel == null) return;
        int left = SecondsLeft;
        // The text is touched only when the second changes, and the length check keeps a larger
        // value from indexing past the array.
        if (left != shownSeconds && left < secondTexts.Length && !CountdownDone)
        {
            shownSeconds = left;
            countdownLabel.text = secondTexts[left];
        }
        if (CountdownDone != shownDone)
        {
            shownDone = CountdownDone;
            // Hides the parent, so the round background goes along with the number.
            countdownLabel.Owner.Parent!.SetActive(!shownDone);
            if (Kind == AdKind.Rewarded)
            {
                statusLabel!.text = "\u2713 " + T("ad_reward_earned", "Reward earned");
                hintLabel?.Owner.SetActive(false);
            }
            // Thanks only once the countdown is over.
            else statusLabel!.text = T("ad_thanks", "Thanks for watching – tap × to close");
        }
        if (closeButton != null && closeButton.Owner.ActiveSelf != CanClose) closeButton.Owner.SetActive(CanClose);
        // A zero-length countdown shows a full bar instead of dividing by zero; otherwise 2 of 5
        // seconds fills 0.4.
        progressFill!.fillAmount = CountdownSeconds > 0f ? Elapsed / CountdownSeconds : 1f;

        float t = Elapsed;
        for (int i = 0; i < ShapeCount; i++)
        {
            var s = shapes[i]!;
            // About a sixth of a full turn in radians per shape, which spreads the six starting
            // phases around the circle.
            float phase = i * 1.047f;
            // Places depend on Elapsed alone, so no motion state is stored. Swings of 360 and 560
            // keep even the 170 shapes inside the creative's half extents of 480 and 720, and the
            // differing rates keep shapes from moving in step.
            s.anchoredPosition = new Vector2(
                MathF.Sin(t * (0.7f + 0.13f * i) + phase) * 360f,
                MathF.Cos(t * (0.5f + 0.11f * i) + phase * 0.7f) * 560f);
            s.rotation = t * (30f + 12f * i) * (i % 2 == 0 ? 1f : -1f);
        }
    }

    protected override void OnDestroyed()
    {
        // A texture exists only if a renderer was found; clearing the field prevents a second
        // release.
        if (texture != null) renderer?.DestroyTexture(texture);
        texture = null;
    }

    /// <summary>
    /// Both anchors share one point, so size is the real size and position is the offset from that
    /// point to the pivot. With anchor and pivot at (1, 1), an offset of (-70, -70) insets the top
    /// right corner by 70 on both axes.
    /// </summary>
    static void Place(UiRect r, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        r.SetAnchors(anchor, anchor);
        r.pivot = pivot;
        r.sizeDelta = size;
        r.anchoredPosition = position;
    }

    /// <summary>A vertical gradient with diagonal stripes and a soft glow, drawn pixel by pixel.</summary>
    internal static Picture CreativePicture(Color top, Color bottom, int width = 240, int height = 360)
    {
        var p = new Picture(width, height);
        var px = p.Pixels;
        float cx = width * 0.5f, cy = height * 0.62f, glow = width * 0.55f;
        for (int y = 0; y < height; y++)
        {
            // Row 0 is the bottom colour and the last row the top one; height must be at least 2
            // for the division to hold.
            var row = Color.Lerp(bottom, top, y / (float)(height - 1));
            for (int x = 0; x < width; x++)
            {
                // Integer division makes diagonal bands 18 pixels wide: x + y from 0 to 17 is
                // lightened, 18 to 35 is not.
                float stripe = ((x + y) / 18 % 2 == 0) ? 0.06f : 0f;
                float dx = x - cx, dy = y - cy;
                // Falls evenly from 0.35 at the glow's centre to 0 at its radius, 132 pixels at
                // the default width; the Max stops it darkening pixels farther out.
                float g = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy) / glow) * 0.35f;
                // Rows follow each other with four bytes per pixel: at width 240, pixel (1, 2)
                // starts at byte 1924.
                int o = (y * width + x) * 4;
                px[o] = ToByte(row.r + stripe + g);
                px[o + 1] = ToByte(row.g + stripe + g);
                px[o + 2] = ToByte(row.b + stripe + g);
                px[o + 3] = 255;
            }
        }
        p.MarkAllDirty();
        return p;
    }

    /// <summary>
    /// Rounds to the nearest step, so 0.5 becomes 128. The clamp matters because stripe and glow
    /// can lift a channel above 1: 1.41 would give 360, which the cast would wrap.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
