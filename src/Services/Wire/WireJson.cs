using System.Text;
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
    /// would change ('%' and '+') are written as their percent escapes. They only occur inside strings.
    /// </summary>
    public static string EscapeForClient(string json)
    {
        if (json.AsSpan().IndexOfAny('%', '+') < 0) return json;
        var sb = new StringBuilder(json.Length + 16);
        foreach (var c in json)
        {
            if (c == '%') sb.Append("%25");
            else if (c == '+') sb.Append("%2B");
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
