using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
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

    /// <summary>
    /// Reads a JSON object answer as a record: parsed as it came, and each text unescaped once it has been
    /// read, so an escaped quote inside a text can never become JSON syntax. The same record as
    /// <see cref="Decode"/> followed by the JSON reader, without building the decoded body first (escapes
    /// inside keys, which the service never writes, stay as they are). False for anything that is not one
    /// whole JSON object.
    /// </summary>
    public static bool TryReadObject<T>(string? body, [NotNullWhen(true)] out T? record) where T : class
    {
        record = null;
        if (string.IsNullOrEmpty(body)) return false;
        // A body escaped as a whole is no JSON until it is unescaped, as in Decode.
        if (!LooksLikeJson(body)) body = UrlText.Unescape(body);
        else if (body.AsSpan().IndexOfAny('%', '+') >= 0)
            return body.AsSpan().TrimStart().StartsWith("{") && TryReadEscaped(body, out record);
        return body.AsSpan().TrimStart().StartsWith("{") && Json.TryDeserialize(body, out record);
    }

    static bool TryReadEscaped<T>(string body, [NotNullWhen(true)] out T? record) where T : class
    {
        try
        {
            record = JsonSerializer.Deserialize<T>(body, EscapedTexts);
            return record is not null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException
                                      or FormatException or OverflowException or ArgumentException)
        {
            record = null;
            return false;
        }
    }

    // The engine's record options with one change: a text is URL-unescaped after the reader has read it.
    static readonly JsonSerializerOptions EscapedTexts = CreateEscapedTexts();

    static JsonSerializerOptions CreateEscapedTexts()
    {
        var o = new JsonSerializerOptions(Json.Options);
        o.Converters.Insert(0, new UnescapedTextConverter());
        o.MakeReadOnly();
        return o;
    }

    /// <summary>Reads a text as the engine's lenient reader does, then decodes its URL escapes.</summary>
    sealed class UnescapedTextConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.String => ReadText(ref reader),
                JsonTokenType.Null => null,
                JsonTokenType.Number => Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray()),
                JsonTokenType.True => "true",
                JsonTokenType.False => "false",
                _ => throw new JsonException("expected a text, found " + reader.TokenType),
            };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value ?? "");

        // Straight from the reader's UTF-8 where the text holds no JSON escape: one string, no text in between.
        // The same decoding as UrlText.Unescape (escapes as UTF-8 bytes, '+' as a space, a lone '%' kept).
        static string? ReadText(ref Utf8JsonReader reader)
        {
            if (reader.ValueIsEscaped || reader.HasValueSequence) return UrlText.Unescape(reader.GetString());
            var raw = reader.ValueSpan;
            int first = raw.IndexOfAny((byte)'%', (byte)'+');
            if (first < 0) return reader.GetString();
            // The decoded text is never longer than the escaped one.
            var bytes = scratch is { } kept && kept.Length >= raw.Length ? kept : scratch = new byte[Math.Max(raw.Length, 1024)];
            raw[..first].CopyTo(bytes);
            int n = first;
            for (int i = first; i < raw.Length; i++)
            {
                byte b = raw[i];
                if (b == '+') bytes[n++] = (byte)' ';
                else if (b == '%' && i + 2 < raw.Length && IsHex(raw[i + 1]) && IsHex(raw[i + 2]))
                {
                    bytes[n++] = (byte)(HexValue((char)raw[i + 1]) * 16 + HexValue((char)raw[i + 2]));
                    i += 2;
                }
                else bytes[n++] = b;
            }
            return Encoding.UTF8.GetString(bytes, 0, n);
        }

        // One buffer per thread for the decoded bytes; a text is decoded completely before the next is read.
        [ThreadStatic] static byte[]? scratch;

        static bool IsHex(byte b) => char.IsAsciiHexDigit((char)b);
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
