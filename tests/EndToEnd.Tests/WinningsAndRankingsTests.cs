using System.Net.Http.Json;
using System.Text.Json;
using Brintu.Engine;
using Brintu.Services;
using Brintu.App.Account;
using Brintu.App.Content;
using Brintu.App.Wheels;
using Microsoft.Playwright;

namespace Brintu.EndToEnd.Tests;

/// <summary>Runs only where Debian's Chromium is installed; elsewhere it is reported as skipped, with the reason.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public const string Chromium = "/usr/bin/chromium";

    public ChromiumFactAttribute()
    {
        if (!File.Exists(Chromium)) Skip = $"no browser: {Chromium} is missing (apt package chromium), so the bank payout was not tested in a browser";
    }
}

/// <summary>
/// Winnings and rankings through the real app and service: a money prize won on a ticket and paid out by
/// PayPal, the bank payout finished in Chromium, and three players seeing one ranking with their own rows.
/// </summary>
public sealed class WinningsAndRankingsTests
{
    [Fact]
    public async Task A_money_prize_opens_from_the_end_popup_and_a_confirmed_PayPal_payout_turns_processing_then_paid()
    {
        using var f = AppFixture.PastFirstRun();
        f.RegisterThroughPages("Mona", "mona@example.com", "money-prize-5");
        using var http = Http(f);
        int slot = await MoneyTicket(f, http, 50);
        PlayToEndPopup(f, slot);

        // The pay-out button of the end popup opens the winnings page with the prize.
        var popup = f.Host.FindObject("EndOfGamePopup")!;
        var payMe = popup.Find("PayMeButton")!;
        Assert.True(payMe.ActiveInHierarchy, "the end popup of a money card shows no pay-out button");
        f.Host.TapObject(payMe);
        f.WaitForPage(WinningsPage.Id);
        var row = WaitForRow(f, r => r.listItemData?.name == "50 kr");
        Assert.Equal("Pay out", row.buttonPayStatusText!.text);
        Assert.False(row.paidOut!.ActiveSelf);

        // Without an address PayPal says where to add it; the row stays new.
        OpenFold(f, row);
        f.Host.TapObject(row.buttonPaypal!.Owner);
        f.WaitForText("Add your PayPal e-mail in Settings first");
        CloseMessage(f);

        var saved = await http.PostAsJsonAsync(f.Service.BaseUrl + "/auth/update-user-details",
            new { first_name = "Mona", last_name = "Lind", birth_year = "1990", paypal_email = "mona@paypal.example" });
        saved.EnsureSuccessStatusCode();

        // Two steps: the service's question in the PayPal popup, then Confirm.
        f.Host.TapObject(row.buttonPaypal!.Owner);
        Assert.True(f.Host.RunUntil(() => f.Host.FindObject(WinningsPage.PayPalPopupName) != null, 10f), "no PayPal confirmation");
        f.Settle();
        var confirm = f.Host.FindObject(WinningsPage.PayPalPopupName)!;
        Assert.Equal("Confirm payout", confirm.Find("Title")!.GetComponent<Label>()!.text);
        Assert.Contains("50 kr", confirm.Find("Body")!.GetComponent<Label>()!.text, StringComparison.Ordinal);
        f.Host.TapObject(confirm.Find("ConfirmButton")!);
        f.WaitForText("Payout requested");
        CloseMessage(f);
        row = WaitForRow(f, r => r.listItemData?.status == "pending");
        Assert.Equal("Processing", row.buttonPayStatusText!.text);

        // The service's processing time passes; its job pays the prize.
        await Dev(http, f, "/dev/clock", new { offset_seconds = 3 * 24 * 3600 });
        await Dev(http, f, "/dev/jobs/run", new { });
        f.A.Winnings.reloadWinnings.Invoke();
        row = WaitForRow(f, r => r.listItemData?.status == "paid");
        Assert.Equal("Paid", row.buttonPayStatusText!.text);
        Assert.True(row.paidOut!.ActiveInHierarchy, "a paid prize shows no paid marker");
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", row.paid!.text);
        await Dev(http, f, "/dev/clock", new { offset_seconds = 0 });
    }

    [ChromiumFact]
    public async Task The_bank_payout_opens_the_service_page_and_after_Confirm_in_Chromium_the_row_is_pending()
    {
        var launchBefore = Browser.Launch;
        var opened = new List<string>();
        Browser.Launch = (_, args) => { lock (opened) opened.Add(args[^1]); return true; };
        try
        {
            using var f = AppFixture.PastFirstRun();
            f.RegisterThroughPages("Bea", "bea@example.com", "bank-payout-3");
            using var http = Http(f);
            string id = await GiveWinning(f, http, 75);
            f.TapBar("WinningsButton");
            f.WaitForPage(WinningsPage.Id);
            var row = WaitForRow(f, r => r.listItemData?.id == id);
            OpenFold(f, row);
            f.Host.TapObject(row.buttonBrite!.Owner);
            Assert.True(f.Host.RunUntil(() => { lock (opened) return opened.Count > 0; }, 10f), "the bank payout opened no browser");
            string url;
            lock (opened) url = opened.Single();
            Assert.StartsWith(f.Service.Origin + "/payout/brite/b", url, StringComparison.Ordinal);
            // The payout went through: the row folds its choices away.
            Assert.True(f.Host.RunUntil(() => !row.ui_ToggleFoldItem!.IsMoving && row.ui_ToggleFoldItem.currentFactor == 0f, 5f), "the row did not fold");

            using var playwright = await Playwright.CreateAsync();
            await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
            {
                ExecutablePath = ChromiumFactAttribute.Chromium,
                Headless = true,
                Args = ["--no-sandbox"],
            });
            var page = await browser.NewPageAsync();
            // The suites run side by side; a loaded machine can take longer than the default 30 s.
            page.SetDefaultTimeout(120_000);
            var answer = await page.GotoAsync(url);
            Assert.Equal(200, answer!.Status);
            Assert.Equal("75 kr", await page.InnerTextAsync("#amount"));
            await page.Locator("input[name=bank]").First.CheckAsync();
            await page.ClickAsync("#confirm");
            await page.WaitForSelectorAsync("#done");
            Assert.Equal("You can return to the app", await page.InnerTextAsync("#done"));

            // Back in the app the list asks again and shows the prize being processed.
            f.Host.Scene.SetPaused(true);
            f.Host.Scene.SetPaused(false);
            row = WaitForRow(f, r => r.listItemData?.id == id && r.listItemData.status == "pending");
            Assert.Equal("Processing", row.buttonPayStatusText!.text);
        }
        finally
        {
            Browser.Launch = launchBefore;
        }
    }

    [Fact]
    public async Task Three_players_with_different_points_see_one_order_and_each_their_own_row_marked()
    {
        var service = await ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0", EnableDevApi = true });
        try
        {
            var players = new[] { ("Ada", 20), ("Bo", 60), ("Cy", 40) };
            var clients = new List<AppFixture>();
            try
            {
                foreach (var (name, points) in players)
                {
                    var f = AppFixture.PastFirstRun(service);
                    clients.Add(f);
                    // The card the app opens first wins nothing, so the points are the ones given below.
                    using (var dev = new HttpClient()) await Dev(dev, f, "/dev/next-card", new { prize = "0" });
                    f.RegisterThroughPages(name, name.ToLowerInvariant() + "@example.com", "ranked-player-" + points);
                    Assert.True(f.Host.RunUntil(() => f.A.Tickets.scratchGameRunning.value, 20f), name + "'s first card never came");
                    using var http = Http(f);
                    await EarnPoints(f, http, points);
                }
                string[] order = ["Bo", "Cy", "Ada"];
                for (int i = 0; i < clients.Count; i++)
                {
                    var f = clients[i];
                    // Ada and Cy come through the home's cards, Bo through the navigation.
                    bool weekly = i == 2;
                    Assert.True(f.Host.RunUntil(() => !f.App.IsWaiting && f.Host.FindObject("Dim") == null, 10f), "the home kept waiting");
                    if (i == 1) f.TapBar("RankingsButton");
                    else f.Host.TapObject(weekly ? "WeeklyCard" : "DailyCard");
                    f.WaitForPage(RankingsPage.Id);
                    Assert.Equal(weekly, f.A.Rankings.showWeekly.value);
                    var list = f.Host.FindObject(weekly ? RankingsPage.WeeklyListName : RankingsPage.DailyListName)!.GetComponent<RankListHandler>()!;
                    Assert.True(f.Host.RunUntil(() => list.listItems.Count == 3, 10f), "the ranking did not come for " + players[i].Item1);
                    Assert.Equal(order, list.listItems.Select(r => r.username!.text));
                    Assert.Equal(["1", "2", "3"], list.listItems.Select(r => r.index!.text));
                    Assert.Equal(["60", "40", "20"], list.listItems.Select(r => r.points!.text));
                    var own = Assert.Single(list.listItems, r => r.IsOwn);
                    Assert.Equal(players[i].Item1, own.username!.text);
                    Assert.True(own.ownMarker!.ActiveSelf);
                    Assert.All(list.listItems.Where(r => !r.IsOwn), r => Assert.False(r.ownMarker!.ActiveSelf));
                    Assert.True(list.Owner.ActiveInHierarchy, "the tapped card's list is not the one shown");
                }
            }
            finally
            {
                foreach (var c in clients) c.Dispose();
            }
        }
        finally
        {
            await service.StopAsync();
        }
    }

    static HttpClient Http(AppFixture f)
    {
        var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new("Bearer", f.A.Account.token.value);
        return http;
    }

    static async Task Dev(HttpClient http, AppFixture f, string path, object body) =>
        (await http.PostAsJsonAsync(f.Service.Origin + path, body)).EnsureSuccessStatusCode();

    /// <summary>Makes the user's next unopened ticket a money card (after the first card has come) and returns its slot.</summary>
    static async Task<int> MoneyTicket(AppFixture f, HttpClient http, int amount)
    {
        Assert.True(f.Host.RunUntil(() => f.A.Tickets.scratchGameRunning.value, 20f), "the first card never came");
        var a = await http.PostAsJsonAsync(f.Service.Origin + "/dev/users/" + f.A.Account.userUId.value + "/money-ticket", new { amount });
        a.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await a.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("slot").GetInt32();
    }

    static async Task<string> GiveWinning(AppFixture f, HttpClient http, int amount)
    {
        var a = await http.PostAsJsonAsync(f.Service.Origin + "/dev/users/" + f.A.Account.userUId.value + "/winnings", new { amount });
        a.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await a.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("id").GetString()!;
    }

    /// <summary>
    /// Reports the first card (opened by the app, no prize) and plays the second through the service with a
    /// coin prize worth <paramref name="points"/>.
    /// </summary>
    static async Task EarnPoints(AppFixture f, HttpClient http, int points)
    {
        var home = await http.GetAsync(f.Service.BaseUrl + "/auth/interface");
        using var doc = JsonDocument.Parse(System.Net.WebUtility.UrlDecode(await home.Content.ReadAsStringAsync()));
        string first = doc.RootElement.GetProperty("tickets")[0].GetProperty("id").GetString()!;
        string second = doc.RootElement.GetProperty("tickets")[1].GetProperty("id").GetString()!;
        (await http.PostAsJsonAsync(f.Service.BaseUrl + "/auth/tickets/done", new { id = first })).EnsureSuccessStatusCode();
        await Dev(http, f, "/dev/next-card", new { prize = "turmynt", coins = points });
        (await http.PostAsJsonAsync(f.Service.BaseUrl + "/auth/tickets/get", new { id = second })).EnsureSuccessStatusCode();
        (await http.PostAsJsonAsync(f.Service.BaseUrl + "/auth/tickets/done", new { id = second })).EnsureSuccessStatusCode();
    }

    /// <summary>Scratches every ticket up to <paramref name="slot"/> and stops at the last one's end popup.</summary>
    static void PlayToEndPopup(AppFixture f, int slot)
    {
        for (int s = 1; s <= slot; s++)
        {
            string page = "regular" + s;
            if (s > 1)
            {
                // A notice can still come up over the tabs (a late answer): close it and tap again.
                for (int attempt = 0; ; attempt++)
                {
                    CloseNotices(f);
                    try { f.Host.TapText("Ticket " + s); break; }
                    // Something else covers the tabs: close it as a person would, with Escape.
                    catch (InvalidOperationException) when (attempt < 4) { f.App.GoBack(); f.Host.Advance(0.5f); }
                }
                MainGamePathTests.CloseInterstitials(f);
            }
            Assert.True(f.Host.RunUntil(() => { MainGamePathTests.CloseInterstitials(f); return f.Page == page && f.A.Tickets.scratchGameRunning.value && !f.A.Navigation.viewsHandler.animating; }, 20f),
                "the card of " + page + " did not become playable");
            f.Host.Advance(0.5f);
            MainGamePathTests.ScratchAll(f);
            Assert.True(f.Host.RunUntil(() => { MainGamePathTests.CloseInterstitials(f); return f.Host.FindObject("EndOfGamePopup") != null; }, 20f), "no end-of-game popup after " + page);
            f.Host.Advance(0.5f);
            if (s < slot)
            {
                // An interstitial may come over the popup and take the tap: close it and tap again.
                for (int attempt = 0; attempt < 5 && f.Host.FindObject("EndOfGamePopup") != null; attempt++)
                {
                    MainGamePathTests.CloseInterstitials(f);
                    if (f.Host.FindObject("InterstitialAdOverlay") == null) f.Host.TapObject(f.Host.FindObject("EndOfGamePopup")!.Find("OkButton")!);
                    f.Host.RunUntil(() => f.Host.FindObject("EndOfGamePopup") == null && !f.A.Navigation.viewsHandler.animating, 3f);
                }
                Assert.Null(f.Host.FindObject("EndOfGamePopup"));
                f.Host.Advance(0.5f);
            }
        }
    }

    /// <summary>Closes the service's notices that can come up on the ticket page (a streak, a message).</summary>
    static void CloseNotices(AppFixture f)
    {
        f.Settle();
        foreach (var (popup, button) in new[] { ("DailyPopup", "OkButton"), (MessagePopup.Name, "ActionButton") })
        {
            if (f.Host.FindObject(popup) is not { } up) continue;
            f.Host.TapObject(up.Find(button)!);
            Assert.True(f.Host.RunUntil(() => f.Host.FindObject(popup) == null && !f.A.Navigation.viewsHandler.animating, 5f), popup + " stayed up");
        }
        f.Host.Step(2);
    }

    static void CloseMessage(AppFixture f)
    {
        f.Settle();
        f.Host.TapObject(f.Host.FindObject(MessagePopup.Name)!.Find("ActionButton")!);
        Assert.True(f.Host.RunUntil(() => f.Host.FindObject(MessagePopup.Name) == null && !f.A.Navigation.viewsHandler.animating, 5f), "the message stayed up");
        f.Host.Step(2);
    }

    static UserWinningsListItem WaitForRow(AppFixture f, Func<UserWinningsListItem, bool> match)
    {
        UserWinningsListHandler List() => f.A.Navigation.viewsHandler.activePageView!.Owner.GetComponent<UserWinningsListHandler>()!;
        UserWinningsListItem? found = null;
        Assert.True(f.Host.RunUntil(() => (found = List()?.listItems.FirstOrDefault(r => !r.Owner.IsDestroyed && r.Owner.ActiveInHierarchy && match(r))) != null, 10f),
            "no such row (rows: " + string.Join(", ", List()?.listItems.Select(r => r.listItemData?.name + "/" + r.listItemData?.status) ?? []) + ")");
        f.Host.Step(2);
        return found!;
    }

    /// <summary>Taps the status button of a new prize and lets the fold open to its end.</summary>
    static void OpenFold(AppFixture f, UserWinningsListItem row)
    {
        f.Host.TapObject(row.payStatusButton!.Owner);
        Assert.True(f.Host.RunUntil(() => !row.ui_ToggleFoldItem!.IsMoving && row.ui_ToggleFoldItem.currentFactor == 1f, 5f), "the fold did not open");
        f.Host.Step(2);
    }
}
