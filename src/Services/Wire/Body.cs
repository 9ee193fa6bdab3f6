using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Brintu.Services.Wire;

/// <summary>
/// A request body read leniently: an empty body is "no record"; unknown keys are ignored; numbers sent as
/// text and text sent as numbers are both accepted. Bodies are never URL-decoded.
/// </summary>
internal sealed class Body
{
    readonly JsonElement? _root;

    Body(JsonElement? root) => _root = root;

    public bool IsEmpty => _root is null;

    // Strict decoding: a body that is not UTF-8 is refused rather than read with replacement characters.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 16, AllowDuplicateProperties = false };

    public static async Task<Body> ReadAsync(HttpContext ctx)
    {
        string text;
        try
        {
            using var reader = new StreamReader(ctx.Request.Body, StrictUtf8);
            text = await reader.ReadToEndAsync(ctx.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new ApiError(413, ErrorEnvelope.Of("Oops", "The request is too large", "OK"));
        }
        catch (DecoderFallbackException)
        {
            throw Unreadable();
        }
        if (string.IsNullOrWhiteSpace(text)) return new Body(null);
        try
        {
            using var doc = JsonDocument.Parse(text, ParseOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !TextsReadable(doc.RootElement)) throw Unreadable();
            return new Body(doc.RootElement.Clone());
        }
        // The duplicate-key check unescapes names, and a lone surrogate in one throws there.
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            throw Unreadable();
        }
    }

    /// <summary>The answer to a body that is not a readable JSON object; the pipeline logs one line for it.</summary>
    public static ApiError Unreadable() =>
        new(400, ErrorEnvelope.Of("Oops", "The request could not be read", "OK")) { LogAsUnreadable = true };

    // JSON allows escapes of lone surrogates ("\ud800"), which no .NET string can hold: such a body is
    // refused here, so reading a field later can never throw.
    private static bool TextsReadable(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    return WholeText(e.GetString());
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                        if (!WholeText(p.Name) || !TextsReadable(p.Value)) return false;
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                        if (!TextsReadable(item)) return false;
                    return true;
                default:
                    return true;
            }
        }
        catch (Exception x) when (x is InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    private static bool WholeText(string? s)
    {
        if (s is null) return true;
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    /// <summary>Whether the record carries the key at all (partial updates change only what is sent).</summary>
    public bool Has(string key) => _root is { } root && root.TryGetProperty(key, out _);

    public string Str(string key)
    {
        if (_root is not { } root || !root.TryGetProperty(key, out var v)) return "";
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => "",
        };
    }

    public int? Int(string key)
    {
        if (_root is not { } root || !root.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return n;
        if (v.ValueKind == JsonValueKind.String &&
            int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) return n;
        return null;
    }
}
