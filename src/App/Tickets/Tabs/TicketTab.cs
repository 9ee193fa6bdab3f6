using System.Collections;
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.Outside;

namespace Brintu.App.Tickets;

/// <summary>One ticket slot's tab: its name and state badges; a tap opens the slot or explains why not.</summary>
public class TicketTab : ViewHandlerMenuItem
{
    public Label? text;
    public Button? tabButton;
    public GlobalActiveTicket? activeTicket;
    public EventSlot showPopUpCantPlay = new();
    public EventSlot showPopUpLockedFriend = new();
    public EventSlot showPopUpBlockedFriend = new();
    public GlobalString? popupHeader;
    public GlobalString? popupBody;
    public MAXMediation? adsMediation;
    public GlobalString? adPlace;
    public ViewsHandler? viewsHandler;
    public bool doAnimate = true;
    public float timeBetween;

    public const float AdDelaySeconds = 1f;
    public const string AdPlaceTicket = "ticket";
    public const string AdTypeRewarded = "rewarded";
    public const string AdTypeInterstitial = "interstitial";

    /// <summary>The slot of the latest binding.</summary>
    public EntityTicket? Ticket { get; private set; }

    Action? openBound;

    public void InitTab(EntityTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        Ticket = ticket;
        Transform.LocalScale = Vector3.One;
        if (text != null) text.text = ticket.name ?? "";
        viewId = ticket.PageId;
        finishedNotificationGrafic?.SetActive(ticket.finished == Status.isTrue);
        lockedNotificationGrafic?.SetActive(ticket.locked == Status.isTrue);
        waitNotificationGrafic?.SetActive(ticket.wait == Status.isTrue);
        myTurnNotificationGrafic?.SetActive(ticket.myTurn == Status.isTrue);
        if (tabButton != null)
        {
            // One listener for the tab's life, opening whatever slot the latest binding gave it.
            tabButton.onClick.RemoveAllListeners();
            tabButton.onClick.AddListener(openBound ??= () => { if (Ticket != null) OpenTicket(Ticket); });
        }
        adsMediation?.LoadRewardedAd("");
    }

    public void OpenTicket(EntityTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        if (ticket.canOpen == Status.isTrue && ticket.locked == Status.isFalse && ticket.blocked == Status.isFalse)
        {
            activeTicket?.SetValue(ticket);
            Log.Info("OpenTicket " + ticket.id);
            viewsHandler?.GoPage(viewId, doAnimate, timeBetween);
            StartRoutine(ShowTicketAd(ticket));
            return;
        }
        InvokeShowPopUpCantPlay(ticket);
    }

    /// <summary>Locked first; then anything not both blocked and openable; else the slot's own blocked texts.</summary>
    public void InvokeShowPopUpCantPlay(EntityTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        if (ticket.locked == Status.isTrue)
        {
            showPopUpLockedFriend.Invoke();
            return;
        }
        if (ticket.blocked != Status.isTrue || ticket.canOpen != Status.isTrue)
        {
            showPopUpCantPlay.Invoke();
            return;
        }
        if (popupHeader != null) popupHeader.value = ticket.blockedTitle ?? "";
        if (popupBody != null) popupBody.value = ticket.blockedMessage ?? "";
        showPopUpBlockedFriend.Invoke();
    }

    /// <summary>Opens the slot's page without any check and without an ad.</summary>
    public void OpenFirst(EntityTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        viewId = ticket.PageId;
        activeTicket?.SetValue(ticket);
        viewsHandler?.GoPage(viewId, doAnimate, timeBetween);
    }

    /// <summary>One second after opening, the ad the service attached to the slot; its outcome is not awaited.</summary>
    IEnumerator ShowTicketAd(EntityTicket ticket)
    {
        yield return Wait.Seconds(AdDelaySeconds);
        if (string.IsNullOrEmpty(ticket.adType) || ticket.adStatus != 1) yield break;
        adPlace?.SetValue(AdPlaceTicket);
        string adId = ticket.adId ?? "";
        if (ticket.adType == AdTypeRewarded)
        {
            Log.Info("Ticket ad " + adId);
            adsMediation?.ShowRewardedAdWithId(adId, false);
        }
        else if (ticket.adType == AdTypeInterstitial) adsMediation?.ShowAdWithID(adId);
    }
}
