/*
 * OnDraw fits the star to the rect's shorter side and centres it, sending one untextured quad per
 * point. Add builds a ready square rect with the glyph on it.
 */
using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>A five-pointed star filling its rect, drawn as five kites around the centre.</summary>
public sealed class StarGlyph : Graphic
{
    /// <summary>Inner radius as a share of the outer one.</summary>
    public float inner = 0.45f;

    protected override void OnDraw(IRenderer renderer, Color c)
    {
        var corners = rectTransform.GetWorldCorners();
        var centre = (corners.bl + corners.tr) * 0.5f;
        // Outer radius: a 100×60 rect gives 30, and with inner at 0.45 the notches lie 13.5 from
        // the centre.
        float r = MathF.Min(MathF.Abs(corners.tr.X - corners.bl.X), MathF.Abs(corners.tr.Y - corners.bl.Y)) * 0.5f;
        var uv = new RectF(0, 0, 1, 1);
        for (int i = 0; i < 5; i++)
        {
            // Points start at 90° and step by 72°. The notches lie 36° to either side, so one
            // kite's left corner is the next one's right and no gap opens.
            float a = MathF.PI / 2f + i * MathF.Tau / 5f;
            var outer = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            var left = centre + new Vector2(MathF.Cos(a + MathF.PI / 5f), MathF.Sin(a + MathF.PI / 5f)) * r * inner;
            var right = centre + new Vector2(MathF.Cos(a - MathF.PI / 5f), MathF.Sin(a - MathF.PI / 5f)) * r * inner;
            renderer.DrawQuad(new Quad(centre, left, outer, right), null, uv, c);
        }
    }

    /// <summary>
    /// The star itself is never hit, whatever raycastTarget says.
    /// </summary>
    public override bool Raycast(Vector2 screen) => false;

    public static StarGlyph Add(SceneObject parent, string name, Vector2 centre, float size, Color color)
    {
        var r = UiRect.Create(name, parent);
        r.sizeDelta = new Vector2(size, size);
        r.anchoredPosition = centre;
        return r.Owner.AddComponent<StarGlyph>(g => { g.color = color; g.raycastTarget = false; });
    }
}
