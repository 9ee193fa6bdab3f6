/*
 * Plays the server side of HTTP on a loopback socket, with each answer chosen by a function the
 * test supplies. The constructor starts listening and launches AcceptLoop, which hands every
 * accepted connection to its own Serve task. Serve reads one request, records it, asks Script for
 * a Reply and then writes it, hangs or resets the connection. The request list is shared between
 * those tasks and the test, so it is touched only under its lock. Dispose cancels the token that
 * both the accept loop and hanging replies wait on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brintu.App.Tests;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 that answers from a script, so a test can force any fault.</summary>
sealed class ScriptedServer : IDisposable
{
    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, string Body)
    {
        /// <summary>
        /// Read stores header names in lower case, so the lookup lowers its argument too; an absent
        /// header gives null, which lets a test assert that none was sent.
        /// </summary>
        public string? Header(string name) => Headers.TryGetValue(name.ToLowerInvariant(), out var v) ? v : null;
    }

    /// <summary>What to answer: a status and body, or a hang, or a dropped connection.</summary>
    public sealed record Reply(int Status, string Body, bool Hang = false, bool Drop = false, string ContentType = "application/json", byte[]? Raw = null)
    {
        /// <summary>A body of exactly these bytes (for answers that are not valid UTF-8).</summary>
        public static Reply Bytes(int status, byte[] raw) => new(status, "", Raw: raw);
        public static Reply Json(int status, string body) => new(status, body);
        public static Reply Html(int status, string body) => new(status, body, ContentType: "text/html");
        public static readonly Reply Hanging = new(0, "", Hang: true);
        public static readonly Reply Dropped = new(0, "", Drop: true);
    }

    /// <summary>
    /// Port 0 makes the system pick a free port, so servers living at the same time do not collide.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly List<Request> requests = [];
    public Func<Request, Reply> Script { get; set; }

    public ScriptedServer(Func<Request, Reply> script)
    {
        Script = script;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Origin => "http://127.0.0.1:" + Port;
    public string BaseUrl => Origin + "/api/v1";

    public IReadOnlyList<Request> Requests
    {
        // Copied under the lock, so a test can enumerate the result while Serve is still adding
        // requests.
        get { lock (requests) return requests.ToArray(); }
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await Read(stream);
                // Recorded before Script runs, so a request is listed even when its reply hangs or
                // drops.
                lock (requests) requests.Add(request);
                var reply = Script(request);
                // A linger time of zero turns the close at the end of the using block into a
                // connection reset.
                if (reply.Drop) { client.Client.LingerState = new LingerOption(true, 0); return; }
                if (reply.Hang) { await Task.Delay(Timeout.Infinite, stop.Token); return; }
                // Encoded first because Content-Length below counts bytes, not characters: "ü" is
                // one character but two bytes.
                byte[] body = reply.Raw ?? Encoding.UTF8.GetBytes(reply.Body);
                string head = $"HTTP/1.1 {reply.Status} X\r\nContent-Type: {reply.ContentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(body);
                await stream.FlushAsync();
            }
            catch (Exception) { }
        }
    }

    static async Task<Request> Read(NetworkStream s)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reading one byte at a time stops exactly after the blank line, so no body byte is
        // swallowed with the head.
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await s.ReadAsync(one) == 0) throw new EndOfStreamException();
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>();
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("content-length", out var l) ? int.Parse(l, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            int n = await s.ReadAsync(body.AsMemory(read));
            // A client that closes early yields a shorter body, and only the bytes received are
            // decoded.
            if (n == 0) break;
            read += n;
        }
        return new Request(first[0], first[1], headers, Encoding.UTF8.GetString(body, 0, read));
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
