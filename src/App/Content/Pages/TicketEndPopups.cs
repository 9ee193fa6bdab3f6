using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Screens;
using Brintu.App.Localisation;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The ticket page's popups: the end of the game (the service's texts, the pay-out button and the ad icon),
/// the daily popup, the random-friend offer, the friends play-session offer and the locked friend ticket.
/// </summary>
public static class TicketEndPopups
{
    /// <summary>The end-of-game popup: OK runs <paramref name="onOk"/>, raises the interface update and closes.</summary>
    public static Template EndOfGame(Assets a, GlobalDelegate onOk) => Popup(a, "EndOfGamePopup", (card, message, view) =>
    {
        var icon = Corner(card.Box("AdIcon"), 96f, 80f).With<Image>(i => { i.color = Palette.Gold; i.cornerRadius = 48f; });
        var iconLabel = icon.Add<Label>("AdIconText", l => TicketPopups.Text(l, Palette.TextBody, Palette.Ink, TextAnchor.MiddleCenter)).Stretch().Part;
        iconLabel.text = "▶";
        TicketUi.ShowWhile(card.Object, icon.Object, a.Tickets.rewardAdIconGlobalBool);

        // A prize card gets its medal over the popup's top edge.
        var medal = card.Box("PrizeMedal").TopCentre(170f, 170f, -95f).With<Image>(i =>
        {
            i.color = Palette.Gold; i.cornerRadius = 85f; i.outlineWidth = 8f; i.outlineColor = Palette.GoldDeep; i.raycastTarget = false;
        });
        medal.Add(TicketUi.Plain(medal.Object, "PrizeStar", "★", Palette.TextTitle * 1.3f, Palette.OnDark, Vector2.Zero, FontStyle.Bold)).Stretch();
        TicketUi.ShowWhile(card.Object, medal.Object, a.Tickets.isWinningTicket);

        message.Add(TicketUi.Bound(message.Object, "Header", a.Popup.popupHeader, Palette.TextHeading, Palette.Ink, Vector2.Zero, FontStyle.Bold));
        message.Add(TicketUi.Bound(message.Object, "Body", a.Popup.popupBody, Palette.TextBody, Palette.InkSoft, Vector2.Zero));
        var payMe = message.Add(TicketUi.BoundButton(message.Object, "PayMeButton", a.Tickets.popupButtonPaymeLabel, Palette.Gold, Palette.Ink, Vector2.Zero)).Part;
        payMe.onClick.AddListener(() => { a.Tickets.openTicketPayout.Invoke(); Close(a, view); });
        TicketUi.ShowWhile(card.Object, payMe.Owner, a.Tickets.ticketHasPayment);
        var ok = message.Add(TicketUi.BoundButton(message.Object, "OkButton", a.Popup.popupButtonLabel, Palette.Go, Palette.OnDark, Vector2.Zero, "OK")).Part;
        ok.Owner.AddComponent<DefaultButton>();
        ok.onClick.AddListener(() =>
        {
            Close(a, view);
            onOk.Execute();
            a.Events.updateInterfaceEvent.Raise();
        });
    });

    /// <summary>The service's popup on opening a card (a streak or a notice).</summary>
    public static Template Daily(Assets a) => Popup(a, "DailyPopup", (card, message, view) =>
    {
        message.Add(TicketUi.Bound(message.Object, "Header", a.Popup.popupHeader, Palette.TextHeading, Palette.Ink, Vector2.Zero, FontStyle.Bold));
        message.Add(TicketUi.Bound(message.Object, "Body", a.Popup.popupBody, Palette.TextBody, Palette.InkSoft, Vector2.Zero));
        var ok = message.Add(TicketUi.BoundButton(message.Object, "OkButton", a.Popup.popupButtonLabel, Palette.Go, Palette.OnDark, Vector2.Zero, "OK")).Part;
        ok.Owner.AddComponent<DefaultButton>();
        ok.onClick.AddListener(() => Close(a, view));
    });

    /// <summary>The offer of the ticket-get answer: play with a random friend, or decline.</summary>
    public static Template RandomFriend(Assets a) => Popup(a, "RandomFriendPopup", (card, message, view) =>
    {
        message.Add(TicketUi.Bound(message.Object, "Header", a.Tickets.popupRandomFriendHeader, Palette.TextHeading, Palette.Ink, Vector2.Zero, FontStyle.Bold));
        message.Add(TicketUi.Bound(message.Object, "Body", a.Tickets.popupRandomFriendBody, Palette.TextBody, Palette.InkSoft, Vector2.Zero));
        var play = message.Add(TicketUi.BoundButton(message.Object, "PlayButton", a.Tickets.popupButtonRandomFriendPlayLabel, Palette.Go, Palette.OnDark, Vector2.Zero)).Part;
        play.onClick.AddListener(() => { Close(a, view); a.Tickets.randomFriendPlayEventListener.Execute(); });
        var close = message.Add(TicketUi.BoundButton(message.Object, "CloseButton", a.Tickets.popupButtonRandomFriendCloseLabel, Palette.CardLine, Palette.Ink, Vector2.Zero)).Part;
        close.onClick.AddListener(() => { Close(a, view); a.Tickets.randomFriendCloseEventListener.Execute(); });
    });

    /// <summary>The offer of the ticket-done answer: a random friend's card, or a rewarded invitation.</summary>
    public static Template FriendsPlaySession(Assets a) => Popup(a, "FriendsPlaySessionPopup", (card, message, view) =>
    {
        message.Add(TicketUi.Bound(message.Object, "Header", a.Tickets.popupFriendsPlaySessionTitle, Palette.TextHeading, Palette.Ink, Vector2.Zero, FontStyle.Bold));
        message.Add(TicketUi.Bound(message.Object, "Body", a.Tickets.popupFriendsPlaySessionBody, Palette.TextBody, Palette.InkSoft, Vector2.Zero));
        var one = message.Add(TicketUi.BoundButton(message.Object, "RandomFriendButton", a.Tickets.popupRandomFriendButtonLabel, Palette.Go, Palette.OnDark, Vector2.Zero)).Part;
        one.onClick.AddListener(() => { Close(a, view); a.Tickets.randomFriendButtonEventListener.Execute(); });
        var two = message.Add(TicketUi.BoundButton(message.Object, "RewardedInviteButton", a.Tickets.popupRewardedInviteButtonLabel, Palette.Accent, Palette.OnDark, Vector2.Zero)).Part;
        two.onClick.AddListener(() => { Close(a, view); a.Tickets.rewardedInviteButtonEventListener.Execute(); });
        var x = Corner(card.Add(Button.Create("CloseButton", card.Object, "×", new Vector2(90, 90), Palette.CardLine, Palette.Ink)), 90f, 70f).Part;
        x.onClick.AddListener(() => { Close(a, view); a.Tickets.popupFriendsPlaySessionCloseButtonListener.Execute(); });
    });

    /// <summary>A ticket that cannot be opened yet (the friend ticket before any friend).</summary>
    public static Template Locked(Assets a, string? title, string? text) => Popup(a, "LockedTicketPopup", (card, message, view) =>
    {
        var h = message.Add(TicketUi.Text(message.Object, "Header", "ticket_locked_title", "Play with a friend", Palette.TextHeading, Palette.Ink, Vector2.Zero, FontStyle.Bold)).Part;
        var b = message.Add(TicketUi.Text(message.Object, "Body", "ticket_locked_text", "Add a friend to unlock the friend ticket.", Palette.TextBody, Palette.InkSoft, Vector2.Zero)).Part;
        // The slot's own texts from the service win over the table's.
        if (!string.IsNullOrEmpty(title) && title != "some") { h.text = title; RemoveLocalisation(h); }
        if (!string.IsNullOrEmpty(text) && text != "some") { b.text = text; RemoveLocalisation(b); }
        var ok = message.Add(TicketUi.Styled(message.Object, "OkButton", "OK", Palette.Go, Palette.OnDark, Vector2.Zero, 520f)).Part;
        TicketUi.Localise(ok.Owner.GetComponentInChildren<Label>()!, "popup_ok");
        ok.onClick.AddListener(() => Close(a, view));
    });

    /// <summary>Centres a square of <paramref name="size"/> <paramref name="inset"/> units in from the card's top-right corner.</summary>
    static TNode Corner<TNode>(TNode node, float size, float inset) where TNode : UiNode =>
        node.Setup(r => r.Place(Vector2.One, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(size, size), new Vector2(-inset, -inset)));

    static void RemoveLocalisation(Label l)
    {
        var c = l.Owner.GetComponent<Brintu_LocalizeStringComponent>();
        if (c != null) Component.Destroy(c);
    }

    static void Close(Assets a, ViewsHandler_View view)
    {
        if (view.IsDestroyed) return;
        a.Navigation.viewsHandler.RemoveView(view);
    }

    /// <summary>A popup: a dimmed backdrop that takes every touch, and a rounded card in the middle that <c>fill</c> fills.</summary>
    static Template Popup(Assets a, string name, Action<UiNode, UiNode, ViewsHandler_View> fill) => new(name, o =>
    {
        o.AddComponent<UiRect>(r => r.Stretch());
        o.AddComponent<GroupSettings>();
        var view = o.AddComponent<ViewsHandler_View>(v =>
        {
            v.theViewsHandler = a.Navigation.viewsHandler;
            v.theViewType = ViewType.Popup;
            v.dimPageTemplate = TabsArtwork.DimLayer();
        });
        view.animateInStart.AddListener(view.ShowDimPage);
        // Takes every touch around the card, so nothing behind the popup is scratched or tapped.
        var popup = UiNode.Of(o);
        popup.Box("Blocker").Stretch().With<Image>(i => i.color = Color.Clear);
        var card = popup.Box("Card").CentredCard(900f, 680f).With<Image>(i => { i.color = Palette.Card; i.cornerRadius = Palette.Radius; });
        // The texts and buttons, top down, centred in the card.
        var message = card.Column("Message").Stretch().Spacing(14f).Align(Align.Center, Align.Center);
        fill(card, message, view);
    });
}
