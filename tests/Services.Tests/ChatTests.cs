/*
 * Checks the chat database from outside: who may read and write which path, what listeners receive
 * and in which order, and what is left after a user is erased. Most tests call Friends for two
 * fresh users and their room, act through Rt or Send, and compare status, body or stream events.
 * ChatRuleTests needs no service and calls Rooms and PushKeys directly. Tests that change chat
 * settings restore them in a finally block, since later tests in the collection run against the
 * same service. Fresh users keep per-user limits and counters from carrying over between tests.
 */
using System.Net;
using System.Text.Json;
using Brintu.Services.Chat;

namespace Brintu.Services.Tests;

/// <summary>
/// Request and answer tests: access, counters, sign-in, limits and history, without any open
/// stream.
/// </summary>
[Collection("service")]
public sealed class ChatAccessTests(ServiceFixture fx) : ChatTest(fx)
{
    [Fact]
    public async Task Calls_without_a_valid_credential_are_unauthorized()
    {
        var (a, _, room) = await Friends();
        // No header at all, an empty bearer value, and a real token made wrong by one extra
        // character.
        foreach (var token in new string?[] { null, "", a.Token + "x" })
        {
            var r = await Rt("GET", $"messages/{room}.json", null, token);
            Assert.Equal(HttpStatusCode.Unauthorized, r.Status);
            Assert.Equal("Unauthorized", r.Json.GetProperty("error").GetString());
        }
        // Signing in to chat needs a valid token too, despite the path's name.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Rt("POST", "auth/anonymous", null, "nope")).Status);
    }

    /// <summary>
    /// Runs the rows in order against one room. The rows that succeed change stored data, so
    /// moving, adding or removing one can change the counter checked at the end.
    /// </summary>
    [Fact]
    public async Task Access_table_for_members_outsiders_senders_and_counters()
    {
        var (a, b, room) = await Friends();
        var c = await Register("Cleo");
        // Cleo is a friend of one member, so her refusals show that membership of the room
        // decides, not friendship with somebody in it.
        MakeFriends(a, c);
        // An existing message is needed so that the rows which read, replace or delete it are
        // refused by rule and not because the key is unknown.
        var key = await Send(a, room, "first");

        // (who, method, path, body, expected status)
        var table = new (Player Who, string Method, string Path, object? Body, int Status)[]
        {
            // the two members read the room; nobody else does, not even a friend of one of them
            (b, "GET", $"messages/{room}.json", null, 200),
            (c, "GET", $"messages/{room}.json", null, 403),
            (c, "GET", $"messages/{room}/{key}.json", null, 403),
            (c, "GET", $"chatRooms/{room}.json", null, 403),
            (c, "POST", $"messages/{room}.json", Message(c, room), 403),
            (c, "PUT", $"chatRooms/{room}/members.json", new { user1 = c.UserId, user2 = a.UserId }, 403),
            // a message is the caller's own and names its room; stored messages are never replaced
            (a, "POST", $"messages/{room}.json", Message(b, room), 403),
            (a, "POST", $"messages/{room}.json", new { chatRoomID = "9_1", senderID = a.UserId, avatar = "", text = "x", time = 1, readStatus = 0 }, 403),
            (a, "POST", $"messages/{room}.json", new { chatRoomID = room, senderID = a.UserId, avatar = "", text = "x", time = 1, readStatus = 1 }, 403),
            (a, "PUT", $"messages/{room}/{key}.json", Message(a, room, "edited"), 403),
            (a, "DELETE", $"messages/{room}/{key}.json", null, 403),
            // members: the opener first
            (a, "PUT", $"chatRooms/{room}/members.json", new { user1 = b.UserId, user2 = a.UserId }, 403),
            (a, "PUT", $"chatRooms/{room}/members.json", new { user1 = a.UserId, user2 = b.UserId }, 200),
            // counters: the other's only +1, as oneself; one's own any value naming the other member
            (a, "PATCH", $"usersChat/{b.UserId}/{room}.json", new { senderID = a.UserId, iUnreadMessages = new Dictionary<string, object> { [".sv"] = new { increment = 2 } } }, 403),
            (a, "PUT", $"usersChat/{b.UserId}/{room}.json", new { senderID = a.UserId, iUnreadMessages = 0 }, 403),
            (a, "PUT", $"usersChat/{b.UserId}/{room}.json", new { senderID = c.UserId, iUnreadMessages = 1 }, 403),
            (a, "PUT", $"usersChat/{b.UserId}/{room}.json", new { senderID = a.UserId, iUnreadMessages = 1 }, 200),
            (a, "PATCH", $"usersChat/{b.UserId}/{room}.json", Increment(a), 200),
            (c, "PATCH", $"usersChat/{b.UserId}/{room}.json", Increment(c), 403),
            (a, "GET", $"usersChat/{b.UserId}.json", null, 403),
            (a, "PUT", $"usersChat/{a.UserId}/{room}.json", new { senderID = c.UserId, iUnreadMessages = 0 }, 403),
            (a, "PUT", $"usersChat/{a.UserId}/{room}.json", new { senderID = b.UserId, iUnreadMessages = -1 }, 403),
            (a, "PUT", $"usersChat/{a.UserId}/{room}.json", new { senderID = b.UserId, iUnreadMessages = 0 }, 200),
            // whole branches are neither readable nor writable
            (a, "GET", "messages.json", null, 403),
            (a, "GET", ".json", null, 403),
            (a, "PUT", $"usersChat/{a.UserId}.json", new { }, 400),
        };
        foreach (var (who, method, path, body, status) in table)
        {
            var r = await Rt(method, path, body, who.Token);
            // The message names caller, method and path, since a bare status would not tell which
            // row failed.
            Assert.True(status == r.Code, $"{who.UserId} {method} {path}: {r.Code} {r.Body}");
            if (status == 403) Assert.Equal("Permission denied", r.Json.GetProperty("error").GetString());
        }

        // One PUT set the counter to 1 and one PATCH added 1, which gives 2. Any other value means
        // that a refused row still wrote something.
        var counter = (await Rt("GET", $"usersChat/{b.UserId}/{room}.json", null, b.Token)).Json;
        Assert.Equal(a.UserId, counter.GetProperty("senderID").GetString());
        Assert.Equal(2, counter.GetProperty("iUnreadMessages").GetInt32());
    }

    /// <summary>
    /// Builds {"senderID": id, "iUnreadMessages": {".sv": {"increment": 1}}}. A dictionary is
    /// needed because ".sv" cannot be a member name of an anonymous type.
    /// </summary>
    private static object Increment(Player from) => new Dictionary<string, object>
    {
        ["senderID"] = from.UserId,
        ["iUnreadMessages"] = new Dictionary<string, object> { [".sv"] = new { increment = 1 } },
    };

    [Fact]
    public async Task Counters_follow_the_unread_protocol_and_keep_their_sender()
    {
        var (a, b, room) = await Friends();
        // No counter exists yet, so the increment counts from 0 and stores 1. The body is compared
        // as text, which fixes the order of its members as well.
        var first = await Rt("PATCH", $"usersChat/{b.UserId}/{room}.json", Increment(a), a.Token);
        Assert.Equal($"{{\"senderID\":\"{a.UserId}\",\"iUnreadMessages\":1}}", first.Body);

        // A reader opening a room without a counter creates it at 0, naming the friend.
        var own = await Rt("PUT", $"usersChat/{a.UserId}/{room}.json", new { senderID = b.UserId, iUnreadMessages = 0 }, a.Token);
        Assert.Equal($"{{\"senderID\":\"{b.UserId}\",\"iUnreadMessages\":0}}", own.Body);

        // Interleaved increments from the sender and a bot-free reset by the reader stay consistent.
        await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Rt("PATCH", $"usersChat/{b.UserId}/{room}.json", Increment(a), a.Token)));
        // One increment from the start of the test plus ten sent at once make 11; a lost update
        // would leave a lower number.
        var all = (await Rt("GET", $"usersChat/{b.UserId}.json", null, b.Token)).Json;
        Assert.Equal(11, all.GetProperty(room).GetProperty("iUnreadMessages").GetInt32());
        await Rt("PUT", $"usersChat/{b.UserId}/{room}.json", new { senderID = a.UserId, iUnreadMessages = 0 }, b.Token);
        Assert.Equal(0, (await Rt("GET", $"usersChat/{b.UserId}/{room}.json", null, b.Token)).Json.GetProperty("iUnreadMessages").GetInt32());

        // The read-modify-write alternative: a stale ETag is refused with the current value.
        var read = await Rt("GET", $"usersChat/{b.UserId}/{room}.json", null, a.Token, ("X-ETag", "true"));
        Assert.Equal(HttpStatusCode.Forbidden, read.Status); // not A's branch to read
        var mine = await Rt("GET", $"usersChat/{a.UserId}/{room}.json", null, a.Token, ("X-ETag", "true"));
        // The tag is returned because the request asked for it with X-ETag, and it stands for the
        // value just read.
        var etag = Assert.Single(mine.Headers.Headers.GetValues("ETag"));
        // A tag that does not match gives 412 together with the current value, so a client can
        // retry without another read. Repeating the write with the real tag succeeds.
        var stale = await Rt("PUT", $"usersChat/{a.UserId}/{room}.json", new { senderID = b.UserId, iUnreadMessages = 0 }, a.Token, ("if-match", "other"));
        Assert.Equal(412, stale.Code);
        Assert.Equal(mine.Body, stale.Body);
        var fresh = await Rt("PUT", $"usersChat/{a.UserId}/{room}.json", new { senderID = b.UserId, iUnreadMessages = 0 }, a.Token, ("if-match", etag));
        Assert.Equal(HttpStatusCode.OK, fresh.Status);
        // A stale write to the friend's counter does not show the friend's value.
        var blind = await Rt("PUT", $"usersChat/{b.UserId}/{room}.json", new { senderID = a.UserId, iUnreadMessages = 1 }, a.Token, ("if-match", "other"));
        // Here the caller may write the counter but not read it, so the 412 carries "null" in
        // place of the stored value.
        Assert.Equal((412, "null"), (blind.Code, blind.Body));
        var outsider = await Register("Olle");
        // The access check comes before the tag comparison: an outsider gets 403 even though the
        // tag is wrong as well.
        Assert.Equal(403, (await Rt("PUT", $"usersChat/{b.UserId}/{room}.json", new { senderID = outsider.UserId, iUnreadMessages = 1 }, outsider.Token, ("if-match", "other"))).Code);
    }

    [Fact]
    public async Task After_unfriending_the_room_is_read_only_history()
    {
        var (a, b, room) = await Friends();
        await Send(a, room, "before");
        // From here on the room exists but the friendship does not, so each call below shows
        // whether a path depends on friendship.
        Unfriend(a, b);

        Assert.Equal(403, (await Rt("POST", $"messages/{room}.json", Message(a, room, "after"), a.Token)).Code);
        Assert.Equal(403, (await Rt("PUT", $"chatRooms/{room}/members.json", new { user1 = a.UserId, user2 = b.UserId }, a.Token)).Code);
        Assert.Equal(403, (await Rt("PATCH", $"usersChat/{b.UserId}/{room}.json", Increment(a), a.Token)).Code);
        // Resetting one's own counter still works, so a former friend can clear the unread mark.
        Assert.Equal(200, (await Rt("PUT", $"usersChat/{a.UserId}/{room}.json", new { senderID = b.UserId, iUnreadMessages = 0 }, a.Token)).Code);
        var history = await Rt("GET", $"messages/{room}.json?orderBy=\"time\"&limitToLast=300", null, b.Token);
        Assert.Equal(HttpStatusCode.OK, history.Status);
        // The former friend can still read, and the single entry proves that the refused message
        // was not stored.
        Assert.Equal(["before"], history.Json.EnumerateObject().Select(m => m.Value.GetProperty("text").GetString()!).ToArray());
    }

    [Fact]
    public async Task Sign_in_binds_a_session_to_the_rewards_user_and_the_profile_copy_keeps_three_members()
    {
        var (a, b, _) = await Friends();
        var (uid, idToken) = await ChatSignIn(a);
        // The uid is an identifier of its own, separate from the numeric user id, and the profile
        // is stored under it.
        Assert.Matches("^[A-Za-z0-9]{28}$", uid);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", idToken);

        // Carries more members than the profile may keep, among them e-mail, street and payment
        // address; the comparison below shows that user_id, name and avatar are what remains.
        var details = new
        {
            user_id = a.UserId, token = "", name = "Anna", email = a.Email, avatar = "http://x/a.png", street = "Main 1", paypal_email = "p@x",
        };
        Assert.Equal(403, (await Rt("PUT", $"users/{uid}.json", details, a.Token)).Code); // a rewards token owns no uid
        var put = await Rt("PUT", $"users/{uid}.json", details, idToken);
        Assert.Equal(HttpStatusCode.OK, put.Status);
        Assert.Equal($"{{\"user_id\":\"{a.UserId}\",\"name\":\"Anna\",\"avatar\":\"http://x/a.png\"}}", put.Body);
        // Reading it back gives the same text, so the extra members were dropped before storing
        // and not just hidden from the first answer.
        Assert.Equal(put.Body, (await Rt("GET", $"users/{uid}.json", null, idToken)).Body);

        // The profile must name the session's own user, and a non-empty token in it is refused,
        // while the empty one above was accepted.
        Assert.Equal(403, (await Rt("PUT", $"users/{uid}.json", new { user_id = b.UserId, token = "", name = "B", avatar = "" }, idToken)).Code);
        Assert.Equal(403, (await Rt("PUT", $"users/{uid}.json", new { user_id = a.UserId, token = "abc", name = "A", avatar = "" }, idToken)).Code);
        var (_, otherToken) = await ChatSignIn(b);
        // Even a friend's session cannot read this profile, because the path belongs to the uid
        // that signed in.
        Assert.Equal(403, (await Rt("GET", $"users/{uid}.json", null, otherToken)).Code);

        // The session's token also works for the rest of the tree.
        Assert.Equal(200, (await Rt("GET", $"usersChat/{a.UserId}.json", null, idToken)).Code);
    }

    /// <summary>
    /// The order of the calls counts: accepted messages add to the sender's allowance for the
    /// minute, so a further successful Send by the same user would break the numbers at the end.
    /// </summary>
    [Fact]
    public async Task Limits_on_paths_sizes_and_rates()
    {
        var (a, b, room) = await Friends();
        // path charset and length
        foreach (var bad in new[] { "messages/5$17.json", "messages/5%2417.json", "messages/a%5Bb%5D.json", "messages/a%23b.json", "users/x.y.json",
                     "messages/5%2F17.json", "messages/" + new string('7', 800) + ".json" })
        {
            // The escapes stand for forbidden characters (%24 is "$", %5B and %5D are brackets,
            // %23 is "#", %2F is "/"), so encoding one does not get it past the check.
            var r = await Rt("GET", bad, null, a.Token);
            Assert.True(r.Code == 400, $"{bad}: {r.Code} {r.Body}");
        }
        // Without the .json ending the path is not found at all. With it, a write below a
        // message's key is a bad request.
        Assert.Equal(404, (await Rt("GET", $"messages/{room}", null, a.Token)).Code);
        Assert.Equal(400, (await Rt("PUT", $"messages/{room}/k/text.json", "\"x\"", a.Token)).Code);

        // sizes: 1000 characters (emoji count once) pass, 1001 do not; avatar 500; the request body cap
        Assert.Equal(200, (await Rt("POST", $"messages/{room}.json", Message(a, room, string.Concat(Enumerable.Repeat("😀", 1000))), a.Token)).Code);
        // An empty text is allowed. Together with the emoji message this makes two accepted
        // messages.
        Assert.Equal(200, (await Rt("POST", $"messages/{room}.json", Message(a, room, ""), a.Token)).Code);
        Assert.Equal(400, (await Rt("POST", $"messages/{room}.json", Message(a, room, new string('x', 1001)), a.Token)).Code);
        Assert.Equal(400, (await Rt("POST", $"messages/{room}.json", new { chatRoomID = room, senderID = a.UserId, avatar = new string('a', 501), text = "x", time = 1, readStatus = 0 }, a.Token)).Code);
        Assert.Equal(400, (await Rt("POST", $"messages/{room}.json", new { chatRoomID = room, senderID = a.UserId, avatar = "", text = "x", time = "soon", readStatus = 0 }, a.Token)).Code);
        // Sent as a raw string, because Rt would serialize anything else into valid JSON.
        Assert.Equal(400, (await Rt("POST", $"messages/{room}.json", "{not json", a.Token)).Code);
        // This text also breaks the 1000 character limit; 413 instead of 400 shows that the size
        // of the body is checked first.
        var huge = await Rt("POST", $"messages/{room}.json", new { chatRoomID = room, senderID = a.UserId, avatar = "", text = new string('x', 100_000), time = 1, readStatus = 0 }, a.Token);
        Assert.Equal(413, huge.Code);

        // 30 messages a minute: the two above count, so 28 more pass and the next is refused
        for (var i = 0; i < 28; i++) await Send(a, room, "m" + i);
        // 2 + 28 = 30. The five refused posts in between did not count, or the loop would have hit
        // the limit early.
        var limited = await Rt("POST", $"messages/{room}.json", Message(a, room, "one too many"), a.Token);
        Assert.Equal(429, limited.Code);
        Assert.False(string.IsNullOrEmpty(limited.Json.GetProperty("error").GetString()));
        // the limit is the sender's own: the friend still writes
        await Send(b, room, "still here");
    }

    [Fact]
    public async Task History_is_the_newest_by_time_in_ascending_order()
    {
        var (a, b, room) = await Friends();
        // Sender clocks disagree: order follows "time", not arrival.
        await Send(a, room, "t300", 300);
        // Arrival order is 300, 100, 200, 400, which differs from the time order on purpose.
        await Send(b, room, "t100", 100);
        await Send(a, room, "t200", 200);
        await Send(b, room, "t400", 400);
        var r = await Rt("GET", $"messages/{room}.json?orderBy=\"time\"&limitToLast=3", null, a.Token);
        // The three greatest times are kept and listed upwards, so "t100" drops out even though it
        // was not the first to arrive.
        Assert.Equal(["t200", "t300", "t400"], r.Json.EnumerateObject().Select(m => m.Value.GetProperty("text").GetString()!).ToArray());
        // By key the window follows arrival: the last two to arrive are "t200" and "t400", while
        // "t300" came first and is left out.
        var byKey = await Rt("GET", $"messages/{room}.json?orderBy=\"$key\"&limitToLast=2", null, a.Token);
        Assert.Equal(["t200", "t400"], byKey.Json.EnumerateObject().Select(m => m.Value.GetProperty("text").GetString()!).ToArray());
        var shallow = await Rt("GET", $"messages/{room}.json?shallow=true", null, a.Token);
        Assert.All(shallow.Json.EnumerateObject(), m => Assert.Equal(JsonValueKind.True, m.Value.ValueKind));
        // A branch with nothing in it answers 200 with the body "null", not 404.
        Assert.Equal("null", (await Rt("GET", $"usersChat/{a.UserId}.json", null, a.Token)).Body);
        Assert.Equal(400, (await Rt("GET", $"messages/{room}.json?orderBy=\"text\"", null, a.Token)).Code);

        var message = r.Json.EnumerateObject().First().Value;
        // Fixes both the set of members and their order in a stored message.
        Assert.Equal(["chatRoomID", "senderID", "avatar", "text", "time", "readStatus"], Keys(message));
    }
}

/// <summary>
/// Stream tests: the first event of each stream is its starting state and is consumed before
/// changes are expected.
/// </summary>
[Collection("service")]
public sealed class ChatStreamTests(ServiceFixture fx) : ChatTest(fx)
{
    [Fact]
    public async Task A_room_stream_starts_with_its_window_then_puts_each_message_and_drops_the_oldest()
    {
        var (a, b, room) = await Friends();
        var k1 = await Send(a, room, "one");
        var k2 = await Send(b, room, "two");
        var k3 = await Send(a, room, "three");

        // The window holds two of the three messages, so the first event carries k2 and k3 and
        // leaves k1 out.
        await using var s = await Stream($"messages/{room}.json?orderBy=\"$key\"&limitToLast=2", b.Token);
        var first = await s.Next();
        Assert.Equal("put", first.Name);
        Assert.Equal("/", first.Path);
        Assert.Equal([k2, k3], Keys(first.Value));

        // The fourth message moves the window from k2, k3 to k3, k4. The listener hears of it as
        // two puts, first the new message and then null at k2's path, which tells it to drop that
        // entry.
        var k4 = await Send(a, room, "four");
        var added = await s.NextChange();
        Assert.Equal(("put", "/" + k4), (added.Name, added.Path));
        Assert.Equal("four", added.Value.GetProperty("text").GetString());
        var removed = await s.NextChange();
        Assert.Equal(("put", "/" + k2), (removed.Name, removed.Path));
        Assert.Equal(JsonValueKind.Null, removed.Value.ValueKind);
        Assert.NotEqual(k1, k4);
    }

    [Fact]
    public async Task Every_listener_sees_changes_in_commit_order()
    {
        var (a, b, room) = await Friends();
        await using var sa = await Stream($"messages/{room}.json", a.Token);
        await using var sb = await Stream($"messages/{room}.json", b.Token);
        // An empty room still sends a first event, with null as data. Both streams must be past it
        // before messages are sent.
        Assert.Equal("null", (await sa.Next()).Json.GetProperty("data").GetRawText());
        await sb.Next();

        // Twenty sends run at once, ten per user, which stays below the limit of 30 a minute. The
        // keys come back in the order of the requests, which need not be the order of commits, so
        // they are sorted before the comparison.
        var keys = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Send(i % 2 == 0 ? a : b, room, "m" + i)));
        foreach (var s in new[] { sa, sb })
        {
            // Path is "/" plus the key, and cutting off the first character leaves the key.
            var seen = new List<string>();
            while (seen.Count < keys.Length) seen.Add((await s.NextChange()).Path[1..]);
            // Keys grow with commits, so commit order is key order.
            Assert.Equal(keys.Order(StringComparer.Ordinal), seen);
        }
    }

    [Fact]
    public async Task A_counter_branch_stream_gets_puts_and_patches()
    {
        var (a, b, room) = await Friends();
        await using var s = await Stream($"usersChat/{b.UserId}.json", b.Token);
        Assert.Equal(JsonValueKind.Null, (await s.Next()).Value.ValueKind);

        await Rt("PATCH", $"usersChat/{b.UserId}/{room}.json", new Dictionary<string, object>
        {
            ["senderID"] = a.UserId, ["iUnreadMessages"] = new Dictionary<string, object> { [".sv"] = new { increment = 1 } },
        }, a.Token);
        // Paths are relative to where the stream was opened: the branch reports "/" plus the room.
        // The increment arrives as its result, 1, and not as the instruction that was sent.
        var patch = await s.NextChange();
        Assert.Equal(("patch", "/" + room), (patch.Name, patch.Path));
        Assert.Equal(1, patch.Value.GetProperty("iUnreadMessages").GetInt32());
        Assert.Equal(a.UserId, patch.Value.GetProperty("senderID").GetString());

        await Rt("PUT", $"usersChat/{b.UserId}/{room}.json", new { senderID = a.UserId, iUnreadMessages = 0 }, b.Token);
        var put = await s.NextChange();
        Assert.Equal(("put", "/" + room), (put.Name, put.Path));
        Assert.Equal(0, put.Value.GetProperty("iUnreadMessages").GetInt32());

        // A stream at the record itself sees the record at "/".
        await using var record = await Stream($"usersChat/{b.UserId}/{room}.json", b.Token);
        Assert.Equal(0, (await record.Next()).Value.GetProperty("iUnreadMessages").GetInt32());
        await Rt("DELETE", $"usersChat/{b.UserId}/{room}.json", null, b.Token);
        // A deletion is reported as a put of null, here at "/" because the stream sits on the
        // record itself.
        var gone = await record.NextChange();
        Assert.Equal(("put", "/"), (gone.Name, gone.Path));
        Assert.Equal(JsonValueKind.Null, gone.Value.ValueKind);
    }

    [Fact]
    public async Task An_idle_stream_sends_keep_alive()
    {
        // With these short intervals a keep-alive comes within the ten seconds that Next waits;
        // the finally block sets 30 seconds again.
        await ChatSettings(new { keepalive_ms = 100, recheck_ms = 50 });
        try
        {
            var (a, _, _) = await Friends();
            await using var s = await Stream($"usersChat/{a.UserId}.json", a.Token);
            await s.Next();
            // Next and not NextChange, which would skip the very event this test is about.
            var e = await s.Next();
            Assert.Equal("keep-alive", e.Name);
            Assert.Equal("null", e.Data);
        }
        finally { await ChatSettings(new { keepalive_ms = 30_000, recheck_ms = 2_000 }); }
    }

    [Fact]
    public async Task Unfriending_cancels_the_room_stream_and_stops_new_ones()
    {
        // Open streams notice lost access when it is rechecked; 50 ms keeps the wait short.
        await ChatSettings(new { recheck_ms = 50 });
        try
        {
            var (a, b, room) = await Friends();
            await using var s = await Stream($"messages/{room}.json?orderBy=\"$key\"&limitToLast=30", a.Token);
            await s.Next();
            Unfriend(a, b);
            // The friendship row is deleted behind the service's back, so it is the recheck that
            // must find out. NextChange passes over keep-alives that may arrive first.
            var e = await s.NextChange();
            Assert.Equal(("cancel", "\"permission denied\""), (e.Name, e.Data));
            await s.WaitEnded();

            // Listen is used because a refusal is expected: an ordinary 403 answer, not a stream
            // that opens and is then cancelled.
            var (status, reader, body) = await Listen($"messages/{room}.json", a.Token);
            Assert.Equal(HttpStatusCode.Forbidden, status);
            Assert.Null(reader);
            Assert.Contains("Permission denied", body, StringComparison.Ordinal);
            // The own counter branch is not a friendship matter.
            await using var own = await Stream($"usersChat/{a.UserId}.json", a.Token);
            Assert.Equal("put", (await own.Next()).Name);
        }
        finally { await ChatSettings(new { recheck_ms = 2_000 }); }
    }

    [Fact]
    public async Task Signing_out_revokes_the_streams_of_that_session_only()
    {
        var (a, _, _) = await Friends();
        var (_, idToken) = await ChatSignIn(a);
        // Two streams of one user on the same path, differing in their credential, so that the
        // effect of signing out can be told apart.
        await using var session = await Stream($"usersChat/{a.UserId}.json", idToken);
        await using var rewards = await Stream($"usersChat/{a.UserId}.json", a.Token);
        await session.Next();
        await rewards.Next();

        Assert.Equal("{}", (await Rt("POST", "auth/signout", null, idToken)).Body);
        // Must be the very next event, without the shorter recheck interval that the tests on
        // unfriending and revoked tokens set.
        var e = await session.Next();
        Assert.Equal(("auth_revoked", "\"token revoked\""), (e.Name, e.Data));
        await session.WaitEnded();
        Assert.Equal(401, (await Rt("GET", $"usersChat/{a.UserId}.json", null, idToken)).Code);

        // The stream on the rewards token goes on: a change still arrives there.
        var b = await Register("Bo");
        MakeFriends(a, b);
        await Rt("PATCH", $"usersChat/{a.UserId}/{Room(a, b)}.json", new Dictionary<string, object>
        {
            ["senderID"] = b.UserId, ["iUnreadMessages"] = new Dictionary<string, object> { [".sv"] = new { increment = 1 } },
        }, b.Token);
        Assert.Equal("patch", (await rewards.NextChange()).Name);
    }

    [Fact]
    public async Task A_revoked_rewards_token_ends_its_streams_and_the_chat_sessions_it_opened()
    {
        await ChatSettings(new { recheck_ms = 50 });
        try
        {
            var (a, _, _) = await Friends();
            var (_, idToken) = await ChatSignIn(a);
            await using var s = await Stream($"usersChat/{a.UserId}.json", a.Token);
            await using var session = await Stream($"usersChat/{a.UserId}.json", idToken);
            await s.Next();
            await session.Next();
            // Revokes the user's tokens directly in the database, so no sign-out request tells the
            // service, and the recheck has to discover it for both streams.
            Fx.Host.Context.Db.Run(t => t.Exec("UPDATE tokens SET revoked_at = 1 WHERE user_id = $1", long.Parse(a.UserId, System.Globalization.CultureInfo.InvariantCulture)));
            Assert.Equal("auth_revoked", (await s.NextChange()).Name);
            // The chat session opened with that rewards token ends with it.
            Assert.Equal("auth_revoked", (await session.NextChange()).Name);
            Assert.Equal(401, (await Rt("GET", $"usersChat/{a.UserId}.json", null, idToken)).Code);
        }
        finally { await ChatSettings(new { recheck_ms = 2_000 }); }
    }

    /// <summary>
    /// Holds twenty streams open, expects the next to be refused, then closes one and waits for its
    /// slot.
    /// </summary>
    [Fact]
    public async Task A_user_has_at_most_twenty_open_streams()
    {
        var (a, b, _) = await Friends();
        // Keeps the open readers so that the finally block closes them even when an assertion
        // fails halfway.
        var open = new List<SseReader>();
        try
        {
            for (var i = 0; i < 20; i++) open.Add(await Stream($"usersChat/{a.UserId}.json", a.Token));
            var (status, reader, _) = await Listen($"usersChat/{a.UserId}.json", a.Token);
            Assert.Equal(HttpStatusCode.TooManyRequests, status);
            Assert.Null(reader);
            // another user is not affected
            await using var other = await Stream($"usersChat/{b.UserId}.json", b.Token);

            await open[0].DisposeAsync();
            // Removed because it is already disposed, so the finally block does not dispose it a
            // second time.
            open.RemoveAt(0);
            // the slot frees once the server has seen the stream close
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // Polls because the server learns of the closed connection a little later. Until then
            // 429 is the one acceptable answer, and after ten seconds the test fails. The reader
            // that gets the slot joins the list so that it is closed too.
            while (true)
            {
                var (st, r, _) = await Listen($"usersChat/{a.UserId}.json", a.Token);
                if (r is not null) { open.Add(r); break; }
                Assert.Equal(HttpStatusCode.TooManyRequests, st);
                Assert.True(DateTime.UtcNow < deadline, "the closed stream's slot was never freed");
                await Task.Delay(20);
            }
        }
        finally
        {
            foreach (var r in open) await r.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_bot_friend_answers_through_the_same_rules()
    {
        // Shortens the bot's delay to 50 ms so that its answer falls within the time NextChange
        // waits.
        await ChatSettings(new { bot_reply_ms = 50, bot_replies = true });
        try
        {
            var user = await Register("Uma");
            var bot = await Register("Robin (bot)");
            MakeBot(bot);
            MakeFriends(user, bot);
            var room = Room(user, bot);
            // Both streams are opened, and their first events taken, before the message is sent,
            // so that the reply and its counter arrive as changes.
            await using var counters = await Stream($"usersChat/{user.UserId}.json", user.Token);
            await using var s = await Stream($"messages/{room}.json?orderBy=\"$key\"&limitToLast=30", user.Token);
            await counters.Next();
            await s.Next();

            var mine = await Send(user, room, "hello bot", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            Assert.Equal("/" + mine, (await s.NextChange()).Path);
            var reply = await s.NextChange();
            Assert.Equal(bot.UserId, reply.Value.GetProperty("senderID").GetString());
            Assert.Equal(room, reply.Value.GetProperty("chatRoomID").GetString());
            Assert.False(string.IsNullOrEmpty(reply.Value.GetProperty("text").GetString()));
            // The reply's key sorts after the user's own, so the answer also appears below the
            // question in key order.
            Assert.True(string.CompareOrdinal(reply.Path[1..], mine) > 0);

            // The bot raises the user's unread counter as a human sender would: a patch to 1 that
            // names the bot as sender.
            var count = await counters.NextChange();
            Assert.Equal(("patch", "/" + room), (count.Name, count.Path));
            Assert.Equal(1, count.Value.GetProperty("iUnreadMessages").GetInt32());
            Assert.Equal(bot.UserId, count.Value.GetProperty("senderID").GetString());

            // Once unfriended the bot is refused like anyone: the next message cannot even be sent.
            Unfriend(user, bot);
            Assert.Equal(403, (await Rt("POST", $"messages/{room}.json", Message(user, room), user.Token)).Code);
        }
        finally { await ChatSettings(new { bot_reply_ms = 2_000 }); }
    }
}

/// <summary>
/// Pure rules without a service or a database, so they need neither the fixture nor the collection.
/// </summary>
public sealed class ChatRuleTests
{
    /// <summary>
    /// Text order, not numeric: "5" beats "17" because '5' is greater than '1', and "abc" beats
    /// "ABD" because lower case letters come after upper case ones. Swapped arguments must give the
    /// same room.
    /// </summary>
    [Theory]
    [InlineData("17", "5", "5_17")]
    [InlineData("5", "17", "5_17")]
    [InlineData("abc", "ABD", "abc_ABD")]
    [InlineData("ABD", "abc", "abc_ABD")]
    [InlineData("7", "7", "7_7")]
    public void Room_ids_put_the_ordinally_greater_id_first(string a, string b, string room)
    {
        Assert.Equal(room, Rooms.Id(a, b));
        // A room id that was built must also be accepted when it is taken apart again.
        Assert.NotNull(Rooms.Members(room));
    }

    /// <summary>
    /// A room has one valid spelling: the parts in the right order, exactly two of them, neither
    /// empty. "17_5" is refused although "5_17" is valid, so that two users cannot end up with two
    /// rooms.
    /// </summary>
    [Theory]
    [InlineData("17_5")]   // wrong order
    [InlineData("5_17_3")]
    [InlineData("_17")]
    [InlineData("17_")]
    [InlineData("517")]
    public void Malformed_room_ids_have_no_members(string room) => Assert.Null(Rooms.Members(room));

    [Fact]
    public void Push_keys_increase_strictly_within_one_millisecond_and_when_the_clock_steps_back()
    {
        long now = 1_700_000_000_000;
        // The lambda reads the variable at each call, so changing now below moves the generator's
        // clock.
        var keys = new PushKeys(() => now);
        var made = new List<string>();
        // 5,000 keys in one millisecond, then 100 with the clock 10 s back, then one with it 10 s
        // ahead of the start.
        for (var i = 0; i < 5_000; i++) made.Add(keys.Next());
        now -= 10_000;
        for (var i = 0; i < 100; i++) made.Add(keys.Next());
        now += 20_000;
        made.Add(keys.Next());

        Assert.All(made, k => Assert.Matches("^[-0-9A-Za-z_]{20}$", k));
        // Compared ordinally, because that is how the keys are sorted elsewhere; a culture-aware
        // comparison could order the characters differently.
        for (var i = 1; i < made.Count; i++) Assert.True(string.CompareOrdinal(made[i - 1], made[i]) < 0, $"{made[i - 1]} !< {made[i]}");
        // The first 5,100 keys share their eight time characters: when the clock steps back the
        // generator keeps the later time, and the rest of the key does the growing. The last key
        // must show the new time.
        Assert.Single(made.Take(5_100).Select(k => k[..8]).Distinct());
        Assert.NotEqual(made[0][..8], made[^1][..8]);
    }

    [Fact]
    public void The_time_part_of_a_key_is_its_millisecond_in_base_64()
    {
        // 64 * 64 + 2 is 4098, or 1 * 4096 + 0 * 64 + 2. The digits start at "-" for 0, then "0"
        // for 1 and "1" for 2, so the value is "0-1", padded on the left with "-" to eight
        // characters.
        var keys = new PushKeys(() => 64 * 64 + 2);
        Assert.Equal("-----0-1", keys.Next()[..8]); // digits 1, 0, 2
    }
}

/// <summary>
/// Erasure is called directly on the database, and the outcome is then checked both in the stored
/// paths and through a request.
/// </summary>
[Collection("service")]
public sealed class ChatErasureTests(ServiceFixture fx) : ChatTest(fx)
{
    [Fact]
    public async Task Erasing_a_user_removes_their_rooms_counters_profile_and_sessions_and_nothing_else()
    {
        var (a, b, room) = await Friends();
        var c = await Register("Cleo");
        // B belongs to both rooms, so erasing A must remove B's counter for one room and keep B's
        // counter for the other.
        MakeFriends(b, c);
        var kept = Room(b, c);
        // From here on A gets one record of each kind: session, profile, message, members and a
        // counter on either side.
        var (uid, idToken) = await ChatSignIn(a);
        await Rt("PUT", $"users/{uid}.json", new { user_id = a.UserId, token = "", name = "Anna", avatar = "" }, idToken);
        await Send(a, room, "bye");
        await Rt("PUT", $"chatRooms/{room}/members.json", new { user1 = a.UserId, user2 = b.UserId }, a.Token);
        await Rt("PATCH", $"usersChat/{b.UserId}/{room}.json", new { senderID = a.UserId, iUnreadMessages = new Dictionary<string, object> { [".sv"] = new { increment = 1 } } }, a.Token);
        await Rt("PUT", $"usersChat/{a.UserId}/{room}.json", new { senderID = b.UserId, iUnreadMessages = 0 }, a.Token);
        await Send(c, kept, "stays");
        await Rt("PATCH", $"usersChat/{b.UserId}/{kept}.json", new { senderID = c.UserId, iUnreadMessages = new Dictionary<string, object> { [".sv"] = new { increment = 1 } } }, c.Token);

        var userId = long.Parse(a.UserId, System.Globalization.CultureInfo.InvariantCulture);
        // Runs inside one Db.Run call, and the query below is a separate one that sees the result.
        Fx.Host.Context.Db.Run(t => ChatErasure.Erase(t, userId, 1));

        // Looks for whatever mentions A's room, A's own counters and profile, and also the room
        // that must stay, so one list shows both missing deletions and excessive ones.
        var left = Fx.Host.Context.Db.Run(t => t.Many("SELECT path FROM rtdb_record WHERE path LIKE $1 OR path LIKE $2 OR path LIKE $3 OR path = $4",
            r => r.GetString(0), $"%{room}%", $"usersChat/{a.UserId}/%", $"%{kept}%", "users/" + uid));
        // only the other room's message and B's counter for it
        Assert.Equal(2, left.Count);
        Assert.Contains($"usersChat/{b.UserId}/{kept}", left);
        Assert.Single(left, p => p.StartsWith($"messages/{kept}/", StringComparison.Ordinal));
        // The session opened before the erasure no longer works: its token gives 401, not an empty
        // branch.
        Assert.Equal(401, (await Rt("GET", $"usersChat/{a.UserId}.json", null, idToken)).Code);
    }
}
