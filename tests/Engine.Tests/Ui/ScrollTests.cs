/*
 * Drives a ScrollView with simulated pointer and wheel input and reads the result from the
 * content's anchored position. MakeList builds the list for each test: the content hangs from the
 * viewport's top edge, so an anchored y of 0 shows the top and content height minus 500 shows the
 * bottom. Input calls are followed by host steps before anything is checked. Pointer positions are
 * screen pixels with y up, so dragging upwards raises the anchored y.
 */
using System.Numerics;
using Brintu.Engine;

namespace Brintu.Engine.Tests.Ui;

public class ScrollTests
{
    /// <summary>A 600 × 500 viewport (centred; y 710..1210) with a top-anchored content of the given height.</summary>
    internal static (ScrollView, UiRect) MakeList(UiFixture ui, float contentHeight, MovementType movement = MovementType.Elastic)
    {
        var view = UiFixture.Box(ui.Root, "view", Vector2.Zero, new Vector2(600, 500), image: true);
        view.Owner.AddComponent<Mask>();
        var content = UiRect.Create("content", view);
        // Anchors and pivot on the top edge make the anchored y equal to the distance scrolled
        // down; the zero width delta keeps the content as wide as the view.
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, contentHeight);
        var s = view.Owner.AddComponent<ScrollView>();
        s.content = content; s.horizontal = false; s.movementType = movement;
        ui.Host.Step();
        return (s, content);
    }

    [Fact]
    public void A_flick_keeps_moving_after_release_and_slows_down_to_a_stop()
    {
        using var ui = new UiFixture();
        var (s, content) = MakeList(ui, 3000);
        // An upward drag of 300 inside the viewport; the 3000 high content can scroll 2500, which
        // leaves room to coast.
        ui.Host.Drag(new Vector2(540, 800), new Vector2(540, 1100), 5);
        float atRelease = content.anchoredPosition.Y;
        Assert.True(s.velocity.Y > 100f, "velocity " + s.velocity.Y);
        ui.Host.Step(10);
        float v1 = s.velocity.Y, p1 = content.anchoredPosition.Y;
        Assert.True(p1 > atRelease);
        ui.Host.Step(30);
        Assert.True(s.velocity.Y < v1);
        Assert.True(content.anchoredPosition.Y > p1);
        ui.Host.Advance(10f);
        Assert.Equal(0f, s.velocity.Y);

        s.decelerationRate = 0f; // no inertia: stops dead at release
        float before = content.anchoredPosition.Y;
        // Dragged the other way, so the offset falls during the drag and must then hold still from
        // the release on.
        ui.Host.Drag(new Vector2(540, 1100), new Vector2(540, 900), 5);
        float released = content.anchoredPosition.Y;
        ui.Host.Step(10);
        Assert.True(released < before);
        Assert.Equal(released, content.anchoredPosition.Y, 0.5f);
    }

    [Fact]
    public void Pulling_past_an_end_stretches_less_than_the_pointer_and_springs_back()
    {
        using var ui = new UiFixture();
        var (s, content) = MakeList(ui, 1500);
        var notes = new List<float>();
        s.onValueChanged.AddListener(v => notes.Add(v.Y));
        ui.Host.PointerDown(540, 1000);
        // Ten moves of 30 pull down 300 in all from the top end. The last lands at y 700, just
        // below the viewport's edge at 710, so the drag must go on outside it.
        for (int i = 1; i <= 10; i++) ui.Host.PointerMove(540, 1000 - 30 * i);
        ui.Host.Step(11);
        float pulled = content.anchoredPosition.Y;
        Assert.True(pulled < 0f && pulled > -300f + 1f, "rubber band: " + pulled);
        ui.Host.PointerUp(540, 700);
        ui.Host.Advance(2f);
        Assert.Equal(0f, content.anchoredPosition.Y, 0.5f);
        Assert.Equal(1f, s.verticalNormalizedPosition, 0.01f);
        Assert.NotEmpty(notes);
        // The normalized position is 1 - y / (1500 - 500), so a content pulled to y = -100 would
        // read 1.1.
        Assert.True(notes[0] > 1f, "above the top end the position reads over 1: " + notes[0]);
    }

    [Fact]
    public void Normalized_position_runs_from_bottom_zero_to_top_one_and_clamping_depends_on_the_movement_type()
    {
        using var ui = new UiFixture();
        var (s, content) = MakeList(ui, 1500, MovementType.Clamped);
        Assert.Equal(1f, s.verticalNormalizedPosition, 0.001f);
        s.verticalNormalizedPosition = 0f;
        Assert.Equal(1000f, content.anchoredPosition.Y, 0.01f);
        s.verticalNormalizedPosition = 0.25f;
        Assert.Equal(750f, content.anchoredPosition.Y, 0.01f);

        ui.Host.Scroll(540, 960, -3); ui.Host.Step(); // wheel down: further down the list
        // Holds only while three wheel steps stay within the 250 left before the bottom end at
        // 1000; a scroll sensitivity above about 83 would be clamped.
        Assert.Equal(750f + 3 * s.scrollSensitivity, content.anchoredPosition.Y, 0.01f);
        ui.Host.Scroll(540, 960, -100); ui.Host.Step(2);
        Assert.Equal(1000f, content.anchoredPosition.Y, 0.01f);

        // With no limits, -0.5 maps to 1000 × 1.5 = 1500, and thirty steps must not pull it back
        // to 1000.
        s.movementType = MovementType.Unrestricted;
        s.verticalNormalizedPosition = -0.5f;
        ui.Host.Step(30);
        Assert.Equal(1500f, content.anchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void Content_moved_by_code_during_a_drag_stays_where_code_put_it()
    {
        using var ui = new UiFixture();
        var (_, content) = MakeList(ui, 3000);
        ui.Host.PointerDown(540, 900);
        ui.Host.PointerMove(540, 950);
        ui.Host.PointerMove(540, 1000);
        ui.Host.Step(3);
        float dragged = content.anchoredPosition.Y;
        content.anchoredPosition = new Vector2(0, 1500);
        ui.Host.PointerMove(540, 1020);
        ui.Host.Step();
        // The move from 1000 to 1020 adds its 20 to the position set by code; measuring from the
        // start of the drag would throw the 1500 away.
        Assert.Equal(1520f, content.anchoredPosition.Y, 0.5f);
        // Shows that the drag had really taken hold before code moved the content; without that
        // the check above would prove little.
        Assert.True(dragged > 40f);
        ui.Host.PointerUp(540, 1020); ui.Host.Step();
    }
}
