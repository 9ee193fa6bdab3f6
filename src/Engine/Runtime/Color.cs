/*
 * Holds an immutable colour with its blending arithmetic and text parsing. TryParse matches names
 * first, then reads hex digits into one uint and splits it into channels; Hex wraps it for callers
 * that want a fallback colour instead of a failure flag. Construction and multiplication do not
 * clamp channels.
 */
using System.Globalization;

namespace Brintu.Engine;

/// <summary>An RGBA colour with float channels 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Without the clamp, t outside 0..1 would extrapolate beyond x or y; here 1.5 acts as 1.
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RRGGBB", "#RRGGBBAA" or a few colour names; false when unreadable.</summary>
    public static bool TryParse(string text, out Color color)
    {
        // Set before the checks, so a false return leaves white in color.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        string t = text.Trim();
        switch (t.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = Red; return true;
            case "green": color = Green; return true;
            case "blue": color = Blue; return true;
            case "yellow": color = Yellow; return true;
            case "grey": case "gray": color = Grey; return true;
            case "orange": color = new(1f, 0.65f, 0f); return true;
        }
        if (t[0] != '#' || (t.Length != 7 && t.Length != 9)) return false;
        if (!uint.TryParse(t.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up one byte and get 255: "#FF8000" becomes
        // 0xFF8000FF, read out as 255, 128, 0, 255.
        if (t.Length == 7) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Unreadable text and "white" give the same result; use TryParse to tell them apart.
    /// </summary>
    public static Color Hex(string text) => TryParse(text, out var c) ? c : White;
}
