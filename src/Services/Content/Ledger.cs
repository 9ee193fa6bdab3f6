using Brintu.Services.Storage;

namespace Brintu.Services.Content;

/// <summary>
/// Points: one ledger row per credit, keyed by (reason, ref) so a credit happens at most once, and a score
/// row per user and period (service day, ISO week) that rankings read.
/// </summary>
internal static class Ledger
{
    public static bool Credit(Tx t, long userId, Market market, ServicePeriod period, int points, string reason, string reference, long now)
    {
        if (points <= 0) return false;
        var added = t.Exec("""
            INSERT INTO ledger(user_id, points, reason, ref, day, week, at) VALUES ($1, $2, $3, $4, $5, $6, $7)
            ON CONFLICT(reason, ref) DO NOTHING
            """, userId, points, reason, reference, period.Day, period.Week, now);
        if (added == 0) return false;
        foreach (var key in new[] { period.DayKey, period.WeekKey })
        {
            t.Exec("""
                INSERT INTO scores(period, user_id, market, points, reached_at) VALUES ($1, $2, $3, $4, $5)
                ON CONFLICT(period, user_id) DO UPDATE SET points = scores.points + excluded.points, reached_at = excluded.reached_at
                """, key, userId, market.Code, points, now);
        }
        return true;
    }

    /// <summary>Competition rank among the market's players with points in the period.</summary>
    public static (int Rank, int Total, int Points) Rank(Tx t, long userId, Market market, string periodKey)
    {
        var row = t.One("""
            SELECT COALESCE((SELECT points FROM scores WHERE period = $1 AND user_id = $2), 0) AS mine,
                   (SELECT COUNT(*) FROM scores WHERE period = $1 AND market = $3 AND points > 0) AS total
            """, r => new long[] { r.GetInt64(0), r.GetInt64(1) }, periodKey, userId, market.Code)!;
        return Rank(t, market, periodKey, row[0], row[1]);
    }

    /// <summary>The same from the user's points and the period's player count, read beforehand (the home reads them with its other facts).</summary>
    public static (int Rank, int Total, int Points) Rank(Tx t, Market market, string periodKey, long points, long total)
    {
        var mine = (int)points;
        if (mine <= 0) return (0, (int)total, 0);
        var above = t.Long("SELECT COUNT(*) FROM scores WHERE period = $1 AND market = $2 AND points > $3", periodKey, market.Code, mine);
        return ((int)above + 1, (int)total, mine);
    }
}
