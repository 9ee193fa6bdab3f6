/*
 * Registers endpoints that put the friend features into a wanted state and show the result.
 * Connecting two users is one Db.Run callback, which writes the friendship and the play-together
 * marks together. The settings endpoint changes the FriendsRuntime tied to the given service
 * context; that object lives in memory, so a new context starts with the defaults again. The bot
 * endpoints hand over to Bots and report what it did.
 */
using Brintu.Services.Content;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Friends;

/// <summary>Development controls of the friend features: direct friendships, bot delays and turns, switches, pokes.</summary>
internal static class FriendsDevApi
{
    public static void Map(IEndpointRouteBuilder dev, ServiceContext svc)
    {
        // Makes two users friends at once; "play_together_a"/"_b" also mark each for the other.
        dev.MapPost("/friends/connect", async (HttpContext ctx) =>
        {
            var body = await Body.ReadAsync(ctx);
            // The patterns bind a and b only when both ids parse. Equal ids are refused too,
            // because a friendship joins two different users.
            if (Ids.UserId(body.Str("user_a")) is not { } a || Ids.UserId(body.Str("user_b")) is not { } b || a == b)
                throw new ApiError(400, ErrorEnvelope.Of("Oops", "Two different user ids are needed", "OK"));
            var now = svc.Clock.UnixNow;
            var id = svc.Db.Run(t =>
            {
                // Returning null here leaves the callback before anything is written and becomes
                // the 404 below.
                if (FriendStore.User(t, a) is null || FriendStore.User(t, b) is null) return null;
                FriendStore.MakeFriends(t, a, b, now);
                foreach (var (owner, friend, key) in new[] { (a, b, "play_together_a"), (b, a, "play_together_b") })
                {
                    // A missing key counts as 0, so only an explicit 1 marks the friend. An
                    // existing mark keeps its assigned_at, because the conflict is ignored.
                    if ((body.Int(key) ?? 0) == 1)
                        t.Exec("INSERT INTO play_together(owner, friend, assigned_at) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING", owner, friend, now);
                }
                return FriendStore.ConnectionId(t, a, b);
            });
            return id is null ? Results.NotFound() : Results.Json(new { id });
        });
        dev.MapPost("/friends/settings", async (HttpContext ctx) =>
        {
            var body = await Body.ReadAsync(ctx);
            var runtime = FriendsRuntime.For(svc);
            // Only values present in the body change. The runtime's setters raise negative delays
            // to 0, so the answer is read back from it: sending -5 returns 0.
            if (body.Int("bot_accept_seconds") is { } accept) runtime.BotAcceptDelaySeconds = accept;
            if (body.Int("bot_turn_seconds") is { } turn) runtime.BotTurnDelaySeconds = turn;
            // A number other than 1 turns the switch off, while leaving the key out keeps it as it
            // is.
            if (body.Int("rewarded_invite") is { } programme) runtime.RewardedInvite = programme == 1;
            if (body.Int("random_real_users") is { } real) runtime.RandomRealUsers = real == 1;
            return Results.Json(new
            {
                bot_accept_seconds = runtime.BotAcceptDelaySeconds,
                bot_turn_seconds = runtime.BotTurnDelaySeconds,
                rewarded_invite = runtime.RewardedInvite ? 1 : 0,
                random_real_users = runtime.RandomRealUsers ? 1 : 0,
            });
        });
        dev.MapPost("/bots/run", () =>
        {
            var (accepted, played) = Bots.Tick(svc);
            return Results.Json(new { accepted, played });
        });
        dev.MapPost("/bots/{id:long}/play", (long id) => Results.Json(new { played = Bots.PlayNow(svc, id) }));
        dev.MapGet("/bots", () => Results.Json(svc.Db.Run(t => t.Many(
            "SELECT id, name, market FROM users WHERE is_bot = 1 AND deleted_at IS NULL ORDER BY id",
            r => new { user_id = r.GetInt64(0).ToString(System.Globalization.CultureInfo.InvariantCulture), name = r.GetString(1), market = r.GetString(2) }))));
        dev.MapGet("/pokes", () => Results.Json(svc.Db.Run(t => t.Many(
            "SELECT ticket_id, from_user, to_user, at FROM pokes ORDER BY rowid",
            r => new { ticket_id = r.GetString(0), from_user = r.GetInt64(1), to_user = r.GetInt64(2), at = r.GetInt64(3) }))));
    }
}
