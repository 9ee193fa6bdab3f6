/*
 * Checks how a fetched ticket is handed to the card, and which event follows. A test scripts the
 * answer for the get path, runs Get.Execute and waits for get.success (the card can be played),
 * get.display (it is only shown) or get.fail. The active slot's flags, the ticket's own state and
 * the place of the signed-in user among the players decide between the first two. Popup texts, the
 * carousel slides and the card are shared through the fixture, so the reply and the active slot
 * must be set before Execute.
 */
using Brintu.App.Service;
using Brintu.App.State;
using Brintu.App.Tickets;
using Brintu.App.Outside;
using Brintu.App.Widgets;

namespace Brintu.App.Tests;

public class TicketGetTests
{
    const string GetPath = "/auth/tickets/get";

    /// <summary>
    /// Builds the payload only; it is the fixture's own Answer that scripts it for a path. Without
    /// an argument the ticket is the default one, "t1", and one sponsor is included so that the
    /// slides can be checked.
    /// </summary>
    static ScratchTicketData Answer(TicketData? ticket = null) => new()
    {
        ticket = ticket ?? CardFixture.Ticket(),
        advertisements = [new CLASS_wh_display { message = "Sponsor" }],
    };

    /// <summary>
    /// The order follows the position in the list, starting at 1: ["u2", "u1"] gives u2 order 1 and
    /// u1 order 2. The fixture's signed-in user is u1, so the default list lets that user play
    /// first.
    /// </summary>
    static TicketData Shared(string[]? players = null, int isFinished = 0)
    {
        var t = CardFixture.Ticket();
        t.details!.players = 2;
        t.is_finished = isFinished;
        t.details.players_order = (players ?? ["u1", "u2"]).Select((id, k) => new PlayersOrder { userId = id, order = k + 1 }).ToList();
        return t;
    }

    [Fact]
    public void A_card_for_one_player_is_handed_to_the_card_with_the_daily_popup_and_the_sponsor_slides()
    {
        using var x = new ExchangeFixture();
        x.Carousel.value = x.Card.Canvas;
        var a = Answer();
        a.dailyPopup = new ServerMessage { title = "3 days in a row", message = "Keep going", button = "Nice" };
        x.Answer(GetPath, a);
        x.Get.Execute();
        Assert.Equal(1, x.Count("get.execute"));
        Assert.True(x.WaitFor("get.success"));
        Assert.Equal("t1", x.TicketId.value);
        // The card holds the same ticket object as the stored answer, not a copy, so a change made
        // through one is seen through the other.
        Assert.Same(x.Get.scratchTicketData!.ticket, x.Card.Card.whScratchTicket);
        Assert.Equal(("3 days in a row", "Keep going", "Nice"), (x.F.PopupHeader.value, x.F.PopupBody.value, x.F.PopupButton.value));
        Assert.True(x.ShowOnEnter.value);
        Assert.Equal("Sponsor", Assert.Single(x.Slides!).message);
        // Single also fails when one Execute asks for the card twice.
        var sent = x.Requests.Single(r => r.Path.EndsWith(GetPath, StringComparison.Ordinal));
        Assert.Equal("POST", sent.Method);
        Assert.Equal("{\"id\":\"t1\"}", sent.Body);
        Assert.Equal(0, x.Count("get.display"));
    }

    [Fact]
    public void A_finished_card_is_only_displayed_and_the_dice_ticket_keeps_the_carousel()
    {
        using var x = new ExchangeFixture();
        // The carousel is set and the answer has a sponsor, so the null Slides below does not come
        // from missing input.
        x.Carousel.value = x.Card.Canvas;
        var t = CardFixture.Ticket();
        t.is_finished = 1;
        t.id = TicketData.DiceTicketId;
        x.Answer(GetPath, Answer(t));
        x.Get.Execute();
        Assert.True(x.WaitFor("get.display"));
        Assert.Equal(0, x.Count("get.success"));
        Assert.Null(x.Slides);
    }

    [Theory]
    [InlineData(11, 0)]
    [InlineData(12, 4)]
    public void A_card_that_does_not_fit_takes_the_failure_path_with_the_fallback_texts(int count, int bonus)
    {
        using var x = new ExchangeFixture();
        // The first row gives eleven "klover", one short of the 12 fields. The second has the
        // right length, but its first four values are "bonussnurran" and eight "klover" follow.
        // Both are refused although the service answered with success.
        var t = CardFixture.Ticket(values: Enumerable.Range(0, count).Select(i => i < bonus ? "bonussnurran" : "klover").ToArray());
        x.Answer(GetPath, Answer(t));
        x.Get.Execute();
        Assert.True(x.WaitFor("get.fail"));
        Assert.Equal(("Error", "Server error, please try again later", "OK"), (x.F.PopupHeader.value, x.F.PopupBody.value, x.F.PopupButton.value));
        Assert.False(x.Card.Card.Owner.ActiveSelf);
        Assert.True(x.ShowOnEnter.value);
        Assert.Equal(0, x.Count("get.success"));
        Assert.NotSame(t, x.Card.Card.whScratchTicket);
    }

    [Fact]
    public void A_refused_card_hides_the_card_and_shows_the_service_message_with_its_action()
    {
        using var x = new ExchangeFixture();
        // The type is sent in capitals and expected in lower case below, so code that compares
        // PopupType can rely on one spelling.
        x.Answer(GetPath, new ServerMessage { title = "Confirm your e-mail", message = "Check your inbox", button = "Resend", type = "INTERNAL", url = "https://x.test/resend", buttonLater = "Later" }, 403);
        x.Get.Execute();
        Assert.True(x.WaitFor("get.fail"));
        Assert.Equal(("Confirm your e-mail", "Check your inbox", "Resend"), (x.F.PopupHeader.value, x.F.PopupBody.value, x.F.PopupButton.value));
        Assert.Equal(("internal", "https://x.test/resend", "Later"), (x.PopupType.value, x.PopupUrl.value, x.CloseLabel.value));
        Assert.True(x.LaterButton.value);
        // The action asks for the card again once; the shared action event keeps listeners of its own.
        int asked = 0;
        x.F.Add<GameEventListener>(l => l.Event = x.New).Response.AddListener(() => asked++);
        // Raised twice on purpose: the stored action is used up by the first raise, so the card is
        // asked for once even if the button is pressed again.
        x.PopupAction.Raise();
        x.PopupAction.Raise();
        Assert.Equal(1, asked);
        Assert.NotSame(x.New.listeners, x.PopupAction.listeners);
        Assert.False(x.Card.Card.Owner.ActiveSelf);

        // An unreadable error: the fallback texts and no action.
        x.Replies[GetPath] = ScriptedServer.Reply.Html(500, "<html>oops</html>");
        x.Get.Execute();
        Assert.True(x.WaitFor("get.fail", 2));
        // The same fixture has just shown "Later" with its button. The empty label and the hidden
        // button prove that a new failure clears what the previous one set.
        Assert.Equal(("Error", ""), (x.F.PopupHeader.value, x.CloseLabel.value));
        Assert.False(x.LaterButton.value);
    }

    // Slot flags → (orderId, hideValues, event) for the user who plays first (order 1 → o = 2).
    [Theory]
    [InlineData(0, 0, 0, 0, 2, true, "get.success")]
    [InlineData(0, 0, 1, 0, 2, true, "get.display")]
    [InlineData(0, 1, 0, 0, 2, false, "get.success")]
    [InlineData(1, 0, 0, 0, 0, false, "get.display")]
    [InlineData(0, 0, 0, 1, 0, false, "get.display")]
    [InlineData(0, 1, 1, 0, 4, false, "")]
    public void A_shared_card_takes_its_half_and_mode_from_the_slot_flags(int finished, int myTurn, int wait, int cardFinished, int orderId, bool hide, string fired)
    {
        using var x = new ExchangeFixture();
        // A finished slot or a finished card gives order 0, open values and display only.
        // Otherwise the first player gets 2, with the values hidden unless myTurn is 1, and wait
        // turns success into display. With myTurn and wait both 1 the order is 4 and no event is
        // raised.
        x.Active.SetValue(new EntityTicket { type = "friend", slot = 4, id = "t1", finished = finished, myTurn = myTurn, wait = wait });
        x.Answer(GetPath, Answer(Shared(isFinished: cardFinished)));
        x.Get.Execute();
        // Waits for the stored answer instead of an event, because the last row raises none and
        // would run into the timeout. The two steps afterwards let a late event show up.
        Assert.True(x.F.RunUntil(() => x.Get.scratchTicketData != null));
        x.F.Host.Step(2);
        Assert.Equal(orderId, x.Card.Card.whScratchTicket!.orderId);
        Assert.Equal(hide, x.Card.Card.hideValues);
        int events = x.Count("get.success") + x.Count("get.display");
        Assert.Equal(fired.Length == 0 ? 0 : 1, events);
        if (fired.Length > 0) Assert.Equal(1, x.Count(fired));
    }

    [Fact]
    public void The_second_player_gets_the_other_half_and_a_card_without_the_user_is_shown_only()
    {
        using var x = new ExchangeFixture();
        // The signed-in user is now second, so the order is 5 where the first player gets 2.
        x.Answer(GetPath, Answer(Shared(["u2", "u1"])));
        x.Get.Execute();
        Assert.True(x.WaitFor("get.success"));
        Assert.Equal(5, x.Card.Card.whScratchTicket!.orderId);

        // Neither player is the signed-in user, so no half can be assigned: the card is shown with
        // hidden values, a line is logged, and get.success stays at 1 from the round before.
        x.Answer(GetPath, Answer(Shared(["u7", "u8"])));
        x.Get.Execute();
        Assert.True(x.WaitFor("get.display"));
        Assert.Equal(1, x.Count("get.success"));
        Assert.True(x.Card.Card.hideValues);
        Assert.Contains(x.F.LogLines, l => l.Contains("do not include the signed-in user", StringComparison.Ordinal));
    }

    [Fact]
    public void A_random_friend_offer_on_a_shared_card_fires_success_twice_and_its_close_declines_by_the_offer_address()
    {
        using var x = new ExchangeFixture();
        var a = Answer(Shared());
        a.play_with_random_friend = new RandomFriend { title = "Play with someone?", message = "A random player", button_play = "Play", button_close = "No thanks", url = x.Server.Origin + "/random/decline?t=abc" };
        x.Answer(GetPath, a);
        // The answer has no daily wheel, so declining goes straight to the finish that is awaited
        // below.
        x.Answer("/random/decline", new DailyWheelModified { title = "OK", message = "Declined", button = "Fine" });
        x.Get.Execute();
        Assert.True(x.WaitFor("get.success", 2));
        // Success is raised on both sides of the offer, so listeners of get.success must cope with
        // running twice for one card. Choosing to play raises it a third time.
        Assert.Equal(new[] { "get.execute", "get.success", "get.randomFriend", "get.success" }, x.Order);
        Assert.Equal(("Play with someone?", "A random player", "Play", "No thanks"), (x.RfHeader.value, x.RfBody.value, x.RfPlay.value, x.RfClose.value));

        x.RfPlayListener.Execute();
        Assert.Equal(3, x.Count("get.success"));
        x.RfCloseListener.Execute();
        Assert.True(x.WaitFor("scratchTicketFinished"));
        var decline = x.Requests.Last();
        // The offer's address is used as it came, query included, and the request still carries
        // the user's bearer token.
        Assert.Equal(("GET", "/random/decline?t=abc"), (decline.Method, decline.Path));
        Assert.StartsWith("Bearer", decline.Header("Authorization"));
    }

    [Fact]
    public void Streaks_and_a_claimed_reward_send_their_attribution_events_through_both_senders()
    {
        using var events = new TempEvents();
        // Clears the static state of the second sender, which could otherwise carry over from an
        // earlier test.
        SecondAttributionSdk.ResetAll();
        using var x = new ExchangeFixture();
        var tenjin = x.F.Add<TenjinAA>(t => t.apiKey = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345");
        x.F.Host.Step();
        tenjin.Init();
        var a = Answer();
        // The zero for fourteen days must produce no line. Three facts remain (7 days, 30 days,
        // reward), and each goes to both senders, which makes the six lines below; their order is
        // checked too.
        a.playedInRow = new DaysPlay { sevenDays = 1, fourteenDays = 0, thirtyDays = 1 };
        a.claimedReward = 1;
        x.Answer(GetPath, a);
        x.Get.Execute();
        Assert.True(x.WaitFor("get.success"));
        var lines = events.Lines().Where(l => l.name != "connect").ToList();
        Assert.Equal(
        [
            ("attribution-1", "af_usr_play_7_days", "af_email=ann@example.com"),
            ("attribution-2", "tenj_usr_play_7_days", "value=ann@example.com"),
            ("attribution-1", "af_usr_play_30_days", "af_email=ann@example.com"),
            ("attribution-2", "tenj_usr_play_30_days", "value=ann@example.com"),
            ("attribution-1", "af_rewarded_invitee", "af_email=ann@example.com"),
            ("attribution-2", "tenj_rewarded_invitee", "value=ann@example.com"),
        ], lines);
    }

    [Fact]
    public void Execute_stores_the_continuations_and_the_blocked_play_prompt_raises_the_finish_once()
    {
        using var x = new ExchangeFixture();
        x.ShowOnEnter.value = true;
        x.Answer(GetPath, Answer());
        x.Get.Execute();
        // Read before the host steps: Execute clears the flag itself, so a popup left from an
        // earlier card is not shown while the new one loads.
        Assert.False(x.ShowOnEnter.value);
        x.Blocked.Execute();
        Assert.Equal(1, x.Count("scratchTicketFinished"));
        Assert.Null(x.Blocked.value);
        // The prompt empties its own value when it runs, so a second press does nothing. The fetch
        // is not cancelled by it and still ends in success.
        x.Blocked.Execute();
        Assert.Equal(1, x.Count("scratchTicketFinished"));
        Assert.True(x.WaitFor("get.success"));
    }
}
