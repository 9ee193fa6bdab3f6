using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>
/// One shown ad: a full-window overlay that counts down on real time. A rewarded ad grants its reward
/// when the countdown completes and only then offers its close button; an interstitial can be closed
/// at once. Escape or Back leaves at any moment, without a reward if the countdown has not completed.
/// </summary>
public sealed partial class AdOverlay : Component
{
    public AdMediationSdk Sdk { get; private set; } = null!;
    public AdKind Kind { get; private set; }
    public AdInfo Info { get; private set; } = null!;
    public float CountdownSeconds { get; private set; }

    /// <summary>Real seconds the ad has been on screen.</summary>
    public float Elapsed { get; private set; }

    public bool CountdownDone { get; private set; }
    public bool IsClosed { get; private set; }
    public bool CanClose => Kind == AdKind.Interstitial || CountdownDone;

    /// <summary>Whole seconds left on the countdown, as the label shows them.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, CountdownSeconds - Elapsed));

    bool displayed;

    internal static AdOverlay Create(SceneObject parent, AdMediationSdk sdk, AdKind kind, AdInfo info, float countdownSeconds)
    {
        var obj = new SceneObject(kind == AdKind.Rewarded ? "RewardedAdOverlay" : "InterstitialAdOverlay");
        var overlay = obj.AddComponent<AdOverlay>(o =>
        {
            o.Sdk = sdk;
            o.Kind = kind;
            o.Info = info;
            o.CountdownSeconds = MathF.Max(0f, countdownSeconds);
        });
        obj.SetParent(parent);
        return overlay;
    }

    protected override void OnCreated() => BuildView();

    protected override void OnStart()
    {
        // Displayed comes from the ad itself, so it always precedes the reward of the same ad.
        displayed = true;
        Sdk.OverlayDisplayed(this);
    }

    protected override void OnUpdate()
    {
        if (IsClosed || !displayed) return;
        Elapsed += Time.RealDelta;
        if (!CountdownDone && Elapsed >= CountdownSeconds)
        {
            CountdownDone = true;
            if (Kind == AdKind.Rewarded) Sdk.OverlayRewarded(this);
        }
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Back))
        {
            Close();
            return;
        }
        UpdateView();
    }

    /// <summary>Closes the ad (its close button, the back key); the hidden event follows at once.</summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        SceneObject.Destroy(Owner);
        Sdk.OverlayClosed(this);
    }

    /// <summary>A tap on the creative.</summary>
    public void Click()
    {
        if (!IsClosed) Sdk.OverlayClicked(this);
    }

    partial void BuildView();
    partial void UpdateView();
}
