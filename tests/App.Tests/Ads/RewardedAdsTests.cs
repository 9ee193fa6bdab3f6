/*
 * Drives MAXMediation's rewarded ads through an AdsFixture and checks that a shown ad ends in one
 * outcome, a reward or a close. A test starts an ad with f.ShowRewarded or with the Max methods,
 * moves time with f.Host, closes the ad or raises SDK events by hand, and then compares the
 * counters f.Rewards and f.Closes. The ad place and the two continuation values are the shared
 * state, and an outcome has to leave them empty for the next ad. A close without a reward is held
 * open for a short wait, so tests call f.PastRewardGrace before they count it.
 */
using Brintu.Engine;
using Brintu.App.Outside;

namespace Brintu.App.Tests;

public sealed class RewardedAdsTests
{
    /// <summary>
    /// Watched and ClosedEarly differ only in how long the ad runs before Close. The other two
    /// never get an ad on screen.
    /// </summary>
    public enum Ending { Watched, ClosedEarly, DisplayFailure, NeverReady }

    /// <summary>
    /// In each row exactly one of the two counts is 1, so a doubled outcome fails the test just as
    /// a missing one does.
    /// </summary>
    [Theory]
    [InlineData(Ending.Watched, 1, 0)]
    [InlineData(Ending.ClosedEarly, 0, 1)]
    [InlineData(Ending.DisplayFailure, 0, 1)]
    [InlineData(Ending.NeverReady, 0, 1)]
    public void Each_ad_ends_in_exactly_one_outcome(Ending ending, int rewards, int closes)
    {
        using var f = new AdsFixture();
        switch (ending)
        {
            case Ending.Watched:
            {
                var ad = f.ShowRewarded();
                // 3.2 seconds outlast the countdown, so CanClose is true. The early case stops
                // after 1 second, where it is still false.
                f.Host.Advance(3.2f);
                Assert.True(ad.CanClose);
                ad.Close();
                break;
            }
            case Ending.ClosedEarly:
            {
                var ad = f.ShowRewarded();
                f.Host.Advance(1f);
                Assert.False(ad.CanClose);
                ad.Close();
                break;
            }
            case Ending.DisplayFailure:
                // Shown without any load: the SDK reports a display failure.
                f.InstallCallbacks();
                f.Max.InitializeRewardedAds();
                // The place is set by hand because this path skips f.ShowRewarded. Without it, the
                // final check for an empty place would prove nothing.
                f.Place.SetValue("wheel");
                f.Max.ShowRewardedAdWithId("", true);
                break;
            case Ending.NeverReady:
                // With loads failing the ad can never become ready, so only the end of the wait
                // itself can produce the outcome.
                f.Sdk.FailLoads = true;
                f.InstallCallbacks();
                f.Max.InitializeRewardedAds();
                f.Max.LoadRewardedAd("");
                f.Place.SetValue("wheel");
                f.Max.ShowRewardedAdWhenReady("", true);
                // At 9.8 seconds the wait is still running and no close is counted. The shared 12
                // seconds below bring the total to 21.8, by which time it must have given up.
                f.Host.Advance(9.8f);
                Assert.Equal(0, f.Closes);
                Assert.True(f.Max.IsWaitingForAd);
                break;
        }
        // Long enough for the slowest cases: the wait for an ad that never loads, and the delay
        // before an early close counts.
        f.Host.Advance(12f);

        Assert.Equal(rewards, f.Rewards);
        Assert.Equal(closes, f.Closes);
        // A place or continuation left behind here would be picked up by the next ad, whoever
        // shows it.
        Assert.Equal("", f.Place.value);
        Assert.Null(f.Sdk.ShownAd);
        Assert.Null(f.OnRewarded.value);
        Assert.Null(f.OnNotRewarded.value);
    }

    [Fact]
    public void Reward_arrives_before_hidden_even_while_the_game_is_frozen()
    {
        using var f = new AdsFixture();
        var order = new List<string>();
        f.Sdk.Rewarded.ReceivedReward.Subscribe((_, _, _) => order.Add("reward"));
        f.Sdk.Rewarded.Hidden.Subscribe((_, _) => order.Add("hidden"));
        var ad = f.ShowRewarded();
        // Frozen only once the ad is up. The countdown must still finish within 3.2 seconds, so it
        // cannot depend on scaled game time.
        Time.Scale = 0f;
        f.Host.Advance(3.2f);
        Assert.True(ad.CountdownDone);
        // The reward is counted while the ad is still open, before Close is called.
        Assert.Equal(1, f.Rewards);
        ad.Close();
        f.Host.Step();
        Assert.Equal(["reward", "hidden"], order);
    }

    [Fact]
    public void A_preload_while_the_ad_is_on_screen_keeps_the_granted_reward()
    {
        using var f = new AdsFixture();
        var ad = f.ShowRewarded();
        f.Host.Advance(3.2f);
        // The reward is already granted here, though the ad is still on screen. The load that
        // follows must not reset this flag.
        Assert.True(f.Max.IsRewarded);
        // A tab refresh asks for a preload while the ad is still up; a failing one too.
        f.Sdk.FailLoads = true;
        f.Max.LoadRewardedAd("");
        // One second gives the failed load time to report back before the flag is checked again.
        f.Host.Advance(1f);
        Assert.True(f.Max.IsRewarded);
        f.Sdk.FailLoads = false;
        ad.Close();
        f.Host.Step();
        // Had the load cleared the flag, this close would have counted as unrewarded and given (0,
        // 1).
        Assert.Equal((1, 0), (f.Rewards, f.Closes));
        Assert.False(f.Logged("MAX SDK AdClosed"));
    }

    [Fact]
    public void A_later_ad_whose_caller_installed_nothing_runs_no_earlier_continuation()
    {
        using var f = new AdsFixture();
        f.ShowRewarded().Close();                 // the wheel's ad, closed early
        f.PastRewardGrace();
        Assert.Equal((0, 1), (f.Rewards, f.Closes));

        // The ticket tab's ad: no callbacks installed, watched to the end, then one closed early.
        f.Place.SetValue("ticket");
        // Nothing is installed before this call, so only continuations left over from the wheel's
        // ad could run.
        f.Max.ShowRewardedAdWithId(MAXMediation.DefaultRewardedAdUnitId, false);
        f.Host.Step(2);
        Assert.NotNull(f.Sdk.ShownAd);
        f.Host.Advance(3.2f);
        f.Sdk.ShownAd!.Close();
        // Leaves time for the reload that follows a hidden ad, so that the next show finds the
        // unit ready.
        f.Host.Advance(1f);
        f.Max.ShowRewardedAdWithId(MAXMediation.DefaultRewardedAdUnitId, false);
        f.Host.Step(2);
        f.Sdk.ShownAd!.Close();
        f.PastRewardGrace();

        // Still the count of the wheel's ad alone. Leftover continuations would have added one
        // reward and one close, giving (1, 2).
        Assert.Equal((0, 1), (f.Rewards, f.Closes));
        Assert.Equal("", f.Place.value);
    }

    [Fact]
    public void A_continuation_installed_by_the_outcome_itself_is_kept()
    {
        using var f = new AdsFixture();
        var ad = f.ShowRewarded();
        int next = 0;
        // The reward continuation installs a new one while it runs, as a flow that goes straight
        // on to another ad would.
        f.OnRewarded.value = () => { f.Rewards++; f.OnNotRewarded.value = () => next++; };
        f.Host.Advance(3.2f);
        ad.Close();
        f.Host.Step();
        Assert.Equal(1, f.Rewards);
        // Emptying both values after the call would wipe the new continuation. It must survive,
        // and it must not run for the old ad, so next stays 0.
        Assert.NotNull(f.OnNotRewarded.value);
        Assert.Null(f.OnRewarded.value);
        Assert.Equal(0, next);
    }

    [Fact]
    public void Hidden_and_failed_displays_load_the_same_unit_again()
    {
        using var f = new AdsFixture();
        const string other = "0123456789abcdef";
        f.Max.InitializeRewardedAds();
        f.Max.LoadRewardedAd(other);
        f.Host.Advance(0.6f);
        Assert.True(f.Max.IsRewardedAdReady(other));

        f.Max.ShowRewardedAdWithId(other, false);
        Assert.True(f.Logged("MAX SDK ShowRewardedAd" + other));
        f.Host.Step(2);
        Assert.Equal(other, f.Sdk.ShownAd!.Info.AdUnitIdentifier);
        // Taken just before the close, so the difference of one is the reload caused by the hidden
        // event.
        int before = f.Sdk.LoadRequests(AdKind.Rewarded, other);
        f.Sdk.ShownAd.Close();
        f.Host.Step();
        Assert.Equal(before + 1, f.Sdk.LoadRequests(AdKind.Rewarded, other));
        f.Host.Advance(0.6f);
        Assert.True(f.Max.IsRewardedAdReady(other));

        // The default unit was never loaded: showing it fails, and the failure loads it.
        f.Max.ShowRewardedAdWithId("", false);
        f.Host.Step(2);
        Assert.Null(f.Sdk.ShownAd);
        Assert.Equal(1, f.Sdk.LoadRequests(AdKind.Rewarded, MAXMediation.DefaultRewardedAdUnitId));
    }

    [Fact]
    public void A_unit_that_is_not_loaded_falls_back_to_the_default_unit()
    {
        using var f = new AdsFixture();
        f.Max.InitializeRewardedAds();
        f.Max.LoadRewardedAd("");
        f.Host.Advance(0.6f);
        // This unit was never loaded while the default one was, so the ad on screen must carry the
        // default's identifier.
        f.Max.ShowRewardedAdWithId("00000000deadbeef", false);
        f.Host.Step(2);
        Assert.Equal(MAXMediation.DefaultRewardedAdUnitId, f.Sdk.ShownAd!.Info.AdUnitIdentifier);
        // The test above finds this log line when the requested unit itself is shown. The fallback
        // must not write it.
        Assert.DoesNotContain(f.Lines, l => l.StartsWith("MAX SDK ShowRewardedAd", StringComparison.Ordinal));
    }

    [Fact]
    public void Initialising_rewarded_ads_twice_subscribes_each_handler_once_and_empties_the_place()
    {
        using var f = new AdsFixture();
        f.Place.SetValue("wheel");
        f.Max.InitializeRewardedAds();
        f.Max.InitializeRewardedAds();
        var e = f.Sdk.Rewarded;
        // One handler on each event after two calls means the second call did not add to the
        // first. Doubled handlers would report each ad twice.
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 1],
            new[] { e.Loaded.Count, e.LoadFailed.Count, e.Displayed.Count, e.DisplayFailed.Count, e.Clicked.Count, e.Hidden.Count, e.RevenuePaid.Count, e.ReceivedReward.Count });
        Assert.Equal("", f.Place.value);
        Assert.Equal(2, f.Lines.Count(l => l == "MAX SDK ClearRewardedAdsEvents"));

        // One shown ad then yields one outcome, not two.
        var ad = f.ShowRewarded();
        ad.Close();
        f.PastRewardGrace();
        Assert.Equal((0, 1), (f.Rewards, f.Closes));
    }

    /// <summary>
    /// A reward after 0.5 seconds falls inside the wait and wins, frozen game or not. After 1.5
    /// seconds the close has already been decided, and the late reward must change nothing.
    /// </summary>
    [Theory]
    // seconds after the hidden event that the reward comes (-1: never), frozen game, outcome
    [InlineData(-1f, false, 0, 1)]
    [InlineData(0.5f, false, 1, 0)]
    [InlineData(0.5f, true, 1, 0)]
    [InlineData(1.5f, false, 0, 1)]
    public void A_close_that_comes_before_the_reward_waits_a_second_for_it(float rewardAfter, bool frozen, int rewards, int closes)
    {
        using var f = new AdsFixture();
        var ad = f.ShowRewarded();
        var info = ad.Info;
        if (frozen) Time.Scale = 0f;
        // The SDK reports the close first, as some networks do, while the reward is still on its way.
        f.Sdk.Rewarded.Hidden.Raise(info.AdUnitIdentifier, info);
        // The hidden event alone decides nothing. It only marks the close as pending.
        Assert.Equal((0, 0), (f.Rewards, f.Closes));
        Assert.True(f.Max.IsClosePending);
        if (rewardAfter >= 0f)
        {
            f.Host.Advance(rewardAfter);
            f.Sdk.Rewarded.ReceivedReward.Raise(info.AdUnitIdentifier, new AdReward("coins", 1), info);
        }
        // Outlasts the wait in every row, so a second outcome arriving late would show up in the
        // counts.
        f.Host.Advance(2f);

        Assert.Equal((rewards, closes), (f.Rewards, f.Closes));
        Assert.False(f.Max.IsClosePending);
        Assert.Equal("", f.Place.value);
    }

    [Fact]
    public void A_close_without_reward_is_decided_only_after_the_wait_and_before_the_next_ad()
    {
        using var f = new AdsFixture();
        f.ShowRewarded().Close();
        // 0.8 seconds is still inside the wait, so nothing is counted and the place is kept for
        // the outcome to come.
        f.Host.Advance(0.8f);
        Assert.Equal((0, 0), (f.Rewards, f.Closes));
        Assert.Equal("wheel", f.Place.value);

        // Another ad shown inside the wait settles the earlier one first: its reward cannot count for it.
        f.Max.ShowRewardedAdWithId(MAXMediation.DefaultRewardedAdUnitId, true);
        // No time passes between the show call and this check, so the pending close is settled
        // inside the call itself.
        Assert.Equal((0, 1), (f.Rewards, f.Closes));
        Assert.False(f.Max.IsClosePending);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_caller_that_starts_a_new_ad_inside_the_wait_gets_only_the_new_ads_outcome(bool sameContinuations)
    {
        using var f = new AdsFixture();
        f.InstallCallbacks();
        // Held so that one row can install the very same delegates again. Comparing references
        // would then not tell the old flow from the new one.
        Action rewarded = f.OnRewarded.value!, notRewarded = f.OnNotRewarded.value!;
        f.ShowRewarded().Close();
        f.Host.Advance(0.5f);
        // The game asks again at once (a game may install the very same continuations): the old ad must
        // neither run nor empty what the new flow installed.
        int newRewards = 0;
        f.OnRewarded.value = sameContinuations ? rewarded : () => newRewards++;
        f.OnNotRewarded.value = sameContinuations ? notRewarded : () => { };
        // Starting over with initialise and load drops the old ad's pending close, and the counts
        // stay (0, 0). Showing another ad directly, as in the test above, settles it as a close
        // instead.
        f.Max.InitializeRewardedAds();
        f.Max.LoadRewardedAd(MAXMediation.DefaultRewardedAdUnitId);
        f.PastRewardGrace();
        Assert.Equal((0, 0), (f.Rewards, f.Closes));
        Assert.NotNull(f.OnRewarded.value);
        Assert.NotNull(f.OnNotRewarded.value);

        // The new ad, watched, pays the new flow once.
        f.Max.ShowRewardedAdWhenReady(MAXMediation.DefaultRewardedAdUnitId, true);
        Assert.True(f.Host.RunUntil(() => f.Sdk.ShownAd != null, 5f));
        f.Host.Advance(3.2f);
        f.Sdk.ShownAd!.Close();
        f.PastRewardGrace();
        // The reward lands in f.Rewards or in newRewards depending on the row, so the sum must be
        // 1 in both.
        Assert.Equal(1, f.Rewards + newRewards);
        Assert.Equal(0, f.Closes);
    }

    [Fact]
    public void Closing_a_dice_ad_without_reward_logs_the_close()
    {
        using var f = new AdsFixture();
        f.ShowRewarded("rewarded_bonus_dice_roll").Close();
        // The log is read only after the wait, because until then the close is undecided.
        f.PastRewardGrace();
        Assert.True(f.Logged("MAX SDK AdClosed"));
        Assert.Equal("", f.Place.value);
    }
}
