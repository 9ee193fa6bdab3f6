using System.Globalization;
using System.Security.Cryptography;
using Brintu.Services.Content;
using Microsoft.AspNetCore.Http;

namespace Brintu.Services.Chat;

/// <summary>
/// Who calls the chat database: the service user behind either a chat session's id token or a rewards
/// access token. <see cref="AuthUid"/> is set only for a chat session (it owns <c>users/{uid}</c>).
/// </summary>
internal sealed record ChatCaller(long UserId, string? AuthUid, string CredentialHash)
{
    public string Id => UserId.ToString(CultureInfo.InvariantCulture);

    /// <summary>A server-side member (a bot) writing through the same rules as a client.</summary>
    public static ChatCaller Server(long userId) => new(userId, null, "");
}

/// <summary>
/// Anonymous sign-in and credential checks. A chat session lives only as long as the rewards token that
/// opened it: signing out of the rewards service (or a password change revoking it) ends chat access too.
/// </summary>
internal sealed class ChatAuth(ServiceContext svc)
{
    public const int SessionSeconds = 24 * 3600;
    private const string UidAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string? BearerToken(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[scheme.Length..].Trim();
        return token.Length is 0 or > 200 ? null : token;
    }

    public ChatCaller Require(HttpContext ctx) =>
        (BearerToken(ctx) is { } token ? Resolve(Security.TokenHash(token)) : null) ?? throw RtdbError.Unauthorized();

    /// <summary>The caller behind a credential hash if it is still valid: a chat session first, then a rewards token.</summary>
    public ChatCaller? Resolve(string hash)
    {
        var now = svc.Clock.UnixNow;
        return svc.Db.Run(t =>
            t.One("""
                SELECT s.user_id, s.auth_uid FROM rtdb_sessions s
                JOIN users u ON u.id = s.user_id
                JOIN tokens k ON k.hash = s.rewards_hash AND k.revoked_at IS NULL
                WHERE s.hash = $1 AND s.revoked_at IS NULL AND s.expires_at > $2 AND u.deleted_at IS NULL
                """, r => new ChatCaller(r.GetInt64(0), r.GetString(1), hash), hash, now)
            ?? t.One("""
                SELECT u.id FROM tokens k JOIN users u ON u.id = k.user_id
                WHERE k.hash = $1 AND k.revoked_at IS NULL AND u.deleted_at IS NULL
                """, r => new ChatCaller(r.GetInt64(0), null, hash), hash));
    }

    /// <summary>A new chat session for the user of a valid rewards token; null otherwise.</summary>
    public (string Uid, string IdToken)? SignInAnonymously(string rewardsToken)
    {
        var hash = Security.TokenHash(rewardsToken);
        var now = svc.Clock.UnixNow;
        return svc.Db.Run(t =>
        {
            var user = t.Scalar("""
                SELECT u.id FROM tokens k JOIN users u ON u.id = k.user_id
                WHERE k.hash = $1 AND k.revoked_at IS NULL AND u.deleted_at IS NULL
                """, hash) as long?;
            if (user is null) return ((string, string)?)null;
            var uid = NewUid();
            var idToken = Security.NewToken();
            t.Exec("INSERT INTO rtdb_sessions(hash, auth_uid, user_id, rewards_hash, created_at, expires_at) VALUES ($1, $2, $3, $4, $5, $6)",
                Security.TokenHash(idToken), uid, user.Value, hash, now, now + SessionSeconds);
            // Expired sessions are of no use to anyone.
            t.Exec("DELETE FROM rtdb_sessions WHERE expires_at < $1", now - SessionSeconds);
            return (uid, idToken);
        });
    }

    /// <summary>Revokes a chat session; a rewards token is left alone (it belongs to the rewards sign-in).</summary>
    public bool SignOut(ChatCaller caller)
    {
        if (caller.AuthUid is null) return false;
        return svc.Db.Run(t => t.Exec("UPDATE rtdb_sessions SET revoked_at = $2 WHERE hash = $1 AND revoked_at IS NULL",
            caller.CredentialHash, svc.Clock.UnixNow)) == 1;
    }

    private static string NewUid()
    {
        Span<char> uid = stackalloc char[28];
        for (var i = 0; i < uid.Length; i++) uid[i] = UidAlphabet[RandomNumberGenerator.GetInt32(UidAlphabet.Length)];
        return new string(uid);
    }
}
