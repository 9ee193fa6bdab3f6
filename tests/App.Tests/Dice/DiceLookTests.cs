using Brintu.Engine;
using Brintu.App.Dice;

namespace Brintu.App.Tests;

/// <summary>
/// What a user sees of the dice page from state to state, checked on the objects: the round slots, the round's
/// name, the points during a hold, the dice in the bonus round and after the game, and the end popup's replay.
/// </summary>
public sealed class DiceLookTests : DiceAppTests
{

    async Task<ViewsHandler_Dozeder_UI_Code> Started()
    {
        await app.StartAsync(dontShowInstructions: true);
        app.Open();
        host.TapText("Start");
        app.Ad(watch: true);
        host.Advance(6f);
        return app.Page;
    }

    string Slots(ViewsHandler_Dozeder_UI_Code page) => string.Join(' ', page.highlightDiceRoundsImages.Select(i =>
        i == null || !i.Owner.ActiveInHierarchy ? "hidden" : i.GetComponent<DiceRoundSlot>()!.progress + ":" + i.Owner.Find("Mark")!.GetComponent<Label>()!.text));

    /// <summary>The object and all above it active, and drawn with some opacity (its own colour and every group above it).</summary>
    static bool Seen(SceneObject? o) =>
        o != null && o.ActiveInHierarchy && GroupSettings.AlphaOf(o) * (o.GetComponent<Graphic>()?.color.a ?? 1f) > 0.02f;

    [Fact]
    public async Task A_hold_counts_both_points_together_and_the_slots_move_on_with_their_numbers()
    {
        var page = await Started();
        Assert.Equal("Current:1 ToCome:2 ToCome:★", Slots(page));
        await app.Face(4);
        host.TapText("Roll");
        app.Settle();
        Assert.Equal("4", app.Text("RoundPoints/Value"));

        host.TapText("Hold");
        Assert.True(host.RunUntil(() => page.currentRound == 2, 5f));
        // Frame by frame through the hold's choreography: the round's points go to the total, never both 0;
        // the new round is named once at a time, by the intro in the round label's own place.
        int introFrames = 0;
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            host.Step();
            Assert.False(app.Text("RoundPoints/Value") == "0" && app.Text("TotalPoints/Value") == "0", "0 and 0 on frame " + frame);
            var named = host.Scene.FindAll<Label>().Where(l => l.text == "Round 2" && Seen(l.Owner)).ToList();
            Assert.True(named.Count <= 1, "the round is named " + named.Count + " times on frame " + frame);
            if (named.Count == 1 && named[0].Owner.Name == "RoundIntro") introFrames++;
        }
        Assert.True(introFrames > 60, "the intro did not name the round");
        var intro = host.Scene.Find("RoundIntro", true)!.Rect!.GetWorldCorners();
        var title = host.Scene.Find("RoundLabel", true)!.Rect!.GetWorldCorners();
        Assert.Equal((title.bl, title.tr), (intro.bl, intro.tr));
        Assert.Equal(("0", "4"), (app.Text("RoundPoints/Value"), app.Text("TotalPoints/Value")));
        Assert.Equal("Done:1 Current:2 ToCome:★", Slots(page));
        Assert.Equal("Round 2", app.Text("RoundLabel"));
    }

    [Fact]
    public async Task The_bonus_die_stands_alone_and_the_game_over_text_has_no_dice_or_shadow_behind_it()
    {
        var page = await Started();
        for (int round = 1; round <= 2; round++)
        {
            await app.Face(1);
            host.TapText("Roll");
            app.Settle(8f);
        }
        Assert.True(app.Visible("BonusOffer"));
        Assert.Equal("Done:1 Done:2 Current:★", Slots(page));
        host.TapText("Watch & roll");
        app.Ad(watch: true);
        host.Advance(1f);
        var regular = host.Scene.Find("Dice");
        Assert.True(Seen(page.diceXFacesImage!.Owner));
        Assert.False(Seen(page.diceMainImage!.Owner), "the regular dice shows through the bonus dice");
        Assert.False(Seen(regular?.Find("Shadow", true)), "the regular dice's shadow shows under the bonus dice");

        await app.Face(5);
        host.TapObject("BonusDice");
        Assert.True(host.RunUntil(() => host.Scene.Find("DiceEndOfGamePopup") != null, 12f), "no end-of-game popup");
        host.Advance(0.6f);
        host.TapObject(host.Scene.Find("DiceEndOfGamePopup")!.Find("OkButton")!);
        host.Advance(1f);
        Assert.True(app.Visible("GameOverText"));
        // The round label is back, as after a declined bonus.
        Assert.True(Seen(page.roundRichText!.Owner));
        foreach (var name in new[] { "Shadow", "Body", "Pip4" })
            Assert.False(Seen(regular?.Find(name, true)), name + " of the dice is left under the game-over text");
        Assert.False(Seen(page.diceXFacesImage.Owner));
    }

    [Fact]
    public async Task The_end_popup_offers_play_again_only_while_a_replay_is_left()
    {
        var page = await Started();
        async Task ToBonusOfferAndDecline()
        {
            for (int round = 1; round <= 2; round++)
            {
                await app.Face(1);
                host.TapText("Roll");
                app.Settle(8f);
            }
            Assert.True(app.Visible("BonusOffer"));
            host.TapText("No thanks");
            Assert.True(host.RunUntil(() => host.Scene.Find("DiceEndOfGamePopup") != null, 5f), "no end-of-game popup");
            host.Advance(0.6f);
        }
        bool PlayAgainShown() => host.Scene.Find("DiceEndOfGamePopup")!.Find("PlayAgainButton") is { ActiveInHierarchy: true };

        await ToBonusOfferAndDecline();
        Assert.True(PlayAgainShown(), "the first game's end offers the replay");
        // Closed with OK, and the page opened again later: the game-over page offers the replay itself.
        host.TapObject(host.Scene.Find("DiceEndOfGamePopup")!.Find("OkButton")!);
        app.A.Navigation.viewsHandler.GoPage("Home", true, 0f);
        host.Advance(0.6f);
        app.Open();
        page = app.Page;
        Assert.True(app.Visible("GameOverText"));
        Assert.Null(host.Scene.Find("DiceEndOfGamePopup"));
        Assert.True(host.Scene.Find("GameOverPlayAgainButton")?.ActiveInHierarchy, "no replay on the game-over page");
        host.TapObject("GameOverPlayAgainButton");
        app.Ad(watch: true);
        Assert.True(host.RunUntil(() => page.currentRound == 1 && !page.finished && !page.webRequest_Brintu_Dozeder!.isProcessing, 5f));
        host.Advance(6f);

        await ToBonusOfferAndDecline();
        Assert.Equal(0, (await app.ServiceState()).GetProperty("try_again_dozeder").GetInt32());
        // The popup opened with the end's answer: no replay is offered, not even for a frame.
        Assert.False(PlayAgainShown(), "play again offered with no replay left today");
        Assert.False(host.Scene.Find("GameOverPlayAgainButton")?.ActiveInHierarchy ?? false);
        Assert.Equal(0, app.MessagePopups);
    }
}
