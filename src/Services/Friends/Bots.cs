using Brintu.Services.Content;
using Brintu.Services.Storage;
using Microsoft.Extensions.Hosting;

namespace Brintu.Services.Friends;

/// <summary>
/// The service's own players, so one person can play every shared-card state alone: two per market,
/// searchable, without password or e-mail. They accept friend requests after a delay and play their half
/// of a shared card after another delay, or at once when poked. Delays run on the service clock.
/// </summary>
internal static class Bots
{
    private static readonly (string Market, string Language, string Name)[] Seed =
    [
        ("se", "se_SW", "Robin (bot)"), ("se", "se_SW", "Kim (bot)"),
        ("eu", "de_DE", "Alex (bot)"), ("eu", "de_DE", "Sam (bot)"),
    ];

    public static void EnsureSeeded(Db db, long now) => db.Run(t =>
    {
        foreach (var (market, language, name) in Seed)
        {
            if (t.Scalar("SELECT 1 FROM users WHERE is_bot = 1 AND market = $1 AND name = $2", market, name) is not null) continue;
            string token;
            do token = Security.NewInviteToken();
            while (t.Scalar("SELECT 1 FROM users WHERE invite_token = $1", token) is not null);
            t.Exec("""
                INSERT INTO users(email, email_confirmed, password_hash, name, market, language, invite_token, is_bot, created_at)
                VALUES (NULL, 1, NULL, $1, $2, $3, $4, 1, $5)
                """, name, market, language, token, now);
        }
    });

    /// <summary>Does what is due at service-now: accepts waiting requests and plays waiting halves. Returns the count of actions.</summary>
    public static (int Accepted, int Played) Tick(ServiceContext svc)
    {
        var now = svc.Clock.UnixNow;
        var runtime = FriendsRuntime.For(svc);
        return svc.Db.Run(t =>
        {
            // One instance at a time does the bots' round; the others skip this tick.
            if (!t.TryJobLock("bots")) return (0, 0);
            var requests = t.Many("""
                SELECT r.from_user, r.to_user FROM friend_requests r JOIN users b ON b.id = r.to_user JOIN users u ON u.id = r.from_user
                WHERE b.is_bot = 1 AND r.created_at <= $1 AND u.deleted_at IS NULL
                """, r => (From: r.GetInt64(0), Bot: r.GetInt64(1)), now - runtime.BotAcceptDelaySeconds);
            foreach (var (from, bot) in requests) FriendStore.MakeFriends(t, from, bot, now);

            // Only today's cards: a card left at day end has expired, also for its bot.
            var (today, todayElsewhere) = Today(now);
            var due = t.Many("""
                SELECT c.id FROM shared_cards c JOIN users b ON b.id = c.second_user
                WHERE c.state = 'second' AND b.is_bot = 1 AND c.bot_due_at IS NOT NULL AND c.bot_due_at <= $1 AND c.day IN ($2, $3)
                """, r => r.GetString(0), now, today, todayElsewhere);
            foreach (var id in due) SharedCards.Complete(t, svc, SharedCards.Load(t, id)!, now);
            return (requests.Count, due.Count);
        });
    }

    // The service day of each market (they share one zone today, but a card belongs to its first player's).
    private static (string, string) Today(long now)
    {
        var at = DateTimeOffset.FromUnixTimeSeconds(now);
        return (ServicePeriod.For(Markets.Sweden, at).Day, ServicePeriod.For(Markets.Euro, at).Day);
    }

    /// <summary>Plays the bot's waiting halves now, whatever their delay.</summary>
    public static int PlayNow(ServiceContext svc, long botId)
    {
        var now = svc.Clock.UnixNow;
        return svc.Db.Run(t =>
        {
            var (today, todayElsewhere) = Today(now);
            var due = t.Many("SELECT id FROM shared_cards WHERE state = 'second' AND second_user = $1 AND day IN ($2, $3)",
                r => r.GetString(0), botId, today, todayElsewhere);
            foreach (var id in due) SharedCards.Complete(t, svc, SharedCards.Load(t, id)!, now);
            return due.Count;
        });
    }
}

/// <summary>Runs the bots' due actions twice a second; what is due is decided by the service clock.</summary>
internal sealed class BotJob(ServiceContext svc) : BackgroundService
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(500);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try { Bots.Tick(svc); }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or ObjectDisposedException)
            {
                // A failed round is retried on the next tick; the service keeps serving.
            }
        }
    }
}
