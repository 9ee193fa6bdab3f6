/*
 * Exposes the chat database over HTTP: anonymous sign-in, sign-out, and a catch-all route that
 * turns method and path into a ChatStore call or an event stream. The first Map picks the feed by
 * database kind; the second creates the store, auth, settings and stream counter that the routes
 * share. Each /rtdb route runs inside Guard, which turns thrown errors into JSON answers, so
 * handlers simply throw. With DevEnabled, MapDev adds routes that change the same settings object
 * at run time.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brintu.Services.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

using Brintu.Services.Wire;

namespace Brintu.Services.Chat;

/// <summary>
/// The chat database under /rtdb: REST in the hosted-database style (paths ending in ".json", plain JSON
/// bodies, errors as {"error": …}) and Server-Sent Events streams for listeners.
/// </summary>
internal static class ChatApi
{
    public static void Map(WebApplication app, ServiceContext svc)
    {
        if (!svc.Db.IsPostgres)
        {
            Map(app, svc, new InProcessChatFeed());
            return;
        }
        var feed = new PostgresChatFeed(svc.Db, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Brintu.Services.Chat"));
        // Disposal waits for ApplicationStopped, not ApplicationStopping, because streams may
        // still be winding down on this feed while the server stops.
        app.Lifetime.ApplicationStopped.Register(feed.Dispose);
        Map(app, svc, feed);
    }

    public static void Map(WebApplication app, ServiceContext svc, IChatFeed feed)
    {
        // The bots, the streams and MapDev all get this one instance, which is how a change made
        // through the development route reaches them.
        var settings = new ChatSettings();
        var store = new ChatStore(svc, feed);
        var auth = new ChatAuth(svc);
        var streams = new StreamCounter();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Brintu.Services.Chat");
        var stopping = app.Lifetime.ApplicationStopping;
        _ = new ChatBots(store, settings, log, stopping);

        var rtdb = app.MapGroup("/rtdb");
        rtdb.MapPost("/auth/anonymous", (HttpContext ctx) => Guard(ctx, () =>
        {
            // A missing token and one that SignInAnonymously turns down give the same error.
            var token = ChatAuth.BearerToken(ctx) ?? throw RtdbError.Unauthorized();
            var session = auth.SignInAnonymously(token) ?? throw RtdbError.Unauthorized();
            return Json(ctx, 200, ChatJson.Write(w =>
            {
                w.WriteStartObject();
                w.WriteString("uid", session.Uid);
                w.WriteString("idToken", session.IdToken);
                w.WriteNumber("expiresIn", ChatAuth.SessionSeconds);
                w.WriteEndObject();
            }));
        }));
        rtdb.MapPost("/auth/signout", (HttpContext ctx) => Guard(ctx, () =>
        {
            var caller = auth.Require(ctx);
            // The revocation is published only when SignOut reports true; the caller gets {}
            // either way.
            if (auth.SignOut(caller)) feed.PublishRevoked(caller.CredentialHash);
            return Json(ctx, 200, "{}");
        }));
        rtdb.MapMethods("/{**path}", ["GET", "PUT", "POST", "PATCH", "DELETE"], (HttpContext ctx) => Guard(ctx, async () =>
        {
            // The caller is checked before the path, so a request without valid credentials learns
            // nothing about which paths are well formed.
            var caller = auth.Require(ctx);
            // Cuts the path down to the record: "/rtdb/a/b.json" becomes "a/b.json" here and "a/b"
            // below.
            var raw = (ctx.Request.Path.Value ?? "")["/rtdb".Length..].TrimStart('/');
            if (!raw.EndsWith(".json", StringComparison.Ordinal)) throw new RtdbError(404, "Not found");
            var text = raw[..^".json".Length].TrimEnd('/');
            var method = ctx.Request.Method;
            // A path that does not parse is answered as denied for a read and as a bad request for
            // a write.
            var path = ChatPath.Parse(text)
                ?? throw (method == "GET" ? RtdbError.Denied() : RtdbError.BadRequest("Invalid path"));
            var query = ReadQuery(ctx.Request.Query);
            var silent = ctx.Request.Query["print"] == "silent";

            switch (method)
            {
                case "GET" when ctx.Request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase):
                    // The slot is taken before the try, so a refused stream never reaches Close
                    // and cannot free a slot that belongs to another one. The finally gives it
                    // back however the stream ends.
                    if (!streams.TryOpen(caller.UserId)) throw new RtdbError(429, "Too many open streams");
                    try { await new ChatStream(caller, path, query).RunAsync(ctx, store, auth, settings, stopping); }
                    finally { streams.Close(caller.UserId); }
                    return;
                case "GET":
                {
                    var value = store.Read(caller, path, query, out var etag);
                    // The ETag is sent only to clients that ask for it, and only when Read
                    // supplied one.
                    if (ctx.Request.Headers["X-ETag"] == "true" && etag.Length > 0) ctx.Response.Headers.ETag = etag;
                    await Json(ctx, 200, value);
                    return;
                }
                case "PUT":
                {
                    // An absent header reads as an empty string and is passed on as null, meaning
                    // no condition. An RtdbStale thrown during the write ends as a 412 in
                    // GuardAsync.
                    var ifMatch = ctx.Request.Headers["if-match"].ToString();
                    var stored = store.Put(caller, path, await ReadBody(ctx), ifMatch.Length > 0 ? ifMatch : null);
                    await Answer(ctx, stored, silent);
                    return;
                }
                case "PATCH":
                    await Answer(ctx, store.Patch(caller, path, await ReadBody(ctx)), silent);
                    return;
                case "POST":
                {
                    var key = store.Post(caller, path, await ReadBody(ctx));
                    await Answer(ctx, "{\"name\":" + ChatJson.Quote(key) + "}", silent);
                    return;
                }
                // The route accepts five methods and four are handled above, which leaves DELETE.
                default:
                    store.Delete(caller, path);
                    await Answer(ctx, "null", silent);
                    return;
            }
        }));

        if (svc.DevEnabled) MapDev(app, svc, settings);
    }

    // Test controls: shorter stream and bot times, and a look at the raw records.
    private static void MapDev(WebApplication app, ServiceContext svc, ChatSettings settings)
    {
        var dev = app.MapGroup("/dev/rtdb");
        // A group filter, so it runs before both routes below. The header is compared only when a
        // key is configured.
        dev.AddEndpointFilter(async (ic, next) =>
        {
            if (svc.DevKey is { Length: > 0 } key && ic.HttpContext.Request.Headers["X-Dev-Key"] != key)
                return Results.Json(new { error = "Development key missing" }, statusCode: 403);
            return await next(ic);
        });
        dev.MapPost("/settings", async (HttpContext ctx) =>
        {
            // The shared reader turns unreadable bodies away with the envelope, as every other route does.
            var b = await Body.ReadAsync(ctx);
            // A field that is absent leaves its setting alone, and others are clamped rather than
            // refused: a keepalive of 5 becomes 20. The reply delay may go down to 0.
            if (b.Int("keepalive_ms") is { } kv) settings.KeepAliveMs = Math.Clamp(kv, 20, 600_000);
            if (b.Int("recheck_ms") is { } rv) settings.RecheckMs = Math.Clamp(rv, 20, 600_000);
            if (b.Int("bot_reply_ms") is { } dv) settings.BotReplyMs = Math.Clamp(dv, 0, 600_000);
            // Has tells an absent field from a false one. Once present, anything but "true" or "1"
            // switches the replies off.
            if (b.Has("bot_replies")) settings.BotReplies = b.Str("bot_replies") is "true" or "1";
            return Results.Json(new
            {
                keepalive_ms = settings.KeepAliveMs, recheck_ms = settings.RecheckMs,
                bot_reply_ms = settings.BotReplyMs, bot_replies = settings.BotReplies,
            });
        });
        // Without a path all records are listed. With one, the record and those below it match:
        // "a/b" finds "a/b" and "a/b/c" but not "a/bc". Comparing with substr instead of LIKE
        // keeps % and _ in a path literal.
        dev.MapGet("/", (string? path) => Results.Json(svc.Db.Run(t => t.Many(
            "SELECT path, json FROM rtdb_record WHERE $1 IS NULL OR path = $1 OR substr(path, 1, length($1) + 1) = $1 || '/' ORDER BY path",
            r => new { path = r.GetString(0), value = JsonDocument.Parse(r.GetString(1)).RootElement }, path))));
    }

    private static ChatQuery ReadQuery(IQueryCollection q)
    {
        var byTime = false;
        if (q.TryGetValue("orderBy", out var order))
        {
            // The value may come with or without JSON quotes, so "time" and time mean the same.
            // With no orderBy at all, byTime stays false, as for $key.
            byTime = order.ToString().Trim('"') switch
            {
                "$key" => false,
                "time" => true,
                _ => throw RtdbError.BadRequest("orderBy must be \"$key\" or \"time\""),
            };
        }
        int? limit = null;
        if (q.TryGetValue("limitToLast", out var l))
        {
            // NumberStyles.None allows digits only, so "+5", "-5" and " 5" are refused as well as
            // 0 and 10001.
            if (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > 10_000)
                throw RtdbError.BadRequest("limitToLast must be a whole number from 1 to 10000");
            limit = n;
        }
        return new ChatQuery(byTime, limit, q["shallow"] == "true");
    }

    private static async Task<JsonElement> ReadBody(HttpContext ctx)
    {
        string text;
        try
        {
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            text = await reader.ReadToEndAsync(ctx.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Only the too-large case is translated here; other request failures pass through to
            // GuardAsync.
            throw new RtdbError(413, "Payload too large");
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            // The clone is needed because the using disposes the document on return, and its
            // elements can't be read after that. An empty body is not valid JSON and ends in the
            // catch below.
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw RtdbError.BadRequest("Invalid data; couldn't parse JSON object");
        }
    }

    private static Task Answer(HttpContext ctx, string json, bool silent)
    {
        // By now the write has been done; silent only drops the body and answers 204.
        if (!silent) return Json(ctx, 200, json);
        ctx.Response.StatusCode = 204;
        return Task.CompletedTask;
    }

    private static Task Json(HttpContext ctx, int status, string json)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        return ctx.Response.WriteAsync(json);
    }

    private static Task Guard(HttpContext ctx, Func<Task> work) => GuardAsync(ctx, work);

    /// <summary>
    /// Maps failures to answers. The HasStarted filters matter for streams: once bytes are sent the
    /// status and headers are fixed, so such an exception travels on to the server instead.
    /// </summary>
    private static async Task GuardAsync(HttpContext ctx, Func<Task> work)
    {
        try
        {
            await work();
        }
        catch (RtdbError e) when (!ctx.Response.HasStarted)
        {
            await Json(ctx, e.Status, "{\"error\":" + ChatJson.Quote(e.Message) + "}");
        }
        catch (RtdbStale e) when (!ctx.Response.HasStarted)
        {
            // The 412 carries the current ETag and value, so the client can redo its change on
            // them and try again without another read. A missing value is sent as null.
            ctx.Response.Headers.ETag = e.ETag;
            await Json(ctx, 412, e.Current ?? "null");
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            await Json(ctx, e.StatusCode, "{\"error\":\"" + (e.StatusCode == 413 ? "Payload too large" : "Bad request") + "\"}");
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested) { }
    }

    /// <summary>Open streams per user.</summary>
    private sealed class StreamCounter
    {
        /// <summary>
        /// Guards _open. Requests run in parallel, and the limit holds only if the check and the
        /// increment happen as one step.
        /// </summary>
        private readonly Lock _gate = new();
        private readonly Dictionary<long, int> _open = [];

        public bool TryOpen(long user)
        {
            lock (_gate)
            {
                // A user without an entry leaves n at 0, so the first stream counts from there.
                _open.TryGetValue(user, out var n);
                if (n >= ChatSettings.StreamsPerUser) return false;
                _open[user] = n + 1;
                return true;
            }
        }

        public void Close(long user)
        {
            lock (_gate)
            {
                // Closing the last stream removes the entry, so the dictionary holds only users
                // with open streams and does not grow with everyone who ever connected.
                if (_open.TryGetValue(user, out var n) && n > 1) _open[user] = n - 1;
                else _open.Remove(user);
            }
        }
    }
}
