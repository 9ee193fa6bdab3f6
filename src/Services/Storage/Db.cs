using System.Data;
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brintu.Services.Storage;

internal enum DbProvider { Sqlite, Postgres }

/// <summary>
/// The service's storage. SQLite (the default) is one connection where every unit of work runs under a lock,
/// which keeps transactions simple and is plenty for a single instance on loopback. PostgreSQL is shared by
/// several instances: every unit of work is a SERIALIZABLE transaction on a pooled connection, run again
/// from the start when the server reports a serialization conflict, so read-check-write code (a ticket's
/// done, a wheel play, a payout, an unread counter) never credits twice across instances.
/// </summary>
internal sealed class Db : IDisposable
{
    const int MaxAttempts = 60;

    readonly SqliteConnection? _conn;
    readonly Lock _gate = new();
    // Prepared once per statement text and reused under the lock: compiling SQL dominated small requests.
    readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);

    private readonly NpgsqlDataSource? _pg;

    public Db(string? dataDir)
    {
        Provider = DbProvider.Sqlite;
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

    private Db(NpgsqlDataSource pg)
    {
        Provider = DbProvider.Postgres;
        _pg = pg;
        try
        {
            Scope = Run(t => t.Scalar("SELECT current_schema()") as string) ?? "public";
            Migrations.Apply(this);
        }
        catch
        {
            pg.Dispose();
            throw;
        }
    }

    /// <summary>SQLite in <paramref name="dataDir"/> (or memory), or the PostgreSQL database that <paramref name="database"/> names.</summary>
    public static Db Open(string? dataDir, string? database) =>
        string.IsNullOrWhiteSpace(database) ? new Db(dataDir) : new Db(PostgresSource(database));

    public DbProvider Provider { get; }

    public bool IsPostgres => Provider == DbProvider.Postgres;

    /// <summary>The schema the PostgreSQL tables live in; notification channels and job locks are named after it.</summary>
    public string Scope { get; } = "main";

    /// <summary>A connection of its own, outside any unit of work (session locks, the live-change listener).</summary>
    internal NpgsqlConnection OpenSession() =>
        (_pg ?? throw new InvalidOperationException("sessions are a PostgreSQL feature")).OpenConnection();

    /// <summary>Either a <c>postgres://user:pass@host:port/db</c> URL or a keyword connection string.</summary>
    internal static NpgsqlDataSource PostgresSource(string database)
    {
        var b = DatabaseAddress.Parse(database);
        var builder = new NpgsqlDataSourceBuilder(b.ConnectionString);
        return builder.Build();
    }

    public T Run<T>(Func<Tx, T> work)
    {
        if (_pg is not null) return RunPostgres(work);
        lock (_gate)
        {
            using var tx = _conn!.BeginTransaction();
            var result = work(new Tx(this, _conn, tx, null));
            tx.Commit();
            return result;
        }
    }

    public void Run(Action<Tx> work) => Run(t => { work(t); return 0; });

    private T RunPostgres<T>(Func<Tx, T> work)
    {
        Dictionary<string, object?>? memo = null;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var conn = _pg!.OpenConnection();
                using var tx = conn.BeginTransaction(IsolationLevel.Serializable);
                var t = new Tx(this, conn, tx, memo ??= new Dictionary<string, object?>(StringComparer.Ordinal));
                var result = work(t);
                tx.Commit();
                return result;
            }
            catch (PostgresException e) when (attempt < MaxAttempts && Retryable(e.SqlState))
            {
                // Someone else committed first: back off a little (more after each conflict) and start over.
                Thread.Sleep(Random.Shared.Next(0, 2 + Math.Min(attempt, 12) * 2));
            }
        }
    }

    // Serialization failure, deadlock, and a unique key taken by a concurrent transaction (checked before it committed).
    private static bool Retryable(string state) => state is PostgresErrorCodes.SerializationFailure
        or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation;

    internal void Exec(string sql)
    {
        if (_pg is not null)
        {
            using var conn = _pg.OpenConnection();
            using var cmd = new NpgsqlCommand(sql, conn);
            cmd.ExecuteNonQuery();
            return;
        }
        lock (_gate)
        {
            using var cmd = _conn!.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }

    internal SqliteCommand Prepared(string sql)
    {
        if (!_prepared.TryGetValue(sql, out var cmd))
        {
            cmd = _conn!.CreateCommand();
            cmd.CommandText = sql;
            _prepared[sql] = cmd;
        }
        return cmd;
    }

    public void Dispose()
    {
        if (_pg is not null)
        {
            _pg.Dispose();
            return;
        }
        lock (_gate)
        {
            foreach (var cmd in _prepared.Values) cmd.Dispose();
            _prepared.Clear();
        }
        _conn!.Dispose();
    }
}

/// <summary>A transaction with small helpers; every value goes in as a parameter ($1, $2, … in the SQL).</summary>
internal sealed class Tx
{
    readonly Db _db;
    readonly DbConnection _conn;
    readonly DbTransaction _tx;
    readonly Dictionary<string, object?>? _memo;

    internal Tx(Db db, DbConnection conn, DbTransaction tx, Dictionary<string, object?>? memo)
    {
        _db = db;
        _conn = conn;
        _tx = tx;
        _memo = memo;
    }

    public DbProvider Provider => _db.Provider;

    public bool IsPostgres => _db.IsPostgres;

    internal Db Db => _db;

    /// <summary>
    /// A value taken from outside the database (a queued development outcome) once per unit of work: a
    /// transaction run again after a conflict gets the same value instead of taking another.
    /// </summary>
    public T Once<T>(string key, Func<T> take)
    {
        if (_memo is null) return take();
        // The n-th take of a key in this attempt is the n-th of the first attempt.
        _takes ??= new Dictionary<string, int>(StringComparer.Ordinal);
        var n = _takes.GetValueOrDefault(key) + 1;
        _takes[key] = n;
        var slot = key + "#" + n.ToString(CultureInfo.InvariantCulture);
        if (_memo.TryGetValue(slot, out var v)) return (T)v!;
        var taken = take();
        _memo[slot] = taken;
        return taken;
    }

    private Dictionary<string, int>? _takes;

    /// <summary>Takes the named job's lock for this transaction; false when another instance holds it (PostgreSQL only).</summary>
    public bool TryJobLock(string job) =>
        !IsPostgres || Scalar("SELECT pg_try_advisory_xact_lock($1)", JobKey(_db.Scope, job)) is true;

    internal static long JobKey(string scope, string job)
    {
        // FNV-1a over the scope and job name: stable across processes, unlike string.GetHashCode.
        var h = 14695981039346656037UL;
        foreach (var c in scope + "/" + job)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return unchecked((long)h);
    }

    private DbCommand Cmd(string sql, object?[] args)
    {
        if (_conn is NpgsqlConnection pg)
        {
            var cmd = new NpgsqlCommand(sql, pg, (NpgsqlTransaction)_tx);
            foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = PgValue(a) });
            return cmd;
        }
        var lite = _db.Prepared(sql);
        lite.Transaction = (SqliteTransaction)_tx;
        lite.Parameters.Clear();
        for (var i = 0; i < args.Length; i++)
            lite.Parameters.AddWithValue("$" + (i + 1), args[i] ?? DBNull.Value);
        return lite;
    }

    // SQLite stores flags as 0/1 integers; the PostgreSQL columns are integers too.
    private static object PgValue(object? v) => v switch
    {
        null => DBNull.Value,
        bool b => b ? 1L : 0L,
        int i => (long)i,
        _ => v,
    };

    private void Done(DbCommand cmd)
    {
        if (cmd is NpgsqlCommand) cmd.Dispose();
    }

    public int Exec(string sql, params object?[] args)
    {
        var cmd = Cmd(sql, args);
        try { return cmd.ExecuteNonQuery(); }
        finally { Done(cmd); }
    }

    public object? Scalar(string sql, params object?[] args)
    {
        var cmd = Cmd(sql, args);
        try
        {
            var v = cmd.ExecuteScalar();
            return v is DBNull ? null : v;
        }
        finally { Done(cmd); }
    }

    public long Long(string sql, params object?[] args) => Convert.ToInt64(Scalar(sql, args) ?? 0L, CultureInfo.InvariantCulture);

    public T? One<T>(string sql, Func<DbDataReader, T> map, params object?[] args) where T : class
    {
        var cmd = Cmd(sql, args);
        try
        {
            using var r = cmd.ExecuteReader();
            return r.Read() ? map(r) : null;
        }
        finally { Done(cmd); }
    }

    public List<T> Many<T>(string sql, Func<DbDataReader, T> map, params object?[] args)
    {
        var cmd = Cmd(sql, args);
        try
        {
            using var r = cmd.ExecuteReader();
            var list = new List<T>();
            while (r.Read()) list.Add(map(r));
            return list;
        }
        finally { Done(cmd); }
    }
}

internal static class ReaderExtensions
{
    public static string Str(this DbDataReader r, string col)
    {
        var i = r.GetOrdinal(col);
        return r.IsDBNull(i) ? "" : r.GetString(i);
    }

    public static long Long(this DbDataReader r, string col)
    {
        var i = r.GetOrdinal(col);
        return r.IsDBNull(i) ? 0 : r.GetInt64(i);
    }

    public static long? LongOrNull(this DbDataReader r, string col)
    {
        var i = r.GetOrdinal(col);
        return r.IsDBNull(i) ? null : r.GetInt64(i);
    }
}
