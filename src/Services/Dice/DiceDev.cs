using Brintu.Services.Content;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Dice;

/// <summary>
/// What tests and testers force on the dice game: the ad the answers name, the number of rounds, the next
/// faces and a fault for the next moves. Overrides hold for every answer until they are set again.
/// </summary>
internal sealed class DiceDevState
{
    readonly Lock gate = new();
    string? adType, adId;
    int? rounds;
    MoveFault? fault;

    public void Set(string? type, string? id, int? totalRounds, bool clear)
    {
        lock (gate)
        {
            if (clear) { adType = adId = null; rounds = null; }
            if (type != null) adType = type;
            if (id != null) adId = id;
            if (totalRounds != null) rounds = totalRounds;
        }
    }

    public (string AdType, string AdId, int Rounds) Current()
    {
        lock (gate) return (adType ?? DiceApi.AdType, adId ?? DiceApi.AdId, rounds ?? DiceRules.TotalRounds);
    }

    public void ArmFault(MoveFault f)
    {
        lock (gate) fault = f;
    }

    /// <summary>The fault for this move, if one is armed; each move uses up one.</summary>
    public MoveFault? TakeFault()
    {
        lock (gate)
        {
            if (fault is not { } f) return null;
            if (--f.Remaining <= 0) fault = null;
            return f;
        }
    }

    public static void Map(RouteGroupBuilder dev, ServiceContext svc)
    {
        // {"ad_type":"interstitial","ad_id":"…","total_rounds":0,"clear":1}: every field optional.
        dev.MapPost("/dice", async (HttpContext ctx) =>
        {
            var body = await Body.ReadAsync(ctx);
            var rounds = body.Int("total_rounds");
            if (rounds is < 0 or > 5) throw new ApiError(400, ErrorEnvelope.Of("Oops", "total_rounds must be 0 to 5", "OK"));
            svc.Dev.Dice.Set(body.Has("ad_type") ? body.Str("ad_type") : null, body.Has("ad_id") ? body.Str("ad_id") : null, rounds, (body.Int("clear") ?? 0) == 1);
            var (type, id, r) = svc.Dev.Dice.Current();
            return Results.Json(new { ad_type = type, ad_id = id, total_rounds = r });
        });
        // {"kind":"error"|"hang","count":1,"delay_ms":4000,"title","message","button"}: the next moves (rolls and
        // holds) fail with that error body, or get no answer for delay_ms and are then dropped. Neither is applied.
        dev.MapPost("/dice/fault", async (HttpContext ctx) =>
        {
            var body = await Body.ReadAsync(ctx);
            var kind = body.Str("kind");
            if (kind is not ("error" or "hang")) throw new ApiError(400, ErrorEnvelope.Of("Oops", "Unknown fault kind", "OK"));
            svc.Dev.Dice.ArmFault(new MoveFault
            {
                Kind = kind,
                Remaining = Math.Clamp(body.Int("count") ?? 1, 1, 100),
                DelayMs = Math.Clamp(body.Int("delay_ms") ?? 4000, 0, 60_000),
                Envelope = ErrorEnvelope.Of(Or(body.Str("title"), "Dice trouble"), Or(body.Str("message"), "The dice could not be rolled. Please try again."),
                    Or(body.Str("button"), "OK")),
            });
            return Results.Json(new { kind });
        });
    }

    static string Or(string value, string fallback) => value.Length > 0 ? value : fallback;
}

internal sealed class MoveFault
{
    public required string Kind { get; init; }
    public required ErrorEnvelope Envelope { get; init; }
    public int DelayMs { get; init; }
    public int Remaining;
}
