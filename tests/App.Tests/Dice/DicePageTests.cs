/*
 * Plays whole dice games through taps, ads and host time. Before a roll the test fixes the next
 * face with app.Face, then taps, lets the host run until the page has settled, and compares the
 * labels, the controller's fields and the service's own state. The first test goes through a held
 * round, a failed throw and an earned bonus roll; the second ends the game without the bonus and
 * then tries the replay. Both rely on the host and app that DiceAppTests supplies.
 */
using Brintu.Engine;
using Brintu.App.Dice;

namespace Brintu.App.Tests;

/// <summary>A user plays the dice page on the headless host against the in-process stand-in service.</summary>
public sealed class DicePageTests : DiceAppTests
{

    [Fact]
    public async Task A_full_game_rounds_hold_a_failed_throw_and_the_rewarded_bonus_roll_end_in_the_popup_and_the_ledger()
    {
        await app.StartAsync();
        app.Open();
        var page = app.Page;
        // The state is already there while the get-started screen is up: opening the page fetches
        // it, not the Start button.
        Assert.Equal(1, page.currentRound);
        Assert.True(app.Visible("GetStartedScreen"));
        Assert.False(app.Visible("GameScreen"));

        // Leaving the get-started screen costs a rewarded ad; the instructions come first.
        host.TapText("Start");
        app.Ad(watch: true);
        host.Advance(0.6f);
        Assert.True(app.Visible("InstructionsScreen"));
        Assert.False(app.Visible("GetStartedScreen"));
        host.TapText("Don't show this again");
        // Waits for the local setting and for the end of the request, since the next line asks the
        // service what it stored.
        Assert.True(host.RunUntil(() => app.A.Dice.instructionsUIBool.value && !page.webRequest_Brintu_Dozeder!.isProcessing));
        // 1 means the box is ticked, not that the instructions are to be shown.
        Assert.Equal(1, (await app.ServiceState()).GetProperty("show_instructions").GetInt32());
        host.TapText("Let's play");
        // Short enough to land inside the round intro, which the next checks need to see; the 5
        // seconds further down take it to its end.
        host.Advance(1.5f);
        Assert.True(app.Visible("GameScreen"));
        // The intro names the round in the round label's place: the round is named once.
        Assert.Equal("Round 1", app.Text("RoundIntro"));
        Assert.False(app.Visible("RoundTitle"));
        host.Advance(5f);
        Assert.Equal("Round 1", app.Text("RoundLabel"));
        Assert.True(app.Visible("RoundTitle"));
        // An intro object that no longer exists counts as hidden, just like an inactive one.
        Assert.False(host.Scene.Find("RoundIntro")?.ActiveInHierarchy ?? false);

        await app.Face(3);
        host.TapText("Roll");
        // Checked right after the tap, before host time moves on: the die spins and the button
        // locks at once, without waiting for the answer, so a second tap cannot start another
        // roll.
        Assert.Equal(DiceAnimator.RotateState, page.diceAnimator!.currentState);
        Assert.False(page.rollDiceButton!.interactable);
        app.Settle();
        // The end state's name is built from the answered face, here 3, and has to agree with the
        // face the die shows.
        Assert.Equal("Roll_3", page.diceAnimator.currentState);
        Assert.Equal(3, page.diceAnimator.face!.shown);
        Assert.Equal("3", app.Text("RoundPoints/Value"));
        Assert.False(host.Scene.Find("FailedThrowCard") != null, "a 3 is no failed throw");
        Assert.True(page.rollDiceButton.interactable);

        await app.Face(4);
        host.TapText("Roll");
        app.Settle();
        // Rolls add up within a round: 3 + 4 = 7. The hold then moves the 7 to the total and
        // leaves the round at 0.
        Assert.Equal("7", app.Text("RoundPoints/Value"));
        host.TapText("Hold");
        app.Settle(2f);
        Assert.Equal(2, page.currentRound);
        Assert.Equal("7", app.Text("TotalPoints/Value"));
        Assert.Equal("0", app.Text("RoundPoints/Value"));
        Assert.Equal("Round 2", app.Text("RoundIntro"));
        host.Advance(6f);
        Assert.Equal("Round 2", app.Text("RoundLabel"));

        // A hold with nothing in the round sends nothing: the service would have refused it with a popup.
        host.TapText("Hold");
        Assert.True(host.Quiesce(0.3f), "requests still running");
        Assert.Equal(0, app.MessagePopups);
        Assert.True(page.holdDiceButton!.interactable);

        // A 6 fails like a 1; the last round brings the bonus offer.
        await app.Face(6);
        host.TapText("Roll");
        // Waits for the card itself instead of settling, because its title has to be read while it
        // is up.
        Assert.True(host.RunUntil(() => host.Scene.Find("FailedThrowCard") != null, 8f), "no failed-throw popup");
        Assert.Equal("Failed throw!", app.Text("FailedThrowTitle"));
        app.Settle(5f);
        // The failed throw ends round 2 with nothing banked, so the total goes into the last round
        // as 7.
        Assert.Equal(3, page.currentRound);
        Assert.True(app.Visible("BonusOffer"));
        Assert.StartsWith("Watch a short video", app.Text("BonusOfferBody"), StringComparison.Ordinal);

        // Until the bonus is earned the roll does nothing.
        page.RollDiceButtonEvent();
        Assert.True(host.Quiesce(0.3f), "requests still running");
        Assert.False(page.webRequest_Brintu_Dozeder!.isProcessing);
        var waiting = await app.ServiceState();
        // The face is still the 6 of the failed throw. A roll that got through would have replaced
        // it or set finished to 1.
        Assert.Equal((3, 6, 0), (waiting.GetProperty("current_round").GetInt32(), waiting.GetProperty("dice_face_value").GetInt32(), waiting.GetProperty("finished").GetInt32()));

        host.TapText("Watch & roll");
        app.Ad(watch: true);
        host.Advance(1f);
        Assert.False(app.Visible("BonusOffer"));
        Assert.True(app.Visible("BonusDice"));
        Assert.False(host.Scene.Find("HoldButton")?.ActiveInHierarchy ?? false);
        Assert.Equal("Bonus round", app.Text("RoundIntro"));

        // The bonus die has more faces than the regular one, so a 9 is possible. It is scored as
        // it falls: 7 + 9 = 16.
        await app.Face(9);
        Assert.True(app.Visible("BonusHint"));
        // In the bonus round the die itself is tapped to roll.
        host.TapObject("BonusDice");
        Assert.True(host.RunUntil(() => host.Scene.Find("DiceEndOfGamePopup") != null, 12f), "no end-of-game popup");
        host.Advance(0.6f);
        Assert.Equal("Roll_9", page.diceXFacesAnimator!.currentState);
        Assert.Equal("16", app.Text("TotalPoints/Value"));
        var popup = host.Scene.Find("DiceEndOfGamePopup")!;
        Assert.Equal("You scored 16 points in today's dice game.", popup.Find("Body")!.GetComponent<Label>()!.text);
        // The rank depends on the scores the service holds, so its form is checked and not its
        // number.
        Assert.Matches(@"^You are now #\d+ today$", popup.Find("Ranking")!.GetComponent<Label>()!.text);
        Assert.True(popup.Find("PlayAgainButton")!.ActiveSelf);
        // After the bonus roll the roll does nothing.
        page.RollDiceButtonEvent();
        Assert.False(page.webRequest_Brintu_Dozeder.isProcessing);

        host.TapObject(popup.Find("OkButton")!);
        host.Advance(0.8f);
        Assert.Null(host.Scene.Find("DiceEndOfGamePopup"));
        // Each is raised once, after the player has left the popup without a replay. The other
        // test finds both still 0 when a replay is taken.
        Assert.Equal((1, 1), (app.InterfaceUpdates, app.TicketsFinished));
        Assert.True(app.Visible("GameOverText"));
        var state = await app.ServiceState();
        Assert.Equal((1, 16), (state.GetProperty("finished").GetInt32(), state.GetProperty("total_dozeder_points").GetInt32()));
        Assert.Equal(0, app.MessagePopups);
    }

    /// <summary>
    /// How the bonus is lost and how the replay's ad ends do not depend on each other, so two rows
    /// cover both outcomes of each.
    /// </summary>
    [Theory]
    [InlineData(false, false)] // the bonus declined; play again with the ad closed early
    [InlineData(true, true)]   // the bonus ad closed early; play again with the ad watched
    public async Task A_bonus_not_taken_ends_the_game_and_play_again_needs_a_watched_ad(bool acceptButCloseAd, bool watchReplayAd)
    {
        await app.StartAsync(dontShowInstructions: true);
        app.Open();
        var page = app.Page;

        // An ad closed early leaves the get-started screen where it is.
        host.TapText("Start");
        app.Ad(watch: false);
        host.Advance(0.6f);
        Assert.True(app.Visible("GetStartedScreen"));
        host.TapText("Start");
        app.Ad(watch: true);
        host.Advance(0.6f);
        Assert.True(app.Visible("GameScreen"), "the instructions are skipped when the setting says so");
        Assert.False(app.Visible("InstructionsScreen"));
        host.Advance(5f);

        // Two rounds, not three: a 1 fails the throw and moves on without points, and the third
        // round is the bonus round.
        for (int round = 1; round <= 2; round++)
        {
            await app.Face(1);
            host.TapText("Roll");
            app.Settle(8f); // the throw, the failed-throw popup and the next round's intro
        }
        Assert.True(app.Visible("BonusOffer"));
        if (acceptButCloseAd)
        {
            host.TapText("Watch & roll");
            app.Ad(watch: false);
        }
        else host.TapText("No thanks");
        // Waits for the request as well as the popup, as the service's state is read next.
        Assert.True(host.RunUntil(() => host.Scene.Find("DiceEndOfGamePopup") != null && !page.webRequest_Brintu_Dozeder!.isProcessing, 5f));
        host.Advance(0.6f);
        var ended = await app.ServiceState();
        // Finished with 0 points and the replay still open. The row does not matter here: an ad
        // closed early ends the game just as a refusal does.
        Assert.Equal((1, 0, 1), (ended.GetProperty("finished").GetInt32(), ended.GetProperty("total_dozeder_points").GetInt32(), ended.GetProperty("try_again_dozeder").GetInt32()));
        Assert.False(page.rollDiceButton!.interactable);

        host.TapText("Play again");
        app.Ad(watch: watchReplayAd);
        if (watchReplayAd)
        {
            // Round and finished flag must both be back at the start and the request over before
            // the new game is played.
            Assert.True(host.RunUntil(() => page.currentRound == 1 && !page.finished && !page.webRequest_Brintu_Dozeder!.isProcessing, 5f));
            host.Advance(6f);
            Assert.True(app.Visible("GameScreen"));
            Assert.False(app.Visible("GameOverText"));
            Assert.True(page.rollDiceButton.interactable);
            await app.Face(2);
            host.TapText("Roll");
            app.Settle();
            Assert.Equal("2", app.Text("RoundPoints/Value"));
            // A replay keeps the game going, so the events that report its end have not been
            // raised.
            Assert.Equal((0, 0), (app.InterfaceUpdates, app.TicketsFinished));
        }
        else
        {
            // An ad closed without reward is decided once a late reward can no longer come (a second).
            host.Advance(1.2f);
            Assert.Equal((1, 1), (app.InterfaceUpdates, app.TicketsFinished));
            Assert.True(app.Visible("GameOverText"));
            // The service still has the finished game: without the reward no reset was sent.
            Assert.Equal(1, (await app.ServiceState()).GetProperty("finished").GetInt32());
        }
        Assert.Equal(0, app.MessagePopups);
    }
}
