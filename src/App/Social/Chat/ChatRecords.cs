using System.Text.Json;

namespace Brintu.App.Social;

/// <summary>One chat message as the chat tree stores it (keys in this order).</summary>
public sealed class Message
{
    public string chatRoomID = "";
    public string senderID = "";
    public string avatar = "";
    public string text = "";
    public long time;
    public int readStatus;

    /// <summary>The push key the store gave it; empty until the store confirmed it. Not stored in the record.</summary>
    public string key = "";

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("chatRoomID", chatRoomID);
            w.WriteString("senderID", senderID);
            w.WriteString("avatar", avatar);
            w.WriteString("text", text);
            w.WriteNumber("time", time);
            w.WriteNumber("readStatus", 0);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A message read from the tree; null when the value is not a message object.</summary>
    public static Message? From(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        return new Message
        {
            chatRoomID = ChatJson.Str(e, "chatRoomID"),
            senderID = ChatJson.Str(e, "senderID"),
            avatar = ChatJson.Str(e, "avatar"),
            text = ChatJson.Str(e, "text"),
            time = ChatJson.Long(e, "time"),
            readStatus = (int)ChatJson.Long(e, "readStatus"),
            key = key,
        };
    }
}

/// <summary>The two members of a room: the user who opened the chat and the friend.</summary>
public sealed class ChatMembers
{
    public string user1 = "";
    public string user2 = "";

    public string ToJson() => "{\"user1\":" + ChatJson.Quote(user1) + ",\"user2\":" + ChatJson.Quote(user2) + "}";
}

/// <summary>The unread state of one room for one reader: whose messages are counted and how many.</summary>
public sealed class UserChat
{
    public string senderID = "";
    public int iUnreadMessages;

    public static UserChat? From(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        return new UserChat { senderID = ChatJson.Str(e, "senderID"), iUnreadMessages = (int)Math.Clamp(ChatJson.Long(e, "iUnreadMessages"), 0, int.MaxValue) };
    }
}

/// <summary>A room in memory: its id, the two members and the key of the last message sent from the view.</summary>
public sealed class ChatRoom
{
    public string chatRoomID = "";
    public string user1ID = "";
    public string user2ID = "";
    public string lastMessageID = "";
}

/// <summary>Age classes of the history's groups.</summary>
public enum TimeFormat { Today = 0, Minute = 1, Hour = 2, Day = 3, Week = 4, Month = 5, Year = 6 }

/// <summary>Small JSON helpers for the chat tree's values.</summary>
internal static class ChatJson
{
    public static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    public static long Long(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number) return 0;
        if (v.TryGetInt64(out long l)) return l;
        return v.TryGetDouble(out double d) && double.IsFinite(d) ? (long)Math.Clamp(d, long.MinValue, long.MaxValue) : 0;
    }

    public static string Quote(string s) => JsonSerializer.Serialize(s ?? "");

    /// <summary>Parses a value; null when it is not JSON.</summary>
    public static JsonDocument? Parse(string text)
    {
        try { return JsonDocument.Parse(text); }
        catch (JsonException) { return null; }
    }
}
