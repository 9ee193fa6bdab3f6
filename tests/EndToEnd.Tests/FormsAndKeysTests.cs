using System.Net.Http.Json;
using Brintu.Engine;
using Brintu.Services;
using Brintu.App.Content;
using Brintu.App.Widgets;

namespace Brintu.EndToEnd.Tests;

/// <summary>The registration form's notes and links, the first run with only the keyboard, and a language list that fails.</summary>
public sealed class FormsAndKeysTests
{
    const string DroppedNote = "Spaces, \";\" and other characters an e-mail address cannot hold were left out.";

    static bool NoteShown(AppFixture f, string name) => f.Host.FindObject(name)?.ActiveInHierarchy == true;

    [Fact]
    public async Task Registration_says_left_out_characters_and_the_password_minimum_before_sending_and_opens_the_terms()
    {
        using var f = AppFixture.PastFirstRun();
        f.Tap("Create account");
        f.WaitForPage(RegisterPage.Id);
        Assert.False(NoteShown(f, "EmailNote"));
        Assert.True(f.Shows("At least 8 characters"));

        // A space and a ";" typed into the address are left out, and the note under the field says so.
        var email = f.Type("Email", "ada ");
        f.Host.TypeText("@example.com;");
        Assert.Equal("ada@example.com", email.text);
        Assert.True(NoteShown(f, "EmailNote") && f.Shows(DroppedNote));
        Assert.False(NoteShown(f, "RepeatEmailNote"));
        // The next clean edit takes the note away.
        f.Host.PressKey(Key.Backspace);
        Assert.False(NoteShown(f, "EmailNote"));
        f.Host.TypeText("m");

        f.Type("Nickname", "Ada");
        f.Type("RepeatEmail", "ada@example.com");
        var password = f.Type("Password", "short");
        var hint = f.Host.Find<Label>("PasswordHint")!;
        Assert.Equal(Palette.InkSoft, hint.color);
        // Leaving the field with a short password turns the hint red.
        f.Type("RepeatPassword", "short");
        Assert.Equal(Palette.Danger, hint.color);
        f.Host.TapText("I am 18 or older");
        f.Host.TapObject("RegisterButton");
        f.Settle();
        f.WaitForText("Your password must have at least 8 characters.");
        Assert.Equal(Palette.Danger, hint.color);
        Assert.True(string.IsNullOrEmpty(f.A.Account.token.value));
        Assert.Equal(RegisterPage.Id, f.Page);
        f.Tap("OK");
        // Long enough again: the hint is calm.
        f.Host.TapObject(password.Owner);
        f.Host.TypeText("-and-long");
        Assert.Equal(Palette.InkSoft, hint.color);

        // The links open the service's pages in the app's language.
        var opened = new List<string>();
        var launch = Browser.Launch;
        Browser.Launch = (_, args) => { opened.Add(args[^1]); return true; };
        try
        {
            f.Tap("Terms and conditions");
            f.Tap("Privacy");
        }
        finally { Browser.Launch = launch; }
        Assert.Equal([f.Service.Origin + "/pages/terms?lang=en_US", f.Service.Origin + "/pages/privacy?lang=en_US"], opened);
        using var http = new HttpClient();
        Assert.Contains("<h1>Terms and conditions</h1>", await http.GetStringAsync(opened[0]), StringComparison.Ordinal);
        Assert.Contains("<h1>Datenschutz</h1>", await http.GetStringAsync(f.Service.Origin + "/pages/privacy?lang=de_DE"), StringComparison.Ordinal);
        Assert.Contains("<h1>Villkor</h1>", await http.GetStringAsync(f.Service.Origin + "/pages/terms?lang=se_SW"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_first_run_goes_by_keyboard_alone_to_the_sign_in_page()
    {
        using var f = new AppFixture();
        f.WaitForPage(SelectLanguagePage.Id);
        f.WaitForText("Deutsch");
        var wheel = f.Host.Find<ScrollMechanic>("LanguageWheel")!;

        // Enter on the prompt row does nothing: Continue is not yet usable.
        f.Host.PressKey(Key.Enter);
        Assert.Equal(SelectLanguagePage.Id, f.Page);
        f.Host.PressKey(Key.Down);
        f.Host.PressKey(Key.Down);
        Assert.True(f.Host.RunUntil(() => wheel.currentCenter == 2 && wheel.KeyTarget < 0, 5f), "the wheel did not come to Deutsch");
        f.WaitForText("Sprache");
        // Page Up runs to the top and stops there; Page Down to the end.
        f.Host.PressKey(Key.PageUp);
        Assert.True(f.Host.RunUntil(() => wheel.currentCenter == 0 && wheel.KeyTarget < 0, 5f));
        f.Host.PressKey(Key.PageDown);
        Assert.True(f.Host.RunUntil(() => wheel.currentCenter == wheel.RowCount - 1 && wheel.KeyTarget < 0, 5f));
        f.Host.PressKey(Key.Up);
        Assert.True(f.Host.RunUntil(() => wheel.currentCenter == 2 && wheel.KeyTarget < 0, 5f));
        f.Host.PressKey(Key.Enter);
        f.WaitForPage(SelectBankCountryPage.Id);
        Assert.Equal("de_DE", f.A.Account.appLanguage.value);

        var country = f.Host.Find<ScrollMechanic>("CountryWheel")!;
        Assert.True(f.Host.RunUntil(() => country.CanSelect, 5f));
        f.Host.PressKey(Key.Down);
        Assert.True(f.Host.RunUntil(() => country.currentCenter == 1 && country.KeyTarget < 0, 5f));
        f.Host.PressKey(Key.Enter);
        f.WaitForPage(LoginPage.Id);
        Assert.Equal("se", f.A.Account.marketID.value);

        // Tab reaches every button of the sign-in page in reading order and marks each with the ring.
        var reached = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            f.Host.PressKey(Key.Tab);
            var at = (EventSystem.Focused ?? EventSystem.Selected)?.Owner.Name ?? "none";
            if (reached.Contains(at)) break;
            reached.Add(at);
            if (EventSystem.Selected is Button b) Assert.Same(b.Owner, f.Host.FindObject("FocusRing")!.Parent);
        }
        Assert.True(reached.IndexOf("Email") < reached.IndexOf("Password"), string.Join(", ", reached));
        Assert.Contains("Password", reached);
        int signIn = reached.FindIndex(n => n.Contains("Login", StringComparison.OrdinalIgnoreCase) || n.Contains("SignIn", StringComparison.OrdinalIgnoreCase));
        Assert.True(signIn > reached.IndexOf("Password"), "no sign-in button after the password: " + string.Join(", ", reached));
        Assert.True(reached.Count >= 5, string.Join(", ", reached));
    }

    [Fact]
    public async Task A_language_list_that_fails_shows_its_message_with_Retry_and_Retry_brings_the_list()
    {
        var service = await ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0", EnableDevApi = true });
        try
        {
            using var http = new HttpClient();
            (await http.PostAsJsonAsync(service.Origin + "/dev/fault", new { kind = "html500", path = "/auth/language-select", count = 1 })).EnsureSuccessStatusCode();
            using var f = new AppFixture(service);
            f.WaitForPage(SelectLanguagePage.Id);
            var panel = f.Host.Find<LoadStatePanel>("ListLoadState")!;
            Assert.True(f.Host.RunUntil(() => panel.IsFailed, 10f), "no failure shown");
            Assert.True(f.Shows("Retry"));
            Assert.False(f.Host.Find<Button>("OkButton")!.IsInteractable());
            Assert.False(f.Shows("Deutsch"));

            f.Tap("Retry");
            f.WaitForText("Deutsch");
            Assert.False(panel.IsFailed || panel.IsLoading);
            Assert.False(f.Shows("Retry"));
            f.TurnWheel("LanguageWheel", 1);
            Assert.True(f.Host.Find<Button>("OkButton")!.IsInteractable());
        }
        finally
        {
            await service.StopAsync();
        }
    }
}

/// <summary>Left and Right on the home move between the ticket tabs as taps would; Enter closes the popup that comes.</summary>
public sealed class HomeTabKeysTests
{
    [Fact]
    public void Right_asks_for_the_next_tab_like_a_tap_and_Enter_closes_the_answer()
    {
        using var f = AppFixture.PastFirstRun();
        f.RegisterThroughPages("Tim", "tim@example.com", "tab-keys-123");
        Assert.True(f.Host.RunUntil(() => f.A.Tickets.listOfActiveTickets.value.Count > 1 && !f.A.Navigation.viewsHandler.animating, 10f));
        MainGamePathTests.CloseInterstitials(f);
        string first = f.A.Tickets.listOfActiveTickets.value[0].PageId;
        Assert.True(f.Host.RunUntil(() => f.Page == first, 10f), "home on " + f.Page);

        // The first tab has nothing to its left.
        f.Host.PressKey(Key.Left);
        f.Settle();
        Assert.Equal(first, f.Page);
        Assert.False(f.Shows("Play the tickets before this one first."));

        // The second ticket waits for the first: the key gets the same answer as a tap on its tab.
        f.Host.PressKey(Key.Right);
        f.Settle();
        f.WaitForText("Play the tickets before this one first.");
        Assert.Equal(first, f.Page);
        f.Host.PressKey(Key.Enter);
        f.Settle();
        Assert.True(f.Host.RunUntil(() => !f.Shows("Play the tickets before this one first.") && !f.A.Navigation.viewsHandler.animating, 5f), "Enter did not close the popup");
        Assert.Equal(first, f.Page);
    }
}
