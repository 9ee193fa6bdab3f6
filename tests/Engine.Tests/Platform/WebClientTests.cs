/*
 * Checks WebClient end to end by sending requests to a LoopbackServer and reading the WebResponse
 * that comes back. Send returns a WebOperation at once, and its result is published only by work
 * queued on MainThread, so a test must drain that queue before IsDone turns true. RunFrames does
 * so in a loop, standing in for the engine's frames. The queue is static state shared between
 * tests, which is why the constructor empties it. The closing theory skips the network and hands
 * prepared exceptions straight to Classify.
 */
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using Brintu.Engine;

namespace Brintu.Engine.Tests.Platform;

public sealed class WebClientTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one. Work left in
    /// the static queue by an earlier test would otherwise raise Pending and end the wait in the
    /// first test too early.
    /// </summary>
    public WebClientTests() => MainThread.Clear();

    /// <summary>Plays the frame loop: drains the main-thread queue until the operation is done.</summary>
    static WebResponse RunFrames(WebOperation op, int seconds = 15)
    {
        // A completion that never arrives fails the test instead of hanging it. The 15 second
        // default leaves room for the slowest cases here, a 1 second time limit and a 2.5 second
        // answer.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!op.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "request did not complete");
            Thread.Sleep(5);
            MainThread.Drain();
        }
        return op.Result;
    }

    [Fact]
    public void Completion_arrives_only_when_the_main_thread_queue_runs()
    {
        var server = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, 200, "{}"));
        try
        {
            int calls = 0;
            var op = WebClient.Send(new HttpRequestData("GET", server.Url()), _ => calls++);
            // Holds however fast the server answers, because nothing has drained the queue on this
            // thread yet.
            Assert.False(op.IsDone);
            Assert.Throws<InvalidOperationException>(() => op.Result);

            // RunFrames would drain the queue, so this loop only watches Pending. Once it is
            // non-zero the completion has been queued, and the two checks below show that queueing
            // alone neither finishes the operation nor calls the callback.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (MainThread.Pending == 0) { Assert.True(DateTime.UtcNow < deadline); Thread.Sleep(5); }
            Assert.False(op.IsDone);
            Assert.Equal(0, calls);

            MainThread.Drain();
            Assert.True(op.IsDone);
            Assert.Equal(1, calls);
            Assert.Equal(200, op.Result.Status);

            // A request that fails before leaving the process is still completed through the queue.
            var bad = WebClient.Send(new HttpRequestData("GET", "not a url"));
            Assert.False(bad.IsDone);
            Assert.Equal(NetworkError.Other, RunFrames(bad).Error);
        }
        finally { server.DisposeAsync().AsTask().Wait(); }
    }

    /// <summary>
    /// A 401 or 500 is still an answer, so Error stays None and only Status tells it apart from
    /// success. The last row mixes percent escapes with a raw non-ASCII letter: the text must be
    /// decoded as UTF-8, while the escapes must come through untouched.
    /// </summary>
    [Theory]
    [InlineData(500, "<html>boom</html>")]
    [InlineData(500, "")]
    [InlineData(401, "{\"title\":\"T\",\"message\":\"M\",\"button\":\"B\"}")]
    [InlineData(200, "{\"text\":\"Gr%C3%BC%C3%9Fe ä\"}")]
    public async Task Http_answers_carry_status_and_body(int status, string body)
    {
        await using var server = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, status, body));
        var r = RunFrames(WebClient.Send(new HttpRequestData("POST", server.Url("/auth/x")) { Body = "{}" }));
        Assert.Equal(NetworkError.None, r.Error);
        Assert.False(r.IsNetworkError);
        Assert.Equal(status, r.Status);
        Assert.Equal(body, r.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(body), r.Bytes);
    }

    [Fact]
    public void Refused_connection_is_no_connection()
    {
        // Port 0 lets the system pick a free port. Stopping the listener releases it again, so the
        // request goes to a port where nothing is listening and the connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var r = RunFrames(WebClient.Send(new HttpRequestData("GET", "http://127.0.0.1:" + port + "/")));
        Assert.Equal(NetworkError.NoConnection, r.Error);
        // Status is 0 when no HTTP answer was received, as in the time limit test below.
        Assert.Equal(0, r.Status);
        Assert.NotEmpty(r.ErrorText);
    }

    [Fact]
    public async Task Silent_server_hits_the_time_limit()
    {
        // The handler accepts the request but writes nothing; it just waits until its stop token
        // is cancelled. Only the request's own 1 second limit can end the operation.
        await using var server = new LoopbackServer((_, _, stop) => Task.Delay(Timeout.Infinite, stop));
        var r = RunFrames(WebClient.Send(new HttpRequestData("POST", server.Url()) { Body = "{}", TimeLimitSeconds = 1 }));
        Assert.Equal(NetworkError.TimeLimit, r.Error);
        Assert.Equal(0, r.Status);
    }

    [Fact]
    public async Task Body_cut_short_is_connection_lost()
    {
        await using var server = new LoopbackServer(async (_, s, _) =>
        {
            // The header promises 1000 body bytes but only 10 follow. The client has already seen
            // a valid 200 by then, so this covers a failure while reading the body, not while
            // connecting.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n{\"partial\""));
            await s.FlushAsync();
        });
        var r = RunFrames(WebClient.Send(new HttpRequestData("GET", server.Url())));
        Assert.Equal(NetworkError.ConnectionLost, r.Error);
    }

    [Fact]
    public async Task Without_a_limit_a_slow_answer_is_awaited()
    {
        // The shared client has no limit of its own, so only the request's limit can end a wait.
        Assert.Equal(Timeout.InfiniteTimeSpan, WebClient.ClientTimeout);
        await using var server = new LoopbackServer(async (_, s, _) =>
        {
            // The delay is longer than the 1 second limit used above, so a limit of that size
            // applied by mistake would show as TimeLimit. The request passes -1 to ask for no
            // limit.
            await Task.Delay(2500);
            await LoopbackServer.Respond(s, 200, "late");
        });
        var r = RunFrames(WebClient.Send(new HttpRequestData("GET", server.Url()) { TimeLimitSeconds = -1 }));
        Assert.Equal(NetworkError.None, r.Error);
        Assert.Equal("late", r.Text);
    }

    /// <summary>
    /// The lower-case row must reach the server as GET, and a null body must arrive as zero bytes.
    /// The POST body holds a non-ASCII letter, a space and a plus sign, which form encoding or a
    /// wrong charset would alter.
    /// </summary>
    [Theory]
    [InlineData("GET", null)]
    [InlineData("get", null)]
    [InlineData("POST", "{\"name\":\"Jörg +1\"}")]
    [InlineData("PUT", "{}")]
    [InlineData("DELETE", null)]
    public async Task Method_headers_and_raw_body_are_sent_as_given(string method, string? body)
    {
        await using var server = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, 200, "{}"));
        var request = new HttpRequestData(method, server.Url("/auth/path?q=1")) { Body = body }
            .WithHeader("Content-Type", "application/json")
            .WithHeader("Accept", "application/json")
            .WithHeader("Authorization", "Bearer ");
        RunFrames(WebClient.Send(request));

        // Single also proves that the request was sent exactly once.
        var req = Assert.Single(server.Requests);
        Assert.Equal(method.ToUpperInvariant(), req.Method);
        Assert.Equal("/auth/path?q=1", req.Path);
        Assert.Equal("application/json", req.Header("Content-Type"));
        Assert.Equal("application/json", req.Header("Accept"));
        // The header was set with a trailing space, which may or may not survive the transport.
        // Trimming makes the check independent of that.
        Assert.Equal("Bearer", req.Header("Authorization")?.Trim());
        Assert.Equal(body ?? "", Encoding.UTF8.GetString(req.Body));
    }

    [Fact]
    public async Task Multipart_form_carries_file_and_fields()
    {
        await using var server = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, 200, "{}"));
        // Values such as 0 and 255 would be damaged if the file were ever passed through a text
        // conversion.
        byte[] file = [0x89, 0x50, 0x4E, 0x47, 0, 255, 13, 10];
        var form = new WebForm { File = new WebFormFile("image", "avatar.png", "image/png", file) }.AddField("nickname", "Åsa");
        var request = new HttpRequestData("POST", server.Url()) { Form = form }
            .WithHeader("Content-Type", "application/json") // ignored: the form sets its own
            .WithHeader("Authorization", "Bearer abc");
        RunFrames(WebClient.Send(request));

        var req = Assert.Single(server.Requests);
        string contentType = req.Header("Content-Type")!;
        Assert.StartsWith("multipart/form-data", contentType, StringComparison.Ordinal);
        // Skips the 9 characters of "boundary=" and takes the rest of the header, so the boundary
        // has to be its last parameter. The value may be quoted there but appears without quotes
        // in the body.
        string boundary = contentType[(contentType.IndexOf("boundary=", StringComparison.Ordinal) + 9)..].Trim('"');
        // Latin-1 maps each byte to the one character with the same value, so text and binary
        // parts can be searched in a single string without loss.
        string text = Encoding.Latin1.GetString(req.Body);
        Assert.Contains("--" + boundary, text, StringComparison.Ordinal);
        Assert.Contains("name=image", text, StringComparison.Ordinal);
        Assert.Contains("filename=avatar.png", text, StringComparison.Ordinal);
        Assert.Contains("Content-Type: image/png", text, StringComparison.Ordinal);
        Assert.Contains(Encoding.Latin1.GetString(file), text, StringComparison.Ordinal);
        Assert.Contains("name=nickname", text, StringComparison.Ordinal);
        // The field is sent as UTF-8 but the body was read as Latin-1, so the expected text takes
        // the same detour: the first letter becomes two characters, four in total.
        Assert.Contains(Encoding.Latin1.GetString(Encoding.UTF8.GetBytes("Åsa")), text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The socket error, where there is one, can decide over the HTTP error: ConnectionError with
    /// HostNotFound counts as NameResolution, while ConnectionError alone counts as NoConnection.
    /// The ConnectionReset row buries the socket error two levels deep, so the whole chain of inner
    /// exceptions matters.
    /// </summary>
    public static TheoryData<Exception, NetworkError> Failures => new()
    {
        { new HttpRequestException(HttpRequestError.NameResolutionError, "dns", new SocketException((int)SocketError.HostNotFound)), NetworkError.NameResolution },
        { new HttpRequestException(HttpRequestError.ConnectionError, "x", new SocketException((int)SocketError.HostNotFound)), NetworkError.NameResolution },
        { new HttpRequestException(HttpRequestError.ConnectionError, "refused", new SocketException((int)SocketError.ConnectionRefused)), NetworkError.NoConnection },
        { new HttpRequestException(HttpRequestError.ConnectionError, "unreachable", new SocketException((int)SocketError.NetworkUnreachable)), NetworkError.NoConnection },
        { new HttpRequestException(HttpRequestError.ConnectionError, "plain"), NetworkError.NoConnection },
        { new HttpRequestException(HttpRequestError.ResponseEnded, "ended"), NetworkError.ConnectionLost },
        { new HttpRequestException("x", new IOException("y", new SocketException((int)SocketError.ConnectionReset))), NetworkError.ConnectionLost },
        { new HttpRequestException(HttpRequestError.SecureConnectionError, "tls"), NetworkError.Other },
        { new InvalidOperationException("odd"), NetworkError.Other },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Transport_failures_are_classified(Exception failure, NetworkError expected) =>
        Assert.Equal(expected, WebClient.Classify(failure));
}
