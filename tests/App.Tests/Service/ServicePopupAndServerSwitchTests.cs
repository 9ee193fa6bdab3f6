/*
 * Checks the popup that carries a server message with an action, and the manual switch to another
 * server. Popup builds the handler with its two buttons, its view and an event whose raises are
 * counted; the type and URL variables then decide what a click does. An internal action posts to
 * the URL and raises the event, an external one opens the browser, and other types just close the
 * popup. Closing is observed through the log lines the fixture collects, so Closes gives a running
 * total. The last test wires a repository and a logout event by hand to follow a switch through to
 * the cleared tokens.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Screens;

namespace Brintu.App.Tests;

public class ServicePopupAndServerSwitchTests
{
    sealed class Popup
    {
        public readonly ServerMessagePopupHandler Handler;
        public readonly ViewsHandler_View View;
        public readonly Button Action, Later;
        public readonly GlobalString Type = new(), Url = new();
        public readonly GlobalBool HasLater = new();
        public readonly GameEvent Event = new() { name = "popupAction" };
        /// <summary>
        /// Goes up through a listener in the scene, so it shows that the event was really
        /// delivered.
        /// </summary>
        public int raised;

        public Popup(ServiceFixture f, bool later)
        {
            // Set before the handler exists, because the later button is shown or hidden when the
            // popup opens.
            HasLater.value = later;
            var listener = f.Add<GameEventListener>(l => l.Event = Event);
            listener.Response.AddListener(() => raised++);
            var root = new SceneObject("MessagePopup");
            View = root.AddComponent<ViewsHandler_View>();
            Action = new SceneObject("ActionButton", root).AddComponent<Button>();
            Later = new SceneObject("LaterButton", root).AddComponent<Button>();
            Handler = root.AddComponent<ServerMessagePopupHandler>(h =>
            {
                h.webRequest = f.WebRequest; h.ActionButton = Action; h.LaterButton = Later; h.actionType = Type; h.url = Url;
                h.viewsHandler = View; h.eventAction = Event; h._laterButton = HasLater;
            });
            // Added once all fields and child buttons are in place. The buttons are wired by the
            // time the constructor returns; the first test clicks without stepping a frame.
            f.Host.Scene.Add(root);
        }
    }

    /// <summary>
    /// Counts closings since the fixture was made, by exact match on the log line.
    /// </summary>
    static int Closes(ServiceFixture f) => f.LogLines.Count(l => l == "Remove view");

    [Fact]
    public void Internal_actions_post_to_the_service_and_raise_the_event_only_on_success()
    {
        // Captured by the server callback, so a later assignment changes the next answer.
        int status = 200;
        using var server = new ScriptedServer(_ => ScriptedServer.Reply.Json(status, ""));
        using var other = new ScriptedServer(_ => ScriptedServer.Reply.Json(200, ""));
        using var f = new ServiceFixture(server.BaseUrl);
        f.Repository.token = "tok";
        var p = new Popup(f, later: false);
        p.Type.value = "internal";
        p.Url.value = server.BaseUrl + "/auth/actions/claim";

        // Checked straight after the click, with no frame in between: the popup closes when the
        // request is sent, not when it is answered.
        p.Action.onClick.Invoke();
        Assert.Equal(1, Closes(f));
        Assert.True(f.RunUntil(() => p.raised == 1));
        // Closed once, when sent: a second close on the answer would take the page under the popup with it.
        Assert.Equal(1, Closes(f));
        var post = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/api/v1/auth/actions/claim", "Bearer tok", ""), (post.Method, post.Path, post.Header("Authorization"), post.Body));

        status = 500;
        p.Handler.Execute();
        Assert.True(f.RunUntil(() => server.Requests.Count == 2));
        Assert.True(f.Host.Quiesce(0.1f), "requests still running");
        // The failed post closed the popup a second time but raised nothing, so the first number
        // stays at 1.
        Assert.Equal((1, 2), (p.raised, Closes(f)));

        p.Url.value = other.Origin + "/claim"; // an address from an answer on another origin gets no token
        p.Handler.Execute();
        Assert.True(f.RunUntil(() => p.raised == 2));
        Assert.Null(other.Requests[0].Header("Authorization"));
    }

    [Fact]
    public void External_actions_open_only_web_addresses_and_leave_the_popup_open()
    {
        using var f = new ServiceFixture("https://rewards.example/api/v1");
        var opened = new List<string>();
        // The launcher is a static delegate. It is replaced by one that records the last argument
        // and opens nothing, and is put back in the finally block.
        var launch = Browser.Launch;
        Browser.Launch = (_, args) => { opened.Add(args[^1]); return true; };
        try
        {
            var p = new Popup(f, later: true);
            // Upper case on purpose: the type is compared without regard to case.
            p.Type.value = "EXTERNAL";
            // Each address is tried through both the action and the later button. The web address
            // is the one that opens, once per button, which makes the two entries expected below.
            foreach (var url in new[] { "https://shop.example/offer", "javascript:alert(1)", "file:///etc/passwd" })
            {
                p.Url.value = url;
                p.Handler.Execute();
                p.Handler.LaterButtonEvent();
            }
            Assert.Equal(["https://shop.example/offer", "https://shop.example/offer"], opened);
            Assert.Equal(0, Closes(f));

            // Three ways to end up just closing: an unrelated type, an external action without an
            // address, and a message type with no web address. They account for the three
            // closings.
            foreach (var (type, url) in new[] { ("none", "https://x.example"), ("external", ""), ("send_message", "hi") })
            {
                p.Type.value = type;
                p.Url.value = url;
                p.Handler.Execute();
            }
            Assert.Equal(3, Closes(f));
            Assert.Equal(2, opened.Count);
        }
        finally { Browser.Launch = launch; }
    }

    [Fact]
    public void The_buttons_are_wired_once_per_opening_and_the_later_button_follows_its_flag()
    {
        using var f = new ServiceFixture("https://rewards.example/api/v1");
        var p = new Popup(f, later: true);
        p.Type.value = "none";
        p.Url.value = "";
        f.Host.Step();
        // Disabling and enabling is a second opening. If the listeners of the first one stayed on,
        // the click below would close twice.
        p.Handler.Owner.SetActive(false);
        p.Handler.Owner.SetActive(true);
        p.Action.onClick.Invoke();
        Assert.Equal(1, Closes(f));
        Assert.True(p.Later.Owner.ActiveSelf);

        // Later on an internal message: closed now, the event follows the closing animation, once.
        p.Type.value = "internal";
        p.Later.onClick.Invoke();
        Assert.Equal((2, 0), (Closes(f), p.raised));
        // The animation event fires twice, but the handler must respond to the first alone, or one
        // click would raise the action again at a later closing.
        p.View.animateOutFinished.Invoke();
        p.View.animateOutFinished.Invoke();
        Assert.Equal(1, p.raised);

        // The flag is read when the popup opens, so the change takes effect after the next disable
        // and enable.
        p.HasLater.value = false;
        p.Handler.Owner.SetActive(false);
        p.Handler.Owner.SetActive(true);
        Assert.False(p.Later.Owner.ActiveSelf);
        Assert.Equal(0, p.Later.onClick.Count);
        // After three openings the action button still has a single listener.
        Assert.Equal(1, p.Action.onClick.Count);
    }

    [Fact]
    public void The_server_switch_takes_only_safe_addresses_and_logs_out_clearing_both_tokens()
    {
        using var f = new ServiceFixture("https://rewards.example/api/v1");
        var logout = new GameEvent { name = "logout" };
        var stored = new GlobalString { storeKey = "token" };
        // Writes the token to the settings store as well, where the checks below look for it.
        stored.SetValue("tok");
        f.Repository.token = "tok";
        var repoObject = new SceneObject("Repository");
        // This repository, unlike the fixture's, is tied to the stored token and listens for the
        // logout event, so one event can clear both.
        var repository = repoObject.AddComponent<RepositorySettings>(r => { r.storedToken = stored; r.logoutEvents.Add(logout); });
        f.Host.Scene.Add(repoObject);
        repository.Init();
        repository.token = "tok";
        // Raising at start is off so that the frame below does not log out by itself, and the
        // raiser has to survive being used.
        var raiser = f.Add<RaiseGameEvents>(r => { r.raiseEventsOnStart = false; r.destroyOnRaiseEvents = false; r.gameEvents.Add(logout); });
        var serverUrl = new GlobalString();
        var change = f.Add<WebRequest_Brintu_ChangeServer>(c => { c.webRequest = f.WebRequest; c.logoutGameEvent = raiser; c.serverURL = serverUrl; });
        f.Host.Step();

        // A null address and a plain http one are both ignored: the URL stays and no logout is
        // raised.
        serverUrl.value = null!;
        change.Execute();
        serverUrl.value = "http://staging.example/api/v1";
        change.Execute();
        Assert.Equal(("https://rewards.example/api/v1", "tok", "tok"), (f.WebRequest.url, repository.token, SettingsStore.GetString("token")));

        serverUrl.value = "https://staging.example/api/v1";
        change.Execute();
        Assert.Equal("https://staging.example/api/v1", SettingsStore.GetString("WebRequestsUrl"));
        // The accepted switch raises the logout event, which empties the token in memory and the
        // one in the store.
        Assert.Equal(("", ""), (repository.token, SettingsStore.GetString("token")));
        // The log line names the event and the object that received it, which ties the cleared
        // tokens to the logout.
        Assert.Contains("OnEventRaised: logout, Repository", f.LogLines);
    }
}
