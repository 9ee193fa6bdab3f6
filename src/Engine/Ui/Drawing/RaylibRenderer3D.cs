/*
 * Draws lit 3D solids into a rectangle of the window between 2D UI drawing, and can switch a
 * texture to unfiltered pixels. Begin3D flushes the pending 2D batch, sets camera, projection,
 * viewport and depth test, and raises in3D; the box, sphere and mesh calls do nothing until then,
 * and End3D restores the 2D state. Shapes go out as triangles in world space, with the light
 * worked out on the CPU per face and baked into the vertex colour.
 */
using System.Numerics;
using Raylib_cs;

namespace Brintu.Engine;

/// <summary>Boxes, spheres and meshes through Raylib's immediate mode, flat-shaded, into a viewport of the window.</summary>
public sealed partial class RaylibRenderer : IRenderer3D, IPixelArtTextures
{
    public void UseNearestPixels(ITexture texture)
    {
        // Replaces the bilinear filter that CreateTexture set; a destroyed or foreign texture is
        // ignored.
        if (texture is RaylibTexture { IsValid: true } t) Raylib.SetTextureFilter(t.texture, TextureFilter.Point);
    }

    const int SphereRings = 10, SphereSlices = 16;
    static readonly Vector3[] unitSphere = MakeSphere();
    bool in3D;

    static Vector3[] MakeSphere()
    {
        // One extra row and column: 11 x 17 = 187 points. Column 16 repeats column 0, so
        // DrawSphere can read s + 1 without wrapping round.
        var v = new Vector3[(SphereRings + 1) * (SphereSlices + 1)];
        for (int r = 0; r <= SphereRings; r++)
        {
            float phi = MathF.PI * r / SphereRings;
            for (int s = 0; s <= SphereSlices; s++)
            {
                float theta = MathF.Tau * s / SphereSlices;
                v[r * (SphereSlices + 1) + s] = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
            }
        }
        return v;
    }

    public void Begin3D(in View3D view, RectF viewport)
    {
        // A nested call or an empty viewport is ignored. In the empty case in3D stays false, so
        // the draws and End3D that follow do nothing either.
        if (in3D || viewport.width <= 0f || viewport.height <= 0f) return;
        in3D = true;
        Rlgl.DrawRenderBatchActive();
        // Render pixels per screen pixel: 1600 rendered over 800 on screen gives 2. The floor of 1
        // avoids dividing by zero.
        float sx = Raylib.GetRenderWidth() / MathF.Max(1f, Raylib.GetScreenWidth());
        float sy = Raylib.GetRenderHeight() / MathF.Max(1f, Raylib.GetScreenHeight());
        var cam = new Camera3D(view.Position, view.Target, view.Up, view.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        // Raylib sizes the projection for the whole window; ours is the viewport's.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Half the vertical angle in radians, hence 360: a 60 degree view gives tan 30 = 0.577
        // times the near distance.
        double top = view.Near * Math.Tan(view.FieldOfView * Math.PI / 360.0);
        double right = top * viewport.width / viewport.height;
        Rlgl.Frustum(-right, right, -top, top, view.Near, view.Far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // The GL viewport counts from the bottom left like the UI's rectangles, so y isn't flipped
        // here.
        Rlgl.Viewport((int)(viewport.x * sx), (int)(viewport.y * sy), (int)(viewport.width * sx), (int)(viewport.height * sy));
        Rlgl.EnableDepthTest();
    }

    public void End3D()
    {
        if (!in3D) return;
        in3D = false;
        // This flushes the batched triangles, so it must run while the viewport and depth test are
        // still set for them.
        Raylib.EndMode3D();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    static void SetColor(Brintu.Engine.Color c, Vector3 normal)
    {
        var lit = ToRaylib(Shading.Lit(c, normal));
        Rlgl.Color4ub(lit.R, lit.G, lit.B, lit.A);
    }

    public void DrawBox(Vector3 center, Vector3 size, Brintu.Engine.Color color)
    {
        if (!in3D || color.a <= 0f) return;
        var h = size * 0.5f;
        float x0 = center.X - h.X, x1 = center.X + h.X, y0 = center.Y - h.Y, y1 = center.Y + h.Y, z0 = center.Z - h.Z, z1 = center.Z + h.Z;
        // Six faces of two triangles are 36 vertices; room is made before Begin so the box isn't
        // split by a flush.
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.Begin((int)DrawMode.Triangles);
        Face(new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), Vector3.UnitY, color);
        Face(new(x0, y0, z1), new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), -Vector3.UnitY, color);
        Face(new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0), -Vector3.UnitZ, color);
        Face(new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), new(x0, y0, z1), Vector3.UnitZ, color);
        Face(new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), new(x0, y0, z0), -Vector3.UnitX, color);
        Face(new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1), Vector3.UnitX, color);
        Rlgl.End();
    }

    /// <summary>
    /// Corners must run in order round the edge, since the quad is split along the diagonal a to c.
    /// </summary>
    static void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Brintu.Engine.Color color)
    {
        SetColor(color, n);
        Vertex(a); Vertex(b); Vertex(c);
        Vertex(a); Vertex(c); Vertex(d);
    }

    public void DrawSphere(Vector3 center, float radius, Brintu.Engine.Color color)
    {
        if (!in3D || color.a <= 0f || radius <= 0f) return;
        int row = SphereSlices + 1;
        for (int r = 0; r < SphereRings; r++)
        {
            Rlgl.CheckRenderBatchLimit(SphereSlices * 6);
            Rlgl.Begin((int)DrawMode.Triangles);
            for (int s = 0; s < SphereSlices; s++)
            {
                var a = unitSphere[r * row + s]; var b = unitSphere[(r + 1) * row + s];
                var c = unitSphere[(r + 1) * row + s + 1]; var d = unitSphere[r * row + s + 1];
                // The direction of the patch's middle serves as its flat normal. At the poles two
                // corners coincide, but the sum is still not zero.
                SetColor(color, Vector3.Normalize(a + b + c + d));
                Vertex(center + a * radius); Vertex(center + d * radius); Vertex(center + c * radius);
                Vertex(center + a * radius); Vertex(center + c * radius); Vertex(center + b * radius);
            }
            Rlgl.End();
        }
    }

    public void DrawMesh(Mesh3D mesh, in Matrix4x4 world, Brintu.Engine.Color color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!in3D || color.a <= 0f) return;
        var idx = mesh.Indices; var pos = mesh.Positions;
        Rlgl.CheckRenderBatchLimit(idx.Length);
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            // Ignores the matrix's translation. A normal scaled to zero is passed on as it is,
            // because normalising it would give NaN.
            var n = Vector3.TransformNormal(mesh.Normals[t], world);
            SetColor(color, n.LengthSquared() > 0f ? Vector3.Normalize(n) : n);
            // Both windings: the meshes are small and culling is off for mirrored UI quads.
            Vertex(Vector3.Transform(pos[idx[t * 3]], world));
            Vertex(Vector3.Transform(pos[idx[t * 3 + 1]], world));
            Vertex(Vector3.Transform(pos[idx[t * 3 + 2]], world));
        }
        Rlgl.End();
    }
}
