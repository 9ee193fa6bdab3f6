using System.Net;
using System.Text;

namespace Brintu.Engine;

/// <summary>One Server-Sent Event: its name ("message" when the server gave none), its data and the last event id.</summary>
public sealed record ServerEvent(string Name, string Data, string LastEventId);

/// <summary>Where a stream stands, as the main thread last heard it.</summary>
public enum EventStreamState { Connecting, Open, Waiting, Closed }

/// <summary>A change of a stream's state: the HTTP status or network error that caused it, and the planned wait.</summary>
public sealed record EventStreamStatus(EventStreamState State, int HttpStatus, NetworkError Error, TimeSpan RetryIn);

/// <summary>What to open and how to behave when the connection ends.</summary>
public sealed class EventStreamRequest
{
    public string Url { get; set; } = "";
    /// <summary>Sent on every (re)connection; never logged.</summary>
    public List<KeyValuePair<string, string>> Headers { get; } = [];
    /// <summary>The first wait before reconnecting; a server's "retry:" field replaces it.</summary>
    public TimeSpan InitialRetry { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>Consecutive failures double the wait up to this.</summary>
    public TimeSpan MaxRetry { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>No bytes at all for this long counts as a lost connection (servers send keep-alives).</summary>
    public TimeSpan IdleLimit { get; set; } = TimeSpan.FromSeconds(90);
    /// <summary>Event names after which the server is not asked again (the stream closes once they are delivered).</summary>
    public HashSet<string> FinalEvents { get; } = new(StringComparer.Ordinal);

    public EventStreamRequest() { }

    public EventStreamRequest(string url) => Url = url;

    public EventStreamRequest WithHeader(string name, string value)
    {
        Headers.Add(new(name, value));
        return this;
    }
}

/// <summary>
/// A Server-Sent Events stream. A worker reads the connection as it arrives and parses it; events and
/// state changes are handed to the main-thread queue that was current when the stream was opened, so they
/// run on the main thread, in order, and never after <see cref="Close"/>. A dropped connection, a 5xx or a
/// 429 is retried with a doubling wait (the last event id goes along); any other HTTP failure ends the stream.
/// </summary>
public sealed class EventStream
{
    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(10),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    readonly EventStreamRequest source;
    readonly Action<ServerEvent> onEvent;
    readonly Action<EventStreamStatus>? onStatus;
    readonly Action<Action> post;
    readonly CancellationTokenSource stop = new();
    volatile bool closed;

    EventStream(EventStreamRequest source, Action<ServerEvent> onEvent, Action<EventStreamStatus>? onStatus, Action<Action> post)
    {
        this.source = source;
        this.onEvent = onEvent;
        this.onStatus = onStatus;
        this.post = post;
    }

    /// <summary>The state as last delivered on the main thread.</summary>
    public EventStreamState State { get; private set; } = EventStreamState.Connecting;

    /// <summary>Ends when the worker has stopped for good (closed, or ended by the server's answer).</summary>
    internal Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Opens the stream. <paramref name="post"/> is the main-thread queue to deliver to; by default the
    /// engine's queue as it is now, so a stream keeps its host's queue even if another host starts later.
    /// </summary>
    public static EventStream Open(EventStreamRequest source, Action<ServerEvent> onEvent, Action<EventStreamStatus>? onStatus = null,
        Action<Action>? post = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(onEvent);
        var stream = new EventStream(source, onEvent, onStatus, post ?? MainThread.Post);
        stream.Completion = Task.Run(stream.Run);
        return stream;
    }

    /// <summary>Stops reading and reconnecting; nothing is delivered after this returns on the main thread.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        State = EventStreamState.Closed;
        stop.Cancel();
    }

    async Task Run()
    {
        var token = stop.Token;
        string lastId = "";
        var retry = source.InitialRetry;
        int failures = 0;
        try
        {
            while (!token.IsCancellationRequested)
            {
                Report(EventStreamState.Connecting, 0, NetworkError.None, TimeSpan.Zero);
                int status = 0;
                var error = NetworkError.None;
                bool final = false;
                try
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, source.Url);
                    request.Headers.TryAddWithoutValidation("Accept", "text/event-stream");
                    request.Headers.TryAddWithoutValidation("Cache-Control", "no-cache");
                    if (lastId.Length > 0) request.Headers.TryAddWithoutValidation("Last-Event-ID", lastId);
                    foreach (var (name, value) in source.Headers) request.Headers.TryAddWithoutValidation(name, value);
                    HttpResponseMessage answer;
                    using (var idle = CancellationTokenSource.CreateLinkedTokenSource(token))
                    {
                        idle.CancelAfter(source.IdleLimit);
                        try { answer = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false); }
                        catch (OperationCanceledException) when (!token.IsCancellationRequested)
                        {
                            throw new TimeoutException("no answer within the idle limit");
                        }
                    }
                    using var _ = answer;
                    status = (int)answer.StatusCode;
                    if (status != 200)
                    {
                        if (status != 429 && status < 500)
                        {
                            Report(EventStreamState.Closed, status, NetworkError.None, TimeSpan.Zero);
                            return;
                        }
                    }
                    else
                    {
                        Report(EventStreamState.Open, status, NetworkError.None, TimeSpan.Zero);
                        var parser = new EventStreamParser(lastId);
                        await using var body = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                        var bytes = new byte[8192];
                        while (!final)
                        {
                            int n;
                            using (var idle = CancellationTokenSource.CreateLinkedTokenSource(token))
                            {
                                idle.CancelAfter(source.IdleLimit);
                                try { n = await body.ReadAsync(bytes, idle.Token).ConfigureAwait(false); }
                                catch (OperationCanceledException) when (!token.IsCancellationRequested)
                                {
                                    error = NetworkError.TimeLimit;
                                    break;
                                }
                            }
                            if (n == 0) break;
                            parser.Feed(bytes.AsSpan(0, n), e =>
                            {
                                // Only a stream that delivers counts as healthy; accept-then-drop keeps backing off.
                                failures = 0;
                                Deliver(e);
                                if (source.FinalEvents.Contains(e.Name)) final = true;
                            });
                            lastId = parser.LastEventId;
                            if (parser.Retry is { } r) retry = r;
                        }
                        if (final)
                        {
                            Report(EventStreamState.Closed, status, NetworkError.None, TimeSpan.Zero);
                            return;
                        }
                    }
                }
                catch (OperationCanceledException) when (token.IsCancellationRequested)
                {
                    return;
                }
                catch (TimeoutException)
                {
                    error = NetworkError.TimeLimit;
                }
                catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
                {
                    error = WebClient.Classify(e);
                }

                failures++;
                var wait = Backoff(retry, failures);
                Report(EventStreamState.Waiting, status, error, wait);
                await Task.Delay(wait, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { }
    }

    TimeSpan Backoff(TimeSpan first, int failures)
    {
        var ms = first.TotalMilliseconds * Math.Pow(2, Math.Min(failures - 1, 20));
        return TimeSpan.FromMilliseconds(Math.Min(ms, source.MaxRetry.TotalMilliseconds));
    }

    void Deliver(ServerEvent e) => post(() =>
    {
        if (!closed) onEvent(e);
    });

    void Report(EventStreamState state, int status, NetworkError error, TimeSpan wait)
    {
        var s = new EventStreamStatus(state, status, error, wait);
        post(() =>
        {
            if (closed) return;
            State = state;
            onStatus?.Invoke(s);
        });
    }
}

/// <summary>
/// The event-stream format, fed with raw bytes in any chunking: UTF-8 decoded across chunk boundaries,
/// lines ended by CR, LF or CRLF, "field: value" with one optional space, comments (":") ignored, data
/// lines joined by LF, an event dispatched at a blank line only if it has data.
/// </summary>
internal sealed class EventStreamParser(string lastEventId = "")
{
    readonly Decoder decoder = new UTF8Encoding(false, false).GetDecoder();
    readonly StringBuilder line = new();
    readonly StringBuilder data = new();
    char[] chars = new char[1024];
    string eventName = "";
    bool bomChecked;
    bool lastWasCr;

    public string LastEventId { get; private set; } = lastEventId;

    /// <summary>The server's last "retry:" value, if it sent one.</summary>
    public TimeSpan? Retry { get; private set; }

    public void Feed(ReadOnlySpan<byte> bytes, Action<ServerEvent> dispatch)
    {
        int need = decoder.GetCharCount(bytes, flush: false);
        if (need > chars.Length) chars = new char[Math.Max(need, chars.Length * 2)];
        int count = decoder.GetChars(bytes, chars, flush: false);
        for (int i = 0; i < count; i++)
        {
            char c = chars[i];
            if (!bomChecked)
            {
                bomChecked = true;
                if (c == '\uFEFF') continue;
            }
            if (c == '\n' && lastWasCr)
            {
                lastWasCr = false;
                continue;
            }
            lastWasCr = c == '\r';
            if (c is '\r' or '\n') EndLine(dispatch);
            else line.Append(c);
        }
    }

    void EndLine(Action<ServerEvent> dispatch)
    {
        if (line.Length == 0)
        {
            if (data.Length > 0)
            {
                if (data[^1] == '\n') data.Length--;
                dispatch(new ServerEvent(eventName.Length == 0 ? "message" : eventName, data.ToString(), LastEventId));
            }
            data.Clear();
            eventName = "";
            return;
        }
        var text = line.ToString();
        line.Clear();
        if (text[0] == ':') return;
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        string field = colon < 0 ? text : text[..colon];
        string value = colon < 0 ? "" : text[(colon + 1)..];
        if (value.StartsWith(' ')) value = value[1..];
        switch (field)
        {
            case "event":
                eventName = value;
                break;
            case "data":
                data.Append(value).Append('\n');
                break;
            case "id":
                if (!value.Contains('\0', StringComparison.Ordinal)) LastEventId = value;
                break;
            case "retry":
                if (value.Length > 0 && value.All(char.IsAsciiDigit) && long.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var ms))
                    Retry = TimeSpan.FromMilliseconds(ms);
                break;
        }
    }
}
