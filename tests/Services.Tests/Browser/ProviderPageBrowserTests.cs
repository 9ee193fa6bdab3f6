using System.Net;
using System.Net.Sockets;
using Microsoft.Playwright;

namespace Brintu.Services.Tests.Browser;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so these tests take
/// turns with the others in "service".
/// </summary>
[Collection("service")]
public sealed class ProviderPageBrowserTests(ServiceFixture fx) : AccountsTest(fx)
{
    /// <summary>The app's side of the way back: one request to 127.0.0.1 at a free port, its query kept.</summary>
    sealed class Loopback : IDisposable
    {
        readonly HttpListener listener = new();
        public readonly int Port;
        /// <summary>
        /// Completed by the listener's task with the raw query string. Continuations run
        /// asynchronously so that the waiting test does not resume inline on that task before the
        /// reply has been written.
        /// </summary>
        public readonly TaskCompletionSource<string> Query = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Loopback()
        {
            // Port 0 lets the system pick a free port, which is read back for the listener's
            // prefix because that needs a concrete number. The probe must stop before the listener
            // starts, or the port is still taken.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener.Prefixes.Add("http://127.0.0.1:" + Port + "/callback/");
            listener.Start();
            // Serves a single request and then ends. The query is stored before the reply is sent,
            // so once the browser shows "Back in the app" Query is already complete.
            _ = Task.Run(async () =>
            {
                var ctx = await listener.GetContextAsync();
                Query.TrySetResult(ctx.Request.Url!.Query);
                var bytes = "<html><body><h1>Back in the app</h1></body></html>"u8.ToArray();
                ctx.Response.ContentType = "text/html";
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            });
        }

        public string Uri => "http://127.0.0.1:" + Port + "/callback/";
        /// <summary>
        /// Closing also ends a GetContextAsync that is still waiting; its exception stays in the
        /// discarded task and does not reach the test.
        /// </summary>
        public void Dispose() => listener.Close();
    }

    [ChromiumFact]
    public async Task A_person_types_an_account_consents_and_is_sent_back_to_the_app_which_later_offers_the_account_to_pick()
    {
        using var back = new Loopback();
        const string state = "state-from-the-app-1";
        var url = Origin + "/providers/google/sign-in?redirect_uri=" + System.Uri.EscapeDataString(back.Uri) + "&state=" + state;

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = ChromiumFactAttribute.Executable, Headless = true });
        // Both visits use this one context, so what the browser stored on the first is still there
        // when the account is offered on the second.
        var context = await browser.NewContextAsync();
        var page = await context.NewPageAsync();
        // The suites run side by side; a loaded machine can take longer than the default 30 s.
        page.SetDefaultTimeout(120_000);
        await page.GotoAsync(url);
        Assert.Equal("Sign in with Google", await page.TextContentAsync("h1"));

        await page.FillAsync("#email", "ada.browser@example.com");
        await page.FillAsync("#password", "browser-pass-1");
        await page.FillAsync("#name", "Ada Browser");
        await page.ClickAsync("#continue");
        // Without consent nothing goes back to the app.
        await Assertions.Expect(page.Locator(".problem")).ToContainTextAsync("Please agree");
        // Checked after the problem text has appeared, when the page's answer is known to have
        // arrived.
        Assert.False(back.Query.Task.IsCompleted);

        // The password is typed again but the e-mail is not; the test relies on the refused page
        // still holding the address, which the returned query is checked for below.
        await page.FillAsync("#password", "browser-pass-1");
        await page.CheckAsync("#consent");
        await page.ClickAsync("#continue");
        await Assertions.Expect(page.Locator("h1")).ToHaveTextAsync("Back in the app");
        var query = await back.Query.Task;
        // The state must come back unchanged, the "@" arrives as %40, and the token needs at least
        // 20 characters before the next "&".
        Assert.Contains("state=" + state, query, StringComparison.Ordinal);
        Assert.Contains("email=ada.browser%40example.com", query, StringComparison.Ordinal);
        Assert.Matches("access_token=[^&]{20,}", query);

        // The next visit offers the account used here; a wrong password is refused on the page.
        await page.GotoAsync(url);
        await page.CheckAsync("input[name=picked][value='ada.browser@example.com']");
        await page.FillAsync("#password", "not-the-password");
        await page.CheckAsync("#consent");
        await page.ClickAsync("#continue");
        await Assertions.Expect(page.Locator(".problem")).ToContainTextAsync("Wrong e-mail or password");
    }

    [ChromiumFact]
    public async Task The_page_refuses_a_way_back_that_is_not_the_apps_loopback_address()
    {
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = ChromiumFactAttribute.Executable, Headless = true });
        var page = await browser.NewPageAsync();
        // The suites run side by side; a loaded machine can take longer than the default 30 s.
        page.SetDefaultTimeout(120_000);
        foreach (var redirect in new[] { "https://elsewhere.example/callback", "http://localhost:5000/callback", "http://127.0.0.1/callback", "http://127.0.0.1:5000/callback?x=1" })
        {
            var answer = await page.GotoAsync(Origin + "/providers/apple/sign-in?redirect_uri=" + System.Uri.EscapeDataString(redirect) + "&state=state-value-1");
            // The refusal comes with the first page load: status 400 and no form, so nobody can
            // type a password before the address is rejected.
            Assert.Equal(400, answer!.Status);
            Assert.Equal(0, await page.Locator("form").CountAsync());
        }
    }
}
