using System.Data.Common;
using System.Globalization;
using Brintu.Services.Content;
using Brintu.Services.Dice;
using Brintu.Services.Friends;
using Brintu.Services.Localisation;
using Brintu.Services.Storage;
using Brintu.Services.Tickets;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Home;

/// <summary>
/// The home refresh, polled every 10 seconds by each signed-in client: a fixed handful of indexed queries
/// and no side effect except creating the day's slots on the first poll of the day and pairing its friend slot.
/// </summary>
internal static class HomeApi
{
    public static void Map(IEndpointRouteBuilder api, ServiceContext svc) =>
        api.MapGet("/auth/interface", ctx => Interface(ctx, svc));

    static Task Interface(HttpContext ctx, ServiceContext svc)
    {
        // The caller lookup, both settings and the home itself in one read unit of work: the poll of every
        // signed-in client, so it runs beside the writer and goes to it only when something must be written.
        var hash = Api.RequireTokenHash(ctx);
        var staging = Api.IsStaging(ctx);
        var now = svc.Clock.UtcNow;
        var tag = staging ? "[STAGING] " : "";
        var baseUrl = Api.BaseUrl(svc, ctx);
        var answer = svc.Db.Read(t =>
        {
            var caller = Api.FindCaller(t, hash, now.ToUnixTimeSeconds());
            if (caller is null) return null;
            var lang = caller.Lang;
            var market = caller.MarketInfo;
            var period = ServicePeriod.For(market, now);
            var facts = Facts.Read(t, caller.UserId, market, period, staging);
            var slots = Slots.EnsureToday(t, caller.UserId, period.Day);
            var day = Ledger.Rank(t, market, period.DayKey, facts.DayPoints, facts.DayPlayers);
            var week = Ledger.Rank(t, market, period.WeekKey, facts.WeekPoints, facts.WeekPlayers);
            var inviteUrl = svc.Origin + "/invite?token=" + facts.InviteToken;
            // friends: slot 4, open requests, the rewarded invitation
            var friendSlot = SharedCards.Describe(t, SharedCards.Evaluate(t, svc, caller.UserId, period.Day, svc.Clock.UnixNow), caller.UserId, lang);
            var tickets = Slots.Describe(slots, lang, facts.DiceFinished);
            tickets[3] = friendSlot;
            return new UpdateInteface
            {
                prod_server_url = facts.MoveTo,
                friedsRequestCount = (int)facts.IncomingRequests,
                showDailyBonusWheelTitle = tag + Texts.T(lang, "home.wheel.title"),
                showDailyBonusWheelMessage = Texts.T(lang, facts.WheelReady ? "home.wheel.ready" : "home.wheel.locked"),
                showDailyBonusWheelButton = Texts.T(lang, "home.wheel.button"),
                weeklyHighScoreRankText = week.Points > 0
                    ? Texts.T(lang, "home.rank.week", week.Rank, week.Total, week.Points) : Texts.T(lang, "home.rank.week.none"),
                dailyHighScoreRankText = day.Points > 0
                    ? Texts.T(lang, "home.rank.day", day.Rank, day.Total, day.Points) : Texts.T(lang, "home.rank.day.none"),
                dailyGameEndsTimeLeft = period.SecondsToDayEnd,
                weeklyEndsTimeLeft = period.SecondsToWeekEnd,
                pokeText = Texts.T(lang, "home.poke", inviteUrl),
                invitationText = Texts.T(lang, "home.invite", inviteUrl),
                tickets = tickets,
                jackpot = new Jackpot
                {
                    jackpot_title = tag + Texts.T(lang, "home.jackpot.title"),
                    jackpot_body = Texts.T(lang, "home.jackpot.body"),
                    price_amount = market.JackpotAmount,
                },
                rewarded_invite = Referrals.HomeSection(svc, lang, baseUrl, facts.Joined, facts.Rewarded),
                languageVersion = facts.LanguageVersion,
                dozeder_stats = Texts.T(lang, "home.dice", (int)facts.DiceToday, (int)facts.DiceBestThisWeek),
            };
        });
        return answer is null ? throw Api.Unauthorized() : Api.Json(ctx, answer);
    }

    /// <summary>
    /// The home's single values, read in one statement rather than one each: the two settings (where clients
    /// are sent, empty to stay; the language version), the invitation token, the wheel and dice state of the
    /// day (the same sums as <see cref="DiceApi.Stats"/> and <see cref="DiceApi.FinishedToday"/>), the open
    /// friend requests (<see cref="FriendStore.IncomingCount"/>), the rewarded-invitation counts, and the
    /// user's points and the player count of the day's and the week's ranking (see <see cref="Ledger.Rank(Tx, long, Market, string)"/>).
    /// </summary>
    sealed record Facts(string MoveTo, string LanguageVersion, string InviteToken, bool WheelReady, bool DiceFinished,
        long DiceToday, long DiceBestThisWeek, long IncomingRequests, long Joined, long Rewarded,
        long DayPoints, long DayPlayers, long WeekPoints, long WeekPlayers)
    {
        // $1 the user, $2 the service day, $3 its week, $4 the setting naming where clients are sent,
        // $5 and $6 the day's and the week's ranking, $7 the user's market.
        const string Sql = $"""
            SELECT (SELECT value FROM settings WHERE key = $4),
                   (SELECT value FROM settings WHERE key = 'language_version'),
                   (SELECT invite_token FROM users WHERE id = $1),
                   CASE WHEN EXISTS (SELECT 1 FROM daily_wheels WHERE user_id = $1 AND day = $2) THEN 1 ELSE 0 END,
                   CASE WHEN EXISTS (SELECT 1 FROM dice_games WHERE user_id = $1 AND day = $2 AND finished = 1) THEN 1 ELSE 0 END,
                   (SELECT COALESCE(SUM(points), 0) FROM ledger WHERE user_id = $1 AND reason = 'dice' AND day = $2),
                   (SELECT COALESCE(MAX(s), 0) FROM (SELECT SUM(points) AS s FROM ledger WHERE user_id = $1 AND reason = 'dice' AND week = $3 GROUP BY day) AS d),
                   (SELECT COUNT(*) FROM friend_requests r JOIN users u ON u.id = r.from_user WHERE r.to_user = $1 AND u.deleted_at IS NULL),
                   ({Referrals.JoinedSql}),
                   ({Referrals.RewardedSql}),
                   (SELECT COALESCE((SELECT points FROM scores WHERE period = $5 AND user_id = $1), 0)),
                   (SELECT COUNT(*) FROM scores WHERE period = $5 AND market = $7 AND points > 0),
                   (SELECT COALESCE((SELECT points FROM scores WHERE period = $6 AND user_id = $1), 0)),
                   (SELECT COUNT(*) FROM scores WHERE period = $6 AND market = $7 AND points > 0)
            """;

        public static Facts Read(Tx t, long userId, Market market, ServicePeriod period, bool staging) =>
            t.One(Sql, r => new Facts(
                r.IsDBNull(0) ? "" : r.GetString(0), r.IsDBNull(1) ? "1" : r.GetString(1), r.IsDBNull(2) ? "" : r.GetString(2),
                Number(r, 3) != 0, Number(r, 4) != 0, Number(r, 5), Number(r, 6), Number(r, 7), Number(r, 8), Number(r, 9),
                Number(r, 10), Number(r, 11), Number(r, 12), Number(r, 13)),
                userId, period.Day, period.Week, staging ? "move_staging_clients_to" : "move_clients_to",
                period.DayKey, period.WeekKey, market.Code)!;

        // PostgreSQL sums integers as numeric and counts as bigint; SQLite gives integers throughout.
        static long Number(DbDataReader r, int i) =>
            r.IsDBNull(i) ? 0 : Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);
    }
}
