using System.Text.Json;

namespace Brintu.Services.Tests;

/// <summary>Helpers of the friend tests: players with unique names, direct friendships, the friend slot.</summary>
public abstract class FriendTest(ServiceFixture fx) : ServiceTest(fx)
{
    private static int _counter;

    /// <summary>A player whose name is the prefix and four letters no other test player has.</summary>
    protected async Task<Player> Named(string prefix, string language = "en_US", string market = "se")
    {
        var n = Interlocked.Increment(ref _counter);
        var suffix = new string([.. Enumerable.Range(0, 4).Select(i => (char)('a' + n / (int)Math.Pow(26, 3 - i) % 26))]);
        return await Register(prefix + suffix, language, market);
    }

    protected async Task<string> NameOf(Player p) =>
        (await Post("/auth/user-details", null, p.Token)).Json.GetProperty("name").GetString()!;

    protected async Task<string> Connect(Player a, Player b, bool aMarksB = false, bool bMarksA = false)
    {
        var r = await Dev("/friends/connect", new { user_a = a.UserId, user_b = b.UserId, play_together_a = aMarksB ? 1 : 0, play_together_b = bMarksA ? 1 : 0 });
        Assert.Equal(200, r.Code);
        return JsonDocument.Parse(r.Raw).RootElement.GetProperty("id").GetString()!;
    }

    protected async Task<JsonElement> Slot4(Player p) => (await Home(p)).GetProperty("tickets")[3];

    /// <summary>locked, wait, finished, canOpen, myTurn, blocked as a six-digit text.</summary>
    protected static string Flags(JsonElement slot) => string.Concat(
        new[] { "locked", "wait", "finished", "canOpen", "myTurn", "blocked" }.Select(k => slot.GetProperty(k).GetInt32()));

    protected async Task<List<JsonElement>> FriendList(Player p)
    {
        var a = await Get("/auth/friends/list", p.Token);
        Assert.Equal(200, a.Code);
        return [.. a.Json.EnumerateArray()];
    }

    protected async Task<List<JsonElement>> Requests(Player p)
    {
        var a = await Get("/auth/friends/request-list", p.Token);
        Assert.Equal(200, a.Code);
        return [.. a.Json.EnumerateArray()];
    }

    protected Task<Answer> Invite(Player from, Player to) => Post("/auth/friends/invite", new { id = "", user_id = to.UserId, status = "" }, from.Token);

    protected Task<Answer> Assign(Player p, string id, string status) => Post("/auth/friends/assignment", new { id, user_id = "", status }, p.Token);

    protected Task Offset(int seconds) => Dev("/clock", new { offset_seconds = seconds });

    protected Task<Answer> RunBots() => Dev("/bots/run", new { });

    protected static string Name(Player p, IEnumerable<JsonElement> rows) =>
        rows.Single(r => r.GetProperty("user_id").GetString() == p.UserId).GetProperty("name").GetString()!;

    /// <summary>Noon of a fixed summer day in the markets' zone, so day-bound rules never straddle midnight.</summary>
    protected static readonly DateTimeOffset Noon = new(2026, 6, 10, 12, 0, 0, TimeSpan.FromHours(2));
}
