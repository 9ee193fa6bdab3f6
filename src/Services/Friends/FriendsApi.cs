/*
 * Serves the HTTP side of friendships and the web page behind an invite link. A handler under
 * /auth first resolves the caller, then checks the input, does its reads and writes inside one
 * Db.Run call, and sends the result after that call has returned. Refusals are thrown as ApiError,
 * except in Delete, which returns its failure because the answer also carries the friend list.
 * AddJobs fills the FriendsRuntime settings that the handlers and the bots look up later. Offer
 * runs inside a transaction its caller already holds and hands out the link that RandomSession
 * redeems. InvitePage needs no caller.
 */
using System.Net;
using Brintu.Services.Content;
using Brintu.Services.Localisation;
using Brintu.Services.Storage;
using Brintu.Services.Tickets;
using Brintu.Services.Wheels;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Brintu.Services.Friends;

/// <summary>
/// Friend endpoints: search, requests and their answers, the friend list with play-together marks,
/// deletion, pokes, the random-partner offer and its decline, and the rewarded invitation. Every id in a
/// request is looked up among the caller's own connections, requests and cards; anything else is a 404.
/// </summary>
internal static class FriendsApi
{
    /// <summary>
    /// Approve trims and lower-cases the status before comparing, so entries here and in the lists
    /// below must be lower case. A word in both this list and DeclineWords would count as
    /// acceptance, since this one is tested first.
    /// </summary>
    private static readonly string[] AcceptWords = ["accepted", "accept", "approve", "approved", "yes", "1", "true"];
    private static readonly string[] DeclineWords = ["declined", "decline", "reject", "rejected", "deny", "no", "0", "false"];
    /// <summary>
    /// Used by Assignment together with ClearWords. Unlike in Approve, an empty status is allowed
    /// there and flips the mark.
    /// </summary>
    private static readonly string[] SetWords = ["1", "true", "on", "assign", "add", "play"];
    private static readonly string[] ClearWords = ["0", "false", "off", "unassign", "remove"];

    /// <summary>Seeds the bots and registers their background job and the runtime switches.</summary>
    public static void AddJobs(IServiceCollection services, ServiceContext svc, ServiceOptions options)
    {
        // The options are copied to the object that Bots.Tick, RandomSession and RewardedInvite
        // fetch again through For(svc) on each run, so they see the values current at that moment.
        var runtime = FriendsRuntime.For(svc);
        runtime.BotAcceptDelaySeconds = options.BotAcceptDelaySeconds;
        runtime.BotTurnDelaySeconds = options.BotTurnDelaySeconds;
        runtime.RewardedInvite = options.RewardedInviteProgramme;
        // Bots that already exist by market and name are skipped, so a restart adds no duplicates.
        // It runs during registration, before the host starts BotJob.
        Bots.EnsureSeeded(svc.Db, svc.Clock.UnixNow);
        // The factory hands over the captured svc, so ServiceContext need not be registered in the
        // container for the job to be built.
        services.AddHostedService(_ => new BotJob(svc));
    }

    /// <summary>
    /// The names in braces are the RouteValues keys that RandomSession and DeclineRandom read.
    /// Renaming one only here would leave the handler with an empty id and a 404. The
    /// random-session path is also written out in Offer, so the two must change together.
    /// </summary>
    public static void Map(IEndpointRouteBuilder api, ServiceContext svc)
    {
        api.MapPost("/auth/friends/search", ctx => Search(ctx, svc));
        api.MapPost("/auth/friends/invite", ctx => Invite(ctx, svc));
        api.MapGet("/auth/friends/request-list", ctx => RequestList(ctx, svc));
        api.MapPost("/auth/friends/approve", ctx => Approve(ctx, svc));
        api.MapGet("/auth/friends/list", ctx => List(ctx, svc));
        api.MapPost("/auth/friends/assignment", ctx => Assignment(ctx, svc));
        api.MapPost("/auth/friends/delete", ctx => Delete(ctx, svc));
        api.MapPost("/auth/poke", ctx => Poke(ctx, svc));
        api.MapGet("/auth/friends/random-session/{offerId}", ctx => RandomSession(ctx, svc));
        api.MapGet("/auth/tickets/{ticketId}/decline-random", ctx => DeclineRandom(ctx, svc));
        api.MapGet("/auth/invite/rewarded", ctx => RewardedInvite(ctx, svc));
    }

    /// <summary>
    /// Takes its own route builder because the page asks for no caller and answers HTML instead of
    /// JSON.
    /// </summary>
    public static void MapPages(IEndpointRouteBuilder app, ServiceContext svc) =>
        app.MapGet("/invite", ctx => InvitePage.Write(ctx, svc));

    /// <summary>
    /// Returns the error instead of throwing it, so call sites can write "throw Fail(...)", also
    /// after ??, and the compiler knows the path ends there. A key with a placeholder needs its
    /// argument: "limit.friends.other" without a name would throw FormatException instead of giving
    /// the 409.
    /// </summary>
    private static ApiError Fail(int status, Lang lang, string key, params object[] args) =>
        Api.Fail(status, ErrorEnvelope.Of(Texts.T(lang, "err.title"), FriendTexts.T(lang, key, args), Texts.T(lang, "err.ok")));

    /// <summary>
    /// The counter key joins the action and the caller, so searching does not use up the allowance
    /// for invites. Time comes from the service clock, as for the other friend rules.
    /// </summary>
    private static void Limit(ServiceContext svc, Caller caller, string what, int max, TimeSpan window)
    {
        if (!svc.Limits.Hit(what + ":" + caller.Id, max, window, svc.Clock.UnixNow)) throw Fail(429, caller.Lang, "ratelimit");
    }

    /// <summary>
    /// An empty value passes, because WellFormed checks only the length and the characters present.
    /// Invite relies on this to try a second key; elsewhere an empty id fails in the lookup.
    /// </summary>
    private static string Id(Body body, Caller caller, string key = "id")
    {
        var id = body.Str(key).Trim();
        if (!Ids.WellFormed(id)) throw Fail(400, caller.Lang, "badid");
        return id;
    }

    private static async Task Search(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var body = await Body.ReadAsync(ctx);
        var name = body.Str("name").Trim();
        // Length is measured after trimming, so " a " counts as 1 and is refused, while 2 and 50
        // are both allowed. These checks come before Limit, so a refused text does not count
        // towards the 30 searches a minute.
        if (name.Length < 2) throw Fail(400, caller.Lang, "search.short");
        if (name.Length > 50) throw Fail(400, caller.Lang, "search.long");
        Limit(svc, caller, "friends.search", 30, TimeSpan.FromMinutes(1));
        await Api.Json(ctx, svc.Db.Run(t => FriendStore.Search(t, svc, caller.UserId, name, 20)));
    }

    private static async Task Invite(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var body = await Body.ReadAsync(ctx);
        var lang = caller.Lang;
        // "user_id" wins and "id" is read only when it is empty. A malformed "user_id" is refused
        // even if "id" is good.
        var raw = Id(body, caller, "user_id");
        if (raw.Length == 0) raw = Id(body, caller);
        Limit(svc, caller, "friends.invite", 30, TimeSpan.FromHours(1));
        var now = svc.Clock.UnixNow;
        var message = svc.Db.Run(t =>
        {
            // Only 1 to 18 digits make a user id, so a connection id such as one starting with 'c'
            // gets the same 404 as a player who does not exist or was deleted.
            if (Ids.UserId(raw) is not { } otherId) throw Fail(404, lang, "invite.unknown");
            if (otherId == caller.UserId) throw Fail(400, lang, "invite.self");
            var other = FriendStore.User(t, otherId) ?? throw Fail(404, lang, "invite.unknown");
            if (Friendships.AreFriends(t, caller.UserId, otherId)) throw Fail(409, lang, "invite.already.friends", other.Name);
            if (t.Scalar("SELECT 1 FROM friend_requests WHERE from_user = $1 AND to_user = $2", caller.UserId, otherId) is not null)
                throw Fail(409, lang, "invite.already.sent", other.Name);
            // Checked before both outcomes, a new request and an immediate friendship. The count
            // leaves out deleted users: at 199 the invite goes on, at 200 it is refused.
            if (FriendStore.FriendCount(t, caller.UserId) >= FriendStore.MaxFriends && !Friendships.IsBot(t, caller.UserId))
                throw Fail(409, lang, "limit.friends");
            // An invite to someone who already asked the caller is an answer to that request.
            if (t.Scalar("SELECT 1 FROM friend_requests WHERE from_user = $1 AND to_user = $2", otherId, caller.UserId) is not null)
            {
                // The other side's limit matters only here, where a friendship is made at once. A
                // plain request to a player with a full list is still stored, and Approve checks
                // the limit when it is answered.
                if (FriendStore.FriendCount(t, otherId) >= FriendStore.MaxFriends && !other.IsBot) throw Fail(409, lang, "limit.friends.other", other.Name);
                FriendStore.MakeFriends(t, caller.UserId, otherId, now);
                return ServerMessage.Of(FriendTexts.T(lang, "invite.accepted.title"), FriendTexts.T(lang, "invite.accepted", other.Name), Texts.T(lang, "err.ok"));
            }
            // Placed after the branch above because answering a waiting request adds no outgoing
            // one, so a caller with 50 open requests can still become friends that way.
            if (FriendStore.OutgoingCount(t, caller.UserId) >= FriendStore.MaxOutgoing) throw Fail(409, lang, "limit.outgoing");
            // The 'r' prefix keeps a request id from being all digits, which is how Approve tells
            // it from a user id. For a bot, created_at starts the waiting time: with a delay of 30
            // seconds, a request stored at 1000 is due at 1030.
            t.Exec("INSERT INTO friend_requests(id, from_user, to_user, created_at) VALUES ($1, $2, $3, $4)",
                Security.NewId('r', 12), caller.UserId, otherId, now);
            return ServerMessage.Of(FriendTexts.T(lang, "invite.sent.title"), FriendTexts.T(lang, "invite.sent", other.Name), Texts.T(lang, "err.ok"));
        });
        await Api.Json(ctx, message);
    }

    private static Task RequestList(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        return Api.Json(ctx, svc.Db.Run(t => FriendStore.Incoming(t, svc, caller.UserId)));
    }

    // The approval's failures are read as header = message, body = errors.text[0].
    private static ApiError ApproveFail(int status, Lang lang, string titleKey, string bodyKey, params object[] args)
    {
        // The title is fetched without arguments, so a title key must have no placeholder; args go
        // to the body text alone.
        var header = FriendTexts.T(lang, titleKey);
        return Api.Fail(status, new ErrorEnvelope
        {
            title = header, message = header, button = Texts.T(lang, "err.ok"),
            errors = new ErrorTexts { text = [FriendTexts.T(lang, bodyKey, args)] },
        });
    }

    private static async Task Approve(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var body = await Body.ReadAsync(ctx);
        var lang = caller.Lang;
        var id = body.Str("id").Trim();
        if (!Ids.WellFormed(id)) throw ApproveFail(400, lang, "approve.notfound.title", "badid");
        var word = body.Str("status").Trim().ToLowerInvariant();
        var accept = AcceptWords.Contains(word);
        // An empty or unknown status is refused here, so no request is accepted or deleted by
        // default.
        if (!accept && !DeclineWords.Contains(word)) throw ApproveFail(400, lang, "approve.badstatus.title", "approve.badstatus");
        var now = svc.Clock.UnixNow;
        var remaining = svc.Db.Run(t =>
        {
            // Only requests addressed to the caller, by request id or by the requester's user id.
            var from = Ids.UserId(id) is { } requester
                ? t.Scalar("SELECT from_user FROM friend_requests WHERE to_user = $1 AND from_user = $2", caller.UserId, requester) as long?
                : t.Scalar("SELECT from_user FROM friend_requests WHERE to_user = $1 AND id = $2", caller.UserId, id) as long?;
            // A request that is gone, one addressed to somebody else and one from a deleted user
            // all end in the same 404.
            if (from is not { } fromId || FriendStore.User(t, fromId) is not { } requesterUser)
                throw ApproveFail(404, lang, "approve.notfound.title", "approve.notfound");
            // The friend limits apply only to accepting, so a caller with a full list can still
            // decline.
            if (accept)
            {
                if (FriendStore.FriendCount(t, caller.UserId) >= FriendStore.MaxFriends)
                    throw ApproveFail(409, lang, "approve.full.title", "limit.friends");
                if (FriendStore.FriendCount(t, fromId) >= FriendStore.MaxFriends && !requesterUser.IsBot)
                    throw ApproveFail(409, lang, "approve.full.title", "limit.friends.other", requesterUser.Name);
                // MakeFriends also deletes the requests between the two in both directions, so the
                // answered one is missing from the list returned below.
                FriendStore.MakeFriends(t, caller.UserId, fromId, now);
                Push.PushApi.FriendAccepted(t, svc, caller.UserId, fromId);
            }
            else
            {
                // Removes just the requester's row. A request the caller sent the other way stays
                // open.
                t.Exec("DELETE FROM friend_requests WHERE to_user = $1 AND from_user = $2", caller.UserId, fromId);
            }
            return FriendStore.Incoming(t, svc, caller.UserId);
        });
        await Api.Json(ctx, remaining);
    }

    private static Task List(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        return Api.Json(ctx, svc.Db.Run(t => FriendStore.List(t, svc, caller.UserId)));
    }

    private static async Task Assignment(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var body = await Body.ReadAsync(ctx);
        var lang = caller.Lang;
        var id = Id(body, caller);
        var word = body.Str("status").Trim().ToLowerInvariant();
        // Null stands for toggle and is settled once the current mark is known.
        bool? set = null;
        if (SetWords.Contains(word)) set = true;
        else if (ClearWords.Contains(word)) set = false;
        else if (word is not ("" or "toggle")) throw Fail(400, lang, "assign.bad");
        var now = svc.Clock.UtcNow;
        var list = svc.Db.Run(t =>
        {
            // Accepts a connection id or the friend's user id and gives null for anyone who is not
            // an active friend of the caller.
            var friend = FriendStore.FriendOf(t, caller.UserId, id) ?? throw Fail(404, lang, "notfriend");
            var marked = t.Scalar("SELECT 1 FROM play_together WHERE owner = $1 AND friend = $2", caller.UserId, friend) is not null;
            // An explicit status wins, otherwise the mark flips. "1" on a marked friend gives want
            // = true and marked = true, so neither branch runs and the list comes back unchanged.
            // An empty status on the same friend gives want = false and removes the mark.
            var want = set ?? !marked;
            if (want && !marked)
            {
                // Tested only when a mark is added: the fifth passes with a count of 4, the sixth
                // is refused with a count of 5.
                if (FriendStore.PlayTogether(t, caller.UserId).Count >= FriendStore.MaxPlayTogether) throw Fail(409, lang, "assign.limit");
                t.Exec("INSERT INTO play_together(owner, friend, assigned_at) VALUES ($1, $2, $3)", caller.UserId, friend, now.ToUnixTimeSeconds());
                // A new mark may form today's shared card right away.
                var period = ServicePeriod.For(caller.MarketInfo, now);
                Slots.EnsureToday(t, caller.UserId, period.Day);
                SharedCards.Evaluate(t, svc, caller.UserId, period.Day, now.ToUnixTimeSeconds());
            }
            else if (!want && marked)
            {
                // Marks have a direction: only the caller's own goes, and the friend's mark for
                // the caller stays. No shared card is touched here.
                t.Exec("DELETE FROM play_together WHERE owner = $1 AND friend = $2", caller.UserId, friend);
            }
            return FriendStore.List(t, svc, caller.UserId);
        });
        await Api.Json(ctx, list);
    }

    private static async Task Delete(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var body = await Body.ReadAsync(ctx);
        var lang = caller.Lang;
        var id = body.Str("id").Trim();
        var (status, answer) = svc.Db.Run(t =>
        {
            // A malformed id is treated like an unknown friend, so the client gets the 404 with
            // the list instead of the plain 400 that Id would throw.
            var friend = Ids.WellFormed(id) ? FriendStore.FriendOf(t, caller.UserId, id) : null;
            if (friend is not { } friendId)
            {
                var message = FriendTexts.T(lang, "notfriend");
                // Both branches are cast to object so that the lambda has one tuple type for the
                // two answer shapes.
                return (404, (object)new FriendListFailure
                {
                    title = Texts.T(lang, "err.notfound"), message = message, button = Texts.T(lang, "err.ok"),
                    friends_list = FriendStore.List(t, svc, caller.UserId), errors = new ErrorTexts { text = [message] },
                });
            }
            var name = SharedCards.NameOf(t, friendId);
            // Today's shared card with this friend stays playable until the day ends.
            FriendStore.Unfriend(t, caller.UserId, friendId);
            // The list is read after Unfriend in the same transaction, so it no longer holds the
            // removed friend.
            return (200, (object)new FriendListAnswer
            {
                title = FriendTexts.T(lang, "delete.title"), message = FriendTexts.T(lang, "delete", name), button = Texts.T(lang, "err.ok"),
                friends_list = FriendStore.List(t, svc, caller.UserId),
            });
        });
        await Api.Json(ctx, answer, status);
    }

    private static async Task Poke(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var body = await Body.ReadAsync(ctx);
        var id = Id(body, caller);
        // Day and timestamp come from one clock reading, so a poke close to the day change cannot
        // mix two days.
        var now = svc.Clock.UtcNow;
        var today = ServicePeriod.For(caller.MarketInfo, now).Day;
        await Api.Json(ctx, svc.Db.Run(t => SharedCards.Poke(t, svc, caller, id, today, now.ToUnixTimeSeconds())));
    }

    /// <summary>The friend offer of a done answer, when today's friend slot is locked and no offer was made today.</summary>
    public static FriendsPlaySession? Offer(Tx t, ServiceContext svc, HttpContext ctx, Caller caller, ServicePeriod period, long now)
    {
        var slot = SharedCards.Evaluate(t, svc, caller.UserId, period.Day, now);
        // Evaluate may find or form a card for today, and any slot kind other than Locked means
        // there is nothing to offer.
        if (slot.Kind != FriendSlotKind.Locked) return null;
        var id = Security.NewId('o', 12);
        // The conflict rule on user and day does the once-a-day check: the second insert of a day
        // changes 0 rows, null is returned and the fresh id is dropped. A link therefore goes out
        // only with an id that is stored.
        if (t.Exec("INSERT INTO friend_offers(id, user_id, day, created_at) VALUES ($1, $2, $3, $4) ON CONFLICT(user_id, day) DO NOTHING",
                id, caller.UserId, period.Day, now) == 0) return null;
        var lang = caller.Lang;
        return new FriendsPlaySession
        {
            title = FriendTexts.T(lang, "offer.title"),
            message = FriendTexts.T(lang, "offer.message"),
            button_one_text = FriendTexts.T(lang, "offer.random"),
            button_one_url = Api.BaseUrl(svc, ctx) + "/auth/friends/random-session/" + id,
            button_two_text = FriendTexts.T(lang, "offer.invite"),
            button_two_type = "send_message",
            button_two_url = Referrals.InvitationText(t, svc, caller.UserId, lang),
        };
    }

    private static Task RandomSession(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var lang = caller.Lang;
        var offerId = ctx.Request.RouteValues["offerId"] as string ?? "";
        var now = svc.Clock.UtcNow;
        var unix = now.ToUnixTimeSeconds();
        var day = ServicePeriod.For(caller.MarketInfo, now).Day;
        var runtime = FriendsRuntime.For(svc);
        var message = svc.Db.Run(t =>
        {
            // The caller's id is part of the lookup, so an offer made to another user reads as not
            // found.
            var offer = Ids.WellFormed(offerId)
                ? t.One("SELECT day, used_at FROM friend_offers WHERE id = $1 AND user_id = $2", r => new { Day = r.Str("day"), Used = r.LongOrNull("used_at") is not null },
                    offerId, caller.UserId)
                : null;
            // An offer is good only on its own service day; yesterday's link gets the 404 even if
            // it was never used.
            if (offer is null || offer.Day != day) throw Fail(404, lang, "offer.notfound");
            if (offer.Used) throw Fail(409, lang, "offer.used");
            // The slot may have changed since the offer was made, for example when the caller
            // marked a friend and Assignment formed a card.
            if (SharedCards.CardOf(t, caller.UserId, day) is not null || SharedCards.SlotForfeited(t, caller.UserId, day))
                throw Fail(409, lang, "offer.hascard");
            // The partner is picked before the offer is marked as used, so an offer refused for
            // want of a player can be tried again the same day.
            var partner = PickRandomPartner(t, caller, day, runtime.RandomRealUsers) ?? throw Fail(409, lang, "offer.nobot");
            t.Exec("UPDATE friend_offers SET used_at = $2 WHERE id = $1", offerId, unix);
            // The random flag is what DeclineRandom later requires before it lets the caller out
            // of the card.
            SharedCards.Create(t, svc, caller.UserId, partner, day, random: true, unix);
            return ServerMessage.Of(FriendTexts.T(lang, "matched.title"), FriendTexts.T(lang, "matched", SharedCards.NameOf(t, partner)), Texts.T(lang, "err.ok"));
        });
        return Api.Json(ctx, message);
    }

    private static long? PickRandomPartner(Tx t, Caller caller, string day, bool realUsers)
    {
        if (realUsers)
        {
            // Leaves out players who have a card that day or gave up their slot. A dissolved card
            // does not count, so the partner of a declined pairing can be drawn again.
            var people = t.Many("""
                SELECT u.id FROM users u WHERE u.is_bot = 0 AND u.deleted_at IS NULL AND u.market = $1 AND u.id <> $2
                  AND NOT EXISTS (SELECT 1 FROM shared_cards c WHERE c.day = $3 AND c.state <> 'dissolved' AND (c.first_user = u.id OR c.second_user = u.id))
                  AND NOT EXISTS (SELECT 1 FROM friend_slot_forfeits f WHERE f.user_id = u.id AND f.day = $3)
                """, r => r.GetInt64(0), caller.MarketInfo.Code, caller.UserId, day);
            // GetInt32(n) draws from 0 to n - 1 and throws for 0, hence the count check. With
            // nobody free, the search goes on to the bots.
            if (people.Count > 0) return people[System.Security.Cryptography.RandomNumberGenerator.GetInt32(people.Count)];
        }
        // Bots are not checked for cards of the day, so one bot can be the partner of several
        // callers. Those of the caller's market come first, then those of any market.
        var bots = t.Many("SELECT id FROM users WHERE is_bot = 1 AND deleted_at IS NULL AND market = $1", r => r.GetInt64(0), caller.MarketInfo.Code);
        if (bots.Count == 0) bots = t.Many("SELECT id FROM users WHERE is_bot = 1 AND deleted_at IS NULL", r => r.GetInt64(0));
        return bots.Count == 0 ? null : bots[System.Security.Cryptography.RandomNumberGenerator.GetInt32(bots.Count)];
    }

    private static Task DeclineRandom(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var lang = caller.Lang;
        var ticketId = ctx.Request.RouteValues["ticketId"] as string ?? "";
        var market = caller.MarketInfo;
        var now = svc.Clock.UtcNow;
        var unix = now.ToUnixTimeSeconds();
        var period = ServicePeriod.For(market, now);
        var answer = svc.Db.Run(t =>
        {
            if (!Ids.WellFormed(ticketId)) throw Api.Fail(404, lang, "ticket.expired");
            var card = SharedCards.Owned(t, caller, ticketId, period.Day);
            // Only the first player of a random card can decline, and only while the card still
            // waits for that first turn.
            if (!card.Random || card.First != caller.UserId || card.State != SharedCard.FirstTurn) throw Fail(409, lang, "decline.no");
            // The pairing is dissolved for both; the caller's friend slot stays closed for the day.
            t.Exec("UPDATE shared_cards SET state = 'dissolved' WHERE id = $1", card.Id);
            // A dissolved card alone would not keep the slot shut; this row is the lasting sign
            // that RandomSession and PickRandomPartner look for. A second insert for the same day
            // does nothing.
            t.Exec("INSERT INTO friend_slot_forfeits(user_id, day) VALUES ($1, $2) ON CONFLICT DO NOTHING", caller.UserId, period.Day);
            // One consolation spin per user and day. When it is already used, daily_wheel stays
            // null and only the closing text is sent.
            if (t.Scalar("SELECT 1 FROM consolation_spins WHERE user_id = $1 AND day = $2", caller.UserId, period.Day) is not null)
            {
                return new DailyWheelModified
                {
                    title = FriendTexts.T(lang, "decline.later.title"), message = FriendTexts.T(lang, "slot.closed"), button = Texts.T(lang, "err.ok"),
                };
            }
            // The result is fixed here, before the client turns any wheel. The same value is
            // stored, credited and sent, so the animation must end on what was booked.
            var value = CardRules.WheelValue(svc.Dev);
            t.Exec("INSERT INTO consolation_spins(user_id, day, value) VALUES ($1, $2, $3)", caller.UserId, period.Day, value);
            Ledger.Credit(t, caller.UserId, market, period, value, "consolation_wheel", caller.Id + ":" + period.Day, unix);
            // Built after the credit in the same transaction, so the rank text is worked out with
            // the new points already booked.
            return new DailyWheelModified
            {
                title = FriendTexts.T(lang, "decline.title"),
                message = FriendTexts.T(lang, "decline.spin"),
                daily_wheel = new DailyWheel
                {
                    dailyWheelInfoTitle = new InfoTitleMessage
                    {
                        title = FriendTexts.T(lang, "consolation.title"), message = FriendTexts.T(lang, "consolation.message"), button = Texts.T(lang, "wheel.spin"),
                    },
                    wheelInfoRank = WheelsApi.RankText(t, caller, market, period),
                    wheel_result = value,
                },
                button = Texts.T(lang, "wheel.spin"),
            };
        });
        return Api.Json(ctx, answer);
    }

    private static Task RewardedInvite(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        // The switch is read on each request, so turning it off also stops callers who fetched an
        // invitation before.
        if (!FriendsRuntime.For(svc).RewardedInvite) throw Fail(409, caller.Lang, "rewarded.off");
        return Api.Json(ctx, new InviteAnswer { message = svc.Db.Run(t => Referrals.InvitationText(t, svc, caller.UserId, caller.Lang)) });
    }
}

/// <summary>The page an invite link opens: the link the app accepts, in the visitor's language.</summary>
internal static class InvitePage
{
    public const string AppScheme = "brintu://invite?token=";

    public static Task Write(HttpContext ctx, ServiceContext svc)
    {
        var token = ctx.Request.Query["token"].ToString();
        var lang = LanguageOf(ctx);
        // The cheap shape checks run first, and && skips the query for a token that cannot match.
        // If the address repeats the parameter, the values are joined with a comma, which fails
        // the letter-or-digit test.
        var valid = token.Length is > 0 and <= 32 && token.All(char.IsAsciiLetterOrDigit)
            && svc.Db.Run(t => t.Scalar("SELECT 1 FROM users WHERE invite_token = $1 AND deleted_at IS NULL", token)) is not null;
        var code = lang switch { Lang.De => "de", Lang.Sv => "sv", _ => "en" };
        var title = WebUtility.HtmlEncode(FriendTexts.T(lang, "page.title"));
        string content;
        if (valid)
        {
            // Encoded twice for two contexts: first as a URL value, then as HTML, since the link
            // stands both in the href and in visible text.
            var link = WebUtility.HtmlEncode(AppScheme + Uri.EscapeDataString(token));
            content = $"<p>{WebUtility.HtmlEncode(FriendTexts.T(lang, "page.install"))}</p>" +
                $"<p><a href=\"{link}\">{WebUtility.HtmlEncode(FriendTexts.T(lang, "page.open"))}</a></p>" +
                $"<p><code>{link}</code></p>" +
                $"<p>{WebUtility.HtmlEncode(FriendTexts.T(lang, "page.token"))} <b>{WebUtility.HtmlEncode(token)}</b></p>";
        }
        else
        {
            // The status must be set before WriteAsync starts the response, after which it can no
            // longer change.
            ctx.Response.StatusCode = 404;
            content = $"<p>{WebUtility.HtmlEncode(FriendTexts.T(lang, "page.bad"))}</p>";
        }
        ctx.Response.ContentType = "text/html; charset=utf-8";
        // The browser loads nothing but the inline style, so a script, image or outside stylesheet
        // added to the page would be blocked until this header allows it.
        ctx.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
        // title and content are finished HTML by now. Encoding them again would show the tags as
        // text, and anything new put in here must be encoded first.
        return ctx.Response.WriteAsync($"<!doctype html><html lang=\"{code}\"><head><meta charset=\"utf-8\"><title>{title}</title>" +
            "<style>body{font-family:sans-serif;max-width:32em;margin:3em auto;padding:0 1em}</style></head>" +
            $"<body><h1>{title}</h1>{content}</body></html>");
    }

    // ?lang= first (en, de, sv or a locale code), then the browser's Accept-Language.
    private static Lang LanguageOf(HttpContext ctx)
    {
        var asked = ctx.Request.Query["lang"].ToString();
        if (asked.Length == 0) asked = ctx.Request.Headers.AcceptLanguage.ToString();
        // Only the first language counts and weights are ignored: "sv-SE,sv;q=0.9" becomes "sv-se"
        // and gives Swedish, while "fr,de;q=0.8" gives English. An empty header splits into one
        // empty string, which also ends in English.
        var first = asked.Split(',', ';')[0].Trim().ToLowerInvariant();
        return first switch
        {
            _ when first.StartsWith("de", StringComparison.Ordinal) => Lang.De,
            _ when first.StartsWith("sv", StringComparison.Ordinal) || first.StartsWith("se", StringComparison.Ordinal) => Lang.Sv,
            _ => Lang.En,
        };
    }
}
