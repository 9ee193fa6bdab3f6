/*
 * Checks that a card's points count for the service day on which it was drawn, even when its
 * result is reported after midnight. The test moves the service clock across Stockholm midnight
 * between the two ticket calls, then checks the scores table and the home texts.
 */
using System.Globalization;
using System.Net;

namespace Brintu.Services.Tests;

[Collection("service")]
public sealed class DrawnDayTests(ServiceFixture fx) : AccountsTest(fx)
{
    [Fact]
    public async Task A_card_reported_after_midnight_counts_on_the_day_it_was_drawn()
    {
        try
        {
            // Wednesday 23:59 in Stockholm: the card is drawn; the report arrives two minutes later, on Thursday.
            await SetClock(new DateTimeOffset(2025, 1, 15, 22, 59, 0, TimeSpan.Zero));
            var p = await Register();
            var id = await SlotId(p, 0);
            await ForceCard("turmynt", coins: 20);
            Assert.Equal(HttpStatusCode.OK, (await Post("/auth/tickets/get", new { id }, p.Token)).Status);
            await SetClock(new DateTimeOffset(2025, 1, 15, 23, 1, 0, TimeSpan.Zero));
            Assert.Equal(HttpStatusCode.OK, (await Post("/auth/tickets/done", new { id }, p.Token)).Status);

            var user = long.Parse(p.UserId, CultureInfo.InvariantCulture);
            // COALESCE turns the sum over no rows into 0, which is what Thursday's period has to
            // return.
            long Points(string period) => Fx.Host.Context.Db.Run(t => t.Long("SELECT COALESCE(SUM(points), 0) FROM scores WHERE period = $1 AND user_id = $2", period, user));
            Assert.Equal(20, Points("d:2025-01-15"));
            Assert.Equal(0, Points("d:2025-01-16"));
            // ISO week 3 of 2025 runs from 13 to 19 January, so both days fall in it.
            Assert.Equal(20, Points("w:2025-W03"));
            var home = await Home(p);
            Assert.Equal("Play to get on today's list", home.GetProperty("dailyHighScoreRankText").GetString());
            Assert.Contains("(20 points)", home.GetProperty("weeklyHighScoreRankText").GetString(), StringComparison.Ordinal);
        }
        finally
        {
            await ResetClock();
        }
    }
}
