/*
 * Covers the interstitial's cycle in MAXMediation: loaded at Init, shown on request, and loaded
 * again after a close or a failed display. The last test covers the growing pauses between failed
 * loads, which rewarded ads share. AdsFixture supplies the scene and an ad SDK whose loads take
 * 0.5 s by default, hence the waits of 0.6 s before an ad is expected to be ready. The tests
 * advance frames by hand, then read the SDK's request counts, the captured log and the events
 * file.
 */
using Brintu.Engine;
using Brintu.App.Outside;

namespace Brintu.App.Tests;

public sealed class InterstitialAdsTests
{
    static readonly string Unit = MAXMediation.DefaultInterstitialAdUnitId;

    [Fact]
    public void Init_keeps_one_interstitial_loaded_and_loads_it_again_after_each_close()
    {
        Assert.True(AdMediationSdk.IsValidSdkKey(MAXMediation.DefaultSdkKey));
        using var f = new AdsFixture();
        Assert.True(f.Logged("MAX SDK Initialized"));
        Assert.True(RevenueAttributionSdk.IsStarted);
        Assert.Equal(RevenueAttributionSdk.EnvironmentProduction, RevenueAttributionSdk.Environment);
        f.Host.Advance(0.6f);
        Assert.True(f.Sdk.IsInterstitialReady(Unit));

        // Two rounds show that the reload repeats. Init made the first request, so the count is 2
        // after the first close and 3 after the second.
        for (int round = 1; round <= 2; round++)
        {
            f.Max.ShowAdWithID("dice");
            f.Host.Step(2);
            var ad = f.Sdk.ShownAd!;
            Assert.Equal(AdKind.Interstitial, ad.Kind);
            Assert.True(ad.CanClose);              // no countdown to sit through
            Assert.False(f.Sdk.IsInterstitialReady(Unit));
            ad.Close();
            f.Host.Step();
            Assert.True(f.Logged("MAX SDK Interstitial dismissed"));
            Assert.Equal(round + 1, f.Sdk.LoadRequests(AdKind.Interstitial, Unit));
            f.Host.Advance(0.6f);
            Assert.True(f.Sdk.IsInterstitialReady(Unit));
        }
    }

    [Fact]
    public void An_empty_id_shows_nothing_even_when_loaded()
    {
        using var f = new AdsFixture();
        f.Host.Advance(0.6f);
        // The argument is not the ad unit: the log line below names Unit although the text is
        // empty, and "dice" shows the same unit. Empty text only stops the display, and the loaded
        // ad stays ready.
        f.Max.ShowAdWithID("");
        f.Host.Step(2);
        Assert.Null(f.Sdk.ShownAd);
        Assert.True(f.Logged("MAX SDK Showing - try to show ad with id" + Unit));
        Assert.True(f.Logged("MAX SDK Ad not ready"));
        // Logged compares whole lines, so the longer line that also begins with "MAX SDK Showing"
        // does not match here.
        Assert.False(f.Logged("MAX SDK Showing"));
        Assert.True(f.Sdk.IsInterstitialReady(Unit));
    }

    [Fact]
    public void Interstitial_revenue_goes_to_the_events_file_and_rewarded_revenue_does_not()
    {
        using var f = new AdsFixture();
        f.Host.Advance(0.6f);
        f.Max.ShowAdWithID("ticket");
        f.Host.Step(2);
        f.Sdk.ShownAd!.Close();
        f.Host.Step();
        f.ShowRewarded().Close();
        f.Host.Step();

        Assert.True(f.Logged("MAX SDK Interstitial revenue paid"));
        var lines = OutsideEventsFile.ReadAll();
        var start = Assert.Single(lines, l => l.GetProperty("event").GetString() == "start");
        Assert.Equal("production", start.GetProperty("parameters").GetProperty("environment").GetString());
        // Single fails on a second ad_revenue line, so it also proves that the rewarded ad closed
        // above reported none.
        var revenue = Assert.Single(lines, l => l.GetProperty("event").GetString() == "ad_revenue");
        var p = revenue.GetProperty("parameters");
        Assert.Equal(RevenueAttributionSdk.SdkName, revenue.GetProperty("sdk").GetString());
        Assert.Equal(RevenueAttributionSdk.AdRevenueSourceAdMediation, p.GetProperty("source").GetString());
        // The revenue is stored as text with a decimal point, so it is parsed with the invariant
        // culture; a culture with a decimal comma would misread it. The comparison is exact, so
        // the text must keep the full value.
        Assert.Equal(f.Sdk.InterstitialRevenue, double.Parse(p.GetProperty("revenue").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("USD", p.GetProperty("currency").GetString());
        Assert.Equal(f.Sdk.NetworkName, p.GetProperty("network").GetString());
        Assert.Equal(Unit, p.GetProperty("ad_unit").GetString());
        Assert.Equal("", p.GetProperty("placement").GetString());
        // The keys are secrets: neither reaches the events file.
        Assert.DoesNotContain(MAXMediation.DefaultSdkKey, File.ReadAllText(f.EventsPath));
        Assert.DoesNotContain(AdSettings.BuiltIn.AttributionKey, File.ReadAllText(f.EventsPath));
    }

    [Fact]
    public void A_display_failure_logs_its_code_and_loads_again()
    {
        using var f = new AdsFixture();
        f.Host.Advance(0.6f);
        f.Max.ShowAdWithID("a");
        f.Host.Step(2);
        var first = f.Sdk.ShownAd!;
        // A second full-screen ad while one is up cannot show.
        f.Sdk.ShowInterstitial(Unit);
        f.Host.Step(2);
        Assert.True(f.Logged("MAX SDK Interstitial failed to display with error code: " + AdErrorCode.FullscreenAdAlreadyShowing));
        // Init made the first request and the failed display the second. The first ad is still
        // open, so its close cannot have caused the reload.
        Assert.Equal(2, f.Sdk.LoadRequests(AdKind.Interstitial, Unit));
        Assert.Same(first, f.Sdk.ShownAd);
    }

    /// <summary>Real seconds from each failed load to the next load request.</summary>
    static List<float> RetryDelays(AdsFixture f, AdKind kind, string unit, int count)
    {
        var delays = new List<float>();
        int seen = f.Sdk.LoadRequests(kind, unit);
        float failedAt = -1f;
        // The cast gives both branches a common type, which var needs to infer one for the
        // variable.
        var events = kind == AdKind.Interstitial ? (AdKindEvents)f.Sdk.Interstitial : f.Sdk.Rewarded;
        events.LoadFailed.Subscribe((_, _) => failedAt = Time.RealNow);
        while (delays.Count < count)
        {
            f.Host.Step();
            int now = f.Sdk.LoadRequests(kind, unit);
            // A request counts as a retry only when a load failed in an earlier frame; failedAt is
            // -1 until the first failure. Rounding to one decimal removes the error of summed
            // frame times, so 1.9999 becomes 2.
            if (now > seen && failedAt >= 0f && Time.RealNow > failedAt) delays.Add(MathF.Round(Time.RealNow - failedAt, 1));
            seen = now;
            // Ends the loop if retries stop coming. The longest list expected, seven pauses, adds
            // up to 190 s, far below this limit.
            Assert.True(Time.RealNow < 2000f, "no more retries");
        }
        return delays;
    }

    [Theory]
    [InlineData(AdKind.Interstitial)]
    [InlineData(AdKind.Rewarded)]
    public void Failed_loads_back_off_two_to_the_min_of_six_and_n_seconds_and_a_success_resets(AdKind kind)
    {
        // Init is held back so that FailLoads can be set first: in the interstitial case the very
        // first load, which Init starts, must already fail.
        using var f = new AdsFixture(loadSeconds: 0f, init: false);
        f.Host.FrameSeconds = 0.05f;
        string unit = kind == AdKind.Interstitial ? Unit : MAXMediation.DefaultRewardedAdUnitId;
        f.Sdk.FailLoads = kind == AdKind.Interstitial;
        f.Max.Init();
        if (kind == AdKind.Rewarded)
        {
            f.Host.Advance(0.2f);
            // The interstitial loaded fine; only rewarded loads fail from here on.
            f.Sdk.FailLoads = true;
            f.Max.InitializeRewardedAds();
            f.Max.LoadRewardedAd("");
        }
        var delays = RetryDelays(f, kind, unit, 7);
        // The pause after the nth failure in a row is 2 to the power of min(6, n) seconds: n = 3
        // gives 8, while n = 6 and n = 7 both give 64.
        Assert.True(delays.SequenceEqual([2f, 4f, 8f, 16f, 32f, 64f, 64f]), string.Join(",", delays));

        f.Sdk.FailLoads = false;
        // The pending retry is at most 64 s away, so 65 s is enough for it to run, succeed and set
        // the counter back to 0.
        f.Host.Advance(65f);
        Assert.Equal(0, kind == AdKind.Interstitial ? f.Max.interstitialRetryAttempt : f.Max.retryAttempt);
        // The other kind's counter is its own.
        Assert.Equal(0, kind == AdKind.Interstitial ? f.Max.retryAttempt : f.Max.interstitialRetryAttempt);
        // Loads fail again after that success, and the pause must start over at 2 s. For the
        // interstitial, closing the loaded ad is what triggers the new load.
        f.Sdk.FailLoads = true;
        if (kind == AdKind.Interstitial) { f.Max.ShowAdWithID("x"); f.Host.Step(2); f.Sdk.ShownAd!.Close(); }
        else f.Max.LoadRewardedAd("0000000000000001");
        Assert.Equal([2f], RetryDelays(f, kind, unit, 1));
        if (kind == AdKind.Interstitial)
            Assert.True(f.Logged("MAX SDK Load failed: NoFill\nRetrying in 64s..."));
    }
}
