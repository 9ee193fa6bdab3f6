using System.Buffers.Binary;
using System.IO.Compression;

namespace Brintu.Engine;

/// <summary>
/// One font file read into memory as a plain sfnt (TrueType or CFF outlines), with its character map and
/// vertical metrics. WOFF files are unpacked and the first face of a collection (.ttc) is copied out, because
/// the rasteriser reads a single sfnt only. Pure managed code: usable without a window.
/// </summary>
public sealed class FontFace
{
    readonly int[] rangeStart, rangeEnd;

    FontFace(string name, byte[] data, int unitsPerEm, int ascent, int descent, int[] rangeStart, int[] rangeEnd)
    {
        Name = name; Data = data; UnitsPerEm = unitsPerEm; Ascent = ascent; Descent = descent;
        this.rangeStart = rangeStart; this.rangeEnd = rangeEnd;
    }

    /// <summary>The file's name, for the log.</summary>
    public string Name { get; }
    /// <summary>The sfnt bytes, pinned so native code can read them without a copy.</summary>
    public byte[] Data { get; }
    public int UnitsPerEm { get; }
    /// <summary>hhea ascent and descent (descent negative), in font units: the rasteriser scales by their span.</summary>
    public int Ascent { get; }
    public int Descent { get; }

    /// <summary>Number of code points the character map covers.</summary>
    public int CodepointCount { get { int n = 0; for (int i = 0; i < rangeStart.Length; i++) n += rangeEnd[i] - rangeStart[i] + 1; return n; } }

    /// <summary>Whether the character map gives the code point a glyph (binary search over merged ranges).</summary>
    public bool Has(int codepoint)
    {
        int lo = 0, hi = rangeStart.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (codepoint < rangeStart[mid]) hi = mid - 1;
            else if (codepoint > rangeEnd[mid]) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Reads a font file; null (with a warning) when it is missing or not a font this can read.</summary>
    public static FontFace? Open(string path)
    {
        try
        {
            return FromBytes(Path.GetFileName(path), File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            Log.Warning("Font " + path + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Parses font bytes (sfnt, WOFF or collection); throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static FontFace FromBytes(string name, byte[] bytes)
    {
        byte[] sfnt = Tag(bytes, 0) switch
        {
            "wOFF" => Unwoff(bytes),
            "ttcf" => FirstOfCollection(bytes),
            _ => bytes,
        };
        uint version = U32(sfnt, 0);
        if (version != 0x00010000 && Tag(sfnt, 0) is not ("OTTO" or "true"))
            throw new InvalidDataException("not a TrueType or OpenType font");
        // Every table must lie inside the file: the rasteriser trusts the offsets.
        int tableCount = U16(sfnt, 4);
        for (int i = 0; i < tableCount; i++)
        {
            int rec = 12 + i * 16;
            if ((long)U32(sfnt, rec + 8) + U32(sfnt, rec + 12) > sfnt.Length) throw new InvalidDataException("font table outside the file");
        }
        int head = FindTable(sfnt, "head"), hhea = FindTable(sfnt, "hhea"), cmap = FindTable(sfnt, "cmap");
        if (head < 0 || hhea < 0 || cmap < 0) throw new InvalidDataException("font lacks head, hhea or cmap");
        int upem = U16(sfnt, head + 18);
        int ascent = (short)U16(sfnt, hhea + 4), descent = (short)U16(sfnt, hhea + 6);
        if (upem <= 0 || ascent - descent <= 0) throw new InvalidDataException("font has no usable metrics");
        var ranges = new List<(int start, int end)>();
        ReadCmap(sfnt, cmap, ranges);
        if (ranges.Count == 0) throw new InvalidDataException("font has no Unicode character map");
        ranges.Sort((a, b) => a.start.CompareTo(b.start));
        var starts = new List<int>(); var ends = new List<int>();
        foreach (var (s, e) in ranges)
        {
            if (starts.Count > 0 && s <= ends[^1] + 1) { ends[^1] = Math.Max(ends[^1], e); continue; }
            starts.Add(s); ends.Add(e);
        }
        var pinned = GC.AllocateUninitializedArray<byte>(sfnt.Length, pinned: true);
        sfnt.CopyTo(pinned, 0);
        return new FontFace(name, pinned, upem, ascent, descent, starts.ToArray(), ends.ToArray());
    }

    // Prefers the full-repertoire map (format 12) and falls back to the basic plane map (format 4).
    static void ReadCmap(byte[] f, int cmap, List<(int, int)> ranges)
    {
        int count = U16(f, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            int sub = cmap + (int)U32(f, rec + 4);
            if (sub + 2 > f.Length) continue;
            int format = U16(f, sub);
            bool unicode = platform == 0 || platform == 3 && encoding is 1 or 10;
            int rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) return;
        if (bestRank == 2)
        {
            uint groups = U32(f, best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int at = best + 16 + (int)g * 12;
                int start = (int)U32(f, at), end = (int)U32(f, at + 4);
                uint glyph = U32(f, at + 8);
                if (end < start || start > 0x10FFFF) continue;
                // A group mapped to glyph 0 starting at its first code point is a .notdef run.
                if (glyph == 0) { if (start == end) continue; start++; }
                ranges.Add((start, Math.Min(end, 0x10FFFF)));
            }
            return;
        }
        int segX2 = U16(f, best + 6);
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            int delta = U16(f, deltas + s * 2), offset = U16(f, offsets + s * 2);
            if (start == 0xFFFF || end < start) continue;
            if (offset == 0)
            {
                // Every code point maps to (c + delta) mod 65536; skip only the one landing on .notdef.
                int runStart = -1;
                for (int c = start; c <= end + 1; c++)
                {
                    bool has = c <= end && ((c + delta) & 0xFFFF) != 0;
                    if (has && runStart < 0) runStart = c;
                    else if (!has && runStart >= 0) { ranges.Add((runStart, c - 1)); runStart = -1; }
                }
                continue;
            }
            int runFrom = -1;
            for (int c = start; c <= end + 1; c++)
            {
                bool has = false;
                if (c <= end)
                {
                    int at = offsets + s * 2 + offset + (c - start) * 2;
                    has = at + 2 <= f.Length && U16(f, at) != 0;
                }
                if (has && runFrom < 0) runFrom = c;
                else if (!has && runFrom >= 0) { ranges.Add((runFrom, c - 1)); runFrom = -1; }
            }
        }
    }

    static int FindTable(byte[] f, string tag)
    {
        int n = U16(f, 4);
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            if (Tag(f, rec) == tag) return (int)U32(f, rec + 8);
        }
        return -1;
    }

    // WOFF 1.0: the same tables, each zlib-compressed unless that would not shrink it.
    static byte[] Unwoff(byte[] w)
    {
        uint flavor = U32(w, 4);
        int n = U16(w, 12);
        var tables = new (uint tag, uint checksum, byte[] data)[n];
        for (int i = 0; i < n; i++)
        {
            int rec = 44 + i * 20;
            uint tag = U32(w, rec), offset = U32(w, rec + 4), compLength = U32(w, rec + 8), origLength = U32(w, rec + 12), checksum = U32(w, rec + 16);
            if (origLength > 64 << 20) throw new InvalidDataException("WOFF table too large");
            var data = new byte[origLength];
            if (compLength == origLength) Array.Copy(w, offset, data, 0, origLength);
            else
            {
                using var z = new ZLibStream(new MemoryStream(w, (int)offset, (int)compLength), CompressionMode.Decompress);
                z.ReadExactly(data);
            }
            tables[i] = (tag, checksum, data);
        }
        return BuildSfnt(flavor, tables);
    }

    static byte[] FirstOfCollection(byte[] c)
    {
        int face = (int)U32(c, 12);
        uint flavor = U32(c, face);
        int n = U16(c, face + 4);
        var tables = new (uint tag, uint checksum, byte[] data)[n];
        for (int i = 0; i < n; i++)
        {
            int rec = face + 12 + i * 16;
            uint offset = U32(c, rec + 8), length = U32(c, rec + 12);
            tables[i] = (U32(c, rec), U32(c, rec + 4), c.AsSpan((int)offset, (int)length).ToArray());
        }
        return BuildSfnt(flavor, tables);
    }

    static byte[] BuildSfnt(uint flavor, (uint tag, uint checksum, byte[] data)[] tables)
    {
        Array.Sort(tables, (a, b) => a.tag.CompareTo(b.tag));
        int n = tables.Length;
        long size = 12 + 16L * n;
        foreach (var t in tables) size += (t.data.Length + 3) & ~3;
        var f = new byte[size];
        BinaryPrimitives.WriteUInt32BigEndian(f, flavor);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(4), (ushort)n);
        int pow = 1, log = 0;
        while (pow * 2 <= n) { pow *= 2; log++; }
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(6), (ushort)(pow * 16));
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(8), (ushort)log);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(10), (ushort)(n * 16 - pow * 16));
        int at = 12 + 16 * n;
        for (int i = 0; i < n; i++)
        {
            var t = tables[i];
            int rec = 12 + i * 16;
            BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(rec), t.tag);
            BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(rec + 4), t.checksum);
            BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(rec + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(rec + 12), (uint)t.data.Length);
            t.data.CopyTo(f, at);
            at += (t.data.Length + 3) & ~3;
        }
        return f;
    }

    static string Tag(byte[] f, int at) => f.Length < at + 4 ? "" : string.Create(4, (f, at), static (s, x) => { for (int i = 0; i < 4; i++) s[i] = (char)x.f[x.at + i]; });
    static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at, 2));
    static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at, 4));
}
