/*
 * Measures chat delivery in two ways, with an in-process service started for each run. The latency
 * figure drives two full chat clients from a single loop, sends one message at a time and steps
 * both hosts until the bubble shows. The fan-out figure leaves the clients out: reader tasks hold
 * raw HTTP streams while one loop posts on a schedule, and marker texts in a shared dictionary tie
 * an arrival to its post. Both register their users and connect them as friends before any chat is
 * opened, and both return a Figure whose value is the 99th percentile.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Brintu.App.Account;
using Brintu.App.Content;
using Brintu.App.Service;
using Brintu.App.Social;
using Brintu.App.State;
using Brintu.Engine;
using Brintu.Services;

namespace Brintu.Bench;

/// <summary>Users and friendships on a stand-in with the development API, for the chat figures.</summary>
static class ChatBench
{
    public static async Task<ServiceHost> StartService() =>
        await ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0", EnableDevApi = true });

    /// <summary>
    /// Needs two calls: the token comes from the registration answer, and the user id from
    /// user-details, asked with that token. The random part of the address lets the same name be
    /// registered again.
    /// </summary>
    public static async Task<(string id, string token)> Register(HttpClient http, ServiceHost service, string name)
    {
        var body = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["name"] = name, ["email"] = "chat-" + Guid.NewGuid().ToString("N")[..12] + "@example.com", ["password"] = "bench-password",
            ["market"] = "se", ["language"] = "en", ["uniqueDeviceID"] = "",
        });
        using var res = await http.PostAsync(service.BaseUrl + "/auth/register", new StringContent(body, Encoding.UTF8, "application/json"));
        using var doc = JsonDocument.Parse(UrlText.Unescape(await res.Content.ReadAsStringAsync()));
        var token = doc.RootElement.GetProperty("access_token").GetString()!;
        using var req = new HttpRequestMessage(HttpMethod.Post, service.BaseUrl + "/auth/user-details") { Content = new StringContent("", Encoding.UTF8, "application/json") };
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var details = await http.SendAsync(req);
        using var d = JsonDocument.Parse(UrlText.Unescape(await details.Content.ReadAsStringAsync()));
        return (d.RootElement.GetProperty("user_id").GetString()!, token);
    }

    public static async Task Connect(HttpClient http, ServiceHost service, string a, string b) =>
        (await http.PostAsJsonAsync(service.Origin + "/dev/friends/connect", new { user_a = a, user_b = b })).EnsureSuccessStatusCode();

    /// <summary>Moves the service clock on by a minute past the sender limit's window.</summary>
    public static async Task NextMinute(HttpClient http, ServiceHost service, int minutes) =>
        (await http.PostAsJsonAsync(service.Origin + "/dev/clock", new { offset_seconds = minutes * 61 })).EnsureSuccessStatusCode();
}

/// <summary>One chat client on its own headless host: the chat store signed in, the chat page open with the friend.</summary>
sealed class ChatClient : IDisposable
{
    public HeadlessHost Host { get; }
    public APIHandler Handler { get; }
    /// <summary>
    /// Null until Open has built the page, so Send and any read of Bubbles must come after Open.
    /// </summary>
    public ChatManager Chat { get; private set; } = null!;
    public WebRequest Web { get; }
    readonly Assets a = new();
    readonly SceneObject canvas;

    public ChatClient(string baseUrl, string id, string token, string name)
    {
        Host = new HeadlessHost();
        SettingsStore.UseInMemory();
        Web = new WebRequest { name = "WebRequest", url = baseUrl };
        Host.Scene.Create("Service").AddComponent<RepositorySettings>(r => r.token = token).Init();
        UiSystem.Install(Host.Scene, new HeadlessRenderer());
        canvas = Canvas.Create(Host.Scene, "Canvas").Owner;
        var store = Host.Scene.Create("ChatStore");
        store.AddComponent<ChatAuthAPI>(c => c.webRequest = Web);
        Handler = store.AddComponent<APIHandler>();
        Handler.Init();
        Handler.authAPI.Login(new UserDetails { user_id = id, name = name, avatar = "", token = token });
        // The login has its result some frames later, so the constructor steps the host until the
        // session is there; a client that exists is therefore signed in.
        if (!Until(() => Handler.authAPI.HasSession, 10)) throw new InvalidOperationException("no chat session");
    }

    public void Open(string friendId, string friendName)
    {
        Host.Context.Enter();
        a.Social.selectedFriend.SetValue(new CLASS_ListItemData { user_id = friendId, name = friendName });
        Chat = ChatPage.Build(a).Instantiate(canvas).GetComponent<ChatManager>()!;
        if (!Until(() => Chat.IsHistoryShown, 10)) throw new InvalidOperationException("no history");
    }

    public void Step()
    {
        // Two clients take turns in one process, so a client enters its own host's context before
        // touching its objects; the other one's may be current.
        Host.Context.Enter();
        Host.Step();
    }

    /// <summary>
    /// Steps this client's frames until the condition holds. It is tested before the first frame,
    /// so one that already holds costs none; the limit is checked between frames, and passing it
    /// gives false, which the callers turn into an exception.
    /// </summary>
    public bool Until(Func<bool> done, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Step();
        }
        return true;
    }

    public void Send(string text)
    {
        Host.Context.Enter();
        Chat.inputField!.text = text;
        Chat.AddChatLine();
    }

    public void Dispose()
    {
        Host.Context.Enter();
        Host.Dispose();
    }
}

/// <summary>
/// Two chat clients on headless hosts against the stand-in: A sends, and the time until B's view holds the
/// bubble is measured, beside a plain GET of the chat store from A's client in the same run.
/// </summary>
public static class ChatLatencyFigure
{
    public static Figure Run(bool quick) => RunAsync(quick).GetAwaiter().GetResult();

    static async Task<Figure> RunAsync(bool quick)
    {
        int messages = quick ? 60 : 1000;
        // Disposal runs in reverse order, so both clients are gone before the service they talk to
        // stops.
        await using var service = await ChatBench.StartService();
        using var http = new HttpClient();
        var ada = await ChatBench.Register(http, service, "Ada");
        var bo = await ChatBench.Register(http, service, "Bo");
        await ChatBench.Connect(http, service, ada.id, bo.id);
        using var a = new ChatClient(service.BaseUrl, ada.id, ada.token, "Ada");
        using var b = new ChatClient(service.BaseUrl, bo.id, bo.token, "Bo");
        a.Open(bo.id, "Bo");
        b.Open(ada.id, "Ada");

        var latencies = new List<double>(messages);
        // A running count, not a step: NextMinute multiplies it by 61, so message 30 sets an
        // offset of 61 seconds and message 60 one of 122.
        int minutes = 0;
        for (int i = 0; i < messages; i++)
        {
            // The store allows 30 messages a minute per sender: its clock moves on a minute every 30.
            if (i > 0 && i % 30 == 0) await ChatBench.NextMinute(http, service, ++minutes);
            string text = "message " + i;
            long t0 = Stopwatch.GetTimestamp();
            a.Send(text);
            // The view keeps its newest 300: the message has arrived when it is the last bubble.
            while (b.Chat.Bubbles.Count == 0 || b.Chat.Bubbles[^1].message!.text != text)
            {
                // Both hosts are stepped here in turn, so the measured time includes the frames of
                // A as well as those of B. The next message waits for this one, which is why
                // looking at the last bubble is enough.
                a.Step();
                b.Step();
                if (Stopwatch.GetElapsedTime(t0).TotalSeconds > 10) throw new InvalidOperationException("message " + i + " never arrived");
            }
            latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        // The plain round trip: a GET of the user's counters through the same client, stepped the same way.
        var gets = new List<double>(200);
        for (int i = 0; i < (quick ? 50 : 200); i++)
        {
            // The last step was B's, so A's context has to be entered again before its handler is
            // called directly.
            a.Host.Context.Enter();
            bool done = false;
            long t0 = Stopwatch.GetTimestamp();
            a.Handler.databaseAPI.GetAllUnreadMessages(_ => done = true, ada.id);
            while (!done) { a.Step(); b.Step(); }
            gets.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        // What one frame of both clients costs, with the views as they are now.
        var frames = Stopwatch.StartNew();
        for (int i = 0; i < 100; i++) { a.Step(); b.Step(); }
        double frameMs = frames.Elapsed.TotalMilliseconds / 100;
        var lat = latencies.ToArray();
        var get = gets.ToArray();
        // The ratio sets the slow end of the sends (p99) against the middle of the GETs (p50); the
        // target looks at p99 alone.
        double p50 = Stats.Percentile(lat, 50), p99 = Stats.Percentile(lat, 99), g50 = Stats.Percentile(get, 50);
        return new Figure
        {
            name = "chat-latency",
            value = p99,
            unit = "ms (p99, A's send to B's bubble)",
            baseline = "plain GET of the chat store from the same client (median)",
            baseline_value = g50,
            ratio = Stats.Ratio(p99, g50),
            target = "p99 <= 50 ms on loopback",
            met = p99 <= 50,
        }.With("p50_ms", p50).With("max_ms", lat.Max()).With("get_p99_ms", Stats.Percentile(get, 99))
         .With("messages", messages).With("bubbles_in_view", b.Chat.Bubbles.Count).With("two_frames_ms", frameMs);
    }
}

/// <summary>
/// 200 open streams (100 rooms, both members listening) and 10 messages a second in total over the rooms:
/// the time from a post to its arrival on the other member's stream, and the process's managed memory
/// (the stand-in runs in it) from the start of the load to its end.
/// </summary>
public static class ChatFanoutFigure
{
    /// <summary>
    /// Room r belongs to users 2r and 2r + 1; the connecting, listening and posting below all rely
    /// on that layout.
    /// </summary>
    const int Rooms = 100;

    public static Figure Run(bool quick) => RunAsync(quick).GetAwaiter().GetResult();

    static async Task<Figure> RunAsync(bool quick)
    {
        var length = TimeSpan.FromSeconds(quick ? 10 : 300);
        await using var service = await ChatBench.StartService();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000 }) { Timeout = Timeout.InfiniteTimeSpan };
        var users = new (string id, string token)[Rooms * 2];
        for (int i = 0; i < users.Length; i++) users[i] = await ChatBench.Register(http, service, "Fan " + i);
        for (int r = 0; r < Rooms; r++) await ChatBench.Connect(http, service, users[2 * r].id, users[2 * r + 1].id);

        // Every member listens on the room's live window; arrivals are stamped against the post's start.
        var sent = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
        // Delays in milliseconds, added by many reader tasks at once. Both members listen, the
        // sender too, so one post can give two samples.
        var delivered = new System.Collections.Concurrent.ConcurrentBag<double>();
        using var stop = new CancellationTokenSource();
        var readers = new List<Task>();
        int open = 0;
        for (int i = 0; i < users.Length; i++)
        {
            var (id, token) = users[i];
            // Flipping the lowest bit gives the partner: 6 becomes 7 and 7 becomes 6. The odd
            // member thus passes the two ids in reverse order, and the figure relies on the room
            // id being the same either way.
            var other = users[i ^ 1].id;
            var room = Utilities.GenerateChatRoomID(id, other);
            readers.Add(Task.Run(() => Listen(http, service, room, token, sent, delivered, () => Interlocked.Increment(ref open), stop.Token)));
        }
        // The load starts once all streams are open, or after 30 seconds with those that are; the
        // streams number in the result tells which.
        var wait = Stopwatch.StartNew();
        while (Volatile.Read(ref open) < users.Length && wait.Elapsed.TotalSeconds < 30) await Task.Delay(20);

        // The second collection frees what the finalizers released in between. The same sequence
        // runs after the load, so the two readings compare like with like.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long before = GC.GetTotalMemory(true);
        var sw = Stopwatch.StartNew();
        int n = 0, errors = 0, minute = 0;
        while (sw.Elapsed < length)
        {
            // 10 a second in total, the rooms in turn, each sender well inside 30 a minute.
            var due = TimeSpan.FromMilliseconds(n * 100);
            // Due times count from the start, not from the last post: post 25 is due at 2.5 s.
            // After a slow answer the next posts go out without a wait until the schedule is
            // caught up.
            if (sw.Elapsed < due) await Task.Delay(due - sw.Elapsed);
            int r = n % Rooms;
            // The first member speaks in even rounds and the second in odd ones: n = 103 is room
            // 3, round 1, so user 7. A given sender comes up once in 200 posts, about every 20
            // seconds.
            var (id, token) = users[2 * r + (n / Rooms) % 2];
            var room = Utilities.GenerateChatRoomID(users[2 * r].id, users[2 * r + 1].id);
            string marker = "fan-" + n;
            // Stamped before the request goes out, so a stream that delivers early still finds the
            // entry and the delay includes the post itself.
            sent[marker] = Stopwatch.GetTimestamp();
            var m = new Message { chatRoomID = room, senderID = id, text = marker, time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };
            using var req = new HttpRequestMessage(HttpMethod.Post, service.Origin + "/rtdb/messages/" + room + ".json") { Content = new StringContent(m.ToJson(), Encoding.UTF8, "application/json") };
            req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
            using var res = await http.SendAsync(req);
            if (!res.IsSuccessStatusCode) errors++;
            n++;
            if ((int)(sw.Elapsed.TotalSeconds / 60) > minute) minute++;
        }
        // The last ones get a moment to arrive.
        var settle = Stopwatch.StartNew();
        while (delivered.Count < n * 2 && settle.Elapsed.TotalSeconds < 5) await Task.Delay(20);
        // Memory is read before the readers are cancelled, with the streams open as they were at
        // the first reading.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long after = GC.GetTotalMemory(true);
        stop.Cancel();
        // Cancellation is how the readers normally end; a reader that failed otherwise still
        // throws here.
        try { await Task.WhenAll(readers); } catch (OperationCanceledException) { }

        var times = delivered.ToArray();
        double p99 = Stats.Percentile(times, 99);
        double growth = before > 0 ? (after - before) * 100.0 / before : 0;
        return new Figure
        {
            name = "chat-fanout",
            value = p99,
            unit = "ms (p99, post to the members' streams)",
            baseline = "managed memory at the start of the load (MB)",
            baseline_value = before / 1048576.0,
            ratio = after / (double)Math.Max(1, before),
            target = "p99 <= 100 ms and memory growth <= 10 %",
            met = p99 <= 100 && growth <= 10 && errors == 0 && times.Length >= n,
        }.With("p50_ms", Stats.Percentile(times, 50)).With("growth_percent", growth).With("memory_after_mb", after / 1048576.0)
         .With("streams", Volatile.Read(ref open)).With("messages", n).With("deliveries", times.Length).With("errors", errors)
         .With("seconds", length.TotalSeconds);
    }

    // Reads one member's stream: every put of a child carries a message; its marker says when it was posted.
    static async Task Listen(HttpClient http, ServiceHost service, string room, string token,
        System.Collections.Concurrent.ConcurrentDictionary<string, long> sent, System.Collections.Concurrent.ConcurrentBag<double> delivered,
        Action opened, CancellationToken stop)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, service.Origin + "/rtdb/messages/" + room + ".json?orderBy=%22%24key%22&limitToLast=30");
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        req.Headers.TryAddWithoutValidation("Accept", "text/event-stream");
        // Returns at the headers; waiting for the full body would not end while the stream stays
        // open.
        using var res = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, stop);
        res.EnsureSuccessStatusCode();
        opened();
        using var reader = new StreamReader(await res.Content.ReadAsStreamAsync(stop));
        bool first = true;
        while (!stop.IsCancellationRequested)
        {
            var line = await reader.ReadLineAsync(stop);
            if (line == null) return;
            if (!line.StartsWith("data: ", StringComparison.Ordinal)) continue;
            long now = Stopwatch.GetTimestamp();
            // The first data line is passed over without a search; deliveries count from the
            // second one on.
            if (first) { first = false; continue; }
            int at = line.IndexOf("\"fan-", StringComparison.Ordinal);
            if (at < 0) continue;
            int end = line.IndexOf('"', at + 1);
            // The search includes the opening quote and the slice drops it: "fan-12" gives the key
            // fan-12. A marker that is not in the dictionary adds no sample.
            var marker = line[(at + 1)..end];
            if (sent.TryGetValue(marker, out long t0)) delivered.Add(Stopwatch.GetElapsedTime(t0, now).TotalMilliseconds);
        }
    }
}
