/*
 * Sends the finished card's id to the service and turns the answer into wheel variables, popup
 * texts and events. Execute wires the popup buttons, queues the id in TicketReportQueue and posts
 * it. OnAnswer takes the id off the queue when the status settles it, fills in the wheels, then
 * ends in one of two ways: the friend offer, or success followed by the end-of-game step. The flag
 * dailyWheelWillPopUp carries a daily wheel across these popups until OnPromptOk reveals it.
 */
using System.Collections;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Tickets;

/// <summary>
/// Reports a finished card. The answer may reveal the winners, unlock the daily, bonus or rewarded extra
/// wheel, or offer to play the next card with a friend; otherwise it leads to the end-of-game popup.
/// </summary>
public sealed class WebRequest_Brintu_ScratchTicket_Finished : WebRequestEndpoint
{
    public const string PathDone = "/auth/tickets/done";

    public EventVariable? onRevealWheel;
    public EventVariable? onRevealDailyWheel;
    public EventVariable? onRevealExtraWheel;
    public EventVariable? onShowEndGamePopup;
    public EventVariable? onShowRandomFriendPopup;
    public GlobalString? popupButtonPaymeLabel;
    public GlobalBool? rewardAdIconGlobalBool;
    public GlobalString? popupFriendsPlaySessionTitle;
    public GlobalString? popupFriendsPlaySessionBody;
    public GlobalString? popupRandomFriendButtonLabel;
    public GlobalString? popupRewardedInviteButtonLabel;
    public GlobalBool? ticketHasPayment;
    public ScratchTicket? scratchTicket;
    public bool dailyWheelWillPopUp;
    public bool randomFriendPopUp;
    public GlobalDelegate? tryAgainDelegate;
    public GlobalDelegate? promptOk;
    public GlobalDelegate? randomFriendButtonEventListener;
    public GlobalDelegate? rewardedInviteButtonEventListener;
    public GlobalDelegate? popupFriendsPlaySessionCloseButtonListener;
    public GlobalInt? dailyWheelIdx;
    public GlobalInt? bonusWheelIdx;
    public GlobalString? DailyWheel_Title, BonusWheel_Title, ExtraWheel_Title;
    public GlobalString? DailyWheel_Message, BonusWheel_Message, ExtraWheel_Message;
    public GlobalString? DailyWheel_Button, BonusWheel_Button;
    public GlobalString? DailyWheel_InfoRank, BonusWheel_InfoRank;
    public GlobalString? rewardedWheelButton_spin, rewardedWheelButton_close, ExtraWheel_RewardedAD_id;
    public GlobalString? userEmailGlobalString;
    public GameEvent? scratchTicketFinished;
    public GlobalActiveTicket? activeTicketGlobal;
    public WebRequest_Brintu_RandomTicketFetch? webRequest_Brintu_RandomTicketFetch;

    // Declared and not read.
    public bool demoMode;
    public TicketData? tempScratchTicket;
    public GlobalString? popupCloseButtonLabel, token;
    public GlobalBool? collectedReward;
    public GlobalInt? extraWheelIdx;
    public string randomFriendTicketURL = "";

    /// <summary>The card whose report is on its way, or null.</summary>
    public string? ReportInFlight { get; private set; }

    /// <summary>The last answer (owned by this component, replaced per request).</summary>
    public TicketDoneMessage? ticketDoneMessage;

    /// <summary>
    /// Made once in the constructor, so every request hands out the same delegates instead of
    /// allocating new ones.
    /// </summary>
    readonly Action closeFriendOffer, execute, promptOkAction;

    public WebRequest_Brintu_ScratchTicket_Finished()
    {
        closeFriendOffer = FriendsPlaySessionCloseButtonEvent;
        execute = Execute;
        promptOkAction = OnPromptOk;
    }

    public override void Execute()
    {
        // Assigned on every request rather than once, because these variables are shared and other
        // code can put its own action in them.
        if (popupFriendsPlaySessionCloseButtonListener != null) popupFriendsPlaySessionCloseButtonListener.value = closeFriendOffer;
        if (tryAgainDelegate != null) tryAgainDelegate.value = execute;
        if (promptOk != null) promptOk.value = promptOkAction;
        // Clears what the previous card left behind: its waiting wheel, and on the next line its
        // pay-out button.
        dailyWheelWillPopUp = false;
        ticketHasPayment?.SetValue(false);
        Log.Info("ticket id done request " + (activeTicketGlobal?.value?.type ?? ""));
        // With no card the id is empty; the queue does not keep an empty id.
        string id = scratchTicket?.whScratchTicket?.id ?? "";
        // Kept until the service has it: a lost answer or a closed app must not leave the card unfinished there.
        TicketReportQueue.Add(id);
        // Set before Send, so OnAnswer finds it even if the answer comes before Send returns.
        ReportInFlight = id;
        // When Send returns false, onExecute stays silent, but the id remains queued for
        // TicketReportRetry.
        if (Send(PathDone, RequestType.POST, HeaderAutorizationType.BEARER, new Ticket { id = id }, OnAnswer)) Fire(onExecute);
    }

    /// <summary>Closing the end-of-game popup: raise <c>scratchTicketFinished</c>, then the daily wheel if one waits.</summary>
    public void OnPromptOk()
    {
        scratchTicketFinished?.Raise();
        // The finished event comes first, then the wheel. Clearing the flag afterwards lets one
        // answer reveal its wheel once.
        if (dailyWheelWillPopUp)
        {
            Fire(onRevealDailyWheel);
            dailyWheelWillPopUp = false;
        }
    }

    public void WheelSpin() => dailyWheelWillPopUp = true;

    public void ExtraWheelSpin() => Fire(onRevealExtraWheel);

    /// <summary>Closing the friend offer: the daily wheel waits for the end-of-game popup again.</summary>
    public void FriendsPlaySessionCloseButtonEvent()
    {
        dailyWheelWillPopUp = true;
        Fire(onShowEndGamePopup);
        Fire(onSuccess);
    }

    public void RewardedInviteButtonEvent(string? requestType, string? url)
    {
        // Message types are compared in lower case.
        if (string.Equals(requestType, ServerMessageType.SEND_MESSAGE, StringComparison.OrdinalIgnoreCase))
        {
            // The sheet waits for the end of the frame, so the attribution and the closing events
            // below go out before it opens.
            StartRoutine(ShareAtEndOfFrame(url ?? ""));
            TicketAttribution.Send("af_rewarded_invite", "tenj_rewarded_invite", userEmailGlobalString);
        }
        // Runs for other request types too, a null one included: pressing the button closes the
        // offer whether or not something is shared.
        FriendsPlaySessionCloseButtonEvent();
    }

    static IEnumerator ShareAtEndOfFrame(string text)
    {
        yield return Wait.EndOfFrame;
        ShareSheet.ShareText(text);
    }

    void OnAnswer(WebRequestResult result)
    {
        // Decided by the status alone, before the body is read. A 200 with an unreadable body or a
        // 404 removes the id; a 503 leaves it for TicketReportRetry.
        if (TicketReportQueue.Settles(result)) TicketReportQueue.Remove(ReportInFlight);
        // Cleared only after the removal above, which needs the id.
        ReportInFlight = null;
        string json = Decode(result);
        if (!result.IsSuccess) { SetupPopup(json); Fire(onFail); return; }
        // An answer that cannot be read is not taken as a report: the popup offers the retry.
        if (!TryRead<TicketDoneMessage>(json, out var done)) { SetupPopup(""); Fire(onFail); return; }
        ticketDoneMessage = done;
        SetupPopup(json);

        var daily = done.daily_wheel;
        // The title object decides whether a daily wheel was given; without it the result and the
        // extra wheel are ignored.
        if (daily?.dailyWheelInfoTitle != null)
        {
            dailyWheelIdx?.SetValue(daily.wheel_result);
            DailyWheel_Title?.SetValue(daily.dailyWheelInfoTitle.title ?? "");
            DailyWheel_Message?.SetValue(daily.dailyWheelInfoTitle.message ?? "");
            DailyWheel_Button?.SetValue(daily.dailyWheelInfoTitle.button ?? "");
            DailyWheel_InfoRank?.SetValue(daily.wheelInfoRank ?? "");
            var extra = daily.extra_wheel;
            // The extra wheel needs an adId. Without one its variables keep their earlier values.
            if (!string.IsNullOrEmpty(extra?.adId))
            {
                ExtraWheel_Title?.SetValue(extra.extra_wheel_title ?? "");
                ExtraWheel_Message?.SetValue(extra.extra_wheel_message ?? "");
                rewardedWheelButton_spin?.SetValue(extra.button_spin ?? "");
                rewardedWheelButton_close?.SetValue(extra.button_close ?? "");
                ExtraWheel_RewardedAD_id?.SetValue(extra.adId);
            }
            // Only marks the wheel as waiting; OnPromptOk reveals it when the end-of-game step
            // finishes.
            dailyWheelWillPopUp = true;
        }

        var card = scratchTicket?.whScratchTicket;
        // The card must be a winning one and the answer must confirm it as finished before the
        // ticket is displayed.
        if (card != null && card.winning == Status.isTrue && done.isFinished == Status.isTrue)
        {
            scratchTicket!.DisplayTicket();
            var bonus = done.bonus_wheel;
            // Needs a wheel prize on the card as well as a titled bonus wheel in the answer.
            // Unlike the daily wheel, this one is revealed at once, before any popup event below.
            if (card.details?.prize == TicketDetails.WheelPrize && bonus?.bonusWheelInfoTitle != null)
            {
                bonusWheelIdx?.SetValue(bonus.wheel_result);
                BonusWheel_Title?.SetValue(bonus.bonusWheelInfoTitle.title ?? "");
                BonusWheel_Message?.SetValue(bonus.bonusWheelInfoTitle.message ?? "");
                BonusWheel_Button?.SetValue(bonus.bonusWheelInfoTitle.button ?? "");
                BonusWheel_InfoRank?.SetValue(bonus.wheelInfoRank ?? "");
                Fire(onRevealWheel);
            }
        }

        var friend = done.activate_friend;
        if (!string.IsNullOrEmpty(friend?.title))
        {
            // Held back while the offer is open; FriendsPlaySessionCloseButtonEvent sets the flag
            // again.
            dailyWheelWillPopUp = false;
            Write(popupFriendsPlaySessionTitle, friend.title);
            Write(popupFriendsPlaySessionBody, friend.message);
            Write(popupRandomFriendButtonLabel, friend.button_one_text);
            Write(popupRewardedInviteButtonLabel, friend.button_two_text);
            // The button actions capture these strings, so they keep this answer's addresses even
            // after ticketDoneMessage is replaced.
            string type = friend.button_two_type ?? "", shareUrl = friend.button_two_url ?? "", fetchUrl = friend.button_one_url ?? "";
            if (rewardedInviteButtonEventListener != null) rewardedInviteButtonEventListener.value = () => RewardedInviteButtonEvent(type, shareUrl);
            if (randomFriendButtonEventListener != null)
                randomFriendButtonEventListener.value = () => webRequest_Brintu_RandomTicketFetch?.ExecuteRandomTicketFetch(fetchUrl);
            Fire(onShowRandomFriendPopup);
            randomFriendPopUp = true;
            // Leaves before onSuccess, which FriendsPlaySessionCloseButtonEvent fires once the
            // offer is closed.
            return;
        }

        Fire(onSuccess);
        Log.Info("close please wait");
        // The dice card skips the end-of-game popup and goes straight to what its OK button does.
        // A missing card does not match and gets the popup.
        if (string.Equals(card?.id, TicketData.DiceTicketId, StringComparison.Ordinal)) OnPromptOk();
        else Fire(onShowEndGamePopup);
    }

    /// <summary>The pattern's three texts, the ad icon of the slot and the pay-out button.</summary>
    public new ServerMessage? SetupPopup(string? json)
    {
        // This method hides the base one rather than overriding it, so a call through the base
        // type sets neither the ad icon nor the pay-out button.
        var message = base.SetupPopup(json);
        if (message != null) Log.Info(" &/messge server " + (message.button ?? ""));
        rewardAdIconGlobalBool?.SetValue((activeTicketGlobal?.value?.adIcon ?? 0) == Status.isTrue);
        // Only switches the pay-out button on; Execute switches it off for the next report.
        if (!string.IsNullOrEmpty(message?.buttonPayMe))
        {
            Write(popupButtonPaymeLabel, message.buttonPayMe);
            ticketHasPayment?.SetValue(true);
        }
        return message;
    }

    static void Write(GlobalString? v, string? text)
    {
        // A missing text is written as empty, so one from an earlier answer does not stay on
        // screen.
        if (v != null) v.value = text ?? "";
    }
}
