using System.Collections;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.Widgets;

namespace Brintu.App.Tickets;

/// <summary>
/// The ticket page's own wiring: on entering it resolves the slot, loads the market's artwork once and
/// fetches the card; it starts and stops scratching and opens the popups the exchange asks for.
/// </summary>
public sealed class TicketPageController : Component
{
    // The shared variables and events the page reads and writes.
    public GlobalTicketsList? listOfActiveTickets;
    public GlobalActiveTicket? activeTicket;
    public GlobalSceneObject? displayCarouselObject;
    public GlobalBool? scratchGameRunning, showPopupOnEnterGame;
    public GlobalDelegate? ticketFinished;
    public ViewsHandler? viewsHandler;
    public EventSlot? hideWaiting;
    /// <summary>Builds the popup of a locked slot from its title and text.</summary>
    public Func<string?, string?, Template>? lockedPopup;
    /// <summary>What covers the partner's fields on a shared card.</summary>
    public Picture? partnerHiddenIcon;
    public EntityTicket? slotHint;
    public Label? title;
    public Label? hint;
    public SceneObject? carousel;
    public ScratchTicket? card;
    public WebRequest_Brintu_ScratchTicket_New? getTicket;
    public TicketArtworkDownload? artwork;
    /// <summary>The spinner while the card is on its way, the message and Retry when it did not come.</summary>
    public LoadStatePanel? loadState;
    public Template? showDaily, randomFriend, endOfGame, endOfGameAfterDecline, friendsPlaySession;
    bool fetchPending;
    Action? onArtwork;

    // The list the page saw when its slot had no card yet; a new list (the refresh's answer) re-enters it.
    List<EntityTicket>? waitingList;

    /// <summary>Fired when the ticket list could not be had; <see cref="requestList"/> asks for it again.</summary>
    public EventSlot? listFailed;
    public Action? requestList;
    /// <summary>The message while the list does not come.</summary>
    public Func<string>? listFailedText;
    /// <summary>Whether the last attempt at the list failed (it may have failed before this page opened).</summary>
    public Func<bool>? listFailing;
    Action? onListFailed;

    protected override void OnEnabled()
    {
        StartRoutine(EnterNextFrame());
        onListFailed ??= ListFailed;
        listFailed?.AddListener(onListFailed);
    }

    protected override void OnDisabled()
    {
        waitingList = null;
        if (onListFailed != null) listFailed?.RemoveListener(onListFailed);
    }

    /// <summary>The list did not come: a page still waiting for it offers Retry.</summary>
    public void ListFailed()
    {
        if (waitingList == null) return;
        loadState?.ShowFailed(listFailedText?.Invoke());
    }

    /// <summary>Retry: the list again when the page waits for it, else the card again.</summary>
    public void Retry()
    {
        if (waitingList != null) { loadState?.ShowLoading(); requestList?.Invoke(); return; }
        Enter();
    }

    // The list and the card id the page entered with: a new day's list brings a new card for the same slot.
    List<EntityTicket>? enteredList;
    string? enteredId;

    protected override void OnUpdate()
    {
        if (listOfActiveTickets == null) return;
        var list = listOfActiveTickets.value;
        if (waitingList != null)
        {
            if (!ReferenceEquals(list, waitingList)) Enter();
            return;
        }
        if (enteredList == null || ReferenceEquals(list, enteredList)) return;
        enteredList = list;
        // The open page follows the new list when its slot now holds another card (the day has changed).
        string page = slotHint?.PageId ?? activeTicket?.value.PageId ?? "";
        for (int i = 0; i < list.Count; i++)
        {
            var slot = list[i];
            if (slot == null || slot.PageId != page) continue;
            if (!string.IsNullOrEmpty(slot.id) && !string.Equals(slot.id, enteredId, StringComparison.Ordinal))
            {
                activeTicket?.SetValue(slot);
                Enter();
            }
            return;
        }
    }

    IEnumerator EnterNextFrame()
    {
        yield return null;
        Enter();
    }

    /// <summary>Entering the page: the slot's title, then the card (after the artwork, when it must load first).</summary>
    public void Enter()
    {
        if (listOfActiveTickets == null || activeTicket == null) return;
        var slot = ResolveSlot();
        if (title != null) title.text = slot.name ?? "";
        // The card's slides go to this page's carousel.
        if (displayCarouselObject != null) displayCarouselObject.value = carousel;
        if (slot.locked == Status.isTrue)
        {
            loadState?.Hide();
            if (scratchGameRunning != null) scratchGameRunning.value = false;
            card?.Owner.SetActive(false);
            if (lockedPopup != null) viewsHandler?.AddSubView(lockedPopup(slot.blockedTitle, slot.blockedMessage), 0f, true);
            return;
        }
        if (string.IsNullOrEmpty(slot.id))
        {
            if (hint != null) hint.Owner.SetActive(false);
            if (listFailing?.Invoke() == true) loadState?.ShowFailed(listFailedText?.Invoke());
            else loadState?.ShowLoading();
            // The page opened before the service's ticket list came: it enters again when a list arrives.
            waitingList = listOfActiveTickets.value;
            return;
        }
        waitingList = null;
        enteredList = listOfActiveTickets.value;
        enteredId = slot.id;
        fetchPending = true;
        if (hint != null) hint.Owner.SetActive(false);
        loadState?.ShowLoading();
        if (artwork == null) { FetchCard(); return; }
        if (onArtwork == null)
        {
            onArtwork = FetchCard;
            artwork.onDone.AddListener(onArtwork);
        }
        artwork.Execute();
    }

    /// <summary>The slot this page plays: the active one when it is this page's, else this page's slot from the latest list.</summary>
    EntityTicket ResolveSlot()
    {
        var active = activeTicket!.value;
        if (slotHint == null || active.PageId == slotHint.PageId) return active;
        var list = listOfActiveTickets!.value;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && list[i].PageId == slotHint.PageId) { activeTicket.SetValue(list[i]); return list[i]; }
        activeTicket.SetValue(slotHint);
        return slotHint;
    }

    void FetchCard()
    {
        if (!fetchPending) return;
        fetchPending = false;
        // The artwork can finish after the user has opened another slot: the card asked for then is
        // the active ticket's, which is no longer this page's.
        if (slotHint != null && activeTicket != null && activeTicket.value.PageId != slotHint.PageId) return;
        getTicket?.Execute();
    }

    /// <summary>The card is set up for playing.</summary>
    public void Play()
    {
        hideWaiting?.Invoke();
        loadState?.Hide();
        if (card == null) return;
        PrepareMode(card);
        card.Init();
        scratchGameRunning!.value = true;
        if (hint != null) hint.Owner.SetActive(true);
        if (showPopupOnEnterGame!.value && showDaily != null && Owner.ActiveInHierarchy)
        {
            showPopupOnEnterGame.value = false;
            viewsHandler!.AddSubView(showDaily, 0f, true);
        }
    }

    /// <summary>The card is only shown, fully opened.</summary>
    public void Display()
    {
        hideWaiting?.Invoke();
        loadState?.Hide();
        scratchGameRunning!.value = false;
        if (card == null) return;
        PrepareMode(card);
        card.Init();
        card.DisplayTicket();
        if (hint != null) hint.Owner.SetActive(false);
    }

    /// <summary>A shared card covers the partner's fields; a card of one player has no partner fields.</summary>
    void PrepareMode(ScratchTicket c)
    {
        bool shared = c.whScratchTicket?.details?.players == 2;
        c.hiddenIcon = shared ? partnerHiddenIcon : null;
        if (!shared) c.hideValues = false;
    }

    /// <summary>All twelve fields are open: stop scratching and report the card.</summary>
    public void Finished()
    {
        scratchGameRunning!.value = false;
        if (hint != null) hint.Owner.SetActive(false);
        ticketFinished!.Execute();
    }

    /// <summary>A bonus-wheel prize: its symbols on the opened card light up.</summary>
    public void MarkBonusWheelSymbols()
    {
        var marks = card?.bonusWheelTriggerFunctions;
        if (marks == null) return;
        for (int i = 0; i < marks.Length; i++) marks[i]?.Execute();
    }

    /// <summary>
    /// The card could not be had (the e-mail gate, an error): the card's place says so with Retry, and no
    /// hint asks to scratch a card that is not there.
    /// </summary>
    public void FetchFailed(string? message)
    {
        if (scratchGameRunning != null) scratchGameRunning.value = false;
        if (showPopupOnEnterGame != null) showPopupOnEnterGame.value = false;
        card?.Owner.SetActive(false);
        if (hint != null) hint.Owner.SetActive(false);
        loadState?.ShowFailed(message);
    }

    public void OpenRandomFriend() => Open(randomFriend);
    public void OpenEndOfGame() => Open(endOfGame);
    public void OpenEndOfGameAfterDecline() => Open(endOfGameAfterDecline);

    public void OpenFriendsPlaySession()
    {
        hideWaiting?.Invoke();
        Open(friendsPlaySession);
    }

    void Open(Template? popup)
    {
        if (popup == null || viewsHandler == null) return;
        hideWaiting?.Invoke();
        // An answer that arrives after the user left the page opens nothing on another page.
        if (!Owner.ActiveInHierarchy) return;
        viewsHandler.AddSubView(popup, 0f, true);
    }

    protected override void OnDestroyed()
    {
        if (artwork != null && onArtwork != null) artwork.onDone.RemoveListener(onArtwork);
    }
}
