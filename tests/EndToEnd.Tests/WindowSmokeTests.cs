using Brintu.Engine;
using Brintu.Services;
using Xunit.Abstractions;
using Brintu.App.Outside;
using Brintu.App.Widgets;
using Brintu.App.Content;

namespace Brintu.EndToEnd.Tests;

/// <summary>
/// The app in a real window on a first run: the language page drawn as a person sees it, and a frame
/// loop that allocates nothing once the page is up. Runs only with a display (xvfb-run); otherwise it
/// says why it did not. Set BRINTU_APP_SCREENSHOTS to a folder to keep the picture.
/// </summary>
public sealed class WindowSmokeTests
{
    [SkippableFact]
    public void The_first_run_page_shows_in_a_window_and_its_frames_allocate_nothing()
    {
        Skip.If(!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no DISPLAY; run under xvfb-run to see the app in a window");
        string keep = Environment.GetEnvironmentVariable("BRINTU_APP_SCREENSHOTS") ?? "";
        string dir = Path.Combine(Path.GetTempPath(), "brintu-app-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(keep.Length > 0 ? keep : dir, "first-run.png");
        // A context of this test's own: the store opened below is the window client's, whatever runs beside it.
        new EngineContext().Enter();
        var lines = new List<string>();
        void OnLog(string message, string stack, LogLevel level) { lock (lines) lines.Add(message); }
        Log.MessageLogged += OnLog;
        var service = ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0" }).GetAwaiter().GetResult();
        BrintuApp? app = null;
        try
        {
            SettingsStore.Open(Path.Combine(dir, "settings.json"));
            using (var host = new WindowHost(new WindowOptions
            {
                Width = 540,
                Height = 960,
                ScreenshotPath = shot,
                ScreenshotFrames = 240,
                ReportAllocations = true,
                ClearColor = Palette.Letterbox,
                Setup = (scene, renderer) => app = BrintuApp.Build(scene, renderer, new AppSetup { BaseUrl = service.BaseUrl, DataDir = dir }),
            }))
            {
                Assert.Equal(0, host.Run());
            }
            Assert.NotNull(app);
            Assert.Equal(SelectLanguagePage.Id, app!.Assets.Navigation.viewsHandler.pageId);

            var p = Picture.DecodePng(File.ReadAllBytes(shot));
            float sx = p.Width / 540f, sy = p.Height / 960f;
            Color32 At(int x, int yFromTop) => p.GetPixel((int)(x * sx), p.Height - 1 - (int)(yFromTop * sy));
            // The white card in the middle, the gold coin of the logo above it, the night sky around.
            Assert.True(Luma(At(60, 420)) > 235, "no card where the wheel should be");
            var coin = At(240, 110);
            Assert.True(coin.r > 200 && coin.g > 150 && coin.b < 120, "no gold logo: " + coin);
            var sky = At(20, 900);
            Assert.True(sky.b > sky.r && Luma(sky) < 90, "no background: " + sky);

            string? report;
            lock (lines) report = lines.LastOrDefault(l => l.StartsWith("Frame loop allocated ", StringComparison.Ordinal));
            Assert.NotNull(report);
            Assert.StartsWith("Frame loop allocated 0 bytes", report);
        }
        finally
        {
            Log.MessageLogged -= OnLog;
            service.StopAsync().GetAwaiter().GetResult();
            SettingsStore.UseInMemory();
            OutsideEventsFile.FilePath = null;
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static int Luma(Color32 c) => (c.r * 3 + c.g * 6 + c.b) / 10;
}
