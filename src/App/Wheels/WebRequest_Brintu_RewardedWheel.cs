using System.Collections;
using System.Globalization;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Outside;

namespace Brintu.App.Wheels;

/// <summary>
/// The rewarded extra wheel: asks the service for the result (the service chooses and counts it at
/// once), then shows a rewarded ad; its outcome is raised as one of two game events, whose listeners
/// spin the wheel or close the offer.
/// </summary>
public sealed class WebRequest_Brintu_RewardedWheel : WebRequestEndpoint
{
    public const string PathExtraWheelPlay = "/auth/extra-bonus-wheel-play";
    public const string WheelAdPlace = "wheel";

    public Button? extraWheelButton;
    public MAXMediation? _maxMediationObject;
    public SceneObject? pleaseWaitView;
    public GlobalString? ExtraWheel_RewardedAD_id;
    public GameEvent? userAdIsRewarded;
    public GameEvent? userAdIs_NOT_Rewarded;
    public GlobalInt? rewardedWheelResultIndex;
    public GlobalString? Wheel_TotalCountAndRankSentence;
    public GlobalString? adPlace;
    public GlobalDelegate? onNotRewardedEvent;
    public GlobalDelegate? onRewardedEvent;

    /// <summary>Real seconds to wait for the ad before giving up as not rewarded; 0 waits for ever.</summary>
    public float adWaitLimitSeconds = 30f;

    // Made once: the button listener is removed by identity on disable, the outcomes are stored by value.
    readonly Action execute, isRewarded, isHidden;
    Button? listeningTo;
    Routine? waitForAd;
    bool busy;
    // Numbers each tap's flow, so an answer that arrives after a cancel or a close is dropped.
    int flowId;

    public WebRequest_Brintu_RewardedWheel()
    {
        execute = Execute;
        isRewarded = IsRewarded;
        isHidden = IsHidden;
    }

    /// <summary>True from a tap until the ad is shown or the flow has failed.</summary>
    public bool IsBusy => busy;

    /// <summary>True while the answer is in and the ad is not ready yet.</summary>
    public bool IsWaitingForAd => waitForAd is { IsDone: false };

    string AdId => ExtraWheel_RewardedAD_id?.value ?? "";

    protected override void OnEnabled()
    {
        _maxMediationObject?.LoadRewardedAd(AdId);
        // One listener however often the offer is shown again: a tap must send one play and one ad.
        if (extraWheelButton != null && listeningTo == null)
        {
            extraWheelButton.onClick.AddListener(execute);
            listeningTo = extraWheelButton;
        }
    }

    protected override void OnDisabled()
    {
        listeningTo?.onClick.RemoveListener(execute);
        listeningTo = null;
        // Deactivation stops the ad wait with the object; a later tap must be able to start anew.
        waitForAd = null;
        if (busy)
        {
            busy = false;
            flowId++;
            ClearOutcomes();
        }
    }

    public override void Execute()
    {
        if (busy) return;
        busy = true;
        if (onRewardedEvent != null) onRewardedEvent.value = isRewarded;
        if (onNotRewardedEvent != null) onNotRewardedEvent.value = isHidden;
        _maxMediationObject?.InitializeRewardedAds();
        pleaseWaitView?.SetActive(true);
        GetWheelData();
    }

    public void GetWheelData()
    {
        int flow = flowId;
        Send(PathExtraWheelPlay, RequestType.POST, HeaderAutorizationType.BEARER, null, r => OnAnswer(r, flow));
    }

    void OnAnswer(WebRequestResult result, int flow)
    {
        if (flow != flowId || !busy)
        {
            Log.Info("WebRequest_Brintu_RewardedWheel: answer of a closed offer dropped");
            return;
        }
        string json = Decode(result);
        if (!result.IsSuccess) { FailFlow(json); return; }
        if (!TryRead<ExtraWheelDetails>(json, out var details)) { FailFlow(""); return; }
        string prizeText = details.prize ?? "";
        if (!int.TryParse(prizeText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int prize) || !SpinningWheel.IsOnWheel(prize))
        {
            Log.Warning("WebRequest_Brintu_RewardedWheel: the prize is not a sector value");
            FailFlow("");
            return;
        }
        if (rewardedWheelResultIndex != null) rewardedWheelResultIndex.value = prize;
        if (Wheel_TotalCountAndRankSentence != null) Wheel_TotalCountAndRankSentence.value = details.message ?? "";
        waitForAd = StartRoutine(ShowWhenReady());
    }

    IEnumerator ShowWhenReady()
    {
        float giveUpAt = Time.RealNow + adWaitLimitSeconds;
        while (_maxMediationObject == null || !_maxMediationObject.IsRewardedAdReady(AdId))
        {
            if (adWaitLimitSeconds > 0f && Time.RealNow >= giveUpAt)
            {
                Log.Warning("WebRequest_Brintu_RewardedWheel: the rewarded ad did not load in time");
                waitForAd = null;
                busy = false;
                pleaseWaitView?.SetActive(false);
                IsHidden();
                yield break;
            }
            yield return null;
        }
        waitForAd = null;
        adPlace?.SetValue(WheelAdPlace);
        _maxMediationObject.ShowRewardedAdWithId(AdId, true);
        pleaseWaitView?.SetActive(false);
        busy = false;
        Owner.SetActive(false);
    }

    /// <summary>The way out of a wait for an ad that does not come: ends the flow as not rewarded.</summary>
    public void CancelWaiting()
    {
        if (!busy) return;
        StopRoutine(waitForAd);
        waitForAd = null;
        busy = false;
        flowId++;
        pleaseWaitView?.SetActive(false);
        IsHidden();
    }

    void FailFlow(string json)
    {
        busy = false;
        ClearOutcomes();
        pleaseWaitView?.SetActive(false);
        Fail(json);
    }

    /// <summary>The ad paid out.</summary>
    public void IsRewarded()
    {
        userAdIsRewarded?.Raise();
        ClearOutcomes();
    }

    /// <summary>The ad closed without reward (or never came).</summary>
    public void IsHidden()
    {
        userAdIs_NOT_Rewarded?.Raise();
        ClearOutcomes();
    }

    void ClearOutcomes()
    {
        if (onRewardedEvent != null && (onRewardedEvent.value == isRewarded || onRewardedEvent.value == null)) onRewardedEvent.value = null;
        if (onNotRewardedEvent != null && (onNotRewardedEvent.value == isHidden || onNotRewardedEvent.value == null)) onNotRewardedEvent.value = null;
    }
}
