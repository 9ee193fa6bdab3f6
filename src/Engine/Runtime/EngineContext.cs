namespace Brintu.Engine;

/// <summary>
/// Everything one client's engine holds: its clock, input, settings store, sound, touches, main-thread
/// queue, current scene and host. A host makes its context current around its set-up and each of its
/// frames, and the familiar static accessors (<see cref="Time"/>, <see cref="Input"/>,
/// <see cref="SettingsStore"/>, <see cref="Sound"/>, <see cref="MainThread"/>, <see cref="Touches"/>,
/// <see cref="Scene.Current"/>, <see cref="UiSystem.Current"/>) read the current context. So engine and app
/// code keep their short calls, yet two hosts run side by side in one process, each with its own clock and
/// store folder. The current context flows with the async flow: a request, task or thread started inside a
/// host's frame posts its completion back to that host. Outside any flow that set one, the context this
/// thread entered last is used, then the process default (a single host needs nothing more).
/// The log stays one per process: it is a file and a stream of lines for people, not client state.
/// </summary>
public sealed class EngineContext
{
    static readonly AsyncLocal<EngineContext?> flow = new();
    [ThreadStatic] static EngineContext? threadLast;

    /// <summary>The context of a process that never made one (a single host, a tool, a test without a host).</summary>
    public static EngineContext Default { get; } = new();

    /// <summary>The context the calling code runs in.</summary>
    public static EngineContext Current => flow.Value ?? threadLast ?? Default;

    public TimeState Time { get; } = new();
    public InputState Input { get; } = new();
    public SettingsFile Store { get; } = new();
    public SoundState Sound { get; } = new();
    public TouchList Touches { get; } = new();
    public MainThreadQueue Queue { get; } = new();


    /// <summary>The scene this context's host drives.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The host (window or headless) that owns this context, while it runs.</summary>
    public object? Host { get; internal set; }

    // Counted per host: a request a previous host left running does not count for the next one.
    internal int webStarted, webInFlight, backgroundInFlight, hostGeneration;

    /// <summary>Web requests this client has started; tests compare it to show that nothing was sent.</summary>
    public int WebRequestsStarted => Volatile.Read(ref webStarted);

    /// <summary>Web requests of this client whose completion has not run yet.</summary>
    public int WebRequestsInFlight => Volatile.Read(ref webInFlight);

    /// <summary>Work of this client on worker threads (picture decodes) whose result has not reached the main thread yet.</summary>
    public int BackgroundWorkInFlight => Volatile.Read(ref backgroundInFlight);

    internal UiSystem? lastUi;
    readonly Dictionary<object, object?> locals = new(ReferenceEqualityComparer.Instance);

    /// <summary>Makes this the current context of the calling flow and thread (no cost when it already is).</summary>
    public void Enter()
    {
        if (!ReferenceEquals(flow.Value, this)) flow.Value = this;
        threadLast = this;
    }

    /// <summary>Runs <paramref name="work"/> with this context current, then restores the previous one.</summary>
    public void Run(Action work)
    {
        var before = flow.Value; var beforeThread = threadLast;
        Enter();
        try { work(); }
        finally { flow.Value = before; threadLast = beforeThread; }
    }

    public T Run<T>(Func<T> work)
    {
        T result = default!;
        Run(() => { result = work(); });
        return result;
    }

    /// <summary>Queues work for this context's main thread, from any thread (capture the context first).</summary>
    public void Post(Action work) => Queue.Post(work);

    /// <summary>
    /// The context a new host takes: the caller's current one when no running host owns it (so what a
    /// test or the program stored before making the host stays), else a fresh one.
    /// </summary>
    internal static EngineContext ForNewHost(object host)
    {
        var c = Current;
        if (c.Host != null) c = new EngineContext();
        c.Host = host;
        c.hostGeneration++;
        Volatile.Write(ref c.webStarted, 0);
        Volatile.Write(ref c.webInFlight, 0);
        Volatile.Write(ref c.backgroundInFlight, 0);
        c.Enter();
        return c;
    }

    internal void Release(object host)
    {
        if (ReferenceEquals(Host, host)) Host = null;
    }

    internal bool TryGetLocal(object key, out object? value)
    {
        lock (locals) return locals.TryGetValue(key, out value);
    }

    internal void SetLocal(object key, object? value)
    {
        lock (locals) locals[key] = value;
    }
}

/// <summary>
/// A value held once per engine context (per client): app singletons such as the current settings asset
/// or localisation manager, which two clients in one process must not share.
/// </summary>
public sealed class HostLocal<T> where T : class
{
    public T? Value
    {
        get => EngineContext.Current.TryGetLocal(this, out var v) ? (T?)v : null;
        set => EngineContext.Current.SetLocal(this, value);
    }
}
