/*
 * Checks the winners lists and the weekly prizes through the service's HTTP routes. Each test sets
 * the clock to a date of its own, registers players, lets them earn points with forced cards and
 * then reads the daily or weekly list as one of them. The clock must be set before the cards are
 * played, because the moment of play decides which day and week the points count for. The tests
 * use dates in different weeks, so points earned in one cannot appear in another's lists.
 */
using System.Net;
using System.Text.Json;

namespace Brintu.Services.Tests;

[Collection("winnings")]
public sealed class RankingsTests(ServiceFixture fx) : WinningsTest(fx)
{
    /// <summary>
    /// Reads one list as the given player. The caller matters: it selects the market, and a caller
    /// ranked below the top twenty gets a row of their own at the end.
    /// </summary>
    private async Task<List<JsonElement>> Ranking(Player p, string which)
    {
        var a = await Get("/auth/winners/" + which, p.Token);
        Assert.Equal(HttpStatusCode.OK, a.Status);
        Assert.Equal(JsonValueKind.Array, a.Json.ValueKind);
        return [.. a.Json.EnumerateArray()];
    }

    /// <summary>
    /// Rank and points are read with GetString, which throws on a JSON number, so this also holds
    /// the service to sending both as strings.
    /// </summary>
    private static List<(string Name, string Rank, string Points)> Rows(List<JsonElement> rows) =>
        rows.ConvertAll(r => (r.GetProperty("name").GetString()!, r.GetProperty("rank").GetString()!, r.GetProperty("points").GetString()!));

    /// <summary>
    /// The coins on the card become the points in the lists: 30 coins give "30". A fresh player can
    /// use the default slot 0, the first ticket on the home screen.
    /// </summary>
    private Task Earn(Player p, int coins, int slot = 0) => Play(p, slot, "turmynt", coins: coins);

    [Fact]
    public async Task Players_rank_by_points_with_shared_ranks_for_ties_and_the_week_end_pays_the_top_three()
    {
        var wednesday = new DateTimeOffset(2032, 3, 10, 9, 0, 0, TimeSpan.Zero);
        await SetClock(wednesday);
        var ann = await Register("Ann");
        var ben = await Register("Ben");
        var cleo = await Register("Cleo");
        var dan = await Register("Dan");
        var eve = await Register("Eve");
        var euro = await Register("Emil", market: "eu");
        await Earn(ann, 30);
        await Earn(cleo, 20);
        // Ben registered before Cleo but gets his 20 points five seconds after her. Their order in
        // the list therefore shows that a tie is sorted by when the score was reached, not by
        // sign-up or name.
        await SetClock(wednesday.AddSeconds(5));
        await Earn(ben, 20); // the same score as Cleo, reached later
        await Earn(dan, 10);
        await Play(eve, 0); // a losing card: no points, no row
        await Earn(euro, 50);
        await Dev($"/users/{ann.UserId}/money-ticket", new { amount = 25 });
        // The 25 kr card carries no coins, so Ann's points stay at 30 while her total becomes "25
        // kr". Points and money are counted apart.
        await Play(ann, 1, "sedel");

        foreach (var which in new[] { "daily", "weekly" })
        {
            var rows = await Ranking(dan, which);
            // Two players share rank 2, so rank 3 is skipped and Dan, with 10 points, is fourth.
            Assert.Equal([("Ann", "1", "30"), ("Cleo", "2", "20"), ("Ben", "2", "20"), ("Dan", "4", "10")], Rows(rows));
            Assert.Equal(["name", "rank", "avatar", "total", "points", "currency"], Keys(rows[0]));
            Assert.Equal(("25 kr", "SEK"), (rows[0].GetProperty("total").GetString(), rows[0].GetProperty("currency").GetString()));
            Assert.Equal("0 kr", rows[1].GetProperty("total").GetString());
            Assert.Equal(Origin + "/media/avatars/default.png", rows[0].GetProperty("avatar").GetString());
            // Eve has no points, so she gets the same four rows and none for herself.
            Assert.Equal(Rows(rows), Rows(await Ranking(eve, which)));

            // Emil's 50 points would top the Swedish list, yet he appears only in that of his own
            // market, where he is first.
            var eu = Assert.Single(await Ranking(euro, which));
            Assert.Equal(("Emil", "1", "50", "0 €", "EUR"), (eu.GetProperty("name").GetString(), eu.GetProperty("rank").GetString(),
                eu.GetProperty("points").GetString(), eu.GetProperty("total").GetString(), eu.GetProperty("currency").GetString()));
        }

        // Monday 00:00:05 in the market's zone: last week is over.
        await SetClock(new DateTimeOffset(2032, 3, 14, 23, 0, 5, TimeSpan.Zero));
        // The new week starts empty before any job has run; the turn of the week depends on the
        // clock alone.
        Assert.Empty(await Ranking(ann, "weekly"));
        // The jobs run twice so that the single weekly row checked below also proves that a
        // repeated run pays nobody again.
        await RunJobs();
        await RunJobs();
        // Prizes follow rank and market: both players at rank 2 get 200 kr, and first place in the
        // euro market gets 50 €.
        foreach (var (player, prize) in new[] { (ann, "500 kr"), (cleo, "200 kr"), (ben, "200 kr"), (euro, "50 €") })
        {
            var weekly = (await Winnings(player)).GetProperty("list").EnumerateArray()
                .Where(r => r.GetProperty("ticket_id").GetString()!.StartsWith("Weekly", StringComparison.Ordinal)).ToList();
            var row = Assert.Single(weekly);
            Assert.Equal(prize, row.GetProperty("name").GetString());
            Assert.Equal("new", row.GetProperty("status").GetString());
        }
        Assert.Equal("Weekly #2 prize · week 11", (await Winnings(ben)).GetProperty("list")[0].GetProperty("ticket_id").GetString());
        // Dan is fourth, just outside the paid ranks, so his winnings stay empty.
        Assert.Empty((await Winnings(dan)).GetProperty("list").EnumerateArray());
    }

    [Fact]
    public async Task The_list_holds_the_top_twenty_and_a_caller_below_them_sees_their_own_place()
    {
        await SetClock(new DateTimeOffset(2032, 5, 5, 9, 0, 0, TimeSpan.Zero));
        var players = new List<Player>();
        // Player i earns i points, so P22 leads and the rank of each is 23 - i: P3 has rank 20 and
        // is the last inside the list, P1 has rank 22.
        for (var i = 1; i <= 22; i++)
        {
            var p = await Register("P" + i);
            await Earn(p, i);
            players.Add(p);
        }
        var top = await Ranking(players[21], "daily");
        Assert.Equal(20, top.Count);
        Assert.Equal(("P22", "1", "22"), Rows(top)[0]);
        Assert.Equal(("P3", "20", "3"), Rows(top)[19]);

        var last = await Ranking(players[0], "weekly");
        // Twenty top rows plus the caller's own. P1 keeps the true rank 22 although the row stands
        // in place 21, and P2 at rank 21 is left out.
        Assert.Equal(21, last.Count);
        Assert.Equal(("P1", "22", "1"), Rows(last)[20]);
    }

    /// <summary>
    /// The four cases lie in four different weeks, so the one row each case expects is not joined
    /// by another's.
    /// </summary>
    public static TheoryData<string, int, bool> Boundaries => new()
    {
        // (UTC instant ten seconds before a local midnight, seconds to move, the week carries on)
        { "2032-01-18T22:59:50Z", 20, false }, // Sunday night in winter: a new day and a new week, an hour before UTC's
        { "2032-01-20T22:59:50Z", 20, true },  // Tuesday night: a new day in the same week
        { "2032-07-13T21:59:50Z", 20, true },  // summer time: midnight comes two hours before UTC's
        { "2032-08-10T21:59:50Z", 5, true },   // still the same day five seconds later
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public async Task Days_and_weeks_turn_at_midnight_in_the_markets_zone(string before, int seconds, bool weekCarriesOn)
    {
        var start = DateTimeOffset.Parse(before, System.Globalization.CultureInfo.InvariantCulture);
        await SetClock(start);
        var p = await Register("Zoe");
        await Earn(p, 7);
        Assert.Single(await Ranking(p, "daily"));
        Assert.Single(await Ranking(p, "weekly"));

        await SetClock(start.AddSeconds(seconds));
        // The start is ten seconds before midnight, so a move of 5 seconds stays in the day and
        // one of 20 ends ten seconds into the next.
        var sameDay = seconds < 10;
        Assert.Equal(sameDay ? 1 : 0, (await Ranking(p, "daily")).Count);
        Assert.Equal(weekCarriesOn ? 1 : 0, (await Ranking(p, "weekly")).Count);
    }
}
