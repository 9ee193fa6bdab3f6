using System.Diagnostics;
using Raylib_cs;

namespace Brintu.Engine;

/// <summary>
/// TrueType fonts found on the machine, rasterised at a few atlas sizes per style. Drawing picks the
/// smallest atlas at least as large as the on-screen pixel size, so text stays crisp at every scale.
/// Needs a live window (GL context). Without any TrueType font, Raylib's built-in font is used.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Atlas pixel sizes; loaded lazily on first use.</summary>
    public static readonly int[] AtlasSizes = { 16, 24, 32, 48, 64, 96, 128 };

    static int[]? codepoints;

    readonly string?[] paths = new string?[4];
    readonly Font[,] fonts = new Font[4, 7];
    readonly bool[,] loaded = new bool[4, 7];
    readonly bool[,] failed = new bool[4, 7];
    bool disposed;

    static Task<string?[]>? finding;

    /// <summary>
    /// Starts looking for the four styles' files on workers (fontconfig is a process per style), so a host can
    /// open its window meanwhile; the libraries made after it use the answer. The files do not move during a run.
    /// </summary>
    public static void BeginFinding()
    {
        if (Volatile.Read(ref finding) == null) Interlocked.CompareExchange(ref finding, Task.Run(FindAll), null);
    }

    static string?[] FindAll()
    {
        var styles = new Task<string?>[4];
        for (int s = 0; s < 4; s++)
        {
            var style = (FontStyle)s;
            styles[s] = Task.Run(() => FindFontFile(style));
        }
        var found = new string?[4];
        for (int s = 0; s < 4; s++) found[s] = styles[s].GetAwaiter().GetResult();
        return found;
    }

    /// <summary>The file of each style, a missing styled face falling back to the regular one (drawn upright or normal weight).</summary>
    static string?[] FoundPaths()
    {
        BeginFinding();
        var found = (string?[])finding!.GetAwaiter().GetResult().Clone();
        for (int s = 1; s < 4; s++) found[s] ??= found[(int)FontStyle.Bold & s] ?? found[0];
        return found;
    }

    public FontLibrary()
    {
        var found = FoundPaths();
        for (int s = 0; s < 4; s++) paths[s] = found[s];
        if (paths[0] == null) Log.Warning("No TrueType font found on this machine; using Raylib's built-in font");
        else Log.Info("Fonts: " + paths[0] + ", " + paths[1] + ", " + paths[2]);
    }

    /// <summary>True when a TrueType font file was found; false means Raylib's built-in font is drawn.</summary>
    public bool IsTrueType => paths[0] != null;

    public string? PathOf(FontStyle style) => paths[(int)style & 3];

    /// <summary>Every codepoint rasterised: ASCII, Latin-1, Latin Extended-A and common symbols.</summary>
    public static int[] Codepoints => codepoints ??= BuildCodepoints();

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange(new[] { 0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2713, 0x2605, 0x25A1 });
        return list.ToArray();
    }

    /// <summary>The codepoint drawn for a character the fonts lack: a white square.</summary>
    public const int Box = 0x25A1;

    static bool[]? held;

    /// <summary>Whether the rasterised set holds the character.</summary>
    public static bool Holds(char c)
    {
        var h = held ??= BuildHeld();
        return c < h.Length && h[c];
    }

    static bool[] BuildHeld()
    {
        var cps = Codepoints;
        int top = 0;
        foreach (int c in cps) top = Math.Max(top, c);
        var h = new bool[top + 1];
        foreach (int c in cps) h[c] = true;
        return h;
    }

    /// <summary>Index into <see cref="AtlasSizes"/>: the smallest size ≥ the pixel size, else the largest.</summary>
    public static int PickAtlas(float pixelSize)
    {
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= pixelSize - 0.01f) return i;
        return AtlasSizes.Length - 1;
    }

    /// <summary>The font to draw <paramref name="pixelSize"/> render pixels with, and the glyph spacing to pass.</summary>
    internal Font Get(FontStyle style, float pixelSize, float drawSize, out float spacing)
    {
        int s = (int)style & 3;
        if (paths[s] == null)
        {
            spacing = drawSize / 10f;
            return Raylib.GetFontDefault();
        }
        int a = PickAtlas(pixelSize);
        // A size that failed to load falls back to any smaller loaded size.
        while (a > 0 && failed[s, a]) a--;
        if (!loaded[s, a]) Load(s, a);
        spacing = 0f;
        if (failed[s, a])
        {
            spacing = drawSize / 10f;
            return Raylib.GetFontDefault();
        }
        return fonts[s, a];
    }

    unsafe void Load(int style, int atlas)
    {
        loaded[style, atlas] = true;
        Font font;
        // Taken, or marked as drawn already: a list read late then rasterises nothing nobody takes.
        var ahead = TakePrepared(style * AtlasSizes.Length + atlas, markDrawn: true);
        if (ahead != null && Uploaded(ahead) is { } prepared)
        {
            font = prepared;
            Interlocked.Increment(ref uploadedAhead);
        }
        else
        {
            var cps = Codepoints;
            fixed (int* cp = cps)
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(paths[style]! + "\0");
                fixed (byte* p = bytes) font = Raylib.LoadFontEx((sbyte*)p, AtlasSizes[atlas], cp, cps.Length);
            }
            // Raylib keeps a CPU copy of every glyph beside the texture; drawing reads only the texture.
            if (font.GlyphCount > 0 && font.Glyphs != null && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
                DropGlyphImages(font.Glyphs, font.GlyphCount);
        }
        if (font.GlyphCount <= 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            failed[style, atlas] = true;
            Log.Warning("Font " + paths[style] + " did not load at " + AtlasSizes[atlas] + " px; using the built-in font");
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[style, atlas] = font;
    }

    // ---- atlases rasterised ahead, on workers, while the window opens ----

    /// <summary>Glyphs and their packed atlas, in Raylib's memory: everything of a font but its texture.</summary>
    sealed class Rasterised
    {
        public nint glyphs, recs;
        public Raylib_cs.Image atlas;
        public int size, count;
    }

    // By style and atlas index; a lock, since a dictionary of these would itself be compiled at start-up.
    static readonly Task<Rasterised?>?[] preparing = new Task<Rasterised?>?[4 * AtlasSizes.Length];
    static int uploadedAhead;

    /// <summary>Atlases drawn from a rasterisation made ahead, since the process started.</summary>
    internal static int UploadedAhead => Volatile.Read(ref uploadedAhead);

    /// <summary>
    /// Rasterises these atlases on workers (the glyph images and the packing need no window); the library
    /// uploads each one when it is first drawn instead of rasterising it then. Unknown sizes are ignored.
    /// </summary>
    public static void Prepare(IEnumerable<(FontStyle style, int size)> atlases)
    {
        ArgumentNullException.ThrowIfNull(atlases);
        foreach (var (style, size) in atlases)
        {
            int s = (int)style & 3, a = Array.IndexOf(AtlasSizes, size);
            if (a < 0) continue;
            lock (preparing) preparing[s * AtlasSizes.Length + a] ??= Task.Run(() => Rasterise(s, size));
        }
    }

    static readonly Task<Rasterised?> drawnAlready = Task.FromResult<Rasterised?>(null);

    static Task<Rasterised?>? TakePrepared(int key, bool markDrawn = false)
    {
        lock (preparing)
        {
            var ahead = preparing[key];
            preparing[key] = markDrawn ? drawnAlready : null;
            return ReferenceEquals(ahead, drawnAlready) ? null : ahead;
        }
    }

    static unsafe Rasterised? Rasterise(int style, int size)
    {
        string? path = FoundPaths()[style];
        if (path == null) return null;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // drawn the ordinary way on first use, which says what failed
        }
        var cps = Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(data, file.Length, size, cp, cps.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, GlyphPadding, 0);
        DropGlyphImages(glyphs, cps.Length);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, cps.Length);
            if (recs != null) Raylib.MemFree(recs);
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            return null;
        }
        return new Rasterised { glyphs = (nint)glyphs, recs = (nint)recs, atlas = atlas, size = size, count = cps.Length };
    }

    // Raylib's own padding around TrueType glyphs in an atlas.
    const int GlyphPadding = 4;

    static unsafe void DropGlyphImages(GlyphInfo* glyphs, int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (glyphs[i].Image.Data != null) Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    static unsafe void Free(Rasterised? r)
    {
        if (r == null) return;
        Raylib.UnloadFontData((GlyphInfo*)r.glyphs, r.count);
        Raylib.MemFree((void*)r.recs);
        Raylib.UnloadImage(r.atlas);
    }

    /// <summary>The font made from an atlas rasterised ahead (its texture uploaded now), or null when that failed.</summary>
    static unsafe Font? Uploaded(Task<Rasterised?> ahead)
    {
        Rasterised? r;
        try
        {
            r = ahead.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Warning("A font atlas could not be rasterised ahead: " + e.Message);
            return null;
        }
        if (r == null) return null;
        var texture = Raylib.LoadTextureFromImage(r.atlas);
        Raylib.UnloadImage(r.atlas);
        var font = new Font { BaseSize = r.size, GlyphCount = r.count, GlyphPadding = GlyphPadding, Texture = texture, Recs = (Rectangle*)r.recs, Glyphs = (GlyphInfo*)r.glyphs };
        if (texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return null;
        }
        return font;
    }

    /// <summary>The atlases this library has loaded so far (style and pixel size), to prepare on the next start.</summary>
    public List<(FontStyle style, int size)> LoadedAtlases()
    {
        var list = new List<(FontStyle, int)>();
        for (int s = 0; s < 4; s++)
            for (int a = 0; a < AtlasSizes.Length; a++)
                if (loaded[s, a] && !failed[s, a]) list.Add(((FontStyle)s, AtlasSizes[a]));
        return list;
    }

    /// <summary>Finds a TrueType file for the style: fontconfig first, then common install paths.</summary>
    public static string? FindFontFile(FontStyle style)
    {
        string pattern = style switch
        {
            FontStyle.Bold => "sans-serif:bold",
            FontStyle.Italic => "sans-serif:italic",
            FontStyle.Bold | FontStyle.Italic => "sans-serif:bold:italic",
            _ => "sans-serif",
        };
        var fc = FontConfigMatch(pattern);
        if (fc != null && IsTrueTypeFile(fc) && StyleMatches(fc, style)) return fc;
        foreach (var candidate in Candidates(style))
            if (File.Exists(candidate)) return candidate;
        return style == FontStyle.Normal && fc != null && IsTrueTypeFile(fc) ? fc : null;
    }

    // fontconfig answers a style it lacks with the regular face; only accept a file that names the style.
    static bool StyleMatches(string file, FontStyle style)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        bool bold = name.Contains("Bold", StringComparison.OrdinalIgnoreCase);
        bool italic = name.Contains("Italic", StringComparison.OrdinalIgnoreCase) || name.Contains("Oblique", StringComparison.OrdinalIgnoreCase);
        return bold == style.HasFlag(FontStyle.Bold) && italic == style.HasFlag(FontStyle.Italic);
    }

    static bool IsTrueTypeFile(string path) =>
        File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    static string? FontConfigMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }

    static IEnumerable<string> Candidates(FontStyle style)
    {
        string dv = "/usr/share/fonts/truetype/dejavu/", lib = "/usr/share/fonts/truetype/liberation/", noto = "/usr/share/fonts/truetype/noto/";
        string win = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
        switch (style)
        {
            case FontStyle.Bold:
                yield return dv + "DejaVuSans-Bold.ttf"; yield return lib + "LiberationSans-Bold.ttf"; yield return noto + "NotoSans-Bold.ttf";
                yield return "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"; yield return "/System/Library/Fonts/Supplemental/Arial Bold.ttf";
                yield return "/Library/Fonts/Arial Bold.ttf"; yield return Path.Combine(win, "arialbd.ttf"); yield return Path.Combine(win, "segoeuib.ttf");
                break;
            case FontStyle.Italic:
                yield return dv + "DejaVuSans-Oblique.ttf"; yield return lib + "LiberationSans-Italic.ttf"; yield return noto + "NotoSans-Italic.ttf";
                yield return "/usr/share/fonts/TTF/DejaVuSans-Oblique.ttf"; yield return "/System/Library/Fonts/Supplemental/Arial Italic.ttf";
                yield return "/Library/Fonts/Arial Italic.ttf"; yield return Path.Combine(win, "ariali.ttf"); yield return Path.Combine(win, "segoeuii.ttf");
                break;
            case FontStyle.Bold | FontStyle.Italic:
                yield return dv + "DejaVuSans-BoldOblique.ttf"; yield return lib + "LiberationSans-BoldItalic.ttf"; yield return noto + "NotoSans-BoldItalic.ttf";
                yield return "/usr/share/fonts/TTF/DejaVuSans-BoldOblique.ttf"; yield return "/System/Library/Fonts/Supplemental/Arial Bold Italic.ttf";
                yield return Path.Combine(win, "arialbi.ttf");
                break;
            default:
                yield return dv + "DejaVuSans.ttf"; yield return lib + "LiberationSans-Regular.ttf"; yield return noto + "NotoSans-Regular.ttf";
                yield return "/usr/share/fonts/TTF/DejaVuSans.ttf"; yield return "/usr/share/fonts/dejavu/DejaVuSans.ttf";
                yield return "/System/Library/Fonts/Supplemental/Arial.ttf"; yield return "/Library/Fonts/Arial.ttf";
                yield return Path.Combine(win, "arial.ttf"); yield return Path.Combine(win, "segoeui.ttf");
                break;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Atlases rasterised ahead and never drawn: their CPU memory goes with the library.
        for (int key = 0; key < preparing.Length; key++)
            TakePrepared(key)?.ContinueWith(static t => { if (t.IsCompletedSuccessfully) Free(t.Result); }, TaskScheduler.Default);
        for (int s = 0; s < 4; s++)
            for (int a = 0; a < AtlasSizes.Length; a++)
                if (loaded[s, a] && !failed[s, a]) Raylib.UnloadFont(fonts[s, a]);
    }
}
