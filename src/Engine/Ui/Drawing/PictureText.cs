namespace Brintu.Engine;

/// <summary>
/// Text painted into a CPU picture (artwork drawn by code: badges, stamps) with the same fonts and fallback
/// chain as the screen, rasterised at the exact pixel size. Needs no window. Without any font it paints nothing
/// and measures zero, so callers keep a shape-only design.
/// </summary>
public static class PictureText
{
    static readonly object gate = new();
    static FontLibrary? fonts;
    static readonly Dictionary<(int style, int size), GlyphAtlas> atlases = new();

    /// <summary>The fonts used (the machine's and the shipped ones); replaceable for tests.</summary>
    public static FontLibrary Fonts
    {
        get { lock (gate) return fonts ??= new FontLibrary(); }
        set { lock (gate) { fonts = value; atlases.Clear(); } }
    }

    /// <summary>Whether any font can paint: false means text is left out.</summary>
    public static bool CanDraw => Fonts.IsTrueType;

    /// <summary>Width in pixels of one line at <paramref name="size"/> pixels.</summary>
    public static float Measure(ReadOnlySpan<char> text, int size, FontStyle style = FontStyle.Normal)
    {
        lock (gate)
        {
            var atlas = Atlas(size, style);
            return atlas == null ? 0f : RaylibFontMetrics.Advance(atlas, text);
        }
    }

    /// <summary>
    /// Paints one line with its left edge at <paramref name="x"/> and its glyphs' baseline at
    /// <paramref name="baseline"/> (picture pixels, y up as pictures are), blended over what is there.
    /// </summary>
    public static void Draw(Picture picture, ReadOnlySpan<char> text, float x, float baseline, int size, Color color, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(picture);
        lock (gate)
        {
            var atlas = Atlas(size, style);
            if (atlas == null) return;
            float pen = x;
            for (int i = 0; i < text.Length;)
            {
                int cp = FontChain.CodepointAt(text, i, out int units);
                i += units;
                int generation = atlas.Generation;
                var g = atlas.Get(cp);
                if (atlas.Generation != generation) g = atlas.Get(cp);
                if (g.page >= 0)
                {
                    int left = (int)MathF.Round(pen) + g.left, top = (int)MathF.Round(baseline) + atlas.Baseline - g.top;
                    Blend(picture, atlas, g, left, top, color);
                    // The fallback fonts have no bold face: thicken their glyphs as the screen does.
                    if ((style & FontStyle.Bold) != 0 && g.face > 0) Blend(picture, atlas, g, left + Math.Max(1, size / 28), top, color);
                }
                pen += g.advance;
            }
        }
    }

    static GlyphAtlas? Atlas(int size, FontStyle style)
    {
        var chain = Fonts.ChainOf(style);
        if (chain == null || size <= 0) return null;
        var key = ((int)style & 3, Math.Min(size, 512));
        if (!atlases.TryGetValue(key, out var atlas)) atlases[key] = atlas = new GlyphAtlas(chain, key.Item2);
        return atlas;
    }

    // The glyph's top row lands at picture row 'top' (y up); coverage times the colour's alpha, "over" blending.
    static void Blend(Picture picture, GlyphAtlas atlas, in Glyph g, int left, int top, Color color)
    {
        var src = atlas.PagePixels(g.page);
        var px = picture.Pixels;
        float cr = Math.Clamp(color.r, 0f, 1f) * 255f, cg = Math.Clamp(color.g, 0f, 1f) * 255f, cb = Math.Clamp(color.b, 0f, 1f) * 255f, ca = Math.Clamp(color.a, 0f, 1f);
        int x0 = Math.Max(0, left), x1 = Math.Min(picture.Width, left + g.width);
        for (int row = 0; row < g.height; row++)
        {
            int y = top - row;
            if (y < 0 || y >= picture.Height) continue;
            for (int x = x0; x < x1; x++)
            {
                float a = src[((g.y + row) * atlas.PageSize + g.x + (x - left)) * 2 + 1] / 255f * ca;
                if (a <= 0f) continue;
                int o = (y * picture.Width + x) * 4;
                float da = px[o + 3] / 255f, outA = a + da * (1f - a);
                px[o] = (byte)MathF.Round((cr * a + px[o] * da * (1f - a)) / outA);
                px[o + 1] = (byte)MathF.Round((cg * a + px[o + 1] * da * (1f - a)) / outA);
                px[o + 2] = (byte)MathF.Round((cb * a + px[o + 2] * da * (1f - a)) / outA);
                px[o + 3] = (byte)MathF.Round(outA * 255f);
            }
        }
        picture.MarkDirty(Math.Max(0, x0), Math.Max(0, top - g.height + 1), Math.Max(0, x1 - x0), g.height);
    }
}
