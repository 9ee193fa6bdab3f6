using Brintu.Services.Storage;

namespace Brintu.Services.Accounts;

/// <summary>
/// Wrong passwords, counted per (e-mail, client address): a few attempts are free, then each further one
/// has to wait twice as long as the one before. Someone guessing from another address never locks the
/// owner out. An attempt is counted before its password is checked, in the same transaction as the
/// count it was allowed on, so concurrent guesses cannot slip past the limit.
/// </summary>
internal static class SignInGuard
{
    /// <summary>Failures older than this are forgotten (and deleted).</summary>
    public const long WindowSeconds = 15 * 60;

    public const int FreeAttempts = 5;

    public const long FirstDelaySeconds = 30;

    /// <summary>Seconds to wait after the last failure once <paramref name="failures"/> are on record.</summary>
    public static long Delay(long failures) =>
        failures < FreeAttempts ? 0 : Math.Min(WindowSeconds, FirstDelaySeconds << (int)Math.Min(failures - FreeAttempts, 20));

    /// <summary>Records an attempt as failed and answers 0, or answers the seconds still to wait (nothing recorded).</summary>
    public static long Reserve(Tx t, string email, string client, long now)
    {
        t.Exec("DELETE FROM login_failures WHERE at <= $1", now - WindowSeconds);
        var row = t.One("SELECT COUNT(*), COALESCE(MAX(at), 0) FROM login_failures WHERE email = $1 AND client = $2",
            r => new long[] { r.GetInt64(0), r.GetInt64(1) }, email, client)!;
        var wait = Delay(row[0]) - (now - row[1]);
        if (row[0] >= FreeAttempts && wait > 0) return wait;
        t.Exec("INSERT INTO login_failures(email, client, at) VALUES ($1, $2, $3)", email, client, now);
        return 0;
    }

    /// <summary>A right password clears the record of this address.</summary>
    public static void Clear(Tx t, string email, string client) =>
        t.Exec("DELETE FROM login_failures WHERE email = $1 AND client = $2", email, client);

    public static string ClientAddress(Microsoft.AspNetCore.Http.HttpContext ctx) =>
        ctx.Connection.RemoteIpAddress?.ToString() ?? "";
}
