/*
 * Drives the shared request frame of WebRequestEndpoint through a small probe endpoint against
 * scripted servers, and checks the callbacks, popup texts, headers and parsed messages that come
 * out. A typical test creates a ScriptedServer, builds a ServiceFixture on its base URL and calls
 * Probe to get an endpoint with counters on its three events. Execute only starts a request, so
 * the test pumps the host with RunUntil until a counter moves and asserts after that. Other tests
 * bypass the probe and call the request handler, the base URL setting, the JSON array reader or
 * the path escaping directly.
 */
using Brintu.Engine;
using Brintu.App.Service;
using Brintu.App.Account;

namespace Brintu.App.Tests;

/// <summary>An endpoint of one request, to drive the shared frame: GET or POST a path and keep the parsed message.</summary>
sealed class ProbeEndpoint : WebRequestEndpoint<ServerMessage>
{
    /// <summary>
    /// These public fields feed the protected overrides below, so a probe can be varied per
    /// instance; left alone they give a GET with bearer authorisation.
    /// </summary>
    public string path = "/auth/probe";
    public HeaderAutorizationType auth = HeaderAutorizationType.BEARER;
    public RequestType method = RequestType.GET;
    /// <summary>
    /// Stays null until Apply runs, so a non-null value proves that a parsed message was handed
    /// over.
    /// </summary>
    public ServerMessage? received;

    protected override string Path => path;
    protected override RequestType Method => method;
    protected override HeaderAutorizationType Authorization => auth;
    protected override void Apply(ServerMessage response) => received = response;
}

public class ServiceRequestFrameTests
{
    /// <summary>
    /// Wires a probe to the fixture and returns its counters as functions. Each call reads the
    /// count at that moment, so they can be used inside a RunUntil condition and read again
    /// afterwards.
    /// </summary>
    static (ProbeEndpoint probe, Func<int> ok, Func<int> fail, Func<int> exec) Probe(ServiceFixture f)
    {
        var (onSuccess, ok) = f.Counter("onSuccess");
        var (onFail, fail) = f.Counter("onFail");
        var (onExecute, exec) = f.Counter("onExecute");
        var probe = f.Add<ProbeEndpoint>(p =>
        {
            f.WireEndpoint(p);
            p.onSuccess = onSuccess;
            p.onFail = onFail;
            p.onExecute = onExecute;
        });
        return (probe, ok, fail, exec);
    }

    /// <summary>
    /// A failing status uses the texts of the body only if it is a JSON object with them; HTML, an
    /// empty body or the array [1,2] gives the fallback texts. A success status is not enough on
    /// its own: 200 with "not json" fails, while 200 or 204 with an empty body succeeds.
    /// </summary>
    public static TheoryData<int, string, bool, string, string, string> Answers => new()
    {
        // status, body, success?, popup header, body, button (failures only)
        { 401, "{\"title\":\"Nope\",\"message\":\"Wrong password\",\"button\":\"Again\"}", false, "Nope", "Wrong password", "Again" },
        { 500, "<html><body>Internal error</body></html>", false, "Error", "Server error, please try again later", "OK" },
        { 500, "", false, "Error", "Server error, please try again later", "OK" },
        { 404, "[1,2]", false, "Error", "Server error, please try again later", "OK" },
        { 200, "not json", false, "Error", "Server error, please try again later", "OK" },
        { 200, "", true, "", "", "" },
        { 204, "", true, "", "", "" },
        { 200, "{\"title\":\"Hi\"}", true, "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answers_are_classified_into_success_or_the_popup_texts(int status, string body, bool success, string header, string text, string button)
    {
        using var server = new ScriptedServer(_ => ScriptedServer.Reply.Json(status, body));
        using var f = new ServiceFixture(server.BaseUrl);
        var (probe, ok, fail, exec) = Probe(f);

        probe.Execute();
        // Checked before the host is pumped, because onExecute is raised inside Execute and not
        // when the answer arrives.
        Assert.Equal(1, exec());
        // Waits for either outcome, so a wrongly classified answer fails at the counts below and
        // not as a timeout here.
        Assert.True(f.RunUntil(() => ok() + fail() > 0));

        Assert.Equal(success ? 1 : 0, ok());
        Assert.Equal(success ? 0 : 1, fail());
        if (success)
        {
            Assert.NotNull(probe.received);
            // An empty body still yields a message object, only with a null title; the one success
            // row with a body carries "Hi".
            Assert.Equal(body.Length == 0 ? null : "Hi", probe.received!.title);
        }
        else
        {
            Assert.Equal((header, text, button), (f.PopupHeader.value, f.PopupBody.value, f.PopupButton.value));
        }
    }

    [Fact]
    public void Network_failures_show_the_fixed_error_texts()
    {
        using var hanging = new ScriptedServer(_ => ScriptedServer.Reply.Hanging);
        using var dropping = new ScriptedServer(_ => ScriptedServer.Reply.Dropped);
        // This server exists only to obtain an address. It is disposed before the loop, so nothing
        // listens there and the connection attempt itself fails.
        var closed = new ScriptedServer(_ => ScriptedServer.Reply.Json(200, ""));
        string closedUrl = closed.BaseUrl;
        closed.Dispose();

        // The closed and dropping servers end a request by themselves and run with -1; the hanging
        // one never answers, so only the limit of 1 ends its request.
        foreach (var (url, timeout) in new[] { (closedUrl, -1), (dropping.BaseUrl, -1), (hanging.BaseUrl, 1) })
        {
            using var f = new ServiceFixture(url);
            var result = (WebRequestResult?)null;
            f.Handler.SendRequest(new CustomWebRequest { url = url + "/auth/x", Callback = r => result = r }, timeout);
            Assert.True(f.RunUntil(() => result != null), url);
            Assert.Equal((int)RequestStatus.error, result!.status);
            // The handler reports a network failure as JSON with the same title, message and
            // button keys as a service error. That is how the endpoint below comes to show these
            // three texts in the popup.
            Assert.Equal("{\"title\":\"Error\",\"message\":\"Something went wrong\",\"button\":\"Try again later\"}", result.data);

            var (probe, _, fail, _) = Probe(f);
            probe.Execute();
            if (timeout > 0) continue; // the hanging server needs the time limit, which endpoints do not set
            Assert.True(f.RunUntil(() => fail() == 1));
            Assert.Equal(("Error", "Something went wrong", "Try again later"), (f.PopupHeader.value, f.PopupBody.value, f.PopupButton.value));
        }
    }

    [Fact]
    public void Escaped_utf8_and_plus_are_decoded_before_parsing()
    {
        // Traced through: %C3%BC and %C3%9F are the UTF-8 bytes of ü and ß, %C3%85 those of Å,
        // each + becomes a space, and 5%25 becomes 5%.
        using var server = new ScriptedServer(_ => ScriptedServer.Reply.Json(200, "{\"title\":\"Gr%C3%BC%C3%9Fe+an+%C3%85sa\",\"message\":\"5%25\"}"));
        using var f = new ServiceFixture(server.BaseUrl);
        var (probe, ok, _, _) = Probe(f);
        probe.Execute();
        Assert.True(f.RunUntil(() => ok() == 1));
        Assert.Equal("Grüße an Åsa", probe.received!.title);
        Assert.Equal("5%", probe.received.message);
    }

    [Fact]
    public void Headers_follow_the_authorisation_type_and_the_token_stays_on_the_base_origin()
    {
        using var server = new ScriptedServer(_ => ScriptedServer.Reply.Json(200, ""));
        using var other = new ScriptedServer(_ => ScriptedServer.Reply.Json(200, ""));
        using var f = new ServiceFixture(server.BaseUrl);
        int done = 0;
        // Sends straight through the handler, as POST when data is given and as GET otherwise;
        // done counts finished requests whatever their result.
        void Send(string url, HeaderAutorizationType auth, object? data = null) =>
            f.Handler.SendRequest(new CustomWebRequest { url = url, headerAuthorizationType = auth, data = data, type = data == null ? RequestType.GET : RequestType.POST, Callback = _ => done++ }, -1);

        Send(server.BaseUrl + "/auth/none", HeaderAutorizationType.NONE);
        Send(server.BaseUrl + "/auth/empty", HeaderAutorizationType.BEARER);
        // Both requests must finish before the token is set, otherwise /auth/empty might be sent
        // with it.
        Assert.True(f.RunUntil(() => done == 2));
        f.Repository.token = "tok-123";
        Send(server.BaseUrl + "/auth/set", HeaderAutorizationType.BEARER, new LoginData { deviceOS = "Android" });
        Send(other.Origin + "/elsewhere", HeaderAutorizationType.BEARER);
        // Reaches the same server and port under another host name, which counts as a different
        // origin, so the token is withheld.
        Send("http://localhost:" + server.Port + "/api/v1/auth/alias", HeaderAutorizationType.BEARER);
        Assert.True(f.RunUntil(() => done == 5));

        // ToDictionary throws on a duplicate key, so this also proves that no path was requested
        // twice.
        var byPath = server.Requests.Concat(other.Requests).ToDictionary(r => r.Path);
        Assert.Null(byPath["/api/v1/auth/none"].Header("Authorization"));
        Assert.Equal("Bearer", byPath["/api/v1/auth/empty"].Header("Authorization")); // "Bearer " on the wire; the reader trims
        Assert.Equal("Bearer tok-123", byPath["/api/v1/auth/set"].Header("Authorization"));
        Assert.Null(byPath["/elsewhere"].Header("Authorization"));
        Assert.Null(byPath["/api/v1/auth/alias"].Header("Authorization"));
        foreach (var r in byPath.Values)
        {
            Assert.StartsWith("application/json", r.Header("Content-Type"));
            Assert.Equal("application/json", r.Header("Accept"));
        }
        Assert.Equal("POST", byPath["/api/v1/auth/set"].Method);
        // Only deviceOS was set; the other fields go out as empty strings, not as null or left
        // out, and in this order.
        Assert.Equal("{\"oneSignalId\":\"\",\"appVersion\":\"\",\"deviceModel\":\"\",\"deviceOS\":\"Android\",\"uniqueDeviceID\":\"\"}", byPath["/api/v1/auth/set"].Body);
        // Log lines may name the URL, as the two checks below expect, but must hold neither the
        // token nor the posted data.
        Assert.DoesNotContain(f.LogLines, l => l.Contains("tok-123", StringComparison.Ordinal) || l.Contains("Android", StringComparison.Ordinal));
        Assert.Contains("WebRequestHandler post data url " + server.BaseUrl + "/auth/set", f.LogLines);
        Assert.Contains("WebRequestHandler post return " + server.BaseUrl + "/auth/none", f.LogLines);
    }

    [Fact]
    public void The_base_url_is_stored_on_first_run_and_a_change_applies_to_the_next_request()
    {
        using var first = new ScriptedServer(_ => ScriptedServer.Reply.Json(200, ""));
        using var second = new ScriptedServer(_ => ScriptedServer.Reply.Json(200, ""));
        using var f = new ServiceFixture(first.BaseUrl);
        Assert.Equal(first.BaseUrl, SettingsStore.GetString("WebRequestsUrl"));

        var (probe, ok, _, _) = Probe(f);
        probe.Execute();
        // The URL changes while the first request may still be running. Each request keeps the
        // address that was current at its own Execute, so each server sees exactly one.
        Assert.True(f.WebRequest.SetValue(second.BaseUrl));
        probe.Execute();
        Assert.True(f.RunUntil(() => ok() == 2));
        Assert.Single(first.Requests);
        Assert.Single(second.Requests);

        // A stored URL wins over the default on the next start.
        var restarted = new WebRequest { defaultUrl = first.BaseUrl };
        restarted.LoadFromStore();
        Assert.Equal(second.BaseUrl, restarted.url);
    }

    /// <summary>
    /// Refused are plain http to a host that is not loopback, other schemes, a relative path, an
    /// address with user and password in it, and the empty string.
    /// </summary>
    [Theory]
    [InlineData("https://rewards.example/api/v1", true)]
    [InlineData("http://127.0.0.1:5080/api/v1", true)]
    [InlineData("http://localhost:5080/api/v1", true)]
    [InlineData("http://[::1]:5080/api/v1", true)]
    [InlineData("http://rewards.example/api/v1", false)]
    [InlineData("ftp://rewards.example/api/v1", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/api/v1", false)]
    [InlineData("https://user:pw@rewards.example/api/v1", false)]
    [InlineData("", false)]
    public void Base_url_changes_accept_only_https_or_loopback_http(string url, bool accepted)
    {
        using var f = new ServiceFixture("https://start.example/api/v1");
        Assert.Equal(accepted, f.WebRequest.SetValue(url));
        // A refused value changes nothing: the old URL stays both in use and in the settings
        // store.
        Assert.Equal(accepted ? url : "https://start.example/api/v1", f.WebRequest.url);
        Assert.Equal(f.WebRequest.url, SettingsStore.GetString("WebRequestsUrl"));
    }

    /// <summary>
    /// Uses public fields, which System.Text.Json skips by default, so the test also shows that the
    /// reader fills fields.
    /// </summary>
    public sealed class Row
    {
        public string? id;
        public int n;
    }

    [Fact]
    public void Top_level_arrays_are_read_and_anything_else_is_refused()
    {
        var two = JsonHelper.getJsonArray<Row>("[{\"id\":\"a\",\"n\":1},{\"id\":\"b\",\"n\":2}]");
        Assert.Equal(["a", "b"], two.Select(r => r.id));
        Assert.Equal(2, two[1].n);
        // An empty array, empty text and a bare null all read as no rows, whereas an object or
        // truncated JSON throws.
        Assert.Empty(JsonHelper.getJsonArray<Row>("[]"));
        Assert.Empty(JsonHelper.getJsonArray<Row>(""));
        Assert.Empty(JsonHelper.getJsonArray<Row>(" null "));
        Assert.Throws<System.Text.Json.JsonException>(() => JsonHelper.getJsonArray<Row>("{\"id\":\"a\"}"));
        Assert.Throws<System.Text.Json.JsonException>(() => JsonHelper.getJsonArray<Row>("[{\"id\":"));
        // The Try variant returns false in place of throwing and still hands out an empty result,
        // not null.
        Assert.False(JsonHelper.TryGetJsonArray<Row>("<html>", out var none));
        Assert.Empty(none);
    }

    [Fact]
    public void Data_becomes_one_escaped_path_segment()
    {
        Assert.Equal("de_DE", ServiceUrl.PathSegment("de_DE"));
        Assert.Equal("..%2F..%2Fadmin%3Fx%3D1%23", ServiceUrl.PathSegment("../../admin?x=1#"));
        // In the longer string above the dots stay as they are, but ".." as the whole segment is
        // escaped, since a plain one in a URL path means the parent folder.
        Assert.Equal("%2E%2E", ServiceUrl.PathSegment(".."));
        Assert.Equal("", ServiceUrl.PathSegment(null));
    }

    [Fact]
    public void Without_a_handler_an_endpoint_fails_with_the_fallback_texts()
    {
        using var f = new ServiceFixture("https://rewards.example/api/v1");
        f.WebRequest.webRequestHandler = null;
        var (probe, ok, fail, exec) = Probe(f);
        probe.Execute();
        // Without a handler the failure is raised inside Execute, so no pumping is needed, and
        // onExecute is not raised because no request starts.
        Assert.Equal((0, 1, 0), (ok(), fail(), exec()));
        Assert.Equal("Error", f.PopupHeader.value);
    }
}
