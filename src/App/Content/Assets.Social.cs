using Brintu.App.Social;

namespace Brintu.App.Content;

public sealed partial class Assets
{
    /// <summary>Friends and chat: the selected friend, the delete prompt's continuation, the searched name.</summary>
    public readonly SocialAssets Social = new();
}
