using System.Numerics;

namespace Brintu.Engine;

/// <summary>How a position in pixels is made whole.</summary>
public enum PixelRounding { None = 0, Round = 1, Ceil = 2, Floor = 3 }

/// <summary>World positions in units of <c>pixelsPerUnit</c> pixels, snapped to whole pixels.</summary>
public static class PixelSnap
{
    /// <summary><paramref name="value"/> made whole; Round goes to the nearest, ties to even.</summary>
    public static float Process(float value, PixelRounding mode) => mode switch
    {
        PixelRounding.Round => MathF.Round(value, MidpointRounding.ToEven),
        PixelRounding.Ceil => MathF.Ceiling(value),
        PixelRounding.Floor => MathF.Floor(value),
        _ => value,
    };

    /// <summary>A world coordinate moved onto the pixel grid.</summary>
    public static float Snap(float world, int pixelsPerUnit, PixelRounding mode = PixelRounding.Round) =>
        pixelsPerUnit <= 0 ? world : Process(world * pixelsPerUnit, mode) / pixelsPerUnit;

    public static Vector2 Snap(Vector2 world, int pixelsPerUnit, PixelRounding mode = PixelRounding.Round) =>
        new(Snap(world.X, pixelsPerUnit, mode), Snap(world.Y, pixelsPerUnit, mode));

    /// <summary>
    /// The offset of a parallax layer for a camera at <paramref name="cameraPixels"/>: a speed of 1 moves with
    /// the world, below 1 lags behind (far away), in whole pixels so the art never shimmers.
    /// </summary>
    public static Vector2 ParallaxOffset(Vector2 cameraPixels, Vector2 speed, int pixelsPerUnit)
    {
        float p = pixelsPerUnit <= 0 ? 1f : pixelsPerUnit;
        return new Vector2(-MathF.Floor(cameraPixels.X * (speed.X - 1f)) / p, MathF.Floor(cameraPixels.Y * (speed.Y - 1f)) / p);
    }
}

/// <summary>A picture cut from a texture: the texture and the uv rectangle (v up) of the cut.</summary>
public readonly record struct Sprite(ITexture? Texture, RectF Uv)
{
    /// <summary>
    /// Cuts the <paramref name="width"/> × <paramref name="height"/> pixels whose top-left corner is
    /// (<paramref name="x"/>, <paramref name="y"/>) counted from the picture's top-left, as an artist reads a sheet.
    /// </summary>
    public static Sprite Cut(ITexture texture, int x, int y, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(texture);
        float w = texture.Width, h = texture.Height;
        if (w <= 0f || h <= 0f) return new Sprite(texture, new RectF(0, 0, 1, 1));
        return new Sprite(texture, new RectF(x / w, (h - y - height) / h, width / w, height / h));
    }

    /// <summary>Cell <paramref name="index"/> of a sheet of equal cells, row by row from the top-left.</summary>
    public static Sprite Cell(ITexture texture, int index, int cellWidth, int cellHeight, int perRow, int startX = 0, int startY = 0, int spacingX = 0, int spacingY = 0)
    {
        if (perRow <= 0) perRow = 1;
        int col = index % perRow, row = index / perRow;
        return Cut(texture, startX + (cellWidth + spacingX) * col, startY + (cellHeight + spacingY) * row, cellWidth, cellHeight);
    }
}

/// <summary>
/// A 2D camera for pixel art: world units of <see cref="PixelsPerUnit"/> art pixels, each art pixel drawn as
/// <see cref="Zoom"/> × <see cref="Zoom"/> screen pixels. The camera's position is snapped to the art's
/// pixel grid before projecting, so tiles stay aligned and edges never shimmer as it moves.
/// </summary>
public sealed class PixelPerfectCamera2D
{
    public Vector2 Position;
    public int PixelsPerUnit = 16;
    public float Zoom = 2f;
    /// <summary>The screen rectangle (pixels, origin bottom-left) the camera draws into.</summary>
    public RectF Viewport = new(0, 0, 1080, 1920);

    /// <summary>Screen pixels per world unit.</summary>
    public float Scale => PixelsPerUnit * Zoom;

    /// <summary>Half the view's height in world units.</summary>
    public float HalfHeight => Viewport.height / (2f * Scale);
    public float HalfWidth => Viewport.width / (2f * Scale);

    /// <summary>The position actually used: whole art pixels.</summary>
    public Vector2 SnappedPosition => PixelSnap.Snap(Position, PixelsPerUnit);

    /// <summary>Where a world point lands on the screen; whole screen pixels when the zoom is whole.</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var c = Viewport.center;
        var rel = (world - SnappedPosition) * Scale;
        return new Vector2(MathF.Round(c.X + rel.X), MathF.Round(c.Y + rel.Y));
    }

    public Vector2 ScreenToWorld(Vector2 screen) => SnappedPosition + (screen - Viewport.center) / Scale;

    /// <summary>The world rectangle in view.</summary>
    public RectF VisibleWorld
    {
        get
        {
            var p = SnappedPosition;
            return new RectF(p.X - HalfWidth, p.Y - HalfHeight, HalfWidth * 2f, HalfHeight * 2f);
        }
    }

    /// <summary>The quad of a world rectangle (min corner, size), snapped to screen pixels.</summary>
    public Quad Project(Vector2 min, Vector2 size)
    {
        var a = WorldToScreen(min);
        var b = WorldToScreen(min + size);
        return new Quad(a, new Vector2(a.X, b.Y), b, new Vector2(b.X, a.Y));
    }
}
