using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Screens;
using Brintu.App.Dice;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The dice slot's page, laid out for the home frame's inner area (1080 × 1220 under the tab strip): the
/// round and the points on top, the dice in the middle with the round slots under it, roll and hold at the
/// bottom; the get-started screen, the instructions, the failed-throw popup and the bonus offer sit over it.
/// </summary>
public static class DicePage
{
    public const float Width = 1080f, Height = 1220f;
    public const float DiceSize = 330f;

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        var endOfGame = DicePopups.EndOfGame(a);
        return new Template("DicePage", o =>
        {
            PageKit.ViewRoot(o, a);
            var events = UiRect.Create("Events", o).Owner;
            // The navigator drives the root's group during transitions; the page's own lock is a group below it.
            var page = Group(o, "DiceContent");
            page.Owner.Rect!.Stretch();
            var root = page.Owner;

            // ---- the game screen ----
            var game = Group(root, "GameScreen");
            game.Owner.Rect!.Stretch();
            var upper = Group(game.Owner, "UpperArea");
            ContentArtwork.At(upper.Owner.Rect!, 20f, new Vector2(1000f, 300f));
            var roundLabel = PageKit.Plain(upper.Owner, "RoundLabel", "", Palette.TextTitle, Palette.OnDark, FontStyle.Bold);
            ContentArtwork.At(roundLabel.rectTransform, 0f, new Vector2(700f, 100f));
            var help = PageKit.IconButton(upper.Owner, "InstructionsButton", 96f, Palette.Accent, (p, s) =>
            {
                var q = Label.Create("Mark", p, "?", s * 1.1f, Palette.OnDark);
                q.fontStyle = FontStyle.Bold;
                q.alignment = TextAnchor.MiddleCenter;
                q.raycastTarget = false;
                q.rectTransform.Stretch();
            });
            ContentArtwork.At(help.Owner.Rect!, 2f, new Vector2(96f, 96f), 440f);
            var roundPoints = PointsCard(upper.Owner, "RoundPoints", "dice_round_points", "This round", -250f, Palette.Card);
            var totalPoints = PointsCard(upper.Owner, "TotalPoints", "dice_total_points", "Total", 250f, Palette.Gold);

            var diceArea = Group(game.Owner, "DiceArea");
            ContentArtwork.At(diceArea.Owner.Rect!, 330f, new Vector2(1080f, 500f));
            var stage = Group(diceArea.Owner, "DiceStage");
            stage.Owner.Rect!.Stretch();
            var dice = DiceArtwork.Dice(stage.Owner, "Dice", DiceSize, out var diceAnimator);
            dice.Owner.AddComponent<GroupSettings>();
            var bonusDice = DiceArtwork.BonusDice(stage.Owner, "BonusDice", DiceSize * 1.05f, out var bonusAnimator);
            bonusDice.Owner.AddComponent<GroupSettings>();
            var bonusRoll = bonusDice.Owner.AddComponent<Button>(b => { b.targetGraphic = bonusDice; b.interactable = false; });
            var bonusHint = PageKit.Text(stage.Owner, "BonusHint", "dice_bonus_tap", "Tap the bonus dice to roll it", Palette.TextBody, Palette.Gold, FontStyle.Bold);
            bonusHint.rectTransform.sizeDelta = new Vector2(900f, 70f);
            bonusHint.rectTransform.anchoredPosition = new Vector2(0f, -DiceSize * 0.5f - 60f);
            stage.Owner.AddComponent<ActiveWhilePressable>(w => { w.button = bonusRoll; w.target = bonusHint.Owner; });
            bonusDice.Owner.SetActive(false);

            var intro = PageKit.Plain(diceArea.Owner, "RoundIntro", "", 96f, Palette.Gold, FontStyle.Bold);
            ContentArtwork.At(intro.rectTransform, -34f, new Vector2(1000f, 120f));
            intro.color = intro.color.WithAlpha(0f);
            intro.Owner.SetActive(false);

            var slots = UiRect.Create("RoundSlots", game.Owner);
            ContentArtwork.At(slots, 850f, new Vector2(1000f, 130f));
            slots.Owner.AddComponent<HorizontalLayoutGroup>(h =>
            {
                h.spacing = 26f; h.childAlignment = TextAnchor.MiddleCenter;
                h.childControlWidth = h.childControlHeight = false; h.childForceExpandWidth = h.childForceExpandHeight = false;
            });
            for (int i = 1; i <= 5; i++) DiceArtwork.Slot(slots.Owner, "Slot" + i, ViewsHandler_Dozeder_UI_Code.NumberText(i), false);
            DiceArtwork.Slot(slots.Owner, "BonusSlot", "★", true);

            var bottom = Group(game.Owner, "BottomArea");
            ContentArtwork.At(bottom.Owner.Rect!, 1010f, new Vector2(1080f, 180f));
            var buttons = Group(bottom.Owner, "BottomButtons");
            buttons.Owner.Rect!.Stretch();
            var roll = PageKit.BigButton(buttons.Owner, "RollButton", "dice_roll", "Roll", new Vector2(440f, PageKit.ButtonHeight), Palette.Go, Palette.GoDeep);
            roll.Owner.Rect!.anchoredPosition = new Vector2(-240f, 0f);
            roll.Owner.AddComponent<GroupSettings>();
            var hold = PageKit.BigButton(buttons.Owner, "HoldButton", "dice_hold", "Hold", new Vector2(440f, PageKit.ButtonHeight), Palette.Gold, Palette.GoldDeep, Palette.Ink);
            hold.Owner.Rect!.anchoredPosition = new Vector2(240f, 0f);

            var over = PageKit.Text(game.Owner, "GameOverText", "dice_game_over_text", "Today's dice game is over.\nCome back tomorrow for a new one!",
                Palette.TextHeading, Palette.OnDark, FontStyle.Bold);
            ContentArtwork.At(over.rectTransform, 420f, new Vector2(920f, 260f));
            over.color = over.color.WithAlpha(0f);
            over.Owner.SetActive(false);

            // The dice statistics the home refresh brings (games today, best this week).
            var stats = PageKit.Bound(game.Owner, "DiceStats", a.Home.dozederStatsGlobalString, Palette.TextSmall, Palette.OnDark);
            ContentArtwork.At(stats.rectTransform, 745f, new Vector2(920f, 70f));

            // ---- the failed-throw popup ----
            var failHolder = UiRect.Create("FailedThrowPopup", root);
            failHolder.Stretch();
            var failPanel = PageKit.Card(failHolder.Owner, "FailedThrowCard", 380f, new Vector2(780f, 380f), Palette.Card);
            DiceArtwork.FailedBadge(failPanel.Owner, new Vector2(0f, 90f), 130f);
            var failTitle = PageKit.Text(failPanel.Owner, "FailedThrowTitle", "dice_failed_title", "Failed throw!", Palette.TextHeading, Palette.Danger, FontStyle.Bold);
            failTitle.rectTransform.sizeDelta = new Vector2(700f, 80f);
            failTitle.rectTransform.anchoredPosition = new Vector2(0f, -40f);
            var failText = PageKit.Text(failPanel.Owner, "FailedThrowText", "dice_failed_text", "A 1 or a 6 ends the round without points.", Palette.TextSmall, Palette.InkSoft);
            failText.rectTransform.sizeDelta = new Vector2(700f, 90f);
            failText.rectTransform.anchoredPosition = new Vector2(0f, -125f);
            var failPopup = failHolder.Owner.AddComponent<PopupAnimation>(p => p.popupPanel = failPanel.Owner.Transform);
            failHolder.Owner.SetActive(false);

            // ---- the bonus offer ----
            var offer = Group(root, "BonusOffer");
            offer.Owner.Rect!.Stretch();
            offer.Owner.AddComponent<Image>(i => i.color = Palette.Dim);
            var offerCard = PageKit.Card(offer.Owner, "BonusOfferCard", 230f, new Vector2(920f, 700f), Palette.Card);
            var offerDice = DiceArtwork.BonusDice(offerCard.Owner, "OfferDice", 150f, out _);
            offerDice.Owner.Parent!.Rect!.anchoredPosition = new Vector2(0f, 240f);
            offerDice.raycastTarget = false;
            var offerTitle = PageKit.Text(offerCard.Owner, "BonusOfferTitle", "dice_bonus_title", "Bonus round!", Palette.TextTitle, Palette.Ink, FontStyle.Bold);
            offerTitle.rectTransform.sizeDelta = new Vector2(820f, 90f);
            offerTitle.rectTransform.anchoredPosition = new Vector2(0f, 100f);
            var offerBody = PageKit.Bound(offerCard.Owner, "BonusOfferBody", a.Dice.bonusPopupBodyGlobalString, Palette.TextBody, Palette.InkSoft);
            offerBody.rectTransform.sizeDelta = new Vector2(820f, 150f);
            offerBody.rectTransform.anchoredPosition = new Vector2(0f, -20f);
            var accept = BoundButton(offerCard.Owner, "AcceptBonusButton", a.Dice.bonusAcceptButtonLabel, "Watch & roll", new Vector2(380f, 130f), Palette.Go, Palette.GoDeep, Palette.OnDark);
            accept.Owner.Rect!.anchoredPosition = new Vector2(205f, -220f);
            accept.onClick.AddListener(a.Dice.rightPopupButton.Execute);
            var decline = BoundButton(offerCard.Owner, "DeclineBonusButton", a.Dice.bonusDeclineButtonLabel, "No thanks", new Vector2(380f, 130f), Palette.CardLine, Palette.Locked, Palette.Ink);
            decline.Owner.Rect!.anchoredPosition = new Vector2(-205f, -220f);
            decline.onClick.AddListener(a.Dice.leftPopupButton.Execute);
            offer.Owner.SetActive(false);
            offer.alpha = 0f;

            // ---- the instructions ----
            var instructions = Group(root, "InstructionsScreen");
            instructions.Owner.Rect!.Stretch();
            var ic = PageKit.Card(instructions.Owner, "InstructionsCard", 40f, new Vector2(960f, 1120f), Palette.Card);
            var it = PageKit.Text(ic.Owner, "InstructionsTitle", "dice_instructions_title", "How to play", Palette.TextTitle, Palette.Ink, FontStyle.Bold);
            ContentArtwork.At(it.rectTransform, 50f, new Vector2(860f, 100f));
            var rules = PageKit.Text(ic.Owner, "InstructionsText", "dice_instructions_text",
                "Roll the dice as often as you like: every throw adds its points to the round.\n\nHold to bank the round's points and go on to the next round.\n\nA 1 or a 6 is a failed throw: the round's points are lost.\n\nIn the last round, watch a short video to roll the bonus dice for extra points.",
                Palette.TextBody, Palette.Ink, FontStyle.Normal, TextAnchor.UpperLeft);
            rules.wrap = true;
            ContentArtwork.At(rules.rectTransform, 180f, new Vector2(840f, 600f));
            var dontShow = PageKit.Check(ic.Owner, "DontShowToggle", "dice_dont_show", "Don't show this again", 840f);
            ContentArtwork.At(dontShow.Owner.Rect!, 810f, new Vector2(840f, 110f));
            var back = PageKit.BigButton(ic.Owner, "InstructionsBackButton", "dice_instructions_back", "Let's play", new Vector2(700f, PageKit.ButtonHeight), Palette.Go, Palette.GoDeep);
            ContentArtwork.At(back.Owner.Rect!, 945f, new Vector2(700f, PageKit.ButtonHeight));
            instructions.Owner.SetActive(false);

            // ---- the get-started screen ----
            var start = Group(root, "GetStartedScreen");
            start.Owner.Rect!.Stretch();
            var sc = PageKit.Card(start.Owner, "GetStartedCard", 60f, new Vector2(960f, 1080f), Palette.Card);
            var art = UiRect.Create("GetStartedArt", sc.Owner);
            ContentArtwork.At(art, 70f, new Vector2(700f, 330f));
            var d1 = DiceArtwork.Dice(art.Owner, "ArtDice", 230f, out _);
            d1.Owner.Parent!.Rect!.anchoredPosition = new Vector2(-120f, 0f);
            d1.Owner.Rect!.rotation = -12f;
            var d2 = DiceArtwork.BonusDice(art.Owner, "ArtBonusDice", 210f, out _);
            d2.Owner.Parent!.Rect!.anchoredPosition = new Vector2(150f, -30f);
            d2.Owner.Rect!.rotation = 10f;
            d2.raycastTarget = false;
            var st = PageKit.Text(sc.Owner, "GetStartedTitle", "dice_get_started_title", "Dice game", Palette.TextTitle, Palette.Ink, FontStyle.Bold);
            ContentArtwork.At(st.rectTransform, 440f, new Vector2(860f, 100f));
            var sx = PageKit.Text(sc.Owner, "GetStartedText", "dice_get_started_text",
                "Roll and hold to bank points over two rounds, then roll the bonus dice for extra points. Your points count for today's ranking.",
                Palette.TextBody, Palette.InkSoft);
            sx.wrap = true;
            ContentArtwork.At(sx.rectTransform, 560f, new Vector2(840f, 220f));
            var go = PageKit.BigButton(sc.Owner, "GetStartedButton", "dice_get_started_button", "Start", new Vector2(700f, PageKit.ButtonHeight), Palette.Go, Palette.GoDeep);
            ContentArtwork.At(go.Owner.Rect!, 820f, new Vector2(700f, PageKit.ButtonHeight));
            var note = PageKit.Text(sc.Owner, "GetStartedNote", "dice_get_started_note", "Starts after a short video", Palette.TextSmall, Palette.InkSoft);
            ContentArtwork.At(note.rectTransform, 985f, new Vector2(840f, 60f));
            start.Owner.SetActive(false);

            // ---- behaviour ----
            var endpoint = o.AddComponent<WebRequest_Brintu_Dozeder>(e =>
            {
                e.webRequest = a.webRequest;
                e.popupHeader = a.popupHeader; e.popupBody = a.popupBody; e.popupButtonLabel = a.popupButtonLabel;
                a.Dice.WireTo(e);
                e.onFail = Ev(events, "DozederFail", a.openMessagePopup.Invoke);
            });
            var bonus = o.AddComponent<ViewsHandler_Dozeder_UI_BonusPopup>(b =>
            {
                b.popupCanvasGroup = offer;
                b.diceBottomCanvasGroup = stage;
                b.diceXRollButton = bonusRoll;
                b.diceButtonImage = roll.targetGraphic!.Owner.Parent!.GetComponent<Image>();
                b.diceXFacesImage = bonusDice;
                b.roundCountRichText = roundLabel;
            });
            var c = o.AddComponent<ViewsHandler_Dozeder_UI_Code>(c =>
            {
                a.Dice.WireTo(c);
                c.isRewardedEvent = a.onRewardedEvent; c.notRewardedEvent = a.onNotRewardedEvent;
                c.onFinishDozederPopup = Ev(events, "FinishPopup", () => a.viewsHandler.AddSubView(endOfGame, 0f, true));
                c.onExecute = Ev(events, "AdRequested", a.showWaiting.Invoke);
                c.onSuccess = Ev(events, "AdShown", a.hideWaiting.Invoke);
                c.onLocked = Ev(events, "DiceLocked", a.openMessagePopup.Invoke);
                c.ticketFinishedEvent = a.scratchTicketFinished;
                c.updateInterfaceEvent = a.updateInterfaceEvent;
                c.webRequest_Brintu_Dozeder = endpoint;
                c.viewsHandler_Dozeder_UI_BonusPopup = bonus;
                c.maxMediation = a.adsMediation;
                c.mainGameplayGetStartPageCanvas = start;
                c.mainGameplayUpperCanvas = upper;
                c.mainGamelplayDiceCanvas = diceArea;
                c.dozederInstructionsCanvas = instructions;
                c.dozederBottomCanvas = bottom;
                c.mainGameplayWholeCanvas = game;
                c.dontReadToggleUI = dontShow;
                c.currentDicePointsResultText = roundPoints;
                c.totalPointsResultText = totalPoints;
                c.rollDiceButton = roll;
                c.holdDiceButton = hold;
                c.diceAnimator = diceAnimator;
                c.diceXFacesAnimator = bonusAnimator;
                c.diceMainImage = dice;
                c.diceXFacesImage = bonusDice;
                c.diceSlotsParent = slots.Owner;
                c.dozederPageCanvasGroup = page;
                c.dozederBottomButtons_main_canvasGroup = buttons;
                c.roundCountText = intro;
                c.dozederFinishedText = over;
                c.roundRichText = roundLabel;
                c.failedThrowDicePopup = failPopup;
                c.diceButtonImage = bonus.diceButtonImage;
            });
            endpoint.viewsHandler_Dozeder_UI_Code = c;

            roll.onClick.AddListener(c.RollDiceButtonEvent);
            bonusRoll.onClick.AddListener(c.RollDiceButtonEvent);
            hold.onClick.AddListener(c.HoldDiceValueButtonEvent);
            help.onClick.AddListener(c.InstructionsUIButtonEvent);
            back.onClick.AddListener(c.InstructionsBackUIButtonEvent);
            go.onClick.AddListener(c.GetStartUIButtonEvent);
            dontShow.onValueChanged.AddListener(_ => c.DoNotShowToggle());
        });
    }

    static GroupSettings Group(SceneObject parent, string name)
    {
        var r = UiRect.Create(name, parent);
        return r.Owner.AddComponent<GroupSettings>();
    }

    /// <summary>A card with a localised caption over a number; returns the number label (it starts at "0").</summary>
    static Label PointsCard(SceneObject parent, string name, string key, string english, float x, Color face)
    {
        var card = PageKit.Card(parent, name, 120f, new Vector2(440f, 170f), face);
        card.anchoredPosition = new Vector2(x, card.anchoredPosition.Y);
        card.Owner.Parent!.Find(name + "Shadow")!.Rect!.anchoredPosition = new Vector2(x, card.anchoredPosition.Y - 14f);
        var caption = PageKit.Text(card.Owner, "Caption", key, english, Palette.TextSmall, Palette.InkSoft, FontStyle.Bold);
        ContentArtwork.At(caption.rectTransform, 14f, new Vector2(400f, 50f));
        var value = PageKit.Plain(card.Owner, "Value", "0", 84f, Palette.Ink, FontStyle.Bold);
        ContentArtwork.At(value.rectTransform, 62f, new Vector2(400f, 96f));
        return value;
    }

    /// <summary>A big button whose caption follows a variable, with an English text while it is empty.</summary>
    internal static Button BoundButton(SceneObject parent, string name, GlobalString caption, string english, Vector2 size, Color face, Color lip, Color text)
    {
        var b = PageKit.ButtonShell(parent, name, size, face, lip);
        var label = PageKit.Plain(b.targetGraphic!.Owner, "Text", english, MathF.Min(size.Y * 0.36f, Palette.TextHeading), text, FontStyle.Bold);
        label.rectTransform.Stretch(20f, 8f, 20f, 8f);
        label.wrap = false;
        label.Owner.AddComponent<GlobalString_Label>(t => { t.label = label; t.source = caption; t.fallback = english; });
        return b;
    }

    static EventVariable Ev(SceneObject host, string name, Action action)
    {
        var o = new SceneObject(name, host);
        return o.AddComponent<EventVariable>(e => e.eventSlot.AddListener(action));
    }
}
