/*
 * Checks that calls under /auth need a valid bearer token and that a valid token gives no access
 * to another user's ticket. Both tests register their own users through the base class and call
 * the running service over HTTP.
 */
using System.Net;

namespace Brintu.Services.Tests;

[Collection("service")]
public sealed class AccessTests(ServiceFixture fx) : ServiceTest(fx)
{
    public static TheoryData<string, string> Protected => new()
    {
        { "POST", "/auth/user-details" },
        { "GET", "/auth/interface" },
        { "POST", "/auth/tickets/get" },
        { "POST", "/auth/tickets/done" },
        { "POST", "/auth/tickets/win-extra-coins" },
        { "POST", "/auth/wheel-play" },
        { "POST", "/auth/extra-bonus-wheel-play" },
        { "POST", "/auth/actions/resend-confirmation" },
    };

    [Theory]
    [MemberData(nameof(Protected))]
    public async Task Protected_endpoints_refuse_missing_empty_and_unknown_tokens(string method, string path)
    {
        var p = await Register();
        // The body carries the id of a slot the user really has, so the refusal rests on the
        // header and not on a bad id.
        var id = await SlotId(p, 0);
        var body = $"{{\"id\":\"{id}\"}}";
        // The last two cases are near misses: a real token with one character added, and the
        // unchanged token under the wrong scheme.
        foreach (var auth in new string?[] { null, "Bearer ", "Bearer " + p.Token + "x", "Basic " + p.Token })
        {
            var a = await Send(new HttpMethod(method), Base + path, body, null, auth);
            Assert.Equal(HttpStatusCode.Unauthorized, a.Status);
            AssertEnvelope(a);
            Assert.Equal("Signed out", a.Json.GetProperty("title").GetString());
        }
    }

    [Theory]
    [InlineData("/auth/tickets/get")]
    [InlineData("/auth/tickets/done")]
    [InlineData("/auth/tickets/win-extra-coins")]
    [InlineData("/auth/wheel-play")]
    public async Task Another_users_ticket_is_not_found(string path)
    {
        var owner = await Register();
        // Plays as the owner to get a ticket that exists, since a made-up id would give 404 for
        // anyone.
        var (get, _) = await Play(owner, 0, "wheel");
        var id = get.Json.GetProperty("ticket").GetProperty("id").GetString();
        var intruder = await Register();
        var a = await Post(path, new { id }, intruder.Token);
        // 404 and not 403, so the answer does not reveal that the ticket exists.
        Assert.Equal(HttpStatusCode.NotFound, a.Status);
        AssertEnvelope(a);
    }
}
