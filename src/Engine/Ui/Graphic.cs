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

public enum ImageType { Simple, Filled }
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
        renderer.DrawQuad(UiRect.CornersOf(r, m), texture, uv, c);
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
