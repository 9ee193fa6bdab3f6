using Brintu.Engine;

namespace Brintu.App.Service;

/// <summary>Reads a JSON array at the top level of a body by wrapping it as the member "array" of an object.</summary>
public static class JsonHelper
{
    /// <summary>The wrapper record; its single field holds the elements.</summary>
    public sealed class Wrapper<T>
    {
        public T[]? array;
    }

    /// <summary>
    /// The elements of a top-level array. An empty, blank or "null" body yields no elements; a body that is
    /// not an array throws <see cref="System.Text.Json.JsonException"/>, so callers take their error path.
    /// </summary>
    public static T[] getJsonArray<T>(string? json)
    {
        if (string.IsNullOrWhiteSpace(json) || json.Trim() == "null") return [];
        string trimmed = json.TrimStart();
        if (trimmed.Length == 0 || trimmed[0] != '[')
            throw new System.Text.Json.JsonException("the body is not a JSON array");
        var wrapper = Json.Deserialize<Wrapper<T>>("{ \"array\": " + json + "}");
        return wrapper?.array ?? [];
    }

    /// <summary>Like <see cref="getJsonArray{T}"/>, but false instead of an exception.</summary>
    public static bool TryGetJsonArray<T>(string? json, out T[] items)
    {
        try
        {
            items = getJsonArray<T>(json);
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            items = [];
            return false;
        }
    }
}
