/*
 * Follows the address for declining an offer and turns the answer into popup texts, daily wheel
 * variables and events. ExecuteCancelInvititaion starts it, and OnAnswer handles both a real
 * answer and the error result made for an unacceptable address. An answer with a wheel sets
 * dailyWheelWillPopUp and asks for the end-of-game popup; DailyWheelEvent, stored in
 * popupOKButtonEvent, then reveals the wheel. A successful answer without one raises
 * scratchTicketFinished at once.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Tickets;

/// <summary>Declines a random-friend card by following the address of the offer; the answer may unlock the daily wheel.</summary>
public sealed class WebRequest_Brintu_InviteeRandomTicket_New : WebRequestEndpoint
{
    public EventVariable? onShowEndGamePopup;
    public GlobalInt? dailyWheelIdx;
    public GlobalString? DailyWheel_Title, DailyWheel_Message, DailyWheel_Button, DailyWheel_InfoRank;
    public GlobalString? rewardedWheelButton_spin, rewardedWheelButton_close, ExtraWheel_RewardedAD_id;
    public GameEvent? scratchTicketFinished;
    public GlobalDelegate? popupOKButtonEvent;
    public EventVariable? onRevealDailyWheel;
    public bool dailyWheelWillPopUp;

    readonly Action dailyWheelEvent;

    public WebRequest_Brintu_InviteeRandomTicket_New() => dailyWheelEvent = DailyWheelEvent;

    /// <summary>Needs an address; see <see cref="ExecuteCancelInvititaion"/>.</summary>
    public override void Execute() => Log.Warning("WebRequest_Brintu_InviteeRandomTicket_New: no address to follow");

    public void ExecuteCancelInvititaion(string? url)
    {
        // Clears a wheel left waiting by an earlier answer, so this popup cannot reveal it.
        dailyWheelWillPopUp = false;
        if (popupOKButtonEvent != null) popupOKButtonEvent.value = dailyWheelEvent;
        if (!ServiceUrl.IsAcceptableBaseUrl(url))
        {
            Log.Warning("WebRequest_Brintu_InviteeRandomTicket_New: the offer's address is not an https (or loopback) address");
            // Goes through the ordinary answer path with an empty body, so the popup still gets
            // its fallback texts.
            OnAnswer(new WebRequestResult((int)RequestStatus.error, ""));
            return;
        }
        SendTo(url!, RequestType.GET, HeaderAutorizationType.BEARER, null, OnAnswer);
    }

    /// <summary>Closing the popup: raise <c>scratchTicketFinished</c>, then the daily wheel if one waits.</summary>
    public void DailyWheelEvent()
    {
        scratchTicketFinished?.Raise();
        // The flag is cleared after the reveal, so closing a popup again does not show the same
        // wheel twice.
        if (dailyWheelWillPopUp)
        {
            Fire(onRevealDailyWheel);
            dailyWheelWillPopUp = false;
        }
    }

    public void OnRandomTicketCancel()
    {
        Fire(onSuccess);
        // Must be set before the popup event, because closing the popup is what reads it.
        dailyWheelWillPopUp = true;
        Fire(onShowEndGamePopup);
    }

    void OnAnswer(WebRequestResult result)
    {
        string json = Decode(result);
        DailyWheelModified? answer = null;
        // A body that is not a readable object leaves the answer null; with a success status that
        // counts as "no wheel".
        if (Json.IsObject(json) && Json.TryDeserialize<DailyWheelModified>(json, out var parsed)) answer = parsed;
        SetupPopup(answer);
        if (!result.IsSuccess) { Fire(onFail); return; }
        var daily = answer?.daily_wheel;
        // The title object decides whether there is a wheel; a wheel_result without it is ignored.
        if (daily?.dailyWheelInfoTitle == null)
        {
            scratchTicketFinished?.Raise();
            return;
        }
        dailyWheelIdx?.SetValue(daily.wheel_result);
        DailyWheel_Title?.SetValue(daily.dailyWheelInfoTitle.title ?? "");
        DailyWheel_Message?.SetValue(daily.dailyWheelInfoTitle.message ?? "");
        DailyWheel_Button?.SetValue(daily.dailyWheelInfoTitle.button ?? "");
        DailyWheel_InfoRank?.SetValue(daily.wheelInfoRank ?? "");
        var extra = daily.extra_wheel;
        // Without an adId the extra wheel's variables keep their earlier values.
        if (!string.IsNullOrEmpty(extra?.adId))
        {
            rewardedWheelButton_spin?.SetValue(extra.button_spin ?? "");
            rewardedWheelButton_close?.SetValue(extra.button_close ?? "");
            ExtraWheel_RewardedAD_id?.SetValue(extra.adId);
        }
        OnRandomTicketCancel();
    }

    /// <summary>The popup texts from the answer's title, message and button, each with its fallback when empty.</summary>
    void SetupPopup(DailyWheelModified? answer)
    {
        if (answer != null) Log.Info(" &/messge server " + (answer.button ?? ""));
        // The base method takes JSON, so just the three texts are packed again for it.
        base.SetupPopup(answer == null ? null : Json.Serialize(new ServerMessage { title = answer.title, message = answer.message, button = answer.button }));
    }
}
