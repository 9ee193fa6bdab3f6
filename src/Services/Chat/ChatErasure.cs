using System.Globalization;
using Brintu.Services.Storage;

namespace Brintu.Services.Chat;

/// <summary>
/// What a deleted account leaves in the chat tree: nothing. Its chat sessions are revoked (open streams
/// end with auth_revoked at their next check), its profile copies and counters go, and so do the messages,
/// members and both counters of every room it was in. Runs inside the deletion's own transaction.
/// </summary>
internal static class ChatErasure
{
    public static void Erase(Tx t, long userId, long now)
    {
        var id = userId.ToString(CultureInfo.InvariantCulture);
        var uids = t.Many("SELECT auth_uid FROM rtdb_sessions WHERE user_id = $1", r => r.GetString(0), userId);
        t.Exec("UPDATE rtdb_sessions SET revoked_at = $2 WHERE user_id = $1 AND revoked_at IS NULL", userId, now);
        foreach (var uid in uids) t.Exec("DELETE FROM rtdb_record WHERE path = $1", "users/" + uid);
        t.Exec("DELETE FROM rtdb_record WHERE parent = $1", "usersChat/" + id);

        // Rooms are found by their parents (one row per room and branch), not by scanning every message.
        var parents = t.Many("""
            SELECT DISTINCT parent FROM rtdb_record
            WHERE substr(parent, 1, 9) = 'messages/' OR substr(parent, 1, 10) = 'chatRooms/'
            """, r => r.GetString(0));
        foreach (var parent in parents)
        {
            var room = parent[(parent.IndexOf('/', StringComparison.Ordinal) + 1)..];
            if (Rooms.Other(room, id) is not { } other) continue;
            t.Exec("DELETE FROM rtdb_record WHERE parent = $1", parent);
            t.Exec("DELETE FROM rtdb_record WHERE path = $1", "usersChat/" + other + "/" + room);
        }
    }
}
