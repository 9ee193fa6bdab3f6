using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.Outside;

namespace Brintu.App.Content;

/// <summary>
/// The app's one set of data assets: every shared variable, game event, delegate, the navigator and the
/// base URL. Each feature adds its own variables in a partial file of its own (Assets.Tickets.cs, ...);
/// the shared ones below are what several features read and write.
/// </summary>
public sealed partial class Assets
{
    // Service and navigation.
    public readonly WebRequest webRequest = new() { name = "WebRequestsUrl" };
    public readonly ViewsHandler viewsHandler = new() { name = "ViewsHandler" };
    public readonly GameGlobals gameGlobals = new() { name = "GameGlobals" };

    // The generic message popup's texts and action (never saved).
    public readonly GlobalString popupHeader = new() { name = "popupHeader" };
    public readonly GlobalString popupBody = new() { name = "popupBody" };
    public readonly GlobalString popupButtonLabel = new() { name = "popupButtonLabel" };
    public readonly GlobalString popupType = new() { name = "popupType" };
    public readonly GlobalString popupUrl = new() { name = "popupUrl" };
    public readonly GlobalString popupCloseButtonLabel = new() { name = "popupCloseButtonLabel" };
    public readonly GlobalBool laterButton = new() { name = "laterButton" };
    public readonly GameEvent popupActionEvent = new() { name = "popupActionEvent" };

    // Ads: the place tag and the two outcome continuations of a rewarded ad.
    public readonly GlobalString adPlace = new() { name = "adPlace" };
    public readonly GlobalDelegate onRewardedEvent = new() { name = "onRewardedEvent", active = true };
    public readonly GlobalDelegate onNotRewardedEvent = new() { name = "onNotRewardedEvent", active = true };

    // Cross-page notifications.
    public readonly GameEvent logoutEvent = new() { name = "logoutEvent" };
    public readonly GameEvent updateInterfaceEvent = new() { name = "updateInterfaceEvent" };
    public readonly GameEvent scratchTicketFinished = new() { name = "scratchTicketFinished" };
    public readonly GameEvent scratchTicketNew = new() { name = "scratchTicketNew" };

    /// <summary>The one ad component of the scene, set at start-up.</summary>
    public MAXMediation? adsMediation;

    // Wired at start-up by the content to the generic message popup and the waiting overlay, so any
    // endpoint's onFail / onExecute / onSuccess can be pointed at them.
    public readonly EventSlot openMessagePopup = new();
    public readonly EventSlot showWaiting = new();
    public readonly EventSlot hideWaiting = new();

    /// <summary>Every data asset of every partial part and of every group held here.</summary>
    public IEnumerable<DataAsset> AllAssets() => AssetGroup.AssetsOf(this);

    /// <summary>Loads every variable that has a store key; must run before the first reader.</summary>
    public void LoadPersisted()
    {
        foreach (var d in AllAssets())
            if (d is IPersistedVariable p && !string.IsNullOrEmpty(p.StoreKey)) p.LoadFromStore();
    }
}
