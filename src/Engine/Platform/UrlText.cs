using System.Buffers;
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

        // One pass into one byte buffer, decoded once: escaped runs and the literal text between them are
        // both UTF-8 there, and invalid sequences still become U+FFFD rather than failing the whole text.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            int n = 0, literalStart = 0;
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                bool escape = c == '%' && IsHex(text, i + 1) && IsHex(text, i + 2);
                if (!escape && c != '+') continue;
                n += Encoding.UTF8.GetBytes(text.AsSpan(literalStart, i - literalStart), buffer.AsSpan(n));
                if (escape)
                {
                    buffer[n++] = (byte)(HexValue(text[i + 1]) * 16 + HexValue(text[i + 2]));
                    i += 2;
                }
                else buffer[n++] = (byte)' ';
                literalStart = i + 1;
            }
            n += Encoding.UTF8.GetBytes(text.AsSpan(literalStart), buffer.AsSpan(n));
            return Encoding.UTF8.GetString(buffer, 0, n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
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
