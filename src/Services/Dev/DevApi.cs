/*
 * Maps the routes under /dev that steer the running service. Handlers change state that other code
 * consumes: the clock's offset, the queues and faults in svc.Dev, or rows written through svc.Db;
 * the outbox routes only read. A filter on the route group runs before the handlers, and the same
 * group is handed to the winnings, friends, dice and push modules for their own routes.
 */
using Brintu.Services.Content;
using Brintu.Services.Winnings;
using Brintu.Services.Friends;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Dev;

/// <summary>
/// Test controls, mapped only when enabled: the clock, the next card and wheel values, injected faults,
/// tester accounts, settings and the mail outbox.
/// </summary>
internal static class DevApi
{
    static readonly string[] FaultKinds = ["delay", "html500", "empty500", "truncated", "drop", "exception"];
    static readonly string[] SettingKeys = ["move_clients_to", "move_staging_clients_to", "min_app_version", "language_version"];

    public static void Map(IEndpointRouteBuilder app, ServiceContext svc)
    {
        var dev = app.MapGroup("/dev");
        dev.AddEndpointFilter(async (ic, next) =>
        {
            // The header is compared only when a non-empty key is configured; a missing header
            // then compares as an empty string and gets 403.
            if (svc.DevKey is { Length: > 0 } key && !KeyMatches(ic.HttpContext.Request.Headers["X-Dev-Key"].ToString(), key))
                throw new ApiError(403, ErrorEnvelope.Of("Oops", "Development key missing", "OK"));
            return await next(ic);
        });

        dev.MapPost("/clock", async (HttpContext ctx) =>
        {
            var body = await Body.ReadAsync(ctx);
            // now_unix wins over offset_seconds, and a body with neither resets the offset to
            // zero. Both replace the earlier offset instead of adding to it, and the clock keeps
            // running: 3600 stays one hour ahead of UTC.
            if (body.Int("now_unix") is { } unix) svc.Clock.SetNow(DateTimeOffset.FromUnixTimeSeconds(unix));
            else svc.Clock.SetOffset(TimeSpan.FromSeconds(body.Int("offset_seconds") ?? 0));
            return Results.Json(new { now_unix = svc.Clock.UnixNow });
        });
        dev.MapPost("/next-card", async (HttpContext ctx) =>
        {
            var body = await Body.ReadAsync(ctx);
            // A missing or empty prize becomes "0". The symbols "a, ,b" give a and b, since blank
            // entries are dropped; at most CardRules.FieldCount names are kept, each cut to 40
            // characters.
            svc.Dev.Cards.Enqueue(new ForcedCard(body.Str("prize") is { Length: > 0 } p ? p : "0",
                body.Int("coins") ?? 0, body.Int("multiplier") ?? 0, body.Int("money") ?? 0)
            {
                // Card symbols: "symbols": "a,b,c" puts these names on the first fields (unknown names allowed).
                Symbols = body.Str("symbols") is { Length: > 0 } names
                    ? names.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Take(Tickets.CardRules.FieldCount).Select(n => n.Length > 40 ? n[..40] : n).ToList()
                    : null,
            });
            return Results.Json(new { queued = svc.Dev.Cards.Count });
        });
        dev.MapPost("/next-wheel", async (HttpContext ctx) =>
        {
            var body = await Body.ReadAsync(ctx);
            svc.Dev.WheelValues.Enqueue(body.Int("value") ?? 0);
            return Results.Json(new { queued = svc.Dev.WheelValues.Count });
        });
        dev.MapPost("/next-dice", async (HttpContext ctx) =>
        {
            var body = await Body.ReadAsync(ctx);
            // One queue feeds both dice, and DiceRules checks the range only when it takes a
            // value. A missing face queues 0, which uses up its turn and gives a random face; a 9
            // holds for the bonus dice but is discarded for a regular one.
            svc.Dev.DiceFaces.Enqueue(body.Int("face") ?? 0);
            return Results.Json(new { queued = svc.Dev.DiceFaces.Count });
        });
        dev.MapPost("/fault", async (HttpContext ctx) =>
        {
            var body = await Body.ReadAsync(ctx);
            var kind = body.Str("kind");
            if (!FaultKinds.Contains(kind)) throw new ApiError(400, ErrorEnvelope.Of("Oops", "Unknown fault kind", "OK"));
            var path = body.Str("path") is { Length: > 0 } p ? p : "*";
            // Faults are keyed by path, case-sensitively, so a second fault for one path replaces
            // the first together with its remaining count. The delay is held between 0 and 60,000
            // ms.
            svc.Dev.Faults[path] = new Fault { Kind = kind, DelayMs = Math.Clamp(body.Int("delay_ms") ?? 0, 0, 60_000), Remaining = body.Int("count") ?? 1 };
            return Results.Json(new { path, kind });
        });
        dev.MapPost("/users/{id:long}/tester", async (HttpContext ctx, long id) =>
        {
            var body = await Body.ReadAsync(ctx);
            // Only 1, or leaving "on" out, sets the flag; other numbers clear it. An id that
            // matches no user answers 404.
            var changed = svc.Db.Run(t => t.Exec("UPDATE users SET is_tester = $2 WHERE id = $1", id, (body.Int("on") ?? 1) == 1 ? 1 : 0));
            return changed == 1 ? Results.Json(new { user_id = id }) : Results.NotFound();
        });
        dev.MapPost("/users/{id:long}/confirm-email", (long id) =>
        {
            var changed = svc.Db.Run(t => t.Exec("UPDATE users SET email_confirmed = 1 WHERE id = $1", id));
            return changed == 1 ? Results.Json(new { user_id = id }) : Results.NotFound();
        });
        dev.MapPost("/settings", async (HttpContext ctx) =>
        {
            var body = await Body.ReadAsync(ctx);
            var key = body.Str("key");
            if (!SettingKeys.Contains(key)) throw new ApiError(400, ErrorEnvelope.Of("Oops", "Unknown setting", "OK"));
            svc.SetSetting(key, body.Str("value"));
            return Results.Json(new { key });
        });
        dev.MapGet("/outbox", (string? to) => Results.Json(svc.Db.Run(t => t.Many(
            "SELECT to_email, subject, body FROM outbox WHERE ($1 IS NULL OR to_email = $1 COLLATE NOCASE) ORDER BY id",
            r => new { to = r.GetString(0), subject = r.GetString(1), body = r.GetString(2) }, to))));

        // winnings and rankings
        WinningsDev.Map(dev, svc);

        // accounts: the newest mail to an address, with the first link it carries (tests follow it)
        dev.MapGet("/outbox/latest", (string? to) =>
        {
            // A missing address skips the query and ends in the same 404 as an address without
            // mail.
            var mail = to is { Length: > 0 } ? svc.Db.Run(t => t.One(
                "SELECT to_email, subject, body FROM outbox WHERE to_email = $1 COLLATE NOCASE ORDER BY id DESC LIMIT 1",
                r => new { to = r.GetString(0), subject = r.GetString(1), body = r.GetString(2) }, to)) : null;
            if (mail is null) throw new ApiError(404, ErrorEnvelope.Of("Oops", "No mail to this address", "OK"));
            var link = System.Text.RegularExpressions.Regex.Match(mail.body, @"https?://\S+").Value;
            return Results.Json(new { mail.to, mail.subject, mail.body, link });
        });

        FriendsDevApi.Map(dev, svc);
        // dice: the ad the answers name, the number of rounds, faults of the next moves
        Dice.DiceDevState.Map(dev, svc);
        Push.PushApi.MapDev(dev, svc);
    }

    /// <summary>
    /// Compares UTF-8 bytes in a time that does not depend on where they differ; different lengths
    /// give false at once.
    /// </summary>
    private static bool KeyMatches(string given, string key) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(given), System.Text.Encoding.UTF8.GetBytes(key));
}
