/*
 * Drives a running service over HTTP to check the card that two friends share in the fourth slot,
 * along with the friend features around it: random partners, bots, pokes, referral rewards and the
 * invite page. A typical test pins the service clock, creates players, connects them, reads the
 * slot to get a card id, then posts that id to the ticket routes as one player or the other.
 * Clock, settings and forced outcomes belong to the one service the tests share, so tests that
 * change the clock or a switch put it back in a finally block. Players are created inside each
 * test, and BotOf and RandomOffer at the end prepare the two kinds of partner nobody picks by
 * name.
 */
using System.Text.Json;

namespace Brintu.Services.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel. That matters here because a clock moved
/// or a card forced by one test would otherwise reach another test in mid-run.
/// </summary>
[Collection("service")]
public sealed class SharedCardsTests(ServiceFixture fx) : FriendTest(fx)
{
    /// <summary>
    /// Zero-based positions within a card's twelve fields. The remaining six (0, 2, 5, 7, 8, 10)
    /// form the other half, so a membership test is enough to tell the halves apart.
    /// </summary>
    private static readonly int[] FirstHalf = [1, 3, 4, 6, 9, 11];

    /// <summary>
    /// Walks one player's slot through its states by changing friends and marks step by step; each
    /// check builds on the pairings left by the steps before it, so the blocks cannot be reordered.
    /// </summary>
    [Fact]
    public async Task Friend_slot_is_locked_busy_or_the_first_free_marked_friend()
    {
        try
        {
            await SetClock(Noon);
            var ann = await Named("Ann");
            var locked = await Slot4(ann);
            // The six digits are compared as one string. In these tests 100000 is a locked slot,
            // 000100 a card ready to play, and 001000 a slot closed for the day.
            Assert.Equal("100000", Flags(locked));
            Assert.Equal("nofriend", locked.GetProperty("id").GetString());
            Assert.Equal("Play with a friend", locked.GetProperty("blockedTitle").GetString());

            // A friend who is not marked changes nothing.
            var cid = await Named("Cid");
            await Connect(ann, cid);
            Assert.Equal("100000", Flags(await Slot4(ann)));

            // Cid already shares today's card with Dan: Ann's only marked friend is busy.
            var dan = await Named("Dan");
            // Dan's pairing has to exist before Ann marks Cid. If Ann came first, Cid would still
            // be free and she would get a card instead of the busy state.
            await Connect(dan, cid, aMarksB: true);
            var danCard = await Slot4(dan);
            Assert.Equal("000100", Flags(danCard));
            Assert.Equal(cid.UserId, danCard.GetProperty("friendId").GetString());
            // Marking a friend who is already taken still answers 200; that he is busy shows only
            // when the slot is read, which then carries the id "nofriend" and no card.
            Assert.Equal(200, (await Assign(ann, cid.UserId, "1")).Code);
            var busy = await Slot4(ann);
            Assert.Equal("000101", Flags(busy));
            Assert.Equal("nofriend", busy.GetProperty("id").GetString());
            Assert.Equal("Your friends are busy", busy.GetProperty("blockedTitle").GetString());

            // Marked later but free: Eve gets the card; marked after her, Fay stays out of it.
            var eve = await Named("Eve");
            var fay = await Named("Fay");
            await Connect(ann, eve);
            await Connect(ann, fay);
            // Eve comes before Fay in creation, connection and marking alike, and both are marked
            // before Ann's slot is read again, so the expected pick is the earlier of two free
            // friends.
            await Assign(ann, eve.UserId, "1");
            await Assign(ann, fay.UserId, "1");
            var mine = await Slot4(ann);
            Assert.Equal("000100", Flags(mine));
            Assert.Equal(eve.UserId, mine.GetProperty("friendId").GetString());
            // The expected name comes from Ann's friend list, so the slot title is compared with
            // what the service itself calls Eve.
            var eveName = Name(eve, await FriendList(ann));
            Assert.Equal("With " + eveName, mine.GetProperty("name").GetString());
            var eves = await Slot4(eve);
            // Equal ids show one card seen from two sides. Eve has not marked Ann, yet gets the
            // card too; her sixth digit is set and her title says who starts, because Ann, whose
            // mark made the pair, goes first.
            Assert.Equal(mine.GetProperty("id").GetString(), eves.GetProperty("id").GetString());
            Assert.Equal("000101", Flags(eves));
            Assert.EndsWith(" starts", eves.GetProperty("blockedTitle").GetString(), StringComparison.Ordinal);
            Assert.Equal("100000", Flags(await Slot4(fay)));
            // The pairing holds for the day, whatever the marks do.
            await Assign(ann, eve.UserId, "0");
            // Reading the slot after the mark is removed must give the same id; choosing a partner
            // afresh on each read would break a card already in play.
            Assert.Equal(mine.GetProperty("id").GetString(), (await Slot4(ann)).GetProperty("id").GetString());

            // A bot shares as many cards as it is asked to.
            var bot = await BotOf("se");
            var gus = await Named("Gus");
            var hal = await Named("Hal");
            foreach (var p in new[] { gus, hal })
            {
                // The dev route connects and marks in one call by user id, which suits a bot: it
                // is known here by id only, not as a Player with a token.
                await Dev("/friends/connect", new { user_a = p.UserId, user_b = bot, play_together_a = 1 });
                var slot = await Slot4(p);
                // Both players get a playable card with the same bot, where Cid, a human, was busy
                // after a single pairing.
                Assert.Equal("000100", Flags(slot));
                Assert.Equal(bot, slot.GetProperty("friendId").GetString());
            }
        }
        finally
        {
            // Runs even when an assertion fails, so one broken test does not leave the next ones
            // on a pinned clock.
            await ResetClock();
        }
    }

    /// <summary>
    /// Follows one card from pairing through both halves, the payout and the day change. Ann marks
    /// Bea, which makes Ann player 1 and Bea player 2 for the whole test.
    /// </summary>
    [Fact]
    public async Task Shared_card_is_played_in_turns_credits_both_and_expires_at_day_end()
    {
        try
        {
            await SetClock(Noon);
            var ann = await Named("Ann");
            var bea = await Named("Bea");
            await Connect(ann, bea, aMarksB: true);
            // Forced before the slot is first read, so that the card handed to the pair is this
            // one and the amounts below are predictable.
            await ForceCard("turmynt", coins: 20, multiplier: 2);
            var id = (await Slot4(ann)).GetProperty("id").GetString()!;

            var annGet = await Post("/auth/tickets/get", new { id }, ann.Token);
            Assert.Equal(200, annGet.Code);
            // This key carries the offer to decline a random partner. Ann chose Bea herself, so it
            // has to be absent.
            Assert.False(annGet.Json.TryGetProperty("play_with_random_friend", out _));
            var ticket = annGet.Json.GetProperty("ticket");
            Assert.Equal(id, ticket.GetProperty("id").GetString());
            var details = ticket.GetProperty("details");
            Assert.Equal(2, details.GetProperty("players").GetInt32());
            // Compares whole pairs in sequence, so swapped players, a wrong order number or a
            // third entry would all fail.
            Assert.Equal([(ann.UserId, 1), (bea.UserId, 2)], details.GetProperty("players_order").EnumerateArray()
                .Select(o => (o.GetProperty("userId").GetString()!, o.GetProperty("order").GetInt32())));
            var values = details.GetProperty("values").EnumerateArray().Select(v => v.GetString()).ToList();
            Assert.Equal(12, values.Count);
            // Collects the positions of the winning symbol. Positions 1, 4 and 7 would pass the
            // checks below, since 1 and 4 lie in the first half and 7 does not; 1, 3 and 4 would
            // fail, because the first player alone would uncover the win.
            var coinFields = Enumerable.Range(0, 12).Where(i => values[i] == "turmynt").ToList();
            Assert.Equal(3, coinFields.Count);
            Assert.Contains(coinFields, FirstHalf.Contains);
            Assert.Contains(coinFields, i => !FirstHalf.Contains(i));

            // The second player waits for the first.
            var early = await Post("/auth/tickets/get", new { id }, bea.Token);
            Assert.Equal(409, early.Code);
            Assert.EndsWith(" starts", early.Json.GetProperty("title").GetString(), StringComparison.Ordinal);
            var earlyDone = await Post("/auth/tickets/done", new { id }, bea.Token);
            Assert.Equal(409, earlyDone.Code);
            Assert.EndsWith(" hasn't scratched yet", earlyDone.Json.GetProperty("message").GetString(), StringComparison.Ordinal);

            var half = await Post("/auth/tickets/done", new { id }, ann.Token);
            Assert.Equal(200, half.Code);
            Assert.Equal(0, half.Json.GetProperty("isFinished").GetInt32());
            Assert.Equal("Your half is done", half.Json.GetProperty("title").GetString());
            // A repeated report must return the same body, byte for byte, so a client that retries
            // after a lost answer sees no difference and nothing is counted twice.
            Assert.Equal(half.Raw, (await Post("/auth/tickets/done", new { id }, ann.Token)).Raw);
            // Ann's second digit is now set because her half is done. Bea's slot shows the fifth
            // digit in place of the sixth that a waiting player has, which marks the turn passing
            // to her.
            Assert.Equal("010100", Flags(await Slot4(ann)));
            Assert.Equal("000110", Flags(await Slot4(bea)));
            Assert.Equal(200, (await Post("/auth/tickets/get", new { id }, bea.Token)).Code);

            // The second half completes the card, so the answer switches to isFinished 1 and names
            // the prize for both, which Ann's earlier answer could not.
            var done = await Post("/auth/tickets/done", new { id }, bea.Token);
            Assert.Equal(200, done.Code);
            Assert.Equal(1, done.Json.GetProperty("isFinished").GetInt32());
            Assert.StartsWith("You and ", done.Json.GetProperty("message").GetString(), StringComparison.Ordinal);
            Assert.EndsWith(" got 20 coins each", done.Json.GetProperty("message").GetString(), StringComparison.Ordinal);
            Assert.Equal(done.Raw, (await Post("/auth/tickets/done", new { id }, bea.Token)).Raw);
            Assert.Equal("001100", Flags(await Slot4(ann)));
            Assert.Equal("001100", Flags(await Slot4(bea)));
            // A finished card can still be opened on the same day; it is reported as finished
            // instead of being refused.
            Assert.Equal(1, (await Post("/auth/tickets/get", new { id }, ann.Token)).Json.GetProperty("ticket").GetProperty("is_finished").GetInt32());
            // 20 coins each, once; the coin card's extra coins once per player.
            Assert.Equal("20", (await FriendList(bea)).Single().GetProperty("points").GetString());
            Assert.Equal("20", (await FriendList(ann)).Single().GetProperty("points").GetString());
            Assert.Equal("You got 20 extra coins", (await Post("/auth/tickets/win-extra-coins", new { id }, ann.Token)).Json.GetProperty("message").GetString());
            Assert.Equal("Already collected", (await Post("/auth/tickets/win-extra-coins", new { id }, ann.Token)).Json.GetProperty("message").GetString());
            // Ann goes from 20 to 40, which is the 20 coins times the multiplier of 2, while Bea
            // stays at 20 because she has not collected. The refused second request leaves the
            // total alone.
            Assert.Equal("40", (await FriendList(bea)).Single().GetProperty("points").GetString());
            Assert.Equal("20", (await FriendList(ann)).Single().GetProperty("points").GetString());

            // The card lasts until the day ends; a card left unfinished then expires, and the next day pairs anew.
            await SetClock(Noon.AddHours(11).AddMinutes(59));
            Assert.Equal(id, (await Slot4(bea)).GetProperty("id").GetString());
            await SetClock(Noon.AddDays(1));
            var next = (await Slot4(ann)).GetProperty("id").GetString()!;
            Assert.NotEqual(id, next);
            // Ann plays her half so that the card is left half finished. Without this the next
            // step would not show that even a card waiting for Bea lapses at the day change.
            Assert.Equal(200, (await Post("/auth/tickets/done", new { id = next }, ann.Token)).Code);
            await SetClock(Noon.AddDays(2));
            foreach (var path in new[] { "/auth/tickets/get", "/auth/tickets/done", "/auth/poke" })
            {
                // Bea is the player whose turn it was, so 404 here can only come from the card's
                // age, not from ownership or order.
                var expired = await Post(path, new { id = next }, bea.Token);
                Assert.Equal(404, expired.Code);
                AssertEnvelope(expired);
            }
            // Bea has marked nobody herself, and Ann, whose mark made the earlier pairs, has not
            // loaded her slot on this day, so Bea is back to a locked slot.
            Assert.Equal("100000", Flags(await Slot4(bea)));
        }
        finally
        {
            await ResetClock();
        }
    }

    /// <summary>
    /// Checks that a shared win is settled per player: two separate wheel results on one card, then
    /// two separate money rows on the next day's card.
    /// </summary>
    [Fact]
    public async Task Each_player_gets_their_own_bonus_wheel_and_money_prize()
    {
        try
        {
            await SetClock(Noon);
            var ann = await Named("Ann");
            var bea = await Named("Bea");
            await Connect(ann, bea, aMarksB: true);
            await ForceCard("wheel");
            var id = (await Slot4(ann)).GetProperty("id").GetString()!;
            await Post("/auth/tickets/done", new { id }, ann.Token);
            // The wheel is refused while Bea's half is open, because the card's outcome is not
            // reached until both have reported.
            Assert.Equal(409, (await Post("/auth/wheel-play", new { id }, ann.Token)).Code);
            // Queued results are handed out in order, first player first: 8 goes to Ann and 32 to
            // Bea. Bea's report already returns 32 before Ann has spun, so the 8 must have been
            // set aside for Ann when the card finished.
            await Dev("/next-wheel", new { value = 8 });
            await Dev("/next-wheel", new { value = 32 });
            var done = await Post("/auth/tickets/done", new { id }, bea.Token);
            Assert.Equal(32, done.Json.GetProperty("bonus_wheel").GetProperty("wheel_result").GetInt32());
            Assert.Equal(8, (await Post("/auth/wheel-play", new { id }, ann.Token)).Json.GetProperty("wheel_result").GetInt32());
            // Bea got 32 in her report already; playing the wheel returns that same result instead
            // of drawing a new one.
            Assert.Equal(32, (await Post("/auth/wheel-play", new { id }, bea.Token)).Json.GetProperty("wheel_result").GetInt32());
            // Read crosswise again: Bea's list shows Ann's 8 and Ann's list shows Bea's 32.
            Assert.Equal("8", (await FriendList(bea)).Single().GetProperty("points").GetString());
            Assert.Equal("32", (await FriendList(ann)).Single().GetProperty("points").GetString());

            // A pair has one card a day, so the money card needs a new day.
            await SetClock(Noon.AddDays(1));
            await ForceCard("sedel", money: 50);
            var cash = (await Slot4(ann)).GetProperty("id").GetString()!;
            await Post("/auth/tickets/done", new { id = cash }, ann.Token);
            var won = await Post("/auth/tickets/done", new { id = cash }, bea.Token);
            Assert.EndsWith(" each won 50 kr", won.Json.GetProperty("message").GetString(), StringComparison.Ordinal);
            Assert.Equal("Pay out now", won.Json.GetProperty("buttonPayMe").GetString());
            foreach (var p in new[] { ann, bea })
            {
                // Reads the table directly, since the message alone does not prove a stored prize.
                // Matching the whole list demands exactly one row of 50 per player, so a duplicate
                // row or one left by the wheel card would fail.
                var amounts = Fx.Host.Context.Db.Run(t => t.Many("SELECT amount FROM winnings WHERE user_id = $1", r => r.GetInt64(0), long.Parse(p.UserId)));
                Assert.Equal([50L], amounts);
            }
        }
        finally
        {
            await ResetClock();
        }
    }

    /// <summary>
    /// Covers a partner who vanishes while a card is open: the card cannot be completed, but the
    /// remaining player's slot stays used for that day.
    /// </summary>
    [Fact]
    public async Task A_deleted_partner_forfeits_todays_card_for_the_other()
    {
        try
        {
            await SetClock(Noon);
            var ann = await Named("Ann");
            var bea = await Named("Bea");
            await Connect(ann, bea, aMarksB: true, bMarksA: true);
            var id = (await Slot4(ann)).GetProperty("id").GetString()!;
            // The card is fetched first so that it exists when Bea goes. Marking her row as
            // deleted and calling ForgetUser on the same database handle stands for the account
            // removal.
            Fx.Host.Context.Db.Run(t =>
            {
                t.Exec("UPDATE users SET deleted_at = 1 WHERE id = $1", long.Parse(bea.UserId));
                Brintu.Services.Friends.FriendStore.ForgetUser(t, long.Parse(bea.UserId));
            });
            var slot = await Slot4(ann);
            Assert.Equal(id, slot.GetProperty("id").GetString());
            // Only the third digit is left: the slot is closed, though it keeps the card's id.
            // Reporting it gives 409 and not 404, because the card is still Ann's but can no
            // longer be played.
            Assert.Equal("001000", Flags(slot));
            Assert.Equal(409, (await Post("/auth/tickets/done", new { id }, ann.Token)).Code);
            Assert.Empty(await FriendList(ann));
            await SetClock(Noon.AddDays(1));
            // With Bea gone from the friend list, nobody is left to pair with, so the new day
            // starts locked instead of closed.
            Assert.Equal("100000", Flags(await Slot4(ann)));
        }
        finally
        {
            await ResetClock();
        }
    }

    /// <summary>
    /// Follows the random partner from the offer to the refusal. The offer comes with the answer to
    /// the third regular card, so all three are played first.
    /// </summary>
    [Fact]
    public async Task Random_partner_is_offered_with_the_daily_wheel_and_declining_gives_one_consolation_spin()
    {
        try
        {
            await SetClock(Noon);
            var ann = await Named("Ann");
            await Play(ann, 0);
            await Play(ann, 1);
            var (_, third) = await Play(ann, 2);
            Assert.True(third.Json.TryGetProperty("daily_wheel", out _));
            var offer = third.Json.GetProperty("activate_friend");
            // The sequences must match name by name, so a missing, extra or reordered key fails.
            Assert.Equal(["title", "message", "button_one_text", "button_one_url", "button_two_text", "button_two_type", "button_two_url"], Keys(offer));
            Assert.Equal("send_message", offer.GetProperty("button_two_type").GetString());
            var invitation = (await Home(ann)).GetProperty("invitationText").GetString();
            // Despite its name, this field holds the invitation text to send, in keeping with the
            // button type send_message.
            Assert.Equal(invitation, offer.GetProperty("button_two_url").GetString());
            var url = offer.GetProperty("button_one_url").GetString()!;
            Assert.StartsWith(Base + "/auth/friends/random-session/o", url, StringComparison.Ordinal);

            var intruder = await Named("Ivy");
            // Tried before Ann uses her link, so her 200 right after also shows that another
            // player's attempt does not use it up. Her own second use is a conflict, as she is
            // matched by then.
            Assert.Equal(404, (await Send(HttpMethod.Get, url, null, intruder.Token)).Code);
            var matched = await Send(HttpMethod.Get, url, null, ann.Token);
            Assert.Equal(200, matched.Code);
            Assert.Equal("Matched", matched.Json.GetProperty("title").GetString());
            Assert.Equal(409, (await Send(HttpMethod.Get, url, null, ann.Token)).Code);

            var slot = await Slot4(ann);
            Assert.Equal("000100", Flags(slot));
            // The partner is drawn by the service, so the test accepts any bot of the market
            // instead of one fixed id.
            var bots = JsonDocument.Parse((await Send(HttpMethod.Get, Origin + "/dev/bots", null, null)).Raw).RootElement.EnumerateArray()
                .Where(b => b.GetProperty("market").GetString() == "se").Select(b => b.GetProperty("user_id").GetString()).ToList();
            Assert.Contains(slot.GetProperty("friendId").GetString(), bots);
            var id = slot.GetProperty("id").GetString()!;
            var get = await Post("/auth/tickets/get", new { id }, ann.Token);
            var decline = get.Json.GetProperty("play_with_random_friend");
            Assert.Equal(["title", "message", "button_play", "button_close", "url"], Keys(decline));
            var declineUrl = decline.GetProperty("url").GetString()!;
            Assert.Equal(Base + "/auth/tickets/" + id + "/decline-random", declineUrl);

            Assert.Equal(404, (await Send(HttpMethod.Get, declineUrl, null, intruder.Token)).Code);
            // Queued after the third card has given its daily wheel, so the 16 is left for the
            // consolation spin.
            await Dev("/next-wheel", new { value = 16 });
            var declined = await Send(HttpMethod.Get, declineUrl, null, ann.Token);
            Assert.Equal(200, declined.Code);
            Assert.Equal(["title", "message", "daily_wheel", "button"], Keys(declined.Json));
            Assert.Equal("No problem", declined.Json.GetProperty("title").GetString());
            var wheel = declined.Json.GetProperty("daily_wheel");
            // The consolation spin reuses the daily_wheel key, but without the extra_wheel part.
            Assert.Equal(16, wheel.GetProperty("wheel_result").GetInt32());
            Assert.False(string.IsNullOrEmpty(wheel.GetProperty("dailyWheelInfoTitle").GetProperty("title").GetString()));
            Assert.False(wheel.TryGetProperty("extra_wheel", out _));

            // The friend slot is closed for the day and the card is gone.
            var closed = await Slot4(ann);
            Assert.Equal("001000", Flags(closed));
            // Unlike the slot of a deleted partner, which keeps its card id, a declined slot falls
            // back to "nofriend" because the card itself is gone; opening it or declining it again
            // finds nothing.
            Assert.Equal("nofriend", closed.GetProperty("id").GetString());
            Assert.Equal(404, (await Post("/auth/tickets/get", new { id }, ann.Token)).Code);
            Assert.Equal(404, (await Send(HttpMethod.Get, declineUrl, null, ann.Token)).Code);
        }
        finally
        {
            await ResetClock();
        }
    }

    /// <summary>
    /// Two limits on declining: a player who has scratched is bound to the card, and a second
    /// consolation spin on one day is withheld although the decline itself succeeds.
    /// </summary>
    [Fact]
    public async Task A_random_card_cannot_be_declined_once_scratched_and_the_consolation_spin_comes_once_a_day()
    {
        try
        {
            await SetClock(Noon);
            var ann = await Named("Ann");
            var url = await RandomOffer(ann);
            Assert.Equal(200, (await Send(HttpMethod.Get, url, null, ann.Token)).Code);
            var id = (await Slot4(ann)).GetProperty("id").GetString()!;
            Assert.Equal(200, (await Post("/auth/tickets/done", new { id }, ann.Token)).Code);
            var late = await Send(HttpMethod.Get, Base + "/auth/tickets/" + id + "/decline-random", null, ann.Token);
            Assert.Equal(409, late.Code);
            AssertEnvelope(late);

            // A spin already taken today: the decline closes the slot without another.
            var bea = await Named("Bea");
            var beaUrl = await RandomOffer(bea);
            await Send(HttpMethod.Get, beaUrl, null, bea.Token);
            var beaCard = (await Slot4(bea)).GetProperty("id").GetString()!;
            // Plants a spin for the day that Noon falls on. The date literal has to match the
            // pinned clock: with another day the service would see no earlier spin and hand out a
            // wheel.
            Fx.Host.Context.Db.Run(t => t.Exec("INSERT INTO consolation_spins(user_id, day, value) VALUES ($1, '2026-06-10', 8)", long.Parse(bea.UserId)));
            var declined = await Send(HttpMethod.Get, Base + "/auth/tickets/" + beaCard + "/decline-random", null, bea.Token);
            Assert.Equal(200, declined.Code);
            Assert.Equal("Maybe tomorrow", declined.Json.GetProperty("title").GetString());
            Assert.False(declined.Json.TryGetProperty("daily_wheel", out _));

            // A regular card is no random card.
            var regular = await SlotId(bea, 0);
            Assert.Equal(404, (await Send(HttpMethod.Get, Base + "/auth/tickets/" + regular + "/decline-random", null, bea.Token)).Code);
        }
        finally
        {
            await ResetClock();
        }
    }

    /// <summary>
    /// Checks who may poke whom and how often. A poke is for the waiting player, so the allowed
    /// sender changes with each reported half.
    /// </summary>
    [Fact]
    public async Task Pokes_go_to_the_player_whose_turn_it_is_once_per_half_hour()
    {
        try
        {
            await SetClock(Noon);
            var ann = await Named("Ann");
            var bea = await Named("Bea");
            await Connect(ann, bea, aMarksB: true);
            var id = (await Slot4(ann)).GetProperty("id").GetString()!;

            var yourTurn = await Post("/auth/poke", new { id }, ann.Token);
            Assert.Equal(409, yourTurn.Code);
            Assert.StartsWith("It's your turn, not ", yourTurn.Json.GetProperty("message").GetString(), StringComparison.Ordinal);

            var poke = await Post("/auth/poke", new { id }, bea.Token);
            Assert.Equal(200, poke.Code);
            Assert.Equal("Poke sent", poke.Json.GetProperty("title").GetString());
            var again = await Post("/auth/poke", new { id }, bea.Token);
            Assert.Equal(429, again.Code);
            Assert.EndsWith("Try again in 30 minutes", again.Json.GetProperty("message").GetString(), StringComparison.Ordinal);
            // The wait runs from the last poke that was sent. Refusals at minutes 0 and 29 do not
            // restart it, or the try at minute 31 would come only two minutes after the last one
            // and be refused.
            await SetClock(Noon.AddMinutes(29));
            Assert.Equal(429, (await Post("/auth/poke", new { id }, bea.Token)).Code);
            await SetClock(Noon.AddMinutes(31));
            Assert.Equal(200, (await Post("/auth/poke", new { id }, bea.Token)).Code);

            // After the first half the turn, and the poke, change sides.
            await Post("/auth/tickets/done", new { id }, ann.Token);
            Assert.Equal(409, (await Post("/auth/poke", new { id }, bea.Token)).Code);
            // Ann may poke at once although Bea's poke went out at this same minute: the wait does
            // not carry over to the other player.
            Assert.Equal(200, (await Post("/auth/poke", new { id }, ann.Token)).Code);
            await Post("/auth/tickets/done", new { id }, bea.Token);
            // With the card finished it is nobody's turn, and that conflict is reported even
            // though Ann's own half-hour wait is still running.
            Assert.Equal(409, (await Post("/auth/poke", new { id }, ann.Token)).Code);

            var stranger = await Named("Sam");
            // The ids cover another pair's shared card, another player's regular card, the id an
            // empty friend slot reports, and a blank one. A stranger gets the same 404 for each,
            // so the answer does not reveal which ids exist.
            foreach (var target in new[] { id, await SlotId(ann, 0), "nofriend", "" })
            {
                var a = await Post("/auth/poke", new { id = target }, stranger.Token);
                Assert.Equal(404, a.Code);
                AssertEnvelope(a);
            }
            Assert.Equal(404, (await Post("/auth/poke", new { id = await SlotId(ann, 0) }, ann.Token)).Code);
        }
        finally
        {
            await ResetClock();
        }
    }

    /// <summary>
    /// Steps the service time by offsets and calls RunBots by hand, so each check falls clearly
    /// before or after a bot's delay.
    /// </summary>
    [Fact]
    public async Task Bots_accept_after_five_seconds_and_play_after_twenty_or_at_once_when_poked()
    {
        try
        {
            await Dev("/friends/settings", new { bot_accept_seconds = 5, bot_turn_seconds = 20 });
            await Offset(0);
            var ann = await Named("Ann");
            // The search may return several people, so the exact name is matched; First throws if
            // the bot is not among them.
            var robin = (await Post("/auth/friends/search", new { name = "Robin (bot)" }, ann.Token)).Json.EnumerateArray()
                .First(r => r.GetProperty("name").GetString() == "Robin (bot)").GetProperty("user_id").GetString()!;
            Assert.Equal(200, (await Post("/auth/friends/invite", new { id = "", user_id = robin, status = "" }, ann.Token)).Code);
            // Two seconds is under the accept delay of 5, so the request stays open; at 6 it is
            // due.
            await Offset(2);
            await RunBots();
            Assert.Empty(await FriendList(ann));
            await Offset(6);
            await RunBots();
            Assert.Equal(robin, Assert.Single(await FriendList(ann)).GetProperty("user_id").GetString());

            Assert.Equal(200, (await Assign(ann, robin, "1")).Code);
            var id = (await Slot4(ann)).GetProperty("id").GetString()!;
            await Post("/auth/tickets/done", new { id }, ann.Token);
            // Ann reported her half at offset 6. At 16 only 10 of the 20 seconds have passed and
            // the bot still waits; at 30 it is 24, so the bot finishes the card.
            await Offset(16);
            await RunBots();
            Assert.Equal("010100", Flags(await Slot4(ann)));
            await Offset(30);
            await RunBots();
            Assert.Equal("001100", Flags(await Slot4(ann)));

            // A poke makes the bot play at once.
            var bea = await Named("Bea");
            await Dev("/friends/connect", new { user_a = bea.UserId, user_b = robin, play_together_a = 1 });
            var card = (await Slot4(bea)).GetProperty("id").GetString()!;
            await Post("/auth/tickets/done", new { id = card }, bea.Token);
            Assert.Equal("010100", Flags(await Slot4(bea)));
            // Neither Offset nor RunBots stands between the poke and the last check, so the bot's
            // half is played by the poke itself and not by the delay running out.
            Assert.Equal(200, (await Post("/auth/poke", new { id = card }, bea.Token)).Code);
            Assert.Equal("001100", Flags(await Slot4(bea)));
        }
        finally
        {
            await ResetClock();
        }
    }

    /// <summary>
    /// Does not call RunBots, so the request can be accepted only by the service's own job, which
    /// runs on real time.
    /// </summary>
    [Fact]
    public async Task With_the_shortened_setting_the_background_job_accepts_a_request_to_a_bot()
    {
        try
        {
            await Dev("/friends/settings", new { bot_accept_seconds = 0 });
            var ann = await Named("Ann");
            var bot = await BotOf("eu");
            await Post("/auth/friends/invite", new { id = "", user_id = bot, status = "" }, ann.Token);
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while ((await FriendList(ann)).Count == 0 && DateTime.UtcNow < deadline) await Task.Delay(100);
            Assert.Equal(bot, Assert.Single(await FriendList(ann)).GetProperty("user_id").GetString());
        }
        finally
        {
            // Restores the delay, since with 0 a later test would find its request accepted before
            // it could check the waiting state.
            await Dev("/friends/settings", new { bot_accept_seconds = 5 });
        }
    }

    /// <summary>
    /// Follows a referral from registration to payout: joining is counted at once, while points
    /// wait for the invitee's first reported card.
    /// </summary>
    [Fact]
    public async Task A_referral_rewards_both_once_on_the_first_reported_card()
    {
        var inviter = await Named("Ivo");
        // The invite token is the last ten characters of the invitation text, so this slice
        // depends on the link standing at the very end.
        var token = (await Home(inviter)).GetProperty("invitationText").GetString()![^10..];
        var section = (await Home(inviter)).GetProperty("rewarded_invite");
        Assert.Equal(["title", "message", "button", "url"], Keys(section));
        Assert.Equal(Base + "/auth/invite/rewarded", section.GetProperty("url").GetString());

        var reg = await Post("/auth/register", new
        {
            market = "se", language = "en_US", name = "Invitee", email = NewEmail(), password = "secret123", invite_token = token, uniqueDeviceID = "",
        });
        Assert.Equal(200, reg.Code);
        // Registration gives the test an access token, and that is enough for the Play and Home
        // calls that follow.
        var invitee = new Player(reg.Json.GetProperty("access_token").GetString()!, "", "");
        Assert.Equal("1 friends joined – you earned 0 points", (await Home(inviter)).GetProperty("rewarded_invite").GetProperty("message").GetString());

        var (get, _) = await Play(invitee, 0, "0");
        // Play opens the card before reporting it, so this first answer precedes the reward. The
        // next opening announces it with 1 and the one after that is back to 0, so the client is
        // told once.
        Assert.Equal(0, get.Json.GetProperty("claimedReward").GetInt32());
        Assert.EndsWith("(50 points)", (await Home(inviter)).GetProperty("weeklyHighScoreRankText").GetString(), StringComparison.Ordinal);
        // Exactly 25 after one played card means the card added nothing of its own, so the total
        // is the referral reward alone.
        Assert.EndsWith("(25 points)", (await Home(invitee)).GetProperty("weeklyHighScoreRankText").GetString(), StringComparison.Ordinal);
        Assert.Equal("1 friends joined – you earned 50 points", (await Home(inviter)).GetProperty("rewarded_invite").GetProperty("message").GetString());

        var (next, _) = await Play(invitee, 1, "0");
        Assert.Equal(1, next.Json.GetProperty("claimedReward").GetInt32());
        var (last, _) = await Play(invitee, 2, "0");
        Assert.Equal(0, last.Json.GetProperty("claimedReward").GetInt32());
        // Still 50 after the invitee's third card, so later cards do not pay the inviter again.
        Assert.EndsWith("(50 points)", (await Home(inviter)).GetProperty("weeklyHighScoreRankText").GetString(), StringComparison.Ordinal);

        // An unknown token is ignored.
        var stray = await Post("/auth/register", new
        {
            market = "se", language = "en_US", name = "Stray", email = NewEmail(), password = "secret123", invite_token = "ZZZZZZZZZZ", uniqueDeviceID = "",
        });
        Assert.Equal(200, stray.Code);
    }

    /// <summary>
    /// Compares the route's text with the one on the home page, then switches the programme off:
    /// the route answers with a conflict and the home page drops its section.
    /// </summary>
    [Fact]
    public async Task Rewarded_invitation_shares_the_invite_link_while_the_programme_runs()
    {
        var ann = await Named("Ann");
        var home = await Home(ann);
        var invite = await Get("/auth/invite/rewarded", ann.Token);
        Assert.Equal(200, invite.Code);
        Assert.Equal(["message"], Keys(invite.Json));
        Assert.Equal(home.GetProperty("invitationText").GetString(), invite.Json.GetProperty("message").GetString());
        Assert.Matches("/invite\\?token=[A-Z0-9]{10}$", invite.Json.GetProperty("message").GetString()!);
        try
        {
            await Dev("/friends/settings", new { rewarded_invite = 0 });
            var off = await Get("/auth/invite/rewarded", ann.Token);
            Assert.Equal(409, off.Code);
            AssertEnvelope(off);
            Assert.False((await Home(ann)).TryGetProperty("rewarded_invite", out _));
        }
        finally
        {
            // The switch applies to the whole service, and the referral test needs the section
            // present, so it is turned back on even after a failure.
            await Dev("/friends/settings", new { rewarded_invite = 1 });
        }
    }

    [Theory]
    [InlineData("en", "You are invited to Brintu")]
    [InlineData("de", "Du bist zu Brintu eingeladen")]
    [InlineData("sv", "Du är inbjuden till Brintu")]
    public async Task Invite_page_shows_the_app_link_in_three_languages(string lang, string title)
    {
        var ann = await Named("Ann");
        var token = (await Home(ann)).GetProperty("invitationText").GetString()![^10..];
        // Fetched with the plain client and no access token, because people who open an invite
        // link may have no account yet.
        using var page = await Fx.Http.GetAsync(Origin + "/invite?token=" + token + "&lang=" + lang);
        Assert.Equal(200, (int)page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        // Decoding first lets titles with letters such as "ä" match even if the page writes them
        // as entities. It also makes the script check below stricter, as an escaped tag would
        // become visible too.
        var html = System.Net.WebUtility.HtmlDecode(await page.Content.ReadAsStringAsync());
        Assert.Contains(title, html, StringComparison.Ordinal);
        Assert.Contains("brintu://invite?token=" + token, html, StringComparison.Ordinal);
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);

        // Sends a percent-encoded script tag as the token. This body is checked without decoding,
        // so a literal tag in the error page would fail.
        using var bad = await Fx.Http.GetAsync(Origin + "/invite?token=%3Cscript%3Ealert(1)%3C%2Fscript%3E");
        Assert.Equal(404, (int)bad.StatusCode);
        Assert.DoesNotContain("<script", await bad.Content.ReadAsStringAsync(), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// An outsider must get 404 for things that belong to others, and a caller without a token 401.
    /// What the owners hold is checked afterwards to show that the refused calls had no effect.
    /// </summary>
    [Fact]
    public async Task Another_users_connections_requests_cards_and_offers_answer_not_found()
    {
        try
        {
            await SetClock(Noon);
            var ann = await Named("Ann");
            var bea = await Named("Bea");
            var cid = await Named("Cid");
            var connection = await Connect(ann, bea, aMarksB: true);
            await Invite(ann, cid);
            var request = (await Requests(cid))[0].GetProperty("id").GetString();
            var card = (await Slot4(ann)).GetProperty("id").GetString()!;
            var offerOwner = await Named("Ofe");
            var offer = await RandomOffer(offerOwner);

            var x = await Named("Xan");
            // Friend actions are tried with the connection or request id and again with a user id,
            // so that neither kind reaches someone else's data.
            var calls = new (string Path, object Body)[]
            {
                ("/auth/friends/assignment", new { id = connection, user_id = "", status = "1" }),
                ("/auth/friends/assignment", new { id = bea.UserId, user_id = "", status = "1" }),
                ("/auth/friends/delete", new { id = connection, user_id = "", status = "" }),
                ("/auth/friends/delete", new { id = bea.UserId, user_id = "", status = "" }),
                ("/auth/friends/approve", new { id = request, user_id = "", status = "accepted" }),
                ("/auth/friends/approve", new { id = ann.UserId, user_id = "", status = "accepted" }),
                ("/auth/poke", new { id = card }),
                ("/auth/tickets/get", new { id = card }),
                ("/auth/tickets/done", new { id = card }),
                ("/auth/tickets/win-extra-coins", new { id = card }),
            };
            foreach (var (path, body) in calls)
            {
                var a = await Post(path, body, x.Token);
                // Assert.True with a message is used so that a failure names the path; comparing
                // the codes alone would not tell which call in the loop went wrong.
                Assert.True(a.Code == 404, path + " answered " + a.Code);
                Assert.DoesNotContain(bea.UserId, a.Raw, StringComparison.Ordinal);
            }
            foreach (var url in new[] { offer, Base + "/auth/tickets/" + card + "/decline-random" })
                Assert.Equal(404, (await Send(HttpMethod.Get, url, null, x.Token)).Code);

            // Nothing changed for the owners.
            Assert.Equal(1, Assert.Single(await FriendList(ann)).GetProperty("play_together").GetInt32());
            Assert.Single(await Requests(cid));
            Assert.Equal("000100", Flags(await Slot4(ann)));
            Assert.Equal(200, (await Send(HttpMethod.Get, offer, null, offerOwner.Token)).Code);

            foreach (var (method, path) in new[]
            {
                ("POST", "/auth/friends/search"), ("POST", "/auth/friends/invite"), ("GET", "/auth/friends/request-list"),
                ("POST", "/auth/friends/approve"), ("GET", "/auth/friends/list"), ("POST", "/auth/friends/assignment"),
                ("POST", "/auth/friends/delete"), ("POST", "/auth/poke"), ("GET", "/auth/invite/rewarded"),
            })
            {
                // The token is null and all POST routes share one small body, so the 401 has to
                // come from the missing login and not from the content.
                var a = await Send(new HttpMethod(method), Base + path, method == "GET" ? null : "{\"id\":\"\",\"name\":\"Robin\"}", null);
                Assert.Equal(401, a.Code);
                AssertEnvelope(a);
            }
        }
        finally
        {
            await ResetClock();
        }
    }

    /// <summary>
    /// Returns the id of the first bot listed for the market and throws if there is none. The list
    /// sits under Origin, not Base, and needs no token.
    /// </summary>
    private async Task<string> BotOf(string market)
    {
        var bots = JsonDocument.Parse((await Send(HttpMethod.Get, Origin + "/dev/bots", null, null)).Raw).RootElement;
        return bots.EnumerateArray().First(b => b.GetProperty("market").GetString() == market).GetProperty("user_id").GetString()!;
    }

    /// <summary>Plays the three regular cards and returns the random-partner link of the friend offer.</summary>
    private async Task<string> RandomOffer(Player p)
    {
        // The plays must run in this order on a player who has not played that day, as the offer
        // is read from the third report; without it GetProperty throws.
        await Play(p, 0);
        await Play(p, 1);
        var (_, third) = await Play(p, 2);
        return third.Json.GetProperty("activate_friend").GetProperty("button_one_url").GetString()!;
    }
}
