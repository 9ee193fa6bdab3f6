using System.Diagnostics;
using Brintu.Engine;
using Raylib_cs;

namespace Brintu.Bench;

/// <summary>
/// Glyphs loaded on demand: ideographs of the shipped CJK subset rasterised one by one into a fresh glyph
/// atlas at 48 px (looked up in the fallback chain, rasterised, packed), against rasterising the same glyphs
/// in one batch straight from the face (what baking them all at start-up costs per glyph). Also measuring a
/// name with Latin, an emoji and CJK once its glyphs are loaded: time per call and bytes (target 0).
/// </summary>
public static class TextFigure
{
    const int Size = 48;
    const string Name = "Łukasz 🎲 山田";

    public static unsafe Figure Run(bool quick)
    {
        int count = quick ? 100 : 1500;
        var t0 = Stopwatch.GetTimestamp();
        var fonts = new FontLibrary(FontLibrary.ShippedFolder, useSystem: false);
        var chain = fonts.ChainOf(FontStyle.Normal)!;
        chain.FaceFor(0x10FFFD); // waits for every shipped face (read in the background)
        double openMs = Stats.TicksToMicroseconds(Stopwatch.GetTimestamp() - t0) / 1000.0;
        var cjk = chain[1];
        var ideographs = new List<int>(count);
        for (int cp = 0x4E00; cp <= 0x9FFF && ideographs.Count < count; cp++) if (cjk.Has(cp)) ideographs.Add(cp);

        // Warm both paths on glyphs not measured.
        new GlyphAtlas(chain, Size).Get(0x3042);
        int warm = 0x3044;
        var w = Raylib.LoadFontData((byte*)Address(cjk), cjk.Data.Length, Size, &warm, 1, FontType.Default);
        Raylib.UnloadFontData(w, 1);

        var atlas = new GlyphAtlas(chain, Size);
        long a0 = Stopwatch.GetTimestamp();
        foreach (int cp in ideographs) atlas.Get(cp);
        double onDemand = Stats.TicksToMicroseconds(Stopwatch.GetTimestamp() - a0) / ideographs.Count;

        var cps = ideographs.ToArray();
        long b0 = Stopwatch.GetTimestamp();
        GlyphInfo* batch;
        fixed (int* p = cps) batch = Raylib.LoadFontData((byte*)Address(cjk), cjk.Data.Length, Size, p, cps.Length, FontType.Default);
        double baked = Stats.TicksToMicroseconds(Stopwatch.GetTimestamp() - b0) / cps.Length;
        Raylib.UnloadFontData(batch, cps.Length);

        var metrics = new RaylibFontMetrics(fonts);
        metrics.Measure(Name, Size, FontStyle.Normal);
        int calls = quick ? 10_000 : 1_000_000;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long m0 = Stopwatch.GetTimestamp();
        float sink = 0f;
        for (int i = 0; i < calls; i++) sink += metrics.Measure(Name, Size, FontStyle.Normal).X;
        double measureNs = Stats.TicksToMicroseconds(Stopwatch.GetTimestamp() - m0) * 1000.0 / calls;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;

        return new Figure
        {
            name = "text-glyphs",
            value = onDemand,
            unit = "us/glyph (CJK, 48 px, on demand)",
            baseline = "the same glyphs rasterised in one batch from the face, nothing looked up or packed",
            baseline_value = baked,
            ratio = Stats.Ratio(onDemand, baked),
            target = "<= 100 us/glyph (a 20-letter name loads in an eighth of a 60 Hz frame), 0 B measuring loaded glyphs",
            met = onDemand <= 100 && bytes == 0,
        }.With("glyphs", ideographs.Count).With("atlas_pages", atlas.PageCount).With("open_shipped_ms", openMs)
            .With("measure_name_ns", measureNs).With("measure_bytes", bytes).With("checksum", float.IsFinite(sink) ? 1 : 0);
    }

    // The face's bytes are pinned for their whole life, so their address stays put.
    static unsafe nint Address(FontFace face)
    {
        fixed (byte* p = face.Data) return (nint)p;
    }
}
