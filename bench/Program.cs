/*
 * Runs the named benchmark figures and prints a JSON line for each, then a summary. Main first
 * serves the child modes that some figures start, then reads the arguments, and may start the
 * whole program again under a virtual display. With several figures, those that open windows go
 * through RunInChild, and the rest go through Run in this process. Environment markers tell a
 * restarted program what has been done already, so restarts do not repeat. RunInChild reads the
 * printed text of another run of this program, so the output format is a contract between the two.
 */
using System.Diagnostics;
using Brintu.Engine;

namespace Brintu.Bench;

/// <summary>
/// The benchmark program: <c>dotnet run -c Release --project bench -- NAME|all [--quick]</c> prints one JSON
/// object per figure and line, then a short summary. Each figure is measured beside a baseline in the same
/// run and given as a ratio, since these machines are shared and noisy.
/// </summary>
public static class Program
{
    /// <summary>
    /// The order here is the order of an "all" run. A new figure also needs a case in Run, and an
    /// entry in windowFigures if it opens a window.
    /// </summary>
    public static readonly string[] Names =
        { "frame-home", "draw-home", "brush", "scratch-frame", "easing", "parse-interface", "service-interface", "service-scale", "startup", "soak", "video-decode", "video-start", "list-scroll", "webimage-cache", "friends-list", "chat-latency", "chat-fanout", "platformer-frame", "runner-frame", "text-glyphs", "memory-home" };

    /// <summary>
    /// Membership has two effects: a missing display leads to a restart under a virtual one, and in
    /// a run of several figures the figure gets its own process.
    /// </summary>
    static readonly HashSet<string> windowFigures = new() { "draw-home", "brush", "scratch-frame", "startup", "video-decode", "platformer-frame", "runner-frame", "memory-home" };

    /// <summary>
    /// Its presence counts, not its value. It stops a restarted program from restarting itself
    /// again.
    /// </summary>
    public const string XvfbMarker = "BRINTU_BENCH_UNDER_XVFB";

    /// <summary>
    /// Returns 0 when no figure failed, 1 when one did and 2 for wrong arguments; a child mode or a
    /// restarted program passes on its own code. A target that was missed does not change the code.
    /// </summary>
    public static int Main(string[] args)
    {
        // The child modes are recognised by the first argument before normal parsing, which would
        // reject them as unknown figures.
        if (args.Length >= 1 && args[0] == StartupFigure.BareWindowChild) return StartupFigure.RunBareWindow(args);
        if (args.Length >= 1 && args[0] == MemoryHomeFigure.AppChild) return MemoryHomeFigure.RunApp(args.Contains("--quick"));
        if (args.Length >= 1 && args[0] == MemoryHomeFigure.BareChild) return MemoryHomeFigure.RunBare(args.Contains("--quick"));
        if (args.Length >= 1 && args[0] == SoakFigure.Child)
        {
            // Set before the run, so that log lines below a warning stay out of the child's
            // output.
            Log.MinimumStderrLevel = LogLevel.Warning;
            Console.WriteLine(SoakFigure.Run(args.Contains("--quick")).ToJson());
            return 0;
        }

        bool quick = false;
        var names = new List<string>();
        // Names run in the order given and repeats are kept, so "all brush" measures brush twice.
        // --quick may stand anywhere and holds for all figures. An unknown word ends the program
        // before anything is measured.
        foreach (var a in args)
        {
            if (a == "--quick") quick = true;
            else if (a == "all") names.AddRange(Names);
            else if (a is "--help" or "-h") { PrintUsage(); return 0; }
            else if (Array.IndexOf(Names, a) >= 0) names.Add(a);
            else
            {
                Console.Error.WriteLine("Unknown figure or option: " + a);
                PrintUsage();
                return 2;
            }
        }
        if (names.Count == 0) { PrintUsage(); return 2; }

        // Window figures need a display: without one, run the whole program again under a virtual X server.
        if (names.Exists(windowFigures.Contains) && !HasDisplay() && Environment.GetEnvironmentVariable(XvfbMarker) == null)
        {
            // Null means the virtual display could not be used. The run then goes on here, and
            // figures that need a window report themselves as skipped.
            int? code = ReRunUnderXvfb(args);
            if (code is { } c) return c;
        }

        // The engine logs every request and font lookup; the figures are what this program prints.
        Log.MinimumStderrLevel = LogLevel.Warning;
        var summaries = new List<string>();
        // Turns false for a failure, not for a figure skipped for lack of a display.
        bool allRan = true;
        var total = Stopwatch.StartNew();
        // Several windows opened and closed one after the other in one process can bring down the GL driver
        // (a crash seen under Mesa after five or six): with more than one figure, each window figure runs in a
        // process of its own.
        bool ownProcesses = names.Count > 1 && Environment.GetEnvironmentVariable(ChildMarker) == null;
        foreach (var name in names)
        {
            if (ownProcesses && windowFigures.Contains(name))
            {
                // The child has already formatted both lines, so they are passed on unchanged.
                var (json, summary, ran) = RunInChild(name, quick);
                allRan &= ran;
                summaries.Add(summary);
                Console.WriteLine(json);
                Console.Out.Flush();
                continue;
            }
            Figure f;
            try
            {
                f = Run(name, quick);
            }
            catch (Exception e)
            {
                // One broken figure must not end the others, so its exception becomes a skipped
                // figure. The test below looks for the "failed" prefix, so the two texts must
                // agree.
                f = Figure.Skipped(name, "", "", "", "failed: " + e.GetType().Name + ": " + e.Message);
            }
            allRan &= f.skipped == null || !f.skipped.StartsWith("failed", StringComparison.Ordinal);
            summaries.Add(f.Summary());
            Console.WriteLine(f.ToJson());
            Console.Out.Flush();
        }
        Console.WriteLine();
        // RunInChild looks for a line starting with "Summary (" and takes the one after it; a
        // change to this header has to be made there too.
        Console.WriteLine("Summary (" + (quick ? "quick run, " : "") + total.Elapsed.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s):");
        foreach (var line in summaries) Console.WriteLine("  " + line);
        return allRan ? 0 : 1;
    }

    /// <summary>
    /// Tells a child to measure in its own process instead of starting another one.
    /// </summary>
    const string ChildMarker = "BRINTU_BENCH_ONE_FIGURE";

    /// <summary>Runs one figure in a child process: its JSON line, its summary line, and whether it ran.</summary>
    static (string json, string summary, bool ran) RunInChild(string name, bool quick)
    {
        // Standard output is captured because the result is read from it; the error stream is left
        // to flow to this program's own.
        var psi = new ProcessStartInfo(SelfCommand()[0]) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in SelfCommand().Skip(1)) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(name);
        if (quick) psi.ArgumentList.Add("--quick");
        psi.Environment[ChildMarker] = "1";
        // The child inherits the display settings of this process, so it must not look for a
        // virtual display itself.
        psi.Environment[XvfbMarker] = "1";
        string output;
        int code;
        try
        {
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("the child did not start");
            // Reading comes before waiting: a child that fills the pipe would block, and waiting
            // for its exit first would then hang both.
            output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            code = p.ExitCode;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Covers a child that could not be started, in the same form as a figure that failed.
            var failed = Figure.Skipped(name, "", "", "", "failed: " + e.Message);
            return (failed.ToJson(), failed.Summary(), false);
        }
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Finds the result by its opening text, for example {"name":"brush", so ToJson has to
        // write the name first and without spaces. Other printed lines are ignored.
        string? json = lines.FirstOrDefault(l => l.StartsWith("{\"name\":\"" + name + "\"", StringComparison.Ordinal));
        // Empty lines are dropped and the rest trimmed by the split, so the figure's summary is
        // the very next line, without its indent; Main adds the indent again.
        int at = Array.FindIndex(lines, l => l.StartsWith("Summary (", StringComparison.Ordinal));
        string? summary = at >= 0 && at + 1 < lines.Length ? lines[at + 1] : null;
        if (json == null || summary == null)
        {
            // Both lines are required. A child that crashed midway has neither or just the first,
            // and its exit code goes into the message.
            var failed = Figure.Skipped(name, "", "", "", "failed: its process ended with " + code + " before printing the figure");
            return (failed.ToJson(), failed.Summary(), false);
        }
        // A child that printed its figure but ended with another code still has its lines shown,
        // yet counts as not run.
        return (json, summary, code == 0);
    }

    /// <summary>
    /// Figures that cannot work without a window fall back to their description. The mini-games get
    /// the answer as an argument instead, because their headless half can still be measured.
    /// </summary>
    static Figure Run(string name, bool quick) => name switch
    {
        "frame-home" => FrameHomeFigure.Run(quick),
        "draw-home" => HasDisplay() ? DrawHomeFigure.Run(quick) : NoDisplay(DrawHomeFigure.Describe()),
        "brush" => HasDisplay() ? BrushFigure.Run(quick) : NoDisplay(BrushFigure.Describe()),
        "scratch-frame" => HasDisplay() ? ScratchFrameFigure.Run(quick) : NoDisplay(ScratchFrameFigure.Describe()),
        "easing" => EasingFigure.Run(quick),
        "parse-interface" => ParseFigure.Run(quick),
        "service-interface" => ServiceFigure.Run(quick),
        "service-scale" => ServiceScaleFigure.Run(quick),
        "startup" => HasDisplay() ? StartupFigure.Run(quick) : NoDisplay(StartupFigure.Describe()),
        "soak" => SoakFigure.RunInOwnProcess(quick),
        "video-decode" => HasDisplay() ? VideoDecodeFigure.Run(quick) : NoDisplay(VideoDecodeFigure.Describe()),
        "video-start" => VideoStartFigure.Run(quick),
        "list-scroll" => ListScrollFigure.Run(quick),
        "webimage-cache" => WebImageCacheFigure.Run(quick),
        "friends-list" => FriendsListFigure.Run(quick),
        "chat-latency" => ChatLatencyFigure.Run(quick),
        "chat-fanout" => ChatFanoutFigure.Run(quick),
        "platformer-frame" or "runner-frame" => MinigameFigure.Run(name, quick, HasDisplay()),
        "text-glyphs" => TextFigure.Run(quick),
        "memory-home" => HasDisplay() ? MemoryHomeFigure.Run(quick) : NoDisplay(MemoryHomeFigure.Describe()),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "unknown figure"),
    };

    /// <summary>
    /// Takes name, unit, baseline and target from the description, so the skipped line looks like a
    /// measured one. Its reason avoids the "failed" prefix, which keeps the exit code at 0.
    /// </summary>
    static Figure NoDisplay(Figure shape) => Figure.Skipped(shape.name, shape.unit, shape.baseline, shape.target,
        "no display: DISPLAY is unset and xvfb-run could not be used");

    /// <summary>
    /// Looks at the X11 and Wayland variables without connecting, so a set but dead display counts
    /// as present.
    /// </summary>
    static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The exit code of this program run again under xvfb-run, or null when that is not possible.</summary>
    static int? ReRunUnderXvfb(string[] args)
    {
        string? xvfb = FindOnPath("xvfb-run");
        if (xvfb == null) return null;
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false };
        // -a lets xvfb-run choose a free display number, and -s hands the next argument, as one
        // string, to the X server.
        psi.ArgumentList.Add("-a");
        psi.ArgumentList.Add("-s");
        psi.ArgumentList.Add("-screen 0 1280x1024x24");
        foreach (var a in SelfCommand()) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Without the marker, a restarted program that still sees no display would start yet
        // another.
        psi.Environment[XvfbMarker] = "1";
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return null;
            p.WaitForExit();
            // xvfb-run ends with the code of the command it ran, so this is the inner program's
            // result.
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The file was found but could not be started, which the caller treats like a missing
            // tool.
            return null;
        }
    }

    /// <summary>How to start this program again: its apphost, or the dotnet host and its assembly.</summary>
    public static List<string> SelfCommand()
    {
        string host = Environment.ProcessPath ?? "dotnet";
        var cmd = new List<string> { host };
        // Run through the dotnet host, the process path names the host and not this program, so
        // the assembly is added: /usr/bin/dotnet gives two parts. An apphost needs just its own
        // path.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            cmd.Add(typeof(Program).Assembly.Location);
        return cmd;
    }

    /// <summary>
    /// Returns the first match in PATH order, or null. The name is taken as it stands, with no
    /// extension tried, and empty PATH entries are skipped.
    /// </summary>
    public static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static void PrintUsage()
    {
        // Goes to the error stream, so standard output keeps to figures and summary.
        Console.Error.WriteLine("Usage: dotnet run -c Release --project bench -- <figure>... | all [--quick]");
        Console.Error.WriteLine("Figures: " + string.Join(", ", Names));
    }
}
