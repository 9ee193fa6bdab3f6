/*
 * Sends broken, oversized and wrongly typed JSON to the service's POST routes and checks that each
 * is refused in a controlled way. The route list comes from the running host, so a new route under
 * the tested prefixes is covered without a change here. Make builds the bodies by name, and the
 * theory data pairs each name with the result it must give. A second class starts its own host
 * with a capturing logger, to check what is logged when such a body arrives.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Brintu.Services.Tests;

/// <summary>Bodies no reader can use, sent to every route that takes a POST: a clear 400 or 413, never a 5xx.</summary>
[Collection("service")]
public sealed partial class BadJsonTests(ServiceFixture fx) : AccountsTest(fx)
{
    /// <summary>
    /// NoCrash is for JSON that can be parsed but has values of the wrong type: a route may accept
    /// or refuse it, as long as it does not answer with a 5xx.
    /// </summary>
    public enum Expect { Unreadable, TooLarge, NoCrash }

    /// <summary>
    /// Names instead of bytes keep the test titles readable; each name needs a matching case in
    /// Make, which throws for an unknown one.
    /// </summary>
    public static TheoryData<string, Expect> Bodies => new()
    {
        { "lone-high-surrogate", Expect.Unreadable },
        { "lone-low-surrogate", Expect.Unreadable },
        { "surrogate-in-a-key", Expect.Unreadable },
        { "invalid-utf8", Expect.Unreadable },
        { "deep-nesting", Expect.Unreadable },
        { "duplicate-keys", Expect.Unreadable },
        { "truncated", Expect.Unreadable },
        { "array-root", Expect.Unreadable },
        { "wrong-types", Expect.NoCrash },
        { "one-megabyte-string", Expect.TooLarge },
    };

    internal static byte[] Make(string name) => name switch
    {
        "lone-high-surrogate" => Encoding.ASCII.GetBytes("""{"email":"\ud800","password":"x","id":"\ud800","name":"\ud800"}"""),
        "lone-low-surrogate" => Encoding.ASCII.GetBytes("""{"email":"a\udc00b@example.com","password":"secret123"}"""),
        "surrogate-in-a-key" => Encoding.ASCII.GetBytes("""{"\udbff":1,"email":"a@example.com"}"""),
        "invalid-utf8" => [.. "{\"email\":\""u8, 0xFF, 0xFE, 0xC3, .. "\",\"password\":\"secret123\"}"u8],
        "deep-nesting" => Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("{\"a\":", 40)) + "1" + new string('}', 40)),
        "duplicate-keys" => Encoding.ASCII.GetBytes("""{"email":"a@example.com","email":"b@example.com","password":"secret123"}"""),
        "truncated" => Encoding.ASCII.GetBytes("""{"email":"a@example.com","pass"""),
        "array-root" => Encoding.ASCII.GetBytes("""[{"email":"a@example.com"}]"""),
        "wrong-types" => Encoding.ASCII.GetBytes("""{"email":{"x":1},"password":[1,2],"id":{},"name":true,"language":7,"has_notification":"on","old_password":null,"dice_move_type":"ROLL","offset_seconds":{"a":1},"key":[],"kind":false}"""),
        "one-megabyte-string" => Encoding.ASCII.GetBytes("{\"email\":\"" + new string('a', 1024 * 1024) + "\"}"),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    // Routes the client calls without a body; they never read one (deleting the account or signing out
    // here would only end the test's own session).
    private static readonly HashSet<string> BodyLess =
        ["/auth/extra-bonus-wheel-play", "/auth/delete-account", "/auth/logout", "/auth/actions/{action}", "/dev/users/{id:long}/confirm-email",
         "/dev/jobs/run", "/dev/payouts/process", "/dev/bots/run", "/dev/bots/{id:long}/play"];

    /// <summary>
    /// Matches a route parameter with or without a constraint: both {id} and {id:long} give "id" in
    /// group 1.
    /// </summary>
    [GeneratedRegex(@"\{(\w+)(:[^}]*)?\}")]
    private static partial Regex RouteParameter();

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Every_post_route_refuses_the_body_with_the_envelope(string name, Expect expect)
    {
        var p = await Register();
        var body = Make(name);
        // The JSON routes: the rewards API, the provider stand-ins and the development API (pages read forms).
        var routes = Fx.Host.Routes.Where(r => r.Methods.Contains("POST") &&
            new[] { "/api/v1/", "/providers/", "/dev/" }.Any(prefix => r.Pattern.StartsWith(prefix, StringComparison.Ordinal))).ToList();
        // These checks keep the test from passing on an empty or partial list, for example after a
        // prefix has changed.
        Assert.Contains(routes, r => r.Pattern == "/api/v1/auth/login");
        Assert.Contains(routes, r => r.Pattern == "/providers/{provider}/sign-in");
        Assert.Contains(routes, r => r.Pattern.StartsWith("/dev/", StringComparison.Ordinal));
        try
        {
            foreach (var (pattern, _) in routes)
            {
                // BodyLess lists API routes without their prefix: /api/v1/auth/logout becomes
                // /auth/logout, while /dev/ and /providers/ patterns stay whole.
                var local = pattern.StartsWith("/api/v1", StringComparison.Ordinal) ? pattern["/api/v1".Length..] : pattern;
                if (BodyLess.Contains(local)) continue;
                // Fills in values that reach the handler: a provider that exists and the user's
                // own id. Other parameters get "x".
                var path = RouteParameter().Replace(pattern, m => m.Groups[1].Value switch
                {
                    "provider" => "google",
                    "id" => p.UserId,
                    _ => "x",
                });
                // A valid token is sent, so the body is what gets refused and not the caller.
                var a = await SendBytes(Origin + path, body, p.Token);
                // Names the body, the route and the status, since one test run covers many routes
                // and a bare failure would not tell which one broke.
                var where = $"{name} → {pattern}: {a.Code}";
                Assert.True(a.Code < 500, where);
                // The approval route answers in the contract's other error form (header in message, body in errors).
                if (a.Code >= 400 && local == "/auth/friends/approve") Assert.False(string.IsNullOrEmpty(a.Json.GetProperty("errors").GetProperty("text")[0].GetString()), where);
                else if (a.Code >= 400) AssertEnvelope(a);
                // NoCrash has no case here, because the checks above are all it asks for.
                switch (expect)
                {
                    case Expect.Unreadable:
                        Assert.True(a.Code == 400, where);
                        Assert.Equal("The request could not be read", Message(a));
                        break;
                    case Expect.TooLarge:
                        Assert.True(a.Code == 413, where);
                        break;
                }
            }
        }
        finally
        {
            // The forcing routes may have queued outcomes from the readable wrong-types body.
            Fx.Host.Context.Dev.Cards.Clear();
            // These queues live in the shared host, so anything left in them would change the
            // outcome of later tests.
            Fx.Host.Context.Dev.WheelValues.Clear();
            Fx.Host.Context.Dev.DiceFaces.Clear();
            Fx.Host.Context.Dev.Faults.Clear();
            // The clock route is among those called, so the service's time may have moved.
            await ResetClock();
        }
    }

    /// <summary>
    /// Sends the bytes untouched, where a JSON helper would need a serializable object. Above 64 KB
    /// it asks for permission first (Expect: 100-continue), which of the bodies here only the
    /// one-megabyte string reaches; otherwise the service could close the connection while the
    /// client is still sending, and the 413 might be lost.
    /// </summary>
    private async Task<Answer> SendBytes(string url, byte[] body, string token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url);
        req.Content = new ByteArrayContent(body);
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        // Lets the service refuse an oversized body before it is sent, as a careful client would.
        req.Headers.ExpectContinue = body.Length > 64 * 1024;
        using var res = await Fx.Http.SendAsync(req);
        return new Answer(res.StatusCode, await res.Content.ReadAsStringAsync(), res.Content.Headers.ContentType?.MediaType ?? "");
    }
}

/// <summary>What the service logs for an unreadable body: one line with the route, nothing of the body.</summary>
public sealed class UnreadableBodyLogTests
{
    [Fact]
    public async Task An_unreadable_body_is_logged_as_one_line_without_its_content()
    {
        // A host of its own, so that log lines from other tests cannot get into the sink.
        var sink = new LogSink();
        await using var host = await ServiceHost.StartAsync(new ServiceOptions
        {
            EnableDevApi = true,
            Logging = b => b.AddProvider(sink).SetMinimumLevel(LogLevel.Trace),
        });
        using var http = new HttpClient();
        // One path for each group of JSON routes: the API, the providers and the development API.
        foreach (var path in new[] { "/api/v1/auth/login", "/providers/google/sign-in", "/dev/clock" })
        {
            // Drops what startup and the previous path have logged, so that the single line
            // expected below belongs to this request.
            sink.Lines.Clear();
            using var content = new ByteArrayContent(BadJsonTests.Make("lone-high-surrogate"));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var res = await http.PostAsync(host.Origin + path, content);
            Assert.Equal(400, (int)res.StatusCode);
            Assert.Contains("could not be read", await res.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            // The minimum level is Trace, so routine request lines arrive too; only warnings and
            // above are counted.
            var written = sink.Lines.Where(l => l.Level >= LogLevel.Warning).ToList();
            var line = Assert.Single(written);
            Assert.Contains(path, line.Text, StringComparison.Ordinal);
            Assert.DoesNotContain("ud800", line.Text, StringComparison.OrdinalIgnoreCase);
            // No exception may be attached, since its message and stack trace would be printed
            // along with the line.
            Assert.Null(line.Error);
        }
    }

    internal sealed record Line(LogLevel Level, string Category, string Text, Exception? Error);

    internal sealed class LogSink : ILoggerProvider
    {
        /// <summary>
        /// Concurrent because the host's threads write to it while the test reads.
        /// </summary>
        public ConcurrentQueue<Line> Lines { get; } = new();
        /// <summary>
        /// Loggers of all categories write to the same queue, so a line is caught wherever in the
        /// service it comes from.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
        public void Dispose() { }

        private sealed class Logger(LogSink sink, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            /// <summary>
            /// Stores the finished text and not the state, so the checks see what a log reader
            /// would see.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                sink.Lines.Enqueue(new Line(logLevel, category, formatter(state, exception), exception));
        }
    }
}
