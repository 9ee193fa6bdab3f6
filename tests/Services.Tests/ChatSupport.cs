/*
 * Gives the chat tests a client for the database-style REST calls and for its event streams.
 * ChatTest sends requests through Rt and builds users, friendships, rooms and messages on top of
 * it, writing some rows straight to the service's database. Stream and Listen open an SseReader,
 * whose background pump parses the response into a channel that Next, NextChange and WaitEnded
 * take from. A stream's first event is its starting state, so tests take that one before they wait
 * for changes. Readers hold an open connection and have to be disposed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Brintu.Services.Tests;

/// <summary>One Server-Sent Event as read off the wire.</summary>
public sealed record SseEvent(string Name, string Data)
{
    /// <summary>
    /// Parsed afresh on each access. Path and Value need an object as data: a keep-alive carries
    /// null and a cancel carries a string, so for those read Data instead.
    /// </summary>
    public JsonElement Json => JsonDocument.Parse(Data).RootElement;
    public string Path => Json.GetProperty("path").GetString()!;
    public JsonElement Value => Json.GetProperty("data");
}

/// <summary>A stream opened the way a listener opens it; events are read on a worker and queued.</summary>
public sealed class SseReader : IAsyncDisposable
{
    private readonly HttpResponseMessage _response;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Unbounded, so the pump can queue an event without waiting for the test to take the previous
    /// one.
    /// </summary>
    private readonly Channel<SseEvent> _events = Channel.CreateUnbounded<SseEvent>();
    private readonly Task _pump;

    /// <summary>
    /// The response is stored before the pump starts, because the pump reads from it at once.
    /// </summary>
    private SseReader(HttpResponseMessage response)
    {
        _response = response;
        _pump = Task.Run(Pump);
    }

    /// <summary>
    /// Returns a reader for status 200 with an event-stream body; any other answer gives a null
    /// reader plus the body text. The caller owns the reader and must dispose it.
    /// </summary>
    public static async Task<(HttpStatusCode Status, SseReader? Reader, string Body)> Open(HttpClient http, string url, string token)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, url);
        req.Headers.Accept.ParseAdd("text/event-stream");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Returning after the headers is essential: by default SendAsync waits for the complete
        // body, and an open stream has no end.
        var res = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        if (res.StatusCode != HttpStatusCode.OK || res.Content.Headers.ContentType?.MediaType != "text/event-stream")
        {
            var body = await res.Content.ReadAsStringAsync();
            res.Dispose();
            return (res.StatusCode, null, body);
        }
        return (res.StatusCode, new SseReader(res), "");
    }

    /// <summary>True once the server ended the stream and every event before the end was taken.</summary>
    public bool Ended => _events.Reader.Completion.IsCompleted;

    /// <summary>
    /// Collects lines until a blank one, which completes an event: "event: put", "data: {}" and an
    /// empty line give SseEvent("put", "{}"). Several data lines are joined with a newline, an
    /// event without data is dropped, and the name falls back to "message". Other lines are
    /// ignored.
    /// </summary>
    private async Task Pump()
    {
        // Cancellation and a broken connection are swallowed here, and the channel is completed on
        // each way out, so waiting readers learn that the stream ended instead of hanging.
        try
        {
            using var reader = new StreamReader(await _response.Content.ReadAsStreamAsync(_stop.Token), Encoding.UTF8);
            string name = "message";
            var data = new StringBuilder();
            while (await reader.ReadLineAsync(_stop.Token) is { } line)
            {
                if (line.Length == 0)
                {
                    if (data.Length > 0) _events.Writer.TryWrite(new SseEvent(name, data.ToString()));
                    name = "message";
                    data.Clear();
                }
                else if (line.StartsWith("event:", StringComparison.Ordinal)) name = line[6..].Trim();
                else if (line.StartsWith("data:", StringComparison.Ordinal))
                {
                    if (data.Length > 0) data.Append('\n');
                    data.Append(line[5..].TrimStart());
                }
            }
        }
        catch (Exception) { }
        finally { _events.Writer.TryComplete(); }
    }

    /// <summary>The next event, waiting at most <paramref name="seconds"/>.</summary>
    public async Task<SseEvent> Next(double seconds = 10)
    {
        // Events already queued are still delivered after the stream has closed; the "stream
        // ended" error comes once the queue is empty.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try { return await _events.Reader.ReadAsync(cts.Token); }
        catch (OperationCanceledException) { throw new TimeoutException("no event within " + seconds + " s"); }
        catch (ChannelClosedException) { throw new InvalidOperationException("the stream ended"); }
    }

    /// <summary>The next event other than keep-alive.</summary>
    public async Task<SseEvent> NextChange(double seconds = 10)
    {
        // Each keep-alive starts a new wait, so the limit applies to the gap between two events
        // and not to the whole call.
        while (true)
        {
            var e = await Next(seconds);
            if (e.Name != "keep-alive") return e;
        }
    }

    /// <summary>Waits until the server closes the stream.</summary>
    public async Task WaitEnded(double seconds = 10)
    {
        // Discards whatever is still queued, and one time limit covers the whole wait. Running out
        // of time surfaces as OperationCanceledException, not as the TimeoutException of Next.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        while (await _events.Reader.WaitToReadAsync(cts.Token)) _events.Reader.TryRead(out _);
    }

    /// <summary>
    /// The order matters: cancel the read, close the connection, wait for the pump to finish, and
    /// dispose the token source last because the pump uses its token.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _response.Dispose();
        try { await _pump; } catch (Exception) { }
        _stop.Dispose();
    }
}

/// <summary>Chat database helpers: hosted-style REST calls, sign-in, friendships and the test settings.</summary>
public abstract class ChatTest(ServiceFixture fx) : ServiceTest(fx)
{
    protected string Rtdb => Origin + "/rtdb/";

    /// <summary>
    /// Headers holds the whole response, left undisposed so that a test can still read values such
    /// as ETag from it.
    /// </summary>
    protected sealed record RtAnswer(HttpStatusCode Status, string Body, HttpResponseMessage Headers)
    {
        public JsonElement Json => JsonDocument.Parse(Body).RootElement;
        public int Code => (int)Status;
    }

    /// <summary>
    /// A string body is sent as it stands, which allows malformed JSON; other objects are
    /// serialized, and null sends no content. A null token leaves the header out, while an empty
    /// one still sends "Bearer ".
    /// </summary>
    protected async Task<RtAnswer> Rt(string method, string path, object? body, string? token, params (string, string)[] headers)
    {
        using var req = new HttpRequestMessage(new HttpMethod(method), path.StartsWith("http", StringComparison.Ordinal) ? path : Rtdb + path);
        if (body is not null) req.Content = new StringContent(body as string ?? JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        if (token is not null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        foreach (var (k, v) in headers) req.Headers.TryAddWithoutValidation(k, v);
        var res = await Fx.Http.SendAsync(req);
        return new RtAnswer(res.StatusCode, await res.Content.ReadAsStringAsync(), res);
    }

    /// <summary>
    /// Exchanges the player's own token for a chat session. The returned idToken is a separate
    /// credential, bound to the returned uid.
    /// </summary>
    protected async Task<(string Uid, string IdToken)> ChatSignIn(Player p)
    {
        var a = await Rt("POST", "auth/anonymous", null, p.Token);
        Assert.Equal(HttpStatusCode.OK, a.Status);
        return (a.Json.GetProperty("uid").GetString()!, a.Json.GetProperty("idToken").GetString()!);
    }

    /// <summary>
    /// Writes the friendship directly, smaller id first, and does nothing if the row already
    /// exists.
    /// </summary>
    protected void MakeFriends(Player a, Player b)
    {
        var (x, y) = Order(a, b);
        Fx.Host.Context.Db.Run(t => t.Exec("INSERT INTO friends(id, user_a, user_b, created_at) VALUES ($1, $2, $3, 0) ON CONFLICT DO NOTHING",
            "c" + Guid.NewGuid().ToString("N")[..12], x, y));
    }

    /// <summary>
    /// Needs the same ordering as MakeFriends, or the delete matches no row. Tests that expect an
    /// open stream to react set recheck_ms low beforehand.
    /// </summary>
    protected void Unfriend(Player a, Player b)
    {
        var (x, y) = Order(a, b);
        Fx.Host.Context.Db.Run(t => t.Exec("DELETE FROM friends WHERE user_a = $1 AND user_b = $2", x, y));
    }

    protected void MakeBot(Player p) =>
        Fx.Host.Context.Db.Run(t => t.Exec("UPDATE users SET is_bot = 1 WHERE id = $1", long.Parse(p.UserId, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Orders by number, so ids "17" and "5" give (5, 17). Room compares the same ids as text and
    /// gets the opposite order.
    /// </summary>
    private static (long, long) Order(Player a, Player b)
    {
        var (x, y) = (long.Parse(a.UserId, System.Globalization.CultureInfo.InvariantCulture), long.Parse(b.UserId, System.Globalization.CultureInfo.InvariantCulture));
        return x < y ? (x, y) : (y, x);
    }

    /// <summary>
    /// The fixture is shared, so tests put changed values back in a finally block.
    /// </summary>
    protected Task<Answer> ChatSettings(object settings) => Dev("/rtdb/settings", settings);

    /// <summary>
    /// The ordinally greater id goes first: "17" sorts before "5" as text, so the room is "5_17".
    /// Must agree with Rooms.Id in the service.
    /// </summary>
    protected static string Room(Player a, Player b) =>
        string.CompareOrdinal(a.UserId, b.UserId) < 0 ? b.UserId + "_" + a.UserId : a.UserId + "_" + b.UserId;

    /// <summary>
    /// The default time is the same for each message, so tests about time order must pass their
    /// own.
    /// </summary>
    protected static object Message(Player from, string room, string text = "hi", long time = 1_700_000_000_000) =>
        new { chatRoomID = room, senderID = from.UserId, avatar = "", text, time, readStatus = 0 };

    /// <summary>
    /// Returns the key the server gave the message, which is also the last part of its path.
    /// </summary>
    protected async Task<string> Send(Player from, string room, string text = "hi", long time = 1_700_000_000_000)
    {
        var a = await Rt("POST", $"messages/{room}.json", Message(from, room, text, time), from.Token);
        Assert.True(a.Status == HttpStatusCode.OK, a.Body);
        return a.Json.GetProperty("name").GetString()!;
    }

    /// <summary>
    /// Returns the raw outcome for tests that expect a refusal; Stream is the variant that fails
    /// the test unless a reader comes back.
    /// </summary>
    protected Task<(HttpStatusCode Status, SseReader? Reader, string Body)> Listen(string pathAndQuery, string token) =>
        SseReader.Open(Fx.Http, Rtdb + pathAndQuery, token);

    protected async Task<SseReader> Stream(string pathAndQuery, string token)
    {
        var (status, reader, body) = await Listen(pathAndQuery, token);
        Assert.True(status == HttpStatusCode.OK && reader is not null, $"{status} {body}");
        return reader!;
    }

    /// <summary>Two fresh users who are friends, and their room.</summary>
    protected async Task<(Player A, Player B, string Room)> Friends()
    {
        var a = await Register("Anna");
        var b = await Register("Bert");
        MakeFriends(a, b);
        return (a, b, Room(a, b));
    }
}
