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
    public static Template EndOfGame(Assets a, GlobalDelegate onOk) => Popup(a, "EndOfGamePopup", (card, view) =>
    {
        var icon = TicketUi.Box(card.Owner, "AdIcon", new Vector2(96, 96), Palette.Gold, 48f);
        icon.anchorMin = icon.anchorMax = new Vector2(1, 1);
        icon.anchoredPosition = new Vector2(-80, -80);
        var iconLabel = Label.Create("AdIconText", icon.Owner, "▶", Palette.TextBody, Palette.Ink);
        iconLabel.alignment = TextAnchor.MiddleCenter;
        iconLabel.raycastTarget = false;
        iconLabel.Owner.Rect!.Stretch();
        TicketUi.ShowWhile(card.Owner, icon.Owner, a.Tickets.rewardAdIconGlobalBool);

        // A prize card gets its medal over the popup.
        var medal = TicketUi.Box(card.Owner, "PrizeMedal", new Vector2(170, 170), Palette.Gold, 85f);
        medal.anchorMin = medal.anchorMax = new Vector2(0.5f, 1f);
        medal.anchoredPosition = new Vector2(0, 10);
        var medalImage = medal.Owner.GetComponent<Image>()!;
        medalImage.outlineWidth = 8f;
        medalImage.outlineColor = Palette.GoldDeep;
        medalImage.raycastTarget = false;
        TicketUi.Plain(medal.Owner, "PrizeStar", "★", Palette.TextTitle * 1.3f, Palette.OnDark, Vector2.Zero, FontStyle.Bold).Owner.Rect!.sizeDelta = new Vector2(170, 170);
        TicketUi.ShowWhile(card.Owner, medal.Owner, a.Tickets.isWinningTicket);

        TicketUi.Bound(card.Owner, "Header", a.Popup.popupHeader, Palette.TextHeading, Palette.Ink, new Vector2(0, 150), FontStyle.Bold);
        TicketUi.Bound(card.Owner, "Body", a.Popup.popupBody, Palette.TextBody, Palette.InkSoft, new Vector2(0, 40));

        var payMe = TicketUi.BoundButton(card.Owner, "PayMeButton", a.Tickets.popupButtonPaymeLabel, Palette.Gold, Palette.Ink, new Vector2(0, -110));
        payMe.onClick.AddListener(() => { a.Tickets.openTicketPayout.Invoke(); Close(a, view); });
        TicketUi.ShowWhile(card.Owner, payMe.Owner, a.Tickets.ticketHasPayment);

        var ok = TicketUi.BoundButton(card.Owner, "OkButton", a.Popup.popupButtonLabel, Palette.Go, Palette.OnDark, new Vector2(0, -240), "OK");
        ok.onClick.AddListener(() =>
        {
            Close(a, view);
            onOk.Execute();
            a.Events.updateInterfaceEvent.Raise();
        });
    });

    /// <summary>The service's popup on opening a card (a streak or a notice).</summary>
    public static Template Daily(Assets a) => Popup(a, "DailyPopup", (card, view) =>
    {
        TicketUi.Bound(card.Owner, "Header", a.Popup.popupHeader, Palette.TextHeading, Palette.Ink, new Vector2(0, 150), FontStyle.Bold);
        TicketUi.Bound(card.Owner, "Body", a.Popup.popupBody, Palette.TextBody, Palette.InkSoft, new Vector2(0, 20));
        var ok = TicketUi.BoundButton(card.Owner, "OkButton", a.Popup.popupButtonLabel, Palette.Go, Palette.OnDark, new Vector2(0, -200), "OK");
        ok.onClick.AddListener(() => Close(a, view));
    });

    /// <summary>The offer of the ticket-get answer: play with a random friend, or decline.</summary>
    public static Template RandomFriend(Assets a) => Popup(a, "RandomFriendPopup", (card, view) =>
    {
        TicketUi.Bound(card.Owner, "Header", a.Tickets.popupRandomFriendHeader, Palette.TextHeading, Palette.Ink, new Vector2(0, 170), FontStyle.Bold);
        TicketUi.Bound(card.Owner, "Body", a.Tickets.popupRandomFriendBody, Palette.TextBody, Palette.InkSoft, new Vector2(0, 40));
        var play = TicketUi.BoundButton(card.Owner, "PlayButton", a.Tickets.popupButtonRandomFriendPlayLabel, Palette.Go, Palette.OnDark, new Vector2(0, -110));
        play.onClick.AddListener(() => { Close(a, view); a.Tickets.randomFriendPlayEventListener.Execute(); });
        var close = TicketUi.BoundButton(card.Owner, "CloseButton", a.Tickets.popupButtonRandomFriendCloseLabel, Palette.CardLine, Palette.Ink, new Vector2(0, -240));
        close.onClick.AddListener(() => { Close(a, view); a.Tickets.randomFriendCloseEventListener.Execute(); });
    });

    /// <summary>The offer of the ticket-done answer: a random friend's card, or a rewarded invitation.</summary>
    public static Template FriendsPlaySession(Assets a) => Popup(a, "FriendsPlaySessionPopup", (card, view) =>
    {
        TicketUi.Bound(card.Owner, "Header", a.Tickets.popupFriendsPlaySessionTitle, Palette.TextHeading, Palette.Ink, new Vector2(0, 170), FontStyle.Bold);
        TicketUi.Bound(card.Owner, "Body", a.Tickets.popupFriendsPlaySessionBody, Palette.TextBody, Palette.InkSoft, new Vector2(0, 40));
        var one = TicketUi.BoundButton(card.Owner, "RandomFriendButton", a.Tickets.popupRandomFriendButtonLabel, Palette.Go, Palette.OnDark, new Vector2(0, -110));
        one.onClick.AddListener(() => { Close(a, view); a.Tickets.randomFriendButtonEventListener.Execute(); });
        var two = TicketUi.BoundButton(card.Owner, "RewardedInviteButton", a.Tickets.popupRewardedInviteButtonLabel, Palette.Accent, Palette.OnDark, new Vector2(0, -240));
        two.onClick.AddListener(() => { Close(a, view); a.Tickets.rewardedInviteButtonEventListener.Execute(); });
        var x = Button.Create("CloseButton", card.Owner, "×", new Vector2(90, 90), Palette.CardLine, Palette.Ink);
        x.Owner.Rect!.anchorMin = x.Owner.Rect.anchorMax = new Vector2(1, 1);
        x.Owner.Rect.anchoredPosition = new Vector2(-70, -70);
        x.onClick.AddListener(() => { Close(a, view); a.Tickets.popupFriendsPlaySessionCloseButtonListener.Execute(); });
    });

    /// <summary>A ticket that cannot be opened yet (the friend ticket before any friend).</summary>
    public static Template Locked(Assets a, string? title, string? text) => Popup(a, "LockedTicketPopup", (card, view) =>
    {
        var h = TicketUi.Text(card.Owner, "Header", "ticket_locked_title", "Play with a friend", Palette.TextHeading, Palette.Ink, new Vector2(0, 150), FontStyle.Bold);
        var b = TicketUi.Text(card.Owner, "Body", "ticket_locked_text", "Add a friend to unlock the friend ticket.", Palette.TextBody, Palette.InkSoft, new Vector2(0, 20));
        // The slot's own texts from the service win over the table's.
        if (!string.IsNullOrEmpty(title) && title != "some") { h.text = title; RemoveLocalisation(h); }
        if (!string.IsNullOrEmpty(text) && text != "some") { b.text = text; RemoveLocalisation(b); }
        var ok = TicketUi.Styled(card.Owner, "OkButton", "OK", Palette.Go, Palette.OnDark, new Vector2(0, -200), 520f);
        TicketUi.Localise(ok.Owner.GetComponentInChildren<Label>()!, "popup_ok");
        ok.onClick.AddListener(() => Close(a, view));
    });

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

    /// <summary>A popup: a dimmed backdrop that takes every touch, and a rounded card in the middle.</summary>
    static Template Popup(Assets a, string name, Action<UiRect, ViewsHandler_View> fill) => new(name, o =>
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
        var blocker = UiRect.Create("Blocker", o);
        blocker.Stretch();
        blocker.Owner.AddComponent<Image>().color = Color.Clear;
        var card = TicketUi.Box(o, "Card", new Vector2(900, 680), Palette.Card, Palette.Radius);
        fill(card, view);
    });
}
