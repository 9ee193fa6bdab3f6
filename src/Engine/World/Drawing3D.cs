using System.Numerics;

namespace Brintu.Engine;

/// <summary>A perspective view for 3D drawing: eye, target, up and the vertical field of view in degrees.</summary>
public readonly record struct View3D(Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfView, float Near = 0.1f, float Far = 500f);

/// <summary>A small triangle mesh in its own space: positions and, per triangle, three indices.</summary>
public sealed class Mesh3D
{
    public Mesh3D(Vector3[] positions, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in threes", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException("an index is outside the positions", nameof(indices));
        Positions = positions;
        Indices = indices;
        Normals = new Vector3[indices.Length / 3];
        for (int t = 0; t < Normals.Length; t++)
        {
            var a = positions[indices[t * 3]]; var b = positions[indices[t * 3 + 1]]; var c = positions[indices[t * 3 + 2]];
            var n = Vector3.Cross(b - a, c - a);
            Normals[t] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
    }

    public Vector3[] Positions { get; }
    public int[] Indices { get; }
    /// <summary>One face normal per triangle, for flat shading.</summary>
    public Vector3[] Normals { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>A star-like double pyramid (a gem): <paramref name="points"/> points around the y axis.</summary>
    public static Mesh3D Gem(int points, float radius, float height)
    {
        points = Math.Max(3, points);
        var pos = new Vector3[points + 2];
        pos[0] = new Vector3(0, height * 0.5f, 0);
        pos[1] = new Vector3(0, -height * 0.5f, 0);
        for (int i = 0; i < points; i++)
        {
            float a = MathF.Tau * i / points;
            pos[i + 2] = new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
        }
        var idx = new int[points * 6];
        for (int i = 0; i < points; i++)
        {
            int a = i + 2, b = (i + 1) % points + 2;
            idx[i * 6] = 0; idx[i * 6 + 1] = a; idx[i * 6 + 2] = b;
            idx[i * 6 + 3] = 1; idx[i * 6 + 4] = b; idx[i * 6 + 5] = a;
        }
        return new Mesh3D(pos, idx);
    }
}

/// <summary>
/// 3D drawing beside the UI renderer: a renderer that can draw in 3D implements this too. Between
/// <see cref="Begin3D"/> and <see cref="End3D"/> everything is drawn through the view into the viewport
/// (screen pixels, origin bottom-left) with depth testing and a fixed light from above and behind the eye.
/// </summary>
public interface IRenderer3D
{
    void Begin3D(in View3D view, RectF viewport);
    void DrawBox(Vector3 center, Vector3 size, Color color);
    void DrawSphere(Vector3 center, float radius, Color color);
    void DrawMesh(Mesh3D mesh, in Matrix4x4 world, Color color);
    void End3D();
}

/// <summary>A renderer whose textures can be sampled by nearest pixel (pixel art) instead of smoothed.</summary>
public interface IPixelArtTextures
{
    void UseNearestPixels(ITexture texture);
}

/// <summary>Shading shared by the renderers: how much light a face with a given normal receives.</summary>
public static class Shading
{
    static readonly Vector3 light = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.55f));

    /// <summary>0.55 for faces turned away, up to 1 for faces towards the light.</summary>
    public static float Light(Vector3 normal) => 0.55f + 0.45f * MathF.Max(0f, Vector3.Dot(normal, light));

    public static Color Lit(Color c, Vector3 normal)
    {
        float l = Light(normal);
        return new Color(c.r * l, c.g * l, c.b * l, c.a);
    }
}

public sealed partial class HeadlessRenderer : IRenderer3D
{
    public int Boxes3D { get; private set; }
    public int Spheres3D { get; private set; }
    public int Meshes3D { get; private set; }
    public int Views3D { get; private set; }
    /// <summary>The last view begun, so a test can see where the camera looked.</summary>
    public View3D LastView3D { get; private set; }

    public void Begin3D(in View3D view, RectF viewport) { Views3D++; LastView3D = view; }
    public void DrawBox(Vector3 center, Vector3 size, Color color) { DrawCalls++; Boxes3D++; }
    public void DrawSphere(Vector3 center, float radius, Color color) { DrawCalls++; Spheres3D++; }
    public void DrawMesh(Mesh3D mesh, in Matrix4x4 world, Color color) { DrawCalls++; Meshes3D++; }
    public void End3D() { }

    /// <summary>Clears the 3D counters (the host's frame start leaves them counting).</summary>
    public void Reset3D() { Boxes3D = Spheres3D = Meshes3D = Views3D = 0; }
}
