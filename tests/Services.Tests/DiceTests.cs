/*
 * Tests a daily dice game by posting to /auth/dozeder and comparing the JSON that comes back. A
 * null body only reads the day's state, while a body built by Body makes a move, starts a replay
 * or stores the instructions setting. Each test registers its own player, and the dice slot opens
 * only after three tickets are played, which Unlocked does. Faces are fixed through development
 * calls before a throw, so the expected points can be worked out by hand. State flattens an answer
 * into a tuple, so one assertion covers the whole position.
 */
using System.Net;
using System.Text.Json;

namespace Brintu.Services.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// the development calls carry no player token and change settings that the other tests also meet.
/// </summary>
[Collection("service")]
public sealed class DiceTests(ServiceFixture fx) : ServiceTest(fx)
{
    /// <summary>
    /// Move 1 throws, 2 holds and banks the round, 0 declines the bonus round. The default of -1
    /// for instructions leaves that setting untouched, so a plain move cannot change it by
    /// accident.
    /// </summary>
    private static object Body(int move = 0, int reset = 0, int instructions = -1) =>
        new { extra_round = 0, dice_move_type = move, reset_dozeder = reset, show_instructions = instructions };

    /// <summary>
    /// Insists on a 200 answer, so a move that should be refused has to go through Post directly.
    /// It cannot send a reset either.
    /// </summary>
    private async Task<JsonElement> Move(Player p, int move, int? face = null)
    {
        // The face must be set before the move is posted, since the throw happens while that
        // request is handled. Holding or declining throws nothing, so those calls leave face null.
        if (face is { } f) await Dev("/next-dice", new { face = f });
        var a = await Post("/auth/dozeder", Body(move), p.Token);
        Assert.Equal(HttpStatusCode.OK, a.Status);
        return a.Json;
    }

    /// <summary>
    /// Reads the number out of the home text: "(25 points)" gives 25. Without a match the group is
    /// empty and int.Parse throws, so changed wording fails the test instead of counting as zero.
    /// </summary>
    private static int DayPoints(JsonElement home) =>
        int.Parse(System.Text.RegularExpressions.Regex.Match(home.GetProperty("dailyHighScoreRankText").GetString()!, @"\((\d+) points\)").Groups[1].Value,
            System.Globalization.CultureInfo.InvariantCulture);

    private async Task<Player> Unlocked()
    {
        var p = await Register();
        for (var i = 0; i < 3; i++) await Play(p, i);
        return p;
    }

    /// <summary>
    /// The order of the fields is what the expected tuples rely on. For example (2, 0, 7, 4, 0, 0,
    /// 0) means round 2, nothing thrown in it yet, 7 points banked, last face 4, no bonus offer,
    /// not finished, no replay on offer.
    /// </summary>
    private static (int Round, int RoundPoints, int Total, int Face, int Bonus, int Finished, int TryAgain) State(JsonElement j) => (
        j.GetProperty("current_round").GetInt32(), j.GetProperty("current_round_points").GetInt32(), j.GetProperty("total_dozeder_points").GetInt32(),
        j.GetProperty("dice_face_value").GetInt32(), j.GetProperty("show_bonus_popup").GetInt32(), j.GetProperty("finished").GetInt32(),
        j.GetProperty("try_again_dozeder").GetInt32());

    [Fact]
    public async Task The_dice_slot_opens_after_the_regular_tickets_and_answers_the_days_state()
    {
        var p = await Register();
        var locked = await Post("/auth/dozeder", null, p.Token);
        Assert.Equal(409, locked.Code);
        AssertEnvelope(locked);
        Assert.Equal("Unlocks after your tickets", locked.Json.GetProperty("message").GetString());
        // Index 4 is the dice slot in the home answer; it is listed while locked, with canOpen at
        // 0.
        Assert.Equal(0, (await Home(p)).GetProperty("tickets")[4].GetProperty("canOpen").GetInt32());

        for (var i = 0; i < 3; i++) await Play(p, i);
        var slot = (await Home(p)).GetProperty("tickets")[4];
        Assert.Equal((1, 0), (slot.GetProperty("canOpen").GetInt32(), slot.GetProperty("finished").GetInt32()));

        var state = (await Post("/auth/dozeder", null, p.Token)).Json;
        // The full key list is compared, so an added field fails as well as a missing one. The
        // optional message key must therefore be absent from a normal answer.
        Assert.Equal(["current_round", "current_round_points", "total_dozeder_points", "show_bonus_popup", "dozeder_final_popup_text",
            "dozeder_ranking_message", "bonus_popup_head", "bonus_popup_body", "bonus_activate_button", "bonus_cancel_button", "dice_face_value",
            "finished", "adStatus", "adId", "adType", "try_again_dozeder", "total_rounds", "show_instructions"], Keys(state));
        Assert.Equal((1, 0, 0, 0, 0, 0, 0), State(state));
        Assert.Equal(3, state.GetProperty("total_rounds").GetInt32());
        Assert.Equal("rewarded", state.GetProperty("adType").GetString());
        Assert.False(string.IsNullOrEmpty(state.GetProperty("adId").GetString()));
        foreach (var key in new[] { "bonus_popup_body", "bonus_activate_button", "bonus_cancel_button", "dozeder_final_popup_text", "dozeder_ranking_message" })
            Assert.False(string.IsNullOrEmpty(state.GetProperty(key).GetString()), key);

        // The game is the caller's own: another user, another day's state, no token none at all.
        var other = await Register();
        Assert.Equal(409, (await Post("/auth/dozeder", null, other.Token)).Code);
        Assert.Equal(401, (await Post("/auth/dozeder", null)).Code);
        Assert.Equal(401, (await Post("/auth/dozeder", Body(1), "not-a-token")).Code);
    }

    [Fact]
    public async Task Rolls_holds_a_failed_throw_and_the_bonus_roll_bank_points_into_the_ledger()
    {
        var p = await Unlocked();
        var before = DayPoints(await Home(p)); // the daily wheel of the third ticket
        // Throws add up within the round, 3 then 3 + 4 = 7, and the total stays 0 until the hold
        // moves those 7 points over and opens round 2. The last face stays visible after a hold.
        Assert.Equal((1, 3, 0, 3, 0, 0, 0), State(await Move(p, 1, face: 3)));
        Assert.Equal((1, 7, 0, 4, 0, 0, 0), State(await Move(p, 1, face: 4)));
        Assert.Equal((2, 0, 7, 4, 0, 0, 0), State(await Move(p, 2)));

        var empty = await Post("/auth/dozeder", Body(2), p.Token);
        Assert.Equal(409, empty.Code);
        Assert.Equal("Roll first", empty.Json.GetProperty("message").GetString());

        // A 6 fails like a 1: the round's points go and the bonus round is offered.
        Assert.Equal((2, 5, 7, 5, 0, 0, 0), State(await Move(p, 1, face: 5)));
        Assert.Equal((3, 0, 7, 6, 1, 0, 0), State(await Move(p, 1, face: 6)));
        Assert.Equal(409, (await Post("/auth/dozeder", Body(2), p.Token)).Code);
        var early = await Post("/auth/tickets/done", new { id = "dozeder" }, p.Token);
        Assert.Equal("Finish today's dice game first", early.Json.GetProperty("message").GetString());

        // The bonus dice has twelve faces and one roll, which ends the game.
        var end = await Move(p, 1, face: 11);
        // The bonus throw is banked without a hold: 7 + 11 = 18. The round's 11 points stay in the
        // answer although the total already includes them.
        Assert.Equal((3, 11, 18, 11, 0, 1, 1), State(end));
        Assert.Equal("You scored 18 points in today's dice game.", end.GetProperty("dozeder_final_popup_text").GetString());
        Assert.Matches(@"^You are now #\d+ today$", end.GetProperty("dozeder_ranking_message").GetString());
        var over = await Post("/auth/dozeder", Body(1), p.Token);
        Assert.Equal(409, over.Code);
        Assert.Equal("Today's game is over", over.Json.GetProperty("message").GetString());

        var home = await Home(p);
        Assert.Equal("Dice today: 18 points · best this week: 18", home.GetProperty("dozeder_stats").GetString());
        // Compared as a difference because the player already has points from unlocking the slot.
        Assert.Equal(before + 18, DayPoints(home));
        Assert.Equal(1, home.GetProperty("tickets")[4].GetProperty("finished").GetInt32());
        var done = await Post("/auth/tickets/done", new { id = "dozeder" }, p.Token);
        Assert.Equal(1, done.Json.GetProperty("isFinished").GetInt32());
        // Reporting the slot credits nothing more.
        Assert.Equal("Dice today: 18 points · best this week: 18", (await Home(p)).GetProperty("dozeder_stats").GetString());
    }

    [Fact]
    public async Task A_declined_bonus_ends_the_game_once_and_one_replay_a_day_is_allowed()
    {
        var p = await Unlocked();
        Assert.Equal(409, (await Post("/auth/dozeder", Body(), p.Token)).Code); // no end before the bonus round
        Assert.Equal(409, (await Post("/auth/dozeder", Body(reset: 1), p.Token)).Code); // no replay of a running game
        await Move(p, 1, face: 4);
        await Move(p, 2);
        await Move(p, 1, face: 1);
        var ended = await Move(p, 0);
        // Only round 1 counts: its 4 points were held, round 2 was lost to the 1, and declining
        // the bonus adds nothing.
        Assert.Equal((3, 0, 4, 1, 0, 1, 1), State(ended));
        Assert.Equal((3, 0, 4, 1, 0, 1, 1), State(await Move(p, 0))); // a repeated end changes nothing

        var replay = (await Post("/auth/dozeder", Body(reset: 1), p.Token)).Json;
        Assert.Equal((1, 0, 0, 0, 0, 0, 0), State(replay));
        await Move(p, 1, face: 2);
        await Move(p, 2);
        await Move(p, 1, face: 3);
        await Move(p, 2);
        // The bonus is also offered after a successful hold in round 2, not just after a failed
        // throw. The replay's total is 2 + 3 = 5 and leaves out the first game's 4.
        Assert.Equal((3, 0, 5, 3, 1, 0, 0), State((await Post("/auth/dozeder", null, p.Token)).Json));
        Assert.Equal(0, State(await Move(p, 0)).TryAgain);
        var noMore = await Post("/auth/dozeder", Body(reset: 1), p.Token);
        Assert.Equal(409, noMore.Code);
        Assert.Equal("No more games today", noMore.Json.GetProperty("message").GetString());
        // Both games count towards the day, 4 + 5 = 9. Had the repeated end credited its points
        // again, this would show 13.
        Assert.Equal("Dice today: 9 points · best this week: 9", (await Home(p)).GetProperty("dozeder_stats").GetString());
    }

    [Fact]
    public async Task The_instructions_toggle_is_stored_and_unreadable_moves_are_refused()
    {
        var p = await Unlocked();
        // This body also has move 0, which is refused before the bonus round when sent alone. With
        // an instructions value it stores the setting and leaves the game where it is.
        Assert.Equal(1, (await Post("/auth/dozeder", Body(instructions: 1), p.Token)).Json.GetProperty("show_instructions").GetInt32());
        // A move carries -1 and leaves the setting alone; a fetch reports it.
        Assert.Equal(1, (await Move(p, 1, face: 2)).GetProperty("show_instructions").GetInt32());
        Assert.Equal(1, (await Post("/auth/dozeder", null, p.Token)).Json.GetProperty("show_instructions").GetInt32());
        Assert.Equal(0, (await Post("/auth/dozeder", Body(instructions: 0), p.Token)).Json.GetProperty("show_instructions").GetInt32());

        // A move outside 0 to 2, an unknown instructions or reset value, and a move combined with
        // a reset get 400. That differs from the 409 given to a well-formed move the game's
        // current state does not allow.
        foreach (var bad in new object[] { Body(move: 3), Body(instructions: 5), Body(move: 1, reset: 1), Body(reset: 2) })
        {
            var a = await Post("/auth/dozeder", bad, p.Token);
            Assert.Equal(400, a.Code);
            AssertEnvelope(a);
        }
        // Nothing above moved the game.
        Assert.Equal((1, 2, 0, 2, 0, 0, 0), State((await Post("/auth/dozeder", null, p.Token)).Json));
    }

    [Fact]
    public async Task The_development_api_sets_the_ad_and_the_rounds_and_fails_the_next_move_without_applying_it()
    {
        var p = await Unlocked();
        try
        {
            await Dev("/dice", new { ad_type = "interstitial", ad_id = "dice_inter", total_rounds = 2 });
            var state = (await Post("/auth/dozeder", null, p.Token)).Json;
            Assert.Equal(("interstitial", "dice_inter", 2), (state.GetProperty("adType").GetString(), state.GetProperty("adId").GetString(), state.GetProperty("total_rounds").GetInt32()));
            // With two rounds the second is the bonus round.
            await Move(p, 1, face: 4);
            Assert.Equal((2, 0, 4, 4, 1, 0, 0), State(await Move(p, 2)));
            // An empty ad type must come back empty and not turn into the default. The call leaves
            // out total_rounds, which stays at 2, as the later throw ending the game in round 2
            // shows.
            await Dev("/dice", new { ad_type = "" });
            Assert.Equal("", (await Post("/auth/dozeder", null, p.Token)).Json.GetProperty("adType").GetString());

            // An armed fault fails the next move with its body; the move is not applied.
            await Dev("/dice/fault", new { kind = "error", message = "No dice now" });
            var failed = await Post("/auth/dozeder", Body(1), p.Token);
            Assert.Equal(503, failed.Code);
            AssertEnvelope(failed);
            Assert.Equal("No dice now", failed.Json.GetProperty("message").GetString());
            Assert.Equal((2, 0, 4, 4, 1, 0, 0), State((await Post("/auth/dozeder", null, p.Token)).Json));
            // A hang gives no answer; the next move goes through.
            await Dev("/dice/fault", new { kind = "hang", delay_ms = 300 });
            await Assert.ThrowsAnyAsync<Exception>(() => Post("/auth/dozeder", Body(1), p.Token));
            // Finishing on this throw shows that the hanging move was not applied. Otherwise the
            // game would already be over and Move would fail on a 409.
            Assert.Equal(1, State(await Move(p, 1, face: 7)).Finished);

            // Fewer than one round: the answer says so with a message, and moves are refused.
            await Dev("/dice", new { total_rounds = 0 });
            var closed = (await Post("/auth/dozeder", null, p.Token)).Json;
            Assert.Equal(0, closed.GetProperty("total_rounds").GetInt32());
            Assert.Equal("The dice game is closed today", closed.GetProperty("message").GetString());
            // The finished game still has its replay left, so this refusal comes from the closed
            // game and not from the daily limit.
            Assert.Equal(409, (await Post("/auth/dozeder", Body(reset: 1), p.Token)).Code);
            Assert.Equal(400, (await Dev("/dice", new { total_rounds = -1 })).Code);
            Assert.Equal(400, (await Dev("/dice/fault", new { kind = "slow" })).Code);
        }
        finally
        {
            // Runs even when an assertion above fails, so the changed ad and round settings do not
            // leak into later tests.
            await Dev("/dice", new { clear = 1 });
        }
        Assert.False((await Post("/auth/dozeder", null, p.Token)).Json.TryGetProperty("message", out _));
    }
}
