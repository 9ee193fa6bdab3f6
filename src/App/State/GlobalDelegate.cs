using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>
/// A one-slot continuation: the component that starts an asynchronous step stores a callback here and
/// whoever finishes the step calls <see cref="Execute"/>. Storing a new callback replaces the old one.
/// </summary>
public sealed class GlobalDelegate : DataAsset
{
    public Action? value;
    public bool active;

    public void SetActiveState(bool state) => active = state;

    public void Execute()
    {
        if (!active) return;
        var callback = value;
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, "GlobalDelegate " + name); }
    }
}
