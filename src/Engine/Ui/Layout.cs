/*
 * Computes sizes and positions for a tree of UI rects. UiLayout.Run drives the work one axis at a
 * time (0 is width, 1 is height): Calc climbs from the leaves so groups can total their children's
 * sizes, then Set descends, letting fitters resize their own rect and groups place their children.
 * Components register themselves in slots on their owning SceneObject, which is where the pass
 * finds them. Changing a property only marks the layout dirty. Groups cache their child list and
 * totals between steps, so Calc must precede Set on an axis, and width must precede height.
 */
using System.Numerics;

namespace Brintu.Engine;

/// <summary>Inner margins of a layout group.</summary>
public struct Padding
{
    public float left, right, top, bottom;
    public Padding(float all) { left = right = top = bottom = all; }
    /// <summary>
    /// Arguments run left, right, top, bottom, so both horizontal margins come before the vertical
    /// ones.
    /// </summary>
    public Padding(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}

/// <summary>Overrides the sizes a layout group reads for this object (−1 = not set); ignoreLayout takes it out.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Setters here mark the owner's layout dirty only when the value really changes; with no Owner
    /// yet, the value is just stored.
    /// </summary>
    bool ignoreLayoutV;
    public bool ignoreLayout { get => ignoreLayoutV; set { if (value != ignoreLayoutV) { ignoreLayoutV = value; Owner?.MarkLayoutDirty(); } } }
    /// <summary>
    /// UiLayout tests the sign, so any negative value counts as not set, while 0 is a real override
    /// that hides the content's own minimum.
    /// </summary>
    float minWidthV = -1f;
    public float minWidth { get => minWidthV; set { if (value != minWidthV) { minWidthV = value; Owner?.MarkLayoutDirty(); } } }
    float minHeightV = -1f;
    public float minHeight { get => minHeightV; set { if (value != minHeightV) { minHeightV = value; Owner?.MarkLayoutDirty(); } } }
    float preferredWidthV = -1f;
    public float preferredWidth { get => preferredWidthV; set { if (value != preferredWidthV) { preferredWidthV = value; Owner?.MarkLayoutDirty(); } } }
    float preferredHeightV = -1f;
    public float preferredHeight { get => preferredHeightV; set { if (value != preferredHeightV) { preferredHeightV = value; Owner?.MarkLayoutDirty(); } } }
    float flexibleWidthV = -1f;
    public float flexibleWidth { get => flexibleWidthV; set { if (value != flexibleWidthV) { flexibleWidthV = value; Owner?.MarkLayoutDirty(); } } }
    float flexibleHeightV = -1f;
    public float flexibleHeight { get => flexibleHeightV; set { if (value != flexibleHeightV) { flexibleHeightV = value; Owner?.MarkLayoutDirty(); } } }

    protected override void OnAttached()
    {
        EnsureRect();
        // UiLayout reads this slot instead of searching components, so if two elements attach to
        // one object, the later one is used.
        Owner.uiLayoutElement = this;
    }

    protected override void OnDestroyed()
    {
        // The slot is cleared only while it still points here; otherwise destroying an older
        // element would unregister the one that replaced it.
        if (Owner.uiLayoutElement == this) Owner.uiLayoutElement = null;
    }
}

/// <summary>
/// Unconstrained is the zero value, so a new fitter leaves both axes alone until a mode is set.
/// </summary>
public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect to the min or preferred size of its content (layout group or label).</summary>
public sealed class ContentSizeFitter : Component
{
    FitMode horizontalFitV;
    public FitMode horizontalFit { get => horizontalFitV; set { if (value != horizontalFitV) { horizontalFitV = value; Owner?.MarkLayoutDirty(); } } }
    FitMode verticalFitV;
    public FitMode verticalFit { get => verticalFitV; set { if (value != verticalFitV) { verticalFitV = value; Owner?.MarkLayoutDirty(); } } }

    protected override void OnAttached()
    {
        EnsureRect();
        Owner.uiFitter = this;
    }

    protected override void OnDestroyed()
    {
        if (Owner.uiFitter == this) Owner.uiFitter = null;
    }

    /// <summary>
    /// Called from UiLayout.Set before the same object's group places its children, because that
    /// group reads the size written here. A parent group has already run by then, so the fitted
    /// size replaces whatever the parent assigned on this axis.
    /// </summary>
    internal void Apply(int axis)
    {
        var fit = axis == 0 ? horizontalFit : verticalFit;
        if (fit == FitMode.Unconstrained) return;
        float v = fit == FitMode.MinSize ? UiLayout.GetMin(Owner, axis) : UiLayout.GetPreferred(Owner, axis);
        var r = Owner.uiRect!;
        // Comparing first means a rect that already has the right size gets no SetSize call.
        if ((axis == 0 ? r.width : r.height) != v) r.SetSize(axis, v);
    }
}

/// <summary>Base of the groups that place their children's rects.</summary>
public abstract class LayoutGroup : Component
{
    Padding paddingV;
    /// <summary>
    /// Padding defines no != operator, hence the comparer. The getter returns a copy of the struct,
    /// so one margin is changed by assigning a whole new Padding.
    /// </summary>
    public Padding padding { get => paddingV; set { if (!EqualityComparer<Padding>.Default.Equals(value, paddingV)) { paddingV = value; Owner?.MarkLayoutDirty(); } } }
    TextAnchor childAlignmentV;
    public TextAnchor childAlignment { get => childAlignmentV; set { if (value != childAlignmentV) { childAlignmentV = value; Owner?.MarkLayoutDirty(); } } }

    /// <summary>
    /// Filled during the width step and reused for height. Both Calc and Set index this same list,
    /// so it must not change between them.
    /// </summary>
    internal readonly List<UiRect> rectChildren = new();
    /// <summary>
    /// Indexed by axis: [0] for width, [1] for height. Totals include the group's padding and hold
    /// the result of the last CalcAlongAxis.
    /// </summary>
    readonly float[] totalMin = new float[2], totalPreferred = new float[2], totalFlexible = new float[2];

    protected override void OnAttached()
    {
        EnsureRect();
        Owner.uiLayoutGroup = this;
    }

    protected override void OnDestroyed()
    {
        if (Owner.uiLayoutGroup == this) Owner.uiLayoutGroup = null;
    }

    protected UiRect rectTransform => Owner.uiRect!;

    /// <summary>
    /// Gathers the rects this group places, in child order. Inactive children, children without a
    /// rect, those with an active element asking to be ignored and those named exactly
    /// "NotInLayout" are left out; renaming such an object therefore changes the layout. Children
    /// left out still have their own subtrees laid out, since UiLayout recurses over Owner.Children
    /// and not over this list.
    /// </summary>
    internal void CollectChildren()
    {
        rectChildren.Clear();
        var kids = Owner.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.ActiveInHierarchy || k.uiRect == null || k.Name == "NotInLayout") continue;
            var le = k.uiLayoutElement;
            if (le != null && le.IsActiveAndEnabled && le.ignoreLayout) continue;
            rectChildren.Add(k.uiRect);
        }
    }

    /// <summary>
    /// An implementation must store its result through SetTotals, because parents and fitters read
    /// the totals later in the same pass.
    /// </summary>
    internal abstract void CalcAlongAxis(int axis);
    /// <summary>
    /// Runs once this rect's own size on the axis is settled; it sizes and places the entries of
    /// rectChildren.
    /// </summary>
    internal abstract void SetAlongAxis(int axis);

    protected void SetTotals(float min, float preferred, float flexible, int axis)
    {
        totalMin[axis] = min; totalPreferred[axis] = preferred; totalFlexible[axis] = flexible;
    }

    internal float GetTotalMin(int axis) => totalMin[axis];
    internal float GetTotalPreferred(int axis) => totalPreferred[axis];
    internal float GetTotalFlexible(int axis) => totalFlexible[axis];

    protected float PaddingOf(int axis) => axis == 0 ? padding.horizontal : padding.vertical;
    protected float Size(int axis) => axis == 0 ? rectTransform.width : rectTransform.height;

    /// <summary>
    /// Relies on TextAnchor counting row by row in threes: the remainder picks the column and the
    /// quotient the row, each giving 0, 0.5 or 1. Value 5 gives 1 on x (right) and 0.5 on y
    /// (middle).
    /// </summary>
    protected float AlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Offset from the left (x) or top (y) edge where content of the given size starts.</summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        float required = requiredWithoutPadding + PaddingOf(axis);
        // Negative when the content is larger than the rect, in which case the overflow is split
        // by the alignment too: at 0.5 half of it sticks out on each side.
        float surplus = Size(axis) - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis, measured from the left or top edge of this rect.</summary>
    protected static void SetChildAlongAxis(UiRect child, int axis, float pos, float size)
    {
        // These are copies, and only the components of the given axis are altered, so placing on
        // one axis keeps what was set on the other.
        var amin = child.anchorMin; var amax = child.anchorMax;
        var ap = child.anchoredPosition; var sd = child.sizeDelta;
        if (axis == 0)
        {
            // Both anchors collapse onto the left edge, so sizeDelta is the full width and the
            // position is the distance from that edge to the pivot.
            amin.X = 0; amax.X = 0; sd.X = size;
            ap.X = pos + size * child.pivot.X;
        }
        else
        {
            amin.Y = 1; amax.Y = 1; sd.Y = size;
            // Y points up while pos counts down from the top edge, hence the minus signs. With pos
            // 10, size 40 and pivot 0.5 the result is -10 - 20 = -30.
            ap.Y = -pos - size * (1f - child.pivot.Y);
        }
        if (amin != child.anchorMin || amax != child.anchorMax) child.SetAnchors(amin, amax);
        if (sd != child.sizeDelta) child.sizeDelta = sd;
        if (ap != child.anchoredPosition) child.anchoredPosition = ap;
    }

    /// <summary>
    /// Keeps the child's current size. It still goes through the full placement, so a child with
    /// stretched anchors becomes one of fixed size.
    /// </summary>
    protected static void SetChildAlongAxis(UiRect child, int axis, float pos) =>
        SetChildAlongAxis(child, axis, pos, axis == 0 ? child.width : child.height);

    /// <summary>
    /// Returns the totals cached by the last CalcAlongAxis without recomputing, which is why
    /// children must be calculated before their parents.
    /// </summary>
    internal bool TryGetLayout(int axis, out float min, out float preferred, out float flexible)
    {
        min = totalMin[axis]; preferred = totalPreferred[axis]; flexible = totalFlexible[axis];
        return true;
    }
}

/// <summary>Stacks children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float spacingV;
    public float spacing { get => spacingV; set { if (value != spacingV) { spacingV = value; Owner?.MarkLayoutDirty(); } } }
    /// <summary>
    /// With control on, the group writes the child's size on that axis. With it off, the child's
    /// current size serves as both minimum and preferred, and the child is only moved within its
    /// slot.
    /// </summary>
    bool childControlWidthV = true;
    public bool childControlWidth { get => childControlWidthV; set { if (value != childControlWidthV) { childControlWidthV = value; Owner?.MarkLayoutDirty(); } } }
    bool childControlHeightV = true;
    public bool childControlHeight { get => childControlHeightV; set { if (value != childControlHeightV) { childControlHeightV = value; Owner?.MarkLayoutDirty(); } } }
    /// <summary>
    /// Force expand raises each child's flexible weight to at least 1, so by default children share
    /// spare room. If control is off, the slots grow but the children do not.
    /// </summary>
    bool childForceExpandWidthV = true;
    public bool childForceExpandWidth { get => childForceExpandWidthV; set { if (value != childForceExpandWidthV) { childForceExpandWidthV = value; Owner?.MarkLayoutDirty(); } } }
    bool childForceExpandHeightV = true;
    public bool childForceExpandHeight { get => childForceExpandHeightV; set { if (value != childForceExpandHeightV) { childForceExpandHeightV = value; Owner?.MarkLayoutDirty(); } } }

    /// <summary>
    /// Selects the stacking axis: true stacks along height, false along width. The other axis is
    /// handled as "across".
    /// </summary>
    protected abstract bool IsVertical { get; }

    void ChildSizes(UiRect child, int axis, bool control, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = axis == 0 ? child.width : child.height;
            preferred = min; flexible = 0f;
        }
        else
        {
            min = UiLayout.GetMin(child.Owner, axis);
            preferred = UiLayout.GetPreferred(child.Owner, axis);
            flexible = UiLayout.GetFlexible(child.Owner, axis);
        }
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }

    internal override void CalcAlongAxis(int axis)
    {
        float pad = PaddingOf(axis);
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float tMin = pad, tPref = pad, tFlex = 0f;
        // True on the axis at right angles to the stacking: width for a column, height for a row.
        // Across, the totals take the largest child; along the stack they add up.
        bool across = IsVertical ^ (axis == 1);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            ChildSizes(rectChildren[i], axis, control, expand, out float min, out float pref, out float flex);
            if (across)
            {
                tMin = MathF.Max(min + pad, tMin); tPref = MathF.Max(pref + pad, tPref); tFlex = MathF.Max(flex, tFlex);
            }
            else
            {
                tMin += min + spacing; tPref += pref + spacing; tFlex += flex;
            }
        }
        // The loop adds a gap after every child, so the last one is taken off. Heights 30 and 50
        // with spacing 10 and no padding give 100 - 10 = 90.
        if (!across && rectChildren.Count > 0) { tMin -= spacing; tPref -= spacing; }
        SetTotals(tMin, MathF.Max(tMin, tPref), tFlex, axis);
    }

    internal override void SetAlongAxis(int axis)
    {
        float size = Size(axis);
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float align = AlignmentOnAxis(axis);
        bool across = IsVertical ^ (axis == 1);
        if (across)
        {
            float inner = size - PaddingOf(axis);
            for (int i = 0; i < rectChildren.Count; i++)
            {
                var child = rectChildren[i];
                ChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
                float required = Math.Clamp(inner, min, flex > 0 ? size : MathF.Max(min, pref));
                float start = StartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float cur = axis == 0 ? child.width : child.height;
                    // Shifts an uncontrolled child inside its slot: a slot of 100, a child of 60
                    // and alignment 0.5 add 20.
                    SetChildAlongAxis(child, axis, start + (required - cur) * align);
                }
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float tMin = GetTotalMin(axis), tPref = GetTotalPreferred(axis), tFlex = GetTotalFlexible(axis);
        float perFlex = 0f;
        float surplus = size - tPref;
        if (surplus > 0f)
        {
            // With nobody to take the spare room, the whole block is aligned instead. This branch
            // also avoids dividing by a zero tFlex.
            if (tFlex == 0f) pos = StartOffset(axis, tPref - PaddingOf(axis));
            else perFlex = surplus / tFlex;
        }
        float lerp = 0f;
        // Says how far children grow from minimum to preferred when the rect lies between the
        // totals. With totals 100 and 200 and size 150 it is 0.5, so a child of 40 to 80 gets 60.
        // Below the minimum total it stays 0 and the children run past the edge. The test avoids
        // 0/0 when both totals match.
        if (tMin != tPref) lerp = Math.Clamp((size - tMin) / (tPref - tMin), 0f, 1f);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            var child = rectChildren[i];
            ChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
            float childSize = min + (pref - min) * lerp + flex * perFlex;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float cur = axis == 0 ? child.width : child.height;
                SetChildAlongAxis(child, axis, pos + (childSize - cur) * align);
            }
            // Advances by the slot's size, not the child's own, so uncontrolled children keep the
            // same spacing of slots.
            pos += childSize + spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Places children in cells of a fixed size, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order matters: SetAlongAxis takes the value modulo 2 for right and divided by 2 for
    /// lower.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    /// <summary>
    /// Every cell has this size; the grid does not ask children for minimum, preferred or flexible
    /// sizes.
    /// </summary>
    Vector2 cellSizeV = new(100, 100);
    public Vector2 cellSize { get => cellSizeV; set { if (value != cellSizeV) { cellSizeV = value; Owner?.MarkLayoutDirty(); } } }
    Vector2 spacingV;
    public Vector2 spacing { get => spacingV; set { if (value != spacingV) { spacingV = value; Owner?.MarkLayoutDirty(); } } }
    Corner startCornerV;
    public Corner startCorner { get => startCornerV; set { if (value != startCornerV) { startCornerV = value; Owner?.MarkLayoutDirty(); } } }
    Axis startAxisV;
    public Axis startAxis { get => startAxisV; set { if (value != startAxisV) { startAxisV = value; Owner?.MarkLayoutDirty(); } } }
    Constraint constraintV;
    public Constraint constraint { get => constraintV; set { if (value != constraintV) { constraintV = value; Owner?.MarkLayoutDirty(); } } }
    /// <summary>
    /// Used only with the two fixed constraints, where values below 1 are treated as 1.
    /// </summary>
    int constraintCountV = 2;
    public int constraintCount { get => constraintCountV; set { if (value != constraintCountV) { constraintCountV = value; Owner?.MarkLayoutDirty(); } } }

    internal override void CalcAlongAxis(int axis)
    {
        int n = rectChildren.Count;
        int count = Math.Max(1, constraintCount);
        if (axis == 0)
        {
            int minCols, prefCols;
            if (constraint == Constraint.FixedColumnCount) minCols = prefCols = count;
            else if (constraint == Constraint.FixedRowCount) minCols = prefCols = (int)MathF.Ceiling(n / (float)count - 0.001f);
            else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); }
            SetTotals(padding.horizontal + (cellSize.X + spacing.X) * minCols - spacing.X,
                padding.horizontal + (cellSize.X + spacing.X) * prefCols - spacing.X, 0f, 0);
        }
        else
        {
            int rows;
            if (constraint == Constraint.FixedColumnCount) rows = (int)MathF.Ceiling(n / (float)count - 0.001f);
            else if (constraint == Constraint.FixedRowCount) rows = count;
            else
            {
                float w = rectTransform.width;
                // One spacing is added because n columns have only n - 1 gaps: width 320, cells of
                // 100 and spacing 10 give 330 / 110 = 3. The 0.001 keeps an exact fit from being
                // rounded down. The width is already final here, since the height step comes
                // later.
                int cols = Math.Max(1, (int)MathF.Floor((w - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                rows = (int)MathF.Ceiling(n / (float)cols);
            }
            float h = padding.vertical + (cellSize.Y + spacing.Y) * rows - spacing.Y;
            SetTotals(h, h, 0f, 1);
        }
    }

    internal override void SetAlongAxis(int axis)
    {
        if (axis == 0)
        {
            // Only the widths matter yet, as the children's subtrees need them in this step. The
            // column positions are overwritten in the height step, once both dimensions are known.
            for (int i = 0; i < rectChildren.Count; i++) SetChildAlongAxis(rectChildren[i], 0, 0f, cellSize.X);
            return;
        }
        int n = rectChildren.Count;
        // Needed because the clamps below use n as their upper bound, and Math.Clamp throws when
        // that is less than 1.
        if (n == 0) return;
        float w = rectTransform.width, h = rectTransform.height;
        int cx, cy;
        if (constraint == Constraint.FixedColumnCount) { cx = Math.Max(1, constraintCount); cy = (int)MathF.Ceiling(n / (float)cx - 0.001f); }
        else if (constraint == Constraint.FixedRowCount) { cy = Math.Max(1, constraintCount); cx = (int)MathF.Ceiling(n / (float)cy - 0.001f); }
        else
        {
            cx = Math.Max(1, (int)MathF.Floor((w - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cy = Math.Max(1, (int)MathF.Floor((h - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int perMain, ax, ay;
        if (startAxis == Axis.Horizontal)
        {
            perMain = cx;
            // ax and ay count the columns and rows used for alignment, not those that would fit: 2
            // children in a grid with room for 5 columns give ax = 2, so the pair is centred as a
            // block of two.
            ax = Math.Clamp(cx, 1, n);
            ay = Math.Clamp(cy, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        else
        {
            perMain = cy;
            ay = Math.Clamp(cy, 1, n);
            ax = Math.Clamp(cx, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        // Size of the used block without a trailing gap: 3 columns of 100 with spacing 10 make
        // 320.
        float sx = StartOffset(0, ax * cellSize.X + (ax - 1) * spacing.X);
        float sy = StartOffset(1, ay * cellSize.Y + (ay - 1) * spacing.Y);
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // Child 5 with 3 per line lands in column 2, row 1 when filling rows, or in column 1,
            // row 2 when filling columns.
            if (startAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors the index for a right-hand start corner: with 3 columns, column 0 becomes 2.
            // The next line does the same for rows from the bottom.
            if (cornerX == 1) px = ax - 1 - px;
            if (cornerY == 1) py = ay - 1 - py;
            SetChildAlongAxis(rectChildren[i], 0, sx + (cellSize.X + spacing.X) * px, cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, sy + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}

/// <summary>The layout pass: sizes bottom-up, then placement top-down, widths before heights.</summary>
public static class UiLayout
{
    /// <summary>Lays out the subtree under <paramref name="root"/> and brings every rect's position up to date.</summary>
    public static void Run(SceneObject root)
    {
        // Widths are finished for the whole tree before any height is calculated, because a height
        // can depend on a width, as the row count of a flexible grid does. Swapping these lines
        // would use widths from an earlier pass.
        Calc(root, 0); Set(root, 0);
        Calc(root, 1); Set(root, 1);
        SyncTree(root);
    }

    static void Calc(SceneObject o, int axis)
    {
        if (!o.ActiveInHierarchy) return;
        var kids = o.Children;
        // Children go first, since the group's own calculation reads the totals they have just
        // stored.
        for (int i = 0; i < kids.Count; i++) Calc(kids[i], axis);
        var g = o.uiLayoutGroup;
        if (g != null && g.IsActiveAndEnabled)
        {
            // Collected only on the width step, so both axes work on the same list.
            if (axis == 0) g.CollectChildren();
            g.CalcAlongAxis(axis);
        }
    }

    static void Set(SceneObject o, int axis)
    {
        if (!o.ActiveInHierarchy) return;
        var f = o.uiFitter;
        if (f != null && f.IsActiveAndEnabled) f.Apply(axis);
        else FitOutsideContainer(o, axis);
        var g = o.uiLayoutGroup;
        if (g != null && g.IsActiveAndEnabled) g.SetAlongAxis(axis);
        var kids = o.Children;
        // Children come last: their size on this axis may have just been assigned by the group
        // above, and their own groups divide up that size.
        for (int i = 0; i < kids.Count; i++) Set(kids[i], axis);
    }

    // A rect that asks to fit its content but sits in no row, column or group sizes itself.
    static void FitOutsideContainer(SceneObject o, int axis)
    {
        var r = o.uiRect;
        if (r == null || r.SizingOf(axis).Kind != SizeKind.Fit) return;
        var pg = o.Parent?.uiLayoutGroup;
        // With an active group on the parent, sizing on this axis is left to that group.
        if (pg != null && pg.IsActiveAndEnabled) return;
        float v = GetPreferred(o, axis);
        if ((axis == 0 ? r.width : r.height) != v) r.SetSize(axis, v);
    }

    static void SyncTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        o.uiRect?.Sync();
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) SyncTree(kids[i]);
    }

    /// <summary>
    /// Finds the content's own sizes: an active group wins over an active Label. With neither, the
    /// outputs are 0, 0 and -1, which callers use without checking the return value.
    /// </summary>
    static bool Source(SceneObject o, int axis, out float min, out float preferred, out float flexible)
    {
        var g = o.uiLayoutGroup;
        if (g != null && g.IsActiveAndEnabled) return g.TryGetLayout(axis, out min, out preferred, out flexible);
        if (o.uiGraphic is Label l && l.IsActiveAndEnabled) return l.TryGetLayout(axis, out min, out preferred, out flexible);
        min = 0f; preferred = 0f; flexible = -1f;
        return false;
    }

    /// <summary>
    /// A disabled element counts as absent, so its overrides stop applying without being reset.
    /// </summary>
    static LayoutElement? Element(SceneObject o)
    {
        var le = o.uiLayoutElement;
        return le != null && le.IsActiveAndEnabled ? le : null;
    }

    public static float GetMin(SceneObject o, int axis)
    {
        var le = Element(o);
        float v = le == null ? -1f : axis == 0 ? le.minWidth : le.minHeight;
        if (v >= 0f) return v;
        Source(o, axis, out float min, out _, out _);
        return MathF.Max(0f, min);
    }

    public static float GetPreferred(SceneObject o, int axis)
    {
        var le = Element(o);
        float v = le == null ? -1f : axis == 0 ? le.preferredWidth : le.preferredHeight;
        if (v < 0f) Source(o, axis, out _, out v, out _);
        // Preferred never falls below the minimum, even when set explicitly: a preferredWidth of
        // 50 on a group whose minimum total is 70 gives 70.
        return MathF.Max(GetMin(o, axis), MathF.Max(0f, v));
    }

    public static float GetFlexible(SceneObject o, int axis)
    {
        var le = Element(o);
        float v = le == null ? -1f : axis == 0 ? le.flexibleWidth : le.flexibleHeight;
        if (v < 0f) Source(o, axis, out _, out _, out v);
        // Turns the "not set" -1 into 0, so a child without a weight takes no spare room unless
        // force expand raises it.
        return MathF.Max(0f, v);
    }
}
