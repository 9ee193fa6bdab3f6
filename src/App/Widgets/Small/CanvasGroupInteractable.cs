using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Widgets;

/// <summary>Publishes whether a group takes input and the game is not frozen.</summary>
public sealed class CanvasGroupInteractable : Component
{
    public GroupSettings? canvasGroup;
    public GlobalBool? frozen;
    public GlobalBool? interactable;

    protected override void OnUpdate()
    {
        if (interactable == null) return;
        bool now = (canvasGroup?.interactable ?? false) && !(frozen?.value ?? false);
        // Saved only on a change: a stored variable must not be written to disk every frame.
        if (now != interactable.value) interactable.SetValue(now);
    }
}
