/*
 * Checks what the app does with the service's answer when a scratched card is reported, and when a
 * random player's card is declined. A test builds an ExchangeFixture around a started card,
 * scripts the reply for a path, executes the action and waits for a named event before it reads
 * the popup and wheel variables. The reply has to be scripted before the action runs. Event
 * counts, requests and variables build up in one fixture, so a second round waits for a count of 2
 * and can see what the first left behind.
 */
using Brintu.Engine;
using Brintu.App.Service;
using Brintu.App.Tickets;

namespace Brintu.App.Tests;

public class TicketDoneTests
{
    const string DonePath = "/auth/tickets/done";

    /// <summary>
    /// Twelve field values in which only "sedel", the default prize of Playing, occurs three times
    /// (indexes 0, 2 and 5); "diamant" and "klover" stop at two. Changing an entry can take away
    /// the winning three or add a second one.
    /// </summary>
    static readonly string[] WinningValues = ["sedel", "diamant", "sedel", "klover", "hjarta", "sedel", "citron", "kirsebar", "stjarna", "diamant", "klover", "bonussnurran"];

    /// <summary>
    /// Starts the card directly with Init instead of fetching it, so the requests recorded
    /// afterwards belong to the exchange under test. The caller owns the fixture and must dispose
    /// it.
    /// </summary>
    static ExchangeFixture Playing(string prize = "sedel", int winning = 1, string id = "t1")
    {
        var t = CardFixture.Ticket(prize: prize, values: WinningValues, winning: winning);
        t.id = id;
        var x = new ExchangeFixture(t);
        x.Card.Card.Init();
        return x;
    }

    /// <summary>
    /// Serialises the typed message first and then writes the popup texts into the same top-level
    /// object, so they sit beside isFinished and the wheels. The buttonPayMe key is added only when
    /// payMe is given, which lets a test compare an answer with the pay-out offer to one without
    /// it.
    /// </summary>
    static string DoneJson(int isFinished = 1, DailyWheel? daily = null, BonusWheel? bonus = null, FriendsPlaySession? friend = null, string? payMe = null)
    {
        var node = Json.ParseTree(Json.Serialize(new TicketDoneMessage { isFinished = isFinished, daily_wheel = daily, bonus_wheel = bonus, activate_friend = friend }))!.AsObject();
        node["title"] = "You won!";
        node["message"] = "10 kr is yours";
        node["button"] = "Great";
        if (payMe != null) node["buttonPayMe"] = payMe;
        return node.ToJsonString();
    }

    /// <summary>
    /// The values differ from one another so that a mix-up between title, message, button and rank
    /// shows in the assertions. Without the extra flag extra_wheel is null, and the answer carries
    /// the plain daily wheel only.
    /// </summary>
    static DailyWheel Daily(bool extra = false) => new()
    {
        dailyWheelInfoTitle = new InfoTitleMessage { title = "Daily wheel", message = "Spin it", button = "Spin" },
        wheelInfoRank = "You are 3rd",
        wheel_result = 16,
        extra_wheel = extra ? new ExtraWheel { button_spin = "Watch", button_close = "No", extra_wheel_title = "Extra", extra_wheel_message = "One more", adId = "unit-7" } : null,
    };

    /// <summary>
    /// The card is redrawn only when winning and isFinished are both 1: then all 12 fields count as
    /// scratched, otherwise 0. The end-of-game popup and its texts come in all three rows.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]   // the service has not closed the card: not redrawn
    [InlineData(0, 1, false)]   // a losing card is not redrawn
    public void A_winning_card_that_the_service_closed_is_redrawn_opened_and_the_end_of_game_popup_follows(int winning, int isFinished, bool displayed)
    {
        using var x = Playing(winning: winning);
        x.Answer(DonePath, DoneJson(isFinished));
        // Going through the card's delegate rather than x.Done also proves that the two are
        // connected: done.execute is counted once.
        x.Card.Finished.Execute();          // the card's report delegate
        Assert.Equal(1, x.Count("done.execute"));
        Assert.True(x.WaitFor("done.endOfGame"));
        // The order is part of the contract: success is raised before the popup event, so
        // listeners of success run while the popup has not been announced yet.
        Assert.Equal(new[] { "done.execute", "done.success", "done.endOfGame" }, x.Order);
        Assert.Equal(displayed ? 12 : 0, x.Card.Card.ScratchedCount);
        Assert.Equal(displayed, x.Card.Card.isReveled);
        Assert.Equal(("You won!", "10 kr is yours", "Great"), (x.F.PopupHeader.value, x.F.PopupBody.value, x.F.PopupButton.value));
        Assert.True(x.AdIcon.value);       // the active slot carries the ad icon
        Assert.Equal("{\"id\":\"t1\"}", x.Requests.Single().Body);
    }

    /// <summary>
    /// The answer fills the wheel variables at once, but the wheel event is held back:
    /// dailyWheelWillPopUp is true and done.dailyWheel stays at 0 until the popup's OK is executed.
    /// </summary>
    [Fact]
    public void A_daily_wheel_is_unlocked_with_its_extra_wheel_and_revealed_when_the_popup_is_closed()
    {
        using var x = Playing();
        x.Answer(DonePath, DoneJson(daily: Daily(extra: true)));
        x.Done.Execute();
        Assert.True(x.WaitFor("done.endOfGame"));
        Assert.Equal((16, "Daily wheel", "Spin it", "Spin", "You are 3rd"), (x.DailyIdx.value, x.DTitle.value, x.DMessage.value, x.DButton.value, x.DRank.value));
        Assert.Equal(("Extra", "One more", "Watch", "No", "unit-7"), (x.ETitle.value, x.EMessage.value, x.Spin.value, x.Close.value, x.AdId.value));
        Assert.True(x.Done.dailyWheelWillPopUp);
        Assert.Equal(0, x.Count("done.dailyWheel"));
        x.PromptOk.Execute();
        Assert.Equal((1, 1), (x.Count("scratchTicketFinished"), x.Count("done.dailyWheel")));
        // The pending wheel is used up by the first OK. A second one raises the finish again
        // (count 2) but not the wheel (still 1).
        x.PromptOk.Execute();
        Assert.Equal((2, 1), (x.Count("scratchTicketFinished"), x.Count("done.dailyWheel")));
        x.Done.ExtraWheelSpin();
        Assert.Equal(1, x.Count("done.extraWheel"));
    }

    [Fact]
    public void A_wheel_prize_reveals_the_bonus_wheel_with_its_result()
    {
        // Unlike the daily wheel, the bonus wheel does not wait for the popup to be closed:
        // done.bonusWheel is already counted before any OK is executed.
        using var x = Playing(prize: "wheel");
        var bonus = new BonusWheel { bonusWheelInfoTitle = new InfoTitleMessage { title = "Bonus", message = "Spin for points", button = "Go" }, wheelInfoRank = "2nd", wheel_result = 32 };
        x.Answer(DonePath, DoneJson(bonus: bonus));
        x.Done.Execute();
        Assert.True(x.WaitFor("done.endOfGame"));
        Assert.Equal(1, x.Count("done.bonusWheel"));
        Assert.Equal((32, "Bonus", "Spin for points", "Go", "2nd"), (x.BonusIdx.value, x.BTitle.value, x.BMessage.value, x.BButton.value, x.BRank.value));
    }

    [Fact]
    public void A_friend_offer_comes_before_the_daily_wheel_and_closing_it_queues_the_wheel_again()
    {
        // Declared before the fixture and therefore disposed after it, so the event log outlives
        // everything in the fixture that may write to it.
        using var events = new TempEvents();
        using var x = Playing();
        var shared = new List<string>();
        Action<string> onShare = shared.Add;
        // The event is static and outlives the test, so the handler has to be removed in the
        // finally block even when an assertion throws.
        ShareSheet.Shared += onShare;
        try
        {
            var friend = new FriendsPlaySession
            {
                title = "Play with a friend", message = "Next card together", button_one_text = "Random player", button_one_url = x.Server.Origin + "/random/take",
                button_two_text = "Invite", button_two_type = "send_message", button_two_url = "https://invite.test/abc",
            };
            x.Answer(DonePath, DoneJson(daily: Daily(), friend: friend));
            x.Done.Execute();
            Assert.True(x.WaitFor("done.friendOffer"));
            // Two more steps give a wrongly raised popup event time to appear; without them the
            // zero below could pass merely by being read too early.
            x.F.Host.Step(2);
            Assert.Equal(0, x.Count("done.endOfGame") + x.Count("done.success"));
            // While the offer is open the wheel is not queued. Closing the offer raises the
            // success and end-of-game events and sets the flag again, and the popup's OK then
            // reveals the wheel, so the sequence is offer, popup, wheel.
            Assert.False(x.Done.dailyWheelWillPopUp);
            Assert.True(x.Done.randomFriendPopUp);
            Assert.Equal(("Play with a friend", "Next card together", "Random player", "Invite"), (x.SessionTitle.value, x.SessionBody.value, x.RandomLabel.value, x.InviteLabel.value));

            x.InviteButton.Execute();           // shares the link and closes the offer
            x.F.Host.Step(2);
            Assert.Equal(["https://invite.test/abc"], shared);
            Assert.Contains(events.Lines(), l => l.name == "af_rewarded_invite");
            Assert.Equal((1, 1), (x.Count("done.endOfGame"), x.Count("done.success")));
            Assert.True(x.Done.dailyWheelWillPopUp);
            x.PromptOk.Execute();
            Assert.Equal(1, x.Count("done.dailyWheel"));
        }
        finally { ShareSheet.Shared -= onShare; }
    }

    [Fact]
    public void The_random_player_button_takes_a_card_by_the_offer_address_and_a_failure_shows_only_fallback_texts()
    {
        using var events = new TempEvents();
        using var x = Playing();
        var friend = new FriendsPlaySession { title = "Together?", button_one_text = "Random", button_one_url = x.Server.Origin + "/random/take" };
        x.Answer(DonePath, DoneJson(friend: friend));
        // An empty object is enough for success here; the test needs no field from this answer.
        x.Answer("/random/take", "{}");
        x.Done.Execute();
        Assert.True(x.WaitFor("done.friendOffer"));
        x.RandomButton.Execute();
        Assert.True(x.WaitFor("random.success"));
        Assert.Equal(1, x.Count("scratchTicketFinished"));
        Assert.Equal("GET", x.Requests.Last().Method);
        Assert.Contains(events.Lines(), l => l.name == "af_random_friend_invite");

        // The 409 carries readable texts, yet the popup must show the fallback ones. This differs
        // from a failed report, where the service's own title and message are shown.
        x.Answer("/random/take", new ServerMessage { title = "Gone", message = "Someone was faster", button = "OK" }, 409);
        x.RandomButton.Execute();
        Assert.True(x.WaitFor("random.fail"));
        Assert.Equal(("Error", "Server error, please try again later"), (x.F.PopupHeader.value, x.F.PopupBody.value));

        // An address that is not https (or loopback) is never followed.
        int sent = x.Requests.Count;
        x.Random.ExecuteRandomTicketFetch("http://elsewhere.test/take");
        // There is no wait in between: the refusal is raised within the call itself, which brings
        // the count from 1 to 2. The steps that follow give a request time to reach the server, so
        // the unchanged request count means something.
        Assert.Equal(2, x.Count("random.fail"));
        x.F.Host.Step(5);
        Assert.Equal(sent, x.Requests.Count);
    }

    /// <summary>
    /// With this ticket id the wheel opens straight from the answer. Nobody executes an OK, so the
    /// finish that normally comes with closing the popup has to be raised by the report itself,
    /// once.
    /// </summary>
    [Fact]
    public void The_dice_ticket_skips_the_end_of_game_popup()
    {
        using var x = Playing(prize: "0", winning: 0, id: TicketData.DiceTicketId);
        x.Answer(DonePath, DoneJson(daily: Daily()));
        x.Done.Execute();
        Assert.True(x.WaitFor("done.dailyWheel"));
        Assert.Equal(0, x.Count("done.endOfGame"));
        Assert.Equal(1, x.Count("scratchTicketFinished"));
    }

    [Fact]
    public void A_money_prize_offers_the_pay_out_button()
    {
        using var x = Playing();
        // Set to true beforehand so that the clearing can be seen. It is read right after Execute,
        // before the host has stepped, so a pay-out offer from an earlier card is gone before the
        // new answer arrives.
        x.HasPayment.value = true;
        x.Answer(DonePath, DoneJson());
        x.Done.Execute();
        Assert.False(x.HasPayment.value);        // cleared when the report starts
        Assert.True(x.WaitFor("done.endOfGame"));
        Assert.False(x.HasPayment.value);
        // Only an answer with buttonPayMe turns the flag on; the same report without it left the
        // flag false just above.
        x.Answer(DonePath, DoneJson(payMe: "Pay me"));
        x.Done.Execute();
        Assert.True(x.WaitFor("done.endOfGame", 2));
        Assert.True(x.HasPayment.value);
        Assert.Equal("Pay me", x.PayMe.value);
    }

    /// <summary>
    /// Three reports go out in turn: a 503 with readable texts, a 200 with an unreadable body, and
    /// a good answer. The first two take the failure path without redrawing the card or opening the
    /// end-of-game popup, and TryAgain repeats the report each time, hence 3 requests.
    /// </summary>
    [Fact]
    public void A_failed_report_leaves_the_card_and_the_retry_sends_it_again()
    {
        using var x = Playing();
        x.Answer(DonePath, new ServerMessage { title = "Busy", message = "Try again", button = "Retry" }, 503);
        x.Done.Execute();
        Assert.True(x.WaitFor("done.fail"));
        Assert.Equal(("Busy", "Try again", "Retry"), (x.F.PopupHeader.value, x.F.PopupBody.value, x.F.PopupButton.value));
        Assert.Equal(0, x.Card.Card.ScratchedCount);
        Assert.Equal(0, x.Count("done.endOfGame"));

        // A success status alone is not enough. The body cannot be parsed, so this counts as the
        // second failure and the header falls back to "Error" instead of keeping "Busy".
        x.Replies[DonePath] = ScriptedServer.Reply.Json(200, "this is not json");
        x.TryAgain.Execute();
        Assert.True(x.WaitFor("done.fail", 2));
        Assert.Equal("Error", x.F.PopupHeader.value);
        Assert.Equal(0, x.Count("done.endOfGame"));

        x.Answer(DonePath, DoneJson());
        x.TryAgain.Execute();
        Assert.True(x.WaitFor("done.endOfGame"));
        Assert.Equal(3, x.Requests.Count);
    }

    /// <summary>
    /// Covers three answers to a decline: with a wheel the popup comes first and its OK opens the
    /// wheel, without one the finish is raised directly, and an error status shows the service's
    /// title.
    /// </summary>
    [Fact]
    public void Declining_a_random_card_unlocks_the_daily_wheel_behind_the_end_of_game_popup()
    {
        using var x = Playing();
        x.Answer("/random/decline", new DailyWheelModified { title = "No problem", message = "Here is your wheel", button = "OK!", daily_wheel = Daily(extra: true) });
        x.Invitee.ExecuteCancelInvititaion(x.Server.Origin + "/random/decline");
        Assert.True(x.WaitFor("decline.endOfGame"));
        Assert.Equal(new[] { "decline.success", "decline.endOfGame" }, x.Order);
        Assert.Equal(("No problem", "Here is your wheel", "OK!"), (x.F.PopupHeader.value, x.F.PopupBody.value, x.F.PopupButton.value));
        Assert.Equal((16, "Daily wheel", "unit-7"), (x.DailyIdx.value, x.DTitle.value, x.AdId.value));
        Assert.Equal("", x.ETitle.value ?? "");  // the extra wheel's title is not taken here
        x.DeclineOk.Execute();
        Assert.Equal((1, 1), (x.Count("scratchTicketFinished"), x.Count("decline.dailyWheel")));

        // No daily_wheel is given, so no popup is announced: decline.endOfGame stays at 1, while
        // the finish goes from 1 (the OK above) to 2 without another OK.
        x.Answer("/random/decline", new DailyWheelModified { title = "Fine", message = "See you", button = "OK" });
        x.Invitee.ExecuteCancelInvititaion(x.Server.Origin + "/random/decline");
        Assert.True(x.WaitFor("scratchTicketFinished", 2));
        Assert.Equal(1, x.Count("decline.endOfGame"));

        x.Answer("/random/decline", new DailyWheelModified { title = "Expired", message = "The offer is gone", button = "OK" }, 410);
        x.Invitee.ExecuteCancelInvititaion(x.Server.Origin + "/random/decline");
        Assert.True(x.WaitFor("decline.fail"));
        Assert.Equal("Expired", x.F.PopupHeader.value);
    }
}
