using Brintu.Engine;
using Brintu.App.Content;
using Brintu.Testing;

namespace Brintu.EndToEnd.Tests;

/// <summary>The back action, the waiting overlay shared by overlapping requests, and opening a page from the command line.</summary>
public sealed class NavigationTests
{
    [Fact]
    public void Back_goes_one_level_up_and_never_leaves_the_first_pages()
    {
        using var f = AppFixture.PastFirstRun();
        f.App.GoBack();
        f.Settle();
        Assert.Equal(LoginPage.Id, f.Page);

        f.Tap("Create account");
        f.WaitForPage(RegisterPage.Id);
        f.App.GoBack();
        f.WaitForPage(LoginPage.Id);

        f.A.Navigation.viewsHandler.GoPage(SelectBankCountryPage.Id, true, 0f);
        f.WaitForPage(SelectBankCountryPage.Id);
        f.App.GoBack();
        f.WaitForPage(SelectLanguagePage.Id);
        f.App.GoBack();
        f.Settle();
        Assert.Equal(SelectLanguagePage.Id, f.Page);
    }

    [Fact]
    public void A_tap_while_a_page_slides_in_reaches_neither_page()
    {
        using var f = AppFixture.PastFirstRun();
        var signIn = f.Host.FindObject("SignInButton")!;
        var at = signIn.Rect!.WorldCenter;
        f.Host.TapText("Create account");
        f.Host.Step(3);
        Assert.True(f.A.Navigation.viewsHandler.animating, "the register page should still be sliding in");
        // Where the sign-in button was a moment ago, and on the back arrow of the page coming in.
        f.Host.Tap(at);
        f.Host.TapObject("BackButton");
        f.Settle();
        Assert.True(f.Host.Quiesce(0.5f), "requests still running");
        Assert.Equal(RegisterPage.Id, f.Page);
        Assert.Null(f.Host.FindObject("MessagePopup"));
        Assert.DoesNotContain(LoginPage.Id, f.PagesSeen.Skip(f.PagesSeen.IndexOf(RegisterPage.Id)));
    }

    [Fact]
    public void The_waiting_overlay_stays_until_the_last_of_overlapping_requests_ends_and_blocks_back()
    {
        using var f = AppFixture.PastFirstRun();
        bool Overlay() => f.Host.FindObject(WaitingOverlay.Name) != null;
        f.A.Service.showWaiting.Invoke();
        f.A.Service.showWaiting.Invoke();
        f.Settle();
        Assert.True(Overlay());
        Assert.True(f.Shows("Please wait…"));

        f.A.Service.hideWaiting.Invoke();
        f.Settle();
        Assert.True(Overlay());
        // Back does not take the overlay away while a request is out.
        f.App.GoBack();
        f.Settle();
        Assert.True(Overlay());

        f.A.Service.hideWaiting.Invoke();
        f.Settle();
        Assert.False(Overlay());
        // An extra hide is ignored, and the next request shows the overlay again.
        f.A.Service.hideWaiting.Invoke();
        f.A.Service.showWaiting.Invoke();
        f.Settle();
        Assert.True(Overlay());
    }

    [Fact]
    public void A_page_asked_for_on_the_command_line_opens_after_the_start_up()
    {
        using var f = new AppFixture(RegisterPage.Id);
        f.WaitForPage(RegisterPage.Id);
        f.WaitForText("Create account");
        Assert.DoesNotContain(SelectLanguagePage.Id, f.PagesSeen);
    }
}

/// <summary>Idle pages cost the frame loop nothing: no allocations once a page is up.</summary>
public sealed class SteadyFrameTests
{
    [Theory]
    [InlineData(LoginPage.Id)]
    [InlineData(RegisterPage.Id)]
    [InlineData(SelectLanguagePage.Id)]
    public void An_idle_page_allocates_nothing_per_frame(string page)
    {
        using var f = AppFixture.PastFirstRun();
        if (page != LoginPage.Id)
        {
            f.A.Navigation.viewsHandler.GoPage(page, true, 0f);
            f.WaitForPage(page);
        }
        Assert.True(f.Host.Quiesce(5f), "requests still running"); // lists and tables arrive, page animations end
        // The ticket artwork comes one picture after the other: wait for the whole set.
        Assert.True(f.Host.RunUntil(() => f.A.Tickets.ticketArtwork.loadingFor.Length == 0, 10f), "the ticket artwork is still loading");
        Assert.True(f.Host.Quiesce(5f), "requests still running");
        f.Host.Step(60);
        Assert.Equal(0, SteadyAllocation.Least(() => f.Host.Step(120)));
    }

    [Fact]
    public void The_home_frame_with_a_playable_ticket_allocates_nothing_per_frame()
    {
        using var f = AppFixture.PastFirstRun();
        f.RegisterThroughPages("Idle", "idle@example.com", "idle-pass-12");
        Assert.True(f.Host.RunUntil(() => f.Page == "regular1" && f.A.Tickets.scratchGameRunning.value, 20f),
            "no playable card on regular1 (page '" + f.Page + "', texts: " + string.Join(" | ", f.VisibleTexts()) + ")");
        Assert.True(f.Host.Quiesce(1f), "requests still running"); // artwork, advertisement strip and countdowns settle
        // The home refresh asks the service every few seconds; that request is not frame work.
        f.App.HomeRefresh.secondsBetweenUpdates = 1e6f;
        f.Host.Step(60);
        // Ten seconds frame by frame: only the countdowns' new second (one short string each) and the
        // advertisement strip's next slide (its fade routines) may allocate; every other frame nothing.
        const int Frames = 600;
        int allocating = 0;
        long total = 0;
        for (int i = 0; i < Frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Step();
            long d = GC.GetAllocatedBytesForCurrentThread() - before;
            if (d > 0) allocating++;
            total += d;
        }
        Assert.True(allocating <= 30, allocating + " of " + Frames + " frames allocated (" + total + " bytes)");
        Assert.InRange(total, 0, 8 * 1024);
    }
}
