using System.Globalization;
using System.Text.Json;
using Brintu.Engine;

namespace Brintu.App.Social;

/// <summary>
/// The app's access to the chat tree: rooms, messages, unread counters, and the live streams for a room's
/// new messages and the user's unread state. Every id is checked before it becomes part of a path, so an id
/// holding "/" or another path character never addresses another part of the tree. Callbacks run on the
/// main thread. Log lines name operations and counts, never texts, tokens or histories.
/// </summary>
public sealed class DatabaseAPI : Component
{
    public ChatAuthAPI? auth;

    /// <summary>Most messages a history read returns.</summary>
    public const int HistoryLimit = 300;

    /// <summary>Window of the live message stream.</summary>
    public const int LiveWindow = 30;

    // The registered new-message handler (at most one) and its stream.
    sealed class MessageListener
    {
        public required string Room;
        public required Action<Message> Callback;
        public required Action<Exception> Fallback;
        public EventStream? Stream;
    }

    sealed class UnreadListener
    {
        public required object Owner;
        public required Action<UserChat?> Callback;
        public required Action<Exception> Fallback;
    }

    MessageListener? newMessageListener;
    // The unread-state handlers share one stream; each owner holds one registration.
    readonly List<UnreadListener> userChatsVlueChanged = [];
    EventStream? unreadStream;
    bool subscribedToAuth;

    /// <summary>True while the new-message stream is registered (for the view and the tests).</summary>
    public bool IsListeningForMessages => newMessageListener != null;

    public string? ListeningRoom => newMessageListener?.Room;

    public int UnreadListenerCount => userChatsVlueChanged.Count;

    string Me => auth?.GetUserID() ?? "";

    protected override void OnStart() => SubscribeToAuth();

    void SubscribeToAuth()
    {
        if (subscribedToAuth || auth == null) return;
        subscribedToAuth = true;
        auth.SignedIn += Reopen;
    }

    // ---- plain requests ----

    /// <summary>Sends one request to a path of the tree ("messages/5_17"); the path's segments were checked by the caller.</summary>
    internal void Send(string method, string path, string? body, Action<WebResponse>? done)
    {
        if (auth == null || auth.BaseUrl.Length == 0) return;
        var request = new HttpRequestData(method, auth.BaseUrl + "/" + path + ".json") { TimeLimitSeconds = 30, MaxBytes = 4 << 20 }
            .WithHeader("Authorization", "Bearer " + auth.Bearer);
        if (body != null)
        {
            request.Body = body;
            request.WithHeader("Content-Type", "application/json");
        }
        WebClient.Send(request, r => done?.Invoke(r));
    }

    static bool Refuse(string what)
    {
        Log.Warning("Chat: " + what + " refused: an id is not a valid chat path segment");
        return false;
    }

    bool CheckRoom(string room, string what) => Utilities.IsSafeRoomId(room) || Refuse(what);

    bool CheckUser(string user, string what) => Utilities.IsSafeId(user) || Refuse(what);

    static string Describe(WebResponse r) => r.Status == 0 ? r.Error.ToString() : r.Status.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes the room's members (the user who opened it, the friend).</summary>
    public void SetChatRoom(ChatRoom room)
    {
        ArgumentNullException.ThrowIfNull(room);
        if (!CheckRoom(room.chatRoomID, "room members") || !CheckUser(room.user1ID, "room members") || !CheckUser(room.user2ID, "room members")) return;
        var members = new ChatMembers { user1 = room.user1ID, user2 = room.user2ID };
        Send("PUT", "chatRooms/" + room.chatRoomID + "/members", members.ToJson(), r =>
        {
            if (r.Status != 200) Log.Warning("Chat: room members not written (" + Describe(r) + ")");
        });
    }

    /// <summary>Stores the message under a new push key; <paramref name="callback"/> gets the key, <paramref name="fallback"/> the failure.</summary>
    public void PostMessage(Message message, string room, Action<string> callback, Action<Exception> fallback)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!Utilities.IsSafeRoomId(room))
        {
            Refuse("post");
            fallback(new AggregateException(new InvalidOperationException("invalid room")));
            return;
        }
        Send("POST", "messages/" + room, message.ToJson(), r =>
        {
            if (r.Status == 200)
            {
                using var doc = ChatJson.Parse(r.Text);
                var key = doc == null ? "" : ChatJson.Str(doc.RootElement, "name");
                if (key.Length > 0)
                {
                    callback(key);
                    return;
                }
            }
            Log.Warning("Chat: a message was not stored (" + Describe(r) + ")");
            fallback(new AggregateException(new InvalidOperationException(r.Status == 0 ? "no connection" : "status " + r.Status.ToString(CultureInfo.InvariantCulture))));
        });
    }

    /// <summary>Counts one more unread message for the friend, with the store's atomic increment.</summary>
    public void UpdateUserMessages(ChatRoom room, string friend)
    {
        ArgumentNullException.ThrowIfNull(room);
        if (!CheckRoom(room.chatRoomID, "unread count") || !CheckUser(friend, "unread count") || !CheckUser(Me, "unread count")) return;
        string body = "{\"senderID\":" + ChatJson.Quote(Me) + ",\"iUnreadMessages\":{\".sv\":{\"increment\":1}}}";
        Send("PATCH", "usersChat/" + friend + "/" + room.chatRoomID, body, r =>
        {
            if (r.Status != 200) Log.Warning("Chat: unread count not raised (" + Describe(r) + ")");
        });
    }

    /// <summary>Sets the user's unread count of the room to 0.</summary>
    public void ReadMessages(ChatRoom room, string friend)
    {
        ArgumentNullException.ThrowIfNull(room);
        if (!CheckRoom(room.chatRoomID, "mark read") || !CheckUser(friend, "mark read") || !CheckUser(Me, "mark read")) return;
        string body = "{\"senderID\":" + ChatJson.Quote(friend) + ",\"iUnreadMessages\":0}";
        Send("PUT", "usersChat/" + Me + "/" + room.chatRoomID, body, r =>
        {
            if (r.Status != 200) Log.Warning("Chat: room not marked read (" + Describe(r) + ")");
        });
    }

    /// <summary>The room's last 300 messages, oldest first; nothing is called back when the read fails.</summary>
    public void GetAllMessages(Action<List<Message>> callback, string room, Action? failed = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CheckRoom(room, "history")) return;
        Send("GET", "messages/" + room, null, r =>
        {
            if (r.Status != 200)
            {
                Log.Warning("Chat: history not read (" + Describe(r) + ")");
                failed?.Invoke();
                return;
            }
            var list = ParseMessages(r.Text);
            if (list == null)
            {
                Log.Warning("Chat: history answer was not readable");
                failed?.Invoke();
                return;
            }
            Log.Info("Chat: history read, " + list.Count.ToString(CultureInfo.InvariantCulture) + " messages");
            callback(list);
        }, "orderBy=%22time%22&limitToLast=" + HistoryLimit.ToString(CultureInfo.InvariantCulture));
    }

    void Send(string method, string path, string? body, Action<WebResponse> done, string query)
    {
        if (auth == null || auth.BaseUrl.Length == 0) return;
        var request = new HttpRequestData(method, auth.BaseUrl + "/" + path + ".json?" + query) { TimeLimitSeconds = 30, MaxBytes = 4 << 20 }
            .WithHeader("Authorization", "Bearer " + auth.Bearer);
        if (body != null) request.Body = body;
        WebClient.Send(request, done);
    }

    /// <summary>A room's messages from a JSON object of push key → message, in the object's order; null when not an object or null.</summary>
    internal static List<Message>? ParseMessages(string json)
    {
        using var doc = ChatJson.Parse(json);
        if (doc == null) return null;
        var root = doc.RootElement;
        var list = new List<Message>();
        if (root.ValueKind == JsonValueKind.Null) return list;
        if (root.ValueKind != JsonValueKind.Object) return null;
        foreach (var p in root.EnumerateObject())
            if (Message.From(p.Value, p.Name) is { } m) list.Add(m);
        // The store answers in time order; a stable sort keeps equal times in key order.
        return [.. list.OrderBy(m => m.time).ThenBy(m => m.key, StringComparer.Ordinal)];
    }

    /// <summary>The user's unread counts by the friend whose messages they are.</summary>
    public void GetUnreadMessages(Action<Dictionary<string, int>> callback, string user)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CheckUser(user, "unread counts")) return;
        Send("GET", "usersChat/" + user, null, r =>
        {
            if (r.Status != 200) return;
            var map = new Dictionary<string, int>(StringComparer.Ordinal);
            using var doc = ChatJson.Parse(r.Text);
            if (doc == null) return;
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (UserChat.From(p.Value) is { } c && c.senderID.Length > 0) map[c.senderID] = c.iUnreadMessages;
            callback(map);
        });
    }

    /// <summary>The user's unread total over all rooms.</summary>
    public void GetAllUnreadMessages(Action<int> callback, string user)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CheckUser(user, "unread total")) return;
        Send("GET", "usersChat/" + user, null, r =>
        {
            if (r.Status != 200) return;
            using var doc = ChatJson.Parse(r.Text);
            if (doc == null) return;
            long total = 0;
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (UserChat.From(p.Value) is { } c) total += c.iUnreadMessages;
            callback((int)Math.Min(total, int.MaxValue));
        });
    }

    // ---- live streams ----

    /// <summary>
    /// Registers the new-message handler of a room. A handler registered before is stopped first, so no
    /// earlier room keeps feeding the view and no message is delivered twice by two streams.
    /// </summary>
    public void ListenForNewMessages(Action<Message> callback, string room, Action<Exception> fallback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(fallback);
        SubscribeToAuth();
        StopMessageStream();
        if (!CheckRoom(room, "live messages")) return;
        newMessageListener = new MessageListener { Room = room, Callback = callback, Fallback = fallback };
        OpenMessageStream(newMessageListener);
    }

    /// <summary>Unregisters the new-message handler (only when it is the one of that room).</summary>
    public void StopListeningForMessages(string room)
    {
        if (newMessageListener != null && newMessageListener.Room == room) StopMessageStream();
    }

    void StopMessageStream()
    {
        newMessageListener?.Stream?.Close();
        newMessageListener = null;
    }

    void OpenMessageStream(MessageListener l)
    {
        l.Stream?.Close();
        if (auth == null || !auth.IsSignedIn || auth.BaseUrl.Length == 0) return;
        var spec = StreamSpec("messages/" + l.Room, "orderBy=%22%24key%22&limitToLast=" + LiveWindow.ToString(CultureInfo.InvariantCulture));
        l.Stream = EventStream.Open(spec, e => OnMessageEvent(l, e));
    }

    EventStreamRequest StreamSpec(string path, string query)
    {
        var spec = new EventStreamRequest(auth!.BaseUrl + "/" + path + ".json" + (query.Length > 0 ? "?" + query : ""))
            .WithHeader("Authorization", "Bearer " + auth.Bearer);
        spec.FinalEvents.Add("cancel");
        spec.FinalEvents.Add("auth_revoked");
        return spec;
    }

    void OnMessageEvent(MessageListener l, ServerEvent e)
    {
        if (newMessageListener != l) return;
        switch (e.Name)
        {
            case "put":
            case "patch":
                foreach (var m in AddedMessages(e.Data)) l.Callback(m);
                break;
            case "cancel":
                Log.Warning("Chat: the room's live messages were cancelled");
                newMessageListener = null;
                l.Fallback(new AggregateException(new InvalidOperationException("permission denied")));
                break;
            case "auth_revoked":
                Log.Info("Chat: session revoked; signing in again");
                auth?.SignInAgain();
                break;
        }
    }

    /// <summary>The messages a put or patch event adds: every child of a put at the root, or the one child put at "/key".</summary>
    internal static List<Message> AddedMessages(string data)
    {
        var list = new List<Message>();
        using var doc = ChatJson.Parse(data);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object) return list;
        var path = ChatJson.Str(doc.RootElement, "path");
        if (!doc.RootElement.TryGetProperty("data", out var value) || value.ValueKind != JsonValueKind.Object) return list;
        if (path == "/")
        {
            foreach (var p in value.EnumerateObject())
                if (Message.From(p.Value, p.Name) is { } m) list.Add(m);
        }
        else if (path.Length > 1 && path.IndexOf('/', 1) < 0)
        {
            if (Message.From(value, path[1..]) is { } m) list.Add(m);
        }
        return list;
    }

    /// <summary>
    /// Registers an unread-state handler of the current user. One registration per owner (the callback's
    /// target): registering again replaces the owner's earlier one. The handlers share one stream, which
    /// follows the signed-in user.
    /// </summary>
    public void ListenForUsersMessage(Action<UserChat?> callback, Action<Exception> fallback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(fallback);
        Log.Info("IMessage ListenForUsersMessage");
        SubscribeToAuth();
        object owner = callback.Target ?? callback;
        userChatsVlueChanged.RemoveAll(u => ReferenceEquals(u.Owner, owner));
        userChatsVlueChanged.Add(new UnreadListener { Owner = owner, Callback = callback, Fallback = fallback });
        if (unreadStream == null) OpenUnreadStream();
    }

    /// <summary>Unregisters the owner's unread-state handler; the stream closes with the last one.</summary>
    public void StopListeningForUserMessages(object owner)
    {
        userChatsVlueChanged.RemoveAll(u => ReferenceEquals(u.Owner, owner));
        if (userChatsVlueChanged.Count == 0)
        {
            unreadStream?.Close();
            unreadStream = null;
        }
    }

    /// <summary>Unregisters every unread-state handler.</summary>
    public void StopListeningForUserMessages()
    {
        userChatsVlueChanged.Clear();
        unreadStream?.Close();
        unreadStream = null;
    }

    void OpenUnreadStream()
    {
        unreadStream?.Close();
        unreadStream = null;
        if (auth == null || !auth.IsSignedIn || auth.BaseUrl.Length == 0 || userChatsVlueChanged.Count == 0) return;
        EventStream? stream = null;
        stream = EventStream.Open(StreamSpec("usersChat/" + Me, ""), e => OnUnreadEvent(stream!, e));
        unreadStream = stream;
    }

    void OnUnreadEvent(EventStream stream, ServerEvent e)
    {
        if (stream != unreadStream) return;
        switch (e.Name)
        {
            case "put":
            case "patch":
            {
                using var doc = ChatJson.Parse(e.Data);
                if (doc == null || !doc.RootElement.TryGetProperty("data", out var value) || value.ValueKind == JsonValueKind.Null) return;
                UserChat? first = null;
                if (value.ValueKind == JsonValueKind.Object)
                {
                    first = UserChat.From(value);
                    if (first == null || first.senderID.Length == 0)
                        foreach (var p in value.EnumerateObject()) { first = UserChat.From(p.Value); break; }
                }
                foreach (var u in userChatsVlueChanged.ToArray()) u.Callback(first);
                break;
            }
            case "cancel":
                unreadStream = null;
                foreach (var u in userChatsVlueChanged.ToArray()) u.Fallback(new AggregateException(new InvalidOperationException("permission denied")));
                break;
            case "auth_revoked":
                unreadStream = null;
                auth?.SignInAgain();
                break;
        }
    }

    /// <summary>A new session: the registered streams open again under it (and under the new user).</summary>
    void Reopen()
    {
        if (newMessageListener != null) OpenMessageStream(newMessageListener);
        if (userChatsVlueChanged.Count > 0)
        {
            OpenUnreadStream();
            // A new user or session: the counts may have changed while no stream was open.
            foreach (var u in userChatsVlueChanged.ToArray()) u.Callback(null);
        }
    }

    /// <summary>Log-out: every stream closes and the room's handler goes; the unread-state handlers stay and follow the next user.</summary>
    public void CloseStreams()
    {
        StopMessageStream();
        unreadStream?.Close();
        unreadStream = null;
    }

    protected override void OnDestroyed()
    {
        if (auth != null && subscribedToAuth) auth.SignedIn -= Reopen;
        CloseStreams();
    }
}
