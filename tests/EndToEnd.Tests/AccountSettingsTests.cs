/*
 * Walks through the account settings as a signed-in person would, with the app and its service
 * both running in an AppFixture. A test usually registers through SignedIn, opens a page with
 * OpenSettingsPage, types and taps, waits for the popup by its title and closes it before going
 * on. What the change did is then checked on the page, in the account's values, after a restart or
 * by signing in again. Details asks the service directly whether a token still counts, without
 * going through the app. The last test also needs Chromium and is skipped where it is missing.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Brintu.Engine;
using Brintu.App.Content;
using Microsoft.Playwright;
using Xunit.Abstractions;

namespace Brintu.EndToEnd.Tests;

/// <summary>The account's settings as a person uses them: each change through its page, and what it does afterwards.</summary>
public sealed class AccountSettingsTests(ITestOutputHelper output)
{
    /// <summary>
    /// Used for registering and for the later sign-ins, so tests that try the first password again
    /// mean this one.
    /// </summary>
    const string Password = "first-secret-1";

    /// <summary>
    /// Registers a new account through the pages, which leaves the app signed in. The caller owns
    /// the fixture and disposes it.
    /// </summary>
    static AppFixture SignedIn(string nickname, string email)
    {
        var f = AppFixture.PastFirstRun();
        f.RegisterThroughPages(nickname, email, Password);
        return f;
    }

    /// <summary>
    /// Goes to the settings list first unless it is already open, then taps the row and waits for
    /// its page. It can therefore be called from any page, as after a restart that ends on the
    /// home.
    /// </summary>
    static void OpenSettingsPage(AppFixture f, string row, string pageId)
    {
        if (f.Page != SettingsPage.Id)
        {
            f.A.Navigation.viewsHandler.GoPage(SettingsPage.Id, true, 0f);
            f.WaitForPage(SettingsPage.Id);
        }
        f.Host.TapObject(row);
        f.WaitForPage(pageId);
    }

    /// <summary>Taps a control of the settings list, scrolled into view as a person would.</summary>
    static void TapInList(AppFixture f, string name)
    {
        var target = f.Host.Scene.Find(name) ?? throw new InvalidOperationException("no " + name);
        // The list is longer than a person may see at once, and a tap is meant for a control in
        // view.
        f.ScrollIntoView(target);
        f.Host.TapObject(target);
        f.Settle();
    }

    /// <summary>
    /// The header value alone is not enough: the request must have ended and the title must be
    /// visible, or a following tap could come too early.
    /// </summary>
    static void WaitForPopup(AppFixture f, string title) =>
        Assert.True(f.Host.RunUntil(() => f.A.Popup.popupHeader.value == title && !f.App.IsWaiting && f.Shows(title), 15f),
            "no popup '" + title + "' (header '" + f.A.Popup.popupHeader.value + "', body '" + f.A.Popup.popupBody.value + "')");

    static void ClosePopup(AppFixture f)
    {
        // Lets the page come to rest before the tap. Afterwards the popup must be gone from the
        // scene, as the tests go on to use the page beneath it.
        f.Settle();
        f.Host.TapObject("ActionButton");
        Assert.True(f.Host.RunUntil(() => f.Host.Scene.Find(MessagePopup.Name) == null, 10f),
            "the popup stayed (" + f.Host.Scene.FindAll<Label>().Count(l => l.Owner.Name == "Title" && l.IsActiveAndEnabled) + " titles: " + string.Join(" | ", f.VisibleTexts()) + ")");
        f.Settle();
    }

    /// <summary>Waits for the message popup to be up (whatever it says) once the request has ended.</summary>
    static void WaitForAnyPopup(AppFixture f) =>
        Assert.True(f.Host.RunUntil(() => !f.App.IsWaiting && f.Host.Scene.Find(MessagePopup.Name) != null && !f.A.Navigation.viewsHandler.animating, 15f), "no popup came");

    /// <summary>
    /// Stops at the tap and does not wait for a result, because callers expect either the home or a
    /// refusal.
    /// </summary>
    static void SignInThroughPage(AppFixture f, string email, string password)
    {
        f.WaitForPage(LoginPage.Id);
        var mail = f.Host.Find<InputField>("Email")!;
        // Emptied first, so that the field ends up with just this address even if one was already
        // in it.
        mail.text = "";
        f.Type("Email", email);
        f.Type("Password", password);
        f.Host.TapObject("SignInButton");
    }

    static void SignOut(AppFixture f)
    {
        f.A.Navigation.viewsHandler.GoPage(SettingsPage.Id, true, 0f);
        f.WaitForPage(SettingsPage.Id);
        TapInList(f, "LogoutButton");
        // Ends on the login page, where SignInThroughPage can take over. The service may still be
        // busy with the sign-out at this point.
        f.WaitForPage(LoginPage.Id);
    }

    [Fact]
    public void A_new_nickname_shows_on_the_home_and_the_settings_header()
    {
        using var f = SignedIn("Nora", "nora@example.com");
        OpenSettingsPage(f, "NicknameRow", "SettingsNickname");
        // The page must open with the present nickname filled in, which is also why the field is
        // emptied before typing.
        Assert.Equal("Nora", f.Host.Find<InputField>("Nickname")!.text);
        f.Host.Find<InputField>("Nickname")!.text = "";
        f.Type("Nickname", "Nora Nova");
        f.Host.TapObject("SaveButton");
        WaitForPopup(f, "Saved");
        ClosePopup(f);
        // The account value is waited for on its own, since the popup does not show that it has
        // been refreshed.
        Assert.True(f.Host.RunUntil(() => f.A.Account.userName.value == "Nora Nova", 10f));
        f.A.Navigation.viewsHandler.GoPage(AppPages.HomeId, true, 0f);
        f.WaitForPage(AppPages.HomeId);
        var names = f.Host.Scene.FindAll<Label>().Where(l => l.Owner.Name == "UserName" && l.IsActiveAndEnabled).ToList();
        // Assert.All passes on an empty list, so without this line a home with no name on it would
        // go unnoticed.
        Assert.NotEmpty(names);
        Assert.All(names, l => Assert.Equal("Nora Nova", l.text));
    }

    [Fact]
    public void After_a_password_change_the_old_password_is_refused_and_the_new_one_signs_in()
    {
        using var f = SignedIn("Pia", "pia@example.com");
        OpenSettingsPage(f, "PasswordRow", "SettingsPassword");
        // A repetition that differs is caught before anything is sent.
        f.Type("OldPassword", Password);
        f.Type("NewPassword", "second-secret-2");
        f.Type("RepeatPassword", "second-secret-3");
        f.Host.TapObject("SaveButton");
        WaitForPopup(f, "Oops!");
        Assert.Equal("Passwords do not match", f.A.Popup.popupBody.value);
        ClosePopup(f);
        // Only the repetition is typed again, so the other two fields must have kept their text
        // through the refused attempt.
        f.Host.Find<InputField>("RepeatPassword")!.text = "";
        f.Type("RepeatPassword", "second-secret-2");
        f.Host.TapObject("SaveButton");
        WaitForPopup(f, "Password changed");
        ClosePopup(f);

        SignOut(f);
        SignInThroughPage(f, "pia@example.com", Password);
        // Any popup will do here: what matters is that the attempt was answered and the app stayed
        // on the login page.
        WaitForAnyPopup(f);
        Assert.Equal(LoginPage.Id, f.Page);
        ClosePopup(f);
        // The address is still in its field from the refused attempt, so only the password is
        // replaced.
        f.Host.Find<InputField>("Password")!.text = "";
        f.Type("Password", "second-secret-2");
        f.Host.TapObject("SignInButton");
        f.WaitForPage(AppPages.HomeId);
        Assert.Equal("Pia", f.A.Account.userName.value);
    }

    [Fact]
    public void Personal_details_with_a_PayPal_address_come_back_through_the_settings_loader_after_a_restart()
    {
        using var f = SignedIn("Paul", "paul@example.com");
        OpenSettingsPage(f, "DetailsRow", "SettingsDetails");
        f.Type("FirstName", "Paul");
        f.Type("LastName", "Berg");
        f.Type("BirthYear", "1990");
        f.Type("PaypalEmail", "paul.pay@example.com");
        f.Host.TapObject("SaveButton");
        WaitForPopup(f, "Saved");

        // After the restart the fields can only be filled from what was saved, not from what was
        // typed into the old page.
        f.Restart();
        f.WaitForPage(AppPages.HomeId);
        OpenSettingsPage(f, "DetailsRow", "SettingsDetails");
        // The page opens before its values have arrived. Reading the fields at once could find
        // them empty.
        Assert.True(f.Host.RunUntil(() => f.Host.Find<InputField>("PaypalEmail")!.text.Length > 0, 10f));
        Assert.Equal(("Paul", "Berg", "1990", "paul.pay@example.com"),
            (f.Host.Find<InputField>("FirstName")!.text, f.Host.Find<InputField>("LastName")!.text,
             f.Host.Find<InputField>("BirthYear")!.text, f.Host.Find<InputField>("PaypalEmail")!.text));
    }

    [Fact]
    public void A_new_language_switches_every_label_of_the_open_page_at_once_and_stays_after_a_restart()
    {
        using var f = SignedIn("Lena", "lena@example.com");
        OpenSettingsPage(f, "LanguageRow", "SettingsLanguage");
        var english = f.VisibleTexts();
        Assert.Contains("Save", english);
        Assert.Contains("Language", english);
        f.TurnWheel("LanguageWheel", 2); // the prompt, English, Deutsch
        f.Host.TapObject("OkButton");
        // The confirmation is already in the new language, so its title is the German one.
        WaitForPopup(f, "Gespeichert");
        // The new table arrives in one answer: the first German label means all of them.
        f.WaitForText("Speichern");
        var german = f.VisibleTexts();
        Assert.Contains("Speichern", german);
        Assert.Contains("Sprache", german);
        // Having the German words is not enough: an English label left standing would show that
        // part of the page was not switched.
        Assert.DoesNotContain("Save", german);
        Assert.Equal("de_DE", f.A.Account.appLanguage.value);

        f.Restart();
        f.WaitForPage(AppPages.HomeId);
        f.A.Navigation.viewsHandler.GoPage(SettingsPage.Id, true, 0f);
        f.WaitForPage(SettingsPage.Id);
        // After the restart the language has to come from what was kept, as nothing is chosen
        // again.
        f.WaitForText("Einstellungen");
        Assert.Contains("Persönliche Angaben", f.VisibleTexts());
    }

    [Fact]
    public void A_deleted_account_signs_out_and_can_no_longer_sign_in()
    {
        using var f = SignedIn("Dora", "dora@example.com");
        // Copied before the deletion, because the app empties its own token and the service is
        // asked about the old one later.
        string token = f.A.Account.token.value;
        f.A.Navigation.viewsHandler.GoPage(SettingsPage.Id, true, 0f);
        f.WaitForPage(SettingsPage.Id);
        TapInList(f, "DeleteAccountLink");
        f.WaitForText("Delete your account?");
        Assert.Contains(f.VisibleTexts(), t => t.Contains("friends and chats are deleted", StringComparison.Ordinal));
        f.Host.TapObject("DeleteButton");
        f.WaitForPage(LoginPage.Id);
        WaitForPopup(f, "Account deleted");
        Assert.Equal("", f.A.Account.token.value);
        // Shows that the service itself refuses the old token, not just that the app has forgotten
        // it.
        Assert.Equal(HttpStatusCode.Unauthorized, Details(f, token));
        ClosePopup(f);

        // The right address and password are used, so the refusal can only come from the account
        // being gone.
        SignInThroughPage(f, "dora@example.com", Password);
        WaitForAnyPopup(f);
        Assert.Equal(LoginPage.Id, f.Page);
    }

    [Fact]
    public void Sign_out_revokes_the_token_on_the_service_and_a_401_mid_session_signs_out_with_a_message()
    {
        using var f = SignedIn("Sami", "sami@example.com");
        string first = f.A.Account.token.value;
        SignOut(f);
        // Asked repeatedly, because the login page can appear before the service has handled the
        // sign-out. Each round sends a real request with the old token.
        Assert.True(f.Host.RunUntil(() => Details(f, first) == HttpStatusCode.Unauthorized, 10f));

        SignInThroughPage(f, "sami@example.com", Password);
        f.WaitForPage(AppPages.HomeId);
        string second = f.A.Account.token.value;
        // The service ends the session behind the app's back (as after a password change elsewhere).
        using (var http = new HttpClient())
        using (var logout = new HttpRequestMessage(HttpMethod.Post, f.Service.BaseUrl + "/auth/logout"))
        {
            // Sent outside the app with the app's own token, so the app still believes it is
            // signed in.
            logout.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", second);
            Assert.Equal(HttpStatusCode.OK, http.Send(logout).StatusCode);
        }
        // Makes the app refresh itself. Its request then meets the 401, which must lead to the
        // login page, the message and an empty token.
        f.A.Events.updateInterfaceEvent.Raise();
        f.WaitForPage(LoginPage.Id);
        WaitForPopup(f, "Signed out");
        Assert.Equal("Your session has ended. Please sign in again.", f.A.Popup.popupBody.value);
        Assert.Equal("", f.A.Account.token.value);
    }

    /// <summary>
    /// Skip.IfNot reports a skip by throwing, which only a skippable test understands. Under a
    /// plain Fact a missing browser would count as a failure.
    /// </summary>
    [SkippableFact]
    public async Task Forgot_password_in_the_app_then_the_mailed_link_in_Chromium_then_the_app_signs_in_with_the_new_password()
    {
        const string Chromium = "/usr/bin/chromium";
        Skip.IfNot(File.Exists(Chromium), "Chromium is not installed at " + Chromium + " (apt-get install chromium); the browser part was not run");
        using var f = SignedIn("Rita", "rita@example.com");
        SignOut(f);
        var mail = f.Host.Find<InputField>("Email")!;
        mail.text = "";
        f.Type("Email", "rita@example.com");
        f.Host.TapObject("ForgotPasswordLink");
        WaitForAnyPopup(f);
        output.WriteLine("The app's popup: " + f.A.Popup.popupHeader.value + " / " + f.A.Popup.popupBody.value);
        ClosePopup(f);

        using var http = new HttpClient();
        // The service's outbox stands in for a mailbox here: %40 is the @ of the address, and the
        // answer holds the link that was mailed.
        var latest = await http.GetFromJsonAsync<JsonElement>(f.Service.Origin + "/dev/outbox/latest?to=rita%40example.com");
        string link = latest.GetProperty("link").GetString()!;
        Assert.Contains("/reset-password?token=", link, StringComparison.Ordinal);

        using (var playwright = await Playwright.CreateAsync())
        {
            // Uses the Chromium found above instead of a browser that Playwright has downloaded
            // itself.
            await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = Chromium, Headless = true });
            var page = await browser.NewPageAsync();
            // The suites run side by side; a loaded machine can take longer than the default 30 s.
            page.SetDefaultTimeout(120_000);
            await page.GotoAsync(link);
            await page.FillAsync("#password", "from-the-mail-7");
            await page.FillAsync("#repeat", "from-the-mail-7");
            await page.ClickAsync("button[type=submit]");
            // Waits for the page's confirmation before the browser closes, so the new password is
            // in force when the app tries it.
            await Assertions.Expect(page.Locator("h1")).ToHaveTextAsync("Password changed");
        }

        // The address typed before asking for the link is still in place, so the password is all
        // that is needed.
        f.Host.Find<InputField>("Password")!.text = "";
        f.Type("Password", "from-the-mail-7");
        f.Host.TapObject("SignInButton");
        f.WaitForPage(AppPages.HomeId);
        Assert.Equal("Rita", f.A.Account.userName.value);
    }

    /// <summary>
    /// Asks for the user's details with the given token and returns only the status: Unauthorized
    /// means the token no longer counts. It blocks until the answer is there and does not touch the
    /// app's state.
    /// </summary>
    static HttpStatusCode Details(AppFixture f, string token)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, f.Service.BaseUrl + "/auth/user-details");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        return http.Send(request).StatusCode;
    }
}
