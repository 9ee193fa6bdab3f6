/*
 * Checks the home screen's periodic refresh end to end: a real request goes to a local scripted
 * server and the answer lands in global variables. Home builds the fixture and a refresh component
 * wired to fresh variables, so a test has to start its server first and pass on the base URL. A
 * test then triggers a poll with Execute or lets game time run with Advance, and waits on the Ok
 * or Fail counter. After that it reads the variables, the settings store and the requests the
 * server recorded. Time.Scale and PushSubscriptionState.CurrentId are static, so code that changes
 * them must put them back.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Tickets;
using Brintu.App.Localisation;
using Brintu.App.Outside;
using Brintu.App.Home;

namespace Brintu.App.Tests;

public class ServiceHomeRefreshTests
{
    sealed class Home : IDisposable
    {
        public readonly ServiceFixture F;
        public readonly WebRequest_Brintu_UpdateInterface Refresh;
        /// <summary>
        /// This variable decides whether polls go out: setting it to "" stops them even while the
        /// repository still holds a token.
        /// </summary>
        public readonly GlobalString Token = new() { name = "token", storeKey = "token" };
        public readonly GlobalString OneSignal = new() { name = "oneSignalID", storeKey = "oneSignalID" };
        public readonly GlobalInt Requests = new(), Messages = new(), AllNotifications = new();
        public readonly GlobalString Daily = new(), Weekly = new(), Invitation = new(), Poke = new(), JackpotTitle = new(),
            JackpotBody = new(), JackpotAmount = new(), InviteTitle = new(), InviteBody = new(), InviteButton = new(),
            InviteUrl = new(), LanguageVersion = new() { storeKey = "languageVersion" }, LanguageCode = new() { storeKey = "appLanguage" }, Dice = new();
        public readonly GlobalFloat DailyEnds = new(), WeeklyEnds = new();
        public readonly GlobalBool InviteShown = new();
        public readonly GlobalTicketsList Tickets = new();
        /// <summary>
        /// Game time of each onExecute firing, which lets a test check the spacing of polls and not
        /// just their number.
        /// </summary>
        public readonly List<float> PollTimes = [];
        /// <summary>
        /// Running totals since construction. A test that refreshes more than once must compare
        /// with a value taken beforehand.
        /// </summary>
        public readonly Func<int> Ok, Fail;

        /// <summary>
        /// An empty token gives a home that does not poll until the test sets one.
        /// </summary>
        public Home(string baseUrl, string token = "tok")
        {
            F = new ServiceFixture(baseUrl);
            // The events must exist before the refresh component, because its initializer assigns
            // them before the component's created moment.
            var (ok, okCount) = F.Counter("onSuccess");
            var (fail, failCount) = F.Counter("onFail");
            var (exec, _) = F.Counter("onExecute");
            // A second listener on the same event records the time, so the firing count from
            // Counter is dropped here.
            exec.eventSlot.AddListener(() => PollTimes.Add(Time.Now));
            Ok = okCount;
            Fail = failCount;
            Token.SetValue(token);
            // The token is held in two places: the variable gates polling and the repository
            // supplies the Authorization header. A test that logs in later has to set both.
            F.Repository.token = token;
            Refresh = F.Add<WebRequest_Brintu_UpdateInterface>(r =>
            {
                F.WireEndpoint(r);
                r.onSuccess = ok; r.onFail = fail; r.onExecute = exec;
                r.token = Token; r.oneSignalID = OneSignal;
                r.FriendRequestCount = Requests; r.FriendsMessagesCount = Messages; r.AllFriendsNotificationsCount = AllNotifications;
                r.smsInvitationText = Invitation; r.smsPokeText = Poke; r.weeklyGameEnds = WeeklyEnds; r.dailyGameEnds = DailyEnds;
                r.Daily_TotalCountAndRankSentence = Daily; r.Weekly_TotalCountAndRankSentence = Weekly;
                r.brintu_jackpotTitle = JackpotTitle; r.brintu_jackpotBody = JackpotBody; r.brintu_jackpotPriceAmount = JackpotAmount;
                r.brintu_RewardedInviteSectionUIActiveState = InviteShown;
                r.brintu_RewardInviteUserStatusTitle = InviteTitle; r.brintu_RewardInviteUserStatusBody = InviteBody;
                r.brintu_RewardInviteUserStatusButtonLabel = InviteButton; r.brintu_RewardInviteUserStatusButtonURL = InviteUrl;
                r.listOfActiveTickets = Tickets; r.languageVersionGlobalString = LanguageVersion; r.languageCodeGlobalString = LanguageCode;
                r.dozederStatsGlobalString = Dice;
            });
        }

        /// <summary>Runs game time forward; game time stands still while a poll waits for its answer.</summary>
        public void Advance(float gameSeconds)
        {
            // The end is fixed in game time. Frames stepped while a poll is in flight do not bring
            // it nearer, because the scale is 0 then.
            float until = Time.Now + gameSeconds;
            while (Time.Now < until)
            {
                F.Host.Step();
                if (!Refresh.IsPolling) continue;
                // Freezing game time keeps the real duration of a request out of the interval.
                // Without it a slow machine would shift the next poll and break the tight time
                // ranges in the tests.
                Time.Scale = 0f;
                // Waits for the poll to end either way; whether it succeeded is left to the Ok and
                // Fail counters.
                Assert.True(F.RunUntil(() => !Refresh.IsPolling));
                Time.Scale = 1f;
            }
        }

        public void Dispose()
        {
            // The scale is static and stays at 0 if the assertion in Advance throws, which would
            // freeze game time for later tests.
            Time.Scale = 1f;
            F.Dispose();
        }
    }

    /// <summary>
    /// Builds one ticket as JSON; doubled braces are literal ones in an interpolated string.
    /// Ticket(4, "friend") yields type "friend", slot 4 and id "t4", and the page id expected from
    /// it is "friend4", that is type plus slot.
    /// </summary>
    static string Ticket(int slot, string type = "regular") => $"{{\"type\":\"{type}\",\"slot\":{slot},\"id\":\"t{slot}\",\"canOpen\":1}}";

    [Fact]
    public void Polls_follow_the_interval_only_while_a_token_is_set_and_Execute_resets_it()
    {
        using var server = new ScriptedServer(_ => ScriptedServer.Reply.Json(200, "{}"));
        using var home = new Home(server.BaseUrl, token: "");
        // 25 s is more than two intervals, so silence here comes from the missing token and not
        // from a poll that is not yet due.
        home.Advance(25f);
        Assert.Empty(server.Requests);

        // The first poll goes out at once (more than the interval since time 0), then every 10 s.
        home.Token.SetValue("tok");
        home.F.Repository.token = "tok";
        // 31 s from 25 covers polls at 25, 35, 45 and 55, and stops short of the one due at 65.
        home.Advance(31f);
        Assert.Equal(4, home.PollTimes.Count);
        // The 0.1 s of slack allows for a poll starting on the first frame after it falls due.
        for (int i = 0; i < 4; i++) Assert.InRange(home.PollTimes[i] - (25f + 10f * i), 0f, 0.1f);

        float before = Time.Now; // about 56
        // A manual refresh at about 56 must move the next poll from 65 to 66.
        home.Refresh.Execute();
        home.Advance(0.1f);
        // Runs to about 66.6, which takes in the poll at 66 and no further one.
        home.Advance(10.5f);
        Assert.Equal(6, home.PollTimes.Count);
        Assert.InRange(home.PollTimes[4] - before, 0f, 0.05f);
        // This range is what proves the reset. With the old schedule the count would still be 6,
        // but the last poll would come at 65, only 9 s after the manual one.
        Assert.InRange(home.PollTimes[5] - before, 10f, 10.1f);
        // Besides the polls only the one-time push-id report may go out (when an id is known by then).
        Assert.All(server.Requests.Where(r => r.Path != "/api/v1/auth/user-details"),
            r => Assert.Equal(("GET", "/api/v1/auth/interface", "Bearer tok"), (r.Method, r.Path, r.Header("Authorization"))));

        home.Token.SetValue("");
        // Three intervals without a token must add nothing to the six polls already made.
        home.Advance(30f);
        Assert.Equal(6, server.Requests.Count(r => r.Path != "/api/v1/auth/user-details"));
    }

    [Fact]
    public void A_hung_poll_blocks_no_overlap_and_is_cut_off_by_its_time_limit()
    {
        // Counts requests across server calls, hence the interlocked increment: the first request
        // hangs and later ones get an empty object.
        int n = 0;
        using var server = new ScriptedServer(_ => Interlocked.Increment(ref n) == 1 ? ScriptedServer.Reply.Hanging : ScriptedServer.Reply.Json(200, "{}"));
        using var home = new Home(server.BaseUrl);
        // Short limit, so the hanging request is given up within the time the waits below allow.
        home.Refresh.pollTimeLimitSeconds = 1;
        home.Refresh.Execute();
        // 1500 frames at 60 per second. Advance of Home is not used because it would stop game
        // time and wait for the hung poll.
        for (int i = 0; i < 1500; i++) home.F.Host.Step(); // 25 s of game time, polls due twice
        home.Refresh.Execute();                            // asked while in flight: one refresh after the answer
        Assert.True(home.F.RunUntil(() => server.Requests.Count >= 1));
        // The host's count of started requests also shows one that has not reached the server yet,
        // which server.Requests alone would miss.
        int started = home.F.Host.Context.WebRequestsStarted;
        home.F.Host.Advance(0.2f);
        Assert.Equal(started, home.F.Host.Context.WebRequestsStarted);
        Assert.Single(server.Requests);

        // The time limit ends the first poll as a failure; the refresh asked for meanwhile then
        // runs and succeeds.
        Assert.True(home.F.RunUntil(() => home.Fail() == 1));
        Assert.True(home.F.RunUntil(() => home.Ok() == 1));
        // Two requests in all: the two polls that fell due and the manual request together led to
        // a single follow-up.
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal("", home.F.PopupHeader.value); // a failed poll shows no popup
    }

    [Fact]
    public void An_answer_is_spread_over_the_variables_in_order()
    {
        string inviteTitle = "Invite+a+friend";
        // Texts arrive form-encoded, so "You+are+3rd" must become "You are 3rd" and
        // "100+%E2%82%AC" must become "100 €".
        string answer = "{\"friedsRequestCount\":2,\"dailyHighScoreRankText\":\"You+are+3rd\",\"weeklyHighScoreRankText\":\"W\","
            + "\"dailyGameEndsTimeLeft\":3600,\"weeklyEndsTimeLeft\":86400,\"pokeText\":\"poke\",\"invitationText\":\"join\","
            + "\"tickets\":[" + Ticket(1) + "," + Ticket(2) + "," + Ticket(4, "friend") + "],"
            + "\"jackpot\":{\"jackpot_title\":\"J\",\"jackpot_body\":\"B\",\"price_amount\":\"100+%E2%82%AC\"},"
            + "\"rewarded_invite\":{\"title\":\"" + inviteTitle + "\",\"message\":\"m\",\"button\":\"b\",\"url\":\"https://x.example/i\"},"
            + "\"languageVersion\":\"\",\"dozeder_stats\":\"12 rolls\"}";
        using var server = new ScriptedServer(_ => ScriptedServer.Reply.Json(200, answer));
        using var home = new Home(server.BaseUrl);
        // The answer carries the friend requests but not the messages, so the total of 5 has to be
        // 2 from the answer plus the 3 already stored here.
        home.Messages.value = 3;
        // Five old tickets against three new ones, so leftovers from the old list would show up in
        // the comparison below.
        var old = Enumerable.Range(0, 5).Select(i => new EntityTicket { slot = i }).ToList();
        home.Tickets.SetValue(old);

        home.Refresh.Execute();
        Assert.True(home.F.RunUntil(() => home.Ok() == 1));

        Assert.Equal((2, 5), (home.Requests.value, home.AllNotifications.value));
        Assert.Equal(("You are 3rd", "W", "poke", "join"), (home.Daily.value, home.Weekly.value, home.Poke.value, home.Invitation.value));
        Assert.Equal((3600f, 86400f), (home.DailyEnds.value, home.WeeklyEnds.value));
        // The previous list object is emptied and a new one takes its place. Code that held on to
        // the old reference sees no tickets.
        Assert.Empty(old);
        Assert.NotSame(old, home.Tickets.value);
        // Slot 3 is absent from the answer and no placeholder is made for it; the order is that of
        // the answer.
        Assert.Equal(["regular1", "regular2", "friend4"], home.Tickets.value.Select(t => t.PageId));
        Assert.Equal(("J", "B", "100 €", "12 rolls"), (home.JackpotTitle.value, home.JackpotBody.value, home.JackpotAmount.value, home.Dice.value));
        Assert.True(home.InviteShown.value);
        Assert.True(home.Refresh.IsRewardedInvite);
        Assert.Equal(("Invite a friend", "m", "b", "https://x.example/i"), (home.InviteTitle.value, home.InviteBody.value, home.InviteButton.value, home.InviteUrl.value));
    }

    /// <summary>
    /// The two cases are a block with an empty title and no block at all. Both must hide the
    /// section.
    /// </summary>
    [Theory]
    [InlineData("{\"rewarded_invite\":{\"title\":\"\",\"message\":\"m\",\"button\":\"b\",\"url\":\"u\"}}")]
    [InlineData("{}")]
    public void The_rewarded_invitation_is_hidden_without_a_title(string answer)
    {
        using var server = new ScriptedServer(_ => ScriptedServer.Reply.Json(200, answer));
        using var home = new Home(server.BaseUrl);
        // Both flags start as true, so finding them false proves that the answer cleared them.
        home.InviteShown.value = true;
        home.Refresh.IsRewardedInvite = true;
        home.Refresh.Execute();
        Assert.True(home.F.RunUntil(() => home.Ok() == 1));
        Assert.False(home.InviteShown.value);
        Assert.False(home.Refresh.IsRewardedInvite);
        // In the first case the answer does hold the message "m", yet without a title it must not
        // reach the variable.
        Assert.Equal("", home.InviteBody.value);
    }

    [Fact]
    public void Production_url_moves_the_client_only_when_it_differs_and_is_safe()
    {
        using var moved = new ScriptedServer(_ => ScriptedServer.Reply.Json(200, "{}"));
        // The server callback reads this captured variable on each request, so assigning it
        // changes the next answer.
        string prod = "{\"prod_server_url\":\"\"}";
        using var server = new ScriptedServer(_ => ScriptedServer.Reply.Json(200, prod));
        using var home = new Home(server.BaseUrl);

        // The accepted address has to come last, because from then on polls go to the other
        // server. The three before it are the address in use, an empty one and a plain http one on
        // another host, and each leaves the URL as it was.
        foreach (var (url, expected) in new[]
        {
            (server.BaseUrl, server.BaseUrl),
            ("", server.BaseUrl),
            ("http://evil.example/api/v1", server.BaseUrl),
            (moved.BaseUrl, moved.BaseUrl),
        })
        {
            prod = "{\"prod_server_url\":\"" + url + "\"}";
            int before = home.Ok();
            home.Refresh.Execute();
            Assert.True(home.F.RunUntil(() => home.Ok() == before + 1));
            Assert.Equal(expected, home.F.WebRequest.url);
            // The stored URL is compared as well, since a change held in memory alone would be
            // lost at the next start.
            Assert.Equal(expected, SettingsStore.GetString("WebRequestsUrl"));
        }
        // The poll whose answer announces the move still went to the old server, so it received
        // all four.
        Assert.Equal(4, server.Requests.Count);

        home.Refresh.Execute(); // the next poll goes to the new server, with the token
        Assert.True(home.F.RunUntil(() => moved.Requests.Count == 1));
        Assert.Equal("Bearer tok", moved.Requests[0].Header("Authorization"));
        // Moving by an answer keeps the login, unlike the manual server switch, which logs out.
        Assert.Equal("tok", home.Token.value);
    }

    [Fact]
    public void A_new_translation_version_reloads_the_table_exactly_once()
    {
        string version = "v1";
        // One callback serves both kinds of request, told apart by path. The version is read at
        // request time, so the test can raise it later.
        using var server = new ScriptedServer(r => r.Path.Contains("/translations/", StringComparison.Ordinal)
            ? ScriptedServer.Reply.Json(200, "[{\"locale_id\":\"hello\",\"locale_content\":\"Hallo\"}]")
            : ScriptedServer.Reply.Json(200, "{\"languageVersion\":\"" + version + "\"}"));
        using var home = new Home(server.BaseUrl);
        home.LanguageCode.value = "de_DE";
        // A second variable under the same store key as LanguageCode but with its own value. It is
        // empty here, so the start load and the reload ask for different paths.
        var appLanguage = new GlobalString { storeKey = "appLanguage" };
        var manager = home.F.Add<Brintu_LocalizationSystemManager>(m => m.brintuWebRequestObject = home.F.WebRequest);
        manager.appLanguage = appLanguage;
        home.F.Host.Step(); // the manager's start load of the empty language
        Assert.True(home.F.RunUntil(() => manager.LoadCount == 1));

        int Translations() => server.Requests.Count(r => r.Path.Contains("/translations/", StringComparison.Ordinal));
        // The same version is reported three times. The first answer differs from the stored
        // version and loads the table; the other two must not.
        for (int i = 0; i < 3; i++)
        {
            int ok = home.Ok();
            home.Refresh.Execute();
            Assert.True(home.F.RunUntil(() => home.Ok() == ok + 1 && manager.LoadCount >= 2));
        }
        // Lets a surplus load finish, so that it would be counted in the next check.
        Assert.True(home.F.Host.Quiesce(0.1f), "requests still running");
        Assert.Equal(2, Translations()); // the start load and one reload
        // The reload takes its language from the refresh component's variable, not from the empty
        // one the manager started with.
        Assert.Equal("/api/v1/auth/translations/de_DE", server.Requests.Last(r => r.Path.Contains("/translations/", StringComparison.Ordinal)).Path);
        Assert.Equal("v1", SettingsStore.GetString("languageVersion"));
        Assert.Equal("Hallo", manager.GetLocaleStringValue("hello"));

        version = "v2";
        home.Refresh.Execute();
        // The load count goes from 2 to 3: the new version causes one more load.
        Assert.True(home.F.RunUntil(() => manager.LoadCount == 3));
        Assert.Equal(3, Translations());
    }

    [Fact]
    public void The_push_id_is_reported_with_the_device_report_and_kept_only_once_the_service_took_it()
    {
        // Picks the reply: the first report gets a 500 and later ones a 200.
        int reportsSeen = 0;
        using var server = new ScriptedServer(r => r.Path == "/api/v1/auth/user-details"
            ? ScriptedServer.Reply.Json(Interlocked.Increment(ref reportsSeen) == 1 ? 500 : 200, "{}")
            : ScriptedServer.Reply.Json(200, "{}"));
        using var home = new Home(server.BaseUrl);
        // Puts interval polls far beyond the game time this test uses, which leaves the push-id
        // report as the traffic of interest.
        home.Refresh.secondsBetweenUpdates = 1000f;
        try
        {
            // A static value shared between tests, which the finally block sets back to null. The
            // 30 frames that follow run with no id known.
            PushSubscriptionState.CurrentId = null;
            home.F.Host.Step(30);
            PushSubscriptionState.CurrentId = "push-1";
            // The first report fails: nothing is kept, and the id is reported again a little later.
            Assert.True(home.F.RunUntil(() => Volatile.Read(ref reportsSeen) == 1));
            // A few frames for the failure to be handled; only then does the empty store show that
            // a refused id is not kept.
            home.F.Host.Step(3);
            Assert.Equal("", SettingsStore.GetString("oneSignalID"));
            // The retry waits on game time while the answer takes real time, so each round moves
            // both. The bound of 200 rounds ends the loop if no retry comes.
            for (int i = 0; i < 200 && SettingsStore.GetString("oneSignalID") != "push-1"; i++)
            {
                home.F.Host.Advance(0.1f);
                Thread.Sleep(2);
            }
            Assert.Equal("push-1", SettingsStore.GetString("oneSignalID"));
            Assert.Equal(2, Volatile.Read(ref reportsSeen));
            // With one id stored, a changed id must not be sent: the count of reports stays at 2.
            PushSubscriptionState.CurrentId = "push-2";
            Assert.True(home.F.Host.Quiesce(0.3f), "requests still running");

            var reports = server.Requests.Where(r => r.Path == "/api/v1/auth/user-details").ToList();
            Assert.Equal(2, reports.Count);
            // Index 1 is the repeated report, the one the server accepted.
            Assert.Equal(("POST", "Bearer tok"), (reports[1].Method, reports[1].Header("Authorization")));
            using var doc = System.Text.Json.JsonDocument.Parse(reports[1].Body);
            Assert.Equal("push-1", doc.RootElement.GetProperty("oneSignalId").GetString());
            foreach (var field in new[] { "appVersion", "deviceModel", "deviceOS", "uniqueDeviceID" })
                Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty(field).GetString()), field + " is empty in the report");
        }
        finally { PushSubscriptionState.CurrentId = null; }
    }
}
