using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.Tickets;
using Brintu.App.Widgets;
using Brintu.App.Wheels;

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
    /// <summary>The band of the hint under the card.</summary>
    public const float HintHeight = 70f;
    /// <summary>The advertisement strip (or the reward bubbles) under the hint.</summary>
    public const float FootHeight = 180f;
    /// <summary>Scratched-field counts at which the card asks for an ad.</summary>
    public static readonly int[] AdCounts = [6];
    public const string ScratchAdId = "ticket_scratch";

    public static Template Build(Assets a, EntityTicket? slotHint = null) => new("TicketPage" + (slotHint?.PageId ?? ""), o =>
    {
        ArgumentNullException.ThrowIfNull(a);
        var renderer = UiSystem.Current?.Renderer;
        o.AddComponent<UiRect>(r => r.Stretch());
        o.AddComponent<GroupSettings>();
        var pageView = o.AddComponent<ViewsHandler_View>(v => { v.theViewsHandler = a.Navigation.viewsHandler; v.theViewType = ViewType.Page; });
        // The bubbles belong to the card they came with: another ticket's page opens without them.
        pageView.animateInStart.AddListener(() => a.Tickets.showRewardBubbles.SetValue(false));

        // No background of its own: the page sits in the home frame's inner area, under the tab strip that
        // already names the slot (so the slot's own title stays hidden).
        var screen = UiNode.Of(o);
        var title = TicketUi.Plain(o, "Title", slotHint?.name ?? "", Palette.TextTitle, Palette.OnDark, Vector2.Zero, FontStyle.Bold);
        UiNode.Of(title.rectTransform).TopCentre(820f, Palette.TextTitle * 2.6f, 40f - Palette.TextTitle * 1.3f);
        title.Owner.SetActive(false);

        // Top down: the card, the hint, and the foot where the advertisement or the reward bubbles show.
        var column = screen.Column("Ticket").Stretch().Align(Align.Center, Align.Center);
        var (cardRect, back, cover, fields, win) = Card(column);
        var hint = TicketUi.Text(column.Object, "Hint", "ticket_scratch_hint", "Scratch all 12 fields", Palette.TextBody, Palette.OnDark, Vector2.Zero);
        column.Add(hint).Size(820f, HintHeight);
        var foot = column.Box("Foot").Size(CardSide, FootHeight);

        // The advertisement carousel of the card's answer, shown only when the answer has slides.
        var strip = foot.Box("CarouselSlot").Stretch().Rect;
        var carousel = CarouselView.Build(a.Widgets.displayLinkUrl, strip);
        strip.Owner.SetActive(false);

        // Reward bubbles of a coin card, over the advertisement's place.
        var bubbles = foot.Row("RewardBubbles").CentredCard(CardSide, 140f).Padding(40f, 10f).Spacing(20f).Align(Align.Start, Align.Center)
            .With<Image>(i => { i.color = Palette.Gold; i.cornerRadius = 70f; i.raycastTarget = false; });
        bubbles.Add(TicketUi.Bound(bubbles.Object, "BubbleValue", a.Tickets.rewardBubblesValue, Palette.TextTitle, Palette.Ink, Vector2.Zero, FontStyle.Bold)).Size(200f, 120f);
        bubbles.Add(TicketUi.Bound(bubbles.Object, "BubbleOffer", a.Tickets.rewardBubblesOffer, Palette.TextSmall, Palette.Ink, Vector2.Zero)).Width(Sizing.Fill()).Height(130f);
        TicketUi.ShowWhile(o, bubbles.Object, a.Tickets.showRewardBubbles);
        var celebration = CelebrationArtwork.Build(win);

        var card = ScratchCard(a, renderer, cardRect, back, cover, fields, win);
        // Hidden until a card arrives: nothing half-drawn shows.
        cardRect.Owner.SetActive(false);

        o.AddComponent<MouseTouchHandler>(h => h.mouseTouch = a.Widgets.mouseTouch);
        var sounds = o.AddComponent<SoundPlayer_Play>(p => p.soundPlayer = a.Widgets.soundPlayer);
        card.playSounds = sounds.PlayOneShot;
        celebration.playSound = () => sounds.PlayOneShot(Sounds.Win);
        celebration.prize = () => card.whScratchTicket?.details?.coins ?? 0;
        var artwork = o.AddComponent<TicketArtworkDownload>(d =>
        {
            d.webRequest = a.Service.webRequest;
            d.marketID = a.Account.marketID;
            d.downloadedImages = a.Tickets.ticketArtwork;
        });

        var events = UiRect.Create("Events", o).Owner;
        var invitee = o.AddComponent<WebRequest_Brintu_InviteeRandomTicket_New>();
        var randomFetch = o.AddComponent<WebRequest_Brintu_RandomTicketFetch>();
        var done = o.AddComponent<WebRequest_Brintu_ScratchTicket_Finished>();
        var get = o.AddComponent<WebRequest_Brintu_ScratchTicket_New>();

        // The coin card's extra coins: a tap on its reward bubbles once the card is scratched.
        bubbles.Object.GetComponent<Image>()!.raycastTarget = true;
        var coinsButton = bubbles.Object.AddComponent<Button>();
        ExtraCoinsOffer? coinsOffer = null;
        var extraCoins = o.AddComponent<WebRequest_WinExtraCoins>(w =>
        {
            w.webRequest = a.Service.webRequest;
            w.popupHeader = a.Popup.popupHeader; w.popupBody = a.Popup.popupBody; w.popupButtonLabel = a.Popup.popupButtonLabel;
            w.ticketID = new GlobalString { name = "extraCoinsTicket" };
            w.onSuccess = Ev(events, "ExtraCoinsWon", () => { });
            w.onFail = Ev(events, "ExtraCoinsFail", () => { coinsOffer?.OnClaimFailed(); a.Service.openMessagePopup.Invoke(); });
        });
        coinsOffer = o.AddComponent<ExtraCoinsOffer>(x =>
        {
            x.button = coinsButton; x.maxMediation = a.Ads.adsMediation; x.winExtraCoins = extraCoins;
            x.isRewardedEvent = a.Ads.onRewardedEvent; x.notRewardedEvent = a.Ads.onNotRewardedEvent;
            x.ticketId = a.Tickets.ticketId; x.offerText = a.Tickets.rewardBubblesOffer; x.responseText = a.Tickets.rewardBubblesResponse;
            x.cardFinished = () => card.ScratchedCount >= 12;
        });
        var page = o.AddComponent<TicketPageController>(p =>
        {
            a.Tickets.WireTo(p);
            p.viewsHandler = a.Navigation.viewsHandler; p.hideWaiting = a.Service.hideWaiting;
            p.lockedPopup = (t, m) => TicketEndPopups.Locked(a, t, m);
            p.partnerHiddenIcon = TicketArtwork.HiddenIcon;
            p.slotHint = slotHint; p.title = title; p.hint = hint; p.carousel = carousel;
            p.card = card; p.getTicket = get; p.artwork = artwork;
        });
        page.showDaily = TicketEndPopups.Daily(a);
        page.randomFriend = TicketEndPopups.RandomFriend(a);
        page.endOfGame = TicketEndPopups.EndOfGame(a, a.Tickets.ticketPromptOk);
        page.endOfGameAfterDecline = TicketEndPopups.EndOfGame(a, a.Tickets.ticketPopupOkButtonEvent);
        page.friendsPlaySession = TicketEndPopups.FriendsPlaySession(a);
        // Where the card goes (the column's upper part): a spinner while it comes, a message with Retry when it does not.
        page.loadState = LoadStateView.Build(o, "CardLoadState", new Vector2(CardSide, 560f), new Vector2(0f, (HintHeight + FootHeight) / 2f), page.Retry);
        page.listFailed = a.Home.homeRefreshFailed;
        page.requestList = () => a.Home.RefreshHome?.Invoke();
        page.listFailing = () => a.Home.HomeRefreshFailing;
        page.listFailedText = () => MessagePopup.Lookup("home_list_failed", "Your tickets could not be loaded.");

        WireGet(a, get, page, card, invitee, strip.Owner, events);
        WireDone(a, done, page, card, randomFetch, events);
        WireRandomFetch(a, randomFetch, events);
        WireInvitee(a, invitee, page, events);
        // A card shared with a friend: whose turn, the partner, and the poke while waiting.
        if (slotHint?.type == "friend") SharedCardMarkers.Build(a, o, card, page, get, cardRect, foot.Rect);

        // The card's ad requests go to the one ad component.
        var adListener = events.AddComponent<GameEventListener>(l => l.Event = a.Tickets.showAdEvent);
        adListener.Response.AddListener(() => a.Ads.adsMediation?.ShowAdWithID(ScratchAdId));
    });

    /// <summary>The scratch card's behaviour: its pictures, symbols, sounds and the variables of the ticket.</summary>
    static ScratchTicket ScratchCard(Assets a, IRenderer? renderer, UiRect cardRect, RawImage back, RawImage cover, UiRect fields, SceneObject win)
    {
        return cardRect.Owner.AddComponent<ScratchTicket>(c =>
        {
            c.frontImage = cover;
            c.backImage = back;
            c.highlightParent = fields.Owner;
            c.highlight = Highlight(renderer, "Highlight", TicketArtwork.Glow);
            c.bonusWheelHighlight = Highlight(renderer, "BonusWheelHighlight", TicketArtwork.BonusGlow);
            c.downloadedImages = a.Tickets.ticketArtwork;
            c.downloadedTicketFrontName = "ticket_front";
            c.downloadedTicketBackName = "ticket_back";
            c.downloadedScratchIconName = "scratch_icon";
            c.isWinningTicket = a.Tickets.isWinningTicket;
            c.gameRunning = a.Tickets.scratchGameRunning;
            c.scratchSoundId = TicketArtwork.ScratchSoundId;
            c.scratchTicketId = a.Tickets.scratchTicketId;
            c.gameInstanceId = a.Tickets.gameInstanceId;
            c.showAdEvent = a.Tickets.showAdEvent;
            c.destroyAdEvent = a.Tickets.destroyAdEvent;
            c.mouseTouch = a.Widgets.mouseTouch;
            c.enableOnWin = win;
            c.showRewardBubbles = a.Tickets.showRewardBubbles;
            c.rewardBubblesType = a.Tickets.rewardBubblesType;
            c.rewardBubblesValue = a.Tickets.rewardBubblesValue;
            c.rewardBubblesOffer = a.Tickets.rewardBubblesOffer;
            c.rewardBubblesSmall = a.Tickets.rewardBubblesSmall;
            c.rewardBubblesResponse = a.Tickets.rewardBubblesResponse;
            c.ticketFinished = a.Tickets.ticketFinished;
            c.collectedReward = a.Tickets.collectedReward;
            c.frontBackground = TicketArtwork.FrontBackground;
            c.backBackground = TicketArtwork.BackBackground;
            c.icon = TicketArtwork.ScratchIcon;
            c.valueIcons = TicketArtwork.SymbolList();
            c.genericSymbol = GenericSymbolArtwork.Draw;
            c.scratch = TicketArtwork.ScratchStamp;
            c.revealWinners = TicketArtwork.RevealWinners;
            c.scratchReveal = TicketArtwork.ScratchReveal;
            c.hiddenValue = TicketArtwork.HiddenValue;
            c.showAdOnScratchedFieldCounts = AdCounts;
        });
    }

    /// <summary>Fetching the card: the waiting overlay, the card's answer, the popups it asks for, the carousel's slides.</summary>
    static void WireGet(Assets a, WebRequest_Brintu_ScratchTicket_New get, TicketPageController page, ScratchTicket card, WebRequest_Brintu_InviteeRandomTicket_New invitee, SceneObject strip, SceneObject events)
    {
        Wire(a, get);
        get.onExecute = Ev(events, "GetExecute", a.Service.showWaiting.Invoke);
        get.onSuccess = Ev(events, "GetSuccess", page.Play);
        // A card that cannot be had (the e-mail gate, an error) leaves its message and Retry in the card's place.
        get.onFail = Ev(events, "GetFail", () =>
        {
            a.Service.hideWaiting.Invoke();
            page.FetchFailed(a.Popup.popupBody.value);
            a.Popup.popupOffersMail.value = a.Popup.popupUrl.value?.Contains("/resend-confirmation", StringComparison.Ordinal) == true;
            a.Service.openMessagePopup.Invoke();
        });
        get.onDisplayTicket = Ev(events, "GetDisplay", page.Display);
        get.onShowRandomFriendPopup = Ev(events, "GetRandomFriend", page.OpenRandomFriend);
        get.popupType = a.Popup.popupType;
        get.popupUrl = a.Popup.popupUrl;
        get.popupCloseButtonLabel = a.Popup.popupCloseButtonLabel;
        get.popupActionEvent = a.Popup.popupActionEvent;
        get.popupRandomFriendHeader = a.Tickets.popupRandomFriendHeader;
        get.popupRandomFriendBody = a.Tickets.popupRandomFriendBody;
        get.popupButtonRandomFriendPlayLabel = a.Tickets.popupButtonRandomFriendPlayLabel;
        get.popupButtonRandomFriendCloseLabel = a.Tickets.popupButtonRandomFriendCloseLabel;
        get.scratchTicket = card;
        get.displayCarouselObject = a.Tickets.displayCarouselObject;
        get.ticketId = a.Tickets.ticketId;
        get.userEmailGlobalString = a.Account.userEmailGlobalString;
        get.showPopupOnEnterGame = a.Tickets.showPopupOnEnterGame;
        get.emailConfirmationLaterButtonPopup = a.Popup.laterButton;
        get.promptUserBlockedPlayOn = a.Tickets.promptUserBlockedPlayOn;
        get.randomFriendPlayEventListener = a.Tickets.randomFriendPlayEventListener;
        get.randomFriendCloseEventListener = a.Tickets.randomFriendCloseEventListener;
        get.scratchTicketFinished = a.Events.scratchTicketFinished;
        get.scratchTicketNew = a.Events.scratchTicketNew;
        get.activeTicket = a.Tickets.activeTicket;
        get.activeUserID = a.Account.userUId;
        get.webRequest_Brintu_InviteeRandomTicket_New = invitee;
        get.onAdvertisements.AddListener(ads => strip.SetActive(ads.Count > 0));
    }

    /// <summary>Sending the finished card: the end-of-game popup, the offers and the wheels its answer reveals.</summary>
    static void WireDone(Assets a, WebRequest_Brintu_ScratchTicket_Finished done, TicketPageController page, ScratchTicket card, WebRequest_Brintu_RandomTicketFetch randomFetch, SceneObject events)
    {
        Wire(a, done);
        done.onExecute = Ev(events, "DoneExecute", a.Service.showWaiting.Invoke);
        done.onSuccess = Ev(events, "DoneSuccess", a.Service.hideWaiting.Invoke);
        done.onFail = Ev(events, "DoneFail", () => { a.Service.hideWaiting.Invoke(); a.Service.openMessagePopup.Invoke(); });
        done.onShowEndGamePopup = Ev(events, "DoneEndOfGame", page.OpenEndOfGame);
        done.onShowRandomFriendPopup = Ev(events, "DoneFriendOffer", page.OpenFriendsPlaySession);
        done.onRevealWheel = Ev(events, "RevealBonusWheel", () => { page.MarkBonusWheelSymbols(); a.Wheels.openBonusWheel.Invoke(); });
        done.onRevealDailyWheel = Ev(events, "RevealDailyWheel", a.Wheels.openDailyWheel.Invoke);
        done.onRevealExtraWheel = Ev(events, "RevealExtraWheel", a.Wheels.openExtraWheel.Invoke);
        done.popupButtonPaymeLabel = a.Tickets.popupButtonPaymeLabel;
        done.rewardAdIconGlobalBool = a.Tickets.rewardAdIconGlobalBool;
        done.popupFriendsPlaySessionTitle = a.Tickets.popupFriendsPlaySessionTitle;
        done.popupFriendsPlaySessionBody = a.Tickets.popupFriendsPlaySessionBody;
        done.popupRandomFriendButtonLabel = a.Tickets.popupRandomFriendButtonLabel;
        done.popupRewardedInviteButtonLabel = a.Tickets.popupRewardedInviteButtonLabel;
        done.ticketHasPayment = a.Tickets.ticketHasPayment;
        done.scratchTicket = card;
        done.tryAgainDelegate = a.Tickets.ticketTryAgainDelegate;
        done.promptOk = a.Tickets.ticketPromptOk;
        done.randomFriendButtonEventListener = a.Tickets.randomFriendButtonEventListener;
        done.rewardedInviteButtonEventListener = a.Tickets.rewardedInviteButtonEventListener;
        done.popupFriendsPlaySessionCloseButtonListener = a.Tickets.popupFriendsPlaySessionCloseButtonListener;
        done.dailyWheelIdx = a.Wheels.dailyWheelIdx;
        done.bonusWheelIdx = a.Wheels.bonusWheelIdx;
        done.DailyWheel_Title = a.Wheels.DailyWheel_Title; done.DailyWheel_Message = a.Wheels.DailyWheel_Message;
        done.DailyWheel_Button = a.Wheels.DailyWheel_Button; done.DailyWheel_InfoRank = a.Wheels.DailyWheel_InfoRank;
        done.BonusWheel_Title = a.Wheels.BonusWheel_Title; done.BonusWheel_Message = a.Wheels.BonusWheel_Message;
        done.BonusWheel_Button = a.Wheels.BonusWheel_Button; done.BonusWheel_InfoRank = a.Wheels.BonusWheel_InfoRank;
        done.ExtraWheel_Title = a.Wheels.ExtraWheel_Title; done.ExtraWheel_Message = a.Wheels.ExtraWheel_Message;
        done.rewardedWheelButton_spin = a.Wheels.rewardedWheelButton_spin; done.rewardedWheelButton_close = a.Wheels.rewardedWheelButton_close;
        done.ExtraWheel_RewardedAD_id = a.Wheels.ExtraWheel_RewardedAD_id;
        done.userEmailGlobalString = a.Account.userEmailGlobalString;
        done.scratchTicketFinished = a.Events.scratchTicketFinished;
        done.activeTicketGlobal = a.Tickets.activeTicket;
        done.webRequest_Brintu_RandomTicketFetch = randomFetch;
        card.webRequestScratchTicketFinished = done;
        card.onFinished = Ev(events, "CardFinished", page.Finished);
    }

    /// <summary>Fetching a random friend's card.</summary>
    static void WireRandomFetch(Assets a, WebRequest_Brintu_RandomTicketFetch randomFetch, SceneObject events)
    {
        Wire(a, randomFetch);
        randomFetch.onSuccess = Ev(events, "RandomFetchSuccess", a.Service.hideWaiting.Invoke);
        randomFetch.onFail = Ev(events, "RandomFetchFail", () => { a.Service.hideWaiting.Invoke(); a.Service.openMessagePopup.Invoke(); });
        randomFetch.userEmailGlobalString = a.Account.userEmailGlobalString;
        randomFetch.updateInterface = a.Events.updateInterfaceEvent;
        randomFetch.scratchTicketFinished = a.Events.scratchTicketFinished;
    }

    /// <summary>Declining the random friend: the end of the game and the daily wheel.</summary>
    static void WireInvitee(Assets a, WebRequest_Brintu_InviteeRandomTicket_New invitee, TicketPageController page, SceneObject events)
    {
        Wire(a, invitee);
        invitee.onSuccess = Ev(events, "DeclineSuccess", a.Service.hideWaiting.Invoke);
        invitee.onFail = Ev(events, "DeclineFail", () => { a.Service.hideWaiting.Invoke(); a.Service.openMessagePopup.Invoke(); });
        invitee.onShowEndGamePopup = Ev(events, "DeclineEndOfGame", page.OpenEndOfGameAfterDecline);
        invitee.onRevealDailyWheel = Ev(events, "DeclineDailyWheel", a.Wheels.openDailyWheel.Invoke);
        invitee.dailyWheelIdx = a.Wheels.dailyWheelIdx;
        invitee.DailyWheel_Title = a.Wheels.DailyWheel_Title; invitee.DailyWheel_Message = a.Wheels.DailyWheel_Message;
        invitee.DailyWheel_Button = a.Wheels.DailyWheel_Button; invitee.DailyWheel_InfoRank = a.Wheels.DailyWheel_InfoRank;
        invitee.rewardedWheelButton_spin = a.Wheels.rewardedWheelButton_spin; invitee.rewardedWheelButton_close = a.Wheels.rewardedWheelButton_close;
        invitee.ExtraWheel_RewardedAD_id = a.Wheels.ExtraWheel_RewardedAD_id;
        invitee.scratchTicketFinished = a.Events.scratchTicketFinished;
        invitee.popupOKButtonEvent = a.Tickets.ticketPopupOkButtonEvent;
    }

    /// <summary>The card: face below, cover above, the fields' highlights and the win banner over both.</summary>
    static (UiRect card, RawImage back, RawImage cover, UiRect fields, SceneObject win) Card(UiNode column)
    {
        var card = column.Box("ScratchCard").Size(CardSide, CardSide);
        var back = card.Object.AddComponent<RawImage>();
        var cover = card.Box("Cover").Stretch().Object.AddComponent<RawImage>();
        var fields = card.Box("Fields").Stretch().Rect;
        // The banner sits on the card's top edge.
        var win = card.Box("WinBanner").TopCentre(560f, 96f, -58f)
            .With<Image>(i => { i.color = Palette.Gold; i.cornerRadius = 48f; i.raycastTarget = false; });
        win.Add(TicketUi.Plain(win.Object, "WinText", "★ ★ ★", Palette.TextHeading, Palette.Ink, Vector2.Zero, FontStyle.Bold)).Stretch();
        return (card.Rect, back, cover, fields, win.Object);
    }

    static void Wire(Assets a, WebRequestEndpoint e)
    {
        e.webRequest = a.Service.webRequest;
        e.popupHeader = a.Popup.popupHeader;
        e.popupBody = a.Popup.popupBody;
        e.popupButtonLabel = a.Popup.popupButtonLabel;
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
    /// <summary>The coins that burst out of the win banner and the prize that counts up under it.</summary>

    static Template Highlight(IRenderer? renderer, string name, Picture ring)
    {
        ITexture? texture = null;
        return new Template(name, o =>
        {
            var r = o.AddComponent<UiRect>();
            r.SetSize(new Vector2(ring.Width, ring.Height) * (CardSide / ScratchLayout.CanvasSize));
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
