/*
 * Checks the layout groups, the size fitter and label sizes against figures worked out by hand.
 * Each test builds a container of known size in a UiFixture, sets the group's properties and steps
 * the host, since sizes and positions are only worked out during a step. After a later change the
 * host must be stepped again before measuring. Near compares sizes with a small tolerance, and
 * Offset gives a child's place from its parent's top left corner.
 */
using System.Numerics;
using Brintu.Engine;

namespace Brintu.Engine.Tests.Ui;

public class LayoutTests
{
    static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>Distance of a child's top edge below its parent's top edge, and of its left edge from the parent's left.</summary>
    static (float left, float top) Offset(UiRect parent, UiRect child)
    {
        var p = parent.WorldBounds; var c = child.WorldBounds;
        // World y grows upwards, so the distance from the top is the parent's yMax minus the
        // child's.
        return (c.x - p.x, p.yMax - c.yMax);
    }

    [Fact]
    public void A_vertical_group_stacks_children_by_their_layout_sizes_and_skips_the_ones_out_of_layout()
    {
        using var ui = new UiFixture();
        var list = UiFixture.Box(ui.Root, "list", Vector2.Zero, new Vector2(500, 1000));
        var g = list.Owner.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom, as the expected offsets and sizes below show.
        g.padding = new Padding(10, 20, 30, 40);
        g.spacing = 5;
        // With this on, spare height would be shared out and the rows would not keep their
        // preferred heights.
        g.childForceExpandHeight = false;
        UiRect Row(string name, float pref, float flex = -1)
        {
            var r = UiRect.Create(name, list);
            var le = r.Owner.AddComponent<LayoutElement>();
            // The default of -1 leaves a row at its preferred height; a positive value lets it
            // take spare space.
            le.preferredHeight = pref; le.flexibleHeight = flex;
            return r;
        }
        var a = Row("a", 100);
        var hidden = Row("hidden", 300); hidden.Owner.SetActive(false);
        var b = Row("b", 50);
        // Only its name sets this row apart, since Row gives it the same LayoutElement as the
        // others. The odd size set below would be overwritten if the group laid it out.
        var skipped = Row("NotInLayout", 70);
        var ignored = Row("ignored", 80); ignored.Owner.GetComponent<LayoutElement>()!.ignoreLayout = true;
        skipped.sizeDelta = new Vector2(33, 33);
        ui.Host.Step();

        Assert.Equal((10f, 30f), Offset(list, a));
        // 500 less the side paddings of 10 and 20.
        Near(470, a.width); Near(100, a.height);
        // 30 padding + 100 for a + 5 spacing = 135; the hidden row adds neither height nor a gap.
        Assert.Equal((10f, 135f), Offset(list, b));
        Near(50, b.height);
        Assert.Equal(new Vector2(33, 33), skipped.sizeDelta);

        // A flexible row takes the space the others leave.
        var c = Row("c", 10, 1);
        ui.Host.Step();
        // Three rows take part, so there are two gaps, and c gets 770.
        Near(1000 - 30 - 40 - 100 - 50 - 2 * 5, c.height);
        Near(1000 - 40, (list.WorldBounds.yMax - c.WorldBounds.y));
    }

    [Fact]
    public void A_size_fitter_grows_a_group_to_its_content_and_a_label_reports_its_text_size()
    {
        using var ui = new UiFixture();
        // Starts only 10 px high, so the fitter has to enlarge it.
        var content = UiFixture.Box(ui.Root, "content", Vector2.Zero, new Vector2(400, 10));
        var g = content.Owner.AddComponent<VerticalLayoutGroup>();
        g.spacing = 10; g.padding = new Padding(5);
        content.Owner.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var l1 = Label.Create("l1", content.Owner, "one line", 20);
        var l2 = Label.Create("l2", content.Owner, new string('x', 60), 20); // 60 × 11 px = 660 px → wraps in 390 px
        ui.Host.Step();
        Near(24, l1.Rect!.height);
        // At 11 px a character, 35 fit in 390 px, so 60 characters need two lines of 24.
        Near(48, l2.Rect!.height);
        Near(5 + 24 + 10 + 48 + 5, content.height);

        var fit = UiFixture.Box(ui.Root, "fit", Vector2.Zero, new Vector2(1, 1));
        var label = fit.Owner.AddComponent<Label>();
        label.text = "<b>Sign</b> in"; label.fontSize = 40; label.wrap = false;
        var f = fit.Owner.AddComponent<ContentSizeFitter>();
        f.horizontalFit = FitMode.PreferredSize; f.verticalFit = FitMode.PreferredSize;
        ui.Host.Step();
        // The bold tags take no room: "Sign in" is 7 characters of 22 px at size 40.
        Near(7 * 22, fit.width);
        Near(48, fit.height);
    }

    [Fact]
    public void A_horizontal_group_without_flexible_children_aligns_them_and_one_with_expand_shares_the_rest()
    {
        using var ui = new UiFixture();
        var bar = UiFixture.Box(ui.Root, "bar", Vector2.Zero, new Vector2(600, 100));
        var g = bar.Owner.AddComponent<HorizontalLayoutGroup>();
        g.childForceExpandWidth = false; g.childForceExpandHeight = false;
        // Leaves the boxes their own heights of 40 and 60, which are then centred in the 100 px
        // bar.
        g.childControlHeight = false;
        g.childAlignment = TextAnchor.MiddleRight;
        g.spacing = 10;
        var a = UiFixture.Box(bar.Owner, "a", Vector2.Zero, new Vector2(0, 40));
        a.Owner.AddComponent<LayoutElement>().preferredWidth = 100;
        var b = UiFixture.Box(bar.Owner, "b", Vector2.Zero, new Vector2(0, 60));
        b.Owner.AddComponent<LayoutElement>().preferredWidth = 150;
        ui.Host.Step();
        // The content is 100 + 10 + 150 = 260 wide, so right alignment starts it at 340; b follows
        // at 340 + 100 + 10 = 450.
        Assert.Equal((340f, 30f), Offset(bar, a));
        Assert.Equal((450f, 20f), Offset(bar, b));
        Near(40, a.height);

        g.childForceExpandWidth = true;
        ui.Host.Step();
        // surplus 600 − 260 = 340 shared evenly on top of the preferred widths
        Near(270, a.width); Near(320, b.width);
        // 270 + 10 + 320 fills all 600 px, which leaves right alignment nothing to shift.
        Assert.Equal(0f, Offset(bar, a).left);
    }

    [Fact]
    public void A_grid_fills_rows_of_fixed_cells_from_the_top_left()
    {
        using var ui = new UiFixture();
        var grid = UiFixture.Box(ui.Root, "grid", Vector2.Zero, new Vector2(500, 500));
        var g = grid.Owner.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50); g.spacing = new Vector2(10, 20);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount; g.constraintCount = 3;
        g.padding = new Padding(5);
        var cells = new UiRect[5];
        for (int i = 0; i < 5; i++) cells[i] = UiRect.Create("c" + i, grid);
        // The grid starts 500 px high, so here the fitter has to shrink it.
        grid.Owner.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        ui.Host.Step();
        Assert.Equal((5f, 5f), Offset(grid, cells[0]));
        Assert.Equal((225f, 5f), Offset(grid, cells[2]));
        // Index 4 is column 1 of row 1: 5 + 100 + 10 = 115 across and 5 + 50 + 20 = 75 down.
        Assert.Equal((115f, 75f), Offset(grid, cells[4]));
        Near(100, cells[4].width);
        // Five cells in three columns make two rows, 130 px with spacing and padding.
        Near(5 + 50 + 20 + 50 + 5, grid.height);
    }
}
