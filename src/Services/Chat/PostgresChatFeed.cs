using System.Text.Json;
using System.Threading.Channels;
using Brintu.Services.Storage;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Brintu.Services.Chat;

/// <summary>
/// The feed of several instances over one PostgreSQL database. A write sends NOTIFY with the changed path
/// inside its own transaction, so the server hands it out at commit and in commit order; every instance
/// (the writer too) LISTENs, reads the record as it is now and hands it to its own streams. Reading, not
/// carrying the value, keeps notifications small and a stream never goes back to an older value: each
/// read comes after the commit that caused it. Merge writes carry their changed members, so listeners still
/// get patches.
/// </summary>
internal sealed class PostgresChatFeed : IChatFeed, IDisposable
{
    // NOTIFY payloads end at 8000 bytes; a larger patch goes out as the record's new value.
    private const int MaxPayload = 7000;

    private readonly Db _db;
    private readonly ILogger _log;
    private readonly InProcessChatFeed _local = new();
    private readonly string _channel;
    private readonly Channel<string> _inbox = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _listener;
    private readonly Task _worker;
    private NpgsqlConnection? _conn;

    public PostgresChatFeed(Db db, ILogger log)
    {
        _db = db;
        _log = log;
        _channel = "brintu_chat_" + db.Scope;
        // Listening before the first request is served: a stream opened here never misses a change made elsewhere.
        _conn = Connect();
        _listener = Task.Run(ListenLoop);
        _worker = Task.Run(WorkLoop);
    }

    /// <summary>Held while a stream takes its first value and registers, and while a change is read and handed out.</summary>
    public Lock Order { get; } = new();

    public IDisposable Listen(IChatListener listener) => _local.Listen(listener);

    public void Committing(Tx t, ChatChange change)
    {
        var payload = Payload(change);
        t.Exec("SELECT pg_notify($1, $2)", _channel, payload);
    }

    // Local streams get the change through the notification, like every other instance's.
    public void Publish(ChatChange change) { }

    public void PublishRevoked(string credentialHash) =>
        _db.Run(t => t.Exec("SELECT pg_notify($1, $2)", _channel, JsonSerializer.Serialize(new Note(null, null, credentialHash))));

    private static string Payload(ChatChange change)
    {
        var text = JsonSerializer.Serialize(new Note(change.Path, change.PatchJson, null));
        return text.Length <= MaxPayload ? text : JsonSerializer.Serialize(new Note(change.Path, null, null));
    }

    private NpgsqlConnection Connect()
    {
        var conn = _db.OpenSession();
        try
        {
            conn.Notification += (_, e) => _inbox.Writer.TryWrite(e.Payload);
            using var cmd = new NpgsqlCommand("LISTEN \"" + _channel + "\"", conn);
            cmd.ExecuteNonQuery();
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    private async Task ListenLoop()
    {
        var ct = _stop.Token;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                _conn ??= Connect();
                await _conn.WaitAsync(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or IOException)
            {
                // Changes made while reconnecting are not seen by this instance's open streams until their next change.
                _log.LogWarning("Chat change listener lost its connection ({Type}); reconnecting", e.GetType().Name);
                _conn?.Dispose();
                _conn = null;
                try { await Task.Delay(1000, ct); }
                catch (OperationCanceledException) { break; }
            }
        }
    }

    private async Task WorkLoop()
    {
        var ct = _stop.Token;
        try
        {
            while (await _inbox.Reader.WaitToReadAsync(ct))
                while (_inbox.Reader.TryRead(out var payload)) Deliver(payload);
        }
        catch (OperationCanceledException) { }
    }

    private void Deliver(string payload)
    {
        Note? note;
        try { note = JsonSerializer.Deserialize<Note>(payload); }
        catch (JsonException) { return; }
        if (note is null) return;
        try
        {
            if (note.R is { Length: > 0 } revoked)
            {
                _local.PublishRevoked(revoked);
                return;
            }
            if (note.P is not { Length: > 0 } path) return;
            lock (Order)
            {
                var row = _db.Run(t => t.One("SELECT json, time_ms FROM rtdb_record WHERE path = $1",
                    r => new Row(r.GetString(0), r.IsDBNull(1) ? null : r.GetInt64(1)), path));
                _local.Publish(new ChatChange(path, row?.Json, row?.TimeMs, row is null ? null : note.M));
            }
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or ObjectDisposedException)
        {
            _log.LogWarning("A chat change could not be read for the open streams: {Type}", e.GetType().Name);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _inbox.Writer.TryComplete();
        try { Task.WaitAll([_listener, _worker], TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _conn?.Dispose();
        _stop.Dispose();
    }

    private sealed record Row(string Json, long? TimeMs);

    // Path, merged members, revoked credential hash.
    private sealed record Note(string? P, string? M, string? R);
}
