/*
 * Assembles the home page's ticket tabs in two parts. Build lays out the band, its masked viewport
 * and the growing row of tabs, then adds the components that scroll, steer and fill that row.
 * TabTemplate describes a single tab and is handed to the TicketsManager as its template. The
 * steps in Build depend on each other: the scroll view goes into the menu, the menu into the
 * manager, and both menu and manager into the list watcher. The components are tied together by
 * the same ticket list, active ticket and views handler, taken from the Assets.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;
using Brintu.App.Tickets;
using Brintu.App.Dice;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The horizontal strip of ticket tabs at the top of the home page: one rounded pill per slot with its name
/// and badges, the current page's tab marked and centred, the next playable tab glowing. Tapping a tab opens
/// its ticket page or one of the three ticket popups.
/// </summary>
public static class TicketTabStrip
{
    /// <summary>
    /// Equals the tab height plus the row's vertical padding: 124 + 50 + 26 = 200. Change one of
    /// these and the others have to follow.
    /// </summary>
    public const float Height = 200f;
    public static readonly Vector2 TabSize = new(300f, 124f);
    const float BadgeSize = 54f;

    /// <summary>
    /// One instance serves the glow of each tab, so changing a value here changes them all. Applied
    /// to the 326 by 150 glow, the smallest factors give about 316 by 145, still larger than the
    /// 300 by 124 pill, so a rim stays visible. Opacity falls from 0.9 to 0.35 while the size
    /// grows, all within the same duration and easing.
    /// </summary>
    static readonly RectTransformAnimation GlowPulse = new()
    {
        name = "TabGlowPulse",
        theDuration = 1.4f,
        fromToFactorScaleX = new Vector2(0.97f, 1.06f), pingPongScaleX = true, tweenScaleX = TweenName.InOutSine,
        fromToFactorScaleY = new Vector2(0.97f, 1.12f), pingPongScaleY = true, tweenScaleY = TweenName.InOutSine,
        fromToFactorOpacity = new Vector2(0.9f, 0.35f), pingPongOpacity = true, tweenOpacity = TweenName.InOutSine,
    };

    /// <summary>Builds the strip at the top of <paramref name="parent"/>; the tabs follow <c>a.Tickets.listOfActiveTickets</c>.</summary>
    public static SceneObject Build(Assets a, UiRect parent)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(parent);
        // The band takes drags anywhere, also between the tabs.
        var band = UiNode.Of(parent).Box("TicketTabStrip").TopStrip(Height).With<Image>(i => i.color = Palette.BackgroundBottom.WithAlpha(0.55f));
        var strip = band.Rect;
        var viewport = band.Box("Viewport").Stretch().With<Mask>(m => m.showMaskGraphic = false);
        // The tabs grow to the right from the band's left edge as the manager adds them.
        var content = viewport.Box("Tabs").Setup(r => r.LeftStrip(0f)).Rect;
        content.Owner.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.padding = new Padding(36f, 36f, 50f, 26f);
            g.spacing = 24f;
            g.childAlignment = TextAnchor.MiddleLeft;
            // With expansion off, tabs keep the preferred size from their LayoutElement instead of
            // spreading over spare width.
            g.childForceExpandWidth = false;
            g.childForceExpandHeight = false;
        });
        // The row starts with width 0 and takes its width from its contents, which gives the
        // scroll view its range. Three tabs need 36 + 3 × 300 + 2 × 24 + 36 = 1020.
        content.Owner.AddComponent<ContentSizeFitter>(f => f.horizontalFit = FitMode.PreferredSize);
        // Left and Right go to the neighbouring tab.
        strip.Owner.AddComponent<TabKeys>(k => { k.listOfActiveTickets = a.Tickets.listOfActiveTickets; k.viewsHandler = a.Navigation.viewsHandler; k.tabs = content.Owner; });

        var scroll = strip.Owner.AddComponent<ScrollView>(s =>
        {
            s.content = content;
            s.viewport = viewport.Rect;
            s.horizontal = true;
            s.vertical = false;
            s.movementType = MovementType.Elastic;
        });
        var menu = strip.Owner.AddComponent<ViewsHandlerMenu>(m =>
        {
            m.scrollRect = scroll;
            m.maskRectTransform = viewport.Rect;
            m.viewsHandler = a.Navigation.viewsHandler;
        });
        // The three popup templates are made once per strip and captured by the tabs' listeners,
        // so opening a popup needs no new template.
        var locked = TicketPopups.LockedFriend(a);
        var cantPlay = TicketPopups.CantPlay(a);
        var blocked = TicketPopups.Blocked(a);
        // Tabs go into the same content row that the scroll view moves and TabKeys looks at; a
        // different container here would leave those two working on an empty row.
        var manager = strip.Owner.AddComponent<TicketsManager>(m =>
        {
            m.tabTemplate = TabTemplate(a, locked, cantPlay, blocked);
            m.view = strip;
            m.container = content;
            m.viewsHandlerMenu = menu;
            m.listOfActiveTickets = a.Tickets.listOfActiveTickets;
            m.activeTicket = a.Tickets.activeTicket;
        });
        // Comes last because it needs both the manager and the menu created above.
        strip.Owner.AddComponent<TicketListWatcher>(w =>
        {
            w.list = a.Tickets.listOfActiveTickets;
            w.manager = manager;
            w.menu = menu;
        });
        return strip.Owner;
    }

    /// <summary>One tab: a glow behind a rounded pill holding the slot name, the badges and the current-tab marker.</summary>
    public static Template TabTemplate(Assets a, Template lockedPopup, Template cantPlayPopup, Template blockedPopup) => new("TicketTab", o =>
    {
        var root = o.AddComponent<UiRect>();
        root.SetSize(TabSize);
        // The row's layout group sizes tabs by these preferred values, so they repeat the size set
        // on the rect.
        o.AddComponent<LayoutElement>(l => { l.preferredWidth = TabSize.X; l.preferredHeight = TabSize.Y; });

        // Created before the backing and the pill so that it lies behind them. It is 13 units
        // larger on each side, and its radius is half its own height, 150 / 2 = 75, which keeps
        // the ends round.
        var glow = TabsArtwork.Shape("Glow", o, Vector2.Zero, TabSize + new Vector2(26f, 26f), Palette.Gold, (TabSize.Y + 26f) / 2f);
        var glowGroup = glow.Owner.AddComponent<GroupSettings>();
        glow.Owner.SetActive(false);

        // An opaque backing keeps a dimmed pill the same colour over the glow and the band.
        TabsArtwork.Shape("Backing", o, Vector2.Zero, TabSize, Palette.BackgroundBottom, TabSize.Y / 2f);
        var pill = TabsArtwork.Place(UiRect.Create("Pill", o), new Vector2(0.5f, 0.5f), Vector2.Zero, TabSize);
        var pillImage = pill.Owner.AddComponent<Image>();
        pillImage.color = Palette.Card.WithAlpha(0.5f);
        pillImage.cornerRadius = TabSize.Y / 2f;
        var button = pill.Owner.AddComponent<Button>();
        button.targetGraphic = pillImage;

        var name = Label.Create("Name", pill.Owner, "", Palette.TextSmall, Palette.Ink);
        name.fontStyle = FontStyle.Bold;
        name.alignment = TextAnchor.MiddleCenter;
        name.overflow = TextOverflow.Ellipsis;
        // The label covers the pill, so it must not take the taps meant for the button beneath it.
        name.raycastTarget = false;
        name.rectTransform.Stretch(28f, 0f, 28f, 0f);
        // The dice slot's tab also shows the day's dice points and the week's best, under its name.
        var diceStats = Label.Create("DiceStats", pill.Owner, "", Palette.TextTiny, Palette.InkSoft);
        diceStats.alignment = TextAnchor.MiddleCenter;
        diceStats.overflow = TextOverflow.Ellipsis;
        diceStats.raycastTarget = false;
        // The vertical insets 28 and 60 leave 124 - 88 = 36 units, a single line of tiny text.
        diceStats.rectTransform.Stretch(18f, 28f, 18f, 60f);
        diceStats.Owner.SetActive(false);

        // Badges sit on the pill's top-right edge; only the shown ones take room.
        var badges = TabsArtwork.Place(UiRect.Create("Badges", pill.Owner), new Vector2(1f, 1f), new Vector2(14f, 10f),
            new Vector2(4f * BadgeSize + 12f, BadgeSize), new Vector2(1f, 0.5f));
        // The box is 4 × 54 + 12 = 228 wide: four badges with three gaps of 4. Right alignment
        // keeps a lone badge at the corner. A fifth badge would need a wider box.
        badges.Owner.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.spacing = 4f;
            g.childAlignment = TextAnchor.MiddleRight;
            g.childForceExpandWidth = false;
            g.childForceExpandHeight = false;
        });
        // Gives a drawn badge a fixed layout size and hides it, since the group needs a preferred
        // size to place it. The order of the calls below is the order of the badges from left to
        // right.
        SceneObject Badge(Func<SceneObject, float, SceneObject> draw)
        {
            var b = draw(badges.Owner, BadgeSize);
            b.AddComponent<LayoutElement>(l => { l.preferredWidth = BadgeSize; l.preferredHeight = BadgeSize; });
            b.SetActive(false);
            return b;
        }
        var finished = Badge(TabsArtwork.FinishedBadge);
        var lockedBadge = Badge(TabsArtwork.LockedBadge);
        var wait = Badge(TabsArtwork.WaitBadge);
        var myTurn = Badge(TabsArtwork.MyTurnBadge);

        // Underline and pointer share this parent, so switching one object shows or hides the
        // whole marker.
        var arrow = TabsArtwork.Place(UiRect.Create("Arrow", pill.Owner), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(120f, 40f));
        TabsArtwork.Shape("Underline", arrow.Owner, new Vector2(0f, 18f), new Vector2(110f, 10f), Palette.GoldDeep, 5f);
        TabsArtwork.Shape("Pointer", arrow.Owner, new Vector2(0f, -20f), new Vector2(26f, 26f), Palette.Gold, 0f, 45f);
        arrow.Owner.SetActive(false);

        // Sits on the tab's root and not on the glow, because the glow starts inactive and a
        // component on it would not run. It gets the glow three ways: the object to switch, the
        // rect to scale and the group to fade.
        var highlight = o.AddComponent<RectTransformAnimation_Animate>(h =>
        {
            h.animation = GlowPulse;
            h.theEnableDisableObject = glow.Owner;
            h.theScaleAndRotationRectTransform = glow.rectTransform;
            h.theAlphaCanvasGroup = glowGroup;
            h.loopAnimation = true;
        });

        // The header and body strings must be the same objects that TicketPopups.Blocked binds to
        // its labels; otherwise the blocked popup would show other texts than the tab's.
        var tab = o.AddComponent<TicketTab>(t =>
        {
            t.buttonImage = pillImage;
            t.arrow = arrow.Owner;
            t.highlightAnimation = highlight;
            t.finishedNotificationGrafic = finished;
            t.lockedNotificationGrafic = lockedBadge;
            t.waitNotificationGrafic = wait;
            t.myTurnNotificationGrafic = myTurn;
            t.text = name;
            t.tabButton = button;
            t.activeTicket = a.Tickets.activeTicket;
            t.popupHeader = a.Popup.popupHeader;
            t.popupBody = a.Popup.popupBody;
            t.adsMediation = a.Ads.adsMediation;
            t.adPlace = a.Ads.adPlace;
            t.viewsHandler = a.Navigation.viewsHandler;
        });
        // Needs the finished tab as well as both labels, so it is added after TicketTab.
        o.AddComponent<DiceTabStats>(d => { d.tab = tab; d.stats = a.Home.dozederStatsGlobalString; d.label = diceStats; d.name = name; });
        tab.showPopUpLockedFriend.AddListener(() => a.Navigation.viewsHandler.AddSubView(lockedPopup, 0f, true));
        tab.showPopUpCantPlay.AddListener(() => a.Navigation.viewsHandler.AddSubView(cantPlayPopup, 0f, true));
        // The blocked popup copies its header and body strings into its labels while it is built,
        // so they have to be set before this event is raised.
        tab.showPopUpBlockedFriend.AddListener(() => a.Navigation.viewsHandler.AddSubView(blockedPopup, 0f, true));
    });
}
