using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Wheels;

/// <summary>The still pointer above the wheel: a dark arrow head rimmed in gold, pointing down at the top sector.</summary>
public sealed class WheelPointer : WheelGraphic
{
    protected override void OnDraw(IRenderer renderer, Color c)
    {
        var m = rectTransform.WorldMatrix;
        float scale = WheelArtwork.ScaleOf(m);
        var r = rectTransform.rect;
        var tl = Vector2.Transform(new Vector2(r.x, r.yMax), m);
        var tr = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var tip = Vector2.Transform(new Vector2(r.center.X, r.y), m);
        var top = (tl + tr) * 0.5f;
        float border = MathF.Max(2f, r.width * 0.07f * scale);
        var down = Vector2.Normalize(tip - top);
        var side = Vector2.Normalize(tr - tl);

        // Outline: the same triangle grown by the border.
        var oTip = tip + down * border * 1.6f;
        var oTl = tl - side * border - down * border;
        var oTr = tr + side * border - down * border;
        // Dark on gold stands out over every sector colour, the gold prize sector included.
        renderer.DrawQuad(new Quad(oTip, oTl, oTr, oTip), null, new RectF(0, 0, 1, 1), WheelArtwork.Fade(Palette.Gold, c));
        renderer.DrawQuad(new Quad(tip, tl, tr, tip), null, new RectF(0, 0, 1, 1), WheelArtwork.Fade(Palette.Ink, c));
        // A stud where the pointer is fixed, inside its own rect.
        float stud = r.width * 0.18f * scale;
        WheelArtwork.DrawCircle(renderer, top + down * (stud + border), stud, WheelArtwork.Fade(Palette.Gold, c));
    }
}
