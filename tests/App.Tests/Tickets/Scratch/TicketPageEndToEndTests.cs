/*
 * Plays the ticket pages from the outside, with taps, drags and page changes on a headless host,
 * against the in-process service. Each test starts a service with a new user, builds a TicketApp
 * in the host's scene, runs Refresh and waits for the tickets before it touches a page. One class
 * follows a winning card from the first scratch to the finished mark on its tab; the other covers
 * a refused ticket, a locked one and artwork that arrives late. Requests and animations progress
 * only as the host runs frames, so RunUntil or Advance comes before the checks that depend on
 * them.
 */
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Tickets;

namespace Brintu.App.Tests;

/// <summary>A new user plays regular1 on the headless host against the in-process stand-in service.</summary>
public sealed class TicketPageEndToEndTests : IDisposable
{
    readonly HeadlessHost host;

    /// <summary>
    /// The in-memory store is selected before DeleteAll, so the wipe hits that store and not saved
    /// settings. The UI toolkit has to be installed before TicketApp.Build, which creates a canvas
    /// in this scene. xUnit makes a new instance per test, so each gets its own host.
    /// </summary>
    public TicketPageEndToEndTests()
    {
        SettingsStore.UseInMemory();
        SettingsStore.DeleteAll();
        host = new HeadlessHost();
        UiSystem.Install(host.Scene, new HeadlessRenderer());
    }

    public void Dispose() => host.Dispose();

    static string? TextOf(Scene scene, string objectName) => scene.Find(objectName)?.GetComponent<Label>()?.text;

    [Fact]
    public async Task A_new_user_scratches_regular1_open_sees_the_services_end_of_game_popup_and_the_slot_is_finished()
    {
        // The forced prize makes the outcome predictable: the checks on the pay-out button and the
        // opened card further down hold only for a money win.
        var (service, token) = await TicketApp.StartServiceWithUser(forcedPrize: "sedel");
        await using var _ = service;
        var app = new TicketApp();
        app.Build(host.Scene, service.BaseUrl, token, withTabs: true);

        app.Refresh.Execute();
        Assert.True(host.RunUntil(() => app.Slot(1) != null));
        Assert.Equal(0, app.Slot(1)!.finished);
        // The tab strip opens the first playable ticket, or the user taps its tab.
        host.Step(3);
        if (app.A.Navigation.viewsHandler.pageId != "regular1") host.TapText(app.Slot(1)!.name!);
        Assert.True(host.RunUntil(() => app.A.Navigation.viewsHandler.pageId == "regular1", 5f));
        // The test never sets activeTicket itself; opening the page through the tabs has to do it,
        // with the id from the service.
        Assert.Equal(app.Slot(1)!.id, app.A.Tickets.activeTicket.value.id);

        // The artwork comes from the service, then the card.
        Assert.True(host.RunUntil(() => app.A.Tickets.scratchGameRunning.value, 20f), "the card did not become playable");
        // The count is read only after the card has become playable, as the artwork is loaded
        // before the card.
        Assert.Equal(12, app.A.Tickets.ticketArtwork.value.Count);
        host.Advance(0.5f);                 // the slide-in ends
        var card = app.Card;
        Assert.True(card.Owner.ActiveInHierarchy);
        Assert.Contains("Scratch all 12 fields", host.Scene.Find("Hint")!.GetComponent<Label>()!.text);

        for (int i = 0; i < 12; i++)
        {
            var c = ScratchLayout.Centre(i);
            // The stroke is a diagonal through the field's centre, 90 pixels wide and 60 high on
            // the canvas, about 108 long. ScreenOf converts both ends at the time of the drag, so
            // the page must have stopped sliding by then.
            host.Drag(app.ScreenOf(c - new Vector2(45, 30)), app.ScreenOf(c + new Vector2(45, 30)), 8);
            Assert.True(card.scratchedFields[i], "field " + i + " was not scratched");
        }
        // Besides the field flags, the cover's own pixel must have become fully transparent, which
        // shows that the brush really erased the canvas.
        Assert.Equal(0, Assert.IsType<CanvasTexture>(card.frontCanvasTexture).picture.GetPixel(404, 568).a);

        Assert.True(host.RunUntil(() => host.Scene.Find("EndOfGamePopup") != null, 20f), "no end-of-game popup");
        host.Advance(0.5f);
        // The texts are the service's own answer for this card (a repeated report returns it unchanged).
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        // Reports the same ticket id under the same user's token, so the answer can be held
        // against the popup without fixing any text in the test.
        var again = await http.PostAsJsonAsync(service.BaseUrl + "/auth/tickets/done", new { id = app.Slot(1)!.id });
        using var doc = JsonDocument.Parse(System.Net.WebUtility.UrlDecode(await again.Content.ReadAsStringAsync()));
        string title = doc.RootElement.GetProperty("title").GetString()!;
        string message = doc.RootElement.GetProperty("message").GetString()!;
        Assert.False(string.IsNullOrEmpty(title));
        var popup = host.Scene.Find("EndOfGamePopup")!;
        Assert.Equal(title, popup.Find("Header")!.GetComponent<Label>()!.text);
        Assert.Equal(message, popup.Find("Body")!.GetComponent<Label>()!.text);
        Assert.True(popup.Find("PayMeButton")!.ActiveInHierarchy, "a money prize offers the pay-out");
        Assert.True(card.isReveled);        // the winning card was redrawn opened
        Assert.Equal(0, app.MessagePopups);

        int finishedRaised = 0;
        var listener = app.Root.AddComponent<GameEventListener>(l => { l.Event = app.A.Events.scratchTicketFinished; l.Response.AddListener(() => finishedRaised++); });
        // The listener was added only just now; a frame is run so that it is in place before the
        // tap raises the event.
        host.Step();
        host.TapObject(popup.Find("OkButton")!);
        Assert.Equal(1, finishedRaised);
        // OK raised the interface update: the next refresh shows the slot finished.
        Assert.True(host.RunUntil(() => app.Slot(1)?.finished == 1, 10f), "the slot did not turn finished");
        host.Advance(0.5f);
        Assert.Null(host.Scene.Find("EndOfGamePopup"));

        // Back home, the tab of regular1 carries the finished mark.
        app.A.Navigation.viewsHandler.GoPage("Home", true, 0f);
        host.Advance(0.6f);
        // Single also fails if two tabs carry this ticket's id, so the mark is checked on exactly
        // one tab.
        var tab = host.Scene.Find("HomePage")!.GetComponentsInChildren<TicketTab>().Single(t => t.Ticket?.id == app.Slot(1)!.id);
        Assert.True(tab.finishedNotificationGrafic!.ActiveSelf);
    }
}

/// <summary>
/// Covers the ways a ticket page ends up without a playable card. In each case scratchGameRunning
/// has to stay false and the number of message popups has to be exact, so that a refusal is neither
/// lost nor shown twice.
/// </summary>
public sealed class TicketPageRefusalTests : IDisposable
{
    readonly HeadlessHost host;

    public TicketPageRefusalTests()
    {
        SettingsStore.UseInMemory();
        SettingsStore.DeleteAll();
        host = new HeadlessHost();
        UiSystem.Install(host.Scene, new HeadlessRenderer());
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public async Task A_ticket_out_of_order_shows_the_services_refusal_and_the_locked_friend_ticket_its_popup()
    {
        var (service, token) = await TicketApp.StartServiceWithUser();
        await using var _ = service;
        var app = new TicketApp();
        app.Build(host.Scene, service.BaseUrl, token);
        app.Refresh.Execute();
        Assert.True(host.RunUntil(() => app.Slot(2) != null));

        // The second ticket before the first: the service refuses and the page shows its message.
        app.A.Tickets.activeTicket.SetValue(app.Slot(2));
        // The app was built without tabs, so nothing else selects the ticket: activeTicket is set
        // from the refreshed list first, and the page is opened afterwards.
        app.A.Navigation.viewsHandler.GoPage("regular2", true, 0f);
        Assert.True(host.RunUntil(() => app.MessagePopups == 1, 20f));
        Assert.Equal("Play ticket 1 first", app.A.Popup.popupBody.value);
        // The card object exists on the page but stays switched off, since the service handed out
        // no card.
        Assert.False(app.Card.Owner.ActiveSelf);
        // The refusal is shown once: entering the page again does not bring it back as the daily popup.
        Assert.False(app.A.Tickets.showPopupOnEnterGame.value);
        Assert.False(app.A.Tickets.scratchGameRunning.value);

        // The friend ticket has no friend yet: its own locked texts, no card fetched.
        host.Advance(0.5f);
        app.A.Navigation.viewsHandler.GoPage("friend4", true, 0f);
        Assert.True(host.RunUntil(() => host.Scene.Find("LockedTicketPopup") != null, 5f));
        host.Advance(0.5f);
        var popup = host.Scene.Find("LockedTicketPopup")!;
        var friend = app.A.Tickets.listOfActiveTickets.value.Single(t => t.type == "friend");
        Assert.Equal(friend.blockedTitle, popup.Find("Header")!.GetComponent<Label>()!.text);
        Assert.Equal(friend.blockedMessage, popup.Find("Body")!.GetComponent<Label>()!.text);
        Assert.False(app.Card.Owner.ActiveSelf);
        // Still one, left over from the refusal: the locked popup is an object of its own and does
        // not go through openMessagePopup.
        Assert.Equal(1, app.MessagePopups);
        host.TapObject(popup.Find("OkButton")!);
        host.Advance(0.5f);
        Assert.Null(host.Scene.Find("LockedTicketPopup"));
    }

    [Fact]
    public async Task Artwork_that_arrives_after_another_slot_was_opened_fetches_no_card_for_it()
    {
        var (service, token) = await TicketApp.StartServiceWithUser(forcedPrize: "sedel");
        await using var _ = service;
        var app = new TicketApp();
        app.Build(host.Scene, service.BaseUrl, token, withTabs: true);
        app.Refresh.Execute();
        Assert.True(host.RunUntil(() => app.A.Tickets.listOfActiveTickets.value.Count == 5));

        // regular1's page waits for the artwork; meanwhile the user opens the friend slot.
        Assert.True(host.RunUntil(() => host.Scene.FindAll<TicketArtworkDownload>().Any(d => d.IsLoading), 5f));
        // The loop above stops between frames with a download still in progress. Only activeTicket
        // changes now, without a page change, so the waiting page meets a different ticket when
        // its artwork is ready.
        var friend = app.A.Tickets.listOfActiveTickets.value.First(t => t.type == "friend");
        app.A.Tickets.activeTicket.SetValue(friend);
        Assert.True(host.RunUntil(() => !host.Scene.FindAll<TicketArtworkDownload>().Any(d => d.IsLoading), 20f));
        // Waits for any request the finished artwork may have set off. Without it, the checks
        // below could pass simply because a wrongly fetched card had not arrived yet.
        Assert.True(host.Quiesce(1f), "requests still running");

        // A card request for the friend slot could show up as a refusal popup, a running game or a
        // changed active ticket; none of the three may happen.
        Assert.Equal(0, app.MessagePopups);
        Assert.False(app.A.Tickets.scratchGameRunning.value);
        Assert.Equal(friend.id, app.A.Tickets.activeTicket.value.id);
    }
}
