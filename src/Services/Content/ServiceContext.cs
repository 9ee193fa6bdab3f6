using System.Collections.Concurrent;
using Brintu.Services.Storage;

namespace Brintu.Services.Content;

/// <summary>Everything the handlers share: storage, clock, origin, limits and the development switches.</summary>
internal sealed class ServiceContext(Db db, ServiceClock clock, bool devEnabled, string? devKey)
{
    public Db Db { get; } = db;
    public ServiceClock Clock { get; } = clock;
    public bool DevEnabled { get; } = devEnabled;
    public string? DevKey { get; } = devKey;
    public DevState Dev { get; } = new();
    public RateLimiter Limits { get; } = new(db);

    /// <summary>Set once the server is bound; every absolute URL is built from it.</summary>
    public string Origin { get; set; } = "";

    /// <summary>Where mails are also written as .eml files; null writes none.</summary>
    public string? OutboxDir { get; set; }

    public string ProdBase => Origin + "/api/v1";
    public string StagingBase => Origin + "/staging/api/v1";

    public string Setting(string key, string fallback) => Db.Run(t => Setting(t, key, fallback));

    /// <summary>A setting read inside the caller's unit of work (one transaction fewer per request).</summary>
    public static string Setting(Tx t, string key, string fallback) =>
        t.Scalar("SELECT value FROM settings WHERE key = $1", key) as string ?? fallback;

    public void SetSetting(string key, string value) =>
        Db.Run(t => t.Exec("INSERT INTO settings(key, value) VALUES ($1, $2) ON CONFLICT(key) DO UPDATE SET value = excluded.value", key, value));
}

/// <summary>Outcomes and faults forced through the development API.</summary>
internal sealed class DevState
{
    public ConcurrentQueue<ForcedCard> Cards { get; } = new();
    public ConcurrentQueue<int> WheelValues { get; } = new();
    public ConcurrentQueue<int> DiceFaces { get; } = new();
    public ConcurrentDictionary<string, Fault> Faults { get; } = new(StringComparer.Ordinal);
    // dice: ad, rounds and move faults
    public Dice.DiceDevState Dice { get; } = new();
}

internal sealed record ForcedCard(string Prize, int Coins, int Multiplier, int Money)
{
    /// <summary>Symbols put on the first fields as given (development: names the client may not know).</summary>
    public IReadOnlyList<string>? Symbols { get; init; }
}

internal sealed class Fault
{
    public required string Kind { get; init; }
    public int DelayMs { get; init; }
    public int Remaining;
}

/// <summary>
/// Fixed-window counters in the database, so every instance on it counts the same hits. Each hit is its own
/// small transaction; windows that have ended are swept now and then.
/// </summary>
internal sealed class RateLimiter(Db db)
{
    /// <summary>Counts one hit; false once more than <paramref name="max"/> hits fall in the window.</summary>
    public bool Hit(string key, int max, TimeSpan window, long unixNow)
    {
        var seconds = Math.Max(1, (long)window.TotalSeconds);
        var w = unixNow / seconds;
        var sweep = Random.Shared.Next(100) == 0;
        var hits = db.Run(t =>
        {
            if (sweep) t.Exec("DELETE FROM rate_hits WHERE expires_at < $1", unixNow);
            return t.Long("""
                INSERT INTO rate_hits(key, win, hits, expires_at) VALUES ($1, $2, 1, $3)
                ON CONFLICT(key, win) DO UPDATE SET hits = rate_hits.hits + 1 RETURNING hits
                """, key, w, (w + 1) * seconds);
        });
        return hits <= max;
    }

    /// <summary>
    /// A sliding window inside the caller's transaction: counts one hit at <paramref name="nowMs"/> unless
    /// <paramref name="max"/> hits already fall in the last <paramref name="windowMs"/>.
    /// </summary>
    public static bool TakeSliding(Tx t, string key, int max, long windowMs, long nowMs)
    {
        if (Random.Shared.Next(100) == 0) t.Exec("DELETE FROM rate_events WHERE at_ms <= $1", nowMs - windowMs);
        else t.Exec("DELETE FROM rate_events WHERE key = $1 AND at_ms <= $2", key, nowMs - windowMs);
        if (t.Long("SELECT COUNT(*) FROM rate_events WHERE key = $1", key) >= max) return false;
        t.Exec("INSERT INTO rate_events(key, at_ms) VALUES ($1, $2)", key, nowMs);
        return true;
    }
}
