/*
 * Drives the friend components on a headless host, from Execute through the HTTP answer to the
 * lists, popup texts and event variables they fill. The first test uses a running service and
 * takes two users from search to removal; the others use a ScriptedServer whose answers are fixed
 * per test. Components are wired in the Add callback or just after it, and a Counter event is
 * attached before Execute. RunUntil then steps the host until the counter or another result shows
 * that the answer was handled, and only then are lists and popups read. Each test owns its server
 * and fixture.
 */
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Screens;
using Brintu.App.Social;
using Brintu.App.Widgets;
using Brintu.Services;

namespace Brintu.App.Tests;

/// <summary>
/// The friend endpoint components on the headless host: their life cycle against the stand-in service,
/// and the answers the stand-in never gives (bad bodies, repeated rows, several error texts) from a
/// scripted server.
/// </summary>
public class FriendsComponentTests
{
    /// <summary>
    /// Builds a friend list under a parent of its own, so two handlers in one scene stay separate.
    /// Callers step the host twice before they use the list.
    /// </summary>
    static ListHandler Handler(ServiceFixture f, string name)
    {
        var parent = f.Host.Scene.Create(name + "Parent");
        parent.AddComponent<UiRect>();
        return ListViews.FriendList(parent, name, new Vector2(1000f, 900f), 0, 150f, false);
    }

    /// <summary>
    /// One row in the service's JSON form. The values are joined in without escaping, so they must
    /// not contain quotes or backslashes.
    /// </summary>
    static string Friend(string id, string userId, string name, int playTogether = 0) =>
        "{\"id\":\"" + id + "\",\"user_id\":\"" + userId + "\",\"name\":\"" + name + "\",\"play_together\":" + playTogether +
        ",\"avatar\":\"\",\"points\":\"12\",\"rank\":\"3\",\"notifications\":0}";

    [Fact]
    public async Task Two_users_invite_accept_mark_and_delete_each_other_through_the_components()
    {
        // Port 0 lets the system pick a free port, so parallel runs don't collide; the real
        // address is then read from BaseUrl.
        var service = await ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0", EnableDevApi = true });
        try
        {
            using var http = new HttpClient();
            var (tokenA, _) = await Register(http, service, "Alma");
            var (tokenB, idB) = await Register(http, service, "Bertil");

            using var a = new ServiceFixture(service.BaseUrl);
            a.Repository.token = tokenA;
            var search = a.Add<WebRequest_Brintu_SearchForUsersByName>(s => a.WireEndpoint(s));
            var field = a.Add<InputField>();
            var results = a.Add<BasicListHandler>(h => h.container = UiRect.Create("Results", a.Root));
            search.sfubn_userNameWildcard = field;
            search.listHandeler = results;
            // Counter returns an event to plug into a component and a function that reads how
            // often it was raised.
            var (found, foundCount) = a.Counter("found");
            search.onSuccess = found;
            field.text = "Bert";
            search.Execute();
            Assert.True(a.RunUntil(() => foundCount() == 1));
            var hit = Assert.Single(results.listData!, r => r.user_id == idB);
            // A search hit has a user id but no connection id yet. The invitation therefore goes
            // out by user_id, while accepting and deleting below use the id of the row.
            Assert.Null(hit.id);

            var invite = a.Add<WebRequest_Brintu_FriendInvite>(i => a.WireEndpoint(i));
            var (sent, sentCount) = a.Counter("sent");
            invite.onSuccess = sent;
            invite.Execute(hit.user_id);
            Assert.True(a.RunUntil(() => sentCount() == 1));
            Assert.Equal("Request sent", a.PopupHeader.value);
            // Closes Alma's client before Bertil's starts. The using declaration disposes it again
            // at the end of the scope, so Dispose has to tolerate a second call.
            a.Dispose();

            using var b = new ServiceFixture(service.BaseUrl);
            b.Repository.token = tokenB;
            var requests = b.Add<BasicListHandler>(h => h.container = UiRect.Create("Requests", b.Root));
            var list = b.Add<WebRequest_Brintu_ListFriendRequests>(l => { b.WireEndpoint(l); l.listHandeler = requests; });
            var (listed, listedCount) = b.Counter("listed");
            list.onSuccess = listed;
            list.Execute();
            Assert.True(b.RunUntil(() => listedCount() == 1));
            var request = Assert.Single(requests.listData!);
            // The id of a pending request starts with "r", and it is this id that the accept call
            // below passes on.
            Assert.StartsWith("r", request.id);

            var accept = b.Add<WebRequest_Brintu_FriendConnection>(c => { b.WireEndpoint(c); c.listHandler = requests; c.status = "accept"; });
            var (accepted, acceptedCount) = b.Counter("accepted");
            accept.onSuccess = accepted;
            accept.Execute(request.id);
            Assert.True(b.RunUntil(() => acceptedCount() == 1));
            // A successful answer takes the request out of the list without a new listing call.
            Assert.Empty(requests.listData!);

            // Two handlers show one list; marking answers with the whole list.
            var all = Handler(b, "All");
            var marked = Handler(b, "Marked");
            b.Host.Step(2);
            var friends = b.Add<WebRequest_Brintu_ListFriends>(l => { b.WireEndpoint(l); l.listHandelers = [all, marked]; });
            var (got, gotCount) = b.Counter("got");
            friends.onSuccess = got;
            friends.Execute();
            Assert.True(b.RunUntil(() => gotCount() == 1));
            var alma = Assert.Single(friends.friendsData.Values);
            Assert.Equal("Alma", alma.name);
            // The lookup by user id returns the stored object itself, not a copy.
            Assert.Same(alma, friends.GetUserData(alma.user_id));
            // Both handlers hold the same array instance, so code that changes the rows of one
            // changes what the other holds.
            Assert.Same(all.listData, marked.listData);

            var assign = b.Add<WebRequest_Brintu_AssignFriend>(s => { b.WireEndpoint(s); s.listHandelers = [all, marked]; s.assignment = "toggle"; });
            var (assigned, assignedCount) = b.Counter("assigned");
            assign.onSuccess = assigned;
            assign.Execute(alma.user_id);
            Assert.True(b.RunUntil(() => assignedCount() == 1));
            // Only the assignment was sent; the new value 1 reached the handlers through the
            // answer, with no further friend list call.
            Assert.Equal(1, Assert.Single(all.listData!).play_together);
            Assert.True(all.listItems[0].Owner.ActiveSelf);

            // Removing asks first: nothing goes out until the prompt's OK.
            var ok = new GlobalDelegate { active = true };
            // The prompt's OK is a shared delegate. The component's request hangs on it, so the
            // test can press OK by calling ok.Execute.
            var delete = b.Add<WebRequest_Brintu_DeleteFriendConnection>(d => { b.WireEndpoint(d); d.listHandelers = [all, marked]; d.promptOk = ok; });
            var (deleted, deletedCount) = b.Counter("deleted");
            var (asked, askedCount) = b.Counter("asked");
            delete.onSuccess = deleted;
            delete.onExecute = asked;
            delete.Execute(alma.id);
            // Five frames give a request that starts too early the time to show itself; onExecute
            // must still stand at 0.
            b.Host.Step(5);
            Assert.Equal(0, askedCount());
            Assert.Equal(WebRequest_Brintu_DeleteFriendConnection.TitleEnglish, b.PopupHeader.value);
            Assert.Single(all.listData!);
            ok.Execute();
            Assert.True(b.RunUntil(() => deletedCount() == 1));
            // One press of OK starts one request, and onExecute marks that start rather than the
            // earlier call to Execute.
            Assert.Equal(1, askedCount());
            Assert.Empty(all.listData!);
            Assert.Empty(marked.listData!);
            // The chat still resolves the removed friend from the last good list until the next one.
            Assert.Equal("Alma", friends.GetUserData(alma.user_id).name);
        }
        finally
        {
            // Stops the service even when an assertion throws, since it would otherwise keep
            // running beside the later tests.
            await service.StopAsync();
        }
    }

    [Fact]
    public void The_friend_list_shows_each_friend_once_and_a_friend_missing_from_it_as_a_placeholder()
    {
        // Connection c1 comes twice under different names. The first row wins, so three rows give
        // two friends and "Ines again" is dropped.
        string body = "[" + Friend("c1", "7", "Ines") + "," + Friend("c2", "8", "Jon", 1) + "," + Friend("c1", "7", "Ines again") + "]";
        using var server = new ScriptedServer(_ => ScriptedServer.Reply.Json(200, body));
        using var f = new ServiceFixture(server.BaseUrl);
        var all = Handler(f, "All");
        f.Host.Step(2);
        var friends = f.Add<WebRequest_Brintu_ListFriends>(l => { f.WireEndpoint(l); l.listHandelers = [all]; });
        var (got, gotCount) = f.Counter("got");
        friends.onSuccess = got;
        friends.Execute();
        Assert.True(f.RunUntil(() => gotCount() == 1));

        Assert.Equal(["Ines", "Jon"], all.listData!.Select(e => e.name));
        // Counts active rows only, because the handler may keep row objects that are switched off.
        Assert.Equal(2, all.listItems.Count(r => r.Owner.ActiveSelf));
        Assert.Equal("Ines", friends.GetUserData("7").name);

        // Deleted meanwhile, or never a friend: a name and the default picture, never an exception.
        foreach (var id in new[] { "99", "", null })
        {
            var ghost = friends.GetUserData(id);
            Assert.Equal(WebRequest_Brintu_ListFriends.UnknownFriendEnglish, ghost.name);
            Assert.Equal("", ghost.avatar);
            // The placeholder keeps the id it was asked for, with null turned into an empty
            // string, so callers can read user_id without a null check.
            Assert.Equal(id ?? "", ghost.user_id);
        }
        Assert.Same(WebRequest_Brintu_ListFriends.Instance, friends);
    }

    [Fact]
    public void A_failed_friend_list_empties_every_list_but_keeps_the_friends_for_the_chat()
    {
        int call = 0;
        // Increment returns the new value, so the first request gets the list and later ones the
        // 500. It is atomic because the server may answer on another thread than the test's.
        using var server = new ScriptedServer(_ => Interlocked.Increment(ref call) == 1
            ? ScriptedServer.Reply.Json(200, "[" + Friend("c1", "7", "Ines") + "]")
            : ScriptedServer.Reply.Json(500, "{\"title\":\"Down\",\"message\":\"Later\",\"button\":\"OK\"}"));
        using var f = new ServiceFixture(server.BaseUrl);
        var all = Handler(f, "All");
        var marked = Handler(f, "Marked");
        f.Host.Step(2);
        var friends = f.Add<WebRequest_Brintu_ListFriends>(l => { f.WireEndpoint(l); l.listHandelers = [all, marked]; });
        var (got, gotCount) = f.Counter("got");
        var (failed, failedCount) = f.Counter("failed");
        friends.onSuccess = got;
        friends.onFail = failed;
        friends.Execute();
        Assert.True(f.RunUntil(() => gotCount() == 1));
        friends.Execute();
        Assert.True(f.RunUntil(() => failedCount() == 1));

        Assert.Empty(all.listData!);
        Assert.Empty(marked.listData!);
        Assert.DoesNotContain(all.listItems, r => r.Owner.ActiveSelf);
        // The failed answer carries popup texts, but this component leaves the popup empty and
        // reports the failure through onFail alone.
        Assert.Equal("", f.PopupHeader.value ?? "");
        // The lookup is separate from the visible lists: it keeps the last good answer, so an open
        // chat can still name its friend.
        Assert.Equal("Ines", friends.GetUserData("7").name);
    }

    [Theory]
    // An unreadable deletion answer: the fallback texts and no redraw.
    [InlineData("delete", 200, "<html>busy</html>", "Error", "Server error, please try again later", "OK")]
    // A refused deletion: the answer's own texts.
    [InlineData("delete", 404, "{\"title\":\"Not found\",\"message\":\"No such friend\",\"button\":\"Close\",\"friends_list\":[]}", "Not found", "No such friend", "Close")]
    // A refused answer to a request: the message, the first of its error texts, the button.
    [InlineData("approve", 404, "{\"message\":\"Request not found\",\"errors\":{\"text\":[\"It was withdrawn\",\"second\"]},\"button\":\"OK\"}", "Request not found", "It was withdrawn", "OK")]
    // A search refused with a server message.
    [InlineData("search", 429, "{\"title\":\"Slow down\",\"message\":\"Too many searches\",\"button\":\"Wait\"}", "Slow down", "Too many searches", "Wait")]
    public void Refused_and_unreadable_answers_fill_the_popup_and_fire_onFail(string which, int status, string body, string header, string text, string button)
    {
        using var server = new ScriptedServer(_ => ScriptedServer.Reply.Json(status, body));
        using var f = new ServiceFixture(server.BaseUrl);
        var all = Handler(f, "All");
        f.Host.Step(2);
        // Kept in a variable so that the end of the test can compare the instance: a redraw with
        // new data would replace it, even if the rows were equal.
        var kept = new[] { new CLASS_ListItemData { id = "c1", user_id = "7", name = "Ines" } };
        all.listData = kept;
        var (failed, failedCount) = f.Counter("failed");
        // The helper wires the component and returns the action that starts it, so one test body
        // serves three endpoints with different ways to start.
        WebRequestEndpointHandle(f, which, all, failed).Invoke();
        Assert.True(f.RunUntil(() => failedCount() == 1));
        Assert.Equal((header, text, button), (f.PopupHeader.value, f.PopupBody.value, f.PopupButton.value));
        Assert.Same(kept, all.listData);
    }

    /// <summary>
    /// Returns a start action and sends nothing itself. Any name other than "delete" and "approve"
    /// selects the search.
    /// </summary>
    static Action WebRequestEndpointHandle(ServiceFixture f, string which, ListHandler all, EventVariable failed)
    {
        switch (which)
        {
            case "delete":
                var ok = new GlobalDelegate { active = true };
                var d = f.Add<WebRequest_Brintu_DeleteFriendConnection>(x => { f.WireEndpoint(x); x.listHandelers = [all]; x.promptOk = ok; x.onFail = failed; });
                // Deleting needs two steps: Execute opens the prompt, and the OK after it sends
                // the request. With the first alone, onFail would not be raised and the wait would
                // time out.
                return () => { d.Execute("c1"); ok.Execute(); };
            case "approve":
                var c = f.Add<WebRequest_Brintu_FriendConnection>(x => { f.WireEndpoint(x); x.status = "accept"; x.onFail = failed; });
                return () => c.Execute("r1");
            default:
                var s = f.Add<WebRequest_Brintu_SearchForUsersByName>(x => { f.WireEndpoint(x); x.onFail = failed; });
                return s.Execute;
        }
    }

    [Fact]
    public void An_empty_search_field_sends_an_empty_name()
    {
        using var server = new ScriptedServer(_ => ScriptedServer.Reply.Json(200, "[]"));
        using var f = new ServiceFixture(server.BaseUrl);
        var (found, foundCount) = f.Counter("found");
        // Neither a text field nor a list handler is assigned here, so the component has to manage
        // without both and still finish with onSuccess.
        var s = f.Add<WebRequest_Brintu_SearchForUsersByName>(x => { f.WireEndpoint(x); x.onSuccess = found; });
        s.Execute();
        Assert.True(f.RunUntil(() => foundCount() == 1));
        var request = Assert.Single(server.Requests);
        Assert.EndsWith("/auth/friends/search", request.Path);
        // GetProperty throws if the name is missing, and a JSON null would give null, so this
        // passes only for a real empty string.
        Assert.Equal("", JsonDocument.Parse(request.Body).RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void Each_poke_signals_success_once_when_its_confirmation_has_closed()
    {
        using var server = new ScriptedServer(_ => ScriptedServer.Reply.Json(200, "{\"title\":\"Poke sent\",\"message\":\"We told them\",\"button\":\"OK\"}"));
        using var f = new ServiceFixture(server.BaseUrl);
        var view = f.Add<ViewsHandler_View>();
        var (done, doneCount) = f.Counter("done");
        var ticket = new GlobalString { value = "t1" };
        var poke = f.Add<WebRequest_Brintu_PokeNotification>(p => { f.WireEndpoint(p); p.onSuccess = done; p.ticketId = ticket; p.pokeNotificationView = view; });
        // One poke would not reveal a handler left attached to the view. With a leftover from the
        // first poke, closing the second confirmation would raise the count from 1 to 3 instead of
        // 2.
        for (int n = 1; n <= 3; n++)
        {
            int before = server.Requests.Count;
            poke.Execute();
            // Waits for the request and the popup text, since the server records a request before
            // the client has handled its answer.
            Assert.True(f.RunUntil(() => server.Requests.Count == before + 1 && f.PopupHeader.value == "Poke sent"));
            // Further frames would let a signal that comes too early show up in the next check.
            f.Host.Step(3);
            // Not before the confirmation has closed, then exactly once for this poke.
            Assert.Equal(n - 1, doneCount());
            // Raised by hand in place of a closing animation; this event, not the HTTP answer,
            // triggers onSuccess.
            view.animateOutFinished.Invoke();
            Assert.Equal(n, doneCount());
            // Emptied so that the next round's wait can't be satisfied by the text of this one.
            f.PopupHeader.value = "";
        }
        Assert.Equal("t1", JsonDocument.Parse(server.Requests[^1].Body).RootElement.GetProperty("id").GetString());
    }

    [Fact]
    public void The_rewarded_invitation_shares_the_services_text_after_onSuccess_and_sends_both_events()
    {
        using var events = new TempEvents();
        using var server = new ScriptedServer(r => ScriptedServer.Reply.Json(200, "{\"message\":\"Join me on Brintu: https://example.com/invite?token=abc\"}"));
        using var f = new ServiceFixture(server.BaseUrl);
        f.Repository.token = "tok";
        var (done, doneCount) = f.Counter("done");
        var canvas = f.Host.Scene.Create("Canvas");
        canvas.AddComponent<UiRect>();
        // A value of -1 means that no sample has been taken; counts from doneCount start at 0, so
        // the two can't be confused.
        int successesWhenShared = -1;
        var invite = f.Add<WebRequest_Brintu_InviteRewardedFriend>(i =>
        {
            f.WireEndpoint(i);
            i.onSuccess = done;
            i.inviteRewardedURL = new GlobalString { value = server.BaseUrl + "/auth/invite/rewarded" };
            i.userEmailGlobalString = new GlobalString { value = "ann@example.com" };
            i.sheetParent = canvas;
        });
        invite.Execute();
        // The condition also takes a sample: the first time the sheet is found, it stores how
        // often onSuccess has been raised. Reading the count after the wait would not tie it to
        // that moment.
        Assert.True(f.RunUntil(() => { if (invite.Sheet != null && successesWhenShared < 0) successesWhenShared = doneCount(); return invite.Sheet != null; }));
        Assert.Equal("Join me on Brintu: https://example.com/invite?token=abc", invite.Sheet!.content.text);
        // A 0 here would mean that the sheet was open before onSuccess, and a 2 that the event was
        // raised twice.
        Assert.Equal(1, successesWhenShared);
        Assert.Equal("Bearer tok", server.Requests[0].Header("Authorization"));
        // The address comes from userEmailGlobalString and is sent as the value of af_email in the
        // event line.
        Assert.Contains(("attribution-1", "af_rewarded_invite", "af_email=ann@example.com"), events.Lines());
    }

    /// <summary>
    /// Creates a user in two calls, as the token comes from the registration and the user id from
    /// the details behind that token. The email is built from the name, so names must differ within
    /// one service.
    /// </summary>
    static async Task<(string token, string id)> Register(HttpClient http, ServiceHost service, string name)
    {
        var r = await http.PostAsJsonAsync(service.BaseUrl + "/auth/register", new
        {
            market = "se", language = "en_US", name, email = name.ToLowerInvariant() + "@example.com", password = "secret123", invite_token = "", uniqueDeviceID = "",
        });
        r.EnsureSuccessStatusCode();
        // The body is URL-decoded before it is parsed as JSON, and the details answer below is
        // treated the same way.
        using var doc = JsonDocument.Parse(System.Net.WebUtility.UrlDecode(await r.Content.ReadAsStringAsync()));
        string token = doc.RootElement.GetProperty("access_token").GetString()!;
        // The token goes on this single request, not into the client's default headers, because
        // the same HttpClient registers both users.
        using var req = new HttpRequestMessage(HttpMethod.Post, service.BaseUrl + "/auth/user-details");
        req.Headers.Authorization = new("Bearer", token);
        req.Content = JsonContent.Create(new { });
        var d = await http.SendAsync(req);
        using var details = JsonDocument.Parse(System.Net.WebUtility.UrlDecode(await d.Content.ReadAsStringAsync()));
        return (token, details.RootElement.GetProperty("user_id").GetString()!);
    }
}
