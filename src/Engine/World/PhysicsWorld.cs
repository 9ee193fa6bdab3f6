using System.Numerics;

namespace Brintu.Engine;

/// <summary>
/// A solid or trigger box, axis-aligned in world space. Spheres stop on solid boxes; a trigger reports
/// each sphere that enters it once, until that sphere has left it again.
/// </summary>
public sealed class BoxShape
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
    public bool IsTrigger;
    public bool Enabled = true;
    /// <summary>What the box stands for (a scene object, a level piece), for whoever handles its events.</summary>
    public object? Owner;
    /// <summary>Fired inside the step when a sphere begins to overlap this trigger.</summary>
    public Action<SphereBody, BoxShape>? Entered;
    internal int insideMask;

    public Vector3 Min => Center - Size * 0.5f;
    public Vector3 Max => Center + Size * 0.5f;
}

/// <summary>An infinite solid plane: points p with dot(normal, p) ≥ distance are outside.</summary>
public sealed class PlaneShape
{
    public Vector3 Normal = Vector3.UnitY;
    public float Distance;
    public bool Enabled = true;
}

/// <summary>A contact of a sphere in the last step: the surface normal pointing out of the obstacle.</summary>
public struct SphereContact
{
    public Vector3 normal;
    public BoxShape? box;
}

/// <summary>
/// A rigid sphere: velocity integrated with the world's gravity, pushed out of solid boxes and planes
/// with the velocity into the surface removed (landings never bounce). Rotation is not simulated.
/// </summary>
public sealed class SphereBody
{
    public const int MaxContacts = 8;

    public Vector3 Position;
    public Vector3 Velocity;
    public float Radius = 0.5f;
    public bool UseGravity = true;
    /// <summary>Switched off, the sphere passes through everything (still reports triggers).</summary>
    public bool ColliderEnabled = true;
    /// <summary>Share of the sideways and forward velocity kept per step while on the ground (1 = no friction).</summary>
    public float Grip = 1f;
    /// <summary>Steepest ground, as the least y of a contact normal that still counts as floor.</summary>
    public float GroundNormalY = 0.7f;

    public bool Grounded { get; internal set; }
    public Vector3 GroundNormal { get; internal set; }
    public object? Owner;

    internal readonly SphereContact[] contacts = new SphereContact[MaxContacts];
    internal int contactCount;
    internal int index;

    public int ContactCount => contactCount;
    public SphereContact GetContact(int i) => contacts[i];
}

/// <summary>
/// A small deterministic physics world: spheres against axis-aligned boxes and planes, triggers, ray casts.
/// Owned by whoever builds a level (no global state), stepped with a fixed step; the same inputs give the
/// same positions on every run. Allocates nothing per step.
/// </summary>
public sealed class PhysicsWorld
{
    public Vector3 Gravity = new(0f, -9.81f, 0f);
    /// <summary>How close a surface must be to count as touched.</summary>
    public const float ContactSkin = 0.001f;
    public readonly List<BoxShape> Boxes = new();
    public readonly List<PlaneShape> Planes = new();
    readonly List<SphereBody> spheres = new();

    public IReadOnlyList<SphereBody> Spheres => spheres;

    public SphereBody Add(SphereBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (spheres.Count >= 31) throw new InvalidOperationException("a physics world holds at most 31 spheres");
        body.index = spheres.Count;
        spheres.Add(body);
        return body;
    }

    public BoxShape Add(BoxShape box)
    {
        ArgumentNullException.ThrowIfNull(box);
        Boxes.Add(box);
        return box;
    }

    public void Clear()
    {
        Boxes.Clear();
        Planes.Clear();
        spheres.Clear();
    }

    /// <summary>Advances every sphere by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        for (int i = 0; i < spheres.Count; i++) StepSphere(spheres[i], dt);
    }

    void StepSphere(SphereBody s, float dt)
    {
        if (s.UseGravity) s.Velocity += Gravity * dt;
        s.Position += s.Velocity * dt;
        s.contactCount = 0;
        s.Grounded = false;
        s.GroundNormal = Vector3.Zero;
        int bit = 1 << s.index;
        for (int i = 0; i < Boxes.Count; i++)
        {
            var b = Boxes[i];
            if (!b.Enabled) { b.insideMask &= ~bit; continue; }
            var closest = Vector3.Clamp(s.Position, b.Min, b.Max);
            var d = s.Position - closest;
            float dist2 = d.LengthSquared();
            // A body resting against a surface still touches it (a small skin keeps its contact).
            float reach = s.Radius + ContactSkin;
            bool overlaps = dist2 < reach * reach;
            if (b.IsTrigger)
            {
                bool was = (b.insideMask & bit) != 0;
                if (overlaps && !was) { b.insideMask |= bit; b.Entered?.Invoke(s, b); }
                else if (!overlaps && was) b.insideMask &= ~bit;
                continue;
            }
            if (!overlaps || !s.ColliderEnabled) continue;
            Vector3 normal;
            float push;
            if (dist2 > 1e-12f)
            {
                float dist = MathF.Sqrt(dist2);
                normal = d / dist;
                push = MathF.Max(0f, s.Radius - dist);
            }
            else
            {
                // Centre inside the box: leave through the nearest face.
                normal = NearestFace(s.Position, b, out float depth);
                push = depth + s.Radius;
            }
            Resolve(s, normal, push, b);
        }
        if (s.ColliderEnabled)
        {
            for (int i = 0; i < Planes.Count; i++)
            {
                var p = Planes[i];
                if (!p.Enabled) continue;
                float h = Vector3.Dot(p.Normal, s.Position) - p.Distance;
                if (h < s.Radius + ContactSkin) Resolve(s, p.Normal, MathF.Max(0f, s.Radius - h), null);
            }
        }
        if (s.Grounded && s.Grip < 1f)
        {
            var n = s.GroundNormal;
            var along = s.Velocity - n * Vector3.Dot(s.Velocity, n);
            s.Velocity -= along * (1f - s.Grip);
        }
    }

    static void Resolve(SphereBody s, Vector3 normal, float push, BoxShape? box)
    {
        s.Position += normal * push;
        float into = Vector3.Dot(s.Velocity, normal);
        if (into < 0f) s.Velocity -= normal * into;
        if (s.contactCount < SphereBody.MaxContacts) s.contacts[s.contactCount++] = new SphereContact { normal = normal, box = box };
        if (normal.Y >= s.GroundNormalY && normal.Y > s.GroundNormal.Y)
        {
            s.Grounded = true;
            s.GroundNormal = normal;
        }
    }

    static Vector3 NearestFace(Vector3 p, BoxShape b, out float depth)
    {
        var min = b.Min; var max = b.Max;
        depth = max.Y - p.Y; var n = Vector3.UnitY;
        void Try(float d, Vector3 dir, ref float best, ref Vector3 bestN) { if (d < best) { best = d; bestN = dir; } }
        Try(p.Y - min.Y, -Vector3.UnitY, ref depth, ref n);
        Try(max.X - p.X, Vector3.UnitX, ref depth, ref n);
        Try(p.X - min.X, -Vector3.UnitX, ref depth, ref n);
        Try(max.Z - p.Z, Vector3.UnitZ, ref depth, ref n);
        Try(p.Z - min.Z, -Vector3.UnitZ, ref depth, ref n);
        return n;
    }

    /// <summary>The nearest solid box or plane along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out BoxShape? box)
    {
        distance = float.PositiveInfinity; normal = Vector3.Zero; box = null;
        float len = direction.Length();
        if (len <= 0f) return false;
        var dir = direction / len;
        for (int i = 0; i < Boxes.Count; i++)
        {
            var b = Boxes[i];
            if (!b.Enabled || b.IsTrigger) continue;
            if (RayBox(origin, dir, b.Min, b.Max, out float t, out var n) && t <= maxDistance && t < distance)
            {
                distance = t; normal = n; box = b;
            }
        }
        for (int i = 0; i < Planes.Count; i++)
        {
            var p = Planes[i];
            if (!p.Enabled) continue;
            float denom = Vector3.Dot(p.Normal, dir);
            if (denom >= 0f) continue;
            float t = (p.Distance - Vector3.Dot(p.Normal, origin)) / denom;
            if (t >= 0f && t <= maxDistance && t < distance) { distance = t; normal = p.Normal; box = null; }
        }
        return distance <= maxDistance;
    }

    /// <summary>Slab test; a ray starting inside the box does not hit it.</summary>
    static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t, out Vector3 normal)
    {
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        normal = Vector3.Zero; t = 0f;
        for (int a = 0; a < 3; a++)
        {
            float oa = o[a], da = d[a];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < min[a] || oa > max[a]) return false;
                continue;
            }
            float t1 = (min[a] - oa) / da, t2 = (max[a] - oa) / da;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin)
            {
                tMin = t1;
                normal = Vector3.Zero;
                normal[a] = s;
            }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (tMin < 0f) return false;
        t = tMin;
        return true;
    }
}
