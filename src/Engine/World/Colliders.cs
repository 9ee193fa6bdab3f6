using System.Numerics;

namespace Brintu.Engine;

/// <summary>Marks an object as a physics body; colliders on it or below it report it as attached.</summary>
public sealed class RigidBody : Component
{
    public Vector3 Velocity { get; set; }
    public bool IsKinematic { get; set; }
}

/// <summary>A shape that ray casts hit while it is enabled and its object active.</summary>
public abstract class Collider : Component
{
    List<Collider>? registered;

    /// <summary>The rigid body on this object or the nearest parent, if any.</summary>
    public RigidBody? attachedRigidBody
    {
        get
        {
            for (var o = Owner; o != null; o = o.Parent)
            {
                var rb = o.GetComponent<RigidBody>();
                if (rb != null && rb.IsActiveAndEnabled) return rb;
            }
            return null;
        }
    }

    public bool HasAttachedRigidBody => attachedRigidBody != null;

    protected override void OnEnabled()
    {
        registered = Owner.Scene?.colliders;
        registered?.Add(this);
    }

    protected override void OnDisabled()
    {
        registered?.Remove(this);
        registered = null;
    }

    /// <summary>Nearest entry of the world ray into the shape within <paramref name="maxDistance"/>.</summary>
    internal abstract bool Intersect(in Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>The ray in this object's local space (direction not normalised: local distances scale).</summary>
    protected bool ToLocal(in Ray ray, out Vector3 origin, out Vector3 direction, out Matrix4x4 world)
    {
        world = Transform.WorldMatrix;
        if (!Matrix4x4.Invert(world, out var inv)) { origin = direction = default; return false; }
        origin = Vector3.Transform(ray.origin, inv);
        direction = Vector3.TransformNormal(ray.direction, inv);
        return true;
    }

    protected RaycastHit MakeHit(in Ray ray, Vector3 worldPoint, Vector3 worldNormal, Vector2 uv) => new()
    {
        point = worldPoint,
        normal = worldNormal.LengthSquared() > 0f ? Vector3.Normalize(worldNormal) : Vector3.Zero,
        distance = Vector3.Dot(worldPoint - ray.origin, ray.direction),
        collider = this,
        textureCoord = uv,
    };
}

/// <summary>An axis-aligned box in its object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool Intersect(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!ToLocal(ray, out var o, out var d, out var world)) return false;
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            float hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = a; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // A ray starting inside the box does not hit it (as in phone engines).
        if (tMin < 0f || axis < 0) return false;
        var localPoint = o + d * tMin;
        var n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        Matrix4x4.Invert(world, out var inv);
        var worldNormal = Vector3.TransformNormal(n, Matrix4x4.Transpose(inv));
        hit = MakeHit(ray, Vector3.Transform(localPoint, world), worldNormal, Vector2.Zero);
        return hit.distance <= maxDistance;
    }
}

/// <summary>
/// A rectangle in its object's local XY plane (centre and size), facing −Z like a phone engine's quad.
/// Hits report a texture coordinate: u from left to right, v from bottom to top.
/// </summary>
public sealed class QuadCollider : Collider
{
    public Vector2 Center { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;

    internal override bool Intersect(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!ToLocal(ray, out var o, out var d, out var world)) return false;
        if (MathF.Abs(d.Z) < 1e-12f) return false;
        float t = -o.Z / d.Z;
        if (t < 0f) return false;
        var p = o + d * t;
        float u = (p.X - Center.X) / Size.X + 0.5f, v = (p.Y - Center.Y) / Size.Y + 0.5f;
        if (!(u >= 0f && u <= 1f && v >= 0f && v <= 1f)) return false;
        var worldPoint = Vector3.Transform(new Vector3(p.X, p.Y, 0f), world);
        Matrix4x4.Invert(world, out var inv);
        // The normal faces the ray's side.
        var worldNormal = Vector3.TransformNormal(new Vector3(0, 0, d.Z > 0f ? -1f : 1f), Matrix4x4.Transpose(inv));
        hit = MakeHit(ray, worldPoint, worldNormal, new Vector2(u, v));
        return hit.distance <= maxDistance;
    }
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    /// <summary>Where on a quad the ray hit (0..1, v up); zero for boxes.</summary>
    public Vector2 textureCoord;
    public readonly RigidBody? rigidbody => collider?.attachedRigidBody;
    public readonly Transform? transform => collider?.Transform;
}

/// <summary>Ray casts over the live colliders of the current scene.</summary>
public static class Physics
{
    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        bool found = false;
        var scene = Scene.Current;
        if (scene == null) return false;
        var list = scene.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Owner.Scene != scene || !c.IsActiveAndEnabled) continue;
            if (c.Intersect(ray, maxDistance, out var h) && (!found || h.distance < hit.distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance);
}
