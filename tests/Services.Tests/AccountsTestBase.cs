/*
 * Extends the service test base with requests it has no helper for: calls from a chosen local
 * address, multipart uploads, and reads or changes through the development API. The helpers that
 * build their own request turn the response into an Answer before disposing it, so tests never
 * hold an open response.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Brintu.Services.Tests;

/// <summary>Helpers of the account tests: other client addresses, uploads, the dev clock and mails.</summary>
public abstract class AccountsTest(ServiceFixture fx) : ServiceTest(fx)
{
    /// <summary>A client whose connections come from another loopback address (127.0.0.0/8 is all loopback).</summary>
    protected static HttpClient ClientFrom(string localAddress) => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        ConnectCallback = async (ctx, ct) =>
        {
            // IPv4 only, so localAddress has to be an IPv4 address too.
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before connecting fixes the source address the service sees; port 0 lets
                // the system pick a free port.
                socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                // The stream now owns the socket, and the handler closes both by disposing the
                // stream. Until this point a failure has to dispose the socket itself, as the
                // catch below does.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { Timeout = TimeSpan.FromSeconds(20) };

    protected async Task<Answer> PostFrom(HttpClient client, string path, object body, string? token = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, Base + path);
        req.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8);
        // Replaces the text/plain header that StringContent sets, which leaves application/json
        // without a charset.
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (token is not null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = await client.SendAsync(req);
        // The body is read here because the response is disposed on return; a missing content type
        // becomes an empty string.
        return new Answer(res.StatusCode, await res.Content.ReadAsStringAsync(), res.Content.Headers.ContentType?.MediaType ?? "");
    }

    /// <summary>The client's picture upload: one file part "uploaded_image" named "newProfile.png".</summary>
    protected async Task<Answer> Upload(string token, byte[] file, string field = "uploaded_image")
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, Base + "/auth/update-user-details");
        var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(file);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        // field can be changed to send the file under a name the service does not expect.
        form.Add(part, field, "newProfile.png");
        req.Content = form;
        req.Headers.Accept.ParseAdd("application/json");
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = await Fx.Http.SendAsync(req);
        return new Answer(res.StatusCode, await res.Content.ReadAsStringAsync(), res.Content.Headers.ContentType?.MediaType ?? "");
    }

    /// <summary>Moves service-now to <paramref name="seconds"/> after the real clock.</summary>
    protected Task ClockOffset(long seconds) => Dev("/clock", new { offset_seconds = seconds });

    protected async Task<JsonElement> LatestMail(string to)
    {
        // The address is escaped because a plus sign in a query would otherwise be read as a
        // space.
        var a = await Send(HttpMethod.Get, Origin + "/dev/outbox/latest?to=" + Uri.EscapeDataString(to), null, null);
        Assert.Equal(HttpStatusCode.OK, a.Status);
        // The document is not disposed, since the returned element reads from it.
        return JsonDocument.Parse(a.Raw).RootElement;
    }

    protected Task<Answer> Details(string token) => Post("/auth/user-details", null, token);

    protected static string Message(Answer a) => a.Json.GetProperty("message").GetString()!;
}
