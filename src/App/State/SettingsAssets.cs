namespace Brintu.App.State;

/// <summary>The settings page's switches, the first-run flag and the server screen's texts.</summary>
public sealed class SettingsAssets : AssetGroup
{
    public readonly GlobalBool alarmActive = new() { name = "alarmActive", storeKey = "alarmActive" };
    public readonly GlobalBool hasActiveNotifications = new() { name = "hasActiveNotifications" };

    // Sound and haptics; both survive a restart.
    public readonly GlobalBool soundOn = new() { name = "soundOn", storeKey = "soundOn", initValue = true };
    public readonly GlobalBool vibrationOn = new() { name = "vibrationOn", storeKey = "vibrationOn", initValue = true };

    /// <summary>The developer option that shows the on-screen log overlay.</summary>
    public readonly GlobalBool developerLog = new() { name = "developerLog", storeKey = "developerLog" };

    /// <summary>Set when the user has gone through the introduction; the start-up shows it only while false.</summary>
    public readonly GlobalBool introductionSeen = new() { name = "introductionSeen", storeKey = "introductionSeen" };

    // The server address screen.
    public readonly GlobalString switchServerTabLabel = new() { name = "switchServerTabLabel" };
    public readonly GlobalString switchServerButtonLabel = new() { name = "switchServerButtonLabel" };
    public readonly GlobalString serverURL = new() { name = "serverURL" };
}
