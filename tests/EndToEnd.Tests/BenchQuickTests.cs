/*
 * Runs the benchmark program as a separate process and checks the shape of what it prints, not how
 * fast it is. The class fixture finds the repository root and builds the benchmark in Release
 * before the first test, and its Dll path is what the tests then start. Builds and figure runs
 * both go through Run, which returns the exit code with standard output and standard error merged
 * into one text.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Brintu.EndToEnd.Tests;

/// <summary>Builds the benchmark program once (Release, as it is meant to run) for the quick runs.</summary>
public sealed class BenchBuild
{
    public string Root { get; }
    public string Dll { get; }

    public BenchBuild()
    {
        // Walks up from the test binaries until a folder holds Brintu.slnx; past the drive root
        // dir becomes null, and the next statement throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Brintu.slnx"))) dir = dir.Parent;
        Root = dir?.FullName ?? throw new InvalidOperationException("the repository root (Brintu.slnx) was not found");
        var (code, output) = BenchQuickTests.Run("dotnet", ["build", Path.Combine(Root, "bench", "Bench.csproj"), "-c", "Release", "-nologo", "-v", "q"], 300);
        if (code != 0) throw new InvalidOperationException("the benchmark did not build:\n" + output);
        // This path is put together by hand, not read from the build output, so a new target
        // framework or assembly name for the benchmark must be repeated here.
        Dll = Path.Combine(Root, "bench", "bin", "Release", "net10.0", "Brintu.Bench.dll");
    }
}

/// <summary>
/// Every benchmark figure, run in its quick mode, prints one well-formed JSON line with all its fields.
/// The numbers are not judged: speed targets belong to the benchmark, not to tests.
/// </summary>
public sealed class BenchQuickTests(BenchBuild build) : IClassFixture<BenchBuild>
{
    /// <summary>
    /// Each name is passed as the benchmark's first argument and must come back unchanged in the
    /// "name" field of its JSON.
    /// </summary>
    public static TheoryData<string> Figures => new()
    {
        "frame-home", "draw-home", "brush", "scratch-frame", "easing", "parse-interface", "service-interface", "startup", "soak",
        "list-scroll", "webimage-cache", "friends-list", "chat-latency", "chat-fanout", "text-glyphs", "memory-home",
    };

    [Theory]
    [MemberData(nameof(Figures))]
    public void Quick_run_prints_one_complete_json_line(string figure)
    {
        var (code, output) = Run("dotnet", [build.Dll, figure, "--quick"], 240);
        Assert.True(code == 0, "exit code " + code + ":\n" + output);

        // Other output is allowed around the result, but exactly one trimmed line may start with a
        // brace; none or two fail at Assert.Single.
        var lines = output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith('{')).ToList();
        var line = Assert.Single(lines);
        using var doc = JsonDocument.Parse(line);
        var o = doc.RootElement;
        Assert.Equal(figure, o.GetProperty("name").GetString());
        foreach (var key in new[] { "unit", "baseline", "target" })
            Assert.Equal(JsonValueKind.String, o.GetProperty(key).ValueKind);
        Assert.Contains(o.GetProperty("met").ValueKind, new[] { JsonValueKind.True, JsonValueKind.False });

        bool skipped = o.TryGetProperty("skipped", out var why);
        if (skipped)
        {
            // Only a missing display may skip a figure; a figure that threw is a broken benchmark.
            Assert.Equal(JsonValueKind.String, why.ValueKind);
            Assert.StartsWith("no display", why.GetString());
            Assert.False(o.GetProperty("met").GetBoolean());
        }
        else
        {
            foreach (var key in new[] { "value", "baseline_value", "ratio" })
            {
                var v = o.GetProperty(key);
                Assert.True(v.ValueKind == JsonValueKind.Number, key + " is " + v.ValueKind + " in " + line);
                // A division by zero in a ratio, for example, gives infinity or NaN, which this
                // rejects.
                Assert.True(double.IsFinite(v.GetDouble()), key + " is not finite in " + line);
            }
            Assert.False(string.IsNullOrWhiteSpace(o.GetProperty("unit").GetString()));
        }
        Assert.Contains("Summary", output);
    }

    [Fact]
    public void Unknown_figure_is_refused_with_the_list_of_figures()
    {
        var (code, output) = Run("dotnet", [build.Dll, "no-such-figure"], 60);
        Assert.Equal(2, code);
        Assert.Contains("frame-home", output);
        // Run merges both streams, so this rules out a brace in the error text too.
        Assert.DoesNotContain("{", output);
    }

    internal static (int code, string output) Run(string exe, string[] args, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var text = new StringBuilder();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + exe);
        // The two streams are read on background threads, hence the lock; draining both also keeps
        // the child from blocking on a full pipe.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // True ends the child processes as well, such as those a dotnet build starts.
            p.Kill(true);
            throw new TimeoutException(exe + " " + string.Join(' ', args) + " did not finish in " + timeoutSeconds + " s:\n" + text);
        }
        // The wait with a timeout can return before the last output events have arrived; this one
        // without a timeout waits for them, so the text is complete.
        p.WaitForExit();
        lock (text) return (p.ExitCode, text.ToString());
    }
}
