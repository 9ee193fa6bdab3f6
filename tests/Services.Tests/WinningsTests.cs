/*
 * Follows prizes from the winning ticket to their end: requested and paid through PayPal, offered
 * a Brite session, or expired after 30 days. A PayPal payout takes two calls, where the first asks
 * and the second, within the time window and with the same address, makes the request; the payout
 * job then moves it to paid. The service and its clock are shared by the collection, so tests that
 * depend on time first set the clock to T0 and then step it forward. Jobs are run by hand after
 * such a step, as the tests need to know exactly when statuses change.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Brintu.Services.Tests;

[Collection("winnings")]
public sealed partial class WinningsTests(ServiceFixture fx) : WinningsTest(fx)
{
    /// <summary>
    /// 10:00 UTC in winter, which is 11:00 in the market's zone. The expected dates and times in
    /// these tests are worked out from this moment, so changing it means changing them too.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2031, 2, 5, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Matches the whole payout address: the letter "b" and 26 characters from a set of 32, with
    /// nothing after them.
    /// </summary>
    [GeneratedRegex("^https?://[^/]+/payout/brite/b[a-z2-7]{26}$")]
    private static partial Regex BriteUrl();

    [Fact]
    public async Task A_money_ticket_becomes_one_new_winning_that_a_replayed_report_does_not_repeat()
    {
        // Set before the player and ticket exist, because the ticket's day and the winning time
        // are checked below.
        await SetClock(T0);
        var p = await Register();
        var forced = await Dev($"/users/{p.UserId}/money-ticket", new { amount = 50 });
        var ticket = forced.Json.GetProperty("ticket_id").GetString();
        // The answer counts slots from 1, SlotId counts from 0; both mean the first ticket.
        Assert.Equal(1, forced.Json.GetProperty("slot").GetInt32());
        Assert.Equal(ticket, await SlotId(p, 0));

        var get = await Post("/auth/tickets/get", new { id = ticket }, p.Token);
        Assert.Equal("sedel", get.Json.GetProperty("ticket").GetProperty("details").GetProperty("prize").GetString());
        var done = await Post("/auth/tickets/done", new { id = ticket }, p.Token);
        Assert.Equal("You won 50 kr", Message(done));
        // The replay must return the same text byte for byte. The single row asserted below shows
        // that it added no second winning.
        Assert.Equal(done.Raw, (await Post("/auth/tickets/done", new { id = ticket }, p.Token)).Raw);

        var page = await Winnings(p);
        Assert.Equal(["title", "description", "list"], Keys(page));
        Assert.Equal("My winnings", page.GetProperty("title").GetString());
        Assert.Contains($"href=\"{Origin}/pages/payout-rules\"", page.GetProperty("description").GetString(), StringComparison.Ordinal);
        var row = Assert.Single(page.GetProperty("list").EnumerateArray());
        Assert.Equal(["id", "name", "ticket_id", "won_at", "status", "paid_at", "text"], Keys(row));
        Assert.Matches("^w[a-z2-7]{12}$", row.GetProperty("id").GetString());
        Assert.Equal("50 kr", row.GetProperty("name").GetString());
        Assert.Equal("Ticket 1 · 5 Feb", row.GetProperty("ticket_id").GetString());
        Assert.Equal("2031-02-05 11:00", row.GetProperty("won_at").GetString()); // the market's zone, not UTC
        Assert.Equal(("new", "Pay out", ""), (row.GetProperty("status").GetString(), row.GetProperty("text").GetString(), row.GetProperty("paid_at").GetString()));
    }

    [Fact]
    public async Task PayPal_needs_an_address_then_asks_once_and_requests_on_the_confirmation_within_ten_minutes()
    {
        await SetClock(T0);
        var p = await Register();
        var id = await GiveWinning(p, 50);

        // Without an address the call is refused before any confirmation begins, and the prize
        // stays "new".
        var noAddress = await Withdraw(p, "paypal", id);
        Assert.Equal(409, noAddress.Code);
        AssertEnvelope(noAddress);
        Assert.Equal("Add your PayPal e-mail in Settings first", Message(noAddress));
        Assert.Equal("new", (await State(p, id)).Status);

        SetPayPal(p, "anna@example.com");
        var ask = await Withdraw(p, "paypal", id);
        Assert.Equal(HttpStatusCode.OK, ask.Status);
        Assert.Equal(("Confirm payout", "Send 50 kr to anna@example.com via PayPal?", "Confirm"),
            (Title(ask), Message(ask), ask.Json.GetProperty("button").GetString()));
        Assert.Equal(("new", "Pay out", ""), await State(p, id)); // awaiting the confirmation still shows "new"

        // Past the window the same call asks again instead of requesting.
        await SetClock(T0.AddMinutes(10).AddSeconds(1));
        Assert.Equal("Confirm payout", Title(await Withdraw(p, "paypal", id)));
        Assert.Equal("new", (await State(p, id)).Status);

        // The question repeated at 10 min 1 s opened a window of its own, lasting until 20 min 1
        // s, so minute 19 still confirms. Counted from the very first question it would be too
        // late.
        await SetClock(T0.AddMinutes(19));
        var confirm = await Withdraw(p, "paypal", id);
        Assert.Equal(("Payout requested", "You'll receive 50 kr within 3 days"), (Title(confirm), Message(confirm)));
        Assert.Equal(("pending", "Processing", ""), await State(p, id));

        // Once requested, a prize is closed to both payment methods, not just the one that was
        // used.
        foreach (var payment in new[] { "paypal", "brite" })
        {
            var again = await Withdraw(p, payment, id);
            Assert.Equal(409, again.Code);
            Assert.Equal("Already requested", Message(again));
        }
        // "green" answers with the state of the payout in words, where the two payment methods
        // above answer with a conflict.
        var status = await Withdraw(p, "green", id);
        Assert.Equal(("Payout on its way", "Your 50 kr were requested on 5 Feb and will arrive within 3 days"), (Title(status), Message(status)));
    }

    [Fact]
    public async Task A_changed_PayPal_address_is_confirmed_again_before_the_payout_is_requested()
    {
        await SetClock(T0);
        var p = await Register();
        var id = await GiveWinning(p);
        SetPayPal(p, "old@example.com");
        await Withdraw(p, "paypal", id);
        SetPayPal(p, "new@example.com");
        // This second call would have confirmed the payout had the address stayed the same. Since
        // it changed, the player is asked again with the new address, and nothing is requested
        // yet.
        var ask = await Withdraw(p, "paypal", id);
        Assert.Equal("Send 50 kr to new@example.com via PayPal?", Message(ask));
        Assert.Equal("new", (await State(p, id)).Status);
        Assert.Equal("Payout requested", Title(await Withdraw(p, "paypal", id)));
    }

    [Fact]
    public async Task The_payout_job_pays_after_the_processing_time_on_the_service_clock()
    {
        await SetClock(T0);
        var p = await Register(language: "de_DE");
        var id = await GiveWinning(p, 20);
        SetPayPal(p, "bea@example.com");
        await Withdraw(p, "paypal", id);
        // The first call asks and this one confirms; the job has nothing to pay without it.
        await Withdraw(p, "paypal", id);

        await RunJobs();
        Assert.Equal(("pending", "In Bearbeitung", ""), await State(p, id));
        // A job run 59 seconds after the request is still too early, so the payout must remain
        // pending.
        await SetClock(T0.AddSeconds(59));
        await RunJobs();
        Assert.Equal("pending", (await State(p, id)).Status);

        await SetClock(T0.AddDays(1).AddHours(13)); // 00:00 local on 7 Feb
        await RunJobs();
        // The paid date is the market's day: the clock stands at 23:00 UTC on 6 February, which is
        // already the 7th locally.
        Assert.Equal(("paid", "Ausgezahlt", "2031-02-07"), await State(p, id));
        var status = await Withdraw(p, "green", id);
        Assert.Equal(("Ausgezahlt", "Deine 20 kr wurden am 7. Feb. ausgezahlt"), (Title(status), Message(status)));
        Assert.Equal(409, (await Withdraw(p, "paypal", id)).Code);

        // A payout requested before the prize's 30 days ran out is paid, not expired.
        var late = await GiveWinning(p, 30, daysAgo: 29);
        // Asked and confirmed at an age of 29 days. When the job next runs, 3 days and 11 hours
        // later, the prize is over 32 days old and would have expired without the request.
        await Withdraw(p, "paypal", late);
        await Withdraw(p, "paypal", late);
        await SetClock(T0.AddDays(5));
        await RunJobs();
        Assert.Equal("paid", (await State(p, late)).Status);
    }

    [Fact]
    public async Task Prizes_not_requested_within_30_days_expire()
    {
        await SetClock(T0);
        var p = await Register(language: "se_SW");
        SetPayPal(p, "sven@example.com");
        var id = await GiveWinning(p, 10, daysAgo: 29);
        var asked = await GiveWinning(p, 10, daysAgo: 29);
        await Withdraw(p, "paypal", asked); // awaiting a confirmation is not a request

        await RunJobs();
        Assert.Equal("new", (await State(p, id)).Status);
        // The prizes were 29 days old at T0, so they are now 30 days and one second old, just past
        // the limit.
        await SetClock(T0.AddDays(1).AddSeconds(1));
        await RunJobs();
        Assert.Equal(("expired", "Utgången", ""), await State(p, id));
        Assert.Equal("expired", (await State(p, asked)).Status);

        var status = await Withdraw(p, "green", id);
        Assert.Equal(("Utgången", "Vinsten begärdes inte inom 30 dagar"), (Title(status), Message(status)));
        // An expired prize gets its own message, different from the "already requested" refusal of
        // a pending one.
        foreach (var payment in new[] { "paypal", "brite" })
        {
            var a = await Withdraw(p, payment, id);
            Assert.Equal(409, a.Code);
            Assert.Equal("Vinsten har gått ut", Message(a));
        }

        // A request after the 30 days is refused even before the job has run.
        var overdue = await GiveWinning(p, 10, daysAgo: 31);
        Assert.Equal(409, (await Withdraw(p, "brite", overdue)).Code);
        // No job has run since this prize was added, so the expired status must come from the
        // withdrawal or the listing itself.
        Assert.Equal("expired", (await State(p, overdue)).Status);
    }

    [Fact]
    public async Task Brite_hands_out_one_fifteen_minute_session_per_prize()
    {
        await SetClock(T0);
        var p = await Register();
        var id = await GiveWinning(p);
        var first = await Withdraw(p, "brite", id);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(["title", "message", "button", "buttonPayMe", "type", "url", "buttonLater"], Keys(first.Json));
        Assert.Equal(("Continue with Brite", "Your bank page opens now", "none"), (Title(first), Message(first), first.Json.GetProperty("type").GetString()));
        var url = first.Json.GetProperty("url").GetString()!;
        Assert.Matches(BriteUrl(), url);
        Assert.StartsWith(Origin, url, StringComparison.Ordinal);
        // Handing out a bank session is not a payout request, so the status does not move.
        Assert.Equal("new", (await State(p, id)).Status);

        await SetClock(T0.AddMinutes(14));
        Assert.Equal(url, (await Withdraw(p, "brite", id)).Json.GetProperty("url").GetString()); // a second tap, same page
        Assert.Equal(HttpStatusCode.OK, (await Fx.Http.GetAsync(url)).StatusCode);

        // The session ends at exactly 15 minutes. The tap at minute 14 returned the same page
        // without extending it, otherwise it would still be open here.
        await SetClock(T0.AddMinutes(15));
        Assert.Equal(HttpStatusCode.Gone, (await Fx.Http.GetAsync(url)).StatusCode);
        var fresh = (await Withdraw(p, "brite", id)).Json.GetProperty("url").GetString();
        // After the old session ends, the prize gets a new address instead of a revived one.
        Assert.NotEqual(url, fresh);
        Assert.Equal(HttpStatusCode.OK, (await Fx.Http.GetAsync(fresh)).StatusCode);
    }

    [Fact]
    public async Task Simultaneous_taps_request_a_prize_once()
    {
        await SetClock(T0);
        var p = await Register();
        var id = await GiveWinning(p);
        SetPayPal(p, "anna@example.com");
        // This question is sent alone first, so that the four parallel calls below are
        // confirmations competing for the same prize.
        await Withdraw(p, "paypal", id);
        var confirmations = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Withdraw(p, "paypal", id)));
        // One call wins and the other three must see its result. A check of the status separate
        // from its update could let two through.
        Assert.Single(confirmations, a => a.Code == 200);
        Assert.All(confirmations.Where(a => a.Code != 200), a => Assert.Equal("Already requested", Message(a)));
        var stored = (await Send(HttpMethod.Get, $"{Origin}/dev/users/{p.UserId}/winnings", null, null)).Json;
        Assert.Equal("pending", Assert.Single(stored.EnumerateArray()).GetProperty("status").GetString());

        var other = await GiveWinning(p);
        // No session exists yet for this prize, so the three calls race to create it and must end
        // up with one shared address.
        var urls = (await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Withdraw(p, "brite", other))))
            .Select(a => a.Json.GetProperty("url").GetString()).Distinct();
        Assert.Single(urls);
    }

    [Fact]
    public async Task Winnings_are_the_callers_own()
    {
        var alice = await Register("Alice");
        var bob = await Register("Bob");
        var id = await GiveWinning(alice);
        SetPayPal(bob, "bob@example.com");

        // The answer for an id that does not exist is the yardstick: another player's prize must
        // give the same code and message.
        var unknown = await Withdraw(bob, "green", "wnosuchprize00");
        Assert.Equal(404, unknown.Code);
        AssertEnvelope(unknown);
        foreach (var payment in new[] { "green", "paypal", "brite" })
        {
            var a = await Withdraw(bob, payment, id);
            Assert.Equal(404, a.Code);
            Assert.Equal(Message(unknown), Message(a)); // no hint that the id exists
        }
        Assert.Empty((await Winnings(bob)).GetProperty("list").EnumerateArray());
        Assert.Equal("new", (await State(alice, id)).Status);

        // An unknown payment method is a bad request even for the owner, while an empty or
        // overlong id is treated like an unknown one.
        Assert.Equal(400, (await Withdraw(alice, "cheque", id)).Code);
        Assert.Equal(404, (await Withdraw(alice, "green", "")).Code);
        Assert.Equal(404, (await Withdraw(alice, "green", new string('w', 65))).Code);
        foreach (var (method, path) in new[] { ("GET", "/auth/user-winnings"), ("POST", "/auth/user-withdrawal"), ("GET", "/auth/winners/daily"), ("GET", "/auth/winners/weekly") })
        {
            // The POST carries a valid body with an existing id, so the 401 can only be due to the
            // missing login.
            var a = await Send(new HttpMethod(method), Base + path, method == "POST" ? $"{{\"payment\":\"green\",\"id\":\"{id}\"}}" : null, "");
            Assert.Equal(401, a.Code);
            AssertEnvelope(a);
        }
    }
}
