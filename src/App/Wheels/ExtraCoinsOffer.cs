using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Outside;

namespace Brintu.App.Wheels;

/// <summary>
/// The coin card's offer ("Watch an ad and win 40 extra coins"): a tap on the reward bubbles of a finished
/// coin card shows a rewarded ad; once it has paid out, the extra coins are claimed through
/// <see cref="WebRequest_WinExtraCoins"/> and the bubbles say what was won. Once per card.
/// </summary>
public sealed class ExtraCoinsOffer : Component
{
    public Button? button;
    public MAXMediation? maxMediation;
    public GlobalDelegate? isRewardedEvent, notRewardedEvent;
    public WebRequest_WinExtraCoins? winExtraCoins;
    /// <summary>The card on the page; its id goes with the claim.</summary>
    public GlobalString? ticketId;
    /// <summary>The offer text (set by the card); only a card with an offer can be claimed.</summary>
    public GlobalString? offerText;
    /// <summary>The answer text of the card ("You won 40 extra coins!"), shown in the bubbles after the claim.</summary>
    public GlobalString? responseText;
    /// <summary>The card has been scratched: the offer is only for a finished card.</summary>
    public Func<bool>? cardFinished;

    readonly Action tap, rewarded, notRewarded, claimed;
    string claimedFor = "", claimingFor = "";

    public ExtraCoinsOffer()
    {
        tap = Tap;
        rewarded = OnRewarded;
        notRewarded = OnNotRewarded;
        claimed = OnClaimed;
    }

    public bool Busy => claimingFor.Length > 0;

    protected override void OnEnabled()
    {
        button?.onClick.RemoveListener(tap);
        button?.onClick.AddListener(tap);
        if (winExtraCoins?.onSuccess != null)
        {
            winExtraCoins.onSuccess.eventSlot.RemoveListener(claimed);
            winExtraCoins.onSuccess.eventSlot.AddListener(claimed);
        }
    }

    protected override void OnDisabled()
    {
        button?.onClick.RemoveListener(tap);
        winExtraCoins?.onSuccess?.eventSlot.RemoveListener(claimed);
        claimingFor = "";
    }

    /// <summary>A tap on the bubbles: the ad, for a finished coin card whose extra coins are not claimed yet.</summary>
    public void Tap()
    {
        string id = ticketId?.value ?? "";
        if (Busy || id.Length == 0 || string.IsNullOrEmpty(offerText?.value) || id == claimedFor) return;
        if (cardFinished != null && !cardFinished()) return;
        if (maxMediation == null || isRewardedEvent == null || notRewardedEvent == null) return;
        claimingFor = id;
        isRewardedEvent.value = rewarded;
        notRewardedEvent.value = notRewarded;
        maxMediation.OnRewardedAdCloseButtonEvent(isRewardedEvent, notRewardedEvent);
        maxMediation.LoadRewardedAd(null);
        maxMediation.ShowRewardedAdWhenReady(maxMediation.RewardedAdUnitId, false);
    }

    void OnRewarded()
    {
        ClearOutcomes();
        if (winExtraCoins == null) { claimingFor = ""; return; }
        if (winExtraCoins.ticketID != null) winExtraCoins.ticketID.value = claimingFor;
        winExtraCoins.Execute();
        // The failure path shows its popup; the offer can be tried again then.
        if (winExtraCoins.onFail == null) claimingFor = "";
    }

    void OnNotRewarded()
    {
        ClearOutcomes();
        claimingFor = "";
    }

    void OnClaimed()
    {
        if (!Busy) return;
        claimedFor = claimingFor;
        claimingFor = "";
        if (offerText != null) offerText.value = string.IsNullOrEmpty(responseText?.value) ? "" : responseText!.value;
    }

    /// <summary>The claim was refused or failed: the offer stays open.</summary>
    public void OnClaimFailed() => claimingFor = "";

    void ClearOutcomes()
    {
        if (isRewardedEvent != null && ReferenceEquals(isRewardedEvent.value, rewarded)) isRewardedEvent.value = null;
        if (notRewardedEvent != null && ReferenceEquals(notRewardedEvent.value, notRewarded)) notRewardedEvent.value = null;
    }
}
