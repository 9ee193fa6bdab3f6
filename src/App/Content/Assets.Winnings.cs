using Brintu.App.Account;
using Brintu.App.Wheels;

namespace Brintu.App.Content;

public sealed partial class Assets
{
    /// <summary>The winnings page's fold callback, confirmation and events.</summary>
    public readonly WinningsAssets Winnings = new();

    /// <summary>The rankings page's list choice.</summary>
    public readonly RankingsAssets Rankings = new();
}
