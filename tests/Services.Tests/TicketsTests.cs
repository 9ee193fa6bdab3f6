/*
 * Follows a player's tickets through the API: opening a card with tickets/get, reporting it with
 * tickets/done, and collecting extra coins. ForceCard fixes the prize before a card is opened, so
 * the answers can be compared exactly; Play does opening and reporting in one go and returns both
 * answers. Points are read back from the high-score text of the home page. Tests that need another
 * day move the service clock and must reset it, as the service is shared.
 */
using System.Net;
using System.Text.Json;

namespace Brintu.Services.Tests;

[Collection("service")]
public sealed class TicketsTests(ServiceFixture fx) : ServiceTest(fx)
{
    /// <summary>
    /// The first value is the prize in the ticket, the second the symbol that shows it on the card.
    /// They can differ, as for "wheel", and null means a card without a win.
    /// </summary>
    [Theory]
    [InlineData("0", null)]
    [InlineData("turmynt", "turmynt")]
    [InlineData("wheel", "bonussnurran")]
    [InlineData("sedel", "sedel")]
    public async Task A_card_has_twelve_symbols_showing_its_prize_exactly_three_times(string prize, string? symbol)
    {
        var p = await Register();
        var id = await SlotId(p, 0);
        // Must come before the card is opened: the card then stays as it is, as the second fetch
        // below shows.
        await ForceCard(prize, coins: 20);
        var get = await Post("/auth/tickets/get", new { id }, p.Token);
        var ticket = get.Json.GetProperty("ticket");
        Assert.Equal(["id", "orderId", "details", "multipliers", "is_finished", "winning"], Keys(ticket));
        Assert.Equal(id, ticket.GetProperty("id").GetString());
        Assert.Equal(4, ticket.GetProperty("orderId").GetInt32());
        var details = ticket.GetProperty("details");
        Assert.Equal(["prize", "coins", "players", "values", "can_win_bonus_coins", "you_win_bonus_coins", "players_order"], Keys(details));
        Assert.Equal(prize, details.GetProperty("prize").GetString());
        Assert.Equal(1, details.GetProperty("players").GetInt32());
        Assert.Equal(0, details.GetProperty("players_order").GetArrayLength());
        var values = details.GetProperty("values").EnumerateArray().Select(v => v.GetString()!).ToList();
        Assert.Equal(12, values.Count);
        var counts = values.GroupBy(v => v).ToDictionary(g => g.Key, g => g.Count());
        // Two of a kind is the most any other symbol may show, or the card would seem to win
        // twice. Without a prize this holds for all symbols.
        Assert.All(counts.Where(c => c.Key != symbol), c => Assert.True(c.Value <= 2, $"{c.Key} shows {c.Value} times"));
        if (symbol is not null) Assert.Equal(3, counts[symbol]);
        Assert.Equal(symbol is null ? 0 : 1, ticket.GetProperty("winning").GetInt32());
        Assert.Equal(0, ticket.GetProperty("is_finished").GetInt32());

        var ads = get.Json.GetProperty("advertisements").EnumerateArray().ToList();
        Assert.Equal(2, ads.Count);
        Assert.StartsWith(Origin + "/", ads[0].GetProperty("image_url").GetString(), StringComparison.Ordinal);
        Assert.Equal("", ads[0].GetProperty("video_url").GetString());

        // Fetching again shows the same card, now played once reported.
        await Post("/auth/tickets/done", new { id }, p.Token);
        var again = (await Post("/auth/tickets/get", new { id }, p.Token)).Json.GetProperty("ticket");
        // Compares the symbols in order, so a card that was drawn or shuffled again would fail.
        Assert.Equal(values, again.GetProperty("details").GetProperty("values").EnumerateArray().Select(v => v.GetString()!));
        Assert.Equal(1, again.GetProperty("is_finished").GetInt32());
    }

    [Fact]
    public async Task Slots_refuse_to_open_out_of_turn()
    {
        var p = await Register();
        // The first slot has not been played, so the second is refused with a message naming the
        // ticket that comes first.
        var second = await Post("/auth/tickets/get", new { id = await SlotId(p, 1) }, p.Token);
        Assert.Equal(409, second.Code);
        Assert.Equal("Play ticket 1 first", second.Json.GetProperty("message").GetString());
        var friend = await Post("/auth/tickets/get", new { id = "nofriend" }, p.Token);
        Assert.Equal(409, friend.Code);
        Assert.Equal("Choose a friend to play with first", friend.Json.GetProperty("message").GetString());
        // This slot refuses both opening and reporting for a new player, so the report is no way
        // round the refusal.
        Assert.Equal(409, (await Post("/auth/tickets/get", new { id = "dozeder" }, p.Token)).Code);
        Assert.Equal(409, (await Post("/auth/tickets/done", new { id = "dozeder" }, p.Token)).Code);
        // Reporting a card that was never fetched is refused too.
        var unopened = await Post("/auth/tickets/done", new { id = await SlotId(p, 0) }, p.Token);
        // Slot 0 is the one whose turn it is, so the refusal comes from the missing fetch and not
        // from the order.
        Assert.Equal(409, unopened.Code);
    }

    [Fact]
    public async Task A_repeated_report_replays_the_first_answer_and_credits_once()
    {
        var p = await Register();
        // Play has already reported the card once; the report below is the second for the same id.
        var (_, done) = await Play(p, 0, "turmynt", coins: 50);
        Assert.Equal(HttpStatusCode.OK, done.Status);
        Assert.Equal(["isFinished", "title", "message", "button", "buttonPayMe", "type", "url", "buttonLater"], Keys(done.Json));
        Assert.Equal("You got 50 coins", done.Json.GetProperty("message").GetString());
        Assert.Equal(1, done.Json.GetProperty("isFinished").GetInt32());

        var id = await SlotId(p, 0);
        var replay = await Post("/auth/tickets/done", new { id }, p.Token);
        // Comparing the raw text shows that the whole first answer is repeated, not just its
        // message.
        Assert.Equal(done.Raw, replay.Raw);
        // A second credit would show 100 points.
        Assert.Contains("(50 points)", (await Home(p)).GetProperty("dailyHighScoreRankText").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Money_prizes_offer_the_payout_button()
    {
        var p = await Register("Anna", market: "eu");
        // The market sets the currency: this prize reads 1 € for a player registered in "eu".
        var (_, done) = await Play(p, 0, "sedel");
        Assert.Equal("Pay out now", done.Json.GetProperty("buttonPayMe").GetString());
        Assert.Equal("You won 1 €", done.Json.GetProperty("message").GetString());
        // Slot 1 can be opened because slot 0 was played just before. A losing card keeps the
        // buttonPayMe field but leaves it empty.
        var (_, lost) = await Play(p, 1, "0");
        Assert.Equal("", lost.Json.GetProperty("buttonPayMe").GetString());
        Assert.Equal("No win this time", lost.Json.GetProperty("title").GetString());
    }

    [Fact]
    public async Task Extra_coins_are_credited_once_for_a_coin_card_with_a_multiplier()
    {
        var p = await Register();
        // With 20 coins and a multiplier of 2, the card itself pays 20 and the ad offers the other
        // 20.
        var (get, _) = await Play(p, 0, "turmynt", coins: 20, multiplier: 2);
        var ticket = get.Json.GetProperty("ticket");
        Assert.Equal([2], ticket.GetProperty("multipliers").EnumerateArray().Select(m => m.GetInt32()));
        Assert.Equal("Watch an ad and win 20 extra coins", ticket.GetProperty("details").GetProperty("can_win_bonus_coins").GetString());
        var id = ticket.GetProperty("id").GetString();

        var first = await Post("/auth/tickets/win-extra-coins", new { id }, p.Token);
        Assert.Equal("You got 20 extra coins", first.Json.GetProperty("message").GetString());
        var second = await Post("/auth/tickets/win-extra-coins", new { id }, p.Token);
        // The repeat is answered with OK and its own message, not with an error, so only the
        // points can show whether it was credited.
        Assert.Equal(HttpStatusCode.OK, second.Status);
        Assert.Equal("Already collected", second.Json.GetProperty("message").GetString());
        // 20 from the card and 20 extra; a second credit would make it 60.
        Assert.Contains("(40 points)", (await Home(p)).GetProperty("dailyHighScoreRankText").GetString(), StringComparison.Ordinal);

        // A coin card without a multiplier has nothing extra to collect and gets 409, even though
        // it was opened and reported.
        var (plain, _) = await Play(p, 1, "turmynt", coins: 20, multiplier: 0);
        Assert.Equal(409, (await Post("/auth/tickets/win-extra-coins", new { id = plain.Json.GetProperty("ticket").GetProperty("id").GetString() }, p.Token)).Code);
    }

    [Fact]
    public async Task Unconfirmed_accounts_are_asked_to_confirm_from_their_second_day()
    {
        var p = await Register();
        try
        {
            // 86400 seconds is one day, which puts the account on its second day without a
            // confirmed email.
            await Dev("/clock", new { offset_seconds = 86400 });
            var gate = await Post("/auth/tickets/get", new { id = await SlotId(p, 0) }, p.Token);
            Assert.Equal(403, gate.Code);
            Assert.Equal("internal", gate.Json.GetProperty("type").GetString());
            // The answer carries the address the client should post to next, which the test then
            // calls.
            Assert.Equal(Base + "/auth/actions/resend-confirmation", gate.Json.GetProperty("url").GetString());
            Assert.Equal("Later", gate.Json.GetProperty("buttonLater").GetString());

            Assert.Equal(HttpStatusCode.OK, (await Post("/auth/actions/resend-confirmation", null, p.Token)).Status);
            var mails = (await Send(HttpMethod.Get, Origin + "/dev/outbox?to=" + Uri.EscapeDataString(p.Email), null, null)).Json.EnumerateArray().ToList();
            Assert.Equal(2, mails.Count);
            var body = mails[^1].GetProperty("body").GetString()!;
            // Takes everything from the service's address to the end of the mail, so the link must
            // be the last thing in the body.
            var link = body[body.IndexOf(Origin, StringComparison.Ordinal)..];
            Assert.Equal(HttpStatusCode.OK, (await Fx.Http.GetAsync(link)).StatusCode);
            // The link works once; using it again gives 404.
            Assert.Equal(HttpStatusCode.NotFound, (await Fx.Http.GetAsync(link)).StatusCode);

            // The same request that was refused above now passes, because the email is confirmed.
            Assert.Equal(HttpStatusCode.OK, (await Post("/auth/tickets/get", new { id = await SlotId(p, 0) }, p.Token)).Status);
            Assert.Equal(404, (await Post("/auth/actions/unknown", null, p.Token)).Code);
        }
        finally
        {
            await ResetClock();
        }
    }

    [Fact]
    public async Task A_second_day_in_a_row_shows_the_streak_popup_once()
    {
        var p = await Register();
        // Without this the request for confirmation would answer on the second day, and the popup
        // would not be reached.
        await Dev($"/users/{p.UserId}/confirm-email", new { });
        try
        {
            // Opening a card on the first day is what the streak of the next day builds on.
            await Post("/auth/tickets/get", new { id = await SlotId(p, 0) }, p.Token);
            await Dev("/clock", new { offset_seconds = 86400 });
            var first = await Post("/auth/tickets/get", new { id = await SlotId(p, 0) }, p.Token);
            Assert.Equal("Day 2 in a row!", first.Json.GetProperty("dailyPopup").GetProperty("title").GetString());
            Assert.Equal(["sevenDays", "fourteenDays", "thirtyDays"], Keys(first.Json.GetProperty("playedInRow")));
            var later = await Post("/auth/tickets/get", new { id = await SlotId(p, 0) }, p.Token);
            // On the same day the popup field is missing from the answer, not null or empty.
            Assert.False(later.Json.TryGetProperty("dailyPopup", out _));
        }
        finally
        {
            await ResetClock();
        }
    }
}
