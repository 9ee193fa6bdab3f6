/*
 * Tests the delays, triggers, shared game events and frame hooks of the state layer on a headless
 * host. Small helpers build the components, then the tests drive time by hand, with host.Step for
 * frames and host.Advance for seconds. Results are read from a firing counter or from a list of
 * names that keeps the order of calls. The helpers set a component's values in the AddComponent
 * callback, because registration and start already depend on them.
 */
using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Tests;

public class StateEventTests : StateTestBase
{
    /// <summary>
    /// Shared by the delay and trigger helpers. xUnit builds a new instance of the class for each
    /// test case, so it starts at 0.
    /// </summary>
    int fired;

    /// <summary>Either delay kind, wired to count its firings.</summary>
    DelayBase MakeDelay(string kind, float seconds, bool onStart = false)
    {
        var o = Spawn("delay");
        if (kind == "slot")
            return o.AddComponent<EventSlot_Delay>(d =>
            {
                d.delaySeconds = seconds;
                d.executeOnStart = onStart;
                d.eventSlot.AddListener(() => fired++);
            });
        // Any kind other than "slot" ends up here. The count goes through an EventVariable on an
        // object of its own, so one firing of the delay still adds exactly 1.
        var ev = Spawn("ev").AddComponent<EventVariable>();
        ev.eventSlot.AddListener(() => fired++);
        return o.AddComponent<EventVariables_Delay>(d =>
        {
            d.delaySeconds = seconds;
            d.executeOnStart = onStart;
            d.eventVariables = [ev];
        });
    }

    [Theory]
    [InlineData("slot")]
    [InlineData("variables")]
    public void Zero_delay_fires_on_the_next_frame_and_not_inside_execute(string kind)
    {
        var d = MakeDelay(kind, 0f);
        // Lets the component start first, so the frame after Execute is the one under test.
        host.Step();
        d.Execute();
        Assert.Equal(0, fired);
        Assert.True(d.isAnimating);
        host.Step();
        Assert.Equal(1, fired);
        Assert.False(d.isAnimating);
        // Extra frames would reveal a delay that fires more than once.
        host.Step(5);
        Assert.Equal(1, fired);
    }

    [Theory]
    [InlineData("slot")]
    [InlineData("variables")]
    public void A_second_execute_restarts_the_delay_and_abort_cancels_it(string kind)
    {
        var d = MakeDelay(kind, 1f);
        host.Step();
        d.Execute();
        host.Advance(0.6f);
        // Without the restart the first call would fall due 0.4 s into the next Advance.
        d.Execute();
        host.Advance(0.6f);
        Assert.Equal(0, fired); // 1.2 s after the first call, 0.6 s after the second
        host.Advance(0.5f);
        Assert.Equal(1, fired);

        // The same delay is armed again after firing. The abort comes halfway through its 1 s, and
        // the 2 s that follow would cover the rest if it were still running.
        d.Execute();
        host.Advance(0.5f);
        d.AbortDelay();
        host.Advance(2f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Delay_started_at_start_waits_on_game_time_and_follows_a_new_length()
    {
        var d = MakeDelay("slot", 0.5f, onStart: true);
        Time.Scale = 0f;
        host.Advance(2f);
        Assert.Equal(0, fired); // frozen game time
        Time.Scale = 1f;
        // Changes the length while the delay is running. With the old 0.5 s it would fire during
        // the next Advance; with 2 s it is still waiting after 1 s and due by 2.1 s.
        d.SetDelay(2f);
        host.Advance(1f);
        Assert.Equal(0, fired);
        host.Advance(1.1f);
        Assert.Equal(1, fired);
    }

    TriggerFunctions MakeTrigger(float seconds, bool realTime = false, bool onStart = false) =>
        Spawn("trigger").AddComponent<TriggerFunctions>(t =>
        {
            t.invokeAfterSeconds = seconds;
            t.useRealTime = realTime;
            t.executeOnStart = onStart;
            t.eventSlot.AddListener(() => fired++);
        });

    [Fact]
    public void Trigger_with_zero_seconds_fires_inside_execute_and_goes_idle()
    {
        var t = MakeTrigger(0f);
        host.Step();
        t.Execute();
        Assert.Equal(1, fired);
        // A negative start time marks the trigger as idle, so later frames have no countdown to
        // finish.
        Assert.True(t.startTime < 0f);
        host.Step(3);
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// At scale 0 the real-time trigger passes its 0.5 s within the frozen second, while the
    /// game-time one makes no progress. Once the scale is back at 1, both end with exactly one
    /// firing.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Trigger_waits_on_its_own_clock(bool realTime, int firedWhileFrozen)
    {
        MakeTrigger(0.5f, realTime, onStart: true);
        host.Step();
        Time.Scale = 0f;
        host.Advance(1f);
        Assert.Equal(firedWhileFrozen, fired);
        Time.Scale = 1f;
        host.Advance(1f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Trigger_listener_can_re_arm_it()
    {
        var t = MakeTrigger(0.2f, onStart: true);
        // The counting listener was added first, so fired is already raised when this one reads
        // it: it re-arms at 1 and 2 and stops at 3. Three waits of 0.2 s fit in the 1 s below. If
        // the trigger went idle after calling its listeners, it would wipe the new start time and
        // stop at 1.
        t.eventSlot.AddListener(() => { if (fired < 3) t.Execute(); });
        host.Advance(1f);
        Assert.Equal(3, fired);
        Assert.True(t.startTime < 0f);
    }

    /// <summary>
    /// Keeps the component together with its object, since tests disable either of the two.
    /// </summary>
    sealed record Listener(GameEventListener Component, SceneObject Obj);

    Listener Listen(GameEvent ev, string name, List<string> calls, bool destroyThis = false, Action? extra = null)
    {
        var o = Spawn(name);
        var l = o.AddComponent<GameEventListener>(l =>
        {
            // Must be set inside the callback: the listener registers with this event while
            // AddComponent runs, without waiting for a frame.
            l.Event = ev;
            l.destroyThis = destroyThis;
            l.Response.AddListener(() => { calls.Add(name); extra?.Invoke(); });
        });
        return new Listener(l, o);
    }

    [Fact]
    public void Raise_notifies_last_registered_first_and_self_destroying_listeners_leave_next_frame()
    {
        var ev = new GameEvent { name = "LogOut" };
        var calls = new List<string>();
        Listen(ev, "a", calls, destroyThis: true);
        Listen(ev, "b", calls, destroyThis: true);
        Listen(ev, "c", calls, destroyThis: true);
        host.Step();

        ev.Raise();
        ev.Raise(); // same frame: one-shot listeners answer once
        Assert.Equal(new[] { "c", "b", "a" }, calls);
        // Destruction waits for the next frame, so all three are still registered although they
        // have answered.
        Assert.Equal(3, ev.listeners.Count);
        Assert.Contains("OnEventRaised: LogOut, c", logLines);
        host.Step();
        Assert.Empty(ev.listeners);
        ev.Raise();
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Listener_that_removes_others_while_notified_neither_repeats_nor_skips_the_rest()
    {
        var ev = new GameEvent { name = "e" };
        var calls = new List<string>();
        Listener? a = null, b = null;
        a = Listen(ev, "a", calls);
        b = Listen(ev, "b", calls);
        // Removes a from the front of [a, b, c, d] while c, at index 2, is being notified. The
        // list becomes [b, c, d], so a plain countdown to index 1 would notify c a second time.
        Listen(ev, "c", calls, extra: () => a!.Component.Enabled = false);
        Listen(ev, "d", calls);
        host.Step();

        ev.Raise();
        Assert.Equal(new[] { "d", "c", "b" }, calls);

        calls.Clear();
        a.Component.Enabled = true; // back at the end of the list
        // The list is now [b, c, d, a, e]. While e runs at index 4, a and b leave and three
        // entries remain, so index 3 no longer exists; d and c must still get their call.
        Listen(ev, "e", calls, extra: () => { a.Obj.SetActive(false); b.Obj.SetActive(false); });
        ev.Raise();
        Assert.Equal(new[] { "e", "d", "c" }, calls);
    }

    [Fact]
    public void Listener_is_registered_exactly_while_enabled()
    {
        var ev = new GameEvent();
        var calls = new List<string>();
        var l = Listen(ev, "x", calls);
        Assert.Single(ev.listeners);
        l.Component.Enabled = false;
        Assert.Empty(ev.listeners);
        ev.UnregisterListener(l.Component); // not in the list: nothing happens
        l.Component.Enabled = true;
        Assert.Single(ev.listeners);
        l.Obj.SetActive(false);
        Component.Destroy(l.Component); // disabled, then destroyed: two unregisters
        host.Step();
        Assert.Empty(ev.listeners);
        // An event with no listeners and no name set can be raised without an exception.
        new GameEvent().Raise();
    }

    [Fact]
    public void Events_that_share_a_list_notify_the_same_listeners()
    {
        var a = new GameEvent { name = "a" };
        var b = new GameEvent { name = "b" };
        var calls = new List<string>();
        Listen(b, "onB", calls);
        // Makes a use b's list itself rather than a copy, so a listener added through either event
        // is seen by both.
        a.SetValue(b);
        a.Raise();
        Assert.Equal(new[] { "onB" }, calls);

        Listen(a, "onA", calls);
        calls.Clear();
        b.Raise();
        // The shared list holds onB and then onA, and it is notified from the end.
        Assert.Equal(new[] { "onA", "onB" }, calls);
        // Null is ignored: a stays on the shared list.
        a.SetValue(null);
        Assert.Same(a.listeners, b.listeners);
    }

    [Fact]
    public void Raise_game_events_raises_in_order_at_start_and_removes_its_object()
    {
        var first = new GameEvent { name = "1" };
        var second = new GameEvent { name = "2" };
        var calls = new List<string>();
        Listen(first, "l1", calls);
        Listen(second, "l2", calls);
        var once = Spawn("raiser");
        // The null entry is skipped and does not stop the events after it. The two flags are left
        // at their defaults, which raise at start and then destroy the object.
        once.AddComponent<RaiseGameEvents>(r => r.gameEvents = [first, null!, second]);
        var kept = Spawn("kept");
        var keep = kept.AddComponent<RaiseGameEvents>(r => { r.gameEvents = [second]; r.raiseEventsOnStart = false; r.destroyOnRaiseEvents = false; });

        host.Step();
        Assert.Equal(new[] { "l1", "l2" }, calls);
        Assert.True(once.IsDestroyed);
        keep.RaiseEvents();
        // Gives a pending destruction a frame to happen before the object is checked.
        host.Step();
        Assert.Equal(new[] { "l1", "l2", "l2" }, calls);
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void Hooks_fire_their_event_variables_at_their_moments_in_array_order()
    {
        var calls = new List<string>();
        EventVariable Var(string tag)
        {
            var v = Spawn("v" + tag).AddComponent<EventVariable>();
            v.eventSlot.AddListener(() => calls.Add(tag));
            return v;
        }
        var one = Var("1");
        var two = Var("2");
        // Built outside the scene, so no hook runs until Scene.Add and all of them are in place by
        // then.
        var o = new SceneObject("hooks");
        o.AddComponent<EventVariables_OnCreate>(h => h.eventVariables = [one, two]);
        o.AddComponent<EventVariables_OnStart>(h => h.eventVariables = [two, one]);
        o.AddComponent<EventVariables_EveryFrame>(h => h.eventVariables = [one]);
        o.AddComponent<EventVariables_AfterFrame>(h => h.eventVariables = [two]);
        // Added after the create and start hooks, so its own entries follow theirs in the list.
        var order = o.AddComponent<ExecutionOrder>(e =>
        {
            e.createEvent.AddListener(() => calls.Add("create"));
            e.startEvent.AddListener(() => calls.Add("start"));
        });
        int physics = 0;
        o.AddComponent<EventVariables_EveryPhysicsStep>(h => h.eventVariables = [Var("p")]);
        order.physicsStepEvent.AddListener(() => physics++);

        host.Scene.Add(o);
        Assert.Equal(new[] { "1", "2", "create" }, calls);
        calls.Clear();
        host.FrameSeconds = 0.05f; // two and a half physics steps per frame
        host.Step(2);
        // Takes the physics entries out, since their number varies with the frame length, and
        // keeps their count for the last check.
        int physicsVars = calls.RemoveAll(c => c == "p");
        // Start gives 2, 1, start; then both frames give 1 from the every-frame hook and 2 from
        // the after-frame hook.
        Assert.Equal(new[] { "2", "1", "start", "1", "2", "1", "2" }, calls);
        // A step is 0.02 s: the first 0.05 s frame holds two and leaves 0.01 s over, so the second
        // has 0.06 s and runs three.
        Assert.Equal(3, physics); // the first frame's steps run before start registers the hook
        Assert.Equal(physics, physicsVars);
    }
}
