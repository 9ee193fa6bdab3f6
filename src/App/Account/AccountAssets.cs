using Brintu.App.State;
using Brintu.App.Tickets;

namespace Brintu.App.Account;

/// <summary>
/// The signed-in user's share of the data assets: token, e-mail, language and market (kept in the store),
/// the profile the sign-in answer brings, and the sign-in extras.
/// </summary>
public sealed class AccountAssets : AssetGroup
{
    // The signed-in user (token, e-mail, language and market survive a restart).
    public readonly GlobalString token = new() { name = "token", storeKey = "token" };
    public readonly GlobalString userEmailGlobalString = new() { name = "userEmail", storeKey = "userEmail" };
    public readonly GlobalString appLanguage = new() { name = "appLanguage", storeKey = "appLanguage" };
    public readonly GlobalString marketID = new() { name = "marketID", storeKey = "marketID" };
    public readonly GlobalString userName = new() { name = "userName" };
    public readonly GlobalString userUId = new() { name = "userUId" };
    public readonly GlobalString profilePicture = new() { name = "profilePicture" };
    public readonly GlobalString startPage = new() { name = "startPage" };

    // Sign-in extras. The push id and an invitation token survive a restart; the invitation is used once.
    public readonly GlobalString oneSignalID = new() { name = "oneSignalID", storeKey = "oneSignalID" };
    public readonly GlobalString reward_token = new() { name = "reward_token", storeKey = "reward_token" };
    public readonly GlobalString facebookToken = new() { name = "facebookToken" };
    public readonly GlobalTicketsList friendsList = new() { name = "friendsList" };
    /// <summary>True after a registration, false after any other sign-in: the home greets a new account as new.</summary>
    public readonly GlobalBool newAccount = new() { name = "newAccount" };

    // The daily reminder's time of day, kept on the device (with the reminder switch).
    public readonly GlobalInt alarmHour = new() { name = "alarmHour", storeKey = "alarmHour", initValue = 9 };
    public readonly GlobalInt alarmMinute = new() { name = "alarmMinute", storeKey = "alarmMinute" };

    /// <summary>The user's variables every sign-in endpoint reads and writes.</summary>
    public void WireTo(SignInEndpoint e)
    {
        ArgumentNullException.ThrowIfNull(e);
        e.appLanguage = appLanguage;
        e.marketID = marketID;
        e.oneSignalID = oneSignalID;
        e.friendsList = friendsList;
        e.token = token;
        e.userName = userName;
        e.userUId = userUId;
        e.profilePicture = profilePicture;
        e.newAccount = newAccount;
    }
}
