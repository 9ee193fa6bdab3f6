using System.Globalization;
using Brintu.Services.Content;
using Brintu.Services.Storage;

namespace Brintu.Services.Friends;

/// <summary>A user as other users see them: id, nickname, picture, market and whether it is a bot.</summary>
internal sealed record PublicUser(long Id, string Name, string AvatarPath, string Market, bool IsBot)
{
    public string IdText => Id.ToString(CultureInfo.InvariantCulture);
    public string Avatar(ServiceContext svc) => svc.Origin + (AvatarPath.Length > 0 ? AvatarPath : "/media/avatars/default.png");
}

/// <summary>Queries on friendships, requests and play-together marks; every one is scoped to a given user.</summary>
internal static class FriendStore
{
    public const int MaxFriends = 200;
    public const int MaxOutgoing = 50;
    public const int MaxPlayTogether = 5;

    private const string UserColumns = "u.id, u.name, u.avatar_url, u.market, u.is_bot";

    private static PublicUser ReadUser(System.Data.Common.DbDataReader r, int at = 0) =>
        new(r.GetInt64(at), r.IsDBNull(at + 1) ? "" : r.GetString(at + 1), r.IsDBNull(at + 2) ? "" : r.GetString(at + 2),
            r.GetString(at + 3), r.GetInt64(at + 4) == 1);

    /// <summary>An active (not deleted) user, or null.</summary>
    public static PublicUser? User(Tx t, long id) =>
        t.One($"SELECT {UserColumns} FROM users u WHERE u.id = $1 AND u.deleted_at IS NULL", r => ReadUser(r), id);

    public static int FriendCount(Tx t, long userId) => (int)t.Long("""
        SELECT COUNT(*) FROM friends f JOIN users u ON u.id = CASE WHEN f.user_a = $1 THEN f.user_b ELSE f.user_a END
        WHERE (f.user_a = $1 OR f.user_b = $1) AND u.deleted_at IS NULL
        """, userId);

    public static int OutgoingCount(Tx t, long userId) => (int)t.Long("SELECT COUNT(*) FROM friend_requests WHERE from_user = $1", userId);

    public static int IncomingCount(Tx t, long userId) => (int)t.Long("""
        SELECT COUNT(*) FROM friend_requests r JOIN users u ON u.id = r.from_user WHERE r.to_user = $1 AND u.deleted_at IS NULL
        """, userId);

    /// <summary>The connection id of the pair, or null when they are not friends.</summary>
    public static string? ConnectionId(Tx t, long userId, long otherId)
    {
        var (a, b) = Friendships.Pair(userId, otherId);
        return t.Scalar("SELECT id FROM friends WHERE user_a = $1 AND user_b = $2", a, b) as string;
    }

    /// <summary>The friend behind a connection id or a friend's user id, only among the caller's own friends.</summary>
    public static long? FriendOf(Tx t, long userId, string id)
    {
        long? other = null;
        if (Ids.UserId(id) is { } uid) other = uid;
        else if (id.StartsWith('c'))
        {
            other = t.Scalar("SELECT CASE WHEN user_a = $2 THEN user_b ELSE user_a END FROM friends WHERE id = $1 AND (user_a = $2 OR user_b = $2)",
                id, userId) as long?;
        }
        if (other is not { } o || !Friendships.AreFriends(t, userId, o) || User(t, o) is null) return null;
        return o;
    }

    public static void MakeFriends(Tx t, long one, long other, long now)
    {
        var (a, b) = Friendships.Pair(one, other);
        t.Exec("INSERT INTO friends(id, user_a, user_b, created_at) VALUES ($1, $2, $3, $4) ON CONFLICT(user_a, user_b) DO NOTHING",
            Security.NewId('c', 12), a, b, now);
        t.Exec("DELETE FROM friend_requests WHERE (from_user = $1 AND to_user = $2) OR (from_user = $2 AND to_user = $1)", one, other);
    }

    /// <summary>Ends a friendship: the connection, both play-together marks and any request between the two.</summary>
    public static void Unfriend(Tx t, long one, long other)
    {
        var (a, b) = Friendships.Pair(one, other);
        t.Exec("DELETE FROM friends WHERE user_a = $1 AND user_b = $2", a, b);
        t.Exec("DELETE FROM play_together WHERE (owner = $1 AND friend = $2) OR (owner = $2 AND friend = $1)", one, other);
        t.Exec("DELETE FROM friend_requests WHERE (from_user = $1 AND to_user = $2) OR (from_user = $2 AND to_user = $1)", one, other);
    }

    /// <summary>
    /// What an account deletion ends on the friend side: connections, requests, marks both ways, and today's
    /// unfinished shared cards, which are forfeited for the partner.
    /// </summary>
    public static void ForgetUser(Tx t, long userId)
    {
        t.Exec("DELETE FROM friends WHERE user_a = $1 OR user_b = $1", userId);
        t.Exec("DELETE FROM friend_requests WHERE from_user = $1 OR to_user = $1", userId);
        t.Exec("DELETE FROM play_together WHERE owner = $1 OR friend = $1", userId);
        t.Exec("UPDATE shared_cards SET state = 'forfeited', bot_due_at = NULL WHERE (first_user = $1 OR second_user = $1) AND state IN ('first', 'second')", userId);
    }

    public static List<RequestItem> Incoming(Tx t, ServiceContext svc, long userId) => t.Many($"""
        SELECT r.id, {UserColumns} FROM friend_requests r JOIN users u ON u.id = r.from_user
        WHERE r.to_user = $1 AND u.deleted_at IS NULL ORDER BY r.created_at DESC, r.rowid DESC
        """, r =>
        {
            var u = ReadUser(r, 1);
            return new RequestItem { user_id = u.IdText, name = u.Name, id = r.GetString(0), avatar = u.Avatar(svc) };
        }, userId);

    /// <summary>The caller's friends: play-together first, then by name; weekly points and rank of each.</summary>
    public static List<FriendItem> List(Tx t, ServiceContext svc, long userId)
    {
        var rows = t.Many($"""
            SELECT f.id, {UserColumns}, (SELECT 1 FROM play_together p WHERE p.owner = $1 AND p.friend = u.id) AS pt
            FROM friends f JOIN users u ON u.id = CASE WHEN f.user_a = $1 THEN f.user_b ELSE f.user_a END
            WHERE (f.user_a = $1 OR f.user_b = $1) AND u.deleted_at IS NULL
            """, r => (Connection: r.GetString(0), User: ReadUser(r, 1), Together: !r.IsDBNull(6)), userId);
        var now = svc.Clock.UtcNow;
        var list = new List<FriendItem>(rows.Count);
        foreach (var row in rows
            .OrderByDescending(x => x.Together)
            .ThenBy(x => x.User.Name, StringComparer.Create(CultureInfo.InvariantCulture, CompareOptions.IgnoreCase))
            .ThenBy(x => x.User.Id))
        {
            var market = Markets.Of(row.User.Market);
            var week = ServicePeriod.For(market, now).WeekKey;
            var (rank, _, points) = Ledger.Rank(t, row.User.Id, market, week);
            list.Add(new FriendItem
            {
                id = row.Connection,
                user_id = row.User.IdText,
                name = row.User.Name,
                play_together = row.Together ? 1 : 0,
                avatar = row.User.Avatar(svc),
                points = points.ToString(CultureInfo.InvariantCulture),
                rank = rank > 0 ? rank.ToString(CultureInfo.InvariantCulture) : "-",
            });
        }
        return list;
    }

    /// <summary>Active users whose nickname contains the text, prefix matches first, without the caller and their friends.</summary>
    public static List<SearchItem> Search(Tx t, ServiceContext svc, long userId, string text, int max)
    {
        var candidates = t.Many($"""
            SELECT {UserColumns} FROM users u
            WHERE u.deleted_at IS NULL AND u.id <> $1
              AND NOT EXISTS (SELECT 1 FROM friends f WHERE (f.user_a = $1 AND f.user_b = u.id) OR (f.user_b = $1 AND f.user_a = u.id))
            """, r => ReadUser(r), userId);
        var culture = CultureInfo.InvariantCulture.CompareInfo;
        return candidates
            .Select(u => (User: u, At: culture.IndexOf(u.Name, text, CompareOptions.IgnoreCase)))
            .Where(x => x.At >= 0)
            .OrderBy(x => x.At == 0 ? 0 : 1)
            .ThenBy(x => x.User.Name, StringComparer.Create(CultureInfo.InvariantCulture, CompareOptions.IgnoreCase))
            .ThenBy(x => x.User.Id)
            .Take(max)
            .Select(x => new SearchItem { user_id = x.User.IdText, name = x.User.Name, avatar = x.User.Avatar(svc) })
            .ToList();
    }

    /// <summary>The caller's play-together friends in the order they were marked.</summary>
    public static List<long> PlayTogether(Tx t, long userId) => t.Many("""
        SELECT p.friend FROM play_together p JOIN users u ON u.id = p.friend
        WHERE p.owner = $1 AND u.deleted_at IS NULL ORDER BY p.assigned_at, p.rowid
        """, r => r.GetInt64(0), userId);
}

/// <summary>Identifier shapes in bodies and paths.</summary>
internal static class Ids
{
    /// <summary>A decimal user id (digits only, at most 18), or null.</summary>
    public static long? UserId(string text)
    {
        if (text.Length is 0 or > 18 || !text.All(char.IsAsciiDigit)) return null;
        return long.Parse(text, CultureInfo.InvariantCulture);
    }

    /// <summary>Ids the service hands out are URL-safe and short; anything else is refused before any lookup.</summary>
    public static bool WellFormed(string text) =>
        text.Length <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
}
