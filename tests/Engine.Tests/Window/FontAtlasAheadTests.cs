/*
 * Opens the same window twice with one shared atlas list and compares the screenshots pixel by
 * pixel. The first run finds no list, rasterises on demand and leaves the list behind; the second
 * reads it and prepares those atlases in advance. The runs must therefore stay in this order and
 * use the same list path.
 */
using System.Numerics;

namespace Brintu.Engine.Tests.Window;

/// <summary>
/// A window whose font atlases were remembered by the start before it rasterises them on workers while it
/// opens: its text must look exactly like text whose atlases were rasterised when first drawn.
/// </summary>
public sealed class FontAtlasAheadTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("brintu-atlas-ahead-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [SkippableFact]
    public void Text_from_atlases_rasterised_ahead_matches_text_rasterised_on_first_use()
    {
        // Drawing needs a real window, so the test is skipped, not failed, where there is no X
        // display.
        Skip.IfNot(OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no DISPLAY; run under xvfb-run to draw text in a window");
        string list = Path.Combine(dir, "atlases.txt"), first = Path.Combine(dir, "first.png"), second = Path.Combine(dir, "second.png");

        Shoot(list, first);
        var remembered = FontAtlasList.Read(list);
        Assert.Contains(remembered, a => a.style == FontStyle.Normal);
        Assert.Contains(remembered, a => a.style == FontStyle.Bold);

        // The counter is static and may already be above zero, so only its growth over the second
        // run is compared.
        int aheadBefore = FontLibrary.UploadedAhead;
        Shoot(list, second);
        Assert.Equal(remembered.Count, FontLibrary.UploadedAhead - aheadBefore);

        var a = Picture.DecodePng(File.ReadAllBytes(first));
        var b = Picture.DecodePng(File.ReadAllBytes(second));
        // Two blank pictures would be equal too, so this first makes sure that dark text was drawn
        // on the white background.
        int dark = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a.GetPixel(x, y).r < 100) dark++;
        Assert.True(dark > 300, "hardly any text was drawn (" + dark + " dark pixels)");
        Assert.True(a.Pixels.AsSpan().SequenceEqual(b.Pixels), "the text drawn from the atlases made ahead differs");
    }

    /// <summary>
    /// Runs the window until its screenshot is taken at two frames. At 360 × 640 the canvas is
    /// scaled by 360 / 1080, so the labels of 110 and 150 come out about 37 and 50 units high; one
    /// plain and one bold label make the list hold both styles.
    /// </summary>
    static void Shoot(string list, string shot)
    {
        var options = new WindowOptions
        {
            Title = "atlases", Width = 360, Height = 640, ClearColor = Color.White,
            FontAtlasListPath = list, ScreenshotPath = shot, ScreenshotFrames = 2,
            Setup = (scene, renderer) =>
            {
                UiSystem.Install(scene, renderer);
                var canvas = Canvas.Create(scene);
                var plain = Label.Create("Plain", canvas.Owner, "Ångström 0123 ÿ€", 110f, Color.Black);
                plain.rectTransform.sizeDelta = new Vector2(1060f, 200f);
                plain.rectTransform.anchoredPosition = new Vector2(0f, 200f);
                var bold = Label.Create("Bold", canvas.Owner, "Bold – “quoted”", 150f, Color.Black);
                bold.fontStyle = FontStyle.Bold;
                bold.rectTransform.sizeDelta = new Vector2(1060f, 260f);
                bold.rectTransform.anchoredPosition = new Vector2(0f, -150f);
            },
        };
        using var host = new WindowHost(options);
        Assert.Equal(0, host.Run());
        Assert.True(File.Exists(shot));
    }
}
