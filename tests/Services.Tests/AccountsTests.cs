/*
 * Covers the account routes from the outside: registration, login, user details, provider sign-in
 * and password reset. Each test registers fresh users or uses new addresses, so tests can share
 * one running service without meeting each other's accounts. Where a test needs service state that
 * the API cannot set, it goes through the development API, and a changed global setting is put
 * back at the end. Provider tests first get a token from the service's own provider routes and
 * then trade it for an access token.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Brintu.Services.Tests;

[Collection("service")]
public sealed class AccountsTests(ServiceFixture fx) : ServiceTest(fx)
{
    [Fact]
    public async Task Login_issues_a_fresh_token_and_hides_which_part_was_wrong()
    {
        var p = await Register();
        // The address is sent in upper case with spaces around it, so the login passes only if the
        // service trims it and ignores case.
        var ok = await Post("/auth/login", new { language = "de_DE", email = " " + p.Email.ToUpperInvariant() + " ", password = "secret123", market = "se", uniqueDeviceID = "dev-1" });
        Assert.Equal(HttpStatusCode.OK, ok.Status);
        // The answer holds the token and nothing else; an added field would fail here.
        Assert.Equal(["access_token"], Keys(ok.Json));
        var token = ok.Json.GetProperty("access_token").GetString()!;
        Assert.NotEqual(p.Token, token);
        // Both tokens stay valid, and the login recorded the new language.
        Assert.Equal(HttpStatusCode.OK, (await Post("/auth/user-details", null, p.Token)).Status);
        // de_DE was sent with the login only, so reading it back shows that the login stored it.
        Assert.Equal("de_DE", (await Post("/auth/user-details", null, token)).Json.GetProperty("language").GetString());

        // One attempt has a real account with a wrong password, the other an address without an
        // account. Their messages must match, or the answer would tell which addresses are
        // registered.
        var wrongPassword = await Post("/auth/login", new { email = p.Email, password = "wrong-pass" });
        var unknownUser = await Post("/auth/login", new { email = NewEmail(), password = "secret123" });
        Assert.Equal(401, wrongPassword.Code);
        Assert.Equal(wrongPassword.Json.GetProperty("message").GetString(), unknownUser.Json.GetProperty("message").GetString());
        Assert.Equal("E-mail or password is wrong", wrongPassword.Json.GetProperty("message").GetString());
        // Empty fields are a malformed request (400), not a failed login (401).
        Assert.Equal(400, (await Post("/auth/login", new { email = "", password = "" })).Code);
    }

    /// <summary>
    /// Each row breaks one field and keeps the others valid, so the expected message can come from
    /// one rule only. The name with tags has 11 characters, within the length limit, and fails just
    /// for its brackets. The last row repeats the short password with se_SW to check that the
    /// message follows the language in the form.
    /// </summary>
    public static TheoryData<object, int, string> BadRegistrations => new()
    {
        { new { market = "xx", language = "en_US", name = "Anna", email = "a1@example.com", password = "secret123" }, 400, "Choose your country" },
        { new { market = "se", language = "en_US", name = "A", email = "a2@example.com", password = "secret123" }, 400, "Your nickname must have 2 to 20 characters and no < or >" },
        { new { market = "se", language = "en_US", name = "<b>Anna</b>", email = "a3@example.com", password = "secret123" }, 400, "Your nickname must have 2 to 20 characters and no < or >" },
        { new { market = "se", language = "en_US", name = "Anna", email = "a4@", password = "secret123" }, 400, "Please enter a valid e-mail address" },
        { new { market = "se", language = "en_US", name = "Anna", email = "a5@example.com", password = "short" }, 400, "Password must have at least 8 characters" },
        { new { market = "se", language = "se_SW", name = "Anna", email = "a6@example.com", password = "short" }, 400, "Lösenordet måste ha minst 8 tecken" },
    };

    [Theory]
    [MemberData(nameof(BadRegistrations))]
    public async Task Registration_validates_its_fields(object form, int status, string message)
    {
        var a = await Post("/auth/register", form);
        Assert.Equal(status, a.Code);
        Assert.Equal(message, a.Json.GetProperty("message").GetString());
    }

    [Fact]
    public async Task User_details_has_every_key_in_order_with_json_types()
    {
        var p = await Register("Anna", language: "de_DE", market: "eu");
        var a = await Post("/auth/user-details", new { oneSignalId = "push-1", appVersion = "1.2.0", deviceModel = "PC", deviceOS = "Android", uniqueDeviceID = "d" }, p.Token);
        var j = a.Json;
        // Compares the sequence and not just the set, so a renamed, added, missing or moved key
        // fails.
        Assert.Equal(["user_id", "token", "name", "email", "avatar", "gmt_offset", "has_alarm", "has_notification", "alarm_time_hour",
            "alarm_time_minute", "language", "street", "postal_code", "birth_year", "gender", "first_name", "last_name", "paypal_email"], Keys(j));
        // The key is present but empty: this answer does not repeat the access token.
        Assert.Equal("", j.GetProperty("token").GetString());
        Assert.Equal(p.Email, j.GetProperty("email").GetString());
        Assert.Equal("de_DE", j.GetProperty("language").GetString());
        Assert.Equal(Origin + "/media/avatars/default.png", j.GetProperty("avatar").GetString());
        // An offset in minutes; both values are accepted so that the test passes in winter time
        // (60) and summer time (120).
        Assert.Contains(j.GetProperty("gmt_offset").GetInt32(), new[] { 60, 120 });
        // The flag is sent as a number, not as true or false.
        Assert.Equal(JsonValueKind.Number, j.GetProperty("has_alarm").ValueKind);
        // The hour is a string with a leading zero; a number would drop it.
        Assert.Equal("08", j.GetProperty("alarm_time_hour").GetString());
    }

    [Fact]
    public async Task Test_users_get_a_switch_to_the_other_environment()
    {
        var p = await Register();
        // Marks the user as a tester through the development API, which is what makes user_tester
        // appear in the answers below.
        await Dev($"/users/{p.UserId}/tester", new { on = 1 });
        var prod = (await Post("/auth/user-details", null, p.Token)).Json.GetProperty("user_tester");
        Assert.Equal(Origin + "/staging/api/v1", prod.GetProperty("server_url").GetString());
        Assert.Equal("Switch to staging", prod.GetProperty("server_tab_button").GetString());
        // The same token is sent to the staging base address, and the link now has to lead back to
        // the normal one.
        var staging = (await Post("/auth/user-details", null, p.Token, Origin + "/staging/api/v1")).Json.GetProperty("user_tester");
        Assert.Equal(Base, staging.GetProperty("server_url").GetString());
    }

    [Fact]
    public async Task An_outdated_app_version_is_asked_to_update_but_body_less_calls_are_not()
    {
        var p = await Register();
        // This setting belongs to the whole service and not to the user, so the finally block must
        // clear it, or later tests that send an older version would be refused.
        await Dev("/settings", new { key = "min_app_version", value = "2.0" });
        try
        {
            // 1.9.9 is below the minimum of 2.0, and the answer is 426 (Upgrade Required).
            var old = await Post("/auth/user-details", new { oneSignalId = "", appVersion = "1.9.9", deviceModel = "", deviceOS = "Android", uniqueDeviceID = "" }, p.Token);
            Assert.Equal(426, old.Code);
            Assert.Equal("external", old.Json.GetProperty("type").GetString());
            // The calls that must pass: no body, an empty version, and 2.0.1, which is above the
            // minimum.
            Assert.Equal(HttpStatusCode.OK, (await Post("/auth/user-details", null, p.Token)).Status);
            Assert.Equal(HttpStatusCode.OK, (await Post("/auth/user-details", new { oneSignalId = "push", appVersion = "" }, p.Token)).Status);
            Assert.Equal(HttpStatusCode.OK, (await Post("/auth/user-details", new { appVersion = "2.0.1" }, p.Token)).Status);
        }
        finally
        {
            await Dev("/settings", new { key = "min_app_version", value = "" });
        }
    }

    /// <summary>
    /// Signs in at the service's provider route, outside the API's base path. The password is
    /// fixed, so a second call with the same address reaches the same provider account, and a
    /// different password can be used to provoke a refusal.
    /// </summary>
    private async Task<JsonElement> ProviderSignIn(string provider, string email, string name = "Anna Provider") =>
        (await Send(HttpMethod.Post, Origin + "/providers/" + provider + "/sign-in", JsonSerializer.Serialize(new { email, password = "provider-pw", name }), null)).Json;

    [Fact]
    public async Task Social_sign_in_accepts_only_tokens_the_service_signed()
    {
        var email = NewEmail();
        var google = await ProviderSignIn("google", email);
        var token = google.GetProperty("access_token").GetString()!;
        // Kept in a variable because the cases below reuse it with only the token exchanged.
        var form = new { access_token = token, market = "se", language = "en_US", invite_token = "", uniqueDeviceID = "" };

        var first = await Post("/auth/google-login", form);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        // Uses a second token from a new sign-in, so the matching user ids show that the account
        // is found by the identity and not by the token text.
        var again = await Post("/auth/google-login", new { access_token = (await ProviderSignIn("google", email)).GetProperty("access_token").GetString(), market = "se", language = "en_US" });
        var id1 = (await Post("/auth/user-details", null, first.Json.GetProperty("access_token").GetString())).Json.GetProperty("user_id").GetString();
        var id2 = (await Post("/auth/user-details", null, again.Json.GetProperty("access_token").GetString())).Json.GetProperty("user_id").GetString();
        Assert.Equal(id1, id2);

        // A payload rewritten to another subject no longer matches its signature.
        var parts = token.Split('.');
        // Converts base64url back to plain base64, which needs its length padded to a multiple of
        // four: 22 characters give 25 / 4 * 4 = 24, while 24 stay 24.
        var payload = Encoding.UTF8.GetString(Convert.FromBase64String(parts[1].Replace('-', '+').Replace('_', '/').PadRight((parts[1].Length + 3) / 4 * 4, '=')));
        // Puts an x in front of the value of "s" and encodes the payload again without padding.
        // The JSON stays well formed, so what is wrong with the token is the signature and not its
        // shape.
        var forgedPayload = Convert.ToBase64String(Encoding.UTF8.GetBytes(payload.Replace("\"s\":\"", "\"s\":\"x", StringComparison.Ordinal)))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // The first and last parts are kept as they were, so the old signature now stands behind a
        // changed payload.
        var forged = parts[0] + "." + forgedPayload + "." + parts[2];
        Assert.Equal(401, (await Post("/auth/google-login", form with { access_token = forged })).Code);
        // A Google token is no Facebook token.
        Assert.Equal(401, (await Post("/auth/facebook-login", form)).Code);
        // Has three parts like a real token but carries no signature the service made.
        Assert.Equal(401, (await Post("/auth/google-login", form with { access_token = "dev.google.123" })).Code);
        // The provider account was created above with another password, so the provider route must
        // refuse this one.
        Assert.Equal(401, (await Send(HttpMethod.Post, Origin + "/providers/google/sign-in",
            JsonSerializer.Serialize(new { email, password = "other-password" }), null)).Code);
    }

    [Fact]
    public async Task Apple_sign_in_needs_a_signed_user_id_and_takes_the_email_only_from_the_provider()
    {
        // Two unused addresses: one known to the provider, the other only claimed in the request
        // body.
        var providerEmail = NewEmail();
        var victim = NewEmail();
        var apple = await ProviderSignIn("apple", providerEmail);
        var appleId = apple.GetProperty("appleUserId").GetString()!;

        // The body names somebody else's address: it is ignored, the provider's own record counts.
        var ok = await Post("/auth/apple-login", new { market = "se", language = "en_US", name = "Anna", email = victim, appleUserId = appleId, invite_token = "", uniqueDeviceID = "" });
        Assert.Equal(HttpStatusCode.OK, ok.Status);
        var details = (await Post("/auth/user-details", null, ok.Json.GetProperty("access_token").GetString())).Json;
        Assert.Equal(providerEmail, details.GetProperty("email").GetString());
        // The name, unlike the address, comes from the body: the provider sign-in used "Anna
        // Provider".
        Assert.Equal("Anna", details.GetProperty("name").GetString());
        // ...so the owner of that address can still register with it.
        var owner = await Register(email: victim);
        // Registering with the claimed address succeeds and gives a different user, so the sign-in
        // has not taken that address.
        Assert.NotEqual(owner.UserId, details.GetProperty("user_id").GetString());

        // An identity is never linked to an existing e-mail account: its e-mail stays empty then.
        var existing = await Register();
        // The provider now reports an address that already belongs to a password account.
        var second = await ProviderSignIn("apple", existing.Email);
        var other = await Post("/auth/apple-login", new { market = "se", language = "en_US", name = "", email = "", appleUserId = second.GetProperty("appleUserId").GetString(), invite_token = "", uniqueDeviceID = "" });
        var otherDetails = (await Post("/auth/user-details", null, other.Json.GetProperty("access_token").GetString())).Json;
        // A separate user must be created; linking by address would let the provider identity into
        // the existing account.
        Assert.NotEqual(existing.UserId, otherDetails.GetProperty("user_id").GetString());
        Assert.Equal("", otherDetails.GetProperty("email").GetString());

        // An id without a signature and a signed id with one character added are both refused with
        // 401; an empty id counts as a missing field and gets 400.
        Assert.Equal(401, (await Post("/auth/apple-login", new { market = "se", appleUserId = "001234.abcdef" })).Code);
        Assert.Equal(401, (await Post("/auth/apple-login", new { market = "se", appleUserId = appleId + "x" })).Code);
        Assert.Equal(400, (await Post("/auth/apple-login", new { market = "se", appleUserId = "" })).Code);
    }

    [Fact]
    public async Task Forgot_password_answers_alike_for_any_address_and_mails_only_accounts()
    {
        var p = await Register();
        var known = await Post("/auth/forgot-password", new { email = p.Email });
        var unknownEmail = NewEmail();
        var unknown = await Post("/auth/forgot-password", new { email = unknownEmail });
        Assert.Equal(HttpStatusCode.OK, known.Status);
        // Compares the whole raw body, so even a small difference between a known and an unknown
        // address fails the test.
        Assert.Equal(known.Raw, unknown.Raw);
        var mails = (await Send(HttpMethod.Get, Origin + "/dev/outbox?to=" + Uri.EscapeDataString(p.Email), null, null)).Json;
        // Looks for the reset link in any of the user's mails, because other mails to the same
        // address may be in the outbox as well.
        Assert.Contains(mails.EnumerateArray(), m => m.GetProperty("body").GetString()!.Contains(Origin + "/reset-password?token=", StringComparison.Ordinal));
        // The answers are alike, so the outbox is the place where the difference shows: nothing
        // may be sent to an address without an account.
        Assert.Empty((await Send(HttpMethod.Get, Origin + "/dev/outbox?to=" + Uri.EscapeDataString(unknownEmail), null, null)).Json.EnumerateArray());
        // A malformed address may be refused openly, as that says nothing about accounts.
        Assert.Equal(400, (await Post("/auth/forgot-password", new { email = "nope" })).Code);
    }
}
