using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.Tickets;
using Brintu.App.Localisation;
using Brintu.App.Outside;
using Brintu.App.Account;
using Brintu.App.Home;
using Brintu.App.Social;

namespace Brintu.App.Content;

/// <summary>
/// The app's scene, on either host. Start-up in this order: persisted variables, base URL, request handler
/// and token holder, localisation, ads, attribution, then the navigation root on the start page and the
/// token sign-in, whose outcome picks the first page.
/// </summary>
public sealed class BrintuApp
{
    public Scene Scene { get; }
    public SceneObject CanvasRoot { get; }
    public Assets Assets { get; }
    public AppSetup Setup { get; }
    public WebRequest_Brintu_TokenLogin TokenLogin { get; private set; } = null!;
    public WebRequest_Brintu_UpdateInterface HomeRefresh { get; private set; } = null!;

    /// <summary>Requests now waiting behind the overlay.</summary>
    public int WaitingCount { get; private set; }
    ViewsHandler_View? waitingView;
    readonly Template waitingTemplate, messageTemplate;

    BrintuApp(Scene scene, SceneObject canvasRoot, Assets assets, AppSetup setup)
    {
        Scene = scene;
        CanvasRoot = canvasRoot;
        Assets = assets;
        Setup = setup;
        assets.Popup.MailOutboxDir = setup.MailOutboxDir;
        // The stand-in ads speak the user's language.
        Outside.AdSponsors.Localise = MessagePopup.Lookup;
        waitingTemplate = WaitingOverlay.Build(assets);
        messageTemplate = MessagePopup.Build(assets);
    }

    public static BrintuApp Build(Scene scene, IRenderer renderer, AppSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        UiSystem.Install(scene, renderer);
        var canvas = Canvas.Create(scene, "Canvas");
        var app = new BrintuApp(scene, canvas.Owner, new Assets(), setup);
        app.Start();
        return app;
    }

    void Start()
    {
        var a = Assets;

        // 1. Persisted variables, before anything reads them.
        a.LoadPersisted();
        // The developer option of this run switches the on-screen log on (without storing it).
        if (Setup.Developer) a.Settings.developerLog.value = true;

        // 2. The base URL: the stored one, unless this run names the service (embedded or --server).
        a.Service.webRequest.defaultUrl = Setup.BaseUrl;
        a.Service.webRequest.LoadFromStore();
        if (Setup.BaseUrl.Length > 0 && a.Service.webRequest.url != Setup.BaseUrl && !a.Service.webRequest.SetValue(Setup.BaseUrl))
            Log.Warning("The service address of this run was refused; the stored one stays");

        // 3. Request handler and token holder.
        var service = Scene.Create("Service");
        service.AddComponent<WebRequestHandler>(h => h.webRequest = a.Service.webRequest).Init();
        var repository = service.AddComponent<RepositorySettings>(r => { r.storedToken = a.Account.token; r.logoutEvents.Add(a.Events.logoutEvent); });
        repository.Init();
        // Account: a 401 on an authorised request ends the session with a message.
        AccountSession.Install(a);
        // Finished-card reports the service has not acknowledged, sent again from the start of the app.
        service.AddComponent<TicketReportRetry>(r => r.webRequest = a.Service.webRequest);

        // 4. Localisation: the manager loads the stored language's table at its start.
        var texts = Scene.Create("Localisation");
        texts.AddComponent<Brintu_LocalizationSystemManager>(m =>
        {
            m.brintuWebRequestObject = a.Service.webRequest;
            m.popupHeader = a.Popup.popupHeader;
            m.popupBody = a.Popup.popupBody;
            m.popupButtonLabel = a.Popup.popupButtonLabel;
            m.appLanguage = a.Account.appLanguage;
        });
        texts.AddComponent<ChangeLanguage>(c => c.appLanguage = a.Account.appLanguage).Init();

        // 5. Ads and the outside services' events file.
        if (Setup.DataDir.Length > 0) OutsideEventsFile.UseDataFolder(Setup.DataDir);
        var ads = Scene.Create("Ads");
        // The keys and ad units of this build: the settings file next to the program, or the built-in ones.
        var adSettings = AdSettings.Load(Setup.AdSettingsPath);
        a.Ads.adsMediation = ads.AddComponent<MAXMediation>(m =>
        {
            m.Apply(adSettings);
            m.adPlace = a.Ads.adPlace;
            m.bonus_dice_rewarded_event = a.Ads.onRewardedEvent;
            m.bonus_dice_not_rewarded_event = a.Ads.onNotRewardedEvent;
        });
        a.Ads.adsMediation.Init();

        // 6. Attribution senders.
        ads.AddComponent<TenjinAA>(t => t.apiKey = adSettings.EventsAttributionApiKey).Init();

        // The home refresh polls by itself while a token is set; events ask for a refresh at once.
        var home = Scene.Create("HomeRefresh");
        HomeRefresh = home.AddComponent<WebRequest_Brintu_UpdateInterface>(u => WireHomeRefresh(u, a));
        // A failed refresh stays quiet (it polls again), but a page still waiting for the list says so with Retry.
        var refreshFailed = home.AddComponent<EventVariable>();
        refreshFailed.eventSlot.AddListener(() => { a.Home.HomeRefreshFailing = true; a.Home.homeRefreshFailed.Invoke(); });
        var refreshed = home.AddComponent<EventVariable>();
        refreshed.eventSlot.AddListener(() => a.Home.HomeRefreshFailing = false);
        HomeRefresh.onSuccess = refreshed;
        HomeRefresh.onFail = refreshFailed;
        a.Home.RefreshHome = HomeRefresh.Execute;
        Listen(home, a.Events.updateInterfaceEvent, HomeRefresh.Execute);
        Listen(home, a.Events.scratchTicketFinished, HomeRefresh.Execute);
        Listen(home, a.Events.logoutEvent, () => OnLogout(a));

        // Shared popups: the message popup and the waiting overlay.
        a.Service.openMessagePopup.AddListener(() => a.Navigation.viewsHandler.AddSubView(messageTemplate, 0f, true));
        a.Service.showWaiting.AddListener(ShowWaiting);
        a.Service.hideWaiting.AddListener(HideWaiting);
        WheelViews.Install(a);
        WinningsPage.Install(a);

        // Web pictures (avatars): one cache for the scene, kept on disk in the data folder across runs;
        // the market's artwork starts loading at once, into the set the ticket page uses.
        PictureCache.Install(Scene, Setup.DataDir.Length > 0 ? Path.Combine(Setup.DataDir, "picture-cache") : null, null);
        Scene.Create("WebContent").AddComponent<Tickets.WebRequest_LoadWebContent>(c =>
        {
            c.webRequest = a.Service.webRequest;
            c.globalBrintuTexture = a.Tickets.ticketArtwork;
            c.appLanguage = a.Account.appLanguage;
            c.marketID = a.Account.marketID;
        }).Execute();

        // Chat: the store's entry point before any sign-in (every sign-in route signs in to it), and the
        // home's message counters following it; log-out ends the chat session.
        var chatStore = Scene.Create("ChatStore");
        chatStore.AddComponent<ChatAuthAPI>(c => c.webRequest = a.Service.webRequest);
        chatStore.AddComponent<APIHandler>().Init();
        chatStore.AddComponent<UnreadBadgeListener>(u =>
        {
            u.FriendMessageCount = a.Home.FriendsMessagesCount;
            u.FriendRequestCount = a.Home.FriendRequestCount;
            u.AllFriendsNotificationsCount = a.Home.AllFriendsNotificationsCount;
        });
        Listen(chatStore, a.Events.logoutEvent, () => APIHandler.Instance?.authAPI.SignOut());
        // Crash reports, analytics and the app-level services.
        StartAppServices(a);

        // Push: the SDK stand-in, its stream from the service and the banner.
        StartPush(a);

        // Links: the opening one now, later ones from a second start through the data folder's channel.
        StartLinks(a);

        // 7. Navigation root on the start page, then the token sign-in.
        DefaultTransitions.ApplyTo(a.Navigation.viewsHandler);
        a.Navigation.viewsHandler.pageTree = AppPages.Build(a, Setup.Developer);
        var root = UiRect.Create("Root", CanvasRoot);
        root.Stretch();
        root.Owner.AddComponent<ViewsHandler_Root>(r => { r.theViewsHandler = a.Navigation.viewsHandler; r.theRectTransform = root; }).Init();

        var signIn = Scene.Create("TokenSignIn");
        TokenLogin = signIn.AddComponent<WebRequest_Brintu_TokenLogin>(t =>
        {
            t.webRequest = a.Service.webRequest;
            t.popupHeader = a.Popup.popupHeader;
            t.popupBody = a.Popup.popupBody;
            t.popupButtonLabel = a.Popup.popupButtonLabel;
            t.token = a.Account.token;
            t.appLanguage = a.Account.appLanguage;
            t.marketID = a.Account.marketID;
            t.oneSignalID = a.Account.oneSignalID;
            t.friendsList = a.Account.friendsList;
            t.startPage = a.Account.startPage;
            t.userName = a.Account.userName;
            t.userUId = a.Account.userUId;
            t.profilePicture = a.Account.profilePicture;
            t.userEmailGlobalString = a.Account.userEmailGlobalString;
            t.FriendsMessagesCount = a.Home.FriendsMessagesCount;
            t.AllFriendsNotificationsCount = a.Home.AllFriendsNotificationsCount;
        });
        var splash = signIn.AddComponent<SplashExit>(s => { s.leave = LeaveSplash; s.minSeconds = Setup.SplashSeconds; });
        TokenLogin.onReady = SignInWiring.Event(signIn, "onReady", splash.Leave);
        TokenLogin.onFail = SignInWiring.Event(signIn, "onFail", splash.Leave);
        if (Setup.OpenPage == StartPage.Id) return;
        TokenLogin.Execute();
    }

    void StartAppServices(Assets a)
    {
        var services = Scene.Create("AppServices");
        services.AddComponent<CrashReportingInit>(c =>
        {
            c.dataDir = Setup.DataDir;
            c.ready = () => a.Navigation.viewsHandler.pageId is { Length: > 0 } id && id != StartPage.Id && !a.Navigation.viewsHandler.animating;
            c.announce = (count, folder) => MessagePopup.ShowOwn(a, "crash_notice_title", "Sorry about that",
                "crash_notice_body", "Brintu closed unexpectedly last time. A crash report (no personal data) was saved in " + folder + ".");
        }).Init();
        services.AddComponent<GameAnalytics_InitAtStart>().Init();
        services.AddComponent<ByteBrewEnablerController>().Init();
        new AppEngine { name = "AppEngine" }.Init();
        services.AddComponent<SeenVersion>(v =>
        {
            v.seenVersionString = a.Outside.seenVersionString;
            v.onVersionUnseen.AddListener(() => OutsideEventsFile.Append("app", "new_version", [new("version", Device.AppVersion)]));
        }).Execute();
        services.AddComponent<Requestreview>(r => r.askForReview = () => MessagePopup.ShowOwn(a, "review_prompt_title", "Enjoying Brintu?",
            "review_prompt_body", "You have been playing for ten days. Thank you! Tell your friends what you think of Brintu.")).Init();
        services.AddComponent<Distribute>(d => { d.market = a.Account.marketID; d.charityUrl = a.Outside.charityUrl; d.localise = MessagePopup.Lookup; });
    }

    /// <summary>The banner of the pushes (and of the daily reminder).</summary>
    public PushBanner Banner { get; private set; } = null!;

    void StartPush(Assets a)
    {
        Banner = PushViews.Install(Scene, id =>
        {
            if (string.IsNullOrEmpty(a.Account.token.value)) return;
            if (a.Navigation.viewsHandler.FindInTree(id) != null) a.Navigation.viewsHandler.GoPage(id, true, 0f);
            else AppPages.GoHome(a);
        });
        var push = a.Outside.push;
        if (Setup.AskPushPermission) push.sdk.showPermissionPrompt = answer => PushViews.ShowPermissionPrompt(Scene, answer);
        push.sdk.SetEnabled(a.Outside.oneSignalSubscription.value);
        push.Init();
        Scene.Create("Push").AddComponent<PushClient>(c =>
        {
            c.handler = push;
            c.token = a.Account.token;
            c.baseUrl = () => a.Service.webRequest.url ?? "";
            c.onPush = Banner.Show;
        });

        // The daily reminder, shown as the banner while the app runs.
        var reminder = a.Outside.reminder;
        reminder.alarmDisplay = a.Settings.alarmActive;
        reminder.hour = a.Account.alarmHour;
        reminder.minute = a.Account.alarmMinute;
        reminder.localise = MessagePopup.Lookup;
        if (Setup.Now != null) reminder.now = Setup.Now;
        Scene.Create("Reminder").AddComponent<ReminderClock>(c => { c.alarm = reminder; c.show = Banner.Show; c.page = AppPages.HomeId; });
    }

    void StartLinks(Assets a)
    {
        var links = Scene.Create("Links");
        var handler = links.AddComponent<DeepLinkHandler>(h =>
        {
            h.rewardedInviteDeepLink = a.Account.reward_token;
            h.globalStringDict = [new GlobalStringDict { key = "campaign", theValue = a.Outside.linkCampaign }];
        });
        handler.Init(Setup.Link);
        // From now on a link may open a page: the registration for an invitation, public pages before a sign-in.
        handler.isSignedIn = () => !string.IsNullOrEmpty(a.Account.token.value);
        handler.pageExists = id => a.Navigation.viewsHandler.FindInTree(id) != null;
        handler.publicPages = [LoginPage.Id, RegisterPage.Id];
        handler.invitePage = RegisterPage.Id;
        handler.openPage = id => a.Navigation.viewsHandler.GoPage(id, true, 0f);
        if (Setup.DataDir.Length > 0) links.AddComponent<LinkInbox>(i => i.handler = handler).Listen(Setup.DataDir);
    }

    static void WireHomeRefresh(WebRequest_Brintu_UpdateInterface u, Assets a)
    {
        u.webRequest = a.Service.webRequest;
        u.popupHeader = a.Popup.popupHeader;
        u.popupBody = a.Popup.popupBody;
        u.popupButtonLabel = a.Popup.popupButtonLabel;
        u.token = a.Account.token;
        u.oneSignalID = a.Account.oneSignalID;
        a.Home.WireTo(u);
        u.listOfActiveTickets = a.Tickets.listOfActiveTickets;
        u.languageCodeGlobalString = a.Account.appLanguage;
    }

    static void Listen(SceneObject owner, GameEvent e, Action response)
    {
        var holder = new SceneObject("On " + e.name, owner);
        holder.AddComponent<GameEventListener>(l => { l.Event = e; l.Response.AddListener(response); });
    }

    /// <summary>Log-out listeners: the token holder empties the token; here the user's state goes and the sign-in page comes.</summary>
    void OnLogout(Assets a)
    {
        a.Account.userName.value = "";
        a.Account.userUId.value = "";
        a.Account.profilePicture.value = "";
        a.Tickets.listOfActiveTickets.Reset();
        a.Tickets.activeTicket.Reset();
        a.Navigation.viewsHandler.DestroyAllOtherPagesOnAnimationEndOnce();
        a.Navigation.viewsHandler.GoPage(LoginPage.Id, true, 0f);
    }

    /// <summary>Leaves the splash for the page the sign-in chose (or the one asked for on the command line).</summary>
    internal void LeaveSplash()
    {
        var a = Assets;
        string target = !string.IsNullOrEmpty(Setup.OpenPage) ? Setup.OpenPage! : a.Account.startPage.value ?? LoginPage.Id;
        if (a.Navigation.viewsHandler.FindInTree(target) == null)
        {
            Log.Warning("No page " + target + "; opening the sign-in page");
            target = LoginPage.Id;
        }
        bool slot = Array.IndexOf(AppPages.TicketSlots, target) >= 0;
        if (target == AppPages.HomeId || slot || target == SettingsPage.Id)
            a.Navigation.viewsHandler.DestroyAllOtherPagesOnAnimationEndOnce();
        a.Navigation.viewsHandler.GoPage(target, true, 0f);
        // The tab strip opens the first slot once the tickets arrive; a slot asked for on the command line
        // is opened after that, as its tab would.
        if (slot && target != AppPages.HomeId && Setup.OpenPage == target)
            Scene.Create("OpenSlot").AddComponent<OpenSlotWhenReady>(o =>
            {
                o.tickets = a.Tickets.listOfActiveTickets; o.activeTicket = a.Tickets.activeTicket; o.viewsHandler = a.Navigation.viewsHandler;
                o.homeId = AppPages.HomeId; o.pageId = target;
            });
    }

    void ShowWaiting()
    {
        WaitingCount++;
        if (waitingView.IsAlive() && !waitingView!.Owner.IsDestroyPending) return;
        waitingView = Assets.Navigation.viewsHandler.AddSubView(waitingTemplate, 0f, true);
    }

    void HideWaiting()
    {
        if (WaitingCount == 0) return;
        WaitingCount--;
        if (WaitingCount > 0) return;
        if (waitingView.IsAlive() && !waitingView!.Owner.IsDestroyPending) waitingView.RemoveView();
        waitingView = null;
    }

    /// <summary>True while the waiting overlay is up (or being added).</summary>
    public bool IsWaiting => WaitingCount > 0;

    /// <summary>
    /// The back action (Escape, the window's back button): closes the top popup, else goes one level up;
    /// nothing while a request is waiting or an ad is up, and nothing on the first pages of the sign-in and the home.
    /// </summary>
    public void GoBack()
    {
        var vh = Assets.Navigation.viewsHandler;
        // An ad on screen takes the back key itself; the page below stays as it is.
        if (WaitingCount > 0 || Assets.Ads.adsMediation?.sdk.ShownAd is { IsClosed: false }) return;
        // The share sheet and the file picker close themselves on the back key.
        if (Scene.FindAll<FilePicker>().Count > 0 || Scene.FindAll<Widgets.ShareSheetPanel>().Count > 0) return;
        var page = vh.activePageView;
        if (page != null && page.subViews.Count > 0)
        {
            vh.GoBack();
            return;
        }
        if (vh.pageId == SelectBankCountryPage.Id)
        {
            vh.GoPage(SelectLanguagePage.Id, true, 0f);
            return;
        }
        // The introduction's pages: back one page, as its back arrow does.
        if (vh.pageId == IntroductionPage.PageId)
        {
            vh.activePageView?.Owner.GetComponentInChildren<Account.ViewsHandler_IntroductionPage>()?.OnClickBackButtonExecute();
            return;
        }
        if (AppPages.HasNoWayBack(vh.pageId)) return;
        // A page may take the key itself (a game pauses).
        if (page?.Owner.GetComponent<IBackKeyHandler>() is { } own && own.OnBackKey()) return;
        vh.GoBack();
    }
}
