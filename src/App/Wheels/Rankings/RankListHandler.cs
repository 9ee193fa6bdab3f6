using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Wheels;

/// <summary>The rows of one ranking, rebuilt from the template on every answer.</summary>
public sealed class RankListHandler : TemplateRows<ListRankItemData, RankListItem>
{
    public Template? bubbleBuddieTemplate;
    /// <summary>Handed to every row: whether a row is the user's own.</summary>
    public Func<ListRankItemData, bool>? isOwn;

    protected override Template? RowTemplate => bubbleBuddieTemplate;
    protected override bool KeepWorldPosition => true;
    protected override void Configure(RankListItem row) => row.isOwn = isOwn;
}
