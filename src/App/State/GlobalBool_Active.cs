using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>Keeps an object active exactly while a flag variable is true (checked on enable and every frame).</summary>
public sealed class GlobalBool_Active : Component
{
    public GlobalBool? source;
    public SceneObject? target;

    protected override void OnEnabled() => Refresh();
    protected override void OnUpdate() => Refresh();

    void Refresh()
    {
        if (source == null || target == null || target.IsDestroyed) return;
        if (target.ActiveSelf != source.value) target.SetActive(source.value);
    }
}
