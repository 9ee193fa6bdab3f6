/*
 * Checks the home answer that clients poll: its keys and their order, the five ticket slots, the
 * countdowns, the rank sentences, and the values that settings feed into it. Each test registers
 * its own player and reads the answer through Home, or through Get when it needs another base
 * address. The clock and the settings belong to the shared service and not to one player, so a
 * test that changes them restores them in a finally block.
 */
using System.Net;
using System.Text.Json;

namespace Brintu.Services.Tests;

[Collection("service")]
public sealed class HomeTests(ServiceFixture fx) : ServiceTest(fx)
{
    [Fact]
    public async Task Interface_has_every_key_in_order_and_the_five_fixed_slots()
    {
        var p = await Register();
        var j = await Home(p);
        // The comparison covers order as well as content, so a key that is added, renamed or moved
        // in the answer has to be changed here too.
        Assert.Equal(["prod_server_url", "friedsRequestCount", "showDailyBonusWheelTitle", "showDailyBonusWheelMessage",
            "showDailyBonusWheelButton", "weeklyHighScoreRankText", "dailyHighScoreRankText", "dailyGameEndsTimeLeft",
            "weeklyEndsTimeLeft", "pokeText", "invitationText", "tickets", "jackpot", "rewarded_invite", "languageVersion", "dozeder_stats"], Keys(j));
        Assert.Equal("", j.GetProperty("prod_server_url").GetString());
        Assert.Equal(["jackpot_title", "jackpot_body", "price_amount"], Keys(j.GetProperty("jackpot")));
        Assert.Equal("500 kr", j.GetProperty("jackpot").GetProperty("price_amount").GetString());
        // Cutting off the last ten characters must leave a text that ends right at "token=", so
        // the invitation token is exactly ten characters long.
        Assert.EndsWith("/invite?token=", j.GetProperty("invitationText").GetString()![..^10], StringComparison.Ordinal);

        var slots = j.GetProperty("tickets").EnumerateArray().ToList();
        // Type and slot number are joined for the comparison, so "friend" in slot 4 reads as
        // friend4.
        Assert.Equal(["regular1", "regular2", "regular3", "friend4", "dozeder5"],
            slots.Select(s => s.GetProperty("type").GetString() + s.GetProperty("slot").GetInt32()));
        Assert.Equal(["type", "slot", "id", "friendId", "name", "locked", "wait", "finished", "canOpen", "myTurn", "blocked",
            "blockedMessage", "blockedTitle", "adStatus", "adId", "adType", "adIcon"], Keys(slots[0]));
        // Regular tickets open one after another, so a new player can open just the first.
        Assert.Equal([1, 0, 0, 0, 0], slots.Select(s => s.GetProperty("canOpen").GetInt32()));
        // A new player has no friend to play with, so the slot is locked and holds a fixed word
        // instead of a ticket id.
        Assert.Equal("nofriend", slots[3].GetProperty("id").GetString());
        Assert.Equal(1, slots[3].GetProperty("locked").GetInt32());
        Assert.Equal("dozeder", slots[4].GetProperty("id").GetString());

        // The same slots on every poll.
        var again = (await Home(p)).GetProperty("tickets").EnumerateArray().Select(s => s.GetProperty("id").GetString());
        Assert.Equal(slots.Select(s => s.GetProperty("id").GetString()), again);
    }

    [Fact]
    public async Task Countdowns_run_to_local_midnight_and_to_monday()
    {
        try
        {
            // Wednesday 15 January 2025, 10:00 UTC = 11:00 in the markets' winter time.
            await SetClock(new DateTimeOffset(2025, 1, 15, 10, 0, 0, TimeSpan.Zero));
            var p = await Register();
            var j = await Home(p);
            // From 11:00 to midnight is 13 hours, or 46800 seconds. The weekly value adds the four
            // full days from Thursday to Sunday.
            Assert.Equal(13 * 3600, j.GetProperty("dailyGameEndsTimeLeft").GetInt64());
            Assert.Equal(13 * 3600 + 4 * 86400, j.GetProperty("weeklyEndsTimeLeft").GetInt64());

            // Summer time: 23:30 UTC on Sunday 6 July 2025 is already Monday 01:30 local.
            await SetClock(new DateTimeOffset(2025, 7, 6, 23, 30, 0, TimeSpan.Zero));
            // Half a year later the first token has expired: sign in again.
            p = p with { Token = await SignIn(p.Email) };
            j = await Home(p);
            // From 01:30 to midnight is 22.5 hours, or 81000 seconds. The new week has just begun,
            // so six full days follow; a week computed in UTC would still be on its last day.
            Assert.Equal(22 * 3600 + 1800, j.GetProperty("dailyGameEndsTimeLeft").GetInt64());
            Assert.Equal(22 * 3600 + 1800 + 6 * 86400, j.GetProperty("weeklyEndsTimeLeft").GetInt64());
            // The offset is in minutes: 120 is UTC+2, summer time.
            Assert.Equal(120, (await Post("/auth/user-details", null, p.Token)).Json.GetProperty("gmt_offset").GetInt32());
        }
        finally
        {
            await ResetClock();
        }
    }

    [Fact]
    public async Task Played_tickets_advance_the_slots_and_the_rank_sentences()
    {
        var p = await Register();
        Assert.Equal("Play to get on today's list", (await Home(p)).GetProperty("dailyHighScoreRankText").GetString());
        await Play(p, 0, "turmynt", coins: 20);
        var j = await Home(p);
        var slots = j.GetProperty("tickets").EnumerateArray().ToList();
        // Finishing the first ticket opens the second and leaves the third closed.
        Assert.Equal(1, slots[0].GetProperty("finished").GetInt32());
        Assert.Equal(1, slots[1].GetProperty("canOpen").GetInt32());
        Assert.Equal(0, slots[2].GetProperty("canOpen").GetInt32());
        // Rank and number of players depend on who else has scored in the shared service, so only
        // the points are fixed.
        Assert.Matches(@"^You are #\d+ of \d+ today \(20 points\)$", j.GetProperty("dailyHighScoreRankText").GetString());
        Assert.Matches(@"^You are #\d+ of \d+ this week \(20 points\)$", j.GetProperty("weeklyHighScoreRankText").GetString());
    }

    [Fact]
    public async Task A_new_service_day_brings_new_tickets()
    {
        var p = await Register();
        var today = await SlotId(p, 0);
        try
        {
            await Dev("/clock", new { offset_seconds = 86400 });
            var tomorrow = await SlotId(p, 0);
            Assert.NotEqual(today, tomorrow);
            // Yesterday's ticket has expired.
            var old = await Post("/auth/tickets/get", new { id = today }, p.Token);
            // The message is checked along with the 404, as it tells the player why the ticket is
            // gone.
            Assert.Equal(404, old.Code);
            Assert.Equal("This ticket has expired. Go back to refresh.", old.Json.GetProperty("message").GetString());
        }
        finally
        {
            await ResetClock();
        }
    }

    [Fact]
    public async Task Staging_alias_serves_the_same_account_with_marked_texts()
    {
        var p = await Register();
        var staging = (await Get("/auth/interface", p.Token, Origin + "/staging/api/v1")).Json;
        Assert.StartsWith("[STAGING] ", staging.GetProperty("jackpot").GetProperty("jackpot_title").GetString(), StringComparison.Ordinal);
        // An equal ticket id shows that both addresses serve the same player data and that the
        // same token works for both.
        Assert.Equal(await SlotId(p, 0), staging.GetProperty("tickets")[0].GetProperty("id").GetString());
    }

    [Fact]
    public async Task Moving_clients_and_a_new_translation_version_show_up_in_the_poll()
    {
        var p = await Register();
        try
        {
            await Dev("/settings", new { key = "move_clients_to", value = "http://127.0.0.1:6001/api/v1" });
            await Dev("/settings", new { key = "language_version", value = "7" });
            var j = await Home(p);
            Assert.Equal("http://127.0.0.1:6001/api/v1", j.GetProperty("prod_server_url").GetString());
            Assert.Equal("7", j.GetProperty("languageVersion").GetString());
        }
        finally
        {
            // Other tests expect an empty prod_server_url, so a value left behind would make them
            // fail.
            await Dev("/settings", new { key = "move_clients_to", value = "" });
            await Dev("/settings", new { key = "language_version", value = "1" });
        }
    }
}
