using System.Globalization;
using System.Text;
using Brintu.Engine;

namespace Brintu.App.Social;

/// <summary>
/// A message text as the app's font can draw it. The font holds no emoji glyphs, so common emoji are shown
/// as the emoticons people type for them and the symbols the font has (★ ✓ ♥ is not held, so "<3"); any
/// other emoji becomes one "*" rather than a box. Joiners, skin tones and variation selectors of a sequence
/// go with it. The stored text is never changed.
/// </summary>
public static class EmojiText
{
    static readonly Dictionary<int, string> Known = new()
    {
        [0x1F600] = ":D", [0x1F603] = ":D", [0x1F604] = ":D", [0x1F601] = ":D", [0x1F606] = "xD", [0x1F605] = "^^'",
        [0x1F602] = "xD", [0x1F923] = "xD", [0x1F642] = ":)", [0x1F60A] = ":)", [0x263A] = ":)", [0x1F643] = "(:",
        [0x1F609] = ";)", [0x1F60D] = "<3", [0x1F618] = ":*", [0x1F617] = ":*", [0x1F61B] = ":P", [0x1F61C] = ";P",
        [0x1F61D] = "xP", [0x1F60E] = "B)", [0x1F914] = ":-?", [0x1F610] = ":|", [0x1F611] = ":|", [0x1F612] = ":/",
        [0x1F615] = ":/", [0x1F641] = ":(", [0x2639] = ":(", [0x1F61E] = ":(", [0x1F622] = ":'(", [0x1F62D] = ":'(",
        [0x1F620] = ">:(", [0x1F621] = ">:(", [0x1F62E] = ":O", [0x1F632] = ":O", [0x1F631] = ":O", [0x1F633] = "O_O",
        [0x1F634] = "zzz", [0x1F607] = "O:)", [0x1F608] = ">:)", [0x1F97A] = ":(", [0x1F970] = "<3", [0x1F929] = "*_*",
        [0x2764] = "<3", [0x1F495] = "<3", [0x1F496] = "<3", [0x1F497] = "<3", [0x1F499] = "<3", [0x1F49A] = "<3",
        [0x1F49B] = "<3", [0x1F49C] = "<3", [0x1F5A4] = "<3", [0x1F494] = "</3", [0x1F44D] = "(y)", [0x1F44E] = "(n)",
        [0x1F44B] = "o/", [0x1F44F] = "*clap*", [0x1F64F] = "*thanks*", [0x1F4AA] = "*strong*", [0x1F389] = "*party*",
        [0x1F38A] = "*party*", [0x1F525] = "*fire*", [0x2B50] = "★", [0x1F31F] = "★", [0x2728] = "★", [0x2705] = "✓",
        [0x2714] = "✓", [0x274C] = "x", [0x1F3B2] = "*dice*", [0x1F3C6] = "*trophy*", [0x1F4B0] = "€", [0x1F4B5] = "€",
        [0x1F4B6] = "€", [0x1F3C5] = "*medal*", [0x1F381] = "*gift*", [0x1F340] = "*luck*", [0x1F648] = "*oops*",
    };

    /// <summary>Where a string is drawn as is (plain text the font holds) this returns it unchanged.</summary>
    public static string ForDisplay(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (!NeedsMapping(text)) return text;
        var sb = new StringBuilder(text.Length);
        bool joined = false;
        for (int i = 0; i < text.Length;)
        {
            if (!Rune.TryGetRuneAt(text, i, out var r))
            {
                i++;
                continue;
            }
            int at = i;
            i += r.Utf16SequenceLength;
            int cp = r.Value;
            // A joiner glues the next emoji to this one: the sequence shows as its first part.
            if (cp == 0x200D)
            {
                joined = true;
                continue;
            }
            // Variation selectors, keycap, skin tones and tags belong to the character before.
            if (cp is 0xFE0E or 0xFE0F or 0x20E3 or >= 0x1F3FB and <= 0x1F3FF or >= 0xE0020 and <= 0xE007F) continue;
            bool emoji = IsEmoji(cp) || cp > 0xFFFF;
            if (joined && emoji)
            {
                joined = false;
                continue;
            }
            joined = false;
            if (Known.TryGetValue(cp, out var shown)) sb.Append(shown);
            else if (emoji || !Holds((char)cp)) sb.Append('*');
            else sb.Append(text, at, r.Utf16SequenceLength);
        }
        return sb.ToString();
    }

    static bool Holds(char c) => c < 0x80 || FontLibrary.Holds(c) || char.GetUnicodeCategory(c) is UnicodeCategory.SpaceSeparator;

    static bool NeedsMapping(string text)
    {
        foreach (char c in text)
            if (c >= 0x80 && !FontLibrary.Holds(c)) return true;
        return false;
    }

    static bool IsEmoji(int cp) => cp is >= 0x1F000 and <= 0x1FAFF or >= 0x2600 and <= 0x27BF or >= 0x2B00 and <= 0x2BFF or 0x3030 or 0x303D;
}
