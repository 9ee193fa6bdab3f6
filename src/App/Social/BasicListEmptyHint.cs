using Brintu.App.Widgets;

namespace Brintu.App.Social;

/// <summary>The shape of a basic list (requests, search results): its rows.</summary>
public sealed class BasicListEmptyHint : ListShape
{
    public BasicListHandler? list;

    protected override int VisibleRows() => list?.listItems.Count ?? 0;
}
