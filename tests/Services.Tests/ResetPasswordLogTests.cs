/*
 * Walks through a whole password reset over HTTP on a service that logs everything into a sink,
 * then searches the captured lines for the secrets used on the way. The token is cut from the
 * mailed link and the form token from the page, so the search uses the very values the service
 * handed out.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Brintu.Services.Tests;

/// <summary>The reset link's token and the new password never reach the log, at any level.</summary>
public sealed partial class ResetPasswordLogTests
{
    /// <summary>
    /// Picks up inputs whose value attribute directly follows the name; names may hold only
    /// lower-case letters and underscores.
    /// </summary>
    [GeneratedRegex("name=\"([a-z_]+)\" value=\"([^\"]*)\"")]
    private static partial Regex Hidden();

    [Fact]
    public async Task Neither_the_reset_token_nor_the_password_is_logged()
    {
        var sink = new UnreadableBodyLogTests.LogSink();
        // The test starts its own service because the sink and the Trace level must be set at
        // start-up.
        await using var host = await ServiceHost.StartAsync(new ServiceOptions
        {
            EnableDevApi = true,
            Logging = b => b.AddProvider(sink).SetMinimumLevel(LogLevel.Trace),
        });
        using var http = new HttpClient();
        const string email = "log-test@example.com";
        var reg = await http.PostAsJsonAsync(host.BaseUrl + "/auth/register", new { market = "se", language = "en_US", name = "Logged", email, password = "secret123", invite_token = "", uniqueDeviceID = "" });
        Assert.Equal(HttpStatusCode.OK, reg.StatusCode);
        await http.PostAsJsonAsync(host.BaseUrl + "/auth/forgot-password", new { email });
        var mail = JsonDocument.Parse(await http.GetStringAsync(host.Origin + "/dev/outbox/latest?to=" + email)).RootElement;
        var link = mail.GetProperty("link").GetString()!;
        // Skips the six characters of "token=" and takes all that follows, so the token has to be
        // the link's last parameter.
        var token = link[(link.IndexOf("token=", StringComparison.Ordinal) + 6)..];

        var form = await http.GetStringAsync(link);
        var fields = Hidden().Matches(form).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
        // The form's own fields go back unchanged, and the password, an easily recognised text, is
        // added twice.
        fields["password"] = fields["repeat"] = "never-in-a-log-1";
        var done = await http.PostAsync(host.Origin + "/reset-password", new FormUrlEncodedContent(fields));
        // Only a reset that succeeded has taken the secrets through the code under test.
        Assert.Equal(HttpStatusCode.OK, done.StatusCode);

        // An empty sink would pass the three searches below without proving anything.
        Assert.NotEmpty(sink.Lines);
        Assert.DoesNotContain(sink.Lines, l => l.Text.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(sink.Lines, l => l.Text.Contains(fields["form_token"], StringComparison.Ordinal));
        Assert.DoesNotContain(sink.Lines, l => l.Text.Contains("never-in-a-log-1", StringComparison.Ordinal));
    }
}
