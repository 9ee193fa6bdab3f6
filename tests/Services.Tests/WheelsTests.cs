/*
 * Plays tickets against the shared service and checks the wheels they grant: a bonus wheel from a
 * wheel card, a daily wheel with the third ticket, and one extra spin after that. Exact results
 * are made possible by setting the next wheel value through the development API before the ticket
 * is played. Credits are verified from the outside, by reading the points in the ranking text of
 * the home answer, so a wheel credited twice shows up as a wrong sum.
 */
using System.Net;

namespace Brintu.Services.Tests;

[Collection("service")]
public sealed class WheelsTests(ServiceFixture fx) : ServiceTest(fx)
{
    /// <summary>
    /// The values a wheel can stop on; wheels drawn without a preset value are checked against this
    /// list.
    /// </summary>
    private static readonly int[] Sectors = [2, 4, 8, 16, 32, 64];

    [Fact]
    public async Task A_wheel_card_grants_a_bonus_wheel_whose_value_wheel_play_repeats()
    {
        var p = await Register();
        await Dev("/next-wheel", new { value = 16 });
        var (get, done) = await Play(p, 0, "wheel");
        var bonus = done.Json.GetProperty("bonus_wheel");
        Assert.Equal(["bonusWheelInfoTitle", "wheelInfoRank", "wheel_result"], Keys(bonus));
        Assert.Equal(16, bonus.GetProperty("wheel_result").GetInt32());
        Assert.Matches(@"^You are now #\d+ today$", bonus.GetProperty("wheelInfoRank").GetString());

        var id = get.Json.GetProperty("ticket").GetProperty("id").GetString();
        // Playing the same wheel twice must give the same value, with no new draw.
        for (var i = 0; i < 2; i++)
        {
            var play = await Post("/auth/wheel-play", new { id }, p.Token);
            Assert.Equal(["message", "wheel_result"], Keys(play.Json));
            Assert.Equal(16, play.Json.GetProperty("wheel_result").GetInt32());
        }
        // One credit gives 16 points; if each of the two plays had added its own, the text would
        // show 48.
        Assert.Contains("(16 points)", (await Home(p)).GetProperty("dailyHighScoreRankText").GetString(), StringComparison.Ordinal);

        // A known ticket without a wheel is a conflict (409), while an unknown ticket id is not
        // found (404).
        var (plain, _) = await Play(p, 1, "turmynt", coins: 10);
        Assert.Equal(409, (await Post("/auth/wheel-play", new { id = plain.Json.GetProperty("ticket").GetProperty("id").GetString() }, p.Token)).Code);
        Assert.Equal(404, (await Post("/auth/wheel-play", new { id = "tnosuchticket" }, p.Token)).Code);
    }

    [Fact]
    public async Task The_third_ticket_unlocks_the_daily_wheel_and_one_extra_spin()
    {
        var p = await Register();
        // The extra spin depends on the daily wheel, so a new player is refused.
        Assert.Equal(409, (await Post("/auth/extra-bonus-wheel-play", null, p.Token)).Code);
        var (_, d1) = await Play(p, 0);
        var (_, d2) = await Play(p, 1);
        Assert.False(d1.Json.TryGetProperty("daily_wheel", out _));
        Assert.False(d2.Json.TryGetProperty("daily_wheel", out _));

        await Dev("/next-wheel", new { value = 32 });
        var (_, d3) = await Play(p, 2);
        var daily = d3.Json.GetProperty("daily_wheel");
        Assert.Equal(["dailyWheelInfoTitle", "wheelInfoRank", "wheel_result", "extra_wheel"], Keys(daily));
        Assert.Equal(32, daily.GetProperty("wheel_result").GetInt32());
        Assert.Equal(["button_spin", "button_close", "extra_wheel_title", "extra_wheel_message", "adId"], Keys(daily.GetProperty("extra_wheel")));
        Assert.NotEqual("", daily.GetProperty("extra_wheel").GetProperty("adId").GetString());
        Assert.Equal("Your daily wheel is waiting", (await Home(p)).GetProperty("showDailyBonusWheelMessage").GetString());

        // A retried report replays the wheel without a second credit.
        Assert.Equal(d3.Raw, (await Post("/auth/tickets/done", new { id = await SlotId(p, 2) }, p.Token)).Raw);
        // The total is still 32 after the repeated report; a second credit would have made it 64.
        Assert.Contains("(32 points)", (await Home(p)).GetProperty("dailyHighScoreRankText").GetString(), StringComparison.Ordinal);

        var extra = await Post("/auth/extra-bonus-wheel-play", null, p.Token);
        Assert.Equal(HttpStatusCode.OK, extra.Status);
        Assert.Equal(["prize", "message"], Keys(extra.Json));
        // This prize arrives as text, unlike the numeric wheel_result, and must be parsed before
        // the sum below. A prize of 8, for example, must lead to "(40 points)".
        var prize = int.Parse(extra.Json.GetProperty("prize").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(prize, Sectors);
        Assert.Contains($"({32 + prize} points)", (await Home(p)).GetProperty("dailyHighScoreRankText").GetString(), StringComparison.Ordinal);

        var twice = await Post("/auth/extra-bonus-wheel-play", null, p.Token);
        Assert.Equal(409, twice.Code);
        Assert.Equal("No extra spin available", twice.Json.GetProperty("message").GetString());
    }

    [Fact]
    public async Task Drawn_wheel_values_are_always_sectors_of_the_wheel()
    {
        var p = await Register();
        var values = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            var (_, done) = await Play(p, i, "wheel");
            values.Add(done.Json.GetProperty("bonus_wheel").GetProperty("wheel_result").GetInt32());
            // The third ticket brings the daily wheel on top of its own bonus wheel, so three
            // plays yield 3 + 1 = 4 values.
            if (done.Json.TryGetProperty("daily_wheel", out var daily)) values.Add(daily.GetProperty("wheel_result").GetInt32());
        }
        Assert.Equal(4, values.Count);
        Assert.All(values, v => Assert.Contains(v, Sectors));
    }
}
