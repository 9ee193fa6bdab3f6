using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Outside;

namespace Brintu.App.Tests;

/// <summary>A headless scene with one ad SDK, one MAXMediation and the two outcome assets of a caller.</summary>
sealed class AdsFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly HeadlessRenderer Renderer = new();
    public readonly AdMediationSdk Sdk;
    public readonly MAXMediation Max;
    public readonly GlobalString Place = new() { name = "adPlace" };
    public readonly GlobalDelegate OnRewarded = new() { name = "rewarded" };
    public readonly GlobalDelegate OnNotRewarded = new() { name = "notRewarded" };
    public readonly List<string> Lines = new();
    public readonly string EventsPath = Path.Combine(Path.GetTempPath(), "brintu-ads-" + Guid.NewGuid().ToString("N") + ".jsonl");
    public int Rewards, Closes;
    readonly Action<string, string, LogLevel> capture;

    public AdsFixture(float loadSeconds = 0.5f, bool init = true)
    {
        // A context of its own: work that earlier tests' threads post late (answers, file reads) goes to their
        // context, never into this host's frames, where it would count as allocation of the frames measured.
        new EngineContext().Enter();
        Host = new HeadlessHost();
        UiSystem.Install(Host.Scene, Renderer);
        Sdk = new AdMediationSdk
        {
            LoadSeconds = loadSeconds,
            InitSeconds = 0.1f,
            RewardedCountdownSeconds = 3f,
            InterstitialCountdownSeconds = 2f,
        };
        capture = (m, _, _) => { lock (Lines) Lines.Add(m); };
        Log.MessageLogged += capture;
        OutsideEventsFile.FilePath = EventsPath;
        RevenueAttributionSdk.Reset();
        Max = Host.Scene.Create("Ads").AddComponent<MAXMediation>(m =>
        {
            m.sdk = Sdk;
            m.adPlace = Place;
            m.bonus_dice_rewarded_event = OnRewarded;
            m.bonus_dice_not_rewarded_event = OnNotRewarded;
        });
        Host.Step();
        if (init)
        {
            Max.Init();
            Host.Advance(0.2f);
        }
    }

    /// <summary>What a game does before it asks for an ad: its two continuations.</summary>
    public void InstallCallbacks()
    {
        OnRewarded.value = () => Rewards++;
        OnNotRewarded.value = () => Closes++;
    }

    /// <summary>A rewarded flow up to the ad being on screen.</summary>
    public AdOverlay ShowRewarded(string place = "wheel")
    {
        InstallCallbacks();
        Max.InitializeRewardedAds();
        Max.LoadRewardedAd(MAXMediation.DefaultRewardedAdUnitId);
        Place.SetValue(place);
        Max.ShowRewardedAdWhenReady(MAXMediation.DefaultRewardedAdUnitId, true);
        Assert.True(Host.RunUntil(() => Sdk.ShownAd != null, 5f), "the rewarded ad never showed");
        Host.Step();
        return Sdk.ShownAd!;
    }

    /// <summary>Past the moment a close without reward stops waiting for a late reward.</summary>
    public void PastRewardGrace() => Host.Advance(Max.rewardAfterHiddenGraceSeconds + 0.1f);

    public bool Logged(string line)
    {
        lock (Lines) return Lines.Contains(line);
    }

    public void Dispose()
    {
        Log.MessageLogged -= capture;
        Time.Scale = 1f;
        Host.Dispose();
        OutsideEventsFile.FilePath = null;
        RevenueAttributionSdk.Reset();
        if (File.Exists(EventsPath)) File.Delete(EventsPath);
    }
}
