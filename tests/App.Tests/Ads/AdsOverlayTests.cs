using System.Numerics;
using Brintu.Engine;
using Brintu.App.Outside;
using Brintu.Testing;

namespace Brintu.App.Tests;

public sealed class AdsOverlayTests
{
    /// <summary>An app screen below the ad: one full-screen button that counts taps.</summary>
    static Func<int> AppScreen(AdsFixture f)
    {
        var canvas = Canvas.Create(f.Host.Scene, "App");
        int taps = 0;
        var button = Button.Create("AppButton", canvas.Owner, "Play", new Vector2(1080f, 1920f));
        button.onClick.AddListener(() => taps++);
        f.Host.Step();
        return () => taps;
    }

    [Fact]
    public void The_app_below_takes_no_input_until_the_ad_is_closed_with_its_button()
    {
        using var f = new AdsFixture();
        var taps = AppScreen(f);
        f.Host.Tap(540f, 960f);
        Assert.Equal(1, taps());

        var ad = f.ShowRewarded();
        var closeAt = ad.CloseButton!.Rect!.WorldCenter;
        Assert.False(ad.CloseButton.Owner.ActiveInHierarchy);
        f.Host.Tap(540f, 300f);
        f.Host.Tap(closeAt);                       // where the button will be: nothing there yet
        Assert.Equal(1, taps());
        Assert.Same(ad, f.Sdk.ShownAd);

        f.Host.Advance(3.2f);
        Assert.True(ad.CloseButton.Owner.ActiveInHierarchy);
        f.Host.Tap(ad.CloseButton.Rect!.WorldCenter);
        Assert.Null(f.Sdk.ShownAd);
        Assert.Equal((1, 0), (f.Rewards, f.Closes));
        Assert.Equal(1, taps());

        f.Host.Tap(540f, 960f);
        Assert.Equal(2, taps());
    }

    [Fact]
    public void The_overlay_shows_title_and_counts_down_in_whole_seconds_on_real_time()
    {
        using var f = new AdsFixture();
        var ad = f.ShowRewarded();
        Time.Scale = 0f;
        var texts = f.Renderer.AllText();
        // The title may wrap into lines.
        // The sponsor's headline, never the ad unit's id.
        Assert.Contains(AdSponsors.For(MAXMediation.DefaultRewardedAdUnitId).Name, string.Join(" ", texts));
        Assert.DoesNotContain(MAXMediation.DefaultRewardedAdUnitId, string.Join(" ", texts));
        Assert.Contains("3", texts);

        var seen = new List<string>();
        for (int i = 0; i < 200 && !ad.CountdownDone; i++)
        {
            f.Host.Step();
            string now = ad.CountdownLabel!.text;
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
        }
        Assert.Equal(["3", "2", "1"], seen);
        f.Host.Step();
        Assert.Contains("\u2713 Reward earned", f.Renderer.AllText());
        Assert.DoesNotContain("1", f.Renderer.AllText());
    }

    [Fact]
    public void An_interstitial_can_be_closed_at_once_and_a_tap_on_the_creative_is_a_click()
    {
        using var f = new AdsFixture();
        var taps = AppScreen(f);
        f.Host.Advance(0.6f);
        int clicks = 0;
        f.Sdk.Interstitial.Clicked.Subscribe((_, _) => clicks++);
        f.Max.ShowAdWithID("dice");
        f.Host.Step(2);
        var ad = f.Sdk.ShownAd!;
        Assert.Contains(AdSponsors.For(MAXMediation.DefaultInterstitialAdUnitId).Name, string.Join(" ", f.Renderer.AllText()));
        // Thanks only after the countdown.
        Assert.DoesNotContain("Thanks for watching – tap × to close", f.Renderer.AllText());
        Assert.True(ad.CloseButton!.Owner.ActiveInHierarchy);

        f.Host.Tap(ad.Creative!.WorldCenter);
        Assert.Equal(1, clicks);
        f.Host.Tap(ad.CloseButton.Rect!.WorldCenter);
        Assert.Null(f.Sdk.ShownAd);
        Assert.True(f.Logged("MAX SDK Interstitial dismissed"));
        Assert.Equal(0, taps());
    }

    [Fact]
    public void The_back_key_leaves_a_rewarded_ad_early_without_reward()
    {
        using var f = new AdsFixture();
        f.ShowRewarded();
        f.Host.Advance(1f);
        f.Host.PressKey(Key.Escape);
        Assert.Null(f.Sdk.ShownAd);
        f.PastRewardGrace();
        Assert.Equal((0, 1), (f.Rewards, f.Closes));
    }

    [Fact]
    public void A_running_ad_allocates_nothing_per_frame()
    {
        using var f = new AdsFixture();
        f.Sdk.RewardedCountdownSeconds = 30f;
        var ad = f.ShowRewarded();
        // Past the first label change, so every first-time path of the countdown has run before measuring;
        // nothing from other threads is queued for this host (its own context), so only the ad's frames count.
        f.Host.Step(90);
        Assert.Equal(0, f.Host.Context.Queue.Pending);
        // Each window is four seconds: the label changes four times in each.
        Assert.Equal(0, SteadyAllocation.Least(() => f.Host.Step(240)));
        Assert.False(ad.CountdownDone, "the windows ran past the countdown");
    }
}
