using System.Collections;
using System.Globalization;
using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Outside;

/// <summary>
/// The one ad component: initialises the ad SDK, keeps one interstitial loaded, loads and shows rewarded
/// ads for the games and turns each shown rewarded ad into exactly one outcome through two delegate
/// assets: rewarded, or closed without reward.
/// </summary>
public sealed class MAXMediation : Component
{
    // The defaults are the settings built into the program; start-up applies the settings file's.
    public static string DefaultInterstitialAdUnitId => AdSettings.BuiltIn.InterstitialAdUnitId;
    public static string DefaultRewardedAdUnitId => AdSettings.BuiltIn.RewardedAdUnitId;
    public static string DefaultSdkKey => AdSettings.BuiltIn.SdkKey;

    public int interstitialRetryAttempt;
    public string InterstitialAdUnitId = DefaultInterstitialAdUnitId;
    public string RewardedAdUnitId = DefaultRewardedAdUnitId;
    public string MAX_SDK_KEY = DefaultSdkKey;
    public GlobalString? adPlace;
    public bool IsRewarded;
    public bool IsRewardedWhell;
    public GlobalDelegate? bonus_dice_rewarded_event;
    public GlobalDelegate? bonus_dice_not_rewarded_event;
    public int retryAttempt;

    /// <summary>The ad SDK this component drives.</summary>
    public AdMediationSdk sdk = AdMediationSdk.Shared;

    /// <summary>Longest real-time wait of <see cref="ShowRewardedAdWhenReady"/> before it gives the not-rewarded outcome.</summary>
    public float readyWaitLimitSeconds = 10f;

    /// <summary>App token of the revenue attribution SDK (its own key, not the ad SDK's).</summary>
    public string attributionKey = AdSettings.BuiltIn.AttributionKey;

    /// <summary>Environment the revenue attribution SDK starts in.</summary>
    public string attributionEnvironment = AdSettings.BuiltIn.AttributionEnvironment;

    /// <summary>How long a close without reward waits for a reward that the SDK delivers after it (SDK clock).</summary>
    public float rewardAfterHiddenGraceSeconds = 1f;

    public const int MaxBackOffExponent = 6;

    // Handlers made once, so unsubscribing finds the very delegates that were subscribed.
    readonly Action<AdSdkConfiguration> onSdkInitialized;
    readonly Action<string, AdInfo> onInterstitialLoaded, onInterstitialDismissed, onInterstitialRevenuePaid;
    readonly Action<string, ErrorInfo> onInterstitialFailed;
    readonly Action<string, ErrorInfo, AdInfo> onInterstitialFailedToDisplay;
    readonly Action<string, AdInfo> onRewardedLoaded, onRewardedDisplayed, onRewardedClicked, onRewardedRevenuePaid, onRewardedHidden;
    readonly Action<string, ErrorInfo> onRewardedLoadFailed;
    readonly Action<string, ErrorInfo, AdInfo> onRewardedFailedToDisplay;
    readonly Action<string, AdReward, AdInfo> onRewardedReceivedReward;

    Routine? interstitialRetry, rewardedRetry, readyWait;

    public MAXMediation()
    {
        onSdkInitialized = OnSdkInitialized;
        onInterstitialLoaded = OnInterstitialLoadedEvent;
        onInterstitialFailed = OnInterstitialFailedEvent;
        onInterstitialFailedToDisplay = InterstitialFailedToDisplayEvent;
        onInterstitialDismissed = OnInterstitialDismissedEvent;
        onInterstitialRevenuePaid = OnInterstitialRevenuePaidEvent;
        onRewardedLoaded = OnRewardedAdLoadedEvent;
        onRewardedLoadFailed = OnRewardedAdLoadFailedEvent;
        onRewardedDisplayed = OnRewardedAdDisplayedEvent;
        onRewardedFailedToDisplay = OnRewardedAdFailedToDisplayEvent;
        onRewardedClicked = OnRewardedAdClickedEvent;
        onRewardedReceivedReward = OnRewardedAdReceivedRewardEvent;
        onRewardedHidden = OnRewardedAdHiddenEvent;
        onRewardedRevenuePaid = OnRewardedAdRevenuePaidEvent;
    }

    /// <summary>Takes the keys, ad units and attribution environment of <paramref name="settings"/>; before <see cref="Init"/>.</summary>
    public void Apply(AdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        MAX_SDK_KEY = settings.SdkKey;
        InterstitialAdUnitId = settings.InterstitialAdUnitId;
        RewardedAdUnitId = settings.RewardedAdUnitId;
        attributionKey = settings.AttributionKey;
        attributionEnvironment = settings.AttributionEnvironment;
    }

    /// <summary>Delay before the next load after the n-th consecutive failure: 2^min(6, n) seconds.</summary>
    public static float BackOffSeconds(int failures) => MathF.Pow(2f, Math.Min(MaxBackOffExponent, Math.Max(0, failures)));

    // ---- initialisation ----

    public void Init()
    {
        sdk.Initialized.Unsubscribe(onSdkInitialized);
        sdk.Initialized.Subscribe(onSdkInitialized);
        sdk.SetSdkKey(MAX_SDK_KEY);
        sdk.InitializeSdk();
    }

    void OnSdkInitialized(AdSdkConfiguration configuration)
    {
        Log.Info("MAX SDK Initialized");
        InitializeInterstitialAds();
        RevenueAttributionSdk.Start(new RevenueAttributionConfig(attributionKey, attributionEnvironment));
    }

    void InitializeInterstitialAds()
    {
        var e = sdk.Interstitial;
        // Unsubscribing first keeps a second initialisation from doubling the handlers.
        e.Loaded.Unsubscribe(onInterstitialLoaded);
        e.LoadFailed.Unsubscribe(onInterstitialFailed);
        e.DisplayFailed.Unsubscribe(onInterstitialFailedToDisplay);
        e.Hidden.Unsubscribe(onInterstitialDismissed);
        e.RevenuePaid.Unsubscribe(onInterstitialRevenuePaid);
        e.Loaded.Subscribe(onInterstitialLoaded);
        e.LoadFailed.Subscribe(onInterstitialFailed);
        e.DisplayFailed.Subscribe(onInterstitialFailedToDisplay);
        e.Hidden.Subscribe(onInterstitialDismissed);
        e.RevenuePaid.Subscribe(onInterstitialRevenuePaid);
        LoadInterstitial();
    }

    public void InitializeRewardedAds()
    {
        DropPendingClose();
        ClearRewardedAdsEvents();
        var e = sdk.Rewarded;
        e.Loaded.Subscribe(onRewardedLoaded);
        e.LoadFailed.Subscribe(onRewardedLoadFailed);
        e.Displayed.Subscribe(onRewardedDisplayed);
        e.Clicked.Subscribe(onRewardedClicked);
        e.RevenuePaid.Subscribe(onRewardedRevenuePaid);
        e.Hidden.Subscribe(onRewardedHidden);
        e.DisplayFailed.Subscribe(onRewardedFailedToDisplay);
        e.ReceivedReward.Subscribe(onRewardedReceivedReward);
    }

    public void ClearRewardedAdsEvents()
    {
        Log.Info("MAX SDK ClearRewardedAdsEvents");
        adPlace?.SetValue("");
        var e = sdk.Rewarded;
        e.Loaded.Unsubscribe(onRewardedLoaded);
        e.LoadFailed.Unsubscribe(onRewardedLoadFailed);
        e.Displayed.Unsubscribe(onRewardedDisplayed);
        e.Clicked.Unsubscribe(onRewardedClicked);
        e.RevenuePaid.Unsubscribe(onRewardedRevenuePaid);
        e.Hidden.Unsubscribe(onRewardedHidden);
        e.DisplayFailed.Unsubscribe(onRewardedFailedToDisplay);
        e.ReceivedReward.Unsubscribe(onRewardedReceivedReward);
    }

    // ---- interstitial ----

    void LoadInterstitial() => sdk.LoadInterstitial(InterstitialAdUnitId);

    public void ShowAdWithID(string addID)
    {
        Log.Info("MAX SDK Showing - try to show ad with id" + InterstitialAdUnitId);
        if (string.IsNullOrEmpty(addID) || !sdk.IsInterstitialReady(InterstitialAdUnitId))
        {
            Log.Info("MAX SDK Ad not ready");
            return;
        }
        Log.Info("MAX SDK Showing");
        sdk.ShowInterstitial(InterstitialAdUnitId);
    }

    void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("MAX SDK Interstitial loaded " + adInfo);
        interstitialRetryAttempt = 0;
    }

    void OnInterstitialFailedEvent(string adUnitId, ErrorInfo errorInfo)
    {
        interstitialRetryAttempt++;
        float delay = BackOffSeconds(interstitialRetryAttempt);
        StopRoutine(interstitialRetry);
        interstitialRetry = After(delay, LoadInterstitial);
        string code = errorInfo.Code.ToString();
        Log.Info("MAX SDK Load failed: " + code + "\nRetrying in " + delay.ToString(CultureInfo.InvariantCulture) + "s...");
        Log.Info("MAX SDK Interstitial failed to load with error code: " + code);
    }

    void InterstitialFailedToDisplayEvent(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo)
    {
        Log.Info("MAX SDK Interstitial failed to display with error code: " + errorInfo.Code);
        LoadInterstitial();
        RunInterstitialClosed();
    }

    void OnInterstitialDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("MAX SDK Interstitial dismissed");
        LoadInterstitial();
        RunInterstitialClosed();
    }

    Action? interstitialClosed;

    string UnitOr(string? adUnitId) => string.IsNullOrEmpty(adUnitId) ? InterstitialAdUnitId : adUnitId;

    /// <summary>Loads the interstitial unit an answer names (the app's default unit when it names none).</summary>
    public void LoadInterstitialUnit(string? adUnitId) => sdk.LoadInterstitial(UnitOr(adUnitId));

    public bool IsInterstitialUnitReady(string? adUnitId) => sdk.IsInterstitialReady(UnitOr(adUnitId));

    /// <summary>Shows that unit; <paramref name="closed"/> runs once when it is dismissed or could not be shown.</summary>
    public void ShowInterstitialUnit(string? adUnitId, Action? closed)
    {
        interstitialClosed = closed;
        string unit = UnitOr(adUnitId);
        if (!sdk.IsInterstitialReady(unit))
        {
            RunInterstitialClosed();
            return;
        }
        sdk.ShowInterstitial(unit);
    }

    void RunInterstitialClosed()
    {
        var closed = interstitialClosed;
        interstitialClosed = null;
        closed?.Invoke();
    }

    void OnInterstitialRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("MAX SDK Interstitial revenue paid");
        TrackAdRevenue(adInfo);
    }

    void TrackAdRevenue(AdInfo adInfo)
    {
        var record = new RevenueAttributionAdRevenue(RevenueAttributionSdk.AdRevenueSourceAdMediation);
        record.SetRevenue(adInfo.Revenue, "USD");
        record.AdRevenueNetwork = adInfo.NetworkName;
        record.AdRevenueUnit = adInfo.AdUnitIdentifier;
        record.AdRevenuePlacement = adInfo.Placement;
        RevenueAttributionSdk.TrackAdRevenue(record);
    }

    // ---- rewarded ----

    /// <summary>Loads the unit, or the default rewarded unit when none is given.</summary>
    public void LoadRewardedAd(string? adUnitId)
    {
        // The reward flag is left alone: a preload while an ad is on screen must not wipe its reward.
        sdk.LoadRewardedAd(string.IsNullOrEmpty(adUnitId) ? RewardedAdUnitId : adUnitId);
    }

    /// <summary>What a caller polls before it shows: is the unit (or the default one) loaded.</summary>
    public bool IsRewardedAdReady(string? adUnitId) =>
        sdk.IsRewardedAdReady(string.IsNullOrEmpty(adUnitId) ? RewardedAdUnitId : adUnitId);

    public void ShowRewardedAdWithId(string adUnitId, bool isRewardedWhell)
    {
        StopRoutine(readyWait);
        readyWait = null;
        SettlePendingClose();
        IsRewardedWhell = isRewardedWhell;
        if (!string.IsNullOrEmpty(adUnitId) && sdk.IsRewardedAdReady(adUnitId))
        {
            Log.Info("MAX SDK ShowRewardedAd" + adUnitId);
            sdk.ShowRewardedAd(adUnitId);
        }
        else sdk.ShowRewardedAd(RewardedAdUnitId);
    }

    /// <summary>
    /// Shows the unit as soon as it (or the default unit) is ready; after <see cref="readyWaitLimitSeconds"/>
    /// of real time without an ad the caller gets the not-rewarded outcome instead.
    /// </summary>
    public void ShowRewardedAdWhenReady(string adUnitId, bool isRewardedWhell)
    {
        StopRoutine(readyWait);
        readyWait = null;
        if (!IsActiveAndEnabled)
        {
            CloseWithoutReward();
            return;
        }
        readyWait = StartRoutine(WaitUntilReady(adUnitId, isRewardedWhell));
    }

    /// <summary>True while <see cref="ShowRewardedAdWhenReady"/> waits for an ad.</summary>
    public bool IsWaitingForAd => readyWait is { IsDone: false };

    IEnumerator WaitUntilReady(string adUnitId, bool isRewardedWhell)
    {
        float giveUpAt = Time.RealNow + readyWaitLimitSeconds;
        while (!IsRewardedAdReady(adUnitId) && !sdk.IsRewardedAdReady(RewardedAdUnitId))
        {
            if (Time.RealNow >= giveUpAt)
            {
                readyWait = null;
                CloseWithoutReward();
                yield break;
            }
            yield return null;
        }
        readyWait = null;
        ShowRewardedAdWithId(adUnitId, isRewardedWhell);
    }

    public void OnRewardedAdCloseButtonEvent(GlobalDelegate OnRewarded, GlobalDelegate OnCloseOrHide)
    {
        DropPendingClose();
        bonus_dice_rewarded_event = OnRewarded;
        bonus_dice_not_rewarded_event = OnCloseOrHide;
    }

    void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo) => retryAttempt = 0;

    void OnRewardedAdLoadFailedEvent(string adUnitId, ErrorInfo errorInfo)
    {
        // The reward flag is kept: a failed preload says nothing about the ad on screen.
        retryAttempt++;
        StopRoutine(rewardedRetry);
        rewardedRetry = After(BackOffSeconds(retryAttempt), () => LoadRewardedAd(null));
    }

    void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        SettlePendingClose();
        Log.Info("MAX SDK OnRewardedAdDisplayedEvent " + adInfo);
        IsRewarded = false;
    }

    void OnRewardedAdFailedToDisplayEvent(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo)
    {
        // The caller is waiting for an outcome: a failed display is a close without reward.
        IsRewarded = false;
        AdClosed();
        LoadRewardedAd(adUnitId);
    }

    void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) { }

    void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        Log.Info("MAX SDK OnRewardedAdReceivedRewardEvent " + adInfo);
        IsRewarded = true;
        // A reward that comes just after the close belongs to the ad that closed.
        if (IsClosePending) DecidePendingClose(rewarded: true);
        else Deliver(bonus_dice_rewarded_event);
    }

    void OnRewardedAdHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        SettlePendingClose();
        // The SDK may deliver the reward just after the close: give it a moment before deciding.
        if (!IsRewarded && rewardAfterHiddenGraceSeconds > 0f && IsActiveAndEnabled)
        {
            pendingRewarded = bonus_dice_rewarded_event?.value;
            pendingNotRewarded = bonus_dice_not_rewarded_event?.value;
            pendingPlace = adPlace?.value ?? "";
            pendingClose = StartRoutine(CloseAfterGrace(Time.RealNow + rewardAfterHiddenGraceSeconds));
        }
        else AdClosed();
        LoadRewardedAd(adUnitId);
    }

    Routine? pendingClose;
    Action? pendingRewarded, pendingNotRewarded;
    string pendingPlace = "";

    /// <summary>True while a closed ad waits for a late reward before its outcome is decided.</summary>
    public bool IsClosePending => pendingClose is { IsDone: false };

    IEnumerator CloseAfterGrace(float decideAt)
    {
        // Real time is the SDK's clock: a frozen game does not hold the decision.
        while (Time.RealNow < decideAt) yield return null;
        DecidePendingClose(rewarded: false);
    }

    /// <summary>A close still waiting for its reward is decided now (not rewarded), before another ad shows.</summary>
    void SettlePendingClose()
    {
        if (IsClosePending) DecidePendingClose(rewarded: false);
    }

    /// <summary>
    /// A caller begins a new ad flow while a closed ad still waits for its reward: the caller has moved on,
    /// and running the old outcome now would empty (or run) the new flow's continuations.
    /// </summary>
    void DropPendingClose()
    {
        if (!IsClosePending) return;
        StopRoutine(pendingClose);
        pendingClose = null;
        pendingRewarded = pendingNotRewarded = null;
        Log.Info("MAX SDK outcome of a closed ad dropped: a new ad flow has begun");
    }

    void DecidePendingClose(bool rewarded)
    {
        StopRoutine(pendingClose);
        pendingClose = null;
        var r = pendingRewarded;
        var n = pendingNotRewarded;
        pendingRewarded = pendingNotRewarded = null;
        // A caller that installed new continuations meanwhile has moved on to another ad: this one's
        // outcome would run the new flow's, so it is dropped.
        bool movedOn = !ReferenceEquals(bonus_dice_rewarded_event?.value, r) || !ReferenceEquals(bonus_dice_not_rewarded_event?.value, n);
        if (movedOn) Log.Info("MAX SDK outcome of a closed ad dropped: a new ad flow has begun");
        else
        {
            if (!rewarded && pendingPlace == "rewarded_bonus_dice_roll") Log.Info("MAX SDK AdClosed");
            Deliver(rewarded ? bonus_dice_rewarded_event : bonus_dice_not_rewarded_event);
        }
        if (adPlace != null && adPlace.value == pendingPlace) adPlace.SetValue("");
    }

    void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) { }

    void AdClosed()
    {
        if (!IsRewarded)
        {
            if (adPlace?.value == "rewarded_bonus_dice_roll") Log.Info("MAX SDK AdClosed");
            Deliver(bonus_dice_not_rewarded_event);
        }
        adPlace?.SetValue("");
    }

    void CloseWithoutReward()
    {
        Deliver(bonus_dice_not_rewarded_event);
        adPlace?.SetValue("");
    }

    /// <summary>
    /// Runs one outcome, then empties both continuations so a later ad cannot run this caller's again;
    /// a continuation the callback itself installed is kept.
    /// </summary>
    void Deliver(GlobalDelegate? outcome)
    {
        var rewardedBefore = bonus_dice_rewarded_event?.value;
        var notRewardedBefore = bonus_dice_not_rewarded_event?.value;
        if (outcome?.value != null)
        {
            outcome.active = true;
            outcome.Execute();
        }
        if (bonus_dice_rewarded_event != null && ReferenceEquals(bonus_dice_rewarded_event.value, rewardedBefore))
            bonus_dice_rewarded_event.value = null;
        if (bonus_dice_not_rewarded_event != null && ReferenceEquals(bonus_dice_not_rewarded_event.value, notRewardedBefore))
            bonus_dice_not_rewarded_event.value = null;
    }

    // ---- timers ----

    Routine? After(float realSeconds, Action then)
    {
        if (!IsActiveAndEnabled) return null;
        return StartRoutine(AfterRoutine(realSeconds, then));
    }

    static IEnumerator AfterRoutine(float realSeconds, Action then)
    {
        yield return Wait.RealSeconds(realSeconds);
        then();
    }
}
