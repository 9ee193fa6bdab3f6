using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>Shows <see cref="target"/> exactly while <see cref="button"/> can be pressed (the bonus dice's hint).</summary>
public sealed class ActiveWhilePressable : Component
{
    public Button? button;
    public SceneObject? target;

    protected override void OnUpdate()
    {
        if (button == null || target == null) return;
        bool on = button.interactable && button.Owner.ActiveInHierarchy;
        if (target.ActiveSelf != on) target.SetActive(on);
    }
}
