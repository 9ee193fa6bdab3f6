using System.Diagnostics;
using Raylib_cs;

namespace Brintu.Engine;

/// <summary>
/// The fonts text is drawn with: per style, the machine's sans-serif face first, then the fallback chain
/// (the OFL fonts shipped in the app's fonts/ folder for Latin, Greek and Cyrillic, CJK and emoji, then the
/// system's, opened on demand); without a system face the shipped Latin face is the primary.
/// Glyphs are rasterised into per-size atlases on first use; drawing picks the smallest atlas at least as large
/// as the on-screen pixel size, so text stays crisp at every scale. Textures need a live window (GL context);
/// looking glyphs up and measuring do not. With no font at all, Raylib's built-in font is used.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Atlas pixel sizes; loaded lazily on first use.</summary>
    public static readonly int[] AtlasSizes = { 16, 24, 32, 48, 64, 96, 128 };

    /// <summary>The fonts shipped with the app, in fallback order.</summary>
    public static readonly string[] ShippedFiles = { "NotoSans-Subset.woff", "NotoSansCJK-Subset.woff", "NotoEmoji-Subset.woff" };

    static int[]? codepoints;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<FontFace?>> shippedFaces = new();

    readonly string?[] paths = new string?[4];
    readonly FontChain?[] chains = new FontChain?[4];
    readonly int[] styleSlot = new int[4];
    readonly AtlasSlot?[,] atlases = new AtlasSlot?[4, 7];
    bool disposed;

    public FontLibrary() : this(ShippedFolder, useSystem: true) { }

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

    static string?[] FoundPaths()
    {
        BeginFinding();
        return (string?[])finding!.GetAwaiter().GetResult().Clone();
    }

    /// <param name="shippedFolder">Folder of the shipped fonts (null: none).</param>
    /// <param name="useSystem">Whether the machine's fonts take part (the primary face and system fallbacks).</param>
    public FontLibrary(string? shippedFolder, bool useSystem)
    {
        if (useSystem)
        {
            var found = FoundPaths();
            for (int s = 0; s < 4; s++) paths[s] = found[s];
            // A missing styled face falls back to the regular face (drawn upright or normal weight).
            for (int s = 1; s < 4; s++) paths[s] ??= paths[(int)FontStyle.Bold & s] ?? paths[0];
        }
        // Opened once for every style and every library (the screen's, the pictures'), by whoever needs them first.
        var shipped = new List<Lazy<FontFace?>>();
        if (shippedFolder != null)
            foreach (var file in ShippedFiles)
            {
                var path = Path.Combine(shippedFolder, file);
                if (!File.Exists(path)) { Log.Warning("Fonts: shipped font " + path + " is missing"); continue; }
                shipped.Add(shippedFaces.GetOrAdd(path, static at => new Lazy<FontFace?>(() => FontFace.Open(at))));
            }
        // Read them in the background meanwhile, so the first name in another script does not stall a frame.
        foreach (var face in shipped)
            if (!face.IsValueCreated) ThreadPool.QueueUserWorkItem(static l => _ = l.Value, face, preferLocal: false);
        var opened = new Dictionary<string, FontFace?>();
        for (int s = 0; s < 4; s++)
        {
            styleSlot[s] = s;
            for (int t = 0; t < s; t++)
                if (paths[t] == paths[s]) { styleSlot[s] = t; break; }
            if (styleSlot[s] != s) continue;
            var faces = new List<FontFace>();
            if (paths[s] is { } p)
            {
                if (!opened.TryGetValue(p, out var f)) opened[p] = f = FontFace.Open(p);
                if (f != null) faces.Add(f);
            }
            var later = shipped.Select(l => (Func<FontFace?>)(() => l.Value)).ToList();
            if (useSystem) later.AddRange(SystemFallbacks(paths[0]));
            try { chains[s] = new FontChain(faces, later); }
            catch (ArgumentException) { chains[s] = null; }
        }
        if (chains[0] == null) Log.Warning("No TrueType font found on this machine; using Raylib's built-in font");
        else Log.Info("Fonts: " + chains[0]!.Primary.Name + (paths[1] != null ? ", " + paths[1] : "") + "; fallbacks: " + string.Join(", ", ShippedFiles));
    }

    /// <summary>The fonts/ folder beside the program.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>True when a TrueType font was found; false means Raylib's built-in font is drawn.</summary>
    public bool IsTrueType => chains[0] != null;

    public string? PathOf(FontStyle style) => paths[(int)style & 3];

    /// <summary>The fallback chain of a style (null without any TrueType font).</summary>
    public FontChain? ChainOf(FontStyle style) => chains[styleSlot[(int)style & 3]];

    /// <summary>ASCII, Latin-1, Latin Extended-A and common symbols: what the built-in font path encodes.</summary>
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
    public const int Box = GlyphAtlas.Box;

    static bool[]? held;

    /// <summary>Whether the basic set (<see cref="Codepoints"/>) holds the character: every font draws these.</summary>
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

    /// <summary>The atlas to draw <paramref name="pixelSize"/> render pixels with; null without TrueType fonts.</summary>
    public GlyphAtlas? Atlas(FontStyle style, float pixelSize) => Slot(style, pixelSize)?.atlas;

    internal AtlasSlot? Slot(FontStyle style, float pixelSize)
    {
        int s = styleSlot[(int)style & 3];
        var chain = chains[s];
        if (chain == null) return null;
        int a = PickAtlas(pixelSize);
        return atlases[s, a] ??= new AtlasSlot(new GlyphAtlas(chain, AtlasSizes[a]));
    }

    /// <summary>One atlas and its page textures (made on first upload).</summary>
    internal sealed class AtlasSlot : IGlyphUploader
    {
        public readonly GlyphAtlas atlas;
        public readonly List<Texture2D> textures = new();
        byte[] rows = Array.Empty<byte>();

        public AtlasSlot(GlyphAtlas atlas) => this.atlas = atlas;

        public unsafe void Upload(GlyphAtlas from, int page, byte[] pixels, int pageSize, int x, int y, int width, int height)
        {
            // Quads already batched this frame must draw with the old pixels.
            Rlgl.DrawRenderBatchActive();
            if (page >= textures.Count)
            {
                Texture2D tex;
                fixed (byte* p = pixels)
                {
                    var image = new Raylib_cs.Image { Data = p, Width = pageSize, Height = pageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                    tex = Raylib.LoadTextureFromImage(image);
                }
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                textures.Add(tex);
                return;
            }
            var rec = new Rectangle(x, y, width, height);
            if (width == pageSize)
            {
                fixed (byte* p = &pixels[y * pageSize * 2]) Raylib.UpdateTextureRec(textures[page], rec, p);
                return;
            }
            if (rows.Length < width * height * 2) rows = new byte[Math.Max(width * height * 2, rows.Length * 2)];
            for (int r = 0; r < height; r++) Buffer.BlockCopy(pixels, ((y + r) * pageSize + x) * 2, rows, r * width * 2, width * 2);
            fixed (byte* p = rows) Raylib.UpdateTextureRec(textures[page], rec, p);
        }
    }

    // Fonts of the machine that cover what the shipped subsets leave out (rarer ideographs, symbols, scripts).
    static IEnumerable<Func<FontFace?>> SystemFallbacks(string? primary)
    {
        string[] files =
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/noto/NotoSansSymbols2-Regular.ttf",
            "/usr/share/fonts/truetype/noto/NotoSansSymbols-Regular.ttf",
            "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf",
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
            "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
            "/System/Library/Fonts/Apple Symbols.ttf",
            "/System/Library/Fonts/Hiragino Sans GB.ttc",
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts", "seguisym.ttf"),
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts", "seguiemj.ttf"),
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts", "msyh.ttc"),
        };
        foreach (var file in files)
        {
            if (file == primary || !File.Exists(file)) continue;
            yield return () => FontFace.Open(file);
        }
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
        foreach (var slot in atlases)
            if (slot != null)
                foreach (var t in slot.textures) Raylib.UnloadTexture(t);
    }
}
