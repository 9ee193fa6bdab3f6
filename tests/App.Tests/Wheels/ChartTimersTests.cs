/*
 * Checks the text that ChartTimers makes of two countdowns in days, hours, minutes and seconds. A
 * test stores seconds in the two shared values through Start, which adds the component and runs
 * one frame, then moves the headless host's clock and reads the labels. xUnit builds the class
 * anew for each case, so no countdown carries over to the next.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Wheels;
using Brintu.Testing;

namespace Brintu.App.Tests;

/// <summary>The home's daily and weekly countdown labels.</summary>
public sealed class ChartTimersTests : IDisposable
{
    const float Day = 86400f, Hour = 3600f;

    readonly HeadlessHost host = new();
    readonly GlobalFloat daily = new() { name = "dailyGameEnds" }, weekly = new() { name = "weeklyGameEnds" };
    readonly Label dailyText, weeklyText;

    public ChartTimersTests()
    {
        UiSystem.Install(host.Scene, new HeadlessRenderer());
        var canvas = Canvas.Create(host.Scene, "Canvas");
        dailyText = Label.Create("Daily", canvas.Owner, "", 30f, Color.White);
        weeklyText = Label.Create("Weekly", canvas.Owner, "", 30f, Color.White);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The seconds are stored before the component exists, so its first frame, run at the end,
    /// already writes the right labels.
    /// </summary>
    void Start(float dailySeconds, float weeklySeconds)
    {
        daily.value = dailySeconds;
        weekly.value = weeklySeconds;
        host.Scene.Create("Timers").AddComponent<ChartTimers>(t =>
        {
            t.timeDaily = daily;
            t.timeWeekly = weekly;
            t.timeDailyText = dailyText;
            t.timeWeeklyText = weeklyText;
        });
        host.Step();
    }

    /// <summary>
    /// The first row is 86400 + 3600 + 61 = 90061 seconds, one of each unit. The last shows that
    /// days are not cut to two digits; its 8640005 is still exact as a float.
    /// </summary>
    [Theory]
    [InlineData(Day + Hour + 61f, "01:01:01:01")]
    [InlineData(0f, "00:00:00:00")]
    [InlineData(59f, "00:00:00:59")]
    [InlineData(100 * Day + 5f, "100:00:00:05")]
    public void The_day_reads_days_hours_minutes_and_seconds(float seconds, string expected) =>
        Assert.Equal(expected, ChartTimers.Daily((long)seconds));

    [Fact]
    public void The_week_shows_its_days_followed_by_the_time_of_the_day()
    {
        Start(5 * Hour, 3 * Day + 5 * Hour);
        Assert.Equal("00:05:00:00", dailyText.text);
        Assert.Equal("03:05:00:00", weeklyText.text);
        // 90 s of game time later both labels moved on together.
        host.Advance(90f);
        // 5 hours are 18000 seconds; less 90 that leaves 17910, which is 4:58:30.
        Assert.Equal("00:04:58:30", dailyText.text);
        Assert.Equal("03:04:58:30", weeklyText.text);
    }

    [Fact]
    public void The_end_of_the_day_does_not_stop_the_week_and_each_new_stored_value_restarts_its_countdown()
    {
        Start(2f, 3 * Day + 10f);
        host.Advance(5f);
        // The day had 2 seconds and 5 went by, so it must stop at zero rather than go negative,
        // while the week still loses all 5.
        Assert.Equal("00:00:00:00", dailyText.text);
        Assert.Equal("03:00:00:05", weeklyText.text);

        // The home refresh stores the new day's and week's seconds.
        daily.value = Day - 1f;
        // This is 259199 seconds, one short of three days, so it reads 2 days and 23:59:59.
        weekly.value = 2 * Day + Day - 1f;
        host.Step();
        Assert.Equal("00:23:59:59", dailyText.text);
        Assert.Equal("02:23:59:59", weeklyText.text);
    }

    [Fact]
    public void A_day_at_zero_at_start_leaves_the_week_counting()
    {
        Start(0f, Day + 30f);
        Assert.Equal("00:00:00:00", dailyText.text);
        host.Advance(10f);
        // 86430 seconds less 10 leaves one day and 20 seconds.
        Assert.Equal("01:00:00:20", weeklyText.text);
    }

    [Fact]
    public void Counting_down_allocates_nothing_second_after_second()
    {
        Start(5 * Hour, 3 * Day + 5 * Hour);
        host.Advance(3f); // warm-up: both labels laid out and drawn once
        Assert.Equal(0, SteadyAllocation.Least(() => host.Advance(20f)));   // a minute in all
        // The labels did move on: the characters reached them, and the text reads as before.
        Assert.Equal("00:04:58:57", dailyText.text);
        Assert.Equal("03:04:58:57", weeklyText.text);
    }
}
