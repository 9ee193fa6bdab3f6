using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brintu.Engine;

/// <summary>
/// Small persistent key-value store for texts, integers and floats. Every set rewrites the whole file
/// through a temporary file that is flushed to disk and then renamed over the old one, so after a crash the
/// file holds either the old or the new content, never a torn mix. Until <see cref="Open"/> is called the
/// store lives in memory only.
/// </summary>
public sealed class SettingsFile
{
    enum Kind { Text, Int, Float }

    readonly record struct Entry(Kind Kind, string Text, int Int, float Float);

    const int FormatVersion = 1;
    readonly object gate = new();
    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    string? filePath;

    /// <summary>The file the store writes to, or null when it is in memory only.</summary>
    public string? FilePath { get { lock (gate) return filePath; } }

    /// <summary>
    /// Binds the store to a file and loads it. A file that cannot be read is kept aside as "path.bad",
    /// logged, and the store starts empty.
    /// </summary>
    public void Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        lock (gate)
        {
            entries.Clear();
            filePath = full;
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // A leftover temporary file is an unfinished write whose set call never returned.
            TryDelete(TempPath(full));
            if (!File.Exists(full)) return;
            try
            {
                Load(File.ReadAllBytes(full));
            }
            catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidOperationException
                                           or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                entries.Clear();
                Log.Warning("SettingsStore: unreadable settings file kept aside as .bad (" + e.GetType().Name + ")");
                try { File.Move(full, full + ".bad", overwrite: true); }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("SettingsStore: could not move the unreadable settings file aside: " + moveError.Message);
                }
            }
        }
    }

    /// <summary>Detaches the store from any file and empties it (tests).</summary>
    public void UseInMemory()
    {
        lock (gate) { entries.Clear(); filePath = null; }
    }

    public void SetString(string key, string? value) => Set(key, new Entry(Kind.Text, value ?? "", 0, 0f));
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, "", value, 0f));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, "", 0, value));

    /// <summary>The stored text, or <paramref name="defaultValue"/> when the key is absent or holds another kind.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.Text, out var e) ? e.Text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!entries.Remove(key, out var old)) return;
            try { Save(); }
            catch { entries[key] = old; throw; }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            var old = new Dictionary<string, Entry>(entries, StringComparer.Ordinal);
            entries.Clear();
            try { Save(); }
            catch
            {
                foreach (var kv in old) entries[kv.Key] = kv.Value;
                throw;
            }
        }
    }

    /// <summary>The keys held, in no particular order.</summary>
    public IReadOnlyList<string> Keys() { lock (gate) return entries.Keys.ToArray(); }

    bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.TryGetValue(key, out entry) && entry.Kind == kind) return true;
        }
        entry = default;
        return false;
    }

    /// <summary>Changes memory and disk together: if the write fails the set throws and memory is unchanged.</summary>
    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            bool had = entries.TryGetValue(key, out var old);
            if (had && old == entry) return;
            entries[key] = entry;
            try { Save(); }
            catch
            {
                if (had) entries[key] = old; else entries.Remove(key);
                throw;
            }
        }
    }

    string TempPath(string path) => path + ".tmp";

    void Save()
    {
        if (filePath == null) return;
        byte[] bytes = Serialize();
        string tmp = TempPath(filePath);
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
            Options = FileOptions.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        // UnixCreateMode only applies to new files; a stale temp file may carry other bits.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, filePath, overwrite: true);
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("entries");
            foreach (var (key, e) in entries.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Text: w.WriteString("s", e.Text); break;
                    case Kind.Int: w.WriteNumber("i", e.Int); break;
                    // Text with round-trip format keeps NaN and infinities, which JSON numbers cannot hold.
                    case Kind.Float: w.WriteString("f", e.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    void Load(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("settings root is not an object");
        if (!root.TryGetProperty("version", out var version) || version.GetInt32() != FormatVersion)
            throw new InvalidDataException("unknown settings format");
        if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("settings entries missing");
        foreach (var p in list.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException("bad settings entry");
            if (p.Value.TryGetProperty("s", out var s))
                entries[p.Name] = new Entry(Kind.Text, s.GetString() ?? throw new InvalidDataException("bad text"), 0, 0f);
            else if (p.Value.TryGetProperty("i", out var i))
                entries[p.Name] = new Entry(Kind.Int, "", i.GetInt32(), 0f);
            else if (p.Value.TryGetProperty("f", out var f))
                entries[p.Name] = new Entry(Kind.Float, "", 0, float.Parse(f.GetString() ?? "", NumberStyles.Float, CultureInfo.InvariantCulture));
            else throw new InvalidDataException("bad settings entry");
        }
    }

    void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>The settings store of the current host (see <see cref="EngineContext"/>).</summary>
public static class SettingsStore
{
    static SettingsFile S => EngineContext.Current.Store;

    public static string? FilePath => S.FilePath;
    public static void Open(string path) => S.Open(path);
    public static void UseInMemory() => S.UseInMemory();
    public static void SetString(string key, string? value) => S.SetString(key, value);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static IReadOnlyList<string> Keys() => S.Keys();
}
