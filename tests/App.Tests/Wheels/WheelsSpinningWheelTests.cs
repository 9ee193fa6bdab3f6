/*
 * Drives a spinning wheel on a headless host, frame by frame, and checks its free spin, its
 * braking to a goal angle, the result label and the ticker's clicks. MakeWheel sets the shared
 * result value, then builds canvas, label and wheel. A test then steps the clock, calls StopWheel
 * and compares the wheel with the goal it worked out from the angle it had. The constructor
 * installs the UI system before a canvas is made and starts collecting the warnings that one test
 * searches.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Wheels;

namespace Brintu.App.Tests;

public sealed class WheelsSpinningWheelTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly GlobalInt result = new() { name = "wheelResult" };
    readonly List<string> warnings = new();
    readonly Action<string, string, LogLevel> capture;

    public WheelsSpinningWheelTests()
    {
        UiSystem.Install(host.Scene, new HeadlessRenderer());
        // Held in a field so that Dispose can unsubscribe the same delegate; the lock covers
        // messages logged from other threads.
        capture = (m, _, level) => { if (level == LogLevel.Warning) lock (warnings) warnings.Add(m); };
        Log.MessageLogged += capture;
    }

    public void Dispose()
    {
        Log.MessageLogged -= capture;
        host.Dispose();
    }

    (SpinningWheel wheel, Label display, Func<int> stops) MakeWheel(int value, float degreesPerSecond = 240f, int margin = -1)
    {
        result.value = value;
        var canvas = Canvas.Create(host.Scene, "Canvas");
        var face = UiRect.Create("Wheel", canvas.Owner);
        var display = Label.Create("Result", canvas.Owner, "");
        int stops = 0;
        var wheel = face.Owner.AddComponent<SpinningWheel>(w =>
        {
            w.rectTransform = face;
            w.wheelResultIndex = result;
            w.degreesPerSecond = degreesPerSecond;
            w.resultDisplay = display;
            // A margin of 0 or more fixes the index into LandingMargins, so the landing spot is
            // known; -1 leaves the wheel's own draw in place.
            if (margin >= 0) w.drawMargin = _ => margin;
        });
        wheel.onStopped.AddListener(() => stops++);
        host.Step();
        // The count is returned as a closure over the local, because a plain int in the tuple
        // would stay at its present value.
        return (wheel, display, () => stops);
    }

    /// <summary>
    /// The % operator keeps the sign of the dividend: -30 stays -30 and becomes 330 with the added
    /// turn, while 30 becomes 390 and needs the second % to return to 30.
    /// </summary>
    static float Mod360(float a) => ((a % 360f) + 360f) % 360f;

    /// <summary>Signed distance of a turn from the centre of sector k, in (-180, 180].</summary>
    static float OffCentre(float turn, int sector)
    {
        float d = Mod360(turn - SpinningWheel.DegreesPerSector * sector);
        return d > 180f ? d - 360f : d;
    }

    public static TheoryData<int, int, int> Landings()
    {
        var data = new TheoryData<int, int, int>();
        foreach (int value in new[] { 64, 32, 16, 8, 4, 2 })
            foreach (int margin in new[] { 0, 7 })          // the two extremes of the drawn margins: -13 and +10 degrees
                foreach (int frames in new[] { 1, 23, 140 })  // stops at different free-spin angles
                    data.Add(value, margin, frames);
        return data;
    }

    [Theory]
    [MemberData(nameof(Landings))]
    public void The_wheel_comes_to_rest_inside_the_first_sector_of_the_chosen_value(int value, int margin, int framesBeforeStop)
    {
        var (wheel, display, stops) = MakeWheel(value, margin: margin);
        host.Step(framesBeforeStop);
        float before = wheel.CurrentAngle;
        wheel.StopWheel();
        float stoppedAt = wheel.stoppedDegree;
        Assert.Equal(before, stoppedAt, 3);

        int first = Array.IndexOf(SpinningWheel.SectorValues, value);
        Assert.Equal(first, wheel.index);

        // Three extra turns: far more than two, at most one more beside the way to the sector.
        float travel = wheel.GoalAngle - stoppedAt;
        // The low end is a stop just short of a full turn, sector 0 and margin -13: 1080 - 13 =
        // 1067. The high end is a stop on a full turn, sector 8 and margin +10: 1440 + 320 + 10 =
        // 1770, plus 2 degrees of slack.
        Assert.InRange(travel, 3 * 360f - 13f, 4 * 360f + 8 * 40f + 12f);

        float last = wheel.CurrentAngle;
        float freeStep = wheel.degreesPerSecond * host.FrameSeconds;
        int frames = 0;
        // The cap of 3600 frames turns a wheel that never rests into a failed count below instead
        // of an endless loop.
        while (stops() == 0 && frames++ < 60 * 60)
        {
            host.Step();
            float step = wheel.CurrentAngle - last;
            // Smooth: never backwards, never faster than the free spin (no jump at the stop).
            Assert.InRange(step, 0f, freeStep * 1.01f);
            last = wheel.CurrentAngle;
        }
        Assert.Equal(1, stops());
        Assert.Equal(wheel.GoalAngle, wheel.CurrentAngle, 3);

        float off = OffCentre(wheel.CurrentAngle, first);
        // The margins include a whole turn, so 360 comes off to get the signed offset: 347 gives
        // -13 and 370 gives +10.
        float expected = SpinningWheel.LandingMargins[margin] - 360f;
        Assert.Equal(expected, off, 2);
        Assert.Equal(value, SpinningWheel.SectorValues[SpinningWheel.SectorUnderPointer(wheel.CurrentAngle)]);
        // The rect shows the clockwise turn as a negative z rotation.
        Assert.Equal(0f, OffCentre(-wheel.rectTransform!.rotation - wheel.CurrentAngle, 0), 2);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), display.text);
    }

    [Fact]
    public void A_stop_at_a_full_turn_with_the_centre_margin_turns_1560_degrees_in_16_seconds()
    {
        // Set before MakeWheel, whose own step is the first of the four frames that make 1 s.
        // Quarters add up exactly in binary, so the exact comparison of the time holds.
        host.FrameSeconds = 0.25f;
        var (wheel, _, stops) = MakeWheel(32, degreesPerSecond: 360f, margin: 4);
        host.Step(3);                         // game time 1 s: the free spin is at 360 degrees
        Assert.Equal(1f, Time.Now);
        wheel.StopWheel();
        Assert.Equal(3, wheel.index);
        // Four turns and three sectors: 1440 + 3 * 40 = 1560, with margin 4 adding no offset.
        Assert.Equal(1560f, wheel.goalDegreeChange, 3);
        Assert.Equal(16f, wheel.timeUntilGoal, 3);
        // One 0.25 s frame short of the goal time, so the stop must not have fired yet.
        host.Advance(15.75f);
        Assert.Equal(0, stops());
        host.Advance(0.5f);
        Assert.Equal(1, stops());
        Assert.Equal(360f + 1560f, wheel.CurrentAngle, 2);
    }

    [Fact]
    public void The_free_spin_follows_the_game_clock_and_a_rested_wheel_stays_put()
    {
        host.Advance(2f);
        var (wheel, _, stops) = MakeWheel(8, degreesPerSecond: 100f);
        Assert.Equal(Time.Now * 100f, wheel.CurrentAngle, 2);   // shown late: not from 0

        wheel.StopWheel();
        float goal = wheel.GoalAngle;
        host.Advance(1f);
        wheel.StopWheel();                                      // a second tap neither restarts nor jumps
        Assert.Equal(goal, wheel.GoalAngle);
        host.Advance(wheel.timeUntilGoal + 0.1f);
        Assert.Equal(1, stops());

        // Switching the object off and on must neither restart the spin nor raise onStopped again.
        wheel.Owner.SetActive(false);
        host.Step();
        wheel.Owner.SetActive(true);
        host.Advance(1f);
        Assert.Equal(goal, wheel.CurrentAngle, 3);
        Assert.Equal(1, stops());
    }

    [Fact]
    public void A_value_on_no_sector_rests_without_a_result_and_says_why()
    {
        var (wheel, display, stops) = MakeWheel(5);
        // With a text already there, an empty label at the end proves that the wheel cleared it.
        display.text = "before";
        Assert.Equal(-1, wheel.index);
        wheel.StopWheel();
        host.Advance(wheel.timeUntilGoal + 0.1f);
        Assert.Equal(1, stops());
        Assert.Equal("", display.text);
        Assert.Contains(warnings, w => w.Contains("is on no sector", StringComparison.Ordinal));
    }

    [Fact]
    public void The_ticker_clicks_once_per_sector_edge_passing_the_pointer()
    {
        var (wheel, _, _) = MakeWheel(64, degreesPerSecond: 200f);
        var ticker = wheel.Owner.AddComponent<WheelTicker>(t => t.wheel = wheel);
        host.Step();
        Sound.ClearPlayed();
        float start = wheel.CurrentAngle;
        host.Advance(2f);                     // 400 degrees: ten edges of 40 degrees
        // Edges lie 20 degrees past the sector centres, so adding 20 puts them on multiples of 40.
        // From 10 to 410 degrees: floor(430 / 40) - floor(30 / 40) = 10 edges.
        int edges = (int)(MathF.Floor((wheel.CurrentAngle + 20f) / 40f) - MathF.Floor((start + 20f) / 40f));
        Assert.InRange(edges, 9, 11);
        Assert.Equal(edges, ticker.Ticks);
        Assert.Equal(edges, Sound.Played.Count(id => id == WheelArtwork.TickSoundId));
    }
}
