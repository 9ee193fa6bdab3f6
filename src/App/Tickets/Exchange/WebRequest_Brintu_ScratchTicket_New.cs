/*
 * Posts the active slot's id to the service and turns the answer into scene state plus events that
 * start play or show the card. Execute sends the request; OnAnswer checks the answer, stores it,
 * passes the card to scratchTicket and the slides to the carousel, then fires onSuccess or
 * onDisplayTicket, leaving that choice to SetUpFriendTicket for two-player cards. Failed or
 * unusable answers go through FailToFetch, which hides the card and fills the popup through
 * SetupPopup. activeTicket must be set before Execute and still hold the same slot when the answer
 * arrives, because its flags are read then.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Widgets;

namespace Brintu.App.Tickets;

/// <summary>
/// Fetches the card of the active ticket slot and decides whether it is played or only shown; for a card
/// shared with a friend, which half is the user's and whether the partner's symbols stay hidden.
/// </summary>
public sealed class WebRequest_Brintu_ScratchTicket_New : WebRequestEndpoint
{
    public const string PathGet = "/auth/tickets/get";

    public EventVariable? onDisplayTicket;
    public GlobalString? popupType;
    public GlobalString? popupUrl;
    public GlobalString? popupCloseButtonLabel;
    public GameEvent? popupActionEvent;
    public GlobalString? popupRandomFriendHeader;
    public GlobalString? popupRandomFriendBody;
    public GlobalString? popupButtonRandomFriendPlayLabel;
    public GlobalString? popupButtonRandomFriendCloseLabel;
    public EventVariable? onShowRandomFriendPopup;
    public ScratchTicket? scratchTicket;
    public GlobalSceneObject? displayCarouselObject;
    public GlobalString? ticketId;
    public GlobalString? userEmailGlobalString;
    public GlobalBool? showPopupOnEnterGame;
    public GlobalBool? emailConfirmationLaterButtonPopup;
    public GlobalDelegate? promptUserBlockedPlayOn;
    public GlobalDelegate? randomFriendPlayEventListener;
    public GlobalDelegate? randomFriendCloseEventListener;
    public GameEvent? scratchTicketFinished;
    public GameEvent? scratchTicketNew;
    public GlobalActiveTicket? activeTicket;
    /// <summary>The signed-in user's id.</summary>
    public GlobalString? activeUserID;
    public WebRequest_Brintu_InviteeRandomTicket_New? webRequest_Brintu_InviteeRandomTicket_New;

    // Declared and not read.
    public bool demoMode;
    public GlobalString? friendUserUid, token, ticketTypeUid, ticketType;
    public GlobalBool? collectedMultiplierDisplay, randomFriendPopup;
    public string randomFriendURL = "";

    /// <summary>The carousel's slides of the last card, fired just before the carousel on <see cref="displayCarouselObject"/> gets them.</summary>
    public EventSlot<List<CLASS_wh_display>> onAdvertisements = new();

    /// <summary>The last card's answer (owned by this component, replaced per request).</summary>
    public ScratchTicketData? scratchTicketData;

    /// <summary>
    /// Made once in the constructor, so repeated requests store the same delegate instances instead
    /// of allocating new ones.
    /// </summary>
    readonly Action randomPopupPlay, promptOk;

    public WebRequest_Brintu_ScratchTicket_New()
    {
        randomPopupPlay = RandomPopupPlayButton;
        promptOk = OnPromptOk;
    }

    public override void Execute()
    {
        if (randomFriendPlayEventListener != null) randomFriendPlayEventListener.value = randomPopupPlay;
        // Reset before sending; a daily popup or a failed fetch turns it on again when the answer
        // is handled.
        showPopupOnEnterGame?.SetValue(false);
        if (promptUserBlockedPlayOn != null) promptUserBlockedPlayOn.value = promptOk;
        // Without an active ticket, or with one that has no id, the request is still sent, with an
        // empty id.
        string id = activeTicket?.value?.id ?? "";
        Log.Info("activeTicket.value.id: " + id);
        if (Send(PathGet, RequestType.POST, HeaderAutorizationType.BEARER, new Ticket { id = id }, OnAnswer)) Fire(onExecute);
    }

    /// <summary>Raises <c>scratchTicketFinished</c> and empties the blocked-play continuation.</summary>
    public void OnPromptOk()
    {
        scratchTicketFinished?.Raise();
        if (promptUserBlockedPlayOn != null) promptUserBlockedPlayOn.value = null;
    }

    /// <summary>
    /// Execute stores this in randomFriendPlayEventListener; it fires the same event as a playable
    /// card and sends no new request.
    /// </summary>
    public void RandomPopupPlayButton() => Fire(onSuccess);

    /// <summary>
    /// Created on the first popup that has an action and reused afterwards, so one raise of the
    /// event never runs OnPopupAction twice.
    /// </summary>
    GameEventListener? actionListener;
    bool newTicketOnAction;

    /// <summary>
    /// The card's popup action, once it has run, asks for the card again (raises <c>scratchTicketNew</c>);
    /// only this popup's action, and once: the shared action event keeps its own listeners.
    /// </summary>
    void ArmNewTicketOnAction()
    {
        // Set before the early return, so a later popup arms the listener that already exists.
        newTicketOnAction = true;
        if (actionListener != null || popupActionEvent == null) return;
        actionListener = Owner.AddComponent<GameEventListener>(l => l.Event = popupActionEvent);
        actionListener.Response.AddListener(OnPopupAction);
    }

    void OnPopupAction()
    {
        // The action event is shared, so raises that do not belong to an armed popup end here.
        if (!newTicketOnAction) return;
        // Cleared before the raise: if a listener fetches again and arms a new popup at once,
        // clearing afterwards would undo that.
        newTicketOnAction = false;
        scratchTicketNew?.Raise();
    }

    void OnAnswer(WebRequestResult result)
    {
        string json = Decode(result);
        // The body of a failed request is passed on because it may hold a message for the popup;
        // an unusable card passes an empty text instead.
        if (!result.IsSuccess) { FailToFetch(json); return; }

        if (!TryRead<ScratchTicketData>(json, out var data) || data.ticket == null)
        {
            FailToFetch("");
            return;
        }
        // A card that does not fit the layout is never drawn half-way.
        if (!ScratchLayout.IsDrawable(data.ticket, out string reason))
        {
            Log.Warning("WebRequest_Brintu_ScratchTicket_New: " + reason);
            FailToFetch("");
            return;
        }

        // State is written only after the checks above, so a rejected answer leaves the previous
        // data and ticketId as they were.
        scratchTicketData = data;
        scratchTicket?.Owner.SetActive(true);
        var ticket = data.ticket;
        Log.Info("scratchTicketData.ticket.id: " + (ticket.id ?? ""));
        // This is the same object as scratchTicketData.ticket, so the orderId that
        // SetUpFriendTicket sets later is visible through both.
        if (scratchTicket != null) scratchTicket.whScratchTicket = ticket;
        if (ticketId != null) ticketId.value = ticket.id ?? "";

        var carousel = displayCarouselObject?.value;
        if (carousel != null && !string.Equals(ticket.id, TicketData.DiceTicketId, StringComparison.Ordinal))
        {
            // A missing list becomes an empty one, so the listeners and the carousel are not
            // handed null.
            var slides = data.advertisements ?? new List<CLASS_wh_display>();
            onAdvertisements.Invoke(slides);
            // Checked after the event, since a listener may have destroyed the carousel object.
            if (carousel.IsAlive()) CarouselView.Show(carousel, slides);
        }

        // Exactly two players take the friend path; any other count is treated as a card for one.
        if (ticket.details!.players == 2)
        {
            // Fires its own event before the offer is looked at. An empty slot replaces a missing
            // one because the method throws on null.
            SetUpFriendTicket(activeTicket?.value ?? new EntityTicket(), data);
            var offer = data.play_with_random_friend;
            if (!string.IsNullOrEmpty(offer?.url))
            {
                Write(popupRandomFriendHeader, offer.title);
                Write(popupRandomFriendBody, offer.message);
                Write(popupButtonRandomFriendPlayLabel, offer.button_play);
                Write(popupButtonRandomFriendCloseLabel, offer.button_close);
                // The close handler captures this string, so the invitation it cancels does not
                // depend on the offer object at the time of the click.
                string url = offer.url;
                if (randomFriendCloseEventListener != null)
                    randomFriendCloseEventListener.value = () => webRequest_Brintu_InviteeRandomTicket_New?.ExecuteCancelInvititaion(url);
                Fire(onShowRandomFriendPopup);
                Fire(onSuccess);
            }
        }
        else if (ticket.is_finished == Status.isTrue)
        {
            Fire(onDisplayTicket);
        }
        else
        {
            var daily = data.dailyPopup;
            if (!string.IsNullOrEmpty(daily?.title))
            {
                Write(popupHeader, daily.title);
                Write(popupBody, daily.message);
                Write(popupButtonLabel, daily.button);
                showPopupOnEnterGame?.SetValue(true);
            }
            // Fired after the popup texts and flag are written, so listeners find them ready.
            Fire(onSuccess);
        }

        // Runs for friend, finished and playable cards alike. The tests are independent: sevenDays
        // and fourteenDays both true send two events.
        var row = data.playedInRow;
        if (row != null)
        {
            if (row.sevenDays == Status.isTrue) TicketAttribution.Send("af_usr_play_7_days", "tenj_usr_play_7_days", userEmailGlobalString);
            if (row.fourteenDays == Status.isTrue) TicketAttribution.Send("af_usr_play_14_days", "tenj_usr_play_14_days", userEmailGlobalString);
            if (row.thirtyDays == Status.isTrue) TicketAttribution.Send("af_usr_play_30_days", "tenj_usr_play_30_days", userEmailGlobalString);
        }
        if (data.claimedReward == Status.isTrue)
            TicketAttribution.Send("af_rewarded_invitee", "tenj_rewarded_invitee", userEmailGlobalString);
    }

    void FailToFetch(string json)
    {
        showPopupOnEnterGame?.SetValue(true);
        if (scratchTicket != null)
        {
            scratchTicket.enableOnWin?.SetActive(false);
            // The card stays inactive until a later usable answer activates it again in OnAnswer.
            scratchTicket.Owner.SetActive(false);
        }
        // Filled before onFail, so its listeners can open a popup that already has its content.
        SetupPopup(json);
        Fire(onFail);
    }

    /// <summary>
    /// Decides the user's half and the card's mode from the slot's flags. A card whose players list does not
    /// name the signed-in user is shown only, never played with a guessed half.
    /// </summary>
    public void SetUpFriendTicket(EntityTicket slot, ScratchTicketData data)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(data);
        var ticket = data.ticket;
        var card = scratchTicket;
        if (ticket == null || card == null) return;

        PlayersOrder? mine = null;
        string me = activeUserID?.value ?? "";
        var order = ticket.details?.players_order;
        // The length test keeps an empty user id from matching a player entry whose id is empty
        // too.
        if (order != null && me.Length > 0)
            for (int i = 0; i < order.Count; i++)
                if (order[i] != null && string.Equals(order[i].userId, me, StringComparison.Ordinal)) { mine = order[i]; break; }

        // Either source is enough: a card the service reports finished counts as finished even
        // when the slot does not say so yet.
        bool finished = slot.finished == Status.isTrue || ticket.is_finished == Status.isTrue;
        // A finished card passes without a match, because its branch below uses no half.
        if (mine == null && !finished)
        {
            Log.Warning("SetUpFriendTicket: the card's players do not include the signed-in user; shown only");
            ticket.orderId = 0;
            card.hideValues = true;
            Fire(onDisplayTicket);
            return;
        }
        // Order 1 gives 2 and any other order gives 5. No match also gives 5, but then the card is
        // finished and the value goes unused.
        int o = mine?.order == 1 ? 2 : 5;
        bool myTurn = slot.myTurn == Status.isTrue, wait = slot.wait == Status.isTrue;

        if (!finished && !myTurn && !wait)
        {
            // Neither flag set: the card is playable, with its values hidden.
            ticket.orderId = o; card.hideValues = true; Fire(onSuccess);
        }
        else if (wait && !myTurn && !finished)
        {
            // Waiting: the user's half is kept, but the card is shown instead of played.
            ticket.orderId = o; card.hideValues = true; Fire(onDisplayTicket);
        }
        else if (myTurn && !finished && !wait)
        {
            ticket.orderId = o; card.hideValues = false; Fire(onSuccess);
        }
        else if (finished)
        {
            // Finished outranks both flags, as the branches above all require an unfinished card:
            // finished with myTurn set still gives orderId 0 and open values.
            ticket.orderId = 0; card.hideValues = false; Fire(onDisplayTicket);
        }
        // myTurn and wait both set on an unfinished card: nothing.
    }

    /// <summary>The pattern's three texts, the message's action and the "later" button.</summary>
    public new ServerMessage? SetupPopup(string? json)
    {
        // This method hides the base one and does not override it, so a call through a base-typed
        // reference skips everything below.
        var message = base.SetupPopup(json);
        if (message == null)
        {
            Write(popupCloseButtonLabel, "");
            if (emailConfirmationLaterButtonPopup != null) emailConfirmationLaterButtonPopup.value = false;
            return null;
        }
        // An action needs both parts; a url without a type is handled as no action.
        if (string.IsNullOrEmpty(message.url) || string.IsNullOrEmpty(message.type))
        {
            // Disarms an earlier popup's action, so that pressing the button of this one does not
            // fetch the card again.
            newTicketOnAction = false;
            popupUrl?.SetValue("");
            popupType?.SetValue(ServerMessageType.NONE);
        }
        else
        {
            Log.Info("Popup url: " + ServiceUrl.ForLog(message.url));
            popupUrl?.SetValue(message.url);
            // Lower-cased independently of culture, so the stored type does not vary with the
            // service's casing or the device's language.
            popupType?.SetValue(message.type.ToLowerInvariant());
            ArmNewTicketOnAction();
        }
        if (!string.IsNullOrEmpty(message.buttonLater))
        {
            Write(popupCloseButtonLabel, message.buttonLater);
            if (emailConfirmationLaterButtonPopup != null) emailConfirmationLaterButtonPopup.value = true;
        }
        else
        {
            // Label and flag change together, so a "later" button from an earlier popup does not
            // linger.
            Write(popupCloseButtonLabel, "");
            if (emailConfirmationLaterButtonPopup != null) emailConfirmationLaterButtonPopup.value = false;
        }
        return message;
    }

    static void Write(GlobalString? v, string? text)
    {
        // Null text is written as empty, which also wipes what an earlier popup left; a variable
        // that is not assigned is skipped.
        if (v != null) v.value = text ?? "";
    }
}
