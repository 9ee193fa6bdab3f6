using Brintu.Engine;
using Brintu.App.Screens;
using Brintu.App.Tickets;
using Brintu.App.Localisation;
using Brintu.App.Content;

namespace Brintu.App.Tests;

/// <summary>
/// The app's shape around the tab strip: a Start page, and the ticket pages in a branch whose wrapper (the
/// home frame) carries the strip at its top. A real ad component with a fast SDK stand-in; popups open over
/// the ticket page through the navigator. Frames of 1/60 s.
/// </summary>
sealed class TabsFixture : IDisposable
{
    public readonly AdsFixture Ads = new(loadSeconds: 0.2f);
    public readonly Assets A = new();
    public HeadlessHost Host => Ads.Host;
    public ViewsHandler Nav => A.Navigation.viewsHandler;

    public static readonly string[] StandInIds = ["regular1", "regular2", "regular3", "friend4", "dozeder5"];

    public TabsFixture()
    {
        A.Ads.adsMediation = Ads.Max;
        Texts(("popup_ok", "OK"), ("ticket_locked_title", "Play with a friend"), ("ticket_cant_play_title", "Not yet"));
        var canvas = Canvas.Create(Host.Scene, "Canvas");
        DefaultTransitions.ApplyTo(Nav);
        Nav.pageTree.siblings.Add(new ViewData("Start", Page("Start")));
        var home = new PageTree { wrapperTemplate = HomeWrapper() };
        foreach (var id in StandInIds) home.siblings.Add(new ViewData(id, Page(id)));
        home.siblings.Add(new ViewData("daily6", Page("daily6")));
        home.siblings.Add(new ViewData("daily7", Page("daily7")));
        home.siblings.Add(new ViewData("daily8", Page("daily8")));
        Nav.pageTree.children.Add(home);
        var root = UiRect.Create("Root", canvas.Owner);
        root.Stretch();
        root.Owner.AddComponent<ViewsHandler_Root>(r => { r.theViewsHandler = Nav; r.theRectTransform = root; }).Init();
        root.Owner.AddComponent<ViewsHandler_BackKey>(b => b.theViewsHandler = Nav);
    }

    /// <summary>A localisation table as the service would have sent it.</summary>
    public Brintu_LocalizationSystemManager Texts(params (string key, string text)[] rows)
    {
        var manager = Brintu_LocalizationSystemManager.instance ??
            Host.Scene.Create("Localisation").AddComponent<Brintu_LocalizationSystemManager>();
        foreach (var (key, text) in rows) manager.brintuLocalizedTexts[key] = text;
        return manager;
    }

    Template Page(string id) => new(id, o =>
    {
        o.AddComponent<UiRect>().Stretch();
        o.AddComponent<GroupSettings>();
        o.AddComponent<ViewsHandler_View>(v => { v.theViewsHandler = Nav; v.theViewType = ViewType.Page; });
        Label.Create("PageTitle", o, "Page " + id, 40f).raycastTarget = false;
    });

    Template HomeWrapper() => new("HomeWrapper", o =>
    {
        var rect = o.AddComponent<UiRect>();
        rect.Stretch();
        var inner = UiRect.Create("Inner", o);
        inner.Stretch(0f, 0f, 0f, TicketTabStrip.Height);
        o.AddComponent<ViewsHandler_View>(v => { v.theViewsHandler = Nav; v.wrapperInner = inner.Owner; });
        TicketTabStrip.Build(A, rect);
    });

    /// <summary>Goes to a ticket page at once, which builds the home frame and its strip.</summary>
    public void ShowHome(string pageId = "regular1")
    {
        Nav.GoPage(pageId, false, 0f);
        Host.Step(2);
    }

    public TicketsManager Manager => Host.Scene.FindAll<TicketsManager>().Single();
    public ViewsHandlerMenu Menu => Host.Scene.FindAll<ViewsHandlerMenu>().Single();
    public List<TicketTab> Tabs => Manager.menuItems;

    /// <summary>What the home refresh does with an answer: a new list replaces the old one.</summary>
    public void Deliver(params EntityTicket[] tickets)
    {
        A.Tickets.listOfActiveTickets.value?.Clear();
        A.Tickets.listOfActiveTickets.SetValue(new List<EntityTicket>(tickets));
        Host.Step(2);
    }

    /// <summary>Runs frames until no page or popup is moving.</summary>
    public void Settle()
    {
        for (int i = 0; i < 300 && Nav.animating; i++) Host.Step();
        Assert.False(Nav.animating);
        Host.Step();
    }

    public static EntityTicket Slot(string type, int slot, int canOpen = 1, int locked = 0, int blocked = 0,
        int finished = 0, int wait = 0, int myTurn = 0, string adType = "", int adStatus = 0, string adId = "") => new()
    {
        type = type, slot = slot, id = type + "-" + slot, name = "Ticket " + slot,
        canOpen = canOpen, locked = locked, blocked = blocked, finished = finished, wait = wait, myTurn = myTurn,
        adType = adType, adStatus = adStatus, adId = adId,
        blockedTitle = "Wait for " + slot, blockedMessage = "Slot " + slot + " opens later",
    };

    /// <summary>The stand-in service's day: three regular tickets (the first open), a locked friend ticket, the dice.</summary>
    public static EntityTicket[] StandInDay() =>
    [
        Slot("regular", 1), Slot("regular", 2, canOpen: 0), Slot("regular", 3, canOpen: 0),
        Slot("friend", 4, canOpen: 0, locked: 1), Slot("dozeder", 5, canOpen: 0),
    ];

    /// <summary>The name of the top popup on the current page, or null.</summary>
    public string? TopPopup()
    {
        var page = Nav.activePageView;
        return page != null && page.subViews.Count > 0 ? page.subViews[^1].Owner.Name : null;
    }

    public void Dispose()
    {
        Ads.Dispose();
        Brintu_LocalizationSystemManager.instance = null;
    }
}
