using System.Buffers.Binary;
using System.Numerics;
using Brintu.App.Widgets;
using Brintu.Engine;

namespace Brintu.App.Content;

/// <summary>
/// The program's icon, drawn by code at any size: a rounded purple tile with a gold coin and a white star.
/// The window uses it, and the desktop files (PNG and ICO) are written from it.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes an ICO file carries (Windows picks the nearest).</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    public static Picture Draw(int size)
    {
        var p = new Picture(size, size);
        float s = size;
        var top = Palette.BackgroundTop;
        var bottom = Palette.BackgroundBottom;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Pixel centre in 0..1 with y up (rows are stored from the bottom).
                var q = new Vector2((x + 0.5f) / s, (y + 0.5f) / s);
                float aa = 1.2f / s;
                float tile = Coverage(RoundedBox(q - new Vector2(0.5f), new Vector2(0.46f), 0.2f), aa);
                if (tile <= 0f) { p.SetPixel(x, y, Color32.Clear); continue; }
                var c = Color.Lerp(bottom, top, q.Y);
                float ring = Coverage(Vector2.Distance(q, new Vector2(0.5f, 0.5f)) - 0.33f, aa);
                c = Color.Lerp(c, Palette.GoldDeep, ring);
                float coin = Coverage(Vector2.Distance(q, new Vector2(0.5f, 0.52f)) - 0.29f, aa);
                c = Color.Lerp(c, Palette.Gold, coin);
                float star = Coverage(Star(q - new Vector2(0.5f, 0.52f), 0.2f, 0.085f), aa);
                c = Color.Lerp(c, Palette.OnDark, star);
                p.SetPixel(x, y, Color32.From(c.WithAlpha(tile)));
            }
        }
        return p;
    }

    /// <summary>An ICO file whose entries are PNG pictures of <see cref="IcoSizes"/>.</summary>
    public static byte[] Ico()
    {
        var pngs = IcoSizes.Select(n => Draw(n).EncodePng()).ToArray();
        int header = 6 + 16 * pngs.Length;
        var ico = new byte[header + pngs.Sum(b => b.Length)];
        var span = ico.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)pngs.Length);
        int offset = header;
        for (int i = 0; i < pngs.Length; i++)
        {
            var e = span.Slice(6 + 16 * i, 16);
            // A side of 256 is written as 0.
            e[0] = (byte)(IcoSizes[i] & 0xFF);
            e[1] = (byte)(IcoSizes[i] & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)pngs[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            pngs[i].CopyTo(span[offset..]);
            offset += pngs[i].Length;
        }
        return ico;
    }

    static float Coverage(float distance, float aa) => Math.Clamp(0.5f - distance / aa, 0f, 1f);

    static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var d = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
    }

    // Distance-like value of a five-pointed star with straight edges: negative inside, zero on its edge.
    static float Star(Vector2 p, float outer, float inner)
    {
        float sector = MathF.Tau / 5f, half = sector / 2f;
        float angle = MathF.Atan2(p.X, p.Y);
        // Angle from the nearest tip, 0 at a tip and half a sector at a valley.
        float phi = MathF.Abs(((angle % sector) + sector) % sector - half);
        phi = half - phi;
        var tip = new Vector2(outer, 0f);
        var valley = new Vector2(inner * MathF.Cos(half), inner * MathF.Sin(half));
        var edge = valley - tip;
        var dir = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
        float t = (edge.X * tip.Y - edge.Y * tip.X) / (edge.X * dir.Y - edge.Y * dir.X);
        return p.Length() - t;
    }
}
