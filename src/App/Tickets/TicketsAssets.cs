using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Tickets;

/// <summary>
/// The tickets' share of the data assets: the slots from the service and the one being played, the card's and
/// the ticket exchange's variables, delegates and events.
/// </summary>
public sealed class TicketsAssets : AssetGroup
{
    // Tickets shared by the home refresh, the tab strip, the card and the exchange.
    public readonly GlobalTicketsList listOfActiveTickets = new() { name = "listOfActiveTickets" };
    public readonly GlobalActiveTicket activeTicket = new() { name = "activeTicket" };

    // The market's ticket artwork, downloaded once per market (CPU-readable pictures).
    public readonly GlobalNameTexture ticketArtwork = new() { name = "ticketArtwork" };

    // The card.
    public readonly GlobalBool scratchGameRunning = new() { name = "scratchGameRunning" };
    public readonly GlobalBool isWinningTicket = new() { name = "isWinningTicket" };
    public readonly GlobalString scratchTicketId = new() { name = "scratchTicketId" };
    public readonly GlobalString gameInstanceId = new() { name = "gameInstanceId" };
    public readonly GlobalString ticketId = new() { name = "ticketId" };
    public readonly GlobalBool collectedReward = new() { name = "collectedReward" };
    /// <summary>Whoever runs it reports the finished card.</summary>
    public readonly GlobalDelegate ticketFinished = new() { name = "ticketFinished", active = true };
    public readonly GameEvent showAdEvent = new() { name = "showAdEvent" };
    public readonly GameEvent destroyAdEvent = new() { name = "destroyAdEvent" };

    // The reward bubbles of a coin card.
    public readonly GlobalBool showRewardBubbles = new() { name = "showRewardBubbles" };
    public readonly GlobalString rewardBubblesType = new() { name = "rewardBubblesType" };
    public readonly GlobalString rewardBubblesValue = new() { name = "rewardBubblesValue" };
    public readonly GlobalString rewardBubblesOffer = new() { name = "rewardBubblesOffer" };
    public readonly GlobalString rewardBubblesSmall = new() { name = "rewardBubblesSmall" };
    public readonly GlobalString rewardBubblesResponse = new() { name = "rewardBubblesResponse" };

    // Fetching a card.
    public readonly GlobalBool showPopupOnEnterGame = new() { name = "showPopupOnEnterGame" };
    public readonly GlobalBool emailConfirmationLaterButtonPopup = new() { name = "emailConfirmationLaterButtonPopup" };
    public readonly GlobalString popupRandomFriendHeader = new() { name = "popupRandomFriendHeader" };
    public readonly GlobalString popupRandomFriendBody = new() { name = "popupRandomFriendBody" };
    public readonly GlobalString popupButtonRandomFriendPlayLabel = new() { name = "popupButtonRandomFriendPlayLabel" };
    public readonly GlobalString popupButtonRandomFriendCloseLabel = new() { name = "popupButtonRandomFriendCloseLabel" };
    public readonly GlobalDelegate promptUserBlockedPlayOn = new() { name = "promptUserBlockedPlayOn", active = true };
    public readonly GlobalDelegate randomFriendPlayEventListener = new() { name = "randomFriendPlayEventListener", active = true };
    public readonly GlobalDelegate randomFriendCloseEventListener = new() { name = "randomFriendCloseEventListener", active = true };
    /// <summary>Holds the ticket page's carousel slot.</summary>
    public readonly GlobalSceneObject displayCarouselObject = new() { name = "displayCarouselObject" };

    // Reporting a card.
    public readonly GlobalString popupButtonPaymeLabel = new() { name = "popupButtonPaymeLabel" };
    public readonly GlobalBool rewardAdIconGlobalBool = new() { name = "rewardAdIconGlobalBool" };
    public readonly GlobalBool ticketHasPayment = new() { name = "ticketHasPayment" };
    public readonly GlobalString popupFriendsPlaySessionTitle = new() { name = "popupFriendsPlaySessionTitle" };
    public readonly GlobalString popupFriendsPlaySessionBody = new() { name = "popupFriendsPlaySessionBody" };
    public readonly GlobalString popupRandomFriendButtonLabel = new() { name = "popupRandomFriendButtonLabel" };
    public readonly GlobalString popupRewardedInviteButtonLabel = new() { name = "popupRewardedInviteButtonLabel" };
    public readonly GlobalDelegate ticketTryAgainDelegate = new() { name = "ticketTryAgainDelegate", active = true };
    public readonly GlobalDelegate ticketPromptOk = new() { name = "ticketPromptOk", active = true };
    public readonly GlobalDelegate randomFriendButtonEventListener = new() { name = "randomFriendButtonEventListener", active = true };
    public readonly GlobalDelegate rewardedInviteButtonEventListener = new() { name = "rewardedInviteButtonEventListener", active = true };
    public readonly GlobalDelegate popupFriendsPlaySessionCloseButtonListener = new() { name = "popupFriendsPlaySessionCloseButtonListener", active = true };
    /// <summary>The OK of the end-of-game popup after a declined random-friend card.</summary>
    public readonly GlobalDelegate ticketPopupOkButtonEvent = new() { name = "ticketPopupOkButtonEvent", active = true };

    /// <summary>The end-of-game popup's pay-out button; the content points it at the winnings page.</summary>
    public readonly EventSlot openTicketPayout = new();

    /// <summary>The ticket page's shared variables: the slots, the one played, the card's state and its report.</summary>
    public void WireTo(TicketPageController p)
    {
        ArgumentNullException.ThrowIfNull(p);
        p.listOfActiveTickets = listOfActiveTickets;
        p.activeTicket = activeTicket;
        p.displayCarouselObject = displayCarouselObject;
        p.scratchGameRunning = scratchGameRunning;
        p.showPopupOnEnterGame = showPopupOnEnterGame;
        p.ticketFinished = ticketFinished;
    }
}
