/*
 * Receives a browser redirect over a plain TCP socket. Start binds the port, makes the state and
 * runs AcceptLoop in the background; the caller puts RedirectUri and State into the page address
 * it opens. Connections are served one after another by Handle, which replies through Reply and
 * returns true only for the accepted callback. Dispose ends the wait, whether it comes from the
 * loop, the lifetime timer or the owner.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>
/// The way back from a provider's page in the browser: a one-shot listener on 127.0.0.1 at a random
/// port with a random state value. Only a request to its callback path carrying that state is taken (the
/// answer's parameters go to the main thread once); anything else is refused and the listener waits on.
/// </summary>
public sealed class LoopbackRedirect : IDisposable
{
    public const string CallbackPath = "/callback";

    readonly TcpListener listener;
    readonly Action<Dictionary<string, string>> onAnswer;
    readonly EngineContext context;
    /// <summary>
    /// Volatile because Dispose may set it on one thread while the accept loop reads it on another.
    /// </summary>
    volatile bool closed;

    public string State { get; }
    public string RedirectUri { get; }

    LoopbackRedirect(TcpListener listener, string state, Action<Dictionary<string, string>> onAnswer)
    {
        this.listener = listener;
        this.onAnswer = onAnswer;
        // Captured while Start runs on the caller's thread; Handle later posts the answer through
        // it from a background thread.
        context = EngineContext.Current;
        State = state;
        RedirectUri = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + CallbackPath;
    }

    /// <summary>Starts listening; <paramref name="onAnswer"/> runs on the main thread with the callback's query.</summary>
    public static LoopbackRedirect Start(Action<Dictionary<string, string>> onAnswer, TimeSpan? lifetime = null)
    {
        // Port 0 lets the system pick a free port, so the constructor can read the real one only
        // after the listener has started.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var state = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var r = new LoopbackRedirect(l, state, onAnswer);
        _ = Task.Run(r.AcceptLoop);
        // Nobody came back (the browser tab was closed): the port is given up.
        _ = Task.Delay(lifetime ?? TimeSpan.FromMinutes(10)).ContinueWith(_ => r.Dispose(), TaskScheduler.Default);
        return r;
    }

    async Task AcceptLoop()
    {
        while (!closed)
        {
            TcpClient client;
            // Stopping the listener makes a pending accept throw, which is how Dispose ends a loop
            // that is still waiting.
            try { client = await listener.AcceptTcpClientAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            using (client)
            {
                try
                {
                    // A refused request gives false and the loop accepts the next one; a
                    // connection that breaks midway is swallowed below for the same reason.
                    if (await Handle(client.GetStream()).ConfigureAwait(false)) { Dispose(); return; }
                }
                catch (Exception e) when (e is IOException or SocketException) { }
            }
        }
    }

    async Task<bool> Handle(NetworkStream stream)
    {
        stream.ReadTimeout = 5000;
        var buffer = new byte[8192];
        int total = 0;
        // A request may arrive in pieces, so reading goes on until the blank line after the
        // headers, the client's close or a full buffer. Decoding everything so far finds a blank
        // line split across two reads.
        while (total < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(total)).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
            if (Encoding.ASCII.GetString(buffer, 0, total).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
        }
        var head = Encoding.ASCII.GetString(buffer, 0, total);
        // "GET /callback?state=ab HTTP/1.1" splits into method, target and version; an empty
        // request gives one part and gets the 405.
        var line = head.Split("\r\n")[0].Split(' ');
        if (line.Length < 2 || line[0] != "GET")
        {
            await Reply(stream, 405, "Not here.").ConfigureAwait(false);
            return false;
        }
        var target = line[1];
        int q = target.IndexOf('?', StringComparison.Ordinal);
        var path = q < 0 ? target : target[..q];
        if (path != CallbackPath)
        {
            await Reply(stream, 404, "Not here.").ConfigureAwait(false);
            return false;
        }
        var query = LinkQuery.Parse(target, out _);
        // The comparison takes the same time wherever equal-length values differ, and gives false
        // for unequal lengths.
        if (!query.TryGetValue("state", out var state) || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(state), Encoding.ASCII.GetBytes(State)))
        {
            Log.Warning("A sign-in answer with a wrong state value was refused");
            await Reply(stream, 400, "This sign-in was not started by Brintu, so it was refused.").ConfigureAwait(false);
            return false;
        }
        // The page is written before the answer is posted: if the write throws, onAnswer does not
        // run and the loop keeps listening.
        await Reply(stream, 200, query.ContainsKey("error") ? "The sign-in was cancelled. You can close this tab." : "You are signed in. You can close this tab and go back to Brintu.").ConfigureAwait(false);
        context.Post(() => onAnswer(query));
        return true;
    }

    static async Task Reply(NetworkStream stream, int status, string text)
    {
        var body = "<!doctype html><html><head><meta charset=\"utf-8\"><title>Brintu</title></head><body style=\"font-family:sans-serif;margin:3em\"><h1>Brintu</h1><p>"
            + WebUtility.HtmlEncode(text) + "</p></body></html>";
        // Encoded before the headers are built because Content-Length counts bytes, not
        // characters.
        var bytes = Encoding.UTF8.GetBytes(body);
        var reason = status switch { 200 => "OK", 400 => "Bad Request", 404 => "Not Found", _ => "Method Not Allowed" };
        var headers = "HTTP/1.1 " + status + " " + reason + "\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: " + bytes.Length
            + "\r\nConnection: close\r\nCache-Control: no-store\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(headers)).ConfigureAwait(false);
        await stream.WriteAsync(bytes).ConfigureAwait(false);
    }

    public void Dispose()
    {
        // Repeat calls are normal: the lifetime timer still fires after an answer has already
        // closed the listener.
        if (closed) return;
        closed = true;
        listener.Stop();
    }
}
