using System.Diagnostics;
using System.Text;
using Raylib_cs;

namespace Brintu.Bench;

/// <summary>
/// Process start to the first frame on screen: the app with its embedded service against a bare Raylib-cs
/// window program. Both are started the same way (the dotnet host and an assembly) and both save a
/// screenshot of that first frame, which is what each reports when it has drawn it.
/// </summary>
public static class StartupFigure
{
    public const string BareWindowChild = "--child-bare-window";
    const string FirstFrameLine = "Screenshot saved";

    const double Target = 1.5;

    public static Figure Describe() => new()
    {
        name = "startup", unit = "ms (median)", target = "ratio <= 1.5",
        baseline = "bare Raylib-cs window program reaching its first frame (the app's window: size, vsync, multisampling)",
    };

    public static Figure Run(bool quick)
    {
        int runs = quick ? 1 : 5;
        string appDll = FindAppAssembly() ?? throw new FileNotFoundException("Brintu.App.dll was not found beside the benchmark");
        string self = typeof(Program).Assembly.Location;
        string dotnet = DotnetHost();
        string dir = Path.Combine(Path.GetTempPath(), "brintu-bench-startup-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            string data = Path.Combine(dir, "data");
            string[] appArgs = { appDll, "--verbose", "--data-dir", data, "--width", "540", "--height", "960", "--screenshot", Path.Combine(dir, "app.png"), "--frames", "1" };
            string[] bareArgs = { self, BareWindowChild, Path.Combine(dir, "bare.png") };
            // The same program with a plain window (no vsync or multisampling hints): what those hints cost the window.
            string[] plainArgs = { self, BareWindowChild, Path.Combine(dir, "plain.png"), PlainWindow };
            // The same app pointed at an outside address: its start-up without starting the embedded service.
            string[] noServiceArgs = { appDll, "--verbose", "--data-dir", data, "--server", "http://127.0.0.1:9/api/v1", "--width", "540", "--height", "960", "--screenshot", Path.Combine(dir, "app2.png"), "--frames", "1" };
            // The first start creates the app's data folder and database; the timed starts find them, as a user's do.
            Time(dotnet, appArgs);
            Time(dotnet, bareArgs);
            var app = new double[runs];
            var bare = new double[runs];
            var noService = new double[runs];
            var plain = new double[runs];
            for (int i = 0; i < runs; i++)
            {
                app[i] = Time(dotnet, appArgs);
                bare[i] = Time(dotnet, bareArgs);
                noService[i] = Time(dotnet, noServiceArgs);
                plain[i] = Time(dotnet, plainArgs);
            }
            double a = Stats.Median(app), b = Stats.Median(bare), ratio = Stats.Ratio(a, b);
            var f = Describe();
            return new Figure
            {
                name = f.name, unit = f.unit, target = f.target, baseline = f.baseline,
                value = a, baseline_value = b, ratio = ratio, met = ratio <= Target,
            }.With("app_without_embedded_service_ms", Stats.Median(noService))
             .With("plain_window_ms", Stats.Median(plain)).With("ratio_to_plain_window", Stats.Ratio(a, Stats.Median(plain))).With("runs", runs).With("app_max_ms", app.Max()).With("bare_max_ms", bare.Max());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Milliseconds from starting the process to its first-frame line.</summary>
    static double Time(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        long seen = 0;
        var tail = new StringBuilder();
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + exe);
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.Contains(FirstFrameLine, StringComparison.Ordinal)) Interlocked.CompareExchange(ref seen, sw.ElapsedTicks, 0);
            lock (tail) { if (tail.Length < 4000) tail.AppendLine(e.Data); }
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException("the start-up run did not finish within 60 s");
        }
        p.WaitForExit();
        long t = Interlocked.Read(ref seen);
        if (t == 0) throw new InvalidOperationException("no first frame from " + Path.GetFileName(args[0]) + " (exit " + p.ExitCode + "): " + tail);
        return t * 1000.0 / Stopwatch.Frequency;
    }

    static string DotnetHost()
    {
        string? root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (root != null && File.Exists(Path.Combine(root, "dotnet"))) return Path.Combine(root, "dotnet");
        string? host = Environment.ProcessPath;
        if (host != null && Path.GetFileNameWithoutExtension(host) == "dotnet") return host;
        return Program.FindOnPath("dotnet") ?? "dotnet";
    }

    static string? FindAppAssembly()
    {
        string here = Path.Combine(AppContext.BaseDirectory, "Brintu.App.dll");
        if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Brintu.App.runtimeconfig.json"))) return here;
        return null;
    }

    const string PlainWindow = "--plain";

    /// <summary>
    /// The baseline program: open a window, draw one frame, save it, close. The window asks for what the
    /// app's window asks for (the engine's defaults: vsync, resizable, high DPI, 4x multisampling), which under
    /// a software renderer is a good part of the time; with <c>--plain</c> only for resizable and high DPI.
    /// </summary>
    public static int RunBareWindow(string[] args)
    {
        string shot = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "brintu-bench-bare.png");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (!args.Contains(PlainWindow)) flags |= ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(540, 960, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(18, 13, 46, 255));
        Raylib.DrawRectangle(20, 20, 200, 80, Color.White);
        Raylib.DrawText("first frame", 30, 40, 30, Color.Black);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, shot);
        Raylib.UnloadImage(image);
        Console.Error.WriteLine(FirstFrameLine + ": " + shot);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }
}
