using Brintu.App.State;

namespace Brintu.App.Outside;

/// <summary>The outside services' share of the data assets: what links bring in.</summary>
public sealed class OutsideAssets : AssetGroup
{
    /// <summary>The campaign a link names (the one parameter links may set besides the invitation token).</summary>
    public readonly GlobalString linkCampaign = new() { name = "linkCampaign" };

    /// <summary>The last app version started (a new one is announced once).</summary>
    public readonly GlobalString seenVersionString = new() { name = "seenVersionString", storeKey = "seenVersionString" };
    /// <summary>The market's charity site.</summary>
    public readonly GlobalString charityUrl = new() { name = "charityUrl", storeKey = "charityUrl" };
}
