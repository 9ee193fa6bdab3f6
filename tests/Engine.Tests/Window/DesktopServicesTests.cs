/*
 * Exercises the desktop services through their static entry points, with a headless host standing
 * where the window would be. Because sound, settings, device id and browser launcher are static,
 * state would leak from test to test: the constructor resets it, and Dispose or a finally block
 * puts replaced hooks back. Hooks such as Browser.Launch and GalleryPicker.AskForPath are swapped
 * for lambdas, so no browser or dialog opens. The last test uses a recording renderer instead, to
 * see which part of a picture is uploaded.
 */
using System.Numerics;

namespace Brintu.Engine.Tests.Window;

/// <summary>Sound, device and system services of the desktop, on the headless host (no audio device, no browser).</summary>
public sealed class DesktopServicesTests : IDisposable
{
    readonly HeadlessHost host = new(720, 1280);

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one of them. Both the
    /// settings store and the cached device id must be cleared, since either could carry an id
    /// over.
    /// </summary>
    public DesktopServicesTests()
    {
        Sound.ClearPlayed();
        Sound.Enabled = true;
        SettingsStore.UseInMemory();
        Device.ResetCache();
    }

    public void Dispose()
    {
        Sound.Enabled = true;
        Browser.Launch = launchBefore;
        host.Dispose();
    }

    /// <summary>
    /// Field initializers run before the constructor body and the test, so this holds the launcher
    /// from before any replacement.
    /// </summary>
    readonly Func<string, IReadOnlyList<string>, bool> launchBefore = Browser.Launch;

    [Fact]
    public void Sound_plays_registered_clips_silently_and_records_them()
    {
        Sound.Register("tick", Sound.Tone(880, 0.05f), 44100);
        Sound.Register("stereo", new short[] { 1, 2, 3, 4 }, 22050, channels: 2);
        Sound.Play("tick");
        Sound.Play("missing");
        Sound.Play("stereo", volume: 0.5f, pitch: 1.2f);
        Sound.Play("tick");
        Assert.False(Sound.IsAudible);
        // The unknown name is neither an error nor recorded; only clips that were registered count
        // as played.
        Assert.Equal(new[] { "tick", "stereo", "tick" }, Sound.Played);

        Sound.Enabled = false;
        Sound.Play("tick");
        Assert.Equal(3, Sound.Played.Count);
    }

    /// <summary>
    /// Assert.Throws wants the exact type, so a zero sample rate must give
    /// ArgumentOutOfRangeException and the others plain ArgumentException. Three samples cannot be
    /// split over two channels.
    /// </summary>
    [Fact]
    public void Sound_rejects_clips_it_could_not_play()
    {
        Assert.Throws<ArgumentException>(() => Sound.Register("", new short[4], 44100));
        Assert.Throws<ArgumentException>(() => Sound.Register("empty", Array.Empty<short>(), 44100));
        Assert.Throws<ArgumentException>(() => Sound.Register("odd", new short[3], 44100, channels: 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sound.Register("rate", new short[4], 0));
        Assert.False(Sound.IsRegistered("odd"));
    }

    [Fact]
    public void Tone_fades_in_and_out_and_stays_within_its_amplitude()
    {
        var pcm = Sound.Tone(440, 0.1f, 8000, amplitude: 0.5f);
        Assert.Equal(800, pcm.Length);
        Assert.Equal(0, pcm[0]);
        Assert.True(Math.Abs((int)pcm[^1]) < 200);
        // Half of the 16-bit range is about 16384. The lower bound leaves room for samples that
        // miss the crest of the wave, and the cast to int avoids the overflow Math.Abs throws for
        // the lowest short.
        Assert.InRange(pcm.Max(s => Math.Abs((int)s)), 15000, 16384);
    }

    [Fact]
    public void Device_id_is_random_stored_and_survives_a_cleared_store()
    {
        string id = Device.UniqueId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, SettingsStore.GetString(Device.IdKey));

        SettingsStore.DeleteAll();
        Assert.Equal(id, Device.UniqueId);
        // Reading the id after the store was emptied also writes it back, so the next start would
        // find it again.
        Assert.Equal(id, SettingsStore.GetString(Device.IdKey));

        // A fresh start with an empty store makes another id.
        SettingsStore.UseInMemory();
        // Needed as well as the empty store: the cached id would otherwise be returned and stored
        // again, as above.
        Device.ResetCache();
        Assert.NotEqual(id, Device.UniqueId);

        Assert.Equal(new RectF(0, 0, 720, 1280), Device.SafeArea);
        Assert.Equal("Desktop", Device.Platform);
    }

    /// <summary>
    /// A null second value means refused. Accepted addresses come out trimmed and normalised, as
    /// with the slash added after the bare host; a space or line break inside one is refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/pay?x=1", "https://example.com/pay?x=1")]
    [InlineData("  http://example.com ", "http://example.com/")]
    [InlineData("HTTPS://Example.com/a b", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("mailto:a@example.com", null)]
    [InlineData("/relative/path", null)]
    [InlineData("example.com", null)]
    [InlineData("https://example.com/\n--flag", null)]
    [InlineData("", null)]
    public void Browser_opens_only_absolute_http_addresses_as_one_argument(string url, string? opened)
    {
        var runs = new List<(string program, string[] args)>();
        Browser.Launch = (p, a) => { runs.Add((p, a.ToArray())); return true; };

        bool ok = Browser.Open(url);

        Assert.Equal(opened != null, ok);
        // A refusal has to happen before the launcher is called, not merely return false.
        if (opened == null) { Assert.Empty(runs); return; }
        var run = Assert.Single(runs);
        // The whole address must be the last argument; the program and any arguments before it are
        // left open.
        Assert.Equal(opened, run.args[^1]);
    }

    [Fact]
    public void Share_copies_text_to_the_clipboard()
    {
        string? seen = null;
        void Handler(string s) => seen = s;
        ShareSheet.Shared += Handler;
        try
        {
            ShareSheet.ShareText("Join me on Brintu: code 42");
            Assert.Equal("Join me on Brintu: code 42", host.Clipboard);
            Assert.Equal(host.Clipboard, seen);
        }
        finally { ShareSheet.Shared -= Handler; }
    }

    [Fact]
    public void Gallery_picker_answers_on_the_main_thread_and_loads_a_scaled_png()
    {
        string file = Path.Combine(Path.GetTempPath(), "brintu-pick-" + Guid.NewGuid().ToString("N") + ".png");
        var pic = new Picture(570, 380);
        pic.Fill(new Color32(10, 200, 30));
        File.WriteAllBytes(file, pic.EncodePng());
        var before = GalleryPicker.AskForPath;
        try
        {
            GalleryPicker.AskForPath = (_, _) => file;
            // Null is a real answer, meaning cancelled, so a different marker shows that no answer
            // has come yet.
            string? got = "unset";
            int thread = -1;
            Assert.True(GalleryPicker.PickImage("Select a PNG image", "image/png", p => { got = p; thread = Environment.CurrentManagedThreadId; }));
            // Asked again before the host has run, while the first request is still open, so it is
            // turned down.
            Assert.False(GalleryPicker.PickImage("again", "image/png", _ => { }));
            Assert.True(host.RunUntil(() => got != "unset", 5f));
            Assert.Equal(file, got);
            Assert.Equal(Environment.CurrentManagedThreadId, thread);
            Assert.False(GalleryPicker.IsBusy);

            var loaded = GalleryPicker.LoadImage(file, 285)!;
            // The longer side is brought down to 285, a factor of one half, and 380 becomes 190.
            Assert.Equal((285, 190), (loaded.Width, loaded.Height));
            Assert.Equal(new Color32(10, 200, 30), loaded.GetPixel(100, 100));
            Assert.Null(GalleryPicker.LoadImage(file + ".missing"));

            // Cancel: no path.
            GalleryPicker.AskForPath = (_, _) => null;
            got = "unset";
            GalleryPicker.PickImage("Select a PNG image", "image/png", p => got = p);
            Assert.True(host.RunUntil(() => got != "unset", 5f));
            Assert.Null(got);
        }
        finally
        {
            GalleryPicker.AskForPath = before;
            File.Delete(file);
        }
    }

    /// <summary>
    /// Records just the texture updates. Metrics and CreateTexture throw, so an upload that strayed
    /// into them would fail the test.
    /// </summary>
    sealed class UploadRecorder : IRenderer
    {
        public readonly List<(int x, int y, int w, int h)> uploads = new();
        public IFontMetrics Metrics => throw new NotSupportedException();
        public void DrawQuad(in Quad quad, ITexture? texture, RectF uv, Color tint) { }
        public void DrawRoundedRect(RectF rect, float radius, Color color) { }
        public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color) { }
        public void DrawSector(Vector2 center, float radius, float startDeg, float endDeg, Color color) { }
        public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, FontStyle style) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
        public ITexture CreateTexture(Picture picture) => throw new NotSupportedException();
        public void UpdateTexture(ITexture texture, Picture picture, int x, int y, int width, int height) => uploads.Add((x, y, width, height));
        public void DestroyTexture(ITexture texture) { }
    }

    [Fact]
    public void Upload_of_changes_sends_only_the_changed_rectangle_once()
    {
        var pic = new Picture(64, 64);
        // Makes the first upload start from a picture with nothing marked as changed.
        pic.ClearDirty();
        var r = new UploadRecorder();
        Assert.False(r.UploadChanges(null!, pic));
        pic.SetPixel(3, 4, Color32.White);
        pic.Fill(new PixelRect(10, 20, 5, 2), Color32.Black);
        Assert.True(r.UploadChanges(null!, pic));
        Assert.False(r.UploadChanges(null!, pic));
        // One rectangle encloses both changes: x from 3 to 10 + 5 = 15 and y from 4 to 20 + 2 =
        // 22, so 12 wide and 18 high. The second upload added nothing because the first cleared
        // the marks.
        Assert.Equal(new[] { (3, 4, 12, 18) }, r.uploads);
    }
}
