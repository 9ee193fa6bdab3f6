/*
 * Checks tweens by running a headless host in fixed 0.1 s frames, so the value due at a given
 * frame can be worked out by hand. Each test takes a host, an owner component and a target with an
 * alpha from Setup, starts tweens through Tween, steps the host and reads the property back. A
 * tween belongs to its owner and writes to its target, and the tests cover what happens when
 * either goes away. The time scale is static state, so the test that changes it puts it back
 * before it ends.
 */
using System.Collections;
using System.Numerics;
using Brintu.Engine;
using Brintu.Testing;

namespace Brintu.Engine.Tests.Animation;

public class TweenTests
{
    /// <summary>
    /// Passes a body through to StartRoutine, so a test can start a routine from outside the
    /// component.
    /// </summary>
    sealed class Owner : Component
    {
        public Routine Run(IEnumerator body) => StartRoutine(body);
    }

    /// <summary>
    /// Runs one frame before it returns, so the tests begin with the new objects already stepped
    /// once. The caller takes over the host and has to dispose it.
    /// </summary>
    static (HeadlessHost host, Owner owner, GroupSettings group) Setup()
    {
        var host = new HeadlessHost { FrameSeconds = 0.1f };
        var obj = host.Scene.Create("owner");
        var owner = obj.AddComponent<Owner>();
        var target = new SceneObject("target", obj);
        var group = target.AddComponent<GroupSettings>();
        host.Step();
        return (host, owner, group);
    }

    [Fact]
    public void A_tween_follows_its_curve_each_frame_lands_on_its_end_and_completes_once()
    {
        var (host, owner, group) = Setup();
        using var _ = host;
        group.alpha = 0.2f;
        int completed = 0;
        // The way from 0.2 to 1 in 0.4 s takes exactly four frames of 0.1 s, which is why the loop
        // below steps four times.
        var t = Tween.Alpha(owner, group, 1f, 0.4f, Ease.InQuad, () => completed++);
        Assert.Equal(0.2f, group.alpha);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { host.Step(); seen.Add(group.alpha); }
        // The arguments are elapsed time, start, change and duration, so 0.8 is 1 - 0.2. With the
        // quadratic curve the first frame gives 0.2 + 0.8 × 0.25² = 0.25 and the third 0.2 + 0.8 ×
        // 0.75² = 0.65.
        Assert.Equal(Easing.EaseInQuad(0.1f, 0.2f, 0.8f, 0.4f), seen[0], 5);
        Assert.Equal(Easing.EaseInQuad(0.3f, 0.2f, 0.8f, 0.4f), seen[2], 5);
        Assert.True(seen[0] < seen[1] && seen[1] < seen[2]);
        // Compared without a tolerance: the last frame has to leave the end value itself, not a
        // curve result close to it.
        Assert.Equal(1f, seen[3]);
        Assert.True(t.IsDone);
        // Five frames past the end would show a second completion call or a finished tween still
        // counted by the scene.
        host.Step(5);
        Assert.Equal(1, completed);
        Assert.Equal(0, host.Scene.TweenCount);
    }

    [Fact]
    public void Game_time_tweens_freeze_at_time_scale_zero_and_real_time_tweens_do_not()
    {
        var (host, owner, group) = Setup();
        using var _ = host;
        var image = UiRect.Create("img", owner.Owner).Owner.AddComponent<Image>();
        image.color = Color.Black;
        Tween.Alpha(owner, group, 0f, 1f);
        Tween.Color(owner, image, Color.White, 1f, clock: TweenClock.Real);
        // Only the tween on the default clock follows this scale; the one started with
        // TweenClock.Real ignores it.
        Time.Scale = 0f;
        try
        {
            host.Step(5);
            Assert.Equal(1f, group.alpha);
            // Five frames are 0.5 s of the 1 s from black to white, so the red channel is halfway.
            Assert.Equal(0.5f, image.color.r, 4);
        }
        finally { Time.Scale = 1f; }
        // By now the game-time tween has had 0.5 s and stands at 0.5, while the real-time one has
        // had its full second and ends on white.
        host.Step(5);
        Assert.Equal(0.5f, group.alpha, 4);
        Assert.Equal(Color.White, image.color);
    }

    [Fact]
    public void A_new_tween_of_the_same_target_and_property_replaces_the_running_one()
    {
        var (host, owner, group) = Setup();
        using var _ = host;
        var rect = UiRect.Create("r", owner.Owner);
        int firstDone = 0;
        var first = Tween.Alpha(owner, group, 0f, 1f, onComplete: () => firstDone++);
        var size = Tween.Size(owner, rect, new Vector2(300, 300), 0.5f);
        host.Step(2);
        // Starts from the alpha the first tween has reached, 0.8 after two of its ten frames, and
        // needs two frames to get to 1. The size tween has another target and property, so it must
        // survive.
        var second = Tween.Alpha(owner, group, 1f, 0.2f);
        Assert.True(first.IsDone);
        Assert.False(size.IsDone);
        host.Step(2);
        Assert.Equal(1f, group.alpha);
        Assert.True(second.IsDone);
        // Being replaced counts as done but not as completed, so the first tween's callback must
        // not have run.
        Assert.Equal(0, firstDone);
        // Asked not to replace, both run (the later one writes last).
        var a = Tween.Alpha(owner, group, 0f, 1f);
        var b = Tween.Alpha(owner, group, 0.5f, 0.3f, replace: false);
        host.Step();
        Assert.False(a.IsDone);
        Assert.False(b.IsDone);
        Assert.True(Tween.IsRunningOn(group, TweenProperty.Alpha));
        Tween.StopOn(group, TweenProperty.Alpha);
        Tween.StopOn(group, TweenProperty.Alpha);
        Assert.False(Tween.IsRunningOn(group, TweenProperty.Alpha));
    }

    [Theory]
    [InlineData("owner deactivated")]
    [InlineData("owner destroyed")]
    [InlineData("target destroyed")]
    [InlineData("stopped")]
    public void A_tween_stops_without_completing_with_its_owner_or_target(string how)
    {
        var (host, owner, group) = Setup();
        using var _ = host;
        bool completed = false;
        // Two frames of the five bring alpha from 1 to 0.6, so the tween is cut off well away from
        // both ends.
        var t = Tween.Alpha(owner, group, 0f, 0.5f, onComplete: () => completed = true);
        host.Step(2);
        float mid = group.alpha;
        switch (how)
        {
            case "owner deactivated": owner.Owner.SetActive(false); break;
            case "owner destroyed": SceneObject.Destroy(owner.Owner); break;
            case "target destroyed": Component.Destroy(group); break;
            default: t.Stop(); break;
        }
        // Destruction takes effect at the end of the frame; deactivation and Stop at once.
        host.Step();
        float stopped = group.alpha;
        // After a Destroy the tween may still write during the frame that follows, so only the
        // other two cases must hold the value read before the switch.
        if (!how.EndsWith("destroyed")) Assert.Equal(mid, stopped);
        host.Step(10);
        Assert.True(t.IsDone);
        Assert.False(completed);
        Assert.Equal(stopped, group.alpha);
        // A value strictly between the ends shows that stopping neither jumps to the end nor puts
        // the start value back.
        Assert.True(stopped < 1f && stopped > 0f);
        if (how == "owner deactivated")
        {
            // Activating the owner again must not revive the stopped tween, but a new one can be
            // started on it.
            owner.Owner.SetActive(true);
            host.Step(10);
            Assert.Equal(mid, group.alpha);
            Assert.True(Tween.Alpha(owner, group, 0f, 0.5f).IsDone == false);
        }
        // An inactive owner starts nothing.
        owner.Owner.SetActive(false);
        // The call still returns a tween, one that is done already, so callers can use the result
        // without checking the owner first.
        Assert.True(Tween.Alpha(owner, group, 1f, 1f).IsDone);
    }

    [Fact]
    public void A_routine_waits_for_a_tween_it_yields_and_a_zero_length_tween_ends_at_once()
    {
        var (host, owner, group) = Setup();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Body()
        {
            // Three frames give 3.33, 6.67 and 10, logged without decimals as 3, 7 and 10. The
            // routine may go on only after the last value has been applied.
            yield return Tween.Float(owner, group, TweenProperty.Value, 0f, 10f, 0.3f, v => log.Add(v.ToString("0")));
            log.Add("after");
        }
        owner.Run(Body());
        host.Step(6);
        Assert.Equal(new[] { "3", "7", "10", "after" }, log);

        bool done = false;
        // With a duration of 0 the value is set and the callback runs inside the call itself, so
        // no step is needed before the checks.
        var now = Tween.Scale(owner, owner.Transform, new Vector3(2, 2, 2), 0f, onComplete: () => done = true);
        Assert.True(now.IsDone && done);
        Assert.Equal(new Vector3(2, 2, 2), owner.Transform.LocalScale);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var (host, owner, group) = Setup();
        using var _ = host;
        // With 1 ms frames a pass of 500 steps covers just 0.5 s of the 100 s tweens, so they are
        // still running while allocation is measured.
        host.FrameSeconds = 0.001f;
        var rect = UiRect.Create("r", owner.Owner);
        var image = rect.Owner.AddComponent<Image>();
        float sink = 0f;
        // Created once, outside the measured steps, so the delegate itself is not counted.
        Action<float> apply = v => sink = v;
        Tween.Alpha(owner, group, 0f, 100f, Ease.OutBounce);
        Tween.Color(owner, image, Color.Red, 100f, Ease.InOutSine);
        Tween.AnchoredPosition(owner, rect, new Vector2(500, 500), 100f, Ease.OutBack);
        Tween.Float(owner, rect, TweenProperty.Value, 0f, 1f, 100f, apply, Ease.InOutElastic);
        // Warm-up frames, to keep first-use costs out of the measurement.
        host.Step(10);
        Assert.Equal(0, SteadyAllocation.Least(() => host.Step(500)));
        // All four still running shows that the measured frames did real tween work.
        Assert.Equal(4, host.Scene.TweenCount);
        Assert.True(sink > 0f);
    }
}
