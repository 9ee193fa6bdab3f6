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
        pageView.animateInStart.AddListener(() => a.Tickets.showRewardBubbles.SetValue(false));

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
        var celebration = Celebration(win.Owner);

        var hint = TicketUi.Text(o, "Hint", "ticket_scratch_hint", "Scratch all 12 fields", Palette.TextBody, Palette.OnDark, new Vector2(0, CardY - CardSide / 2 - 50));

        // Reward bubbles of a coin card.
        var bubbles = TicketUi.Box(o, "RewardBubbles", new Vector2(CardSide, 140), Palette.Gold, 70f);
        bubbles.anchoredPosition = new Vector2(0, CarouselY);
        bubbles.Owner.GetComponent<Image>()!.raycastTarget = false;
        TicketUi.Bound(bubbles.Owner, "BubbleValue", a.Tickets.rewardBubblesValue, Palette.TextTitle, Palette.Ink, new Vector2(-360, 0), FontStyle.Bold).Owner.Rect!.sizeDelta = new Vector2(200, 120);
        TicketUi.Bound(bubbles.Owner, "BubbleOffer", a.Tickets.rewardBubblesOffer, Palette.TextSmall, Palette.Ink, new Vector2(90, 0)).Owner.Rect!.sizeDelta = new Vector2(700, 130);
        TicketUi.ShowWhile(o, bubbles.Owner, a.Tickets.showRewardBubbles);

        var card = cardRect.Owner.AddComponent<ScratchTicket>(c =>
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
            c.mouseTouch = a.mouseTouch;
            c.enableOnWin = win.Owner;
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
        celebration.playSound = () => sounds.PlayOneShot(Sounds.Win);
        celebration.prize = () => card.whScratchTicket?.details?.coins ?? 0;
        card.playSounds = sounds.PlayOneShot;
        var artwork = o.AddComponent<TicketArtworkDownload>(d =>
        {
            d.webRequest = a.webRequest;
            d.marketID = a.Account.marketID;
            d.downloadedImages = a.Tickets.ticketArtwork;
        });

        var events = UiRect.Create("Events", o).Owner;
        var invitee = o.AddComponent<WebRequest_Brintu_InviteeRandomTicket_New>();
        var randomFetch = o.AddComponent<WebRequest_Brintu_RandomTicketFetch>();
        var done = o.AddComponent<WebRequest_Brintu_ScratchTicket_Finished>();
        var get = o.AddComponent<WebRequest_Brintu_ScratchTicket_New>();
        var page = o.AddComponent<TicketPageController>(p =>
        {
            a.Tickets.WireTo(p);
            p.viewsHandler = a.viewsHandler; p.hideWaiting = a.hideWaiting;
            p.lockedPopup = (t, m) => TicketEndPopups.Locked(a, t, m);
            p.partnerHiddenIcon = TicketArtwork.HiddenIcon;
            p.slotHint = slotHint; p.title = title; p.hint = hint; p.carousel = carousel;
            p.card = card; p.getTicket = get; p.artwork = artwork;
        });
        // Where the card goes: a spinner while it comes, a message with Retry when it does not.
        page.loadState = LoadStateView.Build(o, "CardLoadState", new Vector2(CardSide, 560f), new Vector2(0, CardY), page.Retry);
        page.listFailed = a.homeRefreshFailed;
        page.requestList = () => a.RefreshHome?.Invoke();
        page.listFailing = () => a.HomeRefreshFailing;
        page.listFailedText = () => MessagePopup.Lookup("home_list_failed", "Your tickets could not be loaded.");

        page.showDaily = TicketEndPopups.Daily(a);
        page.randomFriend = TicketEndPopups.RandomFriend(a);
        page.endOfGame = TicketEndPopups.EndOfGame(a, a.Tickets.ticketPromptOk);
        page.endOfGameAfterDecline = TicketEndPopups.EndOfGame(a, a.Tickets.ticketPopupOkButtonEvent);
        page.friendsPlaySession = TicketEndPopups.FriendsPlaySession(a);

        Wire(a, get);
        get.onExecute = Ev(events, "GetExecute", a.showWaiting.Invoke);
        get.onSuccess = Ev(events, "GetSuccess", page.Play);
        // A card that cannot be had (the e-mail gate, an error) leaves its message and Retry in the card's place.
        get.onFail = Ev(events, "GetFail", () =>
        {
            a.hideWaiting.Invoke();
            page.FetchFailed(a.popupBody.value);
            a.popupOffersMail.value = a.popupUrl.value?.Contains("/resend-confirmation", StringComparison.Ordinal) == true;
            a.openMessagePopup.Invoke();
        });
        get.onDisplayTicket = Ev(events, "GetDisplay", page.Display);
        get.onShowRandomFriendPopup = Ev(events, "GetRandomFriend", page.OpenRandomFriend);
        get.popupType = a.popupType;
        get.popupUrl = a.popupUrl;
        get.popupCloseButtonLabel = a.popupCloseButtonLabel;
        get.popupActionEvent = a.popupActionEvent;
        get.popupRandomFriendHeader = a.Tickets.popupRandomFriendHeader;
        get.popupRandomFriendBody = a.Tickets.popupRandomFriendBody;
        get.popupButtonRandomFriendPlayLabel = a.Tickets.popupButtonRandomFriendPlayLabel;
        get.popupButtonRandomFriendCloseLabel = a.Tickets.popupButtonRandomFriendCloseLabel;
        get.scratchTicket = card;
        get.displayCarouselObject = a.Tickets.displayCarouselObject;
        get.ticketId = a.Tickets.ticketId;
        get.userEmailGlobalString = a.Account.userEmailGlobalString;
        get.showPopupOnEnterGame = a.Tickets.showPopupOnEnterGame;
        get.emailConfirmationLaterButtonPopup = a.laterButton;
        get.promptUserBlockedPlayOn = a.Tickets.promptUserBlockedPlayOn;
        get.randomFriendPlayEventListener = a.Tickets.randomFriendPlayEventListener;
        get.randomFriendCloseEventListener = a.Tickets.randomFriendCloseEventListener;
        get.scratchTicketFinished = a.scratchTicketFinished;
        get.scratchTicketNew = a.scratchTicketNew;
        get.activeTicket = a.Tickets.activeTicket;
        get.activeUserID = a.Account.userUId;
        get.webRequest_Brintu_InviteeRandomTicket_New = invitee;
        get.onAdvertisements.AddListener(ads => strip.Owner.SetActive(ads.Count > 0));

        Wire(a, done);
        done.onExecute = Ev(events, "DoneExecute", a.showWaiting.Invoke);
        done.onSuccess = Ev(events, "DoneSuccess", a.hideWaiting.Invoke);
        done.onFail = Ev(events, "DoneFail", () => { a.hideWaiting.Invoke(); a.openMessagePopup.Invoke(); });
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
        done.scratchTicketFinished = a.scratchTicketFinished;
        done.activeTicketGlobal = a.Tickets.activeTicket;
        done.webRequest_Brintu_RandomTicketFetch = randomFetch;
        card.webRequestScratchTicketFinished = done;
        card.onFinished = Ev(events, "CardFinished", page.Finished);

        Wire(a, randomFetch);
        randomFetch.onSuccess = Ev(events, "RandomFetchSuccess", a.hideWaiting.Invoke);
        randomFetch.onFail = Ev(events, "RandomFetchFail", () => { a.hideWaiting.Invoke(); a.openMessagePopup.Invoke(); });
        randomFetch.userEmailGlobalString = a.Account.userEmailGlobalString;
        randomFetch.updateInterface = a.updateInterfaceEvent;
        randomFetch.scratchTicketFinished = a.scratchTicketFinished;

        Wire(a, invitee);
        invitee.onSuccess = Ev(events, "DeclineSuccess", a.hideWaiting.Invoke);
        invitee.onFail = Ev(events, "DeclineFail", () => { a.hideWaiting.Invoke(); a.openMessagePopup.Invoke(); });
        invitee.onShowEndGamePopup = Ev(events, "DeclineEndOfGame", page.OpenEndOfGameAfterDecline);
        invitee.onRevealDailyWheel = Ev(events, "DeclineDailyWheel", a.Wheels.openDailyWheel.Invoke);
        invitee.dailyWheelIdx = a.Wheels.dailyWheelIdx;
        invitee.DailyWheel_Title = a.Wheels.DailyWheel_Title; invitee.DailyWheel_Message = a.Wheels.DailyWheel_Message;
        invitee.DailyWheel_Button = a.Wheels.DailyWheel_Button; invitee.DailyWheel_InfoRank = a.Wheels.DailyWheel_InfoRank;
        invitee.rewardedWheelButton_spin = a.Wheels.rewardedWheelButton_spin; invitee.rewardedWheelButton_close = a.Wheels.rewardedWheelButton_close;
        invitee.ExtraWheel_RewardedAD_id = a.Wheels.ExtraWheel_RewardedAD_id;
        invitee.scratchTicketFinished = a.scratchTicketFinished;
        invitee.popupOKButtonEvent = a.Tickets.ticketPopupOkButtonEvent;

        // The card's ad requests go to the one ad component.
        var adListener = events.AddComponent<GameEventListener>(l => l.Event = a.Tickets.showAdEvent);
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
    /// <summary>The coins that burst out of the win banner and the prize that counts up under it.</summary>
    static WinCelebration Celebration(SceneObject banner)
    {
        var burst = UiRect.Create("WinBurst", banner);
        burst.sizeDelta = Vector2.Zero;
        var coins = new UiRect[12];
        for (int i = 0; i < coins.Length; i++)
        {
            var coin = UiRect.Create("Coin", burst.Owner);
            coin.sizeDelta = new Vector2(64f, 64f);
            coin.Owner.AddComponent<Image>(im => { im.color = i % 3 == 0 ? Palette.OnDark : Palette.Gold; im.cornerRadius = 32f; im.raycastTarget = false; });
            coin.Owner.SetActive(false);
            coins[i] = coin;
        }
        var amount = TicketUi.Plain(banner, "WinAmount", "", Palette.TextTitle, Palette.Gold, new Vector2(0, -110), FontStyle.Bold);
        amount.Owner.SetActive(false);
        return banner.AddComponent<WinCelebration>(c => { c.coins = coins; c.amount = amount; });
    }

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
