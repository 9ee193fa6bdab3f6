/*
 * Prepares an account over HTTP so that only its third ticket is left to play, then opens the app
 * in a real window on that ticket. Inside the window a Script component plays the person: it
 * finishes the card, presses the buttons of each popup, saves screenshots and records in Order
 * what came up. Script ends by closing the window, which lets the test go on and compare Order
 * with the expected sequence. Stage and Done carry the script's progress out to the test, so a run
 * that got stuck can say where.
 */
using System.Collections;
using System.Net.Http.Json;
using System.Text.Json;
using Brintu.Engine;
using Brintu.Services;
using Xunit.Abstractions;
using Brintu.App.Tickets;
using Brintu.App.Wheels;
using Brintu.App.Widgets;
using Brintu.App.Content;

namespace Brintu.EndToEnd.Tests;

/// <summary>
/// The end of a card of three bonus symbols in a real window: the friend offer, the popup that announces the
/// bonus wheel, the bonus wheel, the daily wheel, the extra-spin offer and its rewarded ad, one screenshot
/// each. Runs only with a display (xvfb-run); set BRINTU_APP_SCREENSHOTS to a folder to keep the pictures.
/// </summary>
public sealed class WheelOrderWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Shot picks from this list by index, so the numbers passed in Run and Spin must follow any
    /// change of order here.
    /// </summary>
    static readonly string[] Shots = ["1-friend-offer", "2-end-popup", "3-bonus-wheel", "4-bonus-rest", "5-daily-wheel", "6-extra-offer", "7-rewarded-ad"];

    [SkippableTheory]
    [InlineData("en_US", 540, 960)]
    [InlineData("de_DE", 540, 960)]
    [InlineData("en_US", 1080, 1920)]
    public async Task The_wheels_of_a_bonus_card_come_in_order_in_a_window(string language, int width, int height)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no DISPLAY; run under xvfb-run to see the wheels in a window");
        string keep = Environment.GetEnvironmentVariable("BRINTU_APP_SCREENSHOTS") ?? "";
        string dir = Path.Combine(Path.GetTempPath(), "brintu-wheel-order-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Without the variable the pictures go to the temporary folder and are deleted with it;
        // with it set, they go to the named folder and no clean-up is done.
        string shots = keep.Length > 0 ? keep : dir;
        // Language and width keep the three cases apart in a shared folder, as in
        // "wheel-order-de_DE-540-1-friend-offer.png".
        string prefix = "wheel-order-" + language + "-" + width + "-";
        new EngineContext().Enter();
        var service = await ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0", EnableDevApi = true });
        try
        {
            using var http = new HttpClient();
            var reg = await http.PostAsJsonAsync(service.BaseUrl + "/auth/register", new
            {
                market = "se", language, name = "Bonnie", email = "bonnie@example.com", password = "window-pass-1", invite_token = "", uniqueDeviceID = "",
            });
            reg.EnsureSuccessStatusCode();
            // The body is URL-encoded JSON, so it is decoded before parsing. The token serves
            // twice: as the header of the requests below, and in the settings, where it lets the
            // app start signed in.
            using (var doc = JsonDocument.Parse(System.Net.WebUtility.UrlDecode(await reg.Content.ReadAsStringAsync())))
                http.DefaultRequestHeaders.Authorization = new("Bearer", doc.RootElement.GetProperty("access_token").GetString());
            // The first two tickets played already; the third is the bonus card.
            for (int slot = 0; slot < 2; slot++)
            {
                // Slots count from 0 here while pages count from 1: slots 0 and 1 are finished by
                // these requests, and slot 2 is the "regular3" page the window opens. The card is
                // queued before the ticket is fetched so that the fetch can draw it.
                string id = await SlotId(http, service, slot);
                (await http.PostAsJsonAsync(service.Origin + "/dev/next-card", new { prize = "0" })).EnsureSuccessStatusCode();
                (await http.PostAsJsonAsync(service.BaseUrl + "/auth/tickets/get", new { id })).EnsureSuccessStatusCode();
                (await http.PostAsJsonAsync(service.BaseUrl + "/auth/tickets/done", new { id })).EnsureSuccessStatusCode();
            }
            (await http.PostAsJsonAsync(service.Origin + "/dev/next-card", new { prize = "wheel" })).EnsureSuccessStatusCode();
            (await http.PostAsJsonAsync(service.Origin + "/dev/next-wheel", new { value = 16 })).EnsureSuccessStatusCode();
            (await http.PostAsJsonAsync(service.Origin + "/dev/next-wheel", new { value = 32 })).EnsureSuccessStatusCode();

            // The settings are filled before the window is built, so the app finds the sign-in,
            // language, market and seen introduction when it starts.
            SettingsStore.Open(Path.Combine(dir, "settings.json"));
            SettingsStore.SetString("token", http.DefaultRequestHeaders.Authorization!.Parameter!);
            SettingsStore.SetString("appLanguage", language);
            SettingsStore.SetString("marketID", "se");
            SettingsStore.SetString("introductionSeen", "True");
            // Assigned inside Setup and read after the host is disposed; it stays null if Setup
            // did not get as far as creating the component.
            Script? script = null;
            using (var host = new WindowHost(new WindowOptions
            {
                Width = width,
                Height = height,
                ClearColor = Palette.Letterbox,
                Setup = (scene, renderer) =>
                {
                    var app = BrintuApp.Build(scene, renderer, new AppSetup { BaseUrl = service.BaseUrl, DataDir = dir, SplashSeconds = 0f, OpenPage = "regular3" });
                    script = scene.Create("Script").AddComponent<Script>(s => { s.App = app; s.Dir = shots; s.Prefix = prefix; });
                },
            }))
            {
                // Blocks until the window closes, which Script asks for when it finishes or when a
                // wait runs out.
                host.Run();
            }
            Assert.NotNull(script);
            // Checked before Order, because Stage tells more about a stuck run than a list that is
            // too short.
            Assert.True(script!.Done, "the script stopped at: " + script.Stage);
            Assert.Equal(["friend offer", "end popup", "bonus wheel", "daily wheel", "extra offer", "ad"], script.Order);
            foreach (var s in Shots) output.WriteLine("screenshot: " + Path.Combine(shots, prefix + s + ".png"));
        }
        finally
        {
            await service.StopAsync();
            // Takes the store off settings.json before the folder holding that file is deleted.
            SettingsStore.UseInMemory();
            if (keep.Length == 0) try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Returns the id of the ticket at a zero-based position in the service's list, reading the
    /// list afresh on each call.
    /// </summary>
    static async Task<string> SlotId(HttpClient http, ServiceHost svc, int slot)
    {
        var home = await http.GetAsync(svc.BaseUrl + "/auth/interface");
        using var doc = JsonDocument.Parse(System.Net.WebUtility.UrlDecode(await home.Content.ReadAsStringAsync()));
        return doc.RootElement.GetProperty("tickets")[slot].GetProperty("id").GetString()!;
    }

    /// <summary>What a person does at the end of the card, with a screenshot at each stage.</summary>
    sealed class Script : Component
    {
        public BrintuApp App = null!;
        public string Dir = "", Prefix = "", Stage = "start";
        public bool Done;
        public readonly List<string> Order = new();
        /// <summary>
        /// Real seconds allowed for each single wait, not for the whole script.
        /// </summary>
        const float Limit = 30f;

        protected override void OnStart() => StartRoutine(Run());

        SceneObject? Find(string name) => Owner.Scene!.Find(name);

        /// <summary>
        /// Checks the condition once a frame. When the limit passes it asks the window to close
        /// instead of throwing, so the test is not left hanging in host.Run. An already true
        /// condition costs no frame.
        /// </summary>
        IEnumerator Until(Func<bool> condition)
        {
            float giveUp = Time.RealNow + Limit;
            while (!condition())
            {
                if (Time.RealNow > giveUp) { WindowHost.Current?.RequestClose(); yield break; }
                yield return null;
            }
        }

        IEnumerator Shot(int i)
        {
            // Waits first for 0.9 real seconds, then for the end of the frame, so that the picture
            // is taken of a frame that has been drawn.
            yield return Wait.RealSeconds(0.9f);
            yield return Wait.EndOfFrame;
            WindowHost.SaveScreenshot(Path.Combine(Dir, Prefix + Shots[i] + ".png"));
        }

        /// <summary>The one popup of the end of the card that is up now, if any.</summary>
        string? Up()
        {
            // Asked from the last stage back to the first, so if two are up at once the later one
            // is named. A daily wheel opened over the bonus wheel gives "daily wheel" and so
            // breaks the expected order.
            if (Find(WheelViews.ExtraWheelName) != null) return "extra offer";
            if (Find(WheelViews.DailyWheelName) != null) return "daily wheel";
            if (Find(WheelViews.BonusWheelName) != null) return "bonus wheel";
            if (Find("EndOfGamePopup") != null) return "end popup";
            if (Find("FriendsPlaySessionPopup") != null) return "friend offer";
            return null;
        }

        /// <summary>
        /// Waits for whichever popup comes up, not for the expected one; the expected name only
        /// goes into Stage. Recording what is really there lets the final comparison show a wrong
        /// order, and "nothing" marks a wait that ended without a popup.
        /// </summary>
        IEnumerator Next(string expected)
        {
            Stage = "waiting for the " + expected;
            yield return Until(() => Up() != null && !App.Assets.Navigation.viewsHandler.animating);
            Order.Add(Up() ?? "nothing");
        }

        /// <summary>
        /// Invokes the click handler directly, without a pointer, so this does not test whether the
        /// button can be reached on screen.
        /// </summary>
        static void Press(SceneObject popup, string button) => popup.Find(button, true)!.GetComponent<Button>()!.onClick.Invoke();

        /// <summary>
        /// Stops the wheel, waits for it to rest and closes it. A shotAtRest below 0 skips the
        /// picture, as for the daily wheel. Single throws unless exactly one wheel in the popup has
        /// a result.
        /// </summary>
        IEnumerator Spin(string name, int shotAtRest)
        {
            var popup = Find(name)!;
            var wheel = popup.GetComponentsInChildren<SpinningWheel>().Single(w => w.wheelResultIndex != null);
            Press(popup, "StopButton");
            yield return Until(() => wheel.hasStopped);
            if (shotAtRest >= 0) yield return Shot(shotAtRest);
            Press(popup, "CloseButton");
            // The popup must be gone before the next call of Next, which would otherwise find it
            // still up and record it twice. Run waits in the same way after the friend offer and
            // the end popup.
            yield return Until(() => Find(name) == null);
        }

        IEnumerator Run()
        {
            Stage = "waiting for the card";
            yield return Until(() => App.Assets.Tickets.scratchGameRunning.value && !App.Assets.Navigation.viewsHandler.animating && !App.IsWaiting);
            yield return Wait.RealSeconds(0.5f);
            // The card is scratched to its end (the card reports itself as after its twelfth field).
            var card = App.Assets.Navigation.viewsHandler.activePageView!.Owner.Find("ScratchCard", true)!.GetComponent<ScratchTicket>()!;
            card.TicketDelegate();

            yield return Next("friend offer");
            yield return Shot(0);
            Press(Find("FriendsPlaySessionPopup")!, "CloseButton");
            yield return Until(() => Find("FriendsPlaySessionPopup") == null);

            yield return Next("end popup");
            yield return Shot(1);
            Press(Find("EndOfGamePopup")!, "OkButton");
            yield return Until(() => Find("EndOfGamePopup") == null);

            yield return Next("bonus wheel");
            yield return Shot(2);
            yield return Spin(WheelViews.BonusWheelName, 3);

            yield return Next("daily wheel");
            yield return Shot(4);
            yield return Spin(WheelViews.DailyWheelName, -1);

            yield return Next("extra offer");
            yield return Shot(5);
            Press(Find(WheelViews.ExtraWheelName)!, "SpinButton");
            // The ad is not among the popups Up knows, so its stage, wait and entry in Order are
            // written out here.
            Stage = "waiting for the ad";
            yield return Until(() => Find("RewardedAdOverlay") != null);
            Order.Add("ad");
            yield return Shot(6);
            // Set before the window is asked to close, since the test reads it once host.Run has
            // returned.
            Done = true;
            WindowHost.Current?.RequestClose();
        }
    }
}
