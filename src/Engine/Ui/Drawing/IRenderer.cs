using System.Numerics;

namespace Brintu.Engine;

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2 }

/// <summary>An axis-aligned rectangle; x grows right and y grows up.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>Four corners: bottom-left, top-left, top-right, bottom-right.</summary>
public struct Quad
{
    public Vector2 bl, tl, tr, br;
    public Quad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br) { this.bl = bl; this.tl = tl; this.tr = tr; this.br = br; }
}

/// <summary>A GPU texture made from a picture (or a null texture on the headless host).</summary>
public interface ITexture
{
    int Width { get; }
    int Height { get; }
    bool IsValid { get; }
}

/// <summary>Text measurement; the headless host uses a deterministic approximation.</summary>
public interface IFontMetrics
{
    /// <summary>Width and height of a single line of text at the given pixel size.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float size, FontStyle style);
    float LineHeight(float size);
}

/// <summary>
/// What the UI toolkit draws with. All coordinates are screen pixels with the origin at the bottom-left
/// and y up (the UI's world space: the canvas root is scaled and offset into the window, letterboxed);
/// the renderer only flips y for the window. Sizes (radius, text size) are screen pixels too.
/// </summary>
public interface IRenderer
{
    IFontMetrics Metrics { get; }

    /// <summary>A textured (or, with a null texture, solid) quad of any rotation; uv in 0..1, v up.</summary>
    void DrawQuad(in Quad quad, ITexture? texture, RectF uv, Color tint);

    /// <summary>A filled axis-aligned rectangle with rounded corners (radius in pixels).</summary>
    void DrawRoundedRect(RectF rect, float radius, Color color);

    void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color);

    /// <summary>A filled circle sector from start to end degrees (0 = up, clockwise) — wheels and pies.</summary>
    void DrawSector(Vector2 center, float radius, float startDeg, float endDeg, Color color);

    /// <summary>One line of text; <paramref name="topLeft"/> is the top-left corner of the line box.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, FontStyle style);

    /// <summary>
    /// One line of text turned <paramref name="degrees"/> counter-clockwise about <paramref name="topLeft"/>
    /// (labels on a spinning wheel); renderers that cannot turn text draw it upright.
    /// </summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, FontStyle style, float degrees) =>
        DrawText(text, topLeft, size, color, style);

    /// <summary>Clip to the intersection of the current clip and the rectangle until PopClip.</summary>
    void PushClip(RectF rect);
    void PopClip();

    /// <summary>A texture with the picture's size and pixels (v = 0 is the picture's bottom row).</summary>
    ITexture CreateTexture(Picture picture);

    /// <summary>Uploads only the given pixel rectangle (x, y from the bottom-left) of the picture to its texture.</summary>
    void UpdateTexture(ITexture texture, Picture picture, int x, int y, int width, int height);

    void DestroyTexture(ITexture texture);
}
