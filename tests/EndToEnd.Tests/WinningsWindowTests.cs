/*
 * Runs the app in a real window against a service started for the test, then compares what the
 * page's components hold with the data the service was given. Tests hand Run three callbacks:
 * prepare seeds the service over HTTP before the window exists, step drives the page frame by
 * frame, and check makes the asserts once step has returned true. The signed-in client and the app
 * share one user through the token written to SettingsStore. A FrameScript in the scene calls step
 * and check from inside the frame loop, so the asserts see live objects.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Brintu.Engine;
using Brintu.Services;
using Xunit.Abstractions;
using Brintu.App.Account;
using Brintu.App.Outside;
using Brintu.App.Widgets;
using Brintu.App.Wheels;
using Brintu.App.Content;

namespace Brintu.EndToEnd.Tests;

/// <summary>
/// The winnings and rankings pages in a real window at phone size, signed in as a user with prizes and
/// points: one prize folded and one unfolded, the PayPal confirmation, the rankings with the user's row.
/// Runs only with a display (xvfb-run); set BRINTU_APP_SCREENSHOTS to a folder to keep the pictures.
/// </summary>
public sealed class WinningsWindowTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData("en_US")]
    [InlineData("de_DE")]
    public async Task The_winnings_page_shows_a_folded_and_an_unfolded_prize(string language)
    {
        // Comes first because a skip ends the test by throwing, before a service or window has
        // been started.
        SkipWithoutDisplay();
        await Run("winnings-" + language, language, WinningsPage.Id, async (http, svc, user) =>
        {
            // A prize paid out before, by PayPal, once the service's processing time has passed.
            string paid = await Give(http, svc, user, 30, 3);
            (await http.PostAsJsonAsync(svc.BaseUrl + "/auth/update-user-details",
                new { first_name = "Wanda", last_name = "Window", birth_year = "1990", paypal_email = "wanda@paypal.example" })).EnsureSuccessStatusCode();
            // A PayPal payout takes two steps, the service's question and then the confirmation,
            // so the same request is posted twice before the clock moves on and the job pays it.
            for (int i = 0; i < 2; i++) (await http.PostAsJsonAsync(svc.BaseUrl + "/auth/user-withdrawal", new { payment = "paypal", id = paid })).EnsureSuccessStatusCode();
            (await http.PostAsJsonAsync(svc.Origin + "/dev/clock", new { offset_seconds = 3 * 24 * 3600 })).EnsureSuccessStatusCode();
            (await http.PostAsJsonAsync(svc.Origin + "/dev/jobs/run", new { })).EnsureSuccessStatusCode();
            await Give(http, svc, user, 120, 2);
            await Give(http, svc, user, 50, 0);
        }, (app, frame) =>
        {
            var rows = Rows(app);
            // Unfolds the first row on frame 60, provided all three prizes have been listed by
            // then; otherwise nothing is tapped and the fold assert in the check fails. The script
            // ends on frame 121, which leaves the fold 61 frames to finish opening.
            if (rows is { listItems.Count: 3 } && frame == 60) rows.listItems[0].StatusPayButtonEvent();
            return frame > 120;
        }, app =>
        {
            var rows = Rows(app)!;
            // Rows run from the newest prize to the oldest, not by amount: 50 was given zero days
            // back, 120 two days back, and 30 before both.
            Assert.Equal(["50 kr", "120 kr", "30 kr"], rows.listItems.Select(r => r.priceName!.text));
            // The factor is exactly 1 when a fold has opened fully and 0 when it is shut, so a
            // fold still moving fails here.
            Assert.Equal(1f, rows.listItems[0].ui_ToggleFoldItem!.currentFactor);
            Assert.Equal(0f, rows.listItems[1].ui_ToggleFoldItem!.currentFactor);
            Assert.True(rows.listItems[2].paidOut!.ActiveInHierarchy);
        });
    }

    [SkippableFact]
    public async Task The_PayPal_confirmation_shows_over_the_winnings_page()
    {
        SkipWithoutDisplay();
        await Run("paypal-confirmation", "en_US", WinningsPage.Id, async (http, svc, user) =>
        {
            // The prize needs a PayPal address beside it: without one the PayPal button leads to a
            // message about adding the address, not to the confirmation.
            await Give(http, svc, user, 50, 0);
            (await http.PostAsJsonAsync(svc.BaseUrl + "/auth/update-user-details",
                new { first_name = "Wanda", last_name = "Window", birth_year = "1990", paypal_email = "wanda@paypal.example" })).EnsureSuccessStatusCode();
        }, (app, frame) =>
        {
            var rows = Rows(app);
            if (rows is { listItems.Count: 1 } && frame == 60) rows.listItems[0].StatusPayButtonEvent();
            // The PayPal button belongs to the unfolded part of the row, so it is pressed 40
            // frames after the unfolding. The popup then has until frame 161 to appear.
            if (rows is { listItems.Count: 1 } && frame == 100) rows.listItems[0].PayPalButtonEvent();
            return frame > 160;
        }, app => Assert.NotNull(app.Scene.Find(WinningsPage.PayPalPopupName)));
    }

    [SkippableFact]
    public async Task The_rankings_page_lists_the_players_with_the_user_marked()
    {
        SkipWithoutDisplay();
        await Run("rankings", "en_US", RankingsPage.Id, async (http, svc, user) =>
        {
            // 80 and 35 lie on either side of Wanda's 50, so her row must land in the middle, at
            // index 1. A marker put on the first or last row would be caught.
            foreach (var (name, coins) in new[] { ("Sigrid", 80), ("Tove", 35) })
            {
                using var other = await Register(svc, name);
                await Earn(other, svc, coins);
            }
            await Earn(http, svc, 50);
        }, (app, frame) => frame > 90, app =>
        {
            var list = app.Scene.Find(RankingsPage.DailyListName)!.GetComponent<RankListHandler>()!;
            Assert.Equal(["Sigrid", "Wanda", "Tove"], list.listItems.Select(r => r.username!.text));
            Assert.True(list.listItems[1].IsOwn);
        });
    }

    [SkippableFact]
    public async Task The_home_cards_show_the_day_and_week_countdowns_at_full_size()
    {
        SkipWithoutDisplay();
        await Run("home-countdowns", "en_US", AppPages.HomeId, (_, _, _) => Task.CompletedTask, (app, frame) => frame > 90, app =>
        {
            var daily = app.Scene.Find("DailyCountdown")!.GetComponent<Label>()!.text;
            var weekly = app.Scene.Find("WeeklyCountdown")!.GetComponent<Label>()!.text;
            Assert.Matches(@"^00:\d{2}:\d{2}:\d{2}$", daily);
            Assert.Matches(@"^0[0-6]:\d{2}:\d{2}:\d{2}$", weekly);
            // The week's time of day is the day's.
            Assert.Equal(daily[3..], weekly[3..]);
        }, 1080, 1920);
    }

    static void SkipWithoutDisplay() =>
        Skip.IfNot(OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no DISPLAY; run under xvfb-run to see the pages in a window");

    /// <summary>
    /// Gives null while another page is shown or no view is active, which lets the step callbacks
    /// poll it from the first frame.
    /// </summary>
    static UserWinningsListHandler? Rows(BrintuApp app) =>
        app.Assets.Navigation.viewsHandler.pageId == WinningsPage.Id ? app.Assets.Navigation.viewsHandler.activePageView?.Owner.GetComponent<UserWinningsListHandler>() : null;

    /// <summary>
    /// Signs up Wanda on a fresh service, prepares her data, then runs the app in a 540x960 window on
    /// <paramref name="page"/> until <paramref name="step"/> says it is done, and keeps the last frame.
    /// </summary>
    async Task Run(string name, string language, string page, Func<HttpClient, ServiceHost, string, Task> prepare,
        Func<BrintuApp, int, bool> step, Action<BrintuApp> check, int width = 540, int height = 960)
    {
        string keep = Environment.GetEnvironmentVariable("BRINTU_APP_SCREENSHOTS") ?? "";
        string dir = Path.Combine(Path.GetTempPath(), "brintu-winnings-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(keep.Length > 0 ? keep : dir, name + ".png");
        new EngineContext().Enter();
        // Port 0 has the system pick a free port, so suites running side by side do not collide;
        // addresses are therefore read from the service. The /dev calls that seed the data rely on
        // EnableDevApi.
        var service = await ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0", EnableDevApi = true });
        BrintuApp? app = null;
        try
        {
            using var http = await Register(service, "Wanda", language);
            var details = await http.PostAsync(service.BaseUrl + "/auth/user-details", null);
            // The body of the /auth replies read here is URL-encoded JSON and has to be decoded
            // before parsing; the /dev replies are plain JSON.
            using var doc = JsonDocument.Parse(System.Net.WebUtility.UrlDecode(await details.Content.ReadAsStringAsync()));
            await prepare(http, service, doc.RootElement.GetProperty("user_id").GetString()!);

            // These values must be stored before Setup builds the app, which then starts as the
            // user just registered, in the chosen language and past the first-run pages.
            SettingsStore.Open(Path.Combine(dir, "settings.json"));
            SettingsStore.SetString("token", http.DefaultRequestHeaders.Authorization!.Parameter!);
            SettingsStore.SetString("appLanguage", language);
            SettingsStore.SetString("marketID", "se");
            SettingsStore.SetString("introductionSeen", "True");
            int frames = 0;
            bool done = false, checkedState = false;
            Exception? failed = null;
            using (var host = new WindowHost(new WindowOptions
            {
                Width = width,
                Height = height,
                ScreenshotPath = shot,
                // Long enough for the sign-in, the page and the script's steps; the picture is the last frame.
                ScreenshotFrames = 480,
                ClearColor = Palette.Letterbox,
                Setup = (scene, renderer) =>
                {
                    app = BrintuApp.Build(scene, renderer, new AppSetup { BaseUrl = service.BaseUrl, DataDir = dir, SplashSeconds = 0f, OpenPage = page });
                    scene.Create("Script").AddComponent<FrameScript>(s => s.step = () =>
                    {
                        if (done)
                        {
                            if (checkedState) return;
                            // Checked while the window still shows the page.
                            checkedState = true;
                            // A failed assert is held here and thrown again after the window has
                            // closed, so it does not have to travel through the frame loop.
                            try { check(app); } catch (Exception e) { failed = e; }
                            return;
                        }
                        // Frames are not counted while another page shows or the app is waiting,
                        // so the frame numbers in the steps start from a page that is ready,
                        // however long the sign-in takes.
                        if (app.Assets.Navigation.viewsHandler.pageId != page || app.IsWaiting) return;
                        // The first counted frame is 1, and the check runs on the update after
                        // step returns true. The longest script ends on frame 161, leaving roughly
                        // 318 of the 480 frames for start-up and waiting.
                        done = step(app, ++frames);
                    });
                },
            }))
            {
                host.Run();
            }
            // Tested before the held exception: if the window ran out of frames first, no assert
            // was made and the test would otherwise pass.
            Assert.True(checkedState, "the page " + page + " never came or its script did not finish");
            if (failed != null) throw failed;
            output.WriteLine("screenshot: " + shot);
        }
        finally
        {
            await service.StopAsync();
            // Lets go of the settings file in the temporary folder before that folder is deleted.
            // A delete that fails is ignored, so cleaning up cannot replace the test's own result.
            SettingsStore.UseInMemory();
            OutsideEventsFile.FilePath = null;
            if (keep.Length == 0) try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static async Task<HttpClient> Register(ServiceHost svc, string name, string language = "en_US")
    {
        var http = new HttpClient();
        var a = await http.PostAsJsonAsync(svc.BaseUrl + "/auth/register", new
        {
            market = "se", language, name, email = name.ToLowerInvariant() + "@example.com", password = "window-pass-1", invite_token = "", uniqueDeviceID = "",
        });
        a.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(System.Net.WebUtility.UrlDecode(await a.Content.ReadAsStringAsync()));
        http.DefaultRequestHeaders.Authorization = new("Bearer", doc.RootElement.GetProperty("access_token").GetString());
        return http;
    }

    /// <summary>
    /// Returns the new prize's id, which a withdrawal needs to name the prize.
    /// </summary>
    static async Task<string> Give(HttpClient http, ServiceHost svc, string user, int amount, int daysAgo)
    {
        var a = await http.PostAsJsonAsync(svc.Origin + "/dev/users/" + user + "/winnings", new { amount, days_ago = daysAgo });
        a.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await a.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("id").GetString()!;
    }

    /// <summary>
    /// Plays the user's first ticket through the service. The card's prize has to be set before
    /// tickets/get opens it, and tickets/done reports it played. It relies on that ticket being
    /// unopened, which holds because the app has not yet run for this user.
    /// </summary>
    static async Task Earn(HttpClient http, ServiceHost svc, int coins)
    {
        var home = await http.GetAsync(svc.BaseUrl + "/auth/interface");
        using var doc = JsonDocument.Parse(System.Net.WebUtility.UrlDecode(await home.Content.ReadAsStringAsync()));
        string id = doc.RootElement.GetProperty("tickets")[0].GetProperty("id").GetString()!;
        (await http.PostAsJsonAsync(svc.Origin + "/dev/next-card", new { prize = "turmynt", coins })).EnsureSuccessStatusCode();
        (await http.PostAsJsonAsync(svc.BaseUrl + "/auth/tickets/get", new { id })).EnsureSuccessStatusCode();
        (await http.PostAsJsonAsync(svc.BaseUrl + "/auth/tickets/done", new { id })).EnsureSuccessStatusCode();
    }
}

/// <summary>Runs a test's step once a frame.</summary>
sealed class FrameScript : Component
{
    /// <summary>
    /// Set through the AddComponent callback; until then an update does nothing.
    /// </summary>
    public Action? step;

    protected override void OnUpdate() => step?.Invoke();
}
