using Brintu.Services.Content;
using Brintu.Services.Storage;

namespace Brintu.Services.Friends;

/// <summary>
/// Accepted friendships: one row per pair in <c>friends</c>, the smaller user id in <c>user_a</c>, so a pair
/// has one connection id and one lookup whichever side asks.
/// </summary>
internal static class Friendships
{
    public static (long A, long B) Pair(long one, long other) => one < other ? (one, other) : (other, one);

    /// <summary>True when the two users are friends (never for a user and themselves).</summary>
    public static bool AreFriends(Tx t, long userId, long otherId)
    {
        if (userId == otherId) return false;
        var (a, b) = Pair(userId, otherId);
        return t.Scalar("SELECT 1 FROM friends WHERE user_a = $1 AND user_b = $2", a, b) is not null;
    }

    public static bool AreFriends(Db db, long userId, long otherId) => db.Run(t => AreFriends(t, userId, otherId));

    public static bool AreFriends(ServiceContext svc, long userId, long otherId) => AreFriends(svc.Db, userId, otherId);

    /// <summary>True for the service's bot accounts (<c>users.is_bot</c>).</summary>
    public static bool IsBot(Tx t, long userId) => t.Long("SELECT is_bot FROM users WHERE id = $1", userId) == 1;
}
