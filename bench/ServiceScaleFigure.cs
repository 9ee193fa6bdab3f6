/*
 * Measures how home-refresh throughput grows when 1, 2 and 4 service instances share one
 * PostgreSQL database, with a single SQLite instance timed first for comparison. RunAsync gets a
 * server from Cluster, or returns a skipped figure if there is none, and gives each PostgreSQL run
 * a fresh schema. Measure starts the hosts, registers one player per client through Tokens, then
 * calls Poll twice, once to warm up and once to count. The resulting Load records are folded into
 * one Figure, and disposing the Cluster comes last, after the schemas are dropped.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Brintu.Engine;
using Brintu.Services;
using Npgsql;

namespace Brintu.Bench;

/// <summary>
/// The stand-in service as several instances over one PostgreSQL database: 1, 2 and 4 instances on
/// loopback ports in this process, 64 signed-in clients per instance polling the home refresh, beside one
/// instance on the embedded SQLite store in the same run. The server comes from BRINTU_BENCH_PG or
/// BRINTU_TEST_PG (a connection string), else from .ci/postgres-up (a throwaway cluster, stopped after).
/// </summary>
public static class ServiceScaleFigure
{
    const string Path = "auth/interface";
    const string Target = "4 instances >= 2.5 x one instance's requests/s, p99 <= 50 ms, no errors";

    public static Figure Run(bool quick) => RunAsync(quick).GetAwaiter().GetResult();

    static async Task<Figure> RunAsync(bool quick)
    {
        int perInstance = quick ? 8 : 64;
        var seconds = TimeSpan.FromSeconds(quick ? 1 : 8);
        using var cluster = Cluster.Find();
        if (cluster.Server is null)
            return Figure.Skipped("service-scale", "requests/s", "one instance over SQLite", Target,
                "no PostgreSQL: set BRINTU_BENCH_PG or install Debian's postgresql (" + cluster.Why + ")");

        var sqlite = await Measure(null, 1, perInstance, seconds);
        var runs = new Dictionary<int, Load>();
        // A schema of its own per run, so each starts from the same empty database (and registration limits).
        foreach (var n in new[] { 1, 2, 4 })
        {
            // The "N" format gives lower-case hex digits only, so the name can stand unquoted in
            // the SQL and still match the search path, as PostgreSQL folds unquoted names to lower
            // case.
            var schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
            await Admin(cluster.Server, $"CREATE SCHEMA {schema}");
            try
            {
                // With the search path set, unqualified table names resolve inside this run's
                // schema.
                var cs = new NpgsqlConnectionStringBuilder(cluster.Server) { SearchPath = schema }.ConnectionString;
                runs[n] = await Measure(cs, n, perInstance, seconds);
            }
            finally
            {
                // Idle pooled connections outlive the hosts that used them, and each schema's
                // connection string has a pool of its own. Clearing them here keeps one run's
                // connections from lingering on the server through the next.
                NpgsqlConnection.ClearAllPools();
                await Admin(cluster.Server, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
            }
        }
        // Clients are set per instance, so the load grows with the instances: a full run compares
        // 4 x 64 = 256 clients with 64.
        double ratio = Stats.Ratio(runs[4].Rps, runs[1].Rps);
        var f = new Figure
        {
            name = "service-scale",
            value = runs[4].Rps,
            unit = "requests/s",
            baseline = "one instance over PostgreSQL (one over SQLite in the extra numbers)",
            baseline_value = runs[1].Rps,
            ratio = ratio,
            target = Target,
            met = ratio >= 2.5 && runs[4].P99 <= 50 && runs.Values.All(r => r.Errors == 0),
        };
        foreach (var (n, r) in runs)
            f.With($"pg{n}_rps", r.Rps).With($"pg{n}_p50_ms", r.P50).With($"pg{n}_p99_ms", r.P99).With($"pg{n}_errors", r.Errors);
        return f.With("sqlite1_rps", sqlite.Rps).With("sqlite1_p50_ms", sqlite.P50).With("sqlite1_p99_ms", sqlite.P99)
            .With("sqlite1_errors", sqlite.Errors).With("clients_per_instance", perInstance).With("seconds", seconds.TotalSeconds);
    }

    /// <summary>
    /// Rps counts every attempt, failed ones too, which is why Errors is judged separately; P50 and
    /// P99 are in milliseconds.
    /// </summary>
    sealed record Load(double Rps, double P50, double P99, int Errors);

    /// <summary>Starts <paramref name="instances"/> services on one database (SQLite in memory when null) and loads them.</summary>
    static async Task<Load> Measure(string? database, int instances, int perInstance, TimeSpan length)
    {
        // Both lists are filled as things start, so if a later host fails to come up the finally
        // block still disposes the earlier ones.
        var hosts = new List<ServiceHost>();
        var clients = new List<HttpClient>();
        try
        {
            for (int i = 0; i < instances; i++)
            {
                // Port 0 lets the system pick a free port, so the address is known only after the
                // start and is read back from BaseUrl.
                hosts.Add(await ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0", Database = database }));
                // One connection is allowed per polling client, so requests do not queue inside
                // HttpClient and add to the latency.
                clients.Add(new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = perInstance, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
                {
                    BaseAddress = new Uri(hosts[i].BaseUrl + "/"),
                    Timeout = TimeSpan.FromSeconds(30),
                });
            }
            // Players registered through one instance poll any: the database is one.
            var tokens = await Tokens(clients[0], instances * perInstance);
            // Tokens are dealt out in turn: with 4 instances, clients 0, 4, 8 and so on go to
            // instance 0. The token count is a multiple of the instances, so each gets exactly
            // perInstance clients.
            var plan = Enumerable.Range(0, tokens.Length).Select(c => (clients[c % instances], tokens[c])).ToArray();
            // The result is dropped: this round opens the connections and gets the code compiled
            // before the counted one.
            await Poll(plan, TimeSpan.FromMilliseconds(700));
            return await Poll(plan, length);
        }
        finally
        {
            // Clients go first, so their kept-alive connections are closed before the hosts shut
            // down.
            foreach (var c in clients) c.Dispose();
            foreach (var h in hosts) await h.DisposeAsync();
        }
    }

    static async Task<string[]> Tokens(HttpClient http, int count)
    {
        var tokens = new string[count];
        // At most eight registrations run at once. Each task writes only its own slot of the
        // array, so no lock is needed, and one failure makes WhenAll throw and ends the
        // measurement.
        using var gate = new SemaphoreSlim(8);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try { tokens[i] = await Register(http, i); }
            finally { gate.Release(); }
        }));
        return tokens;
    }

    static async Task<string> Register(HttpClient http, int i)
    {
        string body = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["name"] = "Bench " + i, ["email"] = "scale" + i + "-" + Guid.NewGuid().ToString("N")[..8] + "@example.com", ["password"] = "bench-password-" + i,
            ["market"] = i % 2 == 0 ? "se" : "eu", ["language"] = "en", ["uniqueDeviceID"] = "bench-device-" + i,
        });
        using var res = await http.PostAsync("auth/register", new StringContent(body, Encoding.UTF8, "application/json"));
        string text = UrlText.Unescape(await res.Content.ReadAsStringAsync());
        if (!res.IsSuccessStatusCode) throw new InvalidOperationException("registration failed: " + (int)res.StatusCode);
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("access_token").GetString() ?? throw new InvalidOperationException("no token");
    }

    static async Task<Load> Poll((HttpClient Http, string Token)[] plan, TimeSpan length)
    {
        // Each client has a list of its own, merged only after all tasks end; the error count is
        // shared and therefore needs Interlocked.
        var latencies = new List<double>[plan.Length];
        int errors = 0;
        var sw = Stopwatch.StartNew();
        // The deadline is checked only between requests, so those in flight finish and are
        // counted.
        var until = sw.Elapsed + length;
        var tasks = new Task[plan.Length];
        for (int c = 0; c < plan.Length; c++)
        {
            // The lambda must capture a copy: the loop has a single c, which may have moved on,
            // even to plan.Length, by the time the task reads it.
            int client = c;
            latencies[c] = new List<double>(4096);
            tasks[c] = Task.Run(async () =>
            {
                var (http, token) = plan[client];
                var auth = new AuthenticationHeaderValue("Bearer", token);
                while (sw.Elapsed < until)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    // A request message can be sent only once, so each round makes a new one; the
                    // authorization value is reused.
                    using var req = new HttpRequestMessage(HttpMethod.Get, Path);
                    req.Headers.Authorization = auth;
                    req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
                    try
                    {
                        using var res = await http.SendAsync(req, HttpCompletionOption.ResponseContentRead);
                        await res.Content.ReadAsByteArrayAsync();
                        if (!res.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                    }
                    catch (HttpRequestException) { Interlocked.Increment(ref errors); }
                    catch (TaskCanceledException) { Interlocked.Increment(ref errors); }
                    // Failed requests are timed as well, so one that hits the 30 s timeout enters
                    // the percentiles at about 30,000 ms.
                    latencies[client].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            });
        }
        await Task.WhenAll(tasks);
        // Read after the last answer, so the late requests are divided by the time they really
        // took: 8,050 requests in 8.05 s give 1,000 per second.
        double elapsed = sw.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).ToArray();
        return new Load(all.Length / elapsed, Stats.Percentile(all, 50), Stats.Percentile(all, 99), errors);
    }

    static async Task Admin(string server, string sql)
    {
        await using var conn = new NpgsqlConnection(server);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>The server to use, and the throwaway cluster this run started (stopped on dispose).</summary>
    sealed class Cluster : IDisposable
    {
        public string? Server { get; private init; }
        public string Why { get; private init; } = "";
        /// <summary>
        /// Set only when this run started the cluster; Dispose leaves a server named by an
        /// environment variable alone.
        /// </summary>
        string? _dir;
        string? _root;

        public static Cluster Find()
        {
            foreach (var name in new[] { "BRINTU_BENCH_PG", "BRINTU_TEST_PG" })
                if (Environment.GetEnvironmentVariable(name) is { Length: > 0 } s) return new Cluster { Server = s };
            // Climbs from the program's folder until the script is found; GetDirectoryName returns
            // null above the root, which ends the search.
            var root = AppContext.BaseDirectory;
            while (root != null && !File.Exists(System.IO.Path.Combine(root, ".ci", "postgres-up"))) root = System.IO.Path.GetDirectoryName(root);
            if (root == null) return new Cluster { Why = ".ci/postgres-up not found" };
            var psi = new ProcessStartInfo("bash", [System.IO.Path.Combine(root, ".ci", "postgres-up")]) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            string error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) return new Cluster { Why = error.Trim() };
            // Picks a value out of the script's shell output: the line export
            // BRINTU_PG_DIR='/tmp/x' yields /tmp/x, and a key that is not printed yields null.
            string? Value(string key) => output.Split('\n').Select(l => l.Trim())
                .Where(l => l.StartsWith("export " + key + "=", StringComparison.Ordinal))
                .Select(l => l[(("export " + key + "=").Length)..].Trim('\'')).FirstOrDefault();
            return new Cluster { Server = Value("BRINTU_TEST_PG"), _dir = Value("BRINTU_PG_DIR"), _root = root };
        }

        public void Dispose()
        {
            if (_dir == null || _root == null) return;
            var psi = new ProcessStartInfo("bash", [System.IO.Path.Combine(_root, ".ci", "postgres-down")]);
            psi.Environment["BRINTU_PG_DIR"] = _dir;
            using var p = Process.Start(psi)!;
            p.WaitForExit();
        }
    }
}
