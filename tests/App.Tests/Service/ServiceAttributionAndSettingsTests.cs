/*
 * Covers the two attribution senders, the settings loader and the screen that changes the service
 * address. Sender tests redirect the events file with TempEvents and compare the lines written,
 * where "attribution-1" and "attribution-2" tell the senders apart. The second sender must be
 * initialised before its events count, and its SDK keeps static state, so those tests reset it
 * first and destroy the sender at the end. The settings tests run components inside a
 * ServiceFixture and check fields, globals and stored values after each answer.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Tickets;
using Brintu.App.Outside;
using Brintu.App.Account;

namespace Brintu.App.Tests;

public class ServiceAttributionAndSettingsTests
{
    /// <summary>
    /// Has 32 characters, all capitals or digits; the lower-case key used further down is refused.
    /// </summary>
    const string Key = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345";

    [Fact]
    public void The_first_sender_sends_each_event_with_its_parameters_and_nothing_without_a_name()
    {
        using var events = new TempEvents();
        var e = new AppsFlyerEventsController();
        e.AppsFlyer_SetEventParametersValue("af_email", "ann@example.com");
        // Setting a parameter that already has a value changes nothing: the expected line still
        // carries the first address.
        e.AppsFlyer_SetEventParametersValue("af_email", "other@example.com");
        // An empty event name writes no line and leaves the parameter in place for the named event
        // that follows.
        e.AppsFlyer_SendEvent("");
        e.AppsFlyer_SendEvent("af_rewarded_invite");
        Assert.Equal([("attribution-1", "af_rewarded_invite", "af_email=ann@example.com")], events.Lines());
    }

    [Fact]
    public void The_second_sender_connects_for_google_play_on_init_and_on_resume()
    {
        using var events = new TempEvents();
        // The SDK is reached through a static GetInstance, so connections left by another test
        // would distort the count checked below.
        SecondAttributionSdk.ResetAll();
        using var host = new HeadlessHost();
        var obj = host.Scene.Create("Tenjin");
        var sender = obj.AddComponent<TenjinAA>(t => t.apiKey = Key);
        host.Step();
        Assert.Same(sender, TenjinAA.instance);

        sender.CostumeEventSender("tenj_login", "early"); // not connected yet: dropped
        sender.Init();
        sender.CostumeEventSender("tenj_login", "ann@example.com");
        sender.CostumeEventSender_2("tenj_usr_play_7_days");
        host.Scene.SetPaused(true);
        // Resuming connects again, which explains the second connect line and the total of two
        // connections.
        host.Scene.SetPaused(false);

        Assert.Equal(
        [
            ("attribution-2", "connect", "app_store=GooglePlay"),
            ("attribution-2", "tenj_login", "value=ann@example.com"),
            ("attribution-2", "tenj_usr_play_7_days", ""),
            ("attribution-2", "connect", "app_store=GooglePlay"),
        ], events.Lines());
        Assert.Equal(2, SecondAttributionSdk.GetInstance(Key).Connections);

        var bad = obj.AddComponent<TenjinImplentation>(t => t.apiKey = "lower-case-key");
        bad.Init();
        // Still the four lines from before: Init with a malformed key must not write a connect
        // event.
        Assert.Equal(4, events.Lines().Count);
        // Destruction is followed by a step before the static instance is seen to be null; without
        // this the sender would remain visible to later tests.
        SceneObject.Destroy(obj);
        host.Step();
        Assert.Null(TenjinAA.instance);
    }

    [Fact]
    public void Sign_in_analytics_count_only_friend_tickets_that_name_a_friend()
    {
        using var events = new TempEvents();
        SecondAttributionSdk.ResetAll();
        using var host = new HeadlessHost();
        var sender = host.Scene.Create("Tenjin").AddComponent<TenjinAA>(t => t.apiKey = Key);
        host.Step();
        sender.Init();
        var friends = new GlobalTicketsList();
        // The third friend ticket has no friendId, so the expected count is 2 rather than 3.
        friends.value = [new EntityTicket { type = "friend", friendId = "a" }, new EntityTicket { type = "friend", friendId = "b" }, new EntityTicket { type = "friend" }];

        SignInAnalytics.Login("ann@example.com", friends);
        // Skips the connect line that Init wrote, leaving only what Login produced.
        var lines = events.Lines().Skip(1).ToList();
        Assert.Equal(
        [
            ("attribution-1", "af_login", "af_email=ann@example.com"),
            ("attribution-2", "tenj_login", "value=ann@example.com"),
            ("attribution-1", "af_active_friends", "af_email=ann@example.com;af_active_friends_count=2"),
            ("attribution-2", "tenj_active_friends_user", "value=ann@example.com"),
            ("attribution-2", "tenj_active_friends_count", "value=2"),
        ], lines);
        SceneObject.Destroy(sender.Owner);
        host.Step();
    }

    [Fact]
    public void The_settings_loader_fills_the_fields_and_shows_the_server_switch_only_to_test_users()
    {
        // The script captures this variable, so assigning a new text changes the next answer
        // without replacing the script.
        string profile = "";
        using var server = new ScriptedServer(_ => ScriptedServer.Reply.Json(200, profile));
        using var f = new ServiceFixture(server.BaseUrl);
        f.Repository.token = "tok";
        var (onSuccess, ok) = f.Counter("onSuccess");
        var (onFail, fail) = f.Counter("onFail");
        // The position in this array ties each input field to the loader's tuple below and to the
        // order of the expected texts.
        var fields = Enumerable.Range(0, 6).Select(_ => f.Add<InputField>()).ToArray();
        var alarm = new GlobalBool { storeKey = "alarm" };
        var notifications = new GlobalBool { storeKey = "notifications" };
        GlobalString tab = new(), button = new(), serverUrl = new();
        var switchObject = f.Host.Scene.Create("SwitchServer");
        var loader = f.Add<WebRequest_Brintu_LoadSettings>(l =>
        {
            f.WireEndpoint(l); l.onSuccess = onSuccess; l.onFail = onFail;
            (l.inputFieldNickname, l.inputFieldEmail, l.inputFieldBirthYear, l.inputFieldFirstName, l.inputFieldLastName, l.inputFieldPaypalEmail)
                = (fields[0], fields[1], fields[2], fields[3], fields[4], fields[5]);
            l.alarmActive = alarm; l.hasActiveNotifications = notifications;
            l.switchServerTabLabel = tab; l.switchServerButtonLabel = button; l.serverURL = serverUrl; l._switchServerObject = switchObject;
        });

        profile = "{\"name\":\"Ann\",\"email\":\"a%40x.se\",\"birth_year\":\"1990\",\"first_name\":\"Ann\",\"last_name\":\"Berg\",\"paypal_email\":\"p%40x.se\","
            + "\"has_alarm\":1,\"has_notification\":1,\"user_tester\":{\"server_tab_title\":\"Server\",\"server_tab_button\":\"Switch\",\"server_url\":\"https://staging.example/api/v1\"}}";
        loader.Execute();
        Assert.True(f.RunUntil(() => ok() == 1));
        Assert.Equal(["Ann", "a@x.se", "1990", "Ann", "Berg", "p@x.se"], fields.Select(x => x.text));
        Assert.True(switchObject.ActiveSelf);
        Assert.Equal(("Server", "Switch", "https://staging.example/api/v1"), (tab.value, button.value, serverUrl.value));
        Assert.True(alarm.value && notifications.value);
        // Both flags have a storeKey, but only the alarm reaches the store; the notification flag
        // changes in memory alone.
        Assert.Equal("True", SettingsStore.GetString("alarm"));
        Assert.False(SettingsStore.HasKey("notifications")); // a plain write
        var request = Assert.Single(server.Requests);
        // The details are fetched with a POST whose body is empty; the bearer token from the
        // repository identifies the user.
        Assert.Equal(("POST", "/api/v1/auth/user-details", "Bearer tok", ""), (request.Method, request.Path, request.Header("Authorization"), request.Body));

        // Without user_tester the switch that was just shown must be hidden again. The value 2 for
        // has_notification also reads as off, so a flag is not true merely for being non-zero.
        profile = "{\"name\":\"Ann\",\"has_alarm\":0,\"has_notification\":2}";
        loader.Execute();
        Assert.True(f.RunUntil(() => ok() == 2));
        Assert.False(switchObject.ActiveSelf);
        Assert.False(alarm.value || notifications.value);

        profile = "{\"title\":\"T\",\"message\":\"M\",\"button\":\"B\"}";
        // The same loader now gets a refusal, so the texts must land in the popup globals and only
        // the failure counter may move.
        server.Script = _ => ScriptedServer.Reply.Json(401, profile);
        loader.Execute();
        Assert.True(f.RunUntil(() => fail() == 1));
        Assert.Equal(("T", "M", "B"), (f.PopupHeader.value, f.PopupBody.value, f.PopupButton.value));
    }

    [Fact]
    public void The_url_screen_works_only_with_the_developer_option()
    {
        using var f = new ServiceFixture("https://rewards.example/api/v1");
        // The round without the option runs first, while the fixture's starting address is still
        // in force; the second round then replaces it and leaves the loopback address for the
        // check after the loop.
        foreach (bool developer in new[] { false, true })
        {
            var field = f.Add<InputField>();
            var screen = f.Add<WebRequest_ChangeUrl>(c => { c.webRequest = f.WebRequest; c.urlField = field; c.developerOption = developer; });
            f.Host.Step();
            Assert.Equal(developer, screen.Owner.ActiveSelf);
            field.text = "http://127.0.0.1:5080/api/v1";
            screen.SetUrl();
            Assert.Equal(developer ? "http://127.0.0.1:5080/api/v1" : "https://rewards.example/api/v1", f.WebRequest.url);
        }
        var last = f.Host.Scene.FindAll<WebRequest_ChangeUrl>().Single(c => c.developerOption);
        last.urlField!.text = "http://evil.example/api/v1";
        last.SetUrl();
        // The plain http address on another host is rejected, and the field goes back to the
        // address in use.
        Assert.Equal("http://127.0.0.1:5080/api/v1", last.urlField.text);
    }
}
