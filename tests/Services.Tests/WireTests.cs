/*
 * Pins down what clients see on the wire, whichever feature is behind it: escaping of texts,
 * formats of ids, the error envelope, lenient bodies, omitted objects and absolute addresses. Most
 * tests use the shared service; those about startup options begin a host of their own and dispose
 * of it. Injected faults and settings act on the shared service, so each fault is set just before
 * the call that consumes it, and a changed setting is put back.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Brintu.Services.Tests;

[Collection("service")]
public sealed class WireTests(ServiceFixture fx) : ServiceTest(fx)
{
    [Fact]
    public async Task Texts_with_plus_percent_umlauts_and_quotes_survive_the_clients_unescape()
    {
        // Holds characters that suffer in different ways. On the wire the plus becomes %2B and the
        // percent sign %25, the quotes get their JSON backslash, and the umlauts and spaces stay
        // as they are.
        const string name = "Grüße + 5% \"x\"";
        var p = await Register(name);
        var a = await Post("/auth/user-details", null, p.Token);

        Assert.Contains("Grüße %2B 5%25 \\\"x\\\"", a.Raw, StringComparison.Ordinal);
        // Clients that unescape form-style turn a bare plus into a space, so none may appear
        // anywhere in the body.
        Assert.DoesNotContain("+", a.Raw, StringComparison.Ordinal);
        Assert.Equal(name, a.Json.GetProperty("name").GetString());
        Assert.Equal("application/json", a.ContentType);
    }

    [Fact]
    public async Task Generated_tokens_and_ids_are_url_safe()
    {
        var p = await Register();
        // 43 characters of this alphabet are the length of 32 bytes in unpadded base64url, which
        // needs no escaping in addresses or headers.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", p.Token);
        Assert.Matches("^[0-9]+$", p.UserId);
        Assert.True(long.Parse(p.UserId, System.Globalization.CultureInfo.InvariantCulture) >= 1001);
        foreach (var t in (await Home(p)).GetProperty("tickets").EnumerateArray().Take(3))
            Assert.Matches("^t[a-z2-7]{20}$", t.GetProperty("id").GetString()!);
    }

    /// <summary>
    /// Each name selects a branch of the switch in the test below. A new row needs a case of its
    /// own there, as an unmatched name runs the exception branch.
    /// </summary>
    public static TheoryData<string, int> Failures => new()
    {
        { "bad-request", 400 },
        { "no-token", 401 },
        { "unknown-path", 404 },
        { "wrong-method", 405 },
        { "conflict", 409 },
        { "too-large", 413 },
        { "rate-limit", 429 },
        { "exception", 500 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Every_failure_carries_the_error_envelope(string situation, int status)
    {
        Answer a;
        switch (situation)
        {
            case "bad-request":
                a = await Post("/auth/register", new { market = "se", language = "en_US", name = "Al", email = "not-an-email", password = "secret123" });
                break;
            case "no-token":
                a = await Get("/auth/interface");
                break;
            case "unknown-path":
                a = await Get("/auth/no-such-thing");
                break;
            case "wrong-method":
                a = await Get("/auth/login");
                break;
            case "conflict":
                var p = await Register();
                // The same address in capitals must still collide, so the check for existing
                // accounts has to ignore case.
                a = await Post("/auth/register", new { market = "se", language = "en_US", name = "Other", email = p.Email.ToUpperInvariant(), password = "secret123" });
                break;
            case "too-large":
                // The long password makes the body exceed the size limit, so the answer is 413
                // rather than a failed login.
                a = await Post("/auth/login", new { email = "a@b.se", password = new string('x', 100_000) });
                break;
            case "rate-limit":
                var email = NewEmail();
                a = null!;
                // The same address is used four times and the last answer is kept, so the limit
                // must have been reached by the fourth call. The address is new, which keeps
                // earlier tests from using up its allowance.
                for (var i = 0; i < 4; i++) a = await Post("/auth/forgot-password", new { email });
                break;
            default:
                await Dev("/fault", new { path = "/auth/language-select", kind = "exception" });
                a = await Get("/auth/language-select");
                break;
        }
        Assert.Equal(status, a.Code);
        AssertEnvelope(a);
    }

    [Fact]
    public async Task Body_less_posts_are_no_record_and_bodies_are_read_leniently()
    {
        var p = await Register();
        // The settings loader posts user-details with no body at all.
        Assert.Equal(HttpStatusCode.OK, (await Post("/auth/user-details", null, p.Token)).Status);
        // No record means no id: the ticket is not found rather than a model-binding 400.
        Assert.Equal(HttpStatusCode.NotFound, (await Post("/auth/tickets/get", null, p.Token)).Status);
        // Unknown keys are ignored; a number where text is expected is converted.
        var lenient = await Post("/auth/tickets/get", "{\"id\":12345,\"extra\":[1,2]}", p.Token);
        // The number 12345 is read as the text "12345", which matches no ticket. A 404 instead of
        // a 400 proves that the body was accepted.
        Assert.Equal(HttpStatusCode.NotFound, lenient.Status);
        // Leniency ends where there is no JSON object: broken JSON and a top-level array are both
        // bad requests.
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("/auth/tickets/get", "{not json", p.Token)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("/auth/tickets/get", "[1,2]", p.Token)).Status);
    }

    [Fact]
    public async Task Public_endpoints_ignore_an_empty_or_invalid_bearer()
    {
        foreach (var auth in new[] { "Bearer ", "Bearer not-a-token" })
        {
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Get, Base + "/auth/language-select", null, null, auth)).Status);
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Get, Base + "/auth/translations/de_DE", null, null, auth)).Status);
            // A new address for each pass keeps these calls clear of the limit on repeated
            // requests.
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, Base + "/auth/forgot-password",
                JsonSerializer.Serialize(new { email = NewEmail() }), null, auth)).Status);
        }
    }

    [Fact]
    public async Task Optional_objects_are_left_out_never_null()
    {
        var p = await Register();
        var details = await Post("/auth/user-details", null, p.Token);
        // The rewarded invitation is left out while its programme is off.
        await Dev("/friends/settings", new { rewarded_invite = 0 });
        var home = await Get("/auth/interface", p.Token);
        // Switched on again before anything is asserted, so a failing check cannot leave the
        // programme off for the other tests on this service.
        await Dev("/friends/settings", new { rewarded_invite = 1 });
        var (get, done) = await Play(p, 0, "0");
        // Searches the raw text, which catches a null at any depth, including in fields that the
        // checks below do not name.
        foreach (var a in new[] { details, home, get, done })
            Assert.DoesNotContain("null", a.Raw, StringComparison.Ordinal);
        Assert.False(details.Json.TryGetProperty("user_tester", out _));
        Assert.False(home.Json.TryGetProperty("rewarded_invite", out _));
        Assert.False(get.Json.TryGetProperty("dailyPopup", out _));
        Assert.False(get.Json.TryGetProperty("play_with_random_friend", out _));
        // A counterpart to the absent keys: it shows that the answer does carry its other
        // optional-looking fields.
        Assert.True(get.Json.TryGetProperty("playedInRow", out _));
        foreach (var key in new[] { "bonus_wheel", "daily_wheel", "activate_friend" })
            Assert.False(done.Json.TryGetProperty(key, out _));
    }

    [Fact]
    public async Task Injected_faults_behave_as_named()
    {
        await Dev("/fault", new { path = "/auth/language-select", kind = "html500" });
        var html = await Get("/auth/language-select");
        Assert.Equal(500, html.Code);
        Assert.StartsWith("<html>", html.Raw, StringComparison.Ordinal);

        await Dev("/fault", new { path = "/auth/language-select", kind = "empty500" });
        var empty = await Get("/auth/language-select");
        Assert.Equal(500, empty.Code);
        Assert.Equal("", empty.Raw);

        await Dev("/fault", new { path = "/auth/language-select", kind = "truncated" });
        // A cut-off answer may fail while it is read or when it is parsed, so any exception type
        // is accepted.
        await Assert.ThrowsAnyAsync<Exception>(async () => JsonDocument.Parse((await Get("/auth/language-select")).Decoded));

        await Dev("/fault", new { path = "/auth/language-select", kind = "drop" });
        // A dropped connection gives no HTTP answer at all, so the client throws instead of
        // returning a status.
        await Assert.ThrowsAsync<HttpRequestException>(() => Get("/auth/language-select"));

        await Dev("/fault", new { path = "/auth/language-select", kind = "delay", delay_ms = 300 });
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(HttpStatusCode.OK, (await Get("/auth/language-select")).Status);
        // The delay is 300 ms; the bound of 280 leaves some room for timer inaccuracy.
        Assert.True(sw.ElapsedMilliseconds >= 280);

        // A fault is used up: the next call is normal again.
        Assert.Equal(HttpStatusCode.OK, (await Get("/auth/language-select")).Status);
    }

    [Fact]
    public async Task Development_api_is_absent_unless_enabled()
    {
        // Default options leave the development API off, so its paths must look like any unknown
        // path. The shared service has it on, hence a separate host.
        await using var plain = await ServiceHost.StartAsync(new ServiceOptions());
        using var http = new HttpClient();
        var res = await http.PostAsync(plain.Origin + "/dev/clock", new StringContent("{\"offset_seconds\":5}"));
        Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
    }

    [Fact]
    public async Task Absolute_urls_come_from_the_public_origin_not_the_host_header()
    {
        await using var host = await ServiceHost.StartAsync(new ServiceOptions { PublicOrigin = "http://brintu.test:7000" });
        Assert.Equal("http://brintu.test:7000/api/v1", host.BaseUrl);
        using var http = new HttpClient();
        using var req = new HttpRequestMessage(HttpMethod.Get, host.BoundOrigin + "/api/v1/auth/game-resources/se");
        // The request goes to the address the host really listens on but names another host in its
        // header; that name must not show up in the image addresses.
        req.Headers.Host = "evil.example";
        using var res = await http.SendAsync(req);
        // UrlDecode undoes the wire escaping before parsing, as a client would.
        var data = JsonDocument.Parse(WebUtility.UrlDecode(await res.Content.ReadAsStringAsync())).RootElement;
        foreach (var image in data.GetProperty("brintu").EnumerateArray())
            Assert.StartsWith("http://brintu.test:7000/media/", image.GetProperty("imageUrl").GetString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first two addresses are reachable from outside the machine; the third is loopback but
    /// not plain HTTP. Port 0 lets the system choose, so a port in use cannot be the cause. The
    /// refusal must be exactly an ArgumentException, as ThrowsAsync does not accept derived types.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://192.168.1.10:0")]
    [InlineData("https://127.0.0.1:0")]
    public async Task Binding_is_loopback_http_only(string urls) =>
        await Assert.ThrowsAsync<ArgumentException>(() => ServiceHost.StartAsync(new ServiceOptions { Urls = urls }));
}
