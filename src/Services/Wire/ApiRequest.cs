using Brintu.Services.Content;
using Brintu.Services.Localisation;
using Brintu.Services.Storage;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Brintu.Services.Wire;

/// <summary>The signed-in caller of a protected endpoint.</summary>
internal sealed record Caller(long UserId, string TokenHash, string Name, string Email, bool EmailConfirmed,
    string Market, string Language, bool IsTester, long CreatedAt)
{
    public string Id => UserId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public Lang Lang => Languages.Of(Language);
    public Market MarketInfo => Markets.Of(Market);
}

internal static class Api
{
    public const string StagingPrefix = "/staging";

    public static bool IsStaging(HttpContext ctx) => ctx.Request.PathBase.StartsWithSegments(StagingPrefix)
        || ctx.Request.Path.StartsWithSegments(StagingPrefix + "/api/v1");

    public static string BaseUrl(ServiceContext svc, HttpContext ctx) => IsStaging(ctx) ? svc.StagingBase : svc.ProdBase;

    public static Task Json<T>(HttpContext ctx, T record, int status = 200)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        // Straight to UTF-8: a text in between would be encoded once more on the way out.
        var bytes = JsonSerializer.SerializeToUtf8Bytes(record, WireJson.Options);
        return ctx.Response.Body.WriteAsync(bytes).AsTask();
    }

    /// <summary>An error answer with the envelope; the message popup reads title, message and button.</summary>
    public static ApiError Fail(int status, Lang lang, string messageKey, params object[] args) =>
        new(status, ErrorEnvelope.Of(Texts.T(lang, "err.title"), Texts.T(lang, messageKey, args), Texts.T(lang, "err.ok")));

    public static ApiError Fail(int status, ErrorEnvelope envelope) => new(status, envelope);

    /// <summary>A token unused this long is no longer accepted.</summary>
    public const long TokenIdleSeconds = 30L * 24 * 3600;

    /// <summary>No token is accepted after this age, however often it is used.</summary>
    public const long TokenMaxAgeSeconds = 365L * 24 * 3600;

    /// <summary>The bearer token of the request, or "" (the client sends "Bearer " before sign-in).</summary>
    public static string BearerToken(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        var token = header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : "";
        return token.Length > 200 ? "" : token;
    }

    /// <summary>The caller behind the bearer token, or a 401 (unknown, revoked, idle or too old).</summary>
    public static Caller RequireCaller(ServiceContext svc, HttpContext ctx)
    {
        var token = BearerToken(ctx);
        if (token.Length == 0) throw Unauthorized();
        var hash = Security.TokenHash(token);
        var now = svc.Clock.UnixNow;
        // A read: it writes only when the token expires or its last use is a minute old.
        return svc.Db.Read(t => FindCaller(t, hash, now)) ?? throw Unauthorized();
    }

    /// <summary>The hash of the request's bearer token, or a 401 when it carries none.</summary>
    public static string RequireTokenHash(HttpContext ctx)
    {
        var token = BearerToken(ctx);
        return token.Length == 0 ? throw Unauthorized() : Security.TokenHash(token);
    }

    /// <summary>
    /// The caller inside the caller's own unit of work, or null for a 401 (thrown by the caller after the unit
    /// committed, so an expired token stays revoked). Writes only when a token expires or its last use is a
    /// minute old, so on a read connection it sends the unit to the writer at most once a minute per token.
    /// </summary>
    public static Caller? FindCaller(Tx t, string hash, long now)
    {
        var row = t.One("""
            SELECT u.id, u.name, u.email, u.email_confirmed, u.market, u.language, u.is_tester, u.created_at,
                   k.created_at, COALESCE(k.last_used_at, k.created_at)
            FROM tokens k JOIN users u ON u.id = k.user_id
            WHERE k.hash = $1 AND k.revoked_at IS NULL AND u.deleted_at IS NULL
            """, r => new TokenRow(new Caller(r.GetInt64(0), hash, r.IsDBNull(1) ? "" : r.GetString(1), r.IsDBNull(2) ? "" : r.GetString(2),
                r.GetInt64(3) == 1, r.GetString(4), r.GetString(5), r.GetInt64(6) == 1, r.GetInt64(7)),
                r.GetInt64(8), r.GetInt64(9)), hash);
        if (row is not { } found) return null;
        if (now - found.Issued >= TokenMaxAgeSeconds || now - found.LastUsed >= TokenIdleSeconds)
        {
            t.Exec("UPDATE tokens SET revoked_at = $2 WHERE hash = $1", hash, now);
            return null;
        }
        // Written at most once a minute, so the home poll stays a read.
        if (now - found.LastUsed >= 60) t.Exec("UPDATE tokens SET last_used_at = $2 WHERE hash = $1", hash, now);
        return found.Caller;
    }

    private sealed record TokenRow(Caller Caller, long Issued, long LastUsed);

    public static ApiError Unauthorized() =>
        new(401, ErrorEnvelope.Of(Texts.T(Lang.En, "err.signedout.title"), Texts.T(Lang.En, "err.signedout"), "OK"));

    /// <summary>The language of a public call: the request's own if known, else English.</summary>
    public static Lang PublicLang(string code) => Languages.Of(code);
}
