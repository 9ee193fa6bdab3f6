using System.Collections;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Outside;

namespace Brintu.App.Dice;

/// <summary>
/// The dice page's controller. The service decides every face and keeps the points; the page sends the
/// user's move, waits for the answer and plays the result: regular rounds of rolls and holds (a 1 or a 6
/// is a failed throw), then a bonus round unlocked by a rewarded ad. Leaving the get-started screen and
/// playing again after the game are paid for with rewarded ads too. A roll and a hold never overlap.
/// </summary>
public sealed partial class ViewsHandler_Dozeder_UI_Code : Component
{
    // ---- rules ----
    public GlobalDelegate? leftPopupButton, rightPopupButton;
    public GlobalDelegate? isRewardedEvent, notRewardedEvent;
    public GlobalDelegate? dozederFinishedPopupButtonEvent, dozederFinishedPopup_Left_Button;
    public EventVariable? onFinishDozederPopup;
    public EventVariable? onExecute, onSuccess;
    public GameEvent? ticketFinishedEvent, updateInterfaceEvent;
    public WebRequest_Brintu_Dozeder? webRequest_Brintu_Dozeder;
    public ViewsHandler_Dozeder_UI_BonusPopup? viewsHandler_Dozeder_UI_BonusPopup;
    public DozederDetails? dozederDataFetched;
    public int currentRound = -1;
    public int currentDicePointsResult;
    public int totalPointsResult;
    public bool finished;
    public int totalRounds = 3;
    public GlobalBool? isGettingStartedBool;
    public GlobalBool? instructionsUIBool;
    public GlobalBool? dozederFinishedPopupLeftButtonGlobalBool;
    public MAXMediation? maxMediation;
    public bool isGettingStartUI = true;
    public bool IsShowingInstructions = true;
    public bool isBonusRoll;
    public bool showBonusPopup;
    public string adID = "";
    public string adType = "";
    public bool playAnimationOnce = true;
    public bool rollDiceFlag, holdDiceFlag;
    // Declared for the editor and never read.
    public string adPlace = "";
    public int currentDiceValue;
    public bool IsSuccess;
    public int _throws_count;
    public float[] _dice_probablities = [];

    /// <summary>Longest real-time wait for an ad to load before the step gives up as not rewarded.</summary>
    public float adReadyWaitLimitSeconds = 10f;

    Routine? adRoutine;
    readonly Action runRewardedOutcome;
    readonly Action onRewardedGetStarted, onNotRewardedGetStarted, onGettingRewarded, endGame, showBonusRewardAd,
        finishPopupButton, resetPopupButton, onRewardedReset, onNotRewardedReset;

    public ViewsHandler_Dozeder_UI_Code()
    {
        // Made once, so storing a continuation allocates nothing and a delegate compares by identity.
        runRewardedOutcome = RunRewardedOutcome;
        onRewardedGetStarted = OnRewardedGetStartedUIButton;
        onNotRewardedGetStarted = OnNOTRewardedGetStartedUI;
        onGettingRewarded = OnGettingRewarded;
        endGame = EndGame;
        showBonusRewardAd = ShowBonusRewardAd;
        finishPopupButton = FinishPopupButtonEvent;
        resetPopupButton = ResetDozederPopupButtonEvent;
        onRewardedReset = OnRewardedResetDozeder;
        onNotRewardedReset = OnNotRewardedResetDozeder;
    }

    // ---- called by the endpoint ----

    public void SetValues(DozederDetails details)
    {
        ArgumentNullException.ThrowIfNull(details);
        dozederDataFetched = details;
        currentRound = details.current_round;
        currentDicePointsResult = details.current_round_points;
        totalPointsResult = details.total_dozeder_points;
        finished = details.finished == Status.isTrue;
        instructionsUIBool?.SetValue(details.show_instructions == Status.isTrue);
        showBonusPopup = details.show_bonus_popup == Status.isTrue;
        adID = details.adId ?? "";
        adType = details.adType ?? "";
        roundsUnusable = details.total_rounds < 1;
        if (!roundsUnusable) totalRounds = details.total_rounds;
        else Log.Warning("Dozeder: total_rounds " + details.total_rounds + " cannot be laid out; the page is locked");
        // Play again only on a game that is over with a replay left today.
        dozederFinishedPopupLeftButtonGlobalBool?.SetValue(details.try_again_dozeder == Status.isTrue && finished);
        if (maxMediation != null)
        {
            if (isRewardedEvent != null && notRewardedEvent != null) maxMediation.OnRewardedAdCloseButtonEvent(isRewardedEvent, notRewardedEvent);
            maxMediation.InitializeRewardedAds();
            maxMediation.LoadRewardedAd(adID);
        }
    }

    /// <summary>The last answer gave no usable number of rounds: the page stays locked with the service's message.</summary>
    public bool roundsUnusable;
    /// <summary>Shows the service's message (the popup texts) when the page cannot be laid out.</summary>
    public EventVariable? onLocked;

    public void Initialize()
    {
        if (roundsUnusable)
        {
            if (dozederPageCanvasGroup != null) dozederPageCanvasGroup.interactable = false;
            RollAndHoldPressable(false);
            webRequest_Brintu_Dozeder?.SetupPopup(LockedMessage());
            onLocked?.Execute();
            return;
        }
        // No answer yet (-1), round 0, or a round the service cannot mean: no game to lay out.
        if (currentRound <= 0)
        {
            if (dozederPageCanvasGroup != null) dozederPageCanvasGroup.interactable = false;
            return;
        }
        SetInstructionToggleValue(instructionsUIBool?.value ?? false);
        InitDiceSlotsUI(totalRounds, diceSlotsParent, out highlightDiceRoundsImages);
        if (dozederPageCanvasGroup != null) dozederPageCanvasGroup.interactable = true;
        if (failedThrowDicePopup != null) failedThrowDicePopup.Owner.SetActive(false);
        UpdateDozederUITexts(currentRound);
        isGettingStartedBool?.SetValue(!finished);
        SetActiveUI(true, dozederBottomCanvas);
        SetActiveUI(false, diceXFacesImage);
        playAnimationOnce = true;

        if (finished)
        {
            isGettingStartUI = false;
            playAnimationOnce = false;
            ActivateGameOverUI();
            ClearDiceSlots();
        }
        else
        {
            DeActivateGameOverUI();
            ResetDiceSlots();
        }
        bool bonusOffered = showBonusPopup && currentRound == totalRounds;
        // Every slot stays, marked by progress: the bonus round shows the rounds played before it as done.
        MarkRoundSlots(currentRound);
        if (bonusOffered) playAnimationOnce = false;

        if (isGettingStartUI)
        {
            SetActiveUIAnimation(false, mainGameplayWholeCanvas);
            SetActiveUIAnimation(true, mainGameplayGetStartPageCanvas);
        }
        else if (IsShowingInstructions)
        {
            SetActiveUIAnimation(false, mainGameplayWholeCanvas);
            SetActiveUIAnimation(true, dozederInstructionsCanvas);
        }
        else
        {
            SetActiveUIAnimation(false, dozederInstructionsCanvas);
            SetActiveUIAnimation(true, mainGameplayWholeCanvas);
            if (bonusOffered) ActivateDiceSlot(currentRound - 1);
            else StartRoutine(AnimateMainDozederUI(currentRound));
        }
    }

    // ---- page life ----

    protected override void OnEnabled()
    {
        LoadTranslations();
        SetInstructionToggleValue(instructionsUIBool?.value ?? false);
        SetActiveUI(false, mainGameplayWholeCanvas);
        SetActiveUI(false, dozederInstructionsCanvas);
        SetActiveUI(false, mainGameplayGetStartPageCanvas);
        if (dozederFinishedPopupButtonEvent != null) dozederFinishedPopupButtonEvent.value = finishPopupButton;
        if (dozederFinishedPopup_Left_Button != null) dozederFinishedPopup_Left_Button.value = resetPopupButton;
        // A page left in the middle of a move starts clean: its routines stopped with it.
        rollDiceFlag = holdDiceFlag = false;
        webRequest_Brintu_Dozeder?.Execute(false, null);
    }

    protected override void OnDisabled()
    {
        SetInstructionToggleValue(instructionsUIBool?.value ?? false);
        SetActiveUI(false, mainGameplayWholeCanvas);
        SetActiveUI(false, dozederInstructionsCanvas);
        SetActiveUI(false, mainGameplayGetStartPageCanvas);
        if (finished)
        {
            isGettingStartUI = false;
            ClearDiceSlots();
        }
        if (!finished) ResetDiceSlots();
        if (isGettingStartUI) SetActiveUI(true, mainGameplayGetStartPageCanvas);
        else if (IsShowingInstructions) SetActiveUI(true, dozederInstructionsCanvas);
        else SetActiveUI(true, mainGameplayWholeCanvas);
        // An ad step of this page must not continue on a page that is gone.
        adRoutine = null;
    }

    public void UpdateDozederUITexts(int round)
    {
        UpdateRoundContainerText(round);
        if (round <= totalRounds)
        {
            MarkRoundSlots(round);
            StartRoutine(AnimatePointsText(currentDicePointsResultText, currentDicePointsResult));
            StartRoutine(AnimatePointsText(totalPointsResultText, totalPointsResult));
        }
        if (round == totalRounds && !isGettingStartUI && !finished && showBonusPopup)
        {
            Log.Info("Dozeder: last round reached, the bonus round is offered");
            SetupBonusDice();
            viewsHandler_Dozeder_UI_BonusPopup?.ActivateUI();
            isBonusRoll = true;
        }
        if (round > totalRounds || finished) RollAndHoldPressable(false);
    }

    // ---- buttons ----

    public void RollDiceButtonEvent()
    {
        if (holdDiceFlag || rollDiceFlag) return;
        if (currentRound < totalRounds && !isBonusRoll)
        {
            Log.Info("clicked roll dice button");
            StartRoutine(RollRoutine());
        }
        // The bonus roll only once the ad has paid out: that is when its roll button became pressable.
        else if (isBonusRoll && viewsHandler_Dozeder_UI_BonusPopup?.diceXRollButton is { interactable: true })
        {
            StartRoutine(BonusRollRoutine());
            isBonusRoll = false;
        }
    }

    public void HoldDiceValueButtonEvent()
    {
        if (rollDiceFlag || holdDiceFlag) return;
        StartRoutine(HoldRoutine());
    }

    public void GetStartUIButtonEvent()
    {
        SetOutcomes(onRewardedGetStarted, onNotRewardedGetStarted);
        RunAd();
    }

    public void InstructionsUIButtonEvent()
    {
        SetActiveUIAnimation(true, dozederInstructionsCanvas);
        SetActiveUIAnimation(false, mainGameplayWholeCanvas);
    }

    public void InstructionsBackUIButtonEvent()
    {
        SetActiveUIAnimation(false, dozederInstructionsCanvas);
        SetActiveUIAnimation(true, mainGameplayWholeCanvas);
        SetActiveUIAnimation(true, mainGamelplayDiceCanvas);
        if (playAnimationOnce)
        {
            StartRoutine(AnimateMainDozederUI(currentRound));
            playAnimationOnce = false;
        }
    }

    public void DoNotShowToggle()
    {
        if (dontReadToggleUI == null || instructionsUIBool == null) return;
        bool state = dontReadToggleUI.isOn;
        if (state == instructionsUIBool.value) return;
        instructionsUIBool.SetValue(state);
        webRequest_Brintu_Dozeder?.Execute(true, DozederPostData.Instructions(state));
    }

    public void SetInstructionToggleValue(bool state)
    {
        dontReadToggleUI?.SetIsOnWithoutNotify(state);
        IsShowingInstructions = !state;
    }

    public void ShowBonusPopup() => viewsHandler_Dozeder_UI_BonusPopup?.ActivateUI();

    public void DisableUI()
    {
        if (dozederPageCanvasGroup != null) dozederPageCanvasGroup.interactable = false;
    }

    // ---- moves ----

    IEnumerator RollRoutine()
    {
        RollAndHoldPressable(false);
        rollDiceFlag = true;
        StartRoutine(DiceRotateAnimation());
        var request = Send(DozederPostData.Roll());
        if (request != null) yield return Wait.Until(() => request.IsDone);
        if (request == null || !request.Succeeded)
        {
            diceAnimator?.Stop();
            yield return RefetchAfterFailure();
            rollDiceFlag = false;
            yield break;
        }
        int face = FaceOf(dozederDataFetched);
        yield return Wait.Seconds(2f);
        if (face > 0) yield return SetValueDiceAnimation(face);
        else diceAnimator?.Stop();
        if (IsFailedThrow(face))
        {
            yield return FailedThrowRoutine();
            if (currentRound < totalRounds) StartRoutine(AnimateMainDozederUI(currentRound));
        }
        UpdateDozederUITexts(currentRound);
        yield return Wait.Seconds(1f);
        RollAndHoldPressable(true);
        rollDiceFlag = false;
    }

    IEnumerator HoldRoutine()
    {
        holdDiceFlag = true;
        RollAndHoldPressable(false);
        if (currentDicePointsResult != 0 && currentRound < totalRounds)
        {
            var request = Send(DozederPostData.Hold());
            if (request != null) yield return Wait.Until(() => request.IsDone);
            if (request == null || !request.Succeeded)
            {
                yield return RefetchAfterFailure();
                holdDiceFlag = false;
                yield break;
            }
            if (currentRound < totalRounds) StartRoutine(AnimateMainDozederUI(currentRound));
            yield return Wait.Seconds(1f);
            UpdateDozederUITexts(currentRound);
        }
        RollAndHoldPressable(true);
        holdDiceFlag = false;
    }

    /// <summary>A regular face of 1 or 6 ends the round without points.</summary>
    public static bool IsFailedThrow(int face) => face is 1 or 6;

    /// <summary>The answer's face; 0 (none) when it names none, and then no face is shown.</summary>
    static int FaceOf(DozederDetails? d) => d == null || d.dice_face_value <= 0 ? 0 : d.dice_face_value;

    DiceRequest? Send(DozederPostData data) => webRequest_Brintu_Dozeder?.Execute(true, data);

    /// <summary>
    /// A move that failed or timed out changed nothing the page knows of: the popup says so (the endpoint's
    /// failure event), the buttons come back, and the state is fetched again so page and service agree.
    /// </summary>
    IEnumerator RefetchAfterFailure()
    {
        var fetch = webRequest_Brintu_Dozeder?.Execute(false, null, quiet: true);
        if (fetch != null) yield return Wait.Until(() => fetch.IsDone);
        UpdateDozederUITexts(currentRound);
        if (currentRound < totalRounds && !finished) RollAndHoldPressable(true);
    }

    string LockedMessage() => Json.Serialize(new ServerMessage
    {
        title = dozederDataFetched?.title,
        message = dozederDataFetched?.message,
        button = dozederDataFetched?.button,
    });

    // ---- ads ----

    void SetOutcomes(Action? rewarded, Action? notRewarded)
    {
        if (isRewardedEvent != null) isRewardedEvent.value = rewarded;
        if (notRewardedEvent != null) notRewardedEvent.value = notRewarded;
    }

    void RunAd()
    {
        if (adRoutine is { IsDone: false }) return; // one ad at a time
        adRoutine = StartRoutine(AdRoutine());
    }

    IEnumerator AdRoutine()
    {
        var max = maxMediation;
        if (max == null)
        {
            Log.Warning("Dozeder: no ad component, the step is not rewarded");
            onSuccess?.Execute();
            notRewardedEvent?.Execute();
            yield break;
        }
        if (isRewardedEvent != null && notRewardedEvent != null) max.OnRewardedAdCloseButtonEvent(isRewardedEvent, notRewardedEvent);
        bool rewarded = adType == "rewarded";
        if (!rewarded && adType != "interstitial")
        {
            // No ad asked for: the step goes on at once.
            if (adType.Length > 0) Log.Info("Dozeder: ad type " + adType + " is not known, the step goes on without an ad");
            onSuccess?.Execute();
            RunRewardedOutcome();
            yield break;
        }
        if (rewarded) max.LoadRewardedAd(adID);
        else max.LoadInterstitialUnit(adID);
        onExecute?.Execute();
        {
            float giveUpAt = Time.RealNow + adReadyWaitLimitSeconds;
            while (!(rewarded ? max.IsRewardedAdReady(adID) : max.IsInterstitialUnitReady(adID)))
            {
                if (Time.RealNow >= giveUpAt)
                {
                    // An interstitial is not a price: without one the step goes on.
                    if (!rewarded)
                    {
                        onSuccess?.Execute();
                        RunRewardedOutcome();
                        yield break;
                    }
                    // No ad came: the step ends as an ad closed without reward instead of waiting for ever.
                    Log.Info("Dozeder: no ad ready, step not rewarded");
                    onSuccess?.Execute();
                    var notRewarded = notRewardedEvent?.value;
                    SetOutcomes(null, null);
                    notRewarded?.Invoke();
                    yield break;
                }
                yield return null;
            }
            if (rewarded) max.ShowRewardedAdWithId(adID, false);
            else max.ShowInterstitialUnit(adID, runRewardedOutcome);
        }
        onSuccess?.Execute();
    }

    /// <summary>The step's continuation without a reward to wait for (no ad, or after the interstitial).</summary>
    void RunRewardedOutcome()
    {
        var next = isRewardedEvent?.value;
        SetOutcomes(null, null);
        next?.Invoke();
    }

    void OnRewardedGetStartedUIButton()
    {
        Log.Info("on rewarded get started button");
        SetActiveUIAnimation(false, mainGameplayGetStartPageCanvas);
        if (IsShowingInstructions)
        {
            SetActiveUIAnimation(false, mainGameplayWholeCanvas);
            SetActiveUIAnimation(true, dozederInstructionsCanvas);
        }
        else SetActiveUIAnimation(true, mainGameplayWholeCanvas);
        isGettingStartUI = false;
        UpdateDozederUITexts(currentRound);
        if (!IsShowingInstructions && playAnimationOnce)
        {
            StartRoutine(AnimateMainDozederUI(currentRound));
            playAnimationOnce = false;
        }
    }

    void OnNOTRewardedGetStartedUI() { }

    // ---- bonus round ----

    void SetupBonusDice()
    {
        SetOutcomes(onGettingRewarded, endGame);
        if (rightPopupButton != null) rightPopupButton.value = showBonusRewardAd;
        if (leftPopupButton != null) leftPopupButton.value = endGame;
    }

    void ShowBonusRewardAd() => RunAd();

    void OnGettingRewarded()
    {
        StartRoutine(RewardedBonusRoutine());
        SetOutcomes(null, null);
    }

    IEnumerator RewardedBonusRoutine()
    {
        holdDiceButton?.Owner.SetActive(false);
        viewsHandler_Dozeder_UI_BonusPopup?.AcceptBonusEvent();
        yield return Wait.EndOfFrame;
        StartRoutine(AnimateMainDozederUI(currentRound));
        viewsHandler_Dozeder_UI_BonusPopup?.RollButtonState(true);
    }

    IEnumerator BonusRollRoutine()
    {
        rollDiceFlag = true;
        if (rollDiceButton != null) rollDiceButton.interactable = false;
        viewsHandler_Dozeder_UI_BonusPopup?.RollButtonState(false);
        StartRoutine(RotateDiceXFacesAnimation());
        var request = Send(DozederPostData.Roll());
        if (request != null) yield return Wait.Until(() => request.IsDone);
        if (request == null || !request.Succeeded)
        {
            // The bonus roll is still owed: its button comes back for another try.
            diceXFacesAnimator?.Stop();
            var fetch = webRequest_Brintu_Dozeder?.Execute(false, null, quiet: true);
            if (fetch != null) yield return Wait.Until(() => fetch.IsDone);
            isBonusRoll = true;
            viewsHandler_Dozeder_UI_BonusPopup?.RollButtonState(true);
            rollDiceFlag = false;
            yield break;
        }
        int face = FaceOf(dozederDataFetched);
        yield return Wait.Seconds(2f);
        if (face > 0) yield return SetValueDiceXFacesAnimation(face);
        else diceXFacesAnimator?.Stop();
        UpdateDozederUITexts(currentRound);
        // The offer took the round label away; the finished game shows it again, as after a declined bonus.
        DiceFades.Fade(this, true, roundRichText);
        yield return Wait.Seconds(2f);
        rollDiceFlag = false;
        ShowDozederFinishPopup();
    }

    void EndGame()
    {
        _throws_count = 0;
        RollAndHoldPressable(false);
        UpdateDozederUITexts(currentRound);
        viewsHandler_Dozeder_UI_BonusPopup?.DeclineBonusEvent();
        SetOutcomes(null, null);
        ActivateGameOverUI();
        isBonusRoll = false;
        StartRoutine(EndRoutine());
    }

    /// <summary>
    /// The end's answer carries the finished state and whether a replay is left: the round label follows it,
    /// and the end-of-game popup opens with it, so its play-again button never shows a replay the service has not offered.
    /// </summary>
    IEnumerator EndRoutine()
    {
        var request = Send(DozederPostData.End());
        if (request != null)
        {
            yield return Wait.Until(() => request.IsDone);
            if (!request.Succeeded)
            {
                dozederFinishedPopupLeftButtonGlobalBool?.SetValue(false);
                var fetch = webRequest_Brintu_Dozeder?.Execute(false, null, quiet: true);
                if (fetch != null) yield return Wait.Until(() => fetch.IsDone);
            }
        }
        UpdateRoundContainerText(currentRound);
        ShowDozederFinishPopup();
    }

    // ---- end of the game ----

    void FinishPopupButtonEvent()
    {
        updateInterfaceEvent?.Raise();
        ticketFinishedEvent?.Raise();
        ActivateGameOverUI();
    }

    void ResetDozederPopupButtonEvent()
    {
        SetOutcomes(onRewardedReset, onNotRewardedReset);
        RunAd();
    }

    void OnRewardedResetDozeder()
    {
        StartRoutine(ResetRoutine());
        SetOutcomes(null, null);
    }

    IEnumerator ResetRoutine()
    {
        var request = Send(DozederPostData.Reset());
        if (request != null) yield return Wait.Until(() => request.IsDone);
        if (request != null && !request.Succeeded)
        {
            var fetch = webRequest_Brintu_Dozeder?.Execute(false, null, quiet: true);
            if (fetch != null) yield return Wait.Until(() => fetch.IsDone);
        }
        Initialize();
    }

    void OnNotRewardedResetDozeder() => FinishPopupButtonEvent();

    void ShowDozederFinishPopup() => onFinishDozederPopup?.Execute();

    void RollAndHoldPressable(bool pressable)
    {
        if (rollDiceButton != null) rollDiceButton.interactable = pressable;
        if (holdDiceButton != null) holdDiceButton.interactable = pressable;
    }
}
