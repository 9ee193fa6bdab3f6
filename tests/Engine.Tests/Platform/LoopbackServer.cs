/*
 * Serves HTTP over a real loopback socket, one request per connection. The constructor starts the
 * listener and the accept loop, which gives each connection its own task: the request is read,
 * recorded in Requests, then passed with the raw stream to the handler, and the connection closes
 * when the handler returns. The handler writes the whole response, through Respond and
 * RespondBytes or with bytes of its own. Disposing the server ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brintu.Engine.Tests.Platform;

/// <summary>A bare HTTP/1.1 server on 127.0.0.1 whose handler writes raw bytes, so tests can misbehave on purpose.</summary>
sealed class LoopbackServer : IAsyncDisposable
{
    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
    {
        /// <summary>
        /// Lower-cases the name because ReadRequest stores its keys in lower case; null means the
        /// header was not sent.
        /// </summary>
        public string? Header(string name) => Headers.TryGetValue(name.ToLowerInvariant(), out var v) ? v : null;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which Url reads back once the listener has started.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Func<Request, Stream, CancellationToken, Task> handler;
    readonly CancellationTokenSource stop = new();
    readonly Task loop;
    /// <summary>
    /// Appends lock the list itself, so a test that reads while requests may still arrive must take
    /// the same lock.
    /// </summary>
    public List<Request> Requests { get; } = [];

    public LoopbackServer(Func<Request, Stream, CancellationToken, Task> handler)
    {
        this.handler = handler;
        listener.Start();
        loop = Task.Run(AcceptLoop);
    }

    public string Url(string path = "/") => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + path;

    public static Task Respond(Stream s, int status, string body, string contentType = "application/json") =>
        RespondBytes(s, status, Encoding.UTF8.GetBytes(body), contentType);

    public static async Task RespondBytes(Stream s, int status, byte[] body, string contentType = "application/json")
    {
        string head = $"HTTP/1.1 {status} X\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        await s.WriteAsync(body);
        await s.FlushAsync();
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            // Cancellation or a stopped listener surfaces here as an exception, which ends the
            // loop.
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using (c)
                {
                    try
                    {
                        var stream = c.GetStream();
                        var req = await ReadRequest(stream);
                        // Recorded before the handler runs, so a handler that throws or stalls
                        // still leaves its request behind.
                        lock (Requests) Requests.Add(req);
                        await handler(req, stream, stop.Token);
                    }
                    catch (Exception) { }
                }
            });
        }
    }

    static async Task<Request> ReadRequest(Stream s)
    {
        // Reading single bytes stops exactly after the blank line, so no body byte is swallowed
        // with the head.
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await s.ReadAsync(one) == 0) throw new EndOfStreamException();
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>();
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }
        // Without a Content-Length the body is taken as empty.
        int length = headers.TryGetValue("content-length", out var l) ? int.Parse(l, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var body = new byte[length];
        await s.ReadExactlyAsync(body);
        return new Request(parts[0], parts[1], headers, body);
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        try { await loop; } catch (Exception) { }
        stop.Dispose();
    }
}
