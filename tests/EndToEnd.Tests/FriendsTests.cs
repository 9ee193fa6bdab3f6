using System.Net.Http.Json;
using System.Text.Json;
using Brintu.App.Content;
using Brintu.App.Screens;
using Brintu.App.Service;
using Brintu.App.Social;
using Brintu.App.Tickets;
using Brintu.App.Widgets;
using Brintu.App.Wheels;
using Brintu.Engine;
using Brintu.Services;

namespace Brintu.EndToEnd.Tests;

/// <summary>
/// Friends through the pages: two clients find each other, answer the request, mark each other and play
/// one shared card in turn; a bot partner that plays at once when poked; the random-partner offer declined
/// for the consolation spin.
/// </summary>
public sealed class FriendsTests
{
    const string FriendSlot = "friend4";

    [Fact]
    public async Task Two_people_become_friends_through_the_pages_and_play_one_shared_card_in_turn()
    {
        var service = await ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0", EnableDevApi = true });
        try
        {
            using var ada = AppFixture.PastFirstRun(service);
            using var bo = AppFixture.PastFirstRun(service);
            ada.RegisterThroughPages("Ada", "ada@example.com", "first-client-1");
            bo.RegisterThroughPages("Bo", "bo@example.com", "second-client-2");

            // Ada searches Bo by name from the friends page and invites him from the results.
            OpenFriends(ada);
            ada.Type("SearchField", "Bo");
            ada.Host.TapObject(OnPage(ada, "SearchButton"));
            ada.WaitForPage(FriendSearchPage.Id);
            var hit = WaitFor(ada, () => OnPage(ada).GetComponentsInChildren<BasicListItem>().FirstOrDefault(r => r.listItemData?.name == "Bo"), "Bo in the results");
            ada.Host.TapObject(hit.buttons[0].Owner);
            ada.WaitForText("Request sent");
            CloseMessage(ada);

            // Bo sees the request on the navigation badge, opens the requests and accepts.
            Refresh(bo);
            Assert.True(bo.Host.RunUntil(() => bo.A.Home.FriendRequestCount.value == 1, 10f), "no request counted for Bo");
            OpenFriends(bo);
            bo.Host.TapObject(OnPage(bo, "RequestsButton"));
            bo.WaitForPage(FriendRequestsPage.Id);
            var request = WaitFor(bo, () => OnPage(bo).GetComponentsInChildren<BasicListItem>().FirstOrDefault(r => r.listItemData?.name == "Ada"), "Ada's request");
            bo.Host.TapObject(request.buttons[0].Owner);
            Assert.True(bo.Host.RunUntil(() => OnPage(bo).GetComponentsInChildren<BasicListItem>().Count == 0 && !bo.App.IsWaiting, 10f), "the accepted request stayed listed");

            // Both mark each other for playing together from their friend lists.
            bo.Settle();
            bo.Host.TapObject(OnPage(bo, "BackButton"));
            bo.WaitForPage(FriendsPage.Id);
            Mark(bo, "Ada");
            ada.Host.TapObject(OnPage(ada, "BackButton"));
            ada.WaitForPage(FriendsPage.Id);
            Mark(ada, "Bo");

            // The next home refresh gives both the same shared card in the friend slot.
            var cardA = SharedSlot(ada);
            var cardB = SharedSlot(bo);
            Assert.Equal(cardA.id, cardB.id);
            var (first, second) = cardA.blocked == 1 ? (bo, ada) : (ada, bo);
            Assert.Equal(1, (first == ada ? cardB : cardA).blocked);

            // The first player scratches the first half, then waits (with a Poke button).
            OpenSlot(first);
            Assert.True(first.Host.RunUntil(() => first.A.Tickets.scratchGameRunning.value, 15f), "the first half did not become playable");
            Assert.Equal("Your turn", Marker(first));
            MainGamePathTests.ScratchAll(first);
            CloseEndPopups(first);
            OpenSlot(first);
            Assert.True(first.Host.RunUntil(() => Marker(first) == "Waiting for your partner", 15f), "no waiting marker: " + Marker(first));
            Assert.True(OnPage(first, "PokeButton").ActiveInHierarchy);
            Assert.Contains(second == bo ? "Bo" : "Ada", OnPage(first, "Partner").GetComponent<Label>()!.text);

            // The second player sees "your turn" with the partner's half open, and finishes.
            OpenSlot(second);
            Assert.True(second.Host.RunUntil(() => second.A.Tickets.scratchGameRunning.value && Marker(second) == "Your turn", 15f), "no turn for the second player: " + Marker(second));
            Assert.Equal(1, second.A.Tickets.activeTicket.value.myTurn);
            Assert.False(Card(second).hideValues);
            MainGamePathTests.ScratchAll(second);
            Assert.True(second.Host.RunUntil(() => second.Host.FindObject("EndOfGamePopup") != null || second.Host.FindObject("FriendsPlaySessionPopup") != null, 15f), "no end of the game for the second player");

            // The first player's waiting card opens fully with the next refresh.
            Refresh(first);
            Assert.True(first.Host.RunUntil(() => first.A.Tickets.activeTicket.value.finished == 1 && !OnPage(first, "SharedCardMarker", true).ActiveSelf
                && Card(first).scratchedFields.All(s => s) && !Card(first).hideValues, 15f), "the first player did not see the result");
        }
        finally
        {
            await service.StopAsync();
        }
    }

    [Fact]
    public async Task A_bot_partner_plays_its_half_at_once_when_poked_and_the_confirmation_shows_once_per_poke()
    {
        using var me = AppFixture.PastFirstRun();
        me.RegisterThroughPages("Cleo", "cleo@example.com", "third-client-3");
        using var http = new HttpClient();
        // Bots take their turn only when poked in this test: their own delay is far away.
        await Dev(http, me, "/friends/settings", new { bot_accept_seconds = 5, bot_turn_seconds = 100000 });
        var bot = await BotOf(http, me, "se");
        await Dev(http, me, "/friends/connect", new { user_a = me.A.Account.userUId.value, user_b = bot, play_together_a = 1, play_together_b = 1 });

        var slot = SharedSlot(me);
        Assert.Equal(0, slot.blocked);
        OpenSlot(me);
        Assert.True(me.Host.RunUntil(() => me.A.Tickets.scratchGameRunning.value, 15f), "the shared card did not become playable");
        MainGamePathTests.ScratchAll(me);
        CloseEndPopups(me);
        OpenSlot(me);
        Assert.True(me.Host.RunUntil(() => Marker(me) == "Waiting for your partner", 15f), "no waiting marker: " + Marker(me));

        me.Host.TapObject(OnPage(me, "PokeButton"));
        me.WaitForText("Poke sent");
        Assert.Single(me.Host.Scene.FindAll<Label>(), l => l.IsActiveAndEnabled && l.text == "Poke sent");
        using (var pokes = JsonDocument.Parse(await http.GetStringAsync(me.Service.Origin + "/dev/pokes")))
            Assert.Equal(1, pokes.RootElement.GetArrayLength());
        me.Host.TapObject(me.Host.Scene.Find(PokePopup.Name)!.Find("OkButton", true)!);
        me.Settle();

        // The poke made the bot play: the refresh after the confirmation closed opens the finished card.
        Assert.True(me.Host.RunUntil(() => me.A.Tickets.activeTicket.value.finished == 1 && Card(me).scratchedFields.All(s => s) && !Card(me).hideValues, 15f),
            "the poked bot's half did not arrive");
        Assert.False(me.Shows("Poke sent"), "the confirmation stayed up");
        Assert.False(OnPage(me, "PokeButton", true).ActiveSelf);
    }

    [Fact]
    public async Task The_random_partner_offer_declined_closes_the_friend_slot_with_a_consolation_spin()
    {
        using var me = AppFixture.PastFirstRun();
        using var http = new HttpClient();
        await Dev(http, me, "/friends/settings", new { bot_turn_seconds = 100000 });
        // Before the registration: the home draws the first card as soon as the account exists.
        for (int i = 0; i < 3; i++) await Dev(http, me, "/next-card", new { prize = "0" });
        me.RegisterThroughPages("Dana", "dana@example.com", "fourth-client-4");

        // Without a friend, the card that unlocks the daily wheel offers the friend ticket with a random player.
        for (int slot = 1; slot <= 3; slot++)
        {
            string page = "regular" + slot;
            if (slot > 1) { TapTab(me, "Ticket " + slot); MainGamePathTests.CloseInterstitials(me); }
            Assert.True(me.Host.RunUntil(() => { MainGamePathTests.CloseInterstitials(me); return me.Page == page && me.A.Tickets.scratchGameRunning.value && !me.A.Navigation.viewsHandler.animating; }, 20f),
                "the card of " + page + " did not become playable");
            me.Host.Advance(0.5f);
            MainGamePathTests.ScratchAll(me);
            if (slot < 3)
            {
                Assert.True(me.Host.RunUntil(() => me.Host.FindObject("EndOfGamePopup") != null, 20f), "no end of " + page);
                me.Host.Advance(0.5f);
                // A tap while the popup still slides in reaches nothing: tap once it has settled.
                me.Settle();
                me.Host.TapObject(me.Host.FindObject("EndOfGamePopup")!.Find("OkButton")!);
                Assert.True(me.Host.RunUntil(() => me.Host.FindObject("EndOfGamePopup") == null && !me.A.Navigation.viewsHandler.animating && !me.App.IsWaiting, 10f), "the end of " + page + " stayed up");
                me.Settle();
            }
        }
        Assert.True(me.Host.RunUntil(() => me.Host.FindObject("FriendsPlaySessionPopup") != null, 20f), "no friend offer");
        me.Host.Advance(0.5f);
        me.Host.TapObject(me.Host.FindObject("FriendsPlaySessionPopup")!.Find("RandomFriendButton")!);

        // The random player's card waits in the friend slot; opening it asks whether to play with them.
        var slot4 = SharedSlot(me);
        Assert.Equal(0, slot4.blocked);
        OpenSlot(me);
        Assert.True(me.Host.RunUntil(() => me.Host.FindObject("RandomFriendPopup") != null, 15f), "no random-partner offer on the friend card");
        me.Host.Advance(0.5f);
        var offer = me.Host.FindObject("RandomFriendPopup")!;
        Assert.Equal("Play with a random player?", offer.Find("Header")!.GetComponent<Label>()!.text);
        me.Host.TapObject(offer.Find("CloseButton")!);

        // Declining: the service's words, then the consolation spin on the daily wheel.
        Assert.True(me.Host.RunUntil(() => me.Host.FindObject("EndOfGamePopup") != null, 15f), "no popup after declining");
        me.Host.Advance(0.5f);
        var popup = me.Host.FindObject("EndOfGamePopup")!;
        Assert.Equal("Here is a consolation spin instead", popup.Find("Body")!.GetComponent<Label>()!.text);
        Assert.True(SpinningWheel.IsOnWheel(me.A.Wheels.dailyWheelIdx.value));
        me.Host.TapObject(popup.Find("OkButton")!);
        Assert.True(me.Host.RunUntil(() => me.Host.FindObject(WheelViews.DailyWheelName) != null, 10f), "the consolation spin did not open the daily wheel");

        // The friend slot is closed for the rest of the day.
        var before = me.A.Tickets.listOfActiveTickets.value;
        Refresh(me);
        Assert.True(me.Host.RunUntil(() => !ReferenceEquals(before, me.A.Tickets.listOfActiveTickets.value), 10f));
        Assert.Equal(1, me.A.Tickets.listOfActiveTickets.value.First(t => t.PageId == FriendSlot).finished);
    }

    // --- helpers ---

    static SceneObject OnPage(AppFixture f) => f.A.Navigation.viewsHandler.activePageView!.Owner;

    static SceneObject OnPage(AppFixture f, string name, bool includeInactive = false) =>
        OnPage(f).Find(name, includeInactive) ?? throw new InvalidOperationException("no " + name + " on page " + f.Page);

    static T WaitFor<T>(AppFixture f, Func<T?> find, string what) where T : class
    {
        T? found = null;
        Assert.True(f.Host.RunUntil(() => (found = find()) != null && !f.App.IsWaiting, 10f), "no " + what + " (texts: " + string.Join(" | ", f.VisibleTexts()) + ")");
        f.Host.Step(2);
        return found!;
    }

    static void OpenFriends(AppFixture f)
    {
        f.TapBar("FriendsButton");
        f.WaitForPage(FriendsPage.Id);
    }

    static void Mark(AppFixture f, string name)
    {
        var row = WaitFor(f, () => OnPage(f).GetComponentsInChildren<FriendRowActions>().FirstOrDefault(r => r.Owner.ActiveSelf && r.listItem?.listItemData?.name == name), name + " in the friend list");
        f.Host.TapObject(row.playTogether!.Owner);
        Assert.True(f.Host.RunUntil(() => OnPage(f).GetComponentsInChildren<FriendRowActions>().Any(r => r.Owner.ActiveSelf && r.listItem?.listItemData?.name == name && r.listItem.listItemData.play_together == 1) && !f.App.IsWaiting, 10f),
            name + " was not marked");
        // The play-together section shows the friend too.
        Assert.Contains(OnPage(f, "Chips").GetComponentsInChildren<ListItem>(), c => c.Owner.ActiveSelf && c.listItemData?.name == name);
    }

    /// <summary>Refreshes the home until the friend slot holds a shared card.</summary>
    static EntityTicket SharedSlot(AppFixture f)
    {
        EntityTicket? slot = null;
        for (int i = 0; i < 5 && slot == null; i++)
        {
            var before = f.A.Tickets.listOfActiveTickets.value;
            Refresh(f);
            f.Host.RunUntil(() => !ReferenceEquals(before, f.A.Tickets.listOfActiveTickets.value), 10f);
            slot = f.A.Tickets.listOfActiveTickets.value.FirstOrDefault(t => t.PageId == FriendSlot && t.friendId is { Length: > 0 });
        }
        Assert.NotNull(slot);
        return slot!;
    }

    static void OpenSlot(AppFixture f)
    {
        var before = f.A.Tickets.listOfActiveTickets.value;
        Refresh(f);
        f.Host.RunUntil(() => !ReferenceEquals(before, f.A.Tickets.listOfActiveTickets.value), 10f);
        f.A.Tickets.activeTicket.SetValue(f.A.Tickets.listOfActiveTickets.value.First(t => t.PageId == FriendSlot));
        if (f.Page == FriendSlot) f.Context.Run(OnPage(f).GetComponent<TicketPageController>()!.Enter);
        else f.Context.Run(() => f.A.Navigation.viewsHandler.GoPage(FriendSlot, true, 0f));
        f.WaitForPage(FriendSlot);
    }

    /// <summary>Asks for the home state now, in the client's own context (its answer comes back to that client).</summary>
    static void Refresh(AppFixture f) => f.Context.Run(f.A.Events.updateInterfaceEvent.Raise);

    static ScratchTicket Card(AppFixture f) => OnPage(f, "ScratchCard", true).GetComponent<ScratchTicket>()!;

    static string Marker(AppFixture f)
    {
        var marker = OnPage(f, "SharedCardMarker", true);
        return marker.ActiveInHierarchy ? marker.Find("Turn", true)!.GetComponent<Label>()!.text : "";
    }

    static void CloseMessage(AppFixture f)
    {
        f.Settle();
        f.Host.TapObject(f.Host.Scene.Find(MessagePopup.Name)!.Find("ActionButton", true)!);
        f.Settle();
        Assert.True(f.Host.RunUntil(() => f.Host.Scene.Find(MessagePopup.Name) == null, 5f), "the message stayed up");
    }

    /// <summary>Closes the end-of-game popup (or the friend offer after it) as the player would.</summary>
    static void CloseEndPopups(AppFixture f)
    {
        Assert.True(f.Host.RunUntil(() => f.Host.FindObject("EndOfGamePopup") != null || f.Host.FindObject("FriendsPlaySessionPopup") != null, 15f), "no end of the game");
        for (int i = 0; i < 3; i++)
        {
            f.Settle();
            var offer = f.Host.FindObject("FriendsPlaySessionPopup");
            if (offer != null) { f.Host.TapObject(offer.Find("CloseButton", true)!); continue; }
            var end = f.Host.FindObject("EndOfGamePopup");
            if (end != null) { f.Host.TapObject(end.Find("OkButton", true)!); continue; }
            break;
        }
        f.Settle();
    }

    static async Task Dev(HttpClient http, AppFixture f, string path, object body) =>
        (await http.PostAsJsonAsync(f.Service.Origin + "/dev" + path, body)).EnsureSuccessStatusCode();

    static async Task<string> BotOf(HttpClient http, AppFixture f, string market)
    {
        using var doc = JsonDocument.Parse(await http.GetStringAsync(f.Service.Origin + "/dev/bots"));
        foreach (var b in doc.RootElement.EnumerateArray())
            if (b.TryGetProperty("market", out var m) && m.GetString() == market) return b.GetProperty("user_id").ToString().Trim('"');
        throw new InvalidOperationException("no bot of market " + market + ": " + doc.RootElement);
    }

    /// <summary>Taps a ticket tab; a message that comes up over the tabs meanwhile (a late answer) is closed first.</summary>
    internal static void TapTab(AppFixture f, string caption)
    {
        for (int attempt = 0; ; attempt++)
        {
            f.Settle();
            if (f.Host.FindObject(MessagePopup.Name) is { } message)
            {
                f.Host.TapObject(message.Find("ActionButton")!);
                f.Host.RunUntil(() => f.Host.FindObject(MessagePopup.Name) == null && !f.A.Navigation.viewsHandler.animating, 5f);
            }
            try { f.Host.TapText(caption); return; }
            // Something else covers the tabs: close it as a person would, with Escape.
            catch (InvalidOperationException) when (attempt < 4) { f.App.GoBack(); f.Host.Advance(0.5f); }
        }
    }
}
