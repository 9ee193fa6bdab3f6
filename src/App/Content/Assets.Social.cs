using Brintu.App.Social;

namespace Brintu.App.Content;

public sealed partial class Assets
{
    /// <summary>The friends' and the chat's variables.</summary>
    public readonly SocialAssets Social = new();
}
