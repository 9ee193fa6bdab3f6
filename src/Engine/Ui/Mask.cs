namespace Brintu.Engine;

/// <summary>Clips drawing and pointer hits of the children to this rect (nested masks intersect).</summary>
public sealed class Mask : Component
{
    /// <summary>Whether the object's own graphic is drawn (it never clips itself).</summary>
    public bool showMaskGraphic { get; set; } = true;

    protected override void OnAttached()
    {
        EnsureRect();
        Owner.uiMask = this;
    }

    protected override void OnDestroyed()
    {
        if (Owner.uiMask == this) Owner.uiMask = null;
    }

    /// <summary>The clip rectangle in screen pixels.</summary>
    public RectF ClipRect => Owner.uiRect!.WorldBounds;
}
