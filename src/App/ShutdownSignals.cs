using System.Runtime.InteropServices;
using Brintu.Engine;

namespace Brintu.App;

/// <summary>
/// SIGTERM and SIGINT end the app the orderly way: the window closes after its current frame, and the caller
/// then stops the embedded service and closes the store and log. A second signal while closing is left to
/// the system's default, so a stuck close can still be ended.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = [];
    readonly object gate = new();
    WindowHost? host;
    int received;

    /// <summary>The signal that asked for the close, or null.</summary>
    public PosixSignal? Signal { get; private set; }

    public static ShutdownSignals Register()
    {
        var s = new ShutdownSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
            s.registrations.Add(PosixSignalRegistration.Create(signal, s.OnSignal));
        return s;
    }

    /// <summary>The window to close; a signal that came before it existed closes it at once.</summary>
    public void Attach(WindowHost window)
    {
        lock (gate)
        {
            host = window;
            if (Signal != null) window.RequestClose(0);
        }
    }

    void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1) return;
        context.Cancel = true;
        lock (gate)
        {
            Signal = context.Signal;
            Log.Info("Closing on " + context.Signal);
            // The close runs on the window's own thread, between frames.
            var window = host;
            window?.Context.Post(() => window.RequestClose(0));
        }
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
