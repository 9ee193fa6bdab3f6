/*
 * Tests how access tokens are refused, revoked and aged out. Each test registers a player, often
 * with a second sign-in to have two tokens for one account, and uses a call that needs a token to
 * see whether one still works. The expiry test moves the service's shared clock and must put it
 * back.
 */
using System.Net;

namespace Brintu.Services.Tests;

[Collection("service")]
public sealed class SessionTests(ServiceFixture fx) : AccountsTest(fx)
{
    [Theory]
    [InlineData("/auth/update-user-details", """{"name":"Intruder"}""")]
    [InlineData("/auth/update-password", """{"old_password":"","password":"intruder-1"}""")]
    [InlineData("/auth/delete-account", "")]
    [InlineData("/auth/logout", "")]
    public async Task Account_changes_refuse_missing_empty_and_unknown_tokens(string path, string body)
    {
        var p = await Register("Owner");
        // No header, a bearer without a token, a real token with one character too many, and a
        // real token under the wrong scheme.
        foreach (var auth in new string?[] { null, "Bearer ", "Bearer " + p.Token + "x", "Basic " + p.Token })
        {
            var a = await Send(HttpMethod.Post, Base + path, body, null, auth);
            Assert.Equal(HttpStatusCode.Unauthorized, a.Status);
            AssertEnvelope(a);
        }
        // Reading the details with the real token shows that the name is unchanged and that
        // neither the account nor the session was ended by the refused calls.
        var d = (await Details(p.Token)).Json;
        Assert.Equal("Owner", d.GetProperty("name").GetString());
    }

    [Fact]
    public async Task Logout_revokes_only_the_token_it_was_sent_with()
    {
        var p = await Register();
        var other = await SignIn(p.Email);
        var bye = await Post("/auth/logout", null, p.Token);
        Assert.Equal(HttpStatusCode.OK, bye.Status);
        Assert.Equal("Signed out", bye.Json.GetProperty("title").GetString());
        var after = await Details(p.Token);
        Assert.Equal(401, after.Code);
        AssertEnvelope(after);
        Assert.Equal(401, (await Get("/auth/interface", p.Token)).Code);
        // A revoked token cannot even sign out again, while the other session of the same account
        // goes on.
        Assert.Equal(401, (await Post("/auth/logout", null, p.Token)).Code);
        Assert.Equal(HttpStatusCode.OK, (await Details(other)).Status);
    }

    [Fact]
    public async Task Tokens_expire_after_thirty_idle_days_and_a_year_after_sign_in()
    {
        const long day = 86400;
        var p = await Register();
        // Left unused in the first part, which ages only the registration token.
        var busy = await SignIn(p.Email);
        try
        {
            // Sliding: each use starts the thirty days again.
            await ClockOffset(29 * day);
            Assert.Equal(HttpStatusCode.OK, (await Details(p.Token)).Status);
            // Day 58 is 29 days after the last use, though far more than thirty after sign-in, so
            // it passes only if use extends the token.
            await ClockOffset(58 * day);
            Assert.Equal(HttpStatusCode.OK, (await Details(p.Token)).Status);
            // An hour more than thirty days since the use on day 58.
            await ClockOffset(88 * day + 3600);
            Assert.Equal(401, (await Details(p.Token)).Code);

            // Used every 25 days, a token still ends a year after it was issued.
            for (var d = 25L; d < 365; d += 25)
            {
                await ClockOffset(d * day);
                Assert.Equal(HttpStatusCode.OK, (await Details(busy)).Status);
            }
            // Only 15 days since the last use, so the idle limit cannot be what ends the token
            // here; the year since sign-in is.
            await ClockOffset(365 * day + 60);
            var expired = await Details(busy);
            Assert.Equal(401, expired.Code);
            Assert.Equal("Signed out", expired.Json.GetProperty("title").GetString());
            // Signing in again works as ever.
            Assert.Equal(HttpStatusCode.OK, (await Details(await SignIn(p.Email))).Status);
        }
        finally
        {
            await ResetClock();
        }
    }
}
