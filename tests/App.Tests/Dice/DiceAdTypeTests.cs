/*
 * Plays the dice page through its ad-gated steps with each ad type the service can name, and
 * checks that the page locks when the service offers no rounds. A test sets the service's answer
 * first and then opens the page, which reads it on opening. PassAd then handles whatever ad the
 * type calls for after each button press. Time moves only through the host, so the waits between
 * presses let ads, requests and animations finish.
 */
using Brintu.Engine;
using Brintu.App.Outside;

namespace Brintu.App.Tests;

/// <summary>
/// Every ad type the stand-in's dice answer can name, set through its development API, on the three ad-gated
/// steps: leaving the get-started screen, the bonus round and playing again.
/// </summary>
public sealed class DiceAdTypeTests : DiceAppTests
{

    /// <summary>The ad of one step as the type asks: a rewarded one watched, an interstitial closed, none at all.</summary>
    void PassAd(string adType)
    {
        if (adType == "rewarded")
        {
            app.Ad(watch: true);
            return;
        }
        if (adType == "interstitial")
        {
            Assert.True(host.RunUntil(() => app.Sdk.ShownAd != null, 5f), "no interstitial showed");
            Assert.Equal(AdKind.Interstitial, app.Sdk.ShownAd!.Kind);
            app.Sdk.ShownAd.Close();
            host.Step(2);
            return;
        }
        // Any other type must show no ad. The host has to come to rest first, or an ad still on
        // its way would be missed.
        Assert.True(host.Quiesce(0.5f));
        Assert.Null(app.Sdk.ShownAd);
    }

    [Theory]
    [InlineData("rewarded")]
    [InlineData("interstitial")]
    [InlineData("")]
    [InlineData("banner")] // a type the page does not know: no ad, the step goes on
    public async Task Each_ad_type_lets_get_started_the_bonus_round_and_play_again_go_on(string adType)
    {
        // With the instructions turned off, the page opens on the get-started screen, where the
        // first gated step is.
        await app.StartAsync(dontShowInstructions: true);
        await app.Dice(adType: adType);
        app.Open();
        var page = app.Page;
        Assert.Equal(adType, page.adType);

        host.TapText("Start");
        PassAd(adType);
        host.Advance(0.6f);
        Assert.True(app.Visible("GameScreen"), "get-started did not go on");
        Assert.False(app.Visible("GetStartedScreen"));
        host.Advance(5f);

        // Two regular rounds come before the bonus offer. The face is fixed before each roll,
        // because the service decides the result.
        for (int round = 1; round <= 2; round++)
        {
            await app.Face(1);
            host.TapText("Roll");
            app.Settle(8f);
        }
        Assert.True(app.Visible("BonusOffer"));
        host.TapText("Watch & roll");
        PassAd(adType);
        host.Advance(1f);
        Assert.False(app.Visible("BonusOffer"));
        // The bonus roll is unlocked only once the ad step has passed, whichever type it was.
        Assert.True(page.viewsHandler_Dozeder_UI_BonusPopup!.diceXRollButton!.interactable, "the bonus roll was not unlocked");

        await app.Face(8);
        host.TapObject("BonusDice");
        Assert.True(host.RunUntil(() => host.Scene.Find("DiceEndOfGamePopup") != null, 12f), "no end-of-game popup");
        host.Advance(0.6f);
        Assert.Equal(8, (await app.ServiceState()).GetProperty("total_dozeder_points").GetInt32());

        host.TapText("Play again");
        PassAd(adType);
        // The button press starts a request, so the new game counts as started only when round 1
        // is back, finished is cleared and nothing is in flight.
        Assert.True(host.RunUntil(() => page.currentRound == 1 && !page.finished && !page.webRequest_Brintu_Dozeder!.isProcessing, 5f), "play again did not go on");
        host.Advance(6f);
        Assert.True(page.rollDiceButton!.interactable);
        // No message popup, interface update or finished ticket may have come up along the way.
        Assert.Equal((0, 0, 0), (app.MessagePopups, app.InterfaceUpdates, app.TicketsFinished));
    }

    [Fact]
    public async Task No_rounds_from_the_service_lock_the_page_with_its_message()
    {
        await app.StartAsync(dontShowInstructions: true);
        // Zero rounds is the service's way of closing the game. Opening the page then ends in a
        // message popup instead of a playable screen.
        await app.Dice(totalRounds: 0);
        app.Open();
        var page = app.Page;
        Assert.False(page.dozederPageCanvasGroup!.interactable);
        Assert.Equal(1, app.MessagePopups);
        Assert.Equal("The dice game is closed today", app.A.Popup.popupBody.value);
        Assert.False(app.Visible("GameScreen") || app.Visible("GetStartedScreen") || app.Visible("InstructionsScreen"));

        // Two rounds: one regular round, then the bonus round.
        await app.Dice(totalRounds: 2);
        // Leaving for the home page and opening again makes the page ask the service anew. The
        // same page object is checked afterwards, so its lock has to be lifted and not just absent
        // on a fresh copy.
        app.A.Navigation.viewsHandler.GoPage("Home", true, 0f);
        host.Advance(0.6f);
        app.Open();
        Assert.True(page.dozederPageCanvasGroup.interactable);
        Assert.Equal(2, page.highlightDiceRoundsImages.Length);
        host.TapText("Start");
        app.Ad(watch: true);
        host.Advance(6f);
        await app.Face(6);
        host.TapText("Roll");
        app.Settle(8f);
        Assert.True(app.Visible("BonusOffer"));
    }
}
