using Brintu.Services.Content;
using Brintu.Services.Dice;
using Brintu.Services.Localisation;
using Brintu.Services.Tickets;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Home;

/// <summary>
/// The home refresh, polled every 10 seconds by each signed-in client: a fixed handful of indexed queries
/// and no side effect except creating the day's slots on the first poll of the day.
/// </summary>
internal static class HomeApi
{
    public static void Map(IEndpointRouteBuilder api, ServiceContext svc) =>
        api.MapGet("/auth/interface", ctx => Interface(ctx, svc));

    static Task Interface(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var staging = Api.IsStaging(ctx);
        var lang = caller.Lang;
        var market = caller.MarketInfo;
        var period = ServicePeriod.For(market, svc.Clock.UtcNow);
        var tag = staging ? "[STAGING] " : "";
        var moveTo = svc.Setting(staging ? "move_staging_clients_to" : "move_clients_to", "");
        var languageVersion = svc.Setting("language_version", "1");

        var answer = svc.Db.Run(t =>
        {
            var slots = Slots.EnsureToday(t, caller.UserId, period.Day);
            var invite = t.Scalar("SELECT invite_token FROM users WHERE id = $1", caller.UserId) as string ?? "";
            var wheelReady = t.Scalar("SELECT 1 FROM daily_wheels WHERE user_id = $1 AND day = $2", caller.UserId, period.Day) is not null;
            var day = Ledger.Rank(t, caller.UserId, market, period.DayKey);
            var week = Ledger.Rank(t, caller.UserId, market, period.WeekKey);
            var dice = DiceApi.Stats(t, caller.UserId, period);
            var diceFinished = DiceApi.FinishedToday(t, caller.UserId, period.Day);
            var inviteUrl = svc.Origin + "/invite?token=" + invite;
            return new UpdateInteface
            {
                prod_server_url = moveTo,
                friedsRequestCount = 0,
                showDailyBonusWheelTitle = tag + Texts.T(lang, "home.wheel.title"),
                showDailyBonusWheelMessage = Texts.T(lang, wheelReady ? "home.wheel.ready" : "home.wheel.locked"),
                showDailyBonusWheelButton = Texts.T(lang, "home.wheel.button"),
                weeklyHighScoreRankText = week.Points > 0
                    ? Texts.T(lang, "home.rank.week", week.Rank, week.Total, week.Points) : Texts.T(lang, "home.rank.week.none"),
                dailyHighScoreRankText = day.Points > 0
                    ? Texts.T(lang, "home.rank.day", day.Rank, day.Total, day.Points) : Texts.T(lang, "home.rank.day.none"),
                dailyGameEndsTimeLeft = period.SecondsToDayEnd,
                weeklyEndsTimeLeft = period.SecondsToWeekEnd,
                pokeText = Texts.T(lang, "home.poke", inviteUrl),
                invitationText = Texts.T(lang, "home.invite", inviteUrl),
                tickets = Slots.Describe(slots, lang, diceFinished),
                jackpot = new Jackpot
                {
                    jackpot_title = tag + Texts.T(lang, "home.jackpot.title"),
                    jackpot_body = Texts.T(lang, "home.jackpot.body"),
                    price_amount = market.JackpotAmount,
                },
                rewarded_invite = null,
                languageVersion = languageVersion,
                dozeder_stats = Texts.T(lang, "home.dice", dice.Today, dice.BestThisWeek),
            };
        });
        return Api.Json(ctx, answer);
    }
}
