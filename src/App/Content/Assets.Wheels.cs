using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Content;

// The wheels' own variables and events (never saved: every wheel value comes fresh from the service).
public sealed partial class Assets
{
    /// <summary>Value of a ticket's bonus wheel as the wheel-play answer repeats it.</summary>
    public readonly GlobalInt bonusWheelResultIndex = new() { name = "bonusWheelResultIndex" };

    /// <summary>Value of the rewarded extra wheel, chosen by the service before the ad.</summary>
    public readonly GlobalInt rewardedWheelResultIndex = new() { name = "rewardedWheelResultIndex" };

    /// <summary>Rank sentence of the last wheel play answer.</summary>
    public readonly GlobalString Wheel_TotalCountAndRankSentence = new() { name = "Wheel_TotalCountAndRankSentence" };

    /// <summary>Outcome of the extra wheel's rewarded ad.</summary>
    public readonly GameEvent userAdIsRewarded = new() { name = "userAdIsRewarded" };
    public readonly GameEvent userAdIs_NOT_Rewarded = new() { name = "userAdIs_NOT_Rewarded" };

    /// <summary>Raised when a wheel popup has closed (after its result was shown), e.g. for a home refresh.</summary>
    public readonly EventSlot wheelClosed = new();
}
