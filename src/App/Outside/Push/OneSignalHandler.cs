/*
 * Drives one PushSdk instance and copies what it learns into the app's shared state. Init hooks
 * the state event and starts the SDK; an id already stored is published at once, while a new
 * device's id arrives later through the event. Both routes end in Publish. PushClient reads the
 * same sdk object to decide whether to stream, so switches set here take effect there on its next
 * update.
 */
using System.Text.Json;
using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Outside;

/// <summary>
/// The push start-up and switches: initialises the push SDK with the app's push id, asks for permission
/// once, keeps the device's subscription id in <see cref="userId"/> (the sign-in and the home refresh
/// report it) and switches push on and off from the settings.
/// </summary>
public sealed class OneSignalHandler : DataAsset
{
    /// <summary>
    /// Indexed by the numeric level; its length is also the wrap-around point for the two level
    /// setters.
    /// </summary>
    static readonly string[] LevelNames = ["None", "Fatal", "Error", "Warn", "Info", "Debug", "Verbose"];

    public GlobalString? userId;
    public GlobalBool? oneSignalSubscription;
    public string appId = "6f0b3c1e-2a7d-4c55-9e0a-3b1d00c0ffee";
    public bool requiresUserPrivacyConsent;
    public bool launchURLsInApp;

    public PushSdk sdk = new();

    public void Init()
    {
        sdk.LogLevel = 4;
        sdk.AlertLevel = 1;
        sdk.RequiresPrivacyConsent = requiresUserPrivacyConsent;
        // Removing before adding keeps a single subscription when Init runs again, so one id
        // change is published once.
        sdk.PushStateChanged -= OnPushStateChanged;
        sdk.PushStateChanged += OnPushStateChanged;
        Log.Info("Initializing with appId <b>" + appId + "</b>");
        sdk.Initialize(appId);
        var id = sdk.SubscriptionId;
        // Empty on a device's first start, so the permission question waits for a later Init; the
        // event route publishes without prompting.
        if (id.Length == 0) return;
        Publish(id);
        Log.Info("Initializing with appId <b>" + id + "</b>");
        PromptForPush();
    }

    void OnPushStateChanged(string id)
    {
        Log.Info("Push state changed to: " + JsonSerializer.Serialize(new { id }));
        Publish(id);
    }

    void Publish(string id)
    {
        userId?.SetValue(id);
        PushSubscriptionState.CurrentId = id;
    }

    public void SetSubscription(bool newValue)
    {
        var id = sdk.SubscriptionId;
        // An empty id, as before Init, must not overwrite one already published.
        if (id.Length > 0) Publish(id);
        oneSignalSubscription?.SetValue(newValue);
        sdk.SetEnabled(newValue);
    }

    /// <summary>
    /// A remembered answer, or a missing prompt callback, completes at once without showing
    /// anything.
    /// </summary>
    public void PromptForPush() =>
        sdk.RequestPermission(state => Log.Info("Prompt completed with <b>" + state + "</b>"));

    public void ClearPush() => Log.Info("Clearing push notifications");

    public void ToggleRequiresPrivacyConsent()
    {
        if (sdk.RequiresPrivacyConsent) { Log.Error("Cannot toggle RequiresPrivacyConsent from TRUE to FALSE"); return; }
        Log.Info("Toggling RequiresPrivacyConsent to <b>True</b>");
        sdk.RequiresPrivacyConsent = true;
    }

    public void TogglePrivacyConsent()
    {
        sdk.PrivacyConsent = !sdk.PrivacyConsent;
        Log.Info("Toggling PrivacyConsent to <b>" + sdk.PrivacyConsent + "</b>");
    }

    public void SetLogLevel()
    {
        // Steps up and wraps: 5 becomes 6 (Verbose), then 0 (None).
        sdk.LogLevel = (sdk.LogLevel + 1) % LevelNames.Length;
        Log.Info("Setting LogLevel to <b>" + LevelNames[sdk.LogLevel] + "</b>");
    }

    public void SetAlertLevel()
    {
        sdk.AlertLevel = (sdk.AlertLevel + 1) % LevelNames.Length;
        Log.Info("Setting AlertLevel to <b>" + LevelNames[sdk.AlertLevel] + "</b>");
    }

    public void ToggleInAppMessagesArePaused()
    {
        sdk.InAppMessagesArePaused = !sdk.InAppMessagesArePaused;
        Log.Info("Toggling InAppMessagesArePaused to <b>" + sdk.InAppMessagesArePaused + "</b>");
    }

    public void ToggleLaunchURLsInApp()
    {
        launchURLsInApp = !launchURLsInApp;
        sdk.LaunchUrlsInApp = launchURLsInApp;
        Log.Info("Toggling LaunchURLsInApp to <b>" + launchURLsInApp + "</b>");
    }

    /// <summary>
    /// Only stored here; the SDK receives it at the next Init.
    /// </summary>
    public void SetAppIdString(string text) => appId = text;
}
