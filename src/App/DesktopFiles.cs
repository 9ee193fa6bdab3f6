using Brintu.App.Content;

namespace Brintu.App;

/// <summary>
/// The files a desktop needs to show the program in its menus and hand it brintu:// links: the icon drawn
/// by code (PNG and ICO) and a freedesktop entry.
/// </summary>
public static class DesktopFiles
{
    public const string EntryName = "brintu.desktop";

    /// <summary>A desktop entry whose Exec line runs <paramref name="command"/> (already quoted) with the link, if any.</summary>
    public static string Entry(string command, string icon) => string.Join('\n',
        "[Desktop Entry]",
        "Type=Application",
        "Name=Brintu",
        "Comment=Play daily scratch tickets, prize wheels and dice, and win rewards",
        "Exec=" + command + " %u",
        "Icon=" + icon,
        "Terminal=false",
        "Categories=Game;",
        "MimeType=x-scheme-handler/brintu;",
        "StartupWMClass=Brintu",
        "");

    public static int WriteIcons(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "brintu.png"), AppIcon.Draw(256).EncodePng());
            File.WriteAllBytes(Path.Combine(dir, "brintu.ico"), AppIcon.Ico());
            File.WriteAllText(Path.Combine(dir, EntryName), Entry("Brintu.App", "brintu"));
            Console.WriteLine("Wrote brintu.png, brintu.ico and " + EntryName + " into " + Path.GetFullPath(dir));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Cannot write the icons into " + dir + ": " + e.Message);
            return 1;
        }
    }

    /// <summary>Writes the entry and icon into the user's data folders (XDG), pointing at this program.</summary>
    public static int Install()
    {
        var program = Environment.ProcessPath ?? "brintu";
        var command = Quote(program);
        // Under `dotnet run` the process is the dotnet host: start the program's own file through it.
        if (Path.GetFileNameWithoutExtension(program) == "dotnet")
            command += " " + Quote(Path.Combine(AppContext.BaseDirectory, "Brintu.App.dll"));
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x
            ? x : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        try
        {
            var apps = Path.Combine(data, "applications");
            var icons = Path.Combine(data, "icons", "hicolor", "256x256", "apps");
            Directory.CreateDirectory(apps);
            Directory.CreateDirectory(icons);
            File.WriteAllBytes(Path.Combine(icons, "brintu.png"), AppIcon.Draw(256).EncodePng());
            File.WriteAllText(Path.Combine(apps, EntryName), Entry(command, "brintu"));
            Console.WriteLine("Added " + Path.Combine(apps, EntryName) + ". To let it open brintu:// links, run:");
            Console.WriteLine("  xdg-mime default " + EntryName + " x-scheme-handler/brintu");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Cannot add the desktop entry: " + e.Message);
            return 1;
        }
    }

    static string Quote(string path) => path.Contains(' ') || path.Contains('"') ? "\"" + path.Replace("\"", "\\\"", StringComparison.Ordinal) + "\"" : path;
}
