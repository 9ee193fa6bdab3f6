using System.Net.Http;
using Brintu.App.Content;
using Brintu.App.Outside;
using Brintu.Engine;
using Brintu.Services;

namespace Brintu.EndToEnd.Tests;

/// <summary>
/// Sign-in with each provider through its page: the app opens the page (the browser here is a small HTTP
/// client that fills the form as a person would), the page sends the browser back to the app's loopback
/// address, and the app signs in with the token it brought.
/// </summary>
public sealed class ProviderSignInTests
{
    /// <summary>Acts as the system browser: opens the page, fills and sends the form, follows the way back.</summary>
    sealed class FakeBrowser : IDisposable
    {
        readonly Func<string, IReadOnlyList<string>, bool> saved = Browser.Launch;
        readonly HttpClient http = new(new HttpClientHandler { AllowAutoRedirect = false });
        public string Email = "", Password = "", Name = "";
        public readonly List<string> Opened = [];
        public Task Last = Task.CompletedTask;

        public FakeBrowser() => Browser.Launch = (_, args) => { Opened.Add(args[0]); Last = Visit(args[0]); return true; };

        async Task Visit(string url)
        {
            var page = await http.GetAsync(url);
            page.EnsureSuccessStatusCode();
            var query = LinkQuery.Parse(url, out _);
            var uri = new Uri(url);
            var provider = uri.AbsolutePath.Split('/')[2];
            var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["redirect_uri"] = query["redirect_uri"], ["state"] = query["state"], ["email"] = Email, ["password"] = Password,
                ["name"] = Name, ["consent"] = "yes", ["action"] = "continue",
            });
            var answer = await http.PostAsync(uri.GetLeftPart(UriPartial.Authority) + "/provider-consent/" + provider, form);
            Assert.Equal(System.Net.HttpStatusCode.Redirect, answer.StatusCode);
            var back = answer.Headers.Location!;
            Assert.StartsWith(query["redirect_uri"] + "?", back.ToString(), StringComparison.Ordinal);
            (await http.GetAsync(back)).EnsureSuccessStatusCode();
        }

        public void Dispose()
        {
            Browser.Launch = saved;
            http.Dispose();
        }
    }

    [Theory]
    [InlineData("google", "GoogleButton")]
    [InlineData("facebook", "FacebookButton")]
    [InlineData("apple", "AppleButton")]
    public async Task Each_provider_makes_one_account_and_signs_in_again_to_the_same_one(string provider, string button)
    {
        var service = await ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0", EnableDevApi = true });
        using var browser = new FakeBrowser { Email = "ada." + provider + "@example.com", Password = "provider-pass-1", Name = "Ada Provider" };
        try
        {
            using var f = AppFixture.PastFirstRun(service);
            f.Host.TapObject(button);
            Assert.Single(browser.Opened);
            Assert.StartsWith(service.Origin + "/providers/" + provider + "/sign-in?redirect_uri=http%3A%2F%2F127.0.0.1%3A", browser.Opened[0], StringComparison.Ordinal);
            Assert.True(f.Host.RunUntil(() => browser.Last.IsCompleted && !string.IsNullOrEmpty(f.A.Account.token.value), 15f), "no sign-in with " + provider);
            await browser.Last;
            f.WaitForPage(Brintu.App.Content.AppPages.HomeId);
            var firstUser = f.A.Account.userUId.value;
            Assert.False(string.IsNullOrEmpty(firstUser));

            // Signed out, the same provider account signs in to the same user; a later Apple answer without a name keeps the stored one.
            f.A.Events.logoutEvent.Raise();
            f.WaitForPage(LoginPage.Id);
            browser.Name = "";
            f.Host.TapObject(button);
            Assert.True(f.Host.RunUntil(() => browser.Last.IsCompleted && !string.IsNullOrEmpty(f.A.Account.token.value) && f.A.Account.userUId.value is { Length: > 0 }, 15f), "no second sign-in");
            await browser.Last;
            Assert.True(f.Host.RunUntil(() => f.A.Account.userUId.value is { Length: > 0 }, 10f));
            Assert.Equal(firstUser, f.A.Account.userUId.value);
            if (provider == "apple")
                Assert.Equal("Ada Provider", f.Context.Run(() => SettingsStore.GetString(AppleLogin.AppleUserFullNameKey)));
        }
        finally
        {
            await service.StopAsync();
        }
    }
}
