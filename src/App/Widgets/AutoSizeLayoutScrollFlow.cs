using System.Collections;
using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>
/// Stacks the active children of the content top to bottom (or left to right) with pads and spacing and
/// can size the content to the stack. Children are placed by their pivot under a top (or left) anchor.
/// </summary>
public sealed class AutoSizeLayoutScrollFlow : Component
{
    public const string NotInLayout = "NotInLayout";

    public bool isLoopUpdate;
    public bool isVertical = true;
    public bool isResizeSelf = true;
    public float topPad;
    public float bottomPad;
    public float leftPad;
    public float rightPad;
    public float spacing;
    public int repeatFrames = 2;

    Routine? repeatRoutine;

    protected override void OnAttached()
    {
        if (Owner.Rect == null) Owner.AddComponent<UiRect>();
    }

    protected override void OnUpdate()
    {
        if (isLoopUpdate) Layout(false);
    }

    /// <summary>Lays out now; with <paramref name="repeat"/> also on the following <see cref="repeatFrames"/> frames.</summary>
    public void UpdateLayout(bool repeat, bool recursive)
    {
        Layout(recursive);
        if (!repeat) return;
        StopRoutine(repeatRoutine);
        repeatRoutine = null;
        if (Owner.ActiveInHierarchy) repeatRoutine = StartRoutine(Repeat(recursive));
    }

    IEnumerator Repeat(bool recursive)
    {
        for (int i = 0; i < repeatFrames; i++)
        {
            yield return null;
            Layout(recursive);
        }
    }

    void Layout(bool recursive)
    {
        var own = Rect;
        if (own == null) return;
        float offset = isVertical ? topPad : leftPad;
        bool any = false;
        for (int i = 0; i < Owner.ChildCount; i++)
        {
            var child = Owner.GetChild(i);
            if (!InLayout(child)) continue;
            var r = child.Rect!;
            if (recursive) child.GetComponent<AutoSizeLayoutScrollFlow>()?.Layout(true);
            if (isVertical)
            {
                float h = r.height;
                var a = new Vector2(r.anchorMin.X, 1f);
                if (r.anchorMin.Y != 1f || r.anchorMax.Y != 1f) r.SetAnchors(a, new Vector2(r.anchorMax.X, 1f));
                r.anchoredPosition = new Vector2(leftPad - rightPad, -(offset + h * (1f - r.pivot.Y)));
                offset += h + spacing;
            }
            else
            {
                float w = r.width;
                if (r.anchorMin.X != 0f || r.anchorMax.X != 0f) r.SetAnchors(new Vector2(0f, r.anchorMin.Y), new Vector2(0f, r.anchorMax.Y));
                r.anchoredPosition = new Vector2(offset + w * r.pivot.X, bottomPad - topPad);
                offset += w + spacing;
            }
            any = true;
        }
        if (!isResizeSelf) return;
        if (any) offset -= spacing;
        if (isVertical) own.SetSize(1, offset + bottomPad);
        else own.SetSize(0, offset + rightPad);
    }

    /// <summary>Active children with a rect, not named "NotInLayout" and not about to be destroyed.</summary>
    public static bool InLayout(SceneObject child) =>
        child.ActiveSelf && !child.IsDestroyPending && !child.IsDestroyed && child.Rect != null && child.Name != NotInLayout;
}
