/*
 * Drives a scripted tour through the introduction, a tabbed ticket page and a locked ticket's
 * popup in a real window, then judges the saved pictures by single pixels. The window's setup
 * callback builds a small page tree and adds the Demo component, whose routine waits, takes a
 * picture and moves on to the next stage. When the host's run is over, the test loads the pictures
 * and reads the two page names that the routine wrote down. The file names, their order and the
 * Demo instance are what the two halves share.
 */
using System.Collections;
using System.Numerics;
using Brintu.Engine;
using Xunit.Abstractions;
using Brintu.App.Screens;
using Brintu.App.Tickets;
using Brintu.App.Localisation;
using Brintu.App.Widgets;
using Brintu.App.Content;

namespace Brintu.App.Tests;

/// <summary>
/// The introduction, the tab strip over a ticket page and a ticket popup in a real window, with a screenshot
/// of each. Runs only with a display (for example under xvfb-run); otherwise it says why it did not.
/// Set BRINTU_TAB_SCREENSHOTS to a folder to keep the pictures.
/// </summary>
public sealed class TicketTabsWindowTests
{
    [SkippableFact]
    public void The_introduction_the_tab_strip_and_a_popup_look_right_in_a_window()
    {
        // The display check stands before the try, so a run that is skipped here never enters the
        // cleanup below.
        WindowRun.RequireDisplay("the tabs");
        string dir = WindowRun.ShotFolder("BRINTU_TAB_SCREENSHOTS", "tabs-window");
        // The order matters: the script takes Shot(0), Shot(1) and Shot(2) by index into this
        // array, and the loads below use the same indices.
        string[] shots = ["1-introduction.png", "2-tabs.png", "3-locked-popup.png"];
        // Assigned inside the Setup callback, so it stays null if the window never got as far as
        // its setup.
        Demo? demo = null;
        try
        {
            using var host = new WindowHost(new WindowOptions
            {
                Title = "Brintu tabs",
                Width = 540,
                Height = 960,
                Setup = (scene, renderer) =>
                {
                    UiSystem.Install(scene, renderer);
                    demo = Demo.Build(scene, dir, shots);
                },
            });
            Assert.Equal(0, host.Run());
            Assert.NotNull(demo);
            // An exit code of 0 does not prove that the script reached its end, so Done is checked
            // as well, and Stage names the last step it entered.
            Assert.True(demo!.Done, "the demo did not finish: " + demo.Stage);

            var intro = WindowRun.Load(dir, shots[0]);
            var tabs = WindowRun.Load(dir, shots[1]);
            var popup = WindowRun.Load(dir, shots[2]);
            // The next button is green at the bottom right of the introduction.
            var next = WindowRun.At(intro, 345, 855);
            // Green has to beat red by more than 40 but blue by any amount: (60, 160, 120) would
            // pass, while white or grey, with equal channels, fails.
            Assert.True(next.g > next.r + 40 && next.g > next.b, "no green next button: " + next);
            // The open page's tab is a bright pill at the top left; the others are dimmed.
            Assert.True(WindowRun.Luma(WindowRun.At(tabs, 95, 50)) > 200, "the marked tab is not bright");
            // The dimming is measured against the marked tab of the same picture: if that pill has
            // a luma of 230, this one must be below 190.
            Assert.True(WindowRun.Luma(WindowRun.At(tabs, 258, 50)) < WindowRun.Luma(WindowRun.At(tabs, 95, 50)) - 40, "the other tabs are not dimmed");
            // The popup dims the page around its white card.
            Assert.True(WindowRun.Luma(WindowRun.At(popup, 20, 600)) < WindowRun.Luma(WindowRun.At(tabs, 20, 600)), "the page behind the popup is not dimmed");
            // (270, 480) is the exact centre of the 540 by 960 window.
            Assert.True(WindowRun.Luma(WindowRun.At(popup, 270, 480)) > 220, "no popup card in the middle");
            Assert.Equal("friend4", demo.LockedTabPage);
            // The script asked for the main page and the navigator stood on regular1 afterwards;
            // pressing the locked tab must not have moved it to friend4.
            Assert.Equal("regular1", demo.PageAfter);
        }
        finally
        {
            WindowRun.Cleanup("BRINTU_TAB_SCREENSHOTS", dir);
        }
    }


    /// <summary>The app's page tree in small, and the script a person would follow.</summary>
    sealed class Demo : WindowScript
    {
        /// <summary>
        /// Filled by the AddComponent callback in Build; the routine reaches the navigator and the
        /// tickets through it.
        /// </summary>
        public Assets A = null!;
        /// <summary>
        /// Both stay empty until the popup stage, so a script that stops earlier cannot match the
        /// names the test expects.
        /// </summary>
        public string LockedTabPage = "", PageAfter = "";

        public static Demo Build(Scene scene, string dir, string[] shots)
        {
            var texts = scene.Create("Localisation").AddComponent<Brintu_LocalizationSystemManager>();
            // Writing through the indexer means that a repeated key replaces the earlier text
            // instead of throwing.
            foreach (var (key, text) in English) texts.brintuLocalizedTexts[key] = text;
            var a = new Assets();
            var nav = DefaultTransitions.ApplyTo(a.Navigation.viewsHandler);
            nav.startId = IntroductionPage.PageId;
            // The introduction hangs in the outer tree, beside the wrapped home tree, so it is
            // shown without the tab strip.
            nav.pageTree.siblings.Add(new ViewData(IntroductionPage.PageId, IntroductionPage.Build(a)));
            var home = new PageTree { wrapperTemplate = HomeWrapper(a) };
            foreach (var id in TabsFixture.StandInIds) home.siblings.Add(new ViewData(id, TicketPage(a, id)));
            home.siblings.Insert(0, new ViewData(IntroductionPage.MainPageId, TicketPage(a, "Home")));
            nav.pageTree.children.Add(home);

            var canvas = Canvas.Create(scene, "Canvas");
            var root = UiRect.Create("Root", canvas.Owner);
            root.Stretch();
            // Init is called once the start page and both levels of the tree are complete, because
            // the navigator has to find them when it starts.
            root.Owner.AddComponent<ViewsHandler_Root>(r => { r.theViewsHandler = nav; r.theRectTransform = root; }).Init();
            return scene.Create("Script").AddComponent<Demo>(d => { d.A = a; d.Dir = dir; d.Shots = shots; });
        }

        // The rows of the service's English table that these pages use.
        static readonly (string, string)[] English =
        [
            ("next_button", "Next"), ("continue", "Continue"), ("home_title", "Today's tickets"),
            ("ticket_scratch_hint", "Scratch all 12 fields"), ("wheel_spin", "Spin"),
            ("alarm_notification_message", "Scratch today's tickets and spin the daily wheel!"),
            ("ticket_locked_title", "Play with a friend"), ("ticket_locked_text", "Add a friend to unlock the friend ticket."),
            ("ticket_cant_play_title", "Not yet"), ("ticket_cant_play_text", "Play the tickets before this one first."),
            ("popup_ok", "OK"),
        ];

        /// <summary>
        /// Wraps the home pages: they go into Inner, which leaves a band of TicketTabStrip.Height
        /// free for the strip built on the outer rectangle.
        /// </summary>
        static Template HomeWrapper(Assets a) => new("HomeWrapper", o =>
        {
            var rect = o.AddComponent<UiRect>();
            rect.Stretch();
            o.AddComponent<Image>().color = Palette.BackgroundBottom;
            var inner = UiRect.Create("Inner", o);
            inner.Stretch(0f, 0f, 0f, TicketTabStrip.Height);
            o.AddComponent<ViewsHandler_View>(v => { v.theViewsHandler = a.Navigation.viewsHandler; v.wrapperInner = inner.Owner; });
            TicketTabStrip.Build(a, rect);
        });

        /// <summary>
        /// A plain card whose title carries the page id, so a picture shows which page was open.
        /// </summary>
        static Template TicketPage(Assets a, string id) => new(id, o =>
        {
            o.AddComponent<UiRect>().Stretch();
            o.AddComponent<GroupSettings>();
            o.AddComponent<ViewsHandler_View>(v => v.theViewsHandler = a.Navigation.viewsHandler);
            var card = TabsArtwork.Place(UiRect.Create("Card", o), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 1200f));
            card.Owner.AddComponent<Image>(i => { i.color = Palette.CardSoft; i.cornerRadius = Palette.Radius; });
            var title = Label.Create("Title", card.Owner, "Ticket page " + id, Palette.TextHeading, Palette.Ink);
            title.alignment = TextAnchor.MiddleCenter;
            title.Rect!.Stretch();
        });

        protected override void OnStart() => StartRoutine(Script());

        /// <summary>
        /// The waits run on real time to let transitions end and frames be drawn before a picture
        /// is taken: 1.5 + 1.2 + 0.8 makes 3.5 seconds in all.
        /// </summary>
        IEnumerator Script()
        {
            yield return Wait.RealSeconds(1.5f);
            yield return Shot(0);
            Stage = "tabs";
            A.Navigation.viewsHandler.GoPage(IntroductionPage.MainPageId, true, 0f);
            var day = TabsFixture.StandInDay();
            day[0].finished = 1;
            day[1].canOpen = 1;
            day[1].myTurn = 1;
            day[2].wait = 1;
            // The flags are set before the list is handed over, so whoever reacts to SetValue sees
            // the day in its final state.
            A.Tickets.listOfActiveTickets.SetValue(new List<EntityTicket>(day));
            yield return Wait.RealSeconds(1.2f);
            yield return Shot(1);
            Stage = "popup";
            var tabs = Scene.Current!.FindAll<TicketTab>();
            // First throws if no tab belongs to friend4, so a missing tab cannot slip through.
            var locked = tabs.First(t => t.viewId == "friend4");
            LockedTabPage = locked.viewId;
            // Calls the click handlers directly, without a pointer, so this step does not test
            // whether the tab can be hit.
            locked.tabButton!.onClick.Invoke();
            yield return Wait.RealSeconds(0.8f);
            yield return Shot(2);
            PageAfter = A.Navigation.viewsHandler.pageId;
            // The instance is static and would outlive this scene, carrying its English texts into
            // later tests.
            Brintu_LocalizationSystemManager.instance = null;
            Finish();
        }
    }
}
