/*
 * Runs the card that two friends scratch in turn, from choosing the partner to paying both
 * players. Evaluate finds or creates the day's card, and Describe turns that decision into the
 * home entry. The card's state column drives the rest: Report moves it from the first half to the
 * second, and Complete credits the players and ends it, called by Report or by Poke when the
 * partner is a bot. Fetch, Report and Poke check the state before acting, and refuse a dissolved
 * or forfeited card. The methods work inside the caller's transaction, so the state change, the
 * stored answer and the credits belong together.
 */
using System.Globalization;
using System.Text.Json;
using Brintu.Services.Content;
using Brintu.Services.Localisation;
using Brintu.Services.Storage;
using Brintu.Services.Tickets;
using Brintu.Services.Wire;

namespace Brintu.Services.Friends;

/// <summary>A card two players share: the first scratches their half, then the second, then both see the result.</summary>
internal sealed record SharedCard(string Id, string Day, long First, long Second, bool Random, string State, string Prize,
    int Coins, int Money, List<string> Symbols, List<int> Multipliers, string? FirstAnswer, string? SecondAnswer,
    int? FirstWheel, int? SecondWheel, bool FirstExtraClaimed, bool SecondExtraClaimed)
{
    /// <summary>
    /// These are the values of the state column. The SQL in CardOf, Report and Complete spells some
    /// of them out as literals, so a changed value must be changed there too.
    /// </summary>
    public const string FirstTurn = "first";
    public const string SecondTurn = "second";
    public const string Done = "done";
    public const string Dissolved = "dissolved";
    public const string Forfeited = "forfeited";

    public bool Has(long userId) => userId == First || userId == Second;
    /// <summary>
    /// An id that is not the first player's gets the first player back, even when it belongs to
    /// neither, so check Has before relying on the result for a caller.
    /// </summary>
    public long PartnerOf(long userId) => userId == First ? Second : First;
    public bool Finished => State == Done;
}

/// <summary>
/// Locked means no friend is marked, Busy that no marked friend can take a card today, and
/// Forfeited that the user gave up the day's slot without a card that still counts.
/// </summary>
internal enum FriendSlotKind { Locked, Busy, Forfeited, Card }

/// <summary>
/// Card is set only when Kind is Card; Describe relies on this and reads it without a null check.
/// </summary>
internal sealed record FriendSlot(FriendSlotKind Kind, SharedCard? Card);

/// <summary>
/// The friend slot of a service day and the shared cards behind it. The slot is decided once per user and
/// day: an existing card wins, then the first play-together friend who is free today gets a new card with
/// the user as first player; friends all taken means "busy", no friend marked means "locked".
/// </summary>
internal static class SharedCards
{
    // The first player owns these fields, the second player the other six (the client's parity rule).
    private static readonly int[] FirstHalf = [1, 3, 4, 6, 9, 11];

    public static SharedCard? Load(Tx t, string id) => t.One("SELECT * FROM shared_cards WHERE id = $1", Read, id);

    /// <summary>
    /// Columns are read by name, so their order in the table does not matter. A null answer means
    /// that half has not been reported, and a null wheel that no spin was stored for that player.
    /// </summary>
    private static SharedCard Read(System.Data.Common.DbDataReader r) => new(
        r.Str("id"), r.Str("day"), r.Long("first_user"), r.Long("second_user"), r.Long("random") == 1, r.Str("state"),
        r.Str("prize"), (int)r.Long("coins"), (int)r.Long("money"),
        JsonSerializer.Deserialize<List<string>>(r.Str("symbols")) ?? [],
        JsonSerializer.Deserialize<List<int>>(r.Str("multipliers")) ?? [],
        r.IsDBNull(r.GetOrdinal("first_answer")) ? null : r.Str("first_answer"),
        r.IsDBNull(r.GetOrdinal("second_answer")) ? null : r.Str("second_answer"),
        r.LongOrNull("first_wheel") is { } w1 ? (int)w1 : null,
        r.LongOrNull("second_wheel") is { } w2 ? (int)w2 : null,
        r.Long("first_extra_claimed") == 1, r.Long("second_extra_claimed") == 1);

    /// <summary>The user's shared card of the day that still counts for their slot (not dissolved by a decline).</summary>
    public static SharedCard? CardOf(Tx t, long userId, string day) => t.One("""
        SELECT * FROM shared_cards WHERE day = $2 AND (first_user = $1 OR second_user = $1) AND state <> 'dissolved'
        ORDER BY created_at, rowid LIMIT 1
        """, Read, userId, day);

    /// <summary>
    /// A forfeit belongs to a user and a day, not to a card, so it also closes the slot of someone
    /// who has no card yet.
    /// </summary>
    public static bool SlotForfeited(Tx t, long userId, string day) =>
        t.Scalar("SELECT 1 FROM friend_slot_forfeits WHERE user_id = $1 AND day = $2", userId, day) is not null;

    /// <summary>Decides the user's friend slot for the day, creating the shared card when a free friend is marked.</summary>
    public static FriendSlot Evaluate(Tx t, ServiceContext svc, long userId, string day, long now)
    {
        // The existing card is looked up first, so a repeated call returns the same card instead
        // of drawing another. Finished and forfeited cards count as well and keep the slot taken
        // for the day.
        if (CardOf(t, userId, day) is { } card) return new FriendSlot(FriendSlotKind.Card, card);
        if (SlotForfeited(t, userId, day)) return new FriendSlot(FriendSlotKind.Forfeited, null);
        var marked = FriendStore.PlayTogether(t, userId);
        if (marked.Count == 0) return new FriendSlot(FriendSlotKind.Locked, null);
        // The friends are tried in the order PlayTogether returns them, and the first free one
        // ends the search. With 7 and 9 marked and 7 a person who already has a card today, 9
        // becomes the partner.
        foreach (var friendId in marked)
        {
            var friend = FriendStore.User(t, friendId);
            if (friend is null) continue;
            // Bots share as many cards as they are asked to; people one a day.
            if (!friend.IsBot && (CardOf(t, friendId, day) is not null || SlotForfeited(t, friendId, day))) continue;
            // The new card is found by CardOf from now on, for the partner as well, so a person
            // chosen here is no longer free for another friend today.
            return new FriendSlot(FriendSlotKind.Card, Create(t, svc, userId, friendId, day, random: false, now));
        }
        // This is reached when each marked friend was skipped, either as taken or because
        // FriendStore.User returned null.
        return new FriendSlot(FriendSlotKind.Busy, null);
    }

    public static SharedCard Create(Tx t, ServiceContext svc, long first, long second, string day, bool random, long now)
    {
        // The first player's market decides the draw for both players.
        var market = Markets.Of(t.Scalar("SELECT market FROM users WHERE id = $1", first) as string ?? "");
        // A queued card is taken only while development is enabled; otherwise forced is null.
        // Taking it removes it from the queue, so it serves one draw.
        var forced = t.Once("forced-card", () => svc.DevEnabled && svc.Dev.Cards.TryDequeue(out var f) ? f : null);
        var drawn = CardRules.Draw(market, forced);
        var symbols = SpreadOverHalves(drawn);
        var id = Security.NewId('t', 20);
        // The insert names neither state nor the claim flags, so a new card starts with the
        // table's defaults.
        t.Exec("""
            INSERT INTO shared_cards(id, day, first_user, second_user, random, prize, coins, money, symbols, multipliers, created_at)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11)
            """, id, day, first, second, random ? 1 : 0, drawn.Prize, drawn.Coins, drawn.Money,
            JsonSerializer.Serialize(symbols), JsonSerializer.Serialize(drawn.Multipliers), now);
        // Reading the row back fills in those defaults; the row was just inserted in this
        // transaction, so it is not null.
        return Load(t, id)!;
    }

    // A winning triple shows at least one symbol in each half, so both players scratch part of the win.
    internal static List<string> SpreadOverHalves(Card drawn)
    {
        // Work on a copy, so that the swap below leaves the drawn card's own list alone.
        var symbols = drawn.Symbols.ToList();
        if (!drawn.Winning) return symbols;
        var prize = CardRules.SymbolOf(drawn.Prize);
        // Counts the prize symbols that lie in the first player's fields: 0 means the second
        // player has them all, 3 that the first player does, and 1 or 2 is already a split.
        var inFirst = Enumerable.Range(0, symbols.Count).Count(i => symbols[i] == prize && FirstHalf.Contains(i));
        if (inFirst is > 0 and < 3) return symbols;
        var from = Enumerable.Range(0, symbols.Count).First(i => symbols[i] == prize);
        // The target is the first non-prize field of the half that lacks the symbol. With the
        // prize at 0, 2 and 5, inFirst is 0, from is 0 and to is 1, giving 1, 2 and 5. With 1, 3
        // and 4, inFirst is 3, from is 1 and to is 0, giving 0, 3 and 4. Swapping keeps the number
        // of each symbol, so the card's result does not change.
        var to = Enumerable.Range(0, symbols.Count).First(i => symbols[i] != prize && FirstHalf.Contains(i) == (inFirst == 0));
        (symbols[from], symbols[to]) = (symbols[to], symbols[from]);
        return symbols;
    }

    /// <summary>Slot 4 of the home answer for this user.</summary>
    public static EntityTicket Describe(Tx t, FriendSlot slot, long userId, Lang lang)
    {
        // The entry starts without a friend and with empty texts; the cases below set only what
        // differs. Its id stays NoFriendId unless there is a card.
        var e = new EntityTicket
        {
            type = "friend", slot = 4, id = Slots.NoFriendId, name = FriendTexts.T(lang, "slot.friend"), blockedTitle = "", blockedMessage = "",
        };
        switch (slot.Kind)
        {
            case FriendSlotKind.Locked:
                // The client's locked-ticket popup shows these texts.
                e.locked = 1;
                e.blockedTitle = FriendTexts.T(lang, "slot.locked.title");
                e.blockedMessage = FriendTexts.T(lang, "slot.locked");
                break;
            // Unlike a locked slot, a busy one is marked as openable and blocked at the same time,
            // with its own texts.
            case FriendSlotKind.Busy:
                e.canOpen = 1;
                e.blocked = 1;
                e.blockedTitle = FriendTexts.T(lang, "slot.busy.title");
                e.blockedMessage = FriendTexts.T(lang, "slot.busy");
                break;
            case FriendSlotKind.Forfeited:
                e.finished = 1;
                e.blockedTitle = FriendTexts.T(lang, "slot.closed.title");
                e.blockedMessage = FriendTexts.T(lang, "slot.closed");
                break;
            case FriendSlotKind.Card:
                var card = slot.Card!;
                var partner = card.PartnerOf(userId);
                var partnerName = NameOf(t, partner);
                e.id = card.Id;
                e.friendId = partner.ToString(CultureInfo.InvariantCulture);
                e.name = FriendTexts.T(lang, "slot.with", partnerName);
                var first = card.First == userId;
                switch (card.State)
                {
                    // The guarded case must stand before the plain one with the same state: it
                    // takes the first player, and the plain case is then left for the second, who
                    // is blocked until the first half is done.
                    case SharedCard.FirstTurn when first:
                        e.canOpen = 1;
                        break;
                    case SharedCard.FirstTurn:
                        e.canOpen = 1;
                        e.blocked = 1;
                        e.blockedTitle = FriendTexts.T(lang, "slot.starts.title", partnerName);
                        e.blockedMessage = FriendTexts.T(lang, "slot.starts", partnerName);
                        break;
                    // The same state reads differently per side: the first player waits, while the
                    // second is told it is their turn.
                    case SharedCard.SecondTurn when first:
                        e.canOpen = 1;
                        e.wait = 1;
                        break;
                    case SharedCard.SecondTurn:
                        e.canOpen = 1;
                        e.myTurn = 1;
                        break;
                    case SharedCard.Done:
                        e.canOpen = 1;
                        e.finished = 1;
                        break;
                    // A forfeited card ends here: finished, but not openable, unlike a card that
                    // was played to the end.
                    default:
                        e.finished = 1;
                        e.blockedTitle = FriendTexts.T(lang, "slot.closed.title");
                        e.blockedMessage = FriendTexts.T(lang, "slot.closed");
                        break;
                }
                break;
        }
        return e;
    }

    /// <summary>
    /// A deleted or unknown user is shown as "-", so texts that name the partner still work after
    /// the account is gone.
    /// </summary>
    public static string NameOf(Tx t, long userId) =>
        t.Scalar("SELECT name FROM users WHERE id = $1 AND deleted_at IS NULL", userId) as string ?? "-";

    /// <summary>The caller's shared card of today, or a 404 that says nothing about other users' cards.</summary>
    public static SharedCard Owned(Tx t, Caller caller, string id, string today)
    {
        var card = Load(t, id);
        // Unknown, foreign, past and dissolved cards share one answer. A forfeited card passes, so
        // that Fetch and Report can tell its player that the slot is closed.
        if (card is null || !card.Has(caller.UserId) || card.Day != today || card.State == SharedCard.Dissolved)
            throw Api.Fail(404, caller.Lang, "ticket.expired");
        return card;
    }

    /// <summary>
    /// An empty id answers false without a query.
    /// </summary>
    public static bool Exists(Tx t, string id) => id.Length > 0 && t.Scalar("SELECT 1 FROM shared_cards WHERE id = $1", id) is not null;

    public static TicketData ToTicketData(SharedCard card, Lang lang)
    {
        // The bonus is what the multiplier adds on top of the plain coins: 20 coins with a first
        // multiplier of 3 give 20 * (3 - 1) = 40. A multiplier of 1 gives 0, which leaves both
        // texts empty. ExtraCoins uses the same formula, so the promised and credited amounts must
        // be changed together.
        var bonus = card.Prize == CardRules.Coins && card.Multipliers.Count > 0 ? card.Coins * (card.Multipliers[0] - 1) : 0;
        return new TicketData
        {
            id = card.Id,
            orderId = 4,
            details = new TicketDetails
            {
                prize = card.Prize,
                coins = card.Coins,
                players = 2,
                values = card.Symbols,
                can_win_bonus_coins = bonus > 0 ? Texts.T(lang, "ticket.coins.can", bonus) : "",
                you_win_bonus_coins = bonus > 0 ? Texts.T(lang, "ticket.coins.you", bonus) : "",
                players_order =
                [
                    new PlayersOrder { userId = card.First.ToString(CultureInfo.InvariantCulture), order = 1 },
                    new PlayersOrder { userId = card.Second.ToString(CultureInfo.InvariantCulture), order = 2 },
                ],
            },
            multipliers = card.Multipliers,
            is_finished = card.Finished ? 1 : 0,
            winning = card.Prize != CardRules.NoPrize ? 1 : 0,
        };
    }

    /// <summary>The ticket fetch of a shared card.</summary>
    public static ScratchTicketData Fetch(Tx t, ServiceContext svc, Caller caller, string id, string today, string baseUrl)
    {
        var lang = caller.Lang;
        var card = Owned(t, caller, id, today);
        if (card.State == SharedCard.Forfeited) throw Fail(409, lang, "slot.closed.title", "slot.closed");
        // The second player gets no ticket data before the first half is reported, since that data
        // holds the symbols and the prize.
        if (card.State == SharedCard.FirstTurn && card.Second == caller.UserId)
        {
            var name = NameOf(t, card.First);
            throw Api.Fail(409, ErrorEnvelope.Of(FriendTexts.T(lang, "slot.starts.title", name), FriendTexts.T(lang, "slot.starts", name), Texts.T(lang, "err.ok")));
        }
        // Building this answer also writes: TakeClaim marks the referral notice as shown. The
        // refusals above are thrown first, so a refused fetch does not use up the notice. The
        // offer to decline goes only to the first player of a random card whose half is still
        // open.
        return new ScratchTicketData
        {
            ticket = ToTicketData(card, lang),
            advertisements = [],
            play_with_random_friend = card.Random && card.State == SharedCard.FirstTurn && card.First == caller.UserId
                ? new RandomFriend
                {
                    title = FriendTexts.T(lang, "random.title"),
                    message = FriendTexts.T(lang, "random.message"),
                    button_play = FriendTexts.T(lang, "random.play"),
                    button_close = FriendTexts.T(lang, "random.close"),
                    url = baseUrl + "/auth/tickets/" + card.Id + "/decline-random",
                }
                : null,
            playedInRow = new DaysPlay(),
            claimedReward = Referrals.TakeClaim(t, caller.UserId) ? 1 : 0,
        };
    }

    /// <summary>The report of a half: the first half hands the card over, the second completes it for both.</summary>
    public static string Report(Tx t, ServiceContext svc, Caller caller, string id, string today, long now)
    {
        var lang = caller.Lang;
        var card = Owned(t, caller, id, today);
        var partnerName = NameOf(t, card.PartnerOf(caller.UserId));
        if (card.First == caller.UserId)
        {
            // A repeated report replays the stored answer and credits nothing.
            if (card.FirstAnswer is not null) return card.FirstAnswer;
            // No answer is stored at this point, so a state other than the first turn means the
            // card was closed before this player reported.
            if (card.State != SharedCard.FirstTurn) throw Fail(409, lang, "slot.closed.title", "slot.closed");
            var answer = WireJson.Serialize(new TicketDoneMessage
            {
                isFinished = 0,
                title = FriendTexts.T(lang, "done.half.title"),
                message = FriendTexts.T(lang, "done.half", partnerName),
                button = Texts.T(lang, "err.ok"),
            });
            // A bot gets a due time in place of a push message. With a delay of 20 seconds, a half
            // reported at 1000 makes the bot due at 1020; for a person bot_due_at stays null.
            var botPartner = Friendships.IsBot(t, card.Second);
            t.Exec("UPDATE shared_cards SET state = 'second', first_done_at = $2, first_answer = $3, bot_due_at = $4 WHERE id = $1",
                card.Id, now, answer, botPartner ? now + FriendsRuntime.For(svc).BotTurnDelaySeconds : null);
            if (!botPartner) Push.PushApi.HalfDone(t, svc, caller.UserId, card.Second, "friend4");
            // Called for each newly reported half; OnCardReported itself returns early once the
            // invitee has a referral row, so later cards bring no second reward.
            Referrals.OnCardReported(t, caller.UserId, now);
            return answer;
        }
        // The stored answer is checked before the state, because a finished card would otherwise
        // be refused as closed when its report is repeated.
        if (card.SecondAnswer is not null) return card.SecondAnswer;
        if (card.State == SharedCard.FirstTurn)
            throw Api.Fail(409, ErrorEnvelope.Of(Texts.T(lang, "err.title"), FriendTexts.T(lang, "done.notyet", partnerName), Texts.T(lang, "err.ok")));
        if (card.State != SharedCard.SecondTurn) throw Fail(409, lang, "slot.closed.title", "slot.closed");
        // Complete pays both players, but the referral check after it concerns only the caller;
        // the first player's was made with their own half.
        var json = Complete(t, svc, card, now);
        Referrals.OnCardReported(t, caller.UserId, now);
        return json;
    }

    /// <summary>The second half: both players are credited; the answer (in the second player's language) is stored.</summary>
    public static string Complete(Tx t, ServiceContext svc, SharedCard card, long now)
    {
        // Complete does not look at the card's state; Report and Poke make sure it is the second
        // turn before they call. The second player's row must exist, as it supplies the language
        // and market of the answer.
        var second = t.One("SELECT language, market FROM users WHERE id = $1", r => new[] { r.Str("language"), r.Str("market") }, card.Second)!;
        var lang = Languages.Of(second[0]);
        var partnerName = NameOf(t, card.First);
        // Holds the wheel value per player, for the second player's answer and for the two wheel
        // columns written at the end.
        var wheels = new Dictionary<long, int>();
        foreach (var player in new[] { card.First, card.Second })
        {
            var row = t.One("SELECT market, is_bot, deleted_at FROM users WHERE id = $1",
                r => new { Market = r.Str("market"), Bot = r.Long("is_bot") == 1, Gone = r.LongOrNull("deleted_at") is not null }, player);
            // A deleted player is passed over without a credit, and the partner still gets theirs.
            if (row is null || row.Gone) continue;
            var market = Markets.Of(row.Market);
            var period = ServicePeriod.For(market, DateTimeOffset.FromUnixTimeSeconds(now));
            // The player's id makes the reference differ between the two credits of one card: card
            // "abc" gives "abc:7" for player 7 and "abc:9" for player 9.
            var reference = card.Id + ":" + player.ToString(CultureInfo.InvariantCulture);
            switch (card.Prize)
            {
                case CardRules.Coins:
                    Ledger.Credit(t, player, market, period, card.Coins, "friend_ticket", reference, now);
                    break;
                case CardRules.Wheel:
                    // Each player has a spin of their own, so the two values can differ.
                    var value = CardRules.WheelValue(svc.Dev);
                    wheels[player] = value;
                    Ledger.Credit(t, player, market, period, value, "friend_bonus_wheel", reference, now);
                    break;
                // Bots receive coins and wheel points but no money winnings: with the guard false
                // no case matches and nothing happens. A card without a prize matches no case
                // either.
                case CardRules.Money when !row.Bot:
                    AddWinning(t, card, player, market, now);
                    break;
            }
        }

        var secondMarket = Markets.Of(second[1]);
        var answer = new TicketDoneMessage { isFinished = 1, button = Texts.T(lang, "err.ok") };
        switch (card.Prize)
        {
            case CardRules.Coins:
                answer.title = Texts.T(lang, "done.coins.title");
                answer.message = FriendTexts.T(lang, "done.coins", partnerName, card.Coins);
                break;
            case CardRules.Wheel:
                answer.title = Texts.T(lang, "done.wheel.title");
                answer.message = FriendTexts.T(lang, "done.wheel", partnerName);
                // The rank below is asked for after the loop has credited the spin. If the second
                // player was passed over there, they have no wheel value and the answer shows 2.
                var period = ServicePeriod.For(secondMarket, DateTimeOffset.FromUnixTimeSeconds(now));
                answer.bonus_wheel = new BonusWheel
                {
                    bonusWheelInfoTitle = new InfoTitleMessage
                    {
                        title = Texts.T(lang, "wheel.bonus.title"), message = Texts.T(lang, "wheel.bonus.message"), button = Texts.T(lang, "wheel.spin"),
                    },
                    wheelInfoRank = Texts.T(lang, "wheel.rank", Ledger.Rank(t, card.Second, secondMarket, period.DayKey).Rank),
                    wheel_result = wheels.GetValueOrDefault(card.Second, 2),
                };
                break;
            case CardRules.Money:
                answer.title = Texts.T(lang, "done.money.title");
                // The amount is written in the second player's market format, as the answer is
                // theirs; the first player's stored answer is left as it was.
                answer.message = FriendTexts.T(lang, "done.money", partnerName, secondMarket.Money(card.Money));
                answer.buttonPayMe = Texts.T(lang, "done.payme");
                break;
            default:
                answer.title = Texts.T(lang, "done.lose.title");
                answer.message = FriendTexts.T(lang, "done.lose", partnerName);
                break;
        }
        // The same text is stored and returned, so a repeated report gets an identical answer.
        var json = WireJson.Serialize(answer);
        // Clearing bot_due_at ends the bot's waiting turn, also when a poke completed the card
        // early. A wheel column stays null for a player without a spin, which WheelOf answers with
        // a 409.
        t.Exec("""
            UPDATE shared_cards SET state = 'done', second_done_at = $2, second_answer = $3, first_wheel = $4, second_wheel = $5, bot_due_at = NULL
            WHERE id = $1
            """, card.Id, now, json, wheels.TryGetValue(card.First, out var w1) ? w1 : null, wheels.TryGetValue(card.Second, out var w2) ? w2 : null);
        return json;
    }

    // A money prize goes to each player as a winning; the winning points at a ticket row of the player's own.
    private static void AddWinning(Tx t, SharedCard card, long player, Market market, long now)
    {
        var ticketId = Security.NewId('t', 20);
        // The row takes the player's slot 4 of the card's day. If that slot already has a ticket,
        // nothing is inserted.
        var added = t.Exec("""
            INSERT INTO tickets(id, user_id, day, type, slot, players, partner_id, drawn_at, prize, money, symbols, winning, done_at)
            VALUES ($1, $2, $3, 'friend', 4, 2, $4, $5, $6, $7, $8, 1, $5)
            ON CONFLICT(user_id, day, slot) DO NOTHING
            """, ticketId, player, card.Day, card.PartnerOf(player), now, card.Prize, card.Money, JsonSerializer.Serialize(card.Symbols));
        // Without a new ticket row the fresh ticketId points at nothing, so no winning is made for
        // it.
        if (added == 0) return;
        // Shared cards expire at the end of their day, so the report's moment lies in the card's day.
        Winnings.WinningsStore.FromTicket(t, player, market, ServicePeriod.For(market, DateTimeOffset.FromUnixTimeSeconds(now)), ticketId, card.Money, now);
    }

    /// <summary>The waiting player nudges the one whose turn it is; a bot plays its half at once.</summary>
    public static ServerMessage Poke(Tx t, ServiceContext svc, Caller caller, string id, string today, long now)
    {
        var lang = caller.Lang;
        var card = Load(t, id);
        // The same conditions as in Owned, checked here because a poke answers with its own text.
        if (card is null || !card.Has(caller.UserId) || card.Day != today || card.State == SharedCard.Dissolved)
            throw Api.Fail(404, ErrorEnvelope.Of(Texts.T(lang, "err.title"), FriendTexts.T(lang, "poke.notshared"), Texts.T(lang, "err.ok")));
        var partner = card.PartnerOf(caller.UserId);
        var partnerName = NameOf(t, partner);
        if (card.State is SharedCard.Done or SharedCard.Forfeited) throw Fail(409, lang, "err.title", "poke.finished");
        // In the first turn the partner must be the first player, in the second turn the second.
        // Dissolved, done and forfeited cards are already refused, so only these two states are
        // left.
        var partnersTurn = card.State == SharedCard.FirstTurn ? card.First == partner : card.Second == partner;
        if (!partnersTurn)
            throw Api.Fail(409, ErrorEnvelope.Of(Texts.T(lang, "err.title"), FriendTexts.T(lang, "poke.yourturn", partnerName), Texts.T(lang, "err.ok")));
        // One poke per sender and card in 30 minutes. After a poke at 10000, one at 11799 is
        // refused (10000 > 9999) and one at 11800 is accepted (10000 > 10000 is false).
        if (t.Scalar("SELECT 1 FROM pokes WHERE ticket_id = $1 AND from_user = $2 AND at > $3", card.Id, caller.UserId, now - 30 * 60) is not null)
            throw Api.Fail(429, ErrorEnvelope.Of(Texts.T(lang, "err.title"), FriendTexts.T(lang, "poke.again", partnerName), Texts.T(lang, "err.ok")));
        t.Exec("INSERT INTO pokes(ticket_id, from_user, to_user, at) VALUES ($1, $2, $3, $4)", card.Id, caller.UserId, partner, now);
        Push.PushApi.Poked(t, svc, caller.UserId, partner, "friend4");
        // Only a bot in the second turn plays at once; a bot that is the first player gets the
        // poke recorded, but its half is not played here.
        if (card.State == SharedCard.SecondTurn && Friendships.IsBot(t, partner)) Complete(t, svc, card, now);
        return ServerMessage.Of(FriendTexts.T(lang, "poke.title"), FriendTexts.T(lang, "poke", partnerName), Texts.T(lang, "err.ok"));
    }

    /// <summary>The caller's bonus-wheel value of a shared card, null when the id is no shared card of theirs.</summary>
    public static int? WheelOf(Tx t, Caller caller, string id)
    {
        if (Load(t, id) is not { } card || !card.Has(caller.UserId)) return null;
        // Null is kept for ids that are not the caller's card; a card of theirs without a stored
        // spin is a 409 instead.
        return (card.First == caller.UserId ? card.FirstWheel : card.SecondWheel) ?? throw Api.Fail(409, caller.Lang, "wheel.none");
    }

    /// <summary>The extra coins of a finished shared coin card, once per player.</summary>
    public static ServerMessage ExtraCoins(Tx t, Caller caller, string id, Market market, ServicePeriod period, long now)
    {
        var lang = caller.Lang;
        var card = Load(t, id);
        if (card is null || !card.Has(caller.UserId)) throw Api.Fail(404, lang, "ticket.expired");
        // A first multiplier below 2 would add nothing, so it is refused like a card without
        // coins. The list is checked for being empty before its first entry is read.
        if (!card.Finished || card.Prize != CardRules.Coins || card.Multipliers.Count == 0 || card.Multipliers[0] < 2)
            throw Api.Fail(409, lang, "coins.none");
        var first = card.First == caller.UserId;
        // A repeated claim gets a normal message instead of an error, and returns before anything
        // is credited.
        if (first ? card.FirstExtraClaimed : card.SecondExtraClaimed)
            return ServerMessage.Of(Texts.T(lang, "coins.title"), Texts.T(lang, "coins.already"), Texts.T(lang, "err.ok"));
        // Only the part above the plain coins is paid, as Complete has already credited those: 50
        // coins with a multiplier of 3 add 100, for 150 in total.
        var extra = card.Coins * (card.Multipliers[0] - 1);
        // Each player has a claim flag of their own, so one player's claim leaves the other's
        // open. It is set in the same transaction as the credit.
        t.Exec(first ? "UPDATE shared_cards SET first_extra_claimed = 1 WHERE id = $1" : "UPDATE shared_cards SET second_extra_claimed = 1 WHERE id = $1", card.Id);
        Ledger.Credit(t, caller.UserId, market, period, extra, "friend_extra_coins", card.Id + ":" + caller.Id, now);
        return ServerMessage.Of(Texts.T(lang, "coins.title"), Texts.T(lang, "coins.got", extra), Texts.T(lang, "err.ok"));
    }

    /// <summary>
    /// Title keys starting with "err." are looked up in the general texts and others in the friend
    /// texts. The message key is looked up in the friend texts in both cases, so a general key must
    /// not be passed there.
    /// </summary>
    private static ApiError Fail(int status, Lang lang, string titleKey, string messageKey) => Api.Fail(status, ErrorEnvelope.Of(
        titleKey.StartsWith("err.", StringComparison.Ordinal) ? Texts.T(lang, titleKey) : FriendTexts.T(lang, titleKey),
        FriendTexts.T(lang, messageKey), Texts.T(lang, "err.ok")));
}
