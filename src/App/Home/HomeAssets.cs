/*
 * Owns the shared variables through which the home refresh passes its answer to the rest of the
 * app. WireTo hands these same objects to the request component, which sets their values when an
 * answer is applied, so a reader holding one sees the new value without asking the request. Before
 * the first answer they hold only what they were created with.
 */
using Brintu.App.State;

namespace Brintu.App.Home;

/// <summary>The home's share of the data assets: what the home refresh writes (counters, texts, countdowns).</summary>
public sealed class HomeAssets : AssetGroup
{
    /// <summary>Fired when the home refresh gets no readable answer (pages waiting for the list then offer Retry).</summary>
    public readonly Brintu.Engine.EventSlot homeRefreshFailed = new();
    /// <summary>Whether the home refresh's last answer failed.</summary>
    public bool HomeRefreshFailing;
    /// <summary>Runs the home refresh again (Retry on a page waiting for the list).</summary>
    public Action? RefreshHome;

    // Counters of the home refresh.
    public readonly GlobalInt FriendRequestCount = new() { name = "FriendRequestCount" };
    /// <summary>
    /// An input of the refresh, not a result: the answer handling reads it for the sum below and
    /// does not set it.
    /// </summary>
    public readonly GlobalInt FriendsMessagesCount = new() { name = "FriendsMessagesCount" };
    /// <summary>
    /// Set to the answer's request count plus FriendsMessagesCount at that moment: 2 requests and 3
    /// messages give 5. A message count that changes later shows up here only with the next
    /// successful answer.
    /// </summary>
    public readonly GlobalInt AllFriendsNotificationsCount = new() { name = "AllFriendsNotificationsCount" };

    // Home texts and countdowns (seconds left, as the service sent them).
    public readonly GlobalString smsInvitationText = new() { name = "smsInvitationText" };
    public readonly GlobalString smsPokeText = new() { name = "smsPokeText" };
    /// <summary>
    /// Arrives as a whole number and is stored as a float. The refresh only overwrites it with each
    /// applied answer; it does not count it down in between.
    /// </summary>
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
    /// <summary>
    /// False when the answer has no invite or one without a title. The four invite texts below then
    /// keep their previous values, so check this flag before showing them.
    /// </summary>
    public readonly GlobalBool brintu_RewardedInviteSectionUIActiveState = new() { name = "brintu_RewardedInviteSectionUIActiveState" };
    public readonly GlobalString brintu_RewardInviteUserStatusTitle = new() { name = "brintu_RewardInviteUserStatusTitle" };
    public readonly GlobalString brintu_RewardInviteUserStatusBody = new() { name = "brintu_RewardInviteUserStatusBody" };
    public readonly GlobalString brintu_RewardInviteUserStatusButtonLabel = new() { name = "brintu_RewardInviteUserStatusButtonLabel" };
    public readonly GlobalString brintu_RewardInviteUserStatusButtonURL = new() { name = "brintu_RewardInviteUserStatusButtonURL" };
    /// <summary>
    /// Doubles as the memory of the last version seen: an answer with a different one is stored
    /// here and makes the localisation manager request its table again.
    /// </summary>
    public readonly GlobalString languageVersionGlobalString = new() { name = "languageVersionGlobalString" };
    public readonly GlobalString dozederStatsGlobalString = new() { name = "dozederStatsGlobalString" };

    /// <summary>The home refresh's outputs.</summary>
    public void WireTo(WebRequest_Brintu_UpdateInterface u)
    {
        // Checked before the first assignment, so a null argument leaves nothing half wired.
        ArgumentNullException.ThrowIfNull(u);
        // The request skips a variable that is null, so an assignment forgotten here raises no
        // error; that value just stops updating.
        u.FriendRequestCount = FriendRequestCount;
        u.FriendsMessagesCount = FriendsMessagesCount;
        u.AllFriendsNotificationsCount = AllFriendsNotificationsCount;
        u.smsInvitationText = smsInvitationText;
        u.smsPokeText = smsPokeText;
        u.weeklyGameEnds = weeklyGameEnds;
        u.dailyGameEnds = dailyGameEnds;
        u.Daily_TotalCountAndRankSentence = Daily_TotalCountAndRankSentence;
        u.Weekly_TotalCountAndRankSentence = Weekly_TotalCountAndRankSentence;
        u.showDailyBonusWheelTitle = showDailyBonusWheelTitle;
        u.showDailyBonusWheelMessage = showDailyBonusWheelMessage;
        u.showDailyBonusWheelButton = showDailyBonusWheelButton;
        u.brintu_jackpotTitle = brintu_jackpotTitle;
        u.brintu_jackpotBody = brintu_jackpotBody;
        u.brintu_jackpotPriceAmount = brintu_jackpotPriceAmount;
        u.brintu_RewardedInviteSectionUIActiveState = brintu_RewardedInviteSectionUIActiveState;
        u.brintu_RewardInviteUserStatusTitle = brintu_RewardInviteUserStatusTitle;
        u.brintu_RewardInviteUserStatusBody = brintu_RewardInviteUserStatusBody;
        u.brintu_RewardInviteUserStatusButtonLabel = brintu_RewardInviteUserStatusButtonLabel;
        u.brintu_RewardInviteUserStatusButtonURL = brintu_RewardInviteUserStatusButtonURL;
        u.languageVersionGlobalString = languageVersionGlobalString;
        u.dozederStatsGlobalString = dozederStatsGlobalString;
    }
}
