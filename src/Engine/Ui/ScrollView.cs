/*
 * Scrolls a content rect inside a viewport by writing the content's anchoredPosition. Pointer
 * handlers and the normalized setters move the content at once, while OnAfterUpdate runs the glide
 * and the elastic return and raises onValueChanged. They share viewBounds and contentBounds, which
 * match only the position at the last UpdateBounds, so each path refreshes them before asking
 * CalculateOffset for an edge correction. OnBeginDrag must come before OnDrag, since it records
 * the start points a drag is measured from.
 */
using System.Numerics;

namespace Brintu.Engine;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Moves a content rect inside a viewport by dragging and the mouse wheel, with inertia and elastic or
/// clamped ends. Normalized position: 0 = left / bottom end, 1 = right / top end.
/// </summary>
public sealed class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// velocityV is in anchored units per second and pointerStart in the viewport's local space.
    /// lastSet is the position this class last wrote, or read at drag start, so OnDrag can tell
    /// when other code moved the content.
    /// </summary>
    Vector2 velocityV, pointerStart, contentStart, lastSet, prevPosition;
    bool dragging, scrolling, hasPrev;
    RectF viewBounds, contentBounds, prevView, prevContent;

    public UiRect? content { get; set; }

    /// <summary>The visible area (defaults to this object's rect).</summary>
    public UiRect? viewport { get; set; }

    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the velocity kept per second.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 60f;

    public EventSlot<Vector2> onValueChanged { get; set; } = new();

    public Vector2 velocity { get => velocityV; set => velocityV = value; }
    public bool isDragging => dragging;

    protected override void OnAttached() => EnsureRect();

    UiRect View => viewport ?? Owner.uiRect!;

    public void StopMovement() => velocityV = Vector2.Zero;

    // ---- bounds ----

    void UpdateBounds()
    {
        var view = View;
        viewBounds = view.rect;
        if (content == null) { contentBounds = viewBounds; return; }
        Matrix4x4.Invert(view.WorldMatrix, out var inv);
        var m = content.WorldMatrix * inv;
        var b = UiRect.Bounds(UiRect.CornersOf(content.rect, m));
        var size = new Vector2(b.width, b.height);
        var pos = b.center;
        var excess = new Vector2(viewBounds.width, viewBounds.height) - size;
        var pivot = content.pivot;
        // Content smaller than the view is padded to the view's size, growing away from its pivot.
        // View 100 wide, content 40 wide, pivot 0: excess is 60, the centre moves right by 30 and
        // the left edge stays put.
        if (excess.X > 0f) { pos.X -= excess.X * (pivot.X - 0.5f); size.X = viewBounds.width; }
        if (excess.Y > 0f) { pos.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = viewBounds.height; }
        contentBounds = new RectF(pos.X - size.X * 0.5f, pos.Y - size.Y * 0.5f, size.X, size.Y);
    }

    /// <summary>
    /// Gives the move that would close a gap at the view's edges once the content has moved by
    /// delta. View 0..100, content 0..300, delta 20: the left edge would be at 20, so the offset is
    /// -20.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        float minX = contentBounds.x + delta.X, maxX = contentBounds.xMax + delta.X;
        float minY = contentBounds.y + delta.Y, maxY = contentBounds.yMax + delta.Y;
        if (horizontal)
        {
            if (minX > viewBounds.x) offset.X = viewBounds.x - minX;
            else if (maxX < viewBounds.xMax) offset.X = viewBounds.xMax - maxX;
        }
        if (vertical)
        {
            if (maxY < viewBounds.yMax) offset.Y = viewBounds.yMax - maxY;
            else if (minY > viewBounds.y) offset.Y = viewBounds.y - minY;
        }
        return offset;
    }

    /// <summary>
    /// Compresses an overshoot so that it grows ever more slowly and stays below viewSize. With
    /// over 100 and viewSize 200 the result is about 43; the sign follows over.
    /// </summary>
    static float RubberDelta(float over, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(over) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(over);

    /// <summary>
    /// A locked axis keeps its current value, so callers may pass a full vector. The bounds are
    /// refreshed after a write because callers go on to use them.
    /// </summary>
    void SetContentAnchoredPosition(Vector2 p)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) p.X = cur.X;
        if (!vertical) p.Y = cur.Y;
        lastSet = p;
        if (p != cur)
        {
            content.anchoredPosition = p;
            UpdateBounds();
        }
    }

    // ---- normalized position ----

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    /// <summary>
    /// Share of the hidden length that lies before the view's left or bottom edge: view 0..100 and
    /// content -50..250 give 50 / 200 = 0.25. With nothing hidden there is no length to divide by,
    /// so the answer is just 0 or 1.
    /// </summary>
    float GetNormalized(int axis)
    {
        UpdateBounds();
        float cMin = axis == 0 ? contentBounds.x : contentBounds.y, vMin = axis == 0 ? viewBounds.x : viewBounds.y;
        float cSize = axis == 0 ? contentBounds.width : contentBounds.height, vSize = axis == 0 ? viewBounds.width : viewBounds.height;
        if (cSize <= vSize) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    /// <summary>
    /// Inverse of GetNormalized: with 200 units hidden, 0.25 puts the content's lower edge 50 below
    /// the view's. The value is not clamped, so one outside 0..1 places the content past its end.
    /// </summary>
    void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        UpdateBounds();
        float cMin = axis == 0 ? contentBounds.x : contentBounds.y, vMin = axis == 0 ? viewBounds.x : viewBounds.y;
        float cSize = axis == 0 ? contentBounds.width : contentBounds.height, vSize = axis == 0 ? viewBounds.width : viewBounds.height;
        float hidden = cSize - vSize;
        float wantMin = vMin - value * hidden;
        var ap = content.anchoredPosition;
        float now = axis == 0 ? ap.X : ap.Y;
        float next = now + wantMin - cMin;
        if (MathF.Abs(now - next) <= 0.01f) return;
        if (axis == 0) { ap.X = next; velocityV.X = 0f; } else { ap.Y = next; velocityV.Y = 0f; }
        content.anchoredPosition = ap;
        lastSet = ap;
        UpdateBounds();
    }

    // ---- pointer ----

    public void OnInitializePotentialDrag(PointerEventData e) => velocityV = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || content == null) return;
        UpdateBounds();
        pointerStart = View.ScreenToLocal(e.position);
        contentStart = content.anchoredPosition;
        lastSet = contentStart;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content == null || !IsActiveAndEnabled) return;
        var local = View.ScreenToLocal(e.position);
        UpdateBounds();
        var cur = content.anchoredPosition;
        // Code moved the content during the drag: continue from where it put it.
        if (cur != lastSet) contentStart += cur - lastSet;
        // Measured from the start of the drag, not step by step, so rounding does not add up and
        // the content returns when the pointer does.
        var pos = contentStart + (local - pointerStart);
        var offset = CalculateOffset(pos - cur);
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            // pos now sits at the edge. offset points back inside, so subtracting its compressed
            // form pushes the content out again by the shorter distance.
            if (offset.X != 0f) pos.X -= RubberDelta(offset.X, viewBounds.width);
            if (offset.Y != 0f) pos.Y -= RubberDelta(offset.Y, viewBounds.height);
        }
        SetContentAnchoredPosition(pos);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || content == null) return;
        UpdateBounds();
        var delta = e.scrollDelta;
        delta.Y = -delta.Y;
        if (vertical && !horizontal)
        {
            // When one axis scrolls, the stronger wheel axis drives it, so a sideways wheel still
            // moves a vertical list: (2, 0.5) becomes (0, 2).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        scrolling = true;
        var cur = content.anchoredPosition;
        var pos = cur + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) pos += CalculateOffset(pos - cur);
        SetContentAnchoredPosition(pos);
    }

    protected override void OnDisabled()
    {
        dragging = false; scrolling = false; velocityV = Vector2.Zero;
    }

    // ---- motion ----

    protected override void OnAfterUpdate()
    {
        if (content == null) return;
        UpdateBounds();
        float dt = Time.RealDelta;
        var offset = CalculateOffset(Vector2.Zero);
        // The spring and the glide wait while dragging, since the pointer sets the position then.
        // dt must be above 0 because SmoothDamp divides by it.
        if (dt > 0f && !dragging && (offset != Vector2.Zero || velocityV != Vector2.Zero))
        {
            var cur = content.anchoredPosition;
            var pos = cur;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocityV.X : velocityV.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (movementType == MovementType.Elastic && off != 0f)
                {
                    // A wheel step triples the smoothing time for this pass, 0.1 to 0.3 by
                    // default, so that the spring does not fight the wheel at the edge.
                    float smooth = elasticity * (scrolling ? 3f : 1f);
                    p = SmoothDamp(p, p + off, ref v, smooth, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135 a
                    // speed of 1000 is 135 after one second. Below 1 it snaps to 0, so the motion
                    // comes to an end.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { velocityV.X = v; pos.X = p; } else { velocityV.Y = v; pos.Y = p; }
            }
            if (movementType == MovementType.Clamped) pos += CalculateOffset(pos - cur);
            SetContentAnchoredPosition(pos);
        }
        var now = content.anchoredPosition;
        if (dragging && inertia && dt > 0f && hasPrev)
        {
            var newVelocity = (now - prevPosition) / dt;
            // Blends in the measured speed to even out jerky input; the glide starts with the
            // result on release. At dt 0.02 the new sample weighs 0.2, and from 0.1 on it replaces
            // the old.
            velocityV = Vector2.Lerp(velocityV, newVelocity, MathF.Min(1f, dt * 10f));
        }
        if (!hasPrev || viewBounds != prevView || contentBounds != prevContent || now != prevPosition)
        {
            // The first pass only records a baseline and raises no event.
            if (hasPrev) onValueChanged.Invoke(normalizedPosition);
            prevView = viewBounds; prevContent = contentBounds; prevPosition = now; hasPrev = true;
        }
        scrolling = false;
    }

    /// <summary>
    /// Makes a scroll view: this object is the masked viewport (a background image) and "Content" is a
    /// child anchored to its top (vertical) or left (horizontal) edge that stacks its children with a
    /// layout group and grows to fit them.
    /// </summary>
    public static ScrollView Create(string name, SceneObject parent, Vector2 size, bool vertical = true, Color? background = null)
    {
        var o = new SceneObject(name);
        var bg = o.AddComponent<Image>();
        bg.color = background ?? Color.White;
        o.AddComponent<Mask>();
        o.Rect!.sizeDelta = size;
        o.SetParent(parent);
        var content = UiRect.Create("Content", o);
        var fitter = content.Owner.AddComponent<ContentSizeFitter>();
        HorizontalOrVerticalLayoutGroup group;
        if (vertical)
        {
            // Spans the top edge with the pivot there too, so the fitted height grows downwards
            // and content shorter than the view rests at the top.
            content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            content.pivot = new Vector2(0.5f, 1f);
            content.sizeDelta = Vector2.Zero;
            group = content.Owner.AddComponent<VerticalLayoutGroup>();
            fitter.verticalFit = FitMode.PreferredSize;
        }
        else
        {
            content.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
            content.pivot = new Vector2(0f, 0.5f);
            content.sizeDelta = Vector2.Zero;
            group = content.Owner.AddComponent<HorizontalLayoutGroup>();
            fitter.horizontalFit = FitMode.PreferredSize;
        }
        // Rows fill the view across and take their own size along the scroll.
        group.childForceExpandWidth = vertical;
        group.childForceExpandHeight = !vertical;
        var s = o.AddComponent<ScrollView>();
        s.content = content;
        s.horizontal = !vertical;
        s.vertical = vertical;
        return s;
    }

    /// <summary>
    /// One step of a critically damped spring; velocity carries over between calls. From 0 to 100
    /// at rest, with smoothTime 0.1 and dt 0.02, omega is 20, exp about 0.67 and the result about
    /// 6.2.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step passed the target, from either side; it then ends exactly on it with
        // velocity 0.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / dt;
        }
        return output;
    }
}
