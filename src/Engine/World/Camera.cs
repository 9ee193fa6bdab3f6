using System.Numerics;

namespace Brintu.Engine;

/// <summary>A ray: origin and unit direction in world space.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float len = direction.Length();
        this.direction = len > 0f ? direction / len : Vector3.UnitZ;
    }

    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Ray({origin} -> {direction})";
}

/// <summary>
/// Looks along its object's local +Z with +Y up and +X to the right of the screen. Perspective with a
/// vertical field of view, or orthographic with a half-height. Screen points are pixels, origin bottom-left.
/// </summary>
public sealed class Camera : Component
{
    List<Camera>? registered;

    public bool Orthographic { get; set; }
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>The part of the screen this camera draws to, normalised 0..1 (x, y from the bottom-left).</summary>
    public RectF ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The camera tagged "MainCamera", else the first live camera, in the current scene.</summary>
    public static Camera? Main
    {
        get
        {
            var scene = Scene.Current;
            if (scene == null) return null;
            var live = scene.cameras;
            Camera? first = null;
            for (int i = 0; i < live.Count; i++)
            {
                var c = live[i];
                if (c.Owner.Scene != scene) continue;
                if (c.Owner.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    protected override void OnEnabled()
    {
        registered = Owner.Scene?.cameras;
        registered?.Add(this);
    }

    protected override void OnDisabled()
    {
        registered?.Remove(this);
        registered = null;
    }

    /// <summary>The camera's viewport in screen pixels.</summary>
    public RectF PixelRect
    {
        get
        {
            float w = Input.ScreenWidth, h = Input.ScreenHeight;
            var v = ViewportRect;
            return new RectF(v.x * w, v.y * h, v.width * w, v.height * h);
        }
    }

    public float Aspect
    {
        get { var p = PixelRect; return p.height > 0f ? p.width / p.height : 1f; }
    }

    /// <summary>Half extents of the view at distance 1 (perspective) or in world units (orthographic).</summary>
    Vector2 HalfExtent()
    {
        float halfH = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * (MathF.PI / 360f));
        return new Vector2(halfH * Aspect, halfH);
    }

    /// <summary>A ray from the near plane through the screen point, into the scene.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var px = PixelRect;
        float nx = px.width > 0f ? (screen.X - px.x) / px.width * 2f - 1f : 0f;
        float ny = px.height > 0f ? (screen.Y - px.y) / px.height * 2f - 1f : 0f;
        var half = HalfExtent();
        var rot = Transform.Rotation;
        var pos = Transform.Position;
        if (Orthographic)
        {
            var local = new Vector3(nx * half.X, ny * half.Y, NearClip);
            return new Ray(pos + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        var dir = Vector3.Transform(new Vector3(nx * half.X, ny * half.Y, 1f), rot);
        return new Ray(pos + dir * NearClip, dir);
    }

    /// <summary>Screen pixels (x, y) and the depth along the view direction (z) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        var half = HalfExtent();
        float nx, ny;
        if (Orthographic) { nx = p.X / half.X; ny = p.Y / half.Y; }
        else
        {
            float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
            nx = p.X / (z * half.X); ny = p.Y / (z * half.Y);
        }
        var px = PixelRect;
        return new Vector3(px.x + (nx + 1f) * 0.5f * px.width, px.y + (ny + 1f) * 0.5f * px.height, p.Z);
    }
}
