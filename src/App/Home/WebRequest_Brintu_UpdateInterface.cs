using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Tickets;
using Brintu.App.Localisation;
using Brintu.App.Outside;
using Brintu.App.Account;

namespace Brintu.App.Home;

/// <summary>
/// The home refresh: while a token is set, polls /auth/interface every <see cref="secondsBetweenUpdates"/>
/// of game time and spreads the answer over the shared variables; reports the push id once.
/// One poll at a time, each with a time limit, so a slow old answer cannot overwrite a newer state
/// and a hung request cannot stop the polling.
/// </summary>
public sealed class WebRequest_Brintu_UpdateInterface : WebRequestEndpoint
{
    public const string PathInterface = "/auth/interface";
    public const string PathUserDetails = "/auth/user-details";

    public GlobalString? token;
    public GlobalString? oneSignalID;
    public GlobalInt? FriendRequestCount;
    public GlobalInt? FriendsMessagesCount;
    public GlobalInt? AllFriendsNotificationsCount;
    public GlobalString? smsInvitationText;
    public GlobalString? smsPokeText;
    public GlobalFloat? weeklyGameEnds;
    public GlobalFloat? dailyGameEnds;
    public float lastUpdateTime;
    public float secondsBetweenUpdates = 10f;
    public GlobalString? Daily_TotalCountAndRankSentence;
    public GlobalString? Weekly_TotalCountAndRankSentence;
    public GlobalString? showDailyBonusWheelTitle;
    public GlobalString? showDailyBonusWheelMessage;
    public GlobalString? showDailyBonusWheelButton;
    public GlobalString? brintu_jackpotTitle;
    public GlobalString? brintu_jackpotBody;
    public GlobalString? brintu_jackpotPriceAmount;
    public GlobalBool? brintu_RewardedInviteSectionUIActiveState;
    public GlobalString? brintu_RewardInviteUserStatusTitle;
    public GlobalString? brintu_RewardInviteUserStatusBody;
    public GlobalString? brintu_RewardInviteUserStatusButtonLabel;
    public GlobalString? brintu_RewardInviteUserStatusButtonURL;
    public GlobalTicketsList? listOfActiveTickets;
    public GlobalString? languageVersionGlobalString;
    public GlobalString? languageCodeGlobalString;
    public GlobalString? dozederStatsGlobalString;
    public bool IsRewardedInvite;

    /// <summary>Time limit of one poll in seconds.</summary>
    public int pollTimeLimitSeconds = 30;

    bool inFlight;
    bool refreshAgain;
    string sentWithToken = "";

    /// <summary>True while a poll is waiting for its answer.</summary>
    public bool IsPolling => inFlight;

    protected override void OnUpdate()
    {
        if (string.IsNullOrEmpty(token?.value)) return;
        if (!inFlight && Time.Now > lastUpdateTime + secondsBetweenUpdates)
        {
            lastUpdateTime = Time.Now;
            Execute();
        }
        OneSignalPushUpdate();
    }

    /// <summary>One refresh now; during a poll in flight, one more follows as soon as it has answered.</summary>
    public override void Execute()
    {
        string current = token?.value ?? "";
        if (current.Length == 0) return;
        if (inFlight)
        {
            refreshAgain = true;
            return;
        }
        lastUpdateTime = Time.Now;
        inFlight = true;
        sentWithToken = current;
        if (Send(PathInterface, RequestType.GET, HeaderAutorizationType.BEARER, null, OnAnswer, pollTimeLimitSeconds))
            Fire(onExecute);
    }

    void OnAnswer(WebRequestResult result)
    {
        inFlight = false;
        // An answer for a user who has since logged out or changed is dropped.
        if (!string.Equals(token?.value ?? "", sentWithToken, StringComparison.Ordinal)) { refreshAgain = false; return; }
        if (!result.IsSuccess || !TryReadBody<UpdateInteface>(result.data, out var answer)) Fire(onFail);
        else
        {
            Apply(answer);
            Fire(onSuccess);
        }
        if (refreshAgain)
        {
            refreshAgain = false;
            Execute();
        }
    }

    void Apply(UpdateInteface a)
    {
        FriendRequestCount?.SetValue(a.friedsRequestCount);
        AllFriendsNotificationsCount?.SetValue(a.friedsRequestCount + (FriendsMessagesCount?.value ?? 0));

        Daily_TotalCountAndRankSentence?.SetValue(a.dailyHighScoreRankText ?? "");
        Weekly_TotalCountAndRankSentence?.SetValue(a.weeklyHighScoreRankText ?? "");
        showDailyBonusWheelTitle?.SetValue(a.showDailyBonusWheelTitle ?? "");
        showDailyBonusWheelMessage?.SetValue(a.showDailyBonusWheelMessage ?? "");
        showDailyBonusWheelButton?.SetValue(a.showDailyBonusWheelButton ?? "");
        smsInvitationText?.SetValue(a.invitationText ?? "");
        smsPokeText?.SetValue(a.pokeText ?? "");
        weeklyGameEnds?.SetValue(a.weeklyEndsTimeLeft);
        dailyGameEnds?.SetValue(a.dailyGameEndsTimeLeft);

        if (listOfActiveTickets != null)
        {
            // Every holder of the old list object sees it emptied.
            listOfActiveTickets.value?.Clear();
            listOfActiveTickets.SetValue(new List<EntityTicket>(a.tickets ?? []));
        }

        brintu_jackpotTitle?.SetValue(a.jackpot?.jackpot_title ?? "");
        brintu_jackpotBody?.SetValue(a.jackpot?.jackpot_body ?? "");
        brintu_jackpotPriceAmount?.SetValue(a.jackpot?.price_amount ?? "");
        dozederStatsGlobalString?.SetValue(a.dozeder_stats ?? "");

        if (!string.IsNullOrEmpty(a.prod_server_url) && webRequest != null
            && !string.Equals(a.prod_server_url, webRequest.url, StringComparison.Ordinal))
            webRequest.SetValue(a.prod_server_url);

        string version = a.languageVersion ?? "";
        if (languageVersionGlobalString != null && !string.Equals(languageVersionGlobalString.value ?? "", version, StringComparison.Ordinal))
        {
            languageVersionGlobalString.SetValue(version);
            Brintu_LocalizationSystemManager.instance?.Execute(languageCodeGlobalString?.value ?? "");
        }

        var invite = a.rewarded_invite;
        if (invite == null || string.IsNullOrEmpty(invite.title))
        {
            IsRewardedInvite = false;
            brintu_RewardedInviteSectionUIActiveState?.SetValue(false);
        }
        else
        {
            IsRewardedInvite = true;
            brintu_RewardedInviteSectionUIActiveState?.SetValue(true);
            brintu_RewardInviteUserStatusTitle?.SetValue(invite.title);
            brintu_RewardInviteUserStatusBody?.SetValue(invite.message ?? "");
            brintu_RewardInviteUserStatusButtonLabel?.SetValue(invite.button ?? "");
            brintu_RewardInviteUserStatusButtonURL?.SetValue(invite.url ?? "");
        }
    }

    string? pushIdInFlight;
    float pushIdRetryAt;
    /// <summary>Game seconds before a failed push-id report is made again.</summary>
    public float pushIdRetrySeconds = 5f;

    /// <summary>
    /// Reports the push subscription id once it is known, with the whole device report; it counts as
    /// reported (and is stored) only when the service has taken it, so a failed report is made again.
    /// </summary>
    public void OneSignalPushUpdate()
    {
        if (oneSignalID == null || !string.IsNullOrEmpty(oneSignalID.value)) return;
        string? id = PushSubscriptionState.CurrentId;
        if (string.IsNullOrEmpty(id) || pushIdInFlight == id || Time.Now < pushIdRetryAt) return;
        ReportPushId(id);
    }

    // Its own method: the answer's closure is made only when a report is sent, never on the frames that return early.
    void ReportPushId(string id)
    {
        pushIdInFlight = id;
        bool sent = Send(PathUserDetails, RequestType.POST, HeaderAutorizationType.BEARER, DeviceReport.Create(id), r =>
        {
            pushIdInFlight = null;
            if (r.status is >= 200 and < 300) oneSignalID?.SetValue(id);
            else pushIdRetryAt = Time.Now + pushIdRetrySeconds;
        });
        if (!sent) pushIdInFlight = null;
    }
}
