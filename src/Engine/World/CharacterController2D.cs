using System.Numerics;

namespace Brintu.Engine;

/// <summary>
/// Solid cells of a tile map in world units: cell (c, r) covers x in [origin.x + c·w, +w) and
/// y in (origin.y − (r + 1)·h, origin.y − r·h] (rows go down, as a map is read).
/// </summary>
public sealed class TileCollisionGrid
{
    public TileCollisionGrid(int columns, int rows, Vector2 cellSize, Vector2 origin)
    {
        if (columns < 0 || rows < 0) throw new ArgumentOutOfRangeException(nameof(columns));
        Columns = columns; Rows = rows; CellSize = cellSize; Origin = origin;
        solid = new bool[columns * rows];
    }

    readonly bool[] solid;
    public int Columns { get; }
    public int Rows { get; }
    public Vector2 CellSize { get; }
    /// <summary>The top-left corner of cell (0, 0).</summary>
    public Vector2 Origin { get; }

    public bool this[int column, int row]
    {
        get => (uint)column < (uint)Columns && (uint)row < (uint)Rows && solid[row * Columns + column];
        set { if ((uint)column < (uint)Columns && (uint)row < (uint)Rows) solid[row * Columns + column] = value; }
    }

    public int ColumnAt(float x) => (int)MathF.Floor((x - Origin.X) / CellSize.X);
    public int RowAt(float y) => (int)MathF.Floor((Origin.Y - y) / CellSize.Y);

    /// <summary>Whether any solid cell overlaps the open box (touching edges do not count).</summary>
    public bool Overlaps(Vector2 min, Vector2 max)
    {
        const float e = 1e-5f;
        int c0 = ColumnAt(min.X + e), c1 = ColumnAt(max.X - e);
        int r0 = RowAt(max.Y - e), r1 = RowAt(min.Y + e);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
                if (this[c, r]) return true;
        return false;
    }

    /// <summary>
    /// Distance from <paramref name="from"/> along x (<paramref name="direction"/> > 0: right) to the face of the
    /// first solid cell in its row, or null when none lies within <paramref name="maxDistance"/>.
    /// </summary>
    public float? RaycastX(Vector2 from, float direction, float maxDistance)
    {
        int row = RowAt(from.Y), c = ColumnAt(from.X);
        int step = direction >= 0f ? 1 : -1;
        for (int i = 1; ; i++)
        {
            int col = c + i * step;
            float face = step > 0 ? CellLeft(col) : CellLeft(col + 1);
            float d = MathF.Abs(face - from.X);
            if (d > maxDistance) return null;
            if (this[col, row]) return d;
            if (col < -1 || col > Columns) return null;
        }
    }

    public float CellLeft(int column) => Origin.X + column * CellSize.X;
    public float CellTop(int row) => Origin.Y - row * CellSize.Y;
}

/// <summary>What the last <see cref="CharacterController2D.Move"/> ran into.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// A box-shaped character that moves and slides against a tile grid: each axis moves on its own and
/// stops flush against the first solid cell, so a wall stops x while y still falls. Position is the
/// centre of the box's bottom edge.
/// </summary>
public sealed class CharacterController2D
{
    public Vector2 Position;
    public Vector2 Size = new(0.8f, 0.9f);
    /// <summary>How far below the feet still counts as standing (for <see cref="IsGrounded"/>).</summary>
    public float SkinWidth = 0.01f;
    public TileCollisionGrid? Grid;

    public CollisionFlags Flags { get; private set; }
    /// <summary>The direction of the last movement that hit something (y above 0.5: a ceiling).</summary>
    public Vector2 HitDirection { get; private set; }

    /// <summary>True when the last move ended on the ground, or solid ground lies within the skin below the feet.</summary>
    public bool IsGrounded => (Flags & CollisionFlags.Below) != 0 || GroundWithin(SkinWidth);

    Vector2 Min(Vector2 p) => new(p.X - Size.X * 0.5f, p.Y);
    Vector2 Max(Vector2 p) => new(p.X + Size.X * 0.5f, p.Y + Size.Y);

    public bool GroundWithin(float distance)
    {
        if (Grid == null) return false;
        var p = Position with { Y = Position.Y - distance };
        return Grid.Overlaps(Min(p), Max(p));
    }

    /// <summary>Moves by <paramref name="delta"/>, sliding along what it hits.</summary>
    public CollisionFlags Move(Vector2 delta)
    {
        Flags = CollisionFlags.None;
        HitDirection = Vector2.Zero;
        if (Grid == null) { Position += delta; return Flags; }
        // Long moves go in pieces no longer than half a cell, so nothing is tunnelled through.
        float maxStep = MathF.Min(Grid.CellSize.X, Grid.CellSize.Y) * 0.5f;
        int pieces = Math.Max(1, (int)MathF.Ceiling(MathF.Max(MathF.Abs(delta.X), MathF.Abs(delta.Y)) / maxStep));
        var piece = delta / pieces;
        bool blockX = false, blockY = false;
        for (int i = 0; i < pieces; i++)
        {
            if (!blockX && piece.X != 0f) blockX = MoveAxis(piece.X, 0);
            if (!blockY && piece.Y != 0f) blockY = MoveAxis(piece.Y, 1);
        }
        return Flags;
    }

    bool MoveAxis(float amount, int axis)
    {
        var target = axis == 0 ? Position with { X = Position.X + amount } : Position with { Y = Position.Y + amount };
        if (!Grid!.Overlaps(Min(target), Max(target))) { Position = target; return false; }
        var g = Grid;
        if (axis == 0)
        {
            float half = Size.X * 0.5f;
            if (amount > 0f) target.X = g.CellLeft(g.ColumnAt(target.X + half - 1e-5f)) - half;
            else target.X = g.CellLeft(g.ColumnAt(target.X - half + 1e-5f) + 1) + half;
            Flags |= CollisionFlags.Sides;
            HitDirection = new Vector2(MathF.Sign(amount), 0f);
        }
        else
        {
            if (amount > 0f)
            {
                target.Y = g.CellTop(g.RowAt(target.Y + Size.Y - 1e-5f) + 1) - Size.Y;
                Flags |= CollisionFlags.Above;
                HitDirection = Vector2.UnitY;
            }
            else
            {
                target.Y = g.CellTop(g.RowAt(target.Y + 1e-5f));
                Flags |= CollisionFlags.Below;
                HitDirection = -Vector2.UnitY;
            }
        }
        // Only accept the flush position when it is free (it always is unless the box started inside).
        if (!g.Overlaps(Min(target), Max(target))) Position = target;
        return true;
    }
}
