/*
 * Assembles the app's ticket flow inside a scene supplied by a test and gives that test handles to
 * drive and inspect it. StartServiceWithUser comes first: it starts the in-process service and
 * registers a user, and the resulting address and token go into Build. Build puts them into the
 * shared Assets object, adds the service components, then fills the page tree and starts
 * navigation on it. Tickets arrive through Refresh, so Slot returns null until a refresh has
 * filled the list. Card and ScreenOf need an active page, because they look the card up there on
 * each call.
 */
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json;
using Brintu.Engine;
using Brintu.Services;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.Tickets;
using Brintu.App.Widgets;
using Brintu.App.Content;
using Brintu.App.Home;

namespace Brintu.App.Tests;

/// <summary>
/// The ticket flow as the app runs it, in any scene: the shared assets, the request frame, the home
/// refresh, a navigator with a home page and the ticket page of regular1, against the in-process
/// stand-in service with a freshly registered user.
/// </summary>
sealed class TicketApp
{
    public readonly Assets A = new();
    public WebRequest_Brintu_UpdateInterface Refresh = null!;
    public SceneObject Root = null!;
    public int MessagePopups;
    public string Token = "";

    /// <summary>
    /// The running service passes to the caller, who has to dispose it; only the HTTP client is
    /// closed here. Each call registers a new address, since ten hex digits of a fresh Guid go into
    /// the e-mail.
    /// </summary>
    public static async Task<(ServiceHost service, string token)> StartServiceWithUser(string? forcedPrize = null)
    {
        var service = await ServiceHost.StartAsync(new ServiceOptions { EnableDevApi = true });
        using var http = new HttpClient();
        var reg = await http.PostAsJsonAsync(service.BaseUrl + "/auth/register", new
        {
            market = "se", language = "en_US", name = "Scratcher", email = "s" + Guid.NewGuid().ToString("N")[..10] + "@example.com",
            password = "secret123", invite_token = "", uniqueDeviceID = "",
        });
        reg.EnsureSuccessStatusCode();
        // The body is URL-encoded JSON, so it has to be decoded before it can be parsed.
        using var doc = JsonDocument.Parse(System.Net.WebUtility.UrlDecode(await reg.Content.ReadAsStringAsync()));
        string token = doc.RootElement.GetProperty("access_token").GetString()!;
        // A failure status throws here, so a test cannot go on with a prize that was not set.
        if (forcedPrize != null)
            (await http.PostAsJsonAsync(service.Origin + "/dev/next-card", new { prize = forcedPrize, money = 10 })).EnsureSuccessStatusCode();
        return (service, token);
    }

    /// <summary>Builds everything in the scene; the UI toolkit must be installed already.</summary>
    public void Build(Scene scene, string baseUrl, string token, bool withTabs = false)
    {
        Token = token;
        A.Service.webRequest.defaultUrl = baseUrl;
        A.Service.webRequest.LoadFromStore();
        // Set after LoadFromStore, so that this run's address is the one left in place whatever
        // the store held.
        A.Service.webRequest.SetValue(baseUrl);
        var service = scene.Create("Service");
        var handler = service.AddComponent<WebRequestHandler>(h => h.webRequest = A.Service.webRequest);
        var repo = service.AddComponent<RepositorySettings>();
        handler.Init();
        repo.Init();
        repo.token = token;
        A.Account.token.value = token;
        A.Account.marketID.value = "se";
        A.Account.appLanguage.value = "en_US";
        A.Service.openMessagePopup.AddListener(() => MessagePopups++);
        Refresh = service.AddComponent<WebRequest_Brintu_UpdateInterface>(r =>
        {
            r.webRequest = A.Service.webRequest;
            r.token = A.Account.token;
            r.listOfActiveTickets = A.Tickets.listOfActiveTickets;
            r.secondsBetweenUpdates = 1e6f;   // refreshed by the test, not by the clock
        });
        // Raising updateInterfaceEvent now runs Refresh.Execute, which is how a page can ask for a
        // new ticket list without knowing the component. Refresh must already be assigned, because
        // the listener takes its method here.
        service.AddComponent<GameEventListener>(l =>
        {
            l.Event = A.Events.updateInterfaceEvent;
            l.Response.AddListener(Refresh.Execute);
        });

        var canvas = Canvas.Create(scene, "AppCanvas");
        Root = UiRect.Create("Root", canvas.Owner).Owner;
        var rect = Root.Rect!;
        rect.Stretch();
        DefaultTransitions.ApplyTo(A.Navigation.viewsHandler);
        A.Navigation.viewsHandler.startId = "Home";
        A.Navigation.viewsHandler.pageTree.siblings.Add(new ViewData("Home", HomePage(A, withTabs)));
        // The page ids are what GoPage and pageId use in the tests. All pages join the tree before
        // Init runs on the root component below.
        A.Navigation.viewsHandler.pageTree.siblings.Add(new ViewData("regular1", TicketPage.Build(A, new EntityTicket { type = "regular", slot = 1, name = "Ticket 1" })));
        A.Navigation.viewsHandler.pageTree.siblings.Add(new ViewData("regular2", TicketPage.Build(A, new EntityTicket { type = "regular", slot = 2, name = "Ticket 2" })));
        A.Navigation.viewsHandler.pageTree.siblings.Add(new ViewData("friend4", TicketPage.Build(A, new EntityTicket { type = "friend", slot = 4, name = "Friend", locked = 1 })));
        Root.AddComponent<ViewsHandler_Root>(r => { r.theViewsHandler = A.Navigation.viewsHandler; r.theRectTransform = rect; }).Init();
    }

    static Template HomePage(Assets a, bool withTabs) => new("HomePage", o =>
    {
        var page = o.AddComponent<UiRect>(r => r.Stretch());
        o.AddComponent<GroupSettings>();
        o.AddComponent<ViewsHandler_View>(v => v.theViewsHandler = a.Navigation.viewsHandler);
        var bg = UiRect.Create("HomeBackground", o);
        bg.Stretch();
        bg.Owner.AddComponent<Image>().color = Palette.BackgroundTop;
        if (withTabs) TicketTabStrip.Build(a, page);
    });

    /// <summary>
    /// Matches regular tickets only, so a friend ticket with the same slot number is not returned.
    /// </summary>
    public EntityTicket? Slot(int slot) => A.Tickets.listOfActiveTickets.value.FirstOrDefault(t => t.type == "regular" && t.slot == slot);

    /// <summary>The card of the current page.</summary>
    public ScratchTicket Card => A.Navigation.viewsHandler.activePageView!.Owner.Find("ScratchCard", true)!.GetComponent<ScratchTicket>()!;

    /// <summary>The screen point of a canvas pixel of the card, through its cover image's corners.</summary>
    public Vector2 ScreenOf(Vector2 pixel)
    {
        // The pixel becomes a fraction of the canvas size, then a walk along the bottom and left
        // edges from the bottom-left corner. The middle pixel gives (0.5, 0.5) and lands on the
        // image's centre; pixel y therefore counts upwards.
        var q = Card.frontImage!.rectTransform.GetWorldCorners();
        var u = pixel / ScratchLayout.CanvasSize;
        return q.bl + (q.br - q.bl) * u.X + (q.tl - q.bl) * u.Y;
    }
}
