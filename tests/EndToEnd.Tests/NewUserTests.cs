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
        f.A.viewsHandler.GoPage(DeveloperPage.Id, true, 0f);
        f.WaitForPage(DeveloperPage.Id);
        string token = f.A.Account.token.value!;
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
        f.Host.PressKey(Key.Enter);
        while (f.Host.PendingInput > 0) f.Host.Step();
        f.Settle();
        f.WaitForText("Everything stored was deleted. Restart the app to begin as on a new device.");
        Assert.Equal("", SettingsStore.GetString("token", ""));
    }
}
