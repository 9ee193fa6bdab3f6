using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Brintu.Engine;

/// <summary>
/// Measures text with the very font, atlas size and spacing that <see cref="RaylibRenderer"/> draws with,
/// so layout and drawing agree to the pixel. A line box is 1.2 × the size with the glyphs centred in it.
/// </summary>
public sealed class RaylibFontMetrics : IFontMetrics
{
    readonly FontLibrary fonts;
    byte[] utf8 = new byte[256];

    public RaylibFontMetrics(FontLibrary fonts) => this.fonts = fonts;

    /// <summary>Render pixels per screen pixel (above 1 on high-DPI screens); picks sharper atlases.</summary>
    public float DpiScale { get; set; } = 1f;

    internal Font Resolve(float size, FontStyle style, out float spacing) =>
        fonts.Get(style, size * DpiScale, size, out spacing);

    /// <summary>
    /// Encodes the text as NUL-terminated UTF-8 into a reused buffer; no allocation once it is large enough.
    /// A character the fonts do not hold (emoji among them) becomes one box, joiners and variation selectors
    /// nothing, so each character measured alone adds up to the whole line's width.
    /// </summary>
    internal byte[] Encode(ReadOnlySpan<char> text, out int length)
    {
        int max = text.Length * 3 + 1;
        if (utf8.Length < max) utf8 = new byte[Math.Max(max, utf8.Length * 2)];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A NUL would end the native string early, and tabs and other controls have no glyph: spaces.
            if (c < ' ') { utf8[n++] = (byte)' '; continue; }
            if (char.IsLowSurrogate(c) || IsInvisible(c)) continue;
            if (c < 0x80) { utf8[n++] = (byte)c; continue; }
            int cp = char.IsHighSurrogate(c) || !FontLibrary.Holds(c) ? FontLibrary.Box : c;
            if (cp < 0x800) { utf8[n++] = (byte)(0xC0 | cp >> 6); utf8[n++] = (byte)(0x80 | cp & 0x3F); }
            else { utf8[n++] = (byte)(0xE0 | cp >> 12); utf8[n++] = (byte)(0x80 | cp >> 6 & 0x3F); utf8[n++] = (byte)(0x80 | cp & 0x3F); }
        }
        utf8[n] = 0;
        length = n;
        return utf8;
    }

    // Zero-width joiners, marks and emoji variation selectors.
    static bool IsInvisible(char c) => c is >= '\u200B' and <= '\u200F' or >= '\u2060' and <= '\u206F' or >= '\uFE00' and <= '\uFE0F' or '\uFEFF';

    public const float LineFactor = 1.2f;

    public unsafe Vector2 Measure(ReadOnlySpan<char> text, float size, FontStyle style)
    {
        if (size <= 0f) return Vector2.Zero;
        if (text.IsEmpty) return new Vector2(0f, LineHeight(size));
        var font = Resolve(size, style, out float spacing);
        var buffer = Encode(text, out _);
        Vector2 m;
        fixed (byte* p = buffer) m = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
        return new Vector2(m.X, LineHeight(size));
    }

    public float LineHeight(float size) => size * LineFactor;
}
