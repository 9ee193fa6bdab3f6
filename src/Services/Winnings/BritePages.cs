/*
 * Serves the bank page of a Brite payout and the payout rules. Show loads the session named in the
 * address and renders a form with its token and the bank list; Confirm checks that form and, in
 * one transaction, sets the prize to pending and the session to used. Sessions are created by
 * WinningsApi, and the session id in the address stands in for a login. Every answer goes through
 * Html, which sets the status, the security headers and the page frame.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Brintu.Services.Content;
using Brintu.Services.Localisation;
using Brintu.Services.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Winnings;

/// <summary>
/// The stand-in bank flow of a Brite payout: a page with the amount and a bank list whose Confirm turns the
/// prize to pending. The form carries the session's own token, so a form on another page cannot confirm it.
/// </summary>
internal static class BritePages
{
    /// <summary>
    /// The code is what the form posts, what Confirm compares exactly and what is stored with the
    /// session; the name is only displayed. Renaming a code makes a choice from an already open
    /// page come back as "no bank chosen".
    /// </summary>
    internal static readonly IReadOnlyList<(string Code, string Name)> Banks =
    [
        ("harbour", "Harbour Bank"),
        ("nordic", "Nordic Savings"),
        ("fjord", "Fjord Bank"),
        ("meadow", "Meadow Cooperative Bank"),
    ];

    public static void Map(IEndpointRouteBuilder app, ServiceContext svc)
    {
        app.MapGet("/payout/brite/{session}", ctx => Show(ctx, svc, ctx.Request.RouteValues["session"] as string ?? ""));
        app.MapPost("/payout/brite/{session}/confirm", ctx => Confirm(ctx, svc, ctx.Request.RouteValues["session"] as string ?? ""));
        // Fixed English text: the periods named here are not derived from WinningsStore, so a
        // change to the constants there has to be repeated by hand.
        app.MapGet("/pages/payout-rules", ctx => Html(ctx, 200, Lang.En, "Payout rules",
            "<h1>Payout rules</h1><p>Money prizes can be paid out for 30 days after they were won, by PayPal or through your bank " +
            "with Brite. A requested payout arrives within 3 days. Prizes that are not requested within 30 days expire.</p>"));
    }

    /// <summary>
    /// A session joined with its prize and its owner's language as read at one moment. UsedAt and
    /// ExpiresAt belong to the session, Status and WonAt to the prize.
    /// </summary>
    private sealed record Session(string Id, string WinningId, string FormToken, long ExpiresAt, long? UsedAt, int Amount,
        string Currency, string Status, long WonAt, string Language)
    {
        /// <summary>
        /// Both time limits are exclusive: with ExpiresAt 1000 the session works at 999 and not at
        /// 1000. The prize's age is tested besides its status, because a prize past its time keeps
        /// an open status until an expiry run changes it.
        /// </summary>
        public bool Usable(long now) => UsedAt is null && now < ExpiresAt && WinningStatus.Open(Status) && now < WonAt + WinningsStore.ExpirySeconds;
    }

    /// <summary>
    /// A session whose owner is deleted, or whose user differs from the prize's, yields null, just
    /// like an unknown id.
    /// </summary>
    private static Session? Load(Tx t, string id) => t.One("""
        SELECT s.id, s.winning_id, s.form_token, s.expires_at, s.used_at, w.amount, w.currency, w.status, w.won_at, u.language
        FROM brite_sessions s JOIN winnings w ON w.id = s.winning_id JOIN users u ON u.id = s.user_id
        WHERE s.id = $1 AND w.user_id = s.user_id AND u.deleted_at IS NULL
        """, r => new Session(r.Str("id"), r.Str("winning_id"), r.Str("form_token"), r.Long("expires_at"), r.LongOrNull("used_at"),
            (int)r.Long("amount"), r.Str("currency"), r.Str("status"), r.Long("won_at"), r.Str("language")), id);

    /// <summary>
    /// Matches ids made with the prefix 'b' and 26 more characters, so "b" plus 26 times "a" passes
    /// while an upper-case letter or a "0" fails. Other ids are turned away without a database
    /// call. The length test comes first, which keeps id[0] valid for an empty id.
    /// </summary>
    private static bool WellFormed(string id) => id.Length == 27 && id[0] == 'b' && id.Skip(1).All(c => c is >= 'a' and <= 'z' or >= '2' and <= '7');

    /// <summary>
    /// Only reads, so opening or reloading the page does not use up the session.
    /// </summary>
    private static Task Show(HttpContext ctx, ServiceContext svc, string id)
    {
        var now = svc.Clock.UnixNow;
        var session = WellFormed(id) ? svc.Db.Run(t => Load(t, id)) : null;
        if (session is null || !session.Usable(now)) return Invalid(ctx, session);
        return Form(ctx, 200, session, "");
    }

    private static async Task Confirm(HttpContext ctx, ServiceContext svc, string id)
    {
        var now = svc.Clock.UnixNow;
        if (!WellFormed(id)) { await Invalid(ctx, null); return; }
        // ReadFormAsync throws on a body that is not a form, so this is tested first. No session
        // is loaded yet, hence the English page.
        if (!ctx.Request.HasFormContentType) { await Forged(ctx, Lang.En); return; }
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        // A missing field becomes an empty string, which the token or bank check below refuses.
        var token = form["form_token"].ToString();
        var bank = form["bank"].ToString();
        // Browsers name the page a form was sent from; one sent from elsewhere is refused before the token.
        var origin = ctx.Request.Headers.Origin.ToString();
        // Without an Origin header this stays false and the token alone decides. A header of
        // "null" is not empty and counts as foreign.
        var foreign = origin.Length > 0 && !string.Equals(origin, svc.Origin, StringComparison.OrdinalIgnoreCase);

        // Checks and writes share one transaction, which returns only an outcome; the page is
        // written afterwards, so the transaction is not held open while the response is sent.
        var (outcome, session) = svc.Db.Run(t =>
        {
            var s = Load(t, id);
            // The order sets the answer: a used or expired session is reported as invalid whatever
            // token or bank came with it, and a bad token is reported before a missing bank.
            if (s is null || !s.Usable(now)) return ("invalid", s);
            if (foreign || !SameToken(token, s.FormToken)) return ("forged", s);
            if (!Banks.Any(b => b.Code == bank)) return ("nobank", s);
            // The status is tested again in the WHERE clause, so only an open prize changes.
            // Clearing confirm_until also ends a PayPal request still waiting for its
            // confirmation.
            var changed = t.Exec("""
                UPDATE winnings SET status = 'pending', method = 'brite', requested_at = $2, confirm_until = NULL
                WHERE id = $1 AND status IN ('new', 'awaiting_confirm')
                """, s.WinningId, now);
            if (changed == 0) return ("invalid", s);
            // From here on Usable is false, so sending the same form again gets the invalid page
            // with 410.
            t.Exec("UPDATE brite_sessions SET used_at = $2, bank = $3 WHERE id = $1", s.Id, now, bank);
            return ("done", s);
        });
        // The request has no signed-in caller, so the language comes from the session's owner.
        var lang = session is null ? Lang.En : Languages.Of(session.Language);
        switch (outcome)
        {
            case "done":
                await Html(ctx, 200, lang, WinningsTexts.T(lang, "page.done.title"),
                    $"<h1>{E(WinningsTexts.T(lang, "page.done.title"))}</h1><p class=\"amount\">{E(WinningsStore.Money(session!.Amount, session.Currency))}</p>" +
                    $"<p id=\"done\">{E(WinningsTexts.T(lang, "page.done"))}</p>");
                break;
            case "nobank":
                // Nothing was written, so the same session and token go out again for another try.
                await Form(ctx, 400, session!, WinningsTexts.T(lang, "page.nobank"));
                break;
            case "forged":
                await Forged(ctx, lang);
                break;
            default:
                await Invalid(ctx, session);
                break;
        }
    }

    /// <summary>
    /// FixedTimeEquals takes the same time wherever the first difference lies, and returns false
    /// for unequal lengths.
    /// </summary>
    private static bool SameToken(string sent, string stored) =>
        sent.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(sent), Encoding.UTF8.GetBytes(stored));

    /// <summary>
    /// Show calls this with 200 and no error, Confirm with 400 and a message; an empty error leaves
    /// out the alert paragraph.
    /// </summary>
    private static Task Form(HttpContext ctx, int status, Session s, string error)
    {
        var lang = Languages.Of(s.Language);
        var html = new StringBuilder();
        html.Append($"<h1>{E(WinningsTexts.T(lang, "page.title"))}</h1>");
        html.Append($"<p class=\"amount\">{E(WinningsTexts.T(lang, "page.amount"))}: <strong id=\"amount\">{E(WinningsStore.Money(s.Amount, s.Currency))}</strong></p>");
        if (error.Length > 0) html.Append($"<p class=\"error\" role=\"alert\">{E(error)}</p>");
        html.Append($"<form method=\"post\" action=\"/payout/brite/{E(s.Id)}/confirm\"><fieldset><legend>{E(WinningsTexts.T(lang, "page.bank"))}</legend>");
        // "required" binds only the browser, which is why Confirm checks the posted code against
        // Banks again.
        foreach (var (code, name) in Banks)
            html.Append($"<label><input type=\"radio\" name=\"bank\" value=\"{E(code)}\" required> {E(name)}</label>");
        html.Append($"</fieldset><input type=\"hidden\" name=\"form_token\" value=\"{E(s.FormToken)}\">");
        html.Append($"<button type=\"submit\" id=\"confirm\">{E(WinningsTexts.T(lang, "page.confirm"))}</button></form>");
        return Html(ctx, status, lang, WinningsTexts.T(lang, "page.title"), html.ToString());
    }

    /// <summary>
    /// Answers 404 when no session was found and 410 when one exists but can no longer be used.
    /// </summary>
    private static Task Invalid(HttpContext ctx, Session? s)
    {
        var lang = s is null ? Lang.En : Languages.Of(s.Language);
        return Html(ctx, s is null ? 404 : 410, lang, WinningsTexts.T(lang, "page.invalid.title"),
            $"<h1 id=\"error\">{E(WinningsTexts.T(lang, "page.invalid.title"))}</h1><p>{E(WinningsTexts.T(lang, "page.invalid"))}</p>");
    }

    private static Task Forged(HttpContext ctx, Lang lang) =>
        Html(ctx, 403, lang, WinningsTexts.T(lang, "page.forged.title"),
            $"<h1 id=\"error\">{E(WinningsTexts.T(lang, "page.forged.title"))}</h1><p>{E(WinningsTexts.T(lang, "page.forged"))}</p>");

    /// <summary>
    /// Html inserts its body argument as it is, so each text or stored value put into a body has to
    /// pass through here. Titles are the exception: Html encodes them itself.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// Has to stay inline: the content policy set in Html allows inline styles but no style sheet
    /// loaded from an address.
    /// </summary>
    private const string Style = """
        body{font-family:sans-serif;background:#f4f1ea;color:#222;margin:0;padding:2rem 1rem}
        main{max-width:26rem;margin:0 auto;background:#fff;border-radius:12px;padding:1.5rem;box-shadow:0 2px 8px rgba(0,0,0,.12)}
        h1{font-size:1.4rem;margin-top:0}.amount{font-size:1.2rem}.amount strong{font-size:1.6rem}
        fieldset{border:1px solid #ccc;border-radius:8px;margin:1rem 0;padding:.5rem 1rem}
        label{display:block;padding:.5rem 0;cursor:pointer}.error{color:#b00020}
        button{width:100%;padding:.8rem;font-size:1.1rem;border:0;border-radius:8px;background:#1b6e4f;color:#fff;cursor:pointer}
        """;

    private static Task Html(HttpContext ctx, int status, Lang lang, string title, string body)
    {
        // Status and headers must be set before WriteAsync, which starts the response and fixes
        // them.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        var h = ctx.Response.Headers;
        // No scripts at all, no framing, forms only to this service, and the session id never leaves as a referrer.
        // "same-origin" rather than "no-referrer": under the latter browsers send the form's Origin as "null",
        // which the confirmation refuses.
        h.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        h.XFrameOptions = "DENY";
        h["Referrer-Policy"] = "same-origin";
        h.XContentTypeOptions = "nosniff";
        // The form page holds the session's token and amount, so no cache may keep it.
        h.CacheControl = "no-store";
        var code = lang switch { Lang.De => "de", Lang.Sv => "sv", _ => "en" };
        return ctx.Response.WriteAsync($"<!doctype html><html lang=\"{code}\"><head><meta charset=\"utf-8\">" +
            "<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">" +
            $"<title>{E(title)}</title><style>{Style}</style></head><body><main>{body}</main></body></html>");
    }
}
