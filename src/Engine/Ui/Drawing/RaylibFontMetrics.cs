using System.Numerics;
using Raylib_cs;

namespace Brintu.Engine;

/// <summary>
/// Measures text with the very glyph atlas and advances that <see cref="RaylibRenderer"/> draws with, so
/// layout and drawing agree to the pixel. A line box is 1.2 × the size with the glyphs centred in it.
/// A code point is measured as its whole glyph (both halves of a surrogate pair together); joiners and
/// variation selectors take no room, so characters measured one at a time add up to the whole line's width.
/// </summary>
public sealed class RaylibFontMetrics : IFontMetrics
{
    readonly FontLibrary fonts;
    byte[] utf8 = new byte[256];

    public RaylibFontMetrics(FontLibrary fonts) => this.fonts = fonts;

    /// <summary>Render pixels per screen pixel (above 1 on high-DPI screens); picks sharper atlases.</summary>
    public float DpiScale { get; set; } = 1f;

    public FontLibrary Fonts => fonts;

    internal FontLibrary.AtlasSlot? Slot(float size, FontStyle style) => fonts.Slot(style, size * DpiScale);

    /// <summary>
    /// For the built-in font only: NUL-terminated UTF-8 in a reused buffer, a character outside its basic set
    /// as one box, joiners and variation selectors as nothing.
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
            if (char.IsLowSurrogate(c) || FontChain.IsInvisible(c)) continue;
            if (c < 0x80) { utf8[n++] = (byte)c; continue; }
            int cp = char.IsHighSurrogate(c) || !FontLibrary.Holds(c) ? FontLibrary.Box : c;
            if (cp < 0x800) { utf8[n++] = (byte)(0xC0 | cp >> 6); utf8[n++] = (byte)(0x80 | cp & 0x3F); }
            else { utf8[n++] = (byte)(0xE0 | cp >> 12); utf8[n++] = (byte)(0x80 | cp >> 6 & 0x3F); utf8[n++] = (byte)(0x80 | cp & 0x3F); }
        }
        utf8[n] = 0;
        length = n;
        return utf8;
    }

    public const float LineFactor = 1.2f;

    public unsafe Vector2 Measure(ReadOnlySpan<char> text, float size, FontStyle style)
    {
        if (size <= 0f) return Vector2.Zero;
        if (text.IsEmpty) return new Vector2(0f, LineHeight(size));
        var slot = Slot(size, style);
        if (slot == null)
        {
            var buffer = Encode(text, out _);
            Vector2 m;
            fixed (byte* p = buffer) m = Raylib.MeasureTextEx(Raylib.GetFontDefault(), (sbyte*)p, size, size / 10f);
            return new Vector2(m.X, LineHeight(size));
        }
        return new Vector2(Advance(slot.atlas, text) * (size / slot.atlas.PixelSize), LineHeight(size));
    }

    /// <summary>Sum of the glyph advances in atlas pixels; loads glyphs not seen before.</summary>
    internal static float Advance(GlyphAtlas atlas, ReadOnlySpan<char> text)
    {
        float w = 0f;
        for (int i = 0; i < text.Length;)
        {
            int cp = FontChain.CodepointAt(text, i, out int units);
            i += units;
            w += atlas.Get(cp).advance;
        }
        return w;
    }

    public float LineHeight(float size) => size * LineFactor;
}
