/*
 * Checks the UI layout by building small trees with the fluent UiNode calls, stepping the
 * fixture's host and comparing the resulting rectangles. Sizes and positions are valid only after
 * a step, because the layout runs as part of the frame. Box turns world bounds into left and top
 * distances from a parent, and Is and Near compare them with a small tolerance. Further tests
 * watch LayoutRuns and allocations to show that a page without changes costs no layout work.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.Testing;

namespace Brintu.Engine.Tests.Ui;

public class ContainerTests
{
    static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>Left edge from the parent's left and top edge below the parent's top, with the size.</summary>
    static (float left, float top, float width, float height) Box(UiNode parent, UiNode child)
    {
        // World y grows upwards, so the distance from the top is the parent's upper edge minus the
        // child's.
        var p = parent.Rect.WorldBounds; var c = child.Rect.WorldBounds;
        return (c.x - p.x, p.yMax - c.yMax, c.width, c.height);
    }

    static void Is(UiNode parent, UiNode child, float left, float top, float width, float height)
    {
        var b = Box(parent, child);
        Near(left, b.left); Near(top, b.top); Near(width, b.width); Near(height, b.height);
    }

    [Fact]
    public void A_row_gives_fixed_and_fitted_children_their_size_and_shares_the_rest_by_weight()
    {
        using var ui = new UiFixture();
        UiNode a = null!, b = null!, c = null!, d = null!;
        // Padding is given as left, right, top, bottom, so the first child starts 10 from the left
        // and 5 from the top.
        var row = UiNode.Of(ui.Root).Row("row").CentredCard(1000, 200).Padding(new Padding(10, 30, 5, 15)).Spacing(20).Children(r =>
        {
            a = r.Box("fixed").Width(100).Height(50);
            b = r.Box("one").Width(Sizing.Fill()).Height(Sizing.Fill());
            c = r.Add<LayoutElement>("fit", e => { e.preferredWidth = 140; e.preferredHeight = 60; }).Fit();
            d = r.Box("three").Width(Sizing.Fill(3));
        });
        ui.Host.Step();

        // Inside: 960 wide, 180 tall; fixed 100 + fit 140 + three gaps of 20 leave 660 for weights 1 and 3.
        Is(row, a, 10, 5, 100, 50);
        // Weight 1 of 4 gives 660 / 4 = 165, and the left edge is 10 + 100 + 20 = 130. The next
        // child follows at 130 + 165 + 20 = 315.
        Is(row, b, 130, 5, 165, 180);
        Is(row, c, 315, 5, 140, 60);
        // Weight 3 gives 495, starting at 315 + 140 + 20 = 475 and ending at 970, exactly where
        // the right padding of 30 begins. No height was set for this child, so only its horizontal
        // place is checked.
        Near(495, Box(row, d).width);
        Near(475, Box(row, d).left);
        Near(970, Box(row, d).left + Box(row, d).width);
    }

    /// <summary>
    /// Left and top are those of the first child. End gives 500 - 100 = 400 across and 600 - 400 =
    /// 200 down; Center gives half of each.
    /// </summary>
    [Theory]
    [InlineData(Align.Start, Align.Start, 0f, 0f)]
    [InlineData(Align.Center, Align.Center, 200f, 100f)]
    [InlineData(Align.End, Align.End, 400f, 200f)]
    public void Without_fill_children_a_column_places_its_content_by_its_alignment(Align main, Align cross, float left, float top)
    {
        using var ui = new UiFixture();
        UiNode a = null!, b = null!;
        var col = UiNode.Of(ui.Root).Column("col").CentredCard(500, 600).Spacing(100).Align(main, cross).Children(c =>
        {
            a = c.Box("a").Size(100, 100);
            b = c.Box("b").Size(50, 200);
        });
        ui.Host.Step();

        // Content: 400 tall (100 + gap 100 + 200); across, each child aligns in the 500-unit width on its own.
        Is(col, a, left, top, 100, 100);
        var bx = Box(col, b);
        // left / 400 is the share of free space that the alignment puts in front: 0, 0.5 or 1. The
        // second child has 450 free, so centred it starts at 225.
        Near((500 - 50) * (left / 400f), bx.left);
        Near(top + 200, bx.top);
    }

    [Fact]
    public void Stretch_across_makes_kept_children_as_wide_as_the_inside_and_fill_always_does()
    {
        using var ui = new UiFixture();
        UiNode kept = null!, fixedWidth = null!;
        // The first child sets no width and is stretched to 600 - 2 x 50 = 500. The second asks
        // for 120 and keeps it.
        var col = UiNode.Of(ui.Root).Column("col").CentredCard(600, 800).Padding(50).Align(Align.Start, Align.Stretch).Children(c =>
        {
            kept = c.Box("kept").Height(80);
            fixedWidth = c.Box("fixed").Size(120, 80);
        });
        ui.Host.Step();
        Is(col, kept, 50, 50, 500, 80);
        Is(col, fixedWidth, 50, 130, 120, 80);
    }

    [Fact]
    public void Nested_containers_fit_their_content_so_an_outer_column_stacks_them()
    {
        using var ui = new UiFixture();
        UiNode<Row> header = null!, buttons = null!;
        UiNode title = null!, last = null!;
        var page = UiNode.Of(ui.Root).Column("page").Stretch().Padding(40).Spacing(30).Align(Align.Start, Align.Stretch).Children(p =>
        {
            header = p.Row("header").Height(Sizing.Fit).Padding(10).Align(Align.Start, Align.Center).Children(h =>
            {
                h.Box("icon").Size(96, 96);
                title = h.Box("title").Width(Sizing.Fill()).Height(40);
            });
            buttons = p.Row("buttons").Height(Sizing.Fit).Spacing(20).Children(b =>
            {
                b.Box("ok").Width(Sizing.Fill()).Height(150);
                last = b.Box("later").Width(Sizing.Fill()).Height(150);
            });
        });
        ui.Host.Step();

        // The page leaves 1080 - 2 x 40 = 1000 across. The header fits its 96-unit icon plus 10
        // padding above and below, which makes 116.
        Is(page, header, 40, 40, 1000, 116);
        // Centred across the header's 96-unit inside; fills what the icon leaves.
        Is(header, title, 106, 38, 884, 40);
        // Below the header and one gap: 40 + 116 + 30 = 186.
        Is(page, buttons, 40, 186, 1000, 150);
        // Each button gets (1000 - 20) / 2 = 490, so the second starts at 510.
        Is(buttons, last, 510, 0, 490, 150);
    }

    [Fact]
    public void A_rect_fitted_outside_any_container_takes_its_content_size()
    {
        using var ui = new UiFixture();
        // The preset gives a width of 300, a height of 10 and a distance of 100 from the top; the
        // fitted height then replaces the 10.
        var col = UiNode.Of(ui.Root).Column("col").TopCentre(300, 10, 100).Height(Sizing.Fit).Padding(0, 25).Spacing(10).Children(c =>
        {
            c.Box("a").Height(100);
            c.Box("b").Height(200);
        });
        ui.Host.Step();
        // 100 + 200 for the children, 10 between them and 25 padding at both ends make 360.
        Near(360, col.Rect.height);
        Near(300, col.Rect.width);
        // Its top edge stays where the preset put it.
        var canvas = UiNode.Of(ui.Root);
        Near(100, Box(canvas, col).top);
    }

    public static TheoryData<string, float, float, float, float> Presets => new()
    {
        // preset, left, top, width, height inside a 1080 x 1920 canvas with 10 / 20 / 30 / 40 margins
        { "top", 10, 30, 1050, 200 },
        { "bottom", 10, 1920 - 40 - 200, 1050, 200 },
        { "left", 10, 30, 200, 1850 },
        { "right", 1080 - 20 - 200, 30, 200, 1850 },
        { "stretch", 10, 30, 1050, 1850 },
        { "card", 540 - 150 + 5, 960 - 100 - 7, 300, 200 },
        { "topCentre", 390, 60, 300, 200 },
        { "bottomCentre", 390, 1920 - 60 - 200, 300, 200 },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Anchoring_presets_place_a_node_against_its_parent(string preset, float left, float top, float width, float height)
    {
        using var ui = new UiFixture();
        var canvas = UiNode.Of(ui.Root);
        // Four different margins, so that any two sides being swapped changes the result.
        var m = new Padding(10, 20, 30, 40);
        var n = canvas.Box("n");
        // The last preset is handled by the default branch, so a misspelt name in the table would
        // also be placed as BottomCentre.
        switch (preset)
        {
            case "top": n.TopStrip(200, m); break;
            case "bottom": n.BottomBar(200, m); break;
            case "left": n.LeftStrip(200, m); break;
            case "right": n.RightStrip(200, m); break;
            case "stretch": n.Stretch(m); break;
            // A positive y offset moves the card up, which is why the table subtracts 7 from the
            // top but adds 5 to the left.
            case "card": n.CentredCard(300, 200, new Vector2(5, 7)); break;
            case "topCentre": n.TopCentre(300, 200, 60); break;
            default: n.BottomCentre(300, 200, 60); break;
        }
        ui.Host.Step();
        Is(canvas, n, left, top, width, height);
    }

    [Fact]
    public void A_scroll_column_is_as_tall_as_its_content_and_scrolls_inside_its_viewport()
    {
        using var ui = new UiFixture();
        var list = UiNode.Of(ui.Root).ScrollColumn("list").CentredCard(600, 500).Padding(20).Spacing(10).Children(l =>
        {
            for (int i = 0; i < 10; i++) l.Box("item" + i).Height(100);
        });
        ui.Host.Step();
        var content = list.Content.Rect;
        // The content comes to 1130 high, more than twice the 500-unit viewport, so there is
        // something to scroll.
        Near(20 * 2 + 10 * 100 + 9 * 10, content.height);
        Near(600, content.width);
        // The fourth item has three items and three gaps above it, which puts it at 20 + 330 =
        // 350. Its width is 600 less the padding on both sides.
        Is(list.Content, UiNode.Of(content.Owner.GetChild(3).Rect!), 20, 20 + 3 * 110, 560, 100);
        Assert.Same(content, list.Scroll.content);
        // 1 means scrolled to the top, the starting position; 0 is the bottom.
        Near(1f, list.Scroll.verticalNormalizedPosition);
        list.Scroll.verticalNormalizedPosition = 0f;
        ui.Host.Step();
        // At the bottom end the content's lower edge meets the viewport's.
        Near(list.Rect.WorldBounds.y, content.WorldBounds.y);
    }

    [Fact]
    public void The_layout_runs_only_after_a_change_and_settles_back_to_rest()
    {
        using var ui = new UiFixture();
        UiNode a = null!;
        UiNode<Label> label = null!;
        UiNode.Of(ui.Root).Column("col").Stretch().Align(Align.Start, Align.Stretch).Children(c =>
        {
            a = c.Box("a").Height(100);
            label = c.Add(Label.Create("l", c.Object, "one line", 40)).Height(Sizing.Fit);
            c.Box("b").Height(100);
        });
        // Lets the first layout settle. After that, 20 frames without a change must not raise the
        // run count.
        for (int i = 0; i < 3; i++) ui.Host.Step();
        int runs = ui.Ui.LayoutRuns;
        for (int i = 0; i < 20; i++) ui.Host.Step();
        Assert.Equal(runs, ui.Ui.LayoutRuns);

        float before = label.Rect.height;
        // Each entry reaches the layout by a different way. They run in this order on the same
        // column and add up, so the first box is already inactive when the later changes are made.
        var changes = new (string what, Action change)[]
        {
            ("size", () => a.Height(300)),
            ("activity", () => a.Object.SetActive(false)),
            ("new child", () => UiNode.Of(a.Object.Parent!).Box("c").Height(50)),
            ("text", () => label.Part.text = "one line\nand a second\nand a third"),
            ("container", () => a.Object.Parent!.GetComponent<Column>()!.spacing = 12),
        };
        foreach (var (what, change) in changes)
        {
            runs = ui.Ui.LayoutRuns;
            change();
            // Five frames to pick up the change and settle, then ten in which the count must stand
            // still. The first check catches a change that goes unnoticed, the second a layout
            // that keeps triggering itself.
            for (int i = 0; i < 5; i++) ui.Host.Step();
            Assert.True(ui.Ui.LayoutRuns > runs, what + " ran no layout");
            int settled = ui.Ui.LayoutRuns;
            for (int i = 0; i < 10; i++) ui.Host.Step();
            Assert.True(settled == ui.Ui.LayoutRuns, what + " left the layout running");
        }
        // The text went from one line to three, so the fitted height must have more than doubled.
        // This shows that the layout used the new text and did not merely run.
        Assert.True(label.Rect.height > before * 2f);
    }

    [Fact]
    public void A_built_page_at_rest_allocates_nothing_per_frame()
    {
        using var ui = new UiFixture();
        UiNode.Of(ui.Root).Column("page").Stretch().Padding(40).Spacing(20).Align(Align.Start, Align.Stretch).Children(p =>
        {
            p.Row("header").Height(120).Spacing(10).Children(h =>
            {
                h.Box("icon").Size(96, 96).With<Image>();
                h.Add(Label.Create("title", h.Object, "Title", 50)).Width(Sizing.Fill()).Height(Sizing.Fill());
            });
            // Twenty items of 90 with 19 gaps of 10 make 1990, taller than the whole canvas, so
            // the page at rest includes content that overflows its viewport.
            p.ScrollColumn("list").Height(Sizing.Fill()).Spacing(10).Children(l =>
            {
                for (int i = 0; i < 20; i++) l.Box("item" + i).Height(90).With<Image>();
            });
        });
        // Layout, text and other one-time work must be over before the measurement starts.
        for (int i = 0; i < 30; i++) ui.Host.Step();
        Assert.Equal(0, SteadyAllocation.Least(() => ui.Host.Step(200)));
    }

    [Fact]
    public void Container_steps_on_a_plain_box_say_it_is_not_a_container()
    {
        using var ui = new UiFixture();
        var box = UiNode.Of(ui.Root).Box("plain");
        // Spacing can be called on any node, so the mistake shows only at run time. It throws at
        // the call itself, without a step, and the message names the node so that it can be found
        // in a large tree.
        var e = Assert.Throws<InvalidOperationException>(() => box.Spacing(10));
        Assert.Contains("plain", e.Message);
    }

    [Fact]
    public void A_long_text_in_a_filling_card_wraps_inside_its_share_instead_of_pushing_the_card_past_the_row()
    {
        using var ui = new UiFixture();
        UiNode left = null!, right = null!;
        var row = UiNode.Of(ui.Root).Row("row").CentredCard(1000, 200).Spacing(20).Align(Align.Start, Align.Stretch).Children(r =>
        {
            left = r.Column("left").Width(Sizing.Fill()).Padding(new Padding(20, 20, 0, 0)).Align(Align.Start, Align.Stretch).Children(c =>
                c.Add(Label.Create("short", c.Object, "Today", 40)).Height(60));
            // The label would like far more than half the row. A filling card gets its width from
            // its weight, not from its content, so both cards must come out equal.
            right = r.Column("right").Width(Sizing.Fill()).Padding(new Padding(20, 20, 0, 0)).Align(Align.Start, Align.Stretch).Children(c =>
                c.Add(Label.Create("long", c.Object, "Play to get on this week's list of the best players of the whole market", 40)).Height(60));
        });
        ui.Host.Step();

        // Two equal shares of (1000 - 20): the long sentence wraps or shrinks within its card.
        Is(row, left, 0, 0, 490, 200);
        Is(row, right, 510, 0, 490, 200);
    }
}
