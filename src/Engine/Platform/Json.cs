using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Brintu.Engine;

/// <summary>
/// JSON for records exchanged with services: a record's public fields are its keys, written in declaration
/// order (base class first); every field is written, a null text as "" and a null array or list as [];
/// keys the record lacks are ignored and missing keys leave the field's default. Types with no public
/// fields fall back to their public properties. Numbers are culture-invariant; numbers given as strings
/// (and texts given as numbers) are accepted.
/// </summary>
public static class Json
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Parses <paramref name="json"/>; malformed text or a value that does not fit throws <see cref="JsonException"/>.</summary>
    public static T? Deserialize<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try { return JsonSerializer.Deserialize<T>(json, Options); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or FormatException or OverflowException)
        {
            throw new JsonException(e.Message, e);
        }
    }

    /// <summary>False, never an exception, for empty, malformed or mismatching text and for a JSON null.</summary>
    public static bool TryDeserialize<T>(string? json, [NotNullWhen(true)] out T? value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
            return value is not null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException
                                      or FormatException or OverflowException or ArgumentException)
        {
            value = default;
            return false;
        }
    }

    /// <summary>True when the text is well-formed JSON whose top-level value is an object.</summary>
    public static bool IsObject(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>A generic tree for reading by key; null for the literal null; malformed text throws <see cref="JsonException"/>.</summary>
    public static JsonNode? ParseTree(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonNode.Parse(json);
    }

    static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
            // Bodies go over HTTP, never into HTML: keep non-ASCII letters and '+' readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { ShapeRecord } },
        };
        o.Converters.Add(new LenientStringConverter());
        o.Converters.Add(new LenientBoolConverter());
        o.MakeReadOnly();
        return o;
    }

    static void ShapeRecord(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        bool hasFields = info.Properties.Any(p => p.AttributeProvider is FieldInfo);
        if (hasFields)
        {
            for (int i = info.Properties.Count - 1; i >= 0; i--)
                if (info.Properties[i].AttributeProvider is not FieldInfo) info.Properties.RemoveAt(i);
        }

        var ordered = info.Properties
            .Select(p => (prop: p, member: p.AttributeProvider as MemberInfo))
            .OrderBy(x => x.member == null ? int.MaxValue : Depth(x.member.DeclaringType))
            .ThenBy(x => x.member?.MetadataToken ?? int.MaxValue)
            .ToList();
        for (int i = 0; i < ordered.Count; i++) ordered[i].prop.Order = i;

        foreach (var p in info.Properties)
        {
            var empty = EmptyCollectionFactory(p.PropertyType);
            if (empty == null || p.Get == null) continue;
            var get = p.Get;
            p.Get = obj => get(obj) ?? empty();
        }
    }

    static int Depth(Type? t)
    {
        int d = 0;
        for (; t != null; t = t.BaseType) d++;
        return d;
    }

    static Func<object>? EmptyCollectionFactory(Type t)
    {
        if (t.IsArray)
        {
            var empty = Array.CreateInstance(t.GetElementType()!, 0);
            return () => empty;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return () => Activator.CreateInstance(t)!;
        return null;
    }

    /// <summary>Writes null as ""; reads numbers and booleans into texts by their literal text.</summary>
    sealed class LenientStringConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.String => reader.GetString(),
                JsonTokenType.Null => null,
                JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray()),
                JsonTokenType.True => "true",
                JsonTokenType.False => "false",
                _ => throw new JsonException("expected a text, found " + reader.TokenType),
            };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value ?? "");
    }

    /// <summary>Booleans also read from 0/1 and from "true"/"false"/"1"/"0", since services send integer flags.</summary>
    sealed class LenientBoolConverter : JsonConverter<bool>
    {
        public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.True: return true;
                case JsonTokenType.False: return false;
                case JsonTokenType.Number: return reader.GetDouble() != 0;
                case JsonTokenType.String:
                    string s = reader.GetString()!.Trim();
                    if (bool.TryParse(s, out bool b)) return b;
                    if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return d != 0;
                    throw new JsonException("expected a boolean, found \"" + s + "\"");
                default:
                    throw new JsonException("expected a boolean, found " + reader.TokenType);
            }
        }

        public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
    }
}
