/*
 * Tests the extra wheel's path from offer to prize, and two simpler requests, the ticket bonus
 * wheel and the extra coins, against a scripted server. For the extra wheel a tap sends the play
 * request first; a valid prize is stored, then the ad is shown, and a paid ad opens the spin panel
 * while an unpaid one closes the popup. The simple endpoints are run as bare components, with
 * Counter telling how often their success and fail events fired. The fixture supplies the scene,
 * the shared assets, the ad SDK and the list of recorded events.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Wheels;
using Brintu.App.Content;

namespace Brintu.App.Tests;

/// <summary>The wheel endpoints and the rewarded extra wheel's flow against a scripted service.</summary>
public sealed class WheelsEndpointTests : IDisposable
{
    const string Envelope = "{\"title\":\"Oops\",\"message\":\"No extra spin available\",\"button\":\"OK\"}";
    const string AdId = "extra_wheel_rewarded";

    readonly ScriptedServer server;
    readonly WheelsFixture f;
    /// <summary>
    /// Counts play requests as they reach the server, so it rises before the app has dealt with the
    /// answer.
    /// </summary>
    int plays;

    public WheelsEndpointTests()
    {
        // Until a test sets its own script the answer is an error, so a forgotten script cannot
        // pass for a success.
        server = new ScriptedServer(_ => ScriptedServer.Reply.Json(500, "{}"));
        f = new WheelsFixture(server.BaseUrl);
        f.Repository.UserToken = "secret-token";
    }

    public void Dispose()
    {
        f.Dispose();
        server.Dispose();
    }

    /// <summary>The stand-in's extra wheel answer: counted, with the prize as text.</summary>
    void AnswerExtraWheel(string body, int status = 200) => server.Script = r =>
    {
        // Requests to other paths get the same body but are not counted.
        if (r.Path.EndsWith(WebRequest_Brintu_RewardedWheel.PathExtraWheelPlay, StringComparison.Ordinal)) Interlocked.Increment(ref plays);
        return ScriptedServer.Reply.Json(status, body);
    };

    /// <summary>Opens the extra wheel offer as the daily wheel's close button does.</summary>
    SceneObject OpenOffer()
    {
        f.A.Wheels.ExtraWheel_RewardedAD_id.SetValue(AdId);
        f.A.Wheels.ExtraWheel_Title.value = "One more spin?";
        f.A.Wheels.rewardedWheelButton_spin.value = "Spin again";
        f.A.Wheels.rewardedWheelButton_close.value = "No thanks";
        // The id and the texts are stored before the event opens the popup, so that they are in
        // place when its labels are built.
        f.A.Wheels.openExtraWheel.Invoke();
        f.Settle();
        var popup = f.Find(WheelViews.ExtraWheelName);
        Assert.NotNull(popup);
        return popup!;
    }

    /// <summary>
    /// Looks among inactive objects too, and is false both for a missing object and for one hidden
    /// by itself or by a parent.
    /// </summary>
    bool Active(string name) => f.Host.Scene.Find(name, true) is { ActiveInHierarchy: true };

    /// <summary>
    /// Both rows share the way up to the ad; they part when it is closed, after the countdown or
    /// before it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_result_comes_first_then_the_ad_and_only_a_paid_ad_spins_the_wheel(bool watched)
    {
        AnswerExtraWheel("{\"prize\":\"16\",\"message\":\"You are now #2 today\"}");
        OpenOffer();
        f.Tap("Spin again");
        // The wait panel must cover the time between the tap and the ad.
        Assert.True(Active("PleaseWait"));
        Assert.Null(f.Sdk.ShownAd);

        Assert.True(f.Host.RunUntil(() => f.Sdk.ShownAd != null, 10f), "the ad never showed");
        // By the time the ad is up the service has answered and the wheel knows its value, but nothing spins.
        Assert.Equal(1, plays);
        // The prize arrives as the text "16" and is stored as a number.
        Assert.Equal(16, f.A.Wheels.rewardedWheelResultIndex.value);
        Assert.Equal("You are now #2 today", f.A.Wheels.Wheel_TotalCountAndRankSentence.value);
        Assert.Equal("wheel", f.A.Ads.adPlace.value);
        Assert.False(Active("SpinPanel"));
        Assert.False(Active("PleaseWait"));

        var ad = f.Sdk.ShownAd!;
        // The fixture's countdown lasts 1 second, so 1.2 seconds earn the reward; without them the
        // ad is closed at once.
        if (watched) f.Host.Advance(1.2f);
        ad.Close();
        f.Host.Step(3);
        // Both handlers are cleared whichever way the ad ended, so a later ad cannot set off this
        // wheel again.
        Assert.Null(f.A.Ads.onRewardedEvent.value);
        Assert.Null(f.A.Ads.onNotRewardedEvent.value);

        if (!watched)
        {
            f.Settle();
            Assert.Null(f.Find(WheelViews.ExtraWheelName));
            Assert.Contains("wheelClosed", f.Events);
            return;
        }
        Assert.True(Active("SpinPanel"));
        var wheel = f.Find("SpinPanel")!.GetComponentInChildren<SpinningWheel>()!;
        // The wheel turns freely until Stop is tapped, although the result is already known.
        Assert.False(wheel.IsStopping);
        f.Tap("Stop");
        Assert.True(f.Host.RunUntil(() => wheel.hasStopped, 30f));
        f.Host.Step();
        // Turns the resting angle back into a sector and the sector into its value, which proves
        // that the wheel halted on the prize the service gave and not just that the label says 16.
        Assert.Equal(16, SpinningWheel.SectorValues[SpinningWheel.SectorUnderPointer(wheel.CurrentAngle)]);
        Assert.NotNull(f.Text("16"));
        Assert.NotNull(f.Text("You are now #2 today"));
        f.Tap("OK");
        f.Settle();
        Assert.Null(f.Find(WheelViews.ExtraWheelName));
        // Spinning and closing sent no second play; the answer fetched before the ad was enough.
        Assert.Equal(1, plays);
    }

    [Fact]
    public void One_tap_sends_one_play_and_shows_one_ad_however_often_the_offer_was_shown()
    {
        AnswerExtraWheel("{\"prize\":\"4\",\"message\":\"rank\"}");
        OpenOffer();
        var offer = f.Find("Offer")!;
        // Hiding and showing the offer six times would leave seven listeners on the button if each
        // showing added one without removing the last.
        for (int i = 0; i < 6; i++)
        {
            offer.SetActive(false);
            f.Host.Step();
            offer.SetActive(true);
            f.Host.Step();
        }
        var button = f.Find("SpinButton")!.GetComponent<Button>()!;
        Assert.Equal(1, button.onClick.Count);
        f.Tap("Spin again");
        Assert.True(f.Host.RunUntil(() => f.Sdk.ShownAd != null, 10f));
        // Waits until no request is running, so a slow duplicate would be in the counts below.
        Assert.True(f.Host.Quiesce(0.3f), "requests still running");
        Assert.Equal(1, plays);
        Assert.Single(server.Requests);
        // The token set in the constructor must travel as a bearer header.
        Assert.Equal("Bearer secret-token", server.Requests[0].Header("Authorization"));
        Assert.Equal("POST", server.Requests[0].Method);
    }

    /// <summary>
    /// With status 200 the prize must still be a number that stands on the wheel: abc, 5 and an
    /// empty text all end in the general error, as does a body that is not JSON. With 409 the
    /// service's own title and message are shown.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"prize\":\"abc\",\"message\":\"m\"}", "Error", "Server error, please try again later")]
    [InlineData(200, "{\"prize\":\"5\",\"message\":\"m\"}", "Error", "Server error, please try again later")]
    [InlineData(200, "{\"prize\":\"\",\"message\":\"m\"}", "Error", "Server error, please try again later")]
    [InlineData(200, "<html>oops</html>", "Error", "Server error, please try again later")]
    [InlineData(409, Envelope, "Oops", "No extra spin available")]
    public void A_bad_or_refused_extra_wheel_answer_shows_the_popup_and_no_ad(int status, string body, string header, string message)
    {
        AnswerExtraWheel(body, status);
        // None of the answers holds 64, so finding it unchanged at the end proves that a bad prize
        // is refused before anything is stored.
        f.A.Wheels.rewardedWheelResultIndex.value = 64;
        OpenOffer();
        f.Tap("Spin again");
        Assert.True(f.Host.RunUntil(() => f.Events.Exists(e => e.StartsWith("popup:", StringComparison.Ordinal)), 10f));
        f.Settle();
        Assert.Contains("popup:" + header + "|" + message, f.Events);
        Assert.Null(f.Find(WheelViews.ExtraWheelName));
        // An ad loads in 0.3 seconds here, so a full second would bring up one that had been
        // requested by mistake.
        f.Host.Advance(1f);
        Assert.Null(f.Sdk.ShownAd);
        Assert.Equal(64, f.A.Wheels.rewardedWheelResultIndex.value);
        Assert.Null(f.A.Ads.onRewardedEvent.value);
        Assert.Null(f.A.Ads.onNotRewardedEvent.value);
    }

    [Fact]
    public void An_ad_that_never_loads_keeps_the_wait_up_until_the_user_cancels()
    {
        // Set before the offer is opened, so no ad can have been loaded by the time of the tap.
        f.Sdk.FailLoads = true;
        AnswerExtraWheel("{\"prize\":\"8\",\"message\":\"rank\"}");
        OpenOffer();
        f.Tap("Spin again");
        Assert.True(f.Host.RunUntil(() => f.A.Wheels.rewardedWheelResultIndex.value == 8, 10f));
        // The wait has to outlast these 10 seconds, so the default of adWaitLimitSeconds must stay
        // longer than that.
        f.Host.Advance(10f);
        Assert.True(Active("PleaseWait"));
        Assert.NotNull(f.Text("Please wait…"));
        f.Tap("Cancel");
        f.Settle();
        Assert.Null(f.Find(WheelViews.ExtraWheelName));
        Assert.Null(f.Sdk.ShownAd);
        Assert.Contains("wheelClosed", f.Events);
        // Cancelling does not take back the play: the service was asked once, before the wait for
        // the ad.
        Assert.Equal(1, plays);
    }

    [Fact]
    public void An_ad_that_never_loads_gives_up_after_the_wait_limit_as_not_rewarded()
    {
        f.Sdk.FailLoads = true;
        AnswerExtraWheel("{\"prize\":\"8\",\"message\":\"rank\"}");
        OpenOffer();
        var rewarded = f.Find("Offer")!.GetComponent<WebRequest_Brintu_RewardedWheel>()!;
        // Set on the live component before the tap, to make the limit short enough to test.
        rewarded.adWaitLimitSeconds = 5f;
        f.Tap("Spin again");
        // The limit is timed from the start of the wait for the ad, which follows the service's
        // answer, so the clock is moved on from here; 5.5 seconds pass the limit of 5.
        Assert.True(f.Host.RunUntil(() => rewarded.IsWaitingForAd, 10f));
        f.Host.Advance(5.5f);
        f.Settle();
        Assert.Null(f.Find(WheelViews.ExtraWheelName));
        Assert.True(f.Logged("the rewarded ad did not load in time"));
    }

    // ---- the two simple endpoints ----

    [Theory]
    [InlineData(200, "{\"message\":\"You are now #1 today\",\"wheel_result\":32}", true, 32, "", "")]
    [InlineData(200, "{\"message\":\"r\",\"wheel_result\":5}", false, 0, "Error", "Server error, please try again later")]
    [InlineData(200, "{\"message\":\"r\"}", false, 0, "Error", "Server error, please try again later")]
    [InlineData(200, "not json", false, 0, "Error", "Server error, please try again later")]
    [InlineData(404, "{\"title\":\"Sorry\",\"message\":\"This ticket has expired\",\"button\":\"OK\"}", false, 0, "Sorry", "This ticket has expired")]
    public void The_ticket_bonus_wheel_takes_only_a_sector_value(int status, string body, bool ok, int value, string header, string message)
    {
        server.Script = _ => ScriptedServer.Reply.Json(status, body);
        var (success, successes) = Counter("ok");
        var (fail, fails) = Counter("fail");
        f.A.Popup.popupHeader.value = "stale";
        // Starts at 0, the value that the failing rows expect, so a refused result such as 5 would
        // show up if it were stored.
        f.A.Wheels.bonusWheelResultIndex.value = 0;
        var e = f.Host.Scene.Create("Bonus").AddComponent<WebRequest_Brintu_BonusWheel>(x =>
        {
            x.webRequest = f.A.Service.webRequest;
            x.onSuccess = success;
            x.onFail = fail;
            x.popupHeader = f.A.Popup.popupHeader;
            x.popupBody = f.A.Popup.popupBody;
            x.popupButtonLabel = f.A.Popup.popupButtonLabel;
            x.bonusWheelResultIndex = f.A.Wheels.bonusWheelResultIndex;
            x.Wheel_TotalCountAndRankSentence = f.A.Wheels.Wheel_TotalCountAndRankSentence;
        });
        e.Execute("t123");
        // Waits for either event, so a wrong outcome fails at the next line with both counts
        // instead of running into the time limit.
        Assert.True(f.Host.RunUntil(() => successes() + fails() > 0, 10f));
        Assert.Equal((ok ? 1 : 0, ok ? 0 : 1), (successes(), fails()));
        Assert.Equal(value, f.A.Wheels.bonusWheelResultIndex.value);
        if (ok) Assert.Equal("You are now #1 today", f.A.Wheels.Wheel_TotalCountAndRankSentence.value);
        else Assert.Equal((header, message), (f.A.Popup.popupHeader.value, f.A.Popup.popupBody.value));
        // Single throws if the component sent the request twice.
        var request = server.Requests.Single();
        Assert.Equal("/api/v1" + WebRequest_Brintu_BonusWheel.PathWheelPlay, request.Path);
        Assert.Equal("{\"id\":\"t123\"}", request.Body);
    }

    /// <summary>
    /// Both rows get the same body, so the status alone decides. On success the popup header must
    /// stay stale, since the answer's title is meant for failures.
    /// </summary>
    [Theory]
    [InlineData(200, true, "stale")]
    [InlineData(409, false, "Oops")]
    public void Winning_extra_coins_reports_the_ticket_and_fails_with_the_service_reason(int status, bool ok, string header)
    {
        server.Script = _ => ScriptedServer.Reply.Json(status, Envelope);
        var (success, successes) = Counter("ok");
        var (fail, fails) = Counter("fail");
        // The id is given as initValue and not as value, and still has to arrive in the request
        // body.
        var ticket = new GlobalString { name = "ticketID", initValue = "t77" };
        f.A.Popup.popupHeader.value = "stale";
        var e = f.Host.Scene.Create("Coins").AddComponent<WebRequest_WinExtraCoins>(x =>
        {
            x.webRequest = f.A.Service.webRequest;
            x.onSuccess = success;
            x.onFail = fail;
            x.popupHeader = f.A.Popup.popupHeader;
            x.popupBody = f.A.Popup.popupBody;
            x.popupButtonLabel = f.A.Popup.popupButtonLabel;
            x.ticketID = ticket;
        });
        // Takes no argument, unlike the bonus wheel's Execute, because the id is read from
        // ticketID.
        e.Execute();
        Assert.True(f.Host.RunUntil(() => successes() + fails() > 0, 10f));
        Assert.Equal((ok ? 1 : 0, ok ? 0 : 1), (successes(), fails()));
        Assert.Equal(header, f.A.Popup.popupHeader.value);
        var request = server.Requests.Single();
        Assert.Equal("/api/v1" + WebRequest_WinExtraCoins.PathWinExtraCoins, request.Path);
        Assert.Equal("{\"id\":\"t77\"}", request.Body);
    }

    (EventVariable, Func<int>) Counter(string name)
    {
        // Listener and returned function share this one variable, so the caller reads the current
        // count; returning the number itself would freeze it at 0.
        int n = 0;
        var ev = f.Host.Scene.Create(name).AddComponent<EventVariable>();
        ev.eventSlot.AddListener(() => n++);
        return (ev, () => n);
    }
}
