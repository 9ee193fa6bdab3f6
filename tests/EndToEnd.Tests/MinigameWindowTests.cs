using System.Numerics;
using Brintu.App.Content;
using Brintu.App.Minigames.Runner;
using Brintu.App.Minigames.TileMaps;
using Brintu.App.Widgets;
using Brintu.Engine;
using Brintu.Services;
using Xunit.Abstractions;

namespace Brintu.EndToEnd.Tests;

/// <summary>
/// Both games in motion in a real window: the platformer walking and hopping, the ball rolling down its
/// lane. Runs only with a display (xvfb-run); otherwise it says why it did not. Set BRINTU_APP_SCREENSHOTS
/// to a folder to keep the pictures.
/// </summary>
public sealed class MinigameWindowTests(ITestOutputHelper output)
{
    /// <summary>Plays by the keys a person would hold: Right with a hop now and then, or Space held with a slide right.</summary>
    sealed class Keys : Component
    {
        public bool runner;
        /// <summary>Walks onto the flag at once, to show the result.</summary>
        public bool finish;
        int frame;
        bool placed;

        protected override void OnUpdate()
        {
            frame++;
            if (finish && !placed && frame >= 40 && Owner.Scene!.FindAll<PixelHillsPlay>().FirstOrDefault() is { Game.player: { } player } play)
            {
                // Once the level is up, drop in just before the flag.
                var goal = play.Handler!.LevelRootObject!.GetComponentsInChildren<TM2_TileData>().First(d => d.tag == "goal");
                player.PlaceAt(new Vector2(goal.Transform.Position.X - 1f, goal.Transform.Position.Y));
                placed = true;
            }
            if (runner)
            {
                Input.SetKey(Key.Space, frame > 20);
                Input.SetKey(Key.Right, frame > 20 && frame < 45);
                return;
            }
            Input.SetKey(Key.Right, frame > 20);
            // A hop now and then (not on the way to the flag: it would jump over it).
            Input.SetKey(Key.Space, !finish && frame % 70 is > 40 and < 52);
        }
    }

    [SkippableTheory]
    [InlineData(PixelHillsPage.Id)]
    [InlineData(StarRollerPage.Id)]
    [InlineData(PixelHillsPage.Id + "-finished")]
    public void A_game_runs_in_the_window_under_the_keys(string shown)
    {
        string page = shown.Split('-')[0];
        Skip.If(!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no DISPLAY; run under xvfb-run to see the games in a window");
        string keep = Environment.GetEnvironmentVariable("BRINTU_APP_SCREENSHOTS") ?? "";
        string dir = Path.Combine(Path.GetTempPath(), "brintu-games-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(keep.Length > 0 ? keep : dir, shown + ".png");
        new EngineContext().Enter();
        var service = ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0" }).GetAwaiter().GetResult();
        BrintuApp? app = null;
        try
        {
            SettingsStore.Open(Path.Combine(dir, "settings.json"));
            using (var host = new WindowHost(new WindowOptions
            {
                Width = 540, Height = 960, ScreenshotPath = shot, ScreenshotFrames = shown.EndsWith("-finished", StringComparison.Ordinal) ? 400 : 150, ClearColor = Palette.Letterbox,
                Setup = (scene, renderer) =>
                {
                    app = BrintuApp.Build(scene, renderer, new AppSetup { BaseUrl = service.BaseUrl, DataDir = dir, SplashSeconds = 0f, OpenPage = page });
                    scene.Create("Keys").AddComponent<Keys>(k => { k.runner = page == StarRollerPage.Id; k.finish = shown.EndsWith("-finished", StringComparison.Ordinal); });
                },
            }))
            {
                Assert.Equal(0, host.Run());
            }
            Input.SetKey(Key.Right, false);
            Input.SetKey(Key.Space, false);
            Assert.Equal(page, app!.Assets.Navigation.viewsHandler.pageId);
            var p = Picture.DecodePng(File.ReadAllBytes(shot));
            int gold = 0, green = 0;
            for (int y = 0; y < p.Height; y += 2)
                for (int x = 0; x < p.Width; x += 2)
                {
                    var c = p.GetPixel(x, y);
                    if (c.r > 200 && c.g > 150 && c.b < 110) gold++;
                    if (c.g > 150 && c.r < 90 && c.b < 150) green++;
                }
            if (shown.EndsWith("-finished", StringComparison.Ordinal)) Assert.Contains(app.Assets.Navigation.viewsHandler.activePageView!.subViews, v => v.Owner.Name == "ResultPopup");
            else if (page == PixelHillsPage.Id) Assert.True(green > 500, "no grass drawn (" + green + ")");
            else Assert.True(gold > 500, "no rolling ball drawn (" + gold + ")");
            output.WriteLine("screenshot: " + shot);
        }
        finally
        {
            service.StopAsync().GetAwaiter().GetResult();
            SettingsStore.UseInMemory();
            if (keep.Length == 0) try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
