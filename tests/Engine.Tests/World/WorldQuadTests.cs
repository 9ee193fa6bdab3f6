/*
 * Checks how world quads are projected and drawn, on a headless 800 by 600 host instead of a
 * window. The tests fill the host's scene through MakeCamera and MakeQuad, then either project a
 * quad and cast a ray back at it, or run the world draw into a RecordingRenderer and read what it
 * collected. xUnit builds a new instance of the class for each test, so hosts and scenes are not
 * shared between tests.
 */
using System.Numerics;

namespace Brintu.Engine.Tests.World;

public sealed class WorldQuadTests : IDisposable
{
    readonly HeadlessHost host = new(800, 600);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Keeps DrawQuad calls in arrival order, which is what the draw-order test compares. Metrics
    /// and CreateTexture throw, so a draw that needs either fails the test; the other calls leave
    /// no trace.
    /// </summary>
    sealed class RecordingRenderer : IRenderer
    {
        public readonly List<(Quad quad, ITexture? texture, Color tint)> quads = new();
        public IFontMetrics Metrics => throw new NotSupportedException();
        public void DrawQuad(in Quad quad, ITexture? texture, RectF uv, Color tint) => quads.Add((quad, texture, tint));
        public void DrawRoundedRect(RectF rect, float radius, Color color) { }
        public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color) { }
        public void DrawSector(Vector2 center, float radius, float startDeg, float endDeg, Color color) { }
        public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, FontStyle style) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
        public ITexture CreateTexture(Picture picture) => throw new NotSupportedException();
        public void UpdateTexture(ITexture texture, Picture picture, int x, int y, int width, int height) { }
        public void DestroyTexture(ITexture texture) { }
    }

    Camera MakeCamera()
    {
        var o = host.Scene.Create("Camera");
        // Ten units back along z, so a quad at z has a depth of z + 10.
        o.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        return cam;
    }

    WorldQuadRenderer MakeQuad(string name, Vector3 position, Color tint, int order = 0)
    {
        var o = host.Scene.Create(name);
        o.Transform.LocalPosition = position;
        var q = o.AddComponent<WorldQuadRenderer>();
        q.Size = new Vector2(2, 2);
        q.Tint = tint;
        q.SortingOrder = order;
        return q;
    }

    [Fact]
    public void Corners_project_through_the_camera_and_match_ray_casts_back()
    {
        var cam = MakeCamera();
        var q = MakeQuad("Card", new Vector3(1, 0, 0), Color.White);
        // The collider takes the quad's own size, so a ray through the projected top-right corner
        // must meet it at texture coordinate (1, 1).
        q.Owner.AddComponent<QuadCollider>().Size = q.Size;
        Assert.True(q.Project(cam, out var quad, out var depth));
        Assert.Equal(10f, depth, 3);
        // Left of the centre column, below the top: bottom-left is left of and below top-right.
        Assert.True(quad.bl.X < quad.tr.X && quad.bl.Y < quad.tr.Y);
        Assert.Equal(quad.bl.X, quad.tl.X, 3);
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(quad.tr), out var hit));
        Assert.Equal(1f, hit.textureCoord.X, 3);
        Assert.Equal(1f, hit.textureCoord.Y, 3);
    }

    [Fact]
    public void Draws_back_to_front_by_order_and_skips_quads_behind_the_camera()
    {
        MakeCamera();
        var red = Color.Red; var green = Color.Green; var blue = Color.Blue; var grey = Color.Grey;
        // The depths are 10, 30, 50 and -10. Overlay is the farthest visible quad yet is expected
        // last, which shows that SortingOrder outranks depth. The distinct tints identify the
        // quads in the recording.
        MakeQuad("Near", new Vector3(0, 0, 0), red);
        MakeQuad("Far", new Vector3(0, 0, 20), green);
        MakeQuad("Overlay", new Vector3(0, 0, 40), blue, order: 1);
        MakeQuad("Behind", new Vector3(0, 0, -20), grey);
        var r = new RecordingRenderer();

        // Needs the full name: inside this namespace, plain World means the namespace
        // Brintu.Engine.Tests.World.
        Brintu.Engine.World.Draw(r);

        Assert.Equal(new[] { green, red, blue }, r.quads.Select(q => q.tint).ToArray());
    }

    [Fact]
    public void Nothing_is_drawn_without_a_camera()
    {
        MakeQuad("Card", Vector3.Zero, Color.White);
        var r = new RecordingRenderer();
        Brintu.Engine.World.Draw(r);
        Assert.Empty(r.quads);
    }
}
