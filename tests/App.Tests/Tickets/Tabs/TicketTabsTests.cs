/*
 * Exercises the ticket tab strip in a headless scene through a TabsFixture, which xunit's new
 * class instance per test keeps separate. A test first calls ShowHome, which builds the home frame
 * and the strip that Manager, Menu and Tabs look up. Deliver then replaces the ticket list and
 * steps two frames so the strip can catch up, and Settle runs until no page or popup moves. After
 * that a tap, a page change or OpenNext is made, and the outcome is read from the page id, the
 * active ticket and the tabs. The last two tests count the bytes allocated while the strip
 * rebinds, idles and scrolls.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;
using Brintu.App.Tickets;
using Brintu.App.Outside;
using Brintu.Testing;

namespace Brintu.App.Tests;

public sealed class TicketTabsTests : IDisposable
{
    readonly TabsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A missing object reads as off, so false does not tell an absent marker from a hidden one.
    /// </summary>
    static bool On(SceneObject? o) => o != null && o.ActiveSelf;

    [Fact]
    public void Each_slot_gets_one_tab_bound_to_its_page_with_the_badges_of_its_flags()
    {
        f.ShowHome();
        f.Deliver(
            TabsFixture.Slot("regular", 1, finished: 1),
            TabsFixture.Slot("regular", 2, wait: 1),
            TabsFixture.Slot("regular", 3, myTurn: 1),
            TabsFixture.Slot("friend", 4, locked: 1, finished: 2),      // 2 is not the service's "true"
            TabsFixture.Slot("dozeder", 5, finished: 1, locked: 1, wait: 1, myTurn: 1));
        // A tab's viewId is the slot's type and number joined, \"regular\" and 1 giving
        // \"regular1\", which has to match the id of a page in the tree. The ticket's own id is
        // written differently, \"regular-1\".
        Assert.Equal(TabsFixture.StandInIds, f.Tabs.Select(t => t.viewId));
        Assert.Equal(f.Tabs, f.Menu.menuItems);
        var badges = f.Tabs.Select(t => (On(t.finishedNotificationGrafic), On(t.lockedNotificationGrafic),
            On(t.waitNotificationGrafic), On(t.myTurnNotificationGrafic))).ToArray();
        // Each row reads finished, locked, wait, my turn. The fourth slot has finished 2 and
        // locked 1 and gives (false, true, false, false), so a flag must be exactly 1 to light its
        // badge.
        Assert.Equal(new[]
        {
            (true, false, false, false), (false, false, true, false), (false, false, false, true),
            (false, true, false, false), (true, true, true, true),
        }, badges);
        // A person sees the names on the strip and the tab of the open page marked.
        Assert.NotNull(UiQuery.FindByText(f.Host.Scene, "Ticket 3"));
        Assert.True(f.Tabs[0].Marked && On(f.Tabs[0].arrow));
        Assert.Equal(1f, f.Tabs[0].buttonImage!.color.a);
        Assert.All(f.Tabs.Skip(1), t => Assert.Equal(0.5f, t.buttonImage!.color.a));
    }

    /// <summary>
    /// The strip is delivered five times in all, and a listener added on each refresh would show as
    /// a count above 1. Slot 2 becomes openable and gets its new id only in the last delivery, so a
    /// tap that still used an earlier binding could neither open the page nor give \"late-id\".
    /// </summary>
    [Fact]
    public void Every_refresh_keeps_one_click_listener_that_opens_the_latest_binding()
    {
        f.ShowHome("regular2");
        f.Deliver(TabsFixture.Slot("regular", 1), TabsFixture.Slot("regular", 2, canOpen: 0));
        f.Settle();
        for (int refresh = 0; refresh < 3; refresh++)
            f.Deliver(TabsFixture.Slot("regular", 1), TabsFixture.Slot("regular", 2, canOpen: 0));
        var late = TabsFixture.Slot("regular", 2);
        late.id = "late-id";
        f.Deliver(TabsFixture.Slot("regular", 1), late);
        Assert.All(f.Tabs, t => Assert.Equal(1, t.tabButton!.onClick.Count));
        f.Host.TapText("Ticket 2");
        Assert.Equal("late-id", f.A.Tickets.activeTicket.value.id);
        Assert.Equal("regular2", f.Nav.pageId);
    }

    /// <summary>
    /// The rows fix the order of the checks: locked, then canOpen, then blocked. With (0, 1, 0) the
    /// slot is not locked but cannot be opened, so CantPlayPopup comes up although blocked is set;
    /// only with canOpen 1 does blocked get its own popup.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, "LockedFriendPopup")]   // locked wins over everything
    [InlineData(1, 0, 0, "LockedFriendPopup")]
    [InlineData(0, 0, 0, "CantPlayPopup")]       // not openable
    [InlineData(0, 1, 0, "CantPlayPopup")]       // blocked but not openable
    [InlineData(0, 1, 1, "BlockedPopup")]        // blocked and openable: the slot's own texts
    [InlineData(0, 0, 1, null)]                  // opens
    public void A_tap_opens_the_slot_or_the_popup_that_explains_why_not(int locked, int blocked, int canOpen, string? popup)
    {
        f.ShowHome("regular1");
        f.Deliver(TabsFixture.Slot("regular", 1), TabsFixture.Slot("regular", 2, canOpen: canOpen, locked: locked, blocked: blocked));
        f.Settle();
        // Kept so that a refused tap can be shown to leave the very same record active, not just
        // an equal one.
        var before = f.A.Tickets.activeTicket.value;
        f.Host.TapText("Ticket 2");
        f.Settle();
        Assert.Equal(popup, f.TopPopup());
        if (popup == null)
        {
            Assert.Equal("regular2", f.Nav.pageId);
            Assert.Equal("regular-2", f.A.Tickets.activeTicket.value.id);
            return;
        }
        Assert.Equal("regular1", f.Nav.pageId);
        Assert.Same(before, f.A.Tickets.activeTicket.value);
        if (popup == "BlockedPopup")
        {
            // The header is the slot's own blockedTitle, which TabsFixture.Slot builds from the
            // number: slot 2 gives \"Wait for 2\".
            Assert.Equal("Wait for 2", f.A.Popup.popupHeader.value);
            Assert.NotNull(UiQuery.FindByText(f.Host.Scene, "Slot 2 opens later"));
        }
        f.Host.TapText("OK");                      // the popup closes and the strip takes taps again
        f.Settle();
        Assert.Null(f.TopPopup());
        f.Host.TapText("Ticket 1");
        Assert.Equal("regular-1", f.A.Tickets.activeTicket.value.id);
    }

    /// <summary>
    /// Tagging the place and choosing the ad are separate outcomes. A non-empty type with adStatus
    /// 1 sets the place to \"ticket\", and the type then decides the kind, so \"banner\" gets the
    /// tag but no ad. A status of 0 or 2 gives neither.
    /// </summary>
    [Theory]
    [InlineData("rewarded", 1, AdKind.Rewarded, "ticket")]
    [InlineData("interstitial", 1, AdKind.Interstitial, "ticket")]
    [InlineData("", 1, null, "")]
    [InlineData("rewarded", 0, null, "")]
    [InlineData("interstitial", 2, null, "")]
    [InlineData("banner", 1, null, "ticket")]          // tagged, but no kind of ad to show
    public void The_slot_ad_shows_one_second_after_opening_only_when_typed_and_switched_on(string adType, int adStatus, AdKind? shown, string place)
    {
        f.ShowHome("regular1");
        f.Deliver(TabsFixture.Slot("regular", 1), TabsFixture.Slot("regular", 2, adType: adType, adStatus: adStatus, adId: "ticket_ad"));
        f.Settle();
        f.Host.Advance(0.5f);                      // the preloads are in
        f.Host.TapText("Ticket 2");
        // The two advances bracket the one-second delay: nothing may show at 0.9 s after the tap,
        // and the ad must be there at 1.2 s.
        f.Host.Advance(0.9f);
        Assert.Null(f.Ads.Sdk.ShownAd);
        f.Host.Advance(0.3f);
        Assert.Equal(shown, f.Ads.Sdk.ShownAd?.Kind);
        Assert.Equal(place, f.A.Ads.adPlace.value);
    }

    [Fact]
    public void The_first_slot_opens_once_tickets_arrive_and_never_with_its_ad()
    {
        f.ShowHome("regular3");
        f.Host.Step(30);
        Assert.Empty(f.Tabs);                      // still waiting, frame by frame
        Assert.Equal("regular3", f.Nav.pageId);
        // Closed to a tap by canOpen 0, yet typed and switched on for an ad, so this one record
        // tests both that the checks are skipped and that the ad is held back.
        var first = TabsFixture.Slot("regular", 1, canOpen: 0, adType: "rewarded", adStatus: 1);
        f.Deliver(first, TabsFixture.Slot("regular", 2), TabsFixture.Slot("regular", 3));
        Assert.Equal(3, f.Tabs.Count);
        Assert.Equal("regular1", f.Nav.pageId);    // opened without the checks: canOpen is 0
        Assert.Same(first, f.A.Tickets.activeTicket.value);
        // Two seconds is past the one-second delay of a slot ad, so an ad that was merely late
        // would be caught here.
        f.Host.Advance(2f);
        Assert.Null(f.Ads.Sdk.ShownAd);
    }

    /// <summary>
    /// Each row gives the active ticket's id, the id expected after OpenNext and the page expected
    /// then. Delivery has already opened regular1, so that page also stands for \"nothing moved\".
    /// From \"regular-1\" the next slot is regular-2, which is unlocked and openable, so both the
    /// ticket and the page change.
    /// </summary>
    [Theory]
    [InlineData("dozeder-5", "dozeder-5", "regular1")]   // the last slot: nothing
    [InlineData("regular-3", "regular-3", "regular1")]   // the next slot is locked: nothing, active kept
    [InlineData("gone", "regular-1", "regular1")]        // active not in the list: the first slot
    [InlineData("regular-1", "regular-2", "regular2")]
    public void OpenNext_opens_the_following_slot_unless_it_is_the_end_or_locked(string active, string activeAfter, string page)
    {
        f.ShowHome("regular1");
        var day = TabsFixture.StandInDay();
        day[1].canOpen = 1;
        f.Deliver(day);
        f.Settle();
        // \"gone\" needs a record that is not in the delivered list, so a fresh one is made and
        // renamed on the next line. For the other rows that renaming writes back the id already
        // there.
        f.A.Tickets.activeTicket.value = active == "gone" ? TabsFixture.Slot("regular", 9) : day.First(t => t.id == active);
        f.A.Tickets.activeTicket.value.id = active;
        f.Manager.OpenNext();
        f.Settle();
        Assert.Equal(activeAfter, f.A.Tickets.activeTicket.value.id);
        Assert.Equal(page, f.Nav.pageId);
    }

    /// <summary>
    /// The neighbour is unlocked here, so canOpen 0 alone has to stop OpenNext; the locked
    /// neighbour is covered by the \"regular-3\" row above.
    /// </summary>
    [Fact]
    public void OpenNext_leaves_the_active_ticket_when_the_next_card_cannot_be_opened()
    {
        f.ShowHome("regular1");
        var day = TabsFixture.StandInDay();
        day[1].canOpen = 0;
        day[1].locked = 0;
        f.Deliver(day);
        f.Settle();
        f.A.Tickets.activeTicket.value = day[0];
        f.Manager.OpenNext();
        f.Settle();
        Assert.Same(day[0], f.A.Tickets.activeTicket.value);
        Assert.Equal("regular1", f.Nav.pageId);
    }

    [Fact]
    public void OpenNext_never_reaches_past_the_tabs_when_the_list_grew_before_the_strip_caught_up()
    {
        f.ShowHome("regular1");
        f.Deliver(TabsFixture.Slot("regular", 1), TabsFixture.Slot("regular", 2));
        f.Settle();
        f.A.Tickets.activeTicket.value = f.A.Tickets.listOfActiveTickets.value[1];
        // The list grows between two frames: the strip still has two tabs.
        f.A.Tickets.listOfActiveTickets.value = new List<EntityTicket>(f.A.Tickets.listOfActiveTickets.value) { TabsFixture.Slot("regular", 3) };
        // Called before any frame is stepped. The active ticket is at index 1, so the next index,
        // 2, exists in the list of three but not among the two tabs, and the active ticket must
        // stay as it is.
        f.Manager.OpenNext();
        Assert.Equal("regular-2", f.A.Tickets.activeTicket.value.id);
        f.Host.Step(2);
        Assert.Equal(3, f.Tabs.Count);             // caught up on the next frame
        f.Manager.OpenNext();
        f.Settle();
        Assert.Equal("regular3", f.Nav.pageId);
    }

    [Fact]
    public void A_list_of_another_length_rebuilds_the_strip_with_one_tab_per_slot()
    {
        f.ShowHome();
        f.Deliver(TabsFixture.StandInDay());
        // A copy, because f.Tabs reads the manager's current tabs and the first five must still be
        // at hand after the rebuild to check that they were destroyed.
        var old = f.Tabs.ToList();
        f.Deliver(TabsFixture.Slot("regular", 1), TabsFixture.Slot("regular", 2));
        Assert.Equal(new[] { "regular1", "regular2" }, f.Tabs.Select(t => t.viewId));
        Assert.Equal(f.Tabs, f.Menu.menuItems);
        Assert.All(old, t => Assert.True(t.Owner.IsDestroyed));
        Assert.Null(UiQuery.FindByText(f.Host.Scene, "Ticket 4"));
        f.Deliver(TabsFixture.StandInDay());
        Assert.Equal(TabsFixture.StandInIds, f.Tabs.Select(t => t.viewId));
        // Children already destroyed or waiting to be are left out, so only live tabs are held
        // against the five slots.
        Assert.Equal(5, f.Manager.container!.Owner.Children.Count(c => !c.IsDestroyed && !c.IsDestroyPending));
        Assert.True(f.Tabs[0].Marked);             // the rebuilt strip marks the open page again
        f.Deliver();                               // an empty answer leaves no stale tab behind
        Assert.Empty(f.Tabs);
        // A null slot in the answer gives a tab that cannot be opened, and OpenNext stops before it.
        f.Deliver(TabsFixture.Slot("regular", 1), null!, TabsFixture.Slot("regular", 3));
        // The null slot keeps its place in the row, with \"0\" as its viewId, so tab and list
        // indexes still agree: regular3 stays at index 2 in both.
        Assert.Equal(new[] { "regular1", "0", "regular3" }, f.Tabs.Select(t => t.viewId));
        f.A.Tickets.activeTicket.value = f.A.Tickets.listOfActiveTickets.value[0];
        f.Manager.OpenNext();
        Assert.Equal("regular-1", f.A.Tickets.activeTicket.value.id);
    }

    [Fact]
    public void Opening_a_page_marks_its_tab_and_centres_it_in_the_strip()
    {
        f.ShowHome();
        // Eight tabs make the row wider than the viewport, which leaves room to scroll friend4 to
        // the middle.
        f.Deliver([.. TabsFixture.StandInDay(), TabsFixture.Slot("daily", 6), TabsFixture.Slot("daily", 7), TabsFixture.Slot("daily", 8)]);
        f.Settle();
        var scroll = f.Menu.scrollRect!;
        var viewport = scroll.viewport!;
        Assert.Equal(0f, scroll.horizontalNormalizedPosition, 3);
        // Signed horizontal distance from the middle of the viewport to the middle of a tab; 0
        // means the tab is centred.
        float Offset(int i) => f.Tabs[i].Owner.Rect!.WorldCenter.X - viewport.WorldCenter.X;

        f.Nav.GoPage("friend4", true, 0f);
        f.Host.Advance(0.2f);
        Assert.InRange(scroll.horizontalNormalizedPosition, 0.01f, 0.99f);   // on its way
        f.Host.Advance(0.35f);
        // Read 0.55 s after the page change. Precision 0 rounds to whole units, so an offset of
        // 0.4 still counts as centred.
        Assert.Equal(0f, Offset(3), 0);
        Assert.Equal(new[] { false, false, false, true, false, false, false, false }, f.Tabs.Select(t => t.Marked));
        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f, 1f }, f.Tabs.Take(4).Select(t => t.buttonImage!.color.a));
        Assert.Equal(new[] { false, false, false, true }, f.Tabs.Take(4).Select(t => On(t.arrow)));

        // Centring what is already centred changes nothing; the last tab can only go as far as the end.
        float now = scroll.horizontalNormalizedPosition;
        var target = ScrollCentring.Target(scroll, viewport, f.Tabs[3].Owner.Rect!, new Vector2(0.5f, 0.5f));
        Assert.Equal(now, target.X, 4);
        f.Nav.GoPage("daily8", true, 0f);
        f.Host.Advance(0.6f);
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 3);
        Assert.True(f.Tabs[7].Marked && !f.Tabs[3].Marked);
    }

    /// <summary>
    /// The glow belongs to the first slot in order with no finished, wait or turn flag. In the
    /// first delivery slots 1 and 2 drop out, and slots 3 and 4 both qualify, but only slot 3 may
    /// glow. Being locked does not rule a slot out.
    /// </summary>
    [Fact]
    public void The_next_playable_tab_glows_and_the_others_do_not()
    {
        f.ShowHome();
        f.Deliver(TabsFixture.Slot("regular", 1, finished: 1), TabsFixture.Slot("regular", 2, wait: 1),
            TabsFixture.Slot("regular", 3), TabsFixture.Slot("friend", 4, locked: 1));
        f.Host.Step(5);
        Assert.Equal(new[] { false, false, true, false }, f.Tabs.Select(t => t.highlightAnimation!.animating));
        Assert.Equal(new[] { false, false, true, false }, f.Tabs.Select(t => On(t.highlightAnimation!.theEnableDisableObject)));
        // The third slot is played: the glow moves on to the locked one (it shows no finished, wait or turn marker).
        f.Deliver(TabsFixture.Slot("regular", 1, finished: 1), TabsFixture.Slot("regular", 2, wait: 1),
            TabsFixture.Slot("regular", 3, finished: 1), TabsFixture.Slot("friend", 4, locked: 1));
        f.Host.Step(5);
        Assert.Equal(new[] { false, false, false, true }, f.Tabs.Select(t => t.highlightAnimation!.animating));
    }

    [Fact]
    public void A_refresh_with_new_records_of_the_same_slots_rebinds_the_tabs_without_allocating()
    {
        f.ShowHome();
        f.Deliver(TabsFixture.StandInDay());
        f.Settle();
        // Every home refresh brings new records for the same slots; the first one may set things up.
        f.A.Tickets.listOfActiveTickets.SetValue(new List<EntityTicket>(TabsFixture.StandInDay()));
        f.Host.Step(3);
        // Built before the counter is read, so that the list and its records are not counted.
        // Deliver would not do here, since it creates a list of its own inside the measured
        // stretch.
        var next = new List<EntityTicket>(TabsFixture.StandInDay());
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.A.Tickets.listOfActiveTickets.SetValue(next);
        f.Host.Step(3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the tab did take the new record; without this, a strip that ignored the
        // refresh would also allocate nothing.
        Assert.Same(next[2], f.Tabs[2].Ticket);
    }

    [Fact]
    public void The_strip_allocates_nothing_per_frame_while_idle_or_centring()
    {
        f.ShowHome();
        f.Deliver([.. TabsFixture.StandInDay(), TabsFixture.Slot("daily", 6), TabsFixture.Slot("daily", 7), TabsFixture.Slot("daily", 8)]);
        f.Settle();
        f.Host.Advance(2f);                        // glow pulsing, nothing else moving
        // Sixty frames of 1/60 s make one second of idling per measured run.
        Assert.Equal(0, SteadyAllocation.Least(() => f.Host.Step(60)));

        // Every tab and page drawn once (first draws lay out their texts), then a centring measured mid-way.
        f.Nav.GoPage("daily7", false, 0f); f.Host.Advance(1f);
        f.Nav.GoPage("regular1", false, 0f);
        f.Host.Step();                             // the page change itself may allocate, once
        var scroll = f.Menu.scrollRect!;
        // Taken after the frame that changes the page, so the comparison at the end covers only
        // the measured frames.
        float from = scroll.horizontalNormalizedPosition;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Fifteen frames are 0.25 s, short of the 0.55 s after which the centring test expects a
        // tab in place, so the measurement falls within the scroll.
        f.Host.Step(15);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves the strip moved while it was measured; a scroll that stood still would pass the
        // zero check without testing anything.
        Assert.True(scroll.horizontalNormalizedPosition < from);      // on its way back to the first tab
    }
}
