using System.Numerics;

namespace Brintu.Engine;

/// <summary>
/// A rectangle laid out inside its parent's rectangle: anchors (fractions of the parent rect), a pivot
/// (fraction of its own rect), the pivot's offset from the anchor reference point and a size delta (the
/// size beyond the anchors' span). The object's Transform carries the resulting local position plus
/// scale and rotation, so world corners are screen pixels under a canvas.
/// </summary>
public sealed class UiRect : Component
{
    Vector2 anchorMinV = new(0.5f, 0.5f), anchorMaxV = new(0.5f, 0.5f), pivotV = new(0.5f, 0.5f);
    Vector2 anchoredPositionV, sizeDeltaV = new(100f, 100f);
    Sizing widthSizingV, heightSizingV;
    bool writing;
    Vector2 written = new(float.NaN, float.NaN);
    Action? onTransformChanged;

    protected override void OnAttached()
    {
        Owner.uiRect = this;
        Placement.Moved();
        onTransformChanged = TransformChanged;
        Transform.Changed += onTransformChanged;
        Sync();
    }

    protected override void OnDestroyed()
    {
        if (Owner.uiRect == this) Owner.uiRect = null;
        Placement.Moved();
        Transform.Changed -= onTransformChanged;
    }

    public Vector2 anchorMin { get => anchorMinV; set { if (value != anchorMinV) { anchorMinV = value; Changed(); } } }
    public Vector2 anchorMax { get => anchorMaxV; set { if (value != anchorMaxV) { anchorMaxV = value; Changed(); } } }
    public Vector2 pivot { get => pivotV; set { if (value != pivotV) { pivotV = value; Changed(); } } }
    public Vector2 anchoredPosition { get => anchoredPositionV; set { if (value != anchoredPositionV) { anchoredPositionV = value; Changed(); } } }
    public Vector2 sizeDelta { get => sizeDeltaV; set { if (value != sizeDeltaV) { sizeDeltaV = value; Changed(); } } }

    /// <summary>How a row or column sizes this rect along x (default: keep its own width).</summary>
    public Sizing widthSizing { get => widthSizingV; set { if (!value.Equals(widthSizingV)) { widthSizingV = value; Owner?.MarkLayoutDirty(); } } }

    /// <summary>How a row or column sizes this rect along y (default: keep its own height).</summary>
    public Sizing heightSizing { get => heightSizingV; set { if (!value.Equals(heightSizingV)) { heightSizingV = value; Owner?.MarkLayoutDirty(); } } }

    internal Sizing SizingOf(int axis) => axis == 0 ? widthSizingV : heightSizingV;

    // A value the layout reads changed: place the object now and let the layout run on the next frame.
    void Changed()
    {
        Placement.Moved();
        Owner?.MarkLayoutDirty();
        Sync();
    }

    /// <summary>Sets both anchors.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (min == anchorMinV && max == anchorMaxV) return;
        anchorMinV = min; anchorMaxV = max; Changed();
    }

    /// <summary>Anchors to the parent's full rect with no margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var oMin = new Vector2(left, bottom); var oMax = new Vector2(-right, -top);
        var sd = oMax - oMin;
        var ap = oMin + sd * pivotV;
        if (anchorMinV == Vector2.Zero && anchorMaxV == Vector2.One && sd == sizeDeltaV && ap == anchoredPositionV) return;
        anchorMinV = Vector2.Zero; anchorMaxV = Vector2.One;
        sizeDeltaV = sd; anchoredPositionV = ap;
        Changed();
    }

    /// <summary>Anchors to the parent's full rect inside <paramref name="margins"/>.</summary>
    public void Stretch(Padding margins) => Stretch(margins.left, margins.bottom, margins.right, margins.top);

    /// <summary>A band along the parent's top edge, full width inside the margins.</summary>
    public void TopStrip(float height, Padding margins = default) =>
        Place(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(-margins.horizontal, height),
            new Vector2((margins.left - margins.right) * 0.5f, -margins.top));

    /// <summary>A band along the parent's bottom edge, full width inside the margins.</summary>
    public void BottomBar(float height, Padding margins = default) =>
        Place(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(-margins.horizontal, height),
            new Vector2((margins.left - margins.right) * 0.5f, margins.bottom));

    /// <summary>A band along the parent's left edge, full height inside the margins.</summary>
    public void LeftStrip(float width, Padding margins = default) =>
        Place(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(width, -margins.vertical),
            new Vector2(margins.left, (margins.bottom - margins.top) * 0.5f));

    /// <summary>A band along the parent's right edge, full height inside the margins.</summary>
    public void RightStrip(float width, Padding margins = default) =>
        Place(new Vector2(1f, 0f), Vector2.One, new Vector2(1f, 0.5f), new Vector2(width, -margins.vertical),
            new Vector2(-margins.right, (margins.bottom - margins.top) * 0.5f));

    /// <summary>A card of a fixed size at the parent's centre, moved by <paramref name="offset"/> (y up).</summary>
    public void CentredCard(Vector2 size, Vector2 offset = default) =>
        Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), size, offset);

    /// <summary>Centred horizontally, its top edge <paramref name="fromTop"/> below the parent's top.</summary>
    public void TopCentre(Vector2 size, float fromTop = 0f) =>
        Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), size, new Vector2(0f, -fromTop));

    /// <summary>Centred horizontally, its bottom edge <paramref name="fromBottom"/> above the parent's bottom.</summary>
    public void BottomCentre(Vector2 size, float fromBottom = 0f) =>
        Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), size, new Vector2(0f, fromBottom));

    /// <summary>Sets anchors, pivot, size delta and position at once.</summary>
    public void Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        if (anchorMin == anchorMinV && anchorMax == anchorMaxV && pivot == pivotV && sizeDelta == sizeDeltaV && anchoredPosition == anchoredPositionV) return;
        anchorMinV = anchorMin; anchorMaxV = anchorMax; pivotV = pivot; sizeDeltaV = sizeDelta; anchoredPositionV = anchoredPosition;
        Changed();
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionV - sizeDeltaV * pivotV;
        set
        {
            var offset = value - offsetMin;
            if (offset == Vector2.Zero) return;
            sizeDeltaV -= offset;
            anchoredPositionV += offset * (Vector2.One - pivotV);
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionV + sizeDeltaV * (Vector2.One - pivotV);
        set
        {
            var offset = value - offsetMax;
            if (offset == Vector2.Zero) return;
            sizeDeltaV += offset;
            anchoredPositionV += offset * pivotV;
            Changed();
        }
    }

    public Vector3 localScale { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    /// <summary>Rotation about the view axis in degrees (counter-clockwise), around the pivot.</summary>
    public float rotation { get => Transform.LocalEulerZ; set => Transform.LocalEulerZ = value; }

    public UiRect? parent => Owner.Parent?.uiRect;

    /// <summary>The rect in local space: origin at the pivot.</summary>
    public RectF rect
    {
        get
        {
            var size = Size;
            return new RectF(-pivotV.X * size.X, -pivotV.Y * size.Y, size.X, size.Y);
        }
    }

    public float width => Size.X;
    public float height => Size.Y;

    // The size as last worked out, and the placement count it holds for.
    Vector2 size;
    int sizeEpoch = -1, syncedEpoch = -1;

    Vector2 Size
    {
        get
        {
            int epoch = Placement.LayoutEpoch;
            if (sizeEpoch == epoch) return size;
            var p = ParentRect();
            var s = new Vector2(p.width * (anchorMaxV.X - anchorMinV.X), p.height * (anchorMaxV.Y - anchorMinV.Y)) + sizeDeltaV;
            size = s;
            sizeEpoch = epoch;
            return s;
        }
    }

    RectF ParentRect() => Owner.Parent?.uiRect?.rect ?? default;

    /// <summary>Sets the size along one axis keeping the anchors (0 = width, 1 = height).</summary>
    public void SetSize(int axis, float size)
    {
        var p = ParentRect();
        var old = sizeDeltaV;
        if (axis == 0) sizeDeltaV.X = size - p.width * (anchorMaxV.X - anchorMinV.X);
        else sizeDeltaV.Y = size - p.height * (anchorMaxV.Y - anchorMinV.Y);
        if (old != sizeDeltaV) Changed();
    }

    public void SetSize(Vector2 size)
    {
        var p = ParentRect();
        var next = size - new Vector2(p.width * (anchorMaxV.X - anchorMinV.X), p.height * (anchorMaxV.Y - anchorMinV.Y));
        if (next == sizeDeltaV) return;
        sizeDeltaV = next;
        Changed();
    }

    Vector2 AnchorReference(RectF p)
    {
        var amin = new Vector2(p.x + p.width * anchorMinV.X, p.y + p.height * anchorMinV.Y);
        var amax = new Vector2(p.x + p.width * anchorMaxV.X, p.y + p.height * anchorMaxV.Y);
        return amin + (amax - amin) * pivotV;
    }

    /// <summary>Writes the local position that anchors, pivot and offset give under the current parent size.</summary>
    internal void Sync()
    {
        if (Owner == null) return;
        var p = AnchorReference(ParentRect()) + anchoredPositionV;
        var lp = Transform.LocalPosition;
        if (lp.X == p.X && lp.Y == p.Y) { written = p; return; }
        written = p;
        writing = true;
        try { Transform.LocalPosition = new Vector3(p.X, p.Y, lp.Z); }
        finally { writing = false; }
    }

    void TransformChanged()
    {
        if (writing) return;
        // Code moved the Transform directly: keep the rect in step with it.
        var lp = Transform.LocalPosition;
        if (lp.X == written.X && lp.Y == written.Y) return;
        written = new Vector2(lp.X, lp.Y);
        var want = AnchorReference(ParentRect());
        anchoredPositionV = new Vector2(lp.X - want.X, lp.Y - want.Y);
        Placement.Moved();
        Owner?.MarkLayoutDirty();
    }

    /// <summary>Brings this rect's and its ancestors' local positions up to date now.</summary>
    public void ForceUpdate()
    {
        // Nothing placed has moved since this rect and its parents were last brought up to date.
        if (syncedEpoch == Placement.LayoutEpoch) return;
        Owner.Parent?.uiRect?.ForceUpdate();
        Sync();
        syncedEpoch = Placement.LayoutEpoch;
    }

    /// <summary>Runs the layout of this rect's canvas now (layout groups, fitters, positions).</summary>
    public void ForceLayout()
    {
        var root = this;
        for (var p = Owner.Parent; p != null; p = p.Parent) if (p.uiRect != null) root = p.uiRect;
        if (root.Owner.uiCanvas != null) root.Owner.uiCanvas.Refresh();
        UiLayout.Run(root.Owner);
    }

    public Matrix4x4 WorldMatrix
    {
        get { ForceUpdate(); return Transform.WorldMatrix; }
    }

    /// <summary>Corners in world space (screen pixels under a canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public Quad GetWorldCorners()
    {
        var m = WorldMatrix;
        return CornersOf(rect, m);
    }

    /// <summary>Fills the array (length 4) with the world corners in the same order.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var q = GetWorldCorners();
        corners[0] = new Vector3(q.bl, 0); corners[1] = new Vector3(q.tl, 0);
        corners[2] = new Vector3(q.tr, 0); corners[3] = new Vector3(q.br, 0);
    }

    internal static Quad CornersOf(RectF r, in Matrix4x4 m) => new(
        Vector2.Transform(new Vector2(r.x, r.y), m),
        Vector2.Transform(new Vector2(r.x, r.yMax), m),
        Vector2.Transform(new Vector2(r.xMax, r.yMax), m),
        Vector2.Transform(new Vector2(r.xMax, r.y), m));

    internal static RectF Bounds(in Quad q)
    {
        float x0 = MathF.Min(MathF.Min(q.bl.X, q.tl.X), MathF.Min(q.tr.X, q.br.X));
        float x1 = MathF.Max(MathF.Max(q.bl.X, q.tl.X), MathF.Max(q.tr.X, q.br.X));
        float y0 = MathF.Min(MathF.Min(q.bl.Y, q.tl.Y), MathF.Min(q.tr.Y, q.br.Y));
        float y1 = MathF.Max(MathF.Max(q.bl.Y, q.tl.Y), MathF.Max(q.tr.Y, q.br.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Axis-aligned bounds of the world corners.</summary>
    public RectF WorldBounds => Bounds(GetWorldCorners());

    /// <summary>Centre of the rect in screen pixels.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var r = rect;
            return Vector2.Transform(r.center, WorldMatrix);
        }
    }

    /// <summary>A screen point in this rect's local space (origin at the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(screen, inv);
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        // Most rects are far from the pointer: their world bounds say no without inverting the matrix.
        var b = WorldBounds;
        const float margin = 0.01f;
        if (screen.X < b.x - margin || screen.X > b.xMax + margin || screen.Y < b.y - margin || screen.Y > b.yMax + margin) return false;
        return rect.Contains(ScreenToLocal(screen));
    }

    /// <summary>Makes a child UI object under <paramref name="parent"/>.</summary>
    public static UiRect Create(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<UiRect>();
        o.SetParent(parent);
        r.Sync();
        return r;
    }

    public static UiRect Create(string name, UiRect parent) => Create(name, parent.Owner);
}
