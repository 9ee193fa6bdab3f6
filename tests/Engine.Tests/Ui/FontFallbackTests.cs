using System.Buffers.Binary;
using System.Numerics;
using Brintu.Engine;
using Brintu.Testing;

namespace Brintu.Engine.Tests.Ui;

/// <summary>
/// The font fallback chain with the fonts shipped beside the program (no system fonts, so every machine sees
/// the same): which face draws a code point, where its glyph lands on the line, the box for what no font has,
/// and measuring that agrees with drawing. Rasterising needs no window.
/// </summary>
public sealed class FontFallbackTests
{
    const string Name = "Łukasz 🎲 山田";
    static readonly FontLibrary Shipped = new(FontLibrary.ShippedFolder, useSystem: false);
    // Every shipped face open (a code point nobody has opens them all, in order).
    static FontChain Chain
    {
        get
        {
            var chain = Shipped.ChainOf(FontStyle.Normal)!;
            chain.FaceFor(0x10FFFD);
            return chain;
        }
    }

    [Theory]
    [InlineData(0x0141, 0)]   // Ł: the shipped Latin face stands in as the primary
    [InlineData(0x0416, 0)]   // Cyrillic Ж
    [InlineData(0x5C71, 1)]   // 山
    [InlineData(0x30A2, 1)]   // katakana ア
    [InlineData(0xD55C, 1)]   // hangul 한
    [InlineData(0x25A1, 1)]   // the box
    [InlineData(0x1F3B2, 2)]  // 🎲
    [InlineData(0x1F600, 2)]  // 😀
    [InlineData(0x10FFFD, -1)] // private use: nobody
    [InlineData(0x0E01, -1)]  // Thai: not shipped
    public void Each_code_point_comes_from_the_first_face_that_has_it(int codepoint, int face)
    {
        Assert.Equal(3, Chain.Count);
        Assert.Equal(face, Chain.FaceFor(codepoint));
    }

    [Fact]
    public void Later_faces_open_only_when_the_earlier_ones_lack_a_code_point()
    {
        int opened = 0;
        var chain = new FontChain(new[] { Chain[0] }, new Func<FontFace?>[] { () => { opened++; return null; }, () => { opened++; return Chain[2]; } });
        Assert.Equal(0, chain.FaceFor('A'));
        Assert.Equal(0, opened);
        Assert.Equal(1, chain.FaceFor(0x1F3B2)); // the unreadable file is skipped, the next one opened
        Assert.Equal(2, opened);
        Assert.Equal(-1, chain.FaceFor(0x10FFFD));
        Assert.Equal(2, opened);
    }

    [Fact]
    public void Woff_plain_sfnt_and_collection_read_to_the_same_face()
    {
        var woff = FontFace.Open(Path.Combine(FontLibrary.ShippedFolder, "NotoEmoji-Subset.woff"))!;
        var plain = FontFace.FromBytes("plain", woff.Data);
        var collection = FontFace.FromBytes("ttc", AsCollection(woff.Data));
        foreach (var face in new[] { plain, collection })
        {
            Assert.Equal((woff.UnitsPerEm, woff.Ascent, woff.Descent, woff.CodepointCount), (face.UnitsPerEm, face.Ascent, face.Descent, face.CodepointCount));
            Assert.True(face.Has(0x1F3B2));
            Assert.False(face.Has('A'));
        }
        Assert.True(woff.CodepointCount > 1000);
        // The rasteriser reads the copied-out face too.
        var atlas = new GlyphAtlas(new FontChain(new[] { collection }), 32);
        Assert.True(atlas.Get(0x1F3B2).width > 10);
    }

    [SkippableFact]
    public void A_system_collection_fills_in_what_the_subsets_leave_out()
    {
        const string collection = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
        Skip.IfNot(File.Exists(collection), "Debian's fonts-noto-cjk is not installed");
        const int rare = 0x9F98; // 龘: outside the shipped ideographs
        Assert.Equal(-1, Chain.FaceFor(rare));
        var face = FontFace.Open(collection)!;
        var chain = new FontChain(new[] { Chain[0] }, new Func<FontFace?>[] { () => Chain[1], () => face });
        Assert.Equal(2, chain.FaceFor(rare));
        var g = new GlyphAtlas(chain, 48).Get(rare);
        Assert.False(g.Missing);
        Assert.True(g.width > 20 && g.height > 20);
    }

    [Fact]
    public void Files_that_are_not_fonts_give_no_face_and_no_crash()
    {
        var dir = Directory.CreateTempSubdirectory("brintu-fonts-");
        try
        {
            var junk = Path.Combine(dir.FullName, "junk.ttf");
            File.WriteAllText(junk, "not a font at all, just text");
            Assert.Null(FontFace.Open(junk));
            // A file cut anywhere (header, table directory, compressed tables) is refused, never thrown.
            var whole = File.ReadAllBytes(Path.Combine(FontLibrary.ShippedFolder, "NotoEmoji-Subset.woff"));
            var plain = FontFace.FromBytes("plain", whole).Data;
            var cut = Path.Combine(dir.FullName, "cut.font");
            foreach (var bytes in new[] { whole, plain })
                foreach (int length in new[] { 0, 3, 12, 30, 60, 400, bytes.Length / 2, bytes.Length - 1 })
                {
                    File.WriteAllBytes(cut, bytes[..length]);
                    Assert.Null(FontFace.Open(cut));
                }
            Assert.Null(FontFace.Open(Path.Combine(dir.FullName, "missing.ttf")));
            Assert.Throws<InvalidDataException>(() => FontFace.FromBytes("x", new byte[64]));
            // A library whose shipped folder has no fonts has no TrueType chain: the built-in font draws.
            Assert.False(new FontLibrary(dir.FullName, useSystem: false).IsTrueType);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Fallback_glyphs_keep_their_own_place_on_the_primary_baseline_at_the_primary_em()
    {
        var atlas = new GlyphAtlas(Chain, 64);
        Glyph h = atlas.Get('H'), mountain = atlas.Get(0x5C71), dice = atlas.Get(0x1F3B2);
        Assert.Equal((0, 1, 2), (h.face, mountain.face, dice.face));
        Assert.InRange(h.top + h.height, atlas.Baseline - 1, atlas.Baseline + 1); // 'H' stands on the baseline
        // A full-width ideograph advances exactly one em: the primary's em, so both scripts share a letter size.
        var primary = Chain[0];
        float em = 64f * primary.UnitsPerEm / (primary.Ascent - primary.Descent);
        Assert.InRange(mountain.advance, em - 1.5f, em + 1.5f);
        foreach (var (g, face) in new[] { (mountain, Chain[1]), (dice, Chain[2]) })
        {
            // The same face alone, at the size it was drawn with, puts the glyph as far below or above its
            // own baseline as the chain puts it from the primary's.
            int size = (int)MathF.Round(em * (face.Ascent - face.Descent) / face.UnitsPerEm);
            var alone = new GlyphAtlas(new FontChain(new[] { face }), size);
            var own = alone.Get(g.face == 1 ? 0x5C71 : 0x1F3B2);
            Assert.Equal(own.height, g.height);
            Assert.InRange(g.top - atlas.Baseline, own.top - alone.Baseline - 1, own.top - alone.Baseline + 1);
        }
        // Pixels really landed on the page where the glyph says.
        var px = atlas.PagePixels(dice.page);
        int ink = 0;
        for (int y = dice.y; y < dice.y + dice.height; y++)
            for (int x = dice.x; x < dice.x + dice.width; x++) ink += px[(y * atlas.PageSize + x) * 2 + 1] > 128 ? 1 : 0;
        Assert.True(ink > dice.width * dice.height / 8, "the emoji has ink");
    }

    [Fact]
    public void A_code_point_no_font_has_draws_the_box_once_without_new_pixels()
    {
        var atlas = new GlyphAtlas(Chain, 32);
        var box = atlas.Get(GlyphAtlas.Box);
        int count = atlas.GlyphCount;
        var a = atlas.Get(0x10FFFD);
        var b = atlas.Get(0x0E01);
        Assert.True(a.Missing && b.Missing && !box.Missing);
        Assert.Equal((box.page, box.x, box.y, box.width, box.advance), (a.page, a.x, a.y, a.width, a.advance));
        Assert.Equal(count + 2, atlas.GlyphCount);
        atlas.Get(0x10FFFD);
        Assert.Equal(count + 2, atlas.GlyphCount);
        // A lone surrogate is one replacement character, never a crash.
        var metrics = new RaylibFontMetrics(Shipped);
        Assert.True(metrics.Measure("a\uD83Cb", 32, FontStyle.Normal).X > metrics.Measure("ab", 32, FontStyle.Normal).X);
    }

    [Fact]
    public void Joiners_variation_selectors_and_skin_tones_take_no_room()
    {
        var metrics = new RaylibFontMetrics(Shipped);
        float plain = metrics.Measure("❤", 40, FontStyle.Normal).X;
        Assert.True(plain > 10f);
        Assert.Equal(plain, metrics.Measure("❤\uFE0F\u200D", 40, FontStyle.Normal).X);
        float thumb = metrics.Measure("👍", 40, FontStyle.Normal).X;
        Assert.True(thumb > 10f);
        Assert.Equal(thumb, metrics.Measure("👍🏽", 40, FontStyle.Normal).X);
    }

    [Fact]
    public void A_full_atlas_starts_again_and_keeps_every_glyph_on_its_pages()
    {
        var atlas = new GlyphAtlas(Chain, 24, pageSize: 64, maxPages: 2);
        var flushed = new Uploads();
        string text = "山田中川林森本村上下左右東西南北春夏秋冬日月火水木金土";
        foreach (char c in text)
        {
            var g = atlas.Get(c);
            Assert.InRange(g.page, 0, atlas.PageCount - 1);
            Assert.InRange(g.x + g.width, 1, atlas.PageSize);
            Assert.InRange(g.y + g.height, 1, atlas.PageSize);
            atlas.Flush(flushed);
        }
        Assert.True(atlas.Generation > 0);
        Assert.InRange(atlas.PageCount, 1, 2);
        Assert.All(flushed.rects, r => Assert.True(r.x >= 0 && r.y >= 0 && r.x + r.w <= 64 && r.y + r.h <= 64));
        // Fetched again after the restart, an early glyph is rasterised anew.
        Assert.False(atlas.Get('山').Missing);
    }

    sealed class Uploads : IGlyphUploader
    {
        public readonly List<(int page, int x, int y, int w, int h)> rects = new();
        public void Upload(GlyphAtlas atlas, int page, byte[] pixels, int pageSize, int x, int y, int width, int height) => rects.Add((page, x, y, width, height));
    }

    [Fact]
    public void Measuring_adds_up_per_code_point_and_allocates_nothing_once_loaded()
    {
        var metrics = new RaylibFontMetrics(Shipped);
        float whole = metrics.Measure(Name, 36, FontStyle.Normal).X;
        float sum = 0f;
        for (int i = 0; i < Name.Length;)
        {
            int n = char.IsHighSurrogate(Name[i]) ? 2 : 1;
            sum += metrics.Measure(Name.AsSpan(i, n), 36, FontStyle.Normal).X;
            i += n;
        }
        Assert.Equal(whole, sum, 3);
        Assert.True(metrics.Measure("山", 36, FontStyle.Normal).X > 1.5f * metrics.Measure("l", 36, FontStyle.Normal).X);
        Assert.True(metrics.Measure("🎲", 36, FontStyle.Normal).X > 18f);

        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 200; i++) metrics.Measure(Name, 36, FontStyle.Normal);
        }));
    }

    [Fact]
    public void A_wrapped_label_never_splits_an_emoji_in_two()
    {
        using var ui = new UiFixture();
        ui.Renderer.Metrics = new RaylibFontMetrics(Shipped);
        var l = Label.Create("l", ui.Root, "🎲🎲🎲🎲🎲🎲", 40);
        l.wrap = true;
        // Narrower than one emoji: each line still holds whole emoji.
        l.Rect!.sizeDelta = new Vector2(20, 400);
        ui.Host.Step();
        Assert.Equal(6, l.lineCount);
        Assert.All(ui.Renderer.AllText(), t => Assert.Equal("🎲", t));
        l.Rect.sizeDelta = new Vector2(2.5f * ui.Renderer.Metrics.Measure("🎲", 40, FontStyle.Normal).X, 400);
        ui.Host.Step();
        Assert.Equal(new[] { "🎲🎲", "🎲🎲", "🎲🎲" }, ui.Renderer.AllText());
    }

    [Fact]
    public void Text_painted_into_a_picture_stands_on_its_baseline_and_leaves_the_rest()
    {
        var before = PictureText.Fonts;
        PictureText.Fonts = Shipped;
        try
        {
            var p = new Picture(200, 60);
            PictureText.Draw(p, "H山🎲", 10, 20, 32, Color.White);
            int Ink(int x0, int x1, int y0, int y1)
            {
                int n = 0;
                for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) n += p.GetPixel(x, y).a > 128 ? 1 : 0;
                return n;
            }
            float h = PictureText.Measure("H", 32), mountain = PictureText.Measure("山", 32);
            // 'H' (y up): ink above the baseline up to its cap height, none under it or left of the pen.
            Assert.True(Ink(10, 10 + (int)h, 21, 45) > 50);
            Assert.Equal(0, Ink(10, 10 + (int)h, 0, 19));
            Assert.Equal(0, Ink(0, 9, 0, 60));
            // The ideograph and the emoji follow at their advances.
            Assert.True(Ink(10 + (int)h, 10 + (int)(h + mountain), 14, 50) > 100);
            Assert.True(Ink(10 + (int)(h + mountain), 200, 10, 50) > 100);
            Assert.True(PictureText.CanDraw);
        }
        finally { PictureText.Fonts = before; }
    }

    // One face wrapped as a font collection: header, one offset, and the face with its table offsets moved.
    static byte[] AsCollection(byte[] sfnt)
    {
        const int shift = 16;
        var c = new byte[sfnt.Length + shift];
        "ttcf"u8.CopyTo(c);
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(12), shift);
        sfnt.CopyTo(c, shift);
        int n = BinaryPrimitives.ReadUInt16BigEndian(sfnt.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            var at = c.AsSpan(shift + 12 + i * 16 + 8, 4);
            BinaryPrimitives.WriteUInt32BigEndian(at, BinaryPrimitives.ReadUInt32BigEndian(at) + shift);
        }
        return c;
    }
}
