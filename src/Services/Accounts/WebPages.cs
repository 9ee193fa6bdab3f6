/*
 * Serves small HTML pages: one redeems an e-mail confirmation token, the other shows a fixed set
 * of named texts. Map binds the routes, and both handlers finish in Html, which encodes the title
 * and text they pass and writes the response. Handlers set the status before calling Html, because
 * it can't change once the body has started.
 */
using System.Net;
using Brintu.Services.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Accounts;

/// <summary>Plain HTML pages that mails and popups link to.</summary>
internal static class WebPages
{
    public static void Map(IEndpointRouteBuilder app, ServiceContext svc)
    {
        app.MapGet("/confirm-email", ctx => ConfirmEmail(ctx, svc));
        app.MapGet("/pages/{name}", ctx => Page(ctx, ctx.Request.RouteValues["name"] as string ?? ""));
    }

    static Task ConfirmEmail(HttpContext ctx, ServiceContext svc)
    {
        var token = ctx.Request.Query["token"].ToString();
        var now = svc.Clock.UnixNow;
        // An empty token, or one of 200 characters or more, fails here without a database call.
        // The lookup and both updates share one Tx.
        var ok = token.Length is > 0 and < 200 && svc.Db.Run(t =>
        {
            var hash = Security.TokenHash(token);
            var userId = t.Scalar("SELECT user_id FROM email_tokens WHERE hash = $1 AND purpose = 'confirm' AND used_at IS NULL AND expires_at > $2",
                hash, now) as long?;
            // An unknown, already used or expired token, or one for another purpose, ends here;
            // the visitor sees the same 404 page for each.
            if (userId is null) return false;
            t.Exec("UPDATE email_tokens SET used_at = $2 WHERE hash = $1", hash, now);
            t.Exec("UPDATE users SET email_confirmed = 1 WHERE id = $1", userId);
            return true;
        });
        ctx.Response.StatusCode = ok ? 200 : 404;
        return Html(ctx, ok ? "E-mail confirmed" : "This link is not valid", ok ? "You can go back to the app." : "Ask the app for a new link.");
    }

    static Task Page(HttpContext ctx, string name)
    {
        var (title, text) = name switch
        {
            "download" => ("Get the latest version", "A newer version of the app is available."),
            "sponsor-1" or "sponsor-2" => ("Our sponsor", "Thanks for supporting Brintu."),
            _ => ((string?)null, (string?)null),
        };
        // The switch sets title and text to null together, so this check also covers text below.
        if (title is null) { ctx.Response.StatusCode = 404; return Html(ctx, "Not found", ""); }
        return Html(ctx, title, text!);
    }

    static Task Html(HttpContext ctx, string title, string text)
    {
        ctx.Response.ContentType = "text/html; charset=utf-8";
        return ctx.Response.WriteAsync($"<!doctype html><html><head><meta charset=\"utf-8\"><title>{WebUtility.HtmlEncode(title)}</title></head>" +
            $"<body><h1>{WebUtility.HtmlEncode(title)}</h1><p>{WebUtility.HtmlEncode(text)}</p></body></html>");
    }
}
