using System.Buffers;
using System.Text;
using Brintu.Engine;

namespace Brintu.App.Service;

/// <summary>
/// The service URL-escapes the texts inside its answers. Unescaping the whole body before parsing would turn
/// an escaped quote inside a text ("%22") into JSON syntax and let a name inject fields, so a JSON body keeps
/// its structure and only its string values are unescaped, each written back as a proper JSON string. A body
/// that is not JSON at all (escaped as a whole) is unescaped first, as before.
/// </summary>
public static class AnswerText
{
    /// <summary>The body with every string value (and key) unescaped; still the same JSON structure.</summary>
    public static string Decode(string? body)
    {
        if (string.IsNullOrEmpty(body)) return "";
        if (body.IndexOf('%') < 0 && body.IndexOf('+') < 0) return body;
        if (!LooksLikeJson(body)) return UrlText.Unescape(body);

        // The output is never longer than twice the input: an escape of 3 characters gives at most 6 (\u00XX).
        char[] output = ArrayPool<char>.Shared.Rent(body.Length * 2 + 8);
        byte[] bytes = ArrayPool<byte>.Shared.Rent(64);
        char[] decoded = ArrayPool<char>.Shared.Rent(64);
        int n = 0;
        try
        {
            bool inString = false;
            int copyFrom = 0;
            for (int i = 0; i < body.Length; i++)
            {
                char c = body[i];
                if (!inString)
                {
                    if (c == '"') inString = true;
                    continue;
                }
                if (c == '\\')
                {
                    // JSON escapes pass through as they are; the reader decodes them.
                    i++;
                    continue;
                }
                if (c == '"')
                {
                    inString = false;
                    continue;
                }
                bool escape = c == '%' && IsHex(body, i + 1) && IsHex(body, i + 2);
                if (c != '+' && !escape) continue;
                body.AsSpan(copyFrom, i - copyFrom).CopyTo(output.AsSpan(n));
                n += i - copyFrom;
                if (c == '+')
                {
                    output[n++] = ' ';
                    copyFrom = i + 1;
                    continue;
                }
                // A run of escapes is one UTF-8 sequence; decoded together, then JSON-escaped.
                int count = 0;
                while (i < body.Length && body[i] == '%' && IsHex(body, i + 1) && IsHex(body, i + 2))
                {
                    if (count == bytes.Length) Grow(ref bytes, count);
                    bytes[count++] = (byte)(HexValue(body[i + 1]) * 16 + HexValue(body[i + 2]));
                    i += 3;
                }
                copyFrom = i;
                i--;
                int max = Encoding.UTF8.GetMaxCharCount(count);
                if (decoded.Length < max)
                {
                    ArrayPool<char>.Shared.Return(decoded);
                    decoded = ArrayPool<char>.Shared.Rent(max);
                }
                int chars = Encoding.UTF8.GetChars(bytes, 0, count, decoded, 0);
                n = AppendEscaped(output, n, decoded.AsSpan(0, chars));
            }
            body.AsSpan(copyFrom).CopyTo(output.AsSpan(n));
            n += body.Length - copyFrom;
            return new string(output, 0, n);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(output);
            ArrayPool<byte>.Shared.Return(bytes);
            ArrayPool<char>.Shared.Return(decoded);
        }
    }

    static void Grow(ref byte[] bytes, int used)
    {
        byte[] larger = ArrayPool<byte>.Shared.Rent(bytes.Length * 2);
        bytes.AsSpan(0, used).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(bytes);
        bytes = larger;
    }

    static bool LooksLikeJson(string body)
    {
        foreach (char c in body)
        {
            if (char.IsWhiteSpace(c)) continue;
            return c == '{' || c == '[';
        }
        return false;
    }

    static int AppendEscaped(char[] output, int n, ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': output[n++] = '\\'; output[n++] = '"'; break;
                case '\\': output[n++] = '\\'; output[n++] = '\\'; break;
                case '\n': output[n++] = '\\'; output[n++] = 'n'; break;
                case '\r': output[n++] = '\\'; output[n++] = 'r'; break;
                case '\t': output[n++] = '\\'; output[n++] = 't'; break;
                default:
                    if (c < 0x20)
                    {
                        output[n++] = '\\'; output[n++] = 'u'; output[n++] = '0'; output[n++] = '0';
                        output[n++] = Hex[c >> 4]; output[n++] = Hex[c & 0xF];
                    }
                    else output[n++] = c;
                    break;
            }
        }
        return n;
    }

    const string Hex = "0123456789abcdef";

    static bool IsHex(string s, int i) => i < s.Length && char.IsAsciiHexDigit(s[i]);

    static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
