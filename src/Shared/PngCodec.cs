/*
 * Turns RGBA pixel buffers into PNG files and back, in memory. Encode filters the rows, compresses
 * them and wraps the result in checksummed chunks. Decode walks the chunks, gathers header,
 * palette, transparency and compressed data, then inflates, undoes the row filters and expands the
 * samples to four bytes per pixel. Those last three steps depend on that order, since filters work
 * on packed bytes and Expand needs restored ones. The shared state is a signature and a checksum
 * table that are filled at type initialisation and then just read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Brintu.Imaging;

/// <summary>A PNG file that cannot be read (or exceeds a cap).</summary>
internal sealed class PngFormatException : FormatException
{
    public PngFormatException(string message) : base(message) { }
    /// <summary>
    /// Decode uses this to wrap the decompressor's exceptions, so callers see the same type for bad
    /// compressed data as for a bad chunk.
    /// </summary>
    public PngFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// PNG reading and writing without native libraries: the one codec of the solution. Its source is compiled
/// into the engine and the stand-in service (which shares no assembly with the engine), so both read and
/// write pictures the same way. Pixels are 8-bit RGBA; decoded rows come bottom row first.
/// </summary>
internal static class PngCodec
{
    /// <summary>
    /// Not applied by Decode itself; a caller has to pass it, or another cap, as maxFileBytes.
    /// </summary>
    public const int DefaultMaxFileBytes = 64 * 1024 * 1024;
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Works out what eight single-bit steps of the reflected CRC-32 polynomial do to one byte, so
    /// Crc32 needs one lookup per byte. Entry 128, for example, shifts down to 1 in seven steps,
    /// and the eighth gives 0xEDB88320.
    /// </summary>
    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Runs over a and then b as if they were joined, which lets a chunk's type and data be checked
    /// without copying them together. Two empty spans give 0.
    /// </summary>
    internal static uint Crc32(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte x in a) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (byte x in b) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    // ---- encode: 8-bit RGBA, each row filtered with Up (cheap and good for flat artwork) ----

    /// <summary>
    /// Encodes <paramref name="width"/> × <paramref name="height"/> RGBA pixels, stored bottom row first when
    /// <paramref name="bottomUp"/> (a picture) or top row first (a canvas).
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] pixels, bool bottomUp, CompressionLevel level = CompressionLevel.Optimal)
    {
        int w = width, h = height, stride = w * 4;
        // The product is computed as a long, so a large size cannot wrap round to a number that
        // happens to match the buffer length.
        if (w <= 0 || h <= 0 || pixels.Length != (long)stride * h) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        // One extra byte per row holds the number of the filter used for it.
        var raw = new byte[(stride + 1) * h];
        for (int row = 0; row < h; row++)
        {
            // PNG rows run from the top.
            int src = (bottomUp ? h - 1 - row : row) * stride, prev = bottomUp ? src + stride : src - stride, dst = row * (stride + 1);
            // The first row has no row above it, so prev lies outside the picture and the pixels
            // are stored unfiltered.
            if (row == 0)
            {
                raw[dst] = 0;
                Buffer.BlockCopy(pixels, src, raw, dst + 1, stride);
                continue;
            }
            raw[dst] = 2;
            // The cast keeps the difference modulo 256, which the decoder's addition reverses: 10
            // - 250 is stored as 16, and 16 + 250 wraps back to 10.
            for (int i = 0; i < stride; i++) raw[dst + 1 + i] = (byte)(pixels[src + i] - pixels[prev + i]);
        }

        using var idat = new MemoryStream();
        // Disposing the compressor writes the end of its stream, so this must finish before
        // idat.Length is read. leaveOpen keeps idat usable afterwards.
        using (var z = new ZLibStream(idat, level, leaveOpen: true)) z.Write(raw);

        using var file = new MemoryStream();
        file.Write(Signature);
        // Bytes 10 to 12 stay zero, meaning standard compression, standard filtering and no
        // interlacing, the values Decode insists on.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        WriteChunk(file, "IHDR", ihdr);
        // GetBuffer avoids a copy but may return spare capacity after the content, hence the cut
        // to idat.Length.
        WriteChunk(file, "IDAT", idat.GetBuffer().AsSpan(0, (int)idat.Length));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Writes big-endian length, type, data and checksum. The length counts the data alone, while
    /// the checksum covers type and data, so an empty chunk such as IEND still takes 12 bytes.
    /// </summary>
    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        byte[] t = Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(t, data));
        s.Write(four);
    }

    // ---- decode ----

    /// <summary>Decodes any standard PNG into RGBA pixels, bottom row first; a bad or oversized file throws.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> png, int maxDimension, int maxFileBytes, out int width, out int height)
    {
        if (png.Length > maxFileBytes) throw new PngFormatException($"PNG of {png.Length} bytes exceeds the cap of {maxFileBytes}");
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
            throw new PngFormatException("not a PNG file");

        width = 0; height = 0;
        // -1 means that no IHDR has been read yet; the check before the switch relies on it.
        int depth = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null, keyColor = null;
        using var idat = new MemoryStream();
        bool sawEnd = false;
        int pos = Signature.Length;
        // Ends at IEND, so bytes after it are ignored. A file that stops without IEND runs into
        // the truncation check.
        while (!sawEnd)
        {
            // Twelve bytes is the smallest chunk: length, type and checksum at four bytes apiece.
            if (png.Length - pos < 12) throw new PngFormatException("PNG is truncated");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            // Bounds the length before the slices and the int casts below use it. With 20 bytes
            // left, the data may take at most 8.
            if (length > int.MaxValue || length > png.Length - pos - 12) throw new PngFormatException("PNG is truncated");
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            if (Crc32(type, data) != crc) throw new PngFormatException("PNG chunk checksum mismatch");
            string name = Encoding.ASCII.GetString(type);
            pos += 12 + (int)length;

            if (colorType < 0 && name != "IHDR") throw new PngFormatException("PNG does not start with IHDR");
            switch (name)
            {
                case "IHDR":
                    if (data.Length != 13) throw new PngFormatException("bad IHDR");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8];
                    colorType = data[9];
                    // A size with its top bit set reads as a negative int and fails the lower
                    // bound; the message casts to uint to show the number as stored.
                    if (width < 1 || height < 1 || width > maxDimension || height > maxDimension)
                        throw new PngFormatException($"PNG size {(uint)width}x{(uint)height} outside 1..{maxDimension}");
                    if (data[10] != 0 || data[11] != 0) throw new PngFormatException("unknown PNG compression or filter method");
                    if (data[12] != 0) throw new PngFormatException("interlaced PNG is not supported");
                    // Also rejects unknown colour types, which is why the later switches can let
                    // their default arm stand for type 6.
                    if (!DepthAllowed(colorType, depth)) throw new PngFormatException($"PNG colour type {colorType} with bit depth {depth} is not supported");
                    break;
                case "PLTE":
                    if (data.Length % 3 != 0 || data.Length == 0 || data.Length > 768) throw new PngFormatException("bad PLTE");
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    // The meaning depends on the colour type: one alpha byte per palette entry for
                    // type 3, one transparent colour for 0 and 2. Types 4 and 6 have their own
                    // alpha channel, so the chunk is ignored for them.
                    if (colorType == 3) paletteAlpha = data.ToArray();
                    else if (colorType is 0 or 2) keyColor = data.ToArray();
                    break;
                case "IDAT":
                    // The chunks are pieces of one compressed stream and may split it anywhere, so
                    // they are joined before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    // A capital first letter marks a chunk that a reader must understand. Others
                    // are skipped once their checksum has passed.
                    if (char.IsUpper(name[0])) throw new PngFormatException("unknown critical PNG chunk " + name);
                    break;
            }
        }
        if (idat.Length == 0) throw new PngFormatException("PNG has no image data");
        if (colorType == 3 && palette == null) throw new PngFormatException("palette PNG without PLTE");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * depth;
        // Rounds up to whole bytes, as rows start on a byte boundary: 3 pixels of 4 bits are 12
        // bits and take 2 bytes.
        int rowBytes = (width * bitsPerPixel + 7) / 8;
        // The distance in bytes to the matching byte of the pixel on the left, at least 1. It is 8
        // for 16-bit RGBA and 1 for packed samples.
        int filterStep = Math.Max(1, bitsPerPixel / 8);
        long expected = (long)(rowBytes + 1) * height;
        if (expected > int.MaxValue) throw new PngFormatException("PNG too large");

        var raw = new byte[expected];
        // Writing left the position at the end; without the rewind the decompressor would find no
        // input.
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            // Read only what the header promises, so a compression bomb cannot grow memory further.
            z.ReadExactly(raw);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new PngFormatException("PNG image data is corrupt or short", e);
        }

        Unfilter(raw, rowBytes, height, filterStep);
        // checked makes an oversized product throw where it would otherwise wrap to a wrong array
        // size.
        var pixels = new byte[checked(width * height * 4)];
        Expand(raw, rowBytes, width, height, colorType, depth, palette, paletteAlpha, keyColor, pixels);
        return pixels;
    }

    static bool DepthAllowed(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Restores the bytes in place, from the top row down and left to right, because the
    /// predictions use neighbours that are already restored. The additions wrap modulo 256.
    /// </summary>
    static void Unfilter(byte[] raw, int rowBytes, int height, int bpp)
    {
        int stride = rowBytes + 1;
        for (int y = 0; y < height; y++)
        {
            int row = y * stride + 1, prev = row - stride;
            byte filter = raw[row - 1];
            bool hasPrev = y > 0;
            switch (filter)
            {
                case 0: break;
                case 1:
                    // Starts at bpp: the first pixel has no left neighbour, so its bytes are
                    // already final.
                    for (int i = bpp; i < rowBytes; i++) raw[row + i] += raw[row + i - bpp];
                    break;
                case 2:
                    if (hasPrev) for (int i = 0; i < rowBytes; i++) raw[row + i] += raw[prev + i];
                    break;
                case 3:
                    for (int i = 0; i < rowBytes; i++)
                    {
                        // The sum is an int, so its carry survives the halving: 200 and 101 give
                        // 150.
                        int left = i >= bpp ? raw[row + i - bpp] : 0, up = hasPrev ? raw[prev + i] : 0;
                        raw[row + i] += (byte)((left + up) >> 1);
                    }
                    break;
                case 4:
                    for (int i = 0; i < rowBytes; i++)
                    {
                        int left = i >= bpp ? raw[row + i - bpp] : 0;
                        int up = hasPrev ? raw[prev + i] : 0;
                        int upLeft = hasPrev && i >= bpp ? raw[prev + i - bpp] : 0;
                        raw[row + i] += Paeth(left, up, upLeft);
                    }
                    break;
                default:
                    throw new PngFormatException("unknown PNG row filter " + filter);
            }
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, where a is left, b is up and c is up-left. For
    /// 100, 50 and 60 the estimate is 90, so it returns 100. Ties must go to a, then b, or the
    /// result would differ from the encoder's prediction.
    /// </summary>
    static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    static void Expand(byte[] raw, int rowBytes, int width, int height, int colorType, int depth,
        byte[]? palette, byte[]? paletteAlpha, byte[]? key, byte[] rgba)
    {
        int stride = rowBytes + 1;
        // The largest sample value, such as 3 at depth 2; it scales grey samples and masks the
        // transparent key.
        int maxSample = (1 << depth) - 1;
        for (int y = 0; y < height; y++)
        {
            int row = y * stride + 1;
            // File rows run from the top, but the result starts with the bottom row: in a picture
            // 4 high, row 0 lands in row 3.
            int outRow = (height - 1 - y) * width * 4;
            for (int x = 0; x < width; x++)
            {
                int o = outRow + x * 4;
                byte r, g, b, a = 255;
                switch (colorType)
                {
                    case 0:
                    {
                        int s = Sample(raw, row, x, depth);
                        // Stretches small depths over the full range, so sample 2 at depth 2
                        // becomes 2 * 255 / 3 = 170. At 16 bits the high byte is kept.
                        r = g = b = depth == 16 ? (byte)(s >> 8) : (byte)(s * 255 / maxSample);
                        // Compares the raw sample, not the scaled one, because the key is given in
                        // the file's own depth. A key of fewer than two bytes is ignored.
                        if (key is { Length: >= 2 } && s == (depth == 16 ? key[0] << 8 | key[1] : key[1] & maxSample)) a = 0;
                        break;
                    }
                    case 3:
                    {
                        int index = Sample(raw, row, x, depth);
                        // Tests the entry's last byte: a 6-byte palette accepts index 1 (byte 5)
                        // and refuses index 2 (byte 8). Decode has already made sure that a
                        // palette exists.
                        if (index * 3 + 2 >= palette!.Length) throw new PngFormatException("PNG palette index out of range");
                        r = palette[index * 3]; g = palette[index * 3 + 1]; b = palette[index * 3 + 2];
                        // The alpha list may be shorter than the palette; entries beyond its end
                        // stay opaque.
                        if (paletteAlpha != null && index < paletteAlpha.Length) a = paletteAlpha[index];
                        break;
                    }
                    case 4:
                        r = g = b = Channel(raw, row, x * 2, depth);
                        a = Channel(raw, row, x * 2 + 1, depth);
                        break;
                    case 2:
                        r = Channel(raw, row, x * 3, depth);
                        g = Channel(raw, row, x * 3 + 1, depth);
                        b = Channel(raw, row, x * 3 + 2, depth);
                        if (key is { Length: >= 6 } && MatchesKey(raw, row, x, depth, key)) a = 0;
                        break;
                    default:
                        r = Channel(raw, row, x * 4, depth);
                        g = Channel(raw, row, x * 4 + 1, depth);
                        b = Channel(raw, row, x * 4 + 2, depth);
                        a = Channel(raw, row, x * 4 + 3, depth);
                        break;
                }
                rgba[o] = r; rgba[o + 1] = g; rgba[o + 2] = b; rgba[o + 3] = a;
            }
        }
    }

    /// <summary>One sample of a single-channel row at bit depth 1, 2, 4, 8 or 16.</summary>
    static int Sample(byte[] raw, int row, int x, int depth)
    {
        if (depth == 8) return raw[row + x];
        if (depth == 16) return raw[row + x * 2] << 8 | raw[row + x * 2 + 1];
        // Packed samples fill a byte from its high bits down. At depth 2, x = 5 starts at bit 10,
        // so byte 1 is shifted right by 8 - 2 - 2 = 4 and masked with 3.
        int bit = x * depth;
        return (raw[row + (bit >> 3)] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
    }

    /// <summary>Channel number <paramref name="index"/> of a row at depth 8 or 16 (16-bit keeps the high byte).</summary>
    static byte Channel(byte[] raw, int row, int index, int depth) => depth == 8 ? raw[row + index] : raw[row + index * 2];

    static bool MatchesKey(byte[] raw, int row, int x, int depth, byte[] key)
    {
        for (int c = 0; c < 3; c++)
        {
            // The key holds two bytes per channel even for 8-bit pictures. The comparison uses
            // both bytes at depth 16, so a colour that differs just in the low byte stays opaque.
            int k = key[c * 2] << 8 | key[c * 2 + 1];
            int s = depth == 8 ? raw[row + x * 3 + c] : raw[row + (x * 3 + c) * 2] << 8 | raw[row + (x * 3 + c) * 2 + 1];
            if (s != k) return false;
        }
        return true;
    }
}
