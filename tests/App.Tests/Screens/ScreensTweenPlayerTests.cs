/*
 * Checks the tween maths and the component that plays it. The first tests call
 * TransformAnimationFrame directly with a time in seconds and read the transform or a fake
 * material, so no frames are needed. The others build a player through Player, start it and step a
 * host at 0.05 s per frame, watching the container it switches and moves. Channels give their
 * windows as fractions of the duration, while times passed in are seconds. Open-ended waits go
 * through StepOnce, which spends a frame budget shared by the whole test.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;

namespace Brintu.App.Tests;

public sealed class ScreensTweenPlayerTests : IDisposable
{
    readonly HeadlessHost host = new() { FrameSeconds = 0.05f };

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Stands in for a renderer and remembers the last property written, so a test can see both
    /// which property was set and that the colour part was left alone.
    /// </summary>
    sealed class FakeMaterial : IMaterialColorRenderer
    {
        public Color color = new(0.2f, 0.4f, 0.6f, 1f);
        public string lastProperty = "";
        public Color GetColor(string property) => color;
        public void SetColor(string property, Color value) { lastProperty = property; color = value; }
    }

    [Fact]
    public void Ping_pong_channel_peaks_at_half_and_returns_to_from_at_end()
    {
        // With ping-pong the channel runs there and back within one duration: at 0.5 s of 2 s it
        // is half-way up, 2 + 0.5 * 8 = 6, at 1 s it peaks at 10, and at 2 s it is back at 2. A
        // time of 3 s, past the end, holds that last value.
        var anim = new TransformAnimation { fromToFactorX = new(2, 10), pingPongX = true, theDuration = 2f };
        var target = new SceneObject("t");
        var values = new[] { 0f, 0.5f, 1f, 1.5f, 2f, 3f }.Select(tau =>
        {
            anim.TransformAnimationFrame(tau, null, target.Transform, null, null);
            return target.Transform.LocalPosition.X;
        }).ToArray();
        Assert.Equal(new[] { 2f, 6f, 10f, 6f, 2f, 2f }, values);
    }

    [Fact]
    public void Channel_window_holds_from_before_and_to_after_it()
    {
        // The window 0.5 to 0.75 of 4 s is 2 s to 3 s. At 2.5 s the channel is half-way, so Y is
        // 2; before the window it rests at 0 and after it at 4.
        var anim = new TransformAnimation { fromToFactorY = new(0, 4), durationRangeY = new(0.5f, 0.75f), theDuration = 4f };
        var target = new SceneObject("t");
        float At(float tau) { anim.TransformAnimationFrame(tau, null, target.Transform, null, null); return target.Transform.LocalPosition.Y; }
        Assert.Equal(0f, At(1.9f));
        Assert.Equal(2f, At(2.5f), 5);
        Assert.Equal(4f, At(3.1f));
    }

    [Fact]
    public void Opacity_keeps_colour_and_scale_rotation_apply_to_their_transform()
    {
        // No duration is set, and the half-way values at 0.5 s rely on a default of 1 s. Opacity
        // goes into the alpha of the colour read from the material, so red, green and blue must
        // come back unchanged.
        var anim = new TransformAnimation
        {
            fromToFactorOpacity = new(0, 1), fromToFactorScaleZ = new(1, 3), fromToFactorRotationZ = new(0, 90),
        };
        var mat = new FakeMaterial();
        var target = new SceneObject("t");
        // The transform is passed in the scale and rotation slot alone; the position slot stays
        // null and must be accepted as such.
        anim.TransformAnimationFrame(0.5f, null, null, target.Transform, mat);
        Assert.Equal("_Color", mat.lastProperty);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), mat.color);
        Assert.Equal(new Vector3(1, 1, 2), target.Transform.LocalScale);
        Assert.Equal(45f, target.Transform.LocalEulerZ, 3);
    }

    /// <summary>
    /// xUnit makes a new instance per test, so each test has its own 200 frames, 10 s at this frame
    /// length.
    /// </summary>
    int framesLeft = 200;

    // Every stepping loop in these tests is bounded, so a player that never finishes fails instead of hanging.
    void StepOnce()
    {
        Assert.True(framesLeft-- > 0, "the animation did not reach the expected state within 200 frames");
        host.Step();
    }

    /// <summary>
    /// The condition is tested before each step, so nothing runs when it is already false.
    /// </summary>
    void StepWhile(Func<bool> condition) { while (condition()) StepOnce(); }

    TransformAnimation_Animate Player(TransformAnimation anim, SceneObject container, Action<TransformAnimation_Animate>? more = null)
    {
        // The player sits beside the container: deactivating the container must not stop it.
        var holder = host.Scene.Create("holder");
        return holder.AddComponent<TransformAnimation_Animate>(p =>
        {
            p.animation = anim; p.theEnableDisableObject = container; p.thePositionTransform = container.Transform;
            more?.Invoke(p);
        });
    }

    [Fact]
    public void Active_window_switches_the_container_and_finishing_leaves_it_off()
    {
        var container = host.Scene.Create("container");
        var anim = new TransformAnimation { durationRangeActive = new(0.2f, 0.8f), theDuration = 1f };
        var player = Player(anim, container);
        host.Step();
        player.StartAnimation();
        // Checked before any frame has run: StartAnimation itself must apply the state at time 0,
        // or the container would show for a frame.
        Assert.False(container.ActiveSelf);             // 0 % is before the window
        var seen = new List<(float tau, bool active)>();
        while (player.animating)
        {
            StepOnce();
            seen.Add((Time.Now - player.animationStartTime, container.ActiveSelf));
        }
        // Frames right at a border may fall either way by rounding; every other frame must match the window.
        Assert.All(seen.Where(s => MathF.Abs(s.tau - 0.2f) > 0.01f && MathF.Abs(s.tau - 0.8f) > 0.01f),
            s => Assert.Equal(s.tau > 0.2f && s.tau < 0.8f, s.active));
        // Guards the check above, which would say little if the container had never been switched
        // on.
        Assert.Contains(seen, s => s.active);
        Assert.False(container.ActiveSelf);
    }

    [Fact]
    public void Finishing_switches_off_the_container_when_the_window_ends_early_even_if_drawn_on()
    {
        var container = host.Scene.Create("container");
        // The window closes at 0.8 of 0.5 s, so at 0.4 s, before the animation ends.
        var anim = new TransformAnimation { durationRangeActive = new(0f, 0.8f), theDuration = 0.5f };
        var player = Player(anim, container);
        bool finishedOn = false;
        host.Step();
        player.StartAnimation();
        // The container is forced on before each step, and finishedOn keeps the state after the
        // last one. It is false only if the finishing frame switches the container off itself,
        // without relying on an earlier frame having done so.
        while (player.animating) { container.SetActive(true); StepOnce(); finishedOn = container.ActiveSelf; }
        Assert.False(finishedOn);
    }

    [Fact]
    public void Start_delay_shows_from_values_and_a_loop_restarts_without_it()
    {
        var container = host.Scene.Create("container");
        var anim = new TransformAnimation { fromToFactorX = new(5, 15), fromToFactorScaleY = new(0.5f, 1f), theDuration = 1f };
        var player = Player(anim, container, p =>
        {
            p.secondsStartDelay = 1f; p.loopAnimation = true; p.theScaleAndRotationTransform = container.Transform;
        });
        host.Step();
        player.StartAnimation();
        for (int frame = 0; frame < 19; frame++) // 0.95 s of the 1 s delay
        {
            host.Step();
            // During the delay the from values are already applied; otherwise the object would
            // stand at its own position and jump when the animation starts.
            Assert.Equal(5f, container.Transform.LocalPosition.X);
            Assert.Equal(0.5f, container.Transform.LocalScale.Y);
        }
        // Run through the first pass until the loop restarts its clock (bounded: a loop never ends by itself).
        float firstLoopStart = player.animationStartTime;
        // The start time changes when the loop begins again, so comparing the stored float for
        // equality is a reliable sign of the restart.
        StepWhile(() => player.animationStartTime == firstLoopStart);
        Assert.True(player.animating);
        Assert.True(player.animationStartTime > firstLoopStart + 1f);
        Assert.Equal(Time.Now, player.animationStartTime); // restarted now, no second delay
        host.Step();
        // Right after the restart the channel is moving again, not held at its from value by a delay.
        Assert.InRange(container.Transform.LocalPosition.X, 5.01f, 7f);
    }

    [Fact]
    public void Finish_destroys_the_given_object_and_reset_restores_the_active_state()
    {
        var container = host.Scene.Create("container");
        var doomed = host.Scene.Create("doomed");
        var anim = new TransformAnimation { durationRangeActive = new(0.5f, 1f), theDuration = 0.3f };
        var player = Player(anim, container, p => p.destroyOnAnimationFinished = doomed);
        host.Step();
        // After the first frame the player holds the active state the container had, which Reset
        // has to put back.
        Assert.True(player.originalActiveState);
        player.StartAnimation();
        Assert.False(container.ActiveSelf);
        // The animation is stopped before its window opens, with the container off, so a true
        // state afterwards can come only from the stored value.
        player.Reset();
        Assert.True(container.ActiveSelf);
        Assert.False(player.animating);
        player.StartAnimation();
        // Half a second is beyond the 0.3 s duration, so the second start runs to its end and the
        // destruction with it.
        host.Advance(0.5f);
        Assert.False(player.animating);
        Assert.True(doomed.IsDestroyed);
    }
}
