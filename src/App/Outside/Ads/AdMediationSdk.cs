using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>What the SDK reports when it has initialised.</summary>
public sealed class AdSdkConfiguration(bool isSuccessfullyInitialized, string countryCode)
{
    public bool IsSuccessfullyInitialized { get; } = isSuccessfullyInitialized;
    public string CountryCode { get; } = countryCode;
}

/// <summary>
/// The ad-mediation SDK of the desktop build: loads take a settable real time and can be made to fail;
/// a shown ad is a full-window overlay with a generated creative, a countdown and a close button.
/// All events arrive on the main thread. Its clock is real time, so a frozen game does not stop an ad.
/// </summary>
public sealed class AdMediationSdk
{
    public const int SdkKeyLength = 86;

    static readonly HostLocal<AdMediationSdk> shared = new();

    /// <summary>The one SDK of the running app (one per client in the process).</summary>
    public static AdMediationSdk Shared => shared.Value ??= new();

    // ---- settings ----

    /// <summary>Real seconds between a load request and its loaded or load-failed event.</summary>
    public float LoadSeconds { get; set; } = 1.5f;

    /// <summary>Real seconds initialisation takes.</summary>
    public float InitSeconds { get; set; } = 0.3f;

    /// <summary>When set, every load ends in a load failure with <see cref="FailCode"/>.</summary>
    public bool FailLoads { get; set; }

    public AdErrorCode FailCode { get; set; } = AdErrorCode.NoFill;

    /// <summary>Real seconds a rewarded ad runs before the reward and its close button.</summary>
    public float RewardedCountdownSeconds { get; set; } = 5f;

    /// <summary>Real seconds the interstitial counts down; it can be closed at once.</summary>
    public float InterstitialCountdownSeconds { get; set; } = 5f;

    public double InterstitialRevenue { get; set; } = 0.0125;
    public double RewardedRevenue { get; set; } = 0.0210;
    public string NetworkName { get; set; } = "Brintu Demo Network";

    /// <summary>Parent of the SDK's scene object; null: a root of the current scene.</summary>
    public SceneObject? Root { get; set; }

    // ---- events ----

    public SdkEvent<AdSdkConfiguration> Initialized { get; } = new();
    public AdKindEvents Interstitial { get; } = new();
    public RewardedAdEvents Rewarded { get; } = new();

    // ---- state ----

    sealed class Unit(AdKind kind, string id)
    {
        public readonly AdKind Kind = kind;
        public readonly string Id = id;
        public bool Loading, Ready;
        public float DoneAt;
        public int LoadRequests;
    }

    readonly Dictionary<string, Unit> interstitials = new(StringComparer.Ordinal);
    readonly Dictionary<string, Unit> rewarded = new(StringComparer.Ordinal);
    readonly List<Unit> finished = new();
    string sdkKey = "";
    bool initialising;
    float initDoneAt;
    AdSdkRunner? runner;

    public bool IsInitialized { get; private set; }

    /// <summary>The ad on screen, or null.</summary>
    public AdOverlay? ShownAd { get; private set; }

    // ---- operations ----

    public void SetSdkKey(string key) => sdkKey = key ?? "";

    public static bool IsValidSdkKey(string key) =>
        key.Length == SdkKeyLength && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');

    public void InitializeSdk()
    {
        if (IsInitialized || initialising) return;
        if (!IsValidSdkKey(sdkKey))
        {
            Log.Error("Ad SDK: the SDK key is missing or malformed (" + SdkKeyLength + " letters, digits, - or _ expected)");
            return;
        }
        if (EnsureRunner() == null) return;
        initialising = true;
        initDoneAt = Time.RealNow + InitSeconds;
    }

    public void LoadInterstitial(string adUnitId) => Load(AdKind.Interstitial, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => IsReady(interstitials, adUnitId);
    public void ShowInterstitial(string adUnitId) => Show(AdKind.Interstitial, adUnitId);

    public void LoadRewardedAd(string adUnitId) => Load(AdKind.Rewarded, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(rewarded, adUnitId);
    public void ShowRewardedAd(string adUnitId) => Show(AdKind.Rewarded, adUnitId);

    /// <summary>How many loads of the unit were started (the back-off path shows in it).</summary>
    public int LoadRequests(AdKind kind, string adUnitId) =>
        Units(kind).TryGetValue(adUnitId ?? "", out var u) ? u.LoadRequests : 0;

    public bool IsLoading(AdKind kind, string adUnitId) =>
        Units(kind).TryGetValue(adUnitId ?? "", out var u) && u.Loading;

    Dictionary<string, Unit> Units(AdKind kind) => kind == AdKind.Interstitial ? interstitials : rewarded;
    AdKindEvents Events(AdKind kind) => kind == AdKind.Interstitial ? Interstitial : Rewarded;

    static bool IsReady(Dictionary<string, Unit> units, string adUnitId) =>
        adUnitId != null && units.TryGetValue(adUnitId, out var u) && u.Ready;

    void Load(AdKind kind, string adUnitId)
    {
        adUnitId ??= "";
        var units = Units(kind);
        if (!units.TryGetValue(adUnitId, out var u)) units[adUnitId] = u = new Unit(kind, adUnitId);
        u.LoadRequests++;
        // A ready ad stays ready and a running load is not started twice.
        if (u.Ready || u.Loading) return;
        if (EnsureRunner() == null) return;
        u.Loading = true;
        u.DoneAt = Time.RealNow + LoadSeconds;
    }

    void Show(AdKind kind, string adUnitId)
    {
        adUnitId ??= "";
        var events = Events(kind);
        var info = MakeInfo(kind, adUnitId);
        AdErrorCode error = AdErrorCode.Unspecified;
        if (ShownAd != null) error = AdErrorCode.FullscreenAdAlreadyShowing;
        else if (!Units(kind).TryGetValue(adUnitId, out var u) || !u.Ready) error = AdErrorCode.FullscreenAdNotReady;
        var host = EnsureRunner();
        if (host == null) error = AdErrorCode.FullscreenAdNotReady;
        if (error != AdErrorCode.Unspecified)
        {
            var e = new ErrorInfo(error, error == AdErrorCode.FullscreenAdAlreadyShowing ? "Another ad is showing" : "The ad is not ready");
            MainThread.Post(() => events.DisplayFailed.Raise(adUnitId, e, info));
            return;
        }
        Units(kind)[adUnitId].Ready = false;
        ShownAd = AdOverlay.Create(host!.Owner, this, kind, info,
            kind == AdKind.Rewarded ? RewardedCountdownSeconds : InterstitialCountdownSeconds);
    }

    AdInfo MakeInfo(AdKind kind, string adUnitId) => new()
    {
        AdUnitIdentifier = adUnitId,
        AdFormat = kind == AdKind.Interstitial ? "INTER" : "REWARDED",
        NetworkName = NetworkName,
        Placement = "",
        Revenue = kind == AdKind.Interstitial ? InterstitialRevenue : RewardedRevenue,
    };

    AdSdkRunner? EnsureRunner()
    {
        if (runner.IsAlive() && runner!.Owner.Scene != null && runner.Owner.Scene == (Root?.Scene ?? Scene.Current)) return runner;
        SceneObject obj;
        if (Root.IsAlive()) obj = new SceneObject("AdMediationSdk", Root);
        else if (Scene.Current != null) obj = Scene.Current.Create("AdMediationSdk");
        else
        {
            Log.Error("Ad SDK: no scene to show ads in");
            return null;
        }
        runner = obj.AddComponent<AdSdkRunner>(r => r.Sdk = this);
        ShownAd = null;
        return runner;
    }

    // ---- called by the runner and the overlay ----

    internal void Tick()
    {
        float now = Time.RealNow;
        if (initialising && now >= initDoneAt)
        {
            initialising = false;
            IsInitialized = true;
            Initialized.Raise(new AdSdkConfiguration(true, "SE"));
        }
        Collect(interstitials, now);
        Collect(rewarded, now);
        if (finished.Count == 0) return;
        // Handlers may start new loads, so the units are not walked while events go out.
        for (int i = 0; i < finished.Count; i++) Finish(finished[i]);
        finished.Clear();
    }

    void Collect(Dictionary<string, Unit> units, float now)
    {
        foreach (var u in units.Values)
            if (u.Loading && now >= u.DoneAt) finished.Add(u);
    }

    void Finish(Unit u)
    {
        u.Loading = false;
        var events = Events(u.Kind);
        if (!IsInitialized)
            events.LoadFailed.Raise(u.Id, new ErrorInfo(AdErrorCode.SdkNotInitialized, "The SDK is not initialised"));
        else if (u.Id.Length == 0)
            events.LoadFailed.Raise(u.Id, new ErrorInfo(AdErrorCode.InvalidAdUnitId, "No ad unit id"));
        else if (FailLoads)
            events.LoadFailed.Raise(u.Id, new ErrorInfo(FailCode, "No ad to show (loads set to fail)"));
        else
        {
            u.Ready = true;
            events.Loaded.Raise(u.Id, MakeInfo(u.Kind, u.Id));
        }
    }

    internal void OverlayDisplayed(AdOverlay ad)
    {
        var events = Events(ad.Kind);
        events.Displayed.Raise(ad.Info.AdUnitIdentifier, ad.Info);
        events.RevenuePaid.Raise(ad.Info.AdUnitIdentifier, ad.Info);
    }

    internal void OverlayRewarded(AdOverlay ad) =>
        Rewarded.ReceivedReward.Raise(ad.Info.AdUnitIdentifier, new AdReward("coins", 1), ad.Info);

    internal void OverlayClicked(AdOverlay ad) => Events(ad.Kind).Clicked.Raise(ad.Info.AdUnitIdentifier, ad.Info);

    internal void OverlayClosed(AdOverlay ad)
    {
        if (ShownAd == ad) ShownAd = null;
        Events(ad.Kind).Hidden.Raise(ad.Info.AdUnitIdentifier, ad.Info);
    }
}

/// <summary>Gives the SDK its frames: finishes loads and initialisation on real time.</summary>
public sealed class AdSdkRunner : Component
{
    public AdMediationSdk? Sdk;

    protected override void OnUpdate() => Sdk?.Tick();
}
