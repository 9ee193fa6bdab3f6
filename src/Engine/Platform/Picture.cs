namespace Brintu.Engine;

/// <summary>
/// CPU pixels in RGBA32, 4 bytes per pixel, row 0 at the bottom. The setters record the changed region so a
/// renderer can upload only that rectangle; code that writes <see cref="Pixels"/> directly calls
/// <see cref="MarkDirty"/> itself.
/// </summary>
public sealed class Picture
{
    public const int DefaultMaxDimension = 8192;

    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, row by row from the bottom: pixel (x, y) starts at (y * Width + x) * 4.</summary>
    public byte[] Pixels { get; }

    PixelRect dirty;

    public Picture(int width, int height)
    {
        CheckSize(width, height, DefaultMaxDimension);
        Width = width;
        Height = height;
        Pixels = new byte[checked(width * height * 4)];
        dirty = Bounds;
    }

    /// <summary>Wraps <paramref name="rgba"/> without copying it.</summary>
    public Picture(int width, int height, byte[] rgba)
    {
        CheckSize(width, height, DefaultMaxDimension);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        dirty = Bounds;
    }

    public PixelRect Bounds => new(0, 0, Width, Height);

    static void CheckSize(int width, int height, int maxDimension)
    {
        if (width < 1 || height < 1 || width > maxDimension || height > maxDimension)
            throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height} outside 1..{maxDimension}");
    }

    // ---- changed region ----

    /// <summary>The region changed since the last <see cref="ClearDirty"/>, or null. A new picture is wholly changed.</summary>
    public PixelRect? DirtyRect => dirty.IsEmpty ? null : dirty;

    public void MarkDirty(int x, int y, int width, int height)
    {
        var r = new PixelRect(x, y, width, height).Intersect(Bounds);
        if (!r.IsEmpty) dirty = dirty.Union(r);
    }

    public void MarkAllDirty() => dirty = Bounds;

    public void ClearDirty() => dirty = default;

    // ---- pixels ----

    /// <summary>Coordinates outside the picture are clamped to its edge.</summary>
    public Color32 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Writes outside the picture are ignored.</summary>
    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Put((y * Width + x) * 4, c);
        MarkDirty(x, y, 1, 1);
    }

    public void Fill(Color32 c) => Fill(Bounds, c);

    /// <summary>Fills the part of <paramref name="area"/> inside the picture.</summary>
    public void Fill(PixelRect area, Color32 c)
    {
        var r = area.Intersect(Bounds);
        if (r.IsEmpty) return;
        for (int y = r.Y; y < r.YMax; y++)
            for (int x = r.X; x < r.XMax; x++)
                Put((y * Width + x) * 4, c);
        MarkDirty(r.X, r.Y, r.Width, r.Height);
    }

    /// <summary>Copies a block of <paramref name="source"/> to (<paramref name="toX"/>, <paramref name="toY"/>), clipped to both pictures.</summary>
    public void CopyFrom(Picture source, PixelRect from, int toX, int toY)
    {
        ArgumentNullException.ThrowIfNull(source);
        var src = from.Intersect(source.Bounds);
        if (src.IsEmpty) return;
        int dx = toX + (src.X - from.X), dy = toY + (src.Y - from.Y);
        var dst = new PixelRect(dx, dy, src.Width, src.Height).Intersect(Bounds);
        if (dst.IsEmpty) return;
        int sx = src.X + (dst.X - dx), sy = src.Y + (dst.Y - dy);
        if (ReferenceEquals(source, this) && dst.Y > sy)
        {
            for (int row = dst.Height - 1; row >= 0; row--) CopyRow(source, sx, sy + row, dst.X, dst.Y + row, dst.Width);
        }
        else
        {
            for (int row = 0; row < dst.Height; row++) CopyRow(source, sx, sy + row, dst.X, dst.Y + row, dst.Width);
        }
        MarkDirty(dst.X, dst.Y, dst.Width, dst.Height);
    }

    void CopyRow(Picture source, int sx, int sy, int dx, int dy, int width) =>
        Buffer.BlockCopy(source.Pixels, (sy * source.Width + sx) * 4, Pixels, (dy * Width + dx) * 4, width * 4);

    public Picture Clone() => new(Width, Height, (byte[])Pixels.Clone());

    /// <summary>Bilinear sample at normalised coordinates (0..1 across the picture, pixel centres at (i + 0.5) / size).</summary>
    public Color32 GetPixelBilinear(float u, float v)
    {
        float fx = u * Width - 0.5f, fy = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color32 c00 = GetPixel(x0, y0), c10 = GetPixel(x0 + 1, y0), c01 = GetPixel(x0, y0 + 1), c11 = GetPixel(x0 + 1, y0 + 1);
        return new(
            Mix(c00.r, c10.r, c01.r, c11.r, tx, ty),
            Mix(c00.g, c10.g, c01.g, c11.g, tx, ty),
            Mix(c00.b, c10.b, c01.b, c11.b, tx, ty),
            Mix(c00.a, c10.a, c01.a, c11.a, tx, ty));
    }

    static byte Mix(byte a, byte b, byte c, byte d, float tx, float ty)
    {
        float bottom = a + (b - a) * tx, top = c + (d - c) * tx;
        return (byte)Math.Clamp(MathF.Round(bottom + (top - bottom) * ty), 0f, 255f);
    }

    /// <summary>A new picture of the given size, each pixel sampled bilinearly at its centre.</summary>
    public Picture Resized(int width, int height)
    {
        var result = new Picture(width, height);
        for (int y = 0; y < height; y++)
        {
            float v = (y + 0.5f) / height;
            for (int x = 0; x < width; x++)
                result.Put((y * width + x) * 4, GetPixelBilinear((x + 0.5f) / width, v));
        }
        return result;
    }

    void Put(int i, Color32 c)
    {
        Pixels[i] = c.r;
        Pixels[i + 1] = c.g;
        Pixels[i + 2] = c.b;
        Pixels[i + 3] = c.a;
    }

    // ---- PNG ----

    public byte[] EncodePng() => Png.Encode(this);

    /// <summary>Decodes a PNG; anything unreadable, unsupported or beyond the caps throws <see cref="PictureFormatException"/>.</summary>
    public static Picture DecodePng(ReadOnlySpan<byte> png, int maxDimension = DefaultMaxDimension, int maxFileBytes = Png.DefaultMaxFileBytes) =>
        Png.Decode(png, maxDimension, maxFileBytes);

    public static bool TryDecodePng(ReadOnlySpan<byte> png, out Picture? picture)
    {
        try { picture = Png.Decode(png, DefaultMaxDimension, Png.DefaultMaxFileBytes); return true; }
        catch (PictureFormatException) { picture = null; return false; }
    }
}

/// <summary>A picture file that cannot be read: corrupt, unsupported, or too large.</summary>
public sealed class PictureFormatException : FormatException
{
    public PictureFormatException(string message) : base(message) { }
    public PictureFormatException(string message, Exception inner) : base(message, inner) { }
}
