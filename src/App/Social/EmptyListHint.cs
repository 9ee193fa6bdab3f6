using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Social;

/// <summary>Shows a hint in place of a friend list while the list shows no row.</summary>
public sealed class EmptyListHint : Component
{
    public ListHandler? handler;
    public SceneObject? hint;

    protected override void OnUpdate()
    {
        if (handler == null || hint == null) return;
        var rows = handler.listItems;
        bool empty = true;
        for (int i = 0; i < rows.Length && empty; i++)
            if (rows[i].IsAlive() && rows[i].Owner.ActiveSelf) empty = false;
        if (hint.ActiveSelf != empty) hint.SetActive(empty);
    }
}
