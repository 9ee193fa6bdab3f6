using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Tickets;

namespace Brintu.App.Social;

/// <summary>
/// The markers of a card shared with a friend: whose turn it is (from the slot's flags), the partner's
/// name, and the poke button while the card waits for the partner. While it waits, every new ticket list
/// from the home refresh opens the card again, so the partner's half shows up as soon as it is played.
/// </summary>
public sealed class SharedCardStatus : Component
{
    public GlobalActiveTicket? activeTicket;
    public GlobalTicketsList? listOfActiveTickets;
    public ScratchTicket? card;
    public WaitingForFriend? waitingForFriend;
    public SceneObject? marker;
    public Label? markerText;
    public Label? partnerText;
    public SceneObject? pokeButton;
    /// <summary>Localised texts: "your turn", "waiting for your partner", and the partner line for a name.</summary>
    public Func<string>? yourTurn, waiting;
    public Func<string, string>? partnerLine;
    /// <summary>Opens the card again (the page's entry).</summary>
    public Action? reenter;

    List<EntityTicket>? shownWith;
    bool isWaiting;

    protected override void OnCreated()
    {
        if (waitingForFriend == null) return;
        waitingForFriend.onWaiting.AddListener(() => Show(true));
        waitingForFriend.onElse.AddListener(() => Show(false));
    }

    /// <summary>After the card was set up: markers from the active slot's flags.</summary>
    public void Refresh()
    {
        var slot = activeTicket?.value;
        bool shared = card?.whScratchTicket?.details?.players == 2;
        if (slot == null || !shared || slot.finished == Status.isTrue || card!.whScratchTicket!.is_finished == Status.isTrue)
        {
            Hide();
            return;
        }
        if (waitingForFriend != null) waitingForFriend.Execute();
        else Show(slot.wait == Status.isTrue);
    }

    public void Hide()
    {
        isWaiting = false;
        shownWith = null;
        marker?.SetActive(false);
        pokeButton?.SetActive(false);
    }

    void Show(bool wait)
    {
        isWaiting = wait;
        shownWith = listOfActiveTickets?.value;
        marker?.SetActive(true);
        if (markerText != null) markerText.text = (wait ? waiting : yourTurn)?.Invoke() ?? "";
        pokeButton?.SetActive(wait);
        if (partnerText != null)
        {
            string id = activeTicket?.value?.friendId ?? "";
            var friend = WebRequest_Brintu_ListFriends.Instance?.GetUserData(id) ?? FriendList.Placeholder(id, WebRequest_Brintu_ListFriends.UnknownFriendEnglish);
            partnerText.text = partnerLine?.Invoke(friend.name ?? "") ?? friend.name ?? "";
        }
    }

    protected override void OnUpdate()
    {
        if (!isWaiting || listOfActiveTickets == null || ReferenceEquals(listOfActiveTickets.value, shownWith)) return;
        shownWith = listOfActiveTickets.value;
        var slot = activeTicket?.value;
        if (slot == null) return;
        // The newest flags of this slot replace the ones the card was opened with.
        var list = listOfActiveTickets.value;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && list[i].PageId == slot.PageId)
            {
                if (list[i].wait == slot.wait && list[i].myTurn == slot.myTurn && list[i].finished == slot.finished && list[i].id == slot.id) return;
                activeTicket!.SetValue(list[i]);
                isWaiting = false;
                reenter?.Invoke();
                return;
            }
    }
}
