/*
 * Answers HTTP requests on loopback from a table of bodies, with a background loop that takes one
 * request at a time. Tests register a path with Add, hand the returned URL to the code under test,
 * then read Hits. The table and the counts are shared with the loop's thread, so each is locked on
 * itself.
 */
using System.Net;
using System.Net.Sockets;

namespace Brintu.App.Tests;

/// <summary>A loopback HTTP server of fixed byte answers by path (pictures), counting the requests per path.</summary>
sealed class PictureServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Dictionary<string, (int status, byte[] body)> answers = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> hits = new(StringComparer.Ordinal);

    public PictureServer()
    {
        // Binding to port 0 lets the system pick a free port; it is released again because
        // HttpListener needs a definite number in its prefix.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add(Origin + "/");
        listener.Start();
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public string Origin => "http://127.0.0.1:" + Port;

    public string Add(string path, byte[] body, int status = 200)
    {
        lock (answers) answers[path] = (status, body);
        return Origin + path;
    }

    public int Hits(string path)
    {
        lock (hits) return hits.TryGetValue(path, out int n) ? n : 0;
    }

    async Task Loop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which is how Dispose ends the
            // loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            string path = ctx.Request.Url!.AbsolutePath;
            // Hits takes the same lock again, which C# allows on one thread.
            lock (hits) hits[path] = Hits(path) + 1;
            (int status, byte[] body) answer;
            lock (answers) answer = answers.TryGetValue(path, out var a) ? a : (404, Array.Empty<byte>());
            // A client that hangs up mid-answer must not end the loop for later requests.
            try
            {
                ctx.Response.StatusCode = answer.status;
                ctx.Response.ContentType = "image/png";
                ctx.Response.ContentLength64 = answer.body.Length;
                await ctx.Response.OutputStream.WriteAsync(answer.body);
                ctx.Response.Close();
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}
