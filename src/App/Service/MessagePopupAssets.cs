using Brintu.App.State;

namespace Brintu.App.Service;

/// <summary>The generic message popup's texts and action (never saved).</summary>
public sealed class MessagePopupAssets : AssetGroup
{
    public readonly GlobalString popupHeader = new() { name = "popupHeader" };
    public readonly GlobalString popupBody = new() { name = "popupBody" };
    public readonly GlobalString popupButtonLabel = new() { name = "popupButtonLabel" };
    public readonly GlobalString popupType = new() { name = "popupType" };
    public readonly GlobalString popupUrl = new() { name = "popupUrl" };
    public readonly GlobalString popupCloseButtonLabel = new() { name = "popupCloseButtonLabel" };
    public readonly GlobalBool laterButton = new() { name = "laterButton" };
    public readonly GameEvent popupActionEvent = new() { name = "popupActionEvent" };
    /// <summary>Whether the message popup offers "Open the mail" (the e-mail gate and its "Send again" answer).</summary>
    public readonly GlobalBool popupOffersMail = new() { name = "popupOffersMail" };
    /// <summary>The folder the embedded service writes its mails into; empty against another service.</summary>
    public string MailOutboxDir = "";
    /// <summary>What the message popup's main button runs when it asks for a confirmation (used once).</summary>
    public Action? PopupConfirm;
}
