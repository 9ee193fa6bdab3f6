using System.Numerics;

namespace Brintu.Engine;

/// <summary>
/// A textured rectangle in its object's local XY plane (same centre and size convention as
/// <see cref="QuadCollider"/>), drawn through the UI renderer by projecting its corners with a camera.
/// </summary>
public sealed class WorldQuadRenderer : Component
{
    List<WorldQuadRenderer>? registered;

    public ITexture? Texture { get; set; }
    public Color Tint { get; set; } = Color.White;
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);
    public Vector2 Center { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Drawn after (over) quads with a lower order; equal orders draw far to near.</summary>
    public int SortingOrder { get; set; }

    protected override void OnEnabled()
    {
        registered = Owner.Scene?.worldQuads;
        registered?.Add(this);
    }

    protected override void OnDisabled()
    {
        registered?.Remove(this);
        registered = null;
    }

    /// <summary>The four corners in screen pixels; false when any is not in front of the camera.</summary>
    public bool Project(Camera camera, out Quad quad, out float depth)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var world = Transform.WorldMatrix;
        var h = Size * 0.5f;
        var bl = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(Center.X - h.X, Center.Y - h.Y, 0), world));
        var tl = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(Center.X - h.X, Center.Y + h.Y, 0), world));
        var tr = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(Center.X + h.X, Center.Y + h.Y, 0), world));
        var br = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(Center.X + h.X, Center.Y - h.Y, 0), world));
        quad = new Quad(new(bl.X, bl.Y), new(tl.X, tl.Y), new(tr.X, tr.Y), new(br.X, br.Y));
        depth = (bl.Z + tl.Z + tr.Z + br.Z) * 0.25f;
        float near = camera.NearClip, far = camera.FarClip;
        return bl.Z >= near && tl.Z >= near && tr.Z >= near && br.Z >= near && depth <= far;
    }
}

/// <summary>
/// Draws the 3D world of the current scene. The UI toolkit calls it between its background canvases
/// (negative sorting order) and the rest; a scene without the toolkit calls it in its own draw phase.
/// </summary>
public static class World
{
    // Sorting buffers, one set per thread: hosts on other threads draw at the same time.
    [ThreadStatic] static WorldQuadRenderer[]? order;
    [ThreadStatic] static float[]? depths;
    [ThreadStatic] static Quad[]? quads;

    /// <summary>Draws every live world quad seen by the camera (the main camera by default), back to front.</summary>
    public static void Draw(IRenderer renderer, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        camera ??= Camera.Main;
        if (camera == null) return;
        var scene = Scene.Current;
        if (scene == null) return;
        var list = scene.worldQuads;
        if (order == null || depths == null || quads == null || order.Length < list.Count)
        {
            int n = Math.Max(list.Count, (order?.Length ?? 8) * 2);
            order = new WorldQuadRenderer[n]; depths = new float[n]; quads = new Quad[n];
        }
        int count = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var q = list[i];
            if (q.Owner.Scene != scene || !q.IsActiveAndEnabled) continue;
            if (!q.Project(camera, out var quad, out var depth)) continue;
            // Insertion sort: by sorting order, then far to near.
            int j = count++;
            while (j > 0 && Before(q, depth, order[j - 1], depths[j - 1]))
            {
                order[j] = order[j - 1]; depths[j] = depths[j - 1]; quads[j] = quads[j - 1];
                j--;
            }
            order[j] = q; depths[j] = depth; quads[j] = quad;
        }
        for (int i = 0; i < count; i++)
        {
            var q = order[i];
            renderer.DrawQuad(quads[i], q.Texture, q.UvRect, q.Tint);
            order[i] = null!;
        }
    }

    static bool Before(WorldQuadRenderer a, float da, WorldQuadRenderer b, float db) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : da > db;
}
