using System.Globalization;
using Brintu.Engine;

namespace Brintu.App;

/// <summary>The device facts sent with every sign-in's user-details step.</summary>
public static class DeviceReport
{
    /// <summary>Always "Android": the service knows only phone platforms.</summary>
    public const string DeviceOS = "Android";

    public static LoginData Create(string? oneSignalId) => new()
    {
        oneSignalId = oneSignalId ?? "",
        appVersion = FormatVersion(Device.AppVersion),
        deviceModel = DeviceModel,
        deviceOS = DeviceOS,
        uniqueDeviceID = Device.UniqueId,
    };

    /// <summary>The machine's description.</summary>
    public static string DeviceModel => Device.Model + " (" + Device.OperatingSystem + ")";

    /// <summary>
    /// A dotted version of two to four plain numbers printed again without leading zeros ("01.2.003" gives
    /// "1.2.3"); any other text is sent as it is.
    /// </summary>
    public static string FormatVersion(string? version)
    {
        if (string.IsNullOrEmpty(version)) return "";
        var parts = version.Split('.');
        if (parts.Length is < 2 or > 4) return version;
        var numbers = new string[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return version;
            numbers[i] = n.ToString(CultureInfo.InvariantCulture);
        }
        return string.Join('.', numbers);
    }
}

/// <summary>
/// The one call site of the chat store's sign-in after a successful sign-in. The chat store sets
/// <see cref="Handler"/> when it exists; until then nothing is signed in to chat.
/// </summary>
public static class ChatSignIn
{
    public static Action<UserDetails>? Handler { get; set; }

    public static void SignIn(UserDetails user)
    {
        ArgumentNullException.ThrowIfNull(user);
        Handler?.Invoke(user);
    }
}

/// <summary>The attribution events of sign-in and registration.</summary>
public static class SignInAnalytics
{
    public static void Login(string? email, GlobalTicketsList? friendsList)
    {
        string mail = email ?? "";
        var login = new AppsFlyerEventsController();
        login.AppsFlyer_SetEventParametersValue("af_email", mail);
        login.AppsFlyer_SendEvent("af_login");
        TenjinAA.instance?.CostumeEventSender("tenj_login", mail);

        int count = ActiveFriends(friendsList);
        if (count <= 0) return;
        string text = count.ToString(CultureInfo.InvariantCulture);
        var friends = new AppsFlyerEventsController();
        friends.AppsFlyer_SetEventParametersValue("af_email", mail);
        friends.AppsFlyer_SetEventParametersValue("af_active_friends_count", text);
        friends.AppsFlyer_SendEvent("af_active_friends");
        TenjinAA.instance?.CostumeEventSender("tenj_active_friends_user", mail);
        TenjinAA.instance?.CostumeEventSender("tenj_active_friends_count", text);
    }

    public static void Register(string? email)
    {
        string mail = email ?? "";
        var e = new AppsFlyerEventsController();
        e.AppsFlyer_SetEventParametersValue("af_email", mail);
        e.AppsFlyer_SendEvent("af_user_register");
        TenjinAA.instance?.CostumeEventSender("tenj_user_register", mail);
    }

    /// <summary>Friend tickets that name a friend.</summary>
    public static int ActiveFriends(GlobalTicketsList? friendsList)
    {
        var list = friendsList?.value;
        if (list == null) return 0;
        int n = 0;
        foreach (var t in list)
            if (t != null && t.type == "friend" && !string.IsNullOrEmpty(t.friendId)) n++;
        return n;
    }
}
