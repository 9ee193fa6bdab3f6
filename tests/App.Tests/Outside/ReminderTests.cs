/*
 * Checks when the daily reminder is due, how it is stored and when it shows. NotificationAlarm
 * works out the next fire time from the shared hour, minute and switch variables and keeps it in
 * the settings; ReminderClock compares it with the clock as frames pass and calls show. The
 * current time is a function passed in, so tests can hold it still or tie it to the game clock.
 */
using System.Globalization;
using Brintu.App.Outside;
using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Tests;

/// <summary>The daily reminder: its fire time, one reminder at a time, and the banner at that time on the game clock.</summary>
public sealed class ReminderTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly GlobalBool on = new() { name = "alarmActive" };
    readonly GlobalInt hour = new() { name = "alarmHour" };
    readonly GlobalInt minute = new() { name = "alarmMinute" };

    public ReminderTests() => SettingsStore.UseInMemory();

    public void Dispose()
    {
        host.Dispose();
        SettingsStore.UseInMemory();
    }

    NotificationAlarm Alarm(Func<DateTime> now) => new() { alarmDisplay = on, hour = hour, minute = minute, now = now };

    /// <summary>
    /// At 09:00 an 8:30 reminder moves to tomorrow, but at exactly 8:30:00 it is still today's.
    /// Half a minute past 23:59 on the last day of December rolls over into the new year.
    /// Out-of-range input is clamped: hour 99 becomes 23 and minute -5 becomes 0.
    /// </summary>
    [Theory]
    [InlineData("2026-03-04T09:00:00", 8, 30, "2026-03-05T08:30:00")]
    [InlineData("2026-03-04T08:00:00", 8, 30, "2026-03-04T08:30:00")]
    [InlineData("2026-03-04T08:30:00", 8, 30, "2026-03-04T08:30:00")]
    [InlineData("2026-12-31T23:59:30", 23, 59, "2027-01-01T23:59:00")]
    [InlineData("2026-03-04T07:00:00", 99, -5, "2026-03-04T23:00:00")]
    public void The_first_fire_time_is_today_or_else_tomorrow(string now, int h, int m, string expected) =>
        Assert.Equal(DateTime.Parse(expected, CultureInfo.InvariantCulture),
            NotificationAlarm.FireTime(DateTime.Parse(now, CultureInfo.InvariantCulture), h, m));

    [Fact]
    public void Scheduling_needs_the_switch_keeps_one_reminder_and_stores_it_culture_invariant()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A culture with another calendar and digits must not change the stored time.
            CultureInfo.CurrentCulture = new CultureInfo("th-TH");
            // The Thai culture would write this year as 2569, so a culture-dependent format would
            // show up in the stored text.
            var now = new DateTime(2026, 3, 4, 9, 0, 0, DateTimeKind.Local);
            var alarm = Alarm(() => now);
            (hour.value, minute.value) = (8, 30);
            // The switch is still off here, so the call must store nothing.
            alarm.ScheduledNotification();
            Assert.Null(NotificationAlarm.Next());
            on.value = true;
            alarm.ScheduledNotification();
            alarm.ScheduledNotification();
            Assert.Equal(new DateTime(2026, 3, 5, 8, 30, 0), NotificationAlarm.Next());
            Assert.StartsWith("2026-03-05T08:30:00", SettingsStore.GetString(NotificationAlarm.NextKey), StringComparison.Ordinal);
            Assert.True(on.value);
            // Cancelling clears the stored time and also turns the switch off.
            alarm.CancelAllScheduledNotifications();
            Assert.Null(NotificationAlarm.Next());
            Assert.False(on.value);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void While_the_app_runs_the_reminder_shows_at_its_time_and_then_a_day_later()
    {
        var start = new DateTime(2026, 3, 4, 8, 29, 0, DateTimeKind.Local);
        // Ties the wall clock to the game clock, so advancing 60 seconds moves 8:29 to 8:30
        // without waiting.
        DateTime Now() => start + TimeSpan.FromSeconds(Time.Now);
        var alarm = Alarm(Now);
        (on.value, hour.value, minute.value) = (true, 8, 30);
        alarm.ScheduledNotification();
        var shown = new List<PushNotification>();
        host.Scene.Create("Reminder").AddComponent<ReminderClock>(c => { c.alarm = alarm; c.show = shown.Add; c.page = "Home"; });

        // The reminder is due 60 seconds in: nothing shows at 59, one shows at 61, and at 121
        // there is still one because the next is a day away.
        host.Advance(59f);
        Assert.Empty(shown);
        host.Advance(2f);
        var n = Assert.Single(shown);
        Assert.Equal((alarm.Title, alarm.Text, "Home"), (n.Title, n.Text, n.Page));
        Assert.Equal(new DateTime(2026, 3, 5, 8, 30, 0), NotificationAlarm.Next());
        host.Advance(60f);
        Assert.Single(shown);

        // A new time in the settings moves the reminder.
        minute.value = 45;
        // One more second lets the clock component notice the changed minute. It is then about
        // 8:31, so 8:45 is still ahead and the reminder returns to today.
        host.Advance(1f);
        Assert.Equal(new DateTime(2026, 3, 4, 8, 45, 0), NotificationAlarm.Next());
    }
}
