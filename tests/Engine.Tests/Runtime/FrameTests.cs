/*
 * Pins down what happens inside a single HeadlessHost frame: the order of the phases, how routines
 * wait and stop, when work posted from other threads runs, and that an idle frame allocates
 * nothing. Runner logs its callbacks and opens StartRoutine to the tests, which then move time on
 * with Step for whole frames or Advance for a span of seconds. Routines are iterators whose
 * yielded value decides when they resume.
 */
using System.Collections;
using Brintu.Engine;
using Brintu.Testing;

namespace Brintu.Engine.Tests.Runtime;

public class FrameTests
{
    sealed class Runner : Component
    {
        public List<string> log = new();
        public Routine Run(IEnumerator r) => StartRoutine(r);
        protected override void OnUpdate() => log.Add("update");
        protected override void OnAfterUpdate() => log.Add("after");
        protected override void OnPhysicsStep() => log.Add("physics");
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        using var host = new HeadlessHost();
        var r = host.Scene.Create("r").AddComponent<Runner>();
        // Gets the component's start out of the way, so the frame measured later holds only the
        // recurring phases.
        host.Step(); // start
        var log = r.log;
        log.Clear();
        host.Scene.InputRouting = () => log.Add("input");
        host.Scene.LayoutPhase = () => log.Add("layout");
        host.Scene.DrawPhase = () => log.Add("draw");
        // Run goes straight to the first yield, so the routine is already parked when the measured
        // frame begins and logs "routine" within it.
        r.Run(Frames(log));
        log.Clear();
        MainThread.Post(() => log.Add("main"));
        // A frame of one and a half physics steps is long enough to contain at least one physics
        // step.
        host.FrameSeconds = Time.PhysicsStep * 1.5f;
        host.Step();
        // Distinct keeps the first entry of each name, so a phase that runs twice in the frame,
        // such as physics, does not break the comparison.
        Assert.Equal(new[] { "input", "physics", "update", "routine", "main", "after", "layout", "draw", "end-of-frame" }, log.Distinct());

        static IEnumerator Frames(List<string> log)
        {
            yield return null;
            log.Add("routine");
            yield return Wait.EndOfFrame;
            log.Add("end-of-frame");
        }
    }

    [Fact]
    public void Waits_freeze_under_time_scale_zero_but_real_waits_go_on()
    {
        using var host = new HeadlessHost();
        var r = host.Scene.Create("r").AddComponent<Runner>();
        bool game = false, real = false;
        r.Run(WaitGame());
        r.Run(WaitReal());
        // Two seconds pass while scaled time stands still: the one-second game wait gets nothing,
        // the real wait finishes, and no physics step runs.
        Time.Scale = 0f;
        host.Advance(2f);
        Assert.False(game);
        Assert.True(real);
        Assert.DoesNotContain("physics", r.log);
        Time.Scale = 1f;
        // Slightly more than the one second still owed, so that rounding to whole frames cannot
        // leave the wait unfinished.
        host.Advance(1.1f);
        Assert.True(game);

        IEnumerator WaitGame() { yield return Wait.Seconds(1f); game = true; }
        IEnumerator WaitReal() { yield return Wait.RealSeconds(1f); real = true; }
    }

    [Fact]
    public void Routines_run_synchronously_to_their_first_wait_nest_and_stop_with_their_object()
    {
        using var host = new HeadlessHost();
        var obj = host.Scene.Create("r");
        var r = obj.AddComponent<Runner>();
        var steps = new List<string>();
        bool go = false;
        var outer = r.Run(Outer());
        // No frame has run yet: Run drove the outer routine into the nested one and on to its
        // first wait.
        Assert.Equal(new[] { "outer", "inner" }, steps);
        host.Step(3);
        Assert.Equal(2, steps.Count);
        go = true;
        // One frame is enough for both ends, since the outer routine resumes in the same frame in
        // which the inner one finishes.
        host.Step();
        Assert.Equal(new[] { "outer", "inner", "inner-done", "outer-done" }, steps);
        Assert.True(outer.IsDone);

        var endless = r.Run(Endless());
        host.Step();
        // Deactivating the object ends its routines at once, without a step, and does not merely
        // pause them.
        obj.SetActive(false);
        Assert.True(endless.IsDone);
        obj.SetActive(true);
        var faulty = r.Run(Throws());
        var healthy = r.Run(Endless());
        host.Step(2); // an exception ends that routine only
        Assert.True(faulty.IsDone);
        Assert.False(healthy.IsDone);

        IEnumerator Outer() { steps.Add("outer"); yield return Inner(); steps.Add("outer-done"); }
        IEnumerator Inner() { steps.Add("inner"); yield return Wait.Until(() => go); steps.Add("inner-done"); }
        static IEnumerator Endless() { while (true) yield return null; }
        static IEnumerator Throws() { yield return null; throw new InvalidOperationException("routine fault"); }
    }

    [Fact]
    public void Routine_waiting_on_another_resumes_after_it_and_stop_by_handle_works()
    {
        using var host = new HeadlessHost();
        var r = host.Scene.Create("r").AddComponent<Runner>();
        var order = new List<string>();
        var first = r.Run(First());
        r.Run(Second(first));
        // The first routine needs 0.5 s. The second yields its handle and so can only log after
        // it.
        host.Advance(0.6f);
        Assert.Equal(new[] { "first", "second" }, order);

        var stopped = r.Run(Forever());
        r.StopRoutine(stopped);
        r.StopRoutine(stopped); // harmless twice
        Assert.True(stopped.IsDone);
        host.Step();
        // Counts for the whole scene: the two finished routines and the stopped one must all have
        // been removed.
        Assert.Equal(0, host.Scene.RoutineCount);

        IEnumerator First() { yield return Wait.Seconds(0.5f); order.Add("first"); }
        IEnumerator Second(Routine f) { yield return f; order.Add("second"); }
        static IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void Main_thread_queue_runs_work_from_other_threads_on_the_frame_thread()
    {
        using var host = new HeadlessHost();
        // The test thread is also the one that calls Step, so its id is the frame thread's id.
        int mainId = Environment.CurrentManagedThreadId;
        // A thread-safe collection, so work run on a wrong thread would be recorded faithfully and
        // caught by the checks.
        var seen = new System.Collections.Concurrent.ConcurrentBag<int>();
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 50; i++) MainThread.Post(() => seen.Add(Environment.CurrentManagedThreadId));
        })).ToList();
        threads.ForEach(t => t.Start());
        // Joining guarantees that all 8 x 50 = 400 posts are queued before the frame, so one step
        // must run them all.
        threads.ForEach(t => t.Join());
        Assert.Empty(seen); // nothing runs before a frame
        host.Step();
        Assert.Equal(400, seen.Count);
        Assert.All(seen, id => Assert.Equal(mainId, id));
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var host = new HeadlessHost();
        var obj = host.Scene.Create("r");
        obj.AddComponent<Quiet>();
        obj.AddComponent<Quiet>().StartRoutineForTest();
        // Lets start-up work and one-time allocations happen before measuring.
        host.Step(10);
        Assert.Equal(0, SteadyAllocation.Least(() => host.Step(1000)));
    }

    /// <summary>
    /// Takes part in update, after-update and a routine without allocating itself: it only changes
    /// an int, and its iterator is created once, before the measurement.
    /// </summary>
    sealed class Quiet : Component
    {
        int n;
        protected override void OnUpdate() => n++;
        protected override void OnAfterUpdate() => n--;
        public void StartRoutineForTest() => StartRoutine(Loop());
        static IEnumerator Loop() { while (true) yield return null; }
    }
}
