using Brintu.App.Outside;

namespace Brintu.App.Content;

public sealed partial class Assets
{
    /// <summary>Rewarded ads: the place tag, the outcome continuations and the ad component.</summary>
    public readonly AdsAssets Ads = new();
}
