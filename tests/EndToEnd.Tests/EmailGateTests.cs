using System.Net.Http.Json;
using Brintu.Engine;
using Brintu.App.Content;

namespace Brintu.EndToEnd.Tests;

/// <summary>
/// The e-mail confirmation gate from the account's second service day: "Send again" answers and leaves a
/// usable page, Later closes it, and the embedded service's outbox holds the mail whose link confirms.
/// </summary>
public sealed class EmailGateTests
{
    /// <summary>
    /// A user registered through the pages, on the account's second service day: the home opens on the first
    /// ticket, whose card the gate refuses.
    /// </summary>
    static async Task<AppFixture> AtTheGate(string name, string email, string password)
    {
        var f = AppFixture.PastFirstRun();
        try
        {
            f.RegisterThroughPages(name, email, password);
            using (var http = new HttpClient())
                (await http.PostAsJsonAsync(f.Service.Origin + "/dev/clock", new { offset_seconds = 26 * 3600 })).EnsureSuccessStatusCode();
            f.Restart();
            f.WaitForPage(AppPages.HomeId);
            Assert.True(f.Host.RunUntil(() => f.Host.FindObject(MessagePopup.Name) != null && !f.App.IsWaiting && !f.A.Navigation.viewsHandler.animating, 20f),
                "the gate did not open (texts: " + string.Join(" | ", f.VisibleTexts()) + ")");
            f.Host.Advance(0.5f);
            f.WaitForText("Confirm your e-mail");
            return f;
        }
        catch
        {
            f.Dispose();
            throw;
        }
    }

    [Fact]
    public async Task Send_again_answers_and_leaves_the_app_usable()
    {
        using var f = await AtTheGate("Gate", "gate@example.com", "gate-keeper-9");

        f.Host.TapText("Send again");
        Assert.True(f.Host.RunUntil(() => f.Shows("E-mail sent") && !f.App.IsWaiting && !f.A.Navigation.viewsHandler.animating, 15f),
            "no answer to Send again (texts: " + string.Join(" | ", f.VisibleTexts()) + "; waiting " + f.App.IsWaiting + ")");
        f.Host.Advance(0.5f);
        f.Host.TapText("OK");
        Assert.True(f.Host.RunUntil(() => f.Host.FindObject(MessagePopup.Name) == null && !f.App.IsWaiting && !f.A.Navigation.viewsHandler.animating, 10f),
            "the app stayed blocked after Send again (waiting " + f.App.IsWaiting + ", page '" + f.Page + "')");
        // In the card's place: the gate's message and Retry, not an empty card asking to be scratched.
        Assert.True(f.Shows("Retry"));
        Assert.False(f.Shows("Scratch all 12 fields"));
    }

    [Fact]
    public async Task Later_closes_the_gate_and_the_mail_in_the_outbox_confirms_so_Retry_plays_the_card()
    {
        using var f = await AtTheGate("Later", "later@example.com", "later-gator-4");

        Assert.True(f.Shows("Open the mail"));
        f.Host.TapText("Later");
        Assert.True(f.Host.RunUntil(() => f.Host.FindObject(MessagePopup.Name) == null && !f.A.Navigation.viewsHandler.animating, 10f), "Later did not close the gate");
        Assert.True(f.Shows("Retry"));
        Assert.False(f.Shows("Scratch all 12 fields"));

        // Retry meets the gate again; the registration's link is more than a day old, so a new mail is sent.
        f.Host.TapText("Retry");
        Assert.True(f.Host.RunUntil(() => f.Host.FindObject(MessagePopup.Name) != null && !f.App.IsWaiting && !f.A.Navigation.viewsHandler.animating, 20f), "Retry did not ask again");
        f.Host.Advance(0.5f);
        f.Host.TapText("Send again");
        Assert.True(f.Host.RunUntil(() => f.Shows("E-mail sent") && !f.A.Navigation.viewsHandler.animating, 15f), "no answer to Send again");
        f.Host.Advance(0.5f);

        // Each mail is a file in the data folder's outbox, and the answer's popup opens the newest one's link.
        var mails = Directory.GetFiles(Path.Combine(f.DataDir, "outbox"), "*.eml").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(2, mails.Count);
        Assert.Contains("To: later@example.com", File.ReadAllText(mails[^1]), StringComparison.Ordinal);
        string? opened = null;
        var launch = Browser.Launch;
        Browser.Launch = (_, args) => { opened = args[^1]; return true; };
        try { f.Host.TapText("Open the mail"); }
        finally { Browser.Launch = launch; }
        Assert.NotNull(opened);
        Assert.Contains(opened, File.ReadAllText(mails[^1]), StringComparison.Ordinal);

        // The person follows the link in the browser; Retry then brings the card.
        using var http = new HttpClient();
        (await http.GetAsync(opened)).EnsureSuccessStatusCode();
        f.Host.TapText("OK");
        f.Settle();
        f.Host.TapText("Retry");
        Assert.True(f.Host.RunUntil(() => f.A.Tickets.scratchGameRunning.value, 20f), "Retry did not bring the card after the e-mail was confirmed");
        Assert.False(f.Shows("Retry"));
    }
}
