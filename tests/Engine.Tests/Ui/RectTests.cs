/*
 * Checks where UI rects end up on screen, using known numbers on a 1080 × 1920 canvas whose y axis
 * points up. Each test builds its own UiFixture, nests boxes under the root canvas, changes
 * anchors, sizes, scale, rotation or screen size, and compares world bounds with values worked out
 * by hand. The two data tables feed the theories, and Near and Bounds do the comparing. World
 * bounds are in screen pixels while width and height are in canvas units; at the default screen
 * size the canvas scale is 1, so there the two agree.
 */
using System.Numerics;
using Brintu.Engine;

namespace Brintu.Engine.Tests.Ui;

public class RectTests
{
    /// <summary>
    /// Absolute tolerance of 0.01, enough for float rounding but far below a pixel.
    /// </summary>
    static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Order is left, bottom, right, top, which is also the order of the expected arrays in both
    /// tables.
    /// </summary>
    static void Bounds(RectF b, float x0, float y0, float x1, float y1)
    {
        Near(x0, b.x); Near(y0, b.y); Near(x1, b.xMax); Near(y1, b.yMax);
    }

    // Parent: 400 × 200 centred on the 1080 × 1920 canvas → x 340..740, y 860..1060.
    public static TheoryData<string, float[], float[], float> Cases => new()
    {
        { "centred fixed", new[] { .5f, .5f, .5f, .5f, .5f, .5f, 10, 20, 100, 50 }, new[] { 500f, 955, 600, 1005 }, 0 },
        { "stretch with margins", new[] { 0f, 0, 1, 1, .5f, .5f, 0, 0, 0, 0 }, new[] { 350f, 880, 710, 1020 }, 1 },
        { "top-left corner", new[] { 0f, 1, 0, 1, 0, 1, 5, -5, 50, 60 }, new[] { 345f, 995, 395, 1055 }, 0 },
        { "bottom bar stretched across", new[] { 0f, 0, 1, 0, .5f, 0, 0, 10, -20, 30 }, new[] { 350f, 870, 730, 900 }, 0 },
        { "right half, pivot right", new[] { .5f, 0, 1, 1, 1, .5f, -10, 0, 0, 0 }, new[] { 530f, 860, 730, 1060 }, 0 },
    };

    // Placements are kept between reads: whatever moves above a rect must show in its next read.
    public static TheoryData<string, float[]> Moves => new()
    {
        // what moved → the child's bounds after it (the child: 100 × 50 at the parent's centre)
        { "parent's anchored position", new[] { 520f, 995, 620, 1045 } },
        { "parent's size (child stretched)", new[] { 290f, 910, 790, 1010 } },
        { "grandparent's scale", new[] { 515f, 947.5f, 565, 972.5f } },
        { "grandparent's rotation", new[] { 515f, 910, 565, 1010 } },
        { "new parent", new[] { 480f, 885, 580, 935 } },
    };

    /// <summary>
    /// The case name picks the move in the switch, so a name changed in the table must change there
    /// too; an unmatched one moves nothing and fails on the second comparison.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void A_rect_read_before_something_above_it_moved_reads_the_new_placement(string moved, float[] expected)
    {
        using var ui = new UiFixture();
        var grand = UiFixture.Box(ui.Root, "grand", Vector2.Zero, new Vector2(600, 400));
        var p = UiFixture.Box(grand.Owner, "parent", Vector2.Zero, new Vector2(400, 200));
        var other = UiFixture.Box(ui.Root, "other", new Vector2(-10, -50), new Vector2(100, 100));
        var child = UiRect.Create("child", p.Owner);
        child.sizeDelta = new Vector2(100, 50);
        // This read has to come before the move: it makes the rect compute its placement once, so
        // a stale kept value would show up in the second read.
        Bounds(child.WorldBounds, 490, 935, 590, 985);
        switch (moved)
        {
            case "parent's anchored position": p.anchoredPosition += new Vector2(30, 60); break;
            // The child now fills its parent, so a 500 × 100 parent centred on (540, 960) gives
            // 290..790 by 910..1010.
            case "parent's size (child stretched)": child.Stretch(); p.sizeDelta = new Vector2(500, 100); break;
            case "grandparent's scale": grand.localScale = new Vector3(0.5f, 0.5f, 1f); break;
            // A quarter turn about the shared centre swaps the child's 100 × 50 extents to 50 ×
            // 100.
            case "grandparent's rotation": grand.rotation = 90f; break;
            // The child keeps its zero offset and is centred on the new parent at (530, 910),
            // giving 480..580 by 885..935.
            case "new parent": child.Owner.SetParent(other.Owner); break;
        }
        Bounds(child.WorldBounds, expected[0], expected[1], expected[2], expected[3]);
    }

    /// <summary>
    /// Layout of v: anchor min, anchor max, pivot, anchored position, size delta, two numbers each.
    /// For the bottom bar the anchors span the parent's 400 width, the size delta of -20 leaves
    /// 380, and the offset of 10 lifts it to y 870.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_offsets_place_the_rect_inside_its_parent(string name, float[] v, float[] expected, float margins)
    {
        using var ui = new UiFixture();
        var parent = UiFixture.Box(ui.Root, "parent", Vector2.Zero, new Vector2(400, 200));
        var r = UiRect.Create(name, parent);
        r.SetAnchors(new Vector2(v[0], v[1]), new Vector2(v[2], v[3]));
        r.pivot = new Vector2(v[4], v[5]);
        r.anchoredPosition = new Vector2(v[6], v[7]);
        r.sizeDelta = new Vector2(v[8], v[9]);
        // Runs last because it replaces the placement set above. The expected 350, 880, 710, 1020
        // show the margin order: left 10, bottom 20, right 30, top 40.
        if (margins == 1) r.Stretch(10, 20, 30, 40);
        Bounds(r.WorldBounds, expected[0], expected[1], expected[2], expected[3]);
        Near(expected[2] - expected[0], r.width);
        Near(expected[3] - expected[1], r.height);
    }

    [Fact]
    public void A_stretched_child_follows_its_parent_when_the_parent_is_resized()
    {
        using var ui = new UiFixture();
        var parent = UiFixture.Box(ui.Root, "parent", Vector2.Zero, new Vector2(400, 200));
        var child = UiRect.Create("child", parent);
        child.Stretch(10, 10, 10, 10);
        // Resized after the child was stretched: the parent now spans 240..840 by 810..1110, and
        // margins of 10 leave 250..830 by 820..1100.
        parent.sizeDelta = new Vector2(600, 300);
        Near(580, child.width);
        Bounds(child.WorldBounds, 250, 820, 830, 1100);
    }

    [Fact]
    public void Scale_and_rotation_of_a_parent_carry_into_the_world_corners_of_its_children()
    {
        using var ui = new UiFixture();
        var a = UiFixture.Box(ui.Root, "a", Vector2.Zero, new Vector2(100, 100));
        var b = UiFixture.Box(a.Owner, "b", new Vector2(25, 0), new Vector2(10, 10));
        a.localScale = new Vector3(2, 2, 1);
        // The scale of 2 doubles both offset and size: the centre lies 25 × 2 = 50 right of 540,
        // and the box is 20 wide.
        Bounds(b.WorldBounds, 580, 950, 600, 970);

        a.rotation = 90f; // counter-clockwise: the child's +x offset now points up
        var c = b.GetWorldCorners();
        Near(540, b.WorldCenter.X); Near(1010, b.WorldCenter.Y);
        // bottom-left corner of the child went to the bottom-right of its screen box
        Near(550, c.bl.X); Near(1000, c.bl.Y);
    }

    /// <summary>
    /// The local position counts from the parent's centre, where the top-left anchor is (-200,
    /// 100). The anchored position is the difference: -150 + 200 = 50 and 80 - 100 = -20.
    /// </summary>
    [Fact]
    public void Moving_the_transform_directly_updates_the_anchored_position()
    {
        using var ui = new UiFixture();
        var parent = UiFixture.Box(ui.Root, "parent", Vector2.Zero, new Vector2(400, 200));
        var r = UiRect.Create("r", parent);
        r.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        r.Transform.LocalPosition = new Vector3(-150, 80, 0);
        Assert.Equal(new Vector2(50, -20), r.anchoredPosition);
    }

    /// <summary>
    /// The scale is the smaller of w / 1080 and h / 1920. For 1920 × 1080 that is 1080 / 1920 =
    /// 0.5625, so the canvas covers 607.5 pixels of width and leaves 656.25 on either side.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1920, 1080, 0.5625f)]
    [InlineData(2000, 1920, 1f)]
    public void The_canvas_keeps_its_reference_size_and_letterboxes_into_any_screen(int w, int h, float scale)
    {
        using var ui = new UiFixture(w, h);
        Near(scale, ui.Canvas.scaleFactor);
        var root = ui.Root.Rect!;
        Near(1080, root.width); Near(1920, root.height);
        var b = root.WorldBounds;
        Near(1080 * scale, b.width); Near(1920 * scale, b.height);
        Near(w * 0.5f, b.center.X); Near(h * 0.5f, b.center.Y);
        // A full-canvas child's corners are screen pixels of the letterboxed area.
        var full = UiRect.Create("full", ui.Root);
        full.Stretch();
        Bounds(full.WorldBounds, (w - 1080 * scale) / 2, (h - 1920 * scale) / 2, (w + 1080 * scale) / 2, (h + 1920 * scale) / 2);
    }

    [Fact]
    public void The_canvas_follows_a_screen_resize_on_the_next_frame()
    {
        using var ui = new UiFixture();
        Input.ScreenWidth = 1920; Input.ScreenHeight = 1080;
        // The new screen size reaches the canvas during a step, so the scale is read only after
        // one.
        ui.Host.Step();
        Near(0.5625f, ui.Canvas.scaleFactor);
        Near(960, ui.Root.Rect!.WorldCenter.X);
    }
}
