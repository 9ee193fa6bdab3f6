namespace Brintu.Engine;

/// <summary>
/// The live scene and its frame loop. One frame, in this order:
/// time; input; physics steps; start of newly enabled components; every-frame callbacks; tweens; routines;
/// main-thread queue; after-frame callbacks; work asked for before drawing; layout; drawing; end-of-frame routines; pending destruction.
/// </summary>
public sealed class Scene
{
    /// <summary>The scene the current host drives; objects destroyed while detached queue here.</summary>
    public static Scene? Current => EngineContext.Current.Scene;

    /// <summary>The engine context (clock, input, store, queue) this scene runs in: the current one when made.</summary>
    public EngineContext Context { get; } = EngineContext.Current;

    internal readonly List<SceneObject> roots = new();
    internal readonly List<Component> pendingStart = new();
    readonly List<Component> startBatch = new();
    readonly List<Component?> updaters = new(), lateUpdaters = new(), physicsUpdaters = new();
    bool compactUpdaters, compactLate, compactPhysics;
    internal readonly RoutineScheduler routines = new();
    internal readonly TweenRunner tweens = new();

    // The live cameras, colliders and world quads of this scene (each scene keeps its own, so two
    // clients in one process never see each other's world).
    internal readonly List<Camera> cameras = new();
    internal readonly List<Collider> colliders = new();
    internal readonly List<WorldQuadRenderer> worldQuads = new();
    readonly List<object> pendingDestroy = new();
    readonly List<object> destroyBatch = new();
    float physicsAccumulator;

    // Set by anything the layout reads (rect sizes, children, activity, text); cleared by a layout run.
    internal bool layoutDirty = true;
    bool paused;

    // Work asked for once, just before this frame's layout and drawing (texture uploads of a frame's changes).
    readonly List<Action> beforeDraw = new(8);

    /// <summary>
    /// Runs <paramref name="action"/> once in this frame, after its callbacks, routines and queue and just
    /// before its layout and drawing; asked for during the drawing, it runs before the next frame's.
    /// </summary>
    public void RunBeforeDraw(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        beforeDraw.Add(action);
    }

    /// <summary>Hooks the UI toolkit and the hosts fill: input routing, physics world, layout, drawing.</summary>
    public Action? InputPhase, InputRouting, PhysicsPhase, LayoutPhase, DrawPhase;

    public Scene() { }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Makes this the scene that static helpers (Destroy of detached objects, Time) refer to.</summary>
    public void MakeCurrent()
    {
        Context.Scene = this;
        Context.Enter();
        Context.Queue.BindToCurrentThread();
    }

    /// <summary>Adds a root object; it goes live (and gets its moments) if it is active.</summary>
    public SceneObject Add(SceneObject root)
    {
        root.AttachAsRoot(this);
        return root;
    }

    public SceneObject Create(string name) => Add(new SceneObject(name));

    /// <summary>Global lookup by exact name among active objects.</summary>
    public SceneObject? Find(string name, bool includeInactive = false)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!includeInactive && !r.ActiveSelf) continue;
            if (r.Name == name) return r;
            var f = r.Find(name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(includeInactive, list);
        return list;
    }

    internal void Register(Component c)
    {
        var o = c.overrides;
        if (o.Update && c.updateSlot < 0) { c.updateSlot = updaters.Count; updaters.Add(c); }
        if (o.AfterUpdate && c.lateSlot < 0) { c.lateSlot = lateUpdaters.Count; lateUpdaters.Add(c); }
        if (o.PhysicsStep && c.physicsSlot < 0) { c.physicsSlot = physicsUpdaters.Count; physicsUpdaters.Add(c); }
    }

    internal void Unregister(Component c)
    {
        if (c.updateSlot >= 0) { updaters[c.updateSlot] = null; c.updateSlot = -1; compactUpdaters = true; }
        if (c.lateSlot >= 0) { lateUpdaters[c.lateSlot] = null; c.lateSlot = -1; compactLate = true; }
        if (c.physicsSlot >= 0) { physicsUpdaters[c.physicsSlot] = null; c.physicsSlot = -1; compactPhysics = true; }
    }

    internal void StopRoutinesOf(SceneObject obj)
    {
        routines.StopAllOn(obj);
        tweens.StopOwnedBy(obj);
    }

    /// <summary>Tweens under way in this scene.</summary>
    public int TweenCount => tweens.LiveCount;

    internal void QueueDestroy(object target)
    {
        if (target is SceneObject o) o.IsDestroyPending = true;
        pendingDestroy.Add(target);
    }

    public int RoutineCount => routines.Count;

    /// <summary>Runs one frame of <paramref name="realDelta"/> unscaled seconds.</summary>
    public void RunFrame(float realDelta)
    {
        var context = Context;
        context.Enter();
        context.Scene = this;
        // time
        if (realDelta < 0f) realDelta = 0f;
        Time.RealDelta = realDelta;
        Time.RealNow += realDelta;
        float game = MathF.Min(realDelta, Time.MaxFrameDelta) * Time.Scale;
        Time.Delta = game;
        Time.Now += game;
        Time.FrameCount++;

        // input
        Guard(InputPhase, "input");
        Guard(InputRouting, "input routing");

        // physics steps
        if (game > 0f)
        {
            physicsAccumulator += game;
            int steps = 0;
            while (physicsAccumulator >= Time.PhysicsStep && steps < 10)
            {
                physicsAccumulator -= Time.PhysicsStep;
                steps++;
                Guard(PhysicsPhase, "physics");
                RunList(physicsUpdaters, 2);
            }
            if (physicsAccumulator > Time.PhysicsStep) physicsAccumulator = 0f;
        }

        // start of newly enabled components
        if (pendingStart.Count > 0)
        {
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            for (int i = 0; i < startBatch.Count; i++) startBatch[i].RunStart();
            startBatch.Clear();
        }

        // every-frame callbacks
        RunList(updaters, 0);

        // tweens, then routines (a routine waiting on a tween sees it end in the same frame)
        tweens.Step();
        routines.Step(endOfFrame: false);

        // main-thread queue
        context.Queue.Drain();

        // after-frame callbacks
        RunList(lateUpdaters, 1);

        // work asked for before drawing (each once, in the order asked)
        for (int i = 0; i < beforeDraw.Count; i++) Guard(beforeDraw[i], "before drawing");
        beforeDraw.Clear();

        // layout and drawing
        Guard(LayoutPhase, "layout");
        Guard(DrawPhase, "draw");

        // end-of-frame routines
        routines.Step(endOfFrame: true);

        // pending destruction
        if (pendingDestroy.Count > 0) ProcessDestroy();
    }

    void RunList(List<Component?> list, int kind)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null) continue;
            switch (kind)
            {
                case 0: c.RunUpdate(); break;
                case 1: c.RunAfterUpdate(); break;
                default: c.RunPhysicsStep(); break;
            }
        }
        if (kind == 0 && compactUpdaters) { Compact(list, 0); compactUpdaters = false; }
        else if (kind == 1 && compactLate) { Compact(list, 1); compactLate = false; }
        else if (kind == 2 && compactPhysics) { Compact(list, 2); compactPhysics = false; }
    }

    static void Compact(List<Component?> list, int kind)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            switch (kind) { case 0: c.updateSlot = w; break; case 1: c.lateSlot = w; break; default: c.physicsSlot = w; break; }
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    void ProcessDestroy()
    {
        destroyBatch.AddRange(pendingDestroy);
        pendingDestroy.Clear();
        for (int i = 0; i < destroyBatch.Count; i++)
        {
            switch (destroyBatch[i])
            {
                case SceneObject o: o.DestroyNow(); break;
                case Component c: c.RemoveFromOwner(); break;
            }
        }
        destroyBatch.Clear();
    }

    /// <summary>Application pause (window minimised) and resume, delivered to every live component.</summary>
    public void SetPaused(bool value)
    {
        if (paused == value) return;
        paused = value;
        var all = FindAll<Component>();
        foreach (var c in all)
            if (c.IsActiveAndEnabled) { if (value) c.RunPause(); else c.RunResume(); }
    }

    public bool IsPaused => paused;

    static void Guard(Action? phase, string name)
    {
        if (phase == null) return;
        try { phase(); }
        catch (Exception e) { Log.Exception(e, name + " phase"); }
    }
}
