/*
 * Checks Picture: PNG decoding and encoding, size caps, resampling, dirty tracking, clipped copies
 * and colour rounding. Decoding is tested with ready-made files and with broken ones, which
 * BadFiles assembles through File, Chunk, Ihdr and Zlib so that lengths and checksums are right
 * and one chosen defect remains. Picture rows count upwards from the bottom while PNG rows run
 * from the top, so expected data in file order has to be flipped before it is compared.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Brintu.Engine;

namespace Brintu.Engine.Tests.Platform;

public sealed class PictureTests
{
    // 3x2 files made by an independent encoder; the expected pixels are listed top row first, as in the file.
    public static TheoryData<string, string, string> Fixtures => new()
    {
        { "rgba8 filters 00", "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAAG0lEQVR4nGP4z8DwHwgbQBTDfyBgAFJcInIaAIphCdwy1kUYAAAAAElFTkSuQmCC", "ff0000ff00ff00800000ff00ffffffff000000ff0a141e28" },
        { "rgba8 filters 14", "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAAIUlEQVR4nGP8z8Dwn/E/QyMD4/8GFob/QC4jYz2XiPwKAHsKCGnHTW9/AAAAAElFTkSuQmCC", "ff0000ff00ff00800000ff00ffffffff000000ff0a141e28" },
        { "rgba8 filters 32", "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAAIUlEQVR4nGP+z8Dwv/E/AyND4/8DTAz/gVxGhnouEXkNAIeeCKgjjweaAAAAAElFTkSuQmCC", "ff0000ff00ff00800000ff00ffffffff000000ff0a141e28" },
        { "rgba8 filters 43", "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAAI0lEQVR4nGP5z8Dwn/E/QyMD4/8G5ob//xsaGRsduETmrwQAjJkKrj/TKP4AAAAASUVORK5CYII=", "ff0000ff00ff00800000ff00ffffffff000000ff0a141e28" },
        { "rgb8", "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAIAAAASFvFNAAAAGUlEQVR4nGP5z8DACMaM////Z2Rk5BKRAwBFuAZBrbmg5wAAAABJRU5ErkJggg==", "ff0000ff00ff00ff0000ffffffffffff000000ff0a141eff" },
        { "rgb8 colour key", "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAIAAAASFvFNAAAABnRSTlMAAAAAAP9DpOgcAAAAGUlEQVR4nGP4z8DAAMZMDP//MzAycInIAwA8VgU8JvlTngAAAABJRU5ErkJggg==", "ff0000ff00ff00ff0000ff00ffffffff000000ff0a141eff" },
        { "grey8", "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAAAAAC4HznGAAAAEElEQVR4nGNkaKhnEVy0GQAHxQJrKk269wAAAABJRU5ErkJggg==", "000000ff808080ffffffffff111111ff222222ff333333ff" },
        { "grey+alpha8", "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAQAAAA3fa6RAAAAFklEQVR4nGNm+N/wdP85FkGmRYybmQEsRQVlUDc3BQAAAABJRU5ErkJggg==", "000000ff80808064ffffff00111111012222220233333303" },
        { "palette8 with alpha", "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAMAAACqqpYoAAAAElBMVEX/AAAA/wAAAP////8AAAAKFB6LnN87AAAABnRSTlP/gAD//ygjjX2qAAAAEElEQVR4nGNgYGRiYmZmBgAAMgAP5yhbxAAAAABJRU5ErkJggg==", "ff0000ff00ff00800000ff00ffffffff000000ff0a141e28" },
        { "palette2", "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACAgMAAADgGo6JAAAADFBMVEUBAgMoMjzIZAAJCQm607eQAAAADElEQVR4nGOQYDwCAAESAN5/J67lAAAAAElFTkSuQmCC", "010203ff28323cffc86400ff090909ff010203ff28323cff" },
        { "grey1", "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACAQAAAAC1D1u3AAAADElEQVR4nGNYwOAAAAIkAOFz6zvyAAAAAElFTkSuQmCC", "ffffffff000000ffffffffff000000ffffffffff000000ff" },
        { "rgba16", "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACEAYAAADN5LpZAAAALklEQVR4nGP8X88AhP/rGRn+MzAwNAIxiNXAwMIApEBCIAFGoBouBhEGeYYVDABKaAplH929JgAAAABJRU5ErkJggg==", "ff0000ff00ff00800000ff00ffffffff000000ff0a141e28" },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Decodes_every_colour_type_and_filter(string name, string base64, string expectedTopFirst)
    {
        var p = Picture.DecodePng(Convert.FromBase64String(base64));
        Assert.Equal((3, 2), (p.Width, p.Height));
        // Four bytes per pixel in the order red, green, blue, alpha, so six pixels make 24 bytes,
        // whatever colour type the file itself uses.
        byte[] expected = Convert.FromHexString(expectedTopFirst);
        for (int i = 0; i < 6; i++)
        {
            // For i = 4 this gives x = 1, y = 0: the middle pixel of the file's second row, which
            // is the bottom row here.
            int x = i % 3, y = 1 - i / 3; // the file's first row is the picture's top row
            var want = new Color32(expected[i * 4], expected[i * 4 + 1], expected[i * 4 + 2], expected[i * 4 + 3]);
            Assert.True(want == p.GetPixel(x, y), $"{name}: pixel ({x},{y}) is {p.GetPixel(x, y)}, expected {want}");
        }
    }

    [Fact]
    public void Encode_then_decode_gives_the_same_pixels()
    {
        var p = new Picture(37, 23);
        // Each channel follows its own formula, so swapped channels or axes show up. The product x
        // * y reaches 792 and wraps in the byte cast, and alpha stays between 197 and 255, so it
        // has to survive as well.
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
                p.SetPixel(x, y, new Color32((byte)(x * 7), (byte)(y * 11), (byte)(x * y), (byte)(255 - x - y)));
        byte[] png = p.EncodePng();
        var back = Picture.DecodePng(png);
        Assert.Equal((p.Width, p.Height), (back.Width, back.Height));
        Assert.Equal(p.Pixels, back.Pixels);
        Assert.True(Picture.TryDecodePng(png, out var again));
        Assert.Equal(p.Pixels, again!.Pixels);
    }

    /// <summary>
    /// Builds one PNG chunk: a big-endian data length, four type letters, the data and a checksum.
    /// The fixed fields take 4 + 4 + 4 = 12 bytes, so an empty chunk is 12 bytes long.
    /// </summary>
    static byte[] Chunk(string type, byte[] data)
    {
        var t = Encoding.ASCII.GetBytes(type);
        var c = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(c, data.Length);
        t.CopyTo(c, 4);
        data.CopyTo(c, 8);
        // The checksum covers type and data but not the length field.
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8 + data.Length), Png.Crc32(t, data));
        return c;
    }

    /// <summary>
    /// The defaults describe a plain 8-bit RGBA image without interlacing, so a case names just the
    /// field it wants to spoil.
    /// </summary>
    static byte[] Ihdr(int w, int h, byte depth = 8, byte colorType = 6, byte interlace = 0)
    {
        var d = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(d, w);
        BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(4), h);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the one value PNG defines
        // for each.
        d[8] = depth; d[9] = colorType; d[12] = interlace;
        return Chunk("IHDR", d);
    }

    static byte[] Zlib(byte[] raw)
    {
        using var ms = new MemoryStream();
        // The compressor has to be disposed before the buffer is read, since that writes the last
        // block and the trailing checksum; leaveOpen keeps the buffer usable afterwards.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// Puts the eight-byte PNG signature in front and joins the chunks in the given order, without
    /// checking that the order is valid.
    /// </summary>
    static byte[] File(params byte[][] chunks) =>
        [.. new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, .. chunks.SelectMany(c => c)];

    public static TheoryData<string, byte[]> BadFiles()
    {
        byte[] good = new Picture(4, 4).EncodePng();
        byte[] flipped = (byte[])good.Clone();
        // The last 12 bytes are IEND and the 4 before them the IDAT checksum, so 20 from the end
        // falls in the last four bytes of the compressed data.
        flipped[good.Length - 20] ^= 0x40; // inside IDAT: checksum no longer matches
        // One filter byte of 0 and one RGBA pixel: exactly the data of a 1x1 image, and too little
        // for 2x2, which needs 2 * (1 + 8) = 18 bytes.
        byte[] oneRow = [0, 1, 2, 3, 4];
        // Where a case is about one field, the rest is kept valid so that nothing else can cause
        // the failure. The 9000 pixel wide file carries its full row of 9000 * 4 + 1 bytes; filter
        // 5 is one past the highest that PNG defines; index 9 points into a palette of one colour;
        // and the capital first letter of ABCD marks a chunk that a reader may not skip.
        return new()
        {
            { "empty", [] },
            { "not a png", Encoding.ASCII.GetBytes("<html>not found</html>") },
            { "truncated", good[..(good.Length / 2)] },
            { "no IEND", good[..(good.Length - 12)] },
            { "checksum", flipped },
            { "too wide", File(Ihdr(9000, 1), Chunk("IDAT", Zlib(new byte[9000 * 4 + 1])), Chunk("IEND", [])) },
            { "zero size", File(Ihdr(0, 1), Chunk("IEND", [])) },
            { "interlaced", File(Ihdr(1, 1, interlace: 1), Chunk("IDAT", Zlib(oneRow)), Chunk("IEND", [])) },
            { "bad depth", File(Ihdr(1, 1, depth: 4, colorType: 6), Chunk("IDAT", Zlib(oneRow)), Chunk("IEND", [])) },
            { "unknown filter", File(Ihdr(1, 1), Chunk("IDAT", Zlib([5, 1, 2, 3, 4])), Chunk("IEND", [])) },
            { "short data", File(Ihdr(2, 2), Chunk("IDAT", Zlib(oneRow)), Chunk("IEND", [])) },
            { "not zlib", File(Ihdr(1, 1), Chunk("IDAT", [1, 2, 3, 4, 5, 6]), Chunk("IEND", [])) },
            { "no data", File(Ihdr(1, 1), Chunk("IEND", [])) },
            { "palette missing", File(Ihdr(1, 1, colorType: 3), Chunk("IDAT", Zlib([0, 0])), Chunk("IEND", [])) },
            { "index beyond palette", File(Ihdr(1, 1, colorType: 3), Chunk("PLTE", [1, 2, 3]), Chunk("IDAT", Zlib([0, 9])), Chunk("IEND", [])) },
            { "unknown critical chunk", File(Ihdr(1, 1), Chunk("ABCD", []), Chunk("IDAT", Zlib(oneRow)), Chunk("IEND", [])) },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_fail_with_a_picture_format_error(string name, byte[] file)
    {
        // Another exception type, such as an index or stream error escaping from the decoder,
        // fails here, because Throws wants this exact type.
        var e = Assert.Throws<PictureFormatException>(() => Picture.DecodePng(file));
        Assert.False(string.IsNullOrEmpty(e.Message), name);
        // The Try form has to report the same files by returning false with a null picture instead
        // of throwing.
        Assert.False(Picture.TryDecodePng(file, out var p));
        Assert.Null(p);
    }

    [Fact]
    public void Caps_on_size_and_file_length_are_enforced()
    {
        byte[] png = new Picture(20, 10).EncodePng();
        // Both caps are inclusive: 20 pixels fail against 16, and a file one byte over its cap
        // fails, while the exact width and length pass below.
        Assert.Throws<PictureFormatException>(() => Picture.DecodePng(png, maxDimension: 16));
        Assert.Throws<PictureFormatException>(() => Picture.DecodePng(png, maxFileBytes: png.Length - 1));
        Assert.Equal(20, Picture.DecodePng(png, maxDimension: 20, maxFileBytes: png.Length).Width);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Picture(Picture.DefaultMaxDimension + 1, 1));
    }

    [Fact]
    public void Bilinear_resample_interpolates_between_pixel_centres()
    {
        var row = new Picture(2, 1);
        row.SetPixel(0, 0, new Color32(0, 0, 0, 0));
        row.SetPixel(1, 0, new Color32(255, 255, 255, 255));
        // Target x samples the source at (x + 0.5) * 2 / 4 - 0.5, which is -0.25, 0.25, 0.75 and
        // 1.25. The ends clamp to the edge pixels, and the middle gives 255 * 0.25 = 63.75, so 64,
        // and 191.25, so 191. Red follows the same numbers as alpha, so colour is not weighted by
        // alpha.
        var wide = row.Resized(4, 1);
        Assert.Equal(new byte[] { 0, 64, 191, 255 }, Enumerable.Range(0, 4).Select(x => wide.GetPixel(x, 0).r));
        Assert.Equal(new byte[] { 0, 64, 191, 255 }, Enumerable.Range(0, 4).Select(x => wide.GetPixel(x, 0).a));

        var column = new Picture(1, 2);
        column.SetPixel(0, 1, new Color32(200, 0, 0));
        // The same weights along y: 200 * 0.25 = 50 and 200 * 0.75 = 150.
        var tall = column.Resized(1, 4);
        Assert.Equal(new byte[] { 0, 50, 150, 200 }, Enumerable.Range(0, 4).Select(y => tall.GetPixel(0, y).r));

        var same = new Picture(5, 3);
        // The cast wraps if i * 13 passes 255; the values merely need to vary, as resizing to the
        // same size must return them unchanged.
        for (int i = 0; i < same.Pixels.Length; i++) same.Pixels[i] = (byte)(i * 13);
        Assert.Equal(same.Pixels, same.Resized(5, 3).Pixels);
        Assert.Equal(new Color32(0, 0, 0, 0), new Picture(2, 2).Resized(1, 1).GetPixel(0, 0));
    }

    [Fact]
    public void Writes_record_the_changed_region()
    {
        var p = new Picture(16, 8);
        // A new picture counts as changed all over, so the test has to clear it before it can see
        // single writes.
        Assert.Equal(new PixelRect(0, 0, 16, 8), p.DirtyRect);
        p.ClearDirty();
        Assert.Null(p.DirtyRect);

        p.SetPixel(3, 4, Color32.White);
        p.SetPixel(10, 2, Color32.White);
        // The region is the box around both writes: x 3 to 10 is 8 wide and y 2 to 4 is 3 high.
        Assert.Equal(new PixelRect(3, 2, 8, 3), p.DirtyRect);

        p.ClearDirty();
        // Writes and marks wholly outside the 16x8 picture are ignored, and the region stays null
        // instead of becoming an empty rectangle.
        p.SetPixel(-1, 0, Color32.White);
        p.SetPixel(16, 0, Color32.White);
        p.MarkDirty(20, 20, 5, 5);
        Assert.Null(p.DirtyRect);
        // Covers x -4 to 1 and y 6 to 15, which clips to x 0 to 1 and y 6 to 7.
        p.Fill(new PixelRect(-4, 6, 6, 10), Color32.Black);
        Assert.Equal(new PixelRect(0, 6, 2, 2), p.DirtyRect);

        p.ClearDirty();
        // Covers x 14 to 23 and y -3 to 0, which clips to two pixels of row 0.
        p.MarkDirty(14, -3, 10, 4);
        Assert.Equal(new PixelRect(14, 0, 2, 1), p.DirtyRect);
    }

    [Fact]
    public void Copy_clips_to_both_pictures_and_handles_overlap()
    {
        var src = new Picture(4, 4);
        // Red holds x + 1 and green y + 1, so a copied pixel tells where it came from and differs
        // from the zeros of an untouched one.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                src.SetPixel(x, y, new Color32((byte)(x + 1), (byte)(y + 1), 0));

        var dst = new Picture(3, 3);
        dst.ClearDirty();
        // Cutting source column -1 also moves the target from x = 1 to x = 2, so the pixels that
        // remain keep their offset.
        dst.CopyFrom(src, new PixelRect(-1, 2, 3, 5), 1, 0);
        // Source (0..1, 2..3) lands at (2..3, 0..1), clipped to x = 2.
        Assert.Equal(new PixelRect(2, 0, 1, 2), dst.DirtyRect);
        Assert.Equal(new Color32(1, 3, 0), dst.GetPixel(2, 0));
        Assert.Equal(new Color32(1, 4, 0), dst.GetPixel(2, 1));
        // This pixel would have come from column -1, so it stays as it was.
        Assert.Equal(new Color32(0, 0, 0, 0), dst.GetPixel(1, 0));

        // Shifting a picture up inside itself must read rows before they are overwritten.
        src.CopyFrom(src, new PixelRect(0, 0, 4, 3), 0, 1);
        // Green was 1, 2, 3, 4 from the bottom. Copying from row 0 upwards in place would have
        // smeared the first row and given 1, 1, 1, 1.
        Assert.Equal(new[] { 1, 1, 2, 3 }, Enumerable.Range(0, 4).Select(y => (int)src.GetPixel(2, y).g));
        Assert.Equal(new Color32(4, 1, 0), src.GetPixel(99, -5)); // reads clamp to the edge
    }

    [Fact]
    public void Colour_conversion_rounds_to_nearest()
    {
        // 0.5 * 255 = 127.5 gives 128 and 0.25 * 255 = 63.75 gives 64, where truncation would give
        // 127 and 63; values outside 0 to 1 are clamped first.
        Assert.Equal(new Color32(128, 0, 255, 64), Color32.From(new Color(0.5f, -1f, 2f, 0.25f)));
        Assert.Equal(new Color32(10, 20, 30, 40), Color32.From(new Color32(10, 20, 30, 40).ToColor()));
    }
}
