using System.Net.Http.Json;
using Brintu.Engine;
using Brintu.App.Wheels;
using Brintu.App.Content;

namespace Brintu.EndToEnd.Tests;

/// <summary>
/// The wheels a finished card unlocks, in the real app: the third ticket of the day is a card of three
/// bonus symbols, so its report brings the bonus wheel and the daily wheel together.
/// </summary>
public sealed class WheelOrderTests
{
    // Drawn in this order by the service: the bonus wheel with the report, then the daily wheel.
    const int BonusValue = 16;
    const int DailyValue = 32;

    [Fact]
    public async Task Three_bonus_symbols_announce_the_bonus_wheel_and_OK_opens_it_before_the_daily_wheel_and_its_offer()
    {
        using var f = AppFixture.PastFirstRun();
        using var http = new HttpClient();
        // Queued before the sign-up: the home opens the first ticket, and draws its card, at once.
        await Dev(http, f, "/dev/next-card", new { prize = "0" });
        await Dev(http, f, "/dev/next-card", new { prize = "0" });
        await Dev(http, f, "/dev/next-card", new { prize = "wheel" });
        await Dev(http, f, "/dev/next-wheel", new { value = BonusValue });
        await Dev(http, f, "/dev/next-wheel", new { value = DailyValue });
        f.RegisterThroughPages("Bonnie", "bonnie@example.com", "bonus-first-3");

        for (int slot = 1; slot <= 3; slot++)
        {
            string page = "regular" + slot;
            if (slot > 1) { FriendsTests.TapTab(f, "Ticket " + slot); MainGamePathTests.CloseInterstitials(f); }
            Assert.True(f.Host.RunUntil(() => { MainGamePathTests.CloseInterstitials(f); return f.Page == page && f.A.Tickets.scratchGameRunning.value && !f.A.Navigation.viewsHandler.animating; }, 20f),
                "the card of " + page + " did not become playable (page '" + f.Page + "')");
            f.Host.Advance(0.5f);
            MainGamePathTests.ScratchAll(f);
            if (slot < 3)
            {
                Assert.True(f.Host.RunUntil(() => f.Host.FindObject("EndOfGamePopup") != null, 20f), "no end of " + page);
                f.Settle();
                f.Host.TapObject(f.Host.FindObject("EndOfGamePopup")!.Find("OkButton")!);
                Assert.True(f.Host.RunUntil(() => f.Host.FindObject("EndOfGamePopup") == null && !f.A.Navigation.viewsHandler.animating, 10f), "the end of " + page + " stayed up");
            }
        }

        // Without a friend the third ticket also offers the friend ticket; closing it brings the end popup.
        Assert.True(f.Host.RunUntil(() => f.Host.FindObject("FriendsPlaySessionPopup") != null, 20f), "no friend offer after the third ticket");
        Assert.Null(f.Host.FindObject(WheelViews.BonusWheelName));
        f.Settle();
        f.Host.TapObject(f.Host.FindObject("FriendsPlaySessionPopup")!.Find("CloseButton")!);

        // The popup says "Bonus wheel!", and no wheel comes up over it or before it is closed.
        Assert.True(f.Host.RunUntil(() => f.Host.FindObject("EndOfGamePopup") != null, 20f), "no end-of-game popup");
        f.Settle();
        var popup = f.Host.FindObject("EndOfGamePopup")!;
        Assert.Equal("Bonus wheel!", popup.Find("Header")!.GetComponent<Label>()!.text);
        Assert.Null(f.Host.FindObject(WheelViews.BonusWheelName));
        Assert.Null(f.Host.FindObject(WheelViews.DailyWheelName));
        f.Host.TapObject(popup.Find("OkButton")!);

        // OK: the bonus wheel, alone.
        Assert.True(f.Host.RunUntil(() => f.Host.FindObject(WheelViews.BonusWheelName) != null, 10f), "OK did not open the bonus wheel");
        f.Settle();
        Assert.Null(f.Host.FindObject(WheelViews.DailyWheelName));
        Assert.Null(f.Host.FindObject(WheelViews.ExtraWheelName));
        var bonus = f.Host.FindObject(WheelViews.BonusWheelName)!;
        SpinAndClose(f, bonus, BonusValue);

        // Then the daily wheel, and only after it the extra-spin offer.
        Assert.True(f.Host.RunUntil(() => f.Host.FindObject(WheelViews.DailyWheelName) != null, 10f), "the daily wheel did not follow the bonus wheel");
        f.Settle();
        Assert.Null(f.Host.FindObject(WheelViews.BonusWheelName));
        Assert.Null(f.Host.FindObject(WheelViews.ExtraWheelName));
        SpinAndClose(f, f.Host.FindObject(WheelViews.DailyWheelName)!, DailyValue);
        Assert.True(f.Host.RunUntil(() => f.Host.FindObject(WheelViews.ExtraWheelName) != null, 10f), "no extra-wheel offer after the daily wheel");
        Assert.Null(f.Host.FindObject(WheelViews.DailyWheelName));
    }

    static void SpinAndClose(AppFixture f, SceneObject popup, int value)
    {
        var wheel = popup.GetComponentsInChildren<SpinningWheel>().Single(w => w.wheelResultIndex != null);
        f.Host.TapObject(popup.Find("StopButton")!);
        Assert.True(f.Host.RunUntil(() => wheel.hasStopped, 20f), "the wheel did not come to rest");
        Assert.Equal(value, SpinningWheel.SectorValues[SpinningWheel.SectorUnderPointer(wheel.CurrentAngle)]);
        f.Host.Step(2);
        f.Host.TapObject(popup.Find("CloseButton")!);
        Assert.True(f.Host.RunUntil(() => popup.IsDestroyed || popup.IsDestroyPending, 10f), "the wheel did not close");
    }

    static async Task Dev(HttpClient http, AppFixture f, string path, object body) =>
        (await http.PostAsJsonAsync(f.Service.Origin + path, body)).EnsureSuccessStatusCode();
}
