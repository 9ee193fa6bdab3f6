using System.Diagnostics;
using System.Numerics;

namespace Brintu.Engine;

/// <summary>
/// The frame loop without a window or GPU: a manual clock that a test advances frame by frame and
/// injected input. Screen pixels equal canvas units unless another screen size is given.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly Queue<Action> pendingInput = new();
    int nextFinger = 1;

    public HeadlessHost(int screenWidth = 1080, int screenHeight = 1920)
    {
        Context = EngineContext.ForNewHost(this);
        Time.Reset();
        Input.Reset();
        MainThread.Clear();
        Input.ScreenWidth = screenWidth;
        Input.ScreenHeight = screenHeight;
        Input.GetClipboard = () => Clipboard;
        Input.SetClipboard = t => Clipboard = t;
        Scene = new Scene();
        Scene.MakeCurrent();
        Scene.InputPhase = ApplyInput;
    }

    /// <summary>The headless host of the current context, or null.</summary>
    public static HeadlessHost? Current => EngineContext.Current.Host as HeadlessHost;

    /// <summary>
    /// This host's engine context: its clock, input, settings store and main-thread queue. Every frame runs
    /// in it; code between frames that reads the static accessors for this host wraps itself in
    /// <c>Context.Run(...)</c> when another host ran since.
    /// </summary>
    public EngineContext Context { get; }

    public Scene Scene { get; }

    /// <summary>Length of one frame of the manual clock.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    public string Clipboard { get; set; } = "";

    /// <summary>Runs the given number of frames of <see cref="FrameSeconds"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames until the given amount of (unscaled) clock time has passed.</summary>
    public void Advance(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));
        Step(frames);
    }

    /// <summary>
    /// Runs frames until the condition holds, giving other threads (HTTP, an in-process service) real
    /// time between frames. Returns false when the real-time limit passed first.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float realSecondsLimit = 10f)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > realSecondsLimit) return false;
            Step();
            if (Context.Queue.Pending == 0) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames for the given real time, letting background work complete.</summary>
    public void RunFor(float realSeconds) => RunUntil(() => false, realSeconds);

    /// <summary>
    /// Advances <paramref name="gameSeconds"/> of game time, then runs frames until every web request this
    /// client started has completed (their completions have run) and every background work (a downloaded
    /// picture's decode) has handed its result over, plus one frame for what they set off: what a
    /// test needs before it checks that nothing more happened, without waiting on wall-clock time. False when
    /// the real-time limit passed.
    /// </summary>
    public bool Quiesce(float gameSeconds = 0.1f, float realSecondsLimit = 20f)
    {
        Advance(gameSeconds);
        bool done = RunUntil(() => Context.WebRequestsInFlight == 0 && Context.BackgroundWorkInFlight == 0, realSecondsLimit);
        Step();
        return done;
    }

    void ApplyInput()
    {
        Input.BeginFrame();
        if (pendingInput.Count > 0) pendingInput.Dequeue()();
    }

    // ---- injected input: each call becomes the input of one later frame ----

    public void PointerDown(float x, float y) => pendingInput.Enqueue(() =>
    {
        Input.SetMousePosition(new Vector2(x, y));
        Input.SetMouseButton(0, true);
    });

    public void PointerMove(float x, float y) => pendingInput.Enqueue(() => Input.SetMousePosition(new Vector2(x, y)));

    public void PointerUp(float x, float y) => pendingInput.Enqueue(() =>
    {
        Input.SetMousePosition(new Vector2(x, y));
        Input.SetMouseButton(0, false);
    });

    public void Scroll(float x, float y, float amount) => pendingInput.Enqueue(() =>
    {
        Input.SetMousePosition(new Vector2(x, y));
        Input.AddScroll(amount);
    });

    /// <summary>Press and release at a point, running the frames it takes.</summary>
    public void Tap(float x, float y)
    {
        PointerMove(x, y);
        PointerDown(x, y);
        PointerUp(x, y);
        Step(3);
    }

    public void Tap(Vector2 p) => Tap(p.X, p.Y);

    /// <summary>Drags from one point to another over the given number of frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        PointerMove(from.X, from.Y);
        PointerDown(from.X, from.Y);
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            PointerMove(p.X, p.Y);
        }
        PointerUp(to.X, to.Y);
        Step(frames + 3);
    }

    /// <summary>A finger touch (in addition to the mouse) for multi-touch cases.</summary>
    public int TouchBegin(float x, float y)
    {
        int id = nextFinger++;
        pendingInput.Enqueue(() => Input.SetTouch(id, new Vector2(x, y), TouchPhase.Began));
        return id;
    }

    public void TouchMove(int finger, float x, float y) =>
        pendingInput.Enqueue(() => Input.SetTouch(finger, new Vector2(x, y), TouchPhase.Moved));

    public void TouchEnd(int finger, float x, float y) =>
        pendingInput.Enqueue(() => Input.SetTouch(finger, new Vector2(x, y), TouchPhase.Ended));

    public void PressKey(Key key)
    {
        pendingInput.Enqueue(() => Input.PressKey(key));
        Step(2);
    }

    public void TypeText(string text)
    {
        pendingInput.Enqueue(() => Input.AddText(text));
        Step(2);
    }

    /// <summary>Queued input frames not yet delivered.</summary>
    public int PendingInput => pendingInput.Count;

    // ---- finding ----

    public SceneObject? FindObject(string name, bool includeInactive = false) => Scene.Find(name, includeInactive);

    public T? Find<T>(string objectName) where T : class => Scene.Find(objectName)?.GetComponent<T>();

    public void Dispose()
    {
        foreach (var r in Scene.Roots.ToArray()) SceneObject.Destroy(r);
        Scene.RunFrame(0f);
        Context.Release(this);
    }
}
