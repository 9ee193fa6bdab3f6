/*
 * Takes one dice game from the locked slot to the final statistics, checking the app's page state
 * against the service's own total. Direct HTTP calls finish the regular tickets and queue the dice
 * faces, so the outcome is fixed in advance; everything after that goes through taps. The faces 4,
 * 3, 6 and 10 give 4 + 3 = 7 held in round one, nothing in round two, and 10 from the bonus roll,
 * 17 in all. Roll and WatchRewardedAd wait for each animation or ad to end, because the next tap
 * depends on it.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Brintu.App.Content;
using Brintu.App.Dice;
using Brintu.App.Outside;
using Brintu.Engine;

namespace Brintu.EndToEnd.Tests;

/// <summary>The dice slot played to its end in the real app, with the stand-in failing one roll on the way.</summary>
public sealed class DiceGameTests
{
    [Fact]
    public async Task A_dice_game_with_a_failed_roll_ends_with_the_services_total_and_the_home_shows_the_dice_statistics()
    {
        using var f = AppFixture.PastFirstRun();
        f.RegisterThroughPages("Dora", "dora" + Guid.NewGuid().ToString("N")[..8] + "@example.com", "dice-secret-1");
        using var http = new HttpClient();
        // The app's own token makes the direct calls below act for the user signed in on the
        // pages.
        http.DefaultRequestHeaders.Authorization = new("Bearer", f.A.Account.token.value);
        // The day's three regular tickets, played beside the app (their path is the main game path's test).
        var home = await Read(await http.GetAsync(f.Service.BaseUrl + "/auth/interface"));
        // Each ticket is fetched with get before done reports it played; the dice slot is expected
        // to open once these three are finished.
        for (int i = 0; i < 3; i++)
        {
            var id = home.GetProperty("tickets")[i].GetProperty("id").GetString();
            (await http.PostAsJsonAsync(f.Service.BaseUrl + "/auth/tickets/get", new { id })).EnsureSuccessStatusCode();
            (await http.PostAsJsonAsync(f.Service.BaseUrl + "/auth/tickets/done", new { id })).EnsureSuccessStatusCode();
        }
        // Queued in the order the rolls use them: two for round one, one for round two, the last
        // for the bonus.
        foreach (var face in new[] { 4, 3, 6, 10 }) await Dev(http, f, "/dev/next-dice", new { face });

        // The next home refresh opens the dice slot.
        Assert.True(f.Host.RunUntil(() => { f.Host.Advance(0.5f); return f.A.Tickets.listOfActiveTickets.value.Count == 5 && f.A.Tickets.listOfActiveTickets.value[4].canOpen == 1; }, 30f),
            "the dice slot did not open");
        // The dice tab is the last one: the strip is dragged to it, as a person would.
        var strip = f.Host.FindObject("TicketTabStrip")!.Rect!.GetWorldCorners();
        float y = (strip.bl.Y + strip.tl.Y) * 0.5f;
        // Dragging right to left scrolls the strip towards its end. Both ends stay 40 units inside
        // the strip's corners, at half its height, so the drag starts and finishes on it.
        f.Host.Drag(new System.Numerics.Vector2(strip.br.X - 40f, y), new System.Numerics.Vector2(strip.bl.X + 40f, y), 12);
        f.Host.Advance(1f);
        FriendsTests.TapTab(f, "Dice");
        f.WaitForPage("dozeder5");
        var page = f.Host.FindObject("DicePage")!.GetComponent<ViewsHandler_Dozeder_UI_Code>()!;
        // The page is up before its game state is, so the round number shows when Start can be
        // used.
        Assert.True(f.Host.RunUntil(() => page.currentRound == 1, 10f));
        f.Host.Advance(0.6f);

        f.Tap("Start");
        WatchRewardedAd(f);
        f.Host.Advance(0.6f);
        f.Tap("Let's play");
        f.Host.Advance(6f);

        Roll(f, page);
        Assert.Equal(4, page.currentDicePointsResult);

        // The stand-in fails the next roll: its message comes up, the game stays where it was.
        await Dev(http, f, "/dev/dice/fault", new { kind = "error", message = "The dice slipped" });
        // Tapped directly instead of through Roll, because the popup has to be seen and closed
        // before the roll counts as ended.
        f.Host.TapText("Roll");
        Assert.True(f.Host.RunUntil(() => f.Host.FindObject(MessagePopup.Name) != null, 8f), "no popup for the failed roll");
        f.WaitForText("The dice slipped");
        f.Host.Advance(0.6f);
        f.Host.TapObject(f.Host.FindObject(MessagePopup.Name)!.Find("ActionButton")!);
        Assert.True(f.Host.RunUntil(() => f.Host.FindObject(MessagePopup.Name) == null, 8f), "the popup did not close");
        // The flag must be down before the next Roll, which takes a raised flag as the sign that
        // its own roll has begun.
        Assert.True(f.Host.RunUntil(() => !page.rollDiceFlag, 8f), "the failed roll did not end");
        Assert.Equal((1, 4), (page.currentRound, page.currentDicePointsResult));

        // The failed roll used up no queued face: this one still gets the 3, and 4 + 3 makes 7.
        Roll(f, page);
        Assert.Equal(7, page.currentDicePointsResult);
        f.Host.TapText("Hold");
        Assert.True(f.Host.RunUntil(() => page.currentRound == 2 && !page.holdDiceFlag, 8f));
        f.Host.Advance(6f);
        Roll(f, page, settle: 9f); // a 6: the round is lost, the bonus round is offered
        // Losing round two adds nothing, so the 7 held from round one stands while the bonus round
        // is offered.
        Assert.Equal(3, page.currentRound);
        f.Host.TapText("Watch & roll");
        WatchRewardedAd(f);
        Assert.True(f.Host.RunUntil(() => page.viewsHandler_Dozeder_UI_BonusPopup!.diceXRollButton!.interactable, 8f), "the bonus roll was not unlocked");
        f.Host.Advance(1f);
        f.Host.TapObject("BonusDice");
        Assert.True(f.Host.RunUntil(() => f.Host.FindObject("DiceEndOfGamePopup") != null, 15f), "no end-of-game popup");
        f.Host.Advance(0.6f);

        // Asked of the service directly, so the total is checked apart from what the popup shows.
        var state = await Read(await http.PostAsync(f.Service.BaseUrl + "/auth/dozeder", new StringContent("", System.Text.Encoding.UTF8, "application/json")));
        Assert.Equal((1, 17), (state.GetProperty("finished").GetInt32(), state.GetProperty("total_dozeder_points").GetInt32()));
        Assert.Equal("17", f.Host.FindObject("TotalPoints")!.Find("Value")!.GetComponent<Label>()!.text);
        f.WaitForText("You scored 17 points in today's dice game.");

        // OK refreshes the home: the dice statistics on the dice page and on the dice slot's tab.
        f.Host.TapObject(f.Host.FindObject("DiceEndOfGamePopup")!.Find("OkButton")!);
        f.WaitForText("Dice today: 17 points · best this week: 17", 15f);
        f.WaitForText("Today 17 · Best 17");
        Assert.True(f.Host.FindObject("GameOverText")!.ActiveInHierarchy);
    }

    /// <summary>
    /// Makes one roll and returns once it has fully ended. The page must already be in a round with
    /// the roll button due to become pressable; settle is the time given to the dice animation and
    /// what follows it, longer when the roll loses the round.
    /// </summary>
    static void Roll(AppFixture f, ViewsHandler_Dozeder_UI_Code page, float settle = 5f)
    {
        Assert.True(f.Host.RunUntil(() => page.rollDiceButton!.interactable, 10f), "roll is not pressable");
        f.Host.TapText("Roll");
        // The request is done but the flag is still up: the answer has arrived and the page is
        // still showing the roll.
        Assert.True(f.Host.RunUntil(() => page.webRequest_Brintu_Dozeder!.isProcessing == false && page.rollDiceFlag, 8f));
        f.Host.Advance(settle);
        Assert.True(f.Host.RunUntil(() => !page.rollDiceFlag, 8f));
    }

    /// <summary>
    /// Waits for the ad overlay, lets it run until it may be closed, then closes it. Call it right
    /// after the tap that starts the ad.
    /// </summary>
    static void WatchRewardedAd(AppFixture f)
    {
        Assert.True(f.Host.RunUntil(() => f.Host.FindObject("RewardedAdOverlay") != null, 10f), "the rewarded ad did not show");
        var ad = f.Host.FindObject("RewardedAdOverlay")!.GetComponent<AdOverlay>()!;
        Assert.True(f.Host.RunUntil(() => ad.CanClose, 30f), "the rewarded ad never finished");
        f.Host.Step(2);
        f.Host.TapObject(ad.CloseButton!.Owner);
        f.Host.Step(2);
    }

    /// <summary>
    /// Posts to the service's origin, since the /dev paths lie outside the BaseUrl used for the
    /// /auth calls, and throws on a failure status so that a refused setup stops the test there.
    /// </summary>
    static async Task Dev(HttpClient http, AppFixture f, string path, object body) =>
        (await http.PostAsJsonAsync(f.Service.Origin + path, body)).EnsureSuccessStatusCode();

    static async Task<JsonElement> Read(HttpResponseMessage r)
    {
        r.EnsureSuccessStatusCode();
        // The body is URL-decoded before it is parsed as JSON. Clone detaches the element from its
        // JsonDocument, so callers can keep it without holding the document.
        return JsonDocument.Parse(System.Net.WebUtility.UrlDecode(await r.Content.ReadAsStringAsync())).RootElement.Clone();
    }
}
