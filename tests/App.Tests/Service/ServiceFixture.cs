using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Tests;

/// <summary>
/// A headless scene with the request frame wired as at start-up: an in-memory store, the base URL asset,
/// the request handler and the token holder; plus helpers to make variables and event counters.
/// </summary>
sealed class ServiceFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public WebRequest WebRequest { get; }
    public WebRequestHandler Handler { get; }
    public RepositorySettings Repository { get; }
    public SceneObject Root { get; }
    public GlobalString PopupHeader { get; } = new() { name = "popupHeader" };
    public GlobalString PopupBody { get; } = new() { name = "popupBody" };
    public GlobalString PopupButton { get; } = new() { name = "popupButtonLabel" };
    public List<string> LogLines { get; } = [];

    public ServiceFixture(string baseUrl)
    {
        SettingsStore.UseInMemory();
        SettingsStore.DeleteAll();
        Log.MessageLogged += OnLog;
        Host = new HeadlessHost();
        WebRequest = new WebRequest { name = "WebRequest", defaultUrl = baseUrl };
        WebRequest.LoadFromStore();
        Root = Host.Scene.Create("Service");
        Handler = Root.AddComponent<WebRequestHandler>(h => h.webRequest = WebRequest);
        Repository = Root.AddComponent<RepositorySettings>();
        Handler.Init();
        Repository.Init();
    }

    void OnLog(string message, string stack, LogLevel level)
    {
        lock (LogLines) LogLines.Add(message);
    }

    /// <summary>Adds a component on its own object, fields set before its created moment.</summary>
    public T Add<T>(Action<T>? init = null) where T : Component, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        var c = obj.AddComponent<T>(x => init?.Invoke(x));
        Host.Scene.Add(obj);
        return c;
    }

    /// <summary>An event component with a counter of its firings.</summary>
    public (EventVariable ev, Func<int> count) Counter(string name)
    {
        int n = 0;
        var ev = Add<EventVariable>();
        ev.Owner.Name = name;
        ev.eventSlot.AddListener(() => n++);
        return (ev, () => n);
    }

    public void WireEndpoint(WebRequestEndpoint e)
    {
        e.webRequest = WebRequest;
        e.popupHeader = PopupHeader;
        e.popupBody = PopupBody;
        e.popupButtonLabel = PopupButton;
    }

    public bool RunUntil(Func<bool> condition, float seconds = 10f) => Host.RunUntil(condition, seconds);

    public void RunFor(float realSeconds) => Host.RunFor(realSeconds);

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Host.Dispose();
    }
}
