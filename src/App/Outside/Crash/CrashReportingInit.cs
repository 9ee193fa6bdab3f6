using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>
/// Crash reporting at start: from now on uncaught exceptions are written as reports, and reports from
/// earlier runs that nobody was told about are announced once through <see cref="announce"/>.
/// </summary>
public sealed class CrashReportingInit : Component
{
    public string dataDir = "";
    /// <summary>Shows the message (count of reports, their folder).</summary>
    public Action<int, string>? announce;

    /// <summary>True once a message may be shown (the first page is up); the announcement waits for it.</summary>
    public Func<bool>? ready;

    int waiting;

    protected override void OnUpdate()
    {
        if (waiting == 0 || ready == null || !ready()) return;
        AnnounceIfAny();
    }

    public void Init()
    {
        if (dataDir.Length == 0) return;
        CrashReports.Install(dataDir);
        OutsideEventsFile.Append("crash-reporting", "available");
        waiting = CrashReports.NotAnnounced(CrashReports.FolderIn(dataDir)).Count;
    }

    /// <summary>Says so once, when the app is ready to show a message.</summary>
    public void AnnounceIfAny()
    {
        if (waiting == 0 || dataDir.Length == 0) return;
        var folder = CrashReports.FolderIn(dataDir);
        var names = CrashReports.NotAnnounced(folder);
        waiting = 0;
        if (names.Count == 0) return;
        CrashReports.MarkAnnounced(names);
        Log.Warning(names.Count + " crash report(s) from an earlier run in " + folder);
        OutsideEventsFile.Append("crash-reporting", "reports_found", [new("count", names.Count.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        announce?.Invoke(names.Count, folder);
    }
}
