using System.Buffers;
using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>A notification across scenes: raising it notifies every registered listener, last registered first.</summary>
public sealed class GameEvent : DataAsset
{
    public List<GameEventListener> listeners = new();

    public void Raise()
    {
        var live = listeners;
        int n = live?.Count ?? 0;
        if (n == 0) return;
        // Walk a copy: listeners may disable or destroy others (or themselves) while being notified.
        var snapshot = ArrayPool<GameEventListener>.Shared.Rent(n);
        try
        {
            live!.CopyTo(snapshot, 0);
            for (int i = n - 1; i >= 0; i--)
            {
                var l = snapshot[i];
                if (l != null && live.Contains(l)) l.OnEventRaised();
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<GameEventListener>.Shared.Return(snapshot);
        }
    }

    /// <summary>Appends without a duplicate check: a listener registered twice is notified twice.</summary>
    public void RegisterListener(GameEventListener listener)
    {
        if (listener == null) return;
        (listeners ??= new()).Add(listener);
    }

    /// <summary>Removes the first occurrence; a listener that is not registered is ignored.</summary>
    public void UnregisterListener(GameEventListener listener) => listeners?.Remove(listener);

    /// <summary>Shares <paramref name="other"/>'s listener list: from now on both events notify the same listeners.</summary>
    public void SetValue(GameEvent? other)
    {
        if (other == null) return;
        listeners = other.listeners ??= new();
    }
}

/// <summary>Connects one game event to one slot; registered exactly while enabled.</summary>
public sealed class GameEventListener : Component
{
    public GameEvent? Event;
    public EventSlot Response = new();
    public bool destroyThis;

    GameEvent? registeredWith;
    bool leaving;

    protected override void OnEnabled()
    {
        registeredWith = Event;
        registeredWith?.RegisterListener(this);
    }

    protected override void OnDisabled() => Unregister();
    protected override void OnDestroyed() => Unregister();

    void Unregister()
    {
        registeredWith?.UnregisterListener(this);
        registeredWith = null;
    }

    public void OnEventRaised()
    {
        // Destruction waits for the end of the frame; a one-shot listener answers one raise only.
        if (leaving) return;
        Log.Info("OnEventRaised: " + (Event?.name ?? "") + ", " + Name);
        Response.Invoke();
        if (destroyThis)
        {
            leaving = true;
            Destroy(this);
        }
    }
}

/// <summary>Raises its events in list order (by default once at start) and may then remove its object.</summary>
public sealed class RaiseGameEvents : Component
{
    public bool raiseEventsOnStart = true;
    public bool destroyOnRaiseEvents = true;
    public List<GameEvent> gameEvents = new();

    protected override void OnStart()
    {
        if (raiseEventsOnStart) RaiseEvents();
    }

    public void RaiseEvents()
    {
        var list = gameEvents;
        if (list != null)
            for (int i = 0; i < list.Count; i++) list[i]?.Raise();
        if (destroyOnRaiseEvents && Owner != null) SceneObject.Destroy(Owner);
    }
}
