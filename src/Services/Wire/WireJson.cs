using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brintu.Services.Wire;

/// <summary>How answers of the rewards API are written.</summary>
internal static class WireJson
{
    // Relaxed escaping keeps rich-text tags and non-ASCII letters readable; optional objects are left out
    // rather than written as null, because the client tests their presence.
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = false,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// The client URL-unescapes every answer before parsing it, so the two characters that the unescape
    /// would change ('%' and '+') are written as their percent escapes; they only occur inside strings. Both
    /// are single ASCII bytes, which never occur inside the UTF-8 bytes of another character, so the answer
    /// is escaped without decoding it. Returns <paramref name="utf8"/> itself when there is nothing to escape.
    /// </summary>
    public static ReadOnlyMemory<byte> EscapeForClient(ReadOnlyMemory<byte> utf8)
    {
        var span = utf8.Span;
        int first = span.IndexOfAny((byte)'%', (byte)'+');
        if (first < 0) return utf8;
        int extra = 0;
        for (int i = first; i < span.Length; i++)
            if (span[i] is (byte)'%' or (byte)'+') extra += 2;
        var output = new byte[span.Length + extra];
        span[..first].CopyTo(output);
        int n = first;
        for (int i = first; i < span.Length; i++)
        {
            byte b = span[i];
            if (b == '%') { output[n++] = (byte)'%'; output[n++] = (byte)'2'; output[n++] = (byte)'5'; }
            else if (b == '+') { output[n++] = (byte)'%'; output[n++] = (byte)'2'; output[n++] = (byte)'B'; }
            else output[n++] = b;
        }
        return output;
    }
}
