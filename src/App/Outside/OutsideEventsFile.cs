using System.Globalization;
using System.Text;
using System.Text.Json;
using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>
/// The data folder's events file: what the outside SDK stand-ins would have sent, one JSON object per line,
/// so a person can read it. Nothing leaves the machine. With no path set, events are dropped.
/// </summary>
public static class OutsideEventsFile
{
    public const string FileName = "events.jsonl";

    static readonly object gate = new();

    sealed class Target { public string? path; }
    // Per client: each writes into its own data folder.
    static readonly HostLocal<Target> target = new();

    /// <summary>Full path of the file; null switches recording off.</summary>
    public static string? FilePath
    {
        get { lock (gate) return target.Value?.path; }
        set { lock (gate) (target.Value ??= new Target()).path = value; }
    }

    /// <summary>Puts the file into the given data folder.</summary>
    public static void UseDataFolder(string dataDir) => FilePath = Path.Combine(dataDir, FileName);

    /// <summary>Appends one line: time, sdk, event, then the parameters in the order given.</summary>
    public static void Append(string sdk, string eventName, IEnumerable<KeyValuePair<string, string>>? parameters = null)
    {
        string line = Line(sdk, eventName, parameters);
        lock (gate)
        {
            var path = target.Value?.path;
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                File.AppendAllText(path, line + "\n", Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Outside-service failures are never shown to the user.
                Log.Warning("events file not written: " + e.GetType().Name);
            }
        }
    }

    /// <summary>Every line recorded so far, read back (for a reader or a test).</summary>
    public static IReadOnlyList<JsonElement> ReadAll()
    {
        string? p = FilePath;
        if (p == null || !File.Exists(p)) return [];
        var list = new List<JsonElement>();
        foreach (var line in File.ReadAllLines(p))
        {
            if (line.Length == 0) continue;
            using var doc = JsonDocument.Parse(line);
            list.Add(doc.RootElement.Clone());
        }
        return list;
    }

    static string Line(string sdk, string eventName, IEnumerable<KeyValuePair<string, string>>? parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("sdk", sdk);
            w.WriteString("event", eventName);
            w.WriteStartObject("parameters");
            if (parameters != null)
                foreach (var (k, v) in parameters) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
