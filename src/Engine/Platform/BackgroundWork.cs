namespace Brintu.Engine;

/// <summary>
/// Work that must not hold a frame (decoding a downloaded picture, reading a cache file) run on a worker
/// thread, its result handed to the asking client's main thread. The worker gets only what the caller gives
/// it and must touch no scene object; <paramref name="done"/> of <see cref="Run{T}"/> is where the result
/// meets the scene. Counted in <see cref="EngineContext.BackgroundWorkInFlight"/> until the hand-over has
/// run, so a test that waits for a quiet client also waits for these.
/// </summary>
public static class BackgroundWork
{
    /// <summary>Runs <paramref name="work"/> on a worker, then <paramref name="done"/> with its result on the main thread.</summary>
    public static void Run<T>(Func<T> work, Action<T> done)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(done);
        var context = EngineContext.Current;
        int generation = context.hostGeneration;
        object? askingHost = context.Host;
        Interlocked.Increment(ref context.backgroundInFlight);
        _ = Task.Run(() =>
        {
            T result;
            try { result = work(); }
            catch (Exception e)
            {
                // A fault in the work is logged; the caller's work handles the failures it expects itself.
                Log.Exception(e, "background work");
                context.Post(() => Ended(context, generation));
                return;
            }
            context.Post(() =>
            {
                try
                {
                    // The host that asked is gone (its scene with it): the result has nowhere to go.
                    if (askingHost == null || ReferenceEquals(askingHost, context.Host)) done(result);
                }
                finally { Ended(context, generation); }
            });
        });
    }

    static void Ended(EngineContext context, int generation)
    {
        if (generation == context.hostGeneration) Interlocked.Decrement(ref context.backgroundInFlight);
    }
}
