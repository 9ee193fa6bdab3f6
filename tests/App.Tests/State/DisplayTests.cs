/*
 * Checks what shared variables produce on screen: formatted texts, the game-running flag and a
 * background square fitted to a UI rectangle. Text binders are built through the Text helper,
 * which pairs one with a label, and they redraw when the host steps or, for the string texts, on
 * Execute. The second class changes scene state, steps or executes, and compares the flag or the
 * transform with values worked out in the test.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.Testing;

namespace Brintu.App.Tests;

public class StateDisplayTests : StateTestBase
{
    Label Text<T>(Action<T> init) where T : Component, new()
    {
        // The label goes on first and on the same object, since the binder writes to the label
        // beside it. Callers get that label back to read the text.
        var o = Spawn("text");
        var label = o.AddComponent<Label>();
        o.AddComponent(init);
        return label;
    }

    /// <summary>
    /// 3725 is 1 x 3600 + 2 x 60 + 5, and a negative total shows as zero. In the last case the sum
    /// is 2147483648, one past the int range, so it must neither wrap nor stop at the limit: it
    /// gives 596523 hours, 14 minutes and 8 seconds.
    /// </summary>
    [Theory]
    [InlineData(3725, 0, "01:02:05")]
    [InlineData(90000, 0, "25:00:00")]  // a day and more counts on in hours
    [InlineData(59, 1, "00:01:00")]
    [InlineData(0, 0, "00:00:00")]
    [InlineData(-5, 0, "00:00:00")]
    [InlineData(int.MaxValue, 1, "596523:14:08")]
    public void Time_text_shows_total_hours_minutes_and_seconds(int seconds, int add, string expected)
    {
        var label = Text<GlobalInt_TextTime>(t =>
        {
            t.theGlobalInt = new GlobalInt { initValue = seconds };
            t.addToGlobalInt = add;
            t.prepend = "[";
            t.append = "]";
        });
        host.Step();
        Assert.Equal("[" + expected + "]", label.text);
    }

    [Fact]
    public void Number_texts_redraw_when_an_input_changes()
    {
        var coins = new GlobalInt { initValue = 7 };
        var two = new GlobalInt { initValue = 2 };
        var half = new GlobalFloat { initValue = 0.5f };
        var plain = Text<GlobalInt_Text>(t => { t.theGlobalInt = coins; t.addToGlobalInt = 1; });
        var divided = Text<GlobalInt_TextDivided>(t => { t.theGlobalInt = coins; t.dividedBy = two; t.prepend = "x"; });
        var multiplied = Text<GlobalInt_TextMultiplied>(t => { t.theGlobalInt = coins; t.multipliedBy = half; t.append = " pts"; });
        var joined = Text<GlobalInt_TextTwo>(t => { t.theGlobalInts = [coins, two]; t.addToGlobalInt = 1; });
        host.Step();
        // 7 / 2 and 7 x 0.5 are both 3.5 and show as 3. The two-number text adds 1 to each input,
        // giving 8 and 3.
        Assert.Equal(new[] { "8", "x3", "3 pts", "8 / 3" }, new[] { plain.text, divided.text, multiplied.text, joined.text });

        coins.value = -7;
        two.value = 0;
        host.Step();
        // -3.5 shows as -4, so the product is rounded down and not toward zero. Dividing by zero
        // does not throw but shows int.MinValue.
        Assert.Equal(new[] { "-6", "x" + int.MinValue, "-4 pts", "-6 / 1" }, new[] { plain.text, divided.text, multiplied.text, joined.text });
    }

    [Fact]
    public void String_texts_draw_on_execute_and_optionally_at_start()
    {
        var first = new GlobalString { initValue = "Anna" };
        var last = new GlobalString { initValue = "Berg" };
        var atStart = Text<GlobalString_TextTwo>(t => { t.globalStrings = [first, last]; t.drawOnStart = true; t.prepend = "Hi "; t.append = "!"; });
        // drawOnStart is not set here, so the label stays empty through both steps until Execute
        // is called.
        var rich = Text<GlobalString_RichText>(t => { t.globalStrings = [first]; t.separator = "-"; });
        host.Step();
        Assert.Equal("Hi Anna, Berg!", atStart.text);
        Assert.Equal("", rich.text);
        first.value = "<b>Ann</b>";
        host.Step();
        Assert.Equal("Hi Anna, Berg!", atStart.text); // not redrawn without Execute
        rich.Owner.GetComponent<GlobalString_RichText>()!.Execute();
        Assert.Equal("<b>Ann</b>", rich.text);
        Assert.True(rich.richText);
    }

    [Fact]
    public void Steady_text_binders_allocate_nothing_per_frame()
    {
        var coins = new GlobalInt { initValue = 7 };
        Text<GlobalInt_TextTime>(t => t.theGlobalInt = coins);
        Text<GlobalInt_TextTwo>(t => t.theGlobalInts = [coins, coins]);
        Text<GlobalInt_TextDivided>(t => { t.theGlobalInt = coins; t.dividedBy = new GlobalInt { initValue = 3 }; });
        // Gets the first draw and its strings out of the way before measuring.
        host.Step(5);
        long least = SteadyAllocation.Least(() => host.Step(100));
        // 1024 bytes over 100 frames is about 10 per frame, less than the smallest .NET object on
        // a 64-bit runtime, so a single new string per frame would already fail.
        Assert.True(least < 1024, "allocated " + least + " bytes over 100 frames");
    }
}

public class StateGameRunningAndFillTests : StateTestBase
{
    sealed class Freeze : IFreezeState
    {
        public bool frozen { get; set; }
    }

    [Fact]
    public void Game_runs_while_the_area_is_interactable_and_not_frozen()
    {
        var globals = new GameGlobals();
        var freeze = new Freeze();
        var area = Spawn("gameArea");
        var group = area.AddComponent<GroupSettings>();
        area.AddComponent<GameGlobals_GameRunning>(g => { g.theGameGlobals = globals; g.theFreezeHandler = freeze; });
        host.Step();
        Assert.True(globals.gameRunning);

        group.interactable = false;
        Assert.True(globals.gameRunning); // read at the next frame update
        host.Step();
        Assert.False(globals.gameRunning);

        group.interactable = true;
        freeze.frozen = true;
        host.Step();
        Assert.False(globals.gameRunning);
        freeze.frozen = false;
        host.Step();
        Assert.True(globals.gameRunning);
    }

    [Fact]
    public void Fill_fits_the_background_square_to_the_ui_rect()
    {
        // Screen 1080 x 1920; a 540 x 400 rect whose bottom-left corner is at (100, 1200).
        var canvasRoot = Spawn("ui");
        var rect = UiRect.Create("area", canvasRoot);
        rect.pivot = Vector2.Zero;
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.sizeDelta = new Vector2(540, 400);
        rect.anchoredPosition = new Vector2(100, 1200);
        var cam = Spawn("cam").AddComponent<Camera>(c => c.FieldOfView = 90f);
        var background = Spawn("bg");
        background.Transform.LocalPosition = new Vector3(0, 0, 10);
        var fill = Spawn("fill").AddComponent<FillUiGlobalSceneObject>(f =>
        {
            f.uiSceneObject = new GlobalSceneObject { value = rect.Owner };
            f.scaleSceneObject = background;
            f.fillStyle = FillUiGlobalSceneObject.FillStyle.Largest;
            f.scaleFactor = 1f;
        });
        host.Step();
        Assert.Same(cam, fill.theCamera);
        var bounds = rect.WorldBounds;
        fill.Execute();

        // Largest picks the longer side, so 540 x 400 gives 540. At distance 10 a 90 degree view
        // is 20 units high for 1920 pixels, so the square measures 20 x 540 / 1920 = 5.625 units
        // and one pixel is about 0.0104 units.
        float fix = MathF.Max(bounds.width, bounds.height);
        float size = 2f * 10f * 1f * (fix / 1920f); // tan(45°) = 1
        float pu = size / fix;
        Assert.Equal(fix, fill.fixPixelSize, 3);
        Assert.Equal(pu, fill.pixelInUnits, 5);
        Assert.Equal(size, background.Transform.LocalScale.X, 4);
        // The square lines up with the rect's left and top edges. Its centre is 100 + 270 = 370
        // pixels from the left, 170 left of the middle at 540. The rect's top is 1920 - 1200 - 400
        // = 320 below the screen top, so the centre lies 960 - 270 - 320 = 370 above the middle.
        Assert.Equal((bounds.x - 540f + fix / 2f) * pu, background.Transform.LocalPosition.X, 3);
        Assert.Equal(pu * (960f - fix / 2f - (1920f - bounds.y - bounds.height)), background.Transform.LocalPosition.Y, 3);
        Assert.Equal(10f, background.Transform.LocalPosition.Z);
        // The log wording is part of what is checked, so rewording these messages breaks the test.
        Assert.Contains("Fill: Executed", logLines);
        Assert.Contains(logLines, l => l.StartsWith("solvedBx: ", StringComparison.Ordinal));

        fill.uiSceneObject!.value = null;
        fill.Execute(); // nothing to fit: logged, unchanged
        Assert.Equal(size, background.Transform.LocalScale.X, 4);
    }
}
