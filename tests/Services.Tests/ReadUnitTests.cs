/*
 * Runs two scenarios against each kind of store that supports them: a read while a write is still
 * open, and a read that itself writes. The facts only pick the store and the expected number of
 * runs; the static methods hold the checks. Store opens the database and removes what it created
 * when the test ends.
 */
using Brintu.Services.Content;
using Brintu.Services.Storage;

namespace Brintu.Services.Tests;

/// <summary>
/// Units of work that normally only read (the home poll): beside the writer on a database file and on
/// PostgreSQL, sent to the writer when they turn out to write, an ordinary unit in memory.
/// </summary>
public sealed class ReadUnitTests
{
    [Fact]
    public void On_a_database_file_a_read_runs_beside_an_open_write_and_sees_only_what_was_committed()
    {
        using var store = Store.File();
        ReadsBesideAnOpenWrite(store.Db);
    }

    [PostgresFact]
    public async Task On_postgres_a_read_runs_beside_an_open_write_and_sees_only_what_was_committed()
    {
        await using var store = await Store.Postgres();
        ReadsBesideAnOpenWrite(store.Db);
    }

    /// <summary>
    /// Two events fix the order: the write signals that it has changed the row and then stays open,
    /// the read runs, and only then may the write finish. Without them the read could come before
    /// or after the write and prove nothing.
    /// </summary>
    static void ReadsBesideAnOpenWrite(Db db)
    {
        db.Run(t => t.Exec("INSERT INTO settings(key, value) VALUES ('colour', 'before')"));
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var write = Task.Run(() => db.Run(t =>
        {
            t.Exec("UPDATE settings SET value = 'during' WHERE key = 'colour'");
            entered.Set();
            // The time limit lets the write end by itself if the test never gets to release it.
            release.Wait(TimeSpan.FromSeconds(30));
        }));
        try
        {
            Assert.True(entered.Wait(TimeSpan.FromSeconds(30)), "the write never started");
            // Checks that the store claims parallel reads before the timing below puts that claim
            // to the test.
            Assert.True(db.ReadsInParallel);
            // Behind the writer's lock this read would wait for the release below and fail the check.
            var read = Task.Run(() => db.Read(t => ServiceContext.Setting(t, "colour", "")));
            // Twenty seconds is less than the thirty the write holds on, so a blocked read fails
            // here before the write could let it through.
            Assert.True(read.Wait(TimeSpan.FromSeconds(20)), "the read waited for the open write");
            Assert.Equal("before", read.Result);
        }
        finally
        {
            // Released in the finally block so that a failed check does not leave the write open.
            // Waiting for it keeps the events and the database from being disposed while it still
            // uses them.
            release.Set();
            write.Wait(TimeSpan.FromSeconds(30));
        }
        Assert.Equal("during", db.Read(t => ServiceContext.Setting(t, "colour", "")));
    }

    [Fact]
    public void On_a_database_file_a_read_that_writes_runs_again_on_the_writer_with_the_values_it_took()
    {
        using var store = Store.File();
        ReadThatWrites(store.Db, expectedRuns: 2);
    }

    [Fact]
    public void In_memory_a_read_is_one_ordinary_unit_of_work()
    {
        using var store = Store.Memory();
        // Without parallel reads there is no separate reader to start on, hence the single run
        // expected below.
        Assert.False(store.Db.ReadsInParallel);
        ReadThatWrites(store.Db, expectedRuns: 1);
    }

    [PostgresFact]
    public async Task On_postgres_a_read_that_writes_runs_again_on_the_writer_with_the_values_it_took()
    {
        await using var store = await Store.Postgres();
        ReadThatWrites(store.Db, expectedRuns: 2);
    }

    /// <summary>
    /// With parallel reads the body runs first on a reader, meets the INSERT and is run again on
    /// the writer: two runs. The body must therefore bear repetition, and values that may be taken
    /// only once go through Once.
    /// </summary>
    static void ReadThatWrites(Db db, int expectedRuns)
    {
        int runs = 0, takes = 0;
        var value = db.Read(t =>
        {
            runs++;
            // Once hands the second run the value taken in the first. A plain ++takes would give 2
            // on a file or PostgreSQL, and both the result and the count below would be wrong.
            var picked = t.Once("pick", () => ++takes);
            // Read ahead of the write, this must be "none" in the last run too, which shows that
            // the abandoned first run stored nothing.
            var before = ServiceContext.Setting(t, "picked", "none");
            t.Exec("INSERT INTO settings(key, value) VALUES ('picked', $1) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
                picked.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return (picked, before);
        });
        Assert.Equal((1, "none"), value);
        Assert.Equal((expectedRuns, 1), (runs, takes));
        Assert.Equal("1", db.Read(t => ServiceContext.Setting(t, "picked", "")));

        // A failure inside a read is the caller's, and the next read works as before.
        Assert.Throws<InvalidOperationException>(() => db.Read<int>(_ => throw new InvalidOperationException("refused")));
        Assert.Equal("1", db.Read(t => ServiceContext.Setting(t, "picked", "")));
    }

    /// <summary>
    /// Owns the database and whatever lies under it: a temporary folder, a PostgreSQL schema, or
    /// nothing in memory. Folder and schema are never both set.
    /// </summary>
    sealed class Store : IDisposable, IAsyncDisposable
    {
        readonly string? _dir;
        readonly TestDatabase.Schema? _schema;

        Store(Db db, string? dir, TestDatabase.Schema? schema)
        {
            Db = db;
            _dir = dir;
            _schema = schema;
        }

        public Db Db { get; }

        public static Store Memory() => new(Db.Open(null, null), null, null);

        public static Store File()
        {
            var dir = Path.Combine(Path.GetTempPath(), "brintu-read-" + Guid.NewGuid().ToString("N"));
            return new Store(Db.Open(dir, null), dir, null);
        }

        public static async Task<Store> Postgres()
        {
            var schema = await TestDatabase.NewSchemaAsync();
            return new Store(Db.Open(null, schema.ConnectionString), null, schema);
        }

        public void Dispose()
        {
            // The database is closed before its folder is deleted, since files still open can
            // block the deletion.
            Db.Dispose();
            if (_dir is not null) Directory.Delete(_dir, recursive: true);
        }

        /// <summary>
        /// A PostgreSQL store must be released this way: Dispose closes the database but leaves the
        /// schema, which is disposed only here, once nothing uses it.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Dispose();
            if (_schema is not null) await _schema.DisposeAsync();
        }
    }
}
