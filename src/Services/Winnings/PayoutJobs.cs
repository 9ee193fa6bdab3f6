using System.Globalization;
using Brintu.Services.Content;
using Brintu.Services.Rankings;
using Brintu.Services.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;

namespace Brintu.Services.Winnings;

internal sealed record JobResult(int Paid, int Expired, int WeeklyPrizes, int SessionsRemoved);

/// <summary>
/// The winnings' background work on the service clock: pending payouts become paid after the processing
/// time, unrequested prizes expire, and at each week's end the market's top three get their prize. Every
/// change is claimed in the same transaction that makes it (a row's own state for payouts and expiry, a
/// job_runs row per market and week for the weekly prizes), so a second run or a second instance on the same
/// database finds nothing left to do.
/// </summary>
internal static class PayoutJobs
{
    private static readonly TimeSpan Tick = TimeSpan.FromSeconds(10);

    /// <summary>Place → prize in the market's currency.</summary>
    internal static int WeeklyPrize(Market market, int place) => (market.Currency, place) switch
    {
        ("SEK", 1) => 500, ("SEK", 2) => 200, ("SEK", 3) => 100,
        (_, 1) => 50, (_, 2) => 20, (_, 3) => 10,
        _ => 0,
    };

    /// <summary>Runs the jobs every tick from start until the host stops.</summary>
    public static void Start(WebApplication app, ServiceContext svc)
    {
        var timer = new Timer(_ =>
        {
            // A failed tick (storage busy or closing) is retried on the next one; it must not end the process.
            try { RunDue(svc); }
            catch (Exception) { }
        }, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        app.Lifetime.ApplicationStarted.Register(() => timer.Change(Tick, Tick));
        // Waits for a tick in progress so the database is not closed under it.
        app.Lifetime.ApplicationStopping.Register(() => timer.DisposeAsync().AsTask().Wait());
    }

    public static JobResult RunDue(ServiceContext svc)
    {
        var utc = svc.Clock.UtcNow;
        var now = utc.ToUnixTimeSeconds();
        return svc.Db.Run(t =>
        {
            // Another instance running the same tick: its claims would make ours find nothing anyway.
            if (!t.TryJobLock("payouts")) return new JobResult(0, 0, 0, 0);
            var paid = WinningsStore.ProcessPayouts(t, now);
            var expired = WinningsStore.ExpireOld(t, now);
            var weekly = 0;
            foreach (var market in Markets.All) weekly += AwardWeek(t, market, utc);
            var removed = t.Exec("DELETE FROM brite_sessions WHERE expires_at < $1 - 86400 OR (used_at IS NOT NULL AND used_at < $1 - 86400)", now);
            return new JobResult(paid, expired, weekly, removed);
        });
    }

    /// <summary>Prizes of the week before the current one, once per market and week.</summary>
    private static int AwardWeek(Tx t, Market market, DateTimeOffset utc)
    {
        var period = ServicePeriod.For(market, utc);
        var today = DateOnly.ParseExact(period.Day, "yyyy-MM-dd", CultureInfo.InvariantCulture);
        var lastSunday = today.AddDays(-(((int)today.DayOfWeek + 6) % 7) - 1).ToDateTime(TimeOnly.MinValue);
        var week = string.Create(CultureInfo.InvariantCulture, $"{ISOWeek.GetYear(lastSunday)}-W{ISOWeek.GetWeekOfYear(lastSunday):00}");
        var now = utc.ToUnixTimeSeconds();
        var claimed = t.Exec("INSERT INTO job_runs(job, due, ran_at) VALUES ('weekly_prizes', $1, $2) ON CONFLICT(job, due) DO NOTHING",
            market.Code + ":" + week, now);
        if (claimed == 0) return 0;
        var awarded = 0;
        foreach (var row in RankingsApi.Top(t, market, weekly: true, week, 10))
        {
            var amount = WeeklyPrize(market, row.Rank);
            if (amount == 0) break;
            WinningsStore.Add(t, row.UserId, $"weekly:{market.Code}:{week}:{row.UserId}", "weekly", null, row.Rank, amount,
                market.Currency, period, now);
            awarded++;
        }
        return awarded;
    }
}
