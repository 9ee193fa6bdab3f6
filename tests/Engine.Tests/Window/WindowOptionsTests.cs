/*
 * Checks the window's start-up rules and the text and shape calculations behind its drawing,
 * without opening a window. Most tests are tables of inputs and expected results passed to one
 * pure calculation, so a changed rule shows up as a changed row. The font file test depends on the
 * machine and passes over styles for which no file is found.
 */
namespace Brintu.Engine.Tests.Window;

public sealed class WindowOptionsTests
{
    /// <summary>
    /// Arguments it does not know, such as the server address, are passed over. A malformed size or
    /// a flag at the end without its value leaves the default instead of throwing, and the bench
    /// flag turns off both vsync and the frame rate cap.
    /// </summary>
    [Fact]
    public void Arguments_set_screenshot_size_and_vsync_and_leave_the_rest()
    {
        var o = new WindowOptions { Title = "T" }.WithArgs(new[]
        {
            "--server", "http://x", "--screenshot", "out/a.png", "--frames", "12", "--size", "400x700", "--no-vsync",
        });
        Assert.Equal(("T", "out/a.png", 12, 400, 700, false, 60), (o.Title, o.ScreenshotPath, o.ScreenshotFrames, o.Width, o.Height, o.VSync, o.TargetFps));

        var bench = new WindowOptions().WithArgs(new[] { "--bench", "--seconds", "1.5", "--size", "bad", "--frames" });
        Assert.Equal((false, 0, 1.5f, 0, 0, 0), (bench.VSync, bench.TargetFps, bench.ScreenshotSeconds, bench.Width, bench.Height, bench.ScreenshotFrames));
    }

    /// <summary>
    /// Without a path no screenshot is due. A frame count is compared with the frames run, a number
    /// of seconds with the time elapsed, both inclusive; with neither set, one frame is enough.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0f, 100, 100f, false)]
    [InlineData("s.png", 30, 0f, 29, 5f, false)]
    [InlineData("s.png", 30, 0f, 30, 0f, true)]
    [InlineData("s.png", 0, 2f, 5, 1.9f, false)]
    [InlineData("s.png", 0, 2f, 5, 2f, true)]
    [InlineData("s.png", 0, 0f, 1, 0f, true)]
    public void Screenshot_is_due_after_the_frames_or_seconds(string? path, int frames, float seconds, int ran, float elapsed, bool due)
    {
        var o = new WindowOptions { ScreenshotPath = path, ScreenshotFrames = frames, ScreenshotSeconds = seconds };
        Assert.Equal(due, o.ScreenshotDue(ran, elapsed));
    }

    /// <summary>
    /// The results fit a 9:16 window within 90 % of the monitor and at most 540 × 960. For 1280 ×
    /// 1024 the height is 921.6, cut to 921, and the width 921 × 9 / 16, cut to 518. An unknown
    /// monitor of 0 × 0 gets the full default.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(1280, 1024, 518, 921)]
    [InlineData(0, 0, 540, 960)]
    [InlineData(400, 2000, 360, 640)]
    public void Default_window_is_portrait_and_fits_the_monitor(int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), WindowOptions.FitToMonitor(mw, mh));
    }

    /// <summary>
    /// The monitor size is divided by the scale first: 1080 / 1.5 = 720, of which 90 % is 648. A
    /// scale that is not a number counts as 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.5f, 364, 648)]   // a 150 % screen holds 1280 × 720 window units
    [InlineData(3840, 2160, 2f, 540, 960)]
    [InlineData(1920, 1080, 1f, 540, 960)]
    [InlineData(1920, 1080, float.NaN, 540, 960)]
    public void On_a_high_dpi_monitor_the_window_fits_in_window_units(int mw, int mh, float scale, int w, int h)
    {
        Assert.Equal((w, h), WindowOptions.FitToMonitor(mw, mh, scale));
    }

    /// <summary>
    /// Rounding up means glyphs are shrunk, not enlarged, until the largest atlas is passed: 300
    /// pixels still has to use 128.
    /// </summary>
    [Theory]
    [InlineData(8f, 16)]
    [InlineData(16f, 16)]
    [InlineData(16.5f, 24)]
    [InlineData(47.9f, 48)]
    [InlineData(300f, 128)]
    public void Text_uses_the_smallest_atlas_at_least_as_large_as_its_pixels(float pixels, int atlas)
    {
        Assert.Equal(atlas, FontLibrary.AtlasSizes[FontLibrary.PickAtlas(pixels)]);
    }

    [Fact]
    public void Glyph_set_covers_the_markets_letters_and_symbols()
    {
        var cps = FontLibrary.Codepoints.ToHashSet();
        // Each of these characters fits in a single char, so casting it to int gives its code
        // point.
        foreach (char c in "AZaz09 ÄÖÜäöüßÅåÆæØøÉéÑñŁłŚśŻżČčŠšŽžŐőŰűĞğİı€–—‘’“”•…✓★") Assert.Contains((int)c, cps);
    }

    [Theory]
    [InlineData("a\U0001F600b", "a\u25A1b")]        // an emoji (a surrogate pair) is one box
    [InlineData("\u2764\uFE0F!", "\u25A1!")]         // a symbol the fonts lack, its variation selector nothing
    [InlineData("p\u200Dq\uFEFF", "pq")]              // joiners take no room
    [InlineData("Łódź €5 ✓", "Łódź €5 ✓")]            // held letters and symbols pass through
    [InlineData("x\0y\tz", "x y z")]                  // a NUL would end the native string; a tab has no glyph
    public void Text_is_encoded_with_a_box_for_what_the_fonts_lack(string text, string drawn)
    {
        var metrics = new RaylibFontMetrics(new FontLibrary());
        var bytes = metrics.Encode(text, out int length);
        Assert.Equal(drawn, System.Text.Encoding.UTF8.GetString(bytes, 0, length));
        // The text ends in a zero byte for native code, and length leaves that byte out.
        Assert.Equal(0, bytes[length]);
        // Character by character the pieces add up to the whole, so per-character measuring matches the line.
        var pieces = new System.Text.StringBuilder();
        // This splits a surrogate pair in two, so the halves encoded alone must still add up to
        // one box, not two or none.
        for (int i = 0; i < text.Length; i++)
        {
            var one = metrics.Encode(text.AsSpan(i, 1), out int n);
            pieces.Append(System.Text.Encoding.UTF8.GetString(one, 0, n));
        }
        Assert.Equal(drawn, pieces.ToString());
    }

    [Fact]
    public void Font_files_found_on_this_machine_match_their_style()
    {
        foreach (var style in new[] { FontStyle.Normal, FontStyle.Bold, FontStyle.Italic })
        {
            var file = FontLibrary.FindFontFile(style);
            // A machine without such a font is no failure; only a file of the wrong style is.
            if (file == null) continue;
            Assert.True(File.Exists(file));
            string name = Path.GetFileName(file);
            Assert.Equal(style.HasFlag(FontStyle.Bold), name.Contains("Bold", StringComparison.OrdinalIgnoreCase));
            Assert.Equal(style.HasFlag(FontStyle.Italic), name.Contains("Italic", StringComparison.OrdinalIgnoreCase) || name.Contains("Oblique", StringComparison.OrdinalIgnoreCase));
        }
    }

    /// <summary>
    /// Roundness is the corner diameter over the shorter side, capped at 1: 2 × 10 / 50 = 0.4,
    /// while 2 × 40 / 50 = 1.6 becomes 1. A rect with no width gives 0 instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 10f, 0.4f)]
    [InlineData(100f, 50f, 40f, 1f)]
    [InlineData(100f, 50f, 0f, 0f)]
    [InlineData(0f, 50f, 10f, 0f)]
    public void Corner_radius_becomes_roundness_of_the_shorter_side(float w, float h, float radius, float roundness)
    {
        Assert.Equal(roundness, RaylibRenderer.Roundness(new RectF(0, 0, w, h), radius), 4);
    }
}
