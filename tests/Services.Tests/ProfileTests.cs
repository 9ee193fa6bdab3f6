/*
 * Exercises a player's own account: changing details, uploading a picture, changing the password,
 * deleting the account and signing up again afterwards. The tests act over HTTP with inherited
 * helpers, read the outcome back through Details, and query the database where no route shows the
 * state. Each test creates its own accounts, but the host and its clock are shared by the
 * collection. A test that depends on the date therefore sets the clock first and resets it in a
 * finally block.
 */
using System.Net;
using System.Text.Json;
using Brintu.Services.Artwork;

namespace Brintu.Services.Tests;

[Collection("service")]
public sealed class ProfileTests(ServiceFixture fx) : AccountsTest(fx)
{
    /// <summary>
    /// Fixes the year for the age rule, which looks at the birth year alone: 2025 minus 2007 is 18
    /// and passes, 2025 minus 2008 is 17 and is refused.
    /// </summary>
    private static readonly DateTimeOffset MidYear = new(2025, 6, 15, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Each row holds a request body, the status and the message. The test replaces {taken} with an
    /// address in use and {51} with a text of 51 characters. An unknown key counts as no change at
    /// all, and 1899 is refused although it has four digits.
    /// </summary>
    public static TheoryData<string, int, string> Refused => new()
    {
        { """{}""", 400, "Nothing to change" },
        { """{"favourite_colour":"blue"}""", 400, "Nothing to change" },
        { """{"email":"anna@"}""", 400, "Please enter a valid e-mail" },
        { """{"email":"{taken}"}""", 409, "This e-mail is already in use" },
        { """{"language":"fr_FR"}""", 400, "This language is not available" },
        { """{"name":"A"}""", 400, "Your nickname must have 2 to 20 characters and no < or >" },
        { """{"name":"<color=red>Anna"}""", 400, "Your nickname must have 2 to 20 characters and no < or >" },
        { """{"has_notification":2}""", 400, "Notifications can only be on or off" },
        { """{"has_notification":"yes"}""", 400, "Notifications can only be on or off" },
        { """{"first_name":"{51}","last_name":"","birth_year":"","paypal_email":""}""", 400, "First and last name may have at most 50 characters and no < or >" },
        { """{"first_name":"","last_name":"","birth_year":"86","paypal_email":""}""", 400, "Please enter your birth year with four digits" },
        { """{"first_name":"","last_name":"","birth_year":"1899","paypal_email":""}""", 400, "Please enter your birth year with four digits" },
        { """{"first_name":"","last_name":"","birth_year":"2008","paypal_email":""}""", 400, "You must be at least 18" },
        { """{"first_name":"","last_name":"","birth_year":"","paypal_email":"pay pal@x.se"}""", 400, "Please enter a valid PayPal e-mail" },
        // One bad group refuses the whole request: the valid nickname is not stored either.
        { """{"name":"Valid Name","birth_year":"2010"}""", 400, "You must be at least 18" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Each_key_group_validates_and_a_refusal_changes_nothing(string body, int status, string message)
    {
        await SetClock(MidYear);
        try
        {
            // This second account owns the address that stands in for {taken}. It is inserted in
            // capitals, so the check for duplicates has to ignore case.
            var other = await Register();
            var p = await Register("Before");
            var a = await Post("/auth/update-user-details", body.Replace("{taken}", other.Email.ToUpperInvariant(), StringComparison.Ordinal)
                .Replace("{51}", new string('x', 51), StringComparison.Ordinal), p.Token);
            Assert.Equal(status, a.Code);
            AssertEnvelope(a);
            Assert.Equal(message, Message(a));
            // The details must still be those from registration. In the row with a valid nickname
            // and a bad birth year, this shows that the nickname was not stored either.
            var d = (await Details(p.Token)).Json;
            Assert.Equal("Before", d.GetProperty("name").GetString());
            Assert.Equal(p.Email, d.GetProperty("email").GetString());
            Assert.Equal("", d.GetProperty("birth_year").GetString());
        }
        finally
        {
            await ResetClock();
        }
    }

    /// <summary>
    /// The cases build on one another because they share one account. A key that is left out keeps
    /// its stored value, while an empty text clears it.
    /// </summary>
    [Fact]
    public async Task Each_key_group_is_stored_and_read_back_with_its_own_message()
    {
        await SetClock(MidYear);
        try
        {
            var p = await Register("Anna");
            // Pairs a body with the expected message and a check of the details read afterwards.
            // The spaces around the nickname must be gone from both the message and the stored
            // name.
            var cases = new (object Body, string Message, Action<JsonElement> Check)[]
            {
                (new { name = "  Anna B  " }, "Your nickname is now Anna B", d => Assert.Equal("Anna B", d.GetProperty("name").GetString())),
                (new { has_notification = 0 }, "Notifications off", d => Assert.Equal(0, d.GetProperty("has_notification").GetInt32())),
                (new { first_name = "Anna", last_name = "Berg", birth_year = "2007", paypal_email = "anna.pay@example.com" }, "Your details are saved", d =>
                {
                    Assert.Equal("Berg", d.GetProperty("last_name").GetString());
                    Assert.Equal("2007", d.GetProperty("birth_year").GetString());
                    Assert.Equal("anna.pay@example.com", d.GetProperty("paypal_email").GetString());
                }),
                (new { paypal_email = "" }, "Your details are saved", d =>
                {
                    // Only the PayPal address was sent, so it is emptied while the last name from
                    // the case before stays.
                    Assert.Equal("", d.GetProperty("paypal_email").GetString());
                    Assert.Equal("Berg", d.GetProperty("last_name").GetString());
                }),
            };
            foreach (var (body, message, check) in cases)
            {
                var a = await Post("/auth/update-user-details", body, p.Token);
                Assert.Equal(HttpStatusCode.OK, a.Status);
                Assert.Equal("Saved", a.Json.GetProperty("title").GetString());
                Assert.Equal(message, Message(a));
                // The details are read again after each case, since the answer to the update alone
                // wouldn't prove that anything was stored.
                check((await Details(p.Token)).Json);
            }

            // Several groups at once; the answer is worded in the new language.
            var both = await Post("/auth/update-user-details", new { language = "de_DE", has_notification = 1 }, p.Token);
            Assert.Equal("Gespeichert", both.Json.GetProperty("title").GetString());
            // Each changed group adds its own sentence, and the sentences are joined with a space.
            Assert.Equal("Sprache geändert Benachrichtigungen an", Message(both));
            var d = (await Details(p.Token)).Json;
            Assert.Equal("de_DE", d.GetProperty("language").GetString());
            // An earlier case switched notifications off, so the 1 must come from this request.
            Assert.Equal(1, d.GetProperty("has_notification").GetInt32());
        }
        finally
        {
            await ResetClock();
        }
    }

    [Fact]
    public async Task A_new_email_is_unconfirmed_mailed_and_frees_the_old_one()
    {
        var p = await Register();
        // Confirms the first address, so that the flag has something to lose when the address
        // changes.
        await Dev($"/users/{p.UserId}/confirm-email", new { });
        var fresh = NewEmail();
        var a = await Post("/auth/update-user-details", new { email = fresh }, p.Token);
        Assert.Equal("Check your inbox to confirm your new e-mail", Message(a));
        // The new address takes effect at once and doesn't wait for the confirmation.
        Assert.Equal(fresh, (await Details(p.Token)).Json.GetProperty("email").GetString());
        Assert.Contains(Origin + "/confirm-email?token=", (await LatestMail(fresh)).GetProperty("link").GetString(), StringComparison.Ordinal);
        // The flag belongs to the account and not to an address, so changing the address has to
        // clear it.
        Assert.False(Fx.Host.Context.Db.Run(t => t.Long("SELECT email_confirmed FROM users WHERE id = $1", long.Parse(p.UserId, System.Globalization.CultureInfo.InvariantCulture))) == 1);
        // Another account can take the old address only if the change has released it.
        await Register(email: p.Email);
        // Signing in works with the unconfirmed address and the unchanged password.
        Assert.Equal(HttpStatusCode.OK, (await Post("/auth/login", new { email = fresh, password = "secret123" })).Status);
    }

    /// <summary>
    /// Fills the picture with random bytes, alpha included. A fixed seed gives the same picture
    /// each time, and noise hardly compresses, so the file stays close to width × height × 4 bytes.
    /// </summary>
    private static byte[] Picture(int width, int height, byte seed = 7)
    {
        var rgba = new byte[width * height * 4];
        new Random(seed).NextBytes(rgba);
        return Brintu.Imaging.PngCodec.Encode(width, height, rgba, bottomUp: true);
    }

    [Fact]
    public async Task An_uploaded_picture_is_stored_re_encoded_and_served_under_media_avatars()
    {
        var p = await Register();
        var png = Picture(285, 285);
        var a = await Upload(p.Token, png);
        Assert.Equal(HttpStatusCode.OK, a.Status);
        Assert.Equal("Picture updated", Message(a));
        var avatar = (await Details(p.Token)).Json.GetProperty("avatar").GetString()!;
        // The number after the user id counts the uploads, starting at 1.
        Assert.Equal($"{Origin}/media/avatars/{p.UserId}-1.png", avatar);
        using var res = await Fx.Http.GetAsync(avatar);
        Assert.Equal("image/png", res.Content.Headers.ContentType?.MediaType);
        var served = Accounts.PngReader.Decode(await res.Content.ReadAsByteArrayAsync(), 1024)!;
        Assert.Equal((285, 285), (served.Width, served.Height));
        // Compares pixels, not files, because encoding the picture again may change the bytes
        // without changing the image.
        Assert.Equal(Accounts.PngReader.Decode(png, 1024)!.Rgba, served.Rgba);

        // A second picture gets a new name, so caches of the old URL never show the wrong one.
        Assert.Equal(HttpStatusCode.OK, (await Upload(p.Token, Picture(64, 32, 9))).Status);
        Assert.EndsWith($"/media/avatars/{p.UserId}-2.png", (await Details(p.Token)).Json.GetProperty("avatar").GetString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Rows carry only a name for each kind of bad picture; the test builds the bytes. A file that
    /// is too large answers 413, the other kinds 400.
    /// </summary>
    public static TheoryData<string, int, string> BadPictures => new()
    {
        { "jpeg", 400, "Please choose a PNG picture" },
        { "wrong-field", 400, "Please choose a PNG picture" },
        { "over-1MB", 413, "The picture may be at most 1 MB" },
        { "1025-wide", 400, "The picture may have at most 1024 × 1024 pixels" },
        { "broken-crc", 400, "Please choose a PNG picture" },
        { "cut-short", 400, "Please choose a PNG picture" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public async Task Pictures_that_are_no_small_png_are_refused(string kind, int status, string message)
    {
        var p = await Register();
        var good = Picture(40, 40);
        // Each case breaks one rule. The picture 1025 pixels wide is only 4 high, so its file
        // stays small and only the pixel limit applies. The byte 20 from the end lies ahead of the
        // 12-byte end chunk and the 4-byte CRC before it, so it damages data which that CRC
        // covers. The last arm, cut-short, keeps the first half of the file.
        var (file, field) = kind switch
        {
            "jpeg" => ([0xFF, 0xD8, 0xFF, 0xE0, .. new byte[200]], "uploaded_image"),
            "wrong-field" => (good, "picture"),
            "over-1MB" => (Picture(600, 600), "uploaded_image"),
            "1025-wide" => (Picture(1025, 4), "uploaded_image"),
            "broken-crc" => (Flip(good, good.Length - 20), "uploaded_image"),
            _ => (good[..(good.Length / 2)], "uploaded_image"),
        };
        // Guards the test data: 600 × 600 × 4 is 1,440,000 bytes, above the limit of 1,048,576
        // only as long as the noise doesn't compress well.
        if (kind == "over-1MB") Assert.True(file.Length > 1024 * 1024);
        var a = await Upload(p.Token, file, field);
        Assert.Equal(status, a.Code);
        AssertEnvelope(a);
        Assert.Equal(message, Message(a));
        // A refused upload must leave the default picture in place.
        Assert.Equal(Origin + "/media/avatars/default.png", (await Details(p.Token)).Json.GetProperty("avatar").GetString());
    }

    /// <summary>
    /// Works on a copy so that the caller's picture stays intact. XOR with a value other than zero
    /// is certain to change the byte.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x55;
        return copy;
    }

    /// <summary>
    /// Two sessions of one account are open: the one that changes the password survives, the other
    /// ends.
    /// </summary>
    [Fact]
    public async Task A_password_change_checks_the_old_one_and_signs_out_the_other_devices()
    {
        var p = await Register();
        var otherDevice = await SignIn(p.Email);
        // Only the first row has a wrong current password; the others fail on the new one. 129
        // characters are one above the maximum.
        foreach (var (old, password, message) in new[]
        {
            ("wrong-old", "new-secret-1", "Your current password is wrong"),
            ("secret123", "short", "The password must have 8 to 128 characters"),
            ("secret123", new string('x', 129), "The password must have 8 to 128 characters"),
            ("secret123", "secret123", "Choose a password that differs from the current one"),
        })
        {
            var refused = await Post("/auth/update-password", new { old_password = old, password }, p.Token);
            Assert.Equal(400, refused.Code);
            Assert.Equal(message, Message(refused));
        }
        // The refused attempts must not have signed out the other device. This also shows that its
        // token still worked before the successful change.
        Assert.Equal(HttpStatusCode.OK, (await Details(otherDevice)).Status);

        var ok = await Post("/auth/update-password", new { old_password = "secret123", password = "new-secret-1" }, p.Token);
        Assert.Equal(HttpStatusCode.OK, ok.Status);
        Assert.Equal("Password changed", ok.Json.GetProperty("title").GetString());
        // The token that made the change stays valid, so the player needn't sign in again on this
        // device.
        Assert.Equal(HttpStatusCode.OK, (await Details(p.Token)).Status);
        Assert.Equal(401, (await Details(otherDevice)).Code);
        // The old password must stop working, and the sign-in after it shows that the new one
        // does.
        Assert.Equal(401, (await Post("/auth/login", new { email = p.Email, password = "secret123" })).Code);
        await SignIn(p.Email, "new-secret-1");
    }

    /// <summary>
    /// Gives the account a second session, an invited player, a picture, points and a prize before
    /// deleting it, so that each check afterwards has something that must be gone or changed.
    /// </summary>
    [Fact]
    public async Task Deleting_an_account_ends_every_session_and_frees_its_email_and_identities()
    {
        var p = await Register("Leaving");
        var second = await SignIn(p.Email);
        var invitee = await RegisterInvitedBy(p);
        await Upload(p.Token, Picture(20, 20));
        // The address is read now because Details refuses the token once the account is deleted.
        var avatar = (await Details(p.Token)).Json.GetProperty("avatar").GetString()!;
        await Play(p, 0, "turmynt", coins: 20);
        await Play(p, 1, "sedel");
        var id = long.Parse(p.UserId, System.Globalization.CultureInfo.InvariantCulture);

        var a = await Post("/auth/delete-account", null, p.Token);
        Assert.Equal(HttpStatusCode.OK, a.Status);
        Assert.Equal("Account deleted", a.Json.GetProperty("title").GetString());

        // Both sessions must end, not just the one that asked for the deletion.
        foreach (var token in new[] { p.Token, second })
        {
            Assert.Equal(401, (await Details(token)).Code);
            Assert.Equal(401, (await Get("/auth/interface", token)).Code);
        }
        Assert.Equal(401, (await Post("/auth/login", new { email = p.Email, password = "secret123" })).Code);
        // The picture must be gone from its public address as well, not merely from the profile.
        Assert.Equal(HttpStatusCode.NotFound, (await Fx.Http.GetAsync(avatar)).StatusCode);
        // The row itself stays, with a neutral name, a deletion time, and NULL for the address and
        // the password hash.
        var row = Fx.Host.Context.Db.Run(t => t.One("SELECT name, email, password_hash, deleted_at FROM users WHERE id = $1",
            r => new { Name = r.GetString(0), Email = r.IsDBNull(1), Hash = r.IsDBNull(2), Deleted = !r.IsDBNull(3) }, id))!;
        Assert.Equal(("Deleted user", true, true, true), (row.Name, row.Email, row.Hash, row.Deleted));
        Assert.Equal(0, Fx.Host.Context.Db.Run(t => t.Long("SELECT COUNT(*) FROM scores WHERE user_id = $1", id)));
        // The invited player keeps the account, as checked below, but no longer points to the
        // deleted one.
        Assert.Equal(0, Fx.Host.Context.Db.Run(t => t.Long("SELECT COUNT(*) FROM users WHERE referred_by = $1", id)));
        // The prize is kept as a record and marked expired; the list must hold exactly this one
        // entry.
        Assert.Equal(["expired"], Fx.Host.Context.Db.Run(t => t.Many("SELECT status FROM winnings WHERE user_id = $1", r => r.GetString(0), id)));
        Assert.Equal(HttpStatusCode.OK, (await Details(invitee)).Status);

        // The address is free again: registering with it makes a new account.
        var again = await Register(email: p.Email);
        Assert.NotEqual(p.UserId, again.UserId);
    }

    /// <summary>
    /// Reads the inviter's token straight from the database and registers a player with it. Returns
    /// the new player's access token, which the caller uses to check that this account outlives the
    /// inviter's.
    /// </summary>
    private async Task<string> RegisterInvitedBy(Player inviter)
    {
        var invite = Fx.Host.Context.Db.Run(t => t.Scalar("SELECT invite_token FROM users WHERE id = $1",
            long.Parse(inviter.UserId, System.Globalization.CultureInfo.InvariantCulture)) as string);
        var a = await Post("/auth/register", new { market = "se", language = "en_US", name = "Invitee", email = NewEmail(), password = "secret123", invite_token = invite, uniqueDeviceID = "" });
        return a.Json.GetProperty("access_token").GetString()!;
    }

    /// <summary>
    /// The link between the provider identity and the deleted account must be gone, or the second
    /// sign-in would lead back to the old user id or be refused.
    /// </summary>
    [Fact]
    public async Task A_deleted_provider_account_signs_in_again_as_a_new_account()
    {
        var email = NewEmail();
        // Takes two steps, like a real client: the provider route on the test host issues a token,
        // and the service exchanges it for one of its own. Both calls use the same address, so the
        // provider side stays the same person.
        async Task<string> GoogleSignIn()
        {
            var provider = (await Send(HttpMethod.Post, Origin + "/providers/google/sign-in", JsonSerializer.Serialize(new { email, password = "provider-pw", name = "Gina" }), null)).Json;
            var a = await Post("/auth/google-login", new { access_token = provider.GetProperty("access_token").GetString(), market = "se", language = "en_US", invite_token = "", uniqueDeviceID = "" });
            return a.Json.GetProperty("access_token").GetString()!;
        }
        var first = await GoogleSignIn();
        var firstId = (await Details(first)).Json.GetProperty("user_id").GetString();
        Assert.Equal(HttpStatusCode.OK, (await Post("/auth/delete-account", null, first)).Status);
        // A new user id with the same address shows that a new account was made and that the
        // address was free.
        var second = (await Details(await GoogleSignIn())).Json;
        Assert.NotEqual(firstId, second.GetProperty("user_id").GetString());
        Assert.Equal(email, second.GetProperty("email").GetString());
    }
}
