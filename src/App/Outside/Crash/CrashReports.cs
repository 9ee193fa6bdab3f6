using System.Globalization;
using System.Text;
using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>
/// Crash reports: an exception nothing caught is written to a file of its own in the data folder's
/// "crash-reports" folder: when, the version, the exception types and the stack trace. Exception messages
/// are left out, since they can carry what a person typed (names, e-mail addresses).
/// </summary>
public static class CrashReports
{
    public const string FolderName = "crash-reports";
    /// <summary>Settings key: the newest report already announced.</summary>
    public const string AnnouncedKey = "crashReportAnnounced";

    static string? folder;
    static int installed;

    public static string FolderIn(string dataDir) => Path.Combine(dataDir, FolderName);

    /// <summary>Writes a report for every exception that would end the process (once per process).</summary>
    public static void Install(string dataDir)
    {
        folder = FolderIn(dataDir);
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex && folder != null) Write(folder, ex, DateTime.UtcNow);
        };
    }

    /// <summary>Writes one report; returns its path, or null when the folder cannot be written.</summary>
    public static string? Write(string reportFolder, Exception e, DateTime utcNow)
    {
        ArgumentNullException.ThrowIfNull(e);
        var text = new StringBuilder();
        text.Append("Brintu crash report\n");
        text.Append("time: ").Append(utcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)).Append('\n');
        text.Append("version: ").Append(Device.AppVersion).Append('\n');
        text.Append("system: ").Append(Device.OperatingSystem).Append('\n');
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            text.Append(x == e ? "exception: " : "caused by: ").Append(x.GetType().FullName).Append('\n');
            text.Append(x.StackTrace ?? "   (no stack trace)").Append('\n');
        }
        try
        {
            Directory.CreateDirectory(reportFolder);
            var name = "crash-" + utcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".txt";
            var path = Path.Combine(reportFolder, name);
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(reportFolder, Path.GetFileNameWithoutExtension(name) + "-" + n + ".txt");
            File.WriteAllText(path, text.ToString(), Encoding.UTF8);
            return path;
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Reports written since the last announcement, oldest first.</summary>
    public static IReadOnlyList<string> NotAnnounced(string reportFolder)
    {
        if (!Directory.Exists(reportFolder)) return [];
        var seen = SettingsStore.GetString(AnnouncedKey);
        var names = Directory.GetFiles(reportFolder, "crash-*.txt").Select(Path.GetFileName).OfType<string>()
            .Where(n => string.CompareOrdinal(n, seen) > 0).ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Marks every report so far as announced.</summary>
    public static void MarkAnnounced(IReadOnlyList<string> names)
    {
        if (names.Count > 0) SettingsStore.SetString(AnnouncedKey, names[^1]);
    }
}
