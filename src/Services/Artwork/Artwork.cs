/*
 * Draws the ticket and symbol pictures on a Canvas and keeps the finished PNG bytes in a cache
 * shared by the whole process. Get checks the name, then on a cache miss runs Draw, which picks
 * colours by market and hands over to one painter method. Plain stores simple gradient pictures in
 * the same cache under its own key prefix. Entries are never dropped, and the cached arrays are
 * handed out directly, so callers must only read them.
 */
using System.Collections.Concurrent;
using Brintu.Services.Content;
using Brintu.Services.Tickets;
using static Brintu.Services.Artwork.Canvas;

namespace Brintu.Services.Artwork;

/// <summary>The market artwork, drawn by code on first request and kept in memory.</summary>
internal static class Artwork
{
    public const string TicketFront = "ticket_front";
    public const string TicketBack = "ticket_back";
    public const string ScratchIcon = "scratch_icon";
    public const int TicketSize = 1024;
    public const int SymbolSize = 180;

    /// <summary>
    /// Get accepts exactly these names. A symbol added to CardRules.Symbols is therefore listed and
    /// served at once, but stays a fully transparent picture until Symbol has a case for it.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = [TicketFront, TicketBack, ScratchIcon, .. CardRules.Symbols];

    static readonly ConcurrentDictionary<string, byte[]> Cache = new(StringComparer.Ordinal);

    // Field centres of the 4 × 3 card, top row first, in image rows (the card layout counts y upwards).
    static readonly int[] Columns = [186, 404, 622, 840];
    /// <summary>
    /// Subtracting from the height turns upward y into image rows: 1024 - 820 = 204, then 456 and
    /// 707.
    /// </summary>
    static readonly int[] Rows = [TicketSize - 820, TicketSize - 568, TicketSize - 317];

    public static byte[]? Get(Market market, string name)
    {
        // Rejecting unknown names before the cache keeps requests for made-up names from adding
        // entries.
        if (!Names.Contains(name)) return null;
        // Concurrent first requests may each draw the picture, but GetOrAdd stores one result and
        // returns it to all of them.
        return Cache.GetOrAdd(market.Code + "/" + name, _ => Draw(market, name).ToPng());
    }

    /// <summary>
    /// The key alone identifies the picture. A second call with the same key but another size or
    /// other colours gets the first picture back.
    /// </summary>
    public static byte[] Plain(string key, int width, int height, uint top, uint bottom) =>
        Cache.GetOrAdd("plain/" + key, _ =>
        {
            var c = new Canvas(width, height);
            c.VerticalGradient(Rgba.Hex(top), Rgba.Hex(bottom));
            // The radius is 0.3 of the shorter side, so a 720 × 400 picture gets a circle of
            // radius 120.
            c.Circle(width / 2.0, height / 2.0, Math.Min(width, height) * 0.3, Rgba.Hex(0xFFFFFF, 200));
            return c.ToPng();
        });

    static Canvas Draw(Market market, string name)
    {
        // Markets other than "se" share the second colour pair.
        var accent = market.Code == "se" ? Rgba.Hex(0x1F5FBF) : Rgba.Hex(0x2B3990);
        var gold = market.Code == "se" ? Rgba.Hex(0xFFCC00) : Rgba.Hex(0xF2B632);
        return name switch
        {
            TicketFront => Front(accent, gold),
            TicketBack => Back(accent),
            ScratchIcon => Scratch(gold),
            _ => Symbol(name),
        };
    }

    static Canvas Front(Rgba accent, Rgba gold)
    {
        var c = new Canvas(TicketSize, TicketSize);
        c.VerticalGradient(accent, accent.Mix(Rgba.Hex(0x000000), 0.35));
        c.RoundRect(40, 40, TicketSize - 80, TicketSize - 80, 60, Rgba.Hex(0xFFFFFF, 40));
        c.Star(TicketSize / 2.0, 90, 48, 20, 5, gold);
        // Each field reaches 95 pixels sideways and 105 up and down from its centre, so the first
        // spans x 91 to 281 and y 99 to 309. Back uses the same centres and sizes; change both
        // together or the two sides stop lining up.
        foreach (var y in Rows)
        foreach (var x in Columns)
            c.RoundRect(x - 95, y - 105, 190, 210, 28, Rgba.Hex(0xC0C6CF));
        return c;
    }

    static Canvas Back(Rgba accent)
    {
        var c = new Canvas(TicketSize, TicketSize);
        c.VerticalGradient(Rgba.Hex(0xFFF8E7), Rgba.Hex(0xF3E3C0));
        c.RoundRect(40, 40, TicketSize - 80, TicketSize - 80, 60, accent.Mix(Rgba.Hex(0xFFFFFF), 0.85));
        foreach (var y in Rows)
        foreach (var x in Columns)
            c.RoundRect(x - 95, y - 105, 190, 210, 28, Rgba.Hex(0xFFFFFF));
        return c;
    }

    static Canvas Scratch(Rgba gold)
    {
        var c = new Canvas(160, 160);
        c.Circle(80, 80, 70, Rgba.Hex(0x9AA3AE));
        c.Star(80, 80, 50, 22, 5, gold);
        return c;
    }

    static Canvas Symbol(string name)
    {
        // Many shapes below use literal coordinates meant for a 180-pixel square. Changing
        // SymbolSize would move only the parts placed by m.
        const int s = SymbolSize;
        const double m = s / 2.0;
        var c = new Canvas(s, s);
        switch (name)
        {
            case "turmynt":
                c.Circle(m, m, 80, Rgba.Hex(0xC9961A));
                c.Circle(m, m, 68, Rgba.Hex(0xF5C542));
                c.Ring(m, m, 52, 6, Rgba.Hex(0xC9961A));
                c.Star(m, m, 32, 14, 5, Rgba.Hex(0xFFF1B8));
                break;
            case "bonussnurran":
                uint[] colors = [0xE63946, 0xF4A261, 0xE9C46A, 0x2A9D8F, 0x264653, 0x8E44AD, 0x3A86FF, 0xFF006E, 0x06D6A0];
                // Nine sectors of 40 degrees start at -π. Each ends at the angle where the next
                // begins, so the wheel has no gaps, and the white ring drawn afterwards (radius 76
                // to 82) covers their outer edge at 80.
                for (var k = 0; k < 9; k++)
                    c.Sector(m, m, 80, -Math.PI + k * 2 * Math.PI / 9, -Math.PI + (k + 1) * 2 * Math.PI / 9, Rgba.Hex(colors[k]));
                c.Ring(m, m, 82, 6, Rgba.Hex(0xFFFFFF));
                c.Circle(m, m, 14, Rgba.Hex(0xFFFFFF));
                break;
            case "sedel":
                c.RoundRect(14, 46, 152, 88, 10, Rgba.Hex(0x2E7D32));
                c.RoundRect(24, 56, 132, 68, 8, Rgba.Hex(0x66BB6A));
                c.Circle(m, m, 24, Rgba.Hex(0x2E7D32));
                break;
            case "diamant":
                c.Polygon([(m, 160), (20, 70), (50, 30), (130, 30), (160, 70)], Rgba.Hex(0x4FC3F7));
                c.Polygon([(m, 160), (60, 70), (m, 30), (120, 70)], Rgba.Hex(0x81D4FA));
                break;
            case "stjarna":
                // A five-pointed star reaches further up than down, so its centre sits 6 pixels
                // low: the tip is at y 14 and the feet at about 162, which nearly evens out the
                // margins.
                c.Star(m, m + 6, 82, 34, 5, Rgba.Hex(0xFFB300));
                c.Star(m, m + 6, 50, 22, 5, Rgba.Hex(0xFFE082));
                break;
            case "klover":
                c.Circle(m, 56, 34, Rgba.Hex(0x43A047));
                c.Circle(56, 104, 34, Rgba.Hex(0x43A047));
                c.Circle(124, 104, 34, Rgba.Hex(0x43A047));
                c.Polygon([(84, 110), (96, 110), (104, 170), (92, 170)], Rgba.Hex(0x2E7D32));
                break;
            case "hjarta":
                c.Circle(60, 68, 40, Rgba.Hex(0xE53935));
                c.Circle(120, 68, 40, Rgba.Hex(0xE53935));
                c.Polygon([(23, 84), (157, 84), (m, 164)], Rgba.Hex(0xE53935));
                break;
            case "citron":
                // Ellipse test with half-axes 78 and 56. No bounding box is given, so Fill samples
                // the whole canvas.
                c.Fill((x, y) => (x - m) * (x - m) / (78.0 * 78.0) + (y - m) * (y - m) / (56.0 * 56.0) <= 1, Rgba.Hex(0xFDD835));
                c.Fill((x, y) => (x - m) * (x - m) / (60.0 * 60.0) + (y - m) * (y - m) / (40.0 * 40.0) <= 1, Rgba.Hex(0xFFF176));
                break;
            case "kirsebar":
                // The stalks come first so that the fruits, drawn later, cover their lower ends.
                c.Polygon([(60, 120), (66, 120), (104, 24), (98, 24)], Rgba.Hex(0x558B2F));
                c.Polygon([(120, 120), (126, 120), (104, 24), (98, 24)], Rgba.Hex(0x558B2F));
                c.Circle(60, 128, 36, Rgba.Hex(0xC62828));
                c.Circle(124, 128, 36, Rgba.Hex(0xB71C1C));
                break;
        }
        return c;
    }
}
