using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Brintu.Engine;

/// <summary>Why a request produced no HTTP answer.</summary>
public enum NetworkError { None, NoConnection, NameResolution, ConnectionLost, TimeLimit, Other }

/// <summary>One file of a multipart form.</summary>
public sealed record WebFormFile(string FieldName, string FileName, string ContentType, byte[] Bytes);

/// <summary>A multipart form body: one optional file and any number of text fields.</summary>
public sealed class WebForm
{
    public WebFormFile? File { get; set; }
    public List<KeyValuePair<string, string>> Fields { get; } = [];

    public WebForm AddField(string name, string value)
    {
        Fields.Add(new(name, value));
        return this;
    }
}

/// <summary>What to send. Headers are sent as given; Content-Type goes out even without a body.</summary>
public sealed class HttpRequestData
{
    public string Method { get; set; } = "GET";
    public string Url { get; set; } = "";
    public List<KeyValuePair<string, string>> Headers { get; } = [];
    /// <summary>Raw body, sent as UTF-8; ignored when <see cref="Form"/> is set.</summary>
    public string? Body { get; set; }
    public WebForm? Form { get; set; }
    /// <summary>Whole seconds for the entire exchange; -1 (or any value below 1) waits without limit.</summary>
    public int TimeLimitSeconds { get; set; } = -1;
    /// <summary>Largest answer body accepted; a longer one ends as a network error. Below 1: no cap.</summary>
    public long MaxBytes { get; set; } = -1;

    public HttpRequestData() { }

    public HttpRequestData(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public HttpRequestData WithHeader(string name, string value)
    {
        Headers.Add(new(name, value));
        return this;
    }
}

/// <summary>The outcome of a request. <see cref="Status"/> is 0 when no HTTP answer arrived.</summary>
public sealed class WebResponse
{
    public NetworkError Error { get; init; }
    public string ErrorText { get; init; } = "";
    public int Status { get; init; }
    public byte[] Bytes { get; init; } = [];
    string? text;

    /// <summary>The body decoded as UTF-8.</summary>
    public string Text => text ??= Encoding.UTF8.GetString(Bytes);

    public bool IsNetworkError => Error != NetworkError.None;
}

/// <summary>A request in flight; poll <see cref="IsDone"/> frame by frame.</summary>
public sealed class WebOperation
{
    WebResponse? result;
    Action<WebResponse>? onDone;

    internal WebOperation(Action<WebResponse>? onDone) => this.onDone = onDone;

    /// <summary>Becomes true on the main thread, when the completion posted there runs.</summary>
    public bool IsDone => result != null;

    public WebResponse Result => result ?? throw new InvalidOperationException("the request has not finished");

    internal void Complete(WebResponse response)
    {
        result = response;
        var callback = onDone;
        onDone = null;
        callback?.Invoke(response);
    }
}

/// <summary>
/// HTTP over one shared HttpClient whose own time limit is off: only a request's own limit applies.
/// Completions arrive through <see cref="MainThread.Post"/>, never inside <see cref="Send(HttpRequestData)"/>.
/// Nothing here logs bodies or header values.
/// </summary>
public static class WebClient
{
    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = Timeout.InfiniteTimeSpan,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The shared client's own time limit (infinite).</summary>
    internal static TimeSpan ClientTimeout => client.Timeout;

    /// <summary>Requests of the current client still on their way (their completion not yet run).</summary>
    public static int InFlight => EngineContext.Current.WebRequestsInFlight;

    public static WebOperation Send(HttpRequestData request) => Send(request, null);

    /// <summary>Starts the request; <paramref name="onDone"/> runs on the main thread right after the operation is done.</summary>
    public static WebOperation Send(HttpRequestData request, Action<WebResponse>? onDone)
    {
        ArgumentNullException.ThrowIfNull(request);
        var op = new WebOperation(onDone);
        // The completion goes to the client that asked, whichever host runs when it arrives.
        var context = EngineContext.Current;
        int generation = context.hostGeneration;
        object? askingHost = context.Host;
        Interlocked.Increment(ref context.webStarted);
        Interlocked.Increment(ref context.webInFlight);
        void Finish(WebResponse response)
        {
            // The host that asked is gone (its scene with it): a late answer must not run in the next host's frame.
            if (askingHost != null && !ReferenceEquals(askingHost, context.Host)) return;
            try { op.Complete(response); }
            finally { if (generation == context.hostGeneration) Interlocked.Decrement(ref context.webInFlight); }
        }
        HttpRequestMessage message;
        try { message = Build(request); }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException or UriFormatException)
        {
            var bad = new WebResponse { Error = NetworkError.Other, ErrorText = "invalid request: " + e.Message };
            context.Post(() => Finish(bad));
            return op;
        }
        int limit = request.TimeLimitSeconds;
        long maxBytes = request.MaxBytes;
        _ = Task.Run(async () =>
        {
            var response = await Run(message, limit, maxBytes).ConfigureAwait(false);
            context.Post(() => Finish(response));
        });
        return op;
    }

    static HttpRequestMessage Build(HttpRequestData request)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri))
            throw new ArgumentException("not an absolute URL", nameof(request));
        var message = new HttpRequestMessage(new HttpMethod(request.Method.Trim().ToUpperInvariant()), uri);

        HttpContent? content = null;
        if (request.Form != null)
        {
            var form = new MultipartFormDataContent();
            foreach (var (name, value) in request.Form.Fields) form.Add(new StringContent(value, Encoding.UTF8), name);
            if (request.Form.File is { } file)
            {
                var part = new ByteArrayContent(file.Bytes);
                part.Headers.ContentType = MediaTypeHeaderValue.Parse(file.ContentType);
                form.Add(part, file.FieldName, file.FileName);
            }
            content = form;
        }
        else if (request.Body != null)
        {
            content = new ByteArrayContent(Encoding.UTF8.GetBytes(request.Body));
        }

        foreach (var (name, value) in request.Headers)
        {
            if (IsContentHeader(name))
            {
                // A multipart body carries its own Content-Type with the boundary.
                if (request.Form != null && name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) continue;
                content ??= new ByteArrayContent([]);
                content.Headers.Remove(name);
                content.Headers.TryAddWithoutValidation(name, value);
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                throw new ArgumentException("header not allowed: " + name, nameof(request));
            }
        }
        message.Content = content;
        return message;
    }

    static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Expires", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    static async Task<WebResponse> Run(HttpRequestMessage message, int limitSeconds, long maxBytes = -1)
    {
        using var limit = limitSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(limitSeconds)) : null;
        var token = limit?.Token ?? CancellationToken.None;
        try
        {
            using (message)
            using (var answer = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                if (maxBytes > 0)
                {
                    if (answer.Content.Headers.ContentLength > maxBytes) return TooLarge(maxBytes);
                    using var body = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    using var kept = new MemoryStream();
                    var chunk = new byte[16384];
                    int n;
                    while ((n = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                    {
                        if (kept.Length + n > maxBytes) return TooLarge(maxBytes);
                        kept.Write(chunk, 0, n);
                    }
                    return new WebResponse { Status = (int)answer.StatusCode, Bytes = kept.ToArray() };
                }
                byte[] bytes = await answer.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
                return new WebResponse { Status = (int)answer.StatusCode, Bytes = bytes };
            }
        }
        catch (Exception e)
        {
            bool timedOut = limit?.IsCancellationRequested == true && e is OperationCanceledException;
            var kind = timedOut ? NetworkError.TimeLimit : Classify(e);
            return new WebResponse { Error = kind, ErrorText = timedOut ? "time limit of " + limitSeconds + " s exceeded" : Describe(e) };
        }
    }

    static WebResponse TooLarge(long maxBytes) =>
        new() { Error = NetworkError.Other, ErrorText = "answer larger than " + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes" };

    /// <summary>Maps a transport failure to its kind by the first recognisable cause in the exception chain.</summary>
    internal static NetworkError Classify(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            switch (x)
            {
                case SocketException s:
                    switch (s.SocketErrorCode)
                    {
                        case SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData or SocketError.NoRecovery:
                            return NetworkError.NameResolution;
                        case SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable
                            or SocketError.NetworkDown or SocketError.HostDown or SocketError.AddressNotAvailable:
                            return NetworkError.NoConnection;
                        case SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown
                            or SocketError.NetworkReset or SocketError.NotConnected:
                            return NetworkError.ConnectionLost;
                        case SocketError.TimedOut:
                            return NetworkError.TimeLimit;
                    }
                    break;
                case HttpRequestException h when h.HttpRequestError != HttpRequestError.Unknown:
                    switch (h.HttpRequestError)
                    {
                        case HttpRequestError.NameResolutionError: return NetworkError.NameResolution;
                        case HttpRequestError.ResponseEnded: return NetworkError.ConnectionLost;
                        case HttpRequestError.ConnectionError:
                            // Refine by the socket error below when there is one.
                            var inner = h.InnerException == null ? NetworkError.Other : Classify(h.InnerException);
                            return inner == NetworkError.Other ? NetworkError.NoConnection : inner;
                    }
                    break;
                case HttpIOException io when io.HttpRequestError == HttpRequestError.ResponseEnded:
                    return NetworkError.ConnectionLost;
            }
        }
        return e is IOException ? NetworkError.ConnectionLost : NetworkError.Other;
    }

    static string Describe(Exception e)
    {
        var sb = new StringBuilder(e.GetType().Name).Append(": ").Append(e.Message);
        for (var x = e.InnerException; x != null; x = x.InnerException) sb.Append(" <- ").Append(x.Message);
        return sb.ToString();
    }
}
