/*
 * Lets a user set a new password from a mailed link. Both routes resolve the token through Find,
 * and a link that is unknown, used or expired ends at Invalid. Form stores a fresh form-token hash
 * each time it renders, including after an error, and Submit compares the posted form token with
 * that hash before it looks at the password. Submit then marks the link used, saves the password
 * and ends the user's sessions in one transaction. Text is encoded with Enc before Page wraps it.
 */
using System.Security.Cryptography;
using System.Text;
using Brintu.Services.Content;
using Brintu.Services.Localisation;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Accounts;

/// <summary>
/// The page a reset mail links to: a form for the new password. The link's token works once and for an
/// hour; each page view carries its own form token, and only the newest view's form is accepted. The page
/// loads nothing from elsewhere and runs no script; the token travels in the form, never in a logged URL
/// of the answer.
/// </summary>
internal static class ResetPasswordPage
{
    /// <summary>
    /// Shared by both routes and the form's action, so the form posts back to where it was served.
    /// </summary>
    public const string Path = "/reset-password";

    public static void Map(IEndpointRouteBuilder app, ServiceContext svc)
    {
        app.MapGet(Path, ctx => Show(ctx, svc));
        app.MapPost(Path, ctx => Submit(ctx, svc));
    }

    /// <summary>
    /// Hash is the hash of the link token, which is the key of its email_tokens row. FormHash is
    /// null until a form has been shown for the link.
    /// </summary>
    private sealed record Link(string Hash, long UserId, Lang Lang, string? FormHash);

    private static Link? Find(ServiceContext svc, string token)
    {
        // The length bound keeps oversized input away from hashing and the database.
        if (token.Length is 0 or > 100) return null;
        var hash = Security.TokenHash(token);
        var now = svc.Clock.UnixNow;
        // Only reads; viewing the page does not use up the link. Unknown, used, expired, wrong
        // purpose and deleted user all give null, so the visitor cannot tell them apart.
        return svc.Db.Run(t => t.One("""
            SELECT e.user_id, u.language, e.form_hash FROM email_tokens e JOIN users u ON u.id = e.user_id
            WHERE e.hash = $1 AND e.purpose = $2 AND e.used_at IS NULL AND e.expires_at > $3 AND u.deleted_at IS NULL
            """, r => new Link(hash, r.GetInt64(0), Languages.Of(r.GetString(1)), r.IsDBNull(2) ? null : r.GetString(2)),
            hash, AccountStore.ResetPurpose, now));
    }

    private static Task Show(HttpContext ctx, ServiceContext svc)
    {
        var link = Find(svc, ctx.Request.Query["token"].ToString());
        if (link is null) return Invalid(ctx);
        return Form(ctx, svc, link, ctx.Request.Query["token"].ToString(), null, 200);
    }

    private static async Task Submit(HttpContext ctx, ServiceContext svc)
    {
        if (!ctx.Request.HasFormContentType) { await Invalid(ctx); return; }
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        var token = form["token"].ToString();
        var link = Find(svc, token);
        if (link is null) { await Invalid(ctx); return; }
        var lang = link.Lang;

        var formToken = form["form_token"].ToString();
        // With the link open in two tabs, only the later tab's form matches. Submitting the
        // earlier one gets the stale message and a new form, which in turn outdates the later tab.
        if (link.FormHash is null || formToken.Length is 0 or > 100 ||
            !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Security.TokenHash(formToken)), Encoding.ASCII.GetBytes(link.FormHash)))
        {
            await Form(ctx, svc, link, token, AccountTexts.T(lang, "reset.stale"), 400);
            return;
        }
        var password = form["password"].ToString();
        // The browser enforces the same 8 to 128 through the input attributes, but a request need
        // not come from this form. The link stays unused after a refusal, so the user can try
        // again.
        if (password.Length is < 8 or > 128)
        {
            await Form(ctx, svc, link, token, AccountTexts.T(lang, "reset.length"), 400);
            return;
        }
        if (password != form["repeat"].ToString())
        {
            await Form(ctx, svc, link, token, AccountTexts.T(lang, "reset.mismatch"), 400);
            return;
        }

        // Hashed before the transaction, which therefore holds only the database updates. Time
        // passes meanwhile, which is why the claim below tests the expiry again.
        var hash = Security.HashPassword(password);
        var now = svc.Clock.UnixNow;
        var done = svc.Db.Run(t =>
        {
            // Claiming the link and setting the password are one step: two submits cannot both succeed.
            if (t.Exec("UPDATE email_tokens SET used_at = $2 WHERE hash = $1 AND used_at IS NULL AND expires_at > $2", link.Hash, now) != 1)
                return false;
            t.Exec("UPDATE users SET password_hash = $2 WHERE id = $1", link.UserId, hash);
            // Ends all sessions of the user, with no exception for a current one, since the
            // visitor here is not signed in.
            t.Exec("UPDATE tokens SET revoked_at = $2 WHERE user_id = $1 AND revoked_at IS NULL", link.UserId, now);
            // The table is keyed by address, hence the lookup. Earlier failed logins no longer
            // count against the user after the reset.
            t.Exec("DELETE FROM login_failures WHERE email = (SELECT email FROM users WHERE id = $1)", link.UserId);
            return true;
        });
        if (!done) { await Invalid(ctx); return; }
        await Page(ctx, 200, lang, AccountTexts.T(lang, "reset.done.title"), "<p>" + Enc(AccountTexts.T(lang, "reset.done")) + "</p>");
    }

    /// <summary>
    /// Has a side effect: each call replaces form_hash, so a form rendered earlier for this link
    /// stops working.
    /// </summary>
    private static Task Form(HttpContext ctx, ServiceContext svc, Link link, string token, string? error, int status)
    {
        var formToken = Security.NewToken();
        // Only the hash is stored; the plain form token exists in the page alone.
        svc.Db.Run(t => t.Exec("UPDATE email_tokens SET form_hash = $2 WHERE hash = $1", link.Hash, Security.TokenHash(formToken)));
        var lang = link.Lang;
        var html = new StringBuilder();
        html.Append("<p>").Append(Enc(AccountTexts.T(lang, "reset.intro"))).Append("</p>");
        if (error is not null) html.Append("<p class=\"error\" role=\"alert\">").Append(Enc(error)).Append("</p>");
        html.Append("<form method=\"post\" action=\"").Append(Path).Append("\" autocomplete=\"off\">")
            .Append("<input type=\"hidden\" name=\"token\" value=\"").Append(Enc(token)).Append("\">")
            .Append("<input type=\"hidden\" name=\"form_token\" value=\"").Append(Enc(formToken)).Append("\">")
            .Append("<label for=\"password\">").Append(Enc(AccountTexts.T(lang, "reset.new"))).Append("</label>")
            .Append("<input id=\"password\" name=\"password\" type=\"password\" minlength=\"8\" maxlength=\"128\" autocomplete=\"new-password\" required>")
            .Append("<label for=\"repeat\">").Append(Enc(AccountTexts.T(lang, "reset.repeat"))).Append("</label>")
            .Append("<input id=\"repeat\" name=\"repeat\" type=\"password\" minlength=\"8\" maxlength=\"128\" autocomplete=\"new-password\" required>")
            .Append("<button type=\"submit\">").Append(Enc(AccountTexts.T(lang, "reset.submit"))).Append("</button></form>");
        return Page(ctx, status, lang, AccountTexts.T(lang, "reset.title"), html.ToString());
    }

    private static Task Invalid(HttpContext ctx)
    {
        // No user is known without a valid link, so the language comes from the browser's header
        // instead of the account.
        var lang = FromAcceptLanguage(ctx.Request.Headers.AcceptLanguage.ToString());
        return Page(ctx, 404, lang, AccountTexts.T(lang, "reset.invalid.title"), "<p>" + Enc(AccountTexts.T(lang, "reset.invalid")) + "</p>");
    }

    /// <summary>
    /// Takes the first supported language in header order and ignores q weights:
    /// "fr-FR,sv;q=0.8,en;q=0.9" gives Swedish. Region suffixes match by prefix, so "de-AT" is
    /// German. An empty header or one with no supported language gives English.
    /// </summary>
    internal static Lang FromAcceptLanguage(string header)
    {
        foreach (var part in header.Split(','))
        {
            var code = part.Split(';')[0].Trim().ToLowerInvariant();
            if (code.StartsWith("de", StringComparison.Ordinal)) return Lang.De;
            if (code.StartsWith("sv", StringComparison.Ordinal) || code.StartsWith("se", StringComparison.Ordinal)) return Lang.Sv;
            if (code.StartsWith("en", StringComparison.Ordinal)) return Lang.En;
        }
        return Lang.En;
    }

    // Escapes only what HTML needs, so letters like "ä" stay readable in the page source.
    private static string Enc(string s) => s.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal)
        .Replace(">", "&gt;", StringComparison.Ordinal).Replace("\"", "&quot;", StringComparison.Ordinal).Replace("'", "&#39;", StringComparison.Ordinal);

    /// <summary>
    /// Only the title is encoded here; content must arrive as finished HTML.
    /// </summary>
    private static Task Page(HttpContext ctx, int status, Lang lang, string title, string content)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        var h = ctx.Response.Headers;
        // The page holds the link token and a form token, so it must not be kept in a cache.
        h.CacheControl = "no-store";
        h["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";
        // The link token is in the address of the first view, and this stops the browser from
        // passing that address on as a referrer.
        h["Referrer-Policy"] = "no-referrer";
        h["X-Content-Type-Options"] = "nosniff";
        var code = lang switch { Lang.De => "de", Lang.Sv => "sv", _ => "en" };
        // The double dollar sign makes {{...}} the placeholder, so single braces in the CSS stay
        // literal text.
        return ctx.Response.WriteAsync($$"""
            <!doctype html><html lang="{{code}}"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{Enc(title)}}</title><style>
            body{font-family:sans-serif;max-width:26rem;margin:3rem auto;padding:0 1rem;color:#263238}
            label{display:block;margin-top:1rem}input{width:100%;padding:.5rem;box-sizing:border-box}
            button{margin-top:1.5rem;padding:.6rem 1.2rem}.error{color:#c62828}
            </style></head><body><h1>{{Enc(title)}}</h1>{{content}}</body></html>
            """);
    }
}
