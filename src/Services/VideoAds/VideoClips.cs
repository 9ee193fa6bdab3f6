using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Brintu.Services.VideoAds;

/// <summary>
/// The video-ad server's clips, made once with FFmpeg into the data folder (a shared temporary folder for a
/// service in memory): 15-second test patterns with a moving frame counter and a tone, H.264 baseline and AAC.
/// </summary>
internal static class VideoClips
{
    public const int Seconds = 15;
    public static readonly int[] Widths = [320, 480, 720];
    /// <summary>The carousel's sponsor clip, a different pattern so it is told apart from the ads.</summary>
    public const string SponsorFile = "sponsor-480.mp4";

    static readonly ConcurrentDictionary<string, Lazy<Task<string?>>> making = new(StringComparer.Ordinal);

    /// <summary>The program used to make clips (tests point it elsewhere to simulate a machine without it).</summary>
    public static string FfmpegPath { get; set; } = "ffmpeg";

    public static string FolderFor(string? dataDir) =>
        dataDir is null ? Path.Combine(Path.GetTempPath(), "brintu-video-clips") : Path.Combine(dataDir, "video");

    public static IEnumerable<string> Files()
    {
        foreach (var w in Widths) yield return $"z1-{w}.mp4";
        yield return SponsorFile;
    }

    /// <summary>Makes the missing clips of <paramref name="folder"/> once per process; null when done, else why not.</summary>
    public static Task<string?> EnsureAsync(string folder, Action<string> log) =>
        making.GetOrAdd(folder + "|" + FfmpegPath, _ => new Lazy<Task<string?>>(() => Task.Run(() => Make(folder, log)))).Value;

    static string? Make(string folder, Action<string> log)
    {
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var w in Widths)
            {
                var why = MakeOne(folder, $"z1-{w}.mp4", w, "testsrc2", 440);
                if (why != null) return Report(why, log);
            }
            var sponsor = MakeOne(folder, SponsorFile, 480, "smptehdbars", 660);
            return sponsor == null ? null : Report(sponsor, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Report("the clip folder cannot be written (" + e.Message + ")", log);
        }
    }

    static string Report(string why, Action<string> log)
    {
        log("Video clips not made: " + why + "; video ads and video slides play nothing");
        return why;
    }

    static string? MakeOne(string folder, string name, int width, string pattern, int tone)
    {
        var target = Path.Combine(folder, name);
        if (File.Exists(target) && new FileInfo(target).Length > 0) return null;
        var why = Encode(folder, name, target, width, pattern, tone, drawCounter: true);
        // Without a font for the drawn counter, the plain test pattern still carries its own frame counter.
        return why == null || why.StartsWith("FFmpeg is not installed", StringComparison.Ordinal)
            ? why
            : Encode(folder, name, target, width, "testsrc", tone, drawCounter: false);
    }

    static string? Encode(string folder, string name, string target, int width, string pattern, int tone, bool drawCounter)
    {
        int height = width * 9 / 16 / 2 * 2;
        var temp = Path.Combine(folder, name + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp.mp4");
        var psi = new ProcessStartInfo(FfmpegPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        int font = Math.Max(16, height / 6);
        var args = new List<string>
        {
            "-nostdin", "-y", "-v", "error",
            "-f", "lavfi", "-i", $"{pattern}=size={width}x{height}:rate=30:duration={Seconds}",
            "-f", "lavfi", "-i", $"sine=frequency={tone}:sample_rate=44100:duration={Seconds}",
        };
        // The counter is the frame number and travels across the picture, so two moments always differ.
        if (drawCounter)
            args.AddRange(["-vf", $"drawtext=text='%{{eif\\:n\\:d}}':x=(w-tw)*t/{Seconds}:y=h-th-{height / 20}:fontsize={font}:fontcolor=white:box=1:boxcolor=black@0.6:boxborderw=6"]);
        args.AddRange(["-c:v", "libx264", "-profile:v", "baseline", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-g", "30",
            "-c:a", "aac", "-b:a", "96k", "-ac", "2", "-shortest", "-movflags", "+faststart", temp]);
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi) ?? throw new Win32Exception("no process"); }
        catch (Win32Exception)
        {
            return "FFmpeg is not installed (install the ffmpeg package)";
        }
        using (p)
        {
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                try { p.Kill(true); } catch (InvalidOperationException) { }
                TryDelete(temp);
                return "FFmpeg took too long";
            }
            if (p.ExitCode != 0 || !File.Exists(temp))
            {
                TryDelete(temp);
                var lines = err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                return "FFmpeg failed (" + (lines.Length > 0 ? lines[^1] : "exit " + p.ExitCode.ToString(CultureInfo.InvariantCulture)) + ")";
            }
        }
        File.Move(temp, target, overwrite: true);
        return null;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
