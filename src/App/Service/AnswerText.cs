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

        var output = new StringBuilder(body.Length);
        byte[] bytes = ArrayPool<byte>.Shared.Rent(64);
        try
        {
            bool inString = false;
            for (int i = 0; i < body.Length; i++)
            {
                char c = body[i];
                if (!inString)
                {
                    if (c == '"') inString = true;
                    output.Append(c);
                    continue;
                }
                if (c == '\\')
                {
                    // JSON escapes pass through as they are; the reader decodes them.
                    output.Append(c);
                    if (i + 1 < body.Length) output.Append(body[++i]);
                    continue;
                }
                if (c == '"')
                {
                    inString = false;
                    output.Append(c);
                    continue;
                }
                if (c == '+')
                {
                    output.Append(' ');
                    continue;
                }
                if (c == '%' && IsHex(body, i + 1) && IsHex(body, i + 2))
                {
                    // A run of escapes is one UTF-8 sequence; decoded together, then JSON-escaped.
                    int n = 0;
                    while (i < body.Length && body[i] == '%' && IsHex(body, i + 1) && IsHex(body, i + 2))
                    {
                        if (n == bytes.Length)
                        {
                            byte[] larger = ArrayPool<byte>.Shared.Rent(bytes.Length * 2);
                            bytes.AsSpan(0, n).CopyTo(larger);
                            ArrayPool<byte>.Shared.Return(bytes);
                            bytes = larger;
                        }
                        bytes[n++] = (byte)(HexValue(body[i + 1]) * 16 + HexValue(body[i + 2]));
                        i += 3;
                    }
                    i--;
                    AppendEscaped(output, Encoding.UTF8.GetString(bytes, 0, n));
                    continue;
                }
                output.Append(c);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
        return output.ToString();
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

    static void AppendEscaped(StringBuilder output, string text)
    {
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': output.Append("\\\""); break;
                case '\\': output.Append("\\\\"); break;
                case '\n': output.Append("\\n"); break;
                case '\r': output.Append("\\r"); break;
                case '\t': output.Append("\\t"); break;
                default:
                    if (c < 0x20) output.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else output.Append(c);
                    break;
            }
        }
    }

    static bool IsHex(string s, int i) => i < s.Length && char.IsAsciiHexDigit(s[i]);

    static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
