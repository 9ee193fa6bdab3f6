/*
 * Breaks the dice page's requests on purpose and checks what the player is left with. A test
 * starts the app against its own service with StartAsync, or against canned answers with
 * StartScripted, opens the page, and sets a fault just before the tap or opening that should meet
 * it. Afterwards it compares popups, points, buttons and die with the last state the service gave.
 * The popup count runs on through a test, so a second fault is expected to bring it to 2.
 */
using Brintu.Engine;

namespace Brintu.App.Tests;

/// <summary>The dice page when the service refuses, fails, answers late or sends odd states.</summary>
public sealed class DiceFaultTests : DiceAppTests
{

    /// <summary>
    /// Names the three screens the page can open on. A page that got no usable state must show none
    /// of them, so the tests assert this false after a bad first answer.
    /// </summary>
    bool AnyScreen => app.Visible("GameScreen") || app.Visible("GetStartedScreen") || app.Visible("InstructionsScreen");

    [Fact]
    public async Task A_locked_slot_or_a_late_first_answer_shows_the_popup_and_leaves_the_page_empty()
    {
        await app.StartAsync(unlocked: false);
        app.Open();
        Assert.Equal(1, app.MessagePopups);
        Assert.Equal("Unlocks after your tickets", app.A.Popup.popupBody.value);
        // Still -1, so no state was taken over; a playable state starts at round 1.
        Assert.Equal(-1, app.Page.currentRound);
        Assert.False(AnyScreen);

        // A first answer later than 3 seconds counts as failed and writes nothing.
        app.A.Navigation.viewsHandler.GoPage("Home", true, 0f);
        // Leaves the page and gives the change time to finish, so that the next Open is a new
        // opening with its own first request.
        host.Advance(0.6f);
        await app.Fault("delay", 4500);
        // Measures real time, not the host's clock: the delayed answer would come after 4.5
        // seconds, so an Open that returns in under 4.4 cannot have waited for it.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        app.Open();
        Assert.True(sw.Elapsed.TotalSeconds < 4.4, "the request was not cut at its time limit");
        Assert.Equal(2, app.MessagePopups);
        Assert.Null(app.Page.dozederDataFetched);
        // Null and empty both count as nothing written.
        Assert.Equal("", app.A.Dice.bonusPopupBodyGlobalString.value ?? "");
        Assert.False(AnyScreen);
    }

    [Fact]
    public async Task A_failed_roll_or_hold_keeps_the_last_state_and_gives_the_buttons_back()
    {
        await app.StartAsync(dontShowInstructions: true);
        app.Open();
        var page = app.Page;
        host.TapText("Start");
        app.Ad(watch: true);
        // Lets the first round's intro play out before the buttons are used.
        host.Advance(6f);

        await app.Fault("html500");
        host.TapText("Roll");
        app.Settle();
        Assert.Equal(1, app.MessagePopups);
        Assert.Equal(("Error", "Server error, please try again later"), (app.A.Popup.popupHeader.value, app.A.Popup.popupBody.value));
        // No face came: the spin stops without landing on an invented one, no points, no failed throw.
        Assert.Equal("", page.diceAnimator!.currentState);
        // A failed throw would have moved the page to round 2, so round 1 with 0 points shows that
        // the error was not taken for a 1 or a 6.
        Assert.Equal((1, 0), (page.currentRound, page.currentDicePointsResult));
        Assert.Equal("0", app.Text("RoundPoints/Value"));
        Assert.True(page.rollDiceButton!.interactable && page.holdDiceButton!.interactable);

        await app.Face(5);
        host.TapText("Roll");
        app.Settle();
        Assert.Equal("5", app.Text("RoundPoints/Value"));
        await app.Fault("html500");
        host.TapText("Hold");
        app.Settle(2f);
        Assert.Equal(2, app.MessagePopups);
        // The 5 stays in the round and the total stays 0: points are banked by the service's
        // answer to a hold, not by the tap. Had the page moved them itself, this would read (2, 0,
        // 5).
        Assert.Equal((1, 5, 0), (page.currentRound, page.currentDicePointsResult, page.totalPointsResult));
        Assert.True(page.rollDiceButton.interactable && page.holdDiceButton.interactable);
        // The service kept the round too: the next hold banks it.
        host.Advance(6f);
        // Nothing is called to clear the fault first: it is spent by now, so this same tap reaches
        // a working service.
        host.TapText("Hold");
        app.Settle(2f);
        Assert.Equal((2, 5), (page.currentRound, page.totalPointsResult));
    }

    [Fact]
    public void The_wire_a_locking_round_0_an_unreadable_answer_and_moves_that_leave_the_instructions_alone()
    {
        // Counts dice requests alone, because the answer depends on their order. Interlocked keeps
        // the count right if requests are answered on different threads.
        int answers = 0;
        const string state = """{"current_round":1,"current_round_points":0,"total_dozeder_points":0,"show_bonus_popup":0,"dice_face_value":0,"finished":0,"adId":"x","adType":"rewarded","try_again_dozeder":0,"total_rounds":3,"show_instructions":1}""";
        using var server = new ScriptedServer(r =>
        {
            if (!r.Path.EndsWith("/auth/dozeder", StringComparison.Ordinal)) return ScriptedServer.Reply.Json(200, "[]");
            // Answer 1 serves the first opening and answer 2 the reopening. From the third on the
            // reply is no state, so the roll and the fetch that follows it both fail.
            return Interlocked.Increment(ref answers) switch
            {
                1 => ScriptedServer.Reply.Json(200, """{"current_round":0,"finished":1,"total_rounds":3}"""),
                2 => ScriptedServer.Reply.Json(200, state),
                _ => ScriptedServer.Reply.Json(200, "<html>not a state</html>"),
            };
        });
        app.StartScripted(server.BaseUrl);
        app.Open();
        var page = app.Page;
        Assert.False(page.dozederPageCanvasGroup!.interactable, "round 0 locks the page even when finished");
        Assert.False(AnyScreen);

        app.A.Navigation.viewsHandler.GoPage("Home", true, 0f);
        host.Advance(0.6f);
        app.Open();
        // The lock is not final: the reopened page takes the second answer, with round 1 of 3, and
        // can be used again.
        Assert.True(page.dozederPageCanvasGroup.interactable);
        Assert.True(page.dontReadToggleUI!.isOn, "the toggle shows the stored setting");
        var fetches = server.Requests.Where(q => q.Path.EndsWith("/auth/dozeder", StringComparison.Ordinal)).ToList();
        // Exactly two, one per opening: setting the toggle from the stored 1 must not send a
        // change back to the service.
        Assert.Equal(2, fetches.Count);
        // An empty body marks a plain fetch; the checks below use this to tell fetches from moves.
        Assert.All(fetches, q => Assert.Equal("", q.Body));
        Assert.All(fetches, q => Assert.Equal("Bearer scripted-token", q.Header("Authorization")));

        // Calls the button's handler directly, as this test has not gone through Start and its ad.
        page.RollDiceButtonEvent();
        app.Settle();
        // After the failed move the state is fetched again (an empty body): the move is the last with a body.
        Assert.Equal("", server.Requests.Last(q => q.Path.EndsWith("/auth/dozeder", StringComparison.Ordinal)).Body);
        var move = server.Requests.Last(q => q.Path.EndsWith("/auth/dozeder", StringComparison.Ordinal) && q.Body.Length > 0);
        // Compared as text, so field order and spacing count too. The -1 keeps a roll from
        // changing the stored instructions setting, which is 1 here.
        Assert.Equal("""{"extra_round":0,"dice_move_type":1,"reset_dozeder":0,"show_instructions":-1}""", move.Body);
        // An answer that is no state is a failure: popup, state kept.
        Assert.Equal(1, app.MessagePopups);
        // Round 1 comes from the second answer. The fetch after the failed move got the same
        // unreadable reply and added no popup of its own.
        Assert.Equal(1, page.currentRound);
        Assert.True(page.rollDiceButton!.interactable);
    }

    /// <summary>
    /// The rows differ in whether the service sends its own texts. Without a message and title the
    /// page falls back to its general error.
    /// </summary>
    [Theory]
    [InlineData("{\"message\":\"The dice game is closed today\",\"title\":\"Closed\",", "Closed", "The dice game is closed today")]
    [InlineData("{", "Error", "Server error, please try again later")]
    public void A_round_count_below_one_locks_the_page_with_the_services_message(string head, string title, string body)
    {
        // The head is an open JSON object, so each row yields valid JSON: "{" gives
        // {"current_round":1,"finished":0,"total_rounds":0,...}. Round 1 is playable in itself,
        // which leaves the round count of 0 as the reason for the lock.
        string state = head + "\"current_round\":1,\"finished\":0,\"total_rounds\":0,\"adType\":\"rewarded\",\"adId\":\"x\"}";
        using var server = new ScriptedServer(r => r.Path.EndsWith("/auth/dozeder", StringComparison.Ordinal)
            ? ScriptedServer.Reply.Json(200, state) : ScriptedServer.Reply.Json(200, "[]"));
        app.StartScripted(server.BaseUrl);
        app.Open();
        var page = app.Page;
        Assert.True(page.roundsUnusable);
        Assert.False(page.dozederPageCanvasGroup!.interactable);
        Assert.Equal(1, app.MessagePopups);
        Assert.Equal((title, body), (app.A.Popup.popupHeader.value, app.A.Popup.popupBody.value));
        Assert.False(AnyScreen);
    }

    /// <summary>
    /// A null in the last column means the body's wording is left open and just has to be
    /// non-empty.
    /// </summary>
    [Theory]
    [InlineData("error", "Dice trouble", "No dice right now")] // the service's error body
    [InlineData("hang", "Error", null)] // no answer within the client's 3 seconds: the request frame's own texts
    public async Task A_move_the_service_fails_or_leaves_unanswered_stops_the_spin_and_the_game_goes_on(string kind, string title, string? shown)
    {
        await app.StartAsync(dontShowInstructions: true);
        app.Open();
        var page = app.Page;
        host.TapText("Start");
        app.Ad(watch: true);
        host.Advance(6f);
        // A good roll comes first, so that the die has a known face, 3, to fall back to when the
        // next one fails.
        await app.Face(3);
        host.TapText("Roll");
        app.Settle();

        await app.MoveFault(kind, "No dice right now");
        host.TapText("Roll");
        // The wait of 8 seconds is longer than the client's 3-second limit, so the unanswered move
        // has time to fail by itself.
        Assert.True(host.RunUntil(() => app.MessagePopups == 1, 8f), "no popup for the failed move");
        Assert.Equal(title, app.A.Popup.popupHeader.value);
        if (shown != null) Assert.Equal(shown, app.A.Popup.popupBody.value);
        else Assert.False(string.IsNullOrEmpty(app.A.Popup.popupBody.value));
        app.Settle();
        // The spin stops on the face the dice showed before: a failed move shows no new face.
        Assert.Equal("", page.diceAnimator!.currentState);
        Assert.Equal(3, page.diceAnimator.face!.shown);
        Assert.Equal((1, 3), (page.currentRound, page.currentDicePointsResult));
        Assert.True(page.rollDiceButton!.interactable && page.holdDiceButton!.interactable);

        await app.Face(2);
        host.TapText("Roll");
        app.Settle();
        Assert.Equal("5", app.Text("RoundPoints/Value"));
        // 3 + 2 = 5 on the page and in the service alike, so neither side counted the failed roll
        // in between.
        Assert.Equal(5, (await app.ServiceState()).GetProperty("current_round_points").GetInt32());
        Assert.Equal(1, app.MessagePopups);
    }
}
