/*
 * Exercises page, popup and overlay navigation by driving a ViewsHandler on a headless host and
 * reading back its state, its view objects and a log of view events. The constructor builds the
 * page tree from small templates and calls Init, so a test begins with Start already open. From
 * there a test calls a navigation method, which sets up the transition at once, then steps the
 * host by hand to look at the middle of it, or calls Settle to run it to its end. Wire feeds the
 * shared events list, which gathers entries from the constructor on, so tests that compare exact
 * sequences clear it first. Views come into being when a page is first opened, so a template has
 * to be swapped before that visit.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;

namespace Brintu.App.Tests;

/// <summary>
/// A small app: root pages Start, Home, Other; a plain child branch Shop1..Shop3; a wrapped child branch
/// W1, W2; popups and overlays on demand. Frames of 1/60 s on the headless host.
/// </summary>
public sealed class ScreensNavigationTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly ViewsHandler nav = DefaultTransitions.ApplyTo(new ViewsHandler { name = "Navigator" });
    readonly SceneObject root;
    /// <summary>
    /// Entries read "name.event" in the order the listeners ran. Tests match these strings exactly,
    /// so the suffixes in Wire and the template names must stay in step with the asserts.
    /// </summary>
    readonly List<string> events = new();

    /// <summary>
    /// The tree is filled before Init, because Init opens the first root page without any further
    /// call. Fields of the root component are set in the AddComponent callback for the same reason:
    /// Init needs the handler and the rect in place.
    /// </summary>
    public ScreensNavigationTests()
    {
        root = host.Scene.Create("Root");
        // The width of 1080 is what the slide-in test measures against when it expects a waiting
        // page at about X = 1080.
        var rect = root.AddComponent<UiRect>(r => r.sizeDelta = new Vector2(1080, 1920));
        nav.pageTree.siblings.Add(new ViewData("Start", PageTemplate("Start")));
        nav.pageTree.siblings.Add(new ViewData("Home", PageTemplate("Home")));
        nav.pageTree.siblings.Add(new ViewData("Other", PageTemplate("Other")));
        // This branch has no wrapper, so its pages sit one level below the root pages and have a
        // path of two numbers, for example 0, 2 for Shop3.
        var shop = new PageTree();
        for (int i = 1; i <= 3; i++) shop.siblings.Add(new ViewData("Shop" + i, PageTemplate("Shop" + i)));
        var wrapped = new PageTree { wrapperTemplate = WrapperTemplate() };
        wrapped.siblings.Add(new ViewData("W1", PageTemplate("W1")));
        wrapped.siblings.Add(new ViewData("W2", PageTemplate("W2")));
        nav.pageTree.children.Add(shop);
        nav.pageTree.children.Add(wrapped);
        root.AddComponent<ViewsHandler_Root>(r => { r.theViewsHandler = nav; r.theRectTransform = rect; }).Init();
        root.AddComponent<ViewsHandler_BackKey>(b => b.theViewsHandler = nav);
    }

    public void Dispose() => host.Dispose();

    void Wire(ViewsHandler_View v, string name)
    {
        v.animateInStart.AddListener(() => events.Add(name + ".inStart"));
        v.animateInFinished.AddListener(() => events.Add(name + ".inFinished"));
        v.animateOutStart.AddListener(() => events.Add(name + ".outStart"));
        v.animateOutFinished.AddListener(() => events.Add(name + ".outFinished"));
        v.onFocus.AddListener(() => events.Add(name + ".focus"));
        v.onReleasedFocus.AddListener(() => events.Add(name + ".released"));
    }

    Template PageTemplate(string name, Action<ViewsHandler_View>? setup = null, Action<SceneObject>? content = null) =>
        ViewTemplate(name, ViewType.Page, setup, content);

    // The setup runs before the view is attached (no owner yet); children go through content.
    Template ViewTemplate(string name, ViewType kind, Action<ViewsHandler_View>? setup = null, Action<SceneObject>? content = null) => new(name, o =>
    {
        o.AddComponent<UiRect>(r => { r.anchorMin = Vector2.Zero; r.anchorMax = Vector2.One; r.sizeDelta = Vector2.Zero; });
        content?.Invoke(o);
        o.AddComponent<GroupSettings>();
        var v = o.AddComponent<ViewsHandler_View>(v => { v.theViewsHandler = nav; v.theViewType = kind; setup?.Invoke(v); });
        Wire(v, name);
    });

    /// <summary>
    /// Pages of a wrapped branch are placed under Inner, not directly under the wrapper, so the
    /// wrapper can move as a whole while its pages move inside it.
    /// </summary>
    Template WrapperTemplate() => new("Wrapper", o =>
    {
        o.AddComponent<UiRect>();
        var inner = new SceneObject("Inner", o);
        inner.AddComponent<UiRect>();
        var v = o.AddComponent<ViewsHandler_View>(v => { v.theViewsHandler = nav; v.wrapperInner = inner; });
        Wire(v, "Wrapper");
    });

    /// <summary>
    /// Searches the root pages and the branches directly below them. A page nested deeper, such as
    /// Deep, makes First throw, and a page that has not been opened yet throws with its id.
    /// </summary>
    ViewsHandler_View View(string id) => nav.pageTree.siblings.Concat(nav.pageTree.children.SelectMany(c => c.siblings))
        .First(s => s.id == id).view ?? throw new InvalidOperationException(id + " not instantiated");

    /// <summary>
    /// The container is what the transitions move, so zero means the view is in its resting place.
    /// </summary>
    static Vector2 Pos(ViewsHandler_View v) => v.viewContainerRectTransform!.anchoredPosition;
    /// <summary>
    /// Looks at the active state and life of the view, not at its position: a view parked outside
    /// the screen still counts as shown, so tests that care about that check Pos as well.
    /// </summary>
    static bool Shown(ViewsHandler_View v) => v.viewContainer!.ActiveSelf && v.IsLive;
    static bool Interactable(ViewsHandler_View v) => v.canvasGroup!.interactable;

    /// <summary>Runs frames until the running transition has ended.</summary>
    void Settle()
    {
        // At most 300 frames, which is 5 s at 1/60 s, so a transition that hangs fails the assert
        // below instead of looping forever. With nothing running the loop does no step at all.
        for (int i = 0; i < 300 && nav.animating; i++) host.Step();
        Assert.False(nav.animating);
        // One frame beyond the end gives removals that take effect on a step, like the one after
        // RemoveView on the toast, time to happen before the caller asserts.
        host.Step();
    }

    Template Popup(string name, Action<ViewsHandler_View>? setup = null) => ViewTemplate(name, ViewType.Popup, setup);

    [Fact]
    public void A_page_given_by_its_builder_is_built_on_first_opening_only()
    {
        int built = 0;
        // The branch is added after Init, so this also shows that the tree may grow while the
        // handler is in use.
        var later = new PageTree();
        later.siblings.Add(new ViewData("Later", () => { built++; return PageTemplate("Later"); }));
        nav.pageTree.children.Add(later);
        // Neither adding the entry nor running a frame may call the builder; opening the page is
        // what does.
        host.Step();
        Assert.Equal(0, built);

        nav.TestGo("Later");
        Settle();
        Assert.Equal(1, built);
        Assert.Equal("Later", nav.pageId);
        Assert.True(Shown(later.siblings[0].view!));

        nav.GoBack();
        Settle();
        Assert.Equal("Start", nav.pageId);
        nav.TestGo("Later");
        Settle();
        Assert.Equal("Later", nav.pageId);
        // Still 1 after the second visit: the view made on the first visit was kept while the page
        // was hidden.
        Assert.Equal(1, built);

        // A template set later replaces the builder, which then never runs.
        int replaced = 0;
        // The initializer sets the template after the constructor has taken the builder, so
        // reading the template must return the set one and leave the counter at 0.
        var page = new ViewData("Set", () => { replaced++; return PageTemplate("Set"); }) { template = PageTemplate("Set") };
        Assert.NotNull(page.template);
        Assert.Equal(0, replaced);
    }

    [Fact]
    public void Start_page_shows_at_once_in_place_with_focus()
    {
        // No frame is run here, so everything asserted must already be true when Init returns.
        var start = View("Start");
        Assert.False(nav.animating);
        Assert.Equal("Start", nav.pageId);
        Assert.Equal(Vector2.Zero, Pos(start));
        Assert.True(Shown(start) && Interactable(start));
        // The exact list shows that the first page gets focus without any animate-in events, since
        // no transition leads to it.
        Assert.Equal(new[] { "Start.focus" }, events);
        Assert.Same(start, nav.activePageView);
        Assert.Same(start, nav.focusView);
        Assert.Equal("PageContainer", start.viewContainer!.Name);
        Assert.Same(root, start.viewContainer.Parent);
    }

    [Fact]
    public void New_pages_are_parked_outside_the_visible_area_and_slide_in()
    {
        // No step follows the call before the first position check, so the call itself must place
        // the page at the right edge; otherwise it would flash in place for a frame. The limit of
        // 1079 is the root width less a unit of tolerance.
        nav.TestGo("Home");
        var home = View("Home");
        Assert.True(Pos(home).X >= 1079f);                 // first frame: still off to the right
        // 0.15 s is 9 frames, long enough to have left the edge and too short to have arrived.
        host.Advance(0.15f);
        Assert.InRange(Pos(home).X, 1f, 1079f);             // moving
        // The covered page has to stay visible while the new one slides over it, and is hidden
        // when the transition ends.
        Assert.True(Shown(View("Start")));
        Settle();
        Assert.Equal(Vector2.Zero, Pos(home));
        Assert.False(Shown(View("Start")));
    }

    /// <summary>
    /// A path to a root page has one number, a path into the shop branch two. A target with an
    /// equal or longer path appears on top of the old page; a shorter one makes the old page
    /// disappear from on top of it. So Shop1 is the top view both when entered and when left.
    /// </summary>
    [Theory]
    [InlineData("Start", "Shop1", ViewAnimationType.Appear, "Shop1", "Start")]   // 1 → 2
    [InlineData("Shop1", "Home", ViewAnimationType.Disappear, "Shop1", "Home")]  // 2 → 1
    [InlineData("Start", "Home", ViewAnimationType.Appear, "Home", "Start")]     // 1 → 1
    public void Direction_follows_path_length(string from, string to, ViewAnimationType type, string top, string bottom)
    {
        // Jumps to the starting page without animation. Start is skipped because it is already
        // open and going to the current page does nothing.
        if (from != "Start") { nav.GoPage(from, false, 0f); }
        nav.GoPage(to, true, 0f);
        Assert.Equal(type, nav.theViewAnimationType);
        Assert.Same(View(top), nav.topView);
        Assert.Same(View(bottom), nav.bottomView);
        Settle();
        Assert.Equal(to, nav.pageId);
        Assert.True(Shown(View(to)) && Interactable(View(to)));
        Assert.False(Shown(View(from)));
    }

    [Fact]
    public void Unknown_or_current_page_changes_nothing()
    {
        nav.GoPage("Nowhere", true, 0f);
        nav.GoPage("Start", true, 0f);
        Assert.False(nav.animating);
        // The path still holds the single index 0, which is Start, so the refused calls did not
        // leave a half-changed path behind.
        Assert.Equal(new[] { 0 }, nav.pageTreePath);
        nav.GoBack();                                        // root page without subviews
        Assert.False(nav.animating);
        Assert.Equal("Start", nav.pageId);
    }

    [Fact]
    public void Back_from_a_child_branch_lands_on_the_first_page_of_the_level_above()
    {
        // Home is visited first so that the test can tell a return to the previous root page from
        // a return to the first one.
        nav.TestGo("Home"); Settle();
        nav.TestGo("Shop1"); Settle();
        nav.TestGo("Shop3"); Settle();
        // The first number picks the child branch (0 is the shop), the last one the page within it
        // (2 is Shop3).
        Assert.Equal(new[] { 0, 2 }, nav.pageTreePath);
        // Goes through the ViewsHandler_BackKey component on the root, so this covers the key
        // handling as well as GoBack.
        host.PressKey(Key.Escape);                           // the back key goes back
        Assert.True(nav.animating);
        Assert.Equal(ViewAnimationType.Disappear, nav.theViewAnimationType);
        Settle();
        Assert.Equal("Start", nav.pageId);                  // not Shop1, not Home
        Assert.True(Shown(View("Start")));
        Assert.False(Shown(View("Shop3")));
    }

    [Fact]
    public void Two_popups_then_back_twice_each_destroyed_at_the_end_of_its_leave()
    {
        var start = View("Start");
        var p1 = nav.AddSubView(Popup("P1"), 0f, false)!;
        Settle();
        // With false as last argument a subview is refused, and null returned, when the page
        // already has one; true stacks it on top, as for P2 below.
        Assert.Null(nav.AddSubView(Popup("Refused"), 0f, false));   // the page already has a subview
        Assert.Single(start.subViews);
        var p2 = nav.AddSubView(Popup("P2"), 0f, true)!;
        Settle();
        // The list runs from the lowest subview to the topmost, and focus and input belong to the
        // last.
        Assert.Equal(new[] { p1, p2 }, start.subViews);
        Assert.True(Interactable(p2));
        Assert.False(Interactable(p1) || Interactable(start));
        Assert.Same(p2, nav.focusView);

        events.Clear();
        nav.GoBack();
        // Going back sets the revealed view as the bottom one straight away, before any frame has
        // run.
        Assert.Same(p1, nav.bottomView);
        host.Step(5);
        Assert.True(p2.IsLive);                              // still leaving
        Settle();
        Assert.False(p2.IsLive);
        // The leaving popup must drop out of the list as well as be destroyed, or the next GoBack
        // would aim at a dead view instead of P1.
        Assert.Equal(new[] { p1 }, start.subViews);
        Assert.True(Interactable(p1) && Shown(p1));
        Assert.Contains("P2.released", events);
        Assert.Contains("P1.focus", events);

        nav.GoBack();
        Settle();
        Assert.False(p1.IsLive);
        Assert.Empty(start.subViews);
        Assert.True(Interactable(start));
        Assert.Same(start, nav.focusView);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Popup_over_a_page_moves_alone_and_page_events_need_the_flag(bool triggers)
    {
        // Home has not been opened yet, so the new template is the one its view is built from.
        nav.pageTree.siblings[1].template = PageTemplate("Home", v => v.subViewsTriggerEvents = triggers);
        nav.GoPage("Home", false, 0f);
        var home = View("Home");
        // Position, scale and opacity as values, compared again after every frame to prove that
        // the page stays still while the popup moves.
        var before = (Pos(home), home.rectTransform!.localScale, home.canvasGroup!.alpha);
        events.Clear();
        var popup = nav.AddSubView(Popup("P"), 0f, false)!;
        Assert.Same(home.viewContainer, popup.viewContainer!.Parent);
        for (int i = 0; i < 30 && nav.animating; i++)
        {
            host.Step();
            Assert.Equal(before, (Pos(home), home.rectTransform.localScale, home.canvasGroup.alpha));
            // The step may just have ended the transition and made the popup clickable again,
            // hence the second look at animating.
            if (nav.animating) Assert.False(Interactable(home) || Interactable(popup));    // nothing clickable mid-transition
        }
        Settle();
        nav.GoBack();
        Settle();
        // Keeps the four animate events of Home and leaves out focus and released, which are
        // expected with or without the flag. With the flag, opening the popup counts as the page
        // going out and closing it as the page coming in.
        var pageEvents = events.Where(e => e.StartsWith("Home.in", StringComparison.Ordinal) || e.StartsWith("Home.out", StringComparison.Ordinal)).ToArray();
        if (triggers) Assert.Equal(new[] { "Home.outStart", "Home.outFinished", "Home.inStart", "Home.inFinished" }, pageEvents);
        else Assert.Empty(pageEvents);
        Assert.Contains("Home.released", events);
        Assert.Equal("Home.focus", events[^1]);
    }

    [Fact]
    public void A_popup_over_a_popup_waits_for_the_lower_one_when_consecutive()
    {
        var p1 = nav.AddSubView(Popup("P1"), 0f, false)!;
        Settle();
        var p2 = nav.AddSubView(Popup("P2"), 0f, true)!;
        // The lower popup's duration is the time the upper one has to wait before it moves.
        float lower = nav.addPopupBottomAnimation!.theDuration;
        float started = Time.Now;
        var from = nav.addPopupTopAnimation!.fromToFactorScaleX.X;
        // The margin of 0.02 s is a little more than a frame (0.0167 s). The last step therefore
        // ends before the lower animation does, and the upper popup must still have its starting
        // scale.
        while (Time.Now - started < lower - 0.02f)
        {
            host.Step();
            Assert.Equal(from, p2.rectTransform!.localScale.X);     // top waits
        }
        Assert.True(p1.rectTransform!.localScale.X < 1f);            // while the lower one moved
        host.Advance(0.1f);
        Assert.True(p2.rectTransform!.localScale.X > from);
        Settle();
        Assert.Equal(1f, p2.rectTransform.localScale.X, 4);
    }

    [Fact]
    public void Non_blocking_subview_leaves_the_page_interactable_and_is_not_the_top()
    {
        var start = View("Start");
        var toast = nav.AddSubView(ViewTemplate("Toast", ViewType.Overlay, v => v.nonBlockingSubView = true), 0f, false)!;
        // During the transition the page is blocked even for a non-blocking subview; it becomes
        // clickable again at the end.
        Assert.False(Interactable(start));
        Settle();
        Assert.True(Interactable(start) && Interactable(toast));
        // A non-blocking subview is left out of the list, which is why the page itself still
        // counts as the top view and RemoveView needs no transition.
        Assert.Empty(start.subViews);
        Assert.Same(start, ViewsHandler.GetTopView(nav.pageTree.siblings[0]));
        toast.RemoveView();                                  // not the top: gone at once, no transition
        Assert.False(nav.animating);
        host.Step();
        Assert.False(toast.IsLive);
    }

    [Fact]
    public void Frozen_view_keeps_its_interactable_setting_through_transitions()
    {
        nav.pageTree.siblings[1].template = PageTemplate("Home", v => v.freezeInteractable = true);
        nav.TestGo("Home");
        var home = View("Home");
        // Still in mid-transition, when a view without the flag would not be interactable.
        Assert.True(Interactable(home));
        Settle();
        nav.AddSubView(Popup("P"), 0f, false);
        Settle();
        Assert.True(Interactable(home));
        nav.GoBack(); Settle();
        // Now the other value: after leaving and coming back it must still be false, so the
        // handler writes neither true nor false to a frozen view.
        home.canvasGroup!.interactable = false;
        nav.TestGo("Other"); Settle();
        nav.TestGo("Home"); Settle();
        Assert.False(Interactable(home));
    }

    [Fact]
    public void Destroy_all_others_leaves_only_the_current_page_and_revisits_build_anew()
    {
        nav.TestGo("Home"); Settle();
        nav.TestGo("W1"); Settle();
        var oldHome = View("Home");
        // Taken now because the branch drops its reference when the wrapper is destroyed, and the
        // object's life is checked later.
        var wrapper = nav.pageTree.children[1].wrapperView!;
        // Asks for a cleanup at the end of the next transition. The pages must live until then,
        // since W1 is still visible while it is being covered.
        nav.DestroyAllOtherPagesOnAnimationEndOnce();
        nav.TestGo("Other");
        Assert.True(oldHome.IsLive);                        // only at the end of the transition
        Settle();
        var instantiated = nav.pageTree.siblings.Concat(nav.pageTree.children.SelectMany(c => c.siblings))
            .Where(s => s.view != null).Select(s => s.id).ToArray();
        Assert.Equal(new[] { "Other" }, instantiated);
        Assert.False(oldHome.IsLive || wrapper.IsLive);
        Assert.Null(nav.pageTree.children[1].wrapperView);
        Assert.False(nav.destroyAllOtherPagesOnAnimationEndOnce);
        nav.TestGo("Home"); Settle();
        // The tree entry keeps its template when its view is destroyed, so another visit makes a
        // new view.
        Assert.NotSame(oldHome, View("Home"));
        Assert.True(View("Other").IsLive);                   // the flag was used once
    }

    [Fact]
    public void Wrapped_pages_move_inside_their_wrapper_and_the_wrapper_moves_between_branches()
    {
        nav.TestGo("W1");
        var branch = nav.pageTree.children[1];
        var wrapper = branch.wrapperView!;
        // Start lies outside the wrapper, so the wrapper slides in as a whole with W1 already
        // resting inside it. Moving W1 too would shift it twice.
        Assert.Same(wrapper, nav.topView);                   // between wrappers the wrapper moves
        Assert.Same(wrapper.wrapperInner, View("W1").viewContainer!.Parent);
        Settle();
        Assert.Equal(Vector2.Zero, Pos(wrapper));
        Assert.Equal(Vector2.Zero, Pos(View("W1")));
        nav.TestGo("W2");
        Assert.Same(View("W2"), nav.topView);                // within one wrapper the pages move
        Assert.Same(View("W1"), nav.bottomView);
        Settle();
        // The wrapper holds its current page as a subview; W1 has to be taken out when W2 arrives.
        Assert.Equal(new[] { View("W2") }, wrapper.subViews);
        Assert.True(Interactable(View("W2")) && Interactable(wrapper));
        nav.GoBack();
        Settle();
        Assert.Equal("Start", nav.pageId);
        Assert.False(Shown(wrapper));
        // Coming back without animation must show the wrapper, not leave it parked outside the view.
        nav.GoPage("W1", false, 0f);
        Assert.True(Shown(wrapper) && Shown(View("W1")));
        Assert.Equal(Vector2.Zero, Pos(wrapper));
        Assert.False(Shown(View("Start")));
    }

    [Fact]
    public void A_wrapper_revealed_by_going_back_is_shown_again()
    {
        var deeper = new PageTree { wrapperTemplate = WrapperTemplate() };
        deeper.siblings.Add(new ViewData("Deep", PageTemplate("Deep")));
        // Puts a wrapped branch beneath a wrapped branch, so Deep has a path of three numbers and
        // W2 one of two.
        nav.pageTree.children[1].children.Add(deeper);
        nav.TestGo("W1"); Settle();
        var outer = nav.pageTree.children[1].wrapperView!;
        nav.TestGo("Deep"); Settle();
        // Going deeper hides the outer wrapper, which sets up the case: the way back has to switch
        // it on as well as the page inside it.
        Assert.False(Shown(outer));
        nav.GoPage("W2", true, 0f);                         // shorter path: Disappear onto the outer wrapper
        Settle();
        Assert.True(Shown(outer) && Shown(View("W2")));
    }

    [Fact]
    public void A_new_transition_first_finishes_the_running_one()
    {
        nav.TestGo("Home");
        host.Step(8);                                        // Home half-way in
        Assert.True(nav.animating);
        // No frame runs between this call and the asserts below, so the page transition must be
        // completed inside AddSubView before the popup is attached.
        var popup = nav.AddSubView(Popup("Answer"), 0f, false)!;
        var home = View("Home");
        var start = View("Start");
        // The page transition ended properly: page in place, the old page hidden, events and focus delivered.
        Assert.Equal(Vector2.Zero, Pos(home));
        Assert.False(Shown(start));
        Assert.Contains("Start.outFinished", events);
        Assert.Contains("Home.inFinished", events);
        Assert.Contains("Home.focus", events);
        // The popup belongs to Home, which became the current page, and not to Start, which was
        // still sliding out of use when the call came.
        Assert.Same(popup, home.subViews.Single());
        Settle();
        Assert.True(Interactable(popup));
        Assert.Same(popup, nav.focusView);

        // A popup leaving (to be destroyed) is interrupted by a page change: it is still destroyed.
        nav.GoBack();
        // Three frames in, the popup is still on its way out and not yet destroyed when the page
        // change cuts it short.
        host.Step(3);
        nav.TestGo("Other");
        Settle();
        Assert.False(popup.IsLive);
        Assert.Empty(home.subViews);
        Assert.False(Shown(home));
        Assert.True(Shown(View("Other")) && Interactable(View("Other")));
        Assert.Equal("Other.focus", events[^1]);
        // Finishing a transition early must deliver the release once, neither dropping it nor
        // repeating it when the next transition ends.
        Assert.Equal(1, events.Count(e => e == "Answer.released"));
    }

    [Fact]
    public void Text_inputs_are_emptied_when_a_page_is_covered_or_leaves()
    {
        // A covered page is inactive, so without includeInactive its field would not be found.
        InputField? Field(ViewsHandler_View v) => v.Owner.GetComponentInChildren<InputField>(includeInactive: true);
        // Replaces the template of a root page; call it before that page is first opened. The
        // field is made through content, because it needs the owner object.
        void WithField(int index, string id) => nav.pageTree.siblings[index].template = PageTemplate(id, content: o =>
        {
            var child = new SceneObject("Field", o);
            child.AddComponent<UiRect>();
            child.AddComponent<InputField>();
        });
        WithField(1, "Home");
        WithField(2, "Other");
        nav.TestGo("Home"); Settle();
        Field(View("Home"))!.text = "secret";
        nav.AddSubView(Popup("P"), 0f, false); Settle();
        Assert.Equal("secret", Field(View("Home"))!.text);   // a popup does not clear the page
        nav.GoBack(); Settle();
        nav.TestGo("Other"); Settle();                       // covered by another page
        Assert.Equal("", Field(View("Home"))!.text);
        Field(View("Other"))!.text = "typed";
        // Shop1 covers Other, and the way back reveals it again with a Disappear, so the text must
        // be gone after this round trip too.
        nav.GoPage("Shop1", true, 0f); Settle();
        nav.GoPage("Other", true, 0f);                       // Shop1 leaves (Disappear)
        Assert.Equal(ViewAnimationType.Disappear, nav.theViewAnimationType);
        Settle();
        Assert.Equal("", Field(View("Other"))!.text);
    }

    [Fact]
    public void Close_subviews_destroys_the_lower_ones_at_once_and_animates_the_last_out()
    {
        var start = View("Start");
        var p1 = nav.AddSubView(Popup("P1"), 0f, false)!; Settle();
        // The 0.2 s given here is the pause between the two animations. CloseSubViews has to bring
        // it back to zero, or the last popup would leave late.
        var p2 = nav.AddSubView(Popup("P2"), 0.2f, true)!; Settle();
        nav.CloseSubViews();
        Assert.Equal(0f, nav.timeBetween);
        // The lower popup leaves the list inside the call; its object is gone after the next
        // frame.
        Assert.Equal(new[] { p2 }, start.subViews);
        host.Step();
        Assert.False(p1.IsLive);
        Assert.True(p2.IsLive && nav.animating);
        Settle();
        Assert.False(p2.IsLive);
        Assert.True(Interactable(start));
    }

    [Fact]
    public void Dimmed_page_under_a_popup_fades_in_and_out()
    {
        var dim = new Template("Dim", o =>
        {
            o.AddComponent<UiRect>();
            o.AddComponent<GroupSettings>();
            o.AddComponent<ViewsHandler_DimPage>(d => d.fadeDuration = 0.2f);
        });
        var popup = nav.AddSubView(Popup("P", v =>
        {
            v.dimPageTemplate = dim;
            // Added during setup, so it is in place before the popup's entrance starts and the dim
            // layer exists as soon as AddSubView returns.
            v.animateInStart.AddListener(v.ShowDimPage);
        }), 0f, false)!;
        var layer = popup.viewContainer!.Parent!.FindChild("Dim")!;
        // Directly below the popup among its siblings: the layer covers the page but not the
        // popup.
        Assert.Equal(popup.viewContainer.SiblingIndex - 1, layer.SiblingIndex);
        var d = layer.GetComponent<ViewsHandler_DimPage>()!;
        // Half of the 0.2 s fade. The range is wide because the test wants a partly faded layer,
        // not an exact curve.
        host.Advance(0.1f);
        Assert.InRange(d.canvasGroup!.alpha, 0.2f, 0.8f);
        Settle();
        Assert.Equal("Visible", d.state);
        Assert.Equal(1f, d.canvasGroup.alpha);
        // The fade-out must begin with the call, alongside the popup's leaving; 0.3 s is then
        // enough for the 0.2 s fade and the removal of the layer.
        nav.GoBack();
        Assert.Equal("FadeOut", d.state);
        host.Advance(0.3f);
        Assert.Equal("Hidden", d.state);
        Assert.True(layer.IsDestroyed);
    }

    [Fact]
    public void Advancing_a_transition_allocates_nothing()
    {
        nav.TestGo("Home");
        host.Step();
        // Ten calls first, so that one-time allocations of a first use are not counted.
        for (int i = 0; i < 10; i++) nav.AdvanceTransition();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Called directly, without stepping the host, so the clock stands still and the transition
        // cannot run out during the measurement.
        for (int i = 0; i < 1000; i++) nav.AdvanceTransition();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without this check the test could pass on calls that return early because nothing is
        // moving.
        Assert.True(nav.animating);
    }
}
