/*
 * Checks which UI object receives a pointer or touch when objects overlap, are masked, are
 * disabled or sit in a scrolling list. Each test builds a small scene in a UiFixture, steps the
 * host once so layout is in place, then sends input through the host. Buttons made by Btn write
 * their names to a shared log, so the log's content and order show who was clicked. Coordinates
 * are screen pixels with y up, and (540, 960) is the centre.
 */
using System.Numerics;
using Brintu.Engine;

namespace Brintu.Engine.Tests.Ui;

public class InputRoutingTests
{
    /// <summary>
    /// The position is the offset from the parent's anchor, and the listener logs the button's own
    /// name on each click.
    /// </summary>
    static Button Btn(SceneObject parent, string name, Vector2 pos, List<string> log)
    {
        var b = Button.Create(name, parent, name, new Vector2(300, 120));
        b.Rect!.anchoredPosition = pos;
        b.onClick.AddListener(() => log.Add(name));
        return b;
    }

    [Fact]
    public void A_tap_reaches_the_topmost_target_and_groups_decide_what_may_take_it()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var under = Btn(ui.Root, "under", Vector2.Zero, log);
        // Created after "under" and so lying above it; the group settings added to it apply to
        // "over", its child.
        var panel = UiFixture.Box(ui.Root, "panel", Vector2.Zero, new Vector2(600, 600));
        var group = panel.Owner.AddComponent<GroupSettings>();
        var over = Btn(panel.Owner, "over", Vector2.Zero, log);
        ui.Host.Step();
        var centre = new Vector2(540, 960);

        ui.Host.Tap(centre);
        group.interactable = false;          // still covers, takes nothing
        ui.Host.Tap(centre);
        group.blocksInput = false;           // transparent: the tap reaches what is below
        ui.Host.Tap(centre);
        group.interactable = true; group.blocksInput = true;
        over.interactable = false;           // a disabled button swallows the tap
        ui.Host.Tap(centre);
        over.Owner.GetComponent<Image>()!.raycastTarget = false; // its label still catches, its click handler is disabled
        // With image and label both out of hit testing, nothing of "over" catches the fifth tap
        // and it falls through to "under".
        over.Owner.FindChild("Text")!.GetComponent<Label>()!.raycastTarget = false;
        ui.Host.Tap(centre);

        // Five taps leave three entries: the first clicks "over", the third and fifth reach
        // "under", and the second and fourth are swallowed.
        Assert.Equal(new[] { "over", "under", "under" }, log);
        Assert.Equal(SelectionState.Disabled, over.currentState);
    }

    [Fact]
    public void Masks_clip_hits_and_hover_enter_exit_and_over_ui_follow_the_pointer()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var view = UiFixture.Box(ui.Root, "view", Vector2.Zero, new Vector2(400, 400), image: true);
        view.Owner.AddComponent<Mask>();
        var inside = Btn(view.Owner, "inside", Vector2.Zero, log);
        var outside = Btn(view.Owner, "outside", new Vector2(0, 400), log); // centre at y 1360, outside the 760..1160 mask
        ui.Host.Step();

        // This point is inside the rect of "outside" but beyond the mask, so the tap clicks
        // nothing and does not count as over UI.
        ui.Host.Tap(540, 1360);
        Assert.False(EventSystem.IsPointerOverUi(-1));
        // TapObject throws when the tap could not reach its object, so a test cannot pass by
        // tapping something hidden.
        Assert.Throws<InvalidOperationException>(() => ui.Host.TapObject(outside.Owner));
        ui.Host.TapText("inside");
        Assert.Equal(new[] { "inside" }, log);

        ui.Host.PointerMove(540, 960); ui.Host.Step();
        Assert.True(EventSystem.IsPointerOverUi(-1));
        Assert.Equal(SelectionState.Highlighted, inside.currentState);
        ui.Host.PointerDown(540, 960); ui.Host.Step();
        Assert.Equal(SelectionState.Pressed, inside.currentState);
        // The mouse also shows up among the touches, under finger id -1.
        Assert.Contains(Touches.All, t => t.fingerId == -1 && t.phase == TouchPhase.Began);
        ui.Host.PointerUp(540, 960); ui.Host.PointerMove(900, 300); ui.Host.Step(2);
        Assert.Equal(SelectionState.Normal, inside.currentState);
        Assert.False(EventSystem.IsPointerOverUi(-1));
    }

    [Fact]
    public void A_finger_taps_like_the_mouse_and_reports_over_ui_by_its_id()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        Btn(ui.Root, "b", Vector2.Zero, log);
        ui.Host.Step();
        bool overAtBegin = false;
        var probe = ui.Root.AddComponent<Probe>();
        // The id must be known before the probe's check is set, and the check must be set before
        // the next step, which is when the probe sees the touch begin.
        int id = ui.Host.TouchBegin(540, 960);
        probe.check = () => { for (int i = 0; i < Touches.Count; i++) if (Touches.Get(i).fingerId == id && Touches.Get(i).phase == TouchPhase.Began) overAtBegin = Touches.IsOverUi(id); };
        ui.Host.Step();
        ui.Host.TouchEnd(id, 540, 960);
        ui.Host.Step();
        Assert.True(overAtBegin);
        Assert.Equal(new[] { "b" }, log);
    }

    /// <summary>
    /// Runs a check inside the frame's update, where game code would read touches; the phase Began
    /// would be gone if the test looked after later steps.
    /// </summary>
    sealed class Probe : Component
    {
        public Action? check;
        protected override void OnUpdate() => check?.Invoke();
    }

    [Fact]
    public void A_press_that_moves_past_the_drag_threshold_scrolls_instead_of_clicking()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var (scroll, content) = ScrollTests.MakeList(ui, 2000);
        var b = Btn(content.Owner, "row", new Vector2(0, -300), log);
        // Anchored to the top centre, the row's -300 is measured down from the content's top edge.
        b.Rect!.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        ui.Host.Step();
        // Taken once for both drags, which works because the first one must leave the content
        // unmoved.
        var p = b.Rect.WorldCenter;

        ui.Host.Drag(p, p + new Vector2(0, 6), 3);  // under the 10 px threshold: still a tap
        Assert.Equal(new[] { "row" }, log);
        Assert.Equal(0f, content.anchoredPosition.Y);

        ui.Host.Drag(p, p + new Vector2(0, 200), 10);
        Assert.Single(log);
        // The bound is below the full 200 px so that travel spent on passing the threshold does
        // not matter.
        Assert.True(content.anchoredPosition.Y > 150f, "content followed the drag: " + content.anchoredPosition.Y);
    }
}
