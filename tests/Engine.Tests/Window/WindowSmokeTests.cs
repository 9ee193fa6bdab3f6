using System.Diagnostics;
using Xunit.Abstractions;

namespace Brintu.Engine.Tests.Window;

/// <summary>
/// Opens the gallery in a real window (under a virtual X server when there is no display), saves a
/// screenshot and checks what it shows. Without a display and without xvfb-run the test only reports why.
/// </summary>
public sealed class WindowSmokeTests
{
    readonly ITestOutputHelper output;

    public WindowSmokeTests(ITestOutputHelper output) => this.output = output;

    // The primitives page formats strings every frame on purpose; the controls, lists and layout pages are steady pages.
    [SkippableTheory]
    [InlineData("controls", true)]
    [InlineData("lists", true)]
    [InlineData("layout", true)]
    [InlineData("primitives", false)]
    public void Gallery_screenshot_shows_the_page_or_skips_without_a_display(string page, bool steadyPage)
    {
        var launcher = Launcher();
        Skip.If(launcher == null, "no DISPLAY and no xvfb-run on this machine; the window smoke test did not run");
        string gallery = GalleryPath();
        string shot = Path.Combine(Path.GetTempPath(), "brintu-gallery-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, log) = Run(launcher.Value.file, launcher.Value.prefix, gallery, "--page", page, "--screenshot", shot, "--frames", "40", "--size", "540x960", "--report-alloc");
            output.WriteLine(log);
            Assert.True(code == 0, "gallery exited with " + code + ":\n" + log);
            Assert.True(File.Exists(shot), "no screenshot written:\n" + log);
            var alloc = System.Text.RegularExpressions.Regex.Match(log, @"Frame loop allocated (\d+) bytes");
            Assert.True(alloc.Success, "no allocation report in the log");
            if (steadyPage) Assert.Equal("0", alloc.Groups[1].Value);

            var pic = Picture.DecodePng(File.ReadAllBytes(shot));
            Assert.Equal(540, pic.Width);
            Assert.Equal(960, pic.Height);
            // Rows from the top of the image, the way a person reads it.
            Color32 At(int x, int yFromTop) => pic.GetPixel(x, pic.Height - 1 - yFromTop);

            // The green header is at the top and the light page below it: y is not flipped.
            AssertNear(new Color32(0x3A, 0x72, 0x31), At(500, 10));
            AssertNear(new Color32(245, 245, 250), At(500, 940));

            // Many distinct colours: shapes, anti-aliased text and textures were drawn.
            var colours = new HashSet<int>();
            for (int y = 0; y < pic.Height; y += 2)
                for (int x = 0; x < pic.Width; x += 2)
                {
                    var c = pic.GetPixel(x, y);
                    colours.Add((c.r >> 3) << 10 | (c.g >> 3) << 5 | (c.b >> 3));
                }
            int edges = Edges(At, 20, 100, 520, 620);
            output.WriteLine("distinct colours " + colours.Count + ", text edges " + edges);
            Assert.True(colours.Count > 200, "only " + colours.Count + " distinct colours");

            // Text-like detail: the lines of text under the header have many sharp dark/light edges,
            // and the header title shows white glyphs on green.
            Assert.True(edges > 2500, "too little text detail under the header");
            int white = 0;
            for (int y = 25; y < 65; y++)
                for (int x = 25; x < 270; x++)
                    if (At(x, y).r > 230 && At(x, y).g > 230) white++;
            output.WriteLine("white title pixels " + white);
            Assert.True(white > 500, "header title missing (" + white + " white pixels)");

            if (page == "controls")
            {
                // The four buttons (normal, hover, pressed, disabled) at half scale: left of each caption.
                var states = new Color32[4];
                for (int i = 0; i < 4; i++) states[i] = At((60 + i * 245 + 14) / 2, (272 + 50) / 2);
                output.WriteLine("button states " + string.Join(", ", states));
                for (int i = 0; i < 4; i++)
                    for (int j = i + 1; j < 4; j++)
                        Assert.True(Distance(states[i], states[j]) > 24, "buttons " + i + " and " + j + " look alike: " + states[i] + " " + states[j]);
            }
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
        }
    }

    [SkippableFact]
    public void A_wide_window_letterboxes_the_portrait_page_in_its_middle()
    {
        var launcher = Launcher();
        Skip.If(launcher == null, "no DISPLAY and no xvfb-run on this machine; the window smoke test did not run");
        string gallery = GalleryPath();
        string shot = Path.Combine(Path.GetTempPath(), "brintu-wide-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, log) = Run(launcher.Value.file, launcher.Value.prefix, gallery, "--page", "controls", "--screenshot", shot, "--frames", "10", "--size", "900x700");
            Assert.True(code == 0 && File.Exists(shot), "gallery exited with " + code + ":\n" + log);
            var pic = Picture.DecodePng(File.ReadAllBytes(shot));
            Assert.Equal((900, 700), (pic.Width, pic.Height));
            Color32 At(int x, int yFromTop) => pic.GetPixel(x, pic.Height - 1 - yFromTop);
            // 1080 × 1920 scaled to the height: 393.75 px wide, centred from x = 253 to 647.
            var bar = new Color32(0x14, 0x14, 0x1A);
            AssertNear(bar, At(10, 350));
            AssertNear(bar, At(245, 10));
            AssertNear(bar, At(655, 690));
            AssertNear(new Color32(0x3A, 0x72, 0x31), At(262, 10));
            AssertNear(new Color32(0x3A, 0x72, 0x31), At(638, 10));
            AssertNear(new Color32(245, 245, 250), At(450, 690));
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
        }
    }

    static int Edges(Func<int, int, Color32> at, int x0, int y0, int x1, int y1)
    {
        int edges = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (Math.Abs(Luma(at(x, y)) - Luma(at(x + 1, y))) > 96) edges++;
        return edges;
    }

    static int Distance(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    static int Luma(Color32 c) => (c.r * 3 + c.g * 6 + c.b) / 10;

    static void AssertNear(Color32 expected, Color32 actual, int tolerance = 6)
    {
        bool near = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(near, "expected about " + expected + " but the screenshot has " + actual);
    }

    /// <summary>How to start a windowed child: directly on a display, or under xvfb-run; null when neither works.</summary>
    static (string file, string[] prefix)? Launcher()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return ("dotnet", Array.Empty<string>());
        string? xvfb = FindOnPath("xvfb-run");
        if (xvfb == null) return null;
        return (xvfb, new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" });
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static (int code, string log) Run(string file, string[] prefix, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in prefix) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    static readonly object buildGate = new();

    /// <summary>The built gallery beside this test project's output.</summary>
    static string GalleryPath()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = bin.Name, config = bin.Parent!.Name;
        string testsDir = bin.Parent!.Parent!.Parent!.Parent!.FullName;
        string project = Path.Combine(testsDir, "Gallery", "Gallery.csproj");
        string path = Path.Combine(testsDir, "Gallery", "bin", config, tfm, "Gallery.dll");
        // Always brought up to date (a no-op after a solution build), so it never shows stale engine code.
        lock (buildGate)
        {
            var (code, log) = Run("dotnet", Array.Empty<string>(), "build", project, "-c", config, "-nologo", "-v", "q");
            Assert.True(code == 0, "could not build the gallery:\n" + log);
        }
        Assert.True(File.Exists(path), "gallery not built at " + path);
        return path;
    }
}
