using System.Collections.Concurrent;

namespace Brintu.Engine;

/// <summary>
/// Work finished on another thread (HTTP completions, SDK callbacks) is posted here and runs on the
/// main thread at the fixed main-thread point of the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();
    int mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        queue.Enqueue(work);
    }

    public int Pending => queue.Count;

    /// <summary>Called by the host that owns the frame loop; binds the main thread to the caller.</summary>
    internal void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was queued before the call; work posted meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e, "main-thread work"); }
        }
    }

    internal void Clear()
    {
        while (queue.TryDequeue(out _)) { }
    }
}

/// <summary>The main-thread queue of the current host; a context captured earlier posts with <see cref="EngineContext.Post"/>.</summary>
public static class MainThread
{
    static MainThreadQueue S => EngineContext.Current.Queue;

    public static bool IsMainThread => S.IsMainThread;
    public static void Post(Action work) => S.Post(work);
    public static int Pending => S.Pending;
    internal static void BindToCurrentThread() => S.BindToCurrentThread();
    internal static void Drain() => S.Drain();
    internal static void Clear() => S.Clear();
}
