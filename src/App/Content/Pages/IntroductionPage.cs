using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>
/// The first-run introduction: three slides (scratch tickets, spin wheels, play with friends) with dots,
/// back and next; next on the last slide reads "Continue" and opens the main page.
/// </summary>
public static class IntroductionPage
{
    public const string PageId = "Introduction";
    /// <summary>The page the introduction's last button opens.</summary>
    public const string MainPageId = AppPages.HomeId;

    static readonly (string titleKey, string title, string bodyKey, string body)[] Slides =
    [
        ("home_title", "Today's tickets", "ticket_scratch_hint", "Scratch all 12 fields"),
        ("wheel_spin", "Spin", "alarm_notification_message", "Scratch today's tickets and spin the daily wheel!"),
        ("ticket_locked_title", "Play with a friend", "ticket_locked_text", "Add a friend to unlock the friend ticket."),
    ];

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("IntroductionPage", o =>
        {
            o.AddComponent<UiRect>().Stretch();
            o.AddComponent<GroupSettings>();
            var view = o.AddComponent<ViewsHandler_View>(v => { v.theViewsHandler = a.Navigation.viewsHandler; v.theViewType = ViewType.Page; });
            // Leaving the introduction means it has been seen: it is not shown again.
            view.animateOutStart.AddListener(() => a.Settings.introductionSeen.SetValue(true));

            var back = UiRect.Create("Background", o);
            back.Stretch();
            back.Owner.AddComponent<Image>().color = Palette.BackgroundBottom;
            // A rounded bright panel behind the illustrations; its top corners sit above the page.
            var glow = TabsArtwork.Place(UiRect.Create("BackgroundTop", o), new Vector2(0.5f, 1f), new Vector2(0f, 120f), new Vector2(1080f, 1000f), new Vector2(0.5f, 1f));
            glow.Owner.AddComponent<Image>(i => { i.color = Palette.BackgroundTop; i.cornerRadius = 120f; i.raycastTarget = false; });

            // The slides' frame keeps the page's size; the carousel moves slides by that width.
            var frame = UiRect.Create("Slides", o);
            frame.Stretch();
            frame.Owner.AddComponent<Mask>().showMaskGraphic = false;
            frame.Owner.AddComponent<ViewsHandler_SetToParentSize>();

            var pages = new List<UiRect>();
            for (int i = 0; i < Slides.Length; i++) pages.Add(Slide(frame.Owner, i));

            var page = UiNode.Of(o);
            var dots = new List<Image>();
            page.Row("Dots").BottomCentre(Slides.Length * 60f - 30f, 30f, 385f).Spacing(30f).Children(row =>
            {
                for (int i = 0; i < Slides.Length; i++)
                    dots.Add(row.Add(TabsArtwork.Shape("Dot" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), row.Object,
                        Vector2.Zero, new Vector2(30f, 30f), Color.White, 15f)).Part);
            });

            Button backButton = null!, nextButton = null!;
            Label nextLabel = null!;
            page.Row("Buttons").BottomBar(130f, new Padding(125f, 70f, 0f, 145f)).Align(Align.Start, Align.Center).Children(row =>
            {
                // Back is a drawn arrow: it needs no text.
                backButton = row.Add(TabsArtwork.PillButton("BackButton", row.Object, Vector2.Zero, Vector2.Zero, new Vector2(130f, 130f),
                    Palette.Card.WithAlpha(0.18f), Palette.OnDark, "", out _)).Part;
                TabsArtwork.Shape("ArrowUp", backButton.Owner, new Vector2(-6f, 14f), new Vector2(46f, 12f), Palette.OnDark, 0f, 45f);
                TabsArtwork.Shape("ArrowDown", backButton.Owner, new Vector2(-6f, -14f), new Vector2(46f, 12f), Palette.OnDark, 0f, -45f);
                backButton.Owner.AddComponent<GroupSettings>();
                row.Box("Gap").Width(Sizing.Fill());
                nextButton = row.Add(TabsArtwork.PillButton("NextButton", row.Object, Vector2.Zero, Vector2.Zero, new Vector2(360f, 130f),
                    Palette.Go, Palette.OnDark, "Next", out nextLabel)).Part;
            });
            nextButton.Owner.AddComponent<ViewsHandler_GoToPage>(g => { g.viewsHandler = a.Navigation.viewsHandler; g.viewId = MainPageId; });

            var intro = o.AddComponent<ViewsHandler_IntroductionPage>(p =>
            {
                p._bookmarkPageDots = dots;
                p._tabsGroup = pages;
                p._nextPageButton = nextButton.Owner;
                p._backPageButton = backButton.Owner;
                p._pagesLimit = Slides.Length;
                p._tabName = nextLabel;
                // The current slide's dot in the palette's bright green: the default is too dark on the night sky.
                p._greenColor = Palette.Go;
            });
            nextButton.onClick.AddListener(intro.OnClickNextButtonExecute);
            intro.notificationAlarm.AddListener(a.Outside.reminder.ScheduledNotification);
            backButton.onClick.AddListener(intro.OnClickBackButtonExecute);
        });
    }

    static UiRect Slide(SceneObject frame, int index)
    {
        var (titleKey, title, bodyKey, body) = Slides[index];
        var slide = UiRect.Create("Slide" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), frame);
        slide.Stretch();
        var art = new Vector2(0f, 470f);
        switch (index)
        {
            case 0:
                TabsArtwork.TicketIllustration(slide.Owner, art);
                Coin(slide.Owner, art + new Vector2(-300f, 230f), 90f);
                Coin(slide.Owner, art + new Vector2(310f, -190f), 70f);
                break;
            case 1: TabsArtwork.WheelIllustration(slide.Owner, art); break;
            default: TabsArtwork.FriendsIllustration(slide.Owner, art); break;
        }
        // The texts start just above the middle of the page, under the illustration.
        var texts = UiNode.Of(slide).Column("Texts").CentredCard(940f, 405f, new Vector2(0f, -147.5f)).Spacing(15f).Align(Align.Start, Align.Center);
        var heading = texts.Add<Label>("Title", l => TicketPopups.Text(l, Palette.TextTitle, Palette.OnDark, TextAnchor.MiddleCenter)).Size(940f, 190f).Part;
        heading.fontStyle = FontStyle.Bold;
        TicketPopups.Localise(heading, titleKey, title);
        var text = texts.Add<Label>("Body", l => TicketPopups.Text(l, Palette.TextBody, Palette.OnDarkSoft, TextAnchor.UpperCenter)).Size(860f, 200f).Part;
        TicketPopups.Localise(text, bodyKey, body);
        return slide;
    }

    /// <summary>A gold coin that floats in and keeps drifting gently.</summary>
    static void Coin(SceneObject parent, Vector2 position, float size)
    {
        var coin = TabsArtwork.Shape("Coin", parent, position, new Vector2(size, size), Palette.Gold, size / 2f);
        coin.outlineWidth = size * 0.1f;
        coin.outlineColor = Palette.GoldDeep;
        coin.Owner.AddComponent<WobbleRectTransformOut>();
    }
}
