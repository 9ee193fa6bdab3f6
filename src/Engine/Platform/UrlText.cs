using System.Text;

namespace Brintu.Engine;

/// <summary>Form-style URL text escaping.</summary>
public static class UrlText
{
    /// <summary>
    /// Decodes percent escapes as UTF-8 bytes and '+' as a space. A '%' not followed by two hex digits is
    /// kept as it is; characters that are not escaped pass through unchanged.
    /// </summary>
    public static string Unescape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.IndexOf('%') < 0 && text.IndexOf('+') < 0) return text;

        var sb = new StringBuilder(text.Length);
        var bytes = new List<byte>();
        void FlushBytes()
        {
            if (bytes.Count == 0) return;
            // Invalid UTF-8 becomes U+FFFD rather than failing the whole text.
            sb.Append(Encoding.UTF8.GetString(bytes.ToArray()));
            bytes.Clear();
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '%' && IsHex(text, i + 1) && IsHex(text, i + 2))
            {
                bytes.Add((byte)(HexValue(text[i + 1]) * 16 + HexValue(text[i + 2])));
                i += 2;
                continue;
            }
            FlushBytes();
            sb.Append(c == '+' ? ' ' : c);
        }
        FlushBytes();
        return sb.ToString();
    }

    /// <summary>Percent-escapes every byte of the UTF-8 form except letters, digits and "-_.~".</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length * 3);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
                or (byte)'-' or (byte)'_' or (byte)'.' or (byte)'~')
                sb.Append((char)b);
            else
                sb.Append('%').Append("0123456789ABCDEF"[b >> 4]).Append("0123456789ABCDEF"[b & 15]);
        }
        return sb.ToString();
    }

    static bool IsHex(string s, int i) => i < s.Length && Uri.IsHexDigit(s[i]);

    static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
