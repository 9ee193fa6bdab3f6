using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.Tickets;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The ticket page: the slot's title, the advertisement carousel, the scratch card in the middle, the hint, the
/// reward bubbles, and the popups of the ticket exchange. Everything sits in the upper 1720 units, so a tab
/// strip above the page (which pushes it down by its height) hides nothing. Entering the page fetches the card of the active slot.
/// The card is drawn as two UI images (face and cover) so it slides, fades and sits under popups with the
/// page; touches reach it through the cover image.
/// </summary>
public static class TicketPage
{
    public const float CardSide = 860f;
    /// <summary>Centre of the card above the page's middle.</summary>
    public const float CardY = 150f;
    /// <summary>Centre of the advertisement strip, under the hint.</summary>
    public const float CarouselY = CardY - CardSide / 2 - 180f;
    /// <summary>Scratched-field counts at which the card asks for an ad.</summary>
    public static readonly int[] AdCounts = [6];
    public const string ScratchAdId = "ticket_scratch";

    public static Template Build(Assets a, EntityTicket? slotHint = null) => new("TicketPage" + (slotHint?.PageId ?? ""), o =>
    {
        ArgumentNullException.ThrowIfNull(a);
        var renderer = UiSystem.Current?.Renderer;
        o.AddComponent<UiRect>(r => r.Stretch());
        o.AddComponent<GroupSettings>();
        var pageView = o.AddComponent<ViewsHandler_View>(v => { v.theViewsHandler = a.viewsHandler; v.theViewType = ViewType.Page; });
        // The bubbles belong to the card they came with: another ticket's page opens without them.
        pageView.animateInStart.AddListener(() => a.showRewardBubbles.SetValue(false));

        // No background of its own: the page sits in the home frame's 1080 x 1220 area, under the tab
        // strip that already names the slot.
        var title = TicketUi.Plain(o, "Title", slotHint?.name ?? "", Palette.TextTitle, Palette.OnDark, Vector2.Zero, FontStyle.Bold);
        Top(title.Owner.Rect!, -40);
        title.Owner.SetActive(false);

        // The advertisement carousel of the card's answer, shown only when the answer has slides.
        var strip = UiRect.Create("CarouselSlot", o);
        strip.sizeDelta = new Vector2(CardSide, 180);
        strip.anchoredPosition = new Vector2(0, CarouselY);
        var carousel = CarouselView.Build(a.displayLinkUrl, strip);
        strip.Owner.SetActive(false);

        // The card: face below, cover above, highlights and the win banner over both.
        var cardRect = UiRect.Create("ScratchCard", o);
        cardRect.sizeDelta = new Vector2(CardSide, CardSide);
        cardRect.anchoredPosition = new Vector2(0, CardY);
        var back = cardRect.Owner.AddComponent<RawImage>();
        var coverRect = UiRect.Create("Cover", cardRect.Owner);
        coverRect.Stretch();
        var cover = coverRect.Owner.AddComponent<RawImage>();
        var fields = UiRect.Create("Fields", cardRect.Owner);
        fields.Stretch();
        var win = TicketUi.Box(cardRect.Owner, "WinBanner", new Vector2(560, 96), Palette.Gold, 48f);
        win.anchorMin = win.anchorMax = new Vector2(0.5f, 1f);
        win.anchoredPosition = new Vector2(0, 10);
        win.Owner.GetComponent<Image>()!.raycastTarget = false;
        TicketUi.Plain(win.Owner, "WinText", "★ ★ ★", Palette.TextHeading, Palette.Ink, Vector2.Zero, FontStyle.Bold);

        var hint = TicketUi.Text(o, "Hint", "ticket_scratch_hint", "Scratch all 12 fields", Palette.TextBody, Palette.OnDark, new Vector2(0, CardY - CardSide / 2 - 50));

        // Reward bubbles of a coin card.
        var bubbles = TicketUi.Box(o, "RewardBubbles", new Vector2(CardSide, 140), Palette.Gold, 70f);
        bubbles.anchoredPosition = new Vector2(0, CarouselY);
        bubbles.Owner.GetComponent<Image>()!.raycastTarget = false;
        TicketUi.Bound(bubbles.Owner, "BubbleValue", a.rewardBubblesValue, Palette.TextTitle, Palette.Ink, new Vector2(-360, 0), FontStyle.Bold).Owner.Rect!.sizeDelta = new Vector2(200, 120);
        TicketUi.Bound(bubbles.Owner, "BubbleOffer", a.rewardBubblesOffer, Palette.TextSmall, Palette.Ink, new Vector2(90, 0)).Owner.Rect!.sizeDelta = new Vector2(700, 130);
        TicketUi.ShowWhile(o, bubbles.Owner, a.showRewardBubbles);

        var card = cardRect.Owner.AddComponent<ScratchTicket>(c =>
        {
            c.frontImage = cover;
            c.backImage = back;
            c.highlightParent = fields.Owner;
            c.highlight = Highlight(renderer, "Highlight", TicketArtwork.Glow);
            c.bonusWheelHighlight = Highlight(renderer, "BonusWheelHighlight", TicketArtwork.BonusGlow);
            c.downloadedImages = a.ticketArtwork;
            c.downloadedTicketFrontName = "ticket_front";
            c.downloadedTicketBackName = "ticket_back";
            c.downloadedScratchIconName = "scratch_icon";
            c.isWinningTicket = a.isWinningTicket;
            c.gameRunning = a.scratchGameRunning;
            c.scratchSoundId = TicketArtwork.ScratchSoundId;
            c.scratchTicketId = a.scratchTicketId;
            c.gameInstanceId = a.gameInstanceId;
            c.showAdEvent = a.showAdEvent;
            c.destroyAdEvent = a.destroyAdEvent;
            c.mouseTouch = a.mouseTouch;
            c.enableOnWin = win.Owner;
            c.showRewardBubbles = a.showRewardBubbles;
            c.rewardBubblesType = a.rewardBubblesType;
            c.rewardBubblesValue = a.rewardBubblesValue;
            c.rewardBubblesOffer = a.rewardBubblesOffer;
            c.rewardBubblesSmall = a.rewardBubblesSmall;
            c.rewardBubblesResponse = a.rewardBubblesResponse;
            c.ticketFinished = a.ticketFinished;
            c.collectedReward = a.collectedReward;
            c.frontBackground = TicketArtwork.FrontBackground;
            c.backBackground = TicketArtwork.BackBackground;
            c.icon = TicketArtwork.ScratchIcon;
            c.valueIcons = TicketArtwork.SymbolList();
            c.scratch = TicketArtwork.ScratchStamp;
            c.revealWinners = TicketArtwork.RevealWinners;
            c.scratchReveal = TicketArtwork.ScratchReveal;
            c.hiddenValue = TicketArtwork.HiddenValue;
            c.showAdOnScratchedFieldCounts = AdCounts;
        });
        // Hidden until a card arrives: nothing half-drawn shows.
        cardRect.Owner.SetActive(false);

        o.AddComponent<MouseTouchHandler>(h => h.mouseTouch = a.mouseTouch);
        var sounds = o.AddComponent<SoundPlayer_Play>(p => p.soundPlayer = a.soundPlayer);
        card.playSounds = sounds.PlayOneShot;
        var artwork = o.AddComponent<TicketArtworkDownload>(d =>
        {
            d.webRequest = a.webRequest;
            d.marketID = a.marketID;
            d.downloadedImages = a.ticketArtwork;
        });

        var events = UiRect.Create("Events", o).Owner;
        var invitee = o.AddComponent<WebRequest_Brintu_InviteeRandomTicket_New>();
        var randomFetch = o.AddComponent<WebRequest_Brintu_RandomTicketFetch>();
        var done = o.AddComponent<WebRequest_Brintu_ScratchTicket_Finished>();
        var get = o.AddComponent<WebRequest_Brintu_ScratchTicket_New>();
        var page = o.AddComponent<TicketPageController>(p =>
        {
            p.listOfActiveTickets = a.listOfActiveTickets; p.activeTicket = a.activeTicket;
            p.displayCarouselObject = a.displayCarouselObject; p.scratchGameRunning = a.scratchGameRunning;
            p.showPopupOnEnterGame = a.showPopupOnEnterGame; p.ticketFinished = a.ticketFinished;
            p.viewsHandler = a.viewsHandler; p.hideWaiting = a.hideWaiting;
            p.lockedPopup = (t, m) => TicketEndPopups.Locked(a, t, m);
            p.partnerHiddenIcon = TicketArtwork.HiddenIcon;
            p.slotHint = slotHint; p.title = title; p.hint = hint; p.carousel = carousel;
            p.card = card; p.getTicket = get; p.artwork = artwork;
        });
        page.showDaily = TicketEndPopups.Daily(a);
        page.randomFriend = TicketEndPopups.RandomFriend(a);
        page.endOfGame = TicketEndPopups.EndOfGame(a, a.ticketPromptOk);
        page.endOfGameAfterDecline = TicketEndPopups.EndOfGame(a, a.ticketPopupOkButtonEvent);
        page.friendsPlaySession = TicketEndPopups.FriendsPlaySession(a);

        Wire(a, get);
        get.onExecute = Ev(events, "GetExecute", a.showWaiting.Invoke);
        get.onSuccess = Ev(events, "GetSuccess", page.Play);
        get.onFail = Ev(events, "GetFail", () => { a.hideWaiting.Invoke(); a.openMessagePopup.Invoke(); });
        get.onDisplayTicket = Ev(events, "GetDisplay", page.Display);
        get.onShowRandomFriendPopup = Ev(events, "GetRandomFriend", page.OpenRandomFriend);
        get.popupType = a.popupType;
        get.popupUrl = a.popupUrl;
        get.popupCloseButtonLabel = a.popupCloseButtonLabel;
        get.popupActionEvent = a.popupActionEvent;
        get.popupRandomFriendHeader = a.popupRandomFriendHeader;
        get.popupRandomFriendBody = a.popupRandomFriendBody;
        get.popupButtonRandomFriendPlayLabel = a.popupButtonRandomFriendPlayLabel;
        get.popupButtonRandomFriendCloseLabel = a.popupButtonRandomFriendCloseLabel;
        get.scratchTicket = card;
        get.displayCarouselObject = a.displayCarouselObject;
        get.ticketId = a.ticketId;
        get.userEmailGlobalString = a.userEmailGlobalString;
        get.showPopupOnEnterGame = a.showPopupOnEnterGame;
        get.emailConfirmationLaterButtonPopup = a.emailConfirmationLaterButtonPopup;
        get.promptUserBlockedPlayOn = a.promptUserBlockedPlayOn;
        get.randomFriendPlayEventListener = a.randomFriendPlayEventListener;
        get.randomFriendCloseEventListener = a.randomFriendCloseEventListener;
        get.scratchTicketFinished = a.scratchTicketFinished;
        get.scratchTicketNew = a.scratchTicketNew;
        get.activeTicket = a.activeTicket;
        get.activeUserID = a.userUId;
        get.webRequest_Brintu_InviteeRandomTicket_New = invitee;
        get.onAdvertisements.AddListener(ads => strip.Owner.SetActive(ads.Count > 0));

        Wire(a, done);
        done.onExecute = Ev(events, "DoneExecute", a.showWaiting.Invoke);
        done.onSuccess = Ev(events, "DoneSuccess", a.hideWaiting.Invoke);
        done.onFail = Ev(events, "DoneFail", () => { a.hideWaiting.Invoke(); a.openMessagePopup.Invoke(); });
        done.onShowEndGamePopup = Ev(events, "DoneEndOfGame", page.OpenEndOfGame);
        done.onShowRandomFriendPopup = Ev(events, "DoneFriendOffer", page.OpenFriendsPlaySession);
        done.onRevealWheel = Ev(events, "RevealBonusWheel", () => { page.MarkBonusWheelSymbols(); a.openBonusWheel.Invoke(); });
        done.onRevealDailyWheel = Ev(events, "RevealDailyWheel", a.openDailyWheel.Invoke);
        done.onRevealExtraWheel = Ev(events, "RevealExtraWheel", a.openExtraWheel.Invoke);
        done.popupButtonPaymeLabel = a.popupButtonPaymeLabel;
        done.rewardAdIconGlobalBool = a.rewardAdIconGlobalBool;
        done.popupFriendsPlaySessionTitle = a.popupFriendsPlaySessionTitle;
        done.popupFriendsPlaySessionBody = a.popupFriendsPlaySessionBody;
        done.popupRandomFriendButtonLabel = a.popupRandomFriendButtonLabel;
        done.popupRewardedInviteButtonLabel = a.popupRewardedInviteButtonLabel;
        done.ticketHasPayment = a.ticketHasPayment;
        done.scratchTicket = card;
        done.tryAgainDelegate = a.ticketTryAgainDelegate;
        done.promptOk = a.ticketPromptOk;
        done.randomFriendButtonEventListener = a.randomFriendButtonEventListener;
        done.rewardedInviteButtonEventListener = a.rewardedInviteButtonEventListener;
        done.popupFriendsPlaySessionCloseButtonListener = a.popupFriendsPlaySessionCloseButtonListener;
        done.dailyWheelIdx = a.dailyWheelIdx;
        done.bonusWheelIdx = a.bonusWheelIdx;
        done.DailyWheel_Title = a.DailyWheel_Title; done.DailyWheel_Message = a.DailyWheel_Message;
        done.DailyWheel_Button = a.DailyWheel_Button; done.DailyWheel_InfoRank = a.DailyWheel_InfoRank;
        done.BonusWheel_Title = a.BonusWheel_Title; done.BonusWheel_Message = a.BonusWheel_Message;
        done.BonusWheel_Button = a.BonusWheel_Button; done.BonusWheel_InfoRank = a.BonusWheel_InfoRank;
        done.ExtraWheel_Title = a.ExtraWheel_Title; done.ExtraWheel_Message = a.ExtraWheel_Message;
        done.rewardedWheelButton_spin = a.rewardedWheelButton_spin; done.rewardedWheelButton_close = a.rewardedWheelButton_close;
        done.ExtraWheel_RewardedAD_id = a.ExtraWheel_RewardedAD_id;
        done.userEmailGlobalString = a.userEmailGlobalString;
        done.scratchTicketFinished = a.scratchTicketFinished;
        done.activeTicketGlobal = a.activeTicket;
        done.webRequest_Brintu_RandomTicketFetch = randomFetch;
        card.webRequestScratchTicketFinished = done;
        card.onFinished = Ev(events, "CardFinished", page.Finished);

        Wire(a, randomFetch);
        randomFetch.onSuccess = Ev(events, "RandomFetchSuccess", a.hideWaiting.Invoke);
        randomFetch.onFail = Ev(events, "RandomFetchFail", () => { a.hideWaiting.Invoke(); a.openMessagePopup.Invoke(); });
        randomFetch.userEmailGlobalString = a.userEmailGlobalString;
        randomFetch.updateInterface = a.updateInterfaceEvent;
        randomFetch.scratchTicketFinished = a.scratchTicketFinished;

        Wire(a, invitee);
        invitee.onSuccess = Ev(events, "DeclineSuccess", a.hideWaiting.Invoke);
        invitee.onFail = Ev(events, "DeclineFail", () => { a.hideWaiting.Invoke(); a.openMessagePopup.Invoke(); });
        invitee.onShowEndGamePopup = Ev(events, "DeclineEndOfGame", page.OpenEndOfGameAfterDecline);
        invitee.onRevealDailyWheel = Ev(events, "DeclineDailyWheel", a.openDailyWheel.Invoke);
        invitee.dailyWheelIdx = a.dailyWheelIdx;
        invitee.DailyWheel_Title = a.DailyWheel_Title; invitee.DailyWheel_Message = a.DailyWheel_Message;
        invitee.DailyWheel_Button = a.DailyWheel_Button; invitee.DailyWheel_InfoRank = a.DailyWheel_InfoRank;
        invitee.rewardedWheelButton_spin = a.rewardedWheelButton_spin; invitee.rewardedWheelButton_close = a.rewardedWheelButton_close;
        invitee.ExtraWheel_RewardedAD_id = a.ExtraWheel_RewardedAD_id;
        invitee.scratchTicketFinished = a.scratchTicketFinished;
        invitee.popupOKButtonEvent = a.ticketPopupOkButtonEvent;

        // The card's ad requests go to the one ad component.
        var adListener = events.AddComponent<GameEventListener>(l => l.Event = a.showAdEvent);
        adListener.Response.AddListener(() => a.adsMediation?.ShowAdWithID(ScratchAdId));
    });

    static void Top(UiRect r, float y)
    {
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 1f);
        r.anchoredPosition = new Vector2(0, y);
    }

    static void Wire(Assets a, WebRequestEndpoint e)
    {
        e.webRequest = a.webRequest;
        e.popupHeader = a.popupHeader;
        e.popupBody = a.popupBody;
        e.popupButtonLabel = a.popupButtonLabel;
    }

    static EventVariable Ev(SceneObject parent, string name, Action action)
    {
        var o = new SceneObject(name);
        var ev = o.AddComponent<EventVariable>();
        ev.eventSlot.AddListener(action);
        o.SetParent(parent);
        return ev;
    }

    /// <summary>The light-up placed over a field: a ring that fades in when its trigger runs.</summary>
    static Template Highlight(IRenderer? renderer, string name, Picture ring)
    {
        ITexture? texture = null;
        return new Template(name, o =>
        {
            var r = o.AddComponent<UiRect>();
            r.sizeDelta = new Vector2(ring.Width, ring.Height) * (CardSide / ScratchLayout.CanvasSize);
            var group = o.AddComponent<GroupSettings>(g => g.blocksInput = false);
            texture ??= renderer?.CreateTexture(ring);
            var img = o.AddComponent<RawImage>();
            img.texture = texture;
            img.raycastTarget = false;
            var glow = o.AddComponent<FieldGlow>(f => f.group = group);
            var trigger = o.AddComponent<TriggerFunctions>(t => t.executeOnStart = false);
            trigger.eventSlot.AddListener(glow.Play);
        });
    }
}
