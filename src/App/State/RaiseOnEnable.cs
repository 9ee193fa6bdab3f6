using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>Raises a game event each time its object becomes active (a wrapper's own view events go to its page).</summary>
public sealed class RaiseOnEnable : Component
{
    public GameEvent? gameEvent;

    protected override void OnEnabled() => gameEvent?.Raise();
}
