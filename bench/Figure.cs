/*
 * Carries a measured result from a benchmark to its output and back. A figure is built with its
 * fixed fields, With adds further numbers, and ToJson writes the whole as a line that FromJson can
 * read in another process. Numbers are written rounded to four decimals, or as null when not
 * finite, so a figure read back can differ slightly from the one written. Stats supplies
 * percentiles and ratios, with NaN for a result that cannot be computed, and the writer turns that
 * into null.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brintu.Bench;

/// <summary>One measured figure beside its baseline, printed as one JSON line.</summary>
public sealed class Figure
{
    public required string name { get; init; }
    public double? value { get; init; }
    public required string unit { get; init; }
    /// <summary>What the baseline is (a short description).</summary>
    public required string baseline { get; init; }
    public double? baseline_value { get; init; }
    public double? ratio { get; init; }
    public required string target { get; init; }
    public bool met { get; init; }
    /// <summary>Why the figure was not measured (no display); null when it was.</summary>
    public string? skipped { get; init; }
    /// <summary>Further numbers of the figure (allocations, latencies, counts), in insertion order.</summary>
    public List<KeyValuePair<string, double>> extra { get; } = new();

    /// <summary>
    /// Returns the same figure so that calls can be chained. A key equal to a fixed field's name
    /// would be written as a second property, and FromJson would not read it back as an extra.
    /// </summary>
    public Figure With(string key, double v)
    {
        extra.Add(new(key, v));
        return this;
    }

    public static Figure Skipped(string name, string unit, string baseline, string target, string why) => new()
    {
        name = name, unit = unit, baseline = baseline, target = target, met = false, skipped = why,
    };

    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The writer must be disposed before the stream is read, as that flushes the last of its
        // output.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            Number(w, "value", value);
            w.WriteString("unit", unit);
            w.WriteString("baseline", baseline);
            Number(w, "baseline_value", baseline_value);
            Number(w, "ratio", ratio);
            w.WriteString("target", target);
            w.WriteBoolean("met", met);
            if (skipped != null) w.WriteString("skipped", skipped);
            foreach (var kv in extra) Number(w, kv.Key, kv.Value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // JSON has no NaN or infinity: such a value is written as null.
    static void Number(Utf8JsonWriter w, string key, double? v)
    {
        if (v is { } d && double.IsFinite(d)) w.WriteNumber(key, Math.Round(d, 4));
        else w.WriteNull(key);
    }

    /// <summary>A figure printed by another process of this program.</summary>
    public static Figure FromJson(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var o = doc.RootElement;
        // A missing, null or non-numeric property reads as null, so a NaN that was written as null
        // comes back as null.
        static double? Num(JsonElement o, string k) => o.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;
        static string Str(JsonElement o, string k) => o.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
        var known = new HashSet<string> { "name", "value", "unit", "baseline", "baseline_value", "ratio", "target", "met", "skipped" };
        var f = new Figure
        {
            name = Str(o, "name"), value = Num(o, "value"), unit = Str(o, "unit"), baseline = Str(o, "baseline"),
            baseline_value = Num(o, "baseline_value"), ratio = Num(o, "ratio"), target = Str(o, "target"),
            met = o.TryGetProperty("met", out var m) && m.ValueKind == JsonValueKind.True,
            skipped = o.TryGetProperty("skipped", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null,
        };
        // What is not a fixed field and holds a number becomes an extra, in the order of the line;
        // an extra written as null is dropped.
        foreach (var p in o.EnumerateObject())
            if (!known.Contains(p.Name) && p.Value.ValueKind == JsonValueKind.Number) f.With(p.Name, p.Value.GetDouble());
        return f;
    }

    public string Summary()
    {
        if (skipped != null) return $"{name,-18} skipped: {skipped}";
        string v = value?.ToString("0.###", CultureInfo.InvariantCulture) ?? "-";
        string b = baseline_value?.ToString("0.###", CultureInfo.InvariantCulture) ?? "-";
        string r = ratio?.ToString("0.###", CultureInfo.InvariantCulture) ?? "-";
        return $"{name,-18} {v} {unit} (baseline {b}, ratio {r}) target {target}: {(met ? "met" : "NOT met")}";
    }
}

/// <summary>Small statistics over samples.</summary>
public static class Stats
{
    public static double Median(double[] samples) => Percentile(samples, 50);

    /// <summary>Nearest-rank percentile of a copy of the samples.</summary>
    public static double Percentile(double[] samples, double p)
    {
        if (samples.Length == 0) return double.NaN;
        var s = (double[])samples.Clone();
        Array.Sort(s);
        // The rank counts from 1: the median of 5 samples is rank 3, s[2]; of 4 samples it is rank
        // 2, the lower middle one, with no averaging. With 60 samples p99 is rank 60, the largest.
        // The clamp covers p = 0, which gives rank 0.
        int rank = (int)Math.Ceiling(p / 100.0 * s.Length);
        return s[Math.Clamp(rank - 1, 0, s.Length - 1)];
    }

    /// <summary>
    /// Zero as the baseline gives NaN, not infinity.
    /// </summary>
    public static double Ratio(double a, double b) => b == 0 ? double.NaN : a / b;

    public static double TicksToMicroseconds(long ticks) => ticks * 1_000_000.0 / System.Diagnostics.Stopwatch.Frequency;
}
