/*
 * Plays two dice games in the real app window and saves seventeen pictures on the way. The test
 * method starts an in-process service, registers a player, prepares tickets and dice faces over
 * HTTP, fills the settings store and then runs the window host. Inside that window the nested
 * script, a component in the app's scene, runs one long coroutine that calls the page's own
 * handlers, waits for the resulting state and takes a picture per stage. After the host returns,
 * the test reads the script's Done, Stage and DiceCentre and compares pixels in two of the
 * pictures.
 */
using System.Collections;
using System.Net.Http.Json;
using System.Text.Json;
using Brintu.Engine;
using Brintu.Services;
using Xunit.Abstractions;
using Brintu.App.Dice;
using Brintu.App.Outside;
using Brintu.App.Widgets;
using Brintu.App.Content;

namespace Brintu.App.Tests;

/// <summary>
/// The dice slot in the real app's window, signed in against the in-process stand-in: the get-started
/// screen, the rewarded ad, the instructions, the game screen with its round intro, a spinning and a landed
/// dice. Runs only with a display (for example under xvfb-run); set BRINTU_DICE_SCREENSHOTS to a folder to
/// keep the pictures.
/// </summary>
public sealed class DiceWindowTests(ITestOutputHelper output)
{
    const string Keep = "BRINTU_DICE_SCREENSHOTS";
    // BRINTU_DICE_WINDOW="1080x1920 de_DE" looks at the page in another size or language.
    const string Look = "BRINTU_DICE_WINDOW";
    /// <summary>
    /// The script names a picture by its index here, and the test loads indexes 4 and 5 back as
    /// spinning and landed, so a new name in the middle shifts the numbers in both places.
    /// </summary>
    static readonly string[] Shots = ["01-get-started.png", "02-ad.png", "03-instructions.png", "04-round-intro.png", "05-spinning.png", "06-landed.png",
        "07-hold.png", "08-round-2.png", "09-failed-throw.png", "10-bonus-offer.png", "11-bonus-round.png", "12-end-of-game.png", "13-game-over-replay.png",
        "14-replay.png", "15-end-no-replay.png", "16-game-over.png", "17-locked.png"];

    [SkippableFact]
    public async Task The_dice_page_plays_in_the_home_frame_of_the_window()
    {
        // Checked before a folder, service or account is made, so there is nothing to tidy up when
        // it stops the run.
        WindowRun.RequireDisplay("the dice page");
        string dir = WindowRun.ShotFolder(Keep, "dice-window");
        string data = Path.Combine(Path.GetTempPath(), "brintu-dice-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        await using var service = await ServiceHost.StartAsync(new ServiceOptions { EnableDevApi = true });
        using var http = new HttpClient();
        // Position decides the meaning: "1080x1920 de_DE" gives the size 1080 by 1920 and then the
        // language. A language can therefore only follow a size. Unset or blank gives 540 by 960
        // in en_US.
        var look = (Environment.GetEnvironmentVariable(Look) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var size = look.Length > 0 ? look[0].Split('x') : ["540", "960"];
        string language = look.Length > 1 ? look[1] : "en_US";
        string email = "w" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        var reg = await http.PostAsJsonAsync(service.BaseUrl + "/auth/register", new { name = "Dicey", email, password = "secret123", language, market = "se", uniqueDeviceID = "" });
        string token = Read(await reg.Content.ReadAsStringAsync()).GetProperty("access_token").GetString()!;
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        var home = Read(await http.GetStringAsync(service.BaseUrl + "/auth/interface"));
        // Takes the first three tickets through get and then done, awaiting each call so that the
        // service sees them in that order.
        for (int i = 0; i < 3; i++)
        {
            var id = home.GetProperty("tickets")[i].GetProperty("id").GetString();
            await http.PostAsJsonAsync(service.BaseUrl + "/auth/tickets/get", new { id });
            await http.PostAsJsonAsync(service.BaseUrl + "/auth/tickets/done", new { id });
        }
        // Five faces for the five throws the script makes: two in the first game, one in the bonus
        // round and two in the replay. They are posted one after another to keep that order.
        foreach (var face in new[] { 5, 6, 9, 1, 1 }) await http.PostAsJsonAsync(service.Origin + "/dev/next-dice", new { face });

        // Filled inside the Setup callback below, so it stays null if the scene is never set up.
        Script? script = null;
        try
        {
            // The store is shared by the whole process and must hold the token, language and
            // market before the app is built, so that the app starts signed in.
            SettingsStore.Open(Path.Combine(data, "settings.json"));
            SettingsStore.SetString("token", token);
            SettingsStore.SetString("appLanguage", language);
            SettingsStore.SetString("marketID", "se");
            SettingsStore.SetString("userEmail", email);
            SettingsStore.SetString("introductionSeen", "True");
            using (var host = new WindowHost(new WindowOptions
            {
                Title = "Brintu dice",
                Width = int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture),
                Height = int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture),
                ClearColor = Palette.Letterbox,
                Setup = (scene, renderer) =>
                {
                    var app = BrintuApp.Build(scene, renderer, new AppSetup { BaseUrl = service.BaseUrl, DataDir = data, SplashSeconds = 0.2f });
                    // The fields are set in the initialiser because the script's OnStart starts
                    // the coroutine that reads them.
                    script = scene.Create("DiceScript").AddComponent<Script>(s => { s.App = app; s.Dir = dir; s.Shots = Shots; s.Dev = service.Origin + "/dev/dice"; });
                },
            }))
            {
                Assert.Equal(0, host.Run());
            }
            Assert.NotNull(script);
            // A wait that gives up with yield break ends the coroutine before Finish, and Stage
            // then still names the step where it stopped.
            Assert.True(script!.Done, "the script stopped at: " + script.Stage);

            var landed = WindowRun.Load(dir, Shots[5]);
            var spinning = WindowRun.Load(dir, Shots[4]);
            // Picture pixels per window unit: a picture 1080 wide from a window of 540 gives 2, so
            // an offset of 60 units becomes 120 pixels.
            float k = landed.Width / (float)int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture);
            // The dice is drawn around its centre: mostly a light face, with dark pips on it.
            int light = 0, dark = 0;
            // Steps of 4 from -60 to 60 give 31 by 31, or 961, samples. Those with a brightness
            // from 80 to 220 count as neither light nor dark.
            for (int dy = -60; dy <= 60; dy += 4)
                for (int dx = -60; dx <= 60; dx += 4)
                {
                    int l = WindowRun.Luma(WindowRun.At(landed, (int)((script.DiceCentre.X + dx) * k), (int)((script.DiceCentre.Y + dy) * k)));
                    if (l > 220) light++;
                    else if (l < 80) dark++;
                }
            Assert.True(light > 400 && dark > 60, "no dice with pips at " + script.DiceCentre + ": " + light + " light, " + dark + " dark");
            Assert.True(WindowRun.Differing(spinning, landed) > 500, "the dice did not move between spinning and landed");
            output.WriteLine("screenshots in " + dir);
        }
        finally
        {
            // The store and the events path are static. They are let go before the folder is
            // deleted, so that later tests do not go on using files in it.
            SettingsStore.UseInMemory();
            OutsideEventsFile.FilePath = null;
            WindowRun.Cleanup(Keep, dir);
            // A file still held open must not turn a finished test into a failure, nor hide the
            // real one, so these two errors are dropped.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The service's bodies are URL-encoded, so the text is decoded before it is parsed. Clone
    /// detaches the element from its document, which goes out of reach here.
    /// </summary>
    static JsonElement Read(string body) => JsonDocument.Parse(System.Net.WebUtility.UrlDecode(body)).RootElement.Clone();

    sealed class Script : WindowScript
    {
        public BrintuApp App = null!;
        /// <summary>
        /// Midpoint of the dice image in window units, set just before the first throw and read by
        /// the test once the window has closed.
        /// </summary>
        public System.Numerics.Vector2 DiceCentre;
        public string Dev = "";
        static readonly HttpClient Http = new();

        /// <summary>What a click on the end popup's button does.</summary>
        void Press(string button) => App.Scene.Find("DiceEndOfGamePopup")?.Find(button)?.GetComponent<Button>()?.onClick.Invoke();

        /// <summary>
        /// Closes the next ad as soon as it allows it. If none appears within ten seconds it ends
        /// quietly, and the caller's following wait shows whether the game moved on.
        /// </summary>
        IEnumerator WatchAd(AdMediationSdk sdk)
        {
            float until = Time.RealNow + 10f;
            while (sdk.ShownAd == null && Time.RealNow < until) yield return null;
            if (sdk.ShownAd == null) yield break;
            while (!sdk.ShownAd.CanClose) yield return null;
            sdk.ShownAd.Close();
        }

        protected override void OnStart() => StartRoutine(Run());

        /// <summary>
        /// Needs the object to be active and its group almost opaque, so a screen that is still
        /// fading in does not count yet.
        /// </summary>
        bool Shown(string name) => App.Scene.Find(name) is { } o && o.ActiveInHierarchy && GroupSettings.AlphaOf(o) > 0.99f;

        /// <summary>Waits for a condition for at most 10 seconds of real time.</summary>
        static IEnumerator Until(Func<bool> condition)
        {
            // Running out of time is no error here: the coroutine goes on with its next step.
            // Steps that cannot go on without the awaited thing use their own loop with yield
            // break.
            float until = Time.RealNow + 10f;
            while (!condition() && Time.RealNow < until) yield return null;
        }

        IEnumerator Run()
        {
            var a = App.Assets;
            Stage = "home";
            // Home must be open and at rest, and five tickets must be there because the one at
            // index 4 is picked below.
            float until = Time.RealNow + 20f;
            while ((a.Navigation.viewsHandler.pageId != AppPages.HomeId || a.Navigation.viewsHandler.animating || a.Tickets.listOfActiveTickets.value.Count < 5) && Time.RealNow < until) yield return null;
            yield return Wait.RealSeconds(1f);
            Stage = "dice page";
            // What a tap on the dice tab does.
            a.Tickets.activeTicket.SetValue(a.Tickets.listOfActiveTickets.value[4]);
            a.Navigation.viewsHandler.GoPage("dozeder5", true, 0f);
            ViewsHandler_Dozeder_UI_Code? page = null;
            until = Time.RealNow + 10f;
            // The page is looked up again each frame, since it may not exist yet, and a missing
            // object reads as null. Past this loop page is set and its first round has begun.
            while ((page = App.Scene.Find("DicePage")?.GetComponent<ViewsHandler_Dozeder_UI_Code>()) == null || page.currentRound < 1)
            {
                if (Time.RealNow > until) yield break;
                yield return null;
            }
            yield return Wait.RealSeconds(1.5f);
            yield return Shot(0);

            Stage = "ad";
            page.GetStartUIButtonEvent();
            var sdk = a.Ads.adsMediation!.sdk;
            until = Time.RealNow + 10f;
            while (sdk.ShownAd == null) { if (Time.RealNow > until) yield break; yield return null; }
            yield return Wait.RealSeconds(1f);
            yield return Shot(1);
            while (!sdk.ShownAd!.CanClose) yield return null;
            sdk.ShownAd.Close();
            Stage = "instructions";
            yield return Until(() => Shown("InstructionsScreen"));
            yield return Wait.Seconds(0.3f);
            yield return Shot(2);

            page.InstructionsBackUIButtonEvent();
            // This wait is timed to catch the round intro on screen; the four seconds after the
            // picture let it pass before the throw.
            yield return Wait.Seconds(2.4f);
            Stage = "round intro";
            yield return Shot(3);
            yield return Wait.Seconds(4f);

            Stage = "roll";
            yield return Until(() => Shown("GameScreen") && page.rollDiceButton!.interactable);
            // Opposite corners average to the centre: (200, 300) and (340, 440) give (270, 370).
            var q = page.diceMainImage!.rectTransform.GetWorldCorners();
            DiceCentre = (q.bl + q.tr) * 0.5f;
            page.RollDiceButtonEvent();
            // One second after the press the dice is still turning. The landed picture waits a
            // further 3.5 seconds and then for rollDiceFlag to drop, which is why the two pictures
            // must differ.
            yield return Wait.Seconds(1f);
            yield return Shot(4);
            yield return Wait.Seconds(3.5f);
            yield return Until(() => !page.rollDiceFlag);
            yield return Shot(5);

            Stage = "hold";
            page.HoldDiceValueButtonEvent();
            yield return Until(() => page.currentRound == 2);
            yield return Wait.Seconds(0.25f);
            yield return Shot(6);
            yield return Wait.Seconds(2.2f);
            Stage = "round 2";
            yield return Shot(7);
            yield return Wait.Seconds(4f);
            // The hold has to be over before the next throw is made.
            yield return Until(() => !page.holdDiceFlag);

            Stage = "failed throw";
            page.RollDiceButtonEvent();
            until = Time.RealNow + 10f;
            while (App.Scene.Find("FailedThrowCard") == null) { if (Time.RealNow > until) yield break; yield return null; }
            yield return Wait.Seconds(0.8f);
            yield return Shot(8);

            Stage = "bonus offer";
            until = Time.RealNow + 15f;
            // Nothing below can run without the offer, so this gives up after 15 seconds instead
            // of going on as Until would.
            while (!(App.Scene.Find("BonusOffer") is { } offer && GroupSettings.AlphaOf(offer) > 0.99f)) { if (Time.RealNow > until) yield break; yield return null; }
            yield return Wait.Seconds(0.5f);
            yield return Shot(9);

            Stage = "bonus round";
            // The right button takes the bonus round, which costs another ad; the left one, used
            // in the replay, leads straight to the end popup.
            a.Dice.rightPopupButton.Execute();
            yield return WatchAd(sdk);
            yield return Until(() => page.viewsHandler_Dozeder_UI_BonusPopup!.diceXRollButton!.interactable);
            yield return Wait.Seconds(2.2f);
            yield return Shot(10);
            yield return Wait.Seconds(3f);

            Stage = "end of game";
            // The bonus throw goes through the same handler as a normal one, although the button
            // awaited above belongs to the bonus popup.
            page.RollDiceButtonEvent();
            yield return Until(() => App.Scene.Find("DiceEndOfGamePopup") != null);
            yield return Wait.Seconds(1f);
            // Until may have ended by timeout, so the popup is checked again before its picture is
            // taken.
            if (App.Scene.Find("DiceEndOfGamePopup") == null) yield break;
            yield return Shot(11);

            Stage = "game over with a replay left";
            Press("OkButton");
            // Waits for the old popup to go as well as for the new button, or the picture could
            // show both.
            yield return Until(() => App.Scene.Find("GameOverPlayAgainButton") != null && App.Scene.Find("DiceEndOfGamePopup") == null);
            yield return Wait.Seconds(1f);
            yield return Shot(12);

            Stage = "replay";
            App.Scene.Find("GameOverPlayAgainButton")!.GetComponent<Button>()!.onClick.Invoke();
            yield return WatchAd(sdk);
            yield return Until(() => page.currentRound == 1 && !page.finished && page.rollDiceButton!.interactable);
            yield return Wait.Seconds(1.5f);
            yield return Shot(13);
            page.InstructionsBackUIButtonEvent();
            yield return Wait.Seconds(6f);
            // The replay throws twice without holding, using the last two prepared faces. The 4.5
            // seconds leave time for what follows a landed dice before the next round's check.
            for (int round = 1; round <= 2; round++)
            {
                yield return Until(() => page.rollDiceButton!.interactable && !page.rollDiceFlag);
                page.RollDiceButtonEvent();
                yield return Wait.Seconds(1f);
                yield return Until(() => !page.rollDiceFlag);
                yield return Wait.Seconds(4.5f);
            }

            Stage = "end without replay";
            until = Time.RealNow + 15f;
            while (!(App.Scene.Find("BonusOffer") is { } again && GroupSettings.AlphaOf(again) > 0.99f)) { if (Time.RealNow > until) yield break; yield return null; }
            a.Dice.leftPopupButton.Execute();
            yield return Until(() => App.Scene.Find("DiceEndOfGamePopup") != null);
            yield return Wait.Seconds(1f);
            yield return Shot(14);

            Stage = "game over";
            Press("OkButton");
            yield return Wait.Seconds(2f);
            // A value that is still null gives null, which is not true, so the wait goes on.
            yield return Until(() => a.Home.dozederStatsGlobalString.value?.Contains('2', StringComparison.Ordinal) == true);
            yield return Wait.Seconds(0.5f);
            yield return Shot(15);

            Stage = "locked";
            // Polled once a frame instead of blocking, so the window keeps running while the
            // service answers.
            var closing = Http.PostAsync(Dev, new StringContent("{\"total_rounds\":0}", System.Text.Encoding.UTF8, "application/json"));
            while (!closing.IsCompleted) yield return null;
            // Going home first makes the next GoPage enter the dice page afresh, now that the
            // service has zero rounds.
            a.Navigation.viewsHandler.GoPage(AppPages.HomeId, true, 0f);
            yield return Wait.Seconds(1f);
            a.Navigation.viewsHandler.GoPage("dozeder5", true, 0f);
            yield return Until(() => App.Scene.Find("MessagePopup") != null || App.Scene.Find("MessagePopupView") != null);
            yield return Wait.Seconds(1.5f);
            yield return Shot(16);
            Finish();
        }
    }
}
