using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Wheels;

/// <summary>The rankings page's share of the data assets: which of its two lists the page opens on.</summary>
public sealed class RankingsAssets : AssetGroup
{
    /// <summary>True for the week's list, false for the day's; set by the home's cards before they open the page.</summary>
    public readonly GlobalBool showWeekly = new() { name = "rankingsShowWeekly" };

    /// <summary>Raised when the page's shown list changes.</summary>
    public readonly EventSlot shownListChanged = new();
}
