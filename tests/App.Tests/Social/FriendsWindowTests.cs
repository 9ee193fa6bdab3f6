/*
 * Drives the app's friend pages in a real window against a service that the test starts itself.
 * Seed fills the service over HTTP, the returned token goes into a settings file, and then the
 * window runs, where Script clicks through the pages as a routine and takes the pictures. Script
 * reports through Stage, Texts and the picture files, which the test reads after the window has
 * closed. The settings must be written before the window's setup builds the app, and the store
 * goes back to memory before its folder is deleted.
 */
using System.Collections;
using System.Net.Http.Json;
using System.Text.Json;
using Brintu.Engine;
using Xunit.Abstractions;
using Brintu.App.Content;
using Brintu.App.Screens;
using Brintu.App.Social;
using Brintu.App.Widgets;
using Brintu.Services;

namespace Brintu.App.Tests;

/// <summary>
/// The friend pages in a real window, signed in as a player with friends, open requests and a shared card
/// waiting for its bot partner: the friends page, the requests, the delete prompt, the waiting card and the
/// poke confirmation, in English and German. Runs only with a display; set BRINTU_FRIENDS_SCREENSHOTS to a
/// folder to keep the pictures.
/// </summary>
public sealed class FriendsWindowTests
{
    static readonly string[] Shots = ["1-friends.png", "2-requests.png", "3-delete.png", "4-waiting.png", "5-poke.png"];

    [SkippableTheory]
    [InlineData("en_US", "Your friends", "Waiting for your partner")]
    [InlineData("de_DE", "Deine Freunde", "Warte auf deinen Partner")]
    public async Task The_friend_pages_show_in_a_window(string language, string listTitle, string waiting)
    {
        // Stands before the service starts and outside the try, so a run without a display leaves
        // nothing to clean up.
        WindowRun.RequireDisplay("the friend pages");
        string dir = WindowRun.ShotFolder("BRINTU_FRIENDS_SCREENSHOTS", "friends-window");
        string prefix = language[..2] + "-";
        // Port 0 lets the system pick a free port, so the base URLs are read back from the
        // service. The dev API has to be on because Seed posts to the /dev routes.
        var service = await ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0", EnableDevApi = true });
        string data = Path.Combine(Path.GetTempPath(), "brintu-friends-window-" + Guid.NewGuid().ToString("N"));
        Script? script = null;
        try
        {
            string token = await Seed(service, language);
            new EngineContext().Enter();
            SettingsStore.Open(Path.Combine(data, "settings.json"));
            SettingsStore.SetString("token", token);
            SettingsStore.SetString("appLanguage", language);
            SettingsStore.SetString("marketID", "se");
            SettingsStore.SetString("introductionSeen", "True");
            using (var host = new WindowHost(new WindowOptions
            {
                Title = "Brintu friends",
                Width = 540,
                Height = 960,
                ClearColor = Palette.Letterbox,
                Setup = (scene, renderer) =>
                {
                    // The app opens straight on the friends page, because the script's first stage
                    // waits for that page without navigating to it.
                    var app = BrintuApp.Build(scene, renderer, new AppSetup { BaseUrl = service.BaseUrl, DataDir = data, SplashSeconds = 0f, OpenPage = FriendsPage.Id });
                    // The prefix turns 1-friends.png into en-1-friends.png or de-1-friends.png, so
                    // the two languages do not overwrite each other's pictures.
                    script = scene.Create("Script").AddComponent<Script>(s => { s.A = app.Assets; s.Dir = dir; s.Shots = [.. Shots.Select(x => prefix + x)]; s.Waiting = waiting; });
                },
            }))
            {
                Assert.Equal(0, host.Run());
            }
            // Only a script that ran to its end leaves "done" here. After a timeout Stage holds
            // the stage name and the app's state at that moment, which the message shows.
            Assert.True(script!.Stage == "done", "the script stopped at " + script!.Stage);
            Assert.Contains(listTitle, script.Texts);
            foreach (var shot in script.Shots) Assert.True(File.Exists(Path.Combine(dir, shot)), shot);
            // The waiting card and the poke confirmation differ where the popup sits.
            Assert.True(WindowRun.Differing(WindowRun.Load(dir, script.Shots[3]), WindowRun.Load(dir, script.Shots[4])) > 5000);
        }
        finally
        {
            SettingsStore.UseInMemory();
            await service.StopAsync();
            WindowRun.Cleanup("BRINTU_FRIENDS_SCREENSHOTS", dir);
            // A folder that was never created is covered too, since DirectoryNotFoundException is
            // an IOException.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    sealed class Script : WindowScript
    {
        public Assets A = null!;
        public string Waiting = "";
        public List<string> Texts = [];

        protected override void OnStart() => StartRoutine(Run());

        /// <summary>
        /// Needs an active page. The wait conditions test Still first, and the short-circuit
        /// &amp;&amp; keeps this from being read when there is none.
        /// </summary>
        SceneObject Page => A.Navigation.viewsHandler.activePageView!.Owner;

        bool Still => !A.Navigation.viewsHandler.animating && A.Navigation.viewsHandler.activePageView != null;

        /// <summary>
        /// Checks the condition once per frame for up to 20 seconds, then pauses another 0.6
        /// seconds before the caller goes on. On a timeout it adds the app's state to Stage and
        /// calls Finish, but yield break ends this routine and not Run, so the caller has to test
        /// Done after the wait.
        /// </summary>
        IEnumerator Until(Func<bool> condition, string stage)
        {
            Stage = stage;
            float until = Time.Now + 20f;
            while (!condition())
            {
                if (Time.Now > until)
                {
                    Stage = stage + " (page " + A.Navigation.viewsHandler.pageId + ", marker " + (A.Navigation.viewsHandler.activePageView?.Owner.Find("SharedCardMarker", true)?.ActiveInHierarchy) +
                        ", turn '" + A.Navigation.viewsHandler.activePageView?.Owner.Find("Turn", true)?.GetComponent<Label>()?.text + "', slot wait " + A.Tickets.activeTicket.value.wait + ")";
                    Finish();
                    yield break;
                }
                yield return null;
            }
            yield return Wait.Seconds(0.6f);
        }

        IEnumerator Run()
        {
            yield return Until(() => A.Navigation.viewsHandler.pageId == FriendsPage.Id && Still
                && Page.GetComponentsInChildren<FriendRowActions>().Any(r => r.Owner.ActiveSelf) && A.Home.FriendRequestCount.value > 0, "friends");
            if (Stage == "friends" && !Done)
            {
                // Copied while the page is up, since the test looks for the translated title after
                // the window is gone.
                Texts.AddRange(Page.GetComponentsInChildren<Label>().Select(l => l.text));
                yield return Shot(0);
                A.Navigation.viewsHandler.GoPage(FriendRequestsPage.Id, true, 0f);
            }
            if (Done) yield break;
            yield return Until(() => A.Navigation.viewsHandler.pageId == FriendRequestsPage.Id && Still && Page.GetComponentsInChildren<BasicListItem>().Count > 0, "requests");
            if (Done) yield break;
            yield return Shot(1);
            A.Navigation.viewsHandler.GoBack();
            yield return Until(() => A.Navigation.viewsHandler.pageId == FriendsPage.Id && Still && Page.GetComponentsInChildren<FriendRowActions>().Any(r => r.Owner.ActiveSelf), "back");
            if (Done) yield break;
            // Invoking onClick runs the button's listeners without any pointer input. First throws
            // when no row is active, which is why the wait above asks for one.
            Page.GetComponentsInChildren<FriendRowActions>().First(r => r.Owner.ActiveSelf).delete!.onClick.Invoke();
            yield return Until(() => Scene.Current!.Find(DeleteFriendPopup.Name) != null && Still, "delete");
            if (Done) yield break;
            yield return Shot(2);
            Scene.Current!.Find(DeleteFriendPopup.Name)!.Find("CancelButton", true)!.GetComponent<Button>()!.onClick.Invoke();
            yield return Wait.Seconds(0.6f);
            // Home first, then the friend slot as its tab opens it.
            A.Navigation.viewsHandler.GoPage(AppPages.HomeId, true, 0f);
            yield return Until(() => A.Navigation.viewsHandler.pageId == AppPages.HomeId && Still && A.Tickets.scratchGameRunning.value, "home");
            if (Done) yield break;
            var slot = A.Tickets.listOfActiveTickets.value.First(t => t.PageId == "friend4");
            A.Tickets.activeTicket.SetValue(slot);
            A.Navigation.viewsHandler.GoPage("friend4", true, 0f);
            // This wait is also the check of the translated text: if the Turn label shows anything
            // but Waiting, the run ends as a timeout in this stage, not as a failed comparison. A
            // missing marker gives null, which is not true, so the wait goes on.
            yield return Until(() => A.Navigation.viewsHandler.pageId == "friend4" && Still && Page.Find("SharedCardMarker")?.ActiveInHierarchy == true
                && Page.Find("Turn", true)?.GetComponent<Label>()?.text == Waiting, "waiting");
            if (Done) yield break;
            yield return Shot(3);
            Page.Find("PokeButton")!.GetComponent<Button>()!.onClick.Invoke();
            yield return Until(() => Scene.Current!.Find(PokePopup.Name) != null && Still, "poke");
            if (Done) yield break;
            yield return Shot(4);
            Stage = "done";
            Finish();
        }
    }

    /// <summary>A player with six friends (three marked), two open requests and her half of a card with a bot played.</summary>
    static async Task<string> Seed(ServiceHost service, string language)
    {
        using var http = new HttpClient();
        var (token, me) = await Register(http, service, "Ada Lindqvist", "ada@example.com", language);
        async Task Dev(string path, object body) => (await http.PostAsJsonAsync(service.Origin + "/dev" + path, body)).EnsureSuccessStatusCode();
        // The bot's turn is set to 100000 seconds, almost 28 hours, so the card is still waiting
        // for it when the script gets there.
        await Dev("/friends/settings", new { bot_accept_seconds = 5, bot_turn_seconds = 100000, rewarded_invite = 1 });
        using (var bots = JsonDocument.Parse(await http.GetStringAsync(service.Origin + "/dev/bots")))
        {
            string bot = bots.RootElement.EnumerateArray().First(b => b.GetProperty("market").GetString() == "se").GetProperty("user_id").GetString()!;
            await Dev("/friends/connect", new { user_a = me, user_b = bot, play_together_a = 1, play_together_b = 1 });
        }
        string[] names = ["Bo Nilsson", "Cleo Berg", "Dana Holm", "Emil Sand", "Freja Ek", "Hanna Vik", "Ivar Strand"];
        for (int i = 0; i < names.Length; i++)
        {
            var (t, id) = await Register(http, service, names[i], "p" + i + "@example.com", "en_US");
            // Players 0 to 4 become friends directly, and 0 and 1 are marked for playing together;
            // with the bot that makes six friends, three of them marked. Players 5 and 6 each send
            // an invitation with their own token, which gives the two open requests.
            if (i < 5) await Dev("/friends/connect", new { user_a = me, user_b = id, play_together_a = i < 2 ? 1 : 0, play_together_b = 0 });
            else await Post(http, service.BaseUrl + "/auth/friends/invite", new { id = "", user_id = me, status = "" }, t);
        }
        using (var home = await Json(http, HttpMethod.Get, service.BaseUrl + "/auth/interface", null, token))
        {
            // Index 3 is the fourth ticket. It is fetched and then reported done with her token,
            // so just her half is played.
            string card = home.RootElement.GetProperty("tickets")[3].GetProperty("id").GetString()!;
            await Post(http, service.BaseUrl + "/auth/tickets/get", new { id = card }, token);
            await Post(http, service.BaseUrl + "/auth/tickets/done", new { id = card }, token);
        }
        return token;
    }

    static async Task<(string token, string id)> Register(HttpClient http, ServiceHost service, string name, string email, string language)
    {
        using var r = await Json(http, HttpMethod.Post, service.BaseUrl + "/auth/register",
            new { market = "se", language, name, email, password = "secret123", invite_token = "", uniqueDeviceID = "" }, null);
        string token = r.RootElement.GetProperty("access_token").GetString()!;
        // The registration answer is read for the token; the user id comes from this second
        // request, made with that token.
        using var d = await Json(http, HttpMethod.Post, service.BaseUrl + "/auth/user-details", new { }, token);
        return (token, d.RootElement.GetProperty("user_id").GetString()!);
    }

    static async Task Post(HttpClient http, string url, object body, string token) => (await Json(http, HttpMethod.Post, url, body, token)).Dispose();

    /// <summary>
    /// The caller owns the returned document and has to dispose it. A status outside the 2xx range
    /// throws, so a failed seeding step stops the test before the window opens. The body is
    /// URL-decoded before parsing: %7B%7D becomes {}, and a plus sign becomes a space.
    /// </summary>
    static async Task<JsonDocument> Json(HttpClient http, HttpMethod method, string url, object? body, string? token)
    {
        using var req = new HttpRequestMessage(method, url);
        if (token != null) req.Headers.Authorization = new("Bearer", token);
        if (body != null) req.Content = JsonContent.Create(body);
        using var answer = await http.SendAsync(req);
        answer.EnsureSuccessStatusCode();
        return JsonDocument.Parse(System.Net.WebUtility.UrlDecode(await answer.Content.ReadAsStringAsync()));
    }
}
