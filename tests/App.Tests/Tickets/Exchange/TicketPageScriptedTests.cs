/*
 * Runs the whole ticket page in a headless host, with taps and drags as input and a scripted local
 * server behind it. A test scripts its replies, builds a TicketApp, sets the active ticket and
 * opens the page, which fetches the card; scratching the last field sends the report. Unlike the
 * exchange tests, these look at the popups that really stand in the scene and at the order in
 * which they open. The settings store, host and server are set up anew for each test and the last
 * two are released in Dispose.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Tickets;
using Brintu.App.Content;
using Brintu.Testing;

namespace Brintu.App.Tests;

/// <summary>The ticket page's popups and wheel unlocks, driven by scripted answers.</summary>
public sealed class TicketPageScriptedTests : IDisposable
{
    readonly HeadlessHost host;
    /// <summary>
    /// Looked up on every request, so a test can add or replace replies after the server has
    /// started.
    /// </summary>
    readonly Dictionary<string, ScriptedServer.Reply> replies = new(StringComparer.Ordinal);
    readonly ScriptedServer server;

    public TicketPageScriptedTests()
    {
        // The store is static, so it is switched to memory and emptied before anything can read
        // it; otherwise settings from another test could leak in.
        SettingsStore.UseInMemory();
        SettingsStore.DeleteAll();
        host = new HeadlessHost();
        UiSystem.Install(host.Scene, new HeadlessRenderer());
        server = new ScriptedServer(r =>
        {
            // The query is cut off and the rest compared by its ending, so "/decline" matches with
            // or without parameters. Avoid two keys where one is the ending of the other, because
            // the first match wins. A path without a reply gets a 404.
            string path = r.Path.Split('?')[0];
            foreach (var kv in replies) if (path.EndsWith(kv.Key, StringComparison.Ordinal)) return kv.Value;
            return ScriptedServer.Reply.Json(404, "");
        });
    }

    public void Dispose()
    {
        // The host goes first, so the app is no longer running when its server closes.
        host.Dispose();
        server.Dispose();
    }

    void Answer(string path, object record) => replies[path] = ScriptedServer.Reply.Json(200, Json.Serialize(record));

    SceneObject? Find(string name) => host.Scene.Find(name);

    /// <summary>
    /// The popup must be open already: a missing popup or button ends the test with a null
    /// reference. Time passes before the tap so that the popup can settle, and after it so that the
    /// result can be checked at once.
    /// </summary>
    void Tap(string popup, string button)
    {
        host.Advance(0.5f);
        host.TapObject(Find(popup)!.Find(button)!);
        host.Advance(0.5f);
    }

    [Fact]
    public void A_friend_offer_comes_first_and_the_daily_wheel_opens_after_the_end_of_game_popup()
    {
        var t = CardFixture.Ticket();
        Answer("/auth/tickets/get", new ScratchTicketData { ticket = t, dailyPopup = new ServerMessage { title = "2 days in a row", message = "Well done", button = "Thanks" } });
        var done = Json.ParseTree(Json.Serialize(new TicketDoneMessage
        {
            isFinished = 1,
            daily_wheel = new DailyWheel { dailyWheelInfoTitle = new InfoTitleMessage { title = "Daily wheel", message = "Spin", button = "Spin" }, wheel_result = 8 },
            activate_friend = new FriendsPlaySession { title = "Play together", message = "Next card with a friend", button_one_text = "Random player", button_two_text = "Invite" },
        }))!.AsObject();
        // The popup texts are added to the serialised message at its top level, beside isFinished
        // and the two offers.
        done["title"] = "No win this time"; done["message"] = "Try the next ticket"; done["button"] = "OK";
        replies["/auth/tickets/done"] = ScriptedServer.Reply.Json(200, done.ToJsonString());

        var app = new TicketApp();
        app.Build(host.Scene, server.BaseUrl, "token-1");
        int daily = 0, finished = 0, updates = 0;
        app.A.Wheels.openDailyWheel.AddListener(() => daily++);
        app.Root.AddComponent<GameEventListener>(l => { l.Event = app.A.Events.scratchTicketFinished; l.Response.AddListener(() => finished++); });
        app.Root.AddComponent<GameEventListener>(l => { l.Event = app.A.Events.updateInterfaceEvent; l.Response.AddListener(() => updates++); });
        // Set before the page opens, because opening it starts the fetch for the active ticket.
        app.A.Tickets.activeTicket.SetValue(new EntityTicket { type = "regular", slot = 1, id = "t1", name = "Ticket 1" });
        app.A.Navigation.viewsHandler.GoPage("regular1", true, 0f);

        // The artwork list is missing here: the card is drawn from the built-in images.
        Assert.True(host.RunUntil(() => Find("DailyPopup") != null, 10f), "no daily popup");
        Assert.Empty(app.A.Tickets.ticketArtwork.value);
        Assert.Equal(TicketArtwork.FrontBackground.GetPixel(3, 3), app.Card.frontCanvasTexture!.picture.GetPixel(3, 3));
        host.Advance(0.5f);
        Assert.Equal("2 days in a row", Find("DailyPopup")!.Find("Header")!.GetComponent<Label>()!.text);
        Tap("DailyPopup", "OkButton");
        Assert.Null(Find("DailyPopup"));
        // The page at rest allocates nothing per frame.
        host.Step(5);
        Assert.Equal(0, SteadyAllocation.Least(() => host.Step(60)));

        for (int i = 0; i < 12; i++)
        {
            var c = ScratchLayout.Centre(i);
            // Each stroke runs from 30 units left of a field's centre to 30 units right of it, in
            // 6 moves. The twelfth field completes the card, which sends the report without a
            // further call here.
            host.Drag(app.ScreenOf(c - new Vector2(30, 0)), app.ScreenOf(c + new Vector2(30, 0)), 6);
        }
        Assert.True(host.RunUntil(() => Find("FriendsPlaySessionPopup") != null, 10f), "no friend offer");
        Assert.Null(Find("EndOfGamePopup"));
        host.Advance(0.5f);
        Assert.Equal("Next card with a friend", Find("FriendsPlaySessionPopup")!.Find("Body")!.GetComponent<Label>()!.text);
        // The wheel's result and title are already stored while the offer is open; only the
        // opening waits, so the counter is still 0.
        Assert.Equal((8, "Daily wheel", 0), (app.A.Wheels.dailyWheelIdx.value, app.A.Wheels.DailyWheel_Title.value, daily));

        Tap("FriendsPlaySessionPopup", "CloseButton");
        Assert.NotNull(Find("EndOfGamePopup"));
        Assert.Equal("No win this time", Find("EndOfGamePopup")!.Find("Header")!.GetComponent<Label>()!.text);
        // The button exists but is inactive, since the scripted answer offers no pay-out. The
        // extra argument lets Find return an inactive object.
        Assert.False(Find("EndOfGamePopup")!.Find("PayMeButton", true)!.ActiveSelf);
        Assert.Equal(0, daily);
        Tap("EndOfGamePopup", "OkButton");
        // One tap opens the wheel, ends the ticket and asks for an interface update, each exactly
        // once.
        Assert.Equal((1, 1, 1), (daily, finished, updates));
        Assert.Null(Find("EndOfGamePopup"));
        Assert.Equal(0, app.MessagePopups);
    }

    [Fact]
    public void A_failed_report_opens_the_message_popup_and_a_shared_card_offers_a_random_friend()
    {
        var t = CardFixture.Ticket();
        t.details!.players = 2;
        // "me" is second in order although listed first: the order field decides, not the position
        // in the list. This leads to orderId 5 below.
        t.details.players_order = [new PlayersOrder { userId = "me", order = 2 }, new PlayersOrder { userId = "you", order = 1 }];
        var get = new ScratchTicketData
        {
            ticket = t,
            play_with_random_friend = new RandomFriend { title = "Random partner?", message = "Play with anyone", button_play = "Play", button_close = "No thanks", url = server.Origin + "/decline" },
        };
        Answer("/auth/tickets/get", get);
        replies["/auth/tickets/done"] = ScriptedServer.Reply.Json(500, "{\"title\":\"Oops\",\"message\":\"Not now\",\"button\":\"OK\"}");
        Answer("/decline", new DailyWheelModified { title = "Maybe later", message = "Your card waits", button = "OK" });

        var app = new TicketApp();
        app.Build(host.Scene, server.BaseUrl, "token-1");
        // Must be set before the page opens and equal a userId above, or the card cannot tell
        // which half belongs to the user.
        app.A.Account.userUId.value = "me";
        int finished = 0;
        app.Root.AddComponent<GameEventListener>(l => { l.Event = app.A.Events.scratchTicketFinished; l.Response.AddListener(() => finished++); });
        app.A.Tickets.activeTicket.SetValue(new EntityTicket { type = "regular", slot = 1, id = "t1" });
        app.A.Navigation.viewsHandler.GoPage("regular1", true, 0f);

        Assert.True(host.RunUntil(() => Find("RandomFriendPopup") != null, 10f), "no random-friend offer");
        Assert.True(app.A.Tickets.scratchGameRunning.value);
        Assert.Equal(5, app.Card.whScratchTicket!.orderId);      // the second player's half
        Assert.True(app.Card.hideValues);
        Assert.Equal(6, app.Card.ScratchedCount);                 // the partner's fields are covered and closed
        Tap("RandomFriendPopup", "CloseButton");
        // The decline answer holds no wheel, so the finish comes directly and no further popup has
        // to be closed.
        Assert.True(host.RunUntil(() => finished == 1, 5f), "declining did not end the offer");
        Assert.Contains(server.Requests, r => r.Path == "/decline");

        // The six own fields finish the card; the report fails and the generic message popup opens.
        for (int i = 0; i < 12; i++)
        {
            // The partner's six fields already count as scratched, so 12 - 6 = 6 strokes remain,
            // and the last of them sends the report.
            if (app.Card.scratchedFields[i]) continue;
            var c = ScratchLayout.Centre(i);
            host.Drag(app.ScreenOf(c - new Vector2(30, 0)), app.ScreenOf(c + new Vector2(30, 0)), 6);
        }
        Assert.True(host.RunUntil(() => app.MessagePopups == 1, 10f), "no message popup");
        Assert.Equal(("Oops", "Not now"), (app.A.Popup.popupHeader.value, app.A.Popup.popupBody.value));
        Assert.Null(Find("EndOfGamePopup"));
        // The retry is kept after the failure, so the same report can be sent again from the
        // message popup.
        Assert.NotNull(app.A.Tickets.ticketTryAgainDelegate.value);
    }
}
