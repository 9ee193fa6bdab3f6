/*
 * Starts two service programs on one PostgreSQL schema and shows that they work on the same data:
 * an account registered through the first can sign in through the second. It then reads the
 * captured output of both for the storage line and for the absence of the password.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Npgsql;

namespace Brintu.Services.Tests.Standalone;

public sealed class StandalonePostgresTests
{
    [PostgresFact]
    public async Task Two_programs_given_one_postgres_address_share_their_players_and_print_no_password()
    {
        // Declared before the services, so it is disposed after them: both programs are gone when
        // the schema is dropped.
        await using var schema = await TestDatabase.NewSchemaAsync();
        var b = new NpgsqlConnectionStringBuilder(schema.Server);
        // User and password are escaped because characters such as "@" or "/" would break the URL
        // apart. Both must be present in the server's connection string. The search_path confines
        // the programs to the test's schema.
        var url = $"postgres://{Uri.EscapeDataString(b.Username!)}:{Uri.EscapeDataString(b.Password!)}@{b.Host}:{b.Port}/{b.Database}?search_path={schema.Name}";
        using var first = await StandaloneService.StartAsync("--db", url);
        using var second = await StandaloneService.StartAsync("--db", url);
        using var http = new HttpClient();

        var email = "p" + Guid.NewGuid().ToString("N")[..12] + "@example.com";
        var register = await http.PostAsync(first.BaseUrl + "/auth/register", Json(new
        {
            market = "se", language = "en_US", name = "Gus", email, password = "secret123", invite_token = "", uniqueDeviceID = "",
        }));
        Assert.Equal(HttpStatusCode.OK, register.StatusCode);
        var login = await http.PostAsync(second.BaseUrl + "/auth/login", Json(new { language = "", email, password = "secret123", market = "", uniqueDeviceID = "" }));
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);

        foreach (var service in new[] { first, second })
        {
            Assert.Contains(service.Output, l => l.Contains("storage: postgresql, schema " + schema.Name, StringComparison.Ordinal));
            Assert.DoesNotContain(service.Output, l => l.Contains(b.Password!, StringComparison.Ordinal));
        }
    }

    private static StringContent Json(object body) => new(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
}
