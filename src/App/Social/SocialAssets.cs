using Brintu.App.State;

namespace Brintu.App.Social;

/// <summary>The friends' and the chat's share of the data assets.</summary>
public sealed class SocialAssets : AssetGroup
{
    // ---- friends: the friend chosen in a friend list (the row sets it before opening the chat) ----
    public readonly GlobalListItem selectedFriend = new() { name = "selectedFriend" };
}
