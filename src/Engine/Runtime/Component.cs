using System.Collections;
using System.Reflection;

namespace Brintu.Engine;

/// <summary>
/// A behaviour on a scene object. The moments: created (once, on first activation), enabled and
/// disabled (every transition), start (once, before the first frame, never inside the call that
/// created it), every frame, after every frame, every physics step, pause, resume, destroyed.
/// </summary>
public abstract partial class Component
{
    bool enabled = true;
    internal bool created, isEnabledLive, started, startQueued;
    internal int updateSlot = -1, lateSlot = -1, physicsSlot = -1;
    internal readonly Overrides overrides;

    protected Component() => overrides = Overrides.For(GetType());

    public SceneObject Owner { get; internal set; } = null!;
    public string Name => Owner?.Name ?? "";
    public Transform Transform => Owner.Transform;
    public bool IsDestroyed { get; private set; }
    public bool IsStarted => started;

    /// <summary>Component switch; it is live when enabled and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed) return;
            enabled = value;
            if (Owner == null || !Owner.ActiveInHierarchy) return;
            if (value) EnableNow(); else DisableNow();
        }
    }

    public bool IsActiveAndEnabled => isEnabledLive;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnAfterUpdate() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnPause() { }
    protected virtual void OnResume() { }
    protected virtual void OnDestroyed() { }

    /// <summary>Called after the object moved to another parent.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Called right after the component was added to an object, before any moment.</summary>
    protected virtual void OnAttached() { }

    internal void Attached() => OnAttached();
    internal void NotifyParentChanged() => Guard(OnParentChanged, "parent changed");

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Owner.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();

    /// <summary>Starts a frame routine; its first step runs now, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var scene = Owner?.Scene;
        if (scene == null || !Owner!.ActiveInHierarchy || IsDestroyed)
        {
            Log.Warning("Routine not started: " + Name + " is inactive");
            return Routine.Finished;
        }
        return scene.routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Owner?.Scene?.routines.StopAll(this);

    /// <summary>Destroys the component at the end of the current frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        (c.Owner?.Scene ?? Scene.Current)?.QueueDestroy(c);
    }

    // ---- lifecycle plumbing (called by SceneObject and Scene) ----

    internal void BecameLive()
    {
        if (!created)
        {
            created = true;
            Guard(OnCreated, "created");
            if (IsDestroyed || !Owner.ActiveInHierarchy) return;
        }
        if (enabled && !isEnabledLive) EnableNow();
    }

    internal void BecameInactive()
    {
        if (isEnabledLive) DisableNow();
    }

    void EnableNow()
    {
        if (!created) { BecameLive(); return; }
        isEnabledLive = true;
        Owner.MarkLayoutDirty();
        Guard(OnEnabled, "enabled");
        if (!isEnabledLive) return;
        var scene = Owner.Scene!;
        if (!started) { if (!startQueued) { startQueued = true; scene.pendingStart.Add(this); } }
        else scene.Register(this);
    }

    void DisableNow()
    {
        isEnabledLive = false;
        Owner.MarkLayoutDirty();
        Owner.Scene?.Unregister(this);
        Guard(OnDisabled, "disabled");
    }

    internal void RunStart()
    {
        startQueued = false;
        if (!isEnabledLive || started || IsDestroyed) return;
        started = true;
        Guard(OnStart, "start");
        if (isEnabledLive) Owner.Scene?.Register(this);
    }

    // The per-frame calls avoid Guard so no delegate is made each frame.
    internal void RunUpdate()
    {
        try { OnUpdate(); }
        catch (Exception e) { Log.Exception(e, GetType().Name + " on " + Name + " (update)"); }
    }

    internal void RunAfterUpdate()
    {
        try { OnAfterUpdate(); }
        catch (Exception e) { Log.Exception(e, GetType().Name + " on " + Name + " (after update)"); }
    }

    internal void RunPhysicsStep()
    {
        try { OnPhysicsStep(); }
        catch (Exception e) { Log.Exception(e, GetType().Name + " on " + Name + " (physics step)"); }
    }
    internal void RunPause() => Guard(OnPause, "pause");
    internal void RunResume() => Guard(OnResume, "resume");

    internal void DestroyedNow()
    {
        if (IsDestroyed) return;
        if (isEnabledLive) DisableNow();
        Owner?.Scene?.routines.StopAll(this);
        if (created) Guard(OnDestroyed, "destroyed");
        IsDestroyed = true;
    }

    internal void RemoveFromOwner()
    {
        DestroyedNow();
        Owner?.MarkLayoutDirty();
        Owner?.components.Remove(this);
    }

    void Guard(Action a, string moment)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, GetType().Name + " on " + Name + " (" + moment + ")"); }
    }

    /// <summary>Which per-frame moments a component type overrides, so the loop calls only those.</summary>
    internal sealed class Overrides
    {
        static readonly Dictionary<Type, Overrides> cache = new();
        public bool Update, AfterUpdate, PhysicsStep;

        public static Overrides For(Type t)
        {
            lock (cache)
            {
                if (cache.TryGetValue(t, out var o)) return o;
                o = new Overrides
                {
                    Update = Declared(t, nameof(OnUpdate)),
                    AfterUpdate = Declared(t, nameof(OnAfterUpdate)),
                    PhysicsStep = Declared(t, nameof(OnPhysicsStep)),
                };
                cache[t] = o;
                return o;
            }
        }

        static bool Declared(Type t, string name) =>
            t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType != typeof(Component);
    }
}
