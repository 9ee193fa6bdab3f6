using Brintu.App.State;

namespace Brintu.App.Dice;

/// <summary>
/// The dice game's share of the data assets: the popup buttons' delegates, the page's flags and the texts
/// of the dice answer. The page is wired with <see cref="WireTo(ViewsHandler_Dozeder_UI_Code)"/> and
/// <see cref="WireTo(WebRequest_Brintu_Dozeder)"/> instead of field by field.
/// </summary>
public sealed class DiceAssets : AssetGroup
{
    // The bonus offer's and the end popup's buttons: the game sets what they run.
    public readonly GlobalDelegate leftPopupButton = new() { name = "leftPopupButton", active = true };
    public readonly GlobalDelegate rightPopupButton = new() { name = "rightPopupButton", active = true };
    public readonly GlobalDelegate dozederFinishedPopupButtonEvent = new() { name = "dozederFinishedPopupButtonEvent", active = true };
    public readonly GlobalDelegate dozederFinishedPopup_Left_Button = new() { name = "dozederFinishedPopup_Left_Button", active = true };

    public readonly GlobalBool isGettingStartedBool = new() { name = "isGettingStartedBool" };
    public readonly GlobalBool instructionsUIBool = new() { name = "instructionsUIBool", storeKey = "instructionsUIBool" };
    public readonly GlobalBool dozederFinishedPopupLeftButtonGlobalBool = new() { name = "dozederFinishedPopupLeftButtonGlobalBool" };

    // Texts of the dice answer.
    public readonly GlobalString bonusAcceptButtonLabel = new() { name = "bonusAcceptButtonLabel" };
    public readonly GlobalString bonusDeclineButtonLabel = new() { name = "bonusDeclineButtonLabel" };
    public readonly GlobalString bonusPopupBodyGlobalString = new() { name = "bonusPopupBodyGlobalString" };
    public readonly GlobalString finalpopupBody = new() { name = "finalpopupBody" };
    public readonly GlobalString dozederRankingMessage = new() { name = "dozederRankingMessage" };

    /// <summary>The game's delegates and flags.</summary>
    public void WireTo(ViewsHandler_Dozeder_UI_Code c)
    {
        ArgumentNullException.ThrowIfNull(c);
        c.leftPopupButton = leftPopupButton;
        c.rightPopupButton = rightPopupButton;
        c.dozederFinishedPopupButtonEvent = dozederFinishedPopupButtonEvent;
        c.dozederFinishedPopup_Left_Button = dozederFinishedPopup_Left_Button;
        c.isGettingStartedBool = isGettingStartedBool;
        c.instructionsUIBool = instructionsUIBool;
        c.dozederFinishedPopupLeftButtonGlobalBool = dozederFinishedPopupLeftButtonGlobalBool;
    }

    /// <summary>The texts the dice answer writes.</summary>
    public void WireTo(WebRequest_Brintu_Dozeder e)
    {
        ArgumentNullException.ThrowIfNull(e);
        e.bonusAcceptButtonLabel = bonusAcceptButtonLabel;
        e.bonusDeclineButtonLabel = bonusDeclineButtonLabel;
        e.bonusPopupBodyGlobalString = bonusPopupBodyGlobalString;
        e.finalpopupBody = finalpopupBody;
        e.dozederRankingMessage = dozederRankingMessage;
    }
}
