using Tmds.DBus.Protocol;
using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>
/// Desktop notifications through the freedesktop notification service on the session bus. Where there is
/// no session bus (or no notification service on it) nothing is shown and nothing fails.
/// </summary>
public static class DesktopNotifications
{
    /// <summary>True when a session bus address is known at all.</summary>
    public static bool BusAvailable => !string.IsNullOrEmpty(DBusAddress.Session);

    /// <summary>Shows a notification in the background; the answer (or a failure) is only logged.</summary>
    public static void Show(string title, string text)
    {
        if (!BusAvailable) return;
        _ = Task.Run(async () =>
        {
            try
            {
                using var connection = new DBusConnection(DBusAddress.Session!);
                await connection.ConnectAsync().ConfigureAwait(false);
                await connection.CallMethodAsync(Notify(connection, title, text), (Message m, object? _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Info("No desktop notification: " + e.GetType().Name);
            }
        });
    }

    static MessageBuffer Notify(DBusConnection connection, string title, string text)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: "org.freedesktop.Notifications", path: "/org/freedesktop/Notifications",
            @interface: "org.freedesktop.Notifications", signature: "susssasa{sv}i", member: "Notify");
        writer.WriteString("Brintu");
        writer.WriteUInt32(0);
        writer.WriteString("brintu");
        writer.WriteString(title);
        writer.WriteString(text);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }
}
