using System.Numerics;

namespace Brintu.Engine;

/// <summary>Which clock a tween runs on: game time (frozen by time scale 0) or real time.</summary>
public enum TweenClock : byte { Game, Real }

/// <summary>
/// The property of a target a tween drives; a new tween of the same target and property replaces the
/// running one (unless started with <c>replace: false</c>). Custom tweens pick the key that fits.
/// </summary>
public enum TweenProperty : byte { Alpha, Color, ColorAlpha, Scale, Size, AnchoredPosition, AnchoredX, Value, Value2, Value3 }

/// <summary>
/// A value moving over time along an easing curve, as a handle on the scene's tween runner. A tween is
/// owned by a component: it stops (without completing) when the owner's object is deactivated or
/// destroyed, as a routine does. It advances once a frame, between the every-frame callbacks and the
/// routines (from that frame on when started before it, else from the next), and lands exactly on its end
/// value, then calls its completion callback.
/// A routine can wait for it by yielding it. Starting a tween may allocate (its callback); its frames do not.
/// <code>
/// Tween.Alpha(this, group, 0f, 0.4f, Ease.OutQuad, () => group.Owner.SetActive(false));
/// Tween.Scale(this, panel.Transform, Vector3.One, 0.3f, Ease.OutBack);
/// yield return Tween.Float(this, label, TweenProperty.Value, 0f, 250f, 0.5f, v => label.text = ((int)v).ToString());
/// </code>
/// </summary>
public readonly struct Tween
{
    readonly TweenRunner? runner;
    readonly int slot, generation;

    internal Tween(TweenRunner runner, int slot, int generation)
    {
        this.runner = runner; this.slot = slot; this.generation = generation;
    }

    /// <summary>A tween that is already over (what a start on an inactive owner returns).</summary>
    public static Tween None => default;

    /// <summary>True once the tween completed or was stopped or replaced.</summary>
    public bool IsDone => runner == null || !runner.IsLive(slot, generation);

    /// <summary>Stops the tween where it is, without its completion callback.</summary>
    public void Stop() => runner?.Stop(slot, generation);

    // ---- starting ----

    /// <summary>Group settings' alpha.</summary>
    public static Tween Alpha(Component owner, GroupSettings target, float to, float seconds, Ease ease = Ease.Linear,
        Action? onComplete = null, TweenClock clock = TweenClock.Game, bool replace = true) =>
        Start(owner, target, TweenProperty.Alpha, new Vector4(target.alpha, 0, 0, 0), new Vector4(to, 0, 0, 0), seconds, ease, clock, replace, null, onComplete);

    /// <summary>A graphic's colour.</summary>
    public static Tween Color(Component owner, Graphic target, Color to, float seconds, Ease ease = Ease.Linear,
        Action? onComplete = null, TweenClock clock = TweenClock.Game, bool replace = true) =>
        Start(owner, target, TweenProperty.Color, ToVector(target.color), ToVector(to), seconds, ease, clock, replace, null, onComplete);

    /// <summary>The alpha of a graphic's colour, its other channels left as they are.</summary>
    public static Tween ColorAlpha(Component owner, Graphic target, float to, float seconds, Ease ease = Ease.Linear,
        Action? onComplete = null, TweenClock clock = TweenClock.Game, bool replace = true) =>
        Start(owner, target, TweenProperty.ColorAlpha, new Vector4(target.color.a, 0, 0, 0), new Vector4(to, 0, 0, 0), seconds, ease, clock, replace, null, onComplete);

    /// <summary>A transform's local scale.</summary>
    public static Tween Scale(Component owner, Transform target, Vector3 to, float seconds, Ease ease = Ease.Linear,
        Action? onComplete = null, TweenClock clock = TweenClock.Game, bool replace = true) =>
        Start(owner, target, TweenProperty.Scale, new Vector4(target.LocalScale, 0), new Vector4(to, 0), seconds, ease, clock, replace, null, onComplete);

    /// <summary>A rect's size (kept anchors).</summary>
    public static Tween Size(Component owner, UiRect target, Vector2 to, float seconds, Ease ease = Ease.Linear,
        Action? onComplete = null, TweenClock clock = TweenClock.Game, bool replace = true) =>
        Start(owner, target, TweenProperty.Size, new Vector4(target.width, target.height, 0, 0), new Vector4(to, 0, 0), seconds, ease, clock, replace, null, onComplete);

    /// <summary>A rect's anchored position.</summary>
    public static Tween AnchoredPosition(Component owner, UiRect target, Vector2 to, float seconds, Ease ease = Ease.Linear,
        Action? onComplete = null, TweenClock clock = TweenClock.Game, bool replace = true) =>
        Start(owner, target, TweenProperty.AnchoredPosition, new Vector4(target.anchoredPosition, 0, 0), new Vector4(to, 0, 0), seconds, ease, clock, replace, null, onComplete);

    /// <summary>A rect's anchored x, its y left as it is.</summary>
    public static Tween AnchoredX(Component owner, UiRect target, float to, float seconds, Ease ease = Ease.Linear,
        Action? onComplete = null, TweenClock clock = TweenClock.Game, bool replace = true) =>
        Start(owner, target, TweenProperty.AnchoredX, new Vector4(target.anchoredPosition.X, 0, 0, 0), new Vector4(to, 0, 0, 0), seconds, ease, clock, replace, null, onComplete);

    /// <summary>Any float, written by <paramref name="apply"/> each frame.</summary>
    public static Tween Float(Component owner, object target, TweenProperty property, float from, float to, float seconds, Action<float> apply,
        Ease ease = Ease.Linear, Action? onComplete = null, TweenClock clock = TweenClock.Game, bool replace = true) =>
        Start(owner, target, property, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), seconds, ease, clock, replace, apply, onComplete);

    /// <summary>Any two-component value, written by <paramref name="apply"/> each frame.</summary>
    public static Tween Vector(Component owner, object target, TweenProperty property, Vector2 from, Vector2 to, float seconds, Action<Vector2> apply,
        Ease ease = Ease.Linear, Action? onComplete = null, TweenClock clock = TweenClock.Game, bool replace = true) =>
        Start(owner, target, property, new Vector4(from, 0, 0), new Vector4(to, 0, 0), seconds, ease, clock, replace, apply, onComplete);

    /// <summary>Any three-component value, written by <paramref name="apply"/> each frame.</summary>
    public static Tween Vector(Component owner, object target, TweenProperty property, Vector3 from, Vector3 to, float seconds, Action<Vector3> apply,
        Ease ease = Ease.Linear, Action? onComplete = null, TweenClock clock = TweenClock.Game, bool replace = true) =>
        Start(owner, target, property, new Vector4(from, 0), new Vector4(to, 0), seconds, ease, clock, replace, apply, onComplete);

    /// <summary>Any colour, written by <paramref name="apply"/> each frame.</summary>
    public static Tween Colour(Component owner, object target, TweenProperty property, Color from, Color to, float seconds, Action<Color> apply,
        Ease ease = Ease.Linear, Action? onComplete = null, TweenClock clock = TweenClock.Game, bool replace = true) =>
        Start(owner, target, property, ToVector(from), ToVector(to), seconds, ease, clock, replace, apply, onComplete);

    /// <summary>Stops the running tween of a target's property, if any (without its callback).</summary>
    public static void StopOn(object target, TweenProperty property) => RunnerOf(target)?.StopOn(target, property);

    /// <summary>Whether a tween of the target's property is under way.</summary>
    public static bool IsRunningOn(object target, TweenProperty property) => RunnerOf(target)?.Find(target, property) >= 0;

    static TweenRunner? RunnerOf(object target) =>
        (target is Component c ? c.Owner?.Scene : target is Transform t ? t.SceneObject.Scene : null)?.tweens ?? Scene.Current?.tweens;

    static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);

    static Tween Start(Component owner, object target, TweenProperty property, Vector4 from, Vector4 to, float seconds, Ease ease,
        TweenClock clock, bool replace, Delegate? apply, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(target);
        var scene = owner.Owner?.Scene;
        if (scene == null || owner.IsDestroyed || !owner.Owner!.ActiveInHierarchy) return None;
        return scene.tweens.Start(owner, target, property, from, to, seconds, ease, clock, replace, apply, onComplete);
    }
}

/// <summary>The running tweens of one scene, in reusable slots.</summary>
internal sealed class TweenRunner
{
    struct Slot
    {
        public int generation;
        public bool live;
        public Component owner;
        public object target;
        public TweenProperty property;
        public Vector4 from, to;
        public float elapsed, duration;
        public Ease ease;
        public TweenClock clock;
        public int startFrame;
        public Delegate? apply;
        public Action? onComplete;
    }

    Slot[] slots = new Slot[16];
    int count, liveCount;
    int steppedFrame = -1;

    public int LiveCount => liveCount;

    public bool IsLive(int slot, int generation) => slot < count && slots[slot].live && slots[slot].generation == generation;

    public Tween Start(Component owner, object target, TweenProperty property, Vector4 from, Vector4 to, float seconds, Ease ease,
        TweenClock clock, bool replace, Delegate? apply, Action? onComplete)
    {
        if (replace) StopOn(target, property);
        if (!(seconds > 0f))
        {
            // No time to run: the end value now.
            Write(target, property, apply, to);
            onComplete?.Invoke();
            return Tween.None;
        }
        int i = 0;
        while (i < count && slots[i].live) i++;
        if (i == count)
        {
            if (count == slots.Length) Array.Resize(ref slots, count * 2);
            count++;
        }
        ref var s = ref slots[i];
        s.generation++;
        s.live = true;
        s.owner = owner; s.target = target; s.property = property;
        s.from = from; s.to = to; s.elapsed = 0f; s.duration = seconds;
        s.ease = ease; s.clock = clock;
        // Like a routine: started before this frame's step it advances in it, otherwise from the next frame.
        s.startFrame = steppedFrame == Time.FrameCount ? Time.FrameCount : -1;
        s.apply = apply; s.onComplete = onComplete;
        liveCount++;
        return new Tween(this, i, s.generation);
    }

    public int Find(object target, TweenProperty property)
    {
        for (int i = 0; i < count; i++)
            if (slots[i].live && slots[i].property == property && ReferenceEquals(slots[i].target, target)) return i;
        return -1;
    }

    public void StopOn(object target, TweenProperty property)
    {
        int i = Find(target, property);
        if (i >= 0) Free(i);
    }

    public void Stop(int slot, int generation)
    {
        if (IsLive(slot, generation)) Free(slot);
    }

    /// <summary>Stops the tweens owned by components of <paramref name="obj"/> (it went inactive).</summary>
    public void StopOwnedBy(SceneObject obj)
    {
        if (liveCount == 0) return;
        for (int i = 0; i < count; i++)
            if (slots[i].live && slots[i].owner.Owner == obj) Free(i);
    }

    void Free(int i)
    {
        ref var s = ref slots[i];
        s.live = false;
        s.owner = null!; s.target = null!; s.apply = null; s.onComplete = null;
        liveCount--;
        while (count > 0 && !slots[count - 1].live) count--;
    }

    /// <summary>Advances every tween started before this step.</summary>
    public void Step()
    {
        int frame = Time.FrameCount;
        steppedFrame = frame;
        if (liveCount == 0) return;
        int n = count;
        for (int i = 0; i < n && i < count; i++)
        {
            ref var s = ref slots[i];
            if (!s.live || s.startFrame == frame) continue;
            if (s.owner.IsDestroyed || (s.target is Component tc && tc.IsDestroyed)) { Free(i); continue; }
            s.elapsed += s.clock == TweenClock.Real ? Time.RealDelta : Time.Delta;
            if (s.elapsed >= s.duration)
            {
                var target = s.target; var property = s.property; var apply = s.apply; var to = s.to;
                var done = s.onComplete;
                Free(i);
                if (Guard(target, property, apply, to)) done?.Invoke();
                continue;
            }
            var v = Evaluate(s.ease, s.elapsed, s.duration, s.from, s.to);
            if (!Guard(s.target, s.property, s.apply, v)) Free(i);
        }
    }

    static bool Guard(object target, TweenProperty property, Delegate? apply, Vector4 v)
    {
        try { Write(target, property, apply, v); return true; }
        catch (Exception e) { Log.Exception(e, "tween of " + property); return false; }
    }

    static Vector4 Evaluate(Ease ease, float t, float d, Vector4 from, Vector4 to)
    {
        if (ease == Ease.Linear) return from + (to - from) * MathF.Min(1f, t / d);
        return new Vector4(
            Easing.Evaluate(ease, t, from.X, to.X - from.X, d),
            Easing.Evaluate(ease, t, from.Y, to.Y - from.Y, d),
            Easing.Evaluate(ease, t, from.Z, to.Z - from.Z, d),
            Easing.Evaluate(ease, t, from.W, to.W - from.W, d));
    }

    static void Write(object target, TweenProperty property, Delegate? apply, Vector4 v)
    {
        switch (apply)
        {
            case Action<float> f: f(v.X); return;
            case Action<Vector2> f2: f2(new Vector2(v.X, v.Y)); return;
            case Action<Vector3> f3: f3(new Vector3(v.X, v.Y, v.Z)); return;
            case Action<Color> fc: fc(new Color(v.X, v.Y, v.Z, v.W)); return;
        }
        switch (property)
        {
            case TweenProperty.Alpha: ((GroupSettings)target).alpha = v.X; break;
            case TweenProperty.Color: ((Graphic)target).color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenProperty.ColorAlpha: var g = (Graphic)target; g.color = g.color.WithAlpha(v.X); break;
            case TweenProperty.Scale: ((Transform)target).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.Size: ((UiRect)target).SetSize(new Vector2(v.X, v.Y)); break;
            case TweenProperty.AnchoredPosition: ((UiRect)target).anchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenProperty.AnchoredX: var r = (UiRect)target; r.anchoredPosition = new Vector2(v.X, r.anchoredPosition.Y); break;
        }
    }
}
