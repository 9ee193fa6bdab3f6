using System.Globalization;
using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The face of a card symbol the client has no picture for: a violet badge with a gold rim and star, and the
/// symbol's name fitted across it, so a new symbol from the service reads as a symbol and not a blank field.
/// </summary>
public static class GenericSymbolArtwork
{
    /// <summary>Widest the name may be on the badge, and the sizes it is tried at.</summary>
    public const float NameWidth = 136f;
    public const int LargestName = 40, SmallestName = 20;
    const int MaxLetters = 24;

    /// <summary>The badge for a symbol name, <see cref="TicketArtwork.SymbolSize"/> square.</summary>
    public static Picture Draw(string name)
    {
        const float m = TicketArtwork.SymbolSize / 2f;
        var d = new TicketDrawing(TicketArtwork.SymbolSize, TicketArtwork.SymbolSize)
            .Circle(m, m, 82, Palette.GoldDeep).Circle(m, m, 76, Palette.Gold)
            .Circle(m, m, 70, Palette.BackgroundTop).Circle(m, m, 62, Palette.Accent)
            .Star(m, m + 36, 20, 8, 5, Palette.Gold);
        var (label, size) = Fit(name);
        if (label.Length > 0) PictureText.Draw(d.Picture, label, m - PictureText.Measure(label, size, FontStyle.Bold) / 2f, m - 14f - size * 0.3f, size, Palette.OnDark, FontStyle.Bold);
        return d.Picture;
    }

    /// <summary>
    /// The name as shown and its pixel size: separators as spaces, first letter capital, the largest size at
    /// which it fits <see cref="NameWidth"/>, cut with "…" when even the smallest is too wide.
    /// </summary>
    public static (string label, int size) Fit(string name)
    {
        var label = Shown(name);
        if (label.Length == 0 || !PictureText.CanDraw) return ("", SmallestName);
        for (int size = LargestName; size >= SmallestName; size -= 2)
            if (PictureText.Measure(label, size, FontStyle.Bold) <= NameWidth) return (label, size);
        var info = new StringInfo(label);
        for (int n = info.LengthInTextElements - 1; n > 0; n--)
        {
            var cut = info.SubstringByTextElements(0, n).TrimEnd() + "…";
            if (PictureText.Measure(cut, SmallestName, FontStyle.Bold) <= NameWidth) return (cut, SmallestName);
        }
        return ("…", SmallestName);
    }

    static string Shown(string name)
    {
        var s = new string(name.Trim().Select(c => c is '_' or '-' or '.' || char.IsControl(c) ? ' ' : c).ToArray());
        s = string.Join(' ', s.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        if (s.Length > MaxLetters) s = s[..(char.IsHighSurrogate(s[MaxLetters - 1]) ? MaxLetters - 1 : MaxLetters)];
        return s.Length == 0 ? "" : char.ToUpper(s[0], CultureInfo.InvariantCulture) + s[1..];
    }
}
