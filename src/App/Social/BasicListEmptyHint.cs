using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Social;

/// <summary>Shows a hint in place of a basic list while it has no rows.</summary>
public sealed class BasicListEmptyHint : Component
{
    public BasicListHandler? list;
    public SceneObject? hint;

    protected override void OnUpdate()
    {
        if (list == null || hint == null) return;
        bool empty = list.listItems.Count == 0;
        if (hint.ActiveSelf != empty) hint.SetActive(empty);
    }
}
