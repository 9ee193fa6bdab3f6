/*
 * Builds the JSON text of chat records and reads typed members out of request bodies. The record
 * writers all go through Write, which fixes member order and spacing, so equal values give equal
 * text and therefore equal ETags. Object instead joins members that are already serialised, while
 * Str and Int turn wrongly typed input into a 400 RtdbError.
 */
using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brintu.Services.Chat;

/// <summary>Writing and checking the record shapes; every stored value is rebuilt from its known members.</summary>
internal static class ChatJson
{
    /// <summary>
    /// Message does not apply this limit itself, so a caller has to check before writing.
    /// </summary>
    public const int MaxText = 1000;
    public const int MaxAvatar = 500;
    public const int MaxName = 100;

    /// <summary>
    /// Leaves characters such as é and &lt; unescaped, while quotes and control characters are
    /// still escaped. The output therefore needs HTML encoding before it is placed in a page.
    /// </summary>
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes it into the buffer; reading the buffer before that would
        // lose text.
        using (var w = new Utf8JsonWriter(buffer, Options)) write(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static string Quote(string text) => Write(w => w.WriteStringValue(text));

    /// <summary>An object of already serialised members, in the given order; "null" when there are none.</summary>
    public static string Object(IEnumerable<(string Key, string Json)> members)
    {
        // A length of 1 means only the brace is present, which decides both the comma and the
        // "null" result. Values are inserted unchecked, so each must already be valid JSON: (a, 1)
        // and (b, 2) give {"a":1,"b":2}.
        var sb = new StringBuilder("{");
        foreach (var (key, json) in members)
        {
            if (sb.Length > 1) sb.Append(',');
            sb.Append(Quote(key)).Append(':').Append(json);
        }
        return sb.Length == 1 ? "null" : sb.Append('}').ToString();
    }

    /// <summary>
    /// Hashes the exact text, so reordered members change the tag. The 24 characters kept carry 144
    /// of the hash's 256 bits.
    /// </summary>
    public static string ETag(string? json) =>
        json is null ? "null_etag" : Security64(SHA256.HashData(Encoding.UTF8.GetBytes(json)))[..24];

    private static string Security64(byte[] bytes) => Content.Security.Base64Url(bytes);

    /// <summary>
    /// ChatBots searches stored text for the senderID member exactly as written here, so renaming
    /// it or adding whitespace would break its reply count.
    /// </summary>
    public static string Message(string room, string sender, string avatar, string text, long time) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("chatRoomID", room);
        w.WriteString("senderID", sender);
        w.WriteString("avatar", avatar);
        w.WriteString("text", text);
        w.WriteNumber("time", time);
        w.WriteNumber("readStatus", 0);
        w.WriteEndObject();
    });

    public static string Members(string user1, string user2) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("user1", user1);
        w.WriteString("user2", user2);
        w.WriteEndObject();
    });

    /// <summary>
    /// Takes the resulting total, not an amount to add.
    /// </summary>
    public static string Counter(string sender, long unread) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("senderID", sender);
        w.WriteNumber("iUnreadMessages", unread);
        w.WriteEndObject();
    });

    public static string Profile(string userId, string name, string avatar) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("user_id", userId);
        w.WriteString("name", name);
        w.WriteString("avatar", avatar);
        w.WriteEndObject();
    });

    /// <summary>A string member: absent gives null; a non-string gives a 400.</summary>
    public static string? Str(JsonElement body, string key)
    {
        // The body must be a JSON object, since TryGetProperty throws on other kinds. An explicit
        // null is treated like an absent member.
        if (!body.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw RtdbError.BadRequest($"{key} must be a string");
    }

    /// <summary>An integer member: absent gives null; anything but a whole number gives a 400.</summary>
    public static long? Int(JsonElement body, string key)
    {
        // TryGetInt64 accepts 3 but rejects 3.5, 3.0 and values beyond the 64-bit range, which all
        // end in the 400.
        if (!body.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : throw RtdbError.BadRequest($"{key} must be an integer");
    }

    /// <summary>Length in Unicode scalar values, so an emoji counts once.</summary>
    public static int Length(string s)
    {
        // "a😄" counts 2 here although its string Length is 3. An emoji joined from several scalars
        // counts each of them.
        var n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }
}
