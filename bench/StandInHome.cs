/*
 * Builds a fixed page in code and keeps it changing, so that frame and draw measurements have
 * steady work. Build installs the UI system, creates the canvas and lays out each block with Box
 * and Place, which take distances from the parent's top-left corner. Two components then drive the
 * motion: BenchCountdown rewrites its label on each update, and BenchCarousel changes the opacity
 * of the slides from a routine. Build hands them the label and the slide list they work on.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;
using Brintu.App.Widgets;

namespace Brintu.Bench;

/// <summary>
/// A home-like page made from the engine's controls, for the frame and draw figures while the app's own
/// home page cannot yet be built on its own: a header, a running countdown, a carousel of three slides
/// that cross-fade, a jackpot card and a tab strip of five pill buttons.
/// </summary>
public static class StandInHome
{
    public const int Tabs = 5;

    public static SceneObject Build(Scene scene, IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        UiSystem.Install(scene, renderer);
        var canvas = Canvas.Create(scene, "Canvas");
        var root = canvas.Owner;
        var bg = root.AddComponent<Image>();
        bg.color = Palette.BackgroundBottom;

        var header = Box(root, "Header", 0, 0, 1080, 220, Palette.BackgroundTop, 0);
        var title = Label.Create("Title", header.Owner, "Brintu", Palette.TextTitle, Palette.OnDark);
        title.fontStyle = FontStyle.Bold;
        title.alignment = TextAnchor.MiddleLeft;
        Place(title.Rect!, 60, 40, 500, 90);
        var user = Label.Create("UserName", header.Owner, "Hello, Åsa Müller", Palette.TextSmall, Palette.OnDarkSoft);
        user.alignment = TextAnchor.MiddleLeft;
        Place(user.Rect!, 60, 130, 700, 60);

        var countdownCard = Box(root, "CountdownCard", 60, 260, 960, 140, Palette.CardSoft, Palette.Radius);
        var caption = Label.Create("CountdownCaption", countdownCard.Owner, "Daily game ends in", Palette.TextSmall, Palette.InkSoft);
        caption.alignment = TextAnchor.MiddleLeft;
        Place(caption.Rect!, 40, 20, 500, 100);
        var count = Label.Create("Countdown", countdownCard.Owner, "60:00", Palette.TextHeading, Palette.Ink);
        count.fontStyle = FontStyle.Bold;
        count.alignment = TextAnchor.MiddleRight;
        Place(count.Rect!, 520, 20, 400, 100);
        // The component does nothing until its label is set; from then on it replaces the "60:00"
        // written above.
        countdownCard.Owner.AddComponent<BenchCountdown>().label = count;

        var carouselBox = Box(root, "Carousel", 60, 440, 960, 540, Palette.Card, Palette.Radius);
        var carousel = carouselBox.Owner.AddComponent<BenchCarousel>();
        // Slide holds exactly three colour pairs, so a higher count here needs more colours there
        // or the index runs out of range.
        for (int i = 0; i < 3; i++)
        {
            var pic = Slide(i);
            // The picture is 460 by 250 and is placed at 920 by 500, so it is drawn at exactly
            // twice its size.
            var tex = renderer.CreateTexture(pic);
            var slide = new SceneObject("Slide" + i.ToString(CultureInfo.InvariantCulture));
            var img = slide.AddComponent<Image>();
            img.texture = tex;
            img.cornerRadius = 0;
            img.raycastTarget = false;
            var g = slide.AddComponent<GroupSettings>();
            // Only slide 0 starts visible, which must agree with the carousel routine starting at
            // current = 0.
            g.alpha = i == 0 ? 1f : 0f;
            slide.SetParent(carouselBox.Owner);
            Place(img.Rect!, 20, 20, 920, 500);
            // The order of this list is the order in which the slides are shown.
            carousel.slides.Add(g);
        }

        var jackpot = Box(root, "Jackpot", 60, 1020, 960, 300, Palette.Gold, Palette.Radius);
        var jt = Label.Create("JackpotTitle", jackpot.Owner, "Jackpot of the week", Palette.TextHeading, Palette.Ink);
        jt.fontStyle = FontStyle.Bold;
        Place(jt.Rect!, 40, 30, 880, 80);
        var jb = Label.Create("JackpotBody", jackpot.Owner, "Scratch all your tickets to take part in Friday's draw — good luck!", Palette.TextSmall, Palette.Ink);
        jb.wrap = true;
        Place(jb.Rect!, 40, 120, 880, 110);
        var ja = Label.Create("JackpotAmount", jackpot.Owner, "10 000 kr", Palette.TextBody, Palette.Ink);
        ja.alignment = TextAnchor.MiddleRight;
        Place(ja.Rect!, 500, 220, 420, 60);

        // The strip ends at 1720 + 200 = 1920, the bottom of a layout 1080 wide and 1920 high.
        var strip = Box(root, "TabStrip", 0, 1720, 1080, 200, Palette.Card, 0);
        var row = strip.Owner.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 16;
        row.padding = new Padding(24);
        // Five buttons of 190, four gaps of 16 and a padding of 24 at both ends take 950 + 64 + 48
        // = 1062 of the 1080 units; a sixth tab would not fit at this size.
        for (int i = 0; i < Tabs; i++)
        {
            // The corner radius of 75 is half the button's height of 150, which gives the round
            // pill ends.
            var b = Button.Create("Tab" + (i + 1).ToString(CultureInfo.InvariantCulture), strip.Owner,
                "Ticket " + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(190, 150), i == 0 ? Palette.Go : Palette.Accent);
            ((Image)b.targetGraphic!).cornerRadius = 75;
            var state = Label.Create("State", b.Owner, i < 2 ? "Open" : "Locked", Palette.TextTiny, Palette.OnDarkSoft);
            state.alignment = TextAnchor.LowerCenter;
            state.raycastTarget = false;
            state.Rect!.Stretch(0, 8, 0, 0);
        }
        return root;
    }

    /// <summary>A slide drawn by code: a two-colour diagonal gradient with a light band.</summary>
    static Picture Slide(int i)
    {
        Color32[] from = { new(124, 92, 255), new(34, 181, 115), new(229, 72, 77) };
        Color32[] to = { new(29, 18, 84), new(255, 197, 61), new(75, 43, 196) };
        var a = from[i]; var z = to[i];
        const int w = 460, h = 250;
        var p = new Picture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Runs from 0 at the top left to 708 / 710 at the bottom right, so the blend below
                // stays between its two end colours.
                float t = (x + y) / (float)(w + h);
                // The band leans by 1.5 pixels a row: in row 0 it covers x from 103 to 137, and in
                // row 100 its centre has moved to 270.
                bool band = Math.Abs(x - y * 1.5f - 120) < 18;
                // The difference is taken as an int, so a channel may also fall: from 124 to 29 at
                // t = 0.5 gives 76.
                byte L(byte u, byte v) => (byte)(u + (v - u) * t);
                p.SetPixel(x, y, band ? new Color32(255, 255, 255, 200) : new Color32(L(a.r, z.r), L(a.g, z.g), L(a.b, z.b)));
            }
        p.ClearDirty();
        return p;
    }

    /// <summary>Top-left placement in canvas units (y down from the parent's top).</summary>
    internal static void Place(UiRect r, float x, float yFromTop, float w, float h)
    {
        // Both anchors sit on the parent's top-left corner, so sizeDelta is the plain size and
        // does not follow the parent. Offsets count upwards, hence the minus sign: x 60 and y 260
        // become (60, -260).
        r.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        r.pivot = new Vector2(0, 1);
        r.anchoredPosition = new Vector2(x, -yFromTop);
        r.sizeDelta = new Vector2(w, h);
    }

    /// <summary>
    /// Returns the image rather than the object; callers hang children on its Owner, and their
    /// positions then count from this box's corner.
    /// </summary>
    static Image Box(SceneObject parent, string name, float x, float y, float w, float h, Color color, float radius)
    {
        var o = new SceneObject(name);
        var img = o.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        o.SetParent(parent);
        Place(img.Rect!, x, y, w, h);
        return img;
    }
}

/// <summary>A countdown in minutes and seconds, written every frame from texts made once.</summary>
public sealed class BenchCountdown : Component
{
    public Label? label;
    public float seconds = 3600f;
    /// <summary>
    /// Shared by all instances and built once, so an update picks a ready string and allocates
    /// nothing.
    /// </summary>
    static readonly string[] texts = MakeTexts();

    static string[] MakeTexts()
    {
        // The index is the number of seconds left, from 0 for "00:00" to 3599 for "59:59"; 754
        // gives "12:34".
        var t = new string[3600];
        for (int s = 0; s < t.Length; s++)
            t[s] = (s / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
        return t;
    }

    protected override void OnUpdate()
    {
        if (label == null) return;
        // The remainder starts the count again each time it runs out. At time 10.5 there are
        // 3589.5 s left, shown as "59:49"; at time 0 the full 3600 lies one past the table and is
        // clamped to "59:59".
        float left = seconds - Time.Now % seconds;
        label.text = texts[Math.Clamp((int)left, 0, texts.Length - 1)];
    }
}

/// <summary>Shows each slide for a while, then cross-fades to the next, for ever, from one routine.</summary>
public sealed class BenchCarousel : Component
{
    public readonly List<GroupSettings> slides = new();
    public float holdSeconds = 2.5f;
    public float fadeSeconds = 0.5f;

    protected override void OnStart() => StartRoutine(Run());

    /// <summary>
    /// Each yield waits for the next frame, so the endless loop does one small step at a time. With
    /// the default times a slide's turn lasts about 3 s. The list must be filled before the first
    /// hold ends, as the remainder divides by its count.
    /// </summary>
    IEnumerator Run()
    {
        int current = 0;
        while (true)
        {
            float t = 0f;
            while (t < holdSeconds) { t += Time.Delta; yield return null; }
            // Wraps after the last slide: with three, (2 + 1) % 3 leads back to 0.
            int next = (current + 1) % slides.Count;
            t = 0f;
            while (t < fadeSeconds)
            {
                t += Time.Delta;
                // The two opacities add up to 1 throughout the fade, one rising as the other
                // falls.
                float a = TweeningFunctions.EaseFloat(TweenName.InOutSine, t, 0f, 1f, fadeSeconds);
                slides[next].alpha = a;
                slides[current].alpha = 1f - a;
                yield return null;
            }
            current = next;
        }
    }
}
