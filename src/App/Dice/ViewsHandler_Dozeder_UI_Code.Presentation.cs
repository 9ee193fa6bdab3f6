using System.Collections;
using System.Text.RegularExpressions;
using Brintu.Engine;
using Brintu.App.Screens;
using Brintu.App.Localisation;

namespace Brintu.App.Dice;

/// <summary>
/// The dice page's choreography: 0.4-second fades, the round intro that counts the points and names the
/// round, the dice animations chosen by the face, the failed-throw popup, the row of round slots and the
/// game-over layout.
/// </summary>
public sealed partial class ViewsHandler_Dozeder_UI_Code
{
    public GroupSettings? mainGameplayGetStartPageCanvas;
    public GroupSettings? mainGameplayUpperCanvas;
    public GroupSettings? mainGamelplayDiceCanvas;
    public GroupSettings? dozederInstructionsCanvas;
    public GroupSettings? dozederBottomCanvas;
    public GroupSettings? mainGameplayWholeCanvas;
    public Toggle? dontReadToggleUI;
    public Label? currentDicePointsResultText, totalPointsResultText;
    public Button? rollDiceButton, holdDiceButton;
    public DiceAnimator? diceAnimator, diceXFacesAnimator;
    public Image?[] highlightDiceRoundsImages = [];
    public Graphic? diceMainImage, diceXFacesImage;
    public SceneObject? diceSlotsParent;
    public GroupSettings? dozederPageCanvasGroup;
    public GroupSettings? dozederBottomButtons_main_canvasGroup;
    public Label? roundCountText;
    public Label? dozederFinishedText;
    public Label? roundRichText;
    /// <summary>The page's round label's holder: hidden while the round intro names the round in its place, so the round is named once.</summary>
    public GroupSettings? roundTitleGroup;
    public PopupAnimation? failedThrowDicePopup;
    /// <summary>The regular dice's roll button image, shown again when a new game starts.</summary>
    public Graphic? diceButtonImage;

    string _roundCountTranslation = "", _bonusRoundTranslation = "", _dozederFinishPopupTranslation_game_over = "";
    string _dozederFinishPopupTranslation_head = "", _dozederFinishPopupTranslation_body = "", _dozederFinishPopupTranslation_button_label = "";

    public const float PointsCountSeconds = 0.5f;
    static readonly Regex SpacesAndDigits = new(@"\s*\d*\s*", RegexOptions.CultureInvariant);
    static readonly string[] Numbers = MakeNumbers(2048);

    static string[] MakeNumbers(int n)
    {
        var s = new string[n + 1];
        for (int i = 0; i <= n; i++) s[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s;
    }

    /// <summary>A decimal text from a table, so counting a label builds no strings.</summary>
    public static string NumberText(int v) =>
        v >= 0 && v < Numbers.Length ? Numbers[v] : v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    void LoadTranslations()
    {
        _roundCountTranslation = Translation("dozeder_round", "Round 1");
        _bonusRoundTranslation = Translation("dozeder_bonus_round", "Bonus round");
        _dozederFinishPopupTranslation_game_over = Translation("dozeder_round_game_over", "Game over");
        _dozederFinishPopupTranslation_head = Translation("dozeder_final_popup_headline", "Well played!");
        _dozederFinishPopupTranslation_body = Translation("dozeder_final_popup_text", "");
        _dozederFinishPopupTranslation_button_label = Translation("dozeder_final_popup_button_label", "OK");
    }

    /// <summary>The table's text, or the English default while no table has the key.</summary>
    static string Translation(string key, string english)
    {
        var m = Brintu_LocalizationSystemManager.instance;
        if (m == null) return english;
        var v = m.GetLocaleStringValue(key);
        return v == Brintu_LocalizationSystemManager.NotFound ? english : v;
    }

    /// <summary>The text with every digit taken out ("Round 1" gives "Round ").</summary>
    public static string WithoutDigits(string text)
    {
        int digits = 0;
        foreach (char c in text) if (char.IsAsciiDigit(c)) digits++;
        if (digits == 0) return text;
        return string.Create(text.Length - digits, text, static (span, src) =>
        {
            int j = 0;
            foreach (char c in src) if (!char.IsAsciiDigit(c)) span[j++] = c;
        });
    }

    /// <summary>The round label of a finished game: the translation with all digits and white space removed.</summary>
    public static string WithoutDigitsAndSpaces(string text) => SpacesAndDigits.Replace(text, "");

    // ---- show and hide ----

    public static void SetActiveUI(bool isActive, GroupSettings? group) => DiceFades.SetActiveUI(isActive, group);
    public static void SetActiveUI(bool isActive, Graphic? graphic) => DiceFades.SetActiveUI(isActive, graphic);

    /// <summary>Starts the fade at once; the returned routine body waits for its end.</summary>
    public IEnumerator SetActiveUIAnimation(bool isActive, GroupSettings? group) => DiceFades.WaitFor(DiceFades.Fade(this, isActive, group));
    public IEnumerator SetActiveUIAnimation(bool isActive, Graphic? graphic) => DiceFades.WaitFor(DiceFades.Fade(this, isActive, graphic));

    public void UpdateRoundContainerText(int round)
    {
        if (roundRichText == null) return;
        if (finished) roundRichText.text = WithoutDigitsAndSpaces(_roundCountTranslation);
        else if (round <= totalRounds) roundRichText.text = WithoutDigits(_roundCountTranslation) + NumberText(round);
    }

    /// <summary>The round intro: names the round, counts the points up and clears the slots of the rounds played.</summary>
    public IEnumerator AnimateMainDozederUI(int round)
    {
        if (roundCountText != null)
        {
            if (round == totalRounds && !finished) roundCountText.text = _bonusRoundTranslation;
            else if (round <= totalRounds - 1) roundCountText.text = WithoutDigits(_roundCountTranslation) + NumberText(round);
            else if (finished) roundCountText.text = _dozederFinishPopupTranslation_game_over;
        }
        if (round > totalRounds) yield break;
        // The slots show at once which rounds are played; they keep their numbers.
        MarkRoundSlots(round);
        // Both labels count together: one after the other, a hold would show 0 and 0 for a moment.
        var roundCount = StartRoutine(AnimatePointsText(currentDicePointsResultText, currentDicePointsResult));
        var totalCount = StartRoutine(AnimatePointsText(totalPointsResultText, totalPointsResult));
        while (!roundCount.IsDone || !totalCount.IsDone) yield return null;
        if (roundCountText != null)
        {
            roundCountText.Owner.SetActive(true);
            DiceFades.Fade(this, false, roundTitleGroup);
            yield return Wait.Seconds(1f);
            yield return DiceFades.WaitFor(DiceFades.FadeAlpha(this, roundCountText, 1f, 0.6f));
            yield return Wait.Seconds(2f);
            yield return DiceFades.WaitFor(DiceFades.FadeAlpha(this, roundCountText, 0f, 0.6f));
            roundCountText.Owner.SetActive(false);
            DiceFades.Fade(this, true, roundTitleGroup);
        }
        yield return Wait.Seconds(1f);
    }

    /// <summary>Rounds before <paramref name="round"/> are done, <paramref name="round"/> is current, the rest to come; all done once the game is over.</summary>
    public void MarkRoundSlots(int round)
    {
        for (int i = 0; i < highlightDiceRoundsImages.Length; i++)
        {
            var slot = highlightDiceRoundsImages[i]?.GetComponent<DiceRoundSlot>();
            slot?.Show(finished || i < round - 1 ? SlotProgress.Done : i == round - 1 ? SlotProgress.Current : SlotProgress.ToCome);
        }
    }

    /// <summary>Counts a label from the number it shows to <paramref name="points"/> over half a second.</summary>
    public IEnumerator AnimatePointsText(Label? label, int points)
    {
        if (label == null) yield break;
        if (!int.TryParse(label.text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int from))
        {
            // A label that shows no number cannot be counted: it takes the value at once.
            label.text = NumberText(points);
            yield break;
        }
        if (from == points) yield break;
        var count = Tween.Float(this, label, TweenProperty.Value, from, points, PointsCountSeconds,
            v => label.text = NumberText((int)MathF.Round(v)));
        while (!count.IsDone) yield return null;
        label.text = NumberText(points);
    }

    // ---- dice ----

    public IEnumerator DiceRotateAnimation()
    {
        yield return Wait.EndOfFrame;
        diceAnimator?.Play(DiceAnimator.RotateState);
    }

    public IEnumerator SetValueDiceAnimation(int face)
    {
        diceAnimator?.Play(DiceAnimator.RollStateOf(face));
        yield return Wait.Seconds(1f);
    }

    public IEnumerator RotateDiceXFacesAnimation()
    {
        yield return Wait.EndOfFrame;
        diceXFacesAnimator?.Play(DiceAnimator.RotateState);
    }

    public IEnumerator SetValueDiceXFacesAnimation(int face)
    {
        diceXFacesAnimator?.Play(DiceAnimator.RollStateOf(face));
        yield return Wait.Seconds(1f);
    }

    IEnumerator FailedThrowRoutine()
    {
        failedThrowDicePopup?.ShowPopup();
        yield return Wait.Seconds(2f);
        failedThrowDicePopup?.HidePopup();
        yield return Wait.Seconds(1f);
    }

    // ---- round slots ----

    /// <summary>
    /// Slots of the regular rounds come from the first children of <paramref name="parent"/>, the bonus
    /// round's from its last child, whatever the count; the slot image is each child's first child's image.
    /// </summary>
    public static void InitDiceSlotsUI(int rounds, SceneObject? parent, out Image?[] slots)
    {
        slots = new Image?[Math.Max(0, rounds)];
        if (parent == null || rounds < 1) return;
        var kids = parent.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].SetActive(false);
        if (kids.Count == 0) return;
        for (int i = 0; i < rounds; i++)
        {
            int child = i == rounds - 1 ? kids.Count - 1 : i;
            // More rounds than slot objects: the extra regular rounds get no slot.
            if (i < rounds - 1 && child >= kids.Count - 1) continue;
            var holder = kids[child];
            slots[i] = holder.Children.Count > 0 ? holder.Children[0].GetComponent<Image>() : null;
            holder.SetActive(true);
        }
    }

    public void ResetDiceSlots()
    {
        foreach (var s in highlightDiceRoundsImages) SetActiveUI(true, s);
        HideRoundIntro();
    }

    public void ClearDiceSlots()
    {
        foreach (var s in highlightDiceRoundsImages) SetActiveUI(false, s);
        HideRoundIntro();
    }

    /// <summary>The intro gone at once, the page's round label back in its place.</summary>
    void HideRoundIntro()
    {
        SetActiveUI(false, roundCountText);
        SetActiveUI(true, roundTitleGroup);
    }

    public void ActivateDiceSlot(int index)
    {
        if (index >= 0 && index < highlightDiceRoundsImages.Length) SetActiveUI(true, highlightDiceRoundsImages[index]);
    }

    Image? LastSlot => highlightDiceRoundsImages.Length > 0 ? highlightDiceRoundsImages[^1] : null;

    // ---- game over ----

    public void ActivateGameOverUI()
    {
        DiceFades.Fade(this, false, roundCountText);
        DiceFades.Fade(this, false, diceXFacesImage);
        DiceFades.Fade(this, false, diceMainImage);
        DiceFades.Fade(this, false, dozederBottomButtons_main_canvasGroup);
        DiceFades.Fade(this, false, dozederBottomCanvas);
        DiceFades.Fade(this, false, LastSlot);
        DiceFades.Fade(this, false, mainGameplayGetStartPageCanvas);
        DiceFades.Fade(this, true, mainGameplayWholeCanvas);
        DiceFades.Fade(this, true, dozederFinishedText);
        ClearDiceSlots();
    }

    public void DeActivateGameOverUI()
    {
        DiceFades.Fade(this, true, diceMainImage);
        DiceFades.Fade(this, true, dozederBottomButtons_main_canvasGroup);
        DiceFades.Fade(this, true, LastSlot);
        DiceFades.Fade(this, false, dozederFinishedText);
        // A new game after an accepted bonus round: the regular roll button and the round label come back.
        SetActiveUI(true, diceButtonImage);
        if (!(showBonusPopup && currentRound == totalRounds)) DiceFades.Fade(this, true, roundRichText);
        RollAndHoldPressable(true);
        holdDiceButton?.Owner.SetActive(true);
    }
}
