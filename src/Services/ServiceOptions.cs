namespace Brintu.Services;

/// <summary>How the stand-in service is hosted.</summary>
public sealed class ServiceOptions
{
    /// <summary>Loopback address(es) to bind; port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Folder of the SQLite database; null keeps everything in memory.</summary>
    public string? DataDir { get; set; }

    /// <summary>
    /// A PostgreSQL database (<c>postgres://user:pass@host:port/db</c> or <c>Host=…;Database=…</c>) shared by
    /// several instances; null keeps the embedded SQLite store of <see cref="DataDir"/>.
    /// </summary>
    public string? Database { get; set; }

    /// <summary>Origin written into every absolute URL; null means the address actually bound.</summary>
    public string? PublicOrigin { get; set; }

    /// <summary>Maps the development API under /dev (clock, forced outcomes, faults). Off by default.</summary>
    public bool EnableDevApi { get; set; }

    /// <summary>
    /// When set, development calls must carry it in the X-Dev-Key header. The standalone program always
    /// sets one (making and printing it when none is given); only hosts inside tests leave it empty.
    /// </summary>
    public string? DevKey { get; set; }

    /// <summary>
    /// A folder where every mail the service sends is also written as an .eml file (the app's embedded
    /// service: there is no mail delivery, so this is where a person finds the confirmation link).
    /// </summary>
    public string? OutboxDir { get; set; }

    /// <summary>Writes warnings and start-up lines to the console (the standalone program).</summary>
    public bool ConsoleLog { get; set; }

    /// <summary>Extra log providers (the tests read what the service logs).</summary>
    internal Action<Microsoft.Extensions.Logging.ILoggingBuilder>? Logging { get; set; }
    // friends
    /// <summary>Seconds, on the service clock, before a bot accepts a friend request.</summary>
    public int BotAcceptDelaySeconds { get; set; } = 5;

    /// <summary>Seconds, on the service clock, before a bot plays its half of a shared card (a poke makes it play at once).</summary>
    public int BotTurnDelaySeconds { get; set; } = 20;

    /// <summary>Whether the rewarded-invitation programme runs (its section in the home answer and its share text).</summary>
    public bool RewardedInviteProgramme { get; set; } = true;
}
