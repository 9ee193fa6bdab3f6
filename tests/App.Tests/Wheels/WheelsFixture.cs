/*
 * Sets up what the wheel and rankings tests need on a headless host: settings in memory, request
 * handling, a navigator with one page, an ad component and, if wanted, the wheel views. The
 * constructor does this in a fixed order and ends with the ad SDK initialised. After that a test
 * acts through Tap, lets transitions end with Settle, and reads Events, the shared assets or the
 * captured log lines. Dispose takes the log listener off again and closes the host.
 */
using Brintu.Engine;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.Outside;
using Brintu.App.Content;

namespace Brintu.App.Tests;

/// <summary>
/// The app's wheel wiring on the headless host: the shared assets, the request frame against a base URL,
/// a navigator with one page to open popups on, one ad component on a fast ad SDK, and the wheel views.
/// </summary>
sealed class WheelsFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly HeadlessRenderer Renderer = new();
    public readonly Assets A = new();
    public readonly AdMediationSdk Sdk;
    public readonly MAXMediation Max;
    public readonly RepositorySettings Repository;
    public readonly List<string> Events = new();
    readonly List<string> lines = new();
    readonly Action<string, string, LogLevel> capture;

    public WheelsFixture(string baseUrl, bool installViews = true)
    {
        // The settings store is static, so it is moved to memory and emptied before anything reads
        // it; otherwise values from an earlier test would leak in.
        SettingsStore.UseInMemory();
        SettingsStore.DeleteAll();
        // Kept in a field because Dispose must remove this same delegate. The lock, also taken in
        // Logged, covers messages logged from other threads.
        capture = (m, _, _) => { lock (lines) lines.Add(m); };
        Log.MessageLogged += capture;
        Host = new HeadlessHost();
        UiSystem.Install(Host.Scene, Renderer);
        var canvas = Canvas.Create(Host.Scene, "Canvas");

        // The address is set before the load and before the handler's Init, so requests go to the
        // test's server from the start.
        A.Service.webRequest.defaultUrl = baseUrl;
        A.Service.webRequest.LoadFromStore();
        var service = Host.Scene.Create("Service");
        var handler = service.AddComponent<WebRequestHandler>(h => h.webRequest = A.Service.webRequest);
        Repository = service.AddComponent<RepositorySettings>();
        handler.Init();
        Repository.Init();

        DefaultTransitions.ApplyTo(A.Navigation.viewsHandler);
        var root = UiRect.Create("Root", canvas.Owner);
        root.Stretch();
        A.Navigation.viewsHandler.pageTree.siblings.Add(new ViewData("Home", new Template("Home", o =>
        {
            o.AddComponent<UiRect>().Stretch();
            o.AddComponent<GroupSettings>();
            o.AddComponent<ViewsHandler_View>(v => { v.theViewsHandler = A.Navigation.viewsHandler; v.theViewType = ViewType.Page; });
        })));
        A.Navigation.viewsHandler.startId = "Home";
        // The navigator is initialised last, when its page tree and startId are in place.
        root.Owner.AddComponent<ViewsHandler_Root>(r => { r.theViewsHandler = A.Navigation.viewsHandler; r.theRectTransform = root; }).Init();

        Sdk = new AdMediationSdk { LoadSeconds = 0.3f, InitSeconds = 0.1f, RewardedCountdownSeconds = 1f };
        Max = Host.Scene.Create("Ads").AddComponent<MAXMediation>(m =>
        {
            m.sdk = Sdk;
            m.adPlace = A.Ads.adPlace;
            // These are the same variables that the wheel fills before its ad, which is how an
            // ad's outcome finds its way back to the wheel.
            m.bonus_dice_rewarded_event = A.Ads.onRewardedEvent;
            m.bonus_dice_not_rewarded_event = A.Ads.onNotRewardedEvent;
        });
        A.Ads.adsMediation = Max;

        // The texts are copied into the entry as the popup opens, so later changes to the shared
        // strings do not alter what was recorded.
        A.Service.openMessagePopup.AddListener(() => Events.Add("popup:" + A.Popup.popupHeader.value + "|" + A.Popup.popupBody.value));
        A.Service.showWaiting.AddListener(() => Events.Add("showWaiting"));
        A.Service.hideWaiting.AddListener(() => Events.Add("hideWaiting"));
        A.Wheels.wheelClosed.AddListener(() => Events.Add("wheelClosed"));
        if (installViews) WheelViews.Install(A);
        Host.Step();
        Max.Init();
        // Initialising takes 0.1 seconds, so 0.2 complete it; loading an ad takes 0.3, so tests
        // still have to wait for one.
        Host.Advance(0.2f);
    }

    /// <summary>Runs frames until the navigator's transition has ended.</summary>
    public void Settle()
    {
        // The limit of 300 frames turns a transition that never ends into a failed check in the
        // test instead of a hang.
        for (int i = 0; i < 300 && A.Navigation.viewsHandler.animating; i++) Host.Step();
        Host.Step(2);
    }

    public SceneObject? Find(string name) => Host.Scene.Find(name);

    /// <summary>A visible label's object by its text, or null.</summary>
    public SceneObject? Text(string text) => UiQuery.FindByText(Host.Scene, text);

    public void Tap(string text)
    {
        var o = Text(text);
        // Checked before the tap, so a missing label is reported by its text.
        Assert.True(o != null, "no visible text \"" + text + "\"");
        Host.TapObject(o!);
        Host.Step(2);
    }

    public bool Logged(string part)
    {
        lock (lines) return lines.Exists(l => l.Contains(part, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // The log event is static: left attached, it would keep this fixture alive and go on
        // collecting other tests' messages.
        Log.MessageLogged -= capture;
        Host.Dispose();
    }
}
