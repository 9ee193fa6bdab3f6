/*
 * Reports sign-ins and registrations by pairing AppsFlyer events with Tenjin ones. Login, reached
 * from SignInEndpoint.AfterSignIn once the profile is stored, sends the login first and then the
 * friend count that ActiveFriends takes from the ticket list. Register sends its single event pair
 * with no friend data. No state is kept between calls.
 */
using System.Globalization;
using Brintu.App.Tickets;
using Brintu.App.Outside;

namespace Brintu.App.Account;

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
        // Without a named friend the friend events are left out, so a count of zero is not
        // reported.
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
        // Counts tickets, not distinct friends: two friend tickets with the same friendId give 2.
        foreach (var t in list)
            if (t != null && t.type == "friend" && !string.IsNullOrEmpty(t.friendId)) n++;
        return n;
    }
}
