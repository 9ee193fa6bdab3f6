using System.Net;
using Microsoft.Playwright;

namespace Brintu.Services.Tests.Browser;

/// <summary>Runs only where Debian's Chromium is installed (apt-get install chromium); reported as skipped elsewhere.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public const string Executable = "/usr/bin/chromium";

    public ChromiumFactAttribute()
    {
        if (!File.Exists(Executable)) Skip = $"Chromium is not installed at {Executable} (apt-get install chromium): browser test not run";
    }
}

[Collection("service")]
public sealed class ResetPasswordBrowserTests(ServiceFixture fx) : AccountsTest(fx)
{
    [ChromiumFact]
    public async Task A_person_follows_the_mailed_link_sets_a_password_and_cannot_use_the_link_again()
    {
        var p = await Register();
        Assert.Equal(HttpStatusCode.OK, (await Post("/auth/forgot-password", new { email = p.Email })).Status);
        var link = (await LatestMail(p.Email)).GetProperty("link").GetString()!;

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ChromiumFactAttribute.Executable,
            Headless = true,
        });
        var page = await browser.NewPageAsync();
        // The suites run side by side; a loaded machine can take longer than the default 30 s.
        page.SetDefaultTimeout(120_000);
        var requested = new List<string>();
        var consoleErrors = new List<string>();
        page.Request += (_, r) => requested.Add(r.Url);
        page.Console += (_, m) => { if (m.Type == "error") consoleErrors.Add(m.Text); };

        await page.GotoAsync(link);
        Assert.Equal("Choose a new password", await page.TextContentAsync("h1"));
        // The browser's own check holds a short password back before anything is sent.
        await page.FillAsync("#password", "short");
        await page.FillAsync("#repeat", "short");
        await page.ClickAsync("button[type=submit]");
        Assert.Equal("Choose a new password", await page.TextContentAsync("h1"));
        Assert.False(await page.EvalOnSelectorAsync<bool>("#password", "e => e.validity.valid"));

        await page.FillAsync("#password", "from-the-browser-1");
        await page.FillAsync("#repeat", "from-the-browser-1");
        await page.ClickAsync("button[type=submit]");
        await Assertions.Expect(page.Locator("h1")).ToHaveTextAsync("Password changed");

        await SignIn(p.Email, "from-the-browser-1");
        Assert.Equal(401, (await Details(p.Token)).Code);

        var again = await page.GotoAsync(link);
        Assert.Equal(404, again!.Status);
        Assert.Equal("This link is no longer valid", await page.TextContentAsync("h1"));

        // Nothing came from anywhere but the service, and no script ran or was blocked.
        Assert.All(requested, url => Assert.StartsWith(Origin + "/reset-password", url, StringComparison.Ordinal));
        Assert.DoesNotContain(consoleErrors, e => !e.Contains("404", StringComparison.Ordinal));
    }
}
