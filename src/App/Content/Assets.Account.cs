using Brintu.App.Account;

namespace Brintu.App.Content;

public sealed partial class Assets
{
    /// <summary>The signed-in user's variables.</summary>
    public readonly AccountAssets Account = new();
}
