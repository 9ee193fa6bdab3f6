/*
 * Tests the service as a separate program, covering two things an in-process host cannot show: the
 * key it prints for the development API, and what is left on disk after it is killed. The crash
 * test restarts the program on one data folder twenty times, with writers noting each answered
 * write in a shared Writes object. After the last kill it opens the SQLite file itself and
 * compares the rows with those notes.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Brintu.Services.Tests.Standalone;

public sealed class StandaloneTests(ITestOutputHelper output)
{
    [Fact]
    public async Task The_development_api_of_the_program_needs_the_key_it_printed()
    {
        using var service = await StandaloneService.StartAsync("--dev");
        // The key and the start-up line come on two streams, so the key may come a moment later.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Polls for at most ten seconds; if the key never comes, the Assert.Single below fails
        // with the output at hand.
        while (!service.Output.Any(l => l.Contains("X-Dev-Key: ", StringComparison.Ordinal)) && waited.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(20);
        var line = Assert.Single(service.Output, l => l.Contains("X-Dev-Key: ", StringComparison.Ordinal));
        // Takes what follows the marker up to the end of the line, so "… X-Dev-Key: abc" gives
        // "abc".
        var key = line[(line.IndexOf("X-Dev-Key: ", StringComparison.Ordinal) + "X-Dev-Key: ".Length)..].Trim();
        Assert.Matches("^[0-9a-f]{32}$", key);
        using var http = new HttpClient();
        // No header and a wrong key are both refused with 403; the same request with the printed
        // key gets 200.
        foreach (var (header, status) in new[] { ((string?)null, 403), ("wrong", 403), (key, 200) })
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, service.Origin + "/dev/outbox");
            if (header is not null) req.Headers.Add("X-Dev-Key", header);
            using var res = await http.SendAsync(req);
            Assert.Equal(status, (int)res.StatusCode);
        }
        // The rewards API itself needs no key.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(service.BaseUrl + "/auth/language-select")).StatusCode);
    }

    /// <summary>
    /// What the service has acknowledged over all rounds. The writers run in parallel and lock the
    /// whole object for each change; the checks read it without a lock, after all writers have
    /// ended.
    /// </summary>
    private sealed class Writes
    {
        public readonly List<string> Registered = [];
        /// <summary>
        /// Per writer email, the number in the last acknowledged name. A writer awaits each answer
        /// before it takes a new, higher number, so the last is also the highest.
        /// </summary>
        public readonly Dictionary<string, int> Nicknames = [];
    }

    /// <summary>
    /// Twenty SIGKILLs at seeded moments while four clients register accounts and rename their own: every
    /// write that was answered 2xx survives, and the database passes its integrity check.
    /// </summary>
    [Fact]
    public async Task Every_acknowledged_write_survives_twenty_kills()
    {
        var data = Directory.CreateTempSubdirectory("brintu-crash-");
        // The fixed seed repeats the same delays on every run, though not the exact request each
        // kill hits.
        var random = new Random(20261225);
        var acked = new Writes();
        // Filled in round 0 and used in all later rounds, so the accounts and their tokens must
        // survive the restarts too.
        var writerTokens = new Dictionary<string, string>();
        // Never reset between rounds: a repeated number would register an email twice or make a
        // later rename look older.
        var seq = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            for (var round = 0; round < 20; round++)
            {
                // Each round starts on the folder the previous kill left behind, so a start that
                // cannot recover it fails the test here.
                using var service = await StandaloneService.StartAsync("--data", data.FullName);
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
                if (round == 0)
                {
                    for (var w = 0; w < 4; w++)
                    {
                        var email = $"writer{w}@example.com";
                        using var res = await http.PostAsJsonAsync(service.BaseUrl + "/auth/register", new
                        {
                            market = "se", language = "en_US", name = "Writer", email, password = "secret123", invite_token = "", uniqueDeviceID = "",
                        });
                        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
                        writerTokens[email] = JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
                    }
                }
                using var stop = new CancellationTokenSource();
                // One task per writer account. Only that task renames the account, which keeps the
                // order of its names known.
                var writers = writerTokens.Select(pair => Task.Run(async () =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        var n = Interlocked.Increment(ref seq);
                        try
                        {
                            if (n % 3 == 0)
                            {
                                var email = $"crash{n}@example.com";
                                using var res = await http.PostAsJsonAsync(service.BaseUrl + "/auth/register", new
                                {
                                    market = "se", language = "en_US", name = "Crash", email, password = "secret123", invite_token = "", uniqueDeviceID = "",
                                }, stop.Token);
                                // A write counts as acknowledged only when its whole answer has
                                // been read, not just its status line.
                                await res.Content.ReadAsByteArrayAsync(stop.Token);
                                if (res.IsSuccessStatusCode) lock (acked) acked.Registered.Add(email);
                            }
                            else
                            {
                                using var req = new HttpRequestMessage(HttpMethod.Post, service.BaseUrl + "/auth/update-user-details")
                                {
                                    Content = JsonContent.Create(new { name = "n" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) }),
                                };
                                req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", pair.Value);
                                using var res = await http.SendAsync(req, stop.Token);
                                await res.Content.ReadAsByteArrayAsync(stop.Token);
                                if (res.IsSuccessStatusCode) lock (acked) acked.Nicknames[pair.Key] = n;
                            }
                        }
                        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
                        {
                            // Killed mid-request: not acknowledged, so nothing is owed.
                        }
                    }
                })).ToList();
                // Between 150 and 899 ms, as the upper bound of Next is exclusive.
                await Task.Delay(random.Next(150, 900));
                // The kill comes before the cancellation so that it hits requests in flight. Until
                // the stop is signalled, the writers keep failing against the dead port and go
                // round their loop.
                service.Kill();
                await stop.CancelAsync();
                // Waits for the writers before the client and the token source are disposed, and
                // passes on any error they did not expect.
                await Task.WhenAll(writers);
            }

            output.WriteLine($"20 kills in {clock.Elapsed.TotalSeconds:F1} s; {acked.Registered.Count} registrations and the renames up to n{acked.Nicknames.Values.Max()} acknowledged");
            // Guards against an empty success: with few answered writes the checks below would
            // prove little. Twenty is one per round on average.
            Assert.True(acked.Registered.Count >= 20, $"only {acked.Registered.Count} registrations were answered");
            Assert.Equal(4, acked.Nicknames.Count);
            // Pooling is off so that closing the connection releases the file and the folder can
            // be deleted.
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data.FullName, "brintu.db"), Pooling = false }.ToString());
            db.Open();
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                Assert.Equal("ok", check.ExecuteScalar() as string);
            }
            // Emails are compared without regard to case, so a different spelling in the table
            // still matches.
            var emails = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            using (var read = db.CreateCommand())
            {
                read.CommandText = "SELECT email, name FROM users WHERE email IS NOT NULL";
                using var r = read.ExecuteReader();
                while (r.Read())
                {
                    emails.Add(r.GetString(0));
                    // For the four writers the name is "n" and a number, since each has an
                    // acknowledged rename; the last check cuts off the "n" and compares. With n40
                    // acknowledged, n43 in the table passes and n37 fails.
                    names[r.GetString(0)] = r.GetString(1);
                }
            }
            Assert.All(acked.Registered, e => Assert.Contains(e, emails));
            // A rename answered 2xx is there, or a later one that was written just before a kill.
            foreach (var (email, n) in acked.Nicknames)
                Assert.True(int.Parse(names[email][1..], System.Globalization.CultureInfo.InvariantCulture) >= n, $"{email}: {names[email]} < n{n}");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            data.Delete(recursive: true);
        }
    }
}
