using Brintu.Services.Content;
using Brintu.Services.Localisation;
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
        return ctx.Response.WriteAsync(WireJson.Serialize(record));
    }

    /// <summary>An error answer with the envelope; the message popup reads title, message and button.</summary>
    public static ApiError Fail(int status, Lang lang, string messageKey, params object[] args) =>
        new(status, ErrorEnvelope.Of(Texts.T(lang, "err.title"), Texts.T(lang, messageKey, args), Texts.T(lang, "err.ok")));

    public static ApiError Fail(int status, ErrorEnvelope envelope) => new(status, envelope);

    /// <summary>The caller behind the bearer token, or a 401.</summary>
    public static Caller RequireCaller(ServiceContext svc, HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        var token = header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : "";
        if (token.Length is 0 or > 200) throw Unauthorized();
        var hash = Security.TokenHash(token);
        var caller = svc.Db.Run(t => t.One("""
            SELECT u.id, u.name, u.email, u.email_confirmed, u.market, u.language, u.is_tester, u.created_at
            FROM tokens k JOIN users u ON u.id = k.user_id
            WHERE k.hash = $1 AND k.revoked_at IS NULL AND u.deleted_at IS NULL
            """, r => new Caller(r.GetInt64(0), hash, r.IsDBNull(1) ? "" : r.GetString(1), r.IsDBNull(2) ? "" : r.GetString(2),
                r.GetInt64(3) == 1, r.GetString(4), r.GetString(5), r.GetInt64(6) == 1, r.GetInt64(7)), hash));
        return caller ?? throw Unauthorized();
    }

    public static ApiError Unauthorized() =>
        new(401, ErrorEnvelope.Of(Texts.T(Lang.En, "err.signedout.title"), Texts.T(Lang.En, "err.signedout"), "OK"));

    /// <summary>The language of a public call: the request's own if known, else English.</summary>
    public static Lang PublicLang(string code) => Languages.Of(code);
}
