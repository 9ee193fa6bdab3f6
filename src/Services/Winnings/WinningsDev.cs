/*
 * Registers HTTP routes that give a user prizes on demand and show what is stored. The two routes
 * that create something read an optional amount from the body, then check the user and write
 * inside one svc.Db.Run unit; a null from that unit means an unknown or deleted user and becomes a
 * 404. One route only prepares a drawn ticket, the other writes a row through WinningsStore.Add,
 * and the rest list the rows or start PayoutJobs.
 */
using System.Text.Json;
using Brintu.Services.Content;
using Brintu.Services.Tickets;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Winnings;

/// <summary>Development controls of the winnings: money prizes for a user, the jobs run now, the stored states.</summary>
internal static class WinningsDev
{
    public static void Map(IEndpointRouteBuilder dev, ServiceContext svc)
    {
        // The user's next unopened ticket of today becomes a money card; reporting it creates the winning.
        dev.MapPost("/users/{id:long}/money-ticket", async (HttpContext ctx, long id) =>
        {
            var body = await Body.ReadAsync(ctx);
            // A missing or unreadable amount counts as 50, and anything else is forced into 1 to
            // 100,000, so 0 becomes 1 instead of failing.
            var amount = Math.Clamp(body.Int("amount") ?? 50, 1, 100_000);
            var result = svc.Db.Run(t =>
            {
                if (t.Scalar("SELECT market FROM users WHERE id = $1 AND deleted_at IS NULL", id) is not string code) return null;
                var market = Markets.Of(code);
                var period = ServicePeriod.For(market, svc.Clock.UtcNow);
                var slot = Slots.EnsureToday(t, id, period.Day).FirstOrDefault(r => !r.Drawn);
                // Slot 0 marks "nothing left to open" and becomes the 409 below; null is kept for
                // the unknown user.
                if (slot is null) return new { ticket_id = "", slot = 0 };
                var card = CardRules.Draw(market, new ForcedCard(CardRules.Money, 0, 0, amount));
                t.Exec("""
                    UPDATE tickets SET drawn_at = $2, prize = $3, coins = 0, money = $4, symbols = $5, multipliers = '[]', winning = 1
                    WHERE id = $1
                    """, slot.Id, svc.Clock.UnixNow, card.Prize, card.Money, JsonSerializer.Serialize(card.Symbols));
                return new { ticket_id = slot.Id, slot = slot.Slot };
            });
            if (result is null) return Results.NotFound();
            return result.slot == 0 ? Results.Conflict(new { error = "every ticket of today is already open" }) : Results.Json(result);
        });

        // A prize without a ticket, optionally won some days ago (for expiry).
        dev.MapPost("/users/{id:long}/winnings", async (HttpContext ctx, long id) =>
        {
            var body = await Body.ReadAsync(ctx);
            var amount = Math.Clamp(body.Int("amount") ?? 50, 1, 100_000);
            var daysAgo = Math.Clamp(body.Int("days_ago") ?? 0, 0, 365);
            var winning = svc.Db.Run(t =>
            {
                if (t.Scalar("SELECT market FROM users WHERE id = $1 AND deleted_at IS NULL", id) is not string code) return null;
                var market = Markets.Of(code);
                // The same moment sets both the period and won_at, so day, week and age agree.
                // With days_ago 30 or more the prize already meets the won_at test of
                // WinningsStore.ExpireOld.
                var at = svc.Clock.UtcNow.AddDays(-daysAgo);
                // The fresh id makes each source new, so repeated calls add further prizes instead
                // of hitting the one-per-source rule in Add.
                return WinningsStore.Add(t, id, "dev:" + Security.NewId('d', 12), "dev", null, 0, amount, market.Currency,
                    ServicePeriod.For(market, at), at.ToUnixTimeSeconds());
            });
            return winning is null ? Results.NotFound() : Results.Json(new { id = winning });
        });

        // Shows the status as stored, so awaiting_confirm appears here under its own name.
        dev.MapGet("/users/{id:long}/winnings", (long id) => Results.Json(svc.Db.Run(t => WinningsStore.List(t, id)).ConvertAll(w => new
        {
            id = w.Id, source = w.Source, status = w.Status, amount = w.Amount, currency = w.Currency, method = w.Method,
            won_at = w.WonAt, confirm_until = w.ConfirmUntil, requested_at = w.RequestedAt, paid_at = w.PaidAt,
        })));

        dev.MapPost("/jobs/run", () => Results.Json(PayoutJobs.RunDue(svc)));
        dev.MapPost("/payouts/process", () => Results.Json(PayoutJobs.RunDue(svc)));
    }
}
