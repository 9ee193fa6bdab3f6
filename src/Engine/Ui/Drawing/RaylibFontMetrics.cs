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

    /// <summary>Encodes the text as NUL-terminated UTF-8 into a reused buffer; no allocation once it is large enough.</summary>
    internal byte[] Encode(ReadOnlySpan<char> text, out int length)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < max) utf8 = new byte[Math.Max(max, utf8.Length * 2)];
        length = Encoding.UTF8.GetBytes(text, utf8);
        // A NUL inside the text would end the native string early; draw it as a space instead.
        for (int i = 0; i < length; i++) if (utf8[i] == 0) utf8[i] = (byte)' ';
        utf8[length] = 0;
        return utf8;
    }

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
