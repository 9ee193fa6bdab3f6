/*
 * Sets up a complete chat between two friends: a service on a free local port, a client signed in
 * as Ada, and plain HTTP calls that act for Bo. The constructor's order matters, since the
 * accounts must exist before they can be connected, and Ada's token is needed before her client
 * signs in to chat. Once it returns, a test opens the page with OpenChat, lets Bo write with
 * BoPosts and looks into the store with Raw. The HTTP helpers block until the answer is there,
 * whereas the client advances only when its host is pumped.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Brintu.App.Account;
using Brintu.App.Content;
using Brintu.App.Social;
using Brintu.App.State;
using Brintu.Engine;
using Brintu.Services;

namespace Brintu.App.Tests;

/// <summary>
/// A client signed in to chat as Ada against a stand-in service with the development API, where Ada and Bo
/// are friends; Bo's side is plain HTTP against the chat store.
/// </summary>
sealed class ChatFixture : IDisposable
{
    public ServiceHost Service { get; }
    public ServiceFixture Fx { get; }
    public HttpClient Http { get; } = new();
    public APIHandler Handler { get; }
    public string AdaId { get; } = "";
    public string AdaToken { get; } = "";
    public string BoId { get; } = "";
    public string BoToken { get; } = "";
    public string ConnectionId { get; }
    public Assets A { get; } = new();
    public SceneObject Canvas { get; }

    /// <summary>
    /// Built from both user ids; BoPosts writes to this same room, so both sides have to arrive at
    /// the same id.
    /// </summary>
    public string Room => Utilities.GenerateChatRoomID(AdaId, BoId);

    public ChatFixture()
    {
        // Port 0 lets the system pick a free port, so the real address must be read from Service
        // afterwards. The development API is needed by Connect and Raw, which call paths under
        // /dev.
        Service = ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0", EnableDevApi = true }).GetAwaiter().GetResult();
        (AdaId, AdaToken) = Register("Ada");
        (BoId, BoToken) = Register("Bo");
        ConnectionId = Connect(AdaId, BoId);
        Fx = new ServiceFixture(Service.BaseUrl);
        Fx.Repository.token = AdaToken;
        UiSystem.Install(Fx.Host.Scene, new HeadlessRenderer());
        Canvas = Brintu.Engine.Canvas.Create(Fx.Host.Scene, "Canvas").Owner;
        var store = Fx.Host.Scene.Create("ChatStore");
        store.AddComponent<ChatAuthAPI>(c => c.webRequest = Fx.WebRequest);
        Handler = store.AddComponent<APIHandler>();
        Handler.Init();
        ChatSignIn.SignIn(new UserDetails { user_id = AdaId, name = "Ada", avatar = "", token = AdaToken });
        // SignIn returns before the session exists, so the host is pumped here until it does;
        // tests can then rely on it.
        Assert.True(Fx.Host.RunUntil(() => Handler.authAPI.HasSession, 10f), "no chat session");
    }

    (string id, string token) Register(string name)
    {
        // A random part of 12 hex digits keeps the addresses of different registrations apart.
        var email = "c" + Guid.NewGuid().ToString("N")[..12] + "@example.com";
        var a = Post(Service.BaseUrl + "/auth/register", new { market = "se", language = "en_US", name, email, password = "secret123", invite_token = "", uniqueDeviceID = "" }, null);
        var token = a.GetProperty("access_token").GetString()!;
        // Only the token is taken from the registration; the user id comes from this second call,
        // made with that token.
        var details = Post(Service.BaseUrl + "/auth/user-details", null, token);
        return (details.GetProperty("user_id").GetString()!, token);
    }

    public string Connect(string a, string b) => Post(Service.Origin + "/dev/friends/connect", new { user_a = a, user_b = b }, null).GetProperty("id").GetString()!;

    /// <summary>Ends the friendship from Bo's side.</summary>
    public void Unfriend() => Post(Service.BaseUrl + "/auth/friends/delete", new { id = ConnectionId }, BoToken);

    JsonElement Post(string url, object? body, string? token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body == null ? "" : JsonSerializer.Serialize(body), Encoding.UTF8, "application/json") };
        if (token != null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = Http.Send(req);
        var text = res.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(res.IsSuccessStatusCode, url + " answered " + (int)res.StatusCode);
        // JSON cannot begin with a percent sign, so one here means a URL-encoded body: %7B%22id%22
        // becomes {"id".
        if (text.StartsWith('%')) text = WebUtility.UrlDecode(text);
        using var doc = JsonDocument.Parse(text.Length == 0 ? "{}" : text);
        // The clone is needed because the document is disposed on return, which would make its
        // elements unusable. An empty body has been read as {}.
        return doc.RootElement.Clone();
    }

    /// <summary>Bo posts a message to the room as his client would (with the given clock); returns its push key.</summary>
    public string BoPosts(string text, long time)
    {
        var m = new Message { chatRoomID = Room, senderID = BoId, text = text, time = time };
        using var req = new HttpRequestMessage(HttpMethod.Post, Service.Origin + "/rtdb/messages/" + Room + ".json") { Content = new StringContent(m.ToJson(), Encoding.UTF8, "application/json") };
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + BoToken);
        using var res = Http.Send(req);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        using var doc = JsonDocument.Parse(res.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return doc.RootElement.GetProperty("name").GetString()!;
    }

    /// <summary>The raw records the store holds below a path.</summary>
    public string Raw(string path) => Http.GetStringAsync(Service.Origin + "/dev/rtdb?path=" + Uri.EscapeDataString(path)).GetAwaiter().GetResult();

    /// <summary>Opens the chat page with Bo chosen, as a friend row does.</summary>
    public ChatManager OpenChat(string? friendId = null)
    {
        // The friend is chosen before the page is created, so the chat has a partner from its
        // first frame.
        A.Social.selectedFriend.SetValue(new CLASS_ListItemData { user_id = friendId ?? BoId, name = "Bo" });
        var page = ChatPage.Build(A).Instantiate(Canvas);
        var chat = page.GetComponent<ChatManager>()!;
        Fx.Host.Step(2);
        return chat;
    }

    public void Dispose()
    {
        // The client goes first, while the service it talks to is still running.
        Fx.Dispose();
        Http.Dispose();
        Service.StopAsync().GetAwaiter().GetResult();
    }
}
