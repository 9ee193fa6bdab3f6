using System.Collections.Concurrent;

namespace Brintu.Engine;

/// <summary>
/// Work finished on another thread (HTTP completions, SDK callbacks) is posted here and runs on the
/// main thread at the fixed main-thread point of the next frame.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> queue = new();
    static int mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        queue.Enqueue(work);
    }

    public static int Pending => queue.Count;

    /// <summary>Called by the host that owns the frame loop; binds the main thread to the caller.</summary>
    internal static void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was queued before the call; work posted meanwhile waits for the next frame.</summary>
    internal static void Drain()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e, "main-thread work"); }
        }
    }

    internal static void Clear()
    {
        while (queue.TryDequeue(out _)) { }
    }
}
