/*
 * Tests the password reset pages as a browser meets them: ask for the mail, open its link, submit
 * the form. ResetLink, Open and Submit are those three steps; the last two return a Page, and a
 * refused Submit returns one with a new form that can be submitted in turn. The service and its
 * clock are shared with other tests, so a test that moves the clock has to put it back.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Brintu.Services.Tests;

[Collection("service")]
public sealed partial class ResetPasswordTests(ServiceFixture fx) : AccountsTest(fx)
{
    /// <summary>
    /// Keeps the response beside the text so that a test can also check the headers.
    /// </summary>
    private sealed record Page(HttpStatusCode Status, string Html, HttpResponseMessage Response)
    {
        /// <summary>
        /// Gives an empty string when the page has no such field. The name goes into the pattern as
        /// it is, so it must not contain regex characters.
        /// </summary>
        public string Field(string name) => Regex.Match(Html, $"name=\"{name}\" value=\"([^\"]*)\"").Groups[1].Value;
    }

    private async Task<Page> Open(string url, string? acceptLanguage = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, url);
        if (acceptLanguage is not null) req.Headers.AcceptLanguage.ParseAdd(acceptLanguage);
        var res = await Fx.Http.SendAsync(req);
        return new Page(res.StatusCode, await res.Content.ReadAsStringAsync(), res);
    }

    /// <summary>
    /// Sends the form's own tokens unless told otherwise: leaving out repeat means matching
    /// passwords, and formToken replaces only the form token, which lets a test send an outdated
    /// one.
    /// </summary>
    private async Task<Page> Submit(Page form, string password, string? repeat = null, string? formToken = null)
    {
        var res = await Fx.Http.PostAsync(Origin + "/reset-password", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = form.Field("token"),
            ["form_token"] = formToken ?? form.Field("form_token"),
            ["password"] = password,
            ["repeat"] = repeat ?? password,
        }));
        return new Page(res.StatusCode, await res.Content.ReadAsStringAsync(), res);
    }

    /// <summary>
    /// Each call asks for a new link, which ends the player's earlier one.
    /// </summary>
    private async Task<string> ResetLink(Player p)
    {
        Assert.Equal(HttpStatusCode.OK, (await Post("/auth/forgot-password", new { email = p.Email })).Status);
        var link = (await LatestMail(p.Email)).GetProperty("link").GetString()!;
        Assert.StartsWith(Origin + "/reset-password?token=", link, StringComparison.Ordinal);
        return link;
    }

    [Fact]
    public async Task The_mailed_link_sets_a_new_password_once_and_signs_out_every_device()
    {
        var p = await Register();
        // A second session, so that the test can tell signing out everywhere from signing out one
        // device.
        var other = await SignIn(p.Email);
        var link = await ResetLink(p);

        var form = await Open(link);
        Assert.Equal(HttpStatusCode.OK, form.Status);
        Assert.Contains("<form method=\"post\" action=\"/reset-password\"", form.Html, StringComparison.Ordinal);
        Assert.DoesNotContain("<script", form.Html, StringComparison.OrdinalIgnoreCase);
        // Looks only after the body tag, where not even an absolute address may occur.
        Assert.DoesNotContain("http", form.Html[form.Html.IndexOf("<body>", StringComparison.Ordinal)..], StringComparison.Ordinal);
        Assert.StartsWith("default-src 'none'", form.Response.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        // The address of the page contains the token, and this header keeps the browser from
        // passing it on as the referrer.
        Assert.Equal("no-referrer", form.Response.Headers.GetValues("Referrer-Policy").Single());
        // 43 characters of this alphabet are what 32 bytes make in unpadded base64url: 256 bits at
        // 6 bits each, rounded up.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", form.Field("form_token"));

        var done = await Submit(form, "brand-new-pw");
        Assert.Equal(HttpStatusCode.OK, done.Status);
        Assert.Contains("Password changed", done.Html, StringComparison.Ordinal);
        foreach (var token in new[] { p.Token, other }) Assert.Equal(401, (await Details(token)).Code);
        Assert.Equal(401, (await Post("/auth/login", new { email = p.Email, password = "secret123" })).Code);
        await SignIn(p.Email, "brand-new-pw");

        // Used: the link and its form only show the error page now.
        var reused = await Open(link);
        Assert.Equal(HttpStatusCode.NotFound, reused.Status);
        Assert.Contains("This link is no longer valid", reused.Html, StringComparison.Ordinal);
        // The form was opened while the link was good, so this shows that submitting checks the
        // link again. The sign-in after it proves the second password was not stored.
        Assert.Equal(HttpStatusCode.NotFound, (await Submit(form, "another-pw-1")).Status);
        await SignIn(p.Email, "brand-new-pw");
    }

    [Fact]
    public async Task The_form_refuses_short_and_unequal_passwords_and_stale_forms_and_keeps_the_link()
    {
        var p = await Register();
        var link = await ResetLink(p);
        var form = await Open(link);

        // Five characters are below the minimum of 8, and the 129 sent next are one above the
        // maximum. The second attempt uses the page returned by the first, whose form must be
        // fresh to get the length message and not the expired one.
        var shortOne = await Submit(form, "short");
        Assert.Equal(HttpStatusCode.BadRequest, shortOne.Status);
        Assert.Contains("The password must have 8 to 128 characters.", shortOne.Html, StringComparison.Ordinal);
        Assert.Contains("8 to 128", (await Submit(shortOne, new string('y', 129))).Html, StringComparison.Ordinal);

        var latest = await Open(link);
        var mismatch = await Submit(latest, "brand-new-pw", "brand-new-pX");
        Assert.Contains("The passwords do not match.", mismatch.Html, StringComparison.Ordinal);
        // Only the newest page's form counts.
        var stale = await Submit(mismatch, "brand-new-pw", formToken: latest.Field("form_token"));
        Assert.Equal(HttpStatusCode.BadRequest, stale.Status);
        Assert.Contains("This form has expired", stale.Html, StringComparison.Ordinal);
        // After four refusals the link still works, and the expired page itself supplies the form
        // that succeeds.
        Assert.Equal(HttpStatusCode.OK, (await Submit(stale, "brand-new-pw")).Status);
        await SignIn(p.Email, "brand-new-pw");
    }

    [Fact]
    public async Task A_link_works_for_an_hour_and_only_the_newest_one_works()
    {
        var p = await Register();
        var first = await ResetLink(p);
        var second = await ResetLink(p);
        // Asking for the second link has ended the first, well within its hour.
        Assert.Equal(HttpStatusCode.NotFound, (await Open(first)).Status);
        try
        {
            // One minute to either side of the hour: 3540 seconds still opens the form, 3660 does
            // not.
            await ClockOffset(59 * 60);
            Assert.Equal(HttpStatusCode.OK, (await Open(second)).Status);
            await ClockOffset(61 * 60);
            Assert.Equal(HttpStatusCode.NotFound, (await Open(second)).Status);
        }
        finally
        {
            // In a finally block because a failed check would otherwise leave the moved clock to
            // the tests that follow.
            await ResetClock();
        }
        // An unknown token and a missing one get the same answer as an expired one.
        Assert.Equal(HttpStatusCode.NotFound, (await Open(Origin + "/reset-password?token=made-up")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Open(Origin + "/reset-password")).Status);
    }

    /// <summary>
    /// The language comes from registration, as Open sends no Accept-Language here. The page's lang
    /// attribute differs from the app's code: "se_SW" gives "sv".
    /// </summary>
    [Theory]
    [InlineData("de_DE", "Neues Passwort wählen", "lang=\"de\"")]
    [InlineData("se_SW", "Välj ett nytt lösenord", "lang=\"sv\"")]
    [InlineData("en_US", "Choose a new password", "lang=\"en\"")]
    public async Task The_page_speaks_the_users_language(string language, string title, string htmlLang)
    {
        var p = await Register(language: language);
        var form = await Open(await ResetLink(p));
        Assert.Contains("<h1>" + title + "</h1>", form.Html, StringComparison.Ordinal);
        Assert.Contains(htmlLang, form.Html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_error_page_follows_the_browsers_language()
    {
        // The token belongs to no user, so the request's header is the only source for the
        // language.
        Assert.Contains("Dieser Link ist nicht mehr gültig", (await Open(Origin + "/reset-password?token=x", "de-DE,de;q=0.9")).Html, StringComparison.Ordinal);
        Assert.Contains("Länken är inte längre giltig", (await Open(Origin + "/reset-password?token=x", "sv")).Html, StringComparison.Ordinal);
    }
}
