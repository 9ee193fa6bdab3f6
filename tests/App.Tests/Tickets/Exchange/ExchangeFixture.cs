/*
 * Builds a complete ticket exchange for tests: a scripted server, a service host, one scratch card
 * and four endpoints that share a single set of variables. A test sets its replies with Answer,
 * executes an endpoint, waits with WaitFor for a named event, and then reads the variables, the
 * event counts or the recorded requests. The constructor works in order of dependency: the server
 * gives the address for the host, the host runs the card, and the endpoints come before whatever
 * refers to them. Dispose takes things down in the reverse order.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Tickets;
using Brintu.App.Widgets;

namespace Brintu.App.Tests;

/// <summary>
/// The four ticket endpoints wired to one card and to fresh variables, against a scripted server whose
/// answers a test sets per path; every event is counted by name.
/// </summary>
sealed class ExchangeFixture : IDisposable
{
    public readonly ScriptedServer Server;
    public readonly ServiceFixture F;
    public readonly CardFixture Card;
    /// <summary>
    /// Keyed by the end of the request path. The server looks here at every request, so a test can
    /// change an answer between two calls.
    /// </summary>
    public readonly Dictionary<string, ScriptedServer.Reply> Replies = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> Fired = new(StringComparer.Ordinal);
    /// <summary>
    /// Names in the order they fired, repeats included, for tests where the sequence matters and
    /// not just the count in Fired.
    /// </summary>
    public readonly List<string> Order = new();

    public readonly WebRequest_Brintu_ScratchTicket_New Get;
    public readonly WebRequest_Brintu_ScratchTicket_Finished Done;
    public readonly WebRequest_Brintu_RandomTicketFetch Random;
    public readonly WebRequest_Brintu_InviteeRandomTicket_New Invitee;

    public readonly GlobalActiveTicket Active = new();
    public readonly GlobalString UserId = new() { initValue = "u1" }, Email = new() { initValue = "ann@example.com" };
    public readonly GlobalString TicketId = new(), PopupType = new(), PopupUrl = new(), CloseLabel = new();
    public readonly GlobalString RfHeader = new(), RfBody = new(), RfPlay = new(), RfClose = new();
    public readonly GlobalBool ShowOnEnter = new(), LaterButton = new(), HasPayment = new(), AdIcon = new();
    /// <summary>
    /// Set active because a GlobalDelegate runs its callback only in that state; the tests can then
    /// press these buttons by executing the delegate.
    /// </summary>
    public readonly GlobalDelegate Blocked = new() { active = true }, RfPlayListener = new() { active = true }, RfCloseListener = new() { active = true };
    public readonly GlobalDelegate TryAgain = new() { active = true }, PromptOk = new() { active = true }, RandomButton = new() { active = true };
    public readonly GlobalDelegate InviteButton = new() { active = true }, SessionClose = new() { active = true }, DeclineOk = new() { active = true };
    public readonly GameEvent Finished = new() { name = "scratchTicketFinished" }, New = new() { name = "scratchTicketNew" }, PopupAction = new();
    public readonly GlobalString PayMe = new(), SessionTitle = new(), SessionBody = new(), RandomLabel = new(), InviteLabel = new();
    public readonly GlobalInt DailyIdx = new(), BonusIdx = new();
    public readonly GlobalString DTitle = new(), DMessage = new(), DButton = new(), DRank = new();
    public readonly GlobalString BTitle = new(), BMessage = new(), BButton = new(), BRank = new();
    public readonly GlobalString ETitle = new(), EMessage = new(), Spin = new(), Close = new(), AdId = new();
    public readonly GlobalSceneObject Carousel = new();
    /// <summary>
    /// Stays null until the get endpoint reports advertisements, then holds the latest list, so
    /// null and an empty list mean different things.
    /// </summary>
    public List<CLASS_wh_display>? Slides;

    public ExchangeFixture(TicketData? card = null)
    {
        Server = new ScriptedServer(r =>
        {
            // The query is cut off so that replies can be set by path alone.
            string path = r.Path.Split('?')[0];
            // The first key that ends the path wins. Keys where one is the ending of another would
            // make the answer depend on their order.
            foreach (var kv in Replies)
                if (path.EndsWith(kv.Key, StringComparison.Ordinal)) return kv.Value;
            // A path without a reply gets a 404 with a readable error body, so a forgotten Answer
            // shows up as a failed request and not as a hang.
            return ScriptedServer.Reply.Json(404, "{\"title\":\"Nope\",\"message\":\"no route\",\"button\":\"OK\"}");
        });
        F = new ServiceFixture(Server.BaseUrl);
        // Uses the same host as the endpoints, so the card and the requests advance on the same
        // frames.
        Card = new CardFixture(card ?? CardFixture.Ticket(), host: F.Host);
        Active.SetValue(new EntityTicket { type = "regular", slot = 1, id = "t1", adIcon = 1 });
        // Needs Card.Canvas, so it has to come after the card. Of the game events here this is the
        // one that gets a counter; New and PopupAction have none.
        Count(Finished, "scratchTicketFinished");

        // Created first because the get endpoint further down holds a reference to it.
        Invitee = F.Add<WebRequest_Brintu_InviteeRandomTicket_New>(e =>
        {
            F.WireEndpoint(e);
            // The part before the dot names the endpoint: success is counted separately as
            // decline.success, random.success, done.success and get.success.
            e.onSuccess = Ev("decline.success"); e.onFail = Ev("decline.fail");
            e.onShowEndGamePopup = Ev("decline.endOfGame"); e.onRevealDailyWheel = Ev("decline.dailyWheel");
            // The same objects are given to the finished endpoint, so a test that runs both sees
            // the values written last.
            e.dailyWheelIdx = DailyIdx; e.DailyWheel_Title = DTitle; e.DailyWheel_Message = DMessage; e.DailyWheel_Button = DButton; e.DailyWheel_InfoRank = DRank;
            e.rewardedWheelButton_spin = Spin; e.rewardedWheelButton_close = Close; e.ExtraWheel_RewardedAD_id = AdId;
            e.scratchTicketFinished = Finished; e.popupOKButtonEvent = DeclineOk;
        });
        // Has to exist before the finished endpoint, which refers to it.
        Random = F.Add<WebRequest_Brintu_RandomTicketFetch>(e =>
        {
            F.WireEndpoint(e);
            e.onSuccess = Ev("random.success"); e.onFail = Ev("random.fail");
            e.userEmailGlobalString = Email; e.scratchTicketFinished = Finished;
        });
        Done = F.Add<WebRequest_Brintu_ScratchTicket_Finished>(e =>
        {
            F.WireEndpoint(e);
            e.onExecute = Ev("done.execute"); e.onSuccess = Ev("done.success"); e.onFail = Ev("done.fail");
            e.onRevealWheel = Ev("done.bonusWheel"); e.onRevealDailyWheel = Ev("done.dailyWheel"); e.onRevealExtraWheel = Ev("done.extraWheel");
            e.onShowEndGamePopup = Ev("done.endOfGame"); e.onShowRandomFriendPopup = Ev("done.friendOffer");
            e.popupButtonPaymeLabel = PayMe; e.rewardAdIconGlobalBool = AdIcon;
            e.popupFriendsPlaySessionTitle = SessionTitle; e.popupFriendsPlaySessionBody = SessionBody;
            e.popupRandomFriendButtonLabel = RandomLabel; e.popupRewardedInviteButtonLabel = InviteLabel;
            // The card is linked both ways: the endpoint gets it here, and the card gets the
            // endpoint once that exists, near the end of the constructor.
            e.ticketHasPayment = HasPayment; e.scratchTicket = Card.Card;
            e.tryAgainDelegate = TryAgain; e.promptOk = PromptOk; e.randomFriendButtonEventListener = RandomButton;
            e.rewardedInviteButtonEventListener = InviteButton; e.popupFriendsPlaySessionCloseButtonListener = SessionClose;
            e.dailyWheelIdx = DailyIdx; e.bonusWheelIdx = BonusIdx;
            e.DailyWheel_Title = DTitle; e.DailyWheel_Message = DMessage; e.DailyWheel_Button = DButton; e.DailyWheel_InfoRank = DRank;
            e.BonusWheel_Title = BTitle; e.BonusWheel_Message = BMessage; e.BonusWheel_Button = BButton; e.BonusWheel_InfoRank = BRank;
            e.ExtraWheel_Title = ETitle; e.ExtraWheel_Message = EMessage;
            e.rewardedWheelButton_spin = Spin; e.rewardedWheelButton_close = Close; e.ExtraWheel_RewardedAD_id = AdId;
            // All four endpoints share Finished, so its count does not tell which of them raised
            // it; Order shows what fired around it.
            e.userEmailGlobalString = Email; e.scratchTicketFinished = Finished; e.activeTicketGlobal = Active;
            e.webRequest_Brintu_RandomTicketFetch = Random;
        });
        Get = F.Add<WebRequest_Brintu_ScratchTicket_New>(e =>
        {
            F.WireEndpoint(e);
            e.onExecute = Ev("get.execute"); e.onSuccess = Ev("get.success"); e.onFail = Ev("get.fail");
            e.onDisplayTicket = Ev("get.display"); e.onShowRandomFriendPopup = Ev("get.randomFriend");
            e.popupType = PopupType; e.popupUrl = PopupUrl; e.popupCloseButtonLabel = CloseLabel; e.popupActionEvent = PopupAction;
            e.popupRandomFriendHeader = RfHeader; e.popupRandomFriendBody = RfBody;
            e.popupButtonRandomFriendPlayLabel = RfPlay; e.popupButtonRandomFriendCloseLabel = RfClose;
            e.scratchTicket = Card.Card; e.displayCarouselObject = Carousel; e.ticketId = TicketId;
            e.userEmailGlobalString = Email; e.showPopupOnEnterGame = ShowOnEnter; e.emailConfirmationLaterButtonPopup = LaterButton;
            e.promptUserBlockedPlayOn = Blocked; e.randomFriendPlayEventListener = RfPlayListener; e.randomFriendCloseEventListener = RfCloseListener;
            e.scratchTicketFinished = Finished; e.scratchTicketNew = New; e.activeTicket = Active; e.activeUserID = UserId;
            e.webRequest_Brintu_InviteeRandomTicket_New = Invitee;
            // Keeps the list that was passed, replacing the one from an earlier answer.
            e.onAdvertisements.AddListener(s => Slides = s);
        });
        // Possible only now that Done has been created; it closes the loop between card and
        // endpoint.
        Card.Card.webRequestScratchTicketFinished = Done;
        // Runs one frame so that the new components have started before a test calls them.
        F.Host.Step();
    }

    /// <summary>
    /// Gives 0 for a name that has not fired. A misspelled name also gives 0, so check the spelling
    /// when a WaitFor runs out of time.
    /// </summary>
    public int Count(string name) => Fired.TryGetValue(name, out var n) ? n : 0;

    /// <summary>
    /// Makes an event variable whose firings go to both Fired and Order. The name is the key in
    /// both and must match what tests pass to Count and WaitFor.
    /// </summary>
    EventVariable Ev(string name)
    {
        var (ev, _) = F.Counter(name);
        ev.eventSlot.AddListener(() => { Fired[name] = Count(name) + 1; Order.Add(name); });
        return ev;
    }

    /// <summary>
    /// Does for a GameEvent what Ev does for an event variable, through a listener component on the
    /// card's canvas. Event is set in the callback because the listener registers while it is being
    /// added.
    /// </summary>
    void Count(GameEvent e, string name)
    {
        var l = Card.Canvas.AddComponent<GameEventListener>(x => x.Event = e);
        l.Response.AddListener(() => { Fired[name] = Count(name) + 1; Order.Add(name); });
    }

    /// <summary>
    /// A string is sent as it is, which lets a test answer with broken or hand-written JSON; other
    /// objects are serialized first. A second call for the same path replaces the first answer.
    /// </summary>
    public void Answer(string path, object record, int status = 200) =>
        Replies[path] = ScriptedServer.Reply.Json(status, record as string ?? Json.Serialize(record));

    /// <summary>Runs frames until the named event has fired (or the time is up).</summary>
    public bool WaitFor(string name, int times = 1) => F.RunUntil(() => Count(name) >= times, 10f);

    public IReadOnlyList<ScriptedServer.Request> Requests => Server.Requests;

    public void Dispose()
    {
        // The card lives on the host that F owns, so it goes first. The server goes last because
        // the endpoints on that host point to its address.
        Card.Dispose();
        F.Dispose();
        Server.Dispose();
    }
}
