/*
 * Drives the Brite payout page from a pending withdrawal to its confirmation, once through plain
 * HTTP requests and once through a real Chromium. Session prepares a player with a winning and
 * returns the page's link; Open fetches that page, FormToken picks the hidden token out of its
 * HTML, and Confirm posts token and bank back. State then shows whether the winning moved from
 * "new" to "pending". The order matters: refused posts come first and must leave the link usable,
 * because a successful confirmation uses it up.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Playwright;

namespace Brintu.Services.Tests;

/// <summary>Runs only where Debian's Chromium is installed; elsewhere it is reported as skipped, with the reason.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    /// <summary>
    /// A const so that the skip check and the browser launch below use the same path.
    /// </summary>
    public const string Chromium = "/usr/bin/chromium";

    /// <summary>
    /// xUnit treats a test with a non-null Skip as skipped and shows the text as its reason, so
    /// leaving Skip unset is what lets the test run.
    /// </summary>
    public BrowserFactAttribute()
    {
        if (!File.Exists(Chromium)) Skip = $"no browser: {Chromium} is missing (apt package chromium), so the bank page was not tested in a browser";
    }
}

[Collection("winnings")]
public sealed partial class BritePageTests(ServiceFixture fx) : WinningsTest(fx)
{
    /// <summary>
    /// A fixed start for the service's clock, so that a session does not depend on the real date.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2033, 6, 1, 8, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Matches name and value side by side and exactly 43 characters. If the markup changes, Match
    /// fails and Groups[1].Value is an empty string, which shows up later as a 403 where a test
    /// expects 400 or 200.
    /// </summary>
    [GeneratedRegex("name=\"form_token\" value=\"([A-Za-z0-9_-]{43})\"")]
    private static partial Regex FormToken();

    /// <summary>
    /// Sets the clock, registers a player, gives a winning and requests the withdrawal, in that
    /// order, since each step needs the one before. The link comes from the withdrawal's answer;
    /// the winning itself is still "new" at this point.
    /// </summary>
    private async Task<(Player Player, string Id, string Url)> Session(string language = "en_US", int amount = 75)
    {
        await SetClock(T0);
        var p = await Register(language: language);
        var id = await GiveWinning(p, amount);
        var a = await Withdraw(p, "brite", id);
        Assert.Equal(HttpStatusCode.OK, a.Status);
        return (p, id, a.Json.GetProperty("url").GetString()!);
    }

    private async Task<(HttpStatusCode Status, string Html)> Open(string url)
    {
        using var res = await Fx.Http.GetAsync(url);
        return (res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A null token or bank leaves the field out of the form, while an empty string sends it empty,
    /// so callers can test both. A null origin sends no Origin header.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Html)> Confirm(string url, string? token, string? bank, string? origin = null)
    {
        var fields = new Dictionary<string, string>();
        if (token is not null) fields["form_token"] = token;
        if (bank is not null) fields["bank"] = bank;
        using var req = new HttpRequestMessage(HttpMethod.Post, url + "/confirm") { Content = new FormUrlEncodedContent(fields) };
        // Added without validation so that values such as "null" go out exactly as given.
        if (origin is not null) req.Headers.TryAddWithoutValidation("Origin", origin);
        using var res = await Fx.Http.SendAsync(req);
        return (res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    public static TheoryData<string, string, string> Languages => new()
    {
        { "en_US", "Pay out with Brite", "Choose your bank" },
        { "de_DE", "Mit Brite auszahlen", "Wähle deine Bank" },
        { "se_SW", "Betala ut med Brite", "Välj din bank" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public async Task The_page_shows_amount_and_banks_in_the_users_language_and_runs_no_script(string language, string title, string legend)
    {
        var (_, _, url) = await Session(language, 40);
        using var res = await Fx.Http.GetAsync(url);
        var html = await res.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        // The expected text is encoded as the page must encode it: "Wähle" is looked for as
        // "W&#228;hle", so the raw letter would not match.
        Assert.Contains($"<h1>{WebUtility.HtmlEncode(title)}</h1>", html, StringComparison.Ordinal);
        Assert.Contains(WebUtility.HtmlEncode(legend), html, StringComparison.Ordinal);
        Assert.Contains("<strong id=\"amount\">40 kr</strong>", html, StringComparison.Ordinal);
        // One radio button per bank on offer; adding or removing a bank changes this count.
        Assert.Equal(4, Regex.Count(html, "type=\"radio\" name=\"bank\""));
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        var csp = res.Headers.GetValues("Content-Security-Policy").Single();
        Assert.Contains("default-src 'none'", csp, StringComparison.Ordinal);
        Assert.Contains("frame-ancestors 'none'", csp, StringComparison.Ordinal);
        Assert.Equal("same-origin", res.Headers.GetValues("Referrer-Policy").Single());
    }

    [Fact]
    public async Task Only_the_pages_own_form_with_a_bank_confirms_and_only_once()
    {
        var (p, id, url) = await Session();
        // A second session supplies a token that is genuine but belongs to another link.
        var (_, _, otherUrl) = await Session();
        var token = FormToken().Match((await Open(url)).Html).Groups[1].Value;
        var otherToken = FormToken().Match((await Open(otherUrl)).Html).Groups[1].Value;

        // Five refusals: token missing, token empty, another session's token, the right token from
        // a foreign origin, and the right token with the literal origin "null". The bank is valid
        // in all of them, so the 403 must come from the token or origin check.
        foreach (var (sent, origin) in new[] { ((string?)null, (string?)null), ("", null), (otherToken, null), (token, "https://elsewhere.example"), (token, "null") })
        {
            var (status, html) = await Confirm(url, sent, "fjord", origin);
            Assert.Equal(HttpStatusCode.Forbidden, status);
            Assert.Contains("This form could not be verified", html, StringComparison.Ordinal);
        }
        // The right token with an unknown bank gets past the form check and fails on the bank,
        // hence 400 instead of 403. The same token succeeds further down, so neither kind of
        // refusal may use it up.
        var noBank = await Confirm(url, token, "nosuchbank");
        Assert.Equal(HttpStatusCode.BadRequest, noBank.Status);
        Assert.Contains("Please choose a bank", noBank.Html, StringComparison.Ordinal);
        Assert.Equal("new", (await State(p, id)).Status);

        var done = await Confirm(url, token, "fjord", Origin);
        Assert.Equal(HttpStatusCode.OK, done.Status);
        Assert.Contains("You can return to the app", done.Html, StringComparison.Ordinal);
        Assert.Equal(("pending", "Processing"), ((await State(p, id)).Status, (await State(p, id)).Text));

        // The array's calls are awaited in order before the loop starts. Both reading the used
        // link and posting to it again must give 410, even with the token that worked.
        foreach (var again in new[] { await Open(url), await Confirm(url, token, "fjord") })
        {
            Assert.Equal(HttpStatusCode.Gone, again.Status);
            Assert.Contains("This payout link is not valid", again.Html, StringComparison.Ordinal);
        }
        // A session that never existed is 404, unlike a used one, which is 410. The second address
        // keeps its slashes encoded as %2F, so the dots reach the service inside a single path
        // segment.
        Assert.Equal(HttpStatusCode.NotFound, (await Open(Origin + "/payout/brite/bnosuchsessionnosuchsession")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Open(Origin + "/payout/brite/..%2F..%2Fetc")).Status);
    }

    [BrowserFact]
    public async Task In_a_browser_a_bank_and_Confirm_request_the_payout_and_the_used_link_shows_the_error_page()
    {
        var (p, id, url) = await Session(amount: 75);
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = BrowserFactAttribute.Chromium,
            Headless = true,
            Args = ["--no-sandbox"],
        });
        var page = await browser.NewPageAsync();
        // The suites run side by side; a loaded machine can take longer than the default 30 s.
        page.SetDefaultTimeout(120_000);

        // A form on another page that knows the link but not the page's token is refused and uses nothing up.
        await page.SetContentAsync($"<form method=\"post\" action=\"{url}/confirm\"><input name=\"bank\" value=\"fjord\"><button id=\"go\">Go</button></form>");
        // The click navigates the tab to the service's answer, so #error is searched for in that
        // answer and not in the form set above.
        await page.ClickAsync("#go");
        await page.WaitForSelectorAsync("#error");
        Assert.Equal("This form could not be verified", await page.InnerTextAsync("#error"));
        Assert.Equal("new", (await State(p, id)).Status);

        // Status 200 here shows that the refused post left the link usable.
        var opened = await page.GotoAsync(url);
        Assert.Equal(200, opened!.Status);
        Assert.Equal("75 kr", await page.InnerTextAsync("#amount"));
        // Finding the radio button by its label also requires the page to tie label and input
        // together.
        await page.GetByLabel("Nordic Savings").CheckAsync();
        // The selector wait follows the form's navigation; a separate load-state wait can miss the load event.
        await page.ClickAsync("#confirm");
        await page.WaitForSelectorAsync("#done");
        Assert.Equal("You can return to the app", await page.InnerTextAsync("#done"));
        // Compares the whole tuple, so the third part must be empty as well.
        Assert.Equal(("pending", "Processing", ""), await State(p, id));

        var reused = await page.GotoAsync(url);
        Assert.Equal(410, reused!.Status);
        Assert.Equal("This payout link is not valid", await page.InnerTextAsync("#error"));
    }
}
