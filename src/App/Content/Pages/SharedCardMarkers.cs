using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Social;
using Brintu.App.Tickets;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The ticket page's parts for a card shared with a friend: a marker above the card ("Your turn" or
/// "Waiting for your partner", with the partner's name) and, while waiting, the Poke button with its
/// confirmation.
/// </summary>
public static class SharedCardMarkers
{
    public static SharedCardStatus Build(Assets a, SceneObject page, ScratchTicket card, TicketPageController controller,
        WebRequest_Brintu_ScratchTicket_New get, UiRect cardRect, UiRect foot)
    {
        ArgumentNullException.ThrowIfNull(cardRect);
        // A pill over the card's lower edge, clear of the hint below it; it shows and hides with the card.
        var marker = TicketUi.Box(cardRect.Owner, "SharedCardMarker", new Vector2(700f, 112f), Palette.Card, 56f);
        UiNode.Of(marker).BottomCentre(700f, 112f, -38f);
        var markerImage = marker.Owner.GetComponent<Image>()!;
        markerImage.outlineWidth = 4f;
        markerImage.outlineColor = Palette.CardLine;
        marker.Owner.GetComponent<Image>()!.raycastTarget = false;
        var dot = ContentArtwork.Circle("Dot", marker.Owner, new Vector2(-290f, 0f), 44f, Palette.Go);
        var turn = PageKit.Plain(marker.Owner, "Turn", "", Palette.TextBody, Palette.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
        turn.wrap = false;
        turn.overflow = TextOverflow.Ellipsis;
        turn.rectTransform.Stretch(90f, 50f, 40f, 8f);
        var partner = PageKit.Plain(marker.Owner, "Partner", "", Palette.TextSmall * 0.85f, Palette.InkSoft, align: TextAnchor.MiddleLeft);
        partner.wrap = false;
        partner.overflow = TextOverflow.Ellipsis;
        partner.rectTransform.Stretch(90f, 8f, 40f, 62f);
        marker.Owner.SetActive(false);

        var poke = FriendsKit.Endpoint<WebRequest_Brintu_PokeNotification>(page, a);
        poke.ticketId = a.Tickets.ticketId;
        poke.openPokeNotificationView = () =>
        {
            // The answer is in: the waiting overlay gives way to the confirmation.
            a.Service.hideWaiting.Invoke();
            return a.Navigation.viewsHandler.AddSubView(PokePopup.Build(a), 0f, true);
        };
        // Once the confirmation has closed: ask for the newest slot flags (a bot plays at once after a poke).
        poke.onSuccess!.eventSlot.AddListener(a.Events.updateInterfaceEvent.Raise);
        // Under the card, in the foot and drawn over its advertisement or reward bubbles.
        var pokeButton = PageKit.BigButton(foot.Owner, "PokeButton", "friends_poke", "Poke", new Vector2(420f, 130f), Palette.Accent, Palette.BackgroundTop);
        UiNode.Of(pokeButton.Owner).CentredCard(420f, 130f);
        pokeButton.onClick.AddListener(poke.Execute);
        pokeButton.Owner.SetActive(false);

        // The partner's name comes from the friend list.
        var friends = page.AddComponent<WebRequest_Brintu_ListFriends>(l => l.webRequest = a.Service.webRequest);
        var waiting = page.AddComponent<WaitingForFriend>(w => w.activeTicket = a.Tickets.activeTicket);
        var status = page.AddComponent<SharedCardStatus>(s =>
        {
            s.activeTicket = a.Tickets.activeTicket;
            s.listOfActiveTickets = a.Tickets.listOfActiveTickets;
            s.card = card;
            s.waitingForFriend = waiting;
            s.marker = marker.Owner;
            s.markerText = turn;
            s.partnerText = partner;
            s.pokeButton = pokeButton.Owner;
            s.yourTurn = () => FriendsKit.Localised("ticket_your_turn", "Your turn");
            s.waiting = () => FriendsKit.Localised("ticket_waiting_partner", "Waiting for your partner");
            s.partnerLine = name => FriendsKit.Localised("ticket_partner", "Playing with") + " " + name;
            s.reenter = controller.Enter;
        });
        waiting.onWaiting.AddListener(() => dot.color = Palette.Gold);
        waiting.onElse.AddListener(() => dot.color = Palette.Go);
        get.onExecute?.eventSlot.AddListener(status.Hide);
        get.onSuccess?.eventSlot.AddListener(status.Refresh);
        get.onDisplayTicket?.eventSlot.AddListener(status.Refresh);
        page.AddComponent<ExecuteOnEnable>(e => e.action = friends.Execute);
        return status;
    }
}
