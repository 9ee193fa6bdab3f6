/*
 * Runs the service as a child process on a free loopback port and collects what it prints.
 * StartAsync returns once the start-up line has been seen, and throws if the process ends first or
 * 60 seconds pass. Output handlers run on other threads, so the list of lines is shared under a
 * lock. The caller owns the process and ends it with Kill or Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Brintu.Services.Tests.Standalone;

/// <summary>The service's own program in a child process, as a person starts it (<c>dotnet Brintu.Services.dll …</c>).</summary>
internal sealed class StandaloneService : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = [];
    /// <summary>
    /// Continuations run asynchronously so that the code awaiting the start does not run inside the
    /// output handler that completes it.
    /// </summary>
    private readonly TaskCompletionSource<string> _started = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private StandaloneService(Process process, string origin)
    {
        _process = process;
        Origin = origin;
    }

    public string Origin { get; }
    public string BaseUrl => Origin + "/api/v1";

    public IReadOnlyList<string> Output
    {
        // Hands out a copy, so callers can enumerate it while new lines arrive.
        get { lock (_output) return [.. _output]; }
    }

    public static async Task<StandaloneService> StartAsync(params string[] args)
    {
        var origin = "http://127.0.0.1:" + FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brintu.Services.dll"));
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add(origin);
        foreach (var a in args) info.ArgumentList.Add(a);
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var service = new StandaloneService(process, origin);
        process.OutputDataReceived += (_, e) => service.Line(e.Data);
        process.ErrorDataReceived += (_, e) => service.Line(e.Data);
        // After a successful start this has no effect, because the task is already completed; a
        // later Kill is therefore not reported as a failed start.
        process.Exited += (_, _) => service._started.TrySetException(new InvalidOperationException("the service ended: " + string.Join('\n', service.Output)));
        process.Start();
        // Both streams are read all the time; a full pipe that nobody reads would block the child.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var timeout = Task.Delay(TimeSpan.FromSeconds(60));
        if (await Task.WhenAny(service._started.Task, timeout) == timeout)
        {
            service.Dispose();
            throw new TimeoutException("the service did not start: " + string.Join('\n', service.Output));
        }
        // WhenAny does not throw for a failed task, so this await is what raises the error of a
        // process that ended early.
        await service._started.Task;
        return service;
    }

    private void Line(string? line)
    {
        // A null line marks the end of a stream.
        if (line is null) return;
        lock (_output) _output.Add(line);
        if (line.StartsWith("Brintu rewards service: ", StringComparison.Ordinal)) _started.TrySetResult(line);
    }

    /// <summary>SIGKILL: no shutdown code of the service runs.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill();
        // Waits until the process is really gone, so its files and port are free when Kill
        // returns.
        _process.WaitForExit();
    }

    public void Dispose()
    {
        // Kill may have been called before; it then finds the process ended and only waits. The
        // catch covers a process object that has no process to ask.
        try { Kill(); }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is closed on return so that the
        // service can bind it.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
