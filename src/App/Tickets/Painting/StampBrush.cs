using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Tickets;

/// <summary>
/// The stamp brush of the scratch card: stamps a small picture into a working copy of the active canvas,
/// blending its colour in or using its alpha to erase; the changed rectangles of a frame's brush calls go to
/// the canvas texture in one upload before the frame is drawn.
/// </summary>
public sealed class StampBrush
{
    /// <summary>True: stamping erases alpha; false: stamping paints colour.</summary>
    public bool erasor = true;
    public CanvasTexture? activeCanvasTexture;
    /// <summary>Working pixels of the active canvas; their changed region is what the next apply copies.</summary>
    public Picture? activeCanvasColors;
    public int activeStampWidth, activeStampHeight;
    public Picture? activeStampColors;
    public Color tintColor = Color.White;
    /// <summary>Not used by the stamp brush.</summary>
    public int penWidth = 20;
    public Action<Vector2>? currentBrush;
    public Vector2 previousDragPosition;

    readonly Action<Vector2> penBrush;

    public StampBrush() => penBrush = PenBrush;

    /// <summary>
    /// Makes <paramref name="canvas"/> the one being written, its working pixels loaded from
    /// <paramref name="source"/> (same size) or, without one, from the canvas itself.
    /// </summary>
    public void ActivateCanvas(CanvasTexture canvas, Picture? source = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        source ??= canvas.picture;
        if (source.Width != canvas.width || source.Height != canvas.height)
            throw new ArgumentException("the source image must have the canvas's size", nameof(source));
        activeCanvasTexture = canvas;
        var work = activeCanvasColors;
        if (work == null || work.Width != canvas.width || work.Height != canvas.height)
            work = activeCanvasColors = new Picture(canvas.width, canvas.height);
        Buffer.BlockCopy(source.Pixels, 0, work.Pixels, 0, work.Pixels.Length);
        // From a background, every pixel may differ from the texture; from the canvas itself, none does.
        if (ReferenceEquals(source, canvas.picture)) work.ClearDirty(); else work.MarkAllDirty();
    }

    /// <summary>The stamp becomes the picture's size and pixels; null leaves no stamp.</summary>
    public void SetStamp(Picture? texture)
    {
        activeStampColors = texture;
        activeStampWidth = texture?.Width ?? 0;
        activeStampHeight = texture?.Height ?? 0;
    }

    public void SetStamp(CanvasTexture? texture) => SetStamp(texture?.picture);

    /// <summary>Writes the stamp centred on a pixel position; what sticks out of the canvas is dropped, never wrapped.</summary>
    public void MarkPixelsToStamp(Vector2 center)
    {
        var stamp = activeStampColors;
        var canvas = activeCanvasColors;
        if (activeStampWidth < 1 || stamp == null || canvas == null) return;
        int sw = Math.Min(activeStampWidth, stamp.Width), sh = Math.Min(activeStampHeight, stamp.Height);
        if (sh < 1) return;
        // Conversions truncate toward zero.
        long firstX = (long)(int)center.X - (int)(activeStampWidth * 0.5);
        long firstY = (long)(int)center.Y - (int)(activeStampHeight * 0.5);
        // Clipped to the canvas in 64 bits: far-off centres cannot overflow back into range.
        int x0 = (int)Math.Max(firstX, 0), x1 = (int)Math.Min(firstX + sw, canvas.Width);
        int y0 = (int)Math.Max(firstY, 0), y1 = (int)Math.Min(firstY + sh, canvas.Height);
        if (x0 >= x1 || y0 >= y1) return;
        PrepareTables();
        byte[] src = stamp.Pixels, dst = canvas.Pixels;
        int rowPixels = x1 - x0;
        // Row by row over both row-major pictures, in bytes: the per-alpha tables hold what the blend
        // of each stamp alpha with the tint gives, so no pixel needs a float.
        for (int y = y0; y < y1; y++)
        {
            int s = ((y - (int)firstY) * stamp.Width + (x0 - (int)firstX)) * 4;
            int d = (y * canvas.Width + x0) * 4;
            if (erasor && tablesTint.a == 1f) EraseRowOpaque(src.AsSpan(s, rowPixels * 4), dst.AsSpan(d, rowPixels * 4));
            else if (erasor) EraseRow(src.AsSpan(s, rowPixels * 4), dst.AsSpan(d, rowPixels * 4), eraseCap);
            else PaintRow(src.AsSpan(s, rowPixels * 4), dst.AsSpan(d, rowPixels * 4), paintWeight, tintR, tintG, tintB);
        }
        canvas.MarkDirty(x0, y0, x1 - x0, y1 - y0);
    }

    // What each stamp alpha (0..255) does under the current tint: the highest alpha erasing leaves, and the
    // weight (0..255) painting gives the stamp's colour, which is also the lowest alpha painting leaves; and
    // the stamp's colour channels under the tint. Made again only when the tint changes.
    readonly byte[] eraseCap = new byte[256], paintWeight = new byte[256];
    readonly byte[] tintR = new byte[256], tintG = new byte[256], tintB = new byte[256];
    Color tablesTint;
    bool tablesMade;

    void PrepareTables()
    {
        var tint = tintColor;
        if (tablesMade && tint == tablesTint) return;
        tablesMade = true;
        tablesTint = tint;
        for (int v = 0; v < 256; v++)
        {
            float s = v / 255f * tint.a;
            if (float.IsNaN(s)) s = 0f; // an unreadable alpha changes nothing
            eraseCap[v] = ToByte(1f - s);
            paintWeight[v] = ToByte(s);
            tintR[v] = ToByte(v / 255f * tint.r);
            tintG[v] = ToByte(v / 255f * tint.g);
            tintB[v] = ToByte(v / 255f * tint.b);
        }
    }

    // Per pixel (r, g, b, a in memory): r, g and b set, so a byte minimum leaves the colours alone.
    static readonly Vector<byte> ColourBytes = Vector.AsVectorByte(new Vector<uint>(0x00FFFFFFu));

    /// <summary>
    /// Erasing at a full tint alpha: each alpha becomes at most 255 minus the stamp's, many pixels at a
    /// time as one byte minimum of the canvas and the stamp's complement with its colour bytes set.
    /// </summary>
    static void EraseRowOpaque(ReadOnlySpan<byte> stamp, Span<byte> canvas)
    {
        int i = 0;
        if (BitConverter.IsLittleEndian && Vector.IsHardwareAccelerated)
        {
            int step = Vector<byte>.Count;
            var colours = ColourBytes;
            for (; i + step <= canvas.Length; i += step)
            {
                var c = new Vector<byte>(canvas.Slice(i, step));
                var cap = Vector.OnesComplement(new Vector<byte>(stamp.Slice(i, step))) | colours;
                Vector.Min(c, cap).CopyTo(canvas.Slice(i, step));
            }
        }
        for (i += 3; i < canvas.Length; i += 4)
        {
            byte cap = (byte)(255 - stamp[i]);
            if (canvas[i] > cap) canvas[i] = cap;
        }
    }

    /// <summary>Erasing lowers each alpha to what the stamp leaves and never raises one; colours stay.</summary>
    static void EraseRow(ReadOnlySpan<byte> stamp, Span<byte> canvas, byte[] cap)
    {
        for (int i = 3; i < canvas.Length; i += 4)
        {
            byte c = cap[stamp[i]];
            if (canvas[i] > c) canvas[i] = c;
        }
    }

    /// <summary>
    /// Painting moves each colour towards the tinted stamp colour by the stamp's weight (rounded to the
    /// nearest byte: x / 255 rounded is (x + 127) / 255 here, as no x is a half away) and raises alpha to it.
    /// </summary>
    static void PaintRow(ReadOnlySpan<byte> stamp, Span<byte> canvas, byte[] weight, byte[] tr, byte[] tg, byte[] tb)
    {
        for (int i = 0; i + 3 < canvas.Length; i += 4)
        {
            int w = weight[stamp[i + 3]];
            if (w == 0) continue;
            int keep = 255 - w;
            canvas[i] = (byte)((canvas[i] * keep + tr[stamp[i]] * w + 127) / 255);
            canvas[i + 1] = (byte)((canvas[i + 1] * keep + tg[stamp[i + 1]] * w + 127) / 255);
            canvas[i + 2] = (byte)((canvas[i + 2] * keep + tb[stamp[i + 2]] * w + 127) / 255);
            if (canvas[i + 3] < w) canvas[i + 3] = (byte)w;
        }
    }

    /// <summary>Blends (paint mode) or erases (erase mode) one canvas pixel; pixels outside the canvas are skipped.</summary>
    public void MarkPixelToChange(int x, int y, Color color)
    {
        var canvas = activeCanvasColors;
        // Both coordinates are checked: x past an edge would otherwise land on the neighbouring row.
        if (canvas == null || (uint)x >= (uint)canvas.Width || (uint)y >= (uint)canvas.Height) return;
        ChangePixel(canvas, x, y, color);
        canvas.MarkDirty(x, y, 1, 1);
    }

    void ChangePixel(Picture canvas, int x, int y, Color color)
    {
        byte[] p = canvas.Pixels;
        int i = (x + y * canvas.Width) * 4;
        float r = p[i] / 255f, g = p[i + 1] / 255f, b = p[i + 2] / 255f, a = p[i + 3] / 255f;
        var tint = tintColor;
        float s = color.a * tint.a;
        if (float.IsNaN(s)) s = 0f; // an unreadable alpha changes nothing
        if (erasor)
        {
            a = MathF.Min(a, 1f - s);
        }
        else
        {
            float f = Math.Clamp(s, 0f, 1f);
            r += (color.r * tint.r - r) * f;
            g += (color.g * tint.g - g) * f;
            b += (color.b * tint.b - b) * f;
            a = MathF.Max(a, s);
        }
        p[i] = ToByte(r);
        p[i + 1] = ToByte(g);
        p[i + 2] = ToByte(b);
        p[i + 3] = ToByte(a);
    }

    /// <summary>Clamped to 0..1, scaled to 255, rounded to nearest with ties to even.</summary>
    internal static byte ToByte(float v)
    {
        if (float.IsNaN(v)) return 0;
        return (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
    }

    /// <summary>Copies the changed part of the working pixels into the canvas; the texture takes the frame's changes before drawing.</summary>
    public void ApplyMarkedPixelChanges()
    {
        var canvas = activeCanvasTexture;
        var work = activeCanvasColors;
        if (canvas == null || work == null || work.DirtyRect is not { } r) return;
        if (work.Width == canvas.width && work.Height == canvas.height)
            canvas.picture.CopyFrom(work, r, r.X, r.Y);
        work.ClearDirty();
        canvas.UploadBeforeDraw();
    }

    public void SetPenBrush() => currentBrush = penBrush;

    public void PenBrush(Vector2 pixel)
    {
        MarkPixelsToStamp(pixel);
        ApplyMarkedPixelChanges();
        previousDragPosition = pixel;
    }

    /// <summary>A normalised point (0..1 across the canvas) in pixels of the active canvas.</summary>
    public Vector2 PointToPixelPosition(Vector2 point)
    {
        var c = activeCanvasTexture;
        return c == null ? Vector2.Zero : new Vector2(point.X * c.width, point.Y * c.height);
    }

    /// <summary>Maps a touch to a pixel of the active canvas through the camera ray (see <see cref="CanvasTouch"/>).</summary>
    public bool TryTouchToPixel(Camera? cam, Vector2 screen, Transform space, out Vector3 local, out Vector2 pixel)
    {
        pixel = default;
        var c = activeCanvasTexture;
        if (c == null || !CanvasTouch.TryHit(cam, screen, space, out local, out _)) { local = default; return false; }
        pixel = CanvasTouch.LocalToPixel(local, c.width, c.height);
        return true;
    }
}
