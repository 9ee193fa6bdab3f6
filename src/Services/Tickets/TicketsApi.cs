/*
 * Runs the life of a scratch card for the signed-in caller: Get draws and returns it, Done pays
 * its prize, and WinExtraCoins pays the multiplier share of a coin card. All three read the row
 * through Load and refuse a step whose predecessor is missing, so a card goes from undrawn to
 * drawn, done and, for coins, extra claimed. Rows are created by Slots.EnsureToday, not here. The
 * friend and dice ids have no ticket row, so Get and Done answer them before Load runs. The state
 * lives in the tickets table, which is why a repeated call returns the stored outcome instead of
 * drawing or paying again.
 */
using System.Text.Json;
using Brintu.Services.Content;
using Brintu.Services.Dice;
using Brintu.Services.Localisation;
using Brintu.Services.Storage;
using Brintu.Services.Wheels;
using Brintu.Services.Winnings;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Tickets;

/// <summary>Fetching and reporting cards, and the extra coins of a coin card.</summary>
internal static class TicketsApi
{
    public static void Map(IEndpointRouteBuilder api, ServiceContext svc)
    {
        api.MapPost("/auth/tickets/get", ctx => Get(ctx, svc));
        api.MapPost("/auth/tickets/done", ctx => Done(ctx, svc));
        api.MapPost("/auth/tickets/win-extra-coins", ctx => WinExtraCoins(ctx, svc));
    }

    /// <summary>
    /// Snapshot of one tickets row. It does not follow later updates, so a handler that writes the
    /// row and needs the new values must call Load again.
    /// </summary>
    internal sealed record StoredTicket(string Id, string Day, int Slot, bool Drawn, string Prize, int Coins, int Money,
        List<string> Symbols, List<int> Multipliers, int? WheelValue, string? DoneAnswer, bool ExtraClaimed)
    {
        /// <summary>
        /// Rests on the stored answer, not on done_at. The slot order check in Get reads done_at
        /// instead, so Done has to write both columns.
        /// </summary>
        public bool Done => DoneAnswer is not null;
    }

    /// <summary>
    /// Matches on the caller's id as well as the ticket id, so another user's ticket looks the same
    /// as an unknown one: null. An empty symbols text is replaced by "[]" because an empty string
    /// is not valid JSON; multipliers has no such fallback and must hold JSON at all times, even
    /// before the draw.
    /// </summary>
    internal static StoredTicket? Load(Tx t, long userId, string id) => t.One(
        "SELECT * FROM tickets WHERE id = $1 AND user_id = $2",
        r => new StoredTicket(r.Str("id"), r.Str("day"), (int)r.Long("slot"), r.LongOrNull("drawn_at") is not null,
            r.Str("prize"), (int)r.Long("coins"), (int)r.Long("money"),
            JsonSerializer.Deserialize<List<string>>(r.Str("symbols") is { Length: > 0 } s ? s : "[]") ?? [],
            JsonSerializer.Deserialize<List<int>>(r.Str("multipliers")) ?? [],
            r.LongOrNull("wheel_value") is { } w ? (int)w : null,
            r.IsDBNull(r.GetOrdinal("done_answer")) ? null : r.Str("done_answer"),
            r.Long("extra_claimed") == 1), id, userId);

    /// <summary>
    /// Opens a card, or shows an opened one again. The checks run from cheap to specific: fixed
    /// ids, existence and day, slot order, e-mail gate. Only then is anything written, so a refused
    /// request neither draws a card nor touches the streak.
    /// </summary>
    static async Task Get(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var body = await Body.ReadAsync(ctx);
        var id = body.Str("id").Trim();
        var lang = caller.Lang;
        if (id == Slots.NoFriendId) throw Api.Fail(409, lang, "ticket.nofriend");
        var market = caller.MarketInfo;
        var now = svc.Clock.UtcNow;
        var period = ServicePeriod.For(market, now);
        // Unlocked is asked first, so a locked game gives 409 and not an empty ticket. This path
        // returns before TouchStreak, so opening the dice slot does not count as a play day.
        if (id == Slots.DiceId)
        {
            // The dice slot has no card: once open, its "ticket" is the game itself and carries no slides.
            if (!svc.Db.Run(t => DiceApi.Unlocked(t, caller.UserId, period.Day))) throw Api.Fail(409, lang, "ticket.dice.locked");
            await Api.Json(ctx, new ScratchTicketData
            {
                ticket = new TicketData { id = Slots.DiceId, is_finished = svc.Db.Run(t => DiceApi.FinishedToday(t, caller.UserId, period.Day)) ? 1 : 0 },
                advertisements = [],
                playedInRow = new DaysPlay(),
            });
            return;
        }
        var unix = now.ToUnixTimeSeconds();
        var result = svc.Db.Run(t =>
        {
            // A card can be fetched only on its own service day. A missing row and a row from
            // another day give the same 404.
            var ticket = Load(t, caller.UserId, id);
            if (ticket is null || ticket.Day != period.Day) throw Api.Fail(404, lang, "ticket.expired");
            // Slot 1 has no predecessor. For slot 3 the query looks up slot 2 of the same day; a
            // null done_at or a missing row both come back as null here, and the error text names
            // slot 2 as the one to play first.
            if (ticket.Slot > 1)
            {
                var previousDone = t.Scalar("SELECT done_at FROM tickets WHERE user_id = $1 AND day = $2 AND type = 'regular' AND slot = $3",
                    caller.UserId, ticket.Day, ticket.Slot - 1) is not null;
                if (!previousDone) throw Api.Fail(409, lang, "ticket.order", ticket.Slot - 1);
            }
            // Has to stay ahead of the draw: the gate lets drawn cards through, so drawing first
            // would open it for this very card.
            if (EmailGateApplies(caller, market, period, ticket)) throw EmailGate(svc, ctx, lang);

            // The card is drawn once and stored, so a later fetch returns the same symbols and
            // prize. Done pays from these columns and not from anything the client sends.
            if (!ticket.Drawn)
            {
                // A queued card is taken only in development mode. The && stops before TryDequeue
                // otherwise, which leaves the queue untouched and passes null to Draw.
                var forced = svc.DevEnabled && svc.Dev.Cards.TryDequeue(out var f) ? f : null;
                var card = CardRules.Draw(market, forced);
                t.Exec("""
                    UPDATE tickets SET drawn_at = $3, prize = $4, coins = $5, money = $6, symbols = $7, multipliers = $8, winning = $9
                    WHERE id = $1 AND user_id = $2
                    """, id, caller.UserId, unix, card.Prize, card.Coins, card.Money, JsonSerializer.Serialize(card.Symbols),
                    JsonSerializer.Serialize(card.Multipliers), card.Winning ? 1 : 0);
                // Reads the row back so that the answer is built from what was stored. The old
                // snapshot still holds the values from before the draw.
                ticket = Load(t, caller.UserId, id)!;
            }
            // Runs on each successful fetch, also of a card already drawn; TouchStreak itself
            // tells the first fetch of the day from the rest.
            var (firstToday, streak) = TouchStreak(t, caller.UserId, period.Day);
            return (ticket, firstToday, streak);
        });

        var (stored, first, days) = result;
        // The streak parts appear only in the first fetch of a day, so a second card on the same
        // day brings no popup. The popup starts at day 2, while the three flags need an exact
        // match: day 7 sets sevenDays and the popup, day 8 only the popup.
        var answer = new ScratchTicketData
        {
            ticket = ToTicketData(stored, lang),
            advertisements = Advertisements(svc, lang),
            dailyPopup = first && days >= 2
                ? ServerMessage.Of(Texts.T(lang, "streak.title", days), Texts.T(lang, "streak.message"), Texts.T(lang, "err.ok"))
                : null,
            playedInRow = new DaysPlay
            {
                sevenDays = first && days == 7 ? 1 : 0,
                fourteenDays = first && days == 14 ? 1 : 0,
                thirtyDays = first && days == 30 ? 1 : 0,
            },
            claimedReward = 0,
        };
        await Api.Json(ctx, answer);
    }

    // From the second service day on, an unconfirmed e-mail account has to confirm before it plays again.
    static bool EmailGateApplies(Caller caller, Market market, ServicePeriod period, StoredTicket ticket)
    {
        // Confirmed accounts, accounts without an address and cards already drawn pass. The last
        // case lets a player see an opened card again.
        if (caller.EmailConfirmed || caller.Email.Length == 0 || ticket.Drawn) return false;
        // The creation time is turned into a service day of the same market, so both sides of the
        // comparison change day at the same moment. An account made today compares as equal and
        // passes; one made yesterday compares as smaller and is gated. This relies on day texts
        // sorting in date order.
        var createdDay = ServicePeriod.For(market, DateTimeOffset.FromUnixTimeSeconds(caller.CreatedAt)).Day;
        return string.CompareOrdinal(createdDay, period.Day) < 0;
    }

    static ApiError EmailGate(ServiceContext svc, HttpContext ctx, Lang lang) => Api.Fail(403, new ErrorEnvelope
    {
        title = Texts.T(lang, "gate.confirm.title"),
        message = Texts.T(lang, "gate.confirm"),
        button = Texts.T(lang, "gate.confirm.button"),
        type = "internal",
        url = Api.BaseUrl(svc, ctx) + "/auth/actions/resend-confirmation",
        buttonLater = Texts.T(lang, "gate.later"),
        errors = new ErrorTexts { text = [Texts.T(lang, "gate.confirm")] },
    });

    /// <summary>Counts play days: the first fetch of a day extends the streak if yesterday was played too.</summary>
    static (bool FirstToday, int Streak) TouchStreak(Tx t, long userId, string day)
    {
        // A user who has never played has a null last_play_day, read here as "". The row itself
        // must exist, since the result is used without a null check.
        var row = t.One("SELECT last_play_day, streak_days FROM users WHERE id = $1",
            r => new { Last = r.IsDBNull(0) ? "" : r.GetString(0), Streak = (int)r.GetInt64(1) }, userId)!;
        // Leaves the row alone on further fetches of the day; without this return the second card
        // would find today instead of yesterday and reset the streak to 1.
        if (row.Last == day) return (false, row.Streak);
        // With a streak of 4 and yesterday as the last day the result is 5. After a gap of one day
        // or more, or on the first play ever, it is 1.
        var streak = row.Last == ServicePeriod.PreviousDay(day) ? row.Streak + 1 : 1;
        t.Exec("UPDATE users SET last_play_day = $2, streak_days = $3 WHERE id = $1", userId, day, streak);
        return (true, streak);
    }

    internal static TicketData ToTicketData(StoredTicket s, Lang lang)
    {
        // What the multiplier adds on top of the coins that Done pays. A card of 50 coins with
        // multiplier 3 gives 50 * (3 - 1) = 100; a multiplier of 1 or an empty list gives 0, and
        // both bonus texts stay empty. WinExtraCoins repeats this formula, so change the two
        // together or the card will promise another amount than is paid.
        var bonus = s.Prize == CardRules.Coins && s.Multipliers.Count > 0 ? s.Coins * (s.Multipliers[0] - 1) : 0;
        return new TicketData
        {
            id = s.Id,
            orderId = 4,
            details = new TicketDetails
            {
                prize = s.Prize,
                coins = s.Coins,
                players = 1,
                values = s.Symbols,
                can_win_bonus_coins = bonus > 0 ? Texts.T(lang, "ticket.coins.can", bonus) : "",
                you_win_bonus_coins = bonus > 0 ? Texts.T(lang, "ticket.coins.you", bonus) : "",
                players_order = [],
            },
            multipliers = s.Multipliers,
            is_finished = s.Done ? 1 : 0,
            winning = s.Prize != CardRules.NoPrize ? 1 : 0,
        };
    }

    /// <summary>
    /// One image slide and one video slide; the URL a slide does not use is an empty string. The
    /// clip path is served by VideoAdsApi, which maps /media/ads/clip1.mp4.
    /// </summary>
    static List<WhDisplay> Advertisements(ServiceContext svc, Lang lang) =>
    [
        new() { message = Texts.T(lang, "ads.sponsor"), image_url = svc.Origin + "/media/ads/slide1.png", video_url = "", redirect_url = svc.Origin + "/pages/sponsor-1" },
        new() { message = Texts.T(lang, "ads.sponsor.video"), image_url = "", video_url = svc.Origin + "/media/ads/clip1.mp4", redirect_url = svc.Origin + "/pages/sponsor-2" },
    ];

    /// <summary>
    /// Reports a card as played and pays it. Payment, done marks and stored answer are written
    /// within one Db.Run callback, and the stored answer is what makes a repeat harmless to the
    /// balance.
    /// </summary>
    static async Task Done(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var body = await Body.ReadAsync(ctx);
        var id = body.Str("id").Trim();
        var lang = caller.Lang;
        if (id == Slots.NoFriendId) throw Api.Fail(409, lang, "ticket.nofriend");
        var market = caller.MarketInfo;
        var now = svc.Clock.UtcNow;
        var period = ServicePeriod.For(market, now);
        // The total is read only from a finished game of today. A game that is missing or still
        // running yields null and ends in 409.
        if (id == Slots.DiceId)
        {
            // The dice game credits its own points when it ends; reporting it only closes the slot.
            var total = svc.Db.Run(t => t.Scalar("SELECT total_points FROM dice_games WHERE user_id = $1 AND day = $2 AND finished = 1",
                caller.UserId, period.Day) as long?) ?? throw Api.Fail(409, lang, "ticket.dice.unfinished");
            await Api.Json(ctx, new TicketDoneMessage
            {
                isFinished = 1, title = Texts.T(lang, "dice.done.title"), message = Texts.T(lang, "dice.final", total), button = Texts.T(lang, "err.ok"),
            });
            return;
        }
        var unix = now.ToUnixTimeSeconds();

        var json = svc.Db.Run(t =>
        {
            // The day is not compared here, unlike in Get, so a card opened before the day changed
            // can still be reported. Its prize is then credited with the current period.
            var ticket = Load(t, caller.UserId, id) ?? throw Api.Fail(404, lang, "ticket.expired");
            // A repeated report (the client retries) gets the first answer again and credits nothing.
            if (ticket.DoneAnswer is not null) return ticket.DoneAnswer;
            if (!ticket.Drawn) throw Api.Fail(409, lang, "ticket.notopened");

            var answer = new TicketDoneMessage { isFinished = 1, button = Texts.T(lang, "err.ok") };
            int? wheelValue = null;
            // Each winning case pays first and then fills in the texts. A new prize kind needs its
            // own case, or it will fall to the default and pay nothing.
            switch (ticket.Prize)
            {
                case CardRules.Coins:
                    Ledger.Credit(t, caller.UserId, market, period, ticket.Coins, "ticket", ticket.Id, unix);
                    answer.title = Texts.T(lang, "done.coins.title");
                    answer.message = Texts.T(lang, "done.coins", ticket.Coins);
                    break;
                // The wheel's value is fixed and credited now, before the client shows the spin;
                // wheel_result only tells the client what was won. It is kept in wheel_value as
                // well.
                case CardRules.Wheel:
                    wheelValue = CardRules.WheelValue(svc.Dev);
                    Ledger.Credit(t, caller.UserId, market, period, wheelValue.Value, "bonus_wheel", ticket.Id, unix);
                    answer.title = Texts.T(lang, "done.wheel.title");
                    answer.message = Texts.T(lang, "done.wheel");
                    answer.bonus_wheel = new BonusWheel
                    {
                        bonusWheelInfoTitle = new InfoTitleMessage
                        {
                            title = Texts.T(lang, "wheel.bonus.title"), message = Texts.T(lang, "wheel.bonus.message"), button = Texts.T(lang, "wheel.spin"),
                        },
                        wheel_result = wheelValue.Value,
                    };
                    break;
                // Money goes to WinningsStore and not to the coin ledger, and only this answer
                // carries the pay-me button text.
                case CardRules.Money:
                    WinningsStore.FromTicket(t, caller.UserId, market, period, ticket.Id, ticket.Money, unix);
                    answer.title = Texts.T(lang, "done.money.title");
                    answer.message = Texts.T(lang, "done.money", market.Money(ticket.Money));
                    answer.buttonPayMe = Texts.T(lang, "done.payme");
                    break;
                default:
                    answer.title = Texts.T(lang, "done.lose.title");
                    answer.message = Texts.T(lang, "done.lose");
                    break;
            }
            // Written before the daily wheel and the rank are worked out, so whatever they read
            // from this row through t already shows the card as done.
            t.Exec("UPDATE tickets SET done_at = $2, wheel_value = $3 WHERE id = $1", ticket.Id, unix, wheelValue);

            // A card left over from an earlier day is paid but does not count towards today's
            // daily wheel.
            if (ticket.Day == period.Day)
                answer.daily_wheel = WheelsApi.UnlockDailyWheel(t, svc, caller, market, period, unix);
            // Taken after the credit above, then copied into whichever wheels the answer holds.
            var rank = WheelsApi.RankText(t, caller, market, period);
            if (answer.bonus_wheel is not null) answer.bonus_wheel.wheelInfoRank = rank;
            if (answer.daily_wheel is not null) answer.daily_wheel.wheelInfoRank = rank;

            // Serialised last, once wheels and rank are filled in, because this exact text is
            // stored and replayed. Anything set on the answer after this line would be lost.
            var text = WireJson.Serialize(answer);
            t.Exec("UPDATE tickets SET done_answer = $2 WHERE id = $1", ticket.Id, text);
            return text;
        });
        // The text is JSON already, so it is written as it stands; serialising it again would turn
        // it into a quoted string.
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(json);
    }

    static async Task WinExtraCoins(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var body = await Body.ReadAsync(ctx);
        var id = body.Str("id").Trim();
        var lang = caller.Lang;
        var market = caller.MarketInfo;
        var now = svc.Clock.UtcNow;
        var period = ServicePeriod.For(market, now);
        var message = svc.Db.Run(t =>
        {
            var ticket = Load(t, caller.UserId, id) ?? throw Api.Fail(404, lang, "ticket.expired");
            // Only a reported coin card with a first multiplier of at least 2 has something left
            // to claim. The length is tested before Multipliers[0] is read, since the list may be
            // empty.
            if (!ticket.Done || ticket.Prize != CardRules.Coins || ticket.Multipliers.Count == 0 || ticket.Multipliers[0] < 2)
                throw Api.Fail(409, lang, "coins.none");
            // A second claim is answered normally with an "already" text, not with an error, and
            // credits nothing.
            if (ticket.ExtraClaimed)
                return ServerMessage.Of(Texts.T(lang, "coins.title"), Texts.T(lang, "coins.already"), Texts.T(lang, "err.ok"));
            // Done has paid the coins once, so only the rest is due: for 50 coins and multiplier 3
            // it paid 50, this adds 100, and the sum is 150.
            var extra = ticket.Coins * (ticket.Multipliers[0] - 1);
            t.Exec("UPDATE tickets SET extra_claimed = 1 WHERE id = $1", ticket.Id);
            Ledger.Credit(t, caller.UserId, market, period, extra, "extra_coins", ticket.Id, now.ToUnixTimeSeconds());
            return ServerMessage.Of(Texts.T(lang, "coins.title"), Texts.T(lang, "coins.got", extra), Texts.T(lang, "err.ok"));
        });
        await Api.Json(ctx, message);
    }
}
