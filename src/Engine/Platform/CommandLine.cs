using System.Globalization;

namespace Brintu.Engine;

/// <summary>
/// The one command-line reader of the app and the window host: arguments in order, each option
/// ("--name") optionally followed by its value. Numbers are read culture-invariant, and a value that does
/// not read as the kind asked for is left in place, so the caller decides whether that is an error.
/// <code>
/// var line = new CommandLine(args);
/// while (line.NextOption(out var name))
///     switch (name) { case "--frames": if (!line.TakeInt(out var n)) error = "..."; break; }
/// </code>
/// </summary>
public sealed class CommandLine
{
    readonly IReadOnlyList<string> args;
    int next;

    public CommandLine(IReadOnlyList<string> args)
    {
        this.args = args ?? throw new ArgumentNullException(nameof(args));
    }

    /// <summary>Moves to the next argument; false after the last.</summary>
    public bool NextOption(out string name)
    {
        if (next >= args.Count) { name = ""; return false; }
        name = args[next++];
        return true;
    }

    /// <summary>The argument after the option as its value, or null when there is none.</summary>
    public string? TakeValue() => next < args.Count ? args[next++] : null;

    public bool TakeInt(out int value)
    {
        value = 0;
        if (next >= args.Count || !int.TryParse(args[next], NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return false;
        next++;
        return true;
    }

    public bool TakeFloat(out float value)
    {
        value = 0f;
        if (next >= args.Count || !float.TryParse(args[next], NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
        next++;
        return true;
    }

    /// <summary>A size written "WxH" with both sides positive.</summary>
    public bool TakeSize(out int width, out int height)
    {
        width = height = 0;
        if (next >= args.Count || !TryParseSize(args[next], out width, out height)) return false;
        next++;
        return true;
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.Integer, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out height)
            && width > 0 && height > 0;
    }
}
