using System.Diagnostics;

namespace Brintu.Engine;

/// <summary>Opens web addresses in the system browser. Only absolute http and https addresses are opened.</summary>
public static class Browser
{
    /// <summary>Starts a program with an argument list; replaceable so tests see what would run.</summary>
    public static Func<string, IReadOnlyList<string>, bool> Launch { get; set; } = StartProcess;

    /// <summary>The address as it will be opened, or null when it is not an absolute http(s) address.</summary>
    public static string? Validate(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        string u = url.Trim();
        foreach (char c in u) if (char.IsControl(c) || c == ' ') return null;
        if (!Uri.TryCreate(u, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    /// <summary>Opens the address; false (and a log line) when it is refused or no browser could start.</summary>
    public static bool Open(string? url)
    {
        string? u = Validate(url);
        if (u == null)
        {
            Log.Warning("Browser: refused to open a non-http(s) address");
            return false;
        }
        string program;
        string[] args;
        if (OperatingSystem.IsWindows()) { program = "rundll32"; args = new[] { "url.dll,FileProtocolHandler", u }; }
        else if (OperatingSystem.IsMacOS()) { program = "open"; args = new[] { u }; }
        else { program = "xdg-open"; args = new[] { u }; }
        bool ok = Launch(program, args);
        if (ok) Log.Info("Browser: opened " + u);
        else Log.Warning("Browser: could not start " + program);
        return ok;
    }

    static bool StartProcess(string program, IReadOnlyList<string> args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
