/*
 * Sends one client the live changes of a chat path over a held-open HTTP response. RunAsync
 * registers with the store, sends the initial value, then drains a queue until the stream ends.
 * OnChange, OnRevoked and a timer only enqueue, so the loop in RunAsync alone writes to the body
 * and events cannot interleave. When the store hands over a window of children, Translate keeps it
 * current and turns each change into the events the client needs.
 */
using System.Diagnostics;
using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Brintu.Services.Chat;

/// <summary>
/// One Server-Sent Events stream of a path: a first <c>put</c> with the current value, then one event per
/// committed change, <c>keep-alive</c> while idle, <c>cancel</c> when the right to read is lost and
/// <c>auth_revoked</c> when the credential is. Changes queue in a bounded channel; a reader too slow to
/// keep up is disconnected (it reconnects and gets a fresh first value) rather than making writers wait.
/// </summary>
internal sealed class ChatStream : IChatListener
{
    private const int QueueLimit = 2_000;

    private enum Kind { Change, Revoked, Tick }

    private readonly record struct Item(Kind Kind, ChatChange? Change);

    /// <summary>
    /// In Wait mode TryWrite returns false on a full queue, which the callbacks need to notice an
    /// overflow. A drop mode would return true and lose changes silently.
    /// </summary>
    private readonly Channel<Item> _items = Channel.CreateBounded<Item>(new BoundedChannelOptions(QueueLimit)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly ChatPath _path;
    private readonly ChatQuery _query;
    private readonly ChatCaller _caller;
    /// <summary>
    /// Holds the same children as _inWindow, sorted to find the oldest, while _inWindow finds one
    /// by key. Both must change together; only RunAsync and Translate touch them, so there is no
    /// lock.
    /// </summary>
    private SortedSet<ChatChild>? _window;
    private Dictionary<string, ChatChild>? _inWindow;

    public ChatStream(ChatCaller caller, ChatPath path, ChatQuery query)
    {
        _caller = caller;
        _path = path;
        _query = query;
    }

    public string Path => _path.Text;
    public string CredentialHash => _caller.CredentialHash;

    public void OnChange(ChatChange change)
    {
        // Completing the queue lets the loop send what is already queued and then end without a
        // closing event.
        if (!_items.Writer.TryWrite(new Item(Kind.Change, change))) _items.Writer.TryComplete();
    }

    public void OnRevoked()
    {
        if (!_items.Writer.TryWrite(new Item(Kind.Revoked, null))) _items.Writer.TryComplete();
    }

    public async Task RunAsync(HttpContext ctx, ChatStore store, ChatAuth auth, ChatSettings settings, CancellationToken stopping)
    {
        // Registered before the first put is sent, so changes arriving meanwhile wait in the
        // queue. Disposal ends the registration on every way out.
        using var registration = store.Listen(_caller, _path, _query, this, out var initial, out var window);
        if (window is not null)
        {
            _window = new SortedSet<ChatChild>(window, WindowOrder.Instance);
            _inWindow = window.ToDictionary(c => c.Key, StringComparer.Ordinal);
        }

        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "text/event-stream; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-cache";
        ctx.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        var ct = linked.Token;
        var keepAliveMs = settings.KeepAliveMs;
        var recheckMs = settings.RecheckMs;
        // The shorter interval drives both checks, with a floor of 20 ms: 30000 and 5000 give a
        // tick every 5000 ms.
        var tickMs = Math.Max(20, Math.Min(keepAliveMs, recheckMs));
        // A tick that finds the queue full is just dropped; unlike a lost change, it does not end
        // the stream.
        using var timer = new Timer(_ => _items.Writer.TryWrite(new Item(Kind.Tick, null)), null, tickMs, tickMs);
        var lastWrite = Stopwatch.GetTimestamp();
        var lastCheck = lastWrite;
        var body = ctx.Response.Body;

        async Task Send(string name, string data)
        {
            // The blank line ends the event, so data must be a single line without raw line
            // breaks.
            await body.WriteAsync(Encoding.UTF8.GetBytes("event: " + name + "\ndata: " + data + "\n\n"), ct);
            await body.FlushAsync(ct);
            // Any event restarts the idle clock, so keep-alive goes out only after a quiet spell.
            lastWrite = Stopwatch.GetTimestamp();
        }

        try
        {
            await Send("put", Event("/", initial));
            await foreach (var item in _items.Reader.ReadAllAsync(ct))
            {
                switch (item.Kind)
                {
                    case Kind.Change:
                        // Translate runs lazily and updates the window as it is enumerated, so
                        // enumerate it once per change.
                        foreach (var (name, data) in Translate(item.Change!)) await Send(name, data);
                        break;
                    case Kind.Revoked:
                        await Send("auth_revoked", "\"token revoked\"");
                        return;
                    case Kind.Tick:
                        if (Stopwatch.GetElapsedTime(lastCheck).TotalMilliseconds >= recheckMs)
                        {
                            lastCheck = Stopwatch.GetTimestamp();
                            // Catches a credential that no longer resolves, or resolves to another
                            // user, even when OnRevoked was not called.
                            var now = auth.Resolve(_caller.CredentialHash);
                            if (now is null || now.UserId != _caller.UserId)
                            {
                                await Send("auth_revoked", "\"token revoked\"");
                                return;
                            }
                            if (!store.CanListen(_caller, _path))
                            {
                                await Send("cancel", "\"permission denied\"");
                                return;
                            }
                        }
                        if (Stopwatch.GetElapsedTime(lastWrite).TotalMilliseconds >= keepAliveMs) await Send("keep-alive", "null");
                        break;
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }

    private static string Event(string path, string data) => "{\"path\":" + ChatJson.Quote(path) + ",\"data\":" + data + "}";

    /// <summary>The events that one change makes on this stream (none, one, or two for a window shift).</summary>
    private IEnumerable<(string, string)> Translate(ChatChange change)
    {
        // Expects a path equal to or below the stream's own: for "rooms/7", a change at
        // "rooms/7/m1" gives "/m1".
        var rel = change.Path == _path.Text ? "/" : "/" + change.Path[(_path.Text.Length + 1)..];
        if (_window is null || _inWindow is null || rel == "/" || rel.IndexOf('/', 1) >= 0)
        {
            yield return change.IsPatch ? ("patch", Event(rel, change.PatchJson!)) : ("put", Event(rel, change.Json ?? "null"));
            yield break;
        }

        var key = rel[1..];
        if (change.Json is null)
        {
            if (_inWindow.Remove(key, out var gone))
            {
                _window.Remove(gone);
                yield return ("put", Event(rel, "null"));
            }
            yield break;
        }
        if (_inWindow.TryGetValue(key, out var old))
        {
            // Sort stays as it was, so this copy still compares equal to the one in _window, whose
            // Json is left stale.
            var updated = old with { Json = change.Json };
            _inWindow[key] = updated;
            yield return change.IsPatch ? ("patch", Event(rel, change.PatchJson!)) : ("put", Event(rel, change.Json));
            yield break;
        }
        // By time, a child without a time sorts first and is evicted first; otherwise every Sort
        // is 0 and the key decides.
        var child = new ChatChild(key, change.Json, _query.ByTime ? change.TimeMs ?? long.MinValue : 0);
        _window.Add(child);
        _inWindow[key] = child;
        // One child was added, so one eviction restores the limit: with limit 2 and a, b held, c
        // yields a put of c, then null for a.
        if (_window.Count > _query.LimitToLast)
        {
            var oldest = _window.Min;
            _window.Remove(oldest);
            _inWindow.Remove(oldest.Key);
            if (oldest.Key == key) yield break; // older than the whole window: not part of it
            yield return ("put", Event(rel, change.Json));
            yield return ("put", Event("/" + oldest.Key, "null"));
            yield break;
        }
        yield return ("put", Event(rel, change.Json));
    }

    private sealed class WindowOrder : IComparer<ChatChild>
    {
        public static readonly WindowOrder Instance = new();

        /// <summary>
        /// The key breaks ties because SortedSet treats children that compare as 0 as duplicates
        /// and would refuse the second.
        /// </summary>
        public int Compare(ChatChild x, ChatChild y)
        {
            var bySort = x.Sort.CompareTo(y.Sort);
            return bySort != 0 ? bySort : string.CompareOrdinal(x.Key, y.Key);
        }
    }
}
