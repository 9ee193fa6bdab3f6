using System.Security.Cryptography;
using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>The permission answer as the push SDK keeps it.</summary>
public enum PushPermission { NotAsked, Granted, Denied }

/// <summary>A push as the app shows it: banner title and text, and the page a tap opens.</summary>
public sealed record PushNotification(string Title, string Text, string Page, string Kind);

/// <summary>
/// The push SDK stand-in: a subscription id made once for the device and kept in the settings store,
/// the user's permission answer (asked once, remembered), and the push switch. The messages come from
/// the stand-in service's stream (see <see cref="PushClient"/>).
/// </summary>
public sealed class PushSdk
{
    public const string IdKey = "push.subscription_id";
    public const string PermissionKey = "push.permission";
    public const string EnabledKey = "push.enabled";

    /// <summary>Draws the permission question in the window and calls back with the answer.</summary>
    public Action<Action<bool>>? showPermissionPrompt;
    public event Action<string>? PushStateChanged;

    public bool Initialised { get; private set; }
    bool registering;
    public string AppId { get; private set; } = "";
    public int LogLevel { get; set; }
    public int AlertLevel { get; set; }
    public bool RequiresPrivacyConsent { get; set; }
    public bool PrivacyConsent { get; set; }
    public bool InAppMessagesArePaused { get; set; }
    public bool LaunchUrlsInApp { get; set; }

    /// <summary>The device's subscription id (empty before initialisation).</summary>
    public string SubscriptionId => Initialised ? SettingsStore.GetString(IdKey) : "";

    public PushPermission Permission => SettingsStore.GetString(PermissionKey) switch
    {
        "granted" => PushPermission.Granted,
        "denied" => PushPermission.Denied,
        _ => PushPermission.NotAsked,
    };

    public bool Enabled => SettingsStore.GetString(EnabledKey) != "false";

    /// <summary>Starts the SDK; the device's id is made the first time and kept from then on.</summary>
    public void Initialize(string appId)
    {
        AppId = appId;
        Initialised = true;
        if (SettingsStore.GetString(IdKey).Length == 0 && !registering)
        {
            // A new device's id comes back from the push service a moment later, as the real SDK's does: the
            // first start therefore asks nothing, and the id reaches the handler through the state event.
            registering = true;
            MainThread.Post(() =>
            {
                registering = false;
                if (SettingsStore.GetString(IdKey).Length == 0) SettingsStore.SetString(IdKey, Guid.NewGuid().ToString());
                PushStateChanged?.Invoke(SettingsStore.GetString(IdKey));
            });
        }
        OutsideEventsFile.Append("push", "initialised", [new("app_id", appId)]);
    }

    /// <summary>Asks once; later calls answer with the remembered choice at once.</summary>
    public void RequestPermission(Action<PushPermission> answered)
    {
        var known = Permission;
        if (known != PushPermission.NotAsked || showPermissionPrompt == null)
        {
            answered(known);
            return;
        }
        showPermissionPrompt(allow =>
        {
            SettingsStore.SetString(PermissionKey, allow ? "granted" : "denied");
            OutsideEventsFile.Append("push", "permission", [new("answer", allow ? "granted" : "denied")]);
            answered(Permission);
        });
    }

    public void SetEnabled(bool on)
    {
        SettingsStore.SetString(EnabledKey, on ? "true" : "false");
        OutsideEventsFile.Append("push", on ? "enabled" : "disabled");
    }

    /// <summary>Whether pushes reach this device now.</summary>
    public bool Delivering => Initialised && Enabled && Permission == PushPermission.Granted;

    /// <summary>A random id of the same form, for a test push to this device.</summary>
    public static string NewNotificationId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
}
