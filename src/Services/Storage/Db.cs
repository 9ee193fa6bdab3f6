using Microsoft.Data.Sqlite;

namespace Brintu.Services.Storage;

/// <summary>
/// The service's one SQLite connection. Every unit of work runs under a lock, which keeps transactions
/// simple and is plenty for a single-instance stand-in on loopback.
/// </summary>
internal sealed class Db : IDisposable
{
    readonly SqliteConnection _conn;
    readonly Lock _gate = new();
    // Prepared once per statement text and reused under the lock: compiling SQL dominated small requests.
    readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);

    public Db(string? dataDir)
    {
        string cs;
        if (dataDir is null)
        {
            cs = new SqliteConnectionStringBuilder
            {
                DataSource = "brintu-" + Guid.NewGuid().ToString("N"),
                Mode = SqliteOpenMode.Memory,
                Cache = SqliteCacheMode.Private,
            }.ToString();
        }
        else
        {
            Directory.CreateDirectory(dataDir);
            cs = new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(dataDir, "brintu.db"),
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString();
        }
        _conn = new SqliteConnection(cs);
        _conn.Open();
        Exec("PRAGMA foreign_keys = ON;");
        if (dataDir is not null) Exec("PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;");
        Migrations.Apply(this);
    }

    public T Run<T>(Func<Tx, T> work)
    {
        lock (_gate)
        {
            using var tx = _conn.BeginTransaction();
            var result = work(new Tx(_conn, tx, _prepared));
            tx.Commit();
            return result;
        }
    }

    public void Run(Action<Tx> work) => Run(t => { work(t); return 0; });

    internal void Exec(string sql)
    {
        lock (_gate)
        {
            using var cmd = _conn.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var cmd in _prepared.Values) cmd.Dispose();
            _prepared.Clear();
        }
        _conn.Dispose();
    }
}

/// <summary>A transaction with small helpers; every value goes in as a parameter.</summary>
internal sealed class Tx(SqliteConnection conn, SqliteTransaction tx, Dictionary<string, SqliteCommand> prepared)
{
    SqliteCommand Cmd(string sql, object?[] args)
    {
        if (!prepared.TryGetValue(sql, out var cmd))
        {
            cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            prepared[sql] = cmd;
        }
        cmd.Transaction = tx;
        cmd.Parameters.Clear();
        for (var i = 0; i < args.Length; i++)
            cmd.Parameters.AddWithValue("$" + (i + 1), args[i] ?? DBNull.Value);
        return cmd;
    }

    public int Exec(string sql, params object?[] args) => Cmd(sql, args).ExecuteNonQuery();

    public object? Scalar(string sql, params object?[] args)
    {
        var v = Cmd(sql, args).ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public long Long(string sql, params object?[] args) => Convert.ToInt64(Scalar(sql, args) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);

    public T? One<T>(string sql, Func<SqliteDataReader, T> map, params object?[] args) where T : class
    {
        using var r = Cmd(sql, args).ExecuteReader();
        return r.Read() ? map(r) : null;
    }

    public List<T> Many<T>(string sql, Func<SqliteDataReader, T> map, params object?[] args)
    {
        using var r = Cmd(sql, args).ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(map(r));
        return list;
    }
}

internal static class ReaderExtensions
{
    public static string Str(this SqliteDataReader r, string col)
    {
        var i = r.GetOrdinal(col);
        return r.IsDBNull(i) ? "" : r.GetString(i);
    }

    public static long Long(this SqliteDataReader r, string col)
    {
        var i = r.GetOrdinal(col);
        return r.IsDBNull(i) ? 0 : r.GetInt64(i);
    }

    public static long? LongOrNull(this SqliteDataReader r, string col)
    {
        var i = r.GetOrdinal(col);
        return r.IsDBNull(i) ? null : r.GetInt64(i);
    }
}
