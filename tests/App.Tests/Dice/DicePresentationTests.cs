/*
 * Runs the dice controller without a service or a full app: a test sets the state fields by hand,
 * starts one of the controller's routines or handlers, and moves the headless host's clock.
 * Controller builds the small page these tests share, with three slots from SlotsParent. The
 * label, slot and tab-line rules are checked by calling static methods directly. The ad test adds
 * a mediation SDK with short waits and closes its ad by hand.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Dice;
using Brintu.App.Outside;
using Brintu.App.Widgets;
using Brintu.App.Content;

namespace Brintu.App.Tests;

/// <summary>The dice page's presentation rules and ad gates, on a bare controller without a service.</summary>
public sealed class DicePresentationTests : IDisposable
{
    readonly HeadlessHost host = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own host, and the UI
    /// system has to be pointed at that host's scene before objects are made.
    /// </summary>
    public DicePresentationTests() => UiSystem.Install(host.Scene, new HeadlessRenderer());

    public void Dispose()
    {
        // The time scale is static and outlives the test, so it is put back to 1 for whatever runs
        // next.
        Time.Scale = 1f;
        host.Dispose();
    }

    /// <summary>
    /// Digits are cut out wherever they stand and the number goes at the end: "Round 1 of 3"
    /// becomes "Round  of " with two spaces, then "Round  of 2". After the game no number follows,
    /// so the spaces go too and "Round" is left.
    /// </summary>
    [Theory]
    [InlineData("Round 1", 2, false, "Round 2")]
    [InlineData("Round 1", 3, true, "Round")]
    [InlineData("Round 1 of 3", 2, false, "Round  of 2")]
    [InlineData("Runde 12", 1, false, "Runde 1")]
    public void The_round_label_drops_the_translations_digits(string translation, int round, bool finished, string expected)
    {
        var text = finished
            ? ViewsHandler_Dozeder_UI_Code.WithoutDigitsAndSpaces(translation)
            : ViewsHandler_Dozeder_UI_Code.WithoutDigits(translation) + ViewsHandler_Dozeder_UI_Code.NumberText(round);
        Assert.Equal(expected, text);
    }

    static SceneObject SlotsParent(SceneObject parent, int count)
    {
        var p = UiRect.Create("Slots", parent).Owner;
        // The last slot is made as the bonus slot, the order InitDiceSlotsUI counts on.
        for (int i = 0; i < count; i++) DiceArtwork.Slot(p, "Slot" + i, "" + i, i == count - 1);
        return p;
    }

    [Fact]
    public void Slots_come_from_the_first_objects_and_the_bonus_slot_from_the_last()
    {
        var canvas = Canvas.Create(host.Scene, "C");
        var parent = SlotsParent(canvas.Owner, 5);
        // Three rounds on five objects: rounds 1 and 2 take objects 0 and 1, the bonus takes
        // object 4, and objects 2 and 3 are switched off. An entry is the Image on the slot's
        // first child, not the slot object itself.
        ViewsHandler_Dozeder_UI_Code.InitDiceSlotsUI(3, parent, out var slots);
        var kids = parent.Children;
        Assert.Same(kids[0].Children[0].GetComponent<Image>(), slots[0]);
        Assert.Same(kids[1].Children[0].GetComponent<Image>(), slots[1]);
        Assert.Same(kids[4].Children[0].GetComponent<Image>(), slots[2]);
        Assert.Equal([true, true, false, false, true], kids.Select(k => k.ActiveSelf));

        // More rounds than objects: the extra regular rounds get no slot, the bonus slot still the last.
        ViewsHandler_Dozeder_UI_Code.InitDiceSlotsUI(7, parent, out var many);
        // The array has one entry per round even when objects run out. Six regular rounds meet
        // four regular objects here, so code that walks the array must expect null entries.
        Assert.Equal(7, many.Length);
        Assert.Null(many[5]);
        Assert.Same(kids[4].Children[0].GetComponent<Image>(), many[6]);
    }

    ViewsHandler_Dozeder_UI_Code Controller(out Label points, out Image[] slots)
    {
        var canvas = Canvas.Create(host.Scene, "C");
        var o = UiRect.Create("Page", canvas.Owner).Owner;
        // The label starts at "4", the value the counting test relies on. It serves as round
        // points and total alike, so tests on this page cannot tell the two apart.
        var l = Label.Create("Points", o, "4", 40f, Palette.Ink);
        var parent = SlotsParent(o, 3);
        var intro = Label.Create("Intro", o, "", 40f, Palette.Ink);
        var c = o.AddComponent<ViewsHandler_Dozeder_UI_Code>(c =>
        {
            c.currentDicePointsResultText = l;
            c.totalPointsResultText = l;
            c.roundCountText = intro;
            c.diceSlotsParent = parent;
        });
        host.Step();
        ViewsHandler_Dozeder_UI_Code.InitDiceSlotsUI(3, parent, out var s);
        c.highlightDiceRoundsImages = s;
        c.ResetDiceSlots();
        points = l;
        // No entry is null here, because three rounds meet exactly three slot objects.
        slots = s.Select(i => i!).ToArray();
        return c;
    }

    [Fact]
    public void Counting_to_the_shown_value_ends_at_once_and_a_new_value_is_counted_in_half_a_second()
    {
        var c = Controller(out var points, out _);
        // From 4 to 4 there is nothing to count, so the routine is done before the host runs a
        // single frame.
        var same = c.StartRoutine(c.AnimatePointsText(points, 4));
        Assert.True(same.IsDone);

        var count = c.StartRoutine(c.AnimatePointsText(points, 24));
        host.Advance(0.25f);
        // Halfway through, the value must lie strictly between 4 and 24. The exact number is left
        // open, so the pace of the count may change.
        Assert.InRange(int.Parse(points.text, System.Globalization.CultureInfo.InvariantCulture), 5, 23);
        host.Advance(0.3f);
        Assert.True(count.IsDone);
        Assert.Equal("24", points.text);
    }

    [Theory]
    [InlineData(1, false, "Current ToCome ToCome")]
    [InlineData(2, false, "Done Current ToCome")]
    [InlineData(3, false, "Done Done Current")]
    [InlineData(3, true, "Done Done Done")]
    public void The_round_intro_marks_the_slots_by_progress_and_keeps_every_number(int round, bool finished, string expected)
    {
        var c = Controller(out _, out var slots);
        // Read before the intro runs, to show afterwards that progress changes a slot's look but
        // not its number or star.
        var marks = slots.Select(s => s.Owner.Find("Mark")!.GetComponent<Label>()!.text).ToArray();
        c.currentRound = round;
        c.finished = finished;
        c.showBonusPopup = false;
        var intro = c.StartRoutine(c.AnimateMainDozederUI(round));
        host.Advance(7f);
        Assert.True(intro.IsDone);
        // Slots before the current round are Done and later ones ToCome: round 2 gives Done,
        // Current, ToCome. When finished is set the current slot is Done too, so round 3 gives
        // three times Done.
        Assert.Equal(expected, string.Join(' ', slots.Select(s => s.GetComponent<DiceRoundSlot>()!.progress)));
        Assert.All(slots, s => Assert.True(s.Owner.ActiveSelf && s.color.a > 0.99f, "a slot was hidden"));
        Assert.Equal(marks, slots.Select(s => s.Owner.Find("Mark")!.GetComponent<Label>()!.text).ToArray());
        // The current round stands out from the others.
        var current = slots.Where(s => s.GetComponent<DiceRoundSlot>()!.progress == SlotProgress.Current).ToArray();
        // After a finished game no slot is current; the list is empty and the check passes.
        Assert.All(current, s => Assert.True(s.rectTransform.localScale.X > 1.1f));
        // Regular slots look alike exactly when they stand alike.
        var regular = slots.Where(s => !s.GetComponent<DiceRoundSlot>()!.bonus).ToArray();
        // Counts looks against states: in round 1 the regular slots are Current and ToCome, so two
        // colours; in round 3 both are Done, so one.
        Assert.Equal(regular.Select(s => s.GetComponent<DiceRoundSlot>()!.progress).Distinct().Count(), regular.Select(s => s.color).Distinct().Count());
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("interstitial", true)]
    [InlineData("banner", false)]
    public void Without_a_rewarded_type_an_ad_gate_goes_on_after_the_interstitial_or_at_once(string adType, bool showsAnAd)
    {
        var sdk = new AdMediationSdk { LoadSeconds = 0.1f, InitSeconds = 0.05f, InterstitialCountdownSeconds = 0.2f };
        var max = host.Scene.Create("Ads").AddComponent<MAXMediation>(m => m.sdk = sdk);
        host.Step();
        max.Init();
        // The interstitial must be loaded before the button event; otherwise the gate would meet
        // no ad in the row that expects one.
        host.RunUntil(() => sdk.IsInitialized && sdk.IsInterstitialReady(max.InterstitialAdUnitId), 5f);
        var rewarded = new GlobalDelegate { active = true };
        var notRewarded = new GlobalDelegate { active = true };
        int successes = 0;
        var c = Controller(out _, out _);
        c.maxMediation = max;
        c.isRewardedEvent = rewarded;
        c.notRewardedEvent = notRewarded;
        c.onSuccess = c.Owner.AddComponent<EventVariable>(e => e.eventSlot.AddListener(() => successes++));
        c.adType = adType;
        c.adID = "dice_rewarded";
        // Stands for the open get-started screen. The controller clears it when the step goes on,
        // which is how the test sees that the gate has let the player through.
        c.isGettingStartUI = true;

        c.GetStartUIButtonEvent();
        host.RunUntil(() => successes > 0, 5f);
        // Success is reported once, and with an interstitial this happens while the ad is still
        // open; the step itself goes on after it closes.
        Assert.Equal(1, successes);
        Assert.Equal(showsAnAd, sdk.ShownAd != null);
        // The step waits for the interstitial to close; without an ad it has gone on already.
        Assert.Equal(showsAnAd, c.isGettingStartUI);
        sdk.ShownAd?.Close();
        host.Advance(1f);
        Assert.False(c.isGettingStartUI, "the get-started screen was left: the game goes on");
    }

    /// <summary>
    /// The sentence's first number fills {0} and its second {1}, whatever the language or the
    /// template's order: "7 and 9" in "{1}/{0} {2}" gives "9/7 {2}".
    /// </summary>
    [Theory]
    [InlineData("Dice today: 34 points · best this week: 51", "Today {0} · Best {1}", "Today 34 · Best 51")]
    [InlineData("Würfel heute: 0 Punkte · Bestwert der Woche: 120", "Heute {0} · Best {1}", "Heute 0 · Best 120")]
    [InlineData("Dice today: 34 points", "Today {0} · Best {1}", "")] // a sentence without both numbers: no line
    [InlineData("", "Today {0} · Best {1}", "")]
    [InlineData("7 and 9", "{1}/{0} {2}", "9/7 {2}")] // a template's unknown place holder stays as it is
    public void The_tabs_dice_line_takes_the_two_numbers_of_the_services_sentence(string sentence, string template, string expected) =>
        Assert.Equal(expected, DiceTabStats.Compact(sentence, template));
}
