/*
 * Paints the scratch card's pictures on demand. Each property reads a Lazy field: the first read
 * runs a drawing method or a short TicketDrawing chain, and later reads return the same Picture,
 * so painting on one changes it for later readers too. Shapes blend in call order, so backdrops
 * come first and details last. Both backgrounds take their field positions from ScratchLayout
 * through one helper, which keeps their plates aligned. The symbols are all drawn together when
 * the first one is asked for.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Tickets;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The card's built-in images, drawn by code once and shared: used whenever the market's artwork has not
/// been downloaded. Backgrounds are 1024 × 1024 with the field plates at the card layout's centres.
/// </summary>
public static class TicketArtwork
{
    /// <summary>
    /// Many coordinates in DrawSymbol and DrawHiddenValue are literals chosen for 180, such as a
    /// centre of 90, so changing this value alone would shift or crop the drawings.
    /// </summary>
    public const int SymbolSize = 180;
    public const string ScratchSoundId = "scratch";

    /// <summary>The symbol names the service puts on cards.</summary>
    public static readonly string[] SymbolNames =
        ["turmynt", "bonussnurran", "sedel", "diamant", "stjarna", "klover", "hjarta", "citron", "kirsebar"];

    /// <summary>
    /// Lazy's default mode lets one thread draw while others wait; if the drawing throws, later
    /// reads throw the same exception again instead of retrying.
    /// </summary>
    static readonly Lazy<Picture> front = new(DrawFront);
    static readonly Lazy<Picture> back = new(DrawBack);
    static readonly Lazy<Picture> icon = new(DrawScratchIcon);
    static readonly Lazy<Picture> scratch = new(() => new TicketDrawing(120, 120).SoftCircle(60, 60, 44, 58, Color.White).Picture);
    static readonly Lazy<Picture> scratchReveal = new(() => new TicketDrawing(240, 240).SoftCircle(120, 120, 104, 118, Color.White).Picture);
    /// <summary>
    /// Both rings share radius 98, so the 7 px gold band leaves 3.5 px of the 14 px dark band
    /// showing on either side of it.
    /// </summary>
    static readonly Lazy<Picture> revealRing = new(() => new TicketDrawing(220, 220)
        .Ring(110, 110, 98, 14, Palette.GoldDeep).Ring(110, 110, 98, 7, Palette.Gold).Picture);
    /// <summary>
    /// The 202 × 222 shape is 6 px larger on each side than a 190 × 210 field plate, and its 14 px
    /// border reaches 7 px further out, still 7 px short of the picture's edge.
    /// </summary>
    static readonly Lazy<Picture> glow = new(() => new TicketDrawing(230, 250)
        .RoundRect(14, 14, 202, 222, 30, Palette.Gold.WithAlpha(0.22f)).RoundRectBorder(14, 14, 202, 222, 30, 14, Palette.Gold).Picture);
    static readonly Lazy<Picture> bonusGlow = new(() => new TicketDrawing(230, 250)
        .RoundRectBorder(14, 14, 202, 222, 30, 10, Palette.Accent.WithAlpha(0.9f)).Picture);
    static readonly Lazy<Picture> hiddenIcon = new(DrawHiddenIcon);
    static readonly Lazy<Picture> hiddenValue = new(DrawHiddenValue);
    /// <summary>
    /// Ordinal keys make lookups case-sensitive.
    /// </summary>
    static readonly Lazy<Dictionary<string, Picture>> symbols = new(() =>
    {
        var d = new Dictionary<string, Picture>(StringComparer.Ordinal);
        foreach (var n in SymbolNames) d[n] = DrawSymbol(n);
        return d;
    });

    public static Picture FrontBackground => front.Value;
    public static Picture BackBackground => back.Value;
    public static Picture ScratchIcon => icon.Value;
    /// <summary>The scratching stamp: its alpha is the brush.</summary>
    public static Picture ScratchStamp => scratch.Value;
    /// <summary>Opens a whole field at once.</summary>
    public static Picture ScratchReveal => scratchReveal.Value;
    /// <summary>The ring over each field that shows the prize symbol.</summary>
    public static Picture RevealWinners => revealRing.Value;
    public static Picture HiddenIcon => hiddenIcon.Value;
    /// <summary>The light-up over a field with a matching symbol.</summary>
    public static Picture Glow => glow.Value;
    /// <summary>The mark over a bonus-wheel symbol.</summary>
    public static Picture BonusGlow => bonusGlow.Value;
    public static Picture HiddenValue => hiddenValue.Value;

    /// <summary>
    /// Null means the name is not in SymbolNames; a null name throws in the dictionary lookup.
    /// </summary>
    public static Picture? Symbol(string name) => symbols.Value.TryGetValue(name, out var p) ? p : null;

    /// <summary>The built-in symbol images as the card's name list.</summary>
    public static List<CLASS_nameTexture> SymbolList()
    {
        // Builds a new list with new texture objects on every call, in SymbolNames order; only the
        // pictures come from the cache.
        var list = new List<CLASS_nameTexture>(SymbolNames.Length);
        foreach (var n in SymbolNames) list.Add(new CLASS_nameTexture { name = n, texture = new ReadableTexture(symbols.Value[n]) });
        return list;
    }

    static void Plates(TicketDrawing d, Color shade, Color plate)
    {
        for (int i = 0; i < ScratchLayout.FieldCount; i++)
        {
            var c = ScratchLayout.Centre(i);
            // The shade spans 97 px to each side of the centre and from 109 below to 105 above.
            // With the plate at 95 and 105, a rim shows 2 px wide at the sides and 4 px below, but
            // none on top, which reads as a small drop shadow.
            d.RoundRect(c.X - 97, c.Y - 109, 194, 214, 30, shade);
            d.RoundRect(c.X - 95, c.Y - 105, 190, 210, 28, plate);
        }
    }

    static Picture DrawFront()
    {
        var d = new TicketDrawing(ScratchLayout.CanvasSize, ScratchLayout.CanvasSize)
            .VerticalGradient(Palette.BackgroundTop, Palette.BackgroundBottom)
            .RoundRect(40, 40, 944, 944, 60, Palette.Accent.WithAlpha(0.35f));
        // y runs upwards, so these stars sit at the top edge; the middle one peaks at 960 + 40 =
        // 1000, above the panel, which ends at 984.
        d.Star(512, 960, 40, 17, 5, Palette.Gold).Star(420, 955, 20, 9, 5, Palette.Gold).Star(604, 955, 20, 9, 5, Palette.Gold);
        Plates(d, Color.Hex("#8C93A0"), Color.Hex("#C9CED8"));
        // A radius of 35 is half the height of 70, so the bar's ends are full half circles; x runs
        // from 200 to 824, centred on 512.
        d.RoundRect(200, 90, 624, 70, 35, Palette.Gold.WithAlpha(0.9f));
        return d.Picture;
    }

    static Picture DrawBack()
    {
        var d = new TicketDrawing(ScratchLayout.CanvasSize, ScratchLayout.CanvasSize)
            .VerticalGradient(Color.Hex("#FFF8E7"), Color.Hex("#F3E3C0"))
            .RoundRect(40, 40, 944, 944, 60, Palette.CardSoft);
        Plates(d, Palette.CardLine, Palette.Card);
        d.RoundRect(200, 90, 624, 70, 35, Palette.Gold.WithAlpha(0.5f));
        return d.Picture;
    }

    static Picture DrawScratchIcon() => new TicketDrawing(160, 160)
        .Circle(80, 80, 70, Color.Hex("#9AA3AE")).Circle(80, 80, 60, Color.Hex("#B7BEC8"))
        .Star(80, 80, 46, 20, 5, Palette.Gold).Picture;

    static Picture DrawHiddenIcon()
    {
        // Same size and corner radius as the plate drawn by Plates, so it can cover one exactly.
        var d = new TicketDrawing(190, 210).RoundRect(0, 0, 190, 210, 28, Palette.Locked);
        // The lock reaches from 40 below cy to 60 above it, so its middle is cy + 10: 95 puts it
        // at 105, half of the 210 height.
        Lock(d, 95, 95, Palette.CardSoft);
        return d.Picture;
    }

    static Picture DrawHiddenValue()
    {
        var d = new TicketDrawing(SymbolSize, SymbolSize).Circle(90, 90, 78, Palette.CardLine);
        Lock(d, 90, 84, Palette.InkSoft);
        return d.Picture;
    }

    /// <summary>
    /// The ring forms the shackle. Its hole runs from cy + 8 to cy + 48, and the body, which ends
    /// at cy + 24, hides the lower part and leaves an arch.
    /// </summary>
    static void Lock(TicketDrawing d, float cx, float cy, Color c)
    {
        d.Ring(cx, cy + 28, 26, 12, c);
        d.RoundRect(cx - 42, cy - 40, 84, 64, 12, c);
    }

    /// <summary>
    /// A name without a case gets a picture with nothing drawn on it, so a new entry in SymbolNames
    /// also needs a case here.
    /// </summary>
    static Picture DrawSymbol(string name)
    {
        const float m = SymbolSize / 2f;
        var d = new TicketDrawing(SymbolSize, SymbolSize);
        switch (name)
        {
            case "turmynt":
                d.Circle(m, m, 80, Color.Hex("#C9961A")).Circle(m, m, 68, Color.Hex("#F5C542"))
                    .Ring(m, m, 52, 6, Color.Hex("#C9961A")).Star(m, m, 32, 14, 5, Color.Hex("#FFF1B8"));
                break;
            case "bonussnurran":
                string[] cols = ["#E63946", "#F4A261", "#E9C46A", "#2A9D8F", "#264653", "#8E44AD", "#3A86FF", "#FF006E", "#06D6A0"];
                // Nine sectors of 40 degrees, counter-clockwise from the right; cols must hold a
                // colour for each k.
                for (int k = 0; k < 9; k++)
                {
                    double a0 = k * 2 * Math.PI / 9, a1 = (k + 1) * 2 * Math.PI / 9;
                    // The centre plus seven arc points: six steps of about 6.7 degrees, fine
                    // enough for the straight edges to pass as a curve.
                    var pts = new (float, float)[8];
                    pts[0] = (m, m);
                    for (int s = 0; s < 7; s++)
                    {
                        double a = a0 + (a1 - a0) * s / 6;
                        pts[s + 1] = (m + 80 * (float)Math.Cos(a), m + 80 * (float)Math.Sin(a));
                    }
                    d.Polygon(pts, Color.Hex(cols[k]));
                }
                // The ring covers radii 79 to 85 and so hides the sectors' outer edge at 80; it
                // has to come after them.
                d.Ring(m, m, 82, 6, Color.White).Circle(m, m, 14, Color.White);
                break;
            case "sedel":
                d.RoundRect(14, 46, 152, 88, 10, Color.Hex("#2E7D32")).RoundRect(24, 56, 132, 68, 8, Color.Hex("#66BB6A"))
                    .Circle(m, m, 24, Color.Hex("#2E7D32"));
                break;
            case "diamant":
                d.Polygon([(m, 20), (20, 110), (50, 150), (130, 150), (160, 110)], Color.Hex("#4FC3F7"))
                    .Polygon([(m, 20), (60, 110), (m, 150), (120, 110)], Color.Hex("#81D4FA"));
                break;
            case "stjarna":
                // A star with outer radius 82 reaches 82 up but only about 66 down (82 × cos 36°),
                // so lowering the centre by 6 evens out the margins.
                d.Star(m, m - 6, 82, 34, 5, Color.Hex("#FFB300")).Star(m, m - 6, 50, 22, 5, Color.Hex("#FFE082"));
                break;
            case "klover":
                d.Circle(m, 124, 34, Color.Hex("#43A047")).Circle(56, 76, 34, Color.Hex("#43A047")).Circle(124, 76, 34, Color.Hex("#43A047"))
                    .Polygon([(84, 70), (96, 70), (104, 10), (92, 10)], Color.Hex("#2E7D32"));
                break;
            case "hjarta":
                // At y = 96 the left circle's edge is at about x = 23, where the triangle's corner
                // starts, so the outline runs on without a step.
                d.Circle(60, 112, 40, Color.Hex("#E53935")).Circle(120, 112, 40, Color.Hex("#E53935"))
                    .Polygon([(23, 96), (157, 96), (m, 16)], Color.Hex("#E53935"));
                break;
            case "citron":
                d.Circle(m, m, 70, Color.Hex("#FDD835")).Circle(m, m, 52, Color.Hex("#FFF176"));
                break;
            case "kirsebar":
                // The stalks meet at the top, around x = 101, and are drawn first so that the
                // cherries cover their lower ends.
                d.Polygon([(60, 60), (66, 60), (104, 156), (98, 156)], Color.Hex("#558B2F"))
                    .Polygon([(120, 60), (126, 60), (104, 156), (98, 156)], Color.Hex("#558B2F"))
                    .Circle(60, 52, 36, Color.Hex("#C62828")).Circle(124, 52, 36, Color.Hex("#B71C1C"));
                break;
        }
        return d.Picture;
    }
}
