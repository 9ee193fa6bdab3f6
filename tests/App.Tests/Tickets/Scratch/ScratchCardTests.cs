/*
 * Checks the scratch card from end to end: pointer input goes through a headless host to
 * ScratchTicket, and the tests read its fields, its textures and the globals and events it drives.
 * Most tests build a CardFixture, call Init and press fields by their layout centres.
 * Time-dependent rules, such as re-anchoring a stroke and the delayed finish, are checked by
 * advancing the host's clock to just before and just after the limit. Two further classes measure
 * allocations during a stroke and scratch a card that lies on a quad in the world instead of on a
 * canvas.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Tickets;
using Brintu.App.Widgets;
using Brintu.App.Content;
using Brintu.Testing;

namespace Brintu.App.Tests;

public class ScratchCardTests
{
    /// <summary>
    /// Asks the layout about each of the twelve fields, so the result comes in rising order and can
    /// be compared with a sorted list.
    /// </summary>
    static int[] Partners(int orderId) => Enumerable.Range(0, 12).Where(i => ScratchLayout.IsPartnerField(i, orderId)).ToArray();

    /// <summary>
    /// The two lists complement each other: six fields for even orders and the other six for odd
    /// ones.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 2, 5, 7, 8, 10 })]
    [InlineData(4, new[] { 0, 2, 5, 7, 8, 10 })]
    [InlineData(5, new[] { 1, 3, 4, 6, 9, 11 })]
    [InlineData(7, new[] { 1, 3, 4, 6, 9, 11 })]
    public void Partner_fields_follow_the_parity_of_the_order_and_start_scratched_on_a_two_player_card(int orderId, int[] expected)
    {
        Assert.Equal(expected, Partners(orderId));
        using var f = new CardFixture(CardFixture.Ticket(orderId: orderId), twoPlayer: true, hideValues: true);
        f.Card.Init();
        // Read straight after Init, before any press, so these marks come from the set-up alone.
        Assert.Equal(expected, Enumerable.Range(0, 12).Where(i => f.Card.scratchedFields[i]).ToArray());
        // The same card for one player has no partner fields.
        using var solo = new CardFixture(CardFixture.Ticket(orderId: orderId));
        solo.Card.Init();
        Assert.Equal(0, solo.Card.ScratchedCount);
    }

    /// <summary>
    /// The limit is strict, and the distance is the straight line from the centre: 42 on both axes
    /// gives 59.4 and counts, 43 gives 60.8 and does not.
    /// </summary>
    [Theory]
    [InlineData(59f, 0f, true)]
    [InlineData(60f, 0f, false)]
    [InlineData(0f, -59f, true)]
    [InlineData(42f, 42f, true)]   // 59.4 on the diagonal
    [InlineData(43f, 43f, false)]  // 60.8
    public void A_field_is_scratched_only_closer_than_60_pixels_to_its_centre(float dx, float dy, bool scratched)
    {
        using var f = new CardFixture(CardFixture.Ticket());
        f.Card.Init();
        f.Press(ScratchLayout.Centre(5) + new Vector2(dx, dy));
        Assert.Equal(scratched, f.Card.scratchedFields[5]);
        Assert.Equal(scratched ? 1 : 0, f.Card.ScratchedCount);
        // The sound plays once for a field that opens. A press that misses stays silent.
        Assert.Equal(scratched ? 1 : 0, f.Sounds);
    }

    [Theory]
    [InlineData(300f, true)]
    [InlineData(301f, false)]
    public void A_stroke_scratches_only_within_300_pixels_of_its_anchor_until_it_is_re_anchored_after_2_1_seconds(float reach, bool atOnce)
    {
        using var f = new CardFixture(CardFixture.Ticket());
        f.Card.Init();
        // Between fields 0 and 1 (109 pixels from each), then straight onto field 2's neighbourhood.
        var start = new Vector2(295, 820);
        // The stroke ends at x = 595 or 596, so the two cases lie on either side of the limit and
        // exactly 300 still counts.
        var end = start + new Vector2(reach, 0);
        var s0 = CardFixture.Screen(start); var s1 = CardFixture.Screen(end);
        f.Host.PointerMove(s0.X, s0.Y);
        f.Host.PointerDown(s0.X, s0.Y);
        // One jump with no positions in between, so the distance from the anchor is the full reach
        // at once.
        f.Host.PointerMove(s1.X, s1.Y);
        f.Host.Step(4);
        Assert.Equal(atOnce, f.Card.scratchedFields[2]);
        // Leaving field 2 out, nothing may be open: the jump opens only what lies at its end, not
        // what it passes over.
        Assert.Equal(0, f.Card.ScratchedCount - (atOnce ? 1 : 0));
        // Holding still on the field: 2.0 s after the anchor nothing has changed yet.
        f.Host.Advance(1.9f);
        Assert.Equal(atOnce, f.Card.scratchedFields[2]);
        // Brings the time since the anchor to about 2.2 s, past the 2.1 s limit.
        f.Host.Advance(0.3f);
        Assert.True(f.Card.scratchedFields[2]);
        // The anchor has moved to the resting finger, so its distance is now 0 and the field opens
        // without any further movement.
        Assert.Equal(end, f.Card.startDragPosition);
        f.Host.PointerUp(s1.X, s1.Y);
        f.Host.Step(2);
    }

    [Fact]
    public void Matching_symbols_light_up_from_the_second_one_and_all_together()
    {
        // Hearts lie on fields 0 and 3 and lemons on 1, 4 and 7, while the other symbols occur
        // once.
        string[] values = ["hjarta", "citron", "diamant", "hjarta", "citron", "klover", "stjarna", "citron", "sedel", "turmynt", "kirsebar", "bonussnurran"];
        using var f = new CardFixture(CardFixture.Ticket(values: values));
        f.Card.Init();
        // Has to follow Init, which sets up the highlights being counted.
        f.CountPlays();
        f.ScratchField(0);
        Assert.Equal(0, f.Plays(0));
        f.ScratchField(3);
        // The second heart also lights the first one, which stayed dark while it was alone.
        Assert.Equal((1, 1), (f.Plays(0), f.Plays(3)));
        f.ScratchField(1);
        Assert.Equal(0, f.Plays(1));
        f.ScratchField(4);
        Assert.Equal((1, 1), (f.Plays(1), f.Plays(4)));
        f.ScratchField(7);
        // The third lemon plays the whole group again, so the first two reach 2 plays while the
        // new one has 1.
        Assert.Equal((2, 2, 1), (f.Plays(1), f.Plays(4), f.Plays(7)));
        Assert.Equal(0, f.Plays(2) + f.Plays(5) + f.Plays(11));
        // The pair of hearts wins nothing and glows lighter than the three lemons.
        Assert.Equal(ScratchTicket.PairGlowStrength, f.Glow(0), 3);
        Assert.Equal(ScratchTicket.PairGlowStrength, f.Glow(3), 3);
        // Three of a kind glow at full strength.
        Assert.Equal(1f, f.Glow(1), 3);
        Assert.Equal(1f, f.Glow(7), 3);
    }

    /// <summary>
    /// The same two hearts are open in both cases, and only hideValues decides whether the
    /// partner's one counts as a match.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]   // partner's symbol hidden: never joins
    [InlineData(false, 1)]  // partner has played: their open symbol counts
    public void A_hidden_partner_field_never_joins_a_highlight(bool hideValues, int partnerPlays)
    {
        // Even order: field 0 is the partner's and pre-scratched; field 1 is the user's with the same symbol.
        string[] values = ["hjarta", "hjarta", "diamant", "stjarna", "klover", "citron", "kirsebar", "sedel", "turmynt", "bonussnurran", "diamant", "stjarna"];
        using var f = new CardFixture(CardFixture.Ticket(orderId: 2, values: values), twoPlayer: true, hideValues: hideValues);
        f.Card.Init();
        f.CountPlays();
        // Already open from Init, so the press on field 1 below makes the second open heart.
        Assert.True(f.Card.scratchedFields[0]);
        f.ScratchField(1);
        Assert.True(f.Card.scratchedFields[1]);
        Assert.Equal((partnerPlays, partnerPlays), (f.Plays(0), f.Plays(1)));
    }

    /// <summary>
    /// The count must equal the configured number when a field opens. Going from 6 pre-marked
    /// fields to 7 skips that moment, so the two-player card asks for no ad, even after all twelve.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0, 1, 2, 3, 4, 5 }, 1)]   // one player: the sixth field
    [InlineData(true, new[] { 1, 3, 4, 6, 9, 11 }, 0)]   // two players: six pre-marked, the first own field makes 7
    public void An_ad_is_asked_for_at_the_configured_scratched_count(bool twoPlayer, int[] own, int ads)
    {
        using var f = new CardFixture(CardFixture.Ticket(orderId: 2), twoPlayer: twoPlayer, hideValues: true, adCounts: [6]);
        f.Card.Init();
        for (int k = 0; k < own.Length; k++)
        {
            f.ScratchField(own[k]);
            // Checked after each press, so an ad at an earlier field fails as well as a missing
            // one.
            if (!twoPlayer) Assert.Equal(k == 5 ? 1 : 0, f.Ads);
        }
        Assert.Equal(ads, f.Ads);
        // The index moves on only when an ad has been asked for, so here it equals the number of
        // ads.
        Assert.Equal(ads, f.Card.adIndex);
    }

    [Fact]
    public void The_ad_due_at_the_sixth_field_waits_until_the_finger_lifts()
    {
        using var f = new CardFixture(CardFixture.Ticket(), adCounts: [6]);
        f.Card.Init();
        // Five complete presses, each with its own lift, leave the count one short of the ad.
        for (int i = 0; i < 5; i++) f.ScratchField(i);
        var s = CardFixture.Screen(ScratchLayout.Centre(5));
        f.Host.PointerMove(s.X, s.Y);
        f.Host.PointerDown(s.X, s.Y);
        // The finger stays down on the sixth field, and the frames that follow must open it
        // without showing the ad.
        for (int i = 0; i < 6; i++) f.Host.PointerMove(s.X, s.Y);
        while (f.Host.PendingInput > 0) f.Host.Step();
        f.Host.Step(4);
        Assert.True(f.Card.scratchedFields[5]);
        Assert.Equal(0, f.Ads);
        // The ad is due but held back, because showing it now would interrupt a stroke still in
        // progress.
        Assert.True(f.Card.AdWaitsForLift);

        // The lift alone releases the ad; no further field is scratched.
        f.Host.PointerUp(s.X, s.Y);
        while (f.Host.PendingInput > 0) f.Host.Step();
        f.Host.Step(4);
        Assert.Equal(1, f.Ads);
        Assert.False(f.Card.AdWaitsForLift);
    }

    [Theory]
    [InlineData("turmynt", true)]
    [InlineData("diamant", false)]
    [InlineData("0", false)]
    public void Reward_bubbles_are_filled_only_for_a_coin_card(string prize, bool bubbles)
    {
        using var f = new CardFixture(CardFixture.Ticket(prize: prize, coins: 20), adCounts: [1]);
        // Starts as true, so a card without a coin prize passes only if the card itself switches
        // the bubbles off.
        f.ShowBubbles.value = true;
        f.Card.Init();
        f.ScratchField(0);
        // The bubbles are looked at after an ad request, which the count of 1 brings on with the
        // first field.
        Assert.Equal(1, f.Ads);
        // The coin amount, 20, fills both the value and the small text, while the offer and the
        // response come from the ticket's two bonus texts.
        Assert.Equal(bubbles, f.ShowBubbles.value);
        if (bubbles)
            Assert.Equal(("coins", "20", "Win 40 more coins", "20", "You won 40 coins"), (f.Type.value, f.Value.value, f.Offer.value, f.Small.value, f.Response.value));
        else
            Assert.Equal("", f.Value.value ?? "");
    }

    /// <summary>
    /// The ticket is marked as winning in all four cases, so the prize alone decides. No prize and
    /// a coin prize show nothing. "wheel" does show the decoration, although no field carries a
    /// symbol of that name.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("turmynt", false)]
    [InlineData("sedel", true)]
    [InlineData("wheel", true)]
    public void The_win_decoration_shows_only_for_a_revealed_prize_card(string prize, bool shown)
    {
        string[] values = ["sedel", "sedel", "sedel", "turmynt", "turmynt", "klover", "hjarta", "citron", "kirsebar", "diamant", "stjarna", "bonussnurran"];
        using var f = new CardFixture(CardFixture.Ticket(prize: prize, values: values, winning: 1));
        f.Card.Init();
        var win = f.Card.enableOnWin!;
        // Init leaves the decoration off, so seeing it later is the work of RevealWinners.
        Assert.False(win.ActiveSelf);
        f.Card.RevealWinners();
        Assert.Equal(shown, win.ActiveSelf);
        Assert.True(f.Card.isReveled);
        // Once per set-up: a second call only hides the decoration.
        var before = (byte[])f.Card.backCanvasTexture!.picture.Pixels.Clone();
        f.Card.RevealWinners();
        Assert.False(win.ActiveSelf);
        // The earlier pixels were cloned, since comparing the live array with itself would pass
        // whatever had been drawn.
        Assert.Equal(before, f.Card.backCanvasTexture.picture.Pixels);
    }

    [Fact]
    public void The_card_finishes_0_6_seconds_after_the_twelfth_field()
    {
        // The multiplier is there for the bubbles check near the end; the timing does not depend
        // on it.
        using var f = new CardFixture(CardFixture.Ticket(multipliers: [2]));
        f.Card.Init();
        for (int i = 0; i < 11; i++) f.ScratchField(i);
        Assert.Equal(0, f.Finishes);
        var c = CardFixture.Screen(ScratchLayout.Centre(11));
        f.Host.PointerMove(c.X, c.Y);
        // The finger stays down on the last field, which shows that the finish, unlike an ad, does
        // not wait for the lift.
        f.Host.PointerDown(c.X, c.Y);
        f.Host.Step(2);
        Assert.Equal(12, f.Card.ScratchedCount);
        // Stops short of 0.6 s even with the two frames already run, and the next 0.1 s goes past
        // it.
        f.Host.Advance(0.55f);
        Assert.Equal((0, 0), (f.Finishes, f.AdsDestroyed));
        f.Host.Advance(0.1f);
        Assert.Equal((1, 1), (f.Finishes, f.AdsDestroyed));
        Assert.True(f.ShowBubbles.value);       // a card with multipliers keeps the bubbles
        f.Host.PointerUp(c.X, c.Y);
        f.Host.Advance(1f);
        // Neither the lift nor another second may finish the card a second time.
        Assert.Equal(1, f.Finishes);
    }

    [Fact]
    public void A_card_set_up_again_before_its_finish_does_not_finish()
    {
        using var f = new CardFixture(CardFixture.Ticket());
        f.Card.Init();
        for (int i = 0; i < 12; i++) f.ScratchField(i);
        // The last press leaves only a few frames for the delay to run, so the finish is still
        // pending when the card is set up again, and Init has to cancel it.
        f.Card.Init();
        f.Host.Advance(1f);
        Assert.Equal(0, f.Finishes);
    }

    [Fact]
    public void Init_takes_the_ids_the_win_flag_and_the_report_delegate()
    {
        bool reported = false;
        using var f = new CardFixture(CardFixture.Ticket(prize: "sedel", winning: 1));
        // Starts as true so the test can see Init put it back to false for the new card.
        f.Collected.value = true;
        // Even with no request attached, Init must fill the finished delegate, because other code
        // executes it through the shared global.
        f.Card.webRequestScratchTicketFinished = null;
        f.Card.Init();
        Assert.Equal(("t1", "t1", true, false), (f.CardId.value, f.InstanceId.value, f.Winning.value, f.Collected.value));
        Assert.NotNull(f.Finished.value);
        // The ticket still says it is winning, so the flag turns false because of hideValues
        // alone.
        f.Card.hideValues = true;
        f.Card.Init();
        Assert.False(f.Winning.value);          // a half-hidden card is never a win here
        // Replaces what Init stored, to show that Execute runs whatever delegate the global holds
        // at that moment.
        f.Finished.value = () => reported = true;
        f.Finished.Execute();
        Assert.True(reported);
    }

    [Fact]
    public void Scratching_erases_the_cover_over_the_symbols_of_the_face()
    {
        using var f = new CardFixture(CardFixture.Ticket());
        f.Card.Init();
        var centre = ScratchLayout.Centre(3);
        // The cover must be opaque first, otherwise the zero alpha after the press would prove
        // nothing.
        Assert.Equal(255, CardFixture.Alpha(f.Card.frontCanvasTexture!, centre));
        // The face shows field 3's symbol ("hjarta") at its centre.
        var heart = TicketArtwork.Symbol("hjarta")!;
        // Pixel (90, 90) of the symbol falls on the field's centre. Only red is compared.
        Assert.Equal(heart.GetPixel(90, 90).r, f.Card.backCanvasTexture!.picture.GetPixel((int)centre.X, (int)centre.Y).r);
        f.ScratchField(3);
        Assert.Equal(0, CardFixture.Alpha(f.Card.frontCanvasTexture!, centre));
        // The neighbouring field stays covered, so the stamp erases its own field and no more.
        Assert.Equal(255, CardFixture.Alpha(f.Card.frontCanvasTexture!, ScratchLayout.Centre(4)));
    }

    [Fact]
    public void Downloaded_artwork_replaces_the_built_in_images_by_name()
    {
        // Each picture has a colour of its own, so a single pixel tells which image was drawn
        // where.
        var red = new Picture(1024, 1024); red.Fill(new Color32(250, 0, 0));
        var icon = new Picture(40, 40); icon.Fill(new Color32(0, 0, 250));
        var symbol = new Picture(100, 100); symbol.Fill(new Color32(0, 250, 0));
        using var f = new CardFixture(CardFixture.Ticket());
        // Set before Init, which draws the textures. The first two names match those the fixture
        // gives the card, and the third is the symbol's name in the ticket's values.
        f.Downloads.value =
        [
            new CLASS_nameTexture { name = "ticket_front", texture = new ReadableTexture(red) },
            new CLASS_nameTexture { name = "scratch_icon", texture = new ReadableTexture(icon) },
            new CLASS_nameTexture { name = "hjarta", texture = new ReadableTexture(symbol) },
        ];
        f.Card.Init();
        var front = f.Card.frontCanvasTexture!.picture;
        // A corner pixel, away from the fields, shows the background and not an icon.
        Assert.Equal(new Color32(250, 0, 0), front.GetPixel(5, 5));
        var c3 = ScratchLayout.Centre(3);
        // The icon goes on the cover and the symbol on the back at the same centre, even though
        // these pictures are 40 and 100 pixels wide.
        Assert.Equal(new Color32(0, 0, 250), front.GetPixel((int)c3.X, (int)c3.Y));
        Assert.Equal(new Color32(0, 250, 0), f.Card.backCanvasTexture!.picture.GetPixel((int)c3.X, (int)c3.Y));
        // No downloaded back: the built-in one.
        Assert.Equal(TicketArtwork.BackBackground.GetPixel(5, 5), f.Card.backCanvasTexture.picture.GetPixel(5, 5));
    }

    [Fact]
    public void Display_opens_every_field_and_a_hidden_partner_keeps_the_hidden_image()
    {
        using var f = new CardFixture(CardFixture.Ticket(orderId: 2), twoPlayer: true, hideValues: true);
        f.Card.Init();
        f.Card.DisplayTicket();
        // Counts the six partner fields marked by Init and the six opened by DisplayTicket.
        Assert.Equal(12, f.Card.ScratchedCount);
        for (int i = 0; i < 12; i++) Assert.Equal(0, CardFixture.Alpha(f.Card.frontCanvasTexture!, ScratchLayout.Centre(i)));
        var back = f.Card.backCanvasTexture!.picture;
        var hidden = TicketArtwork.HiddenValue;
        var c0 = ScratchLayout.Centre(0);   // partner field
        // Picture pixel (90, 90) belongs on the centre, so (90, 84) is found 6 pixels below it in
        // y.
        Assert.Equal(hidden.GetPixel(90, 84), back.GetPixel((int)c0.X, (int)c0.Y - 6));
        // Opening the fields is a separate step from RevealWinners, which sets this flag.
        Assert.False(f.Card.isReveled);
    }

    [Fact]
    public void Touches_outside_the_card_or_under_a_popup_do_not_scratch()
    {
        using var f = new CardFixture(CardFixture.Ticket());
        f.Card.Init();
        var shield = UiRect.Create("Popup", f.Canvas);
        shield.Stretch();
        // A half-transparent image over the whole canvas. The card stays visible through it, yet
        // the touch must stop at the popup.
        shield.Owner.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        f.ScratchField(0);
        Assert.Equal(0, f.Card.ScratchedCount);
        shield.Owner.SetActive(false);
        // A frame has to pass for the hidden popup to stop taking the touch.
        f.Host.Step();
        f.ScratchField(0);
        Assert.True(f.Card.scratchedFields[0]);
        // With the game stopped, the same kind of press that just worked on field 0 must do
        // nothing.
        f.Running.value = false;
        f.ScratchField(1);
        Assert.False(f.Card.scratchedFields[1]);
    }

    /// <summary>
    /// Two cases break the number of fields, which must be twelve. The third has twelve but carries
    /// four bonus wheel symbols, and it is refused too.
    /// </summary>
    [Theory]
    [InlineData(11, 0)]
    [InlineData(13, 0)]
    [InlineData(12, 4)]
    public void A_card_that_does_not_fit_the_layout_is_not_drawn(int count, int bonus)
    {
        var values = Enumerable.Range(0, count).Select(i => i < bonus ? "bonussnurran" : "diamant").ToArray();
        using var f = new CardFixture(CardFixture.Ticket(values: values));
        f.Card.Init();
        // A refused card has no field marks at all, not twelve false ones, so code that indexes
        // this array must allow for an empty one.
        Assert.Empty(f.Card.scratchedFields);
        Assert.Equal("", f.CardId.value ?? "");
        // Nothing was drawn, so the cover is transparent here, while an accepted card starts at
        // 255.
        Assert.Equal(0, CardFixture.Alpha(f.Card.frontCanvasTexture!, ScratchLayout.Centre(0)));
    }
}

/// <summary>
/// Moves a finger to and fro over an open card and requires that the frames of such a stroke
/// allocate no managed memory on the host's thread. Moves are queued first, a warm-up opens the
/// field on the way, and then rounds of 50 frames are measured one by one.
/// </summary>
public class ScratchCardAllocationTests
{
    [Fact]
    public void Scratching_allocates_nothing_frame_after_frame()
    {
        using var f = new CardFixture(CardFixture.Ticket());
        f.Card.Init();
        // Artwork drawn on a worker is handed over in a frame of its own; on a loaded machine that could be a measured one.
        Assert.True(f.Host.Quiesce());
        // The path is 220 pixels long, inside the 300 pixel reach of a stroke, so no move is
        // ignored for distance.
        var a = CardFixture.Screen(new Vector2(300, 568));
        var b = CardFixture.Screen(new Vector2(520, 568));
        f.Host.PointerMove(a.X, a.Y);
        f.Host.PointerDown(a.X, a.Y);
        // Ten passes of 20 positions each are queued before measuring, so that queueing does not
        // add to the measured bytes.
        for (int i = 0; i < 200; i++)
        {
            var p = Vector2.Lerp(a, b, (i % 20) / 19f);
            f.Host.PointerMove(p.X, p.Y);
        }
        f.Host.Step(20);                     // warm-up: the first pass opens field 5
        Assert.True(f.Card.scratchedFields[5]);
        // Frame by frame: a frame in which another field opens raises the card's events and is not a stroke frame.
        // Rounds of stroke frames: a stroke's own cost shows in every round, a stray jump of the thread's count in one.
        var bytes = new long[50];
        // Both arrays are made outside the rounds and reused, and the loop only writes into them.
        var opened = new bool[50];
        long allocatingFrames = SteadyAllocation.Rounds(() =>
        {
            for (int i = 0; i < bytes.Length; i++)
            {
                int count = f.Card.ScratchedCount;
                // This counter covers the calling thread only, so allocations on worker threads do
                // not show up here.
                long before = GC.GetAllocatedBytesForCurrentThread();
                f.Host.Step();
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                opened[i] = f.Card.ScratchedCount != count;
            }
            // Frames that open a field are left out of the result, so without this floor a round
            // made mostly of such frames would pass having measured almost nothing.
            Assert.True(opened.Count(o => !o) >= 45, "fields kept opening: the frames measured were not stroke frames");
            return Enumerable.Range(0, bytes.Length).Count(i => !opened[i] && bytes[i] != 0);
        });
        // The message lists the frames of the last round, since the arrays are overwritten each
        // time.
        Assert.True(allocatingFrames == 0, "stroke frames allocated: " +
            string.Join(", ", Enumerable.Range(0, bytes.Length).Where(i => !opened[i] && bytes[i] != 0).Select(i => bytes[i] + " B")));
        f.Host.PointerUp(b.X, b.Y);
        f.Host.Step(12);
    }
}

/// <summary>
/// Uses a card without canvas images: the touch reaches it through a camera and a collider. It
/// checks which object counts as the card and where on it the touch lands.
/// </summary>
public class ScratchCardWorldQuadTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]   // a collider without a rigid body is not the card
    public void A_card_on_a_world_quad_is_scratched_through_the_camera_ray(bool rigidBody, bool scratched)
    {
        using var host = new HeadlessHost();
        var touches = new MouseTouch();
        var camObj = host.Scene.Create("Camera");
        camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        // An orthographic size of 1 is half the view's height, so 2 units fill the 1920 pixel
        // screen and one unit takes 960 pixels.
        var cam = camObj.AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 1f; });
        var quad = host.Scene.Create("CardQuad");
        quad.AddComponent<QuadCollider>();
        // The only difference between the two cases. Collider, handler and card are the same in
        // both.
        if (rigidBody) quad.AddComponent<RigidBody>();
        quad.AddComponent<MouseTouchHandler>(h => h.mouseTouch = touches);
        var card = quad.AddComponent<ScratchTicket>(c =>
        {
            c.whScratchTicket = CardFixture.Ticket();
            c.cam = cam;
            c.mouseTouch = touches;
            c.gameRunning = new GlobalBool { initValue = true };
            c.playSounds = _ => { };
            c.scratch = TicketArtwork.ScratchStamp;
            c.frontBackground = TicketArtwork.FrontBackground;
        });
        host.Step();
        card.Init();
        // The 1 × 1 quad spans 960 screen pixels around the screen's centre.
        var c0 = ScratchLayout.Centre(6);
        // Turns a card pixel into quad units from -0.5 to 0.5 and then into screen pixels: 512
        // gives 0 and lands on the centre, 1024 gives 0.5 and lands 480 pixels from it.
        var screen = new Vector2(540, 960) + (c0 / 1024f - new Vector2(0.5f)) * 960f;
        host.PointerMove(screen.X, screen.Y);
        host.PointerDown(screen.X, screen.Y);
        host.PointerUp(screen.X, screen.Y);
        host.Step(4);
        Assert.Equal(scratched, card.scratchedFields[6]);
        Assert.Equal(scratched ? 1 : 0, card.ScratchedCount);
        // The hit point is kept in the quad's own units, so it must match the card pixel divided
        // by 1024, less a half.
        if (scratched) Assert.Equal(c0 / 1024f - new Vector2(0.5f), new Vector2(card.localPoint.X, card.localPoint.Y), new Vector2Comparer(1e-3f));
    }

    /// <summary>
    /// Treats points closer than eps as equal, since the way through the camera and the ray does
    /// not give exact floats.
    /// </summary>
    sealed class Vector2Comparer(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < eps;
        /// <summary>
        /// A constant, because points that count as equal must have the same hash, and nearby
        /// floats would hash differently.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
