using System.Globalization;

namespace Brintu.App.Social;

/// <summary>The chat's rules for room ids, ids that become tree paths, and message texts.</summary>
public static class Utilities
{
    /// <summary>Longest message text, on send and on display.</summary>
    public const int MaxTextLength = 1000;

    /// <summary>Longest id accepted as one path segment.</summary>
    public const int MaxIdLength = 128;

    /// <summary>
    /// The room of two users: the ordinally greater id first, joined by "_", so both members compute the same
    /// room. The comparison is ordinal like the store's: ids that differ only in case are different users
    /// and get different rooms.
    /// </summary>
    public static string GenerateChatRoomID(string a, string b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return string.CompareOrdinal(a, b) < 0 ? b + "_" + a : a + "_" + b;
    }

    /// <summary>
    /// True when the id can stand as one segment of a tree path: not empty, not too long, no character that
    /// would split it, escape it or be refused by the store (". $ # [ ] / % \" and control characters).
    /// </summary>
    public static bool IsSafeId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength) return false;
        foreach (char c in id)
            if (c is '.' or '$' or '#' or '[' or ']' or '/' or '%' or '\\' || char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        return true;
    }

    /// <summary>True when a room id is two safe ids joined by "_".</summary>
    public static bool IsSafeRoomId(string? room) => IsSafeId(room) && room!.Contains('_', StringComparison.Ordinal);

    /// <summary>The text cut to <see cref="MaxTextLength"/> characters, never between the two halves of an emoji.</summary>
    public static string Cap(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Length <= MaxTextLength) return text;
        int n = MaxTextLength;
        if (char.IsHighSurrogate(text[n - 1])) n--;
        return text[..n];
    }

    /// <summary>True when the text has something to send (not empty, not only white space).</summary>
    public static bool HasContent(string? text) => !string.IsNullOrWhiteSpace(text);

    /// <summary>Milliseconds since 1970-01-01 UTC as the device's local time.</summary>
    public static DateTime LocalTime(long ms, TimeZoneInfo? zone = null)
    {
        var utc = DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(ms, -62135596800000L, 253402300799999L)).UtcDateTime;
        return TimeZoneInfo.ConvertTimeFromUtc(utc, zone ?? TimeZoneInfo.Local);
    }

    /// <summary>A separator's text: day, abbreviated month, hour and minute ("5 Mar. 09:07").</summary>
    public static string TimeLineText(long ms, CultureInfo culture, TimeZoneInfo? zone = null)
    {
        var t = LocalTime(ms, zone);
        return string.Format(culture, "{0} {1}. {2:00.##}:{3:00.##}", t.Day, t.ToString("MMM", culture).TrimEnd('.'), t.Hour, t.Minute);
    }
}
