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
    static readonly string[] Shots = ["1-get-started.png", "2-ad.png", "3-instructions.png", "4-round-intro.png", "5-spinning.png", "6-landed.png",
        "7-failed-throw.png", "8-bonus-offer.png", "9-end-of-game.png"];

    [SkippableFact]
    public async Task The_dice_page_plays_in_the_home_frame_of_the_window()
    {
        WindowRun.RequireDisplay("the dice page");
        string dir = WindowRun.ShotFolder(Keep, "dice-window");
        string data = Path.Combine(Path.GetTempPath(), "brintu-dice-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        await using var service = await ServiceHost.StartAsync(new ServiceOptions { EnableDevApi = true });
        using var http = new HttpClient();
        string email = "w" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        var reg = await http.PostAsJsonAsync(service.BaseUrl + "/auth/register", new { name = "Dicey", email, password = "secret123", language = "en_US", market = "se", uniqueDeviceID = "" });
        string token = Read(await reg.Content.ReadAsStringAsync()).GetProperty("access_token").GetString()!;
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        var home = Read(await http.GetStringAsync(service.BaseUrl + "/auth/interface"));
        for (int i = 0; i < 3; i++)
        {
            var id = home.GetProperty("tickets")[i].GetProperty("id").GetString();
            await http.PostAsJsonAsync(service.BaseUrl + "/auth/tickets/get", new { id });
            await http.PostAsJsonAsync(service.BaseUrl + "/auth/tickets/done", new { id });
        }
        foreach (var face in new[] { 5, 6, 1 }) await http.PostAsJsonAsync(service.Origin + "/dev/next-dice", new { face });

        Script? script = null;
        try
        {
            SettingsStore.Open(Path.Combine(data, "settings.json"));
            SettingsStore.SetString("token", token);
            SettingsStore.SetString("appLanguage", "en_US");
            SettingsStore.SetString("marketID", "se");
            SettingsStore.SetString("userEmail", email);
            SettingsStore.SetString("introductionSeen", "True");
            using (var host = new WindowHost(new WindowOptions
            {
                Title = "Brintu dice",
                Width = 540,
                Height = 960,
                ClearColor = Palette.Letterbox,
                Setup = (scene, renderer) =>
                {
                    var app = BrintuApp.Build(scene, renderer, new AppSetup { BaseUrl = service.BaseUrl, DataDir = data, SplashSeconds = 0.2f });
                    script = scene.Create("DiceScript").AddComponent<Script>(s => { s.App = app; s.Dir = dir; s.Shots = Shots; });
                },
            }))
            {
                Assert.Equal(0, host.Run());
            }
            Assert.NotNull(script);
            Assert.True(script!.Done, "the script stopped at: " + script.Stage);

            var landed = WindowRun.Load(dir, Shots[5]);
            var spinning = WindowRun.Load(dir, Shots[4]);
            float k = landed.Width / 540f;
            // The dice is drawn around its centre: mostly a light face, with dark pips on it.
            int light = 0, dark = 0;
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
            SettingsStore.UseInMemory();
            OutsideEventsFile.FilePath = null;
            WindowRun.Cleanup(Keep, dir);
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static JsonElement Read(string body) => JsonDocument.Parse(System.Net.WebUtility.UrlDecode(body)).RootElement.Clone();

    sealed class Script : WindowScript
    {
        public BrintuApp App = null!;
        public System.Numerics.Vector2 DiceCentre;

        protected override void OnStart() => StartRoutine(Run());

        bool Shown(string name) => App.Scene.Find(name) is { } o && o.ActiveInHierarchy && GroupSettings.AlphaOf(o) > 0.99f;

        /// <summary>Waits for a condition for at most 10 seconds of real time.</summary>
        static IEnumerator Until(Func<bool> condition)
        {
            float until = Time.RealNow + 10f;
            while (!condition() && Time.RealNow < until) yield return null;
        }

        IEnumerator Run()
        {
            var a = App.Assets;
            Stage = "home";
            float until = Time.RealNow + 20f;
            while ((a.Navigation.viewsHandler.pageId != AppPages.HomeId || a.Navigation.viewsHandler.animating || a.Tickets.listOfActiveTickets.value.Count < 5) && Time.RealNow < until) yield return null;
            yield return Wait.RealSeconds(1f);
            Stage = "dice page";
            // What a tap on the dice tab does.
            a.Tickets.activeTicket.SetValue(a.Tickets.listOfActiveTickets.value[4]);
            a.Navigation.viewsHandler.GoPage("dozeder5", true, 0f);
            ViewsHandler_Dozeder_UI_Code? page = null;
            until = Time.RealNow + 10f;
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
            yield return Wait.Seconds(2.4f);
            Stage = "round intro";
            yield return Shot(3);
            yield return Wait.Seconds(4f);

            Stage = "roll";
            yield return Until(() => Shown("GameScreen") && page.rollDiceButton!.interactable);
            var q = page.diceMainImage!.rectTransform.GetWorldCorners();
            DiceCentre = (q.bl + q.tr) * 0.5f;
            page.RollDiceButtonEvent();
            yield return Wait.Seconds(1f);
            yield return Shot(4);
            yield return Wait.Seconds(3.5f);
            yield return Until(() => !page.rollDiceFlag);
            yield return Shot(5);

            Stage = "failed throw";
            page.RollDiceButtonEvent();
            until = Time.RealNow + 10f;
            while (App.Scene.Find("FailedThrowCard") == null) { if (Time.RealNow > until) yield break; yield return null; }
            yield return Wait.Seconds(0.8f);
            yield return Shot(6);
            yield return Wait.Seconds(7f);

            Stage = "bonus offer";
            page.RollDiceButtonEvent();
            until = Time.RealNow + 15f;
            while (!(App.Scene.Find("BonusOffer") is { } offer && GroupSettings.AlphaOf(offer) > 0.99f)) { if (Time.RealNow > until) yield break; yield return null; }
            yield return Wait.Seconds(0.5f);
            yield return Shot(7);

            Stage = "end of game";
            a.Dice.leftPopupButton.Execute();
            yield return Wait.Seconds(1.5f);
            if (App.Scene.Find("DiceEndOfGamePopup") == null) yield break;
            yield return Shot(8);
            Finish();
        }
    }
}
