/*
 * Checks the engine's simple physics and 2D helpers against positions worked out by hand. The
 * first class steps a PhysicsWorld of spheres, boxes and planes at a fixed rate, the second moves
 * a box-shaped character through a small tile grid, and the third covers pixel rounding, the pixel
 * camera, parallax and sprite UVs. Each test builds its own objects, so no state passes from one
 * to another.
 */
using System.Numerics;

namespace Brintu.Engine.Tests.World;

public sealed class PhysicsWorldTests
{
    /// <summary>
    /// Fifty steps make one second, which the loop counts and expected positions below rely on.
    /// </summary>
    const float Step = 0.02f;

    /// <summary>
    /// The floor's centre at −0.5 and height of 1 put its top at y = 0, so a sphere of radius 0.5
    /// rests with its centre at y = 0.5. It reaches 10 units from the origin along x and z.
    /// </summary>
    static PhysicsWorld FloorWorld(out BoxShape floor)
    {
        var w = new PhysicsWorld { Gravity = new Vector3(0, -10, 0) };
        floor = w.Add(new BoxShape { Center = new Vector3(0, -0.5f, 0), Size = new Vector3(20, 1, 20) });
        return w;
    }

    [Fact]
    public void A_falling_sphere_lands_on_a_box_without_bouncing_and_is_grounded()
    {
        var w = FloorWorld(out var floor);
        var s = w.Add(new SphereBody { Position = new Vector3(0, 3, 0), Radius = 0.5f });
        bool landed = false;
        float lowest = float.MaxValue;
        for (int i = 0; i < 200; i++)
        {
            w.Step(Step);
            lowest = MathF.Min(lowest, s.Position.Y);
            // The flag latches before the check below, so the landing step itself and all later
            // steps are tested for a bounce.
            if (s.Grounded && !landed) landed = true;
            if (landed) Assert.True(s.Velocity.Y <= 0f, "no upward speed after landing (a bounce)");
        }
        Assert.True(landed);
        Assert.Equal(0.5f, s.Position.Y, 4);
        Assert.Equal(0f, s.Velocity.Y, 4);
        // A fall of 2.5 units under gravity 10 ends at about 7 units per second, or 0.14 per step,
        // so 0.25 leaves room for one step of overlap. The final position alone would not show
        // such a dip.
        Assert.True(lowest >= 0.5f - 0.25f, "never sinks far into the floor");
        Assert.Same(floor, s.GetContact(0).box);
        Assert.Equal(Vector3.UnitY, s.GroundNormal);
    }

    [Fact]
    public void Grip_slows_a_rolling_sphere_only_while_it_is_on_the_ground()
    {
        var w = FloorWorld(out _);
        var air = w.Add(new SphereBody { Position = new Vector3(0, 8, 0), Velocity = new Vector3(2, 0, 0), Grip = 0.9f });
        // This sphere starts just touching the floor, so a single step is enough for grip to act:
        // 2 × 0.9 = 1.8. The other starts far above it and keeps its 2.
        var ground = w.Add(new SphereBody { Position = new Vector3(5, 0.5f, 0), Velocity = new Vector3(2, 0, 0), Grip = 0.9f });
        w.Step(Step);
        Assert.Equal(2f, air.Velocity.X, 5);
        Assert.Equal(1.8f, ground.Velocity.X, 4);
    }

    [Fact]
    public void A_wall_stops_the_sphere_with_a_sideways_contact()
    {
        var w = FloorWorld(out _);
        var wall = w.Add(new BoxShape { Center = new Vector3(3, 1, 0), Size = new Vector3(1, 2, 4) });
        var s = w.Add(new SphereBody { Position = new Vector3(0, 0.5f, 0), Velocity = new Vector3(5, 0, 0) });
        for (int i = 0; i < 100; i++) w.Step(Step);
        // The wall's near face is at 3 − 0.5 = 2.5, and the sphere stops one radius short of it,
        // at x = 2.
        Assert.Equal(2.5f - 0.5f, s.Position.X, 3);
        Assert.Equal(0f, s.Velocity.X, 4);
        bool side = false;
        // The sphere also rests on the floor, so the wall's contact is searched for rather than
        // expected at a fixed index.
        for (int i = 0; i < s.ContactCount; i++)
            if (s.GetContact(i).box == wall && s.GetContact(i).normal == -Vector3.UnitX) side = true;
        Assert.True(side);
    }

    [Fact]
    public void A_trigger_reports_each_entry_once_until_the_sphere_has_left_it()
    {
        var w = new PhysicsWorld { Gravity = Vector3.Zero };
        int entered = 0;
        // The box covers z from 4.5 to 5.5. At 0.2 units per step the sphere overlaps it for about
        // ten steps on each pass, yet each pass may count only once.
        var trigger = w.Add(new BoxShape { Center = new Vector3(0, 0, 5), Size = Vector3.One, IsTrigger = true, Entered = (_, _) => entered++ });
        var s = w.Add(new SphereBody { Position = Vector3.Zero, Velocity = new Vector3(0, 0, 10) });
        for (int i = 0; i < 50; i++) w.Step(Step);
        Assert.Equal(1, entered);
        Assert.True(s.Position.Z > 6f, "a trigger never stops a body");
        // Going back through the box is a new entry, since the sphere had left it. The third pass,
        // with the trigger disabled, adds nothing.
        s.Velocity = new Vector3(0, 0, -10);
        for (int i = 0; i < 50; i++) w.Step(Step);
        Assert.Equal(2, entered);
        trigger.Enabled = false;
        s.Velocity = new Vector3(0, 0, 10);
        for (int i = 0; i < 50; i++) w.Step(Step);
        Assert.Equal(2, entered);
    }

    [Fact]
    public void A_sphere_without_its_collider_falls_through_the_floor()
    {
        var w = FloorWorld(out _);
        var s = w.Add(new SphereBody { Position = new Vector3(0, 0.5f, 0), ColliderEnabled = false });
        for (int i = 0; i < 50; i++) w.Step(Step);
        // One second of free fall covers about 5 units, so the sphere ends near y = −4.5.
        Assert.True(s.Position.Y < -3f);
    }

    [Fact]
    public void Ray_casts_hit_solid_boxes_and_planes_but_not_triggers_nor_from_inside()
    {
        var w = new PhysicsWorld();
        w.Add(new BoxShape { Center = new Vector3(0, 0, 0), Size = new Vector3(2, 2, 2) });
        w.Add(new BoxShape { Center = new Vector3(0, 5, 0), Size = new Vector3(2, 2, 2), IsTrigger = true });
        w.Planes.Add(new PlaneShape { Normal = Vector3.UnitY, Distance = -3f });
        // The ray passes the trigger at y 4 to 6 and hits the solid box's top at y = 1, hence 10 −
        // 1 = 9. A limit of 8 then falls short.
        Assert.True(w.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 100f, out float d, out var n, out var box));
        Assert.Equal(9f, d, 4);
        Assert.Equal(Vector3.UnitY, n);
        Assert.NotNull(box);
        Assert.False(w.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 8f, out _, out _, out _));
        // At x = 5 the ray misses the box and meets the plane at y = −3, a distance of 13. A hit
        // with a null box means a plane was struck.
        Assert.True(w.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, 100f, out d, out _, out box));
        Assert.Equal(13f, d, 4);
        Assert.Null(box);
        Assert.True(w.Raycast(Vector3.Zero, -Vector3.UnitY, 100f, out d, out _, out box), "from inside the box the plane below is hit");
        Assert.Null(box);
    }

    [Fact]
    public void The_same_inputs_give_the_same_positions_after_a_thousand_steps()
    {
        // Builds the world afresh on each call, with the same random seed, so both runs get
        // identical inputs.
        static Vector3[] Run()
        {
            var w = FloorWorld(out _);
            w.Add(new BoxShape { Center = new Vector3(4, 0.5f, 0), Size = new Vector3(1, 1, 6) });
            var rnd = new Random(5);
            var bodies = new SphereBody[4];
            for (int i = 0; i < bodies.Length; i++)
                bodies[i] = w.Add(new SphereBody { Position = new Vector3(i, 2 + i, 0), Velocity = new Vector3((float)rnd.NextDouble() * 6f, 0, (float)rnd.NextDouble() * 2f - 1f), Grip = 0.98f });
            for (int step = 0; step < 1000; step++)
            {
                // Every 50 steps one body is kicked, in turn: step 0 kicks body 0, step 150 body
                // 3, step 200 body 0 again.
                if (step % 50 == 0) bodies[step / 50 % 4].Velocity += new Vector3(0, 4, 1);
                w.Step(Step);
            }
            return Array.ConvertAll(bodies, b => b.Position);
        }
        // The comparison has no tolerance, so even a tiny drift between the runs fails.
        Assert.Equal(Run(), Run());
    }
}

public sealed class CharacterControllerTests
{
    /// <summary>A 10 × 6 grid with a floor on row 5, a ledge at (6..7, 3) and a wall at column 9, rows 0..4.</summary>
    static TileCollisionGrid Grid()
    {
        // The origin (0, 6) is the top left corner and rows count downwards, so row r covers y
        // from 5 − r to 6 − r. The floor's top is therefore at y = 1.
        var g = new TileCollisionGrid(10, 6, Vector2.One, new Vector2(0, 6));
        for (int c = 0; c < 10; c++) g[c, 5] = true;
        g[6, 3] = true; g[7, 3] = true;
        for (int r = 0; r < 5; r++) g[9, r] = true;
        return g;
    }

    [Fact]
    public void Falling_onto_a_ledge_stops_flush_on_its_top_and_grounds()
    {
        // Position is the middle of the character's bottom edge: the expected values below add
        // half the width sideways and the full height upwards.
        var cc = new CharacterController2D { Grid = Grid(), Size = new Vector2(0.8f, 0.9f), Position = new Vector2(6.6f, 5.5f) };
        for (int i = 0; i < 40; i++) cc.Move(new Vector2(0f, -0.2f));
        // Ledge row 3 has its top at y = 6 − 3 = 3.
        Assert.Equal(3f, cc.Position.Y, 4);
        Assert.True(cc.IsGrounded);
        Assert.Equal(CollisionFlags.Below, cc.Flags);
        // The move ends at x = 8.6 at the furthest, where the left edge is at 8.2, past the
        // ledge's end at x = 8.
        cc.Move(new Vector2(2f, 0f));
        Assert.False((cc.Flags & CollisionFlags.Below) != 0);
        Assert.False(cc.IsGrounded, "walked off the ledge into the air");
    }

    [Fact]
    public void A_wall_stops_the_walk_while_the_fall_goes_on()
    {
        var cc = new CharacterController2D { Grid = Grid(), Size = new Vector2(0.8f, 0.9f), Position = new Vector2(8f, 3f) };
        // The start overlaps the ledge's last column (7.6 is left of 8) with the feet on its top.
        // Y can reach 2.5 only if the sideways move is applied first and carries the body clear of
        // the ledge.
        var flags = cc.Move(new Vector2(3f, -0.5f));
        Assert.Equal(9f - 0.4f, cc.Position.X, 4);
        Assert.Equal(2.5f, cc.Position.Y, 4);
        Assert.Equal(CollisionFlags.Sides, flags);
    }

    [Fact]
    public void A_ceiling_is_reported_as_a_hit_upwards()
    {
        var cc = new CharacterController2D { Grid = Grid(), Size = new Vector2(0.8f, 0.9f), Position = new Vector2(6.5f, 1.5f) };
        cc.Move(new Vector2(0f, 1f));
        // The ledge's underside is at y = 2.
        Assert.Equal(2f - 0.9f, cc.Position.Y, 4);
        Assert.True(cc.HitDirection.Y > 0.5f);
        Assert.Equal(CollisionFlags.Above, cc.Flags);
    }

    [Fact]
    public void A_long_move_does_not_tunnel_through_a_one_cell_floor()
    {
        var cc = new CharacterController2D { Grid = Grid(), Position = new Vector2(2.5f, 4f) };
        // The full move would end at y = −26, far below the floor, so testing only the end
        // position would miss it.
        cc.Move(new Vector2(0f, -30f));
        Assert.Equal(1f, cc.Position.Y, 4);
    }

    [Fact]
    public void A_ray_along_the_row_finds_the_nearest_solid_face()
    {
        var g = Grid();
        // Row 0 (y 5..6) has only the wall at column 9.
        Assert.Equal(2.5f, g.RaycastX(new Vector2(6.5f, 5.5f), 1f, 10f));
        Assert.Null(g.RaycastX(new Vector2(6.5f, 5.5f), -1f, 10f));
        Assert.Null(g.RaycastX(new Vector2(6.5f, 5.5f), 1f, 2f));
        // This height is in row 3, where the ledge begins at x = 6: 6 − 4.5 = 1.5. A miss, or a
        // face beyond the limit, gives null instead.
        Assert.Equal(1.5f, g.RaycastX(new Vector2(4.5f, 2.5f), 1f, 10f));
    }
}

public sealed class PixelTests
{
    /// <summary>
    /// The two Round cases are ties and go to the even number: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, PixelRounding.Round, 2f)]
    [InlineData(3.5f, PixelRounding.Round, 4f)]
    [InlineData(2.4f, PixelRounding.Ceil, 3f)]
    [InlineData(-2.4f, PixelRounding.Floor, -3f)]
    [InlineData(2.4f, PixelRounding.None, 2.4f)]
    public void Pixel_positions_are_made_whole_by_the_chosen_rounding(float value, PixelRounding mode, float expected) =>
        Assert.Equal(expected, PixelSnap.Process(value, mode));

    [Fact]
    public void The_pixel_camera_snaps_its_position_to_art_pixels_and_lands_tiles_on_whole_screen_pixels()
    {
        var cam = new PixelPerfectCamera2D { PixelsPerUnit = 16, Zoom = 3f, Viewport = new RectF(0, 0, 300, 600) };
        cam.Position = new Vector2(1.02f, 0f);
        // 1.02 × 16 = 16.32 art pixels → 16 → 1.0 units.
        Assert.Equal(new Vector2(1f, 0f), cam.SnappedPosition);
        // One unit is 16 × 3 = 48 screen pixels. The point is 1 unit right of and 0.5 above the
        // snapped camera, so 48 and 24 are added to the viewport's middle (150, 300).
        var p = cam.WorldToScreen(new Vector2(2f, 0.5f));
        Assert.Equal(new Vector2(150f + 48f, 300f + 24f), p);
        // 1.04 × 16 = 16.64 rounds to 17 art pixels. That moves the view by one art pixel, which
        // is 3 screen pixels at this zoom.
        cam.Position = new Vector2(1.04f, 0f);
        Assert.Equal(new Vector2(1f + 1f / 16f, 0f), cam.SnappedPosition);
        var q = cam.WorldToScreen(new Vector2(2f, 0.5f));
        Assert.Equal(p.X - 3f, q.X);
        Assert.Equal(MathF.Round(q.X), q.X);
        Assert.Equal(600f / (2f * 48f), cam.HalfHeight);
    }

    [Fact]
    public void Parallax_layers_lag_behind_the_camera_in_whole_pixels()
    {
        // −floor(100.5 × −0.5) = 51 pixels: the layer moves back half the camera's way.
        Assert.Equal(new Vector2(51f / 16f, 0f), PixelSnap.ParallaxOffset(new Vector2(100.5f, 0f), new Vector2(0.5f, 1f), 16));
        // A factor of one gives no offset wherever the camera is.
        Assert.Equal(Vector2.Zero, PixelSnap.ParallaxOffset(new Vector2(77f, 33f), Vector2.One, 16));
    }

    [Fact]
    public void A_sprite_cut_by_pixels_from_the_top_left_has_its_uv_from_the_bottom()
    {
        var tex = new NullTexture(64, 32);
        var s = Sprite.Cut(tex, 16, 0, 16, 8);
        // Cut counts pixels from the top, but v starts at the bottom: 1 − (0 + 8) / 32 = 0.75.
        Assert.Equal(new RectF(0.25f, 0.75f, 0.25f, 0.25f), s.Uv);
        // With 4 columns, index 5 is column 1 of row 1. That is the lower half of the texture, so
        // v is 0.
        var cell = Sprite.Cell(tex, 5, 16, 16, 4);
        Assert.Equal(new RectF(0.25f, 0f, 0.25f, 0.5f), cell.Uv);
    }
}
