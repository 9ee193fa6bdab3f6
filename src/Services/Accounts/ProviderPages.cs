/*
 * Serves the HTML side of the provider sign-in. The GET route checks the return address and state
 * and shows Form; the form posts to the consent route, which checks both again, calls
 * ProvidersApi.SignIn and redirects the browser to the app with the result in the query.
 * Cancelling also redirects, while a missing consent or a failed sign-in shows the form again.
 * Form builds the inner HTML and Page wraps it, so text from the request has to be encoded with E
 * before it reaches Page.
 */
using System.Net;
using System.Text;
using Brintu.Services.Content;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Accounts;

/// <summary>
/// The provider sign-in pages a desktop app opens in the browser: pick or type an account, consent, and
/// the browser is sent back to the app's loopback address with the signed token and the app's state value.
/// Only loopback addresses are accepted as the way back, so the page cannot hand a token to another site.
/// </summary>
internal static class ProviderPages
{
    const string CookiePrefix = "brintu_provider_";
    const int RememberedAccounts = 5;

    /// <summary>
    /// The keys must cover every provider that ProvidersApi.IsKnown accepts, because the pages
    /// index this table directly and a missing key would throw.
    /// </summary>
    static readonly Dictionary<string, (string title, string color)> Looks = new()
    {
        ["google"] = ("Google", "#4285F4"),
        ["facebook"] = ("Facebook", "#1877F2"),
        ["apple"] = ("Apple", "#111111"),
    };

    public static void Map(IEndpointRouteBuilder app, ServiceContext svc, ProviderTokens tokens)
    {
        app.MapGet("/providers/{provider}/sign-in", ctx =>
        {
            var provider = ctx.Request.RouteValues["provider"] as string ?? "";
            var redirect = ctx.Request.Query["redirect_uri"].ToString();
            var state = ctx.Request.Query["state"].ToString();
            // Has to come before the next check, whose error page looks the provider up in Looks.
            if (!ProvidersApi.IsKnown(provider)) return Page(ctx, 404, "Sign-in", "<p>Unknown provider.</p>");
            if (!IsLoopback(redirect) || !IsState(state)) return Page(ctx, 400, Looks[provider].title, "<p>This sign-in link is not valid.</p>");
            return Form(ctx, provider, redirect, state, "", "", "");
        });

        app.MapPost("/provider-consent/{provider}", async ctx =>
        {
            var provider = ctx.Request.RouteValues["provider"] as string ?? "";
            if (!ctx.Request.HasFormContentType) { await Page(ctx, 400, "Sign-in", "<p>Not a form.</p>"); return; }
            var form = await ctx.Request.ReadFormAsync();
            var redirect = form["redirect_uri"].ToString();
            var state = form["state"].ToString();
            if (!ProvidersApi.IsKnown(provider)) { await Page(ctx, 404, "Sign-in", "<p>Unknown provider.</p>"); return; }
            // Checked again although the GET route did so: both values come back as hidden form
            // fields, which the client can alter.
            if (!IsLoopback(redirect) || !IsState(state)) { await Page(ctx, 400, Looks[provider].title, "<p>This sign-in link is not valid.</p>"); return; }
            // Handled before consent and credentials, so cancelling works with an otherwise empty
            // form.
            if (form["action"].ToString() == "cancel")
            {
                // The query can be started with a question mark because IsLoopback refuses
                // addresses that already have a query or fragment.
                ctx.Response.Redirect(redirect + "?error=access_denied&state=" + Uri.EscapeDataString(state));
                return;
            }
            var email = form["email"].ToString();
            // A typed address wins over a picked one; the radio choice counts only when the text
            // field is blank or just spaces.
            if (email.Trim().Length == 0) email = form["picked"].ToString();
            var name = form["name"].ToString();
            if (form["consent"].ToString() != "yes")
            {
                // E-mail and name are filled in again, but the password is not passed on and must
                // be retyped.
                await Form(ctx, provider, redirect, state, email, name, "Please agree to share your name and e-mail address with Brintu.");
                return;
            }
            ProvidersApi.ProviderSignIn answer;
            try { answer = ProvidersApi.SignIn(svc, tokens, provider, email, form["password"].ToString(), name); }
            catch (ApiError e)
            {
                // Set before Form, which carries over the status already on the response; a wrong
                // password thus shows the form with 401.
                ctx.Response.StatusCode = e.Status;
                await Form(ctx, provider, redirect, state, email, name, e.Envelope.message ?? "The sign-in failed.");
                return;
            }
            // Uses the address from the answer, which SignIn has trimmed, rather than the raw form
            // value.
            Remember(ctx, provider, answer.email);
            ctx.Response.Redirect(redirect + "?access_token=" + Uri.EscapeDataString(answer.access_token)
                + "&apple_user_id=" + Uri.EscapeDataString(answer.appleUserId)
                + "&email=" + Uri.EscapeDataString(answer.email)
                + "&name=" + Uri.EscapeDataString(answer.name)
                + "&state=" + Uri.EscapeDataString(state));
        });
    }

    /// <summary>http://127.0.0.1:port/path only: the app's own one-shot listener.</summary>
    public static bool IsLoopback(string uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp && u.Host == "127.0.0.1"
        && !u.IsDefaultPort && u.Query.Length == 0 && u.Fragment.Length == 0 && u.UserInfo.Length == 0;

    /// <summary>
    /// Between 8 and 128 letters, digits, hyphens or underscores. The value is not interpreted
    /// here, only handed back so the app can compare it with what it sent.
    /// </summary>
    static bool IsState(string s) => s.Length is >= 8 and <= 128 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// An empty problem means no error box. Title, provider, addresses and other inserted text go
    /// through E; the colour does not, as it comes from the fixed Looks table.
    /// </summary>
    static Task Form(HttpContext ctx, string provider, string redirect, string state, string email, string name, string problem)
    {
        var (title, color) = Looks[provider];
        var remembered = Remembered(ctx, provider);
        var h = new StringBuilder();
        h.Append("<p>Brintu asks to sign you in with your ").Append(E(title)).Append(" account.</p>");
        if (problem.Length > 0) h.Append("<p class=\"problem\" role=\"alert\">").Append(E(problem)).Append("</p>");
        h.Append("<form method=\"post\" action=\"/provider-consent/").Append(E(provider)).Append("\">");
        h.Append("<input type=\"hidden\" name=\"redirect_uri\" value=\"").Append(E(redirect)).Append("\">");
        h.Append("<input type=\"hidden\" name=\"state\" value=\"").Append(E(state)).Append("\">");
        if (remembered.Count > 0)
        {
            h.Append("<fieldset><legend>Accounts used here before</legend>");
            // Each choice is sent as "picked", separate from the "email" field, so the consent
            // handler can tell a typed address from a chosen one.
            foreach (var r in remembered)
                h.Append("<label class=\"pick\"><input type=\"radio\" name=\"picked\" value=\"").Append(E(r)).Append("\"> ").Append(E(r)).Append("</label>");
            h.Append("</fieldset><p>or another account:</p>");
        }
        h.Append("<label>E-mail<input id=\"email\" name=\"email\" type=\"email\" autocomplete=\"username\" value=\"").Append(E(email)).Append("\"></label>");
        // The minimum mirrors the rule in ProvidersApi.SignIn, which still checks it; the
        // attribute only spares a round trip.
        h.Append("<label>Password<input id=\"password\" name=\"password\" type=\"password\" autocomplete=\"current-password\" required minlength=\"8\"></label>");
        h.Append("<label>Name (for a new account)<input id=\"name\" name=\"name\" value=\"").Append(E(name)).Append("\"></label>");
        h.Append("<label class=\"consent\"><input id=\"consent\" type=\"checkbox\" name=\"consent\" value=\"yes\"> Share my name and e-mail address with Brintu</label>");
        h.Append("<button id=\"continue\" name=\"action\" value=\"continue\" style=\"background:").Append(color).Append("\">Continue</button>");
        // The password field is required, so without formnovalidate the browser would block Cancel
        // on an empty form.
        h.Append("<button id=\"cancel\" name=\"action\" value=\"cancel\" class=\"cancel\" formnovalidate>Cancel</button>");
        h.Append("</form>");
        // A first view has status 200; after a failed sign-in the error status set by the caller
        // is kept.
        return Page(ctx, ctx.Response.StatusCode is 0 or 200 ? 200 : ctx.Response.StatusCode, "Sign in with " + title, h.ToString());
    }

    /// <summary>
    /// Encodes the title but inserts content as it is, so callers must pass finished HTML.
    /// </summary>
    static Task Page(HttpContext ctx, int status, string title, string content)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        // With default-src 'none' no script can run. The loopback entry in form-action is needed
        // because the form's post is answered with a redirect there, and some browsers apply
        // form-action to redirects too.
        ctx.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self' http://127.0.0.1:*";
        ctx.Response.Headers["X-Frame-Options"] = "DENY";
        return ctx.Response.WriteAsync("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">"
            + "<title>" + E(title) + "</title><style>body{font-family:sans-serif;max-width:28em;margin:2em auto;padding:0 1em;color:#1F1A3D}"
            + "label{display:block;margin:.8em 0}input[type=email],input[type=password],input:not([type]){display:block;width:100%;padding:.5em;margin-top:.3em;box-sizing:border-box}"
            + "button{color:#fff;border:0;border-radius:2em;padding:.7em 2em;font-size:1em;margin:.5em .5em 0 0}.cancel{background:#9A94B8}"
            + ".problem{color:#E5484D;font-weight:bold}fieldset{border:1px solid #DAD3FA;border-radius:.5em}.pick{margin:.4em 0}</style></head>"
            + "<body><h1>" + E(title) + "</h1>" + content + "</body></html>");
    }

    static List<string> Remembered(HttpContext ctx, string provider)
    {
        var raw = ctx.Request.Cookies[CookiePrefix + provider] ?? "";
        // Entries are split first and unescaped afterwards, so an escaped bar inside an address
        // does not break the list. The cookie comes from the client, so entries that are not valid
        // addresses are dropped.
        return [.. raw.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(Uri.UnescapeDataString).Where(AccountStore.IsValidEmail).Take(RememberedAccounts)];
    }

    static void Remember(HttpContext ctx, string provider, string email)
    {
        var list = Remembered(ctx, provider);
        list.RemoveAll(e => string.Equals(e, email, StringComparison.OrdinalIgnoreCase));
        list.Insert(0, email);
        ctx.Response.Cookies.Append(CookiePrefix + provider, string.Join('|', list.Take(RememberedAccounts).Select(Uri.EscapeDataString)),
            new CookieOptions { HttpOnly = true, SameSite = SameSiteMode.Lax, Path = "/providers/" + provider, MaxAge = TimeSpan.FromDays(90) });
    }

    static string E(string s) => WebUtility.HtmlEncode(s);
}
