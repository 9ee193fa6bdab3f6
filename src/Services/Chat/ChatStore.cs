using System.Text.Json;
using Brintu.Services.Content;
using Brintu.Services.Friends;
using Brintu.Services.Storage;

namespace Brintu.Services.Chat;

/// <summary>How a parent's children are ordered and windowed; null members mean "all, in key order".</summary>
internal sealed record ChatQuery(bool ByTime, int? LimitToLast, bool Shallow)
{
    public static readonly ChatQuery All = new(false, null, false);
}

/// <summary>One child of a parent: its key, its value and the value it is ordered by.</summary>
internal readonly record struct ChatChild(string Key, string Json, long Sort);

/// <summary>A write refused because the caller's ETag is stale: the current value and its ETag go back.</summary>
internal sealed class RtdbStale(string? current, string etag) : Exception("stale")
{
    public string? Current { get; } = current;
    public string ETag { get; } = etag;
}

/// <summary>Tunable times of the chat database; the development API shortens them for tests.</summary>
internal sealed class ChatSettings
{
    public const int StreamsPerUser = 20;
    public const int MessagesPerMinute = 30;

    public volatile int KeepAliveMs = 30_000;
    /// <summary>How often an open stream re-checks its credential and its right to read.</summary>
    public volatile int RecheckMs = 2_000;
    public volatile int BotReplyMs = 2_000;
    public volatile bool BotReplies = true;
}

/// <summary>
/// The chat tree in the database, with the access rules applied to every read and write. Writes run one at a
/// time: each commits, then publishes to the feed before the next write starts, so every listener sees the
/// changes in commit order.
/// </summary>
internal sealed class ChatStore(ServiceContext svc, IChatFeed feed)
{
    private readonly Lock _write = feed.Order;
    private readonly PushKeys _keys = new(() => svc.Clock.UtcNow.ToUnixTimeMilliseconds());

    public ServiceContext Service => svc;

    /// <summary>A message was stored: the sender, the room and the other member.</summary>
    public event Action<ChatCaller, string, string>? MessagePosted;

    // ---- reads ----

    public string Read(ChatCaller caller, ChatPath path, ChatQuery query, out string etag)
    {
        RequireRead(caller, path);
        var (json, tag) = svc.Db.Run(t =>
        {
            if (!path.IsRecord) return (Assemble(Children(t, path.Text, query), query.Shallow), "");
            var record = RecordJson(t, path.Text);
            return (record ?? "null", ChatJson.ETag(record));
        });
        etag = tag;
        return json;
    }

    /// <summary>
    /// Opens a listener: checks access, takes the current value and registers, all inside the write order,
    /// so that no change falls between the first value and the first event.
    /// </summary>
    public IDisposable Listen(ChatCaller caller, ChatPath path, ChatQuery query, IChatListener listener,
        out string initial, out List<ChatChild>? window)
    {
        lock (_write)
        {
            if (!CanListen(caller, path)) throw RtdbError.Denied();
            List<ChatChild>? children = null;
            initial = svc.Db.Run(t =>
            {
                if (path.IsRecord) return RecordJson(t, path.Text) ?? "null";
                children = Children(t, path.Text, query);
                return Assemble(children, query.Shallow);
            });
            window = query.LimitToLast is null ? null : children;
            return feed.Listen(listener);
        }
    }

    /// <summary>
    /// Reading rights, and for a room's live message stream also the friendship: history stays readable
    /// after unfriending, but a live listener on the room ends.
    /// </summary>
    public bool CanListen(ChatCaller caller, ChatPath path)
    {
        if (!CanRead(caller, path)) return false;
        if (path.Node is not (ChatNode.Messages or ChatNode.Message)) return true;
        var other = Rooms.Other(path.Room, caller.Id);
        return other is not null && Friends(caller.UserId, other);
    }

    private void RequireRead(ChatCaller caller, ChatPath path)
    {
        if (!CanRead(caller, path)) throw RtdbError.Denied();
    }

    private static bool CanRead(ChatCaller caller, ChatPath path) => path.Node switch
    {
        ChatNode.Profile => caller.AuthUid is not null && caller.AuthUid == path.Segments[1],
        ChatNode.Room or ChatNode.Members or ChatNode.Messages or ChatNode.Message => Rooms.Other(path.Room, caller.Id) is not null,
        ChatNode.Counters or ChatNode.Counter => path.Segments[1] == caller.Id,
        _ => false,
    };

    private bool Friends(long user, string other) =>
        Rooms.UserNumber(other) is { } o && Friendships.AreFriends(svc.Db, user, o);

    private static bool Friends(Tx t, long user, string other) =>
        Rooms.UserNumber(other) is { } o && Friendships.AreFriends(t, user, o);

    private static string? RecordJson(Tx t, string path) =>
        t.Scalar("SELECT json FROM rtdb_record WHERE path = $1", path) as string;

    private static List<ChatChild> Children(Tx t, string parent, ChatQuery q)
    {
        var prefix = parent.Length + 1;
        ChatChild Map(System.Data.Common.DbDataReader r) =>
            new(r.GetString(0)[prefix..], r.GetString(1), q.ByTime ? (r.IsDBNull(2) ? long.MinValue : r.GetInt64(2)) : 0);
        if (q.LimitToLast is not { } n)
        {
            return q.ByTime
                ? t.Many("SELECT path, json, time_ms FROM rtdb_record WHERE parent = $1 ORDER BY time_ms, path", Map, parent)
                : t.Many("SELECT path, json, time_ms FROM rtdb_record WHERE parent = $1 ORDER BY path", Map, parent);
        }
        var last = q.ByTime
            ? t.Many("SELECT path, json, time_ms FROM rtdb_record WHERE parent = $1 ORDER BY time_ms DESC, path DESC LIMIT $2", Map, parent, n)
            : t.Many("SELECT path, json, time_ms FROM rtdb_record WHERE parent = $1 ORDER BY path DESC LIMIT $2", Map, parent, n);
        last.Reverse();
        return last;
    }

    private static string Assemble(List<ChatChild> children, bool shallow) =>
        ChatJson.Object(children.Select(c => (c.Key, shallow ? "true" : c.Json)));

    // ---- writes ----

    /// <summary>Replaces a record (PUT); returns the stored value.</summary>
    public string Put(ChatCaller caller, ChatPath path, JsonElement body, string? ifMatch) =>
        Write(caller, path, body, merge: false, ifMatch);

    /// <summary>Merges members into a record (PATCH), with the server increment for counters.</summary>
    public string Patch(ChatCaller caller, ChatPath path, JsonElement body) =>
        Write(caller, path, body, merge: true, null);

    private string Write(ChatCaller caller, ChatPath path, JsonElement body, bool merge, string? ifMatch)
    {
        if (!path.IsRecord) throw RtdbError.BadRequest("Invalid path");
        if (body.ValueKind != JsonValueKind.Object) throw RtdbError.BadRequest("Invalid data");
        if (path.Node == ChatNode.Message) throw RtdbError.Denied();
        ChatChange change;
        lock (_write)
        {
            change = svc.Db.Run(t =>
            {
                var current = RecordJson(t, path.Text);
                var (json, patch) = path.Node switch
                {
                    ChatNode.Profile => (Profile(caller, path, body), (string?)null),
                    ChatNode.Members => (Members(t, caller, path, body), null),
                    ChatNode.Counter => Counter(t, caller, path, body, current, merge),
                    _ => throw RtdbError.BadRequest("Invalid path"),
                };
                // Checked after the rules, and the current value goes back only to someone who may read it.
                if (ifMatch is not null && ifMatch != ChatJson.ETag(current))
                    throw new RtdbStale(CanRead(caller, path) ? current : null, ChatJson.ETag(current));
                Store(t, path, json, null);
                var written = new ChatChange(path.Text, json, null, merge ? patch ?? json : null);
                feed.Committing(t, written);
                return written;
            });
            feed.Publish(change);
        }
        return change.Json!;
    }

    /// <summary>Adds a message under a new push key (POST); returns the key.</summary>
    public string Post(ChatCaller caller, ChatPath path, JsonElement body)
    {
        if (path.Node != ChatNode.Messages) throw path.Node == ChatNode.Message ? RtdbError.Denied() : RtdbError.BadRequest("Invalid path");
        if (body.ValueKind != JsonValueKind.Object) throw RtdbError.BadRequest("Invalid data");
        var room = path.Room;
        var other = Rooms.Other(room, caller.Id) ?? throw RtdbError.Denied();

        var text = ChatJson.Str(body, "text") ?? "";
        var avatar = ChatJson.Str(body, "avatar") ?? "";
        var time = ChatJson.Int(body, "time") ?? throw RtdbError.BadRequest("time must be an integer");
        if (ChatJson.Str(body, "senderID") != caller.Id) throw RtdbError.Denied();
        if (ChatJson.Str(body, "chatRoomID") != room) throw RtdbError.Denied();
        if ((ChatJson.Int(body, "readStatus") ?? 0) != 0) throw RtdbError.Denied();
        if (ChatJson.Length(text) > ChatJson.MaxText) throw RtdbError.BadRequest($"text is longer than {ChatJson.MaxText} characters");
        if (avatar.Length > ChatJson.MaxAvatar) throw RtdbError.BadRequest($"avatar is longer than {ChatJson.MaxAvatar} characters");

        string key;
        lock (_write)
        {
            var nowMs = svc.Clock.UtcNow.ToUnixTimeMilliseconds();
            var change = svc.Db.Run(t =>
            {
                if (!Friends(t, caller.UserId, other)) throw RtdbError.Denied();
                if (!RateLimiter.TakeSliding(t, "chat.post:" + caller.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture), ChatSettings.MessagesPerMinute, 60_000, nowMs)) throw new RtdbError(429, "Too many messages, please wait a moment");
                var json = ChatJson.Message(room, caller.Id, avatar, text, time);
                var recordPath = path.Text + "/" + _keys.Next();
                Store(t, ChatPath.Parse(recordPath)!, json, time);
                var posted = new ChatChange(recordPath, json, time);
                feed.Committing(t, posted);
                return posted;
            });
            key = change.Path[(path.Text.Length + 1)..];
            feed.Publish(change);
        }
        MessagePosted?.Invoke(caller, room, other);
        return key;
    }

    /// <summary>Removes one's own profile copy or counter.</summary>
    public void Delete(ChatCaller caller, ChatPath path)
    {
        if (!path.IsRecord) throw RtdbError.BadRequest("Invalid path");
        var own = path.Node switch
        {
            ChatNode.Profile => caller.AuthUid is not null && caller.AuthUid == path.Segments[1],
            ChatNode.Counter => path.Segments[1] == caller.Id && Rooms.Other(path.Room, caller.Id) is not null,
            _ => false,
        };
        if (!own) throw RtdbError.Denied();
        lock (_write)
        {
            var gone = new ChatChange(path.Text, null, null);
            var removed = svc.Db.Run(t =>
            {
                var n = t.Exec("DELETE FROM rtdb_record WHERE path = $1", path.Text);
                if (n > 0) feed.Committing(t, gone);
                return n;
            });
            if (removed > 0) feed.Publish(gone);
        }
    }

    private void Store(Tx t, ChatPath path, string json, long? timeMs)
    {
        var parent = path.Text[..path.Text.LastIndexOf('/')];
        t.Exec("""
            INSERT INTO rtdb_record(path, parent, json, time_ms, updated_ms) VALUES ($1, $2, $3, $4, $5)
            ON CONFLICT(path) DO UPDATE SET json = excluded.json, time_ms = excluded.time_ms, updated_ms = excluded.updated_ms
            """, path.Text, parent, json, timeMs, svc.Clock.UtcNow.ToUnixTimeMilliseconds());
    }

    // ---- record rules ----

    // The profile copy keeps only the id, the name and the picture; it never holds a token.
    private static string Profile(ChatCaller caller, ChatPath path, JsonElement body)
    {
        if (caller.AuthUid is null || caller.AuthUid != path.Segments[1]) throw RtdbError.Denied();
        if (!string.IsNullOrEmpty(ChatJson.Str(body, "token"))) throw RtdbError.Denied();
        if (ChatJson.Str(body, "user_id") != caller.Id) throw RtdbError.Denied();
        var name = ChatJson.Str(body, "name") ?? "";
        var avatar = ChatJson.Str(body, "avatar") ?? "";
        if (ChatJson.Length(name) > ChatJson.MaxName) throw RtdbError.BadRequest("name is too long");
        if (avatar.Length > ChatJson.MaxAvatar) throw RtdbError.BadRequest("avatar is too long");
        return ChatJson.Profile(caller.Id, name, avatar);
    }

    private static string Members(Tx t, ChatCaller caller, ChatPath path, JsonElement body)
    {
        var other = Rooms.Other(path.Room, caller.Id) ?? throw RtdbError.Denied();
        if (!Friends(t, caller.UserId, other)) throw RtdbError.Denied();
        if (ChatJson.Str(body, "user1") != caller.Id || ChatJson.Str(body, "user2") != other) throw RtdbError.Denied();
        return ChatJson.Members(caller.Id, other);
    }

    /// <summary>
    /// Own counter: any value from 0, naming the other member. The other member's counter: only while
    /// friends, only one more than it was (a missing counter counts as 0), only as oneself.
    /// </summary>
    private static (string Json, string? Patch) Counter(Tx t, ChatCaller caller, ChatPath path, JsonElement body, string? current, bool merge)
    {
        var owner = path.Segments[1];
        var room = path.Room;
        var other = Rooms.Other(room, owner) ?? throw RtdbError.Denied();
        foreach (var member in body.EnumerateObject())
            if (member.Name is not ("senderID" or "iUnreadMessages")) throw RtdbError.BadRequest("Invalid data");

        string? oldSender = null;
        long oldCount = 0;
        if (current is not null)
        {
            using var doc = JsonDocument.Parse(current);
            oldSender = doc.RootElement.GetProperty("senderID").GetString();
            oldCount = doc.RootElement.GetProperty("iUnreadMessages").GetInt64();
        }

        var sender = ChatJson.Str(body, "senderID");
        long count;
        var hasCount = body.TryGetProperty("iUnreadMessages", out var c);
        if (hasCount && c.ValueKind == JsonValueKind.Object)
        {
            if (!c.TryGetProperty(".sv", out var sv) || sv.ValueKind != JsonValueKind.Object ||
                !sv.TryGetProperty("increment", out var inc) || inc.ValueKind != JsonValueKind.Number || !inc.TryGetInt64(out var by))
                throw RtdbError.BadRequest("Invalid data");
            count = checked(oldCount + by);
        }
        else if (hasCount)
        {
            count = ChatJson.Int(body, "iUnreadMessages")!.Value;
        }
        else if (merge) count = oldCount;
        else throw RtdbError.BadRequest("iUnreadMessages is missing");

        string keptSender;
        if (owner == caller.Id)
        {
            if (sender is not null && sender != other) throw RtdbError.Denied();
            if (count < 0) throw RtdbError.Denied();
            keptSender = oldSender ?? other;
        }
        else
        {
            if (other != caller.Id || !Friends(t, caller.UserId, owner)) throw RtdbError.Denied();
            if ((sender ?? (merge ? caller.Id : null)) != caller.Id) throw RtdbError.Denied();
            if (count != oldCount + 1) throw RtdbError.Denied();
            keptSender = oldSender ?? caller.Id;
        }

        var json = ChatJson.Counter(keptSender, count);
        string? patch = null;
        if (merge)
        {
            var members = new List<(string, string)>();
            if (sender is not null) members.Add(("senderID", ChatJson.Quote(keptSender)));
            if (hasCount) members.Add(("iUnreadMessages", count.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            patch = members.Count == 0 ? "{}" : ChatJson.Object(members);
        }
        return (json, patch);
    }
}
