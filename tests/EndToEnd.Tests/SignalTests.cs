/*
 * Starts the built app as a separate process, waits until its log shows a web request, sends it a
 * signal through libc and checks how it went down: the time taken, the exit code, the log line
 * naming the signal and the settings file left behind. Log and settings lie in one temporary
 * folder, handed over with --data-dir and deleted at the end. AppPath finds the program from the
 * test's own output folder, and ReadShared reads the log while the app may still be writing it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Brintu.Services;
using Xunit.Abstractions;

namespace Brintu.EndToEnd.Tests;

/// <summary>
/// The app as a process in a window: SIGTERM and SIGINT close it in order (window, embedded service, store)
/// with exit code 0, with the embedded service and with --server. Needs a display (xvfb-run).
/// </summary>
public sealed partial class SignalTests(ITestOutputHelper output)
{
    const int SIGINT = 2, SIGTERM = 15;

    /// <summary>
    /// Returns 0 when the signal was sent and -1 on failure; SetLastError keeps the error number
    /// for Marshal to read.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [SkippableTheory]
    [InlineData(SIGTERM, false)]
    [InlineData(SIGINT, false)]
    [InlineData(SIGTERM, true)]
    [InlineData(SIGINT, true)]
    public async Task A_signal_closes_the_app_within_two_seconds_with_exit_code_0(int signal, bool ownServer)
    {
        Skip.If(!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no DISPLAY; run under xvfb-run to start the app in a window");
        string dir = Path.Combine(Path.GetTempPath(), "brintu-signal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        ServiceHost? service = ownServer ? await ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0" }) : null;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(AppPath());
        foreach (var a in new[] { "--data-dir", dir, "--width", "540", "--height", "960" }) psi.ArgumentList.Add(a);
        if (service != null) { psi.ArgumentList.Add("--server"); psi.ArgumentList.Add(service.BaseUrl); }
        using var p = Process.Start(psi)!;
        // Output is read and thrown away: a redirected pipe that nobody empties fills up and would
        // block the app on a later write.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            string log = Path.Combine(dir, "brintu.log");
            // Up once the first page has asked the service for something: the window runs frames.
            var ready = Stopwatch.StartNew();
            // File.Exists comes first because ReadShared throws on a missing file.
            while (!(File.Exists(log) && ReadShared(log).Contains("WebRequestHandler post return", StringComparison.Ordinal)))
            {
                // The message is built on every pass, even when the check holds, and ExitCode
                // throws while the process is running, hence the inner test.
                Assert.False(p.HasExited, "the app ended before it was up: exit " + (p.HasExited ? p.ExitCode : 0));
                Assert.True(ready.Elapsed.TotalSeconds < 90, "the app did not come up");
                await Task.Delay(50);
            }
            var sw = Stopwatch.StartNew();
            Assert.Equal(0, Kill(p.Id, signal));
            bool ended = p.WaitForExit(2000);
            double seconds = sw.Elapsed.TotalSeconds;
            // Written before the check on ended, so a run that took too long reports its time too.
            output.WriteLine("signal " + signal + (ownServer ? " with --server" : " with the embedded service") + ": ended after " + seconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " s");
            Assert.True(ended, "the app was still running 2 s after the signal");
            // The overload without a timeout also waits for the redirected output to reach its
            // end.
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            string text = ReadShared(log);
            Assert.Contains("Closed on " + (signal == SIGTERM ? "SIGTERM" : "SIGINT"), text, StringComparison.Ordinal);
            // The store was written and is readable: the first run's choices are in it.
            Assert.True(File.Exists(Path.Combine(dir, "settings.json")));
            Assert.False(File.Exists(Path.Combine(dir, "settings.json.tmp")));
        }
        finally
        {
            // The app is alive here only if something above failed; it has to end before its
            // service and folder are taken away.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            if (service != null) await service.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    static string AppPath()
    {
        // From tests/EndToEnd.Tests/bin/Debug/net8.0, for example, tfm is "net8.0" and config is
        // "Debug"; the five parents are Debug, bin, EndToEnd.Tests, tests and the root. The app
        // must therefore be built with the same configuration and framework as the tests.
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = bin.Name, config = bin.Parent!.Name;
        string root = bin.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        string path = Path.Combine(root, "src", "App", "bin", config, tfm, "Brintu.App.dll");
        Assert.True(File.Exists(path), "app not built at " + path);
        return path;
    }
}
