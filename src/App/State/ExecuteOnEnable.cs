using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>Runs an action each time its object becomes active (a page's loader on every visit).</summary>
public sealed class ExecuteOnEnable : Component
{
    public Action? action;

    protected override void OnEnabled() => action?.Invoke();
}
