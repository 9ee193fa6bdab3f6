/*
 * Exercises screen components on a headless host, where a test builds its objects in code, moves
 * frames on with host.Step or host.Advance, and then reads positions, scales and active flags.
 * xUnit creates the class anew for each test, so each one gets its own host and canvas, and
 * Dispose clears the static localisation manager. The introduction tests share StartIntroduction,
 * which wires a navigator with two pages and returns the running carousel; the others attach a
 * single component to rectangles made by Rect or UiRect.Create. Most checks come in pairs, one
 * partway through an animation and one after it has had time to end.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;
using Brintu.App.Localisation;
using Brintu.App.Content;
using Brintu.App.Account;

namespace Brintu.App.Tests;

/// <summary>The navigation extras on the headless host: introduction carousel, popup scaling, wobble, growing container, scroll-to.</summary>
public sealed class ScreensExtrasTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Canvas canvas;

    public ScreensExtrasTests()
    {
        // The UI system goes into the scene before the canvas or any other UI object is created
        // there.
        UiSystem.Install(host.Scene, new HeadlessRenderer());
        canvas = Canvas.Create(host.Scene, "Canvas");
    }

    public void Dispose()
    {
        host.Dispose();
        // The instance is static and outlives the host, so without this reset a later test could
        // still see the manager of a disposed scene.
        Brintu_LocalizationSystemManager.instance = null;
    }

    UiRect Rect(string name, SceneObject parent, Vector2 size, Vector2 position = default)
    {
        var r = UiRect.Create(name, parent);
        r.sizeDelta = size;
        r.anchoredPosition = position;
        return r;
    }

    // ---- introduction ----

    sealed class Intro
    {
        /// <summary>
        /// StartIntroduction fills in page once the view exists, so Slide must not be used before
        /// it returns. The reminders field counts the notificationAlarm events raised after that
        /// point.
        /// </summary>
        public readonly Assets a = new();
        public ViewsHandler_IntroductionPage page = null!;
        public int reminders;
        public UiRect Slide(int i) => page._tabsGroup[i];
    }

    /// <summary>
    /// Order matters: the texts are registered and startId is set before Init starts the navigator,
    /// and the page is looked up only after two frames. The listener is added last, so an alarm
    /// raised during start-up would not be counted.
    /// </summary>
    Intro StartIntroduction()
    {
        var manager = host.Scene.Create("Localisation").AddComponent<Brintu_LocalizationSystemManager>();
        foreach (var (k, v) in new[] { ("next_button", "Nästa"), ("continue", "Fortsätt"), ("home_title", "Dagens lotter") })
            manager.brintuLocalizedTexts[k] = v;
        var intro = new Intro();
        var nav = DefaultTransitions.ApplyTo(intro.a.Navigation.viewsHandler);
        nav.startId = IntroductionPage.PageId;
        nav.pageTree.siblings.Add(new ViewData(IntroductionPage.PageId, IntroductionPage.Build(intro.a)));
        // The main page is a bare view bound to the same navigator; it only has to exist as a
        // destination.
        nav.pageTree.siblings.Add(new ViewData(IntroductionPage.MainPageId, new Template("Home", o =>
        {
            o.AddComponent<UiRect>().Stretch();
            o.AddComponent<ViewsHandler_View>(v => v.theViewsHandler = nav);
        })));
        var root = UiRect.Create("Root", canvas.Owner);
        root.Stretch();
        root.Owner.AddComponent<ViewsHandler_Root>(r => { r.theViewsHandler = nav; r.theRectTransform = root; }).Init();
        host.Step(2);
        // Single throws unless exactly one introduction page is in the scene, so a page missing or
        // built twice stops the test here.
        intro.page = host.Scene.FindAll<ViewsHandler_IntroductionPage>().Single();
        intro.page.notificationAlarm.AddListener(() => intro.reminders++);
        return intro;
    }

    [Fact]
    public void Introduction_moves_one_page_per_press_and_ignores_presses_during_a_move()
    {
        var intro = StartIntroduction();
        var p = intro.page;
        var back = p._backPageButton!.GetComponent<GroupSettings>()!;
        Assert.Equal(new[] { true, false, false }, p._tabsGroup.Select(s => s.Owner.ActiveSelf));
        Assert.NotNull(UiQuery.FindByText(host.Scene, "Dagens lotter"));       // localised slide text
        // On the first page the back button is both invisible and not interactable; checking alpha
        // alone would let an unseen button still take taps.
        Assert.Equal((0f, false), (back.alpha, back.interactable));
        Assert.Equal(p._greenColor, p._bookmarkPageDots[0].color);

        host.TapText("Nästa");
        host.Step(3);
        host.TapText("Nästa");                                               // during the move: ignored
        // The index is already 1 while the slides are still moving, so it changes at the press and
        // not when the move ends. A second accepted press would have made it 2 and switched on
        // slide 2.
        Assert.Equal(1, p._bookmarkPageIndex);
        Assert.False(intro.Slide(2).Owner.ActiveSelf);
        // One canvas width bounds the travel: the incoming slide lies between 1 and w, the
        // outgoing one between −w and −1.
        float w = canvas.Owner.Rect!.width;
        Assert.InRange(intro.Slide(1).anchoredPosition.X, 1f, w);            // sliding in from the right
        Assert.InRange(intro.Slide(0).anchoredPosition.X, -w, -1f);
        host.Advance(0.5f);
        // By now three frames and half a second have passed and the move is still running; the 0.6
        // seconds that follow let it finish.
        host.TapObject("BackButton");                                        // also ignored while moving
        Assert.Equal(1, p._bookmarkPageIndex);
        host.Advance(0.6f);
        Assert.Equal(new[] { false, true, false }, p._tabsGroup.Select(s => s.Owner.ActiveSelf));
        Assert.Equal(0f, intro.Slide(1).anchoredPosition.X);
        Assert.Equal((1f, true), (back.alpha, back.interactable));
        // Just the dot of the current page is green, so the first one must have been set back to
        // white.
        Assert.Equal(new[] { Color.White, p._greenColor, Color.White }, p._bookmarkPageDots.Select(d => d.color));

        host.TapObject("BackButton");
        host.Advance(1.1f);
        // Going back mirrors the forward move: the first slide is the active one again and the
        // back button is hidden and disabled.
        Assert.Equal(0, p._bookmarkPageIndex);
        Assert.Equal(new[] { true, false, false }, p._tabsGroup.Select(s => s.Owner.ActiveSelf));
        Assert.Equal(0f, back.alpha);
        Assert.False(back.interactable);
    }

    [Fact]
    public void The_last_page_reads_continue_and_opens_the_main_page_with_the_reminder()
    {
        var intro = StartIntroduction();
        var nav = intro.a.Navigation.viewsHandler;
        host.TapText("Nästa"); host.Advance(1.1f);
        host.TapText("Nästa"); host.Advance(1.1f);
        Assert.Equal(2, intro.page._bookmarkPageIndex);
        Assert.NotNull(UiQuery.FindByText(host.Scene, "Fortsätt"));
        // Back from the last page and next again: the earlier page's next must not open the main page.
        host.TapObject("BackButton"); host.Advance(1.1f);
        Assert.NotNull(UiQuery.FindByText(host.Scene, "Nästa"));
        host.TapText("Nästa"); host.Advance(1.1f);
        // This press started on the middle page, so it may only move the carousel to the last one.
        // Had the earlier visit to the last page left its action on the button, the page id would
        // have changed and a reminder been counted.
        Assert.Equal(IntroductionPage.PageId, nav.pageId);
        Assert.Equal(0, intro.reminders);

        host.TapText("Fortsätt");
        // The page id and the alarm are checked with no further advance, so neither may wait for
        // the transition to end. The carousel index stays at 2, as there is no page after the
        // last.
        Assert.Equal(IntroductionPage.MainPageId, nav.pageId);
        Assert.Equal(1, intro.reminders);
        Assert.Equal(2, intro.page._bookmarkPageIndex);
        host.Advance(1f);
        Assert.True(intro.a.Settings.introductionSeen.value);
    }

    // ---- popup scaling ----

    [Fact]
    public void Popup_scales_in_with_overshoot_ignores_show_while_hiding_and_shows_again_after()
    {
        var holder = Rect("Popup", canvas.Owner, new Vector2(600, 400));
        var panel = Rect("Panel", holder.Owner, new Vector2(600, 400));
        // The panel starts switched off, so the check after ShowPopup proves that the call
        // activates it.
        panel.Owner.SetActive(false);
        var popup = holder.Owner.AddComponent<PopupAnimation>(p => p.popupPanel = panel.Transform);
        host.Step();

        popup.ShowPopup();
        Assert.True(panel.Owner.ActiveSelf && popup.isAnimating);
        Assert.Equal(0f, panel.localScale.X);
        float peak = 0f;
        // The limit of 60 frames turns an animation that never ends into a failed assertion
        // instead of a hang. The peak is collected frame by frame because the overshoot is gone by
        // the end.
        for (int i = 0; i < 60 && popup.isAnimating; i++) { host.Step(); peak = MathF.Max(peak, panel.localScale.X); }
        Assert.False(popup.isAnimating);
        Assert.True(peak > 1.02f, "the out-back ease overshoots");
        Assert.Equal(Vector3.One, panel.localScale);

        popup.HidePopup();
        // Ten frames put the hide partway through, which gives ShowPopup something to interrupt.
        host.Step(10);
        float mid = panel.localScale.X;
        popup.ShowPopup();                                   // ignored while the hide runs
        host.Step();
        Assert.True(panel.localScale.X != 0f && popup.isAnimating);
        Assert.NotEqual(mid, panel.localScale.X);
        // The end state tells which animation won: a show that had taken over would have left the
        // holder active.
        for (int i = 0; i < 60 && popup.isAnimating; i++) host.Step();
        Assert.False(holder.Owner.ActiveSelf);               // hidden: its own object is off

        // The component sits on the holder, which is inactive now, so ShowPopup must work from an
        // inactive object and switch it on itself.
        popup.ShowPopup();
        Assert.True(holder.Owner.ActiveSelf);
        host.Advance(0.6f);
        Assert.Equal(Vector3.One, panel.localScale);
        Assert.False(popup.isAnimating);
    }

    // ---- wobble ----

    [Fact]
    public void Wobble_enters_from_its_offset_and_after_five_seconds_rises_and_restores_its_scale()
    {
        var rect = Rect("Coin", canvas.Owner, new Vector2(80, 80), new Vector2(100, 200));
        // A scale other than 1 shows that the wobble works around the element's own scale and
        // gives that same scale back later.
        rect.localScale = new Vector3(1.5f, 1.5f, 1f);
        var wobble = rect.Owner.AddComponent<WobbleRectTransform>(w =>
        {
            w.positionAmount = new Vector2(5, 5);
            w.sizeAmount = new Vector2(0.02f, 0.02f);
            w.animateInPositionOffset = new Vector3(0, -300, 0);
        });
        host.Step(2);
        Assert.InRange(wobble.timeOffset, 1f, 3f);
        // The band is twice positionAmount plus a little for rounding: the base of 200 less 300
        // gives −100, so Y must lie between −110.01 and −89.99. The scale check below is built the
        // same way from sizeAmount.
        Assert.InRange(rect.anchoredPosition.Y, 200 - 300 - 10.01f, 200 - 300 + 10.01f);   // held at the offset before entering
        Assert.InRange(rect.localScale.X, 1.5f - 0.041f, 1.5f + 0.041f);

        float lastY = rect.anchoredPosition.Y;
        // lastY is taken before each step, so when the loop stops it holds the position of the
        // frame before the switch, which the new base is worked out from.
        for (int i = 0; i < 400 && !wobble.isAnimationOut; i++) { lastY = rect.anchoredPosition.Y; host.Step(); }
        Assert.True(wobble.isAnimationOut);
        // The new base is the last position minus the offset, and the offset is −300. With lastY
        // at 203 the base becomes 503, and the element itself starts near 803. X returns to
        // exactly 100, with no wobble left in it.
        Assert.Equal(new Vector3(100, lastY + 300, 0), wobble.anchoredPosition);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), wobble.localScale);
        Assert.InRange(wobble.timeOffset, 0f, 1f);
        // Leaving subtracts the offset: the element starts above its new base.
        Assert.InRange(rect.anchoredPosition.Y, lastY + 600 - 10.01f, lastY + 600 + 10.01f);
    }

    // ---- growing container ----

    [Fact]
    public void Growing_container_follows_a_new_width_in_one_tween()
    {
        // Both settled parent widths are the inner width plus 160: 240 gives 400, and 500 gives
        // 660. The height of 145 must not change.
        var parent = Rect("Bubble", canvas.Owner, new Vector2(400, 145));
        var inner = Rect("Text", parent.Owner, new Vector2(240, 100));
        var grow = inner.Owner.AddComponent<ViewsHandler_AnimateResizeableUIComponent>(g => g.parentRect = parent);
        host.Step(2);
        Assert.Equal(240f, grow.prevWidth);
        Assert.Equal(400f, parent.width);

        inner.sizeDelta = new Vector2(500, 100);
        host.Advance(0.15f);
        // A tween restarted in each frame would also lie inside this range; it is the check after
        // 0.35 seconds in all that needs one tween running to its end.
        Assert.InRange(parent.width, 401f, 659f);             // on its way, not restarted every frame
        host.Advance(0.2f);
        Assert.Equal(new Vector2(660, 145), new Vector2(parent.width, parent.height));
        Assert.Equal(500f, grow.prevWidth);
    }

    // ---- scroll to an element ----

    [Fact]
    public void Scroll_to_brings_an_element_to_the_asked_place_of_the_visible_area()
    {
        var scrollRect = Rect("List", canvas.Owner, new Vector2(1000, 300));
        var viewport = UiRect.Create("Viewport", scrollRect.Owner);
        viewport.Stretch();
        viewport.Owner.AddComponent<Mask>();
        var content = UiRect.Create("Content", viewport.Owner);
        // Both anchors have x = 0, so the width is a fixed 3000, while y spans 0 to 1 and a
        // sizeDelta of 0 means the full viewport height. With a viewport 1000 wide, that leaves
        // 2000 to scroll.
        content.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = new Vector2(3000, 0);
        var item = UiRect.Create("Item", content.Owner);
        item.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        item.sizeDelta = new Vector2(100, 100);
        item.anchoredPosition = new Vector2(1500, 0);
        var scroll = scrollRect.Owner.AddComponent<ScrollView>(s =>
        {
            s.content = content; s.viewport = viewport; s.vertical = false; s.movementType = MovementType.Clamped;
        });
        // maskRectTransform is left unset on purpose of the check below: the component has to have
        // filled it after one step.
        var to = scrollRect.Owner.AddComponent<ScrollToRectTransfrom>(s =>
        {
            s.scrollRect = scroll; s.center = new Vector2(0.25f, 0.5f); s.duration = 0.3f;
        });
        host.Step();
        Assert.Same(viewport, to.maskRectTransform);          // found among its children

        to.Execute(item);
        // 0.45 seconds is longer than the duration of 0.3, so the scroll has ended before it is
        // measured.
        host.Advance(0.45f);
        // A center.X of 0.25 asks for the item's centre a quarter of the way across, 250 of the
        // viewport's 1000 units from its left edge. The item lies far enough inside the content
        // for clamping not to get in the way.
        float quarter = viewport.WorldBounds.x + viewport.WorldBounds.width * 0.25f;
        Assert.Equal(quarter, item.WorldCenter.X, 1);
        float settled = scroll.horizontalNormalizedPosition;
        to.Execute(item);                                      // already there: nothing moves
        host.Advance(0.45f);
        Assert.Equal(settled, scroll.horizontalNormalizedPosition, 4);
    }
}
