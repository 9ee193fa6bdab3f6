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
    readonly Action onRewardedGetStarted, onNotRewardedGetStarted, onGettingRewarded, endGame, showBonusRewardAd,
        finishPopupButton, resetPopupButton, onRewardedReset, onNotRewardedReset;
    readonly Func<bool> answered;

    public ViewsHandler_Dozeder_UI_Code()
    {
        // Made once, so storing a continuation allocates nothing and a delegate compares by identity.
        onRewardedGetStarted = OnRewardedGetStartedUIButton;
        onNotRewardedGetStarted = OnNOTRewardedGetStartedUI;
        onGettingRewarded = OnGettingRewarded;
        endGame = EndGame;
        showBonusRewardAd = ShowBonusRewardAd;
        finishPopupButton = FinishPopupButtonEvent;
        resetPopupButton = ResetDozederPopupButtonEvent;
        onRewardedReset = OnRewardedResetDozeder;
        onNotRewardedReset = OnNotRewardedResetDozeder;
        answered = () => webRequest_Brintu_Dozeder == null || !webRequest_Brintu_Dozeder.isProcessing;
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
        if (details.total_rounds >= 1) totalRounds = details.total_rounds;
        else Log.Warning("Dozeder: total_rounds " + details.total_rounds + " cannot be laid out, keeping " + totalRounds);
        dozederFinishedPopupLeftButtonGlobalBool?.SetValue(details.try_again_dozeder == Status.isTrue);
        if (maxMediation != null)
        {
            if (isRewardedEvent != null && notRewardedEvent != null) maxMediation.OnRewardedAdCloseButtonEvent(isRewardedEvent, notRewardedEvent);
            maxMediation.InitializeRewardedAds();
            maxMediation.LoadRewardedAd(adID);
        }
    }

    public void Initialize()
    {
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
        if (bonusOffered)
        {
            playAnimationOnce = false;
            ClearDiceSlots();
            ActivateDiceSlot(currentRound - 1);
        }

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
        if (showBonusPopup && currentRound == totalRounds)
        {
            ClearDiceSlots();
            ActivateDiceSlot(currentRound - 1);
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
        webRequest_Brintu_Dozeder?.Execute(true, DozederPostData.Roll());
        yield return Wait.Until(answered);
        int face = FaceOf(dozederDataFetched);
        yield return Wait.Seconds(2f);
        yield return SetValueDiceAnimation(face);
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
            webRequest_Brintu_Dozeder?.Execute(true, DozederPostData.Hold());
            yield return Wait.Until(answered);
            if (currentRound < totalRounds) StartRoutine(AnimateMainDozederUI(currentRound));
            yield return Wait.Seconds(1f);
            UpdateDozederUITexts(currentRound);
        }
        RollAndHoldPressable(true);
        holdDiceFlag = false;
    }

    /// <summary>A regular face of 1 or 6 ends the round without points.</summary>
    public static bool IsFailedThrow(int face) => face is 1 or 6;

    static int FaceOf(DozederDetails? d) => d == null || d.dice_face_value <= 0 ? 2 : d.dice_face_value;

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
        max.LoadRewardedAd(adID);
        onExecute?.Execute();
        if (adType == "rewarded" || adType == "interstitial")
        {
            bool rewarded = adType == "rewarded";
            float giveUpAt = Time.RealNow + adReadyWaitLimitSeconds;
            while (!(rewarded ? max.IsRewardedAdReady(adID) : max.sdk.IsInterstitialReady(max.InterstitialAdUnitId)))
            {
                if (Time.RealNow >= giveUpAt)
                {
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
            else max.ShowAdWithID(adID);
        }
        onSuccess?.Execute();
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
        webRequest_Brintu_Dozeder?.Execute(true, DozederPostData.Roll());
        yield return Wait.Until(answered);
        int face = FaceOf(dozederDataFetched);
        yield return Wait.Seconds(2f);
        yield return SetValueDiceXFacesAnimation(face);
        UpdateDozederUITexts(currentRound);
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
        webRequest_Brintu_Dozeder?.Execute(true, DozederPostData.End());
        SetOutcomes(null, null);
        ShowDozederFinishPopup();
        ActivateGameOverUI();
        isBonusRoll = false;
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
        webRequest_Brintu_Dozeder?.Execute(true, DozederPostData.Reset());
        yield return Wait.Until(answered);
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
