using Npgsql;

namespace Brintu.Services.Tests;

/// <summary>
/// The PostgreSQL server of the test run, from BRINTU_TEST_PG (a connection string; .ci/postgres-up
/// starts a throwaway cluster and sets it). Each service or group of instances gets a schema of its own,
/// dropped afterwards. BRINTU_TEST_PROVIDER=postgres runs the shared service fixtures on it too
/// (sqlite-file runs them on a database file in a data folder instead of in memory).
/// </summary>
public static class TestDatabase
{
    public static string? Server => Environment.GetEnvironmentVariable("BRINTU_TEST_PG") is { Length: > 0 } s ? s : null;

    public static bool FixturesOnPostgres =>
        string.Equals(Environment.GetEnvironmentVariable("BRINTU_TEST_PROVIDER"), "postgres", StringComparison.OrdinalIgnoreCase);

    public static bool FixturesOnSqliteFile =>
        string.Equals(Environment.GetEnvironmentVariable("BRINTU_TEST_PROVIDER"), "sqlite-file", StringComparison.OrdinalIgnoreCase);

    public const string SkipReason = "no PostgreSQL server: set BRINTU_TEST_PG (eval \"$(.ci/postgres-up)\" starts one), so the PostgreSQL test was not run";

    /// <summary>A new empty schema; the returned connection string works inside it.</summary>
    public static async Task<Schema> NewSchemaAsync()
    {
        var server = Server ?? throw new InvalidOperationException(SkipReason);
        var name = "t_" + Guid.NewGuid().ToString("N")[..16];
        await using (var conn = new NpgsqlConnection(server))
        {
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {name}", conn);
            await cmd.ExecuteNonQueryAsync();
        }
        var b = new NpgsqlConnectionStringBuilder(server) { SearchPath = name };
        return new Schema(server, name, b.ConnectionString);
    }

    public sealed record Schema(string Server, string Name, string ConnectionString) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            NpgsqlConnection.ClearAllPools();
            await using var conn = new NpgsqlConnection(Server);
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {Name} CASCADE", conn);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>A test that needs the PostgreSQL server; skipped, saying so, without one.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestDatabase.Server is null) Skip = TestDatabase.SkipReason;
    }
}
