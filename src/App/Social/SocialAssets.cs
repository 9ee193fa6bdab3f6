using Brintu.App.State;

namespace Brintu.App.Social;

/// <summary>The friends' share of the data assets: the friend a chat is for, the delete prompt's OK, the searched name.</summary>
public sealed class SocialAssets : AssetGroup
{
    /// <summary>The friend whose chat opens (set by a friend row's chat button).</summary>
    public readonly GlobalListItem selectedFriend = new() { name = "selectedFriend" };
    /// <summary>What the delete confirmation's OK runs.</summary>
    public readonly GlobalDelegate friendPromptOk = new() { name = "friendPromptOk", active = true };
    /// <summary>The name typed into the friends page's search field, carried to the results page.</summary>
    public readonly GlobalString friendSearchName = new() { name = "friendSearchName" };

    public void WireTo(WebRequest_Brintu_DeleteFriendConnection d)
    {
        ArgumentNullException.ThrowIfNull(d);
        d.promptOk = friendPromptOk;
    }
}
