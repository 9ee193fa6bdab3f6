/*
 * Answers the POST routes for signing in, registering, reading the profile, asking for a reset
 * link and resending a confirmation. Each handler reads the body, settles the language for its
 * errors, checks the input and then works through AccountStore inside svc.Db.Run. Failures leave
 * as thrown Api errors, so the code after a check can rely on it. Facebook, Google and Apple
 * sign-ins differ only in how they obtain the subject, and meet in SignInWithIdentity. The sign-in
 * and registration routes end by returning a fresh access token.
 */
using System.Globalization;
using Brintu.Services.Content;
using Brintu.Services.Localisation;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Accounts;

/// <summary>Sign-in, registration, profile read, forgotten password and the popup actions.</summary>
internal static class AccountsApi
{
    /// <summary>
    /// The provider names given here are stored in identities and used to find accounts again, so
    /// changing one would cut existing users off from their accounts.
    /// </summary>
    public static void Map(IEndpointRouteBuilder api, ServiceContext svc, ProviderTokens providers)
    {
        api.MapPost("/auth/login", ctx => Login(ctx, svc));
        api.MapPost("/auth/register", ctx => Register(ctx, svc));
        api.MapPost("/auth/facebook-login", ctx => SocialLogin(ctx, svc, providers, "facebook"));
        api.MapPost("/auth/google-login", ctx => SocialLogin(ctx, svc, providers, "google"));
        api.MapPost("/auth/apple-login", ctx => AppleLogin(ctx, svc, providers));
        api.MapPost("/auth/user-details", ctx => UserDetails(ctx, svc));
        api.MapPost("/auth/forgot-password", ctx => ForgotPassword(ctx, svc));
        api.MapPost("/auth/actions/{action}", ctx => PopupAction(ctx, svc));
    }

    /// <summary>
    /// The order of the checks decides the answer: input, rate limit, lockout, account without
    /// password, and only then the password itself.
    /// </summary>
    static async Task Login(HttpContext ctx, ServiceContext svc)
    {
        var body = await Body.ReadAsync(ctx);
        var lang = Api.PublicLang(body.Str("language"));
        var email = body.Str("email").Trim();
        var password = body.Str("password");
        if (email.Length == 0 || password.Length == 0) throw Api.Fail(400, lang, "login.empty");
        // Register accepts at most 254 characters for the address and 128 for the password, so
        // longer input cannot match and is refused before any query or hashing.
        if (email.Length > 254 || password.Length > 128) throw Api.Fail(401, lang, "login.wrong");
        var now = svc.Clock.UnixNow;
        if (!svc.Limits.Hit("login:" + email.ToUpperInvariant(), 20, TimeSpan.FromMinutes(1), now))
            throw Api.Fail(429, lang, "err.ratelimit");

        // Keeps two cases apart: no account gives a null user, an account without a password gives
        // a user whose Hash is null.
        var user = svc.Db.Run(t => t.One("SELECT id, password_hash FROM users WHERE email = $1 AND deleted_at IS NULL",
            r => new { Id = r.GetInt64(0), Hash = r.IsDBNull(1) ? null : r.GetString(1) }, email));
        // Counts the last 15 minutes: at now = 10,000 only rows with at above 9,100 matter. From
        // ten on, even the right password is refused until older rows fall out of the window.
        var failures = svc.Db.Run(t => t.Long("SELECT COUNT(*) FROM login_failures WHERE email = $1 AND at > $2", email, now - 15 * 60));
        if (failures >= 10) throw Api.Fail(403, lang, "login.locked");
        if (user is { Hash: null }) throw Api.Fail(403, lang, "login.social");
        // An unknown address and a wrong password share one branch, so both are recorded as
        // failures and get the same answer.
        if (user is null || !Security.VerifyPassword(password, user.Hash))
        {
            svc.Db.Run(t => t.Exec("INSERT INTO login_failures(email, at) VALUES ($1, $2)", email, now));
            throw Api.Fail(401, lang, "login.wrong");
        }
        // Success clears the failure count. The stored language changes only if the app sent one
        // that Normalize knows.
        var token = svc.Db.Run(t =>
        {
            t.Exec("DELETE FROM login_failures WHERE email = $1", email);
            if (Languages.Normalize(body.Str("language")) is { } known)
                t.Exec("UPDATE users SET language = $1 WHERE id = $2", known, user.Id);
            return AccountStore.IssueToken(t, user.Id, body.Str("uniqueDeviceID"), now);
        });
        await Api.Json(ctx, new EntityAccessTokens { access_token = token });
    }

    static async Task Register(HttpContext ctx, ServiceContext svc)
    {
        var body = await Body.ReadAsync(ctx);
        // Settled first because every refusal below needs a language; an unknown one becomes
        // English.
        var language = Languages.Normalize(body.Str("language")) ?? Languages.English;
        var lang = Languages.Of(language);
        var market = Markets.Find(body.Str("market")) ?? throw Api.Fail(400, lang, "reg.market");
        var name = AccountStore.ValidName(body.Str("name")) ?? throw Api.Fail(400, lang, "reg.name");
        var email = body.Str("email").Trim();
        if (!AccountStore.IsValidEmail(email)) throw Api.Fail(400, lang, "reg.email");
        var password = body.Str("password");
        if (password.Length is < 8 or > 128) throw Api.Fail(400, lang, "reg.password");
        var device = body.Str("uniqueDeviceID");
        var now = svc.Clock.UnixNow;
        // One counter for all registrations together. It stands after the input checks, so faulty
        // forms do not use it up, and before the password is hashed.
        if (!svc.Limits.Hit("register", 300, TimeSpan.FromMinutes(1), now)) throw Api.Fail(429, lang, "err.ratelimit");

        // Hashed outside Run, so the work is done before the database call begins.
        var hash = Security.HashPassword(password);
        var token = svc.Db.Run(t =>
        {
            // Has no deleted_at filter, unlike Login, so a deleted row that still holds the
            // address blocks it as well.
            if (t.Scalar("SELECT 1 FROM users WHERE email = $1", email) is not null) throw Api.Fail(409, lang, "reg.taken");
            if (AccountStore.AccountsOnDevice(t, device) >= AccountStore.MaxAccountsPerDevice) throw Api.Fail(403, lang, "reg.device");
            // The user must exist first, since both the mail link and the token are stored under
            // its id.
            var id = AccountStore.CreateUser(t, name, email, hash, market, language, false, body.Str("invite_token"), now);
            AccountStore.MailLink(t, svc, id, email, lang, "confirm", "/confirm-email", "mail.confirm.subject", "mail.confirm.body", now);
            return AccountStore.IssueToken(t, id, device, now);
        });
        await Api.Json(ctx, new EntityAccessTokens { access_token = token });
    }

    static async Task SocialLogin(HttpContext ctx, ServiceContext svc, ProviderTokens providers, string provider)
    {
        var body = await Body.ReadAsync(ctx);
        var lang = Api.PublicLang(body.Str("language"));
        var now = svc.Clock.UnixNow;
        // Verify returns null for a token it does not accept, which ends the request with 401
        // before any account is looked up.
        var claims = providers.Verify(body.Str("access_token"), provider, now) ?? throw Api.Fail(401, lang, "login.failed");
        var token = SignInWithIdentity(svc, provider, claims.Subject, claims.Email, claims.Name, body, lang, now);
        await Api.Json(ctx, new EntityAccessTokens { access_token = token });
    }

    static async Task AppleLogin(HttpContext ctx, ServiceContext svc, ProviderTokens providers)
    {
        var body = await Body.ReadAsync(ctx);
        var lang = Api.PublicLang(body.Str("language"));
        var appleId = body.Str("appleUserId").Trim();
        if (appleId.Length == 0) throw Api.Fail(400, lang, "apple.missing");
        var subject = providers.VerifyAppleUserId(appleId) ?? throw Api.Fail(401, lang, "login.failed");
        var token = SignInWithIdentity(svc, "apple", subject, body.Str("email").Trim(), body.Str("name"), body, lang, svc.Clock.UnixNow);
        await Api.Json(ctx, new EntityAccessTokens { access_token = token });
    }

    // Finds the account of a provider identity or creates one. A provider e-mail is used only when no other
    // account has it: an identity is never linked to an existing e-mail account.
    static string SignInWithIdentity(ServiceContext svc, string provider, string subject, string email, string name,
        Body body, Lang lang, long now)
    {
        var device = body.Str("uniqueDeviceID");
        return svc.Db.Run(t =>
        {
            // The join leaves out deleted users, so someone who deleted an account and signs in
            // again gets a new one.
            var existing = t.Scalar("""
                SELECT i.user_id FROM identities i JOIN users u ON u.id = i.user_id
                WHERE i.provider = $1 AND i.subject = $2 AND u.deleted_at IS NULL
                """, provider, subject) as long?;
            // A returning user stops here: market, name and device limit matter only when an
            // account is created.
            if (existing is { } id) return AccountStore.IssueToken(t, id, device, now);

            var market = Markets.Find(body.Str("market")) ?? throw Api.Fail(400, lang, "reg.market");
            if (AccountStore.AccountsOnDevice(t, device) >= AccountStore.MaxAccountsPerDevice) throw Api.Fail(403, lang, "reg.device");
            var language = Languages.Normalize(body.Str("language")) ?? Languages.English;
            // The upper bound is exclusive, so a missing or unusable name becomes Player1000 to
            // Player9999. Nothing checks that the nickname is unique.
            var nick = AccountStore.ValidName(name)
                ?? "Player" + System.Security.Cryptography.RandomNumberGenerator.GetInt32(1000, 10000).ToString(CultureInfo.InvariantCulture);
            // An address that is invalid or already in use does not stop the sign-in; the account
            // is created without one.
            string? mail = AccountStore.IsValidEmail(email) && t.Scalar("SELECT 1 FROM users WHERE email = $1", email) is null ? email : null;
            var newId = AccountStore.CreateUser(t, nick, mail, null, market, language, mail is not null, body.Str("invite_token"), now);
            // A row left by a deleted account may still hold this identity. Removing it first
            // leaves one row for the provider and subject, pointing to the new user.
            t.Exec("DELETE FROM identities WHERE provider = $1 AND subject = $2", provider, subject);
            t.Exec("INSERT INTO identities(provider, subject, user_id) VALUES ($1, $2, $3)", provider, subject, newId);
            return AccountStore.IssueToken(t, newId, device, now);
        });
    }

    static async Task UserDetails(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var body = await Body.ReadAsync(ctx);
        // An empty body is a plain profile read; otherwise the request also reports the device and
        // app version.
        if (!body.IsEmpty)
        {
            var appVersion = AccountStore.Clip(body.Str("appVersion"), 40);
            var minimum = svc.Setting("min_app_version", "");
            // Checked only if both versions are known. It comes before the UPDATE, so a refused
            // app's report is not stored.
            if (appVersion.Length > 0 && minimum.Length > 0 && VersionBelow(appVersion, minimum))
            {
                throw Api.Fail(426, new ErrorEnvelope
                {
                    title = Texts.T(caller.Lang, "update.title"),
                    message = Texts.T(caller.Lang, "update.message"),
                    button = Texts.T(caller.Lang, "update.button"),
                    type = "external",
                    url = svc.Origin + "/pages/download",
                    errors = new ErrorTexts { text = [Texts.T(caller.Lang, "update.message")] },
                });
            }
            // Only non-empty fields overwrite: the push-id report sends the other fields empty.
            svc.Db.Run(t => t.Exec("""
                UPDATE tokens SET
                    one_signal_id = CASE WHEN $2 <> '' THEN $2 ELSE one_signal_id END,
                    app_version = CASE WHEN $3 <> '' THEN $3 ELSE app_version END,
                    device_model = CASE WHEN $4 <> '' THEN $4 ELSE device_model END,
                    device_os = CASE WHEN $5 <> '' THEN $5 ELSE device_os END,
                    device_id = CASE WHEN $6 <> '' THEN $6 ELSE device_id END
                WHERE hash = $1
                """, caller.TokenHash, AccountStore.Clip(body.Str("oneSignalId"), 200), appVersion,
                AccountStore.Clip(body.Str("deviceModel"), 100), AccountStore.Clip(body.Str("deviceOS"), 40),
                AccountStore.Clip(body.Str("uniqueDeviceID"), 200)));
        }
        var details = svc.Db.Run(t => AccountStore.Details(t, svc, caller.UserId, Api.IsStaging(ctx)));
        await Api.Json(ctx, details);
    }

    /// <summary>
    /// Compares part by part as numbers, not as text: "1.9" is below "1.10" because 9 &lt; 10, and
    /// "1.2" is below "1.2.1" because the missing part counts as 0. Equal versions give false.
    /// </summary>
    internal static bool VersionBelow(string version, string minimum)
    {
        // A part that is not all digits, or too large for an int, counts as 0: "2.x.5" is read as
        // 2, 0, 5.
        static int[] Parse(string v) => v.Split('.').Select(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0).ToArray();
        var a = Parse(version);
        var b = Parse(minimum);
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? a[i] : 0;
            var y = i < b.Length ? b[i] : 0;
            if (x != y) return x < y;
        }
        return false;
    }

    // Public: the client sends "Bearer " with an empty token here. The answer is the same whether or not
    // the address has an account, so it cannot be used to find accounts.
    static async Task ForgotPassword(HttpContext ctx, ServiceContext svc)
    {
        var body = await Body.ReadAsync(ctx);
        var email = body.Str("email").Trim();
        var user = svc.Db.Run(t => t.One("SELECT id, language FROM users WHERE email = $1 AND deleted_at IS NULL",
            r => new { Id = r.GetInt64(0), Lang = Languages.Of(r.GetString(1)) }, email));
        var lang = user?.Lang ?? Lang.En;
        if (!AccountStore.IsValidEmail(email)) throw Api.Fail(400, lang, "reg.email");
        var now = svc.Clock.UnixNow;
        // The address's own limit comes first, and || stops there, so repeated requests for one
        // address do not use up the 60 a minute shared by all. Both are counted whether or not an
        // account was found.
        if (!svc.Limits.Hit("forgot:" + email.ToUpperInvariant(), 3, TimeSpan.FromMinutes(15), now)
            || !svc.Limits.Hit("forgot", 60, TimeSpan.FromMinutes(1), now))
            throw Api.Fail(429, lang, "err.ratelimit");
        // The purpose must equal AccountStore.ResetPurpose; that is what makes MailLink drop older
        // unused links and set the one-hour expiry.
        if (user is not null)
            svc.Db.Run(t => AccountStore.MailLink(t, svc, user.Id, email, lang, "reset", "/reset-password", "mail.reset.subject", "mail.reset.body", now));
        await Api.Json(ctx, ServerMessage.Of(Texts.T(lang, "forgot.title"), Texts.T(lang, "forgot.message"), Texts.T(lang, "err.ok")));
    }

    static async Task PopupAction(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var action = ctx.Request.RouteValues["action"] as string ?? "";
        if (action != "resend-confirmation") throw Api.Fail(404, caller.Lang, "err.notfound");
        var now = svc.Clock.UnixNow;
        // With nothing to confirm the answer is a normal message, no mail goes out and the limit
        // below is not touched.
        if (caller.EmailConfirmed || caller.Email.Length == 0)
        {
            await Api.Json(ctx, ServerMessage.Of(Texts.T(caller.Lang, "confirm.sent.title"), Texts.T(caller.Lang, "confirm.done"), Texts.T(caller.Lang, "err.ok")));
            return;
        }
        if (!svc.Limits.Hit("confirm:" + caller.Id, 3, TimeSpan.FromMinutes(15), now)) throw Api.Fail(429, caller.Lang, "err.ratelimit");
        // Unlike a reset, this leaves earlier confirmation links in place, so any of them works
        // until it expires.
        svc.Db.Run(t => AccountStore.MailLink(t, svc, caller.UserId, caller.Email, caller.Lang, "confirm", "/confirm-email",
            "mail.confirm.subject", "mail.confirm.body", now));
        await Api.Json(ctx, ServerMessage.Of(Texts.T(caller.Lang, "confirm.sent.title"), Texts.T(caller.Lang, "confirm.sent"), Texts.T(caller.Lang, "err.ok")));
    }
}
