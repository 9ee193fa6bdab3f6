using System.Reflection;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.Tickets;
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

    // The signed-in user (token, e-mail, language and market survive a restart).
    public readonly GlobalString token = new() { name = "token", storeKey = "token" };
    public readonly GlobalString userEmailGlobalString = new() { name = "userEmail", storeKey = "userEmail" };
    public readonly GlobalString appLanguage = new() { name = "appLanguage", storeKey = "appLanguage" };
    public readonly GlobalString marketID = new() { name = "marketID", storeKey = "marketID" };
    public readonly GlobalString userName = new() { name = "userName" };
    public readonly GlobalString userUId = new() { name = "userUId" };
    public readonly GlobalString profilePicture = new() { name = "profilePicture" };
    public readonly GlobalString startPage = new() { name = "startPage" };

    // The generic message popup's texts and action (never saved).
    public readonly GlobalString popupHeader = new() { name = "popupHeader" };
    public readonly GlobalString popupBody = new() { name = "popupBody" };
    public readonly GlobalString popupButtonLabel = new() { name = "popupButtonLabel" };
    public readonly GlobalString popupType = new() { name = "popupType" };
    public readonly GlobalString popupUrl = new() { name = "popupUrl" };
    public readonly GlobalString popupCloseButtonLabel = new() { name = "popupCloseButtonLabel" };
    public readonly GlobalBool laterButton = new() { name = "laterButton" };
    public readonly GameEvent popupActionEvent = new() { name = "popupActionEvent" };

    // Tickets shared by the home refresh, the tab strip, the card and the exchange.
    public readonly GlobalTicketsList listOfActiveTickets = new() { name = "listOfActiveTickets" };
    public readonly GlobalActiveTicket activeTicket = new() { name = "activeTicket" };

    // Ads: the place tag and the two outcome continuations of a rewarded ad.
    public readonly GlobalString adPlace = new() { name = "adPlace" };
    public readonly GlobalDelegate onRewardedEvent = new() { name = "onRewardedEvent", active = true };
    public readonly GlobalDelegate onNotRewardedEvent = new() { name = "onNotRewardedEvent", active = true };

    // Cross-page notifications.
    public readonly GameEvent logoutEvent = new() { name = "logoutEvent" };
    public readonly GameEvent updateInterfaceEvent = new() { name = "updateInterfaceEvent" };
    public readonly GameEvent scratchTicketFinished = new() { name = "scratchTicketFinished" };
    public readonly GameEvent scratchTicketNew = new() { name = "scratchTicketNew" };

    // Wheel results and texts written by the ticket-done answer and read by the wheel views.
    public readonly GlobalInt dailyWheelIdx = new() { name = "dailyWheelIdx" };
    public readonly GlobalInt bonusWheelIdx = new() { name = "bonusWheelIdx" };
    public readonly GlobalString DailyWheel_Title = new() { name = "DailyWheel_Title" };
    public readonly GlobalString DailyWheel_Message = new() { name = "DailyWheel_Message" };
    public readonly GlobalString DailyWheel_Button = new() { name = "DailyWheel_Button" };
    public readonly GlobalString DailyWheel_InfoRank = new() { name = "DailyWheel_InfoRank" };
    public readonly GlobalString BonusWheel_Title = new() { name = "BonusWheel_Title" };
    public readonly GlobalString BonusWheel_Message = new() { name = "BonusWheel_Message" };
    public readonly GlobalString BonusWheel_Button = new() { name = "BonusWheel_Button" };
    public readonly GlobalString BonusWheel_InfoRank = new() { name = "BonusWheel_InfoRank" };
    public readonly GlobalString ExtraWheel_Title = new() { name = "ExtraWheel_Title" };
    public readonly GlobalString ExtraWheel_Message = new() { name = "ExtraWheel_Message" };
    public readonly GlobalString rewardedWheelButton_spin = new() { name = "rewardedWheelButton_spin" };
    public readonly GlobalString rewardedWheelButton_close = new() { name = "rewardedWheelButton_close" };
    public readonly GlobalString ExtraWheel_RewardedAD_id = new() { name = "ExtraWheel_RewardedAD_id" };

    // Opened by the ticket exchange's reveal events; the wheel views listen.
    public readonly EventSlot openDailyWheel = new();
    public readonly EventSlot openBonusWheel = new();
    public readonly EventSlot openExtraWheel = new();

    /// <summary>The one ad component of the scene, set at start-up.</summary>
    public MAXMediation? adsMediation;

    // Wired at start-up by the content to the generic message popup and the waiting overlay, so any
    // endpoint's onFail / onExecute / onSuccess can be pointed at them.
    public readonly EventSlot openMessagePopup = new();
    public readonly EventSlot showWaiting = new();
    public readonly EventSlot hideWaiting = new();

    /// <summary>Every persisted variable of every partial part, found once.</summary>
    public IEnumerable<DataAsset> AllAssets()
    {
        foreach (var f in typeof(Assets).GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (f.GetValue(this) is DataAsset d) yield return d;
    }

    /// <summary>Loads every variable that has a store key; must run before the first reader.</summary>
    public void LoadPersisted()
    {
        foreach (var d in AllAssets())
        {
            switch (d)
            {
                case GlobalString s when !string.IsNullOrEmpty(s.storeKey): s.LoadFromStore(); break;
                case GlobalInt i when !string.IsNullOrEmpty(i.storeKey): i.LoadFromStore(); break;
                case GlobalBool b when !string.IsNullOrEmpty(b.storeKey): b.LoadFromStore(); break;
                case GlobalFloat fl when !string.IsNullOrEmpty(fl.storeKey): fl.LoadFromStore(); break;
                case GlobalStringList l when !string.IsNullOrEmpty(l.storeKey): l.LoadFromStore(); break;
            }
        }
    }
}
