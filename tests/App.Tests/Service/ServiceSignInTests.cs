/*
 * Tests signing in with a stored token and through Facebook, Google or Apple, with a scripted
 * server as the service and fakes as the providers. Vars holds the shared variables that the
 * endpoints read and fill, and each test wires them together with event counters. A social sign-in
 * gets a token from the provider, posts it, stores the access_token of the answer and then loads
 * the profile from /auth/user-details; a token sign-in goes straight to that last step. The fakes
 * call back at once, while answers from the server arrive only as RunUntil pumps the host.
 */
using System.Text.Json;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Tickets;
using Brintu.App.Outside;
using Brintu.App.Account;

namespace Brintu.App.Tests;

public class ServiceSignInTests
{
    /// <summary>The shared variables of the sign-in pages.</summary>
    sealed class Vars
    {
        /// <summary>
        /// The store key matters here: a test reads the saved token back from SettingsStore under
        /// "token".
        /// </summary>
        public readonly GlobalString Token = new() { name = "token", storeKey = "token" };
        public readonly GlobalString Language = new() { name = "appLanguage", storeKey = "appLanguage" };
        public readonly GlobalString Market = new() { name = "marketID", storeKey = "marketID" };
        public readonly GlobalString OneSignal = new() { storeKey = "oneSignalID" };
        public readonly GlobalString RewardToken = new() { storeKey = "reward_token" };
        public readonly GlobalString UserName = new(), UserId = new(), Picture = new(), Email = new() { storeKey = "email" }, StartPage = new(), FacebookToken = new();
        /// <summary>
        /// The non-zero initValue differs from the 0 that the profile test expects after a sign-in
        /// whose answer carries no counts.
        /// </summary>
        public readonly GlobalInt Messages = new() { initValue = 7 }, AllNotifications = new() { initValue = 7 };
        public readonly GlobalTicketsList Friends = new();

        /// <summary>
        /// Sets only what both sign-in endpoints share. The start page, email, invitation and
        /// provider token variables, as well as the events, are left to each test.
        /// </summary>
        public void Wire(SignInEndpoint e)
        {
            e.token = Token; e.appLanguage = Language; e.marketID = Market; e.oneSignalID = OneSignal;
            e.userName = UserName; e.userUId = UserId; e.profilePicture = Picture; e.friendsList = Friends;
            e.FriendsMessagesCount = Messages; e.AllFriendsNotificationsCount = AllNotifications;
        }
    }

    const string Profile = "{\"user_id\":\"u1\",\"name\":\"Ann+Berg\",\"email\":\"ann%40example.com\",\"avatar\":\"https://img.example/a.png\",\"has_alarm\":1}";

    static ScriptedServer.Reply Ok(string body) => ScriptedServer.Reply.Json(200, body);

    sealed class FakeFacebook : IFacebookSignInProvider
    {
        public Action<string>? onLoginDelegate { get; set; }
        public string? nextToken;
        public int logOuts;

        /// <summary>
        /// Clears the delegate before calling it, so one assignment gives at most one callback and
        /// a delegate set during the callback survives. A null nextToken plays a cancelled login:
        /// the delegate is dropped without a call.
        /// </summary>
        public void LogIn()
        {
            var d = onLoginDelegate;
            onLoginDelegate = null;
            if (nextToken != null) d?.Invoke(nextToken);
        }

        public void LogOut() => logOuts++;
    }

    sealed class FakeGoogle : IGoogleSignInProvider
    {
        public Action<string>? onLoginDelegate { get; set; }
        public Action<string>? onErrorDelegate { get; set; }
        public string? error;

        /// <summary>
        /// Takes both delegates and clears them before calling one, so an attempt ends in either
        /// success or error and leaves nothing behind for the next.
        /// </summary>
        public void SignInWithGoogle()
        {
            var (ok, fail) = (onLoginDelegate, onErrorDelegate);
            onLoginDelegate = null;
            onErrorDelegate = null;
            if (error != null) fail?.Invoke(error);
            else ok?.Invoke("google-id-token");
        }
    }

    sealed class FakeApple : IAppleSignInProvider
    {
        public Action<AppleUser>? onLoginDelegate { get; set; }
        /// <summary>
        /// Keeps its delegate after the call, unlike the other two fakes, so a second SignIn would
        /// call the same one again.
        /// </summary>
        public void SignIn() => onLoginDelegate?.Invoke(new AppleUser { name = "Ann", email = "ann@example.com", appleUserId = "apple-1" });
    }

    /// <summary>
    /// The columns are token, language, market and expected page. A missing token leads to Login.
    /// With a token, a missing language is asked for before a missing market, as the row with both
    /// empty shows.
    /// </summary>
    public static TheoryData<string, string, string, string> Routes => new()
    {
        { "tok", "en_US", "", "SelectBankCountry" },
        { "tok", "", "", "SelectLanguage" },
        { "tok", "", "se", "SelectLanguage" },
        { "", "en_US", "se", "Login" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Token_sign_in_without_token_language_or_market_routes_without_contacting_the_service(string token, string language, string market, string page)
    {
        using var server = new ScriptedServer(_ => Ok(Profile));
        using var f = new ServiceFixture(server.BaseUrl);
        var v = new Vars();
        var (onFail, fails) = f.Counter("onFail");
        var (onLogin, logins) = f.Counter("onLogin");
        v.Token.value = token; v.Language.value = language; v.Market.value = market;
        var login = f.Add<WebRequest_Brintu_TokenLogin>(t => { f.WireEndpoint(t); v.Wire(t); t.startPage = v.StartPage; t.onFail = onFail; t.onLogin = onLogin; });

        login.Execute();
        // Gives a request sent by mistake time to reach the server; without this wait the check
        // for no requests could pass too early.
        Assert.True(f.Host.Quiesce(0.1f), "requests still running");
        Assert.Equal(page, v.StartPage.value);
        // Being routed to another page counts as a failure for the caller, yet the popup stays
        // empty.
        Assert.Equal((1, 0), (fails(), logins()));
        Assert.Empty(server.Requests);
        Assert.Equal("", f.PopupHeader.value);
    }

    [Fact]
    public void Token_sign_in_reports_the_device_and_fills_the_profile_or_falls_back_to_the_login_page()
    {
        // The server's lambda captures this variable, so setting it to true later turns the
        // following answers into 401.
        bool reject = false;
        using var server = new ScriptedServer(_ => reject ? ScriptedServer.Reply.Json(401, "{\"title\":\"Expired\"}") : Ok(Profile));
        using var f = new ServiceFixture(server.BaseUrl);
        var v = new Vars();
        var (onReady, ready) = f.Counter("onReady");
        var (onFail, fails) = f.Counter("onFail");
        var (onLogin, logins) = f.Counter("onLogin");
        v.Token.SetValue("stored-token"); v.Language.value = "de_DE"; v.Market.value = "se"; v.OneSignal.value = "";
        var login = f.Add<WebRequest_Brintu_TokenLogin>(t =>
        {
            f.WireEndpoint(t); v.Wire(t);
            t.startPage = v.StartPage; t.userEmailGlobalString = v.Email; t.onReady = onReady; t.onFail = onFail; t.onLogin = onLogin;
        });

        login.Execute();
        // Read before the host is pumped: Execute itself raises onLogin, chooses the start page
        // and hands the stored token to the repository, without waiting for the service to confirm
        // it.
        Assert.Equal((1, "regular1", "stored-token"), (logins(), v.StartPage.value, f.Repository.token));
        Assert.True(f.RunUntil(() => ready() == 1));
        Assert.Equal(("Ann Berg", "u1", "https://img.example/a.png", "ann@example.com"), (v.UserName.value, v.UserId.value, v.Picture.value, v.Email.value));
        Assert.Equal((0, 0), (v.Messages.value, v.AllNotifications.value));

        var request = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/api/v1/auth/user-details", "Bearer stored-token"), (request.Method, request.Path, request.Header("Authorization")));
        var report = JsonDocument.Parse(request.Body).RootElement;
        // The comparison includes the order, so adding, renaming or moving a field of the report
        // breaks it.
        Assert.Equal(["oneSignalId", "appVersion", "deviceModel", "deviceOS", "uniqueDeviceID"], report.EnumerateObject().Select(p => p.Name));
        Assert.Equal("", report.GetProperty("oneSignalId").GetString());
        Assert.Equal("Android", report.GetProperty("deviceOS").GetString());
        Assert.Equal(Device.UniqueId, report.GetProperty("uniqueDeviceID").GetString());
        Assert.False(string.IsNullOrEmpty(report.GetProperty("deviceModel").GetString()));
        Assert.Contains(f.LogLines, l => l.StartsWith("app version ", StringComparison.Ordinal) && l.EndsWith(" model Android", StringComparison.Ordinal));

        reject = true;
        login.Execute();
        Assert.True(f.RunUntil(() => fails() == 1));
        // The rejection takes back the start page chosen at Execute. The title in the 401 body is
        // not shown, and the saved token is kept.
        Assert.Equal("Login", v.StartPage.value);
        Assert.Equal("", f.PopupHeader.value);
        Assert.Equal("stored-token", SettingsStore.GetString("token"));
    }

    [Fact]
    public void Social_sign_in_posts_the_provider_token_then_signs_out_of_facebook_and_uses_the_invitation_once()
    {
        // Any path other than the profile gets an access token, so one script serves all three
        // providers.
        using var server = new ScriptedServer(r => r.Path.EndsWith("/user-details", StringComparison.Ordinal) ? Ok(Profile) : Ok("{\"access_token\":\"bearer-9\"}"));
        using var f = new ServiceFixture(server.BaseUrl);
        var v = new Vars();
        var facebook = new FakeFacebook { nextToken = "fb-token" };
        var google = new FakeGoogle();
        var (onSuccess, ok) = f.Counter("onSuccess");
        var (onFail, fails) = f.Counter("onFail");
        var (onExecute, exec) = f.Counter("onExecute");
        v.Language.value = "sv_SE"; v.Market.value = "se"; v.RewardToken.SetValue("invite-1");
        var social = f.Add<WebRequest_Brintu_SocialLogin>(s =>
        {
            f.WireEndpoint(s); v.Wire(s);
            s.facebookHandler = facebook; s.googleSignInHandler = google; s.appleSignInHandler = new FakeApple();
            s.reward_token = v.RewardToken; s.facebookToken = v.FacebookToken; s.userEmailGlobalString = v.Email;
            s.onSuccess = onSuccess; s.onFail = onFail; s.onExecute = onExecute;
        });

        facebook.nextToken = null; // cancelled: nothing happens
        social.Execute();
        Assert.Equal(0, exec());

        facebook.nextToken = "fb-token";
        social.Execute();
        Assert.True(f.RunUntil(() => ok() == 1));
        // A successful sign-in empties the invitation, stores the new access token and logs out of
        // Facebook once, while the provider's own token stays in its variable.
        Assert.Equal(("fb-token", "", "bearer-9", 1), (v.FacebookToken.value, v.RewardToken.value, v.Token.value, facebook.logOuts));
        Assert.Equal("ann@example.com", v.Email.value);
        // Requests are kept in order of arrival: the login call comes first and without an
        // Authorization header, then the profile call with the token just received.
        var first = server.Requests[0];
        Assert.Equal(("/api/v1/auth/facebook-login", null), (first.Path, first.Header("Authorization")));
        Assert.Equal("{\"access_token\":\"fb-token\",\"market\":\"se\",\"language\":\"sv_SE\",\"invite_token\":\"invite-1\",\"uniqueDeviceID\":\"" + Device.UniqueId + "\"}", first.Body);
        Assert.Equal("Bearer bearer-9", server.Requests[1].Header("Authorization"));

        social.ExecuteAppleLogin();
        Assert.True(f.RunUntil(() => ok() == 2));
        var apple = server.Requests.Single(r => r.Path == "/api/v1/auth/apple-login");
        // Apple sends name, email and appleUserId where Facebook sends an access_token. The
        // invite_token is empty because the Facebook sign-in above used it up.
        Assert.Equal("{\"market\":\"se\",\"language\":\"sv_SE\",\"name\":\"Ann\",\"email\":\"ann@example.com\",\"appleUserId\":\"apple-1\",\"invite_token\":\"\",\"uniqueDeviceID\":\"" + Device.UniqueId + "\"}", apple.Body);

        google.error = "Network unavailable";
        social.ExecuteGoogleSignIn();
        // The provider's error is handled inside the call, so no pumping is needed; its text
        // becomes the popup body between the fallback header and button.
        Assert.Equal((1, "Error", "Network unavailable", "OK"), (fails(), f.PopupHeader.value, f.PopupBody.value, f.PopupButton.value));
        google.error = null;
        social.ExecuteGoogleSignIn();
        Assert.True(f.RunUntil(() => ok() == 3));
        // The Google token is put in the same variable as the Facebook one.
        Assert.Equal("google-id-token", v.FacebookToken.value);
        Assert.Contains(server.Requests, r => r.Path == "/api/v1/auth/google-login");
    }

    [Fact]
    public void A_sign_in_answer_without_a_token_or_an_unreadable_profile_fails_with_the_fallback_texts()
    {
        // Valid JSON but without an access_token; the server's lambda captures the variable, so
        // the second half of the test can change the answer.
        string first = "{}";
        using var server = new ScriptedServer(r => r.Path.EndsWith("/user-details", StringComparison.Ordinal) ? Ok("<html>") : Ok(first));
        using var f = new ServiceFixture(server.BaseUrl);
        var v = new Vars();
        var facebook = new FakeFacebook { nextToken = "fb" };
        var (onFail, fails) = f.Counter("onFail");
        var social = f.Add<WebRequest_Brintu_SocialLogin>(s => { f.WireEndpoint(s); v.Wire(s); s.facebookHandler = facebook; s.onFail = onFail; });
        v.Token.SetValue("previous");

        social.Execute();
        Assert.True(f.RunUntil(() => fails() == 1));
        // Without a new token the old one stays in place, and the single request below shows that
        // the profile was not asked for.
        Assert.Equal(("Error", "previous"), (f.PopupHeader.value, v.Token.value));
        Assert.Single(server.Requests);

        first = "{\"access_token\":\"new\"}";
        facebook.nextToken = "fb";
        social.Execute();
        Assert.True(f.RunUntil(() => fails() == 2));
        // The new token is stored before the profile is loaded, so it remains in the variable and
        // the repository even though the sign-in ends as failed.
        Assert.Equal(("Server error, please try again later", "new", "new"), (f.PopupBody.value, v.Token.value, f.Repository.token));
    }

    /// <summary>
    /// Only "01.002.0003" changes: its parts are reprinted as numbers, which drops the leading
    /// zeros. A suffix, an empty part, a single number or five parts come back exactly as given.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.3")]
    [InlineData("01.002.0003", "1.2.3")]
    [InlineData("2.0", "2.0")]
    [InlineData("1.0.0-beta.2", "1.0.0-beta.2")]
    [InlineData("7", "7")]
    [InlineData("1.2.3.4.5", "1.2.3.4.5")]
    [InlineData("1..2", "1..2")]
    [InlineData("", "")]
    public void App_version_is_reprinted_when_it_is_a_plain_dotted_number_and_sent_as_it_is_otherwise(string version, string sent)
    {
        Assert.Equal(sent, DeviceReport.FormatVersion(version));
    }
}
