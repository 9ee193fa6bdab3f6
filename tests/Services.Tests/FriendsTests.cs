/*
 * Drives the friend features through the service's routes: search, invites, approval, the friend
 * list, play-together marks and deletion, plus a check of the translated texts. Players come from
 * Named, whose counted suffix tells their names apart. A test reaches friendship either by Invite
 * and an answer to it, or directly by Connect when the request flow is not its subject. Results
 * are read back through Requests, FriendList and Slot4, often for both players, because a change
 * by one must show up for the other. Tests that depend on hours or days set the service clock and
 * reset it in a finally block.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Brintu.Services.Friends;
using Brintu.Services.Localisation;

namespace Brintu.Services.Tests;

[Collection("service")]
public sealed class FriendsTests(ServiceFixture fx) : FriendTest(fx)
{
    [Fact]
    public async Task Two_users_become_friends_through_search_invite_and_approval()
    {
        var ann = await Named("Ann");
        var bea = await Named("Bea");
        var beaName = await NameOf(bea);
        // Trimmed and case-insensitive.
        var search = await Post("/auth/friends/search", new { name = "  " + beaName.ToUpperInvariant() + " " }, ann.Token);
        Assert.Equal(200, search.Code);
        var hit = search.Json.EnumerateArray().Single(r => r.GetProperty("user_id").GetString() == bea.UserId);
        Assert.Equal(["user_id", "name", "avatar"], Keys(hit));
        Assert.StartsWith(Origin + "/", hit.GetProperty("avatar").GetString(), StringComparison.Ordinal);
        var name = hit.GetProperty("name").GetString()!;
        Assert.Equal(beaName, name);
        Assert.DoesNotContain(search.Json.EnumerateArray(), r => r.GetProperty("user_id").GetString() == ann.UserId);

        var invite = await Invite(ann, bea);
        Assert.Equal(200, invite.Code);
        Assert.Equal("Request sent", invite.Json.GetProperty("title").GetString());
        Assert.Equal(name + " will see your request", invite.Json.GetProperty("message").GetString());
        // The first request is still open, so the repeat is a conflict. The single row in Bea's
        // list below also shows that it added nothing.
        var twice = await Invite(ann, bea);
        Assert.Equal(409, twice.Code);
        AssertEnvelope(twice);

        // The key is spelled this way in the service's answer, and the home tests assert the same
        // spelling, so correcting it here alone breaks the lookup.
        Assert.Equal(1, (await Home(bea)).GetProperty("friedsRequestCount").GetInt32());
        // An open request is listed for its receiver, who can answer it, and not for its sender.
        Assert.Empty(await Requests(ann));
        var request = Assert.Single(await Requests(bea));
        Assert.Equal(["user_id", "name", "id", "avatar"], Keys(request));
        Assert.Equal(ann.UserId, request.GetProperty("user_id").GetString());
        // Ids show their kind in the first letter: r for a request here, c for a friendship below.
        Assert.StartsWith("r", request.GetProperty("id").GetString(), StringComparison.Ordinal);

        var approve = await Post("/auth/friends/approve", new { id = request.GetProperty("id").GetString(), user_id = "", status = "Accepted" }, bea.Token);
        Assert.Equal(200, approve.Code);
        Assert.Equal(JsonValueKind.Array, approve.Json.ValueKind);
        Assert.Equal(0, approve.Json.GetArrayLength());
        Assert.Equal(0, (await Home(bea)).GetProperty("friedsRequestCount").GetInt32());

        var friend = Assert.Single(await FriendList(ann));
        Assert.Equal(["id", "user_id", "name", "play_together", "avatar", "points", "rank", "notifications"], Keys(friend));
        Assert.StartsWith("c", friend.GetProperty("id").GetString(), StringComparison.Ordinal);
        Assert.Equal(bea.UserId, friend.GetProperty("user_id").GetString());
        Assert.Equal(0, friend.GetProperty("play_together").GetInt32());
        Assert.Equal("0", friend.GetProperty("points").GetString());
        Assert.Equal("-", friend.GetProperty("rank").GetString());
        // Both lists must show the same connection id, since a friendship is named by one id and
        // not by one per player.
        Assert.Equal(friend.GetProperty("id").GetString(), Assert.Single(await FriendList(bea)).GetProperty("id").GetString());
        Assert.True(Brintu.Services.Friends.Friendships.AreFriends(Fx.Host.Context, long.Parse(ann.UserId), long.Parse(bea.UserId)));

        // Friends no longer show up in the search, and a new invite is refused.
        var again = await Post("/auth/friends/search", new { name }, ann.Token);
        Assert.DoesNotContain(again.Json.EnumerateArray(), r => r.GetProperty("user_id").GetString() == bea.UserId);
        Assert.Equal(409, (await Invite(ann, bea)).Code);
    }

    [Fact]
    public async Task An_invite_to_someone_who_already_asked_accepts_their_request()
    {
        var ann = await Named("Ann");
        var bea = await Named("Bea");
        Assert.Equal(200, (await Invite(ann, bea)).Code);
        // The invites cross: Bea's finds Ann's open request and settles it instead of opening a
        // second one. Both request lists must therefore end up empty, with one friend on each
        // side.
        var back = await Invite(bea, ann);
        Assert.Equal(200, back.Code);
        Assert.Equal("You are now friends", back.Json.GetProperty("title").GetString());
        Assert.Single(await FriendList(ann));
        Assert.Single(await FriendList(bea));
        Assert.Empty(await Requests(ann));
        Assert.Empty(await Requests(bea));
    }

    /// <summary>
    /// Each row answers a fresh request with one status word. The capitals in ACCEPT and Decline
    /// hold the service to ignoring case.
    /// </summary>
    [Theory]
    [InlineData("accepted", true)]
    [InlineData("ACCEPT", true)]
    [InlineData("approve", true)]
    [InlineData("approved", true)]
    [InlineData("yes", true)]
    [InlineData("1", true)]
    [InlineData("true", true)]
    [InlineData("declined", false)]
    [InlineData("Decline", false)]
    [InlineData("reject", false)]
    [InlineData("rejected", false)]
    [InlineData("deny", false)]
    [InlineData("no", false)]
    [InlineData("0", false)]
    [InlineData("false", false)]
    public async Task Approval_words_accept_or_decline(string word, bool accepts)
    {
        var ann = await Named("Ann");
        var bea = await Named("Bea");
        await Invite(ann, bea);
        // By request id or by the requester's user id.
        var id = word.Length % 2 == 0 ? (await Requests(bea))[0].GetProperty("id").GetString() : ann.UserId;
        // The word's length picks the kind of id: "accepted" has 8 letters and sends the request
        // id, "yes" has 3 and sends Ann's user id. Accepting and declining words both occur with
        // even and odd lengths, so each outcome is tried with both kinds.
        var a = await Post("/auth/friends/approve", new { id, user_id = "", status = word }, bea.Token);
        Assert.Equal(200, a.Code);
        // Declining closes the request just as accepting does, so only the friend list can tell
        // the two outcomes apart.
        Assert.Empty(await Requests(bea));
        Assert.Equal(accepts ? 1 : 0, (await FriendList(ann)).Count);
    }

    [Fact]
    public async Task Approval_failures_carry_header_message_and_first_error_text()
    {
        var ann = await Named("Ann");
        var bea = await Named("Bea");
        await Invite(ann, bea);
        var id = (await Requests(bea))[0].GetProperty("id").GetString();

        var unknownWord = await Post("/auth/friends/approve", new { id, user_id = "", status = "maybe" }, bea.Token);
        Assert.Equal(400, unknownWord.Code);
        // An unknown word must leave the request open. The loop below relies on this: Ann's 404
        // there comes from who is asking, not from a request that is already gone.
        Assert.Single(await Requests(bea));

        // The sender cannot answer their own request; a made-up id is as unknown.
        foreach (var (who, rid) in new[] { (ann, id), (bea, "rzzzzzzzzzzzz"), (bea, "") })
        {
            // Ann sends the real id but is the sender, Bea sends an id that does not exist, then
            // an empty id with an empty user id. The three answers are identical, so a caller
            // cannot tell a request that is not theirs to answer from a missing one.
            var a = await Post("/auth/friends/approve", new { id = rid, user_id = "", status = "accepted" }, who.Token);
            Assert.Equal(404, a.Code);
            Assert.Equal("Request not found", a.Json.GetProperty("message").GetString());
            Assert.Equal("It may have been withdrawn.", a.Json.GetProperty("errors").GetProperty("text")[0].GetString());
            Assert.Equal("OK", a.Json.GetProperty("button").GetString());
        }
        Assert.Empty(await FriendList(ann));
    }

    /// <summary>
    /// Length is measured after trimming: the row with spaces around b has six characters but
    /// leaves one, which is below the minimum of two.
    /// </summary>
    [Theory]
    [InlineData("a", 400, "Type at least 2 characters")]
    [InlineData("   b  ", 400, "Type at least 2 characters")]
    [InlineData("", 400, "Type at least 2 characters")]
    [InlineData("xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", 400, "Type at most 50 characters")]
    public async Task Search_refuses_too_short_and_too_long_texts(string text, int status, string message)
    {
        var ann = await Named("Ann");
        var a = await Post("/auth/friends/search", new { name = text }, ann.Token);
        Assert.Equal(status, a.Code);
        AssertEnvelope(a);
        Assert.Equal(message, a.Json.GetProperty("message").GetString());
    }

    [Fact]
    public async Task Search_puts_prefix_matches_first_finds_bots_and_is_rate_limited()
    {
        var ann = await Named("Ann");
        var inner = await Named("Qqzork");
        var prefix = await Named("Zork");
        // The full names, suffix included, are picked from the results by user id, because the
        // order check below looks them up by exact text.
        var innerName = Name(inner, (await Post("/auth/friends/search", new { name = "qqzork" }, ann.Token)).Json.EnumerateArray());
        var prefixName = Name(prefix, (await Post("/auth/friends/search", new { name = "ZORK" }, ann.Token)).Json.EnumerateArray());
        var both = (await Post("/auth/friends/search", new { name = "zork" }, ann.Token)).Json.EnumerateArray().Select(r => r.GetProperty("name").GetString()).ToList();
        // Both names contain zork, but only one starts with it. Q sorts before Z, so a list
        // ordered by name alone would fail here.
        Assert.True(both.IndexOf(prefixName) < both.IndexOf(innerName), string.Join(", ", both));

        var bots = await Post("/auth/friends/search", new { name = "(bot)" }, ann.Token);
        Assert.Contains(bots.Json.EnumerateArray(), r => r.GetProperty("name").GetString() == "Robin (bot)");

        // A fresh player is needed because the limit is counted per user: Ann has already made
        // four searches, so her refusal would come after 26 more instead of 30.
        var other = await Named("Ann");
        var codes = new List<int>();
        for (var i = 0; i < 31; i++) codes.Add((await Post("/auth/friends/search", new { name = "zork" }, other.Token)).Code);
        Assert.All(codes.Take(30), c => Assert.Equal(200, c));
        // Index 30 is the thirty-first call, the first one over the limit.
        Assert.Equal(429, codes[30]);
    }

    [Fact]
    public async Task Invite_refuses_self_unknown_and_malformed_users()
    {
        var ann = await Named("Ann");
        // Ann's own id and malformed ids give 400, while an id that is merely unknown, or empty,
        // gives 404. Seventy digits are far beyond the range of a long, and must be refused as bad
        // input rather than fail in parsing.
        foreach (var (userId, status) in new[] { (ann.UserId, 400), ("999999999", 404), ("", 404), ("12/../3", 400), (new string('9', 70), 400) })
        {
            var a = await Post("/auth/friends/invite", new { id = "", user_id = userId, status = "" }, ann.Token);
            Assert.Equal(status, a.Code);
            AssertEnvelope(a);
        }
    }

    [Fact]
    public async Task Invites_are_limited_to_thirty_an_hour_and_fifty_open_requests()
    {
        try
        {
            await SetClock(Noon);
            var ann = await Named("Ann");
            var others = new List<Player>();
            // Fifty players fill the limit of open requests, and the last one is there to be
            // refused.
            for (var i = 0; i < 51; i++) others.Add(await Named("Lim"));
            for (var i = 0; i < 30; i++) Assert.Equal(200, (await Invite(ann, others[i])).Code);
            // This is the thirty-first invite within the hour. It must not leave a request behind:
            // the same player is invited again below and gets 200, where a leftover request would
            // give 409.
            var tooFast = await Invite(ann, others[30]);
            Assert.Equal(429, tooFast.Code);
            AssertEnvelope(tooFast);

            // One hour later the hourly count starts afresh, but the 30 requests stay open. Twenty
            // more bring them to 50.
            await SetClock(Noon.AddHours(1));
            for (var i = 30; i < 50; i++) Assert.Equal(200, (await Invite(ann, others[i])).Code);
            // Only 20 invites were accepted in this hour, so the refusal comes from the
            // open-request limit. That is why it is 409 and not 429.
            var full = await Invite(ann, others[50]);
            Assert.Equal(409, full.Code);
            Assert.Equal("You have 50 open requests. Wait for answers first", full.Json.GetProperty("message").GetString());
        }
        finally
        {
            await ResetClock();
        }
    }

    [Fact]
    public async Task Friend_list_puts_play_together_first_and_assignment_words_set_clear_and_toggle()
    {
        var ann = await Named("Ann");
        var friends = new List<Player>();
        for (var i = 0; i < 6; i++) friends.Add(await Named("Fr"));
        var connections = new List<string>();
        // Connections are added in the order of friends, so connections[i] is the friendship with
        // friends[i]; the steps below depend on that pairing.
        foreach (var f in friends) connections.Add(await Connect(ann, f));
        var names = (await FriendList(ann)).Select(r => r.GetProperty("name").GetString()).ToList();
        Assert.Equal(names.Order(StringComparer.OrdinalIgnoreCase), names);

        // The last by name, marked, moves to the top; by connection id or by user id.
        var last = friends[^1];
        // Named counts its suffix upward in base 26 (27 gives aabb), so the friend created last
        // also sorts last. Only the mark can bring that row to the top.
        var marked = await Assign(ann, connections[^1], "assign");
        Assert.Equal(200, marked.Code);
        Assert.Equal(last.UserId, marked.Json[0].GetProperty("user_id").GetString());
        Assert.Equal(1, marked.Json[0].GetProperty("play_together").GetInt32());
        Assert.Equal(last.UserId, (await FriendList(ann))[0].GetProperty("user_id").GetString());

        // The order of the words matters, because the mark carries over from one step to the next.
        // The second "play" shows that setting a mark twice keeps it. The empty word then toggles
        // 1 to 0, "toggle" brings it back to 1, and "TOGGLE" ends at 0.
        foreach (var (word, expected) in new[]
        {
            ("0", 0), ("1", 1), ("false", 0), ("true", 1), ("off", 0), ("on", 1), ("unassign", 0), ("add", 1), ("remove", 0),
            ("play", 1), ("play", 1), ("", 0), ("toggle", 1), ("TOGGLE", 0),
        })
        {
            var a = await Assign(ann, last.UserId, word);
            Assert.Equal(200, a.Code);
            Assert.Equal(expected, a.Json.EnumerateArray().Single(r => r.GetProperty("user_id").GetString() == last.UserId).GetProperty("play_together").GetInt32());
        }
        var unknown = await Assign(ann, last.UserId, "maybe");
        Assert.Equal(400, unknown.Code);

        // At most five friends to play with.
        for (var i = 0; i < 5; i++) Assert.Equal(200, (await Assign(ann, connections[i], "1")).Code);
        // The word loop ended with this friend unmarked, so this is a real sixth mark and not a
        // repeat of an existing one.
        var sixth = await Assign(ann, connections[5], "1");
        Assert.Equal(409, sixth.Code);
        Assert.Equal("You can play with at most 5 friends", sixth.Json.GetProperty("message").GetString());
        // The refused mark must not have been stored.
        Assert.Equal(5, (await FriendList(ann)).Count(r => r.GetProperty("play_together").GetInt32() == 1));
        // Clearing one mark frees a place at once, so the friend refused above can now be marked.
        Assert.Equal(200, (await Assign(ann, connections[0], "0")).Code);
        Assert.Equal(200, (await Assign(ann, connections[5], "1")).Code);
    }

    [Fact]
    public async Task Deleting_a_friend_ends_marks_both_ways_and_keeps_todays_shared_card()
    {
        try
        {
            await SetClock(Noon);
            var ann = await Named("Ann");
            var bea = await Named("Bea");
            // Both players mark each other, which gives them a shared card in the friend slot. Its
            // id is kept to compare after the deletion.
            var connection = await Connect(ann, bea, aMarksB: true, bMarksA: true);
            var card = (await Slot4(ann)).GetProperty("id").GetString()!;
            Assert.StartsWith("t", card, StringComparison.Ordinal);

            var deleted = await Post("/auth/friends/delete", new { id = connection }, ann.Token);
            Assert.Equal(200, deleted.Code);
            Assert.Equal(["title", "message", "button", "friends_list"], Keys(deleted.Json));
            Assert.Equal("Friend removed", deleted.Json.GetProperty("title").GetString());
            Assert.Equal(0, deleted.Json.GetProperty("friends_list").GetArrayLength());
            Assert.Empty(await FriendList(bea));
            Assert.False(Brintu.Services.Friends.Friendships.AreFriends(Fx.Host.Context, long.Parse(ann.UserId), long.Parse(bea.UserId)));

            // Today's card stays playable; the marks are gone, so the next day has none.
            Assert.Equal(card, (await Slot4(bea)).GetProperty("id").GetString());
            // Ann draws and finishes the card after the friendship has ended, so neither call may
            // depend on the two still being friends.
            Assert.Equal(200, (await Post("/auth/tickets/get", new { id = card }, ann.Token)).Code);
            Assert.Equal(200, (await Post("/auth/tickets/done", new { id = card }, ann.Token)).Code);
            await SetClock(Noon.AddDays(1));
            // In the order used by Flags only locked is 1: the slot is closed and offers nothing
            // to open or wait for.
            Assert.Equal("100000", Flags(await Slot4(ann)));
            Assert.Equal("100000", Flags(await Slot4(bea)));

            // Friends again: no mark survived the deletion.
            await Connect(ann, bea);
            Assert.All(await FriendList(bea), r => Assert.Equal(0, r.GetProperty("play_together").GetInt32()));
            // Deletion also takes the friend's user id in place of the connection id.
            var again = await Post("/auth/friends/delete", new { id = bea.UserId }, ann.Token);
            Assert.Equal(200, again.Code);
            var missing = await Post("/auth/friends/delete", new { id = connection }, ann.Token);
            Assert.Equal(404, missing.Code);
            // A failed delete still carries friends_list, with the same first four keys as a
            // successful one. Take(4) leaves room for further keys after them.
            Assert.Equal(["title", "message", "button", "friends_list"], Keys(missing.Json).Take(4));
            AssertEnvelope(missing);
            Assert.Equal(0, missing.Json.GetProperty("friends_list").GetArrayLength());
        }
        finally
        {
            await ResetClock();
        }
    }

    [Fact]
    public void Every_friend_text_has_three_languages_with_the_same_placeholders()
    {
        // English is the reference for the placeholders, so a new key is covered as soon as
        // FriendTexts.Keys contains it.
        foreach (var key in FriendTexts.Keys)
        {
            var english = FriendTexts.T(Lang.En, key);
            // Sorting lets a translation change the word order: "{1} ... {0}" matches "{0} ...
            // {1}". A placeholder that is missing, added or repeated still makes the sequences
            // differ.
            var holes = Regex.Matches(english, @"\{\d\}").Select(m => m.Value).Order().ToList();
            foreach (var lang in new[] { Lang.De, Lang.Sv })
            {
                var text = FriendTexts.T(lang, key);
                Assert.False(string.IsNullOrWhiteSpace(text), key);
                Assert.True(holes.SequenceEqual(Regex.Matches(text, @"\{\d\}").Select(m => m.Value).Order()), key + " in " + lang);
            }
        }
    }
}
