/*
 * Checks that several engine hosts can live in one process without mixing their state. Time,
 * Input, SettingsStore, Scene and MainThread are static doors to whichever EngineContext is
 * current; Enter selects one, and stepping a host makes its own context current. Each test
 * therefore enters a fresh context before building each host, and enters the previous context
 * again in a finally block so that later tests are not affected.
 */
using Brintu.Engine;

namespace Brintu.Engine.Tests.Runtime;

public class EngineContextTests
{
    sealed class Counter : Component
    {
        public int frames;
        protected override void OnUpdate() => frames++;
    }

    [Fact]
    public void Two_hosts_in_one_thread_keep_their_own_clock_input_store_and_scene()
    {
        var before = EngineContext.Current;
        try
        {
            // The order matters: the store is filled and the host built while this context is
            // current, so both belong to it. The second context below repeats the steps with other
            // values.
            new EngineContext().Enter();
            SettingsStore.UseInMemory();
            SettingsStore.SetString("who", "a");
            using var a = new HeadlessHost(1080, 1920) { FrameSeconds = 0.1f };
            new EngineContext().Enter();
            SettingsStore.UseInMemory();
            SettingsStore.SetString("who", "b");
            using var b = new HeadlessHost(540, 960) { FrameSeconds = 0.05f };
            Assert.NotSame(a.Context, b.Context);
            var ca = a.Scene.Create("a").AddComponent<Counter>();
            var cb = b.Scene.Create("b").AddComponent<Counter>();

            // b was built last, yet after this step the statics answer for a: 3 frames of 0.1 s
            // give 0.3.
            a.Step(3);
            Assert.Equal(0.3f, Time.Now, 4);
            Assert.Equal(1080, Input.ScreenWidth);
            Assert.Equal("a", SettingsStore.GetString("who"));
            Assert.Same(a.Scene, Scene.Current);
            // Set while a is current, so b must still see a scale of 1 below.
            Time.Scale = 0f;

            b.Step(2);
            Assert.Equal(0.1f, Time.Now, 4);
            Assert.Equal(1f, Time.Scale);
            Assert.Equal(540, Input.ScreenWidth);
            Assert.Equal("b", SettingsStore.GetString("who"));
            Assert.Same(b.Scene, Scene.Current);

            a.Step(2);
            // With scale 0 the clock stays at 0.3, but updates go on: 3 + 2 frames make 5 for a,
            // against 2 for b.
            Assert.Equal(0.3f, Time.Now, 4);
            Assert.Equal((5, 2, 0f), (ca.frames, cb.frames, Time.Scale));
        }
        finally { before.Enter(); }
    }

    [Fact]
    public async Task Work_posted_from_other_threads_runs_in_the_frame_of_the_host_that_started_it()
    {
        var before = EngineContext.Current;
        try
        {
            new EngineContext().Enter();
            using var a = new HeadlessHost();
            new EngineContext().Enter();
            using var b = new HeadlessHost();
            var ranIn = new List<Scene?>();
            Task? fromA = null, fromB = null;
            // Holds both tasks back until both hosts have stepped. At that point b was the last to
            // run, so a's work lands in a's queue only if Post goes by the context the task was
            // started in.
            var gate = new TaskCompletionSource();
            // Each request starts inside its host's frame; its completion arrives later on a pool thread.
            a.Scene.Create("a").AddComponent<Starter>(s => s.start = () => fromA = Task.Run(async () => { await gate.Task; MainThread.Post(() => ranIn.Add(Scene.Current)); }));
            b.Scene.Create("b").AddComponent<Starter>(s => s.start = () => fromB = Task.Run(async () => { await gate.Task; MainThread.Post(() => ranIn.Add(Scene.Current)); }));
            a.Step();
            b.Step();
            gate.SetResult();
            await Task.WhenAll(fromA!, fromB!);
            Assert.Equal(1, a.Context.Queue.Pending);
            Assert.Equal(1, b.Context.Queue.Pending);
            // b steps first, against the order of creation, so the list shows that a step runs
            // only its own host's queue.
            b.Step();
            Assert.Equal(new[] { b.Scene }, ranIn);
            a.Step();
            Assert.Equal(new[] { b.Scene, a.Scene }, ranIn);
        }
        finally { before.Enter(); }
    }

    sealed class Starter : Component
    {
        public Action? start;
        protected override void OnStart() => start?.Invoke();
    }
}
