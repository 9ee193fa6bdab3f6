/*
 * Drives WindowPause.BeforeFrame through one sequence of window states and checks its effects: the
 * returned draw-or-skip flag, the delta passed by ref, and the callbacks logged by a probe
 * component in the scene. The pause object keeps its state between calls, so the steps depend on
 * their order.
 */
using Brintu.Engine;

namespace Brintu.Engine.Tests.Window;

public class WindowPauseTests
{
    sealed class PauseProbe : Component
    {
        public readonly List<string> log = new();
        protected override void OnPause() => log.Add("pause");
        protected override void OnResume() => log.Add("resume");
    }

    [Fact]
    public void Minimising_pauses_skips_frames_and_resumes_without_a_time_jump_and_focus_loss_pauses_too()
    {
        using var host = new HeadlessHost();
        var probe = host.Scene.Create("app").AddComponent<PauseProbe>();
        var pause = new WindowPause();
        float delta = 0.016f;
        Assert.True(pause.BeforeFrame(host.Scene, minimised: false, focused: true, ref delta));
        Assert.Empty(probe.log);

        // Three skipped frames in a row must leave a single "pause" entry, because the callback
        // marks the change of state and not each frame.
        for (int i = 0; i < 3; i++)
        {
            delta = 0.05f;
            Assert.False(pause.BeforeFrame(host.Scene, minimised: true, focused: false, ref delta));
        }
        Assert.Equal(new[] { "pause" }, probe.log);
        Assert.True(host.Scene.IsPaused);

        delta = 42f; // the whole time spent minimised, as the window reports it
        Assert.True(pause.BeforeFrame(host.Scene, minimised: false, focused: true, ref delta));
        // The frame that resumes gets zero in place of 42, and the next call leaves 0.016 as it
        // is.
        Assert.Equal(0f, delta);
        Assert.Equal(new[] { "pause", "resume" }, probe.log);
        delta = 0.016f;
        Assert.True(pause.BeforeFrame(host.Scene, minimised: false, focused: true, ref delta));
        Assert.Equal(0.016f, delta);

        // Another window in front: paused but still drawn (a chat partner's window keeps updating).
        Assert.True(pause.BeforeFrame(host.Scene, minimised: false, focused: false, ref delta));
        Assert.True(pause.BeforeFrame(host.Scene, minimised: false, focused: true, ref delta));
        Assert.Equal(new[] { "pause", "resume", "pause", "resume" }, probe.log);
    }
}
