using Brintu.App.State;
using Brintu.App.Tickets;
namespace Brintu.App.Content;

// The app's own variables: sign-in extras, the home refresh's outputs and the settings page's switches.
public sealed partial class Assets
{
    // Sign-in extras. The push id and an invitation token survive a restart; the invitation is used once.
    public readonly GlobalString oneSignalID = new() { name = "oneSignalID", storeKey = "oneSignalID" };
    public readonly GlobalString reward_token = new() { name = "reward_token", storeKey = "reward_token" };
    public readonly GlobalString facebookToken = new() { name = "facebookToken" };
    public readonly GlobalTicketsList friendsList = new() { name = "friendsList" };

    // Counters of the home refresh.
    public readonly GlobalInt FriendRequestCount = new() { name = "FriendRequestCount" };
    public readonly GlobalInt FriendsMessagesCount = new() { name = "FriendsMessagesCount" };
    public readonly GlobalInt AllFriendsNotificationsCount = new() { name = "AllFriendsNotificationsCount" };

    // Home texts and countdowns (seconds left, as the service sent them).
    public readonly GlobalString smsInvitationText = new() { name = "smsInvitationText" };
    public readonly GlobalString smsPokeText = new() { name = "smsPokeText" };
    public readonly GlobalFloat weeklyGameEnds = new() { name = "weeklyGameEnds" };
    public readonly GlobalFloat dailyGameEnds = new() { name = "dailyGameEnds" };
    public readonly GlobalString Daily_TotalCountAndRankSentence = new() { name = "Daily_TotalCountAndRankSentence" };
    public readonly GlobalString Weekly_TotalCountAndRankSentence = new() { name = "Weekly_TotalCountAndRankSentence" };
    public readonly GlobalString showDailyBonusWheelTitle = new() { name = "showDailyBonusWheelTitle" };
    public readonly GlobalString showDailyBonusWheelMessage = new() { name = "showDailyBonusWheelMessage" };
    public readonly GlobalString showDailyBonusWheelButton = new() { name = "showDailyBonusWheelButton" };
    public readonly GlobalString brintu_jackpotTitle = new() { name = "brintu_jackpotTitle" };
    public readonly GlobalString brintu_jackpotBody = new() { name = "brintu_jackpotBody" };
    public readonly GlobalString brintu_jackpotPriceAmount = new() { name = "brintu_jackpotPriceAmount" };
    public readonly GlobalBool brintu_RewardedInviteSectionUIActiveState = new() { name = "brintu_RewardedInviteSectionUIActiveState" };
    public readonly GlobalString brintu_RewardInviteUserStatusTitle = new() { name = "brintu_RewardInviteUserStatusTitle" };
    public readonly GlobalString brintu_RewardInviteUserStatusBody = new() { name = "brintu_RewardInviteUserStatusBody" };
    public readonly GlobalString brintu_RewardInviteUserStatusButtonLabel = new() { name = "brintu_RewardInviteUserStatusButtonLabel" };
    public readonly GlobalString brintu_RewardInviteUserStatusButtonURL = new() { name = "brintu_RewardInviteUserStatusButtonURL" };
    public readonly GlobalString languageVersionGlobalString = new() { name = "languageVersionGlobalString" };
    public readonly GlobalString dozederStatsGlobalString = new() { name = "dozederStatsGlobalString" };

    // Settings page.
    public readonly GlobalBool alarmActive = new() { name = "alarmActive", storeKey = "alarmActive" };
    public readonly GlobalBool hasActiveNotifications = new() { name = "hasActiveNotifications" };
    public readonly GlobalString switchServerTabLabel = new() { name = "switchServerTabLabel" };
    public readonly GlobalString switchServerButtonLabel = new() { name = "switchServerButtonLabel" };
    public readonly GlobalString serverURL = new() { name = "serverURL" };
}
