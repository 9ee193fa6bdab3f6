using System.Globalization;
using Npgsql;

namespace Brintu.Services.Storage;

/// <summary>
/// Reads where the PostgreSQL database is: a <c>postgres://user:pass@host:port/db</c> URL (also
/// <c>postgresql://</c>, with <c>?sslmode=…</c> or <c>?search_path=…</c>) or a keyword connection string
/// (<c>Host=…;Database=…</c>). Statement preparation and a modest pool are set unless the text sets them.
/// </summary>
internal sealed record DatabaseAddress(string ConnectionString)
{
    public static DatabaseAddress Parse(string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        NpgsqlConnectionStringBuilder b;
        if (text.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("postgres" or "postgresql"))
                throw new ArgumentException("not a postgres:// address");
            b = new NpgsqlConnectionStringBuilder { Host = uri.Host, Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port };
            var db = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
            if (db.Length > 0) b.Database = db;
            var info = uri.UserInfo;
            if (info.Length > 0)
            {
                var colon = info.IndexOf(':', StringComparison.Ordinal);
                b.Username = Uri.UnescapeDataString(colon < 0 ? info : info[..colon]);
                if (colon >= 0) b.Password = Uri.UnescapeDataString(info[(colon + 1)..]);
            }
            foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=', StringComparison.Ordinal);
                var key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]).ToLowerInvariant();
                var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
                switch (key)
                {
                    case "sslmode": b.SslMode = Enum.Parse<SslMode>(value, ignoreCase: true); break;
                    case "search_path" or "schema": b.SearchPath = value; break;
                    case "pool" or "max_pool_size": b.MaxPoolSize = int.Parse(value, CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException("unknown setting in the database address: " + key);
                }
            }
        }
        else
        {
            b = new NpgsqlConnectionStringBuilder(text);
        }
        if (string.IsNullOrEmpty(b.Host)) throw new ArgumentException("the database address names no host");
        bool Says(string word) => text.Contains(word, StringComparison.OrdinalIgnoreCase);
        if (!Says("Max Auto Prepare")) b.MaxAutoPrepare = 128;
        if (!Says("Auto Prepare Min Usages")) b.AutoPrepareMinUsages = 2;
        if (!Says("Pool Size") && !Says("pool=")) b.MaxPoolSize = 32;
        if (!Says("Application Name")) b.ApplicationName = "brintu-service";
        return new DatabaseAddress(b.ConnectionString);
    }
}
