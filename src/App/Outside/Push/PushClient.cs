using System.Text.Json;
using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Outside;

/// <summary>
/// The push stand-in's delivery: while someone is signed in and push is on and allowed, one Server-Sent
/// Events stream from the service carries this device's pushes; every change of the subscription (id,
/// switch, account) is reported to the service. Pushes are handed to <see cref="onPush"/> on the main thread.
/// </summary>
public sealed class PushClient : Component
{
    /// <summary>The stream's path at the service's origin.</summary>
    public const string StreamPath = "/push/v1/stream";
    public const string SubscriptionPath = "/push/subscription";

    public OneSignalHandler? handler;
    public GlobalString? token;
    /// <summary>The service's base URL (…/api/v1).</summary>
    public Func<string>? baseUrl;
    public Action<PushNotification>? onPush;
    /// <summary>Also tell the desktop (freedesktop notifications on the session bus) while the window is not focused.</summary>
    public bool showDesktopNotification = true;

    EventStream? stream;
    float nextReportCheck;
    string? streamToken;

    /// <summary>The open stream's state, or Closed.</summary>
    public EventStreamState StreamState => stream?.State ?? EventStreamState.Closed;

    protected override void OnUpdate()
    {
        if (handler == null) return;
        var sdk = handler.sdk;
        var t = token?.value;
        bool signedIn = !string.IsNullOrEmpty(t);
        bool want = signedIn && sdk.Delivering;
        if (stream != null && (!want || !ReferenceEquals(streamToken, t))) Close();
        if (want && stream == null) Open(t!);
        // The subscription report is no frame work: looked at once a second.
        if (signedIn && sdk.Initialised && Time.Now >= nextReportCheck)
        {
            nextReportCheck = Time.Now + 1f;
            Report(t!, sdk);
        }
    }

    void Open(string t)
    {
        var url = baseUrl?.Invoke() ?? "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return;
        streamToken = t;
        var spec = new EventStreamRequest(uri.GetLeftPart(UriPartial.Authority) + StreamPath).WithHeader("Authorization", "Bearer " + t);
        // Events are read on the stream's worker: while the window is unfocused the scene is paused and its
        // queue waits, so the desktop notification is decided there; the banner goes to the main thread.
        var context = EngineContext.Current;
        var scene = Owner.Scene;
        stream = EventStream.Open(spec, e => OnEvent(e, context, scene), post: work => work());
    }

    void Close()
    {
        stream?.Close();
        stream = null;
        streamToken = null;
    }

    void OnEvent(ServerEvent e, EngineContext context, Scene? scene)
    {
        if (e.Name != "push") return;
        PushNotification? n;
        try
        {
            using var doc = JsonDocument.Parse(e.Data);
            var r = doc.RootElement;
            n = new PushNotification(Str(r, "title"), Str(r, "text"), Str(r, "page"), Str(r, "kind"));
        }
        catch (JsonException)
        {
            context.Post(() => Log.Warning("A push that is not readable was dropped"));
            return;
        }
        if (scene is { IsPaused: true } && showDesktopNotification) DesktopNotifications.Show(n.Title, n.Text);
        context.Post(() =>
        {
            if (Owner == null || Owner.IsDestroyPending) return;
            OutsideEventsFile.Append("push", "received", [new("kind", n.Kind), new("page", n.Page)]);
            onPush?.Invoke(n);
        });
    }

    static string Str(JsonElement r, string name) =>
        r.ValueKind == JsonValueKind.Object && r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    // The subscription as the service last heard it: token, id and switch, reported once per change.
    string? reportedId, reportedToken;
    bool reportedOn, reportPending;
    float retryAt;

    void Report(string t, PushSdk sdk)
    {
        var id = sdk.SubscriptionId;
        bool on = sdk.Delivering;
        if (id.Length == 0 || reportPending) return;
        if (id == reportedId && ReferenceEquals(t, reportedToken) && on == reportedOn) return;
        if (Time.Now < retryAt) return;
        var url = baseUrl?.Invoke() ?? "";
        if (url.Length == 0) return;
        SendReport(url, t, id, on);
    }

    // Its own method: the answer's closure is made only when a report goes out.
    void SendReport(string url, string t, string id, bool on)
    {
        var body = JsonSerializer.Serialize(new Dictionary<string, object> { ["subscription_id"] = id, ["enabled"] = on ? 1 : 0 });
        var request = new HttpRequestData("POST", url + SubscriptionPath) { Body = body }
            .WithHeader("Authorization", "Bearer " + t).WithHeader("Content-Type", "application/json");
        reportPending = true;
        WebClient.Send(request, r =>
        {
            reportPending = false;
            if (r.IsNetworkError || r.Status is < 200 or >= 300) { retryAt = Time.Now + 10f; return; }
            (reportedId, reportedToken, reportedOn) = (id, t, on);
        });
    }

    protected override void OnDestroyed() => Close();
}
