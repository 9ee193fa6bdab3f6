using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brintu.Services.Storage;

internal enum DbProvider { Sqlite, Postgres }

/// <summary>
/// The service's storage. SQLite (the default) has one writing connection where every unit of work runs
/// under a lock, which keeps transactions simple and is plenty for a single instance on loopback; a database
/// in a data folder runs in WAL mode and also has a pool of query-only connections, so reads (the home poll)
/// run side by side with each other and with the writer. PostgreSQL is shared by several instances: every
/// unit of work is a SERIALIZABLE transaction on a pooled connection, run again from the start when the
/// server reports a serialization conflict, so read-check-write code (a ticket's done, a wheel play, a
/// payout, an unread counter) never credits twice across instances; reads run READ ONLY on a snapshot.
/// </summary>
internal sealed class Db : IDisposable
{
    const int MaxAttempts = 60;

    readonly LiteConnection? _writer;
    readonly Lock _gate = new();

    // Query-only connections of a database file; null in memory, where a second connection would see another database.
    readonly string? _readerAddress;
    readonly ConcurrentStack<LiteConnection> _readers = new();
    readonly int _maxIdleReaders = Math.Clamp(Environment.ProcessorCount * 2, 4, 64);
    volatile bool _disposed;

    private readonly NpgsqlDataSource? _pg;
    // The same server with default_transaction_read_only, so a read needs no extra statement to say so.
    private readonly NpgsqlDataSource? _pgRead;

    static Db()
    {
        // SQLite counts every allocation under one process-wide mutex unless told not to, which made the
        // reads of many threads queue on it. Only possible before SQLite starts; later it refuses, harmlessly.
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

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
            _readerAddress = new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(dataDir, "brintu.db"),
                Mode = SqliteOpenMode.ReadWrite,
                Pooling = false,
            }.ToString();
        }
        var conn = new SqliteConnection(cs);
        conn.Open();
        _writer = new LiteConnection(conn);
        Exec("PRAGMA foreign_keys = ON;");
        if (dataDir is not null) Exec("PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000;");
        Migrations.Apply(this);
    }

    private Db(NpgsqlDataSource pg, NpgsqlDataSource pgRead)
    {
        Provider = DbProvider.Postgres;
        _pg = pg;
        _pgRead = pgRead;
        try
        {
            Scope = Run(t => t.Scalar("SELECT current_schema()") as string) ?? "public";
            Migrations.Apply(this);
        }
        catch
        {
            pg.Dispose();
            pgRead.Dispose();
            throw;
        }
    }

    /// <summary>SQLite in <paramref name="dataDir"/> (or memory), or the PostgreSQL database that <paramref name="database"/> names.</summary>
    public static Db Open(string? dataDir, string? database) =>
        string.IsNullOrWhiteSpace(database) ? new Db(dataDir) : new Db(PostgresSource(database), PostgresSource(database, readOnly: true));

    public DbProvider Provider { get; }

    public bool IsPostgres => Provider == DbProvider.Postgres;

    /// <summary>True when reads run on connections of their own beside the writer (SQLite in a data folder, PostgreSQL).</summary>
    internal bool ReadsInParallel => _pg is not null || _readerAddress is not null;

    /// <summary>The schema the PostgreSQL tables live in; notification channels and job locks are named after it.</summary>
    public string Scope { get; } = "main";

    /// <summary>A connection of its own, outside any unit of work (session locks, the live-change listener).</summary>
    internal NpgsqlConnection OpenSession() =>
        (_pg ?? throw new InvalidOperationException("sessions are a PostgreSQL feature")).OpenConnection();

    /// <summary>Either a <c>postgres://user:pass@host:port/db</c> URL or a keyword connection string.</summary>
    internal static NpgsqlDataSource PostgresSource(string database, bool readOnly = false)
    {
        var b = DatabaseAddress.Parse(database);
        var cs = b.ConnectionString;
        if (readOnly)
        {
            var ro = new NpgsqlConnectionStringBuilder(cs);
            ro.Options = (string.IsNullOrWhiteSpace(ro.Options) ? "" : ro.Options + " ") + "-c default_transaction_read_only=on";
            cs = ro.ConnectionString;
        }
        var builder = new NpgsqlDataSourceBuilder(cs);
        return builder.Build();
    }

    public T Run<T>(Func<Tx, T> work) => Run(work, null);

    public void Run(Action<Tx> work) => Run(t => { work(t); return 0; });

    T Run<T>(Func<Tx, T> work, Dictionary<string, object?>? memo)
    {
        if (_pg is not null) return RunPostgres(work, memo);
        lock (_gate)
        {
            _writer!.Begin(immediate: true);
            try
            {
                var result = work(new Tx(this, _writer.Connection, null, memo, _writer));
                _writer.Commit();
                return result;
            }
            catch
            {
                _writer.Rollback();
                throw;
            }
        }
    }

    /// <summary>
    /// A unit of work that normally only reads, on a connection beside the writer. When it turns out to
    /// write after all (the day's first poll creating its slots, a token's last use noted), the read is
    /// dropped and the whole unit runs again as an ordinary <see cref="Run{T}(Func{Tx, T})"/>, so the work
    /// must not act outside the database before its writes (values taken through <see cref="Tx.Once{T}"/>
    /// carry over). In memory it is an ordinary unit of work.
    /// </summary>
    public T Read<T>(Func<Tx, T> work)
    {
        var memo = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (_pg is not null)
        {
            try { return ReadPostgres(work, memo); }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.ReadOnlySqlTransaction) { }
            return Run(work, memo);
        }
        if (_readerAddress is null || _disposed) return Run(work, null);
        var reader = RentReader();
        try
        {
            reader.Begin(immediate: false);
            try
            {
                var result = work(new Tx(this, reader.Connection, null, memo, reader));
                reader.Commit();
                return result;
            }
            catch
            {
                reader.Rollback();
                throw;
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SQLitePCL.raw.SQLITE_READONLY)
        {
        }
        finally
        {
            ReturnReader(reader);
        }
        return Run(work, memo);
    }

    LiteConnection RentReader()
    {
        if (_readers.TryPop(out var reader)) return reader;
        var conn = new SqliteConnection(_readerAddress);
        conn.Open();
        using (var cmd = conn.CreateCommand())
        {
            // Any write on this connection fails with SQLITE_READONLY, which sends the unit to the writer.
            cmd.CommandText = "PRAGMA query_only = ON; PRAGMA busy_timeout = 5000;";
            cmd.ExecuteNonQuery();
        }
        return new LiteConnection(conn);
    }

    void ReturnReader(LiteConnection reader)
    {
        // A reader that failed mid-transaction is dropped rather than reused in an unknown state.
        if (_disposed || reader.Connection.State != ConnectionState.Open || _readers.Count >= _maxIdleReaders)
        {
            reader.Dispose();
            return;
        }
        _readers.Push(reader);
        if (_disposed && _readers.TryPop(out var late)) late.Dispose();
    }

    private T ReadPostgres<T>(Func<Tx, T> work, Dictionary<string, object?> memo)
    {
        using var conn = _pgRead!.OpenConnection();
        // A read-only snapshot never fails to serialise, so there is nothing to retry.
        using var tx = conn.BeginTransaction(IsolationLevel.RepeatableRead);
        var result = work(new Tx(this, conn, tx, memo, null));
        tx.Commit();
        return result;
    }

    private T RunPostgres<T>(Func<Tx, T> work, Dictionary<string, object?>? memo)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var conn = _pg!.OpenConnection();
                using var tx = conn.BeginTransaction(IsolationLevel.Serializable);
                var t = new Tx(this, conn, tx, memo ??= new Dictionary<string, object?>(StringComparer.Ordinal), null);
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
            using var cmd = _writer!.Connection.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        if (_pg is not null)
        {
            _pg.Dispose();
            _pgRead!.Dispose();
            return;
        }
        _disposed = true;
        while (_readers.TryPop(out var reader)) reader.Dispose();
        lock (_gate) _writer!.Dispose();
    }
}

/// <summary>
/// A SQLite connection with its statements, prepared once per text and reused: compiling SQL dominated small
/// requests. Its transactions are prepared statements too (the provider's own transaction object compiles
/// BEGIN and COMMIT on every use); only the unit of work holding the connection calls it.
/// </summary>
internal sealed class LiteConnection(SqliteConnection connection) : IDisposable
{
    readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);

    public SqliteConnection Connection { get; } = connection;

    public SqliteCommand Prepared(string sql, int parameters)
    {
        if (!_prepared.TryGetValue(sql, out var cmd))
        {
            cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            _prepared[sql] = cmd;
        }
        // The parameters are kept with the statement and only their values change from call to call.
        var list = cmd.Parameters;
        if (list.Count != parameters)
        {
            list.Clear();
            for (var i = 1; i <= parameters; i++) list.Add(new SqliteParameter(Names.Get(i), DBNull.Value));
        }
        return cmd;
    }

    public void Begin(bool immediate) => Prepared(immediate ? "BEGIN IMMEDIATE" : "BEGIN", 0).ExecuteNonQuery();

    public void Commit() => Prepared("COMMIT", 0).ExecuteNonQuery();

    /// <summary>Rolls back whatever is open; a transaction SQLite already ended on an error is no error here.</summary>
    public void Rollback()
    {
        if (Connection.State != ConnectionState.Open) return;
        try { Prepared("ROLLBACK", 0).ExecuteNonQuery(); }
        catch (SqliteException) { }
    }

    static class Names
    {
        static readonly string[] Known = Enumerable.Range(0, 33).Select(i => "$" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

        public static string Get(int i) => i < Known.Length ? Known[i] : "$" + i.ToString(CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        foreach (var cmd in _prepared.Values) cmd.Dispose();
        _prepared.Clear();
        Connection.Dispose();
    }
}

/// <summary>A transaction with small helpers; every value goes in as a parameter ($1, $2, … in the SQL).</summary>
internal sealed class Tx
{
    readonly Db _db;
    readonly DbConnection _conn;
    readonly DbTransaction? _tx;
    readonly Dictionary<string, object?>? _memo;
    readonly LiteConnection? _lite;

    internal Tx(Db db, DbConnection conn, DbTransaction? tx, Dictionary<string, object?>? memo, LiteConnection? lite)
    {
        _db = db;
        _conn = conn;
        _tx = tx;
        _memo = memo;
        _lite = lite;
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
            var cmd = new NpgsqlCommand(sql, pg, (NpgsqlTransaction?)_tx);
            foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = PgValue(a) });
            return cmd;
        }
        var lite = _lite!.Prepared(sql, args.Length);
        for (var i = 0; i < args.Length; i++) lite.Parameters[i].Value = args[i] ?? DBNull.Value;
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
