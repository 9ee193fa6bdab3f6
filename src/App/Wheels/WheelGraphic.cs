using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Wheels;

/// <summary>A drawn part of the wheel: it takes no taps and is laid out as a disc in its rect.</summary>
public abstract class WheelGraphic : Graphic
{
    protected override void OnAttached()
    {
        base.OnAttached();
        raycastTarget = false;
    }

    /// <summary>The rect's world matrix, with the centre and radius of the largest disc inside the rect, in screen pixels.</summary>
    protected Matrix4x4 Disc(out Vector2 centre, out float radius)
    {
        var m = rectTransform.WorldMatrix;
        var rect = rectTransform.rect;
        centre = Vector2.Transform(rect.center, m);
        radius = MathF.Min(rect.width, rect.height) * 0.5f * WheelArtwork.ScaleOf(m);
        return m;
    }
}
