/*
 * Runs the service inside the current process and registers a user over HTTP, which leaves a
 * caller with a live host and that user's token. Start does both steps in order, since
 * registration needs the address of a host already listening. Dispose stops the host, so the
 * object must outlive the pages that talk to it.
 */
using System.Text;
using System.Text.Json;
using Brintu.Engine;
using Brintu.Services;

namespace Brintu.Bench;

/// <summary>The stand-in service in this process (in-memory) with one registered user, for the figures that play the app.</summary>
public sealed class BenchService : IDisposable
{
    public ServiceHost Host { get; }
    public string Token { get; }

    BenchService(ServiceHost host, string token) { Host = host; Token = token; }

    public static BenchService Start(bool devApi = false, string who = "bench")
    {
        // Port 0 lets the system pick a free port, so the address is read from the started host's
        // BaseUrl.
        var host = ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0", EnableDevApi = devApi }).GetAwaiter().GetResult();
        try
        {
            return new BenchService(host, Register(host.BaseUrl, who));
        }
        catch
        {
            // No BenchService exists yet to dispose, so a failed registration must stop the host
            // here before the exception goes on.
            host.StopAsync().GetAwaiter().GetResult();
            throw;
        }
    }

    public static string Register(string baseUrl, string who)
    {
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl + "/") };
        string body = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["name"] = "Åsa " + who, ["email"] = who + "@example.com", ["password"] = who + "-password",
            ["market"] = "se", ["language"] = "en", ["uniqueDeviceID"] = who + "-device",
        });
        using var res = http.PostAsync("auth/register", new StringContent(body, Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        string text = UrlText.Unescape(res.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        if (!res.IsSuccessStatusCode) throw new InvalidOperationException("registration failed: " + (int)res.StatusCode);
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("access_token").GetString() ?? throw new InvalidOperationException("no token");
    }

    public void Dispose() => Host.StopAsync().GetAwaiter().GetResult();
}
