using System.Collections;

namespace Brintu.Engine;

/// <summary>Handle of a running frame routine.</summary>
public sealed class Routine
{
    internal static readonly Routine Finished = new() { IsDone = true };

    internal Component? owner;
    internal readonly Stack<IEnumerator> stack = new(4);
    internal object? wait;
    internal float resumeAt;
    internal bool waitsEndOfFrame;

    public bool IsDone { get; internal set; }

    /// <summary>Stops the routine; stopping a finished routine is harmless.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        stack.Clear();
        wait = null;
    }
}

/// <summary>Waits the given number of game seconds (frozen while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given number of real (unscaled) seconds.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the current frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resumes on the first frame whose check returns true (checked every frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Shared wait objects, so routines that wait often allocate nothing.</summary>
public static class Wait
{
    public static readonly WaitEndOfFrame EndOfFrame = WaitEndOfFrame.Instance;
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitRealSeconds RealSeconds(float s) => new(s);
    public static WaitUntil Until(Func<bool> c) => new(c);
}

internal sealed class RoutineScheduler
{
    readonly List<Routine> running = new();
    bool needsCompact;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine { owner = owner };
        r.stack.Push(body);
        Advance(r);
        if (!r.IsDone) running.Add(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner == owner) { running[i].Stop(); needsCompact = true; }
    }

    public void StopAllOn(SceneObject obj)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var o = running[i].owner;
            if (o != null && o.Owner == obj) { running[i].Stop(); needsCompact = true; }
        }
    }

    public int Count => running.Count;

    /// <summary>Resumes every routine whose wait is over; routines started meanwhile wait for the next frame.</summary>
    public void Step(bool endOfFrame)
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsDone) { needsCompact = true; continue; }
            if (r.waitsEndOfFrame != endOfFrame) continue;
            if (!Ready(r)) continue;
            Advance(r);
            if (r.IsDone) needsCompact = true;
        }
        if (needsCompact)
        {
            running.RemoveAll(static r => r.IsDone);
            needsCompact = false;
        }
    }

    static bool Ready(Routine r)
    {
        switch (r.wait)
        {
            case null: return true;
            case WaitSeconds: return Time.Now >= r.resumeAt;
            case WaitRealSeconds: return Time.RealNow >= r.resumeAt;
            case WaitEndOfFrame: return true;
            case WaitUntil u:
                try { return u.Condition(); }
                catch (Exception e) { Log.Exception(e, "routine condition"); r.Stop(); return false; }
            case Routine other: return other.IsDone;
            case WebWaitable w: return w.IsDone;
            case Tween t: return t.IsDone;
            default: return true;
        }
    }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    static void Advance(Routine r)
    {
        r.wait = null;
        r.waitsEndOfFrame = false;
        while (!r.IsDone && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, "routine on " + (r.owner?.Name ?? "?"));
                r.Stop();
                return;
            }
            if (r.IsDone) return;
            if (!more) { r.stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case WaitSeconds s:
                    r.wait = s; r.resumeAt = Time.Now + s.Seconds; return;
                case WaitRealSeconds rs:
                    r.wait = rs; r.resumeAt = Time.RealNow + rs.Seconds; return;
                case WaitEndOfFrame:
                    r.wait = y; r.waitsEndOfFrame = true; return;
                default:
                    r.wait = y; return;
            }
        }
        if (r.stack.Count == 0) r.IsDone = true;
    }
}

/// <summary>Anything a routine can wait on by yielding it: it resumes once IsDone is true.</summary>
public abstract class WebWaitable
{
    public abstract bool IsDone { get; }
}
