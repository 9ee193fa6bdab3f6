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
}
