using Brintu.App.State;

namespace Brintu.App.Outside;

/// <summary>The outside services' share of the data assets: what links bring in.</summary>
public sealed class OutsideAssets : AssetGroup
{
    /// <summary>The campaign a link names (the one parameter links may set besides the invitation token).</summary>
    public readonly GlobalString linkCampaign = new() { name = "linkCampaign" };

    /// <summary>The last app version started (a new one is announced once).</summary>
    public readonly GlobalString seenVersionString = new() { name = "seenVersionString", storeKey = "seenVersionString" };
    /// <summary>The push switch of the settings (on until the user turns it off).</summary>
    public readonly GlobalBool oneSignalSubscription = new() { name = "oneSignalSubscription", storeKey = "oneSignalSubscription", initValue = true };
    /// <summary>The device's push subscription id as last seen.</summary>
    public readonly GlobalString pushUserId = new() { name = "pushUserId" };
    /// <summary>Push start-up and switches.</summary>
    public readonly OneSignalHandler push = new() { name = "OneSignalHandler" };

    /// <summary>The daily reminder (its switch and time are the account's settings, wired by the app).</summary>
    public readonly NotificationAlarm reminder = new() { name = "NotificationAlarm" };

    /// <summary>The Facebook provider, shared by the sign-in and the Facebook features.</summary>
    public readonly FacebookHandler facebook = new() { name = "FacebookHandler" };

    public OutsideAssets()
    {
        push.userId = pushUserId;
        push.oneSignalSubscription = oneSignalSubscription;
    }

    /// <summary>The market's charity site.</summary>
    public readonly GlobalString charityUrl = new() { name = "charityUrl", storeKey = "charityUrl" };
}
