using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Tickets;

/// <summary>
/// The stamp brush of the scratch card: stamps a small picture into a working copy of the active canvas,
/// blending its colour in or using its alpha to erase, and sends only the changed rectangle to the canvas
/// texture once per brush call.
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
        byte[] src = stamp.Pixels;
        for (int x = x0; x < x1; x++)
        {
            int i = x - (int)firstX;
            for (int y = y0; y < y1; y++)
            {
                int s = (i + (y - (int)firstY) * stamp.Width) * 4;
                ChangePixel(canvas, x, y, new Color(src[s] / 255f, src[s + 1] / 255f, src[s + 2] / 255f, src[s + 3] / 255f));
            }
        }
        canvas.MarkDirty(x0, y0, x1 - x0, y1 - y0);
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

    /// <summary>Copies the changed part of the working pixels into the canvas and uploads just that rectangle.</summary>
    public void ApplyMarkedPixelChanges()
    {
        var canvas = activeCanvasTexture;
        var work = activeCanvasColors;
        if (canvas == null || work == null || work.DirtyRect is not { } r) return;
        if (work.Width == canvas.width && work.Height == canvas.height)
            canvas.picture.CopyFrom(work, r, r.X, r.Y);
        work.ClearDirty();
        canvas.Upload();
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
