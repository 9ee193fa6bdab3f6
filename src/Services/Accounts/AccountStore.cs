/*
 * Reads and writes the account tables for the sign-in code, with the checks on names and addresses
 * that go with them. The database methods take the caller's Tx, so a registration can count the
 * device's accounts, create the user, mail a link and issue a token inside one Db.Run call. Tokens
 * are stored as hashes only, and the raw value leaves through a return value or a mailed link.
 */
using System.Globalization;
using System.Net.Mail;
using Brintu.Services.Content;
using Brintu.Services.Localisation;
using Brintu.Services.Storage;
using Brintu.Services.Wire;

namespace Brintu.Services.Accounts;

/// <summary>Account rows, tokens and mails shared by the sign-in routes.</summary>
internal static class AccountStore
{
    /// <summary>
    /// Callers compare with &gt;= before they insert, so counts of 0, 1 and 2 pass and a device's
    /// third account is its last.
    /// </summary>
    public const int MaxAccountsPerDevice = 3;
    public const string ResetPurpose = "reset";
    public const long ResetLinkSeconds = 3600;

    /// <summary>
    /// Returns the new row's id. A null passwordHash marks an account without a password, which
    /// Login answers with login.social. The caller checks beforehand that the address is free.
    /// </summary>
    public static long CreateUser(Tx t, string name, string? email, string? passwordHash, Market market, string language,
        bool emailConfirmed, string inviteToken, long now)
    {
        long? referrer = null;
        // An unknown token, or one of a deleted user, leaves referrer null and the account is
        // still created.
        if (inviteToken.Length is > 0 and <= 32)
            referrer = t.Scalar("SELECT id FROM users WHERE invite_token = $1 AND deleted_at IS NULL", inviteToken.Trim()) as long?;
        string token;
        // Draws again until no row has the token. Deleted users count here too, unlike in the
        // referrer lookup above.
        do token = Security.NewInviteToken();
        while (t.Scalar("SELECT 1 FROM users WHERE invite_token = $1", token) is not null);
        return t.Long("""
            INSERT INTO users(email, email_confirmed, password_hash, name, market, language, invite_token, referred_by, created_at)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9) RETURNING id
            """, email, emailConfirmed ? 1 : 0, passwordHash, name, market.Code, language, token, referrer, now);
    }

    /// <summary>
    /// The raw token exists only in the return value. Later requests find the row by its hash, as
    /// the UPDATE in UserDetails does.
    /// </summary>
    public static string IssueToken(Tx t, long userId, string deviceId, long now)
    {
        var token = Security.NewToken();
        t.Exec("INSERT INTO tokens(hash, user_id, device_id, created_at) VALUES ($1, $2, $3, $4)",
            Security.TokenHash(token), userId, Clip(deviceId, 200), now);
        return token;
    }

    /// <summary>
    /// Counts users, not sign-ins: one user with five tokens from the device counts once, and
    /// deleted users drop out. An empty device id gives 0 without a query.
    /// </summary>
    public static int AccountsOnDevice(Tx t, string deviceId) => deviceId.Length == 0 ? 0 : (int)t.Long("""
        SELECT COUNT(DISTINCT k.user_id) FROM tokens k JOIN users u ON u.id = k.user_id
        WHERE k.device_id = $1 AND u.deleted_at IS NULL
        """, deviceId);

    /// <summary>Writes a one-use link for the user into the outbox; the link carries only a random token.</summary>
    public static void MailLink(Tx t, ServiceContext svc, long userId, string email, Lang lang, string purpose, string page, string subjectKey, string bodyKey, long now)
    {
        var token = Security.NewToken();
        // A reset link works for an hour and only the newest one works; a confirmation link for a day.
        if (purpose == ResetPurpose) t.Exec("DELETE FROM email_tokens WHERE user_id = $1 AND purpose = $2 AND used_at IS NULL", userId, purpose);
        // With now = 1,000,000 a reset link expires at 1,003,600 and any other purpose at
        // 1,086,400.
        t.Exec("INSERT INTO email_tokens(hash, user_id, purpose, expires_at) VALUES ($1, $2, $3, $4)",
            Security.TokenHash(token), userId, purpose, now + (purpose == ResetPurpose ? ResetLinkSeconds : 24 * 3600));
        // Plain joining: page must start with a slash and carry no query string of its own.
        var link = svc.Origin + page + "?token=" + token;
        var subject = Texts.T(lang, subjectKey);
        var body = Texts.T(lang, bodyKey, link);
        // The row goes in first because its id becomes part of the mail file's name.
        var id = t.Scalar("INSERT INTO outbox(to_email, subject, body, at) VALUES ($1, $2, $3, $4) RETURNING id",
            email, subject, body, now);
        MailOutbox.Write(svc.OutboxDir, Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture), email, subject, body, now);
    }

    public static bool IsValidEmail(string email)
    {
        if (email.Length is < 3 or > 254 || email.Any(char.IsWhiteSpace) || email.Contains('<') || email.Contains('>')) return false;
        var at = email.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@') || !email[(at + 1)..].Contains('.')) return false;
        // The comparison rejects input that the parser accepts but reads as something other than
        // the bare address.
        return MailAddress.TryCreate(email, out var parsed) && parsed.Address == email;
    }

    /// <summary>Nicknames: 2–20 characters after trimming, no control characters, no angle brackets.</summary>
    public static string? ValidName(string raw)
    {
        var name = raw.Trim();
        // Counts what a reader sees as one character, so an emoji built from several chars counts
        // as 1 and name.Length may exceed 20.
        var length = new StringInfo(name).LengthInTextElements;
        if (length is < 2 or > 20) return null;
        if (name.Any(c => char.IsControl(c) || c is '<' or '>')) return null;
        return name;
    }

    public static string Clip(string s, int max) => s.Length <= max ? s : s[..max];

    /// <summary>
    /// Builds the profile answer from one users row; if One finds no row, the ?? at the end turns
    /// the null into Unauthorized.
    /// </summary>
    public static UserDetails Details(Tx t, ServiceContext svc, long userId, bool staging)
    {
        var now = svc.Clock.UtcNow;
        return t.One("SELECT * FROM users WHERE id = $1", r =>
        {
            var market = Markets.Of(r.Str("market"));
            // Testers get a switch to the other server: on staging it points to production,
            // elsewhere to staging. For everyone else user_tester stays null.
            var tester = r.Long("is_tester") == 1;
            var lang = Languages.Of(r.Str("language"));
            var avatar = r.Str("avatar_url");
            return new UserDetails
            {
                user_id = userId.ToString(CultureInfo.InvariantCulture),
                token = "",
                name = r.Str("name"),
                email = r.Str("email"),
                avatar = avatar.Length > 0 ? svc.Origin + avatar : svc.Origin + "/media/avatars/default.png",
                gmt_offset = market.OffsetMinutes(now),
                has_alarm = (int)r.Long("has_alarm"),
                has_notification = (int)r.Long("has_notification"),
                alarm_time_hour = r.Str("alarm_hour"),
                alarm_time_minute = r.Str("alarm_minute"),
                language = r.Str("language"),
                street = r.Str("street"),
                postal_code = r.Str("postal_code"),
                birth_year = r.Str("birth_year"),
                gender = r.Str("gender"),
                first_name = r.Str("first_name"),
                last_name = r.Str("last_name"),
                user_tester = !tester ? null : new TestUser
                {
                    server_tab_title = Texts.T(lang, "tester.title"),
                    server_tab_button = Texts.T(lang, staging ? "tester.prod" : "tester.staging"),
                    server_url = staging ? svc.ProdBase : svc.StagingBase,
                },
                paypal_email = r.Str("paypal_email"),
            };
        }, userId) ?? throw Api.Unauthorized();
    }
}
