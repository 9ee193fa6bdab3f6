/*
 * Checks that the settings store keeps values on disk, with their kinds, through reopening,
 * damaged files and killed processes. SettingsStore is static and shared by the whole process, so
 * each test opens it on a file in its own temporary directory and Dispose switches it back to
 * memory. The kill tests start a separate writer program that prints keys it has set, kill it,
 * then reopen the file and compare each printed key with ExpectedText and ExpectedFloat. The
 * parallel test uses a SettingsFile object per file instead of the static store.
 */
using System.Diagnostics;
using System.Globalization;
using Brintu.Engine;

namespace Brintu.Engine.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so each case gets a directory
    /// of its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "brintu-store-" + Guid.NewGuid().ToString("N"));
    string StorePath => Path.Combine(dir, "settings.json");

    public SettingsStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The static store leaves the file before its directory is deleted, so that a later test
        // does not start with a store on a vanished path.
        SettingsStore.UseInMemory();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_reopen_with_their_kinds_and_exact_floats()
    {
        var culture = CultureInfo.CurrentCulture;
        // German formatting writes a decimal comma, so number text that followed the current
        // culture would show up here as a broken file or a wrong value.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            SettingsStore.Open(StorePath);
            SettingsStore.SetString("text", "Grüße \"quoted\"\nnext line");
            SettingsStore.SetString("empty", "");
            SettingsStore.SetInt("int", -123456789);
            // This value needs nearly all the digits of a float; written with too few, it would
            // read back as a neighbouring float and fail the exact comparison.
            SettingsStore.SetFloat("float", 0.1f + 1e-7f);
            // JSON has no number literal for NaN, so it needs a form of its own in the file.
            SettingsStore.SetFloat("nan", float.NaN);
            // Setting the key again with another kind has to replace the kind as well as the
            // value, which the two reads of it below check.
            SettingsStore.SetInt("replaced", 1);
            SettingsStore.SetString("replaced", "now text");

            // Switching to memory drops the open file, so the values read after the next Open come
            // from disk.
            SettingsStore.UseInMemory();
            Assert.False(SettingsStore.HasKey("text"));
            SettingsStore.Open(StorePath);

            Assert.Equal("Grüße \"quoted\"\nnext line", SettingsStore.GetString("text"));
            Assert.True(SettingsStore.HasKey("empty"));
            Assert.Equal("", SettingsStore.GetString("empty", "default"));
            Assert.Equal(-123456789, SettingsStore.GetInt("int"));
            Assert.Equal(0.1f + 1e-7f, SettingsStore.GetFloat("float"));
            Assert.True(float.IsNaN(SettingsStore.GetFloat("nan")));
            Assert.Equal("now text", SettingsStore.GetString("replaced"));
            // A key of another kind, or a missing key, gives the caller's default.
            Assert.Equal(7, SettingsStore.GetInt("replaced", 7));
            Assert.Equal("d", SettingsStore.GetString("missing", "d"));
            Assert.Equal(2.5f, SettingsStore.GetFloat("missing", 2.5f));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Delete_and_delete_all_are_persisted()
    {
        SettingsStore.Open(StorePath);
        SettingsStore.SetString("a", "1");
        SettingsStore.SetString("b", "2");
        SettingsStore.SetInt("c", 3);
        SettingsStore.DeleteKey("a");
        // Deleting a key that does not exist must neither throw nor disturb the others.
        SettingsStore.DeleteKey("not there");
        // No save call comes before this reopen: the sets and the delete have to be in the file
        // without one.
        SettingsStore.Open(StorePath);
        Assert.False(SettingsStore.HasKey("a"));
        Assert.Equal("2", SettingsStore.GetString("b"));

        SettingsStore.DeleteAll();
        SettingsStore.Open(StorePath);
        Assert.Empty(SettingsStore.Keys());
        // A store that was emptied and reopened must still accept and keep new values.
        SettingsStore.SetInt("after", 4);
        SettingsStore.Open(StorePath);
        Assert.Equal(4, SettingsStore.GetInt("after"));
    }

    [Fact]
    public void File_is_readable_by_its_owner_only()
    {
        // Unix file modes do not exist on Windows, where the query below would throw.
        if (OperatingSystem.IsWindows()) return;
        SettingsStore.Open(StorePath);
        SettingsStore.SetString("token", "secret");
        // Compares the whole mode, so a single extra bit for the group or for others fails the
        // test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StorePath));
    }

    [Theory]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"s\":\"x\"}")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"i\":\"not a number\"}}}")]
    [InlineData("\u0000\u0001garbage")]
    public void Unreadable_file_gives_an_empty_store_and_is_kept_aside(string content)
    {
        // The cases are JSON cut off in the middle, an empty file, a root that is not an object, a
        // number entry holding text, and control characters.
        File.WriteAllText(StorePath, content);
        var warnings = new List<string>();
        void OnLog(string m, string s, LogLevel l) { if (l == LogLevel.Warning) warnings.Add(m); }
        Log.MessageLogged += OnLog;
        try { SettingsStore.Open(StorePath); }
        finally { Log.MessageLogged -= OnLog; }

        Assert.Empty(SettingsStore.Keys());
        Assert.Contains(warnings, w => w.StartsWith("SettingsStore", StringComparison.Ordinal));
        // The unreadable content must still be there under the .bad name, so opening a damaged
        // store does not destroy it.
        Assert.Equal(content, File.ReadAllText(StorePath + ".bad"));
        // The original path has to work as a normal store again afterwards.
        SettingsStore.SetString("fresh", "ok");
        SettingsStore.Open(StorePath);
        Assert.Equal("ok", SettingsStore.GetString("fresh"));
    }

    [Fact]
    public void Values_reported_set_survive_a_killed_writer()
    {
        string writer = WriterPath();
        // Grows over all rounds on the same file, so each round also checks that the kills after
        // it did no harm to earlier values.
        var reported = new List<string>();
        var random = new Random(20261225);
        const int rounds = 3;
        for (int round = 0; round < rounds; round++)
        {
            // The prefix ends in its one k, and the number behind it is the writer's iteration:
            // key r1k17 gives 17.
            string prefix = "r" + round + "k";
            int killAfter = random.Next(5, 250);
            var lines = RunAndKill(writer, prefix, killAfter);
            Assert.True(lines.Count >= killAfter, "writer stopped before it was killed");
            reported.AddRange(lines);

            SettingsStore.Open(StorePath);
            // Checked after Open, since Open is what moves an unreadable file to the .bad name.
            Assert.False(File.Exists(StorePath + ".bad"), "store file was corrupt after the kill");
            foreach (string key in reported)
            {
                int i = int.Parse(key.AsSpan(key.IndexOf('k') + 1), CultureInfo.InvariantCulture);
                Assert.Equal(ExpectedText(key), SettingsStore.GetString(key, "<missing>"));
                Assert.Equal(ExpectedFloat(i), SettingsStore.GetFloat(key + ".f", float.NaN));
            }
            // The counter is overwritten each iteration: at least the last reported value, at most one beyond.
            int last = lines.Max(k => int.Parse(k.AsSpan(k.IndexOf('k') + 1), CultureInfo.InvariantCulture));
            int counter = SettingsStore.GetInt(prefix + "counter", -1);
            Assert.InRange(counter, last, last + 1);
            SettingsStore.UseInMemory();
        }
    }

    /// <summary>
    /// Three hundred kills at random moments (a random delay after the writer is up, so some land inside a
    /// write), four writers side by side on their own files: every value reported set survives, the file is
    /// never torn. Seeded, so a failing moment can be looked at again.
    /// </summary>
    [Fact]
    public void Values_reported_set_survive_three_hundred_kills_at_random_moments()
    {
        string writer = WriterPath();
        const int workers = 4, killsEach = 75;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var sw = Stopwatch.StartNew();
        int survived = 0;
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            // Each worker has its own seeded generator, because Random is not made for use from
            // several threads and sharing one would make the delays depend on scheduling.
            var random = new Random(7100 + w);
            string path = Path.Combine(dir, "kill" + w + ".json");
            var reported = new List<string>();
            for (int round = 0; round < killsEach; round++)
            {
                string prefix = "w" + w + "r" + round + "k";
                var lines = RunAndKillAt(writer, path, prefix, random.Next(0, 60));
                reported.AddRange(lines);
                // A separate object per worker, as the static store has one current file and four
                // are in use here.
                var store = new SettingsFile();
                store.Open(path);
                // A torn file ends this worker's rounds. Failures are collected instead of
                // asserted, so the other workers finish and the final assert lists them together.
                if (File.Exists(path + ".bad")) { failures.Add(path + ": torn after kill " + round); return; }
                foreach (string key in reported)
                {
                    int i = int.Parse(key.AsSpan(key.IndexOf('k') + 1), CultureInfo.InvariantCulture);
                    if (store.GetString(key, "<missing>") != ExpectedText(key) || store.GetFloat(key + ".f", float.NaN) != ExpectedFloat(i))
                        failures.Add(key + " lost after kill " + round);
                }
                // Counts rounds whose file opened, even if a value was lost; four workers with 75
                // kills each make 300.
                Interlocked.Increment(ref survived);
            }
        });
        Assert.Empty(failures);
        Assert.Equal(workers * killsEach, survived);
        Console.WriteLine("settings store: " + survived + " kills in " + sw.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s, every reported value kept");
    }

    /// <summary>Starts a writer on <paramref name="path"/>, kills it <paramref name="delayMs"/> after its first reported key.</summary>
    static List<string> RunAndKillAt(string writer, string path, string prefix, int delayMs)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(writer);
        psi.ArgumentList.Add(path);
        psi.ArgumentList.Add(prefix);
        using var p = Process.Start(psi)!;
        // Standard error is read and thrown away, because a full pipe that nobody empties would
        // block the writer.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var lines = new List<string>();
        // Blocks until the writer reports its first key, so the delay does not include process
        // start-up. Null means the writer ended without reporting anything.
        var first = p.StandardOutput.ReadLine();
        if (first != null) lines.Add(first);
        // Lines keep coming on a reader thread while the delay runs.
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null) if (line.Length > 0) lock (lines) lines.Add(line);
        });
        Thread.Sleep(delayMs);
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        // The reader ends when the killed process closes its pipe. Waiting for it picks up the
        // last lines and leaves nobody else changing the list that is returned.
        reader.Wait();
        return lines;
    }

    // Same values as the writer program computes.
    static string ExpectedText(string key) => "value of " + key + " \u00e4\u00f6\u00fc \"quoted\" " + new string('x', key.Length * 7);
    /// <summary>
    /// Compared for exact equality, so the steps must stay the same here and in the writer; i = 14
    /// gives 2 + 0.1.
    /// </summary>
    static float ExpectedFloat(int i) => i / 7f + 0.1f;

    /// <summary>
    /// Kills the writer after a number of reported lines instead of after a delay, so the amount of
    /// data is known and the moment of the kill is not.
    /// </summary>
    List<string> RunAndKill(string writer, string prefix, int killAfter)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(writer);
        psi.ArgumentList.Add(StorePath);
        psi.ArgumentList.Add(prefix);
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var lines = new List<string>();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (lines.Count < killAfter)
        {
            string? line = p.StandardOutput.ReadLine();
            // The writer ended by itself; the caller notices because fewer than killAfter lines
            // come back.
            if (line == null) break;
            lines.Add(line);
            Assert.True(DateTime.UtcNow < deadline, "writer too slow");
        }
        p.Kill(entireProcessTree: true);
        // Lines already written before the kill count as reported too.
        string? rest;
        while ((rest = p.StandardOutput.ReadLine()) != null) if (rest.Length > 0) lines.Add(rest);
        p.WaitForExit();
        return lines;
    }

    static string WriterPath()
    {
        // The test runs from its own bin/config/framework directory. The trailing separator is
        // removed so that Name and Parent refer to the framework directory itself, and four
        // parents up is the tests directory. Configuration and framework are reused, so the writer
        // has to be built with the same ones.
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = bin.Name, config = bin.Parent!.Name;
        string testsDir = bin.Parent!.Parent!.Parent!.Parent!.FullName;
        string path = Path.Combine(testsDir, "StoreWriter", "bin", config, tfm, "StoreWriter.dll");
        Assert.True(File.Exists(path), "writer program not built at " + path);
        return path;
    }
}
