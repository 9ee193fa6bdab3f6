/*
 * Starts two services on one data directory and checks that a finished week is paid once. The jobs
 * run one after the other here, so the second service has to learn of the payout from what the
 * first one stored.
 */
using Brintu.Services.Accounts;
using Brintu.Services.Content;
using Brintu.Services.Winnings;

namespace Brintu.Services.Tests;

public sealed class PayoutJobInstancesTests
{
    [Fact]
    public async Task Two_services_on_one_database_award_a_week_once()
    {
        // The random name gives each run an empty database. The hosts are declared inside the try
        // block, so they are disposed before the finally block deletes their files.
        var dir = Path.Combine(Path.GetTempPath(), "brintu-jobs-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var a = await ServiceHost.StartAsync(new ServiceOptions { DataDir = dir });
            await using var b = await ServiceHost.StartAsync(new ServiceOptions { DataDir = dir });
            var wednesday = new DateTimeOffset(2034, 9, 13, 9, 0, 0, TimeSpan.Zero);
            a.Context.Clock.SetNow(wednesday);
            var user = a.Context.Db.Run(t =>
            {
                var id = AccountStore.CreateUser(t, "Ida", null, null, Markets.Sweden, "en_US", true, "", wednesday.ToUnixTimeSeconds());
                // Books 12 points in Wednesday's week, which earn Ida first place and the 500
                // expected below.
                Ledger.Credit(t, id, Markets.Sweden, ServicePeriod.For(Markets.Sweden, wednesday), 12, "test", "ida", wednesday.ToUnixTimeSeconds());
                return id;
            });

            var monday = new DateTimeOffset(2034, 9, 17, 22, 0, 1, TimeSpan.Zero); // 00:00:01 local, summer time
            a.Context.Clock.SetNow(monday);
            // Both clocks must have passed the week's end, or the second run would return 0 merely
            // because nothing was due.
            b.Context.Clock.SetNow(monday);
            PayoutJobs.RunDue(a.Context);
            Assert.Equal(0, PayoutJobs.RunDue(b.Context).WeeklyPrizes); // the other instance finds the week claimed
            var prizes = a.Context.Db.Run(t => t.Many("SELECT amount, place FROM winnings WHERE user_id = $1 AND kind = 'weekly'",
                r => (Amount: r.GetInt64(0), Place: r.GetInt64(1)), user));
            Assert.Equal((500L, 1L), Assert.Single(prizes));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
