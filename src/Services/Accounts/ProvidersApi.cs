/*
 * Signs a user in to a provider account, creating the account on first use, and returns a signed
 * token for it. The JSON route in Map and the consent page in ProviderPages both go through
 * SignIn, so the validation, rate limit and password check live there once. Failures are thrown as
 * ApiError with the HTTP status, and ProviderPages turns them into a page.
 */
using Brintu.Services.Content;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Accounts;

/// <summary>
/// Stand-ins for the Facebook, Google and Apple sign-in dialogs. A provider account is an e-mail and a
/// password kept by the "provider"; signing in to it yields a signed token (and a signed Apple user id)
/// that the rewards sign-in endpoints accept.
/// </summary>
internal static class ProvidersApi
{
    /// <summary>
    /// Lower case and matched exactly, so "Google" in the route is unknown. A new entry also needs
    /// a row in ProviderPages.Looks.
    /// </summary>
    static readonly string[] Known = ["facebook", "google", "apple"];

    public static void Map(IEndpointRouteBuilder app, ServiceContext svc, ProviderTokens tokens)
    {
        app.MapPost("/providers/{provider}/sign-in", async ctx =>
        {
            var provider = ctx.Request.RouteValues["provider"] as string ?? "";
            var body = await Body.ReadAsync(ctx);
            var answer = SignIn(svc, tokens, provider, body.Str("email"), body.Str("password"), body.Str("name"));
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.WriteAsync(WireJson.Serialize(answer));
        });
    }

    public static bool IsKnown(string provider) => Known.Contains(provider);

    /// <summary>Signs in to (or creates) the provider account; the provider's answer, or an ApiError.</summary>
    public static ProviderSignIn SignIn(ServiceContext svc, ProviderTokens tokens, string provider, string email, string password, string name)
    {
        if (!Known.Contains(provider)) throw new ApiError(404, ErrorEnvelope.Of("Oops", "Unknown provider", "OK"));
        email = email.Trim();
        name = AccountStore.Clip(name.Trim(), 40);
        if (!AccountStore.IsValidEmail(email) || password.Length is < 8 or > 128)
            throw new ApiError(400, ErrorEnvelope.Of("Oops", "Enter an e-mail and a password of at least 8 characters", "OK"));
        var now = svc.Clock.UnixNow;
        // Counts all attempts per provider and address, 20 a minute, ahead of the database read
        // and the password hashing. Upper-casing makes spellings that differ in case share one
        // counter.
        if (!svc.Limits.Hit("provider:" + provider + ":" + email.ToUpperInvariant(), 20, TimeSpan.FromMinutes(1), now))
            throw new ApiError(429, ErrorEnvelope.Of("Oops", "Too many attempts", "OK"));

        var account = svc.Db.Run(t => t.One("SELECT subject, password_hash, name FROM provider_accounts WHERE provider = $1 AND email = $2",
            r => new { Subject = r.GetString(0), Hash = r.GetString(1), Name = r.GetString(2) }, provider, email));
        string subject;
        // An unknown address is not an error: the password given now becomes the new account's
        // password.
        if (account is null)
        {
            // The subject, not the e-mail, identifies the account in tokens and Apple ids; it is
            // generated once and read back on later sign-ins.
            subject = Security.NewId('s', 24);
            var hash = Security.HashPassword(password);
            svc.Db.Run(t => t.Exec("INSERT INTO provider_accounts(provider, email, password_hash, subject, name) VALUES ($1, $2, $3, $4, $5)",
                provider, email, hash, subject, name));
        }
        else if (!Security.VerifyPassword(password, account.Hash))
        {
            throw new ApiError(401, ErrorEnvelope.Of("Oops", "Wrong e-mail or password", "OK"));
        }
        else
        {
            subject = account.Subject;
            // A blank name falls back to the stored one. A name typed for an existing account goes
            // into this answer and token, but the account row is not updated.
            if (name.Length == 0) name = account.Name;
        }
        // Valid until 600 past UnixNow, so the app has to exchange it soon after the redirect.
        var token = tokens.Issue(new ProviderTokens.Claims(provider, subject, email, name, now + 600));
        return new ProviderSignIn
        {
            access_token = token,
            appleUserId = provider == "apple" ? tokens.AppleUserId(subject) : "",
            email = email,
            name = name,
        };
    }

    /// <summary>
    /// Property names are written as they should appear in the JSON, so renaming one may change
    /// what clients receive.
    /// </summary>
    internal sealed class ProviderSignIn
    {
        public string access_token { get; set; } = "";
        public string appleUserId { get; set; } = "";
        public string email { get; set; } = "";
        public string name { get; set; } = "";
    }
}
