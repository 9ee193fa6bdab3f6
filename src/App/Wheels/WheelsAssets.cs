using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Wheels;

/// <summary>
/// The prize wheels' share of the data assets: the results and texts the ticket-done answer writes for the
/// wheel views, the events that open the wheels, and the rewarded wheel's own variables and events.
/// </summary>
public sealed class WheelsAssets : AssetGroup
{
    // Wheel results and texts written by the ticket-done answer and read by the wheel views.
    public readonly GlobalInt dailyWheelIdx = new() { name = "dailyWheelIdx" };
    public readonly GlobalInt bonusWheelIdx = new() { name = "bonusWheelIdx" };
    public readonly GlobalString DailyWheel_Title = new() { name = "DailyWheel_Title" };
    public readonly GlobalString DailyWheel_Message = new() { name = "DailyWheel_Message" };
    public readonly GlobalString DailyWheel_Button = new() { name = "DailyWheel_Button" };
    public readonly GlobalString DailyWheel_InfoRank = new() { name = "DailyWheel_InfoRank" };
    public readonly GlobalString BonusWheel_Title = new() { name = "BonusWheel_Title" };
    public readonly GlobalString BonusWheel_Message = new() { name = "BonusWheel_Message" };
    public readonly GlobalString BonusWheel_Button = new() { name = "BonusWheel_Button" };
    public readonly GlobalString BonusWheel_InfoRank = new() { name = "BonusWheel_InfoRank" };
    public readonly GlobalString ExtraWheel_Title = new() { name = "ExtraWheel_Title" };
    public readonly GlobalString ExtraWheel_Message = new() { name = "ExtraWheel_Message" };
    public readonly GlobalString rewardedWheelButton_spin = new() { name = "rewardedWheelButton_spin" };
    public readonly GlobalString rewardedWheelButton_close = new() { name = "rewardedWheelButton_close" };
    public readonly GlobalString ExtraWheel_RewardedAD_id = new() { name = "ExtraWheel_RewardedAD_id" };

    // Opened by the ticket exchange's reveal events; the wheel views listen.
    public readonly EventSlot openDailyWheel = new();
    public readonly EventSlot openBonusWheel = new();
    public readonly EventSlot openExtraWheel = new();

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
