/*
 * Keeps listeners in call order and lets them add or remove listeners, or fire the same slot
 * again, while it is firing. The one-argument form repeats the scheme of the plain one; the
 * two-argument form packs its values in a tuple and forwards to a one-argument slot. The lists
 * take no lock, so a slot should be used from one thread at a time.
 */
namespace Brintu.Engine;

/// <summary>
/// An ordered list of listeners, fired synchronously: every listener runs to completion, in order,
/// before Invoke returns. Listeners are removable by identity; a listener that throws is logged and
/// the rest still run.
/// </summary>
public class EventSlot
{
    readonly List<Action> listeners = new();
    /// <summary>
    /// Depth of nested Invoke calls, not a flag: a listener may fire its own slot, and only the
    /// outermost call may shrink the list.
    /// </summary>
    int firing;
    bool removedWhileFiring;

    public int Count => listeners.Count;
    public void AddListener(Action a) => listeners.Add(a);

    public void RemoveListener(Action a)
    {
        // Delegates match by target and method, and one call removes only the first match.
        int i = listeners.IndexOf(a);
        if (i < 0) return;
        // With A, B, C listed and A removing B, index 1 becomes Noop, so C keeps index 2 and is
        // not skipped.
        if (firing > 0) { listeners[i] = Noop; removedWhileFiring = true; }
        else listeners.RemoveAt(i);
    }

    public void RemoveAllListeners()
    {
        if (firing > 0) { for (int i = 0; i < listeners.Count; i++) listeners[i] = Noop; removedWhileFiring = true; }
        else listeners.Clear();
    }

    public void Invoke()
    {
        firing++;
        // Taken before the loop, so a listener added during this pass waits for a later Invoke.
        int n = listeners.Count;
        try
        {
            for (int i = 0; i < n && i < listeners.Count; i++)
            {
                try { listeners[i](); }
                catch (Exception e) { Log.Exception(e, "event listener"); }
            }
        }
        finally
        {
            if (--firing == 0 && removedWhileFiring) { listeners.RemoveAll(static l => l == Noop); removedWhileFiring = false; }
        }
    }

    static readonly Action Noop = static () => { };
}

/// <summary>An event slot that carries one argument.</summary>
public class EventSlot<T>
{
    readonly List<Action<T>> listeners = new();
    int firing;
    bool removedWhileFiring;

    /// <summary>
    /// Listeners removed during firing still count until the outermost Invoke ends.
    /// </summary>
    public int Count => listeners.Count;
    public void AddListener(Action<T> a) => listeners.Add(a);

    public void RemoveListener(Action<T> a)
    {
        int i = listeners.IndexOf(a);
        if (i < 0) return;
        if (firing > 0) { listeners[i] = Noop; removedWhileFiring = true; }
        else listeners.RemoveAt(i);
    }

    public void RemoveAllListeners()
    {
        if (firing > 0) { for (int i = 0; i < listeners.Count; i++) listeners[i] = Noop; removedWhileFiring = true; }
        else listeners.Clear();
    }

    public void Invoke(T value)
    {
        firing++;
        int n = listeners.Count;
        try
        {
            for (int i = 0; i < n && i < listeners.Count; i++)
            {
                try { listeners[i](value); }
                catch (Exception e) { Log.Exception(e, "event listener"); }
            }
        }
        finally
        {
            if (--firing == 0 && removedWhileFiring) { listeners.RemoveAll(static l => l == Noop); removedWhileFiring = false; }
        }
    }

    static readonly Action<T> Noop = static _ => { };
}

/// <summary>An event slot that carries two arguments.</summary>
public class EventSlot<T1, T2>
{
    readonly EventSlot<(T1, T2)> inner = new();
    readonly Dictionary<Action<T1, T2>, Action<(T1, T2)>> wrappers = new();

    public int Count => inner.Count;

    public void AddListener(Action<T1, T2> a)
    {
        // The inner slot knows only this new delegate, so the map lets RemoveListener find it from
        // the caller's own.
        Action<(T1, T2)> w = v => a(v.Item1, v.Item2);
        wrappers[a] = w;
        inner.AddListener(w);
    }

    public void RemoveListener(Action<T1, T2> a)
    {
        if (wrappers.Remove(a, out var w)) inner.RemoveListener(w);
    }

    public void RemoveAllListeners() { wrappers.Clear(); inner.RemoveAllListeners(); }
    public void Invoke(T1 a, T2 b) => inner.Invoke((a, b));
}
