using System.Globalization;
using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Outside;

/// <summary>
/// The daily reminder: one local notification at the chosen time of day, repeating every 24 hours, with
/// localised title and text. The desktop keeps it in the settings store (as a phone keeps a scheduled
/// notification); while the app runs, <see cref="ReminderClock"/> shows it as the banner when it is due.
/// </summary>
public sealed class NotificationAlarm : DataAsset
{
    public const string ChannelId = "channel_id";
    public const string ChannelName = "Default Channel";
    public const string ChannelDescription = "Generic notifications";
    /// <summary>Settings key of the scheduled reminder's next fire time (local, round-trip format).</summary>
    public const string NextKey = "reminder.next";

    public GlobalBool? alarmDisplay;
    public GlobalInt? hour;
    public GlobalInt? minute;
    public string smallIcon = "icon_id";
    public string largeIcon = "large_icon_id";
    /// <summary>Localised text of a key, with its English default.</summary>
    public Func<string, string, string> localise = (_, english) => english;
    /// <summary>Now, in local time (the clock; tests give their own).</summary>
    public Func<DateTime> now = () => DateTime.Now;

    public static readonly TimeSpan Repeat = TimeSpan.FromHours(24);

    public void ScheduledNotification()
    {
        Log.Info("SetNewAlarm 1");
        if (alarmDisplay == null || !alarmDisplay.value) return;
        CancelAllScheduledNotifications();
        var fire = FireTime(now(), hour?.value ?? 9, minute?.value ?? 0);
        SettingsStore.SetString(NextKey, fire.ToString("o", CultureInfo.InvariantCulture));
        OutsideEventsFile.Append("local-notifications", "scheduled", [
            new("channel", ChannelId), new("fire_time", fire.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture)),
            new("repeat_hours", "24"), new("small_icon", smallIcon), new("large_icon", largeIcon)]);
        alarmDisplay.SetValue(true);
        Log.Info("SetNewAlarm 2");
    }

    public void CancelAllScheduledNotifications()
    {
        SettingsStore.SetString(NextKey, "");
        alarmDisplay?.SetValue(false);
    }

    /// <summary>Today at the time (clamped to a real time of day), or tomorrow when that is already past.</summary>
    public static DateTime FireTime(DateTime localNow, int hour, int minute)
    {
        var today = new DateTime(localNow.Year, localNow.Month, localNow.Day, Math.Clamp(hour, 0, 23), Math.Clamp(minute, 0, 59), 0, DateTimeKind.Local);
        return today < localNow ? today.AddDays(1) : today;
    }

    /// <summary>The scheduled reminder's next fire time, or null when none is scheduled.</summary>
    public static DateTime? Next()
    {
        var s = SettingsStore.GetString(NextKey);
        return s.Length > 0 && DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t : null;
    }

    public string Title => localise("alarm_notification_title", "Your daily tickets are waiting");
    public string Text => localise("alarm_notification_message", "Scratch today's tickets and spin the daily wheel!");
}

/// <summary>While the app runs: shows the scheduled reminder when it falls due, then moves it on by a day.</summary>
public sealed class ReminderClock : Component
{
    public NotificationAlarm? alarm;
    public Action<PushNotification>? show;
    /// <summary>The page a tap on the reminder opens.</summary>
    public string page = "";

    float nextCheck;

    protected override void OnUpdate()
    {
        if (alarm == null || Time.Now < nextCheck) return;
        nextCheck = Time.Now + 0.5f;
        if (NotificationAlarm.Next() is not { } due) return;
        // A time changed in the settings moves the reminder there.
        int h = Math.Clamp(alarm.hour?.value ?? due.Hour, 0, 23), m = Math.Clamp(alarm.minute?.value ?? due.Minute, 0, 59);
        if ((due.Hour != h || due.Minute != m) && alarm.alarmDisplay is { value: true })
        {
            alarm.ScheduledNotification();
            return;
        }
        var now = alarm.now();
        if (now < due) return;
        // Missed days (the app was closed) are not shown one by one: the next one is the next due time after now.
        var next = due;
        while (next <= now) next += NotificationAlarm.Repeat;
        SettingsStore.SetString(NotificationAlarm.NextKey, next.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
        if (now - due < NotificationAlarm.Repeat) show?.Invoke(new PushNotification(alarm.Title, alarm.Text, page, "reminder"));
    }
}
