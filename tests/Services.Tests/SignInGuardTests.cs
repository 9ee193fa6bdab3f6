/*
 * Checks the limits on sign-in and registration through the HTTP API. Requests go out through
 * clients made for a given loopback address, so one test can play two callers with separate
 * records. The difference in Security.SlowHashes before and after a step shows how many password
 * hashes it cost. Waiting is simulated by moving the service clock, which the tests put back in a
 * finally block because the service is shared by the "service" collection.
 */
using System.Net;
using Brintu.Services.Content;

namespace Brintu.Services.Tests;

[Collection("service")]
public sealed class SignInGuardTests(ServiceFixture fx) : AccountsTest(fx)
{
    /// <summary>
    /// The client decides which address a failure is counted under; sign-ins through Post stand for
    /// the owner at another address.
    /// </summary>
    private Task<Answer> LoginFrom(HttpClient client, string email, string password) =>
        PostFrom(client, "/auth/login", new { language = "", email, password, market = "", uniqueDeviceID = "" });

    [Fact]
    public async Task Wrong_passwords_wait_longer_each_time_per_address_and_never_lock_out_the_owner_elsewhere()
    {
        var p = await Register();
        using var attacker = ClientFrom("127.0.0.2");
        try
        {
            // Five failures still get the plain 401. The fifth starts the wait, so the sixth
            // request is the first to see 403.
            for (var i = 0; i < 5; i++) Assert.Equal(401, (await LoginFrom(attacker, p.Email, "wrong-pass")).Code);
            // From that address even the right password now waits, without being checked.
            var waiting = await LoginFrom(attacker, p.Email, "secret123");
            Assert.Equal(403, waiting.Code);
            AssertEnvelope(waiting);
            // The service clock runs on during the test: a second may pass between the failure and this answer.
            Assert.Matches("^Too many attempts, try again in (29|30) seconds$", Message(waiting));
            // The owner, from another address, is not affected.
            Assert.Equal(HttpStatusCode.OK, (await Post("/auth/login", new { email = p.Email, password = "secret123" })).Status);

            // One second past the 30-second wait, a password is checked again: the wrong one gets
            // 401, not 403, and doubles the wait to 60 seconds.
            await ClockOffset(31);
            Assert.Equal(401, (await LoginFrom(attacker, p.Email, "wrong-pass")).Code);
            Assert.Matches("^Too many attempts, try again in (59|60) seconds$", Message(await LoginFrom(attacker, p.Email, "secret123")));
            // The sum of both waits with a second to spare on each: 31 + 61 = 92 seconds.
            await ClockOffset(31 + 61);
            Assert.Equal(HttpStatusCode.OK, (await LoginFrom(attacker, p.Email, "secret123")).Status);
            // A right password clears the record of that address.
            Assert.Equal(401, (await LoginFrom(attacker, p.Email, "wrong-pass")).Code);
            // Had the six earlier failures stayed on record, the new one would have started
            // another wait and this sign-in would get 403.
            Assert.Equal(HttpStatusCode.OK, (await LoginFrom(attacker, p.Email, "secret123")).Status);
        }
        finally
        {
            await ResetClock();
        }
    }

    [Fact]
    public async Task Concurrent_wrong_passwords_are_counted_before_any_is_checked()
    {
        var p = await Register();
        using var attacker = ClientFrom("127.0.0.3");
        var hashesBefore = Security.SlowHashes;
        // The requests run together, so many arrive before the first hash is done. If a failure
        // were recorded only after its hash, more than five would get through; here 5 are checked
        // and the other 35 of 40 are refused without a hash.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => LoginFrom(attacker, p.Email, "wrong-pass")));
        Assert.Equal(5, answers.Count(a => a.Code == 401));
        Assert.Equal(35, answers.Count(a => a.Code == 403));
        Assert.Equal(5, Security.SlowHashes - hashesBefore);
    }

    [Fact]
    public async Task An_unknown_email_costs_one_hash_like_a_known_one()
    {
        var p = await Register();
        // Runs the unknown-email path once before counting, so that one-time work on that path
        // cannot show up in the differences below.
        await Post("/auth/login", new { email = NewEmail(), password = "warm-up-1" });
        foreach (var email in new[] { p.Email, NewEmail() })
        {
            var before = Security.SlowHashes;
            Assert.Equal(401, (await Post("/auth/login", new { email, password = "wrong-pass" })).Code);
            Assert.Equal(1, Security.SlowHashes - before);
        }
    }

    [Fact]
    public async Task Failures_older_than_the_window_are_deleted()
    {
        var p = await Register();
        // Reads the table directly, since the API does not show how many failures are stored.
        long Rows() => Fx.Host.Context.Db.Run(t => t.Long("SELECT COUNT(*) FROM login_failures WHERE email = $1", p.Email));
        try
        {
            await Post("/auth/login", new { email = p.Email, password = "wrong-pass" });
            await Post("/auth/login", new { email = p.Email, password = "wrong-pass" });
            Assert.Equal(2, Rows());
            // One minute past the 15-minute window used in the last query.
            await ClockOffset(16 * 60);
            // The failure of a different email triggers the deletion, so old rows go even when
            // their own account is not tried again.
            await Post("/auth/login", new { email = NewEmail(), password = "wrong-pass" });
            Assert.Equal(0, Rows());
            Assert.Equal(0, Fx.Host.Context.Db.Run(t => t.Long("SELECT COUNT(*) FROM login_failures WHERE at <= $1", Fx.Host.Context.Clock.UnixNow - 15 * 60)));
        }
        finally
        {
            await ResetClock();
        }
    }

    [Fact]
    public async Task The_registration_limit_is_per_address_and_a_taken_email_costs_no_hash()
    {
        var taken = await Register();
        using var flood = ClientFrom("127.0.0.4");
        var form = new { market = "se", language = "en_US", name = "Flood", email = taken.Email, password = "secret123", invite_token = "", uniqueDeviceID = "" };
        // Dropping the seconds and adding a minute gives the next full minute: 12:34:56 becomes
        // 12:35:00.
        var start = DateTimeOffset.UtcNow;
        // A fresh fixed window, so the burst cannot straddle two.
        await SetClock(new DateTimeOffset(start.Year, start.Month, start.Day, start.Hour, start.Minute, 0, TimeSpan.Zero).AddMinutes(1));
        try
        {
            var before = Security.SlowHashes;
            for (var i = 0; i < 300; i++) Assert.Equal(409, (await PostFrom(flood, "/auth/register", form)).Code);
            Assert.Equal(0, Security.SlowHashes - before);
            // The email is new, so only the limit of the address, used up by the 300 refused
            // requests, can explain the 429.
            Assert.Equal(429, (await PostFrom(flood, "/auth/register", form with { email = NewEmail() })).Code);
            // Everybody else still registers.
            await Register();
        }
        finally
        {
            await ResetClock();
        }
    }
}
