/*
 * Builds a running dice page for tests, with a real in-process service behind it. StartAsync
 * starts the service, registers a user and prepares the day's state over HTTP, and then Build
 * wires the assets, request handler, ads and navigator into the host's scene. Tests steer the
 * service through its /dev/ addresses and the page through Open, Ad and Settle. DiceAppTests
 * creates the host and an unstarted DiceApp for each test, so a test must call StartAsync or
 * StartScripted before Open.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Brintu.Engine;
using Brintu.Services;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.Dice;
using Brintu.App.Localisation;
using Brintu.App.Outside;
using Brintu.App.Content;

namespace Brintu.App.Tests;

/// <summary>
/// The dice page as the app runs it, against the in-process stand-in service: the shared assets, the request
/// frame, the service's translation table, one ad component with a quick ad SDK, and a navigator holding a
/// home page and the dice page.
/// </summary>
sealed class DiceApp : IAsyncDisposable
{
    public readonly Assets A = new();
    /// <summary>
    /// Times are short to keep tests quick. Ad relies on the 1-second rewarded countdown when it
    /// advances 1.2 seconds to watch an ad to the end.
    /// </summary>
    public readonly AdMediationSdk Sdk = new() { LoadSeconds = 0.2f, InitSeconds = 0.05f, RewardedCountdownSeconds = 1f, InterstitialCountdownSeconds = 0.5f };
    public ServiceHost Service = null!;
    public string Token = "";
    public readonly HttpClient Http = new();
    /// <summary>
    /// Counted by listeners added in Build, so a test can check that something did not happen as
    /// well as that it did.
    /// </summary>
    public int MessagePopups, InterfaceUpdates, TicketsFinished;
    readonly HeadlessHost host;

    public DiceApp(HeadlessHost host) => this.host = host;

    /// <summary>A new user; <paramref name="unlocked"/> plays the day's three regular tickets first.</summary>
    public async Task StartAsync(bool unlocked = true, bool dontShowInstructions = false, string? baseUrl = null)
    {
        // The development API must be on, or the /dev/ calls that set faces, ad types and faults
        // would have nothing to answer them.
        Service = await ServiceHost.StartAsync(new ServiceOptions { EnableDevApi = true });
        var reg = await Http.PostAsJsonAsync(Service.BaseUrl + "/auth/register", new
        {
            market = "se", language = "en_US", name = "Roller", email = "d" + Guid.NewGuid().ToString("N")[..10] + "@example.com",
            password = "secret123", invite_token = "", uniqueDeviceID = "",
        });
        reg.EnsureSuccessStatusCode();
        Token = Read(await reg.Content.ReadAsStringAsync()).GetProperty("access_token").GetString()!;
        // Set on the shared client, so later direct calls act as the same user as the app and see
        // the same game.
        Http.DefaultRequestHeaders.Authorization = new("Bearer", Token);
        if (unlocked)
        {
            var home = Read(await Http.GetStringAsync(Service.BaseUrl + "/auth/interface"));
            // Each ticket is fetched and then reported done, in that order, with ids from the one
            // interface answer read above.
            for (int i = 0; i < 3; i++)
            {
                var id = home.GetProperty("tickets")[i].GetProperty("id").GetString();
                (await Http.PostAsJsonAsync(Service.BaseUrl + "/auth/tickets/get", new { id })).EnsureSuccessStatusCode();
                (await Http.PostAsJsonAsync(Service.BaseUrl + "/auth/tickets/done", new { id })).EnsureSuccessStatusCode();
            }
        }
        // Despite the field's name, show_instructions = 1 is what is posted when the caller wants
        // no instructions.
        if (dontShowInstructions)
            (await Http.PostAsJsonAsync(Service.BaseUrl + "/auth/dozeder", new { extra_round = 0, dice_move_type = 0, reset_dozeder = 0, show_instructions = 1 })).EnsureSuccessStatusCode();
        // With another baseUrl only the app goes elsewhere. The direct calls here still reach
        // Service.
        Build(baseUrl ?? Service.BaseUrl);
    }

    /// <summary>
    /// Bodies are URL-decoded before parsing. Clone detaches the element from its document, so it
    /// can be returned and kept.
    /// </summary>
    static JsonElement Read(string body) => JsonDocument.Parse(System.Net.WebUtility.UrlDecode(body)).RootElement.Clone();

    /// <summary>The service's state of today's game, read beside the app.</summary>
    public async Task<JsonElement> ServiceState()
    {
        // The empty body asks for the state without making a move, so reading it does not disturb
        // the game under test.
        using var content = new StringContent("", System.Text.Encoding.UTF8, "application/json");
        var r = await Http.PostAsync(Service.BaseUrl + "/auth/dozeder", content);
        return Read(await r.Content.ReadAsStringAsync());
    }

    public Task Face(int face) => Http.PostAsJsonAsync(Service.Origin + "/dev/next-dice", new { face });

    /// <summary>What the stand-in's dice answers name from now on: the ad type (and unit) and the number of rounds.</summary>
    public async Task Dice(string? adType = null, int? totalRounds = null, string? adId = null)
    {
        // Only the values given are sent. An empty adType is not null, so it is sent too, which is
        // how a test asks for no ad.
        var body = new Dictionary<string, object>();
        if (adType != null) body["ad_type"] = adType;
        if (adId != null) body["ad_id"] = adId;
        if (totalRounds != null) body["total_rounds"] = totalRounds;
        var r = await Http.PostAsJsonAsync(Service.Origin + "/dev/dice", body);
        r.EnsureSuccessStatusCode();
    }

    /// <summary>The stand-in fails the next dice move with an error body ("error") or leaves it unanswered ("hang").</summary>
    public async Task MoveFault(string kind, string message = "")
    {
        var r = await Http.PostAsJsonAsync(Service.Origin + "/dev/dice/fault", new { kind, message, delay_ms = 6000 });
        r.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Applies to one request to the dice address, so the request after it is answered normally.
    /// </summary>
    public Task Fault(string kind, int delayMs = 0) =>
        Http.PostAsJsonAsync(Service.Origin + "/dev/fault", new { kind, path = "/auth/dozeder", delay_ms = delayMs, count = 1 });

    /// <summary>Against a scripted server instead of the stand-in (no user, no table wait).</summary>
    public void StartScripted(string baseUrl)
    {
        Token = "scripted-token";
        Build(baseUrl, waitForTable: false);
    }

    void Build(string baseUrl, bool waitForTable = true)
    {
        var scene = host.Scene;
        // SetValue comes last so that the given address wins over whatever loading from the store
        // produced.
        A.Service.webRequest.defaultUrl = baseUrl;
        A.Service.webRequest.LoadFromStore();
        A.Service.webRequest.SetValue(baseUrl);
        A.Account.appLanguage.value = "en_US";
        var service = scene.Create("Service");
        var handler = service.AddComponent<WebRequestHandler>(h => h.webRequest = A.Service.webRequest);
        var repo = service.AddComponent<RepositorySettings>();
        handler.Init();
        repo.Init();
        // The token goes into both the repository settings and the account asset, and must be
        // there before the page makes its first request.
        repo.token = Token;
        A.Account.token.value = Token;
        service.AddComponent<Brintu_LocalizationSystemManager>(m => { m.brintuWebRequestObject = A.Service.webRequest; m.appLanguage = A.Account.appLanguage; });
        A.Ads.adsMediation = scene.Create("Ads").AddComponent<MAXMediation>(m =>
        {
            m.sdk = Sdk;
            m.adPlace = A.Ads.adPlace;
            // These are the same event values the page gets through A, so continuations set on
            // that side are the ones the ad component runs.
            m.bonus_dice_rewarded_event = A.Ads.onRewardedEvent;
            m.bonus_dice_not_rewarded_event = A.Ads.onNotRewardedEvent;
        });
        A.Ads.adsMediation.Init();
        A.Service.openMessagePopup.AddListener(() => MessagePopups++);
        service.AddComponent<GameEventListener>(l => { l.Event = A.Events.updateInterfaceEvent; l.Response.AddListener(() => InterfaceUpdates++); });
        service.AddComponent<GameEventListener>(l => { l.Event = A.Events.scratchTicketFinished; l.Response.AddListener(() => TicketsFinished++); });

        var canvas = Canvas.Create(scene, "AppCanvas");
        var root = UiRect.Create("Root", canvas.Owner).Owner;
        root.Rect!.Stretch();
        DefaultTransitions.ApplyTo(A.Navigation.viewsHandler);
        // The start page and both views must be in place before ViewsHandler_Root is initialised
        // at the end.
        A.Navigation.viewsHandler.startId = "Home";
        A.Navigation.viewsHandler.pageTree.siblings.Add(new ViewData("Home", new Template("HomePage", o =>
        {
            o.AddComponent<UiRect>(r => r.Stretch());
            o.AddComponent<GroupSettings>();
            o.AddComponent<ViewsHandler_View>(v => v.theViewsHandler = A.Navigation.viewsHandler);
        })));
        A.Navigation.viewsHandler.pageTree.siblings.Add(new ViewData("dozeder5", DicePage.Build(A)));
        root.AddComponent<ViewsHandler_Root>(r => { r.theViewsHandler = A.Navigation.viewsHandler; r.theRectTransform = root.Rect!; }).Init();
        // Waits for the translation table, so that tests can find buttons by their translated
        // text.
        if (waitForTable) Assert.True(host.RunUntil(() => Brintu_LocalizationSystemManager.instance?.LoadCount == 1), "no translation table");
    }

    /// <summary>
    /// Throws when the dice page is not in the scene, so call it only after Open.
    /// </summary>
    public ViewsHandler_Dozeder_UI_Code Page => host.Scene.Find("DicePage")!.GetComponent<ViewsHandler_Dozeder_UI_Code>()!;

    public void Open()
    {
        // The count is taken before navigating. A refused page may only raise a popup, and
        // comparing with the old count tells a new popup from an earlier one.
        int popups = MessagePopups;
        A.Navigation.viewsHandler.GoPage("dozeder5", true, 0f);
        Assert.True(host.RunUntil(() => host.Scene.Find("DicePage")?.GetComponent<WebRequest_Brintu_Dozeder>()?.IsInit == true
            || MessagePopups > popups), "the dice page got no answer");
        // Lets the page's opening transition finish, since Visible does not accept a half-faded
        // view.
        host.Advance(0.6f);
    }

    /// <summary>
    /// The object must exist, be active along with its parents and be almost opaque. A view halfway
    /// through a fade, at 0.5, does not count as visible.
    /// </summary>
    public bool Visible(string name) => host.Scene.Find(name) is { } o && o.ActiveInHierarchy && GroupSettings.AlphaOf(o) > 0.99f;

    /// <summary>The text of a label by name, or by "Parent/Child".</summary>
    public string Text(string name)
    {
        // Each further part is looked up beneath the one before. A missing object or label gives
        // an empty string, the same as an empty label.
        var parts = name.Split('/');
        var o = host.Scene.Find(parts[0]);
        for (int i = 1; i < parts.Length && o != null; i++) o = o.Find(parts[i]);
        return o?.GetComponent<Label>()?.text ?? "";
    }

    /// <summary>Waits for the rewarded ad, then watches it to the end or closes it early.</summary>
    public void Ad(bool watch)
    {
        Assert.True(host.RunUntil(() => Sdk.ShownAd != null, 5f), "no ad showed");
        var ad = Sdk.ShownAd!;
        if (watch)
        {
            host.Advance(1.2f);
            Assert.True(ad.CanClose);
        }
        // Without the advance above, the close comes before the countdown ends and the ad counts
        // as not watched.
        ad.Close();
        host.Step(2);
    }

    /// <summary>Lets a move's answer arrive and its choreography play out.</summary>
    public void Settle(float seconds = 4.5f)
    {
        // Comparing with false keeps the wait going while the component is still null, which would
        // otherwise pass for an answered request.
        Assert.True(host.RunUntil(() => Page.webRequest_Brintu_Dozeder?.isProcessing == false, 5f));
        host.Advance(seconds);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // Service stays null when a test used StartScripted or never started the app.
        if (Service != null) await Service.DisposeAsync();
    }
}

/// <summary>A headless host with the dice app on it, for each test of a class; the store starts empty.</summary>
public abstract class DiceAppTests : IAsyncLifetime
{
    /// <summary>
    /// DiceApp is internal, so a plain protected field of that type would not compile in a public
    /// class.
    /// </summary>
    private protected readonly HeadlessHost host;
    private protected readonly DiceApp app;

    protected DiceAppTests()
    {
        // The store is static and outlives a test, so it is emptied before anything is built that
        // might read it.
        SettingsStore.UseInMemory();
        SettingsStore.DeleteAll();
        host = new HeadlessHost();
        UiSystem.Install(host.Scene, new HeadlessRenderer());
        app = new DiceApp(host);
    }

    /// <summary>
    /// Nothing starts here because each test picks its own options when it calls StartAsync.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The host goes first, so the app has stopped running before its service is taken away.
        host.Dispose();
        await app.DisposeAsync();
    }
}
