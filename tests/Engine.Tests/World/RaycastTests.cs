/*
 * Checks Physics.Raycast and the camera's screen conversions against geometry worked out by hand.
 * Helpers place cameras and quads in the scene of a headless host, and the tests then cast rays
 * and compare the hit's point, normal, distance and texture coordinates. Raycast takes no scene
 * argument, so which colliders it sees depends on the host in use, and creating a second host
 * changes that.
 */
using System.Numerics;

namespace Brintu.Engine.Tests.World;

public sealed class RaycastTests : IDisposable
{
    /// <summary>
    /// The 1000×500 screen gives an aspect of 2, on which the expected coordinates rest. xUnit
    /// creates a new instance of the class for each test case, so each one starts with an empty
    /// host and disposes it afterwards.
    /// </summary>
    readonly HeadlessHost host = new(1000, 500);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The field of view is vertical and in degrees: 90 gives a half-height of 10 at depth 10. The
    /// orthographic size is likewise half the view's height. Unless a test rotates it, the camera
    /// looks along +Z.
    /// </summary>
    Camera MakeCamera(Vector3 position, bool orthographic = false, float fov = 90f, float size = 5f)
    {
        var o = host.Scene.Create("Camera");
        o.Transform.LocalPosition = position;
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.FieldOfView = fov;
        cam.OrthographicSize = size;
        return cam;
    }

    /// <summary>
    /// The size is in the quad's local space, so the object's scale multiplies it. Without a
    /// rotation the quad lies in the XY plane.
    /// </summary>
    QuadCollider MakeQuad(string name, Vector3 position, Vector2 size, Quaternion? rotation = null)
    {
        var o = host.Scene.Create(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        var q = o.AddComponent<QuadCollider>();
        q.Size = size;
        return q;
    }

    // Screen 1000×500, camera at the origin looking along +Z, fov 90: at depth 10 the view is ±20 wide, ±10 high.
    [Theory]
    [InlineData(500f, 250f, 0f, 0f)]
    [InlineData(750f, 250f, 10f, 0f)]
    [InlineData(0f, 500f, -20f, 10f)]
    [InlineData(1000f, 0f, 20f, -10f)]
    public void Perspective_ray_through_a_screen_point_hits_where_the_frustum_says(float sx, float sy, float wx, float wy)
    {
        var cam = MakeCamera(Vector3.Zero);
        var quad = MakeQuad("Wall", new Vector3(0, 0, 10), new Vector2(40, 20));

        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        // The ray starts on the near plane, not at the camera, and the hit distance checked below
        // is measured from there.
        Assert.Equal(cam.NearClip, Vector3.Dot(ray.origin, Vector3.UnitZ), 3);
        Assert.True(Physics.Raycast(ray, out var hit));

        Assert.Same(quad, hit.collider);
        Assert.Equal(wx, hit.point.X, 3);
        Assert.Equal(wy, hit.point.Y, 3);
        Assert.Equal(10f, hit.point.Z, 3);
        // u runs left to right, v bottom to top across the 40×20 quad.
        Assert.Equal(wx / 40f + 0.5f, hit.textureCoord.X, 3);
        Assert.Equal(wy / 20f + 0.5f, hit.textureCoord.Y, 3);
        Assert.Equal(-1f, hit.normal.Z, 3);
        Assert.Equal(Vector3.Distance(ray.origin, hit.point), hit.distance, 3);
    }

    [Fact]
    public void Orthographic_rays_are_parallel_and_offset_by_the_view_size()
    {
        // Half-height 5 and aspect 2: the screen spans x ±10, y ±5.
        var cam = MakeCamera(new Vector3(0, 0, -3), orthographic: true, size: 5f);
        // Screen y grows upwards: (750, 0) is a quarter of the width right of centre, 0.25 × 20 =
        // 5, and on the bottom edge at y = −5.
        var a = cam.ScreenPointToRay(new Vector2(750, 0));
        var b = cam.ScreenPointToRay(new Vector2(0, 500));
        Assert.Equal(Vector3.UnitZ, a.direction);
        Assert.Equal(Vector3.UnitZ, b.direction);
        Assert.Equal(5f, a.origin.X, 4);
        Assert.Equal(-5f, a.origin.Y, 4);
        Assert.Equal(-10f, b.origin.X, 4);
        Assert.Equal(5f, b.origin.Y, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void World_to_screen_and_back_meet_at_the_same_point(bool orthographic)
    {
        var cam = MakeCamera(new Vector3(1, 2, -6), orthographic, fov: 50f, size: 3f);
        cam.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.2f, -0.15f, 0.1f);
        var quad = MakeQuad("Card", new Vector3(1.5f, 1f, 0), new Vector2(3, 2), Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0f));
        // The uneven scale makes the 3×2 card 4.5×1 in the world. Texture coordinates must still
        // come back as (0.3, 0.8), because they are fractions of the quad's own rectangle.
        quad.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1f);

        // A point on the quad at uv (0.3, 0.8).
        var world = quad.Transform.TransformPoint(new Vector3((0.3f - 0.5f) * 3f, (0.8f - 0.5f) * 2f, 0));
        var screen = cam.WorldToScreenPoint(world);
        // A positive Z means that the point is in front of the camera, which the way back through
        // a screen ray needs.
        Assert.True(screen.Z > 0f);
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit));
        Assert.Equal(0.3f, hit.textureCoord.X, 3);
        Assert.Equal(0.8f, hit.textureCoord.Y, 3);
        Assert.True(Vector3.Distance(world, hit.point) < 1e-3f);
    }

    [Fact]
    public void Nearest_live_collider_wins_and_inactive_disabled_or_destroyed_ones_are_ignored()
    {
        // From z = −10 the box face is 7.5 away, the near quad 11 and the far quad 15. The targets
        // are switched off one by one from the front, so each cast must reach the next. By the
        // time the limit of 14 is tried only the far quad is left, just out of reach.
        var ray = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);
        var far = MakeQuad("Far", new Vector3(0, 0, 5), new Vector2(2, 2));
        var near = MakeQuad("Near", new Vector3(0, 0, 1), new Vector2(2, 2));
        var boxObj = host.Scene.Create("Box");
        var box = boxObj.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0, -2);

        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(box, hit.collider);
        // The box is centred on z = −2 and its front face is half a unit nearer. A box hit leaves
        // the texture coordinate at zero.
        Assert.Equal(-2.5f, hit.point.Z, 4);
        Assert.Equal(-1f, hit.normal.Z, 4);
        Assert.Equal(Vector2.Zero, hit.textureCoord);

        box.Enabled = false;
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(near, hit.collider);

        near.Owner.SetActive(false);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(far, hit.collider);

        // Within reach only.
        Assert.False(Physics.Raycast(ray, out _, maxDistance: 14f));

        SceneObject.Destroy(far.Owner);
        // The scene gets one step after Destroy before the ray is cast again, so the test does not
        // say whether the collider goes any sooner.
        host.Step();
        Assert.False(Physics.Raycast(ray, out _));
    }

    [Fact]
    public void Box_hit_from_a_side_reports_that_face_and_a_ray_from_inside_misses()
    {
        var o = host.Scene.Create("Crate");
        o.Transform.LocalPosition = new Vector3(5, 0, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        // After scaling, the crate reaches 1 unit each way from x = 5, so its near face is at x =
        // 4. The quarter turn brings a local Z face to the front, so the −X normal shows that
        // normals are reported in world space.
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        o.AddComponent<BoxCollider>();

        Assert.True(Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitX, out var hit));
        Assert.Equal(4f, hit.point.X, 4);
        Assert.Equal(0.5f, hit.point.Y, 4);
        Assert.Equal(4f, hit.distance, 4);
        Assert.Equal(-1f, hit.normal.X, 4);

        // The first ray starts at the crate's centre, and the second passes at y = 3, above its
        // top at y = 1.
        Assert.False(Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitX, out _));
        Assert.False(Physics.Raycast(new Vector3(0, 3f, 0), Vector3.UnitX, out _));
    }

    [Fact]
    public void Quad_is_hit_from_both_sides_only_inside_its_rectangle()
    {
        MakeQuad("Board", new Vector3(0, 0, 0), new Vector2(2, 1));
        // The normal turns towards the side the ray comes from, but the texture coordinates are
        // not mirrored: u = 0.9 / 2 + 0.5 = 0.95 and v = 0.4 / 1 + 0.5 = 0.9.
        Assert.True(Physics.Raycast(new Vector3(0.9f, 0.4f, 5), -Vector3.UnitZ, out var back));
        Assert.Equal(1f, back.normal.Z, 4);
        Assert.Equal(0.95f, back.textureCoord.X, 4);
        Assert.Equal(0.9f, back.textureCoord.Y, 4);
        // The half sizes are 1 and 0.5, so x = 1.1 and y = 0.6 each lie 0.1 outside the edge.
        Assert.False(Physics.Raycast(new Vector3(1.1f, 0f, -5), Vector3.UnitZ, out _));
        Assert.False(Physics.Raycast(new Vector3(0f, 0.6f, -5), Vector3.UnitZ, out _));
        // Parallel to the plane.
        Assert.False(Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out _));
        // Behind the ray's start.
        Assert.False(Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Hit_reports_the_rigid_body_on_the_collider_or_a_parent()
    {
        var loose = MakeQuad("Loose", new Vector3(0, 0, 1), new Vector2(1, 1));
        var ray = new Ray(new Vector3(0, 0, -1), Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Null(hit.rigidbody);
        Assert.False(loose.HasAttachedRigidBody);

        var body = host.Scene.Create("Body");
        var rb = body.AddComponent<RigidBody>();
        // The collider itself has no body, so the hit must find the one on its parent.
        loose.Owner.SetParent(body);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(rb, hit.rigidbody);

        rb.Enabled = false;
        Assert.False(loose.HasAttachedRigidBody);
    }

    [Fact]
    public void Colliders_of_another_scene_are_not_hit()
    {
        MakeQuad("Here", new Vector3(0, 0, 1), new Vector2(1, 1));
        var ray = new Ray(new Vector3(0, 0, -1), Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out _));
        // The first cast proves that the ray does hit the quad. Creating another host is the only
        // change before the second cast, so it alone must cause the miss.
        using var other = new HeadlessHost();
        Assert.False(Physics.Raycast(ray, out _));
    }
}
