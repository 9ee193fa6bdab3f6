using System.Numerics;
using Brintu.Engine;
using Brintu.Services;
using Brintu.App.Screens;
using Brintu.App.Outside;
using Brintu.App.Widgets;
using Brintu.App.Content;

namespace Brintu.EndToEnd.Tests;

/// <summary>
/// The real app on the headless host against the stand-in service in this process, with a data folder
/// of its own. <see cref="Restart"/> closes the app and starts it again on the same folder and service.
/// Each fixture runs in an engine context of its own, so two fixtures (two clients, one service) can run
/// side by side in one test.
/// </summary>
public sealed class AppFixture : IDisposable
{
    readonly bool ownsService;

    /// <summary>This client's engine context: its clock, input, settings store and main-thread queue.</summary>
    public EngineContext Context { get; } = new();

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "brintu-e2e-" + Guid.NewGuid().ToString("N"));
    public ServiceHost Service { get; }
    public HeadlessHost Host { get; private set; } = null!;
    public BrintuApp App { get; private set; } = null!;
    public Assets A => App.Assets;
    /// <summary>Every page that became current, in order, since the last start.</summary>
    public List<string> PagesSeen { get; } = [];

    /// <summary>Starts with the developer tools (--developer), applied at every start.</summary>
    public bool Developer { get; set; }

    /// <summary>The page the command line asks for (--page), applied at every start.</summary>
    public string? OpenPage { get; set; }

    /// <summary>The link the app is started with (its first argument), applied at every start.</summary>
    public string? Link { get; set; }

    public AppFixture(string? openPage = null) : this(null, openPage) { }

    /// <summary>A client of <paramref name="service"/> (started here, and stopped with the fixture, when null).</summary>
    public AppFixture(ServiceHost? service, string? openPage = null)
    {
        OpenPage = openPage;
        Directory.CreateDirectory(DataDir);
        ownsService = service == null;
        Service = service ?? ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0", EnableDevApi = true, OutboxDir = Path.Combine(DataDir, "outbox") }).GetAwaiter().GetResult();
        Launch();
    }

    /// <summary>Stores language and market as a finished first run would, so the app opens on the sign-in page.</summary>
    public static AppFixture PastFirstRun(ServiceHost? service = null, string? link = null)
    {
        var f = new AppFixture(service);
        f.Link = link;
        f.A.Account.appLanguage.SetValue("en_US");
        f.A.Account.marketID.SetValue("se");
        // A person who has been through the introduction before (it is not part of these paths).
        f.A.Settings.introductionSeen.SetValue(true);
        f.Restart();
        f.WaitForPage(LoginPage.Id);
        return f;
    }

    void Launch()
    {
        // The store opened here is this client's: the host made next takes over the context.
        Context.Enter();
        SettingsStore.Open(Path.Combine(DataDir, "settings.json"));
        PagesSeen.Clear();
        Host = new HeadlessHost();
        App = BrintuApp.Build(Host.Scene, new HeadlessRenderer(), new AppSetup { BaseUrl = Service.BaseUrl, DataDir = DataDir, SplashSeconds = 0f, OpenPage = OpenPage, Developer = Developer, MailOutboxDir = Path.Combine(DataDir, "outbox"), Link = Link });
        Host.Scene.Create("PageWatch").AddComponent<PageWatch>(w => { w.handler = A.Navigation.viewsHandler; w.seen = PagesSeen; });
    }

    public void Restart()
    {
        Context.Enter();
        Host.Dispose();
        Launch();
    }

    public string Page => A.Navigation.viewsHandler.pageId;

    /// <summary>Runs until the page is current and its transition has ended.</summary>
    public void WaitForPage(string id, float seconds = 15f)
    {
        bool ok = Host.RunUntil(() => Page == id && !A.Navigation.viewsHandler.animating && !App.IsWaiting, seconds);
        Assert.True(ok, "page " + id + " did not come; the current page is '" + Page + "' (seen: " + string.Join(", ", PagesSeen) + ")");
        Host.Step(2);
    }

    public bool Shows(string text) => UiQuery.FindByText(Host.Scene, text) != null;

    public void WaitForText(string text, float seconds = 10f) =>
        Assert.True(Host.RunUntil(() => Shows(text), seconds), "no visible text '" + text + "' (texts: " + string.Join(" | ", VisibleTexts()) + ")");

    public List<string> VisibleTexts() =>
        Host.Scene.FindAll<Label>().Where(l => l.IsActiveAndEnabled && GroupSettings.AlphaOf(l.Owner) > 0f).Select(l => l.visibleText).ToList();

    /// <summary>Taps a control by its visible text, then lets the transition it starts run out.</summary>
    public void Tap(string text)
    {
        WaitWhileBusy();
        var target = UiQuery.FindByText(Host.Scene, text) ?? throw new InvalidOperationException("No visible text '" + text + "'.");
        ScrollIntoView(target);
        Button? button = null;
        for (var o = target; o != null && button == null; o = o.Parent) button = o.GetComponent<Button>();
        // A button that takes no taps now (greyed out) is tapped once: what that does is the test's to check.
        if (button == null || !button.IsInteractable()) Host.TapObject(target);
        else TapUntilTaken(button, () => Host.TapObject(target), "'" + text + "'");
        Settle();
    }

    // A request that starts meanwhile brings the wait overlay for a moment, before a tap or between its press and
    // release (the overlay takes it): wait it out and tap again, as a person would, until the button took the tap.
    void TapUntilTaken(Button button, Action tap, string what)
    {
        bool clicked = false;
        void Clicked() => clicked = true;
        button.onClick.AddListener(Clicked);
        try
        {
            for (int attempt = 0; ; attempt++)
            {
                try { tap(); }
                catch (InvalidOperationException e) when (attempt < 5 && e.Message.Contains("WaitingOverlay", StringComparison.Ordinal)) { }
                if (clicked) return;
                Assert.True(attempt < 5, "the button " + what + " never took a tap");
                WaitWhileBusy();
                Settle();
            }
        }
        finally { button.onClick.RemoveListener(Clicked); }
    }

    /// <summary>Scrolls the list that holds <paramref name="obj"/> until it can be tapped, as a person would.</summary>
    public void ScrollIntoView(SceneObject obj)
    {
        ScrollView? scroll = null;
        for (var o = obj.Parent; o != null && scroll == null; o = o.Parent) scroll = o.GetComponent<ScrollView>();
        if (scroll == null || CanTap(obj)) return;
        for (int i = 10; i >= 0; i--)
        {
            scroll.verticalNormalizedPosition = i / 10f;
            Host.Step(2);
            if (CanTap(obj)) return;
        }
    }

    bool CanTap(SceneObject obj)
    {
        try
        {
            UiQuery.TapPoint(Host.Scene, obj);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Lets the wait overlay of requests still running (it takes every tap) go, as a person would wait.</summary>
    public void WaitWhileBusy() => Host.RunUntil(() => !App.IsWaiting, 15f);

    /// <summary>Taps a button of the home's bottom bar once nothing (a wait overlay, a page sliding in) takes the tap.</summary>
    public void TapBar(string button)
    {
        var target = Host.Find<Button>(button) ?? throw new InvalidOperationException("no bar button " + button);
        WaitWhileBusy();
        Settle();
        TapUntilTaken(target, () => Host.TapObject(button), "of the bar " + button);
    }

    public void Settle()
    {
        for (int i = 0; i < 120 && A.Navigation.viewsHandler.animating; i++) Host.Step();
        Host.Step(2);
    }

    /// <summary>Taps the field by its object name (on the current page) and types into it.</summary>
    public InputField Type(string fieldName, string text)
    {
        var field = Host.Find<InputField>(fieldName) ?? throw new InvalidOperationException("no field " + fieldName);
        Host.TapObject(field.Owner);
        Assert.True(field.isFocused, fieldName + " did not take the keyboard");
        Host.TypeText(text);
        return field;
    }

    /// <summary>Turns a picker wheel by whole rows with a finger drag and lets it snap.</summary>
    public void TurnWheel(string wheelName, int rows)
    {
        var w = Host.Find<ScrollMechanic>(wheelName) ?? throw new InvalidOperationException("no wheel " + wheelName);
        int target = w.currentCenter + rows;
        var from = w.Rect!.WorldCenter;
        var to = from + new Vector2(0f, rows * w.heightTemplate * (Input.ScreenHeight / 1920f));
        Host.PointerMove(from.X, from.Y);
        Host.PointerDown(from.X, from.Y);
        for (int i = 1; i <= 30; i++)
        {
            var p = Vector2.Lerp(from, to, i / 30f);
            Host.PointerMove(p.X, p.Y);
        }
        for (int i = 0; i < 6; i++) Host.PointerMove(to.X, to.Y);
        Host.PointerUp(to.X, to.Y);
        while (Host.PendingInput > 0) Host.Step();
        for (int i = 0; i < 600 && !(w.inertia == 0f && w.currentCenter == target && MathF.Abs(w.ContentPosition - target * w.heightTemplate) < 0.5f); i++) Host.Step();
        Assert.Equal(target, w.currentCenter);
    }

    /// <summary>Registers through the registration page and waits for the home page.</summary>
    public void RegisterThroughPages(string nickname, string email, string password) =>
        RegisterThroughPagesTo(nickname, email, password, AppPages.HomeId);

    /// <summary>Registers through the registration page and waits for <paramref name="page"/>.</summary>
    public void RegisterThroughPagesTo(string nickname, string email, string password, string page)
    {
        Tap("Create account");
        WaitForPage(RegisterPage.Id);
        Type("Nickname", nickname);
        Type("Email", email);
        Type("RepeatEmail", email);
        Type("Password", password);
        Type("RepeatPassword", password);
        Host.TapText("I am 18 or older");
        Host.TapObject("RegisterButton");
        WaitForPage(page);
    }

    public void Dispose()
    {
        Context.Enter();
        Host.Dispose();
        if (ownsService) Service.StopAsync().GetAwaiter().GetResult();
        SettingsStore.UseInMemory();
        OutsideEventsFile.FilePath = null;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Records each page that becomes current.</summary>
sealed class PageWatch : Component
{
    public ViewsHandler? handler;
    public List<string>? seen;

    protected override void OnAfterUpdate()
    {
        if (handler == null || seen == null) return;
        string id = handler.pageId;
        if (id.Length > 0 && (seen.Count == 0 || seen[^1] != id)) seen.Add(id);
    }
}
