using Brintu.Engine;

namespace Brintu.App;

/// <summary>Command-line options of the desktop app.</summary>
public sealed class AppOptions
{
    public string? ServerUrl { get; set; }
    public string DataDir { get; set; } = DefaultDataDir();
    public string? ScreenshotPath { get; set; }
    public int ScreenshotFrames { get; set; }
    public float ScreenshotSeconds { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>Window position on the screen; -1 lets the window system choose.</summary>
    public int Left { get; set; } = -1;
    public int Top { get; set; } = -1;
    public bool Developer { get; set; }
    public bool NoVsync { get; set; }
    /// <summary>Page to open once the start-up has run (for screenshots and demos of one page).</summary>
    public string? OpenPage { get; set; }
    public bool ShowHelp { get; set; }
    /// <summary>Write the icon (PNG, ICO) and a desktop entry into this folder, then exit.</summary>
    public string? WriteIconsDir { get; set; }
    /// <summary>Register the program with the desktop's menus and the brintu:// links, then exit.</summary>
    public bool InstallDesktop { get; set; }
    /// <summary>Every log line on the console, not only warnings and errors (the log file always has all).</summary>
    public bool Verbose { get; set; }
    /// <summary>The link given as the first argument (brintu://… or the service's …/invite?token=…).</summary>
    public string? Link { get; set; }

    public const string Usage = """
        Brintu: play-to-win rewards, on your desktop.

        Usage: dotnet run --project src/App -- [LINK] [options]

          LINK               a brintu:// link or an invitation link (https://…/invite?token=…) to open;
                             with the app already running on the data folder, it goes to that window

          --server URL       use a running rewards service (its base URL, ending in /api/v1)
                             instead of the one started inside the app
          --data-dir DIR     folder for settings, log, events and the embedded service's data
          --screenshot FILE  render, save a PNG of the window to FILE and exit
          --frames N         ... after N frames (default 90)
          --seconds S        ... after S seconds
          --width W, --height H   window size in pixels (default: fits the screen)
          --left X, --top Y  window position on the screen (two windows side by side)
          --page ID          open this page after start-up
          --developer        show the developer tools (server address screen, on-screen log, paint board)
          --no-vsync         draw as fast as possible
          --verbose          print every log line on the console (the log file always has them all)
          --install-desktop  add Brintu to the desktop's menus and let it open brintu:// links (Linux)
          --write-icons DIR  write the icon (PNG, ICO) and a desktop entry into DIR
          --help             this text
        """;


    static string DefaultDataDir()
    {
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Brintu");
    }

    /// <summary>Parses the arguments; a problem is returned as a message instead of throwing.</summary>
    public static AppOptions Parse(string[] args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        // A link comes first (as the desktop hands it over); everything after it is options.
        if (args.Length > 0 && !args[0].StartsWith('-'))
        {
            o.Link = args[0];
            args = args[1..];
        }
        var line = new CommandLine(args);
        while (error == null && line.NextOption(out var a))
        {
            switch (a)
            {
                case "--help": case "-h": o.ShowHelp = true; break;
                case "--server": o.ServerUrl = line.TakeValue(); if (o.ServerUrl == null) error = "--server needs a URL"; break;
                case "--data-dir": var d = line.TakeValue(); if (d == null) error = "--data-dir needs a folder"; else o.DataDir = Path.GetFullPath(d); break;
                case "--screenshot": o.ScreenshotPath = line.TakeValue(); if (o.ScreenshotPath == null) error = "--screenshot needs a file name"; break;
                case "--frames": if (!line.TakeInt(out var f) || f < 1) error = "--frames needs a positive number"; else o.ScreenshotFrames = f; break;
                case "--seconds": if (!line.TakeFloat(out var s) || s <= 0) error = "--seconds needs a positive number"; else o.ScreenshotSeconds = s; break;
                case "--width": if (!line.TakeInt(out var w) || w < 200) error = "--width needs a number of at least 200"; else o.Width = w; break;
                case "--height": if (!line.TakeInt(out var h) || h < 200) error = "--height needs a number of at least 200"; else o.Height = h; break;
                case "--left": if (!line.TakeInt(out var x) || x < 0) error = "--left needs a number of at least 0"; else o.Left = x; break;
                case "--top": if (!line.TakeInt(out var y) || y < 0) error = "--top needs a number of at least 0"; else o.Top = y; break;
                case "--page": o.OpenPage = line.TakeValue(); break;
                case "--developer": o.Developer = true; break;
                case "--no-vsync": o.NoVsync = true; break;
                case "--write-icons": o.WriteIconsDir = line.TakeValue(); if (o.WriteIconsDir == null) error = "--write-icons needs a folder"; break;
                case "--install-desktop": o.InstallDesktop = true; break;
                case "--verbose": o.Verbose = true; break;
                default: error = "Unknown option " + a + " (try --help)"; break;
            }
        }
        if (o.ScreenshotPath != null && o.ScreenshotFrames == 0 && o.ScreenshotSeconds == 0) o.ScreenshotFrames = 90;
        return o;
    }
}
