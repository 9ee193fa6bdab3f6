using System.Numerics;

namespace Brintu.Engine;

/// <summary>Local placement of a scene object (position, rotation, scale) relative to its parent.</summary>
public sealed class Transform
{
    readonly SceneObject owner;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => this.owner = owner;

    public SceneObject SceneObject => owner;

    /// <summary>Raised after any local value changes (UI rects re-lay out on it).</summary>
    internal Action? Changed;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Placement.Moved(); Changed?.Invoke(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = value; Placement.Turned(); Changed?.Invoke(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Placement.Turned(); Changed?.Invoke(); } }

    // The world matrix as last worked out, and the placement count it holds for.
    Matrix4x4 world;
    int worldEpoch = -1;

    /// <summary>Rotation about the view (z) axis in degrees.</summary>
    public float LocalEulerZ
    {
        get
        {
            var q = localRotation;
            float siny = 2f * (q.W * q.Z + q.X * q.Y);
            float cosy = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            return MathF.Atan2(siny, cosy) * (180f / MathF.PI);
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local-to-world matrix (row vectors: v * M).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            int epoch = Placement.Epoch;
            if (worldEpoch == epoch) return world;
            var parent = owner.Parent;
            var m = parent == null ? LocalMatrix : LocalMatrix * parent.Transform.WorldMatrix;
            world = m;
            worldEpoch = epoch;
            return m;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (owner.Parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(owner.Parent.Transform.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var q = localRotation;
            for (var p = owner.Parent; p != null; p = p.Parent) q = p.Transform.localRotation * q;
            return q;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Sets the local values so that the given world matrix is kept under the current parent.</summary>
    internal void SetWorldMatrix(Matrix4x4 world)
    {
        var parentWorld = owner.Parent?.Transform.WorldMatrix ?? Matrix4x4.Identity;
        Matrix4x4.Invert(parentWorld, out var inv);
        var local = world * inv;
        if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
        {
            localScale = s; localRotation = r; localPosition = t;
            Placement.Moved();
            Changed?.Invoke();
        }
    }
}
