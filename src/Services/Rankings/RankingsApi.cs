using System.Globalization;
using Brintu.Services.Content;
using Brintu.Services.Storage;
using Brintu.Services.Winnings;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Rankings;

/// <summary>One row of a ranking answer; property names are the JSON keys in the client's order.</summary>
internal sealed class ListRankItemData
{
    public string name { get; set; } = "";
    public string rank { get; set; } = "";
    public string avatar { get; set; } = "";
    public string total { get; set; } = "";
    public string points { get; set; } = "";
    public string currency { get; set; } = "";
}

internal sealed record RankRow(long UserId, int Rank, int Points, string Name, string AvatarPath, int Money);

/// <summary>
/// The day's and the week's top players of the caller's market: points in the period, ties sharing a rank
/// (1, 2, 2, 4) and ordered by who reached the score first; the total is the money won in the period.
/// </summary>
internal static class RankingsApi
{
    public const int TopCount = 20;

    public static void Map(IEndpointRouteBuilder api, ServiceContext svc)
    {
        api.MapGet("/auth/winners/daily", ctx => Answer(ctx, svc, weekly: false));
        api.MapGet("/auth/winners/weekly", ctx => Answer(ctx, svc, weekly: true));
    }

    private static Task Answer(HttpContext ctx, ServiceContext svc, bool weekly)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var market = caller.MarketInfo;
        var period = ServicePeriod.For(market, svc.Clock.UtcNow);
        var rows = svc.Db.Run(t =>
        {
            var top = Top(t, market, weekly, weekly ? period.Week : period.Day, TopCount);
            // A caller below the top keeps seeing their own place under it.
            if (!top.Exists(r => r.UserId == caller.UserId) && Own(t, market, weekly, weekly ? period.Week : period.Day, caller.UserId) is { } own)
                top.Add(own);
            return top;
        });
        return Api.Json(ctx, rows.ConvertAll(r => new ListRankItemData
        {
            name = r.Name,
            rank = r.Rank.ToString(CultureInfo.InvariantCulture),
            avatar = r.AvatarPath.Length > 0 ? svc.Origin + r.AvatarPath : svc.Origin + "/media/avatars/default.png",
            total = WinningsStore.Money(r.Money, market.Currency),
            points = r.Points.ToString(CultureInfo.InvariantCulture),
            currency = market.Currency,
        }));
    }

    // Two fixed statements: the period column is chosen here, never from input.
    private const string DayMoney = "COALESCE((SELECT SUM(w.amount) FROM winnings w WHERE w.user_id = s.user_id AND w.day = $3 AND w.currency = $4), 0)";
    private const string WeekMoney = "COALESCE((SELECT SUM(w.amount) FROM winnings w WHERE w.user_id = s.user_id AND w.week = $3 AND w.currency = $4), 0)";

    private static string TopSql(bool weekly) => $"""
        SELECT s.user_id, s.points, u.name, COALESCE(u.avatar_url, '') AS avatar, {(weekly ? WeekMoney : DayMoney)} AS money
        FROM scores s JOIN users u ON u.id = s.user_id
        WHERE s.period = $1 AND s.market = $2 AND s.points > 0 AND u.deleted_at IS NULL
        ORDER BY s.points DESC, s.reached_at ASC, s.user_id ASC
        LIMIT $5
        """;

    private static readonly string TopDay = TopSql(false);
    private static readonly string TopWeek = TopSql(true);

    /// <summary>The first <paramref name="limit"/> rows with competition ranks.</summary>
    public static List<RankRow> Top(Tx t, Market market, bool weekly, string period, int limit)
    {
        var raw = t.Many(weekly ? TopWeek : TopDay,
            r => (UserId: r.GetInt64(0), Points: (int)r.GetInt64(1), Name: r.GetString(2), Avatar: r.GetString(3), Money: (int)r.GetInt64(4)),
            (weekly ? "w:" : "d:") + period, market.Code, period, market.Currency, limit);
        var rows = new List<RankRow>(raw.Count);
        for (var i = 0; i < raw.Count; i++)
        {
            var rank = i > 0 && raw[i].Points == raw[i - 1].Points ? rows[i - 1].Rank : i + 1;
            rows.Add(new RankRow(raw[i].UserId, rank, raw[i].Points, raw[i].Name, raw[i].Avatar, raw[i].Money));
        }
        return rows;
    }

    private static RankRow? Own(Tx t, Market market, bool weekly, string period, long userId)
    {
        var key = (weekly ? "w:" : "d:") + period;
        var mine = t.One("""
            SELECT s.points, u.name, COALESCE(u.avatar_url, '') FROM scores s JOIN users u ON u.id = s.user_id
            WHERE s.period = $1 AND s.user_id = $2 AND s.market = $3 AND s.points > 0
            """, r => new { Points = (int)r.GetInt64(0), Name = r.GetString(1), Avatar = r.GetString(2) }, key, userId, market.Code);
        if (mine is null) return null;
        var above = t.Long("""
            SELECT COUNT(*) FROM scores s JOIN users u ON u.id = s.user_id
            WHERE s.period = $1 AND s.market = $2 AND s.points > $3 AND u.deleted_at IS NULL
            """, key, market.Code, mine.Points);
        var money = t.Long(weekly
            ? "SELECT COALESCE(SUM(amount), 0) FROM winnings WHERE user_id = $1 AND week = $2 AND currency = $3"
            : "SELECT COALESCE(SUM(amount), 0) FROM winnings WHERE user_id = $1 AND day = $2 AND currency = $3", userId, period, market.Currency);
        return new RankRow(userId, (int)above + 1, mine.Points, mine.Name, mine.Avatar, (int)money);
    }
}
