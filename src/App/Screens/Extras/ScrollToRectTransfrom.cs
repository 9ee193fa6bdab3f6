using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Screens;

/// <summary>The scroll position that brings an element of a scroll view to a given place of its visible area.</summary>
public static class ScrollCentring
{
    /// <summary>
    /// The normalised scroll position that puts <paramref name="target"/>'s centre at <paramref name="center"/>
    /// (fractions of the visible area; 0.5, 0.5 = middle). An axis that does not scroll, or whose content is
    /// no larger than the view, keeps its current position.
    /// </summary>
    public static Vector2 Target(ScrollView scroll, UiRect area, UiRect target, Vector2 center)
    {
        var view = scroll.Owner.Rect!;
        var p = scroll.normalizedPosition;
        var t = view.ScreenToLocal(target.WorldCenter);
        var m = view.ScreenToLocal(area.WorldCenter);
        float x = p.X, y = p.Y;
        var content = scroll.content;
        if (content != null)
        {
            float hiddenX = content.width - view.width, hiddenY = content.height - view.height;
            // The offset from the area's middle is added: the element ends at `center` of the area
            // (subtracting it would mirror any centre other than the middle, 0.25 ending at 0.75).
            if (scroll.horizontal && hiddenX > 0f)
                x = p.X - (m.X - t.X + (area.width * center.X - area.width / 2f)) / hiddenX;
            if (scroll.vertical && hiddenY > 0f)
                y = p.Y - (m.Y - t.Y + (area.height * center.Y - area.height / 2f)) / hiddenY;
        }
        if (scroll.movementType != MovementType.Unrestricted)
        {
            x = Math.Clamp(x, 0f, 1f);
            y = Math.Clamp(y, 0f, 1f);
        }
        return new Vector2(x, y);
    }

    /// <summary>A mask among the children (inactive ones included), the area a scroll view shows.</summary>
    public static UiRect? FindArea(SceneObject owner) => owner.GetComponentInChildren<Mask>(includeInactive: true)?.Owner.Rect;

    /// <summary>One frame of an eased scroll; false once the scroll has run its length.</summary>
    public static bool Ease(ScrollView? scroll, TweenName tween, float startTime, float duration, Vector2 from, Vector2 to)
    {
        float t = Time.Now - startTime;
        if (scroll == null || t >= duration + 0.1f) return false;
        // Only the axes that scroll are written, so a fixed axis is never nudged.
        if (scroll.horizontal) scroll.horizontalNormalizedPosition = TweeningFunctions.EaseFloat(tween, t, from.X, to.X - from.X, duration);
        if (scroll.vertical) scroll.verticalNormalizedPosition = TweeningFunctions.EaseFloat(tween, t, from.Y, to.Y - from.Y, duration);
        return true;
    }
}

/// <summary>Scrolls a scroll view so that a given element ends at <see cref="center"/> of the visible area.</summary>
public class ScrollToRectTransfrom : Component
{
    public ScrollView? scrollRect;
    public UiRect? maskRectTransform;
    public float duration = 0.45f;
    public float startTime;
    public TweeningFunctions tweeningFunctions = TweeningFunctions.Shared;
    public TweenName tweenName = TweenName.OutCubic;
    public Vector2 fromPosition, toPosition;
    public Vector2 center = new(0.5f, 0.5f);

    bool scrolling;

    protected override void OnCreated()
    {
        maskRectTransform ??= ScrollCentring.FindArea(Owner);
    }

    public void Execute(UiRect target)
    {
        if (scrollRect == null || target == null) return;
        var area = maskRectTransform ?? scrollRect.viewport ?? scrollRect.Owner.Rect!;
        fromPosition = scrollRect.normalizedPosition;
        toPosition = ScrollCentring.Target(scrollRect, area, target, center);
        startTime = Time.Now;
        scrolling = true;
    }

    protected override void OnUpdate()
    {
        if (scrolling) scrolling = ScrollCentring.Ease(scrollRect, tweenName, startTime, duration, fromPosition, toPosition);
    }
}
