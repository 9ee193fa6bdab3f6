using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Threading.Channels;
using Brintu.Services.Content;

namespace Brintu.Services.Push;

/// <summary>A push to one user: what the banner shows and the app page a tap opens.</summary>
public sealed record PushMessage(string title, string text, string page, string kind);

/// <summary>
/// The push stand-in: each signed-in device with push switched on holds a stream; a push to a user goes to
/// every stream of that user. Subscriptions (id and switch) are the device's report to the push service.
/// </summary>
internal sealed class PushHub
{
    private static readonly ConditionalWeakTable<ServiceContext, PushHub> All = new();
    private const int QueueLimit = 100;

    public sealed record Subscription(string Id, bool Enabled, long UpdatedAt);

    private readonly ConcurrentDictionary<long, List<Channel<PushMessage>>> _streams = new();
    private readonly ConcurrentDictionary<(long user, string id), Subscription> _subscriptions = new();
    private long _sent;

    public static PushHub For(ServiceContext svc) => All.GetValue(svc, _ => new PushHub());

    public long Sent => Interlocked.Read(ref _sent);

    public void SetSubscription(long userId, string id, bool enabled, long now) =>
        _subscriptions[(userId, id)] = new Subscription(id, enabled, now);

    public IReadOnlyList<Subscription> SubscriptionsOf(long userId) =>
        _subscriptions.Where(p => p.Key.user == userId).Select(p => p.Value).OrderBy(s => s.Id, StringComparer.Ordinal).ToList();

    /// <summary>Opens a stream for one device of the user; dispose the registration when it ends.</summary>
    public IDisposable Open(long userId, out ChannelReader<PushMessage> reader)
    {
        var channel = Channel.CreateBounded<PushMessage>(new BoundedChannelOptions(QueueLimit) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
        var list = _streams.GetOrAdd(userId, _ => []);
        lock (list) list.Add(channel);
        reader = channel.Reader;
        return new Registration(() =>
        {
            lock (list) list.Remove(channel);
            channel.Writer.TryComplete();
        });
    }

    /// <summary>Sends to every open stream of the user; false when none is open (the push is dropped, as a real one to an offline device would wait).</summary>
    public bool Send(long userId, PushMessage message)
    {
        if (!_streams.TryGetValue(userId, out var list)) return false;
        Channel<PushMessage>[] targets;
        lock (list) targets = [.. list];
        foreach (var c in targets) c.Writer.TryWrite(message);
        if (targets.Length > 0) Interlocked.Increment(ref _sent);
        return targets.Length > 0;
    }

    private sealed class Registration(Action dispose) : IDisposable
    {
        private int _done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) dispose();
        }
    }
}
