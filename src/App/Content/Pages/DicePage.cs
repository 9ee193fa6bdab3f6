/*
 * Builds the dice game's node tree and connects it to the components that run it. Build adds the
 * game screen first and then the popup and cover screens to one shared group, and the helper
 * methods hand back the groups, labels and buttons that need driving. Next it adds the endpoint,
 * the bonus component and the main controller, which hold references to those parts and to each
 * other, and last it hooks the buttons to the controller. Texts, events and replay state that
 * outlive the page come from the Dice, Ads, Service and Events members of the assets passed in.
 */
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
    /// <summary>
    /// The vertical positions further down are counted within this height. The lowest part, the
    /// bottom area, starts at 1010 and is 180 tall, so it ends at 1190 and leaves 30 units free.
    /// </summary>
    public const float Width = 1080f, Height = 1220f;
    /// <summary>
    /// Other sizes follow from this one: the bonus dice is 5 % larger (346.5), and the tap hint is
    /// centred half a dice plus 60 below the middle of the stage, at -225. Changing it moves the
    /// hint as well.
    /// </summary>
    public const float DiceSize = 330f;

    public static Template Build(Assets a)
    {
        // Checked here and not in the callback below, so a null fails at the call to Build and not
        // when the template's callback runs.
        ArgumentNullException.ThrowIfNull(a);
        // Made once per Build and captured by the callback, so each finished game adds a view from
        // this same template.
        var endOfGame = DicePopups.EndOfGame(a);
        return new Template("DicePage", o =>
        {
            PageKit.ViewRoot(o, a);
            var events = UiRect.Create("Events", o).Owner;
            // The navigator drives the root's group during transitions; the page's own lock is a group below it.
            var pageNode = Group(UiNode.Of(o), "DiceContent").Stretch();
            var page = pageNode.Part;

            // All five screens go under the same parent, the game first and then the ones that
            // have to cover it. Keep that order when adding another screen.
            var (game, upper, diceArea, bottom) = GameScreen(pageNode, a, out var s);
            var failPopup = FailedThrow(pageNode);
            var offer = BonusOffer(pageNode, a);
            var (instructions, dontShow, back) = Instructions(pageNode);
            var (start, go) = GetStarted(pageNode);
            // This takes the record apart by position, not by name. RoundPoints and TotalPoints
            // are both labels, Roll and Hold are both buttons, so swapping two such neighbours
            // still compiles and silently drives the wrong part. The order must match GameParts
            // and the constructor call in GameScreen.
            var (roundLabel, roundTitle, roundPoints, totalPoints, help, stage, dice, diceAnimator, bonusDice, bonusAnimator, bonusRoll, intro, slots, buttons, roll, hold, over) = s;

            // ---- behaviour ----
            var endpoint = o.AddComponent<WebRequest_Brintu_Dozeder>(e =>
            {
                e.webRequest = a.Service.webRequest;
                e.popupHeader = a.Popup.popupHeader; e.popupBody = a.Popup.popupBody; e.popupButtonLabel = a.Popup.popupButtonLabel;
                a.Dice.WireTo(e);
                // Passing the method itself binds to the event object held at this moment. If the
                // service's openMessagePopup were replaced later, this handler would still use the
                // earlier one; the lambda used for onFinishDozederPopup looks its navigator up
                // each time it fires.
                e.onFail = Ev(events, "DozederFail", a.Service.openMessagePopup.Invoke);
            });
            var bonus = o.AddComponent<ViewsHandler_Dozeder_UI_BonusPopup>(b =>
            {
                // This component works on the same offer, stage and dice objects as the rest of
                // the page, not on copies, so whatever it hides or recolours is also what the
                // controller sees.
                b.popupCanvasGroup = offer;
                b.diceBottomCanvasGroup = stage;
                b.diceXRollButton = bonusRoll;
                // Takes the image from the roll button's own node, so the button helper has to
                // keep an Image there and not only on a child.
                b.diceButtonImage = roll.Owner.GetComponent<Image>();
                b.diceXFacesImage = bonusDice;
                b.roundCountRichText = roundLabel;
                b.regularDiceImage = dice;
            });
            var c = o.AddComponent<ViewsHandler_Dozeder_UI_Code>(c =>
            {
                // Runs before the assignments below, so where both set the same field, the value
                // given here on the page is the one that stays.
                a.Dice.WireTo(c);
                c.isRewardedEvent = a.Ads.onRewardedEvent; c.notRewardedEvent = a.Ads.onNotRewardedEvent;
                c.onFinishDozederPopup = Ev(events, "FinishPopup", () => a.Navigation.viewsHandler.AddSubView(endOfGame, 0f, true));
                // Raises the waiting display; the onSuccess handler on the next line takes it down
                // again, so the two belong together.
                c.onExecute = Ev(events, "AdRequested", a.Service.showWaiting.Invoke);
                c.onSuccess = Ev(events, "AdShown", a.Service.hideWaiting.Invoke);
                c.ticketFinishedEvent = a.Events.scratchTicketFinished;
                c.onLocked = Ev(events, "DiceLocked", a.Service.openMessagePopup.Invoke);
                c.updateInterfaceEvent = a.Events.updateInterfaceEvent;
                // The endpoint and the bonus component are created before the controller so that
                // they can be handed over here.
                c.webRequest_Brintu_Dozeder = endpoint;
                c.viewsHandler_Dozeder_UI_BonusPopup = bonus;
                c.maxMediation = a.Ads.adsMediation;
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
                c.diceSlotsParent = slots;
                c.dozederPageCanvasGroup = page;
                c.dozederBottomButtons_main_canvasGroup = buttons;
                // Three similar names take two different labels: roundCountText is the short round
                // intro, while roundRichText, like roundCountRichText in the bonus component, is
                // the lasting round label in the title group.
                c.roundCountText = intro;
                c.dozederFinishedText = over;
                c.roundRichText = roundLabel;
                c.roundTitleGroup = roundTitle;
                c.failedThrowDicePopup = failPopup;
                c.diceButtonImage = bonus.diceButtonImage;
            });
            // The controller and the endpoint refer to each other, so this side can be set only
            // once both exist.
            endpoint.viewsHandler_Dozeder_UI_Code = c;

            roll.onClick.AddListener(c.RollDiceButtonEvent);
            // Both roll buttons call the same handler, which isn't told which one was pressed. The
            // controller has to know from its own state whether a normal or a bonus throw is due.
            bonusRoll.onClick.AddListener(c.RollDiceButtonEvent);
            hold.onClick.AddListener(c.HoldDiceValueButtonEvent);
            help.onClick.AddListener(c.InstructionsUIButtonEvent);
            back.onClick.AddListener(c.InstructionsBackUIButtonEvent);
            go.onClick.AddListener(c.GetStartUIButtonEvent);
            // The new value is dropped because the controller holds the toggle itself, as
            // dontReadToggleUI, and can read the state from there.
            dontShow.onValueChanged.AddListener(_ => c.DoNotShowToggle());
        });
    }

    /// <summary>What the game screen's behaviour drives.</summary>
    readonly record struct GameParts(Label RoundLabel, GroupSettings RoundTitle, Label RoundPoints, Label TotalPoints, Button Help, GroupSettings Stage,
        Image Dice, DiceAnimator DiceAnimator, Image BonusDice, DiceAnimator BonusAnimator, Button BonusRoll, Label Intro,
        SceneObject Slots, GroupSettings Buttons, Button Roll, Button Hold, Label Over);

    /// <summary>
    /// The game: the round and help on top with the round's and the total points, the dice in the middle,
    /// the round slots, roll and hold. The areas sit where the game's fades and moves expect them.
    /// </summary>
    static (GroupSettings game, GroupSettings upper, GroupSettings diceArea, GroupSettings bottom) GameScreen(UiNode page, Assets a, out GameParts parts)
    {
        // The areas are siblings at fixed heights: the upper area from 20 to 320, the dice from
        // 330 to 830, the slots from 850 to 980 and the buttons from 1010 to 1190. Making one
        // taller means moving those below it.
        var game = Group(page, "GameScreen").Stretch();

        var upper = Group(game, "UpperArea").TopCentre(1000f, 300f, 20f);
        Label roundLabel = null!, intro = null!;
        UiNode<GroupSettings> title = null!;
        Button help = null!;
        // The callback fills the locals declared above, and code further down uses them without a
        // null check, so this relies on Children running its callback before it returns.
        upper.Row("RoundLine").TopStrip(100f).Padding(12f, 0f).Align(Align.Start, Align.Center).Children(line =>
        {
            // An empty box as wide as the help button at the other end. With 96 units taken on
            // both sides, the round's name in the filling box between them is centred on the page.
            line.Box("Balance").Size(96f, 96f);
            // The game hides the round's label at times; its place in the line stays. The round intro names
            // the round in the same place while the label steps aside.
            var round = line.Box("Round").Width(Sizing.Fill()).Height(100f);
            // The group wraps the label but not the intro, which is a sibling. Fading the title
            // therefore leaves the intro visible in the same spot.
            title = Group(round, "RoundTitle").Stretch();
            roundLabel = PageKit.Plain(title, "RoundLabel", "", Palette.TextTitle, Palette.OnDark, FontStyle.Bold).Stretch().Part;
            intro = PageKit.Plain(round, "RoundIntro", "", 90f, Palette.Gold, FontStyle.Bold).Stretch().Part;
            help = PageKit.IconButton(line, "InstructionsButton", 96f, Palette.Accent, (p, s) =>
            {
                var q = Label.Create("Mark", p, "?", s * 1.1f, Palette.OnDark);
                q.fontStyle = FontStyle.Bold;
                q.alignment = TextAnchor.MiddleCenter;
                // The mark lies over the button's face, so it must let touches through for the
                // button to receive them.
                q.raycastTarget = false;
                q.rectTransform.Stretch();
            }).Part;
        });
        Label roundPoints = null!, totalPoints = null!;
        // The row starts 120 down, 20 below the 100 high round line, and ends at 290 inside the
        // 300 high upper area. Two cards of 440 with a gap of 60 take 940 of its 1000 width.
        upper.Row("Points").TopStrip(170f, new Padding(0f, 0f, 120f, 0f)).Spacing(60f).Align(Align.Center, Align.Center).Children(points =>
        {
            roundPoints = PointsCard(points, "RoundPoints", "dice_round_points", "This round", Palette.Card);
            totalPoints = PointsCard(points, "TotalPoints", "dice_total_points", "Total", Palette.Gold);
        });

        var diceArea = Group(game, "DiceArea").TopCentre(1080f, 500f, 330f);
        // A group inside a group: the controller gets the whole area and the bonus component gets
        // this stage, so each can change its own without overwriting the other's settings.
        var stage = Group(diceArea, "DiceStage").Stretch();
        var dice = DiceArtwork.Dice(stage.Object, "Dice", DiceSize, out var diceAnimator);
        // Gives the dice a group of its own, as the bonus dice gets below, so that one can be
        // faded apart from the other and from the stage.
        dice.Owner.AddComponent<GroupSettings>();
        var bonusDice = DiceArtwork.BonusDice(stage.Object, "BonusDice", DiceSize * 1.05f, out var bonusAnimator);
        bonusDice.Owner.AddComponent<GroupSettings>();
        // Starts locked, so a touch does nothing until the button is made interactable.
        var bonusRoll = bonusDice.Owner.AddComponent<Button>(b => { b.targetGraphic = bonusDice; b.interactable = false; });
        // The hint's centre is 225 below the middle of the area, which is at 580 on the page.
        // Being 70 high, it ends at 840, just above the slots at 850.
        var bonusHint = PageKit.Text(stage, "BonusHint", "dice_bonus_tap", "Tap the bonus dice to roll it", Palette.TextBody, Palette.Gold, FontStyle.Bold)
            .CentredCard(900f, 70f, new Vector2(0f, -DiceSize * 0.5f - 60f));
        // The watcher sits on the stage and not on the hint, because the hint is the object it
        // switches on and off.
        stage.Object.AddComponent<ActiveWhilePressable>(w => { w.button = bonusRoll; w.target = bonusHint.Object; });
        bonusDice.Owner.SetActive(false);
        // The intro is hidden in two ways, transparent here and inactive on the next line. To show
        // it, code has to activate the node and raise the alpha.
        intro.color = intro.color.WithAlpha(0f);
        intro.Owner.SetActive(false);

        var slots = game.Row("RoundSlots").TopCentre(1000f, 130f, 850f).Spacing(26f).Align(Align.Center, Align.Center);
        // Counts from 1, so the nodes are named Slot1 to Slot5 and carry matching numbers; the
        // bonus slot follows as the sixth child. The controller receives just the parent node, so
        // it has to reach the slots through it: take care with their names and order.
        for (int i = 1; i <= 5; i++) DiceArtwork.Slot(slots.Object, "Slot" + i, ViewsHandler_Dozeder_UI_Code.NumberText(i), false);
        DiceArtwork.Slot(slots.Object, "BonusSlot", "★", true);

        var bottom = Group(game, "BottomArea").TopCentre(1080f, 180f, 1010f);
        // The inner group goes to the controller beside the outer one, so the buttons can be faded
        // or locked apart from the area. The pair takes 440 + 40 + 440 = 920 of the 1080 width.
        var buttons = Group(bottom, "BottomButtons").Stretch().With<Row>(r => { r.spacing = 40f; r.mainAlign = Align.Center; r.crossAlign = Align.Center; });
        var roll = PageKit.BigButton(buttons, "RollButton", "dice_roll", "Roll", new Vector2(440f, PageKit.ButtonHeight), Palette.Go, Palette.GoDeep).Part;
        roll.Owner.AddComponent<GroupSettings>();
        var hold = PageKit.BigButton(buttons, "HoldButton", "dice_hold", "Hold", new Vector2(440f, PageKit.ButtonHeight), Palette.Gold, Palette.GoldDeep, Palette.Ink).Part;

        var over = PageKit.Text(game, "GameOverText", "dice_game_over_text", "Today's dice game is over.\nCome back tomorrow for a new one!",
            Palette.TextHeading, Palette.OnDark, FontStyle.Bold).TopCentre(920f, 260f, 420f).Part;
        // As with the round intro, the text is both transparent and inactive until the game is
        // over, and both have to be undone to show it.
        over.color = over.color.WithAlpha(0f);
        over.Owner.SetActive(false);
        // A game that is over with a replay left today can be played again from the page too (after the ad),
        // also when the page is opened again later and no end popup comes.
        var again = PageKit.BigButton(game, "GameOverPlayAgainButton", "dice_play_again", "Play again", new Vector2(620f, PageKit.ButtonHeight),
            Palette.Accent, Palette.Ink).TopCentre(620f, PageKit.ButtonHeight, 720f).Part;
        // Runs the same event as the end popup's play-again button, and the line below follows the
        // same variable, so both places offer a replay under one condition and start it in one
        // way.
        again.onClick.AddListener(a.Dice.dozederFinishedPopup_Left_Button.Execute);
        TicketUi.ShowWhile(game.Object, again.Owner, a.Dice.dozederFinishedPopupLeftButtonGlobalBool);

        // The dice statistics the home refresh brings (games today, best this week).
        // They sit between the points and the dice, clear of the bonus dice and its hint.
        PageKit.Bound(game, "DiceStats", a.Home.dozederStatsGlobalString, Palette.TextSmall, Palette.OnDarkSoft).TopCentre(920f, 60f, 318f);

        // Filled by position: keep this order equal to the record's parameters and to the
        // deconstruction in Build.
        parts = new GameParts(roundLabel, title.Part, roundPoints, totalPoints, help, stage.Part, dice, diceAnimator, bonusDice, bonusAnimator, bonusRoll,
            intro, slots.Object, buttons.Part, roll, hold, over);
        return (game.Part, upper.Part, diceArea.Part, bottom.Part);
    }

    /// <summary>The failed-throw popup: a badge, the title and the rule, popping over the game.</summary>
    static PopupAnimation FailedThrow(UiNode page)
    {
        var holder = page.Box("FailedThrowPopup").Stretch();
        // The card covers 380 to 760 on the page, over the dice. Its badge is centred 100 below
        // the card's top edge and the message starts at 190, which keeps the two apart.
        var card = PageKit.Card(holder, "FailedThrowCard", f => f.TopCentre(780f, 380f, 380f), Palette.Card);
        DiceArtwork.FailedBadge(card.Object, new Vector2(0f, 90f), 130f);
        card.Column("Message").Stretch().Padding(new Padding(0f, 0f, 190f, 0f)).Align(Align.Start, Align.Center).Children(message =>
        {
            PageKit.Text(message, "FailedThrowTitle", "dice_failed_title", "Failed throw!", Palette.TextHeading, Palette.Danger, FontStyle.Bold).Size(700f, 80f);
            PageKit.Text(message, "FailedThrowText", "dice_failed_text", "A 1 or a 6 ends the round without points.", Palette.TextSmall, Palette.InkSoft).Size(700f, 90f);
        });
        // The component lives on the full-size holder but is given the card as its panel. The
        // holder is what gets switched off on the next line, so it has to be active again for the
        // popup to be seen.
        var popup = holder.Object.AddComponent<PopupAnimation>(p => p.popupPanel = card.Object.Transform);
        holder.Object.SetActive(false);
        return popup;
    }

    /// <summary>The bonus offer over a dimmed game: the bonus dice, the service's text, decline and accept.</summary>
    static GroupSettings BonusOffer(UiNode page, Assets a)
    {
        var offer = Group(page, "BonusOffer").Stretch().With<Image>(i => i.color = Palette.Dim);
        var card = PageKit.Card(offer, "BonusOfferCard", f => f.TopCentre(920f, 700f, 230f), Palette.Card);
        // The dice here is a picture: its animator is discarded and it ignores touches. Its centre
        // is 110 below the card's top edge, so at 150 high it ends at 185, before the column's
        // texts start at 205.
        DiceArtwork.BonusDice(card.Object, "OfferDice", 150f, out _, new Vector2(0f, 240f)).raycastTarget = false;
        card.Column("Offer").Stretch().Padding(new Padding(0f, 0f, 205f, 0f)).Spacing(30f).Align(Align.Start, Align.Center).Children(column =>
        {
            PageKit.Text(column, "BonusOfferTitle", "dice_bonus_title", "Bonus round!", Palette.TextTitle, Palette.Ink, FontStyle.Bold).Size(820f, 90f);
            PageKit.Bound(column, "BonusOfferBody", a.Dice.bonusPopupBodyGlobalString, Palette.TextBody, Palette.InkSoft).Size(820f, 150f);
            // The width is exact: two buttons of 380 and a gap of 30 make 790.
            column.Row("Choice").Size(790f, 130f).Spacing(30f).Children(row =>
            {
                var size = new Vector2(380f, 130f);
                // Declining runs the left popup event and accepting the right one. The captions
                // come from variables, so check the event and not the English text when changing
                // either button.
                row.Add(BoundButton(row.Object, "DeclineBonusButton", a.Dice.bonusDeclineButtonLabel, "No thanks", size, Palette.CardLine, Palette.Locked, Palette.Ink))
                    .Part.onClick.AddListener(a.Dice.leftPopupButton.Execute);
                row.Add(BoundButton(row.Object, "AcceptBonusButton", a.Dice.bonusAcceptButtonLabel, "Watch & roll", size, Palette.Go, Palette.GoDeep, Palette.OnDark))
                    .Part.onClick.AddListener(a.Dice.rightPopupButton.Execute);
            });
        });
        // Starts inactive and at alpha 0, so whoever opens the offer has to activate it and then
        // bring the alpha up.
        offer.Object.SetActive(false);
        offer.Part.alpha = 0f;
        return offer.Part;
    }

    /// <summary>How to play: the rules, "don't show again" and back to the game.</summary>
    static (GroupSettings screen, Toggle dontShow, Button back) Instructions(UiNode page)
    {
        var screen = Group(page, "InstructionsScreen").Stretch();
        // What is kept in the variable is the column inside the card, not the card itself, so
        // everything added below is stacked under the 50 units of top padding.
        var card = PageKit.Card(screen, "InstructionsCard", f => f.TopCentre(960f, 1100f, 24f), Palette.Card)
            .Column("Rules").Stretch().Padding(new Padding(0f, 0f, 50f, 0f)).Spacing(30f).Align(Align.Start, Align.Center);
        PageKit.Text(card, "InstructionsTitle", "dice_instructions_title", "How to play", Palette.TextTitle, Palette.Ink, FontStyle.Bold).Size(860f, 100f);
        // The text has line breaks between its paragraphs but none within them, so wrapping must
        // be on for long sentences to stay inside the 840 width. A longer translation has to fit
        // the fixed height of 560.
        PageKit.Text(card, "InstructionsText", "dice_instructions_text",
            "Roll the dice as often as you like: every throw adds its points to the round.\n\nHold to bank the round's points and go on to the next round.\n\nA 1 or a 6 is a failed throw: the round's points are lost.\n\nIn the last round, watch a short video to roll the bonus dice for extra points.",
            Palette.TextBody, Palette.Ink, FontStyle.Normal, TextAnchor.UpperLeft).Size(840f, 560f).Part.wrap = true;
        var dontShow = PageKit.Check(card, "DontShowToggle", "dice_dont_show", "Don't show this again", 840f).Part;
        var back = PageKit.BigButton(card, "InstructionsBackButton", "dice_instructions_back", "Let's play", new Vector2(700f, PageKit.ButtonHeight), Palette.Go, Palette.GoDeep).Part;
        // Created hidden; the controller, which receives the group, decides when the rules appear.
        screen.Object.SetActive(false);
        return (screen.Part, dontShow, back);
    }

    /// <summary>The first screen of the day: two dice, the title, what the game is, and start.</summary>
    static (GroupSettings screen, Button go) GetStarted(UiNode page)
    {
        var screen = Group(page, "GetStartedScreen").Stretch();
        var card = PageKit.Card(screen, "GetStartedCard", f => f.TopCentre(960f, 1080f, 60f), Palette.Card)
            .Column("Start").Stretch().Padding(new Padding(0f, 0f, 70f, 0f)).Spacing(30f).Align(Align.Start, Align.Center);
        // The two dice lean towards each other as drawn.
        var art = card.Box("GetStartedArt").Size(700f, 330f);
        // The animators of both drawings are discarded, since nothing on this screen rolls.
        DiceArtwork.Dice(art.Object, "ArtDice", 230f, out _, new Vector2(-120f, 0f)).rectTransform.rotation = -12f;
        var d2 = DiceArtwork.BonusDice(art.Object, "ArtBonusDice", 210f, out _, new Vector2(150f, -30f));
        d2.rectTransform.rotation = 10f;
        // GameScreen puts a button on the same kind of dice; here it is decoration and must not
        // take touches.
        d2.raycastTarget = false;
        PageKit.Text(card, "GetStartedTitle", "dice_get_started_title", "Dice game", Palette.TextTitle, Palette.Ink, FontStyle.Bold).Size(860f, 100f);
        PageKit.Text(card, "GetStartedText", "dice_get_started_text",
            "Roll and hold to bank points over two rounds, then roll the bonus dice for extra points. Your points count for today's ranking.",
            Palette.TextBody, Palette.InkSoft).Size(840f, 220f).Part.wrap = true;
        var go = PageKit.BigButton(card, "GetStartedButton", "dice_get_started_button", "Start", new Vector2(700f, PageKit.ButtonHeight), Palette.Go, Palette.GoDeep).Part;
        PageKit.Text(card, "GetStartedNote", "dice_get_started_note", "Starts after a short video", Palette.TextSmall, Palette.InkSoft).Size(840f, 60f);
        // This screen starts hidden too, although it is the first of the day: the controller has
        // to activate it when a start is due.
        screen.Object.SetActive(false);
        return (screen.Part, go);
    }

    /// <summary>
    /// Adds a child with its own GroupSettings. The node is used for layout, and its Part is the
    /// group handed to the controller for fading and locking.
    /// </summary>
    static UiNode<GroupSettings> Group(UiNode parent, string name) => parent.Add<GroupSettings>(name);

    /// <summary>A card with a localised caption over a number; returns the number label (it starts at "0").</summary>
    static Label PointsCard(UiNode row, string name, string key, string english, Color face)
    {
        // The column's contents fit the card's height of 170: 14 of padding, 50 for the caption
        // and 96 for the number make 160.
        var card = PageKit.Card(row, name, f => f.Size(440f, 170f), face)
            .Column("Texts").Stretch().Padding(new Padding(20f, 20f, 14f, 0f)).Align(Align.Start, Align.Stretch);
        PageKit.Text(card, "Caption", key, english, Palette.TextSmall, Palette.InkSoft, FontStyle.Bold).Height(50f);
        return PageKit.Plain(card, "Value", "0", 84f, Palette.Ink, FontStyle.Bold).Height(96f).Part;
    }

    /// <summary>A big button whose caption follows a variable, with an English text while it is empty.</summary>
    internal static Button BoundButton(SceneObject parent, string name, GlobalString caption, string english, Vector2 size, Color face, Color lip, Color text)
    {
        var b = PageKit.ButtonShell(parent, name, size, face, lip);
        // The text grows with the button up to the heading size. A button 130 high asks for 46.8,
        // and the smaller of that and Palette.TextHeading is used. The label goes on the target
        // graphic's node, so ButtonShell has to have set one.
        var label = PageKit.Plain(b.targetGraphic!.Owner, "Text", english, MathF.Min(size.Y * 0.36f, Palette.TextHeading), text, FontStyle.Bold);
        label.rectTransform.Stretch(20f, 8f, 20f, 8f);
        label.wrap = false;
        // The same English text is the label's first content and the fallback, so the button has a
        // caption before the variable is filled and while it is empty.
        label.Owner.AddComponent<GlobalString_Label>(t => { t.label = label; t.source = caption; t.fallback = english; });
        return b;
    }

    static EventVariable Ev(SceneObject host, string name, Action action)
    {
        // Each event gets a named node of its own under the host, so several can sit side by side
        // in the page's Events node and be told apart by name.
        var o = new SceneObject(name, host);
        return o.AddComponent<EventVariable>(e => e.eventSlot.AddListener(action));
    }
}
