using System.Net;
using System.Net.Http;
using Brintu.App.Outside;
using Brintu.Engine;

namespace Brintu.App.Tests;

/// <summary>The loopback way back from a provider's page, and what the Apple component keeps of an answer.</summary>
public sealed class LoopbackSignInTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly HttpClient http = new();
    readonly Func<string, IReadOnlyList<string>, bool> savedLaunch = Browser.Launch;
    readonly List<string> opened = [];

    public LoopbackSignInTests()
    {
        SettingsStore.UseInMemory();
        // Returns true, as for a browser that did start, and keeps the address so that a test can
        // read the redirect and state from it.
        Browser.Launch = (_, args) => { opened.Add(args[0]); return true; };
    }

    public void Dispose()
    {
        Browser.Launch = savedLaunch;
        http.Dispose();
        host.Dispose();
        SettingsStore.UseInMemory();
    }

    [Fact]
    public async Task The_redirect_refuses_a_wrong_state_and_other_paths_then_takes_the_right_answer_once()
    {
        var answers = new List<Dictionary<string, string>>();
        using var r = LoopbackRedirect.Start(answers.Add);
        Assert.StartsWith("http://127.0.0.1:", r.RedirectUri, StringComparison.Ordinal);
        Assert.Equal(32, r.State.Length);

        // A wrong and a missing state both get 400, and another path gets 404 even with the right
        // state. None of them may use up the single answer, since the good request afterwards has
        // to succeed.
        foreach (var (url, status) in new[]
        {
            (r.RedirectUri + "?access_token=stolen&state=not-the-state", HttpStatusCode.BadRequest),
            (r.RedirectUri + "?access_token=stolen", HttpStatusCode.BadRequest),
            (r.RedirectUri.Replace("/callback", "/other", StringComparison.Ordinal) + "?state=" + r.State, HttpStatusCode.NotFound),
        })
            Assert.Equal(status, (await http.GetAsync(url)).StatusCode);
        // Gives a wrongly accepted answer three frames to show up before the list is checked.
        host.Step(3);
        Assert.Empty(answers);

        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(r.RedirectUri + "?access_token=good&state=" + r.State)).StatusCode);
        Assert.True(host.RunUntil(() => answers.Count == 1));
        Assert.Equal("good", answers[0]["access_token"]);
        // One-shot: the port is closed after the answer.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(r.RedirectUri + "?access_token=again&state=" + r.State));
        host.Step(3);
        Assert.Single(answers);
    }

    [Fact]
    public async Task Apple_keeps_the_stored_full_name_when_a_later_answer_has_none_and_the_email_when_it_has_none()
    {
        var users = new List<AppleUser>();
        var apple = host.Scene.Create("Apple").AddComponent<AppleLogin>(a => a.serviceOrigin = () => "http://127.0.0.1:9");

        async Task SignIn(string name, string email)
        {
            // The delegate is set for every sign-in because the component clears it after an
            // answer, as the last assertion of the test shows.
            apple.onLoginDelegate = users.Add;
            apple.SignIn();
            // The latest opened address carries the redirect and the state, which are echoed back
            // as the provider would do.
            var query = LinkQuery.Parse(opened[^1], out _);
            var back = query["redirect_uri"] + "?apple_user_id=A.1&access_token=&name=" + Uri.EscapeDataString(name)
                + "&email=" + Uri.EscapeDataString(email) + "&state=" + query["state"];
            (await http.GetAsync(back)).EnsureSuccessStatusCode();
            int before = users.Count;
            Assert.True(host.RunUntil(() => users.Count == before + 1));
        }

        await SignIn("Ada Apple", "ada@example.com");
        // An answer with neither name nor email must be completed from the first one, so the
        // second user equals the first.
        await SignIn("", "");
        Assert.Equal(("Ada Apple", "ada@example.com", "A.1"), (users[1].name, users[1].email, users[1].appleUserId));
        Assert.Equal("Ada Apple", SettingsStore.GetString(AppleLogin.AppleUserFullNameKey));
        Assert.Null(apple.onLoginDelegate);
    }

    /// <summary>
    /// An undefined value such as 99 falls back to the level-achieved name instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(AppEventNameEnum.AchievedLevel, "fb_mobile_level_achieved")]
    [InlineData(AppEventNameEnum.CompletedTutorial, "fb_mobile_tutorial_completion")]
    [InlineData(AppEventNameEnum.ViewedContent, "fb_mobile_content_view")]
    [InlineData((AppEventNameEnum)99, "fb_mobile_level_achieved")]
    public void App_event_names(AppEventNameEnum e, string name) => Assert.Equal(name, Facebook_LogEvent.EventName(e));
}
