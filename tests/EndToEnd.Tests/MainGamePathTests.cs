using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brintu.Engine;
using Brintu.App.Tickets;
using Brintu.App.Wheels;
using Brintu.App.Outside;
using Brintu.App.Content;

namespace Brintu.EndToEnd.Tests;

/// <summary>
/// The main game path through the real app and service: a signed-in user scratches the three regular
/// tickets through the tab strip, the third unlocks the daily wheel, the extra wheel follows a rewarded ad,
/// and the home's rank sentence counts what the wheels paid.
/// </summary>
public sealed partial class MainGamePathTests
{
    // Wheel values the service is told to pick: both on the wheel, and neither one a sector next to the other.
    const int DailyValue = 32;
    const int ExtraValue = 64;

    [Fact]
    public async Task Three_regular_tickets_unlock_the_daily_wheel_then_a_rewarded_ad_the_extra_wheel_and_the_home_counts_the_points()
    {
        using var f = AppFixture.PastFirstRun();
        using var http = new HttpClient();
        // A coin prize with a multiplier first (its reward bubbles stay up after the card), then two cards
        // without a prize (no bonus wheel comes between the tickets). Queued before the registration: the home
        // opens the first ticket, and draws its card, as soon as the account exists.
        await Dev(http, f, "/dev/next-card", new { prize = "turmynt", coins = 20, multiplier = 2 });
        await Dev(http, f, "/dev/next-card", new { prize = "0" });
        await Dev(http, f, "/dev/next-card", new { prize = "0" });
        await Dev(http, f, "/dev/next-wheel", new { value = DailyValue });
        await Dev(http, f, "/dev/next-wheel", new { value = ExtraValue });
        f.RegisterThroughPages("Wilma", "wilma@example.com", "spin-to-win-7");
        http.DefaultRequestHeaders.Authorization = new("Bearer", f.A.Account.token.value);

        int before = 0;
        for (int slot = 1; slot <= 3; slot++)
        {
            string page = "regular" + slot;
            if (slot > 1)
            {
                // The next ticket through its tab (an interstitial may come first).
                FriendsTests.TapTab(f, "Ticket " + slot);
                CloseInterstitials(f);
            }
            Assert.True(f.Host.RunUntil(() => { CloseInterstitials(f); return f.Page == page && f.A.Tickets.scratchGameRunning.value && !f.A.Navigation.viewsHandler.animating; }, 20f),
                "the card of " + page + " did not become playable (page '" + f.Page + "')");
            f.Host.Advance(0.5f);
            if (slot == 2) Assert.False(f.Host.FindObject("RewardBubbles")?.ActiveInHierarchy ?? false, "the first card's reward bubbles are still up on the second ticket");
            string ticketId = f.A.Tickets.activeTicket.value.id!;
            // The service pays the daily wheel when it counts the third ticket (a card without a prize).
            if (slot == 3) before = await PointsNow(http, f);
            ScratchAll(f);

            if (slot == 3)
            {
                // Without a friend the third ticket also offers the friend ticket; closing it brings the end popup.
                Assert.True(f.Host.RunUntil(() => f.Host.FindObject("FriendsPlaySessionPopup") != null, 20f), "no friend offer after " + page);
                f.Host.Advance(0.5f);
                f.Host.TapObject(f.Host.FindObject("FriendsPlaySessionPopup")!.Find("CloseButton")!);
            }
            Assert.True(f.Host.RunUntil(() => f.Host.FindObject("EndOfGamePopup") != null, 20f), "no end-of-game popup after " + page);
            f.Host.Advance(0.5f);
            var (title, message) = await DoneTexts(http, f, ticketId);
            var popup = f.Host.FindObject("EndOfGamePopup")!;
            Assert.Equal(title, popup.Find("Header")!.GetComponent<Label>()!.text);
            Assert.Equal(message, popup.Find("Body")!.GetComponent<Label>()!.text);
            Assert.Null(f.Host.FindObject(WheelViews.DailyWheelName));
            // A tap while the popup still slides in reaches nothing: tap once it has settled.
            f.Settle();
            f.Host.TapObject(popup.Find("OkButton")!);
            Assert.True(f.Host.RunUntil(() => f.Host.FindObject("EndOfGamePopup") == null, 10f), "the end-of-game popup did not close after " + page);
        }

        Assert.True(f.Host.RunUntil(() => f.Host.FindObject(WheelViews.DailyWheelName) != null, 10f), "the third ticket did not open the daily wheel");

        var daily = f.Host.FindObject(WheelViews.DailyWheelName)!;
        f.Host.Advance(0.5f);
        StopAndCheck(f, daily, DailyValue);
        f.Host.TapObject(daily.Find("CloseButton")!);

        // The offer: spin after a rewarded ad that plays to its end.
        Assert.True(f.Host.RunUntil(() => f.Host.FindObject(WheelViews.ExtraWheelName) != null, 10f), "no extra-wheel offer after the daily wheel");
        f.Host.Advance(0.5f);
        var extra = f.Host.FindObject(WheelViews.ExtraWheelName)!;
        f.Host.TapObject(extra.Find("SpinButton")!);
        Assert.True(f.Host.RunUntil(() => f.Host.FindObject("RewardedAdOverlay") != null, 10f), "the rewarded ad did not show");
        var ad = f.Host.FindObject("RewardedAdOverlay")!.GetComponent<AdOverlay>()!;
        // No way out with the reward before the countdown ends.
        Assert.False(ad.CanClose);
        Assert.True(f.Host.RunUntil(() => ad.CanClose, 30f), "the rewarded ad never finished");
        f.Host.Step(2);
        f.Host.TapObject(ad.CloseButton!.Owner);
        Assert.True(f.Host.RunUntil(() => extra.Find("SpinPanel")?.ActiveInHierarchy == true, 10f), "the paid ad did not open the extra wheel");
        StopAndCheck(f, extra.Find("SpinPanel")!, ExtraValue);
        f.Host.TapObject(extra.Find("SpinPanel")!.Find("CloseButton")!);
        f.Host.Advance(0.5f);
        Assert.Null(f.Host.FindObject(WheelViews.ExtraWheelName));

        // Home shows the service's sentence with both wheels counted.
        int expected = before + DailyValue + ExtraValue;
        Assert.Equal(expected, await PointsNow(http, f));
        Assert.True(f.Host.RunUntil(() => Points(f.A.Home.Daily_TotalCountAndRankSentence.value) == expected, 25f),
            "the home's rank sentence is '" + f.A.Home.Daily_TotalCountAndRankSentence.value + "', not " + expected + " points");
        f.WaitForText(f.A.Home.Daily_TotalCountAndRankSentence.value!);
    }

    [Fact]
    public async Task A_ticket_page_opened_before_the_ticket_list_arrives_gets_its_card_when_the_list_comes()
    {
        using var f = AppFixture.PastFirstRun();
        f.RegisterThroughPages("Late", "late@example.com", "late-list-42");
        using var http = new HttpClient();
        // The next start signs in with the token and opens the first ticket while the list is still on its way.
        await Dev(http, f, "/dev/fault", new { kind = "delay", path = "/auth/interface", delay_ms = 2500, count = 1 });
        f.Restart();
        f.WaitForPage(AppPages.HomeId);
        Assert.Empty(f.A.Tickets.listOfActiveTickets.value);
        Assert.False(f.A.Tickets.scratchGameRunning.value);
        Assert.True(f.Host.RunUntil(() => f.A.Tickets.scratchGameRunning.value, 20f), "the first ticket never got its card after the list came");
        Assert.Equal("regular1", f.Page);
        Assert.Equal(1, f.A.Tickets.activeTicket.value.slot);
    }

    /// <summary>Presses stop; the wheel must rest on a sector of <paramref name="value"/> and show it.</summary>
    static void StopAndCheck(AppFixture f, SceneObject popup, int value)
    {
        var wheel = popup.GetComponentsInChildren<SpinningWheel>().Single(w => w.wheelResultIndex != null);
        Assert.False(wheel.IsStopping);
        f.Host.TapObject(popup.Find("StopButton")!);
        Assert.True(wheel.IsStopping);
        Assert.True(f.Host.RunUntil(() => wheel.hasStopped, 20f), "the wheel did not come to rest");
        Assert.Equal(value, SpinningWheel.SectorValues[SpinningWheel.SectorUnderPointer(wheel.CurrentAngle)]);
        f.Host.Step(2);
        Assert.True(popup.Find("CloseButton")!.ActiveInHierarchy);
        Assert.True(f.Shows(value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>Rubs each field with a short stroke, as a finger does, closing an ad that comes between.</summary>
    internal static void ScratchAll(AppFixture f)
    {
        var card = f.A.Navigation.viewsHandler.activePageView!.Owner.Find("ScratchCard", true)!.GetComponent<ScratchTicket>()!;
        for (int i = 0; i < ScratchLayout.FieldCount; i++)
        {
            var c = ScratchLayout.Centre(i);
            // An ad, a wait overlay or a sliding popup in front takes the stroke: the finger rubs the field again
            // once it is gone, as a person would.
            for (int attempt = 0; attempt < 3 && !card.scratchedFields[i]; attempt++)
            {
                if (attempt > 0) { f.WaitWhileBusy(); f.Settle(); }
                CloseInterstitials(f);
                f.Host.Drag(ScreenOf(card, c - new Vector2(45, 30)), ScreenOf(card, c + new Vector2(45, 30)), 8);
            }
            Assert.True(card.scratchedFields[i], "field " + i + " was not scratched" + (f.Host.FindObject("InterstitialAdOverlay") != null ? " (an ad is up)" : ""));
        }
    }

    static Vector2 ScreenOf(ScratchTicket card, Vector2 pixel)
    {
        var q = card.frontImage!.rectTransform.GetWorldCorners();
        var u = pixel / ScratchLayout.CanvasSize;
        return q.bl + (q.br - q.bl) * u.X + (q.tl - q.bl) * u.Y;
    }

    internal static void CloseInterstitials(AppFixture f)
    {
        var ad = f.Host.FindObject("InterstitialAdOverlay")?.GetComponent<AdOverlay>();
        if (ad == null || ad.IsClosed || ad.CloseButton == null || !ad.CloseButton.Owner.ActiveInHierarchy) return;
        f.Host.Step(2);
        f.Host.TapObject(ad.CloseButton.Owner);
        f.Host.Step(2);
    }

    static async Task Dev(HttpClient http, AppFixture f, string path, object body) =>
        (await http.PostAsJsonAsync(f.Service.Origin + path, body)).EnsureSuccessStatusCode();

    /// <summary>The service's texts for a reported ticket (a repeated report answers the same).</summary>
    static async Task<(string title, string message)> DoneTexts(HttpClient http, AppFixture f, string ticketId)
    {
        var answer = await http.PostAsJsonAsync(f.Service.BaseUrl + "/auth/tickets/done", new { id = ticketId });
        answer.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(System.Net.WebUtility.UrlDecode(await answer.Content.ReadAsStringAsync()));
        return (doc.RootElement.GetProperty("title").GetString()!, doc.RootElement.GetProperty("message").GetString()!);
    }

    /// <summary>Today's points in the service's own rank sentence.</summary>
    static async Task<int> PointsNow(HttpClient http, AppFixture f)
    {
        var answer = await http.GetAsync(f.Service.BaseUrl + "/auth/interface");
        answer.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(System.Net.WebUtility.UrlDecode(await answer.Content.ReadAsStringAsync()));
        string sentence = doc.RootElement.GetProperty("dailyHighScoreRankText").GetString() ?? "";
        int points = Points(sentence);
        Assert.True(points >= 0, "no points in the service's sentence '" + sentence + "'");
        return points;
    }

    static int Points(string? sentence)
    {
        var m = PointsPattern().Match(sentence ?? "");
        return m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : -1;
    }

    [GeneratedRegex(@"\((\d+) points\)")]
    private static partial Regex PointsPattern();
}
