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
    public RateLimiter Limits { get; } = new();

    /// <summary>Set once the server is bound; every absolute URL is built from it.</summary>
    public string Origin { get; set; } = "";

    public string ProdBase => Origin + "/api/v1";
    public string StagingBase => Origin + "/staging/api/v1";

    public string Setting(string key, string fallback) =>
        Db.Run(t => t.Scalar("SELECT value FROM settings WHERE key = $1", key) as string) ?? fallback;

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
}

internal sealed record ForcedCard(string Prize, int Coins, int Multiplier, int Money);

internal sealed class Fault
{
    public required string Kind { get; init; }
    public int DelayMs { get; init; }
    public int Remaining;
}

/// <summary>Fixed-window counters in memory; enough for one process.</summary>
internal sealed class RateLimiter
{
    readonly ConcurrentDictionary<string, (long Window, int Count)> _counters = new(StringComparer.Ordinal);

    /// <summary>Counts one hit; false once more than <paramref name="max"/> hits fall in the window.</summary>
    public bool Hit(string key, int max, TimeSpan window, long unixNow)
    {
        var w = unixNow / (long)window.TotalSeconds;
        var entry = _counters.AddOrUpdate(key, _ => (w, 1), (_, old) => old.Window == w ? (w, old.Count + 1) : (w, 1));
        if (_counters.Count > 50_000) _counters.Clear();
        return entry.Count <= max;
    }
}
