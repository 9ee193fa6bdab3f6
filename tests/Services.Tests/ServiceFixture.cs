/*
 * Starts the service for a test collection and gives its tests the calls they share.
 * ServiceFixture chooses the storage, starts the host and cleans up; ServiceTest builds on it,
 * with Send as the one path for requests and Answer as the result. On top of that stand the longer
 * steps, such as Register and Play, and the /dev calls that force cards and move the clock. Cards
 * and clock belong to the shared service, not to a player, so a test has to set them itself and
 * not rely on what came before.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Brintu.Services.Tests;

/// <summary>
/// One service on a free loopback port, shared by the tests of a collection: in memory, in a schema of its
/// own on the test PostgreSQL server when BRINTU_TEST_PROVIDER=postgres, or in a data folder of its own
/// (a database file in WAL mode, reads beside the writer, as the app's embedded service) when it is sqlite-file.
/// </summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    /// <summary>
    /// At most one of these two is set, and with neither the service runs in memory. DisposeAsync
    /// uses them to see what to remove.
    /// </summary>
    private TestDatabase.Schema? _schema;
    private string? _dataDir;

    /// <summary>
    /// Null until InitializeAsync has run, which xUnit does before the first test of the
    /// collection.
    /// </summary>
    public ServiceHost Host { get; private set; } = null!;
    /// <summary>
    /// Redirects are not followed, so a test sees the service's own answer. The time limit turns a
    /// hanging request into a failure.
    /// </summary>
    public HttpClient Http { get; } = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(20) };

    public async Task InitializeAsync()
    {
        if (TestDatabase.FixturesOnPostgres) _schema = await TestDatabase.NewSchemaAsync();
        else if (TestDatabase.FixturesOnSqliteFile) _dataDir = Path.Combine(Path.GetTempPath(), "brintu-fixture-" + Guid.NewGuid().ToString("N"));
        Host = await ServiceHost.StartAsync(new ServiceOptions { EnableDevApi = true, Database = _schema?.ConnectionString, DataDir = _dataDir });
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        // The host stops before its schema or folder goes, because it uses the database until
        // then.
        await Host.DisposeAsync();
        if (_schema is not null) await _schema.DisposeAsync();
        if (_dataDir is not null) Directory.Delete(_dataDir, recursive: true);
    }
}

/// <summary>
/// Classes marked with this collection name share one fixture, and xUnit does not run them in
/// parallel with each other. Tests that move the clock depend on that.
/// </summary>
[CollectionDefinition("service")]
public sealed class ServiceCollection : ICollectionFixture<ServiceFixture>;

/// <summary>An answer as the client sees it: status, raw text, and the JSON after the client's unescape.</summary>
public sealed record Answer(HttpStatusCode Status, string Raw, string ContentType)
{
    /// <summary>
    /// Form decoding, so a plus sign becomes a space as well: "Signed+out" reads "Signed out".
    /// </summary>
    public string Decoded => WebUtility.UrlDecode(Raw);
    /// <summary>
    /// Parsed again at each access; an empty body or one that isn't JSON throws here.
    /// </summary>
    public JsonElement Json => JsonDocument.Parse(Decoded).RootElement;
    public int Code => (int)Status;
}

/// <summary>
/// What later calls need to act for a player: the token for requests, the id for /dev routes, the
/// address for signing in and finding mail.
/// </summary>
public sealed record Player(string Token, string UserId, string Email);

/// <summary>Test helpers speaking the client's wire: JSON content type on every request, optional bearer.</summary>
public abstract class ServiceTest(ServiceFixture fx)
{
    protected ServiceFixture Fx { get; } = fx;
    protected string Base => Fx.Host.BaseUrl;
    protected string Origin => Fx.Host.Origin;

    /// <summary>
    /// A string body is sent as it stands, so a test can post text that is not valid JSON. Other
    /// objects are serialized, and null becomes an empty body.
    /// </summary>
    protected Task<Answer> Post(string path, object? body, string? token = null, string? baseUrl = null) =>
        Send(HttpMethod.Post, (baseUrl ?? Base) + path, body is null ? null : body as string ?? JsonSerializer.Serialize(body), token);

    protected Task<Answer> Get(string path, string? token = null, string? baseUrl = null) =>
        Send(HttpMethod.Get, (baseUrl ?? Base) + path, null, token);

    /// <summary>
    /// Takes a full URL, since /dev and the pages lie outside the base path. A given authorization
    /// value wins over the token.
    /// </summary>
    protected async Task<Answer> Send(HttpMethod method, string url, string? json, string? token, string? authorization = null)
    {
        using var req = new HttpRequestMessage(method, url);
        req.Content = new StringContent(json ?? "", Encoding.UTF8);
        // Replaces the type StringContent sets by itself, which is text/plain with a charset. GET
        // requests carry it too, with an empty body.
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        req.Headers.Accept.ParseAdd("application/json");
        // Added without validation so that malformed values, such as "Bearer " with no token,
        // reach the service unchanged.
        if (authorization is not null) req.Headers.TryAddWithoutValidation("Authorization", authorization);
        else if (token is not null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = await Fx.Http.SendAsync(req);
        return new Answer(res.StatusCode, await res.Content.ReadAsStringAsync(), res.Content.Headers.ContentType?.MediaType ?? "");
    }

    protected Task<Answer> Dev(string path, object body) => Send(HttpMethod.Post, Origin + "/dev" + path, JsonSerializer.Serialize(body), null);

    /// <summary>
    /// Twelve hex digits of a new GUID keep addresses apart, as all tests of a collection register
    /// on the same service.
    /// </summary>
    protected static string NewEmail() => "p" + Guid.NewGuid().ToString("N")[..12] + "@example.com";

    protected async Task<Player> Register(string? name = null, string language = "en_US", string market = "se", string? email = null)
    {
        email ??= NewEmail();
        var a = await Post("/auth/register", new
        {
            market, language, name = name ?? "Tester", email, password = "secret123", invite_token = "", uniqueDeviceID = "",
        });
        Assert.Equal(HttpStatusCode.OK, a.Status);
        var token = a.Json.GetProperty("access_token").GetString()!;
        // Registration returns only the token that is used here; the user id has to be fetched
        // with it.
        var details = await Post("/auth/user-details", null, token);
        return new Player(token, details.Json.GetProperty("user_id").GetString()!, email);
    }

    /// <summary>A fresh token for a player registered with the fixture's password.</summary>
    protected async Task<string> SignIn(string email, string password = "secret123")
    {
        var a = await Post("/auth/login", new { language = "", email, password, market = "", uniqueDeviceID = "" });
        Assert.Equal(HttpStatusCode.OK, a.Status);
        return a.Json.GetProperty("access_token").GetString()!;
    }

    protected async Task<JsonElement> Home(Player p) => (await Get("/auth/interface", p.Token)).Json;

    /// <summary>
    /// Looks the id up on the home screen on each call; an index beyond the tickets shown throws.
    /// </summary>
    protected async Task<string> SlotId(Player p, int index) => (await Home(p)).GetProperty("tickets")[index].GetProperty("id").GetString()!;

    protected Task ForceCard(string prize, int coins = 0, int multiplier = 0, int money = 0) =>
        Dev("/next-card", new { prize, coins, multiplier, money });

    /// <summary>Fetches and reports a regular slot, with the card's outcome forced.</summary>
    protected async Task<(Answer Get, Answer Done)> Play(Player p, int index, string prize = "0", int coins = 0, int multiplier = 0)
    {
        // The card is forced right before it is fetched, because the setting names no player and
        // applies to the next card. The fetch must succeed, while the answer to the report is left
        // for the caller to check.
        var id = await SlotId(p, index);
        await ForceCard(prize, coins, multiplier);
        var get = await Post("/auth/tickets/get", new { id }, p.Token);
        Assert.Equal(HttpStatusCode.OK, get.Status);
        var done = await Post("/auth/tickets/done", new { id }, p.Token);
        return (get, done);
    }

    /// <summary>
    /// Whole Unix seconds are sent, so fractions of a second are lost.
    /// </summary>
    protected Task SetClock(DateTimeOffset now) => Dev("/clock", new { now_unix = now.ToUnixTimeSeconds() });
    protected Task ResetClock() => Dev("/clock", new { offset_seconds = 0 });

    /// <summary>
    /// Keeps the order of the JSON text, so comparing with a list checks the order of the
    /// properties too.
    /// </summary>
    protected static List<string> Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToList();

    /// <summary>
    /// The shape every refused call must have: title, message and button filled, and the message
    /// repeated as the first entry of errors.text.
    /// </summary>
    protected static void AssertEnvelope(Answer a)
    {
        Assert.False(string.IsNullOrEmpty(a.Raw), "error bodies are never empty");
        var j = a.Json;
        Assert.False(string.IsNullOrEmpty(j.GetProperty("title").GetString()));
        Assert.False(string.IsNullOrEmpty(j.GetProperty("message").GetString()));
        Assert.False(string.IsNullOrEmpty(j.GetProperty("button").GetString()));
        Assert.Equal(j.GetProperty("message").GetString(), j.GetProperty("errors").GetProperty("text")[0].GetString());
        // These must be present as strings but may be empty; null or a missing key fails.
        foreach (var key in new[] { "buttonPayMe", "type", "url", "buttonLater" })
            Assert.Equal(JsonValueKind.String, j.GetProperty(key).ValueKind);
    }
}
