using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The frame of the home branch around the ticket pages: the user's name on top, the ticket tab strip below
/// it, the current ticket page in the middle, then the daily and weekly rank sentences with their countdowns
/// and the jackpot, and along the bottom the navigation bar with an entry per area. The rewarded invitation
/// shows as a gift button in the top bar while the service offers it.
/// </summary>
public static class HomeWrapper
{
    public const float HeaderHeight = 160f;
    public const float TabStripTop = HeaderHeight;
    public const float InnerTop = HeaderHeight + TicketTabStrip.Height;
    public const float BottomHeight = 284f;
    /// <summary>Size of the area a ticket page gets.</summary>
    public static readonly Vector2 InnerSize = new(1080f, 1920f - InnerTop - BottomHeight - HomeNavigation.Height);

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("HomeWrapper", o =>
        {
            var view = PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);

            var inner = ContentArtwork.At(UiRect.Create("Inner", o), InnerTop, InnerSize);
            view.wrapperInner = inner.Owner;
            o.AddComponent<WrapperInnerFit>(f => { f.wrapper = view; f.inner = inner; });
            // Refresh the home state at once when the home is entered, not only at the next poll.
            o.AddComponent<RaiseOnEnable>(r => r.gameEvent = a.updateInterfaceEvent);

            BuildHeader(o, a);
            var area = ContentArtwork.At(UiRect.Create("TabStripArea", o), TabStripTop, new Vector2(1080f, TicketTabStrip.Height));
            TicketTabStrip.Build(a, area);
            BuildBottom(o, a);
            HomeNavigation.Build(o, a);
        });
    }

    static void BuildHeader(SceneObject o, Assets a)
    {
        var bar = ContentArtwork.At(UiRect.Create("Header", o), 0f, new Vector2(1080f, HeaderHeight));
        bar.Owner.AddComponent<Image>(i => i.color = Palette.BackgroundTop.WithAlpha(0.65f));
        var avatar = ContentArtwork.At(UiRect.Create("Avatar", bar.Owner), 25f, new Vector2(110f, 110f), -445f);
        avatar.Owner.AddComponent<Image>(i => { i.color = Palette.Gold; i.cornerRadius = 55f; i.raycastTarget = false; });
        ContentArtwork.PersonIcon(avatar.Owner, 72f, Palette.OnDark);
        // Friend requests and unread chat messages, as the home refresh counts them.
        Widgets.UnreadBadge.Attach(avatar.Owner, a.Home.AllFriendsNotificationsCount, new Vector2(42f, 42f), 46f);

        var hello = PageKit.Text(bar.Owner, "Greeting", "home_greeting", "Welcome back", Palette.TextSmall, Palette.OnDarkSoft, align: TextAnchor.MiddleLeft);
        ContentArtwork.At(hello.rectTransform, 24f, new Vector2(560f, 48f), -80f);
        bar.Owner.AddComponent<Brintu.App.Home.Greeting>(g => { g.text = hello.Owner.GetComponent<Brintu.App.Localisation.Brintu_LocalizeStringComponent>(); g.newAccount = a.Account.newAccount; });
        var name = PageKit.Bound(bar.Owner, "UserName", a.Account.userName, Palette.TextHeading, Palette.OnDark, FontStyle.Bold, TextAnchor.MiddleLeft);
        name.wrap = false;
        name.overflow = TextOverflow.Ellipsis;
        ContentArtwork.At(name.rectTransform, 70f, new Vector2(560f, 68f), -80f);

        // The rewarded invitation: a gift button that opens the service's page for it.
        var gift = PageKit.IconButton(bar.Owner, "RewardedInvite", 110f, Palette.Gold, (p, s) => ContentArtwork.GiftIcon(p, s, Palette.Danger, Palette.OnDark));
        ContentArtwork.At(gift.Rect!, 25f, new Vector2(110f, 110f), 435f);
        gift.onClick.AddListener(() => Browser.Open(a.Home.brintu_RewardInviteUserStatusButtonURL.value ?? ""));
        gift.Owner.SetActive(false);
        bar.Owner.AddComponent<GlobalBool_Active>(b => { b.source = a.Home.brintu_RewardedInviteSectionUIActiveState; b.target = gift.Owner; });

    }

    static void BuildBottom(SceneObject o, Assets a)
    {
        var panel = UiRect.Create("HomeInfo", o);
        panel.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        panel.pivot = new Vector2(0.5f, 0f);
        panel.sizeDelta = new Vector2(0f, BottomHeight);
        panel.anchoredPosition = new Vector2(0f, HomeNavigation.Height);
        panel.Owner.AddComponent<Image>(i => i.color = Palette.BackgroundBottom.WithAlpha(0.8f));

        RankCard(panel.Owner, "Daily", -262f, "home_daily_ranking", "Today", a.Home.Daily_TotalCountAndRankSentence, a.Home.dailyGameEnds);
        RankCard(panel.Owner, "Weekly", 262f, "home_weekly_ranking", "This week", a.Home.Weekly_TotalCountAndRankSentence, a.Home.weeklyGameEnds);
        // The points of a spin show once its wheel is closed, never behind a wheel still to spin.
        Func<bool> wheelUp = () => WheelViews.AnyWheelOpen(a.viewsHandler);
        foreach (var l in panel.Owner.GetComponentsInChildren<GlobalString_Label>()) l.hold = wheelUp;

        // Jackpot strip.
        var jackpot = ContentArtwork.At(UiRect.Create("Jackpot", panel.Owner), 174f, new Vector2(1020f, 100f));
        jackpot.Owner.AddComponent<Image>(i => { i.color = Palette.Gold; i.cornerRadius = Palette.Radius; i.raycastTarget = false; });
        var cup = UiRect.Create("Trophy", jackpot.Owner);
        cup.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        cup.sizeDelta = new Vector2(80f, 80f);
        cup.anchoredPosition = new Vector2(70f, 0f);
        ContentArtwork.TrophyIcon(cup.Owner, 72f, Palette.GoldDeep);
        var jTitle = PageKit.Bound(jackpot.Owner, "JackpotTitle", a.Home.brintu_jackpotTitle, Palette.TextSmall, Palette.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
        Place(jTitle.rectTransform, new Vector2(130f, 6f), new Vector2(600f, 48f));
        var jBody = PageKit.Bound(jackpot.Owner, "JackpotBody", a.Home.brintu_jackpotBody, Palette.TextTiny, Palette.Ink, align: TextAnchor.MiddleLeft);
        Place(jBody.rectTransform, new Vector2(130f, 52f), new Vector2(600f, 42f));
        var amount = PageKit.Bound(jackpot.Owner, "JackpotAmount", a.Home.brintu_jackpotPriceAmount, Palette.TextHeading, Palette.Ink, FontStyle.Bold, TextAnchor.MiddleRight);
        Place(amount.rectTransform, new Vector2(740f, 5f), new Vector2(250f, 90f));
    }

    static void RankCard(SceneObject parent, string name, float x, string key, string english, GlobalString sentence, GlobalFloat ends)
    {
        var card = ContentArtwork.At(UiRect.Create(name + "Card", parent), 12f, new Vector2(500f, 150f), x);
        card.Owner.AddComponent<Image>(i => { i.color = Palette.Card; i.cornerRadius = Palette.Radius; i.raycastTarget = false; });
        var heading = PageKit.Text(card.Owner, name + "Heading", key, english, Palette.TextSmall, Palette.Accent, FontStyle.Bold, TextAnchor.MiddleLeft);
        heading.wrap = false;
        Place(heading.rectTransform, new Vector2(28f, 4f), new Vector2(444f, 44f));
        var clock = UiRect.Create("Clock", card.Owner);
        Place(clock, new Vector2(28f, 52f), new Vector2(38f, 38f));
        var face = UiRect.Create("Face", clock.Owner);
        face.sizeDelta = new Vector2(38f, 38f);
        ContentArtwork.ClockIcon(face.Owner, 36f, Palette.InkSoft, Palette.Card);
        var time = PageKit.Plain(card.Owner, name + "Countdown", "00:00:00", Palette.TextSmall, Palette.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
        time.wrap = false;
        Place(time.rectTransform, new Vector2(80f, 48f), new Vector2(380f, 46f));
        card.Owner.AddComponent<GlobalFloat_Countdown>(c => { c.secondsLeft = ends; c.label = time; });
        var rank = PageKit.Bound(card.Owner, name + "Rank", sentence, Palette.TextTiny, Palette.InkSoft, align: TextAnchor.UpperLeft);
        rank.minSize = 20f;
        Place(rank.rectTransform, new Vector2(28f, 94f), new Vector2(444f, 52f));
    }

    /// <summary>Places a rect by its top-left corner inside its parent.</summary>
    static void Place(UiRect r, Vector2 topLeft, Vector2 size)
    {
        r.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        r.pivot = new Vector2(0f, 1f);
        r.sizeDelta = size;
        r.anchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
    }
}
