/*
 * Checks the server-sent event parser and the stream that keeps a connection open around it. The
 * parser is fed bytes directly; the stream tests connect to a loopback server whose handler plays
 * out a script for each connection. The stream posts its callbacks to a queue instead of calling
 * them, and the test thread drains that queue, so the lists the callbacks fill are touched by that
 * thread alone. A handler that must not cause a reconnect holds its connection open, and the test
 * closes the stream to end it.
 */
using System.Collections.Concurrent;
using System.Text;
using Brintu.Engine;

namespace Brintu.Engine.Tests.Platform;

public sealed class EventStreamTests
{
    /// <summary>A main-thread queue of the test's own, drained by the test as a frame loop would.</summary>
    sealed class FrameQueue
    {
        /// <summary>
        /// Concurrent because the stream posts from its own threads while the test takes work out.
        /// </summary>
        readonly ConcurrentQueue<Action> queue = new();
        public void Post(Action work) => queue.Enqueue(work);
        public int Pending => queue.Count;

        /// <summary>
        /// Runs the work on the calling thread, including work that is posted while it drains.
        /// </summary>
        public void Drain()
        {
            while (queue.TryDequeue(out var work)) work();
        }

        /// <summary>
        /// Drains before it checks the condition, so work that has just arrived counts even when
        /// the deadline is near. Running out of time fails the test with the name of what was
        /// awaited.
        /// </summary>
        public void PumpUntil(Func<bool> done, string what, int seconds = 10)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (true)
            {
                Drain();
                if (done()) return;
                Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
                Thread.Sleep(5);
            }
        }
    }

    /// <summary>
    /// Gives no content length, so the body lasts until the connection closes, and the handlers
    /// decide when that happens.
    /// </summary>
    const string Head = "HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\nCache-Control: no-cache\r\nConnection: close\r\n\r\n";

    /// <summary>
    /// Flushes so that the text goes out now; a handler that then waits would otherwise hold it
    /// back.
    /// </summary>
    static async Task Write(Stream s, string text)
    {
        await s.WriteAsync(Encoding.UTF8.GetBytes(text));
        await s.FlushAsync();
    }

    // Comments, multi-line data, names, ids kept across events, CR and CRLF endings, a data line without
    // a colon, a nameless event without data (not dispatched), unknown fields, retry and a BOM.
    const string Wire =
        "\uFEFF: keep-alive comment\n\n" +
        "event: put\ndata: {\"a\":\ndata: 1}\nid: 7\n\n" +
        "data:no space\r\n\r\n" +
        "event: keep-alive\rdata: null\r\r" +
        "data\n\n" +
        "event: ignored\n\n" +
        "data: ä€😀\n\n" +
        "retry: 250\nunknown: z\nid\ndata: last\n\n";

    /// <summary>
    /// The name "ignored" must not carry over to the next event, which is a plain "message" again.
    /// Two data lines are joined by a line feed, and a bare data line gives an event with empty
    /// text. Id 7 stays until the bare id line near the end clears it, so the last event has none.
    /// </summary>
    static readonly ServerEvent[] Expected =
    [
        new("put", "{\"a\":\n1}", "7"),
        new("message", "no space", "7"),
        new("keep-alive", "null", "7"),
        new("message", "", "7"),
        new("message", "ä€😀", "7"),
        new("message", "last", ""),
    ];

    [Fact]
    public void Every_split_of_the_bytes_gives_the_same_events()
    {
        var bytes = Encoding.UTF8.GetBytes(Wire);
        // Both ends are included, so one of the two feeds may be empty. In between, the cut falls
        // inside the BOM, between CR and LF, and within the bytes of a single character.
        for (int cut = 0; cut <= bytes.Length; cut++)
        {
            var parser = new EventStreamParser();
            var seen = new List<ServerEvent>();
            parser.Feed(bytes.AsSpan(0, cut), seen.Add);
            parser.Feed(bytes.AsSpan(cut), seen.Add);
            Assert.Equal(Expected, seen);
            // The retry line alone makes no event; its value is read from the parser.
            Assert.Equal(TimeSpan.FromMilliseconds(250), parser.Retry);
        }
        // One byte at a time, too.
        var single = new EventStreamParser();
        var one = new List<ServerEvent>();
        foreach (var b in bytes) single.Feed([b], one.Add);
        Assert.Equal(Expected, one);
    }

    [Fact]
    public async Task Events_arrive_in_order_through_the_queue_given_at_open_and_only_when_it_runs()
    {
        // Keeps the connection open until the test is over, since a drop would bring a reconnect
        // and a second request.
        var release = new TaskCompletionSource();
        await using var server = new LoopbackServer(async (_, s, ct) =>
        {
            await Write(s, Head);
            var bytes = Encoding.UTF8.GetBytes(Wire);
            // Chunks of 7 bytes pay no heed to lines or characters, so the stream has to put
            // events together across reads.
            for (int i = 0; i < bytes.Length; i += 7)
            {
                await s.WriteAsync(bytes.AsMemory(i, Math.Min(7, bytes.Length - i)), ct);
                await s.FlushAsync(ct);
            }
            await release.Task.WaitAsync(ct);
        });
        // The engine's queue is static. Emptied first, so that the zero checked below shows this
        // stream posted nothing there.
        MainThread.Clear();
        var frames = new FrameQueue();
        var seen = new List<ServerEvent>();
        var spec = new EventStreamRequest(server.Url("/rtdb/usersChat/1001.json")).WithHeader("Authorization", "Bearer abc");
        var stream = EventStream.Open(spec, seen.Add, null, frames.Post);
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // Waits for eight items, the six events and two more posts by the stream, and does not
            // drain. The list must therefore still be empty afterwards.
            while (frames.Pending < Expected.Length + 2) { Assert.True(DateTime.UtcNow < deadline, "nothing queued"); Thread.Sleep(5); }
            Assert.Empty(seen);
            Assert.Equal(0, MainThread.Pending);

            frames.PumpUntil(() => seen.Count == Expected.Length, "the events");
            Assert.Equal(Expected, seen);
            Assert.Equal(EventStreamState.Open, stream.State);
            var req = Assert.Single(server.Requests);
            Assert.Equal("GET", req.Method);
            Assert.Equal("/rtdb/usersChat/1001.json", req.Path);
            // The request set only the authorization header; the stream adds this one itself.
            Assert.Equal("text/event-stream", req.Header("accept"));
            Assert.Equal("Bearer abc", req.Header("authorization"));
        }
        finally
        {
            stream.Close();
            release.TrySetResult();
        }
    }

    [Fact]
    public async Task A_lost_connection_reconnects_with_doubling_waits_and_the_last_event_id()
    {
        int connection = 0;
        await using var server = new LoopbackServer(async (_, s, ct) =>
        {
            // Each connection gets its own part of the script: an event and a drop, two refusals
            // that may be retried, silence, then the second event. The counter is interlocked
            // because handlers may run on different threads.
            switch (Interlocked.Increment(ref connection))
            {
                case 1:
                    await Write(s, Head + "id: 41\ndata: a\n\n");
                    return; // the server drops the stream
                case 2:
                case 3:
                    await LoopbackServer.Respond(s, 503, "busy");
                    return;
                case 4:
                    await Write(s, Head); // then silence: the idle limit ends it
                    await Task.Delay(Timeout.Infinite, ct);
                    return;
                default:
                    await Write(s, Head + "data: b\n\n");
                    await Task.Delay(Timeout.Infinite, ct);
                    return;
            }
        });
        var frames = new FrameQueue();
        var seen = new List<ServerEvent>();
        var waits = new List<EventStreamStatus>();
        // Short times keep the test quick. The cap of 120 lies below the third doubling step, 160,
        // so both the doubling and the cap show in the waits.
        var spec = new EventStreamRequest(server.Url())
        {
            InitialRetry = TimeSpan.FromMilliseconds(40),
            MaxRetry = TimeSpan.FromMilliseconds(120),
            IdleLimit = TimeSpan.FromMilliseconds(300),
        };
        var stream = EventStream.Open(spec, seen.Add, s => { if (s.State == EventStreamState.Waiting) waits.Add(s); }, frames.Post);
        try
        {
            frames.PumpUntil(() => seen.Count == 2, "both events");
            Assert.Equal(["a", "b"], seen.Select(e => e.Data));
            // The event on the fifth connection carries no id; 41 is remembered from the first
            // connection.
            Assert.Equal("41", seen[1].LastEventId);
            // The drop after an event waits 40 ms, the first 503 doubles it to 80, and the second
            // would give 160 but is capped at 120. The silent connection ends by the idle limit
            // and still waits 120, so opening alone does not set the wait back.
            Assert.Equal(
                [(200, NetworkError.None, 40), (503, NetworkError.None, 80), (503, NetworkError.None, 120), (200, NetworkError.TimeLimit, 120)],
                waits.Select(w => (w.HttpStatus, w.Error, (int)w.RetryIn.TotalMilliseconds)));
            // The server's own threads add to this list, so it is locked while it is read.
            lock (server.Requests)
            {
                Assert.Equal(5, server.Requests.Count);
                Assert.Null(server.Requests[0].Header("last-event-id"));
                // Sent on each later request, including those that follow a refusal.
                Assert.All(server.Requests.Skip(1), r => Assert.Equal("41", r.Header("last-event-id")));
            }
        }
        finally { stream.Close(); }
    }

    [Theory]
    [InlineData(401)]
    [InlineData(403)]
    [InlineData(404)]
    public async Task A_refusal_ends_the_stream_without_asking_again(int status)
    {
        await using var server = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, status, "{\"error\":\"Permission denied\"}"));
        var frames = new FrameQueue();
        var states = new List<EventStreamStatus>();
        var stream = EventStream.Open(new EventStreamRequest(server.Url()) { InitialRetry = TimeSpan.FromMilliseconds(10) },
            _ => Assert.Fail("no events"), states.Add, frames.Post);
        // Completion says that the stream is finished, not that its callbacks have run; the states
        // stay queued until the drain below.
        await stream.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        frames.Drain();
        Assert.Equal(EventStreamState.Closed, stream.State);
        Assert.Equal(status, states[^1].HttpStatus);
        // Unlike the 503 above, these answers are final, so no second request may follow.
        Assert.Single(server.Requests);
    }

    [Fact]
    public async Task A_final_event_is_delivered_and_then_the_stream_stays_closed()
    {
        // The handler returns after the second event and so ends the connection, which would lead
        // to a reconnect if "cancel" were not marked as final.
        await using var server = new LoopbackServer((_, s, _) => Write(s, Head + "event: put\ndata: {}\n\nevent: cancel\ndata: \"permission denied\"\n\n"));
        var frames = new FrameQueue();
        var seen = new List<string>();
        var spec = new EventStreamRequest(server.Url()) { InitialRetry = TimeSpan.FromMilliseconds(10) };
        spec.FinalEvents.Add("cancel");
        var stream = EventStream.Open(spec, e => seen.Add(e.Name), null, frames.Post);
        await stream.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        frames.Drain();
        // The final event is handed over like the others before the stream closes.
        Assert.Equal(["put", "cancel"], seen);
        Assert.Equal(EventStreamState.Closed, stream.State);
        Assert.Single(server.Requests);
    }

    [Fact]
    public async Task Close_drops_queued_events_and_ends_the_connection()
    {
        // Set when a write on the server fails, which proves that the client has really let go of
        // the connection.
        var disconnected = new TaskCompletionSource();
        await using var server = new LoopbackServer(async (_, s, ct) =>
        {
            try
            {
                await Write(s, Head);
                for (int i = 0; !ct.IsCancellationRequested; i++)
                {
                    await Write(s, "data: " + i + "\n\n");
                    await Task.Delay(10, ct);
                }
            }
            catch (IOException) { disconnected.TrySetResult(); }
        });
        var frames = new FrameQueue();
        int delivered = 0;
        var stream = EventStream.Open(new EventStreamRequest(server.Url()), _ => delivered++, null, frames.Post);
        frames.PumpUntil(() => delivered > 0, "a first event");

        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Only waits and does not drain, so at least one item is in the queue when Close is
        // called.
        while (frames.Pending == 0) { Assert.True(DateTime.UtcNow < deadline, "nothing queued"); Thread.Sleep(5); }
        int before = delivered;
        stream.Close();
        // The queued work still runs, but after Close it must not reach the callback.
        frames.Drain();
        Assert.Equal(before, delivered);
        Assert.Equal(EventStreamState.Closed, stream.State);

        await stream.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        await disconnected.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Closing is not a lost connection, so there is no second request.
        Assert.Single(server.Requests);
        stream.Close(); // a second close is harmless
    }

    [Fact]
    public async Task Without_a_queue_of_its_own_the_stream_uses_the_engine_queue()
    {
        await using var server = new LoopbackServer(async (_, s, ct) =>
        {
            await Write(s, Head + "data: x\n\n");
            await Task.Delay(Timeout.Infinite, ct);
        });
        // Removes work left by other tests, which the drain below would otherwise run.
        MainThread.Clear();
        var seen = new List<string>();
        var stream = EventStream.Open(new EventStreamRequest(server.Url()), e => seen.Add(e.Data));
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (seen.Count == 0)
            {
                Assert.True(DateTime.UtcNow < deadline, "no event");
                Thread.Sleep(5);
                // No host is running here, so the test drains the engine's queue itself, in place
                // of the frame loop.
                MainThread.Drain();
            }
            Assert.Equal(["x"], seen);
        }
        finally
        {
            stream.Close();
            MainThread.Clear();
        }
    }
}
