/*
 * Tests the timer that refills an amount after a waiting time, including time that passes while
 * the app is closed. Run creates the timer's variables and loads them from the store as an app
 * start would, and Place puts a timer and its refill view into the scene around them. Two Run
 * objects in one test share nothing but the settings store, which is how a restart is played
 * through. Time comes from a clock field that the tests move by hand.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Screens;

namespace Brintu.App.Tests;

public class StateRefillTests : StateTestBase
{
    /// <summary>
    /// Unix seconds, read by the timer through unixNow. It must fit in an int, because the start
    /// time is kept in a GlobalInt.
    /// </summary>
    long clock = 1_700_000_000;

    /// <summary>The timer's variables as the content would author them, fresh for each "run" of the app.</summary>
    sealed class Run
    {
        public readonly GlobalInt lives = new() { storeKey = "lives", initValue = 3 };
        public readonly GlobalInt amount = new() { initValue = 5 };
        /// <summary>
        /// -1 means that no countdown is running; otherwise this holds the clock value at which it
        /// began.
        /// </summary>
        public readonly GlobalInt initTime = new() { storeKey = "refillStart", initValue = -1 };
        /// <summary>
        /// Has no store key, like amount: both are settings that each run creates again, not
        /// progress to be kept.
        /// </summary>
        public readonly GlobalInt wait = new() { initValue = 600 };
        public readonly GlobalInt left = new() { storeKey = "refillLeft" };

        public Run()
        {
            lives.LoadFromStore();
            initTime.LoadFromStore();
            left.LoadFromStore();
        }
    }

    (AddAmountIfSecondsPassed timer, SceneObject addViewObject, List<string> spawned) Place(Run run)
    {
        var spawned = new List<string>();
        var viewObj = Spawn("addView");
        // The view object destroys itself when the view is added, so IsDestroyed tells the tests
        // whether the view was opened.
        var addView = viewObj.AddComponent<ViewsHandler_AddView>(v => v.DestroyOwnObject = true);
        var timer = Spawn("timer").AddComponent<AddAmountIfSecondsPassed>(t =>
        {
            t.addTo = run.lives;
            t.addAmount = run.amount;
            t.initTime = run.initTime;
            t.waitForSeconds = run.wait;
            t.secondsLeft = run.left;
            t.onCountdownRunning.AddListener(addView.AddView);
            t.instantiateOnAdd = [new Template("bonus", o => spawned.Add(o.Name))];
            // Reads the field at each call, so a later change of clock reaches a timer that
            // already exists.
            t.unixNow = () => clock;
        });
        return (timer, viewObj, spawned);
    }

    [Fact]
    public void Refill_falls_due_while_the_app_is_closed_and_happens_on_the_first_frame_after_start()
    {
        var first = new Run();
        // Zero is below the limit, so the first frame starts the countdown and stores its start
        // time.
        first.lives.SetValue(0);
        var (_, view1, spawned1) = Place(first);
        host.Step();
        Assert.Equal(clock, first.initTime.value);
        Assert.Equal(600, first.left.value);
        host.Step();
        Assert.True(view1.IsDestroyed); // the refill view was opened
        clock += 100;
        host.Step();
        // 600 - 100 = 500 s left, and the value is saved, not just held in memory.
        Assert.Equal(500, SettingsStore.GetInt("refillLeft"));
        Assert.Empty(spawned1);

        // The app closes; 600 s after the start it opens again with fresh assets.
        host.Scene.Roots.ToList().ForEach(SceneObject.Destroy);
        // Completes the destruction, so the old timer cannot act on the clock or the store during
        // the second run.
        host.Step();
        // With the 100 s from before, exactly 600 s have passed since the start: the refill is due
        // at the limit, not only beyond it.
        clock += 500;
        var second = new Run();
        Assert.Equal(clock - 600, second.initTime.value);
        var (_, view2, spawned2) = Place(second);
        host.Step();
        // 0 + 5 lives, saved at once, and the start time goes back to -1 so that the next frame
        // does not refill again.
        Assert.Equal(5, second.lives.value);
        Assert.Equal(5, SettingsStore.GetInt("lives"));
        Assert.Equal(-1, SettingsStore.GetInt("refillStart"));
        Assert.Equal(new[] { "bonus" }, spawned2);
        host.Step();
        Assert.False(view2.IsDestroyed); // nothing left to wait for: no view
        Assert.Single(spawned2);
    }

    [Fact]
    public void Timer_stays_idle_while_the_value_is_not_below_the_limit()
    {
        var run = new Run(); // 3 lives, limit 1
        var (_, view, spawned) = Place(run);
        host.Step(3);
        Assert.Equal(-1, run.initTime.value);
        Assert.Equal(3, run.lives.value);
        Assert.False(view.IsDestroyed);
        Assert.Empty(spawned);
    }
}
