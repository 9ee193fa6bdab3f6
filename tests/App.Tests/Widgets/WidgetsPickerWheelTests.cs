/*
 * Drives a picker wheel through a headless host: input is queued, frames are stepped, and the
 * content position, the middle entry and the row labels are read back. A test builds a wheel with
 * fx.Wheel, sets its options, calls Initialize with the entries, and after a gesture calls
 * fx.Settle before it checks exact positions. Rows are 27 units high, so in a wheel that is not
 * endless entry i is in the middle when ContentPosition equals i × 27. Endless wheels repeat the
 * entries as extra rows, so there row and entry indices differ.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Localisation;
using Brintu.App.Widgets;

namespace Brintu.App.Tests;

public sealed class WidgetsPickerWheelTests : IDisposable
{
    readonly WheelFixture fx = new();
    static readonly string[] Five = ["a", "b", "c", "d", "e"];

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Metrics_and_first_target_put_the_entry_in_the_middle_styled_largest()
    {
        var w = fx.Wheel("W", 270f);
        // A viewport of 270 holds 270 / 27 = 10 rows and its middle is at 135. The padding is that
        // middle less half a row, 135 − 13.5 = 121.5, which lets the first and last entries reach
        // the middle.
        Assert.Equal(10, w.countCheck);
        Assert.Equal(135f, w.middle);
        Assert.Equal(121.5f, w.contentSize!.topPad);
        Assert.Equal(121.5f, w.contentSize.bottomPad);

        w.Initialize(Five, false, 2, false);
        // The first target is applied inside Initialize, before any frame is stepped: 2 × 27 = 54.
        Assert.Equal(54f, w.ContentPosition);
        Assert.Equal(2, w.GetCurrentValue());
        Assert.Equal(121.5f * 2 + 5 * 27f, w.contentTarget!.height);

        fx.Host.Step(30);
        Assert.Equal(54f, w.ContentPosition);
        Assert.Equal(2, w.GetCurrentValue());
        var centre = w.scrollList[2];
        var next = w.scrollList[3];
        var far = w.scrollList[0];
        Assert.Equal("c", centre.text);
        // The cast truncates, so the expected size is cut the same way rather than rounded.
        Assert.Equal((int)(48.2f * ScrollMechanic.DefaultCurve(1f)), centre.fontSize);
        Assert.Equal(1f, centre.color.a, 4);
        Assert.Equal(0f, centre.rectTransform.anchoredPosition.Y, 4);
        Assert.True(next.fontSize < centre.fontSize && next.color.a < 1f);
        // Row 0 is two rows from the middle and row 3 only one, so size and opacity must keep
        // falling with distance.
        Assert.True(far.fontSize < next.fontSize && far.color.a < next.color.a);
        // Rows above the middle are pulled down towards it, rows below pulled up.
        Assert.True(far.rectTransform.anchoredPosition.Y < 0f);
        Assert.True(w.scrollList[4].rectTransform.anchoredPosition.Y > 0f);
    }

    [Theory]
    // entries, rows per viewport (viewport = rows × 27), first target, expected row entries
    [InlineData(3, 4, 1, 3, "0,1,2,0,1,2,0,1,2")]
    [InlineData(5, 4, 4, 3, "2,3,4,0,1,2,3,4,0,1,2")]
    [InlineData(2, 4, 1, 4, "0,1,0,1,0,1,0,1,0,1")]
    public void Endless_wheel_pads_with_copies_and_reports_the_entry(int n, int rows, int first, int pad, string expected)
    {
        var w = fx.Wheel("W", rows * 27f);
        Assert.Equal(rows, w.countCheck);
        var data = Enumerable.Range(0, n).Select(i => "e" + i).ToArray();
        w.Initialize(data, true, first, false);
        var entries = string.Join(",", Enumerable.Range(0, w.RowCount).Select(w.GetRowEntry));
        // Row r shows entry (r − pad) mod n. With 5 entries and pad 3, row 0 gives −3 mod 5 = 2,
        // and there are 5 + 2 × 3 = 11 rows.
        Assert.Equal(expected, entries);
        Assert.Equal(pad, w.padCount);
        Assert.False(w.isElastic);
        fx.Host.Step(10);
        Assert.Equal(first, w.GetCurrentValue());
        // currentCenter is a row index that counts the copies, while GetCurrentValue gives the
        // entry index, so the label is looked up by row.
        Assert.Equal("e" + first, w.GetRowLabel(w.currentCenter).text);
    }

    [Fact]
    public void A_slow_drag_moves_row_by_row_and_snaps_exactly()
    {
        var w = fx.Wheel("W");
        w.Initialize(Five, false, 0, false);
        // From row 0, 2.3 rows snaps to row 2. From there −1.6 leaves 0.4, which snaps back to row
        // 0.
        fx.DragRows(w, 2.3f);
        fx.Settle(w);
        Assert.Equal(2, w.GetCurrentValue());
        Assert.Equal(54f, w.ContentPosition);
        fx.DragRows(w, -1.6f);
        fx.Settle(w);
        Assert.Equal(0, w.GetCurrentValue());
        Assert.Equal(0f, w.ContentPosition);
    }

    [Fact]
    public void A_fast_release_coasts_on_then_snaps()
    {
        var w = fx.Wheel("W");
        w.Initialize(Enumerable.Range(0, 30).Select(i => "r" + i).ToArray(), false, 0, false);
        var from = WheelFixture.Centre(w);
        fx.Host.Drag(from, from + new Vector2(0, 60f), frames: 4);
        float atRelease = w.ContentPosition;
        Assert.True(w.inertia > 5f, "inertia " + w.inertia);
        fx.Settle(w);
        // A snap to the nearest row covers at most 13.5, so a gain above 27 shows that the wheel
        // coasted.
        Assert.True(w.ContentPosition > atRelease + 27f, "coasted from " + atRelease + " to " + w.ContentPosition);
        Assert.Equal(w.currentCenter * 27f, w.ContentPosition);
    }

    [Theory]
    [InlineData(true, -4f)]
    [InlineData(true, 10f)]
    [InlineData(false, -4f)]
    [InlineData(false, 10f)]
    public void Pulling_past_an_end_stretches_at_most_the_elastic_limit_then_returns(bool elastic, float rows)
    {
        var w = fx.Wheel("W");
        w.isElastic = elastic;
        w.Initialize(Five, false, 0, false);
        float last = 4 * 27f;
        var from = WheelFixture.Centre(w);
        var to = from + new Vector2(0, rows * 27f);
        // One move, one press and twenty small moves make 22 events, matched by the 22 frames
        // stepped. The release is queued only after the overshoot is read, so the pointer is still
        // down at that moment.
        fx.Host.PointerMove(from.X, from.Y);
        fx.Host.PointerDown(from.X, from.Y);
        for (int i = 1; i <= 20; i++) { var p = Vector2.Lerp(from, to, i / 20f); fx.Host.PointerMove(p.X, p.Y); }
        fx.Host.Step(22);
        // Before the first row the position goes negative, and past the last it exceeds 4 × 27 =
        // 108, so the overshoot is measured from the end that was pulled.
        float overshoot = rows < 0 ? -w.ContentPosition : w.ContentPosition - last;
        if (elastic) Assert.InRange(overshoot, 1f, w.maxElastic);
        else Assert.Equal(0f, overshoot);
        fx.Host.PointerUp(to.X, to.Y);
        fx.Settle(w);
        Assert.Equal(rows < 0 ? 0f : last, w.ContentPosition);
        Assert.Equal(rows < 0 ? 0 : 4, w.GetCurrentValue());
    }

    [Theory]
    [InlineData(-1f, false, 1)]
    [InlineData(-2f, false, 2)]
    [InlineData(1f, true, 1)]
    [InlineData(1f, false, 0)]
    public void Wheel_notches_turn_one_row_each(float notch, bool invert, int expected)
    {
        var w = fx.Wheel("W");
        w.isInvertMouseWheel = invert;
        w.Initialize(Five, false, 0, false);
        var c = WheelFixture.Centre(w);
        fx.Host.PointerMove(c.X, c.Y);
        // A notch of −2 becomes two scrolls of −1. Negative turns to the next row; positive does
        // so only when inverted, and otherwise stays at row 0 because nothing lies before it.
        for (int i = 0; i < (int)MathF.Abs(notch); i++) fx.Host.Scroll(c.X, c.Y, MathF.Sign(notch));
        fx.Host.Step(4);
        fx.Settle(w);
        Assert.Equal(expected, w.GetCurrentValue());
        Assert.Equal(expected * 27f, w.ContentPosition);
    }

    [Fact]
    public void The_wheel_is_ignored_when_not_allowed_or_outside_the_picker()
    {
        var off = fx.Wheel("Off", x: 300f, setup: w => w.isCanUseMouseWheel = false);
        var on = fx.Wheel("On", x: 800f);
        off.Initialize(Five, false, 0, false);
        on.Initialize(Five, false, 0, false);
        var c = WheelFixture.Centre(off);
        fx.Host.Scroll(c.X, c.Y, -1f);
        fx.Host.Scroll(540f, 1800f, -1f);
        fx.Host.Step(3);
        fx.Settle(on);
        Assert.Equal(0f, off.ContentPosition);
        Assert.Equal(0f, on.ContentPosition);
    }

    [Fact]
    public void Endless_dragging_wraps_around_and_stays_inside_the_copies()
    {
        var w = fx.Wheel("W", 108f);
        w.Initialize(["x", "y", "z"], true, 0, false);
        float maxY = w.contentTarget!.height - w.middle;
        // Three entries at this height make nine rows, and entry 0 starts at row 3. Six rows
        // further would be row 9, past the last row 8, so the wheel has to jump back among the
        // copies to stay in range.
        for (int turn = 0; turn < 3; turn++)
        {
            fx.DragRows(w, 2.2f);
            Assert.InRange(w.ContentPosition, 0f, maxY);
        }
        fx.Settle(w);
        // Each 2.2-row drag counts as two rows, so three turns advance 6, and 6 mod 3 is entry 0
        // again.
        Assert.Equal((0 + 6) % 3, w.GetCurrentValue());
        Assert.Equal("x", w.GetRowLabel(w.currentCenter).text);
        fx.DragRows(w, -4f);
        fx.Settle(w);
        // C# gives −4 % 3 = −1, so 3 is added before the second remainder, and the expected entry
        // is 2.
        Assert.Equal(((0 - 4) % 3 + 3) % 3, w.GetCurrentValue());
    }

    [Fact]
    public void Frozen_game_time_stops_the_coasting()
    {
        var w = fx.Wheel("W");
        w.Initialize(Enumerable.Range(0, 30).Select(i => "r" + i).ToArray(), false, 0, false);
        var from = WheelFixture.Centre(w);
        fx.Host.Drag(from, from + new Vector2(0, 60f), frames: 4);
        // Time.Scale is static and would carry over into other tests, so the finally block puts it
        // back even when the assertion fails.
        Time.Scale = 0f;
        try
        {
            float y = w.ContentPosition;
            fx.Host.Step(30);
            Assert.Equal(y, w.ContentPosition);
        }
        finally { Time.Scale = 1f; }
    }

    [Fact]
    public void Text_updates_reach_every_copy_and_bad_indices_are_ignored()
    {
        var w = fx.Wheel("W", 108f);
        w.Initialize(["x", "y", "z"], true, 0, false);
        w.UpdateTextValue("Y!", 1);
        w.UpdateTextValue("nope", 3);
        w.UpdateTextValue("nope", -1);
        var texts = Enumerable.Range(0, w.RowCount).Select(r => w.GetRowLabel(r).text).ToArray();
        // Entry 1 appears three times among the nine rows. Indices 3 and −1 lie just outside the
        // list and must leave the labels alone.
        Assert.Equal(3, texts.Count(t => t == "Y!"));
        Assert.DoesNotContain("nope", texts);
        Assert.DoesNotContain("y", texts);
    }

    [Fact]
    public void Reinitialising_replaces_the_rows_and_an_empty_list_is_harmless()
    {
        var w = fx.Wheel("W");
        w.Initialize(Five, false, 4, false);
        fx.Host.Step();
        // First target 3 does not exist in a one-entry list, so the wheel is expected to fall back
        // to entry 0.
        w.Initialize(["only"], false, 3, false);
        fx.Host.Step(5);
        Assert.Equal(1, w.contentTarget!.Owner.ChildCount);
        Assert.Equal(0, w.GetCurrentValue());
        Assert.Equal(0f, w.ContentPosition);
        w.Initialize([], false, 0, false);
        // Dragging a wheel without rows must not throw, and GetCurrentValue gives 0 for an empty
        // list just as it does for the first entry.
        fx.DragRows(w, 2f);
        Assert.Equal(0, w.contentTarget.Owner.ChildCount);
        Assert.Equal(0, w.GetCurrentValue());
    }

    [Fact]
    public void The_localised_prompt_row_shows_the_table_text_for_choose()
    {
        var manager = new SceneObject("Localisation").AddComponent<Brintu_LocalizationSystemManager>();
        fx.Host.Scene.Add(manager.Owner);
        manager.brintuLocalizedTexts["choose"] = "Bitte wählen";
        var w = fx.Wheel("W");
        w.localizePrompt = Brintu_LocalizeStringComponent.Attach;
        // The last argument asks for the prompt row to be localised. "Choose" is found under the
        // key "choose", while "English" keeps its own text.
        w.Initialize(["Choose", "English"], false, 0, true);
        fx.Host.Step();
        Assert.Equal("Bitte wählen", w.scrollList[0].text);
        Assert.Equal("English", w.scrollList[1].text);
    }

    [Fact]
    public void Init_test_fills_the_wheel_from_its_test_data_on_the_next_frame()
    {
        var w = fx.Wheel("W");
        w.testData = ["p", "q"];
        w.initTest = true;
        fx.Host.Step(2);
        Assert.False(w.initTest);
        Assert.Equal(2, w.countTotal);
        Assert.Equal("q", w.scrollList[1].text);
    }

    [Fact]
    public void A_built_picker_reports_each_new_middle_entry_once_from_drag_and_wheel()
    {
        var picked = new List<int>();
        var w = PickerWheelBuilder.Create(fx.Canvas.Owner, "Built", new Vector2(400f, 270f), Five, picked.Add, selected: 1,
            style: new PickerWheelStyle { rowHeight = 27f });
        fx.Host.Step(3);
        Assert.Empty(picked);
        Assert.Equal(1, w.GetCurrentValue());

        fx.DragRows(w, 2f);
        fx.Settle(w);
        var c = WheelFixture.Centre(w);
        fx.Host.PointerMove(c.X, c.Y);
        fx.Host.Scroll(c.X, c.Y, 1f);
        fx.Host.Step(3);
        fx.Settle(w);
        Assert.Equal(2, w.GetCurrentValue());
        // Dragging two rows from entry 1 passes 2 and reaches 3, then the notch turns back to 2.
        // Entries passed on the way are reported too, but the preselected one is not.
        Assert.Equal([2, 3, 2], picked);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dragging_coasting_snapping_and_wheel_turns_allocate_nothing_once_every_row_was_shown(bool endless)
    {
        var w = fx.Wheel("W");
        w.Initialize(Enumerable.Range(0, 30).Select(i => "r" + i).ToArray(), endless, 0, false);
        var from = WheelFixture.Centre(w);

        // Flings up and down (and a wheel notch): labels and the renderer size their buffers the first time a row shows.
        void Gesture(float dy)
        {
            fx.Host.PointerMove(from.X, from.Y);
            fx.Host.PointerDown(from.X, from.Y);
            for (int i = 1; i <= 40; i++) fx.Host.PointerMove(from.X, from.Y + i * dy);
            fx.Host.PointerUp(from.X, from.Y + 40 * dy);
            fx.Host.Scroll(from.X, from.Y, -1f);
        }
        for (int k = 0; k < 3; k++) { Gesture(6f); fx.Host.Step(200); Gesture(-6f); fx.Host.Step(200); }

        // The queued input is built before measuring; what is measured is the frames that play it.
        Gesture(6f);
        Gesture(-6f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        fx.Host.Step(400);
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Zero bytes would prove little if input were still queued or the wheel still turning, so
        // both are ruled out first.
        Assert.Equal(0, fx.Host.PendingInput);
        Assert.Equal(0f, w.inertia);
        Assert.Equal(0, after - before);
    }
}
