/*
 * Measures how many requests a second the service answers under 64 clients, with the home refresh
 * judged against a static list on the same server. Run blocks on RunAsync, which first loads a
 * service without a data folder, then one with its database in a temporary folder, and removes the
 * folder at the end. Both paths register one user per client and pass the tokens to Load, which
 * does the timing. The loads run one after another, so they do not compete with each other.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Brintu.Engine;
using Brintu.Services;

namespace Brintu.Bench;

/// <summary>
/// The stand-in service on a loopback port under 64 concurrent polling clients: the home refresh against
/// the service's most trivial endpoint, the static language list (it has no health check of its own). The
/// service keeps its database in a data folder, as the app's embedded service does (WAL, with reads beside
/// the writer); the same home refresh on in-memory storage (one connection) is measured too.
/// </summary>
public static class ServiceFigure
{
    /// <summary>
    /// Sets the number of users, of parallel request loops and of allowed connections. Because
    /// these are equal, a request does not wait in the client for a free connection.
    /// </summary>
    public const int Clients = 64;
    public const string TrivialPath = "/auth/language-select";
    public const string InterfacePath = "/auth/interface";

    /// <summary>
    /// Blocks for callers that are not async. GetResult throws the original exception rather than
    /// an AggregateException, so its type and message reach the printed failure.
    /// </summary>
    public static Figure Run(bool quick) => RunAsync(quick).GetAwaiter().GetResult();

    static async Task<Figure> RunAsync(bool quick)
    {
        var seconds = TimeSpan.FromSeconds(quick ? 1 : 10);
        // A fresh name for each run keeps runs at the same time from sharing a database.
        string dataDir = Path.Combine(Path.GetTempPath(), "brintu-bench-service-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Has ended, with its service disposed, before the second service starts.
            var inMemory = await InMemoryHome(quick);
            return await Measure(dataDir, seconds, quick, inMemory);
        }
        finally
        {
            // Measure has disposed the service by now, so its files can be released. Cleanup is
            // best effort: a locked folder, or one that was not created, must not replace the
            // result or hide an earlier exception.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The home refresh alone on in-memory storage, where every unit of work shares one connection.</summary>
    static async Task<(double rps, double p50, double p99, int errors, int count)> InMemoryHome(bool quick)
    {
        // Port 0 lets the system choose a free port; Client then reads the real address from
        // BaseUrl.
        await using var service = await ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0" });
        using var http = Client(service);
        var tokens = new string[Clients];
        for (int i = 0; i < Clients; i++) tokens[i] = await Register(http, i);
        // Warm-up; the result is thrown away.
        await Load(http, tokens, InterfacePath, TimeSpan.FromMilliseconds(500));
        return await Load(http, tokens, InterfacePath, TimeSpan.FromSeconds(quick ? 0.5 : 5));
    }

    static HttpClient Client(ServiceHost service) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            // The closing slash matters: relative paths such as auth/register are resolved against
            // it.
            BaseAddress = new Uri(service.BaseUrl + "/"),
            Timeout = TimeSpan.FromSeconds(30),
        };

    static async Task<Figure> Measure(string dataDir, TimeSpan seconds, bool quick, (double rps, double p50, double p99, int errors, int count) inMemory)
    {
        await using var service = await ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0", DataDir = dataDir });
        using var http = Client(service);
        var tokens = new string[Clients];
        for (int i = 0; i < Clients; i++) tokens[i] = await Register(http, i);

        // A short warm-up of both paths so neither pays for the JIT inside its window.
        await Load(http, tokens, InterfacePath, TimeSpan.FromMilliseconds(500));
        await Load(http, tokens, TrivialPath, TimeSpan.FromMilliseconds(500));
        var home = await Load(http, tokens, InterfacePath, seconds);
        var trivial = await Load(http, tokens, TrivialPath, seconds);
        // One client alone: if 64 clients get no more answers a second than one, the work is serialised.
        var single = await Load(http, tokens[..1], InterfacePath, TimeSpan.FromSeconds(quick ? 0.5 : 2));
        // Home rate over static rate: 3,000 against 10,000 requests a second gives 0.3, which just
        // passes. The in-memory and single-client runs are reported but do not affect met.
        double ratio = Stats.Ratio(home.rps, trivial.rps);
        return new Figure
        {
            name = "service-interface",
            value = home.rps,
            unit = "requests/s",
            baseline = "same server, " + TrivialPath + " (static list; no health check exists)",
            baseline_value = trivial.rps,
            ratio = ratio,
            target = "ratio >= 0.3, p99 <= 20 ms, no errors",
            met = ratio >= 0.3 && home.p99 <= 20 && home.errors == 0 && trivial.errors == 0,
        }.With("p50_ms", home.p50).With("p99_ms", home.p99)
         .With("baseline_p50_ms", trivial.p50).With("baseline_p99_ms", trivial.p99)
         .With("errors", home.errors).With("baseline_errors", trivial.errors)
         .With("single_client_rps", single.rps).With("single_client_p50_ms", single.p50)
         .With("memory_rps", inMemory.rps).With("memory_ratio", Stats.Ratio(inMemory.rps, trivial.rps))
         .With("memory_p99_ms", inMemory.p99).With("memory_errors", inMemory.errors)
         .With("requests", home.count).With("clients", Clients).With("seconds", seconds.TotalSeconds);
    }

    static async Task<string> Register(HttpClient http, int i)
    {
        // The index makes each user distinct and mixes the load: client 0 gets se and de, client 3
        // eu and de, client 4 se and en.
        string body = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["name"] = "Bench " + i, ["email"] = "bench" + i + "@example.com", ["password"] = "bench-password-" + i,
            ["market"] = i % 2 == 0 ? "se" : "eu", ["language"] = i % 3 == 0 ? "de" : "en", ["uniqueDeviceID"] = "bench-device-" + i,
        });
        using var res = await http.PostAsync("auth/register", new StringContent(body, Encoding.UTF8, "application/json"));
        // The answer arrives escaped, so it is unescaped before being parsed as JSON.
        string text = UrlText.Unescape(await res.Content.ReadAsStringAsync());
        if (!res.IsSuccessStatusCode) throw new InvalidOperationException("registration failed: " + (int)res.StatusCode);
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("access_token").GetString() ?? throw new InvalidOperationException("no token");
    }

    /// <summary>
    /// Starts one loop per token; each sends its next request after the last one has ended, so the
    /// rate depends on how fast the service answers. Returns the joint rate, percentiles in
    /// milliseconds, and counts.
    /// </summary>
    static async Task<(double rps, double p50, double p99, int errors, int count)> Load(HttpClient http, string[] tokens, string path, TimeSpan length)
    {
        // One list per client, so adding a time needs no lock; they are joined after all tasks
        // have ended.
        var latencies = new List<double>[tokens.Length];
        int errors = 0;
        var sw = Stopwatch.StartNew();
        var until = sw.Elapsed + length;
        var tasks = new Task[tokens.Length];
        string relative = path.TrimStart('/');
        for (int c = 0; c < tokens.Length; c++)
        {
            // The loop variable is shared by the closures and would have moved on by the time a
            // task runs, so each task gets its own copy.
            int client = c;
            latencies[c] = new List<double>(4096);
            tasks[c] = Task.Run(async () =>
            {
                var auth = new AuthenticationHeaderValue("Bearer", tokens[client]);
                // The limit is checked between requests, so one already under way runs to its end,
                // past the limit if need be.
                while (sw.Elapsed < until)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    using var req = new HttpRequestMessage(HttpMethod.Get, relative);
                    req.Headers.Authorization = auth;
                    req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
                    try
                    {
                        using var res = await http.SendAsync(req, HttpCompletionOption.ResponseContentRead);
                        await res.Content.ReadAsByteArrayAsync();
                        // A bad status, a broken connection and a timeout, which HttpClient
                        // reports as TaskCanceledException, each count as one error. The counter
                        // is shared by the tasks, hence the interlocked add.
                        if (!res.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                    }
                    catch (HttpRequestException) { Interlocked.Increment(ref errors); }
                    catch (TaskCanceledException) { Interlocked.Increment(ref errors); }
                    // Reached after failures too, so the rate and the percentiles cover attempts,
                    // not just good answers. That is why met also asks for no errors.
                    latencies[client].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            });
        }
        await Task.WhenAll(tasks);
        // Real time up to the last answer, not the length asked for, so late requests do not
        // inflate the rate: 6,400 requests in 2 s are 3,200 a second.
        double elapsed = sw.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).ToArray();
        return (all.Length / elapsed, Stats.Percentile(all, 50), Stats.Percentile(all, 99), errors, all.Length);
    }
}
