/*
 * Runs the service twice against one PostgreSQL schema and checks that requests split between the
 * two hosts give the results one host would. xUnit calls InitializeAsync before each test to
 * create the schema and start both hosts, and DisposeAsync after it to stop the hosts and then
 * drop the schema. The tests drive the hosts through Get, Post, Dev and Rt over one HttpClient,
 * and query a host's database directly where HTTP shows too little. Each host has its own clock,
 * so a test that fixes the time sets it on both.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Brintu.Services.Accounts;
using Brintu.Services.Content;
using Brintu.Services.Friends;
using Brintu.Services.Winnings;

namespace Brintu.Services.Tests;

/// <summary>Two service instances over one PostgreSQL database, each test in a schema of its own.</summary>
public sealed class InstancesTests : IAsyncLifetime
{
    /// <summary>
    /// 12:00 at +02:00 is 10:00 UTC, hours away from a change of day on either scale.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 6, 10, 12, 0, 0, TimeSpan.FromHours(2));

    /// <summary>
    /// The limit of 64 connections counts per host and port, so it stays above the 25 simultaneous
    /// requests each instance gets in the busiest test. A request stuck behind a database lock
    /// fails after 30 seconds instead of hanging the run.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { AllowAutoRedirect = false, MaxConnectionsPerServer = 64 }) { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// Stays null when no server is configured, which tells DisposeAsync that there is nothing to
    /// stop.
    /// </summary>
    private TestDatabase.Schema? _schema;
    /// <summary>
    /// Both hosts are assigned only after both have started, so DisposeAsync has to expect null
    /// here in spite of the declared type.
    /// </summary>
    private ServiceHost _a = null!;
    private ServiceHost _b = null!;

    public async Task InitializeAsync()
    {
        // Without a server the hosts stay null, so no test body may run in that case.
        if (TestDatabase.Server is null) return;
        // The schema comes first because Start reads its connection string.
        _schema = await TestDatabase.NewSchemaAsync();
        // Started together: the migrations must take turns.
        var started = await Task.WhenAll(Start(), Start());
        (_a, _b) = (started[0], started[1]);
    }

    /// <summary>
    /// The shared connection string is what makes the two hosts instances of one service. The dev
    /// API has to be on for Dev, and the zero delay lets a bot accept a friend request on its first
    /// round.
    /// </summary>
    private Task<ServiceHost> Start() =>
        ServiceHost.StartAsync(new ServiceOptions { EnableDevApi = true, Database = _schema!.ConnectionString, BotAcceptDelaySeconds = 0 });

    /// <summary>
    /// The hosts stop before their schema goes, since they may still be using its tables.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        if (_schema is null) return;
        if (_a is not null) await _a.DisposeAsync();
        if (_b is not null) await _b.DisposeAsync();
        await _schema.DisposeAsync();
    }

    /// <summary>
    /// Ann's calls go to A and Bea's to B throughout, so any state kept in the memory of one
    /// process would be missing for the other player.
    /// </summary>
    [PostgresFact]
    public async Task Friends_on_two_instances_chat_live_and_finish_a_shared_card()
    {
        foreach (var h in new[] { _a, _b }) h.Context.Clock.SetNow(Noon);
        var ann = await Register(_a, "Ann");
        var bea = await Register(_b, "Bea");

        // A request made through one instance is answered through the other.
        Assert.Equal(200, (await Post(_a, "/auth/friends/invite", new { id = "", user_id = bea.UserId, status = "" }, ann.Token)).Code);
        // Single fails on a lost request as well as on a doubled one. The invitation names the
        // player in user_id, while the approval names the request in id and leaves user_id empty.
        var request = (await Get(_b, "/auth/friends/request-list", bea.Token)).Json.EnumerateArray().Single();
        Assert.Equal(200, (await Post(_b, "/auth/friends/approve", new { id = request.GetProperty("id").GetString(), user_id = "", status = "Accepted" }, bea.Token)).Code);
        Assert.Equal(bea.UserId, (await Get(_a, "/auth/friends/list", ann.Token)).Json.EnumerateArray().Single().GetProperty("user_id").GetString());

        // A message posted through A reaches a stream open on B, in order.
        var room = string.CompareOrdinal(ann.UserId, bea.UserId) < 0 ? bea.UserId + "_" + ann.UserId : ann.UserId + "_" + bea.UserId;
        // The room name puts the greater id first by ordinal text order, not by number: ids 9 and
        // 10 give 9_10. The stream is opened before anything is posted, so the messages have to
        // arrive as live events.
        var (status, stream, body) = await SseReader.Open(_http, _b.Origin + $"/rtdb/messages/{room}.json", bea.Token);
        Assert.True(status == HttpStatusCode.OK && stream is not null, body);
        await using (stream)
        {
            // The stream sends one put before any message exists. It is read here so that it isn't
            // taken for the first message below.
            Assert.Equal("put", (await stream!.Next()).Name);
            var keys = new List<string>();
            foreach (var text in new[] { "one", "two", "three" })
            {
                var posted = await Rt(_a, "POST", $"messages/{room}.json",
                    new { chatRoomID = room, senderID = ann.UserId, avatar = "", text, time = 1_700_000_000_000, readStatus = 0 }, ann.Token);
                Assert.Equal(HttpStatusCode.OK, posted.Status);
                // The server makes up the key and returns it as name. Each post is awaited before
                // the next, so this list holds the order the stream must keep.
                keys.Add(JsonDocument.Parse(posted.Body).RootElement.GetProperty("name").GetString()!);
            }
            foreach (var (key, text) in keys.Zip(new[] { "one", "two", "three" }))
            {
                // A lost, doubled or swapped event shifts the sequence and fails on the key or the
                // text. The event path is relative to the room, hence the slash and the bare key.
                var e = await stream.NextChange();
                Assert.Equal(("put", "/" + key), (e.Name, e.Path));
                Assert.Equal(text, e.Value.GetProperty("text").GetString());
            }
        }

        // The shared card: Ann plays her half on A, Bea hers on B; both are credited once.
        Assert.Equal(200, (await Dev(_a, "/friends/connect", new { user_a = ann.UserId, user_b = bea.UserId, play_together_a = 1, play_together_b = 0 })).Code);
        // Sets the outcome before the card is fetched: 20 coins and nothing else, which gives the
        // 20 points expected of each player.
        await Dev(_a, "/next-card", new { prize = "turmynt", coins = 20, multiplier = 0, money = 0 });
        // The shared card is read from index 3 of Ann's list, and both players then use this one
        // id.
        var id = (await Get(_a, "/auth/interface", ann.Token)).Json.GetProperty("tickets")[3].GetProperty("id").GetString()!;
        Assert.Equal(200, (await Post(_a, "/auth/tickets/get", new { id }, ann.Token)).Code);
        // Ann's half alone leaves the card open; only Bea's report through B turns isFinished to
        // 1.
        Assert.Equal(0, (await Post(_a, "/auth/tickets/done", new { id }, ann.Token)).Json.GetProperty("isFinished").GetInt32());
        Assert.Equal(200, (await Post(_b, "/auth/tickets/get", new { id }, bea.Token)).Code);
        var done = await Post(_b, "/auth/tickets/done", new { id }, bea.Token);
        Assert.Equal(1, done.Json.GetProperty("isFinished").GetInt32());
        // Each player gets the full 20; the amount is not split between them.
        Assert.Equal(20, Points(ann));
        Assert.Equal(20, Points(bea));
        // Ann's list on A must show the finish that Bea's request caused on B.
        var slot = (await Get(_a, "/auth/interface", ann.Token)).Json.GetProperty("tickets")[3];
        Assert.Equal(1, slot.GetProperty("finished").GetInt32());
    }

    /// <summary>
    /// Simulates a client that repeats its report many times at once: the card may pay only once,
    /// yet each report must get a proper answer.
    /// </summary>
    [PostgresFact]
    public async Task Fifty_concurrent_reports_of_one_card_over_both_instances_credit_once()
    {
        var p = await Register(_a, "Cid");
        var id = (await Get(_a, "/auth/interface", p.Token)).Json.GetProperty("tickets")[0].GetProperty("id").GetString()!;
        await Dev(_a, "/next-card", new { prize = "turmynt", coins = 50, multiplier = 0, money = 0 });
        Assert.Equal(200, (await Post(_a, "/auth/tickets/get", new { id }, p.Token)).Code);

        // Even numbers go to A and odd ones to B, 25 each, so the reports compete within a process
        // and across the two.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => Post(i % 2 == 0 ? _a : _b, "/auth/tickets/done", new { id }, p.Token)));
        Assert.All(answers, a => Assert.Equal(200, a.Code));
        // The bodies must match to the letter, so a repeated report can't be told from the one
        // that paid.
        Assert.Single(answers.Select(a => a.Raw).Distinct());
        Assert.Equal(50, Points(p));
        // A sum of 50 could also come from several rows, so the rows are counted too.
        Assert.Equal(1L, _a.Context.Db.Run(t => t.Long("SELECT COUNT(*) FROM ledger WHERE user_id = $1", long.Parse(p.UserId, System.Globalization.CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// Forty increments of 1, twenty through each instance, must add up to exactly 40; each lost
    /// update would lower the total by one.
    /// </summary>
    [PostgresFact]
    public async Task Concurrent_unread_increments_over_both_instances_are_all_counted()
    {
        var eva = await Register(_a, "Eva");
        var finn = await Register(_b, "Finn");
        // Eva writes to a counter under Finn's id with her own token, so the two are made friends
        // first.
        Assert.Equal(200, (await Dev(_a, "/friends/connect", new { user_a = eva.UserId, user_b = finn.UserId, play_together_a = 0, play_together_b = 0 })).Code);
        var room = string.CompareOrdinal(eva.UserId, finn.UserId) < 0 ? finn.UserId + "_" + eva.UserId : eva.UserId + "_" + finn.UserId;
        // Dictionaries are used because the key .sv can't be a property name of an anonymous type.
        var increment = new Dictionary<string, object>
        {
            ["senderID"] = eva.UserId,
            ["iUnreadMessages"] = new Dictionary<string, object> { [".sv"] = new { increment = 1 } },
        };
        // The server increment reads the counter and writes it back: two instances must not lose updates.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            Rt(i % 2 == 0 ? _a : _b, "PATCH", $"usersChat/{finn.UserId}/{room}.json", increment, eva.Token)));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        var counter = await Rt(_b, "GET", $"usersChat/{finn.UserId}/{room}.json", null, finn.Token);
        Assert.Equal(40, JsonDocument.Parse(counter.Body).RootElement.GetProperty("iUnreadMessages").GetInt32());
    }

    /// <summary>
    /// Four simultaneous runs compete for one weekly prize and one friend request, and each may be
    /// handled only once.
    /// </summary>
    [PostgresFact]
    public async Task A_job_due_once_runs_once_across_instances()
    {
        var wednesday = new DateTimeOffset(2034, 9, 13, 9, 0, 0, TimeSpan.Zero);
        foreach (var h in new[] { _a, _b }) h.Context.Clock.SetNow(wednesday);
        var (user, human) = _a.Context.Db.Run(t =>
        {
            var id = AccountStore.CreateUser(t, "Ida", null, null, Markets.Sweden, "en_US", true, "", wednesday.ToUnixTimeSeconds());
            var other = AccountStore.CreateUser(t, "Ola", null, null, Markets.Sweden, "en_US", true, "", wednesday.ToUnixTimeSeconds());
            // Ida's 12 points are booked in the period that contains Wednesday, which is the week
            // that has ended when the jobs run.
            Ledger.Credit(t, id, Markets.Sweden, ServicePeriod.For(Markets.Sweden, wednesday), 12, "test", "ida", wednesday.ToUnixTimeSeconds());
            return (id, other);
        });
        // Takes a bot that is already in the fresh schema; nothing in this test creates one.
        var bot = _a.Context.Db.Run(t => t.Long("SELECT id FROM users WHERE is_bot = 1 AND market = 'se' ORDER BY id LIMIT 1"));
        _a.Context.Db.Run(t => t.Exec("INSERT INTO friend_requests(id, from_user, to_user, created_at) VALUES ('r-once', $1, $2, $3)",
            human, bot, wednesday.ToUnixTimeSeconds() - 60));

        // Week end: both instances' jobs run at the same moment, and the bots' rounds too.
        var monday = new DateTimeOffset(2034, 9, 17, 22, 0, 1, TimeSpan.Zero);
        // 22:00:01 UTC on Sunday 17 September is 00:00:01 on Monday in Sweden, where summer time
        // is +02:00. The week has been over for one second.
        foreach (var h in new[] { _a, _b }) h.Context.Clock.SetNow(monday);
        // Holds the runs back until Set, so that they start as close together as possible. ToList
        // matters: without it the lazy Select would create the tasks only after the gate had
        // opened.
        using var go = new ManualResetEventSlim();
        var runs = new[] { _a, _b, _a, _b }.Select(h => Task.Run(() =>
        {
            go.Wait();
            return (Prizes: PayoutJobs.RunDue(h.Context).WeeklyPrizes, Bots.Tick(h.Context).Accepted);
        })).ToList();
        go.Set();
        var results = await Task.WhenAll(runs);

        // Each run reports what it did itself, so a sum of 1 means one run paid and three found
        // nothing to do, whichever came first.
        Assert.Equal(1, results.Sum(r => r.Prizes));
        Assert.Equal(1, results.Sum(r => r.Accepted));
        var prizes = _b.Context.Db.Run(t => t.Many("SELECT amount, place FROM winnings WHERE user_id = $1 AND kind = 'weekly'",
            r => (Amount: r.GetInt64(0), Place: r.GetInt64(1)), user));
        Assert.Equal((500L, 1L), Assert.Single(prizes));
        // Ola may stand in either column of a friendship, so both are searched.
        Assert.Equal(1L, _b.Context.Db.Run(t => t.Long("SELECT COUNT(*) FROM friends WHERE user_a = $1 OR user_b = $1", human)));
    }

    /// <summary>
    /// Both limits are reached only when the instances add up their counts; neither host sees
    /// enough requests to refuse on its own.
    /// </summary>
    [PostgresFact]
    public async Task Rate_limits_and_sign_in_failures_count_on_both_instances()
    {
        var p = await Register(_a, "Dan");
        // Five wrong passwords spread over the instances: the sixth attempt waits on either.
        for (var i = 0; i < 5; i++)
            Assert.Equal(401, (await Post(i % 2 == 0 ? _a : _b, "/auth/login", new { email = p.Email, password = "wrong-pass" })).Code);
        // The password is right this time, so the 403 comes from the five earlier failures, of
        // which A saw three and B two.
        Assert.Equal(403, (await Post(_b, "/auth/login", new { email = p.Email, password = "secret123" })).Code);
        Assert.Equal(403, (await Post(_a, "/auth/login", new { email = p.Email, password = "secret123" })).Code);

        // The friend search allows 30 a minute per user, whichever instance answers.
        var codes = new List<int>();
        // A gets 16 searches and B 15. The 31st is refused only if the count is shared.
        for (var i = 0; i < 31; i++)
            codes.Add((await Post(i % 2 == 0 ? _a : _b, "/auth/friends/search", new { name = "nobody" }, p.Token)).Code);
        Assert.Equal(30, codes.Count(c => c == 200));
        Assert.Equal(429, codes[^1]);
    }

    /// <summary>
    /// Reading through A is enough because both hosts use the same tables. SUM over no rows is
    /// NULL, which COALESCE turns into 0 for a player without entries.
    /// </summary>
    private long Points(Player p) => _a.Context.Db.Run(t =>
        t.Long("SELECT COALESCE(SUM(points), 0) FROM ledger WHERE user_id = $1", long.Parse(p.UserId, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Takes two calls, since the token comes from registration and the user id from the details.
    /// The random address avoids clashes, and the fixed password is the one the sign-in test relies
    /// on.
    /// </summary>
    private async Task<Player> Register(ServiceHost host, string name)
    {
        var email = "p" + Guid.NewGuid().ToString("N")[..12] + "@example.com";
        var a = await Post(host, "/auth/register", new { market = "se", language = "en_US", name, email, password = "secret123", invite_token = "", uniqueDeviceID = "" });
        Assert.Equal(HttpStatusCode.OK, a.Status);
        var token = a.Json.GetProperty("access_token").GetString()!;
        var details = await Post(host, "/auth/user-details", null, token);
        return new Player(token, details.Json.GetProperty("user_id").GetString()!, email);
    }

    private Task<Answer> Get(ServiceHost host, string path, string token) => Send(HttpMethod.Get, host.BaseUrl + path, null, token);

    private Task<Answer> Post(ServiceHost host, string path, object? body, string? token = null) =>
        Send(HttpMethod.Post, host.BaseUrl + path, body is null ? null : JsonSerializer.Serialize(body), token);

    /// <summary>
    /// Dev routes lie under Origin, not under BaseUrl like the API routes, and are called without a
    /// token.
    /// </summary>
    private Task<Answer> Dev(ServiceHost host, string path, object body) =>
        Send(HttpMethod.Post, host.Origin + "/dev" + path, JsonSerializer.Serialize(body), null);

    /// <summary>
    /// Sends a JSON content type even with an empty body, GET included. Setting the header
    /// separately replaces the default text/plain and leaves out the charset.
    /// </summary>
    private async Task<Answer> Send(HttpMethod method, string url, string? json, string? token)
    {
        using var req = new HttpRequestMessage(method, url);
        req.Content = new StringContent(json ?? "", Encoding.UTF8);
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (token is not null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = await _http.SendAsync(req);
        return new Answer(res.StatusCode, await res.Content.ReadAsStringAsync(), res.Content.Headers.ContentType?.MediaType ?? "");
    }

    /// <summary>
    /// Takes the method as text so that PATCH and the others share one path, and returns the body
    /// unparsed. A null body sends no content at all.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> Rt(ServiceHost host, string method, string path, object? body, string token)
    {
        using var req = new HttpRequestMessage(new HttpMethod(method), host.Origin + "/rtdb/" + path);
        if (body is not null) req.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = await _http.SendAsync(req);
        return (res.StatusCode, await res.Content.ReadAsStringAsync());
    }
}
