using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Content;

namespace Brintu.EndToEnd.Tests;

/// <summary>A person's first run, registration, restart, sign-out and sign-in through the real pages and service.</summary>
public sealed class FirstRunAndSignInTests
{
    [Fact]
    public void First_run_picks_a_language_then_a_market_and_reaches_the_sign_in_page_in_that_language()
    {
        using var f = new AppFixture();
        f.WaitForPage(SelectLanguagePage.Id);
        // The stored sign-in is not tried without a language: the picker comes straight after the splash.
        Assert.Equal([SelectLanguagePage.Id], f.PagesSeen);
        // Continue does nothing on the prompt row.
        Assert.False(f.Host.Find<Button>("OkButton")!.IsInteractable());

        f.WaitForText("Deutsch");
        f.TurnWheel("LanguageWheel", 2);
        f.WaitForText("Sprache"); // the heading and the button follow the language under the finger
        Assert.False(f.Shows("Continue"));
        f.Tap("Weiter");
        f.WaitForPage(SelectBankCountryPage.Id);
        Assert.Equal("de_DE", f.A.Account.appLanguage.value);
        f.WaitForText("Weiter");
        // The wheel's rows come in once the page has its list (a spinner holds their place until then).
        f.WaitForText("Schweden");
        Assert.True(f.Shows("Land") && f.Shows("Wählen") && f.Shows("Schweden"), string.Join(" | ", f.VisibleTexts()));

        f.TurnWheel("CountryWheel", 1);
        f.Tap("Weiter");
        f.WaitForPage(LoginPage.Id);
        Assert.Equal("se", f.A.Account.marketID.value);
        f.WaitForText("Noch kein Konto?");
        Assert.True(f.Shows("Konto erstellen"));
    }

    [Fact]
    public void Registering_opens_the_home_page_with_the_name_and_a_restart_signs_in_with_the_token()
    {
        using var f = AppFixture.PastFirstRun();
        f.RegisterThroughPages("Ada", "ada@example.com", "correct-horse-1");
        f.WaitForText("Ada");
        Assert.False(string.IsNullOrEmpty(f.A.Account.token.value));
        // The home refresh fills the home page with the service's sentences.
        Assert.True(f.Host.RunUntil(() => f.A.Tickets.listOfActiveTickets.value.Count > 0 && f.A.Home.brintu_jackpotTitle.value?.Length > 0, 10f));
        f.WaitForText(f.A.Home.brintu_jackpotTitle.value!);
        f.WaitForText(f.A.Home.Daily_TotalCountAndRankSentence.value!);
        // The countdown shows the seconds the service sent, as days, hours, minutes and seconds.
        var countdown = f.Host.Find<Brintu.Engine.Label>("DailyCountdown")!;
        Assert.Matches(@"^\d{2,}:\d{2}:\d{2}:\d{2}$", countdown.text);
        Assert.NotEqual("00:00:00:00", countdown.text);

        f.Restart();
        f.WaitForPage(AppPages.HomeId);
        Assert.Equal(["Start", "regular1"], f.PagesSeen);
        f.WaitForText("Ada");
    }

    [Theory]
    [InlineData(3725L, "01:02:05")]
    [InlineData(90061L, "25:01:01")] // hours run on past a day (the weekly countdown)
    [InlineData(0L, "00:00:00")]
    [InlineData(-5L, "00:00:00")]
    public void Countdowns_read_as_hours_minutes_and_seconds(long seconds, string shown) =>
        Assert.Equal(shown, GlobalFloat_Countdown.Format(seconds));

    [Theory]
    [InlineData("ada@example.com", "other@example.com", "pw-123456", "pw-123456", true, "The two e-mail addresses are not the same.")]
    [InlineData("ada@example.com", "ada@example.com", "pw-123456", "pw-654321", true, "The two passwords are not the same.")]
    [InlineData("ada@example.com", "ada@example.com", "pw-123456", "pw-123456", false, "You must be 18 or older to play.")]
    public void Registration_names_the_problem_before_sending(string email, string repeat, string password, string repeatPassword, bool adult, string problem)
    {
        using var f = AppFixture.PastFirstRun();
        f.Tap("Create account");
        f.WaitForPage(RegisterPage.Id);
        f.Type("Nickname", "Ada");
        f.Type("Email", email);
        f.Type("RepeatEmail", repeat);
        f.Type("Password", password);
        f.Type("RepeatPassword", repeatPassword);
        if (adult) f.Host.TapText("I am 18 or older");
        f.Host.TapObject("RegisterButton");
        f.Settle();
        f.WaitForText(problem);
        Assert.True(f.Shows("Please check"));
        Assert.Equal(RegisterPage.Id, f.Page);
        Assert.True(string.IsNullOrEmpty(f.A.Account.token.value));
        f.Tap("OK");
        Assert.False(f.Shows(problem));
    }

    [Fact]
    public void Sign_out_then_a_wrong_password_shows_the_service_message_and_Enter_signs_in()
    {
        using var f = AppFixture.PastFirstRun();
        f.RegisterThroughPages("Bo", "bo@example.com", "right-password-1");
        f.TapBar("SettingsButton");
        f.Settle();
        f.WaitForPage(SettingsPage.Id);
        f.Tap("Sign out");
        f.WaitForPage(LoginPage.Id);
        Assert.True(string.IsNullOrEmpty(f.A.Account.token.value));

        // The last e-mail is already there; Tab moves on to the password field.
        var email = f.Host.Find<InputField>("Email")!;
        Assert.Equal("bo@example.com", email.text);
        f.Host.TapObject(email.Owner);
        f.Host.PressKey(Key.Tab);
        var password = f.Host.Find<InputField>("Password")!;
        Assert.True(password.isFocused && !email.isFocused);
        f.Host.TypeText("wrong-password");
        f.Tap("Sign in");
        f.WaitForText("E-mail or password is wrong");
        Assert.True(f.Shows("Oops") && f.Shows("OK"));
        Assert.Equal(("Oops", "OK"), (f.A.Popup.popupHeader.value, f.A.Popup.popupButtonLabel.value));

        // The back key closes the popup first; the sign-in page stays.
        f.App.GoBack();
        f.Settle();
        Assert.False(f.Shows("E-mail or password is wrong"));
        Assert.Equal(LoginPage.Id, f.Page);

        f.Host.TapObject(password.Owner);
        f.Host.PressKey(Key.End);
        for (int i = 0; i < "wrong-password".Length; i++) f.Host.PressKey(Key.Backspace);
        f.Host.TypeText("right-password-1");
        f.Host.PressKey(Key.Enter);
        f.WaitForPage(AppPages.HomeId);
        f.WaitForText("Bo");
    }
}

/// <summary>The settings page: the server switch that only test users see.</summary>
public sealed class SettingsTests
{
    [Fact]
    public void A_test_user_switches_the_server_from_the_settings_and_is_signed_out()
    {
        using var f = AppFixture.PastFirstRun();
        f.RegisterThroughPages("Tess", "tess@example.com", "tester-pass-1");
        f.TapBar("SettingsButton");
        f.WaitForPage(SettingsPage.Id);
        Assert.True(f.Host.Quiesce(0.5f), "requests still running");
        Assert.Null(f.Host.FindObject("ServerSwitch")); // not a tester yet

        using (var http = new HttpClient())
        {
            var made = http.PostAsync(f.Service.Origin + "/dev/users/" + f.A.Account.userUId.value + "/tester",
                new StringContent("{\"on\":1}", System.Text.Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
            Assert.True(made.IsSuccessStatusCode);
        }
        f.App.GoBack();
        f.WaitForPage(AppPages.HomeId);
        f.TapBar("SettingsButton");
        f.WaitForPage(SettingsPage.Id);
        f.WaitForText("Switch to staging");
        Assert.True(f.Shows("Server"));

        f.Tap("Switch to staging");
        f.WaitForPage(LoginPage.Id);
        Assert.Equal(f.Service.Origin + "/staging/api/v1", f.A.Service.webRequest.url);
        Assert.True(string.IsNullOrEmpty(f.A.Account.token.value));
    }
}
