/*
 * Builds the rankings page against a scripted server and checks its day and week lists, the
 * marking of the user's own row and the popup texts after a failure. The server's answers come
 * from fields that a test may change before the page opens or between two openings. Open
 * instantiates the page and hands back both list handlers once the day's data is there. The last
 * test calls the own-row rule directly, without a page.
 */
using Brintu.Engine;
using Brintu.App.Wheels;
using Brintu.App.Content;

namespace Brintu.App.Tests;

/// <summary>The rankings page's two lists and their endpoints against a scripted service.</summary>
public sealed class RankingsPageTests : IDisposable
{
    const string Envelope = "{\"title\":\"Oops\",\"message\":\"Rankings are resting\",\"button\":\"Later\"}";

    readonly ScriptedServer server;
    readonly WheelsFixture f;
    /// <summary>
    /// The server reads these fields at each request, so a new value takes effect with the next
    /// fetch.
    /// </summary>
    string daily = Rows(("Ann", "1", "30"), ("Ben", "2", "20")), weekly = Rows(("Ben", "1", "90"));
    int dailyStatus = 200, weeklyStatus = 200;

    public RankingsPageTests()
    {
        // A path that does not end in the daily one gets the weekly answer.
        server = new ScriptedServer(r => r.Path.EndsWith(WebRequest_Brintu_Wheel_ListDailyHighScore.PathDaily, StringComparison.Ordinal)
            ? ScriptedServer.Reply.Json(dailyStatus, daily)
            : ScriptedServer.Reply.Json(weeklyStatus, weekly));
        f = new WheelsFixture(server.BaseUrl, installViews: false);
        f.Repository.UserToken = "secret-token";
        // Name and picture both match what Rows makes for Ben, so his rows in the two lists count
        // as the user's own.
        f.A.Account.userName.value = "Ben";
        f.A.Account.profilePicture.value = "https://pictures.example/ben.png";
    }

    public void Dispose()
    {
        f.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Builds the JSON by hand without escaping, so names and points must not hold quotes or
    /// backslashes. Ben gets the picture address ending in ben.png.
    /// </summary>
    static string Rows(params (string name, string rank, string points)[] rows) =>
        "[" + string.Join(",", rows.Select(r => "{\"name\":\"" + r.name + "\",\"rank\":\"" + r.rank + "\",\"avatar\":\"https://pictures.example/"
            + r.name.ToLowerInvariant() + ".png\",\"total\":\"0 kr\",\"points\":\"" + r.points + "\",\"currency\":\"SEK\"}")) + "]";

    (SceneObject page, RankListHandler daily, RankListHandler weekly) Open()
    {
        var page = RankingsPage.Build(f.A).Instantiate(f.Find("Root"));
        // The true argument lets Find reach inactive objects, which the weekly list needs because
        // it starts hidden.
        var d = page.Find(RankingsPage.DailyListName, true)!.GetComponent<RankListHandler>()!;
        var w = page.Find(RankingsPage.WeeklyListName, true)!.GetComponent<RankListHandler>()!;
        // Waits for both requests but just for the day's data; the three frames that follow give
        // the week's answer time to land.
        Assert.True(f.Host.RunUntil(() => server.Requests.Count >= 2 && d.listData != null, 10f), "the rankings never came");
        f.Host.Step(3);
        return (page, d, w);
    }

    [Fact]
    public void Both_lists_fill_with_the_own_row_marked_and_an_empty_answer_clears_the_list()
    {
        var (page, d, w) = Open();
        Assert.Equal(["Ann", "Ben"], d.listItems.Select(r => r.username!.text));
        Assert.Equal(["30", "20"], d.listItems.Select(r => r.points!.text));
        Assert.Equal([false, true], d.listItems.Select(r => r.IsOwn));
        Assert.True(Assert.Single(w.listItems).IsOwn);
        Assert.True(d.Owner.ActiveSelf);
        Assert.False(w.Owner.ActiveSelf);

        page.Find("WeekTab", true)!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(w.Owner.ActiveSelf);
        Assert.True(f.A.Rankings.showWeekly.value);

        daily = "[]";
        f.A.Rankings.showWeekly.value = false;
        // Switching the page off and on makes it fetch again, and this time the day comes back
        // empty.
        page.SetActive(false);
        page.SetActive(true);
        Assert.True(f.Host.RunUntil(() => d.listItems.Count == 0, 10f));
        f.Host.Step(2);
        // Row objects may stay under the container as long as they are inactive, so the check is
        // for active children and not for an empty container.
        Assert.DoesNotContain(d.container!.Owner.Children, c => c.ActiveSelf);
        Assert.True(page.Find("NoPlayers")!.ActiveSelf);
    }

    /// <summary>
    /// The first body is the service's own message and is shown as sent; the second is not JSON, so
    /// the general error text and OK take its place.
    /// </summary>
    [Theory]
    [InlineData(Envelope, "Rankings are resting", "Later")]
    [InlineData("<html>gateway</html>", "Server error, please try again later", "OK")]
    public void A_failed_day_ranking_fills_the_popup_texts_and_the_week_leaves_them(string body, string message, string button)
    {
        dailyStatus = 503;
        daily = body;
        weeklyStatus = 503;
        // The week's failure says asleep where the day's says resting, so it would show if it
        // overwrote the popup.
        weekly = Envelope.Replace("resting", "asleep", StringComparison.Ordinal);
        f.A.Popup.popupBody.value = "before";
        var page = RankingsPage.Build(f.A).Instantiate(f.Find("Root"));
        Assert.True(f.Host.RunUntil(() => f.A.Popup.popupBody.value != "before", 10f), "the failure left the popup texts");
        // The week's failure must have had its chance before the texts are compared, hence the
        // wait for two requests and five more frames.
        Assert.True(f.Host.RunUntil(() => server.Requests.Count >= 2, 10f));
        f.Host.Step(5);
        Assert.Equal((message, button), (f.A.Popup.popupBody.value, f.A.Popup.popupButtonLabel.value));
        Assert.Empty(page.Find(RankingsPage.DailyListName, true)!.GetComponent<RankListHandler>()!.listItems);
    }

    /// <summary>
    /// A row is the user's own if name and picture both agree, with case counting: ben is not Ben.
    /// A user without a picture matches a row whose avatar is default.png, but an empty user name
    /// does not make a row one's own.
    /// </summary>
    [Theory]
    [InlineData("Ben", "https://pictures.example/ben.png", "Ben", "https://pictures.example/ben.png", true)]
    [InlineData("Ben", "https://pictures.example/other.png", "Ben", "https://pictures.example/ben.png", false)]
    [InlineData("ben", "https://pictures.example/ben.png", "Ben", "https://pictures.example/ben.png", false)]
    [InlineData("Ben", "https://x.example/default.png", "Ben", "", true)]
    [InlineData("Ben", "", "", "", false)]
    public void The_own_row_is_the_one_with_the_user_name_and_picture(string name, string avatar, string user, string picture, bool own) =>
        Assert.Equal(own, Rankings.IsOwnRow(new ListRankItemData { name = name, avatar = avatar }, user, picture));
}
