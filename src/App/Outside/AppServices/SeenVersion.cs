using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Outside;

/// <summary>First start of a new version: <see cref="onVersionUnseen"/> once, then <see cref="onVersionSeen"/>.</summary>
public sealed class SeenVersion : Component
{
    public GlobalString? seenVersionString;
    public EventSlot onVersionSeen = new();
    public EventSlot onVersionUnseen = new();
    /// <summary>The running version (the app's own unless set).</summary>
    public string? appVersion;

    public void Execute()
    {
        var current = appVersion ?? Device.AppVersion;
        if (!IsNewer(current, seenVersionString?.value))
        {
            onVersionSeen.Invoke();
            return;
        }
        onVersionUnseen.Invoke();
        seenVersionString?.SetValue(current);
    }

    /// <summary>Dotted numbers compared part by part (missing parts are 0); an unreadable stored one is older.</summary>
    public static bool IsNewer(string current, string? stored)
    {
        if (!TryParts(stored, out var old)) return true;
        if (!TryParts(current, out var now)) return false;
        for (int i = 0; i < Math.Max(old.Length, now.Length); i++)
        {
            long a = i < now.Length ? now[i] : 0, b = i < old.Length ? old[i] : 0;
            if (a != b) return a > b;
        }
        return false;
    }

    static bool TryParts(string? text, out long[] parts)
    {
        parts = [];
        if (string.IsNullOrWhiteSpace(text)) return false;
        var items = text.Trim().Split('.');
        parts = new long[items.Length];
        for (int i = 0; i < items.Length; i++)
            if (!long.TryParse(items[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out parts[i])) return false;
        return true;
    }
}
