using Brintu.Engine;
using Brintu.App.Screens;
using Brintu.App.Tickets;

namespace Brintu.App.Content;

/// <summary>
/// The page tree of the app and the one place that says which template each page id uses.
/// <code>
/// root:    Start, Introduction
///  ├ sign-in:  Login, SelectLanguage, SelectBankCountry
///  │   └ Register
///  └ home (framed by the home wrapper): regular1, regular2, regular3, friend4, dozeder5
///      ├ Winnings, Rankings
///      ├ Friends
///      │   └ FriendRequests, FriendSearch
///      └ Settings
///          ├ SettingsNickname, SettingsPicture, SettingsEmail, SettingsPassword, SettingsDetails,
///          │ SettingsLanguage, SettingsNotifications, SettingsTerms
///          └ Developer
///              └ ChangeUrl (and the developer pages)
/// </code>
/// Going back from a sub-branch lands on the first page of the level above, so Login, the first ticket
/// slot, Settings and Developer come first in their levels.
/// </summary>
public static class AppPages
{
    public const string HomeId = "regular1";

    /// <summary>The ticket slots the service serves, by page id (type followed by the slot number).</summary>
    public static readonly string[] TicketSlots = ["regular1", "regular2", "regular3", "friend4", "dozeder5"];

    /// <summary>Pages where the back key does nothing (the first pages of the sign-in and the home).</summary>
    public static bool IsTicketSlot(string pageId) => Array.IndexOf(TicketSlots, pageId) >= 0;

    public static bool HasNoWayBack(string pageId) =>
        pageId is StartPage.Id or LoginPage.Id or SelectLanguagePage.Id or IntroductionPage.PageId || Array.IndexOf(TicketSlots, pageId) >= 0;

    /// <summary>The template of a ticket slot's page.</summary>
    public static Template TicketPageFor(Assets a, string pageId) =>
        pageId.StartsWith("regular", StringComparison.Ordinal) || pageId.StartsWith("friend", StringComparison.Ordinal)
            ? TicketPage.Build(a, SlotOf(pageId))
            : pageId == "dozeder5" ? DicePage.Build(a) : TicketSlotPage.Build(a, pageId);

    static EntityTicket SlotOf(string pageId)
    {
        int digits = pageId.Length;
        while (digits > 0 && char.IsAsciiDigit(pageId[digits - 1])) digits--;
        int.TryParse(pageId.AsSpan(digits), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int slot);
        return new EntityTicket { type = pageId[..digits], slot = slot };
    }

    /// <summary>Developer pages under the developer menu, by id (the paint board, <see cref="DeveloperPage.PaintBoardId"/>).</summary>
    public static IEnumerable<(string id, Func<Template> build)> DeveloperPages(Assets a)
    {
        yield return (DeveloperPage.PaintBoardId, () => PaintBoardPage.Build(a));
        yield return (VideoAdPage.Id, () => VideoAdPage.Build(a));
        yield return (ChatFriendsPage.Id, () => ChatFriendsPage.Build(a));
    }

    public static PageTree Build(Assets a, bool developer)
    {
        var root = new PageTree();
        root.siblings.Add(new ViewData(StartPage.Id, StartPage.Build(a)));
        root.siblings.Add(new ViewData(IntroductionPage.PageId, () => IntroductionPage.Build(a)));

        var signIn = new PageTree();
        signIn.siblings.Add(new ViewData(LoginPage.Id, () => LoginPage.Build(a)));
        signIn.siblings.Add(new ViewData(SelectLanguagePage.Id, () => SelectLanguagePage.Build(a)));
        signIn.siblings.Add(new ViewData(SelectBankCountryPage.Id, () => SelectBankCountryPage.Build(a)));
        var register = new PageTree();
        register.siblings.Add(new ViewData(RegisterPage.Id, () => RegisterPage.Build(a)));
        signIn.children.Add(register);
        root.children.Add(signIn);

        var home = new PageTree { wrapperTemplate = HomeWrapper.Build(a) };
        foreach (var id in TicketSlots) home.siblings.Add(new ViewData(id, () => TicketPageFor(a, id)));
        var settings = new PageTree();
        settings.siblings.Add(new ViewData(SettingsPage.Id, () => SettingsPage.Build(a, developer)));
        // Winnings and rankings: reached from the navigation, the home's cards and the end-of-game popup.
        settings.siblings.Add(new ViewData(WinningsPage.Id, () => WinningsPage.Build(a)));
        settings.siblings.Add(new ViewData(RankingsPage.Id, () => RankingsPage.Build(a)));
        if (developer)
        {
            var dev = new PageTree();
            dev.siblings.Add(new ViewData(DeveloperPage.Id, () => DeveloperPage.Build(a)));
            var tools = new PageTree();
            tools.siblings.Add(new ViewData(ChangeUrlPage.Id, () => ChangeUrlPage.Build(a, developer)));
            foreach (var (id, build) in DeveloperPages(a)) tools.siblings.Add(new ViewData(id, build));
            dev.children.Add(tools);
            settings.children.Add(dev);
        }
        // The account's settings pages, one level under Settings.
        settings.children.Add(SettingsSubPages(a));
        home.children.Add(settings);
        // Friends: the list, then its requests and search results one level down.
        var friends = new PageTree();
        friends.siblings.Add(new ViewData(FriendsPage.Id, () => FriendsPage.Build(a)));
        var friendPages = new PageTree();
        friendPages.siblings.Add(new ViewData(FriendRequestsPage.Id, () => FriendRequestsPage.Build(a)));
        friendPages.siblings.Add(new ViewData(FriendSearchPage.Id, () => FriendSearchPage.Build(a)));
        friends.children.Add(friendPages);
        home.children.Add(friends);
        // Chat: the conversation with the friend chosen in a friend list.
        var chat = new PageTree();
        chat.siblings.Add(new ViewData(ChatPage.Id, () => ChatPage.Build(a)));
        home.children.Add(chat);
        // The mini-games: the games page, and under it one page per game.
        var games = new PageTree();
        // Built at once: it wires the games' results to the account, which the game pages save to.
        games.siblings.Add(new ViewData(GamesPage.Id, GamesPage.Build(a)));
        var play = new PageTree();
        play.siblings.Add(new ViewData(PixelHillsPage.Id, () => PixelHillsPage.Build(a)));
        play.siblings.Add(new ViewData(StarRollerPage.Id, () => StarRollerPage.Build(a)));
        games.children.Add(play);
        home.children.Add(games);
        root.children.Add(home);
        return root;
    }

    /// <summary>The pages the settings rows open.</summary>
    static PageTree SettingsSubPages(Assets a)
    {
        var pages = new PageTree();
        pages.siblings.Add(new ViewData(SettingsNicknamePage.Id, () => SettingsNicknamePage.Build(a)));
        pages.siblings.Add(new ViewData(SettingsPicturePage.Id, () => SettingsPicturePage.Build(a)));
        pages.siblings.Add(new ViewData(SettingsEmailPage.Id, () => SettingsEmailPage.Build(a)));
        pages.siblings.Add(new ViewData(SettingsPasswordPage.Id, () => SettingsPasswordPage.Build(a)));
        pages.siblings.Add(new ViewData(SettingsDetailsPage.Id, () => SettingsDetailsPage.Build(a)));
        pages.siblings.Add(new ViewData(SettingsLanguagePage.Id, () => SettingsLanguagePage.Build(a)));
        pages.siblings.Add(new ViewData(SettingsNotificationsPage.Id, () => SettingsNotificationsPage.Build(a)));
        pages.siblings.Add(new ViewData(SettingsTermsPage.Id, () => SettingsTermsPage.Build(a)));
        return pages;
    }

    /// <summary>
    /// After a sign-in: the introduction the first time (when the page it ends on is in the tree), else the
    /// first ticket page; the sign-in pages are dropped once it is shown.
    /// </summary>
    public static void GoHome(Assets a)
    {
        a.Navigation.viewsHandler.DestroyAllOtherPagesOnAnimationEndOnce();
        bool introduction = !a.Settings.introductionSeen.value && a.Navigation.viewsHandler.FindInTree(IntroductionPage.MainPageId) != null;
        a.Navigation.viewsHandler.GoPage(introduction ? IntroductionPage.PageId : HomeId, true, 0f);
    }
}
