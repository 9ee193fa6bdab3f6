/*
 * Drives the winnings page against a scripted server and checks its rows, its folds and the payout
 * requests it sends. By default the server answers the winnings path with the current value of
 * list and everything else with a status message. Tests set list or replace the server's script,
 * call Open to build the page and wait for its rows, then tap and step frames. Requests are read
 * back from the server, and browser launches are caught in opened. Browser.Launch is shared by the
 * whole process, so Dispose must put the former one back.
 */
using System.Text.Json;
using Brintu.Engine;
using Brintu.App.Account;
using Brintu.App.Content;

namespace Brintu.App.Tests;

/// <summary>The winnings page's list, folds and payout requests against a scripted service.</summary>
public sealed class WinningsPageTests : IDisposable
{
    const string Withdrawal = WebRequest_Brintu_Payment_Withdrawal.PathWithdrawal;

    readonly ScriptedServer server;
    readonly WheelsFixture f;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the launcher as it was
    /// before the constructor replaces it.
    /// </summary>
    readonly Func<string, IReadOnlyList<string>, bool> launchBefore = Browser.Launch;
    readonly List<string> opened = [];
    /// <summary>
    /// The server's reply reads this field at each request, so a new value takes effect with the
    /// next fetch.
    /// </summary>
    string list = Page(Prize("w1", "new", "Pay out"));

    public WinningsPageTests()
    {
        server = new ScriptedServer(r => r.Path.EndsWith(WebRequest_Brintu_My_Winnings.PathWinnings, StringComparison.Ordinal)
            ? ScriptedServer.Reply.Json(200, list)
            : ScriptedServer.Reply.Json(200, "{\"title\":\"Status\",\"message\":\"Being processed\",\"button\":\"OK\"}"));
        f = new WheelsFixture(server.BaseUrl, installViews: false);
        f.Repository.UserToken = "secret-token";
        // Records the last argument, the address, and reports success without starting a browser.
        Browser.Launch = (_, args) => { lock (opened) opened.Add(args[^1]); return true; };
    }

    public void Dispose()
    {
        Browser.Launch = launchBefore;
        f.Dispose();
        server.Dispose();
    }

    static string Prize(string id, string status, string text, string paidAt = "") =>
        JsonSerializer.Serialize(new { id, name = "50 kr", ticket_id = "Ticket 1 · 5 Feb", won_at = "2032-02-05 10:00", status, paid_at = paidAt, text });

    /// <summary>
    /// The rows are already JSON and are joined as they are. The description carries a link, so the
    /// tests can check both the address taken out and the text left over.
    /// </summary>
    static string Page(params string[] rows) =>
        "{\"title\":\"Your winnings\",\"description\":\"Paid within 3 days. <a href=\\\"https://rules.example/payout\\\">Rules</a>\",\"list\":[" + string.Join(",", rows) + "]}";

    /// <summary>
    /// Waits for at least one row, so it needs a list that is not empty. With an empty one it would
    /// run out of time and fail.
    /// </summary>
    UserWinningsListHandler Open()
    {
        var page = WinningsPage.Build(f.A).Instantiate(f.Find("Root"));
        var handler = page.GetComponent<UserWinningsListHandler>()!;
        Assert.True(f.Host.RunUntil(() => handler.listItems.Count > 0, 10f), "the list never came");
        f.Host.Step(2);
        return handler;
    }

    ScriptedServer.Request[] Payouts() => server.Requests.Where(r => r.Path.EndsWith(Withdrawal, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The value is found with or without quotes and with spaces around the equals sign, and an
    /// unquoted one ends at the next space. The match is case-sensitive, so HREF counts as no link,
    /// and null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("Read <a href=\"https://x.example/rules\">the rules</a>", "https://x.example/rules")]
    [InlineData("Read <a href = \"\">nothing</a>", "")]
    [InlineData("Go href=https://x.example/a?b=1 now", "https://x.example/a?b=1")]
    [InlineData("No link here", "")]
    [InlineData("Upper <a HREF=\"https://x.example\">case</a>", "")]
    [InlineData(null, "")]
    public void The_description_link_is_the_first_href_value(string? description, string link) =>
        Assert.Equal(link, WebRequest_Brintu_My_Winnings.LinkOf(description));

    [Fact]
    public void Rows_show_the_prize_and_a_new_answer_rebuilds_them_from_scratch()
    {
        list = Page(Prize("w1", "new", "Pay out"), Prize("w2", "paid", "Paid", "2032-02-08"), Prize("w3", "pending", "Processing"),
            Prize("w4", "new", "Pay out"), Prize("w5", "expired", "Expired"));
        var rows = Open();
        Assert.Equal(5, rows.listItems.Count);
        var paid = rows.RowOf("w2")!;
        Assert.True(paid.paidOut!.ActiveSelf);
        Assert.Equal("2032-02-08", paid.paid!.text);
        var open = rows.RowOf("w1")!;
        Assert.False(open.paidOut!.ActiveSelf);
        // The button stays active and can be pressed for each status, paid and expired included.
        Assert.All(rows.listItems, r => Assert.True(r.payStatusButton!.Owner.ActiveSelf && r.payStatusButton.interactable));
        Assert.Equal(("50 kr", "Ticket 1 · 5 Feb", "2032-02-05 10:00", "Pay out"), (open.priceName!.text, open.ticketId!.text, open.wonAt!.text, open.buttonPayStatusText!.text));
        Assert.Equal("https://rules.example/payout", rows.Owner.GetComponent<Widgets.OpenUrl>()!.url);
        Assert.Equal("Paid within 3 days. Rules", rows.Owner.Find("Description")!.GetComponent<Label>()!.text);

        list = Page(Prize("w1", "paid", "Paid", "2032-02-09"), Prize("w2", "paid", "Paid", "2032-02-08"), Prize("w3", "pending", "Processing"));
        f.A.Winnings.reloadWinnings.Invoke();
        Assert.True(f.Host.RunUntil(() => rows.listItems.Count == 3, 10f));
        f.Host.Step(2);
        // Counts the children of the container as well as the list, so old rows left in the scene
        // would be noticed: five rows must become three, not eight.
        Assert.Equal(3, rows.container!.Owner.Children.Count(c => !c.IsDestroyed));
        Assert.Equal("2032-02-09", rows.RowOf("w1")!.paid!.text);
    }

    [Fact]
    public void A_status_other_than_exactly_new_sends_a_status_request_instead_of_unfolding()
    {
        // The capital letter is deliberate: "New" is not "new", so the row takes the path of a
        // status request.
        list = Page(Prize("w7", "New", "Pay out"));
        var row = Open().RowOf("w7")!;
        f.Host.TapObject(row.payStatusButton!.Owner);
        Assert.True(f.Host.RunUntil(() => Payouts().Length == 1, 10f), "no status request");
        using var body = JsonDocument.Parse(Payouts()[0].Body);
        Assert.Equal(("green", "w7"), (body.RootElement.GetProperty("payment").GetString(), body.RootElement.GetProperty("id").GetString()));
        // The fold's target is still closed, so the tap sent a request and did not start the fold.
        Assert.Equal(0f, row.ui_ToggleFoldItem!.toFactor);
        Assert.True(f.Host.RunUntil(() => f.Events.Contains("popup:Status|Being processed"), 10f), "the status answer was not shown");
    }

    [Fact]
    public void The_fold_opens_in_25_frames_along_its_curve_and_a_second_tap_reverses_it_from_where_it_stands()
    {
        var row = Open().RowOf("w1")!;
        var fold = row.ui_ToggleFoldItem!;
        var element = fold.layoutElement!;
        Assert.Equal(0f, element.preferredHeight);
        row.StatusPayButtonEvent();
        // Exactly the length of a full opening, so the factor must be 1 here and not merely near
        // it.
        f.Host.Step(25);
        Assert.Equal(1f, fold.currentFactor);
        Assert.Equal(fold.totalHeight, element.preferredHeight);
        Assert.True(fold.totalHeight > 100f, "the choices have no height: " + fold.totalHeight);
        Assert.Equal(-90f, fold.foldArrowRectTransfrom!.rotation, 3);

        row.StatusPayButtonEvent();
        // Ten of 25 frames into closing, the fold is somewhere between the ends. The range is wide
        // because the curve decides the exact value.
        f.Host.Step(10);
        float mid = fold.currentFactor;
        Assert.InRange(mid, 0.05f, 0.95f);
        row.StatusPayButtonEvent();
        f.Host.Step(1);
        Assert.True(fold.currentFactor > mid, "the second tap did not turn the fold back towards open");
        // With the single step above this makes 25 frames, enough to be fully open again although
        // the fold started part of the way up.
        f.Host.Step(24);
        Assert.Equal(1f, fold.currentFactor);
        Assert.False(fold.IsMoving);
    }

    [Fact]
    public void A_double_tap_on_a_payout_button_sends_one_request()
    {
        // The payout request gets no answer, so it is still under way during the later taps. The
        // list has to be answered as usual or Open would fail.
        server.Script = r => r.Path.EndsWith(Withdrawal, StringComparison.Ordinal) ? ScriptedServer.Reply.Hanging : ScriptedServer.Reply.Json(200, list);
        var row = Open().RowOf("w1")!;
        row.StatusPayButtonEvent();
        f.Host.Step(26);
        f.Host.TapObject(row.buttonPaypal!.Owner);
        f.Host.TapObject(row.buttonPaypal.Owner);
        // The other payout button is tapped too, as one running request must hold back both ways
        // of paying.
        f.Host.TapObject(row.buttonBrite!.Owner);
        Assert.True(f.Host.RunUntil(() => Payouts().Length > 0, 10f));
        // Give a second request every chance to arrive before counting.
        for (int i = 0; i < 20; i++) f.Host.Step();
        Assert.Single(Payouts());
    }

    [Fact]
    public void A_bank_payout_opens_the_returned_address_and_folds_the_row()
    {
        // The url in this answer is what sends the player on to the browser. The default answer
        // has none.
        server.Script = r => r.Path.EndsWith(Withdrawal, StringComparison.Ordinal)
            ? ScriptedServer.Reply.Json(200, "{\"title\":\"Bank payout\",\"message\":\"Continue in your browser\",\"button\":\"OK\",\"url\":\"https://bank.example/payout/b123\"}")
            : ScriptedServer.Reply.Json(200, list);
        var row = Open().RowOf("w1")!;
        row.StatusPayButtonEvent();
        f.Host.Step(26);
        f.Host.TapObject(row.buttonBrite!.Owner);
        Assert.True(f.Host.RunUntil(() => { lock (opened) return opened.Count == 1; }, 10f), "no browser opened");
        Assert.Equal("https://bank.example/payout/b123", opened[0]);
        using var body = JsonDocument.Parse(Payouts()[0].Body);
        Assert.Equal("brite", body.RootElement.GetProperty("payment").GetString());
        // The target is closed as soon as the browser has been opened. The fold itself still needs
        // its frames, so the current factor is checked after 26 more steps.
        Assert.Equal(0f, row.ui_ToggleFoldItem!.toFactor);
        f.Host.Step(26);
        Assert.Equal(0f, row.ui_ToggleFoldItem.currentFactor);
    }
}
