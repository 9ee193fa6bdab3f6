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
    /// <summary>Widest a line of the name may be on the badge, and the sizes it is tried at.</summary>
    public const float NameWidth = 124f;
    public const int LargestName = 40, SmallestName = 20;
    const int MaxLetters = 24, TwoLinesBelow = 30, LargestTwoLines = 28;

    /// <summary>The badge for a symbol name, <see cref="TicketArtwork.SymbolSize"/> square.</summary>
    public static Picture Draw(string name)
    {
        const float m = TicketArtwork.SymbolSize / 2f;
        var d = new TicketDrawing(TicketArtwork.SymbolSize, TicketArtwork.SymbolSize)
            .Circle(m, m, 84, Palette.GoldDeep).Circle(m, m, 78, Palette.Gold)
            .Circle(m, m, 71, Palette.BackgroundTop).Circle(m, m, 64, Palette.Accent)
            .Star(m, m + 46, 15, 6, 5, Palette.Gold);
        var (label, size) = Fit(name);
        var lines = label.Split('\n');
        // The block of lines is centred a little below the middle, under the star; y grows up in pictures.
        float lineHeight = size * 1.1f, blockTop = m - 4f * lines.Length + lines.Length * lineHeight / 2f;
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            float baseline = blockTop - i * lineHeight - size * 0.82f;
            PictureText.Draw(d.Picture, lines[i], m - PictureText.Measure(lines[i], size, FontStyle.Bold) / 2f, baseline, size, Palette.OnDark, FontStyle.Bold);
        }
        return d.Picture;
    }

    /// <summary>
    /// The name as shown (one line, or two split at a space when that allows a larger size) and its pixel
    /// size: separators as spaces, first letter capital, the largest size at which every line fits
    /// <see cref="NameWidth"/>, cut with "…" when even the smallest is too wide.
    /// </summary>
    public static (string label, int size) Fit(string name)
    {
        var label = Shown(name);
        if (label.Length == 0 || !PictureText.CanDraw) return ("", SmallestName);
        int one = Largest(label);
        int space = BestSpace(label);
        if (space > 0 && one < TwoLinesBelow)
        {
            string two = label[..space] + "\n" + label[(space + 1)..];
            int size = Math.Min(LargestTwoLines, Math.Min(Largest(label[..space]), Largest(label[(space + 1)..])));
            if (size > one) return (two, size);
        }
        if (one > 0) return (label, one);
        var info = new StringInfo(label);
        for (int n = info.LengthInTextElements - 1; n > 0; n--)
        {
            var cut = info.SubstringByTextElements(0, n).TrimEnd() + "…";
            if (Fits(cut, SmallestName)) return (cut, SmallestName);
        }
        return ("…", SmallestName);
    }

    static bool Fits(string line, int size) => PictureText.Measure(line, size, FontStyle.Bold) <= NameWidth;

    // The largest tried size at which the line fits, 0 when none does.
    static int Largest(string line)
    {
        for (int size = LargestName; size >= SmallestName; size -= 2)
            if (Fits(line, size)) return size;
        return 0;
    }

    static int BestSpace(string label)
    {
        int best = -1;
        for (int i = 1; i < label.Length - 1; i++)
            if (label[i] == ' ' && (best < 0 || Math.Abs(i - label.Length / 2) < Math.Abs(best - label.Length / 2))) best = i;
        return best;
    }

    static string Shown(string name)
    {
        var s = new string(name.Trim().Select(c => c is '_' or '-' or '.' || char.IsControl(c) ? ' ' : c).ToArray());
        s = string.Join(' ', s.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        if (s.Length > MaxLetters) s = s[..(char.IsHighSurrogate(s[MaxLetters - 1]) ? MaxLetters - 1 : MaxLetters)];
        return s.Length == 0 ? "" : char.ToUpper(s[0], CultureInfo.InvariantCulture) + s[1..];
    }
}
