namespace Brintu.Engine;

/// <summary>How a row or column sizes a child along one axis.</summary>
public enum SizeKind : byte
{
    /// <summary>The child keeps the size its rect already has.</summary>
    Keep,
    /// <summary>A fixed number of canvas units.</summary>
    Fixed,
    /// <summary>A share of the space the fixed and fitted children leave, by weight.</summary>
    Fill,
    /// <summary>The preferred size of the child's content (a label's text, a nested row or column).</summary>
    Fit,
}

/// <summary>A child's size along one axis: <see cref="Fixed"/>, <see cref="Fill"/>, <see cref="Fit"/> or kept.</summary>
public readonly struct Sizing : IEquatable<Sizing>
{
    public SizeKind Kind { get; }

    /// <summary>Canvas units for <see cref="SizeKind.Fixed"/>, the weight for <see cref="SizeKind.Fill"/>.</summary>
    public float Value { get; }

    Sizing(SizeKind kind, float value) { Kind = kind; Value = value; }

    public static Sizing Keep => default;
    public static Sizing Fit => new(SizeKind.Fit, 0f);
    public static Sizing Fixed(float units) => new(SizeKind.Fixed, MathF.Max(0f, units));
    public static Sizing Fill(float weight = 1f) => new(SizeKind.Fill, weight > 0f ? weight : 1f);

    /// <summary>A plain number is a fixed size.</summary>
    public static implicit operator Sizing(float units) => Fixed(units);

    public bool Equals(Sizing other) => Kind == other.Kind && Value == other.Value;
    public override bool Equals(object? obj) => obj is Sizing s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(Kind, Value);
    public static bool operator ==(Sizing a, Sizing b) => a.Equals(b);
    public static bool operator !=(Sizing a, Sizing b) => !a.Equals(b);
    public override string ToString() => Kind switch { SizeKind.Fixed => Value + "u", SizeKind.Fill => "fill " + Value, _ => Kind.ToString() };
}

/// <summary>Where children sit inside a row or column. <see cref="Stretch"/> applies across only.</summary>
public enum Align : byte { Start, Center, End, Stretch }

/// <summary>
/// Places its children one after another along an axis (x for a <see cref="Row"/>, y top-down for a
/// <see cref="Column"/>), each sized by its rect's width and height sizing. Fixed, fitted and kept children
/// take their size; fill children share what is left by weight; with no fill child the group is placed by
/// <see cref="mainAlign"/>. Across, children are placed by <see cref="crossAlign"/> (stretch makes kept
/// children as wide as the inside). Its own preferred size is its content plus padding, so a row or
/// column can itself be fitted by its parent.
/// </summary>
public abstract class LineLayout : LayoutGroup
{
    float spacingV;
    Align mainAlignV, crossAlignV;

    /// <summary>Gap between neighbours along the axis.</summary>
    public float spacing { get => spacingV; set { if (value != spacingV) { spacingV = value; Owner?.MarkLayoutDirty(); } } }

    /// <summary>Placement along the axis when no child fills (start = left or top).</summary>
    public Align mainAlign { get => mainAlignV; set { if (value != mainAlignV) { mainAlignV = value; Owner?.MarkLayoutDirty(); } } }

    /// <summary>Placement across the axis (start = top for a row, left for a column).</summary>
    public Align crossAlign { get => crossAlignV; set { if (value != crossAlignV) { crossAlignV = value; Owner?.MarkLayoutDirty(); } } }

    /// <summary>0 for a row (x), 1 for a column (y).</summary>
    protected abstract int MainAxis { get; }

    static float Factor(Align a) => a switch { Align.Center => 0.5f, Align.End => 1f, _ => 0f };

    static float Current(UiRect child, int axis) => axis == 0 ? child.width : child.height;

    // The size a child asks for along an axis before fill shares are handed out.
    float Wanted(UiRect child, int axis, bool main)
    {
        var s = child.SizingOf(axis);
        switch (s.Kind)
        {
            case SizeKind.Fixed: return s.Value;
            case SizeKind.Fit: return UiLayout.GetPreferred(child.Owner, axis);
            case SizeKind.Fill: return main ? UiLayout.GetMin(child.Owner, axis) : UiLayout.GetPreferred(child.Owner, axis);
            default: return !main && crossAlignV == Align.Stretch ? UiLayout.GetPreferred(child.Owner, axis) : Current(child, axis);
        }
    }

    // The least a child can be given along an axis: a stretched or filling child can shrink to its own
    // minimum (a label wraps), so a long text never pushes its container past the space it has.
    float Least(UiRect child, int axis, bool main)
    {
        var s = child.SizingOf(axis);
        switch (s.Kind)
        {
            case SizeKind.Fixed: return s.Value;
            case SizeKind.Fit: return UiLayout.GetPreferred(child.Owner, axis);
            case SizeKind.Fill: return UiLayout.GetMin(child.Owner, axis);
            default: return !main && crossAlignV == Align.Stretch ? UiLayout.GetMin(child.Owner, axis) : Current(child, axis);
        }
    }

    internal override void CalcAlongAxis(int axis)
    {
        bool main = axis == MainAxis;
        float total = 0f, least = 0f, weights = 0f;
        for (int i = 0; i < rectChildren.Count; i++)
        {
            var c = rectChildren[i];
            float w = Wanted(c, axis, main), m = Least(c, axis, main);
            if (main)
            {
                total += w;
                least += m;
                var s = c.SizingOf(axis);
                if (s.Kind == SizeKind.Fill) weights += s.Value;
            }
            else
            {
                total = MathF.Max(total, w);
                least = MathF.Max(least, m);
            }
        }
        if (main && rectChildren.Count > 1)
        {
            total += spacingV * (rectChildren.Count - 1);
            least += spacingV * (rectChildren.Count - 1);
        }
        total += PaddingOf(axis);
        least += PaddingOf(axis);
        SetTotals(least, total, weights, axis);
    }

    internal override void SetAlongAxis(int axis)
    {
        float inner = Size(axis) - PaddingOf(axis);
        float start = axis == 0 ? padding.left : padding.top;
        int n = rectChildren.Count;
        if (axis != MainAxis)
        {
            float f = Factor(crossAlignV);
            for (int i = 0; i < n; i++)
            {
                var c = rectChildren[i];
                var s = c.SizingOf(axis);
                float size = s.Kind switch
                {
                    SizeKind.Fixed => s.Value,
                    SizeKind.Fit => UiLayout.GetPreferred(c.Owner, axis),
                    SizeKind.Fill => inner,
                    _ => crossAlignV == Align.Stretch ? inner : Current(c, axis),
                };
                SetChildAlongAxis(c, axis, start + (inner - size) * f, size);
            }
            return;
        }
        float used = 0f, weights = 0f;
        for (int i = 0; i < n; i++)
        {
            var c = rectChildren[i];
            var s = c.SizingOf(axis);
            if (s.Kind == SizeKind.Fill) weights += s.Value;
            else used += Wanted(c, axis, true);
        }
        if (n > 1) used += spacingV * (n - 1);
        float free = inner - used;
        float pos = start;
        if (weights <= 0f) pos += free * Factor(mainAlignV);
        float share = weights > 0f ? MathF.Max(0f, free) / weights : 0f;
        for (int i = 0; i < n; i++)
        {
            var c = rectChildren[i];
            var s = c.SizingOf(axis);
            float size = s.Kind == SizeKind.Fill ? MathF.Max(share * s.Value, UiLayout.GetMin(c.Owner, axis)) : Wanted(c, axis, true);
            SetChildAlongAxis(c, axis, pos, size);
            pos += size + spacingV;
        }
    }
}

/// <summary>Children left to right.</summary>
public sealed class Row : LineLayout
{
    protected override int MainAxis => 0;
}

/// <summary>Children top to bottom.</summary>
public sealed class Column : LineLayout
{
    protected override int MainAxis => 1;
}
