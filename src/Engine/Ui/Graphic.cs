using System.Numerics;

namespace Brintu.Engine;

/// <summary>Something drawn in a UI rect; a raycast target catches pointer events.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.White;

    /// <summary>False: the graphic is still drawn but pointers go through it.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>State tint a control applies on top of the colour (hover, pressed, disabled).</summary>
    internal Color tint = Color.White;

    /// <summary>Visibility a control drives without touching the colour (a toggle's check mark).</summary>
    internal float stateAlpha = 1f;

    public UiRect rectTransform => Owner.uiRect!;

    protected override void OnAttached()
    {
        EnsureRect();
        Owner.uiGraphic ??= this;
    }

    protected override void OnDestroyed()
    {
        if (Owner.uiGraphic == this) Owner.uiGraphic = null;
    }

    /// <summary>Colour drawn after tint, state alpha and the alpha of the groups above.</summary>
    internal Color FinalColor(float groupAlpha)
    {
        var c = color * tint;
        return c.WithAlpha(c.a * stateAlpha * groupAlpha);
    }

    internal void Draw(IRenderer renderer, float groupAlpha)
    {
        var c = FinalColor(groupAlpha);
        if (c.a <= 0f) return;
        OnDraw(renderer, c);
    }

    protected abstract void OnDraw(IRenderer renderer, Color color);

    /// <summary>Whether a screen point hits this graphic.</summary>
    public virtual bool Raycast(Vector2 screen) => rectTransform.ContainsScreenPoint(screen);

    /// <summary>World matrix and whether it only scales and moves (no rotation).</summary>
    internal Matrix4x4 World(out bool axisAligned, out float scale)
    {
        var m = rectTransform.WorldMatrix;
        axisAligned = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f;
        scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        return m;
    }
}

/// <summary>Simple: the texture stretched; Filled: part-way (progress); Sliced: corners kept, edges and middle stretched.</summary>
public enum ImageType { Simple, Filled, Sliced }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured or textured rectangle, optionally rounded, optionally filled part-way (progress bars).</summary>
public sealed class Image : Graphic
{
    float fill = 1f;

    public ITexture? texture { get; set; }

    /// <summary>Corner radius in canvas units; rounded drawing stands in for sliced sprites.</summary>
    public float cornerRadius { get; set; }

    public float outlineWidth { get; set; }
    public Color outlineColor { get; set; } = Color.Black;

    public ImageType type { get; set; }
    public FillMethod fillMethod { get; set; }

    /// <summary>0 = from left / bottom / top (radial); 1 = from right / top.</summary>
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;
    public float fillAmount { get => fill; set => fill = Math.Clamp(value, 0f, 1f); }

    /// <summary>Keeps the texture's proportions inside the rect.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Sliced drawing: the texture's border in its pixels (shown at one canvas unit a pixel, shrunk to fit a small rect).</summary>
    public Padding border { get; set; }

    protected override void OnDraw(IRenderer renderer, Color c)
    {
        var m = World(out bool aligned, out float scale);
        var r = rectTransform.rect;
        var uv = new RectF(0, 0, 1, 1);
        if (preserveAspect && texture != null && texture.Width > 0 && texture.Height > 0 && r.width > 0 && r.height > 0)
        {
            float ta = texture.Width / (float)texture.Height, ra = r.width / r.height;
            if (ta > ra) { float h = r.width / ta; r = new RectF(r.x, r.y + (r.height - h) * 0.5f, r.width, h); }
            else { float w = r.height * ta; r = new RectF(r.x + (r.width - w) * 0.5f, r.y, w, r.height); }
        }
        if (type == ImageType.Sliced && texture != null && texture.Width > 0 && texture.Height > 0
            && border.horizontal + border.vertical > 0f)
        {
            DrawSliced(renderer, r, m, c);
            return;
        }
        if (type == ImageType.Filled)
        {
            if (fill <= 0f) return;
            switch (fillMethod)
            {
                case FillMethod.Horizontal:
                    {
                        float w = r.width * fill;
                        if (fillOrigin == 1) { r = new RectF(r.xMax - w, r.y, w, r.height); uv = new RectF(1 - fill, 0, fill, 1); }
                        else { r = new RectF(r.x, r.y, w, r.height); uv = new RectF(0, 0, fill, 1); }
                        break;
                    }
                case FillMethod.Vertical:
                    {
                        float h = r.height * fill;
                        if (fillOrigin == 1) { r = new RectF(r.x, r.yMax - h, r.width, h); uv = new RectF(0, 1 - fill, 1, fill); }
                        else { r = new RectF(r.x, r.y, r.width, h); uv = new RectF(0, 0, 1, fill); }
                        break;
                    }
                default:
                    {
                        var centre = Vector2.Transform(r.center, m);
                        float radius = MathF.Min(r.width, r.height) * 0.5f * scale;
                        float sweep = 360f * fill;
                        if (fillClockwise) renderer.DrawSector(centre, radius, 0f, sweep, c);
                        else renderer.DrawSector(centre, radius, 360f - sweep, 360f, c);
                        return;
                    }
            }
        }
        if (texture == null && aligned && (cornerRadius > 0f || outlineWidth > 0f))
        {
            var b = UiRect.Bounds(UiRect.CornersOf(r, m));
            float radius = MathF.Min(cornerRadius * scale, MathF.Min(b.width, b.height) * 0.5f);
            renderer.DrawRoundedRect(b, radius, c);
            if (outlineWidth > 0f)
            {
                var oc = outlineColor;
                renderer.DrawRoundedRectOutline(b, radius, outlineWidth * scale, oc.WithAlpha(oc.a * c.a / MathF.Max(color.a, 1e-6f)));
            }
            return;
        }
        if (texture == null && (cornerRadius > 0f || outlineWidth > 0f))
        {
            // Turned: renderers fill only upright rounded rects, so build it from thin quads.
            float radius = MathF.Min(cornerRadius, MathF.Min(r.width, r.height) * 0.5f);
            FillRoundedTurned(renderer, r, m, radius, c);
            if (outlineWidth > 0f)
            {
                var oc = outlineColor;
                OutlineRoundedTurned(renderer, r, m, radius, outlineWidth, oc.WithAlpha(oc.a * c.a / MathF.Max(color.a, 1e-6f)));
            }
            return;
        }
        renderer.DrawQuad(UiRect.CornersOf(r, m), texture, uv, c);
    }

    void DrawSliced(IRenderer renderer, RectF r, in Matrix4x4 m, Color c)
    {
        var b = border;
        float tw = texture!.Width, th = texture.Height;
        // Borders wider than the rect shrink together, so the corners never overlap.
        float kx = b.horizontal > r.width && b.horizontal > 0f ? r.width / b.horizontal : 1f;
        float ky = b.vertical > r.height && b.vertical > 0f ? r.height / b.vertical : 1f;
        Span<float> xs = stackalloc float[4] { r.x, r.x + b.left * kx, r.xMax - b.right * kx, r.xMax };
        Span<float> ys = stackalloc float[4] { r.y, r.y + b.bottom * ky, r.yMax - b.top * ky, r.yMax };
        Span<float> us = stackalloc float[4] { 0f, b.left / tw, 1f - b.right / tw, 1f };
        Span<float> vs = stackalloc float[4] { 0f, b.bottom / th, 1f - b.top / th, 1f };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0f || ys[j + 1] - ys[j] <= 0f) continue;
                var cell = new RectF(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                renderer.DrawQuad(UiRect.CornersOf(cell, m), texture, new RectF(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]), c);
            }
    }

    const int ArcSegments = 6;
    static readonly RectF FullUv = new(0, 0, 1, 1);

    // The arc points' directions, worked out once: turned icons draw a few hundred of them every frame.
    static readonly Vector2[] ArcDirections = MakeArcDirections();

    static Vector2[] MakeArcDirections()
    {
        var d = new Vector2[4 * (ArcSegments + 1)];
        for (int i = 0; i < d.Length; i++)
        {
            int corner = i / (ArcSegments + 1), k = i % (ArcSegments + 1);
            float a = (corner * 90f - 90f + 90f * k / ArcSegments) * (MathF.PI / 180f);
            d[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return d;
    }

    /// <summary>Point <paramref name="i"/> of 4 × (ArcSegments + 1) around a rounded rect, counter-clockwise from the bottom-right arc.</summary>
    static Vector2 RoundedPoint(RectF r, float radius, int i)
    {
        int corner = i / (ArcSegments + 1);
        float cx = corner is 0 or 1 ? r.xMax - radius : r.x + radius;
        float cy = corner is 1 or 2 ? r.yMax - radius : r.y + radius;
        var d = ArcDirections[i];
        return new Vector2(cx + radius * d.X, cy + radius * d.Y);
    }

    static void FillRoundedTurned(IRenderer renderer, RectF r, in Matrix4x4 m, float radius, Color c)
    {
        const int n = 4 * (ArcSegments + 1);
        var centre = Vector2.Transform(r.center, m);
        var first = Vector2.Transform(RoundedPoint(r, radius, 0), m);
        var prev = first;
        for (int i = 1; i <= n; i++)
        {
            var p = i == n ? first : Vector2.Transform(RoundedPoint(r, radius, i), m);
            // A triangle as a quad with two equal corners.
            renderer.DrawQuad(new Quad(centre, prev, p, p), null, FullUv, c);
            prev = p;
        }
    }

    static void OutlineRoundedTurned(IRenderer renderer, RectF r, in Matrix4x4 m, float radius, float thickness, Color c)
    {
        const int n = 4 * (ArcSegments + 1);
        float t = MathF.Min(thickness, MathF.Min(r.width, r.height) * 0.5f);
        var inner = new RectF(r.x + t, r.y + t, r.width - 2f * t, r.height - 2f * t);
        float innerRadius = MathF.Max(0f, radius - t);
        var o0 = Vector2.Transform(RoundedPoint(r, radius, 0), m);
        var i0 = Vector2.Transform(RoundedPoint(inner, innerRadius, 0), m);
        Vector2 po = o0, pi = i0;
        for (int i = 1; i <= n; i++)
        {
            var o = i == n ? o0 : Vector2.Transform(RoundedPoint(r, radius, i), m);
            var a = i == n ? i0 : Vector2.Transform(RoundedPoint(inner, innerRadius, i), m);
            renderer.DrawQuad(new Quad(pi, po, o, a), null, FullUv, c);
            po = o; pi = a;
        }
    }
}

/// <summary>A texture shown through a uv window (pictures, video frames).</summary>
public sealed class RawImage : Graphic
{
    public ITexture? texture { get; set; }

    /// <summary>Part of the texture shown, in 0..1 with v up.</summary>
    public RectF uvRect { get; set; } = new(0, 0, 1, 1);

    protected override void OnDraw(IRenderer renderer, Color c)
    {
        var m = World(out _, out _);
        renderer.DrawQuad(UiRect.CornersOf(rectTransform.rect, m), texture, uvRect, c);
    }
}
