/*
 * Decides, credits and reports the prize wheels, with all state kept in the database.
 * UnlockDailyWheel runs inside its caller's transaction: once the day's regular tickets are done
 * it inserts the daily_wheels row, credits the value and returns the wheel to show. That row also
 * carries the right to one extra wheel, so ExtraWheelPlay pays only after a daily wheel was
 * unlocked on the same market day. WheelPlay credits nothing and only reads back the value stored
 * on a ticket. Both play handlers add the caller's rank through RankText.
 */
using System.Globalization;
using Brintu.Services.Content;
using Brintu.Services.Localisation;
using Brintu.Services.Storage;
using Brintu.Services.Tickets;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Wheels;

/// <summary>
/// The daily wheel (unlocked by the day's third regular ticket), the bonus wheel of a "wheel" card and the
/// extra wheel offered once after the daily wheel. Every value is decided and credited on the service.
/// </summary>
internal static class WheelsApi
{
    public const string ExtraWheelAdId = "extra_wheel_rewarded";

    public static void Map(IEndpointRouteBuilder api, ServiceContext svc)
    {
        api.MapPost("/auth/wheel-play", ctx => WheelPlay(ctx, svc));
        api.MapPost("/auth/extra-bonus-wheel-play", ctx => ExtraWheelPlay(ctx, svc));
    }

    /// <summary>The daily wheel, if this report completed today's regular tickets; otherwise null.</summary>
    public static DailyWheel? UnlockDailyWheel(Tx t, ServiceContext svc, Caller caller, Market market, ServicePeriod period, long now)
    {
        // Counts finished tickets through the caller's transaction, so the ticket being reported
        // must have its done_at written before this runs.
        var done = t.Long("SELECT COUNT(*) FROM tickets WHERE user_id = $1 AND day = $2 AND type = 'regular' AND done_at IS NOT NULL",
            caller.UserId, period.Day);
        if (done < Slots.RegularCount) return null;
        // An existing row means today's wheel was already given, so a repeated report neither
        // credits twice nor shows the wheel again.
        if (t.Scalar("SELECT 1 FROM daily_wheels WHERE user_id = $1 AND day = $2", caller.UserId, period.Day) is not null) return null;
        var value = CardRules.WheelValue(svc.Dev);
        // The row is the once-a-day mark and the extra wheel's right in one: extra_offered is 1,
        // and extra_value is left out for ExtraWheelPlay to fill.
        t.Exec("INSERT INTO daily_wheels(user_id, day, value, extra_offered) VALUES ($1, $2, $3, 1)", caller.UserId, period.Day, value);
        // The credit shares the transaction with the insert, so neither stays without the other.
        Ledger.Credit(t, caller.UserId, market, period, value, "daily_wheel", caller.Id + ":" + period.Day, now);
        var lang = caller.Lang;
        return new DailyWheel
        {
            dailyWheelInfoTitle = new InfoTitleMessage
            {
                title = Texts.T(lang, "wheel.daily.title"), message = Texts.T(lang, "wheel.daily.message"), button = Texts.T(lang, "wheel.spin"),
            },
            wheel_result = value,
            extra_wheel = new ExtraWheel
            {
                button_spin = Texts.T(lang, "wheel.spin"),
                button_close = Texts.T(lang, "wheel.extra.close"),
                extra_wheel_title = Texts.T(lang, "wheel.extra.title"),
                extra_wheel_message = Texts.T(lang, "wheel.extra.message"),
                adId = ExtraWheelAdId,
            },
        };
    }

    public static string RankText(Tx t, Caller caller, Market market, ServicePeriod period)
    {
        var (rank, _, _) = Ledger.Rank(t, caller.UserId, market, period.DayKey);
        return Texts.T(caller.Lang, "wheel.rank", rank);
    }

    /// <summary>
    /// Repeating the call gives the same wheel value, because it is read from the ticket and not
    /// drawn here; only the rank text can change.
    /// </summary>
    static async Task WheelPlay(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var body = await Body.ReadAsync(ctx);
        var market = caller.MarketInfo;
        var period = ServicePeriod.For(market, svc.Clock.UtcNow);
        var answer = svc.Db.Run(t =>
        {
            var ticket = TicketsApi.Load(t, caller.UserId, body.Str("id").Trim()) ?? throw Api.Fail(404, caller.Lang, "ticket.expired");
            // Only a ticket without a stored value is refused; a stored 0 would still count as a
            // wheel.
            if (ticket.WheelValue is not { } value) throw Api.Fail(409, caller.Lang, "wheel.none");
            return new WheelDetails { message = RankText(t, caller, market, period), wheel_result = value };
        });
        await Api.Json(ctx, answer);
    }

    static async Task ExtraWheelPlay(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        _ = await Body.ReadAsync(ctx);
        var market = caller.MarketInfo;
        // One clock reading serves both the period and the credit time, so they cannot fall on
        // different sides of midnight.
        var now = svc.Clock.UtcNow;
        var period = ServicePeriod.For(market, now);
        var answer = svc.Db.Run(t =>
        {
            // The first call takes the day's right, whether or not the ad is watched afterwards.
            var value = CardRules.WheelValue(svc.Dev);
            // The update is the claim: it changes one row the first time and none once extra_value
            // is set, or when no daily wheel was unlocked today. Checking with a separate SELECT
            // would lose that guarantee.
            var taken = t.Exec("UPDATE daily_wheels SET extra_value = $3 WHERE user_id = $1 AND day = $2 AND extra_offered = 1 AND extra_value IS NULL",
                caller.UserId, period.Day, value);
            if (taken == 0) throw Api.Fail(409, caller.Lang, "wheel.extra.none");
            // Uses the same day reference as the daily wheel's credit; the reason "extra_wheel"
            // tells the two apart. It comes before RankText so that the rank is read after the
            // credit.
            Ledger.Credit(t, caller.UserId, market, period, value, "extra_wheel", caller.Id + ":" + period.Day, now.ToUnixTimeSeconds());
            return new ExtraWheelDetails { prize = value.ToString(CultureInfo.InvariantCulture), message = RankText(t, caller, market, period) };
        });
        await Api.Json(ctx, answer);
    }
}
