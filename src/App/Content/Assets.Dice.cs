using Brintu.App.State;
namespace Brintu.App.Content;

/// <summary>The dice game's shared variables and continuations.</summary>
public sealed partial class Assets
{
    // Run by the bonus offer's decline and accept buttons.
    public readonly GlobalDelegate leftPopupButton = new() { name = "leftPopupButton", active = true };
    public readonly GlobalDelegate rightPopupButton = new() { name = "rightPopupButton", active = true };
    // Run by the end-of-game popup's main button and its play-again button.
    public readonly GlobalDelegate dozederFinishedPopupButtonEvent = new() { name = "dozederFinishedPopupButtonEvent", active = true };
    public readonly GlobalDelegate dozederFinishedPopup_Left_Button = new() { name = "dozederFinishedPopup_Left_Button", active = true };

    public readonly GlobalBool isGettingStartedBool = new() { name = "isGettingStartedBool" };
    /// <summary>The don't-show-instructions choice; the service stores it too, this keeps it across a restart.</summary>
    public readonly GlobalBool instructionsUIBool = new() { name = "instructionsUIBool", storeKey = "instructionsUIBool" };
    public readonly GlobalBool dozederFinishedPopupLeftButtonGlobalBool = new() { name = "dozederFinishedPopupLeftButtonGlobalBool" };

    // Texts of the bonus offer and the end-of-game popup, from the dice answer.
    public readonly GlobalString bonusAcceptButtonLabel = new() { name = "bonusAcceptButtonLabel" };
    public readonly GlobalString bonusDeclineButtonLabel = new() { name = "bonusDeclineButtonLabel" };
    public readonly GlobalString bonusPopupBodyGlobalString = new() { name = "bonusPopupBodyGlobalString" };
    public readonly GlobalString finalpopupBody = new() { name = "finalpopupBody" };
    public readonly GlobalString dozederRankingMessage = new() { name = "dozederRankingMessage" };
}
