/*
 * Lets a signed-in user change or delete their own account, and serves stored avatar pictures to
 * anyone. The account handlers resolve the caller with Api.RequireCaller before they touch data,
 * write through svc.Db.Run and answer with a localised ServerMessage; a refusal is thrown, so
 * nothing after it runs. UpdateUserDetails splits one route in two: multipart bodies go to
 * UploadPicture, the rest to UpdateFields. UploadPicture stores a row under the name that MapMedia
 * later looks up, so the /media/avatars/ path must stay the same in both.
 */
using System.Globalization;
using Brintu.Services.Content;
using Brintu.Services.Localisation;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Accounts;

/// <summary>Profile changes, the password change, sign-out and account deletion.</summary>
internal static class ProfileApi
{
    public const int MaxPictureBytes = 1024 * 1024;
    public const int MaxPictureSide = 1024;
    /// <summary>
    /// Twice the picture limit, which leaves room for the multipart framing and lets a file
    /// slightly over MaxPictureBytes be read and refused by its own length.
    /// </summary>
    private const long MaxUploadBytes = 2 * 1024 * 1024;

    public static void Map(IEndpointRouteBuilder api, ServiceContext svc)
    {
        api.MapPost("/auth/update-user-details", ctx => UpdateUserDetails(ctx, svc));
        api.MapPost("/auth/update-password", ctx => UpdatePassword(ctx, svc));
        api.MapPost("/auth/delete-account", ctx => DeleteAccount(ctx, svc));
        api.MapPost("/auth/logout", ctx => Logout(ctx, svc));
    }

    /// <summary>
    /// Runs without RequireCaller, so a picture can be fetched by its name alone.
    /// </summary>
    public static void MapMedia(IEndpointRouteBuilder app, ServiceContext svc) =>
        app.MapGet("/media/avatars/{file}", ctx =>
        {
            var file = ctx.Request.RouteValues["file"] as string ?? "";
            // Names longer than 64 characters skip the query. A missing row makes the cast yield
            // null, so both cases end in the same 404.
            var png = file.Length <= 64 ? svc.Db.Run(t => t.Scalar("SELECT png FROM avatars WHERE name = $1", file) as byte[]) : null;
            if (png is null)
            {
                ctx.Response.StatusCode = 404;
                return Task.CompletedTask;
            }
            ctx.Response.ContentType = "image/png";
            // An hour of shared caching works because each upload is stored under a name no
            // existing row has, so a changed picture also has a changed URL.
            ctx.Response.Headers.CacheControl = "public, max-age=3600";
            return ctx.Response.Body.WriteAsync(png).AsTask();
        });

    private static Task UpdateUserDetails(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        // HasFormContentType is also true for URL-encoded bodies, so the multipart prefix is what
        // decides; a URL-encoded form goes to UpdateFields.
        return ctx.Request.HasFormContentType && ctx.Request.ContentType!.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase)
            ? UploadPicture(ctx, svc, caller)
            : UpdateFields(ctx, svc, caller);
    }

    private static readonly string[] DetailKeys = ["first_name", "last_name", "birth_year", "paypal_email"];

    // Every key group present is checked first; only then is anything written, in one transaction.
    private static async Task UpdateFields(HttpContext ctx, ServiceContext svc, Caller caller)
    {
        var body = await Body.ReadAsync(ctx);
        var lang = caller.Lang;
        // Updates are queued as closures and run together at the end. A refusal in a later group
        // therefore leaves earlier groups unwritten: a valid name sent with a bad birth year
        // changes nothing.
        var writes = new List<Action<Storage.Tx>>();
        // Messages take the language as an argument because it may change below; they are rendered
        // at the end in the final one.
        var messages = new List<Func<Lang, string>>();
        var now = svc.Clock.UnixNow;

        // Must stay the first group: it switches lang, so later refusals, the confirmation mail
        // and the reply already use the new language.
        if (body.Has("language"))
        {
            var language = Languages.Normalize(body.Str("language")) ?? throw AccountTexts.Fail(400, lang, "language.invalid");
            writes.Add(t => t.Exec("UPDATE users SET language = $2 WHERE id = $1", caller.UserId, language));
            messages.Add(l => AccountTexts.T(l, "language.saved"));
            lang = Languages.Of(language);
        }
        if (body.Has("email"))
        {
            var email = body.Str("email").Trim();
            if (!AccountStore.IsValidEmail(email)) throw AccountTexts.Fail(400, lang, "email.invalid");
            // The caller's own row is left out, so sending the current address again is not a
            // conflict.
            var taken = svc.Db.Run(t => t.Scalar("SELECT 1 FROM users WHERE email = $1 AND id <> $2", email, caller.UserId)) is not null;
            if (taken) throw AccountTexts.Fail(409, lang, "email.used");
            var changed = !string.Equals(email, caller.Email, StringComparison.OrdinalIgnoreCase);
            writes.Add(t =>
            {
                t.Exec("UPDATE users SET email = $2, email_confirmed = CASE WHEN $3 = 1 THEN 0 ELSE email_confirmed END WHERE id = $1",
                    caller.UserId, email, changed);
                // The mail link is created with the same transaction as the address change, so the
                // two belong to one unit of work.
                if (changed)
                    AccountStore.MailLink(t, svc, caller.UserId, email, lang, "confirm", "/confirm-email", "mail.confirm.subject", "mail.confirm.body", now);
            });
            messages.Add(l => AccountTexts.T(l, "email.saved"));
        }
        if (body.Has("name"))
        {
            var name = AccountStore.ValidName(body.Str("name")) ?? throw Api.Fail(400, lang, "reg.name");
            writes.Add(t => t.Exec("UPDATE users SET name = $2 WHERE id = $1", caller.UserId, name));
            messages.Add(l => AccountTexts.T(l, "name.saved", name));
        }
        if (body.Has("has_notification"))
        {
            var on = body.Int("has_notification");
            if (on is not (0 or 1)) throw AccountTexts.Fail(400, lang, "notify.invalid");
            writes.Add(t => t.Exec("UPDATE users SET has_notification = $2 WHERE id = $1", caller.UserId, on));
            messages.Add(l => AccountTexts.T(l, on == 1 ? "notify.on" : "notify.off"));
        }
        // One key is enough to enter. All four values are then checked, but only the keys present
        // are written and one message covers them together.
        if (DetailKeys.Any(body.Has))
        {
            // The settings page sends all four; a key left out keeps its stored value.
            var first = body.Str("first_name").Trim();
            var last = body.Str("last_name").Trim();
            if (!ValidPersonName(first) || !ValidPersonName(last)) throw AccountTexts.Fail(400, lang, "details.name");
            var year = body.Str("birth_year").Trim();
            // A blank year skips the checks and is written as blank, which is how a stored year is
            // cleared.
            if (year.Length > 0)
            {
                if (year.Length != 4 || !year.All(char.IsAsciiDigit)) throw AccountTexts.Fail(400, lang, "details.year");
                var born = int.Parse(year, CultureInfo.InvariantCulture);
                // The current year is taken at the market's UTC offset, so around New Year it
                // follows the user's local date and not the server's.
                var thisYear = svc.Clock.UtcNow.ToOffset(TimeSpan.FromMinutes(caller.MarketInfo.OffsetMinutes(svc.Clock.UtcNow))).Year;
                if (born < 1900) throw AccountTexts.Fail(400, lang, "details.year");
                // Only years are compared, so the birthday within the year plays no part: when
                // thisYear is 2030, 2012 passes and 2013 is refused.
                if (born > thisYear - 18) throw AccountTexts.Fail(400, lang, "details.adult");
            }
            var paypal = body.Str("paypal_email").Trim();
            if (paypal.Length > 0 && !AccountStore.IsValidEmail(paypal)) throw AccountTexts.Fail(400, lang, "details.paypal");
            var values = new Dictionary<string, string> { ["first_name"] = first, ["last_name"] = last, ["birth_year"] = year, ["paypal_email"] = paypal };
            foreach (var key in DetailKeys.Where(body.Has))
            {
                // Column names come from the fixed list above, never from the request.
                var sql = "UPDATE users SET " + key + " = $2 WHERE id = $1";
                // Copied into a local inside the loop so that each queued closure keeps its own
                // value.
                var value = values[key];
                writes.Add(t => t.Exec(sql, caller.UserId, value));
            }
            messages.Add(l => AccountTexts.T(l, "details.saved"));
        }
        // Reached when the body holds none of the known keys; unknown keys are ignored, not
        // reported.
        if (writes.Count == 0) throw AccountTexts.Fail(400, lang, "nothing");

        svc.Db.Run(t => { foreach (var write in writes) write(t); });
        await Api.Json(ctx, ServerMessage.Of(AccountTexts.T(lang, "saved.title"), string.Join(" ", messages.Select(m => m(lang))), Texts.T(lang, "err.ok")));
    }

    /// <summary>
    /// An empty name passes, which lets a user clear it. Fifty characters are accepted and 51
    /// refused, as are control characters and angle brackets.
    /// </summary>
    private static bool ValidPersonName(string name) =>
        name.Length <= 50 && !name.Any(c => char.IsControl(c) || c is '<' or '>');

    /// <summary>
    /// Checks run from cheap to costly: declared length, form shape, file length, header
    /// dimensions, and only then a full decode.
    /// </summary>
    private static async Task UploadPicture(HttpContext ctx, ServiceContext svc, Caller caller)
    {
        var lang = caller.Lang;
        // The limit can be set only until reading of the body begins, after which the feature is
        // read-only; this must stay ahead of ReadFormAsync.
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = MaxUploadBytes;
        // ContentLength is null for a chunked body and the comparison is then false; such an
        // upload is stopped while reading and lands in the 413 catch below.
        if (ctx.Request.ContentLength > MaxUploadBytes) throw AccountTexts.Fail(413, lang, "picture.large");
        IFormCollection form;
        try
        {
            form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            throw AccountTexts.Fail(413, lang, "picture.large");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            throw Body.Unreadable();
        }
        // Exactly one file is accepted, and its form field must be called uploaded_image.
        if (form.Files.Count != 1 || form.Files[0].Name != "uploaded_image") throw AccountTexts.Fail(400, lang, "picture.invalid");
        var file = form.Files[0];
        if (file.Length > MaxPictureBytes) throw AccountTexts.Fail(413, lang, "picture.large");
        var bytes = new byte[file.Length];
        await using (var s = file.OpenReadStream()) await s.ReadExactlyAsync(bytes, ctx.RequestAborted);
        // The header is read separately because Decode answers null for every failure, while an
        // oversized picture needs its own message. Zero or negative dimensions pass the next check
        // and are refused by Decode.
        if (PngReader.Size(bytes) is not var (w, h)) throw AccountTexts.Fail(400, lang, "picture.invalid");
        if (w > MaxPictureSide || h > MaxPictureSide) throw AccountTexts.Fail(400, lang, "picture.pixels");
        var picture = PngReader.Decode(bytes, MaxPictureSide) ?? throw AccountTexts.Fail(400, lang, "picture.invalid");
        // Stored re-encoded: nothing of the upload but its pixels is kept or served.
        var png = PngReader.Encode(picture);
        var now = svc.Clock.UnixNow;
        svc.Db.Run(t =>
        {
            // Starts one past the user's picture count and steps on while the name is taken: user
            // 7 with two rows tries 7-3.png, then 7-4.png. Older rows stay; only avatar_url moves
            // to the new one.
            var n = t.Long("SELECT COUNT(*) FROM avatars WHERE user_id = $1", caller.UserId) + 1;
            var name = string.Create(CultureInfo.InvariantCulture, $"{caller.UserId}-{n}.png");
            while (t.Scalar("SELECT 1 FROM avatars WHERE name = $1", name) is not null)
                name = string.Create(CultureInfo.InvariantCulture, $"{caller.UserId}-{++n}.png");
            t.Exec("INSERT INTO avatars(name, user_id, png, created_at) VALUES ($1, $2, $3, $4)", name, caller.UserId, png, now);
            t.Exec("UPDATE users SET avatar_url = $2 WHERE id = $1", caller.UserId, "/media/avatars/" + name);
        });
        await Api.Json(ctx, ServerMessage.Of(AccountTexts.T(lang, "saved.title"), AccountTexts.T(lang, "picture.saved"), Texts.T(lang, "err.ok")));
    }

    private static async Task UpdatePassword(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var body = await Body.ReadAsync(ctx);
        var lang = caller.Lang;
        var old = body.Str("old_password");
        var password = body.Str("password");
        var now = svc.Clock.UnixNow;
        // Counted before the old password is checked, so successful changes use up the ten tries
        // per 15 minutes as well.
        if (!svc.Limits.Hit("password:" + caller.Id, 10, TimeSpan.FromMinutes(15), now)) throw Api.Fail(429, lang, "err.ratelimit");
        var stored = svc.Db.Run(t => t.Scalar("SELECT password_hash FROM users WHERE id = $1", caller.UserId) as string);
        // Accounts of a sign-in provider have no password yet: their "current password" is empty.
        var oldOk = stored is null ? old.Length == 0 : old.Length <= 128 && Security.VerifyPassword(old, stored);
        if (!oldOk) throw AccountTexts.Fail(400, lang, "password.wrong");
        if (password.Length is < 8 or > 128) throw AccountTexts.Fail(400, lang, "password.length");
        if (password == old) throw AccountTexts.Fail(400, lang, "password.same");
        // Computed before the transaction opens, which then holds only the two updates.
        var hash = Security.HashPassword(password);
        svc.Db.Run(t =>
        {
            t.Exec("UPDATE users SET password_hash = $2 WHERE id = $1", caller.UserId, hash);
            // Signs out the user's other sessions; the token that made this request is excluded
            // and keeps working.
            t.Exec("UPDATE tokens SET revoked_at = $3 WHERE user_id = $1 AND hash <> $2 AND revoked_at IS NULL", caller.UserId, caller.TokenHash, now);
        });
        await Api.Json(ctx, ServerMessage.Of(AccountTexts.T(lang, "password.saved.title"), AccountTexts.T(lang, "password.saved"), Texts.T(lang, "err.ok")));
    }

    private static async Task Logout(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var now = svc.Clock.UnixNow;
        // Revokes the presented token alone; the user's other sessions stay signed in.
        svc.Db.Run(t => t.Exec("UPDATE tokens SET revoked_at = $2 WHERE hash = $1", caller.TokenHash, now));
        await Api.Json(ctx, ServerMessage.Of(AccountTexts.T(caller.Lang, "logout.title"), AccountTexts.T(caller.Lang, "logout"), Texts.T(caller.Lang, "err.ok")));
    }

    private static async Task DeleteAccount(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var now = svc.Clock.UnixNow;
        // The caller was loaded before the erasure, so the reply below can still use their
        // language.
        svc.Db.Run(t => AccountDeletion.Erase(t, caller.UserId, now));
        await Api.Json(ctx, ServerMessage.Of(AccountTexts.T(caller.Lang, "deleted.title"), AccountTexts.T(caller.Lang, "deleted"), Texts.T(caller.Lang, "err.ok")));
    }
}
