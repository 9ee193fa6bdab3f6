using Brintu.Engine;

namespace Brintu.App.Dice;

/// <summary>
/// Shows and hides the bonus-round offer on the dice page and switches between the regular dice and the
/// bonus dice. Every element fades over 0.4 seconds; the fades of one operation start together.
/// </summary>
public sealed class ViewsHandler_Dozeder_UI_BonusPopup : Component
{
    public GroupSettings? popupCanvasGroup;
    public GroupSettings? diceBottomCanvasGroup;
    public Button? diceXRollButton;
    public Graphic? diceButtonImage;
    public Graphic? diceXFacesImage;
    public Graphic? roundCountRichText;
    /// <summary>The regular dice: it makes room for the bonus dice, which stands where it stood.</summary>
    public Graphic? regularDiceImage;

    public void ActivateUI()
    {
        Log.Info("ActivateUI");
        DiceFades.Fade(this, false, roundCountRichText);
        DiceFades.Fade(this, false, diceButtonImage);
        DiceFades.Fade(this, false, diceXFacesImage);
        DiceFades.Fade(this, false, diceBottomCanvasGroup);
        DiceFades.Fade(this, true, popupCanvasGroup);
    }

    public void AcceptBonusEvent()
    {
        DiceFades.Fade(this, false, popupCanvasGroup);
        DiceFades.Fade(this, false, diceButtonImage);
        DiceFades.Fade(this, false, regularDiceImage);
        DiceFades.Fade(this, true, diceBottomCanvasGroup);
        DiceFades.Fade(this, true, diceXFacesImage);
    }

    public void DeclineBonusEvent()
    {
        DiceFades.Fade(this, false, popupCanvasGroup);
        DiceFades.Fade(this, false, diceXFacesImage);
        DiceFades.Fade(this, true, roundCountRichText);
        DiceFades.Fade(this, true, diceButtonImage);
        DiceFades.Fade(this, true, regularDiceImage);
        DiceFades.Fade(this, true, diceBottomCanvasGroup);
    }

    public void RollButtonState(bool isActive)
    {
        if (diceXRollButton != null) diceXRollButton.interactable = isActive;
    }
}
