using Brintu.App.State;

namespace Brintu.App.Outside;

/// <summary>Ads: the place tag, the two outcome continuations of a rewarded ad and the scene's ad component.</summary>
public sealed class AdsAssets : AssetGroup
{
    public readonly GlobalString adPlace = new() { name = "adPlace" };
    public readonly GlobalDelegate onRewardedEvent = new() { name = "onRewardedEvent", active = true };
    public readonly GlobalDelegate onNotRewardedEvent = new() { name = "onNotRewardedEvent", active = true };

    /// <summary>The one ad component of the scene, set at start-up.</summary>
    public MAXMediation? adsMediation;
}
