/*
 * Checks that the report of a finished ticket is held in TicketReportQueue until an answer settles
 * it. One test fails the first send with a scripted 503, then moves the headless clock forward
 * while TicketReportRetry sends again. The others check which HTTP statuses settle a report, and
 * that the list is read back from the settings file. The queue and the store are static, so
 * whatever a test puts there outlives its own objects.
 */
using Brintu.Engine;
using Brintu.App.Service;
using Brintu.App.Tickets;

namespace Brintu.App.Tests;

/// <summary>A finished card's report stays in the store until the service has it, and goes again with back-off.</summary>
public class TicketReportRetryTests
{
    const string DonePath = "/auth/tickets/done";

    [Fact]
    public void A_report_that_got_no_answer_is_kept_and_sent_again_with_back_off_until_the_service_has_it()
    {
        var t = CardFixture.Ticket(prize: "sedel", values: ["sedel"], winning: 0);
        t.id = "t-9";
        using var x = new ExchangeFixture(t);
        x.F.Repository.token = "tok";
        x.Answer(DonePath, "", 503);
        x.Done.Execute();
        Assert.True(x.WaitFor("done.fail"));
        Assert.Equal(["t-9"], TicketReportQueue.Pending());

        var retry = x.F.Add<TicketReportRetry>(r => r.webRequest = x.F.WebRequest);
        // Counts the send made by Done.Execute too, which is why the table below starts at 1.
        int Sent() => x.Requests.Count(r => r.Path.EndsWith(DonePath, StringComparison.Ordinal));
        // First attempt after 5 s, then 5, 10, 20 s apart while the service keeps failing.
        var expected = new[] { (4.5f, 1), (1f, 2), (4.5f, 2), (1f, 3), (9f, 3), (1.5f, 4), (18.5f, 4), (2f, 5) };
        // The running sums 4.5, 5.5, 10, 11, 20, 21.5, 40 and 42 s bracket each due time, so both
        // an early and a late send fail.
        foreach (var (seconds, sent) in expected)
        {
            x.F.Host.Advance(seconds);
            Assert.True(x.F.Host.Quiesce(0f), "requests still running");
            Assert.Equal(sent, Sent());
        }
        // Four, not five: the first of the five requests was not made by the retry component.
        Assert.Equal(4, retry.Attempts);

        x.Answer(DonePath, "{\"isFinished\":1}");
        x.F.Host.Advance(40f);
        Assert.True(x.F.Host.Quiesce(0f), "requests still running");
        Assert.Empty(TicketReportQueue.Pending());
        Assert.Equal("{\"id\":\"t-9\"}", x.Requests.Last().Body);
        int after = Sent();
        // A long idle stretch shows that an empty list ends the sending.
        x.F.Host.Advance(400f);
        Assert.True(x.F.Host.Quiesce(0f), "requests still running");
        Assert.Equal(after, Sent());
    }

    /// <summary>
    /// A status of 0 stands for no HTTP answer. Among the 4xx codes, 401 and 429 keep the report
    /// waiting while 404 and 409 settle it.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(200, true)]
    [InlineData(401, false)]
    [InlineData(404, true)]
    [InlineData(409, true)]
    [InlineData(429, false)]
    [InlineData(500, false)]
    [InlineData(503, false)]
    public void Only_an_answer_that_settles_the_report_takes_it_off_the_list(int status, bool settles) =>
        Assert.Equal(settles, TicketReportQueue.Settles(new WebRequestResult(status is >= 200 and < 300 ? 200 : 1, "") { httpStatus = status }));

    [Fact]
    public void Waiting_reports_survive_a_restart_of_the_app()
    {
        string dir = Path.Combine(Path.GetTempPath(), "brintu-reports-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "settings.json");
        try
        {
            SettingsStore.Open(file);
            TicketReportQueue.Add("a-1");
            TicketReportQueue.Add("b-2");
            TicketReportQueue.Add("a-1");
            TicketReportQueue.Add("bad\nid");
            // Leaving the file empties the visible list, so what Pending returns after reopening
            // was read from disk.
            SettingsStore.UseInMemory();
            Assert.Empty(TicketReportQueue.Pending());
            SettingsStore.Open(file);
            // The repeated id is listed once, in its first position, and the id with a line break
            // is not listed.
            Assert.Equal(["a-1", "b-2"], TicketReportQueue.Pending());
            TicketReportQueue.Remove("a-1");
            SettingsStore.Open(file);
            Assert.Equal(["b-2"], TicketReportQueue.Pending());
        }
        finally
        {
            // The static store must let go of the file before its folder is deleted.
            SettingsStore.UseInMemory();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
