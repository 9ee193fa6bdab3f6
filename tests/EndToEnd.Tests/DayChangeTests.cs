/*
 * Plays through two moments when the home page must replace what it shows: the service's day
 * changes while the ticket page is open, and the home answer arrives unreadable. Each test
 * registers a user through the pages of its own AppFixture, steers the embedded service over its
 * /dev endpoints, then polls the app's state with RunUntil, which gives up after the given
 * seconds. The order matters: the service is changed first, and only then is the app made to ask
 * again, by a refresh, a restart or a tap on Retry.
 */
using System.Net.Http.Json;
using Brintu.Engine;
using Brintu.App.Content;

namespace Brintu.EndToEnd.Tests;

/// <summary>At the service day's change the open ticket page follows the new day's list.</summary>
public sealed class DayChangeTests
{
    [Fact]
    public async Task The_open_ticket_page_brings_the_new_days_card_when_the_list_changes()
    {
        using var f = AppFixture.PastFirstRun();
        f.RegisterThroughPages("Dawn", "dawn@example.com", "new-day-rises-3");
        using var http = new HttpClient();
        // Confirmed, so the e-mail gate stays out of the new day.
        (await http.PostAsync(f.Service.Origin + "/dev/users/" + f.A.Account.userUId.value + "/confirm-email", null)).EnsureSuccessStatusCode();
        (await http.PostAsJsonAsync(f.Service.Origin + "/dev/next-card", new { prize = "0" })).EnsureSuccessStatusCode();

        // Interstitials are closed inside the polled condition because one may come up during the
        // wait and cover the card.
        Assert.True(f.Host.RunUntil(() => { MainGamePathTests.CloseInterstitials(f); return f.A.Tickets.scratchGameRunning.value && !f.A.Navigation.viewsHandler.animating; }, 20f), "the first card did not become playable");
        f.Host.Advance(0.5f);
        // Taken before the clock moves, since the wait after the refresh tells the new card from
        // the old one by this id.
        string yesterday = f.A.Tickets.activeTicket.value.id!;
        MainGamePathTests.ScratchAll(f);
        Assert.True(f.Host.RunUntil(() => f.Host.FindObject("EndOfGamePopup") != null, 20f), "no end-of-game popup");
        f.Host.Advance(0.5f);
        f.Host.TapObject(f.Host.FindObject("EndOfGamePopup")!.Find("OkButton")!);
        f.Host.Advance(0.5f);
        // With no game running here, the wait after the refresh can only succeed on a game started
        // later.
        Assert.False(f.A.Tickets.scratchGameRunning.value);

        (await http.PostAsJsonAsync(f.Service.Origin + "/dev/clock", new { offset_seconds = 26 * 3600 })).EnsureSuccessStatusCode();
        f.App.HomeRefresh.Execute();
        Assert.True(f.Host.RunUntil(() => f.A.Tickets.scratchGameRunning.value && f.A.Tickets.activeTicket.value.id != yesterday, 20f),
            "the page still shows yesterday's card (active ticket " + f.A.Tickets.activeTicket.value.id + ")");
        Assert.Equal(AppPages.HomeId, f.Page);
        Assert.True(f.Shows("Scratch all 12 fields"));
    }
}

/// <summary>Pages waiting for data show a spinner, and on a failure the message with Retry.</summary>
public sealed class LoadFailureTests
{
    [Fact]
    public async Task A_home_answer_that_cannot_be_read_shows_Retry_which_brings_the_tickets()
    {
        using var f = AppFixture.PastFirstRun();
        f.RegisterThroughPages("Rory", "rory@example.com", "retry-retry-8");
        using var http = new HttpClient();
        (await http.PostAsJsonAsync(f.Service.Origin + "/dev/fault", new { kind = "truncated", path = "/auth/interface", count = 50 })).EnsureSuccessStatusCode();
        // Restarting makes the app load its home anew while the fault is armed, so the tickets
        // fetched at registration cannot stand in for the failed answer.
        f.Restart();
        f.WaitForPage(AppPages.HomeId);
        Assert.True(f.Host.RunUntil(() => f.Shows("Your tickets could not be loaded."), 20f), "no failure message (texts: " + string.Join(" | ", f.VisibleTexts()) + ")");
        Assert.Empty(f.A.Tickets.listOfActiveTickets.value);

        // The service mends (a fault with no uses left is dropped); Retry asks again.
        (await http.PostAsJsonAsync(f.Service.Origin + "/dev/fault", new { kind = "delay", path = "/auth/interface", count = 0 })).EnsureSuccessStatusCode();
        f.Host.TapText("Retry");
        Assert.True(f.Host.RunUntil(() => f.A.Tickets.scratchGameRunning.value, 20f), "Retry did not bring the first card");
        Assert.False(f.Shows("Retry"));
    }
}
