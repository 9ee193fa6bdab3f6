using Raylib_cs;

namespace Brintu.Engine;

/// <summary>One rasterised glyph: where it sits in the atlas and how it is placed on the line (atlas pixels).</summary>
public readonly struct Glyph
{
    /// <summary>Atlas page, or -1 for a glyph with no pixels (space, joiner).</summary>
    public readonly short page;
    /// <summary>Index of the face in the chain that drew it; -1 when no face has the code point (the box is drawn).</summary>
    public readonly sbyte face;
    public readonly short x, y, width, height;
    /// <summary>Left of the bitmap from the pen and top of the bitmap from the line's top.</summary>
    public readonly short left, top;
    public readonly float advance;

    internal Glyph(short page, sbyte face, short x, short y, short width, short height, short left, short top, float advance)
    {
        this.page = page; this.face = face; this.x = x; this.y = y; this.width = width; this.height = height;
        this.left = left; this.top = top; this.advance = advance;
    }

    public bool Missing => face < 0;
}

/// <summary>Gets the pixels of atlas pages onto the GPU; the window renderer implements it, tests leave it out.</summary>
public interface IGlyphUploader
{
    /// <summary>Uploads a rectangle (x, y from the top-left) of a page's grey-alpha pixels; makes the texture on first use.</summary>
    void Upload(GlyphAtlas atlas, int page, byte[] pixels, int pageSize, int x, int y, int width, int height);
}

/// <summary>
/// The glyphs of one style at one pixel size, rasterised on first use from the first face in the chain that
/// has them and packed in shelves onto grey-alpha pages. Looking up a glyph already loaded allocates nothing.
/// When the pages are full the atlas starts again empty (its <see cref="Generation"/> moves on).
/// </summary>
public sealed class GlyphAtlas
{
    public const int Box = 0x25A1;
    const int Padding = 1;

    readonly FontChain chain;
    readonly Dictionary<int, Glyph> glyphs = new(256);
    readonly List<byte[]> pages = new();
    readonly int maxPages;
    readonly int[] dirtyX0, dirtyY0, dirtyX1, dirtyY1;
    int shelfX, shelfY, shelfHeight;
    static readonly HashSet<int> reported = new();

    public GlyphAtlas(FontChain chain, int pixelSize, int pageSize = 0, int maxPages = 8)
    {
        this.chain = chain;
        PixelSize = pixelSize;
        PageSize = pageSize > 0 ? pageSize : pixelSize <= 32 ? 512 : 1024;
        this.maxPages = Math.Max(1, maxPages);
        dirtyX0 = new int[this.maxPages]; dirtyY0 = new int[this.maxPages]; dirtyX1 = new int[this.maxPages]; dirtyY1 = new int[this.maxPages];
        var p = chain.Primary;
        Baseline = (int)(p.Ascent * ((float)pixelSize / (p.Ascent - p.Descent)));
    }

    public int PixelSize { get; }
    public int PageSize { get; }
    /// <summary>Line top to baseline of the primary face, in atlas pixels: every face's glyphs share it.</summary>
    public int Baseline { get; }
    public int PageCount => pages.Count;
    public int GlyphCount => glyphs.Count;
    /// <summary>Moves on each time the atlas is emptied, so a caller holding glyphs knows to fetch them again.</summary>
    public int Generation { get; private set; }
    public FontChain Chain => chain;

    /// <summary>The glyph for a code point, rasterised now if it is new.</summary>
    public Glyph Get(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out var g)) return g;
        g = Load(codepoint);
        glyphs[codepoint] = g;
        return g;
    }

    /// <summary>Sends what was rasterised since the last flush to the uploader, one rectangle per page.</summary>
    public void Flush(IGlyphUploader uploader)
    {
        for (int p = 0; p < pages.Count; p++)
        {
            if (dirtyX1[p] <= dirtyX0[p]) continue;
            uploader.Upload(this, p, pages[p], PageSize, dirtyX0[p], dirtyY0[p], dirtyX1[p] - dirtyX0[p], dirtyY1[p] - dirtyY0[p]);
            dirtyX0[p] = dirtyY0[p] = int.MaxValue; dirtyX1[p] = dirtyY1[p] = 0;
        }
    }

    /// <summary>The page pixels (grey, alpha per pixel, rows from the top), for tests and uploads.</summary>
    public byte[] PagePixels(int page) => pages[page];

    Glyph Load(int cp)
    {
        if (cp < 0x20 || cp == 0x7F) cp = ' ';
        if (FontChain.IsInvisible(cp)) return default;
        int face = chain.FaceFor(cp);
        if (face < 0)
        {
            lock (reported)
                if (reported.Count < 64 && reported.Add(cp)) Log.Warning("Fonts: no font has U+" + cp.ToString("X4") + "; a box is drawn");
            // The box itself must exist in some face, else a question mark, else an empty advance.
            var box = cp != Box && chain.FaceFor(Box) >= 0 ? Get(Box) : cp != '?' && chain.FaceFor('?') >= 0 ? Get('?') : default;
            return new Glyph(box.page, -1, box.x, box.y, box.width, box.height, box.left, box.top, box.page < 0 && box.advance == 0 ? PixelSize * 0.5f : box.advance);
        }
        return Rasterise(cp, face);
    }

    unsafe Glyph Rasterise(int cp, int faceIndex)
    {
        var face = chain[faceIndex];
        var primary = chain.Primary;
        // Every face is drawn with the primary's em size, so a fallback's letters match the primary's.
        float emPerPixel = (float)primary.UnitsPerEm / (primary.Ascent - primary.Descent);
        int size = faceIndex == 0 ? PixelSize : Math.Max(1, (int)MathF.Round(PixelSize * emPerPixel * (face.Ascent - face.Descent) / face.UnitsPerEm));
        int faceBaseline = (int)(face.Ascent * ((float)size / (face.Ascent - face.Descent)));
        GlyphInfo* info;
        fixed (byte* data = face.Data) info = Raylib.LoadFontData(data, face.Data.Length, size, &cp, 1, FontType.Default);
        if (info == null) return new Glyph(-1, (sbyte)faceIndex, 0, 0, 0, 0, 0, 0, PixelSize * 0.5f);
        try
        {
            var gi = info[0];
            int w = gi.Image.Width, h = gi.Image.Height;
            float advance = gi.AdvanceX;
            var src = (byte*)gi.Image.Data;
            if (src == null || w <= 0 || h <= 0 || cp == ' ' || IsBlank(src, w * h))
                return new Glyph(-1, (sbyte)faceIndex, 0, 0, 0, 0, 0, 0, advance);
            w = Math.Min(w, PageSize - 2 * Padding); h = Math.Min(h, PageSize - 2 * Padding);
            if (!Place(w, h, out int page, out int x, out int y))
                return new Glyph(-1, (sbyte)faceIndex, 0, 0, 0, 0, 0, 0, advance);
            var px = pages[page];
            for (int row = 0; row < h; row++)
            {
                int o = ((y + row) * PageSize + x) * 2;
                var line = src + row * gi.Image.Width;
                for (int col = 0; col < w; col++) { px[o++] = 255; px[o++] = line[col]; }
            }
            MarkDirty(page, x, y, w, h);
            int top = Baseline + gi.OffsetY - faceBaseline;
            return new Glyph((short)page, (sbyte)faceIndex, (short)x, (short)y, (short)w, (short)h, (short)gi.OffsetX, (short)top, advance);
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    static unsafe bool IsBlank(byte* p, int n)
    {
        for (int i = 0; i < n; i++) if (p[i] != 0) return false;
        return true;
    }

    bool Place(int w, int h, out int page, out int x, out int y)
    {
        int pw = w + 2 * Padding, ph = h + 2 * Padding;
        if (pages.Count == 0) NewPage();
        if (shelfX + pw > PageSize) { shelfY += shelfHeight; shelfX = 0; shelfHeight = 0; }
        if (shelfY + ph > PageSize)
        {
            if (pages.Count >= maxPages) Clear();
            else NewPage();
        }
        page = pages.Count - 1;
        x = shelfX + Padding; y = shelfY + Padding;
        shelfX += pw; shelfHeight = Math.Max(shelfHeight, ph);
        return true;
    }

    void NewPage()
    {
        pages.Add(new byte[PageSize * PageSize * 2]);
        int p = pages.Count - 1;
        // A new page goes up whole once, so its texture exists before any glyph on it is drawn.
        dirtyX0[p] = 0; dirtyY0[p] = 0; dirtyX1[p] = PageSize; dirtyY1[p] = PageSize;
        shelfX = shelfY = shelfHeight = 0;
    }

    // Full: forget every glyph and reuse the first page; the caller re-fetches what it still needs.
    void Clear()
    {
        glyphs.Clear();
        var first = pages[0];
        Array.Clear(first);
        for (int p = pages.Count - 1; p > 0; p--) pages.RemoveAt(p);
        dirtyX0[0] = 0; dirtyY0[0] = 0; dirtyX1[0] = PageSize; dirtyY1[0] = PageSize;
        shelfX = shelfY = shelfHeight = 0;
        Generation++;
        Log.Info("Fonts: the " + PixelSize + " px atlas was full and starts again");
    }

    void MarkDirty(int page, int x, int y, int w, int h)
    {
        dirtyX0[page] = Math.Min(dirtyX0[page], x); dirtyY0[page] = Math.Min(dirtyY0[page], y);
        dirtyX1[page] = Math.Max(dirtyX1[page], x + w); dirtyY1[page] = Math.Max(dirtyY1[page], y + h);
    }
}
