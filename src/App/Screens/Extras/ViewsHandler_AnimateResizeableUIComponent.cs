using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Screens;

/// <summary>A container that grows with its content: when its own width changes, the parent follows in 0.3 s.</summary>
public class ViewsHandler_AnimateResizeableUIComponent : Component
{
    public float prevWidth;
    public UiRect? currentRect;
    public UiRect? parentRect;

    public const float ExtraWidth = 160f, Height = 145f, Seconds = 0.3f;

    Tween tween;
    float tweenWidth = float.NaN;

    protected override void OnStart()
    {
        currentRect ??= Rect;
        if (currentRect != null) prevWidth = currentRect.width;
    }

    protected override void OnAfterUpdate()
    {
        if (currentRect == null || parentRect == null) return;
        float width = currentRect.width;
        if (MathF.Abs(width - prevWidth) <= float.Epsilon) return;
        // One tween per new width: restarting it every frame would never let it finish.
        if (!tween.IsDone && width == tweenWidth) return;
        tween.Stop();
        tweenWidth = width;
        tween = UiTween.Size(this, parentRect, new Vector2(width + ExtraWidth, Height), Seconds, TweenName.OutQuad, Arrived);
    }

    void Arrived()
    {
        if (currentRect != null) prevWidth = currentRect.width;
    }
}
