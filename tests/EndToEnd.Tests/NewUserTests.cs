/*
 * Walks new accounts through their first greeting, the factory reset, the arrow keys between
 * tickets and the back action on the introduction. Each test registers through the real pages,
 * then acts by taps, keys or GoBack and waits for the app to come to rest before checking. That
 * waiting matters: popups and page moves take several frames, and a check or key sent too early
 * would meet the previous state.
 */
using Brintu.Engine;
using Brintu.App.Content;

namespace Brintu.EndToEnd.Tests;

/// <summary>What a new user meets: the greeting of a new account, and a factory reset that asks first.</summary>
public sealed class NewUserTests
{
    [Fact]
    public void A_new_account_is_welcomed_and_the_next_start_welcomes_it_back()
    {
        using var f = AppFixture.PastFirstRun();
        f.RegisterThroughPages("Nova", "nova@example.com", "brand-new-55");
        f.WaitForText("Welcome");
        // The missing "back" is what tells this greeting from the one after the restart.
        Assert.False(f.Shows("Welcome back"));

        f.Restart();
        f.WaitForPage(AppPages.HomeId);
        f.WaitForText("Welcome back");
    }

    [Fact]
    public void Factory_reset_asks_first_and_Cancel_keeps_what_is_stored()
    {
        using var f = AppFixture.PastFirstRun();
        f.Developer = true;
        f.RegisterThroughPages("Resa", "resa@example.com", "reset-me-77");
        f.Restart();
        f.WaitForPage(AppPages.HomeId);
        f.A.Navigation.viewsHandler.GoPage(DeveloperPage.Id, true, 0f);
        f.WaitForPage(DeveloperPage.Id);
        string token = f.A.Account.token.value!;
        // Without a token to begin with, neither keeping it on Cancel nor losing it on the reset
        // would be shown.
        Assert.NotEmpty(token);

        f.Host.TapObject("FactoryResetButton");
        f.Settle();
        f.WaitForText("Delete everything");
        f.Tap("Cancel");
        Assert.Null(f.Host.FindObject(MessagePopup.Name));
        Assert.Equal(token, SettingsStore.GetString("token", ""));

        // Enter presses the popup's main button.
        f.Host.TapObject("FactoryResetButton");
        f.Settle();
        f.WaitForText("Delete everything");
        // The key press is queued, so frames are stepped until no input is pending; only then is
        // there a popup reaction to settle.
        f.Host.PressKey(Key.Enter);
        while (f.Host.PendingInput > 0) f.Host.Step();
        f.Settle();
        f.WaitForText("Everything stored was deleted. Restart the app to begin as on a new device.");
        Assert.Equal("", SettingsStore.GetString("token", ""));
    }
}

/// <summary>The keyboard on the home: Left and Right move between the ticket tabs.</summary>
public sealed class HomeKeyboardTests
{
    [Fact]
    public void Right_and_Left_open_the_neighbouring_tickets()
    {
        using var f = AppFixture.PastFirstRun();
        f.RegisterThroughPages("Kim", "kim@example.com", "arrow-keys-12");
        // Interstitials can come up at any moment here, so they are closed on every poll until the
        // card is playable and no page is moving.
        Assert.True(f.Host.RunUntil(() => { MainGamePathTests.CloseInterstitials(f); return f.A.Tickets.scratchGameRunning.value && !f.A.Navigation.viewsHandler.animating; }, 20f));
        f.Host.Advance(0.5f);

        // Right does what a tap on "Ticket 2" does: that ticket waits for the first, so it says so.
        f.Host.PressKey(Key.Right);
        // Either a page change or a popup counts as an answer to the key.
        bool Answered() => f.Page == "regular2" || f.A.Navigation.viewsHandler.activePageView!.subViews.Count > 0;
        Assert.True(f.Host.RunUntil(Answered, 10f), "Right did nothing (page '" + f.Page + "')");
        f.Settle();
        // Each back closes one popup. All must be gone before the next step, so that the later key
        // meets the page itself.
        while (f.A.Navigation.viewsHandler.activePageView!.subViews.Count > 0) { f.App.GoBack(); f.Settle(); }

        // Opened directly, because the key alone may only bring up the notice that this ticket has
        // to wait.
        f.A.Navigation.viewsHandler.GoPage("regular2", true, 0f);
        Assert.True(f.Host.RunUntil(() => f.Page == "regular2" && !f.A.Navigation.viewsHandler.animating, 10f));
        f.Host.Advance(1.5f);
        MainGamePathTests.CloseInterstitials(f);
        while (f.A.Navigation.viewsHandler.activePageView!.subViews.Count > 0) { f.App.GoBack(); f.Settle(); }
        f.Host.PressKey(Key.Left);
        Assert.True(f.Host.RunUntil(() => f.Page == "regular1" && !f.A.Navigation.viewsHandler.animating, 10f), "Left did not go back to the first ticket (page '" + f.Page + "')");
    }
}

/// <summary>The back key on the first-run introduction goes back one of its pages.</summary>
public sealed class IntroductionKeyTests
{
    [Fact]
    public void Escape_on_the_introduction_goes_back_one_page()
    {
        using var f = AppFixture.PastFirstRun();
        // Cleared before registering, so that the registration leads to the introduction instead
        // of passing it by.
        f.A.Settings.introductionSeen.SetValue(false);
        f.RegisterThroughPagesTo("Ina", "ina@example.com", "intro-pages-5", IntroductionPage.PageId);
        var intro = f.A.Navigation.viewsHandler.activePageView!.Owner.GetComponentInChildren<Brintu.App.Account.ViewsHandler_IntroductionPage>()!;
        intro.OnClickNextButtonExecute();
        // The index is read only after the slide has ended.
        Assert.True(f.Host.RunUntil(() => !intro.IsMoving, 5f));
        Assert.Equal(1, intro._bookmarkPageIndex);

        f.App.GoBack();
        Assert.True(f.Host.RunUntil(() => !intro.IsMoving, 5f));
        Assert.Equal(0, intro._bookmarkPageIndex);
        // The app's page is unchanged: the introduction used up the back action itself.
        Assert.Equal(IntroductionPage.PageId, f.Page);
    }
}
