/*
 * Tests the wheel popups from the service's answer to the closed popup, on a headless host.
 * WheelsStandIn runs one service for the class and wraps its HTTP calls: a test registers a
 * player, forces the next prize or wheel value and plays tickets. ApplyDone copies the answer into
 * the shared wheel assets, and the open events then reveal popups that the test spins and closes.
 * Values must be forced before the request that uses them, and the assets filled before the open
 * event. Tests of queueing, fallback and allocation write the assets directly and play no ticket.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Brintu.Engine;
using Brintu.Services;
using Brintu.App.Screens;
using Brintu.App.Tickets;
using Brintu.App.Wheels;
using Brintu.App.Content;
using Brintu.Testing;

namespace Brintu.App.Tests;

/// <summary>The stand-in service with its development controls, shared by the tests of a class.</summary>
public sealed class WheelsStandIn : IAsyncLifetime
{
    public ServiceHost Service { get; private set; } = null!;
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// The development API has to be enabled here, because Dev posts the forced cards and wheel
    /// values to it.
    /// </summary>
    public async Task InitializeAsync() => Service = await ServiceHost.StartAsync(new ServiceOptions { EnableDevApi = true });

    public async Task DisposeAsync()
    {
        http.Dispose();
        await Service.DisposeAsync();
    }

    /// <summary>
    /// Posts the body as JSON and fails the test, with the answer's text, on an error status. A
    /// null body is sent as empty content, and an empty answer comes back as a default JsonElement,
    /// which has no properties to read.
    /// </summary>
    public JsonElement Call(string url, object? body, string? token = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url);
        req.Content = new StringContent(body == null ? "" : JsonSerializer.Serialize(body), Encoding.UTF8);
        // StringContent sets text/plain with a charset by default; this replaces the header with
        // plain application/json.
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (token != null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = http.Send(req);
        string text = UrlText.Unescape(res.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        Assert.True(res.IsSuccessStatusCode, url + ": " + text);
        // The clone no longer depends on the JsonDocument, so the caller can keep it without
        // holding the document.
        return text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// Returns the answer's text as it came after unescaping, without checking the status, so an
    /// error answer shows up where the caller parses it.
    /// </summary>
    public string Raw(string path, object body, string token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, Service.BaseUrl + path);
        req.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8);
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = http.Send(req);
        return UrlText.Unescape(res.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    /// <summary>
    /// Reads the player's current state, from which the tests take ticket ids and the rank
    /// sentence. The status is not checked; an answer that is not JSON fails in the parser.
    /// </summary>
    public JsonElement Home(string token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, Service.BaseUrl + "/auth/interface");
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = http.Send(req);
        return JsonDocument.Parse(UrlText.Unescape(res.Content.ReadAsStringAsync().GetAwaiter().GetResult())).RootElement.Clone();
    }

    /// <summary>
    /// Creates a new player per call and returns the access token. Twelve hex digits of a new GUID
    /// keep the email addresses apart, since the tests of the class share one service.
    /// </summary>
    public string Register()
    {
        var a = Call(Service.BaseUrl + "/auth/register", new
        {
            market = "se", language = "en_US", name = "Wheeler", email = "w" + Guid.NewGuid().ToString("N")[..12] + "@example.com",
            password = "secret123", invite_token = "", uniqueDeviceID = "",
        });
        return a.GetProperty("access_token").GetString()!;
    }

    /// <summary>
    /// Posts to the service's origin, not to BaseUrl, and sends no token, so the request names no
    /// player.
    /// </summary>
    public void Dev(string path, object body) => Call(Service.Origin + "/dev" + path, body);

    /// <summary>Fetches and reports regular slot <paramref name="slot"/> with a forced prize; returns the done answer's text.</summary>
    public (string id, string done) Play(string token, int slot, string prize = "0")
    {
        string id = Home(token).GetProperty("tickets")[slot].GetProperty("id").GetString()!;
        // The prize is forced before the ticket is fetched. The id comes from the home answer, so
        // the slot must exist in the player's ticket list.
        Dev("/next-card", new { prize, coins = 0, multiplier = 0, money = 0 });
        Call(Service.BaseUrl + "/auth/tickets/get", new { id }, token);
        return (id, Raw("/auth/tickets/done", new { id }, token));
    }
}

/// <summary>
/// The class fixture gives the tests one running service, while each test builds its own
/// WheelsFixture and so starts with its own assets and events.
/// </summary>
public sealed class WheelsViewTests(WheelsStandIn standIn) : IClassFixture<WheelsStandIn>
{
    /// <summary>What the ticket exchange writes from a done answer before it reveals the wheels.</summary>
    static TicketDoneMessage ApplyDone(Assets a, string json)
    {
        Assert.True(Json.TryDeserialize<TicketDoneMessage>(json, out var done));
        var d = done!.daily_wheel;
        // Without a title block the daily assets keep their former values; null texts inside the
        // block become empty strings, so no older text remains.
        if (d?.dailyWheelInfoTitle != null)
        {
            a.Wheels.dailyWheelIdx.SetValue(d.wheel_result);
            a.Wheels.DailyWheel_Title.SetValue(d.dailyWheelInfoTitle.title ?? "");
            a.Wheels.DailyWheel_Message.SetValue(d.dailyWheelInfoTitle.message ?? "");
            a.Wheels.DailyWheel_Button.SetValue(d.dailyWheelInfoTitle.button ?? "");
            a.Wheels.DailyWheel_InfoRank.SetValue(d.wheelInfoRank ?? "");
            // The extra wheel is nested in the daily one and is copied when it names an ad. That
            // id is what makes closing the daily wheel offer another spin.
            if (!string.IsNullOrEmpty(d.extra_wheel?.adId))
            {
                a.Wheels.ExtraWheel_Title.SetValue(d.extra_wheel.extra_wheel_title ?? "");
                a.Wheels.ExtraWheel_Message.SetValue(d.extra_wheel.extra_wheel_message ?? "");
                a.Wheels.rewardedWheelButton_spin.SetValue(d.extra_wheel.button_spin ?? "");
                a.Wheels.rewardedWheelButton_close.SetValue(d.extra_wheel.button_close ?? "");
                a.Wheels.ExtraWheel_RewardedAD_id.SetValue(d.extra_wheel.adId);
            }
        }
        var b = done.bonus_wheel;
        // Checked apart from the daily wheel, so one answer can fill both sets of assets.
        if (b?.bonusWheelInfoTitle != null)
        {
            a.Wheels.bonusWheelIdx.SetValue(b.wheel_result);
            a.Wheels.BonusWheel_Title.SetValue(b.bonusWheelInfoTitle.title ?? "");
            a.Wheels.BonusWheel_Message.SetValue(b.bonusWheelInfoTitle.message ?? "");
            a.Wheels.BonusWheel_Button.SetValue(b.bonusWheelInfoTitle.button ?? "");
            a.Wheels.BonusWheel_InfoRank.SetValue(b.wheelInfoRank ?? "");
        }
        return done;
    }

    /// <summary>
    /// The panel name matters: the extra wheel's popup has its wheel under SpinPanel, the others
    /// under Card. A missing popup or panel ends in a null reference exception here.
    /// </summary>
    static SpinningWheel WheelIn(WheelsFixture f, string popup, string panel = "Card") =>
        f.Find(popup)!.Find(panel, true)!.GetComponentInChildren<SpinningWheel>()!;

    /// <summary>
    /// Works from the angle on show, not from the stored result, so it catches a wheel that rests
    /// on the wrong sector.
    /// </summary>
    static int ValueUnderPointer(SpinningWheel w) => SpinningWheel.SectorValues[SpinningWheel.SectorUnderPointer(w.CurrentAngle)];

    [Fact]
    public void The_third_ticket_unlocks_the_daily_wheel_which_lands_on_the_service_value_then_offers_the_extra_wheel()
    {
        string token = standIn.Register();
        // The tickets are played with the default prize "0", so the 40 points at the end are the
        // two wheels alone: 32 + 8.
        standIn.Play(token, 0);
        standIn.Play(token, 1);
        // Forced after the second ticket and before the third, because the third one's done answer
        // carries the daily wheel's value.
        standIn.Dev("/next-wheel", new { value = 32 });
        var (_, doneJson) = standIn.Play(token, 2);

        using var f = new WheelsFixture(standIn.Service.BaseUrl);
        // The app side needs the same player's token, since the extra wheel later asks the service
        // for its own value.
        f.Repository.UserToken = token;
        var done = ApplyDone(f.A, doneJson);
        Assert.Equal(32, done.daily_wheel!.wheel_result);

        f.A.Wheels.openDailyWheel.Invoke();
        f.A.Wheels.openDailyWheel.Invoke();            // a second reveal while it is up opens nothing more
        f.Settle();
        Assert.NotNull(f.Text("Daily wheel"));
        Assert.NotNull(f.Text("You played all of today's tickets. Spin the daily wheel!"));
        // The prize must not be readable before the wheel has come to rest.
        Assert.Null(f.Text("32"));
        Assert.Single(f.Host.Scene.FindAll<ViewsHandler_View>(), v => v.Name == WheelViews.DailyWheelName);

        var daily = WheelIn(f, WheelViews.DailyWheelName);
        f.Tap("Spin");
        Assert.True(daily.IsStopping);
        // The extra 0.2 s carries the clock past the goal time, so that the stop and the result
        // text are both done.
        f.Host.Advance(daily.timeUntilGoal + 0.2f);
        Assert.True(daily.hasStopped);
        Assert.Equal(32, ValueUnderPointer(daily));
        Assert.NotNull(f.Text("32"));
        Assert.NotNull(f.Text("points"));
        Assert.NotNull(f.Text(f.A.Wheels.DailyWheel_InfoRank.value));
        Assert.Matches(@"^You are now #\d+ today$", f.A.Wheels.DailyWheel_InfoRank.value);

        // Closing the daily wheel offers the extra wheel that the answer carried.
        standIn.Dev("/next-wheel", new { value = 8 });
        // The 8 is already queued at this point, so the extra wheel finds it when it makes its
        // request.
        f.Tap("OK");
        f.Settle();
        Assert.Null(f.Find(WheelViews.DailyWheelName));
        Assert.NotNull(f.Find(WheelViews.ExtraWheelName));
        Assert.NotNull(f.Text("One more spin?"));
        Assert.NotNull(f.Text("No thanks"));
        f.Tap("Spin");
        // The request runs over real HTTP, so the host is stepped until the ad appears, for at
        // most 10 s, instead of for a fixed number of frames.
        Assert.True(f.Host.RunUntil(() => f.Sdk.ShownAd != null, 10f), "the rewarded ad never showed");
        // The value has arrived while the ad is still showing, before the wheel can be stopped.
        Assert.Equal(8, f.A.Wheels.rewardedWheelResultIndex.value);
        f.Host.Advance(1.2f);
        f.Sdk.ShownAd!.Close();
        f.Host.Step(3);

        var extra = WheelIn(f, WheelViews.ExtraWheelName, "SpinPanel");
        f.Tap("Stop");
        f.Host.Advance(extra.timeUntilGoal + 0.2f);
        Assert.Equal(8, ValueUnderPointer(extra));
        Assert.NotNull(f.Text("8"));
        Assert.NotNull(f.Text(f.A.Wheels.Wheel_TotalCountAndRankSentence.value));
        f.Tap("OK");
        f.Settle();
        Assert.Null(f.Find(WheelViews.ExtraWheelName));

        // Both prizes count on the service: the next refresh's rank sentence carries them.
        Assert.Contains("(40 points)", standIn.Home(token).GetProperty("dailyHighScoreRankText").GetString(), StringComparison.Ordinal);
        Assert.Equal(2, f.Events.Count(e => e == "wheelClosed"));
    }

    [Fact]
    public void A_bonus_wheel_replayed_from_the_service_waits_for_its_value_before_it_can_stop()
    {
        string token = standIn.Register();
        standIn.Dev("/next-wheel", new { value = 16 });
        // The prize "wheel" makes the done answer carry a bonus wheel; the ticket's id is kept to
        // open the replay below.
        var (id, doneJson) = standIn.Play(token, 0, "wheel");

        using var f = new WheelsFixture(standIn.Service.BaseUrl);
        f.Repository.UserToken = token;
        ApplyDone(f.A, doneJson);
        Assert.Equal(16, f.A.Wheels.bonusWheelIdx.value);

        // The popup is built from the ticket id and added directly, past the open event, so it has
        // to ask the service for the value itself.
        f.A.Navigation.viewsHandler.AddSubView(WheelViews.BuildTicketBonusWheel(f.A, id), 0f, true);
        f.Host.Step();
        var stop = f.Find(WheelViews.TicketBonusWheelName)!.Find("StopButton", true)!.GetComponent<Button>()!;
        // Stopping now would give the wheel no value to land on, so the button stays locked until
        // the answer is in.
        Assert.False(stop.interactable);
        Assert.Contains("showWaiting", f.Events);
        Assert.True(f.Host.RunUntil(() => f.Events.Contains("hideWaiting"), 10f));
        f.Settle();
        Assert.True(stop.interactable);
        // The fetched value goes to bonusWheelResultIndex, not to the bonusWheelIdx that ApplyDone
        // filled, so this 16 comes from the popup's own request.
        Assert.Equal(16, f.A.Wheels.bonusWheelResultIndex.value);

        var wheel = WheelIn(f, WheelViews.TicketBonusWheelName);
        f.Tap("Stop");
        f.Host.Advance(wheel.timeUntilGoal + 0.2f);
        Assert.Equal(16, ValueUnderPointer(wheel));
        Assert.NotNull(f.Text("16"));
        Assert.Matches(@"^You are now #\d+ today$", f.A.Wheels.Wheel_TotalCountAndRankSentence.value);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(0)]
    [InlineData(-64)]
    public void A_revealed_wheel_value_on_no_sector_shows_the_fallback_popup_instead_of_a_wheel(int value)
    {
        using var f = new WheelsFixture(standIn.Service.BaseUrl);
        f.A.Wheels.dailyWheelIdx.SetValue(value);
        f.A.Wheels.bonusWheelIdx.SetValue(value);
        f.A.Wheels.openDailyWheel.Invoke();
        f.A.Wheels.openBonusWheel.Invoke();
        f.Settle();
        Assert.Null(f.Find(WheelViews.DailyWheelName));
        Assert.Null(f.Find(WheelViews.BonusWheelName));
        // Each of the two reveals reports its own error, hence two equal events.
        Assert.Equal(2, f.Events.Count(e => e == "popup:Error|Server error, please try again later"));
        Assert.Equal("OK", f.A.Popup.popupButtonLabel.value);
    }

    /// <summary>A popup that covers the page, as the end-of-game popup does.</summary>
    static ViewsHandler_View CoverWithPopup(WheelsFixture f)
    {
        // The view type Popup is what makes this view cover the page for the waiting wheels; the
        // rest is a bare stretched rect with no content.
        var view = f.A.Navigation.viewsHandler.AddSubView(new Template("EndOfGamePopup", o =>
        {
            o.AddComponent<UiRect>().Stretch();
            o.AddComponent<GroupSettings>();
            o.AddComponent<ViewsHandler_View>(v => { v.theViewsHandler = f.A.Navigation.viewsHandler; v.theViewType = ViewType.Popup; });
        }), 0f, true)!;
        f.Settle();
        return view;
    }

    /// <summary>
    /// Brings the wheel to rest and closes its popup. The callers set no button text, so the wheel
    /// is stopped through its component instead of by tapping a label. It suits popups with the
    /// wheel under Card, the default of WheelIn.
    /// </summary>
    static void SpinAndClose(WheelsFixture f, string popup)
    {
        var wheel = WheelIn(f, popup);
        wheel.StopWheel();
        f.Host.Advance(wheel.timeUntilGoal + 0.2f);
        // Two more frames let the popup react to the stop before its OK is tapped.
        f.Host.Step(2);
        f.Tap("OK");
        f.Settle();
    }

    [Fact]
    public void A_bonus_wheel_waits_for_the_popup_that_announces_it_and_the_daily_wheel_waits_for_the_bonus_wheel()
    {
        using var f = new WheelsFixture(standIn.Service.BaseUrl);
        f.A.Wheels.bonusWheelIdx.SetValue(16);
        f.A.Wheels.dailyWheelIdx.SetValue(32);
        var endOfGame = CoverWithPopup(f);

        // The report reveals the bonus wheel while its popup is up; the popup's OK then reveals the daily wheel.
        f.A.Wheels.openBonusWheel.Invoke();
        f.A.Wheels.openBonusWheel.Invoke();           // revealed twice: still one bonus wheel
        f.Host.Step(5);
        Assert.Null(f.Find(WheelViews.BonusWheelName));
        f.A.Navigation.viewsHandler.RemoveView(endOfGame);
        // Raised before any frame has run since the popup went, so both wheels are waiting and the
        // order of the reveals decides which one opens.
        f.A.Wheels.openDailyWheel.Invoke();
        f.Settle();
        Assert.NotNull(f.Find(WheelViews.BonusWheelName));
        Assert.Null(f.Find(WheelViews.DailyWheelName));

        SpinAndClose(f, WheelViews.BonusWheelName);
        Assert.Null(f.Find(WheelViews.BonusWheelName));
        Assert.NotNull(f.Find(WheelViews.DailyWheelName));
        SpinAndClose(f, WheelViews.DailyWheelName);
        Assert.Null(f.Find(WheelViews.DailyWheelName));
        Assert.Equal(2, f.Events.Count(e => e == "wheelClosed"));
    }

    [Fact]
    public void A_daily_wheel_alone_opens_at_once_and_wheels_still_waiting_are_dropped_at_log_out()
    {
        using var f = new WheelsFixture(standIn.Service.BaseUrl);
        f.A.Wheels.bonusWheelIdx.SetValue(16);
        f.A.Wheels.dailyWheelIdx.SetValue(32);
        f.A.Wheels.openDailyWheel.Invoke();
        // No frame is stepped between the event and this check: with nothing in the way, the popup
        // opens within the call.
        Assert.NotNull(f.Find(WheelViews.DailyWheelName));
        SpinAndClose(f, WheelViews.DailyWheelName);

        var popup = CoverWithPopup(f);
        f.A.Wheels.openBonusWheel.Invoke();
        // Raised while the popup still holds the wheel back; if the waiting list survived this,
        // removing the popup would open the bonus wheel.
        f.A.Events.logoutEvent.Raise();
        f.A.Navigation.viewsHandler.RemoveView(popup);
        f.Settle();
        Assert.Null(f.Find(WheelViews.BonusWheelName));
    }

    [Fact]
    public void A_spinning_and_stopping_wheel_popup_allocates_nothing_per_frame()
    {
        using var f = new WheelsFixture(standIn.Service.BaseUrl);
        // The engine keeps a record of plays that grows up to its cap; only the wheel's own work is measured.
        Sound.Enabled = false;
        try
        {
            f.A.Wheels.dailyWheelIdx.value = 16;
            f.A.Wheels.DailyWheel_InfoRank.value = "You are now #3 today";
            f.A.Wheels.openDailyWheel.Invoke();
            f.Settle();
            // Ten frames of warm-up keep the one-off work of opening out of the measurement.
            f.Host.Step(10);
            long spin = SteadyAllocation.Least(() => f.Host.Step(60));
            var wheel = WheelIn(f, WheelViews.DailyWheelName);
            wheel.StopWheel();
            f.Host.Step(2);
            // The stop happens once, so this phase is measured in a single pass, after two frames
            // for the work of the stop itself. The counter covers this thread alone, which leaves
            // out what other threads allocate.
            long stop0 = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Step(60);
            long stop = GC.GetAllocatedBytesForCurrentThread() - stop0;
            Assert.Equal((0L, 0L), (spin, stop));
        }
        finally
        {
            // The switch is static, so it must be restored even after a failure, or later tests
            // would run without sound records.
            Sound.Enabled = true;
        }
    }
}
