/*
 * Reads a request's JSON object once and hands out its fields by key. ReadAsync is the only way to
 * get a Body: it turns oversized or malformed input into an ApiError, while Str and Int never fail
 * on a missing or odd field but return "" or null, leaving defaults to the caller.
 */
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

    public static async Task<Body> ReadAsync(HttpContext ctx)
    {
        string text;
        try
        {
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            text = await reader.ReadToEndAsync(ctx.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new ApiError(413, ErrorEnvelope.Of("Oops", "The request is too large", "OK"));
        }
        if (string.IsNullOrWhiteSpace(text)) return new Body(null);
        try
        {
            using var doc = JsonDocument.Parse(text);
            // Valid JSON of another shape, such as [1] or null, is refused with a 400, not treated
            // as empty.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ApiError(400, ErrorEnvelope.Of("Oops", "The request could not be read", "OK"));
            // The clone outlives the document, which is disposed on leaving this block.
            return new Body(doc.RootElement.Clone());
        }
        catch (JsonException)
        {
            throw new ApiError(400, ErrorEnvelope.Of("Oops", "The request could not be read", "OK"));
        }
    }

    /// <summary>
    /// A missing key, null, an object or an array all give "", so callers can't tell them apart.
    /// </summary>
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
        // Both 50 and "50" give 50; 50.5 or a number beyond the int range gives null.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return n;
        if (v.ValueKind == JsonValueKind.String &&
            int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) return n;
        return null;
    }
}
