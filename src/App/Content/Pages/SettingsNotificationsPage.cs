/*
 * Builds the notifications sub-page from two independent cards. The upper switch runs a service
 * request and sets the push subscription; the lower one schedules or cancels the local reminder.
 * Two wheels below it are tied to the alarmHour and alarmMinute variables through TimeWheelValue
 * components on the page object.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>
/// Notifications (sent to the service at each switch) and the daily reminder with its time of day
/// (hour and minute wheels, kept on this device).
/// </summary>
public static class SettingsNotificationsPage
{
    public const string Id = "SettingsNotifications";

    public static Template Build(Assets a) => SettingsKit.SubPage(a, "SettingsNotificationsPage", "settings_notifications", "Notifications", (o, body) =>
    {
        // Created before the switch row because the row's callback captures it. It holds the same
        // hasActiveNotifications variable as the switch.
        var change = SettingsKit.Wire(o.AddComponent<WebRequest_Brintu_ChangeNotificationsSettings>(c => c.hasActiveNotifications = a.Settings.hasActiveNotifications), a);
        var notifications = SettingsKit.RowCard(body, "NotificationsCard");
        // Execute takes no argument, so the request depends on the shared variable for the new
        // state, while the push subscription is given it directly as on.
        SettingsKit.SwitchRow(notifications, "NotificationsRow", "settings_notifications_switch", "Notifications", a.Settings.hasActiveNotifications, on => { change.Execute(); a.Outside.push.SetSubscription(on); });
        // The note sits on the page body, outside the white card, hence the colour meant for dark
        // ground.
        SettingsKit.Note(body, "NotificationsNote", "settings_notifications_note", "News about prizes, friends and your tickets.", 70f).color = Palette.OnDarkSoft;

        var reminder = SettingsKit.Card(body, "ReminderCard", 0f, 10f).Padding(new Padding(0f, 0f, 12f, 40f));
        // Turning the switch on schedules the reminder; turning it off cancels all scheduled
        // notifications, not one chosen by id.
        SettingsKit.SwitchRow(reminder, "ReminderRow", "settings_alarm", "Daily reminder", a.Settings.alarmActive,
            on => { if (on) a.Outside.reminder.ScheduledNotification(); else a.Outside.reminder.CancelAllScheduledNotifications(); });
        SettingsKit.Divider(reminder);
        var caption = PageKit.Text(reminder.Object, "TimeCaption", "settings_alarm_time", "Remind me at", Palette.TextSmall, Palette.InkSoft, FontStyle.Bold);
        reminder.Add(caption).Height(80f);
        reminder.Row("Time").Height(400f).Spacing(20f).Align(Align.Center, Align.Center).Children(time =>
        {
            var hour = PickerWheelBuilder.Create(time.Object, "HourWheel", new Vector2(240f, 400f), SelectLanguagePage.PickerStyle());
            time.Add(hour).Size(240f, 400f);
            time.Add(PageKit.Plain(time.Object, "Colon", ":", Palette.TextTitle, Palette.Ink, FontStyle.Bold)).Size(40f, 110f);
            var minute = PickerWheelBuilder.Create(time.Object, "MinuteWheel", new Vector2(240f, 400f), SelectLanguagePage.PickerStyle());
            time.Add(minute).Size(240f, 400f);
            // The two components differ in wheel, variable and limit: 23 is the last hour of a
            // 24-hour day and 59, below, the last minute of an hour.
            o.AddComponent<TimeWheelValue>(w => { w.wheel = hour; w.variable = a.Account.alarmHour; w.max = 23; });
            o.AddComponent<TimeWheelValue>(w => { w.wheel = minute; w.variable = a.Account.alarmMinute; w.max = 59; });
        });
    });
}
