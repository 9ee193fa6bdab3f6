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
            var home = UiNode.Of(o);

            var inner = home.Box("Inner").TopCentre(InnerSize.X, InnerSize.Y, InnerTop).Rect;
            view.wrapperInner = inner.Owner;
            o.AddComponent<WrapperInnerFit>(f => { f.wrapper = view; f.inner = inner; });
            // Refresh the home state at once when the home is entered, not only at the next poll.
            o.AddComponent<RaiseOnEnable>(r => r.gameEvent = a.Events.updateInterfaceEvent);

            Header(home, a);
            TicketTabStrip.Build(a, home.Box("TabStripArea").TopStrip(TicketTabStrip.Height, new Padding(0f, 0f, TabStripTop, 0f)).Rect);
            Standing(home, a);
            HomeNavigation.Build(o, a);
        });
    }

    /// <summary>The top bar: avatar, greeting and name, and the rewarded invitation's gift while it is offered.</summary>
    static void Header(UiNode home, Assets a)
    {
        home.Row("Header").TopStrip(HeaderHeight).Padding(new Padding(40f, 50f, 25f, 25f)).Spacing(30f).Align(Align.Start, Align.Center)
            .With<Image>(i => i.color = Palette.BackgroundTop.WithAlpha(0.65f))
            .Children(bar =>
            {
                var avatar = bar.Box("Avatar").Size(110f, 110f).With<Image>(i => { i.color = Palette.Gold; i.cornerRadius = 55f; i.raycastTarget = false; });
                ContentArtwork.PersonIcon(avatar.Object, 72f, Palette.OnDark);
                // Friend requests and unread chat messages, as the home refresh counts them.
                Widgets.UnreadBadge.Attach(avatar.Object, a.Home.AllFriendsNotificationsCount, new Vector2(42f, 42f), 46f);

                bar.Column("Names").Width(Sizing.Fill()).Height(116f).Align(Align.Start, Align.Stretch).Children(names =>
                {
                    var hello = PageKit.Text(names, "Greeting", "home_greeting", "Welcome back", Palette.TextSmall, Palette.OnDarkSoft, align: TextAnchor.MiddleLeft).Height(48f).Part;
                    // A brand-new account is welcomed, not welcomed back.
                    names.Object.AddComponent<Brintu.App.Home.Greeting>(g => { g.text = hello.Owner.GetComponent<Brintu.App.Localisation.Brintu_LocalizeStringComponent>(); g.newAccount = a.Account.newAccount; });
                    var name = PageKit.Bound(names, "UserName", a.Account.userName, Palette.TextHeading, Palette.OnDark, FontStyle.Bold, TextAnchor.MiddleLeft).Height(68f).Part;
                    name.wrap = false;
                    name.overflow = TextOverflow.Ellipsis;
                });

                // The rewarded invitation: the service's address gives the invitation text, which goes to the share sheet.
                var gift = PageKit.IconButton(bar, "RewardedInvite", 110f, Palette.Gold, (p, s) => ContentArtwork.GiftIcon(p, s, Palette.Danger, Palette.OnDark)).Part;
                var invite = FriendsKit.Endpoint<Social.WebRequest_Brintu_InviteRewardedFriend>(bar.Object, a);
                invite.inviteRewardedURL = a.Home.brintu_RewardInviteUserStatusButtonURL;
                invite.userEmailGlobalString = a.Account.userEmailGlobalString;
                gift.onClick.AddListener(invite.Execute);
                gift.Owner.SetActive(false);
                bar.Object.AddComponent<GlobalBool_Active>(b => { b.source = a.Home.brintu_RewardedInviteSectionUIActiveState; b.target = gift.Owner; });
            });
    }

    /// <summary>Above the navigation bar: today's and this week's standing side by side, the jackpot under them.</summary>
    static void Standing(UiNode home, Assets a)
    {
        Label? dailyTime = null, weeklyTime = null;
        var info = home.Column("HomeInfo").BottomBar(BottomHeight, new Padding(0f, 0f, 0f, HomeNavigation.Height)).Padding(new Padding(28f, 28f, 12f, 0f)).Spacing(12f).Align(Align.Start, Align.Stretch)
            .With<Image>(i => i.color = Palette.BackgroundBottom.WithAlpha(0.8f))
            .Children(info =>
            {
                info.Row("Ranks").Height(150f).Spacing(24f).Align(Align.Start, Align.Stretch).Children(ranks =>
                {
                    // Each card opens the rankings on its own list.
                    dailyTime = RankCard(ranks, "Daily", "home_daily_ranking", "Today", a.Home.Daily_TotalCountAndRankSentence, () => OpenRankings(a, false));
                    weeklyTime = RankCard(ranks, "Weekly", "home_weekly_ranking", "This week", a.Home.Weekly_TotalCountAndRankSentence, () => OpenRankings(a, true));
                });
                Jackpot(info, a);
            });
        // The two countdowns run on their own, each from what the home refresh stores.
        info.Object.AddComponent<Wheels.ChartTimers>(t =>
        {
            t.timeDaily = a.Home.dailyGameEnds;
            t.timeWeekly = a.Home.weeklyGameEnds;
            t.timeDailyText = dailyTime;
            t.timeWeeklyText = weeklyTime;
        });
        // The points of a spin show once its wheel is closed, never behind a wheel still to spin.
        Func<bool> wheelUp = () => WheelViews.AnyWheelOpen(a.Navigation.viewsHandler);
        foreach (var l in info.Object.GetComponentsInChildren<GlobalString_Label>()) l.hold = wheelUp;
    }

    static void OpenRankings(Assets a, bool weekly)
    {
        a.Rankings.showWeekly.value = weekly;
        a.Navigation.viewsHandler.GoPage(RankingsPage.Id, true, 0f);
    }

    static void Jackpot(UiNode info, Assets a) =>
        info.Row("Jackpot").Height(100f).Padding(30f, 0f).Spacing(20f).Align(Align.Start, Align.Center)
            .With<Image>(i => { i.color = Palette.Gold; i.cornerRadius = Palette.Radius; i.raycastTarget = false; })
            .Children(jackpot =>
            {
                ContentArtwork.TrophyIcon(jackpot.Box("Trophy").Size(80f, 80f).Object, 72f, Palette.GoldDeep);
                jackpot.Column("JackpotTexts").Width(Sizing.Fill()).Height(90f).Align(Align.Start, Align.Stretch).Children(texts =>
                {
                    PageKit.Bound(texts, "JackpotTitle", a.Home.brintu_jackpotTitle, Palette.TextSmall, Palette.Ink, FontStyle.Bold, TextAnchor.MiddleLeft).Height(48f);
                    PageKit.Bound(texts, "JackpotBody", a.Home.brintu_jackpotBody, Palette.TextTiny, Palette.Ink, align: TextAnchor.MiddleLeft).Height(42f);
                });
                PageKit.Bound(jackpot, "JackpotAmount", a.Home.brintu_jackpotPriceAmount, Palette.TextHeading, Palette.Ink, FontStyle.Bold, TextAnchor.MiddleRight).Size(250f, 90f);
            });

    /// <summary>A standing card; returns its countdown label.</summary>
    static Label RankCard(UiNode ranks, string name, string key, string english, GlobalString sentence, Action open)
    {
        Label? time = null;
        var node = ranks.Column(name + "Card").Width(Sizing.Fill()).Padding(new Padding(28f, 28f, 4f, 0f)).Align(Align.Start, Align.Stretch)
            .With<Image>(i => { i.color = Palette.Card; i.cornerRadius = Palette.Radius; })
            .Children(card =>
            {
                PageKit.Text(card, name + "Heading", key, english, Palette.TextSmall, Palette.Accent, FontStyle.Bold, TextAnchor.MiddleLeft).Height(44f).Part.wrap = false;
                card.Row("Time").Height(46f).Spacing(14f).Align(Align.Start, Align.Center).Children(row =>
                {
                    ContentArtwork.ClockIcon(row.Box("Clock").Size(38f, 38f).Box("Face").Stretch().Object, 36f, Palette.InkSoft, Palette.Card);
                    time = PageKit.Plain(row, name + "Countdown", "00:00:00:00", Palette.TextSmall, Palette.Ink, FontStyle.Bold, TextAnchor.MiddleLeft).Width(Sizing.Fill()).Height(46f).Part;
                    time.wrap = false;
                });
                PageKit.Bound(card, name + "Rank", sentence, Palette.TextTiny, Palette.InkSoft, align: TextAnchor.UpperLeft).Height(52f).Part.minSize = 20f;
            });
        node.Object.AddComponent<Button>(b => b.targetGraphic = node.Object.GetComponent<Image>()).onClick.AddListener(open);
        return time!;
    }
}
