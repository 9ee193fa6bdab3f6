/*
 * Follows email sign-in and registration from the input fields to the stored token, the profile
 * and the attribution events. Page builds a fixture with the globals, fields and counters that
 * both endpoints share, and each test pairs it with a ScriptedServer that answers by path. A run
 * has two steps: the first request yields an access token, the second uses it to fetch the user
 * details, and success is raised only after both. Tests call Execute, pump the host with RunUntil
 * until a counter moves, and then inspect requests, settings and events. TempEvents keeps the
 * events of each test apart.
 */
using System.Text.Json;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Tickets;
using Brintu.App.Outside;
using Brintu.App.Account;

namespace Brintu.App.Tests;

/// <summary>Routes the events file into a temporary folder for one test.</summary>
sealed class TempEvents : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "brintu-events-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the old path before
    /// UseDataFolder replaces it.
    /// </summary>
    readonly string? before = OutsideEventsFile.FilePath;

    /// <summary>
    /// The path is static state, so two instances alive at once would redirect each other's events.
    /// </summary>
    public TempEvents() => OutsideEventsFile.UseDataFolder(dir);

    /// <summary>(sdk, event, parameters as "k=v" joined by ";") of every line.</summary>
    public List<(string sdk, string name, string parameters)> Lines() => OutsideEventsFile.ReadAll()
        .Select(e => (e.GetProperty("sdk").GetString()!, e.GetProperty("event").GetString()!,
            string.Join(";", e.GetProperty("parameters").EnumerateObject().Select(p => p.Name + "=" + p.Value.GetString()))))
        .ToList();

    public void Dispose()
    {
        OutsideEventsFile.FilePath = before;
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so a test without events still disposes quietly.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

public class ServiceEmailSignInTests
{
    /// <summary>
    /// The address is URL-escaped, so a correct run must show it with "@" in the email global and
    /// in the events.
    /// </summary>
    const string Profile = "{\"user_id\":\"u1\",\"name\":\"Ann\",\"email\":\"ann%40example.com\",\"avatar\":\"a.png\"}";

    sealed class Page : IDisposable
    {
        public readonly ServiceFixture F;
        /// <summary>
        /// Globals given a storeKey are the ones whose values the tests also look up in
        /// SettingsStore; the others are checked in memory.
        /// </summary>
        public readonly GlobalString Token = new() { storeKey = "token" }, Language = new() { storeKey = "appLanguage" }, Market = new() { storeKey = "marketID" },
            OneSignal = new(), Reward = new() { storeKey = "reward_token" }, Name = new(), Uid = new(), Picture = new(), Email = new();
        public readonly GlobalInt Messages = new(), All = new();
        public readonly GlobalTicketsList Friends = new();
        public readonly InputField MailField, PasswordField, NickField;
        public readonly Func<int> Ok, Fail, Exec;
        readonly EventVariable ok, fail, exec;

        public Page(string baseUrl)
        {
            // The fixture has to exist before the counters and fields, which are all created
            // through it.
            F = new ServiceFixture(baseUrl);
            (ok, Ok) = F.Counter("onSuccess");
            (fail, Fail) = F.Counter("onFail");
            (exec, Exec) = F.Counter("onExecute");
            MailField = F.Add<InputField>();
            PasswordField = F.Add<InputField>(p => p.contentType = ContentType.Password);
            NickField = F.Add<InputField>();
        }

        /// <summary>
        /// Connects what both endpoints have in common; Login and Register add their own fields
        /// afterwards, inside the same Add callback.
        /// </summary>
        void Wire(SignInEndpoint e)
        {
            F.WireEndpoint(e);
            e.token = Token; e.appLanguage = Language; e.marketID = Market; e.oneSignalID = OneSignal; e.friendsList = Friends;
            e.userName = Name; e.userUId = Uid; e.profilePicture = Picture; e.FriendsMessagesCount = Messages; e.AllFriendsNotificationsCount = All;
            e.onSuccess = ok; e.onFail = fail; e.onExecute = exec;
        }

        public WebRequest_Brintu_Login Login() => F.Add<WebRequest_Brintu_Login>(l => { Wire(l); l.email = MailField; l.password = PasswordField; l.emailGlobalString = Email; });

        public WebRequest_Brintu_Register Register() => F.Add<WebRequest_Brintu_Register>(r =>
        {
            Wire(r); r.cnu_email = MailField; r.cnu_password = PasswordField; r.cnu_nickname = NickField; r.reward_token = Reward; r.userEmailGlobalString = Email;
        });

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Email_sign_in_defaults_the_language_takes_the_token_and_fills_the_profile()
    {
        using var events = new TempEvents();
        // Only the login path gets a token; any other request, here the user details, is answered
        // with the profile.
        using var server = new ScriptedServer(r => r.Path.EndsWith("/login", StringComparison.Ordinal)
            ? ScriptedServer.Reply.Json(200, "{\"access_token\":\"bearer-1\"}")
            : ScriptedServer.Reply.Json(200, Profile));
        using var page = new Page(server.BaseUrl);
        page.Language.value = "";
        page.Market.value = "se";
        // Only the first ticket counts as an active friend: the second has an empty friendId and
        // the third is not of type friend. The event below therefore reports 1.
        page.Friends.value = [new EntityTicket { type = "friend", friendId = "f1" }, new EntityTicket { type = "friend", friendId = "" }, new EntityTicket { type = "regular", friendId = "f2" }];
        page.MailField.text = "ann@example.com";
        page.PasswordField.text = "s3cret+pw";
        var login = page.Login();

        login.Execute();
        // Checked before the host is pumped: onExecute and the storing of language and market
        // happen inside Execute itself, with an empty language replaced by "en_US".
        Assert.Equal(1, page.Exec());
        Assert.Equal(("en_US", "se"), (SettingsStore.GetString("appLanguage"), SettingsStore.GetString("marketID")));
        Assert.True(page.F.RunUntil(() => page.Ok() == 1));

        var first = server.Requests[0];
        // The login request must carry no Authorization header; the token it returns first appears
        // on the second request.
        Assert.Equal(("POST", "/api/v1/auth/login", null), (first.Method, first.Path, first.Header("Authorization")));
        // The whole text is compared, so the order of the properties matters too, and the "+" in
        // the password must arrive unchanged.
        Assert.Equal("{\"language\":\"en_US\",\"email\":\"ann@example.com\",\"password\":\"s3cret+pw\",\"market\":\"se\",\"uniqueDeviceID\":\"" + Device.UniqueId + "\"}", first.Body);
        Assert.Equal("Bearer bearer-1", server.Requests[1].Header("Authorization"));
        Assert.Equal(("bearer-1", "bearer-1", "Ann", "ann@example.com", "u1"), (SettingsStore.GetString("token"), page.F.Repository.token, page.Name.value, page.Email.value, page.Uid.value));
        // Neither the password nor the token may appear in the log, even as part of a longer line.
        Assert.DoesNotContain(page.F.LogLines, l => l.Contains("s3cret", StringComparison.Ordinal) || l.Contains("bearer-1", StringComparison.Ordinal));

        Assert.Equal(
        [
            ("attribution-1", "af_login", "af_email=ann@example.com"),
            ("attribution-1", "af_active_friends", "af_email=ann@example.com;af_active_friends_count=1"),
        ], events.Lines());
    }

    [Fact]
    public void A_failed_user_details_step_shows_its_message_and_keeps_the_new_token()
    {
        using var server = new ScriptedServer(r => r.Path.EndsWith("/login", StringComparison.Ordinal)
            ? ScriptedServer.Reply.Json(200, "{\"access_token\":\"bearer-2\"}")
            : ScriptedServer.Reply.Json(403, "{\"title\":\"Blocked\",\"message\":\"Account+on+hold\",\"button\":\"Close\"}"));
        using var page = new Page(server.BaseUrl);
        page.Language.value = "de_DE";
        var login = page.Login();
        login.Execute();
        Assert.True(page.F.RunUntil(() => page.Fail() == 1));
        Assert.Equal(("Blocked", "Account on hold", "Close"), (page.F.PopupHeader.value, page.F.PopupBody.value, page.F.PopupButton.value));
        // The token is kept in the store and in the repository although the second step failed,
        // and a language that was already set is not replaced by the default.
        Assert.Equal(("bearer-2", "bearer-2", "de_DE"), (SettingsStore.GetString("token"), page.F.Repository.token, page.Language.value));
        Assert.Equal(0, page.Ok());
    }

    [Fact]
    public void Registration_sends_the_invitation_once_even_when_the_profile_step_fails()
    {
        using var events = new TempEvents();
        // Captured by the script, so flipping it between the two runs lets the same endpoint fail
        // first and then succeed.
        bool profileFails = true;
        using var server = new ScriptedServer(r => r.Path.EndsWith("/register", StringComparison.Ordinal)
            ? ScriptedServer.Reply.Json(200, "{\"access_token\":\"bearer-3\"}")
            : profileFails ? ScriptedServer.Reply.Json(500, "") : ScriptedServer.Reply.Json(200, Profile));
        using var page = new Page(server.BaseUrl);
        page.Reward.SetValue("invite-7");
        page.NickField.text = "Ann";
        page.MailField.text = "ann@example.com";
        page.PasswordField.text = "pw";
        var register = page.Register();

        register.Execute();
        Assert.True(page.F.RunUntil(() => page.Fail() == 1));
        // The invitation is cleared in memory and in the store once registration itself has
        // answered, even though the profile step failed. An empty error body still gives the popup
        // its "Error" title.
        Assert.Equal(("", "", "Error"), (page.Reward.value, SettingsStore.GetString("reward_token"), page.F.PopupHeader.value));
        profileFails = false;
        register.Execute();
        Assert.True(page.F.RunUntil(() => page.Ok() == 1));

        // Executing again repeats the registration request, so there are two bodies: the first
        // carries the invitation and the second an empty text.
        var bodies = server.Requests.Where(r => r.Path.EndsWith("/register", StringComparison.Ordinal))
            .Select(r => JsonDocument.Parse(r.Body).RootElement).ToList();
        Assert.Equal(["market", "language", "name", "email", "password", "invite_token", "uniqueDeviceID"], bodies[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(["invite-7", ""], bodies.Select(b => b.GetProperty("invite_token").GetString()));
        Assert.Equal("en_US", bodies[0].GetProperty("language").GetString());
        // The log may say that an invitation was used, but the next check makes sure its value is
        // not written there.
        Assert.Contains("dynamic link token registered with  a token", page.F.LogLines);
        Assert.DoesNotContain(page.F.LogLines, l => l.Contains("invite-7", StringComparison.Ordinal));
        // Two registrations were sent but only one event is expected, because the run that failed
        // at the profile step reports nothing.
        Assert.Equal([("attribution-1", "af_user_register", "af_email=ann@example.com")], events.Lines());
    }

    [Fact]
    public void With_no_network_a_sign_in_ends_in_the_network_popup()
    {
        // Started and disposed at once only to obtain a port on which nothing listens any more, so
        // the connection attempt fails. The address is read before Dispose, while the listener
        // still has its endpoint.
        var closed = new ScriptedServer(_ => ScriptedServer.Reply.Json(200, ""));
        string url = closed.BaseUrl;
        closed.Dispose();
        using var page = new Page(url);
        page.Login().Execute();
        Assert.True(page.F.RunUntil(() => page.Fail() == 1));
        Assert.Equal(("Error", "Something went wrong", "Try again later"), (page.F.PopupHeader.value, page.F.PopupBody.value, page.F.PopupButton.value));
    }
}
