/*
 * Serves the dice game over a single POST route. Dozeder identifies the caller, fixes the service
 * day and, unless a forced fault intervenes, does the rest in one Db.Run: check that the slot is
 * open, load or create the day's row, let DiceRules compute the next state, save it, credit a
 * finished game and build the answer. Refusals from DiceRules become 409 errors. Each user has one
 * row per day, which a replay overwrites, while earned points stay in the ledger.
 */
using Brintu.Services.Content;
using Brintu.Services.Localisation;
using Brintu.Services.Storage;
using Brintu.Services.Tickets;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Dice;

/// <summary>
/// The dice game's one endpoint. Every answer carries the whole state of the caller's game of the service
/// day; no body fetches it (creating the day's game), a body is a move, an end, a replay or the
/// instructions toggle. It answers well inside the client's 3-second limit: one small transaction.
/// </summary>
internal static class DiceApi
{
    public const string AdId = "dice_rewarded";
    public const string AdType = "rewarded";

    public static void Map(IEndpointRouteBuilder api, ServiceContext svc) =>
        api.MapPost("/auth/dozeder", ctx => Dozeder(ctx, svc));

    /// <summary>The dice slot opens once all of the day's regular tickets are played.</summary>
    public static bool Unlocked(Tx t, long userId, string day) =>
        t.Long("SELECT COUNT(*) FROM tickets WHERE user_id = $1 AND day = $2 AND type = 'regular' AND done_at IS NOT NULL", userId, day)
            >= Slots.RegularCount;

    /// <summary>
    /// A replay resets the same row to unfinished, so this turns false again until the second game
    /// ends.
    /// </summary>
    public static bool FinishedToday(Tx t, long userId, string day) =>
        t.Scalar("SELECT 1 FROM dice_games WHERE user_id = $1 AND day = $2 AND finished = 1", userId, day) is not null;

    /// <summary>Points the day's dice games earned, and the best dice day of the week.</summary>
    public static (int Today, int BestThisWeek) Stats(Tx t, long userId, ServicePeriod period)
    {
        var today = t.Long("SELECT COALESCE(SUM(points), 0) FROM ledger WHERE user_id = $1 AND reason = 'dice' AND day = $2", userId, period.Day);
        // Sums per day first, then takes the largest: days of 32 and 15 points give 32. A week
        // without entries gives 0.
        var best = t.Long("""
            SELECT COALESCE(MAX(s), 0) FROM (SELECT SUM(points) AS s FROM ledger WHERE user_id = $1 AND reason = 'dice' AND week = $2 GROUP BY day) AS d
            """, userId, period.Week);
        return ((int)today, (int)best);
    }

    static async Task Dozeder(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var body = await Body.ReadAsync(ctx);
        var lang = caller.Lang;
        var market = caller.MarketInfo;
        // Read once, so the day, the week and the credit's timestamp agree even when a request
        // crosses midnight.
        var now = svc.Clock.UtcNow;
        var period = ServicePeriod.For(market, now);

        var forced = svc.Dev.Dice.Current();
        // TakeFault counts down as it is called, so it stands last: fetches, ends and toggles do
        // not use up an armed fault.
        if (svc.DevEnabled && !body.IsEmpty && (body.Int("dice_move_type") ?? DiceRules.MoveNone) is DiceRules.MoveRoll or DiceRules.MoveHold
            && svc.Dev.Dice.TakeFault() is { } fault)
        {
            // A forced fault: the move is not applied, so the client's fetch after its failure sees the state before it.
            if (fault.Kind == "error") throw Api.Fail(503, fault.Envelope);
            await Task.Delay(fault.DelayMs, ctx.RequestAborted);
            ctx.Abort();
            return;
        }

        var answer = svc.Db.Run(t =>
        {
            if (!Unlocked(t, caller.UserId, period.Day)) throw Api.Fail(409, lang, "ticket.dice.locked");
            // Rounds comes from the current setting on each request, not from the row. A game in
            // round 2 of 3 thus enters its bonus round if the setting drops to 2.
            var game = LoadOrCreate(t, caller.UserId, period.Day) with { Rounds = forced.Rounds };
            var instructions = (int)t.Long("SELECT COALESCE((SELECT show_instructions FROM dice_prefs WHERE user_id = $1), 0)", caller.UserId);
            if (!body.IsEmpty)
            {
                var move = body.Int("dice_move_type") ?? DiceRules.MoveNone;
                var reset = body.Int("reset_dozeder") ?? 0;
                var toggle = body.Int("show_instructions") ?? -1;
                // -1 stands for a toggle that was not sent, since 0 is a real value. A replay
                // combined with a roll or hold is refused.
                if (toggle is not (-1 or 0 or 1) || reset is not (0 or 1) || move is < DiceRules.MoveNone or > DiceRules.MoveHold
                    || (reset == 1 && move != DiceRules.MoveNone))
                    throw Api.Fail(400, lang, "err.unreadable");

                // Only a toggle sent alone lands here; beside a roll, hold or replay the
                // preference keeps its stored value.
                if (move == DiceRules.MoveNone && reset == 0 && toggle != -1)
                {
                    t.Exec("INSERT INTO dice_prefs(user_id, show_instructions) VALUES ($1, $2) ON CONFLICT(user_id) DO UPDATE SET show_instructions = excluded.show_instructions",
                        caller.UserId, toggle);
                    instructions = toggle;
                }
                else
                {
                    // The arms are tried in order: Replay does not check Playable itself, so the
                    // closed case must come before it. A non-empty body with no move, replay or
                    // toggle reaches the last arm and asks to end the game.
                    var (next, refusal) = move switch
                    {
                        DiceRules.MoveRoll => DiceRules.Roll(game, svc.Dev),
                        DiceRules.MoveHold => DiceRules.Hold(game),
                        _ when reset == 1 && !game.Playable => (game, DiceRules.Refusal.Closed),
                        _ when reset == 1 => Replay(game),
                        _ => DiceRules.End(game),
                    };
                    if (refusal != DiceRules.Refusal.None) throw Api.Fail(409, lang, RefusalKey(refusal));
                    Save(t, caller.UserId, period.Day, next);
                    // Credits only the step from unfinished to finished. Ending an already
                    // finished game returns it without a refusal, so the second condition keeps it
                    // from being credited again. The game number in the reference tells the first
                    // game (":1") from its replay (":2").
                    if (next.Finished && !game.Finished)
                        Ledger.Credit(t, caller.UserId, market, period, next.TotalPoints, "dice",
                            caller.Id + ":" + period.Day + ":" + next.GameNo, now.ToUnixTimeSeconds());
                    game = next;
                }
            }
            // Runs after the credit in the same transaction, so the rank already counts a game
            // that just ended.
            return Describe(t, caller, market, period, game, instructions, forced.AdType, forced.AdId);
        });
        await Api.Json(ctx, answer);
    }

    static (DiceRules.Game, DiceRules.Refusal) Replay(DiceRules.Game game)
    {
        if (!game.Finished) return (game, DiceRules.Refusal.NotFinished);
        if (game.GameNo >= DiceRules.GamesPerDay) return (game, DiceRules.Refusal.NoReplay);
        return (DiceRules.NewGame(game.GameNo + 1, game.Rounds), DiceRules.Refusal.None);
    }

    /// <summary>
    /// A refusal without an arm here shows the generic error text, so a new one needs its own line.
    /// </summary>
    static string RefusalKey(DiceRules.Refusal r) => r switch
    {
        DiceRules.Refusal.GameOver => "dice.over",
        DiceRules.Refusal.RollFirst => "dice.rollfirst",
        DiceRules.Refusal.NotInBonus => "dice.bonus.onlyroll",
        DiceRules.Refusal.NotYetBonus => "dice.notyet",
        DiceRules.Refusal.NoReplay => "dice.noreplay",
        DiceRules.Refusal.NotFinished => "dice.notfinished",
        DiceRules.Refusal.Closed => "dice.closed",
        _ => "err.generic",
    };

    static DiceRules.Game LoadOrCreate(Tx t, long userId, string day)
    {
        // Inserting first guarantees the row that the select relies on; on a conflict the running
        // game is left alone.
        t.Exec("INSERT INTO dice_games(user_id, day) VALUES ($1, $2) ON CONFLICT(user_id, day) DO NOTHING", userId, day);
        return t.One("SELECT round, round_points, total_points, last_face, finished, game_no FROM dice_games WHERE user_id = $1 AND day = $2",
            r => new DiceRules.Game((int)r.GetInt64(0), (int)r.GetInt64(1), (int)r.GetInt64(2), (int)r.GetInt64(3), r.GetInt64(4) == 1, (int)r.GetInt64(5)),
            userId, day)!;
    }

    /// <summary>
    /// Only updates, so LoadOrCreate must have run before. Rounds is not written.
    /// </summary>
    static void Save(Tx t, long userId, string day, DiceRules.Game g) => t.Exec("""
        UPDATE dice_games SET round = $3, round_points = $4, total_points = $5, last_face = $6, finished = $7, game_no = $8
        WHERE user_id = $1 AND day = $2
        """, userId, day, g.Round, g.RoundPoints, g.TotalPoints, g.LastFace, g.Finished ? 1 : 0, g.GameNo);

    static DozederDetails Describe(Tx t, Caller caller, Market market, ServicePeriod period, DiceRules.Game g, int instructions, string adType, string adId)
    {
        var lang = caller.Lang;
        var (rank, _, points) = Ledger.Rank(t, caller.UserId, market, period.DayKey);
        // After a bonus roll the round points repeat the bonus face already in the total: 20
        // banked and a 7 give 7 and 27. try_again_dozeder is 1 only between the first game's end
        // and its replay.
        return new DozederDetails
        {
            // A game that cannot be played names why; the client shows it on its locked page.
            title = g.Playable ? null : Texts.T(lang, "err.title"),
            message = g.Playable ? null : Texts.T(lang, "dice.closed"),
            button = g.Playable ? null : Texts.T(lang, "err.ok"),
            current_round = g.Round,
            current_round_points = g.RoundPoints,
            total_dozeder_points = g.TotalPoints,
            show_bonus_popup = g.IsBonusRound ? 1 : 0,
            dozeder_final_popup_text = Texts.T(lang, "dice.final", g.TotalPoints),
            dozeder_ranking_message = points > 0 ? Texts.T(lang, "wheel.rank", rank) : Texts.T(lang, "home.rank.day.none"),
            bonus_popup_head = Texts.T(lang, "dice.bonus.head"),
            bonus_popup_body = Texts.T(lang, "dice.bonus.body", DiceRules.BonusFaces),
            bonus_activate_button = Texts.T(lang, "dice.bonus.accept"),
            bonus_cancel_button = Texts.T(lang, "dice.bonus.decline"),
            dice_face_value = g.LastFace,
            finished = g.Finished ? 1 : 0,
            adStatus = 1,
            adId = adId,
            adType = adType,
            try_again_dozeder = g.Finished && g.GameNo < DiceRules.GamesPerDay ? 1 : 0,
            total_rounds = g.Rounds,
            show_instructions = instructions,
        };
    }
}
