using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Social;

/// <summary>
/// Keeps a list's card as tall as its rows (up to its holder's height, at least one row) and shows a hint
/// in place of the rows while there are none.
/// </summary>
public abstract class ListShape : Component
{
    public SceneObject? hint;
    /// <summary>The list's viewport, anchored to the top of its holder.</summary>
    public UiRect? card;
    public float rowHeight = 150f;
    int shownRows = -1;
    float shownLimit = -1f;

    protected abstract int VisibleRows();

    protected override void OnUpdate()
    {
        int rows = VisibleRows();
        if (hint != null && hint.ActiveSelf != (rows == 0)) hint.SetActive(rows == 0);
        if (card == null) return;
        float limit = card.Owner.Parent?.Rect?.height ?? 0f;
        if (rows == shownRows && limit == shownLimit) return;
        shownRows = rows;
        shownLimit = limit;
        float h = Math.Max(1, rows) * rowHeight;
        if (limit > 0f) h = Math.Min(h, limit);
        card.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        card.pivot = new Vector2(0.5f, 1f);
        card.anchoredPosition = Vector2.Zero;
        card.sizeDelta = new Vector2(0f, h);
    }
}

/// <summary>The shape of a friend list: its visible rows.</summary>
public sealed class EmptyListHint : ListShape
{
    public ListHandler? handler;

    protected override int VisibleRows()
    {
        if (handler == null) return 0;
        var rows = handler.listItems;
        int n = 0;
        for (int i = 0; i < rows.Length; i++)
            if (rows[i].IsAlive() && rows[i].Owner.ActiveSelf) n++;
        return n;
    }
}
