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

    public FontLibrary()
    {
        for (int s = 0; s < 4; s++) paths[s] = FindFontFile((FontStyle)s);
        // A missing styled face falls back to the regular face (drawn upright or normal weight).
        for (int s = 1; s < 4; s++) paths[s] ??= paths[(int)FontStyle.Bold & s] ?? paths[0];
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
        var cps = Codepoints;
        Font font;
        fixed (int* cp = cps)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(paths[style]! + "\0");
            fixed (byte* p = bytes) font = Raylib.LoadFontEx((sbyte*)p, AtlasSizes[atlas], cp, cps.Length);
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
        for (int s = 0; s < 4; s++)
            for (int a = 0; a < AtlasSizes.Length; a++)
                if (loaded[s, a] && !failed[s, a]) Raylib.UnloadFont(fonts[s, a]);
    }
}
