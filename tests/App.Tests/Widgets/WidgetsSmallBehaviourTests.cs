/*
 * Covers small components that watch or change a little shared state: touches made from the mouse,
 * frozen game time, sounds with haptics, placing and removing objects, one-pixel lines, saved
 * flags and display aids. A typical test adds a component to a scene object, sets its fields in
 * the callback, steps the host and reads the result. Log lines are collected through a static
 * event, because haptics, saves and one computed scale are checked by what they log. Dispose
 * detaches that listener and resets Time.Scale, which the freeze test changes.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.App.Content;

namespace Brintu.App.Tests;

public sealed class WidgetsSmallBehaviourTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly List<string> log = new();
    /// <summary>
    /// The delegate is kept in a field because unsubscribing needs an equal delegate; a second
    /// lambda with the same body would not match.
    /// </summary>
    readonly Action<string, string, LogLevel> onLog;

    public WidgetsSmallBehaviourTests()
    {
        onLog = (m, _, _) => log.Add(m);
        Log.MessageLogged += onLog;
    }

    public void Dispose()
    {
        Log.MessageLogged -= onLog;
        Time.Scale = 1f;
        host.Dispose();
    }

    (MouseTouch touches, MouseTouchHandler handler) TouchList()
    {
        // The handler refills the MouseTouch it is given, so a test can go on reading the same
        // object after later frames. One step lets the handler start before input arrives.
        var touches = new MouseTouch();
        var handler = host.Scene.Create("Touches").AddComponent<MouseTouchHandler>(h => h.mouseTouch = touches);
        host.Step();
        return (touches, handler);
    }

    static string Phases(MouseTouch t) => string.Join(",", t.touches.Select(x => x.fingerId + ":" + x.phase));

    [Fact]
    public void The_mouse_joins_the_real_touches_as_finger_minus_one_through_every_phase()
    {
        var (t, _) = TouchList();
        int finger = host.TouchBegin(10f, 10f);
        host.Step();
        Assert.Equal($"{finger}:Began", Phases(t));

        host.PointerDown(100f, 200f);
        host.Step();
        // Real touches come first and the mouse is appended after them, so with one finger down it
        // is at index 1 and can also be read from the end of the list.
        Assert.Equal($"{finger}:Stationary,-1:Began", Phases(t));
        var began = t.touches[1];
        Assert.Equal((new Vector2(100f, 200f), Vector2.Zero, 0f, 1), (began.position, began.deltaPosition, began.deltaTime, began.tapCount));
        // A mouse measures no pressure, radius or angle, so fixed values are expected, with π / 2
        // as a right angle.
        Assert.Equal((1f, 1f, MathF.PI / 2f, TouchType.Direct), (began.pressure, began.radius, began.altitudeAngle, began.type));

        host.PointerMove(130f, 190f);
        host.Step();
        var moved = t.touches[^1];
        // The delta is taken from the previous position: 130 − 100 = 30 and 190 − 200 = −10.
        Assert.Equal((TouchPhase.Moved, new Vector2(30f, -10f)), (moved.phase, moved.deltaPosition));
        Assert.Equal(1f / 60f, moved.deltaTime, 4);

        host.Step();
        Assert.Equal(TouchPhase.Stationary, t.touches[^1].phase);
        host.TouchEnd(finger, 10f, 10f);
        host.PointerUp(130f, 190f);
        host.Step(2);
        // The two releases are played over two frames, so the finger has already left the list
        // when the mouse shows Ended. One frame later that entry is gone as well.
        Assert.Equal("-1:Ended", Phases(t));
        host.Step();
        Assert.Equal("", Phases(t));
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_is_Began_then_Ended()
    {
        var (t, handler) = TouchList();
        // Input is set directly and the handler rebuilt by hand, so that both button changes land
        // in one frame. Began must still be seen for a frame, so Ended is held back until the next
        // Rebuild.
        Input.BeginFrame();
        Input.SetMousePosition(new Vector2(5f, 5f));
        Input.SetMouseButton(0, true);
        Input.SetMouseButton(0, false);
        handler.Rebuild(1f);
        Assert.Equal("-1:Began", Phases(t));
        Input.BeginFrame();
        handler.Rebuild(1.02f);
        Assert.Equal("-1:Ended", Phases(t));
        Input.BeginFrame();
        handler.Rebuild(1.04f);
        Assert.Equal("", Phases(t));
    }

    [Theory]
    [InlineData(0.5f, 2)]
    [InlineData(1.0f, 1)]
    public void A_second_press_counts_as_a_second_tap_only_within_the_tap_interval(float apart, int secondCount)
    {
        var (t, _) = TouchList();
        host.Step(60);
        host.PointerDown(50f, 50f);
        host.Step();
        Assert.Equal(1, t.touches[0].tapCount);
        host.PointerUp(50f, 50f);
        // The frame that plays the second press counts too, hence the − 1: for 0.5 seconds 29
        // frames pass and the 30th brings the press. At 0.5 it is a second tap, at 1.0 the count
        // starts again at 1.
        host.Step((int)MathF.Round(apart * 60f) - 1);
        host.PointerDown(50f, 50f);
        host.Step();
        Assert.Equal(secondCount, t.touches[0].tapCount);
    }

    [Fact]
    public void Freezing_stops_game_time_keeps_the_first_scale_and_feeds_the_game_running_flag()
    {
        var freeze = new FreezeHandler();
        var globals = new GameGlobals();
        host.Scene.Create("Game").AddComponent<GameGlobals_GameRunning>(g => { g.theGameGlobals = globals; g.theFreezeHandler = freeze; });
        freeze.Init();
        Time.Scale = 0.5f;
        host.Step();
        Assert.True(globals.gameRunning);

        freeze.Freeze();
        // The second Freeze must not store the current scale, which is 0 by now, or Unfreeze would
        // bring back 0 instead of 0.5.
        freeze.Freeze();
        float now = Time.Now;
        host.Step(30);
        Assert.Equal((0f, now, true, false), (Time.Scale, Time.Now, freeze.frozen, globals.gameRunning));

        freeze.Unfreeze();
        host.Step(30);
        Assert.Equal((0.5f, false, true), (Time.Scale, freeze.frozen, globals.gameRunning));
        // Thirty frames of 1/60 second at scale 0.5 add 0.25 seconds of game time.
        Assert.Equal(now + 0.25f, Time.Now, 3);

        // Placed by a template: freezes at its start, then removes itself; the unfreezing one restores the scale.
        var freezer = host.Scene.Create("Freezer");
        freezer.AddComponent<FreezeHandler_Execute>(e => { e.theFreezeHandler = freeze; e.freeze = true; });
        host.Step(2);
        // The freezer is gone although the scale is 0, so its removal must not wait for game time
        // to pass.
        Assert.Equal((0f, true, true), (Time.Scale, freeze.frozen, freezer.IsDestroyed));
        // The freeze field is not set here, and the component then unfreezes.
        host.Scene.Create("Unfreezer").AddComponent<FreezeHandler_Execute>(e => e.theFreezeHandler = freeze);
        host.Step(2);
        Assert.Equal((0.5f, false), (Time.Scale, freeze.frozen));
    }

    [Fact]
    public void Sounds_are_made_and_played_without_an_audio_device_with_haptics_as_log_lines()
    {
        Sounds.RegisterAll();
        foreach (var (id, pcm, ms) in new[]
                 {
                     (Sounds.Click, Sounds.MakeClick(), 35), (Sounds.SpinTick, Sounds.MakeSpinTick(), 12),
                     (Sounds.Scratch, Sounds.MakeScratch(), 160), (Sounds.Win, Sounds.MakeWin(), 550),
                 })
        {
            Assert.True(Sound.IsRegistered(id), id);
            // The expected length is rate × milliseconds / 1000, with one sample of slack either
            // way for rounding.
            Assert.InRange(pcm.Length, Sounds.SampleRate * ms / 1000 - 1, Sounds.SampleRate * ms / 1000 + 1);
            // The cast matters: Math.Abs on a short throws for −32768, while as an int it becomes
            // 32768 and fails the range check that follows.
            int peak = pcm.Max(s => Math.Abs((int)s));
            Assert.InRange(peak, 3000, short.MaxValue);
            // Starts without a click: the first sample is near silence.
            Assert.InRange(Math.Abs((int)pcm[0]), 0, 200);
        }
        Assert.False(Sound.IsAudible);

        var soundOn = new GlobalBool { value = true };
        var vibrationOn = new GlobalBool { value = true };
        var play = host.Scene.Create("Sounds").AddComponent<SoundPlayer_Play>(p => p.soundPlayer = Sounds.CreatePlayer(soundOn, vibrationOn));
        // Sound.Played is a static record, so it is emptied before anything is counted.
        Sound.ClearPlayed();
        play.PlayOneShot(Sounds.Win);
        play.PlayOneShot("no such sound");
        soundOn.value = false;
        play.PlayOneShot(Sounds.Click);
        vibrationOn.value = false;
        play.PlayOneShot(Sounds.Win);
        // Sound and vibration are switched separately. Win plays with both on, the unknown id does
        // nothing, Click with the sound off leaves only its Light haptic, and the last Win with
        // both off leaves nothing. That makes one sound and two haptic lines.
        Assert.Equal([Sounds.Win], Sound.Played);
        Assert.Equal(["Haptic Success (no haptics on this device)", "Haptic Light (no haptics on this device)"],
            log.Where(l => l.StartsWith("Haptic", StringComparison.Ordinal)));
        Assert.Equal(1f, play.audioSource!.pitch);
    }

    /// <summary>
    /// The position in the list is index plus offset. 0 + 1 = 1 picks "win", while 1 + 1 = 2 is
    /// past the two ids and −1 is before them, so both stay silent.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, "")]
    [InlineData(0, 0, "click")]
    [InlineData(0, 1, "win")]
    [InlineData(1, 1, "")]
    public void The_sound_switch_plays_the_indexed_id_and_nothing_outside_the_list(int index, int offset, string expected)
    {
        Sounds.RegisterAll();
        var on = new GlobalBool { value = true };
        var play = host.Scene.Create("Sounds").AddComponent<SoundPlayer_Play>(p => p.soundPlayer = Sounds.CreatePlayer(on, new GlobalBool()));
        var sw = host.Scene.Create("Switch").AddComponent<SoundPlayer_PlaySwitch>(s =>
        {
            s.play = play; s.playIndex = new GlobalInt { value = index }; s.offsetPlayIndex = offset; s.soundId = [Sounds.Click, Sounds.Win];
        });
        Sound.ClearPlayed();
        sw.Execute();
        Assert.Equal(expected, string.Join(",", Sound.Played));
    }

    [Fact]
    public void Templates_are_placed_parented_and_turned_by_other_objects_and_bursts_create_one_instance()
    {
        var made = new Template("Made", o => o.Transform.LocalRotation = Euler.FromDegrees(new Vector3(0f, 0f, 10f)));
        var parent = host.Scene.Create("Parent");
        parent.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        var spot = host.Scene.Create("Spot");
        spot.Transform.LocalPosition = new Vector3(30f, 40f, 0f);
        var turn = host.Scene.Create("Turn");
        turn.Transform.LocalRotation = Euler.FromDegrees(new Vector3(0f, 0f, 25f));
        var old = host.Scene.Create("Old");
        host.Scene.Create("Maker").AddComponent<InstantiateDestroy>(i =>
        {
            i.executeOnStart = true; i.templates = [made, made]; i.parentObject = parent; i.positionObject = spot;
            i.rotationObject = turn; i.destroyObject = old;
        });
        host.Step(2);
        Assert.Equal(2, parent.ChildCount);
        var child = parent.GetChild(1);
        // The position object sets the world position, so the parent's own offset of 100 does not
        // shift the child.
        Assert.Equal(new Vector3(30f, 40f, 0f), child.Transform.Position);
        // The template's own 10 degrees and the 25 of the rotation object add up to 35.
        Assert.Equal(35f, Euler.ToDegrees(child.Transform.LocalRotation).Z, 3);
        Assert.True(old.IsDestroyed);

        var burst = host.Scene.Create("Burst");
        var counter = new SceneObject("Counter", burst).AddComponent<MultiExecuteToInstantiate>(m => m.instantiate = new Template("Confetti", _ => { }));
        // The counter is the burst's first child; 50 quick activations make nothing, the 51st one instance.
        for (int i = 0; i < 50; i++) counter.Execute();
        host.Step();
        Assert.Equal(1, burst.ChildCount);
        counter.Execute();
        host.Step(3);
        // The counter itself is one of the two children, so just one instance was made.
        Assert.Equal(2, burst.ChildCount);
        Assert.Equal("Confetti", burst.GetChild(1).Name);
        // The count is back near zero, so a new burst has to build up from the start.
        Assert.InRange(counter.executeCount, 0f, 0.001f);

        var a = host.Scene.Create("A");
        var b = host.Scene.Create("B");
        // The null entry is skipped, so b is still reached. The objects are switched off at once,
        // while their destruction is checked after the next frame.
        host.Scene.Create("Cleaner").AddComponent<DestroySceneObjects>(d => d.sceneObjects = [a, null, b]).Execute();
        Assert.False(a.ActiveSelf);
        host.Step();
        Assert.True(a.IsDestroyed && b.IsDestroyed);
    }

    [Fact]
    public void A_pixel_line_is_one_screen_pixel_on_a_screen_twice_the_reference_width()
    {
        // A width of 2160 against the reference of 1080 gives a canvas scale of 2, so one screen
        // pixel is 1 / 2 = 0.5 canvas units and three pixels are 1.5.
        using var big = new HeadlessHost(2160, 3840);
        UiSystem.Install(big.Scene, new HeadlessRenderer());
        var canvas = Canvas.Create(big.Scene);
        var line = UiRect.Create("Line", canvas.Owner);
        var element = line.Owner.AddComponent<LayoutElement>();
        var pixel = line.Owner.AddComponent<PixelHeight>(p => { p.rectTransform = line; p.layoutElement = element; });
        big.Step(2);
        Assert.Equal((2f, 0.5f, 0.5f, 0.5f, 0.5f), (pixel.canvasScale, pixel.resetScaleFactor, line.height, element.minHeight, element.preferredHeight));
        pixel.screenPixelHeight = 3f;
        pixel.SetScreenPixelHeight();
        Assert.Equal(1.5f, line.height);
    }

    [Fact]
    public void Canvas_group_interactable_is_saved_only_when_it_changes()
    {
        // The store is kept in memory and emptied first, so a value saved earlier cannot decide
        // the outcome.
        SettingsStore.UseInMemory();
        SettingsStore.DeleteAll();
        var group = host.Scene.Create("Group").AddComponent<GroupSettings>();
        var frozen = new GlobalBool();
        var interactable = new GlobalBool { storeKey = "gameInteractable" };
        host.Scene.Create("Watch").AddComponent<CanvasGroupInteractable>(c => { c.canvasGroup = group; c.frozen = frozen; c.interactable = interactable; });
        host.Step(3);
        Assert.True(interactable.value);
        frozen.value = true;
        host.Step();
        Assert.False(interactable.value);
        // The three unfrozen frames cause one save, when the flag turns true, and freezing causes
        // the second. Saving in each frame would give four.
        Assert.Equal(2, log.Count(l => l.StartsWith("Save GlobalBool gameInteractable", StringComparison.Ordinal)));
    }

    [Fact]
    public void Display_aids_turn_per_frame_and_fill_the_camera_view()
    {
        var spinner = UiRect.Create("Spinner", host.Scene.Create("Root"));
        spinner.Owner.AddComponent<AutoRotateUi>(r => r.rotationSpeed = new Vector3(0f, 0f, 2f));
        host.Step(3);
        // The speed is applied per frame and not per second: 3 frames × 2 = 6 degrees.
        Assert.Equal(6f, spinner.rotation, 3);

        var camera = host.Scene.Create("Camera").AddComponent<Camera>(c => c.FieldOfView = 60f);
        var back = host.Scene.Create("Backdrop");
        back.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        var fill = back.AddComponent<ScaleToFillCamera>(f => f.theCamera = camera);
        fill.Init();
        // 10 × tan(30°) × (1920 / 1920) × 2 on the 1080 × 1920 screen.
        Assert.Equal(11.547f, back.Transform.LocalScale.X, 3);
        // Init also logs the width it worked out, the same 11.547 that the scale receives.
        Assert.Contains(log, l => l.StartsWith("solvedBx: 11.54", StringComparison.Ordinal));
    }
}
