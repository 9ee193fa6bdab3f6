using System.Globalization;
using System.Text;

namespace Brintu.Services.Chat;

/// <summary>The four storable record shapes of the chat tree, and the parents above them that can be read.</summary>
internal enum ChatNode
{
    /// <summary><c>users/{uid}</c>: a profile copy (record).</summary>
    Profile,
    /// <summary><c>chatRooms/{room}</c>: the room's branch (parent of its members record).</summary>
    Room,
    /// <summary><c>chatRooms/{room}/members</c> (record).</summary>
    Members,
    /// <summary><c>messages/{room}</c>: the room's messages (parent).</summary>
    Messages,
    /// <summary><c>messages/{room}/{pushKey}</c> (record).</summary>
    Message,
    /// <summary><c>usersChat/{user}</c>: a user's unread counters (parent).</summary>
    Counters,
    /// <summary><c>usersChat/{user}/{room}</c> (record).</summary>
    Counter,
}

/// <summary>A checked path of the chat tree: segments without the ".json" suffix.</summary>
internal sealed record ChatPath(string Text, string[] Segments, ChatNode Node)
{
    public const int MaxBytes = 768;

    public bool IsRecord => Node is ChatNode.Profile or ChatNode.Members or ChatNode.Message or ChatNode.Counter;

    /// <summary>The room of a room, members, messages or counter path.</summary>
    public string Room => Node switch
    {
        ChatNode.Room or ChatNode.Members or ChatNode.Messages or ChatNode.Message => Segments[1],
        ChatNode.Counter => Segments[2],
        _ => "",
    };

    /// <summary>Parses "a/b/c" (already stripped of "/rtdb/" and ".json"); null for an unknown shape.</summary>
    /// <exception cref="RtdbError">400 for a bad segment or an over-long path.</exception>
    public static ChatPath? Parse(string text)
    {
        if (Encoding.UTF8.GetByteCount(text) > MaxBytes) throw RtdbError.BadRequest("Path is too long");
        var segments = text.Length == 0 ? [] : text.Split('/');
        foreach (var s in segments)
            if (!IsValidKey(s)) throw RtdbError.BadRequest("Invalid path");
        ChatNode? node = segments switch
        {
            ["users", _] => ChatNode.Profile,
            ["chatRooms", _] => ChatNode.Room,
            ["chatRooms", _, "members"] => ChatNode.Members,
            ["messages", _] => ChatNode.Messages,
            ["messages", _, _] => ChatNode.Message,
            ["usersChat", _] => ChatNode.Counters,
            ["usersChat", _, _] => ChatNode.Counter,
            _ => null,
        };
        return node is { } n ? new ChatPath(string.Join('/', segments), segments, n) : null;
    }

    /// <summary>
    /// Key rules of the hosted database (no ". $ # [ ] /", no control characters), plus no "%" and no
    /// backslash so that an escaped or odd id can never stand for another part of the tree.
    /// </summary>
    public static bool IsValidKey(string key)
    {
        if (key.Length == 0) return false;
        foreach (var c in key)
            if (c is '.' or '$' or '#' or '[' or ']' or '/' or '%' or '\\' || char.IsControl(c)) return false;
        return true;
    }
}

/// <summary>Room identifiers: two user ids joined by "_", the ordinally greater first.</summary>
internal static class Rooms
{
    public static string Id(string a, string b) => string.CompareOrdinal(a, b) < 0 ? b + "_" + a : a + "_" + b;

    /// <summary>The two members of a well-formed room id, or null.</summary>
    public static (string A, string B)? Members(string room)
    {
        var i = room.IndexOf('_', StringComparison.Ordinal);
        if (i <= 0 || i == room.Length - 1 || room.IndexOf('_', i + 1) >= 0) return null;
        var (a, b) = (room[..i], room[(i + 1)..]);
        return Id(a, b) == room ? (a, b) : null;
    }

    /// <summary>The other member when <paramref name="userId"/> is one of the room's two; else null.</summary>
    public static string? Other(string room, string userId)
    {
        if (Members(room) is not var (a, b)) return null;
        if (a == userId) return b;
        return b == userId ? a : null;
    }

    public static long? UserNumber(string id) =>
        id.Length is > 0 and <= 18 && id.All(char.IsAsciiDigit) && long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
}

/// <summary>A refused database call: the status and the hosted-style <c>{"error": …}</c> text.</summary>
internal sealed class RtdbError(int status, string message) : Exception(message)
{
    public int Status { get; } = status;

    public static RtdbError BadRequest(string message) => new(400, message);
    public static RtdbError Denied() => new(403, "Permission denied");
    public static RtdbError Unauthorized() => new(401, "Unauthorized");
}
