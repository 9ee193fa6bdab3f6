/*
 * Checks the account endpoints from the outside: the requests they send, the events they raise and
 * the texts and variables they leave behind. The constructor starts a scripted server, builds the
 * fixture on its address and sets a token. A test then fills replies by path, creates an endpoint
 * through Endpoint, executes it and runs the fixture until an outcome or a request count is
 * reached. The event counters add up over a whole test and are shared by the endpoints it creates,
 * so later waits expect totals.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Tests;

/// <summary>The profile and settings changes against a scripted service: what each sends, and how each answer ends.</summary>
public sealed class AccountChangeTests : IDisposable
{
    /// <summary>
    /// The service's message format, used with status 200 here and with 400 in Refused, so a test
    /// can tell which answer's texts reached the popup.
    /// </summary>
    const string Saved = "{\"title\":\"Saved\",\"message\":\"Your nickname is now Bo\",\"button\":\"OK\"}";
    const string Refused = "{\"title\":\"Oops\",\"message\":\"Wrong password\",\"button\":\"OK\"}";

    readonly ScriptedServer server;
    readonly ServiceFixture f;
    readonly Func<int> ok, fail, exec;
    readonly EventVariable okEvent, failEvent, execEvent;
    /// <summary>Answers by path; anything unscripted is a 404.</summary>
    readonly Dictionary<string, ScriptedServer.Reply> replies = new();

    public AccountChangeTests()
    {
        // Drops the version prefix and the query, so "/api/v1/x?y=1" is looked up as "/x", the
        // form of the endpoints' path constants. The lookup runs on each request, so a test can
        // change an answer halfway through.
        server = new ScriptedServer(r => replies.TryGetValue(r.Path.Replace("/api/v1", "", StringComparison.Ordinal).Split('?')[0], out var reply) ? reply : ScriptedServer.Reply.Json(404, "{}"));
        f = new ServiceFixture(server.BaseUrl);
        // Tests that check for "Bearer tok-1" depend on this value.
        f.Repository.token = "tok-1";
        (okEvent, ok) = f.Counter("onSuccess");
        (failEvent, fail) = f.Counter("onFail");
        (execEvent, exec) = f.Counter("onExecute");
    }

    /// <summary>
    /// The fixture goes first, since it was built on the server's address and may still have a
    /// request under way.
    /// </summary>
    public void Dispose()
    {
        f.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Connects the endpoint to the fixture and the shared counters. init runs last, so a test can
    /// set its fields or override this wiring.
    /// </summary>
    T Endpoint<T>(Action<T>? init = null) where T : WebRequestEndpoint, new() => f.Add<T>(e =>
    {
        f.WireEndpoint(e);
        e.onSuccess = okEvent;
        e.onFail = failEvent;
        e.onExecute = execEvent;
        init?.Invoke(e);
    });

    InputField Field(string text) => f.Add<InputField>(i => i.text = text);

    /// <summary>
    /// Waits for the first success or failure. The counters are not reset, so a second call in the
    /// same test would return at once; later steps wait for a specific total.
    /// </summary>
    void WaitForOutcome() => Assert.True(f.RunUntil(() => ok() + fail() > 0), "no outcome");

    [Fact]
    public void A_repetition_that_differs_in_one_character_is_refused_before_anything_is_sent()
    {
        var e = Endpoint<WebRequest_Brintu_ChangePassword>(c =>
        {
            c.cp_password = Field("old-secret"); c.cp_newPassword = Field("new-secret1"); c.cp_repeatNewPassword = Field("new-secret2");
        });
        e.Execute();
        // The counts are success, fail and execute. Execute stays 0 and there is no wait, so the
        // refusal must happen within the call itself.
        Assert.Equal((0, 1, 0), (ok(), fail(), exec()));
        Assert.Equal(("Oops!", "Passwords do not match", "OK"), (f.PopupHeader.value, f.PopupBody.value, f.PopupButton.value));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_password_change_sends_the_old_and_the_repeated_password_and_shows_the_refusal()
    {
        replies[WebRequest_Brintu_ChangePassword.PathUpdatePassword] = ScriptedServer.Reply.Json(400, Refused);
        var e = Endpoint<WebRequest_Brintu_ChangePassword>(c =>
        {
            c.cp_password = Field("old-secret"); c.cp_newPassword = Field("new-secret"); c.cp_repeatNewPassword = Field("new-secret");
        });
        e.Execute();
        WaitForOutcome();
        var sent = Assert.Single(server.Requests);
        // The whole body is compared, which shows that the new password is sent once and not once
        // per field.
        Assert.Equal("{\"old_password\":\"old-secret\",\"password\":\"new-secret\"}", sent.Body);
        Assert.Equal("Bearer tok-1", sent.Header("Authorization"));
        Assert.Equal((0, 1, 1), (ok(), fail(), exec()));
        Assert.Equal("Wrong password", f.PopupBody.value);
    }

    [Theory]
    [InlineData(true, "{\"has_notification\":1}")]
    [InlineData(false, "{\"has_notification\":0}")]
    public void The_notification_setting_is_sent_as_one_or_zero(bool on, string body)
    {
        replies[AccountChangeEndpoint.PathUpdateUserDetails] = ScriptedServer.Reply.Json(200, Saved);
        var e = Endpoint<WebRequest_Brintu_ChangeNotificationsSettings>(c => c.hasActiveNotifications = new GlobalBool { value = on });
        e.Execute();
        WaitForOutcome();
        Assert.Equal(body, Assert.Single(server.Requests).Body);
        Assert.Equal((1, 0), (ok(), fail()));
        Assert.Equal("Saved", f.PopupHeader.value);
    }

    [Fact]
    public void Terms_with_an_empty_language_ask_for_en_US_without_the_token_and_fill_the_label_and_its_links()
    {
        // Mixes a link tag, a bare address followed by a full stop and a javascript: text, to see
        // which of them are reported as links.
        replies[WebRequest_Brintu_TermsAndConditions.PathTerms] = ScriptedServer.Reply.Json(200,
            "{\"text\":\"<b>Terms</b> See <a href=\\\"https://example.com/privacy\\\">privacy</a>, https://example.com/rules. and javascript:alert(1)\"}");
        var label = f.Add<Label>();
        IReadOnlyList<string>? links = null;
        var e = Endpoint<WebRequest_Brintu_TermsAndConditions>(t =>
        {
            t.appLanguage = new GlobalString { value = "" };
            t.termsAndConditionsText = label;
            t.linksFound = l => links = l;
        });
        e.Execute();
        WaitForOutcome();
        var sent = Assert.Single(server.Requests);
        Assert.Equal("{\"language\":\"en_US\"}", sent.Body);
        // The constructor did set a token, so the missing header shows that this endpoint leaves
        // it out on purpose.
        Assert.Null(sent.Header("Authorization"));
        Assert.StartsWith("<b>Terms</b>", label.text);
        // The full stop is not part of the second link, the javascript: text is not listed, and
        // the order follows the text.
        Assert.Equal(["https://example.com/privacy", "https://example.com/rules"], links);
    }

    [Fact]
    public void A_deletion_with_200_fires_success_and_leaves_the_popup_texts_as_they_were()
    {
        replies[WebRequest_Brintu_DeleteAccount.PathDeleteAccount] = ScriptedServer.Reply.Json(200, "{\"title\":\"Account deleted\",\"message\":\"x\",\"button\":\"OK\"}");
        // A marker value: the answer has a title of its own, so finding "before" afterwards proves
        // that the title was not copied.
        f.PopupHeader.value = "before";
        var e = Endpoint<WebRequest_Brintu_DeleteAccount>();
        e.Execute();
        WaitForOutcome();
        Assert.Equal((1, 0), (ok(), fail()));
        Assert.Equal("before", f.PopupHeader.value);
    }

    [Fact]
    public void A_failed_profile_read_after_a_stored_nickname_reports_the_change_as_done_and_a_good_one_updates_the_name()
    {
        replies[AccountChangeEndpoint.PathUpdateUserDetails] = ScriptedServer.Reply.Json(200, Saved);
        // Storing the name and reading the profile back use different paths, so the first can
        // succeed while the second fails.
        replies[SignInEndpoint.PathUserDetails] = ScriptedServer.Reply.Json(500, "");
        var nickname = new GlobalString { value = "Al" };
        var e = Endpoint<WebRequest_Brintu_ChangeNickname>(c => { c.cn_nickname = Field("  Bo "); c.nickname = nickname; });
        e.Execute();
        // The second request is the profile read. The extra steps below give its failed answer
        // time to arrive, so a wrongly raised failure would show in the counts.
        Assert.True(f.RunUntil(() => server.Requests.Count == 2));
        f.Host.Step(5);
        Assert.Equal((1, 0), (ok(), fail()));
        // The field held "  Bo ", so the name is trimmed before it is sent.
        Assert.Equal("{\"name\":\"Bo\"}", server.Requests[0].Body);
        Assert.Equal("Your nickname is now Bo", f.PopupBody.value);
        // The variable is filled from the profile answer, not from the typed text, so it keeps the
        // old name when that read fails.
        Assert.Equal("Al", nickname.value);

        replies[SignInEndpoint.PathUserDetails] = ScriptedServer.Reply.Json(200, "{\"name\":\"Bo\",\"avatar\":\"x.png\"}");
        e.Execute();
        Assert.True(f.RunUntil(() => nickname.value == "Bo"));
        // Two successes in total, one per run: the failed read did not cost the first run its
        // success.
        Assert.Equal((2, 0), (ok(), fail()));
    }

    [Fact]
    public void A_language_change_the_service_refuses_loads_no_texts_and_e_mail_fallbacks_are_spelt_right()
    {
        // An HTML body has no title or message to show, so the popup falls back to built-in texts.
        replies[AccountChangeEndpoint.PathUpdateUserDetails] = ScriptedServer.Reply.Html(500, "<html>down</html>");
        var language = new GlobalString { value = "en_US" };
        // Uses the same variable that is checked below, so a language loaded despite the refusal
        // would change it from en_US.
        f.Add<Localisation.ChangeLanguage>(c => c.appLanguage = language).Init();
        var e = Endpoint<WebRequest_Brintu_ChangeLanguage>();
        e.Execute("de_DE");
        WaitForOutcome();
        Assert.Equal("{\"language\":\"de_DE\"}", Assert.Single(server.Requests).Body);
        Assert.Equal((0, 1), (ok(), fail()));
        Assert.Equal("en_US", language.value);
        Assert.Equal("Error", f.PopupHeader.value);

        var mail = Endpoint<WebRequest_Brintu_ChangeEmail>(c => c.emailInputField = Field("new@example.com"));
        mail.Execute();
        // The language change already counted one failure, so the e-mail's own failure is the
        // second.
        Assert.True(f.RunUntil(() => fail() == 2));
        // The same unusable answer gives the header "Oops" here but "Error" for the language
        // change; the fallback texts belong to the endpoint.
        Assert.Equal(("Oops", "Something went wrong, please try again later"), (f.PopupHeader.value, f.PopupBody.value));
    }

    [Fact]
    public void A_stored_language_change_loads_that_language()
    {
        replies[AccountChangeEndpoint.PathUpdateUserDetails] = ScriptedServer.Reply.Json(200, Saved);
        var language = new GlobalString { value = "en_US" };
        f.Add<Localisation.ChangeLanguage>(c => c.appLanguage = language).Init();
        Endpoint<WebRequest_Brintu_ChangeLanguage>().Execute("de_DE");
        WaitForOutcome();
        // With the change accepted, the variable moves to de_DE by the time success is counted,
        // with no further wait.
        Assert.Equal((1, "de_DE"), (ok(), language.value));
    }

    [Fact]
    public void A_picked_picture_is_scaled_to_a_short_side_of_285_cut_round_and_uploaded_with_the_token()
    {
        replies[AccountChangeEndpoint.PathUpdateUserDetails] = ScriptedServer.Reply.Json(200, Saved);
        replies[SignInEndpoint.PathUserDetails] = ScriptedServer.Reply.Json(200, "{\"avatar\":\"http://127.0.0.1/media/avatars/u1-2.png\"}");
        var picture = new GlobalString();
        var e = Endpoint<WebRequest_Brintu_ChangeProfilePicture>(c => c.profilePicture = picture);
        var picked = new Picture(570, 380);
        picked.Fill(new Color32(200, 30, 30, 255));
        Assert.True(e.Take(picked));
        // The short side of 380 becomes 285, a factor of 0.75; the long side would be 427.5 and is
        // cut down to 427.
        Assert.Equal((427, 285), (e.scaledOverlayImage!.Width, e.scaledOverlayImage.Height));
        var sent = e.sendImage!;
        Assert.Equal((285, 285), (sent.Width, sent.Height));
        // The corner lies outside the round cut, while (142, 142) is the middle of indexes 0 to
        // 284 and keeps the fill colour.
        Assert.Equal(0, sent.GetPixel(0, 0).a);
        Assert.Equal(new Color32(200, 30, 30, 255), sent.GetPixel(142, 142));
        e.Upload();
        // The picture variable is filled from the profile read that follows the upload, so waiting
        // for it covers both requests and leaves the upload at index 0.
        Assert.True(f.RunUntil(() => picture.value.Length > 0));
        var upload = server.Requests[0];
        Assert.Equal("Bearer tok-1", upload.Header("Authorization"));
        Assert.StartsWith("multipart/form-data", upload.Header("Content-Type"));
        // The quotes are optional in the pattern because multipart writers differ in whether they
        // add them.
        Assert.Matches("name=\"?uploaded_image\"?; filename=\"?newProfile.png", upload.Body);
        Assert.Equal((1, 0, 1), (ok(), fail(), exec()));
    }

    [Fact]
    public void A_401_for_the_token_in_use_ends_the_session_but_one_for_a_token_already_cleared_does_not()
    {
        replies[WebRequest_Brintu_Logout.PathLogout] = ScriptedServer.Reply.Json(401, "{\"title\":\"Signed out\",\"message\":\"\",\"button\":\"OK\"}");
        replies[AccountChangeEndpoint.PathUpdateUserDetails] = ScriptedServer.Reply.Json(401, "{\"title\":\"Signed out\",\"message\":\"\",\"button\":\"OK\"}");
        int ended = 0;
        f.Handler.onSessionEnded = () => ended++;
        var logoutEvent = new GameEvent { name = "logout" };
        int loggedOut = 0;
        // Plays the app's part by clearing the token as soon as the logout event fires, while the
        // request is still on its way.
        f.Add<GameEventListener>(l => { l.Event = logoutEvent; l.Response.AddListener(() => { loggedOut++; f.Repository.ClearToken(); }); });
        // Sign-out: the call carries the token, the app clears it at once, and the 401 that follows is no news.
        Endpoint<WebRequest_Brintu_Logout>(l => l.logoutEvent = logoutEvent).Execute();
        // Checked before the fixture runs, so the logout event must be raised during Execute and
        // not after the answer.
        Assert.Equal(1, loggedOut);
        Assert.True(f.RunUntil(() => server.Requests.Count == 1));
        f.Host.Step(10);
        Assert.Equal("Bearer tok-1", server.Requests[0].Header("Authorization"));
        Assert.Equal(0, ended);

        // This time the token stays in place until the 401 arrives, so the refusal concerns the
        // session in use and must end it.
        f.Repository.token = "tok-2";
        Endpoint<WebRequest_Brintu_ChangeNickname>(c => c.cn_nickname = Field("Bo")).Execute();
        Assert.True(f.RunUntil(() => ended == 1));
        // Both endpoints share the fail counter, so a total of 1 shows that the two 401 answers
        // did not both count as failures.
        Assert.Equal(1, fail());
    }
}
