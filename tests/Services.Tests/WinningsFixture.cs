using System.Net;
using System.Text.Json;

namespace Brintu.Services.Tests;

/// <summary>
/// Winnings and rankings run on their own service: the tests move the clock to weeks of their own and read
/// whole market rankings, which other tests' players would otherwise join.
/// </summary>
[CollectionDefinition("winnings")]
public sealed class WinningsCollection : ICollectionFixture<ServiceFixture>;

public abstract class WinningsTest(ServiceFixture fx) : ServiceTest(fx)
{
    protected async Task<string> GiveWinning(Player p, int amount = 50, int daysAgo = 0)
    {
        var a = await Dev($"/users/{p.UserId}/winnings", new { amount, days_ago = daysAgo });
        Assert.Equal(HttpStatusCode.OK, a.Status);
        return a.Json.GetProperty("id").GetString()!;
    }

    protected async Task<JsonElement> Winnings(Player p)
    {
        var a = await Get("/auth/user-winnings", p.Token);
        Assert.Equal(HttpStatusCode.OK, a.Status);
        return a.Json;
    }

    protected static JsonElement Row(JsonElement page, string id) =>
        page.GetProperty("list").EnumerateArray().Single(r => r.GetProperty("id").GetString() == id);

    protected async Task<(string Status, string Text, string PaidAt)> State(Player p, string id)
    {
        var row = Row(await Winnings(p), id);
        return (row.GetProperty("status").GetString()!, row.GetProperty("text").GetString()!, row.GetProperty("paid_at").GetString()!);
    }

    protected Task<Answer> Withdraw(Player p, string payment, string id) => Post("/auth/user-withdrawal", new { payment, id }, p.Token);

    /// <summary>The address the personal details store; written directly so these tests do not depend on that form.</summary>
    protected void SetPayPal(Player p, string email) =>
        Fx.Host.Context.Db.Run(t => t.Exec("UPDATE users SET paypal_email = $2 WHERE id = $1", long.Parse(p.UserId, System.Globalization.CultureInfo.InvariantCulture), email));

    protected Task RunJobs() => Dev("/jobs/run", new { });

    protected static string Title(Answer a) => a.Json.GetProperty("title").GetString()!;
    protected static string Message(Answer a) => a.Json.GetProperty("message").GetString()!;
}
