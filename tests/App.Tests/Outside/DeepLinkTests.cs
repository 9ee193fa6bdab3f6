/*
 * Follows a link from its raw text to its effect in the app. LinkQuery decides whether a link is
 * the app's own and extracts the token, and DeepLinkHandler copies listed parameters into global
 * strings and may open a page. Init handles the link the app was started with, or null, and has to
 * run before OnDeepLinkActivated delivers links to the running app. A second process passes its
 * link through SingleInstanceChannel, and LinkInbox hands it to the handler while frames run.
 */
using Brintu.App.Outside;
using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Tests;

/// <summary>Links that open the app: their parameters, the invitation token, the pages they may open, and the hand-over to a running app.</summary>
public sealed class DeepLinkTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly GlobalString token = new() { name = "reward_token" };
    readonly GlobalString campaign = new() { name = "campaign" };
    readonly GlobalString source = new() { name = "source" };
    /// <summary>
    /// Guarded by a lock on the list itself, since log messages may arrive from a thread other than
    /// the test's.
    /// </summary>
    readonly List<string> logged = new();
    readonly List<string> opened = new();
    readonly string dir = Path.Combine(Path.GetTempPath(), "brintu-links-" + Guid.NewGuid().ToString("N")[..8]);

    public DeepLinkTests()
    {
        Directory.CreateDirectory(dir);
        // The event is static, so Dispose has to unsubscribe, or this instance would be kept alive
        // and go on collecting other tests' messages.
        Log.MessageLogged += OnLog;
    }

    void OnLog(string message, string stack, LogLevel level) { lock (logged) logged.Add(message); }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a handler that knows three pages, two of them open to signed-out users. The parameter
    /// key and the variable's name may differ: "src" fills the variable named "source". The token
    /// has its own field outside the dictionary, so it has no default to fall back to.
    /// </summary>
    DeepLinkHandler Handler(bool signedIn = false)
    {
        var h = host.Scene.Create("Links").AddComponent<DeepLinkHandler>(h =>
        {
            h.rewardedInviteDeepLink = token;
            h.globalStringDict =
            [
                new GlobalStringDict { key = "campaign", theValue = campaign, theDefault = "none" },
                new GlobalStringDict { key = "src", theValue = source, theDefault = "direct" },
            ];
            h.isSignedIn = () => signedIn;
            h.pageExists = id => id is "Settings" or "Register" or "Login";
            h.publicPages = ["Login", "Register"];
            h.invitePage = "Register";
            h.openPage = opened.Add;
        });
        return h;
    }

    /// <summary>
    /// The name must match exactly, so xtoken and tokens do not count, and the first of two tokens
    /// wins. The fragment after # is cut off. The value is judged after percent-decoding: AB%20C
    /// becomes "AB C" and is refused for its space, and an empty value gives null like a missing
    /// one.
    /// </summary>
    [Theory]
    [InlineData("brintu://invite?token=ABC234", "ABC234")]
    [InlineData("https://brintu.example/invite?token=ABC234", "ABC234")]
    [InlineData("https://brintu.example/invite?token=ABC234&src=mail", "ABC234")]
    [InlineData("brintu://invite?src=mail&token=ABC234#top", "ABC234")]
    [InlineData("brintu://invite?token=FIRST1&token=SECOND", "FIRST1")]
    [InlineData("brintu://invite?src=mail", null)]
    [InlineData("brintu://invite", null)]
    [InlineData("brintu://invite?xtoken=ABC", null)]
    [InlineData("brintu://invite?tokens=ABC", null)]
    [InlineData("brintu://invite?token=", null)]
    [InlineData("brintu://invite?token=AB%20C", null)]
    [InlineData("brintu://invite?token=AB'%3B--", null)]
    public void The_token_is_the_links_own_token_parameter_and_nothing_else(string url, string? expected) =>
        Assert.Equal(expected, LinkQuery.Token(url));

    /// <summary>
    /// One character above the limit is enough for null; the value is refused as a whole instead of
    /// being cut to length.
    /// </summary>
    [Fact]
    public void A_token_longer_than_a_token_can_be_is_refused() =>
        Assert.Null(LinkQuery.Token("brintu://invite?token=" + new string('A', LinkQuery.MaxTokenLength + 1)));

    /// <summary>
    /// Web links qualify by their path, with or without a trailing slash, so /invite/ passes and
    /// /reset does not. A file address and text that is no URL are turned down even if they carry a
    /// token.
    /// </summary>
    [Theory]
    [InlineData("brintu://invite?token=A", true)]
    [InlineData("https://brintu.example/invite?token=A", true)]
    [InlineData("http://127.0.0.1:5080/invite/?token=A", true)]
    [InlineData("https://brintu.example/reset?token=A", false)]
    [InlineData("file:///etc/passwd?token=A", false)]
    [InlineData("not a link", false)]
    public void Only_the_apps_own_links_are_taken(string url, bool taken) => Assert.Equal(taken, LinkQuery.IsAppLink(url));

    [Fact]
    public void An_opening_link_sets_the_listed_parameters_and_defaults_the_others()
    {
        var h = Handler();
        // Three kinds of parameter in one link: campaign is listed and set, theme is not listed
        // and has no effect, and src is listed but absent, so its variable gets "direct".
        h.Init("brintu://invite?campaign=x&token=abc&theme=dark");
        Assert.Equal("x", campaign.value);
        Assert.Equal("direct", source.value);
        Assert.Equal("abc", token.value);
        Assert.Equal("brintu://invite?campaign=x&token=abc&theme=dark", h.deepLinkURL);
    }

    [Fact]
    public void Without_a_link_every_listed_variable_gets_its_default_and_the_token_stays()
    {
        // Both variables start with old values to show the difference: campaign is reset to its
        // default, while a token from an earlier link must survive a start without one.
        token.value = "EARLIER";
        campaign.value = "old";
        var h = Handler();
        h.Init(null);
        Assert.Equal(DeepLinkHandler.NoLink, h.deepLinkURL);
        Assert.Equal("none", campaign.value);
        Assert.Equal("direct", source.value);
        Assert.Equal("EARLIER", token.value);
    }

    [Fact]
    public void A_twice_given_parameter_keeps_its_first_value_and_says_so()
    {
        var h = Handler();
        // Init comes first with no link, so campaign holds "none" and the later link arrives as it
        // would in a running app.
        h.Init(null);
        h.OnDeepLinkActivated("brintu://open?campaign=first&campaign=second");
        Assert.Equal("first", campaign.value);
        Assert.Contains(logged, l => l.Contains("'campaign' more than once", StringComparison.Ordinal));
    }

    [Fact]
    public void A_malformed_token_is_not_kept_and_no_token_reaches_the_log()
    {
        var h = Handler();
        // Three routes that could leak a token are used in turn: the opening link, a malformed
        // token given to the running app, and the dynamic link listener. The last one also sets
        // the token, which is what the first assertion reads.
        h.Init("brintu://invite?token=SECRET7&src=mail");
        h.OnDeepLinkActivated("https://brintu.example/invite?token=BAD%20TOKEN");
        var d = host.Scene.Create("Dynamic").AddComponent<DynamicLinkListener>(l => l.rewardedInviteDeepLink = token);
        d.OnDynamicLink("https://brintu.example/invite?token=DYNAMIC9&src=y");
        Assert.Equal("DYNAMIC9", token.value);
        lock (logged)
        {
            // Without this check an empty log would satisfy the next assertion and prove nothing.
            Assert.NotEmpty(logged);
            Assert.DoesNotContain(logged, l => l.Contains("SECRET7", StringComparison.Ordinal) || l.Contains("BAD", StringComparison.Ordinal) || l.Contains("DYNAMIC9", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A token opens the invite page for a signed-out user and nothing for a signed-in one. A page
    /// parameter needs an existing page, and a signed-out user also needs it to be public: Login
    /// opens, Settings does not until signed in, and Nowhere does not even then.
    /// </summary>
    [Theory]
    [InlineData("brintu://invite?token=ABC", false, "Register")]
    [InlineData("brintu://invite?token=ABC", true, null)]
    [InlineData("brintu://open?page=Settings", false, null)]
    [InlineData("brintu://open?page=Settings", true, "Settings")]
    [InlineData("brintu://open?page=Login", false, "Login")]
    [InlineData("brintu://open?page=Nowhere", true, null)]
    [InlineData("brintu://open?campaign=x", false, null)]
    public void A_running_app_opens_a_page_from_a_link_only_where_it_may(string url, bool signedIn, string? page)
    {
        var h = Handler(signedIn);
        h.Init(null);
        h.OnDeepLinkActivated(url);
        Assert.Equal(page == null ? [] : new[] { page }, opened);
    }

    [Fact]
    public void A_second_handler_in_the_same_run_removes_itself()
    {
        var first = Handler();
        first.Init(null);
        var second = Handler();
        // The second handler is given a link with a token on purpose: it must remove itself
        // without acting on it, so the token is still empty at the end.
        second.Init("brintu://invite?token=ABC");
        // The removal is checked after a frame, which gives the destroyed object time to leave the
        // scene.
        host.Step();
        Assert.Same(first, DeepLinkHandler.Instance);
        Assert.Single(host.Scene.FindAll<DeepLinkHandler>());
        Assert.Equal("", token.value);
    }

    [Fact]
    public void A_link_from_a_second_start_reaches_the_running_app_through_the_data_folders_channel()
    {
        // With no listener the call returns false, which tells a starting process that it is to be
        // the running app itself.
        Assert.False(SingleInstanceChannel.TryHandOver(dir, "brintu://invite?token=NOBODY"), "handed over with nothing running");
        var h = Handler();
        h.Init(null);
        host.Scene.Create("Inbox").AddComponent<LinkInbox>(i => i.handler = h).Listen(dir);
        Assert.True(SingleInstanceChannel.TryHandOver(dir, "brintu://invite?token=HANDED2&campaign=c"));
        // The link arrives from the channel while frames run, so the loop steps and sleeps in
        // turn. It gives up after 200 rounds of 5 ms, about a second of sleeping, and the
        // assertion below then reports the missing token.
        for (int i = 0; i < 200 && token.value != "HANDED2"; i++) { host.Step(); Thread.Sleep(5); }
        Assert.Equal("HANDED2", token.value);
        Assert.Equal("c", campaign.value);
        // The handler is signed out, so the handed-over token also opens the invite page, exactly
        // once.
        Assert.Equal(["Register"], opened);

        // The app ends: its socket goes, and the next start with a link becomes the running one.
        host.Scene.FindAll<LinkInbox>()[0].Owner.Destroy();
        host.Step();
        Assert.False(SingleInstanceChannel.TryHandOver(dir, "brintu://invite?token=LATER"));
    }

    [Fact]
    public void A_socket_file_left_by_an_app_that_ended_is_not_taken_for_a_running_one()
    {
        // A crash leaves the file behind without a listener.
        var stale = SingleInstanceChannel.PathIn(dir);
        // An ordinary empty file stands where the socket would be. The hand-over must fail instead
        // of taking the file as proof of a running app, and the listener must still be able to
        // claim the same path.
        File.WriteAllText(stale, "");
        Assert.True(File.Exists(stale));
        Assert.False(SingleInstanceChannel.TryHandOver(dir, "brintu://invite?token=X"));
        using var next = SingleInstanceChannel.Listen(dir, _ => { });
        Assert.NotNull(next);
    }

    /// <summary>
    /// The link is optional: with a flag as first argument it stays null and the flag still counts.
    /// </summary>
    [Theory]
    [InlineData(new[] { "brintu://invite?token=ABC", "--developer" }, "brintu://invite?token=ABC", true)]
    [InlineData(new[] { "--developer" }, null, true)]
    [InlineData(new[] { "https://h/invite?token=ABC" }, "https://h/invite?token=ABC", false)]
    public void The_link_is_the_first_argument(string[] args, string? link, bool developer)
    {
        var o = AppOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(link, o.Link);
        Assert.Equal(developer, o.Developer);
    }
}
