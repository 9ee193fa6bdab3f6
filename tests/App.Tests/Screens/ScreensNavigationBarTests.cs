/*
 * Runs a NavigationBar against a real navigator on a headless host. The constructor builds the
 * page tree, opens Home and hands the bar three items assembled by Item, so each test starts with
 * Home shown and the bar already updated. A test then changes the page, invokes a button's onClick
 * or sets the shared count, lets frames run, and reads the colours, active flags and badge text.
 * Settle does the waiting when a page transition may be running.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Screens;

namespace Brintu.App.Tests;

/// <summary>
/// The home's navigation bar over a tree with the pages Home, Home2 and Settings: an area without a page
/// stays hidden, the area of the page shown is marked, a tap opens its page, badges follow their counts.
/// </summary>
public sealed class ScreensNavigationBarTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly ViewsHandler nav = DefaultTransitions.ApplyTo(new ViewsHandler { name = "Navigator" });
    /// <summary>
    /// One count feeds both Friends and Settings; Friends stays hidden, so the badge is tested on
    /// Settings.
    /// </summary>
    readonly GlobalInt requests = new() { name = "requests" };
    readonly NavigationBar bar;
    /// <summary>
    /// Markers and labels share these two colours, so a test can read either one to tell whether an
    /// area is marked.
    /// </summary>
    static readonly Color Idle = Color.Hex("#101010"), Active = Color.Hex("#F0F0F0");

    public ScreensNavigationBarTests()
    {
        var root = host.Scene.Create("Root");
        var rect = root.AddComponent<UiRect>(r => r.sizeDelta = new Vector2(1080, 1920));
        // The pages join the tree before Init. There is none called Friends, which is what makes
        // that area hidden.
        foreach (var id in new[] { "Home", "Home2", "Settings" }) nav.pageTree.siblings.Add(new ViewData(id, Page(id)));
        root.AddComponent<ViewsHandler_Root>(r => { r.theViewsHandler = nav; r.theRectTransform = rect; }).Init();
        // No startId is set here, so this call, with a duration of 0, opens the first page before
        // the bar is created.
        nav.GoPage("Home", false, 0f);

        var barObject = host.Scene.Create("Bar");
        barObject.AddComponent<UiRect>();
        bar = barObject.AddComponent<NavigationBar>(b =>
        {
            b.viewsHandler = nav;
            b.labelIdle = b.markerIdle = Idle;
            b.labelActive = b.markerActive = Active;
        });
        static void NoIcon(SceneObject o, float s, Color c) { }
        // Tickets opens Home but also claims Home2 through Contains; the other two areas pass no
        // such predicate.
        bar.items.Add(Item(barObject, new NavigationArea("Tickets", "nav_tickets", "Tickets", "Home", NoIcon, Contains: p => p is "Home" or "Home2")));
        bar.items.Add(Item(barObject, new NavigationArea("Friends", "nav_friends", "Friends", "Friends", NoIcon, requests)));
        bar.items.Add(Item(barObject, new NavigationArea("Settings", "nav_settings", "Settings", "Settings", NoIcon, requests)));
        host.Step(2);
    }

    public void Dispose() => host.Dispose();

    static Template Page(string name) => new(name, o =>
    {
        o.AddComponent<UiRect>(r => r.Stretch());
        o.AddComponent<GroupSettings>();
        o.AddComponent<ViewsHandler_View>(v => v.theViewType = ViewType.Page);
    });

    /// <summary>
    /// Builds by hand the parts the bar works on. The marker doubles as the button's target
    /// graphic, and the count label sits under the badge object, so switching the badge off hides
    /// its number too.
    /// </summary>
    static NavigationBar.Item Item(SceneObject parent, NavigationArea area)
    {
        var o = new SceneObject(area.Id + "Button", parent);
        o.AddComponent<UiRect>();
        var marker = o.AddComponent<Image>();
        var label = Label.Create("Label", o, area.English, 30f, Color.White);
        var badge = new SceneObject("Badge", o);
        badge.AddComponent<UiRect>();
        var count = Label.Create("Count", badge, "", 20f, Color.White);
        return new NavigationBar.Item { area = area, button = o.AddComponent<Button>(b => b.targetGraphic = marker), marker = marker, label = label, badge = badge, badgeText = count };
    }

    NavigationBar.Item Entry(string id) => bar.items.First(i => i.area!.Id == id);

    /// <summary>
    /// Waits for a transition, for 300 frames at most so that a stuck one cannot hang the test. The
    /// extra step lets the bar take up the final page, and it also runs when nothing was animating.
    /// </summary>
    void Settle()
    {
        for (int i = 0; i < 300 && nav.animating; i++) host.Step();
        host.Step();
    }

    [Fact]
    public void Only_areas_with_pages_show_and_the_shown_page_marks_its_area()
    {
        Assert.True(Entry("Tickets").button!.Owner.ActiveSelf);
        // Hidden although it has a count attached: the missing page decides, not the badge.
        Assert.False(Entry("Friends").button!.Owner.ActiveSelf);
        Assert.True(Entry("Settings").button!.Owner.ActiveSelf);
        Assert.Equal(Active, Entry("Tickets").marker!.color);
        Assert.Equal(Idle, Entry("Settings").label!.color);

        // Another page of the same area keeps it marked, and tapping the area then goes nowhere.
        nav.GoPage("Home2", false, 0f);
        host.Step();
        // The button's own target is Home, so a bar that compared only page ids would leave Home2
        // here.
        Entry("Tickets").button!.onClick.Invoke();
        Settle();
        Assert.Equal("Home2", nav.pageId);
        Assert.Equal(Active, Entry("Tickets").label!.color);

        Entry("Settings").button!.onClick.Invoke();
        Settle();
        Assert.Equal("Settings", nav.pageId);
        Assert.Equal(Active, Entry("Settings").marker!.color);
        // Marking Settings must also clear Tickets, so both sides of the change are checked.
        Assert.Equal(Idle, Entry("Tickets").marker!.color);
    }

    [Theory]
    [InlineData(0, false, "")]
    [InlineData(-3, false, "")]
    [InlineData(3, true, "3")]
    [InlineData(99, true, "99")]
    [InlineData(150, true, "99+")]
    public void The_badge_shows_a_positive_count_capped_at_99_plus(int value, bool shown, string text)
    {
        var settings = Entry("Settings");
        // Starting from a visible 7 makes each case a real change: 0 and −3 have to switch the
        // badge off, and 3 has to replace the text.
        requests.SetValue(7);
        host.Step();
        Assert.Equal("7", settings.badgeText!.text);
        requests.SetValue(value);
        host.Step();
        Assert.Equal(shown, settings.badge!.ActiveSelf);
        // The text is checked only while the badge shows, so what a hidden one holds is left open.
        // The cap starts above 99: 99 stays "99" and 150 becomes "99+".
        if (shown) Assert.Equal(text, settings.badgeText.text);
    }
}
