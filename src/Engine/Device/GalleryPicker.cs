using System.Diagnostics;

namespace Brintu.Engine;

/// <summary>
/// Picks a PNG from the desktop: a file dialog (zenity or kdialog when installed, off the main thread),
/// or a path supplied by the app or a test. The answer arrives on the main thread; null means cancelled.
/// </summary>
public static class GalleryPicker
{
    static volatile bool busy;

    /// <summary>Asks for a path (title, MIME type); replaceable. Runs on a worker thread.</summary>
    public static Func<string, string, string?> AskForPath { get; set; } = DialogPath;

    public static bool IsBusy => busy;

    /// <summary>Asks for an image; <paramref name="done"/> gets the chosen path or null. Ignored while busy.</summary>
    public static bool PickImage(string title, string mimeType, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (busy) return false;
        busy = true;
        var ask = AskForPath;
        var context = EngineContext.Current;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            string? path = null;
            try { path = ask(title ?? "", mimeType ?? ""); }
            catch (Exception e) { Log.Exception(e, "gallery picker"); }
            if (path != null && !File.Exists(path)) path = null;
            context.Post(() => { busy = false; done(path); });
        });
        return true;
    }

    /// <summary>
    /// Reads a PNG file, scaled down (keeping its shape) so neither side exceeds <paramref name="maxSize"/>
    /// when it is positive; null with a log line when the file is missing or not a readable PNG.
    /// </summary>
    public static Picture? LoadImage(string path, int maxSize = -1)
    {
        try
        {
            var pic = Picture.DecodePng(File.ReadAllBytes(path));
            int longest = Math.Max(pic.Width, pic.Height);
            if (maxSize <= 0 || longest <= maxSize) return pic;
            float s = maxSize / (float)longest;
            return pic.Resized(Math.Max(1, (int)MathF.Round(pic.Width * s)), Math.Max(1, (int)MathF.Round(pic.Height * s)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("Gallery picker: could not read " + path + ": " + e.Message);
            return null;
        }
    }

    static string? DialogPath(string title, string mimeType)
    {
        foreach (var (program, args) in new (string, string[])[]
        {
            ("zenity", new[] { "--file-selection", "--title=" + title, "--file-filter=PNG images | *.png *.PNG" }),
            ("kdialog", new[] { "--title", title, "--getopenfilename", Environment.GetFolderPath(Environment.SpecialFolder.MyPictures), "*.png" }),
        })
        {
            try
            {
                var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in args) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi);
                if (p == null) continue;
                string output = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit();
                return p.ExitCode == 0 && output.Length > 0 ? output : null;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // not installed: try the next dialog
            }
        }
        Log.Warning("Gallery picker: no file dialog on this machine (install zenity)");
        return null;
    }
}
