/*
 * Checks how remote pictures reach the screen, how a masked picture is composed and uploaded, and
 * how start-up content fills the shared artwork. Each test gets its own scene host, picture server
 * and cache folder from the fields and constructor, and Dispose takes them down. The cache tests
 * build a view with View, load through Show, then compare the shown texture, the server's hit
 * count and the cache's own figures. Loading only advances while the host is run, so a result read
 * straight after Execute must have come without waiting. The last two tests start a service of
 * their own.
 */
using Brintu.App.Account;
using Brintu.App.Content;
using Brintu.App.Dice;
using Brintu.App.Home;
using Brintu.App.Localisation;
using Brintu.App.Outside;
using Brintu.App.Screens;
using Brintu.App.Service;
using Brintu.App.State;
using Brintu.App.Tickets;
using Brintu.App.Wheels;
using Brintu.App.Widgets;
using Brintu.Engine;
using Brintu.Services;

namespace Brintu.App.Tests;

public sealed class WidgetsWebImageTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly PictureServer server = new();
    readonly SceneObject root;
    /// <summary>
    /// The test runner builds a new instance for each test, so the random name gives each test an
    /// empty disk cache of its own.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "brintu-webimage-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// No served picture is 7 wide, so a width of 7 can only mean the placeholder.
    /// </summary>
    readonly ITexture placeholder = new NullTexture(7, 7);
    /// <summary>
    /// Not readonly, because one test swaps in a new cache over the same folder to act out a
    /// restart. View hands over whichever cache this field holds at the time.
    /// </summary>
    PictureCache cache;

    public WidgetsWebImageTests()
    {
        UiSystem.Install(host.Scene, new HeadlessRenderer());
        root = Canvas.Create(host.Scene).Owner;
        cache = new PictureCache(folder, new HeadlessRenderer());
    }

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
        // The folder is not created here, so a test that never stored a picture may have none to
        // delete.
        try { Directory.Delete(folder, true); } catch (DirectoryNotFoundException) { }
    }

    string Png(string path, int w, int h) => server.Add(path, new Picture(w, h).EncodePng());

    WebImage View(string name = "Avatar")
    {
        var view = UiRect.Create(name, root).Owner.AddComponent<RawImage>();
        return view.Owner.AddComponent<WebImage>(w => { w.imageRawImage = view; w.placeholder = placeholder; w.cache = cache; });
    }

    /// <summary>
    /// Loading ends on failure as well as on success, so returning from here says nothing about the
    /// outcome. Callers have to check the texture themselves.
    /// </summary>
    void Show(WebImage w, string url)
    {
        w.imageUrl = url;
        w.Execute();
        Assert.True(host.RunUntil(() => !w.IsLoading, 10f), "still loading " + url);
    }

    /// <summary>
    /// Gives -1 when there is no texture at all, which keeps that case apart from the placeholder's
    /// 7.
    /// </summary>
    static int ShownWidth(WebImage w) => w.imageRawImage!.texture?.Width ?? -1;

    [Fact]
    public void A_second_view_and_a_restart_take_the_picture_from_the_caches_without_downloading_again()
    {
        string url = Png("/avatars/17.png", 40, 20);
        var first = View();
        Show(first, url);
        Assert.Equal(40, ShownWidth(first));

        var second = View("Second");
        second.imageUrl = url;
        second.Execute();
        // The host has not been stepped since Execute, so the picture must have come from memory
        // at once.
        Assert.False(second.IsLoading);
        Assert.Equal(40, ShownWidth(second));
        Assert.Equal(1, server.Hits("/avatars/17.png"));

        // A new run: empty memory, same data folder.
        cache = new PictureCache(folder, new HeadlessRenderer());
        var third = View("Third");
        Show(third, url);
        Assert.Equal(40, ShownWidth(third));
        // The count is still 1 from the first view. With the new cache's memory empty, the file on
        // disk is the only source left.
        Assert.Equal(1, server.Hits("/avatars/17.png"));
        Assert.Equal(0, cache.Downloads);
    }

    [Fact]
    public void The_disk_file_is_named_by_a_hash_of_the_address_never_by_the_address()
    {
        // The address carries encoded parent-folder steps, which would lead out of the cache
        // folder if any part of it were used as a path.
        string url = Png("/x/..%2F..%2Fetc/passwd.png", 8, 8);
        Show(View(), url);
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
        var file = Assert.Single(files);
        Assert.Equal(folder, Path.GetDirectoryName(file));
        // 64 hex digits are 32 bytes of hash, followed by a fixed extension, so nothing of the
        // address shows in the name.
        Assert.Matches("^[0-9a-f]{64}\\.img$", Path.GetFileName(file));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not-a-picture")]
    [InlineData("too-wide")]
    [InlineData("too-large-file")]
    [InlineData("plain-http-elsewhere")]
    public void Pictures_that_cannot_be_had_leave_the_placeholder(string kind)
    {
        string url = kind switch
        {
            "missing" => server.Origin + "/nothing.png",
            "not-a-picture" => server.Add("/page.png", "<html>Not found</html>"u8.ToArray()),
            "too-wide" => Png("/wide.png", 2049, 1),
            "too-large-file" => Png("/big.png", 200, 200),
            _ => "http://example.com/a.png",
        };
        // Lowered before either load below, so the limit of 300 bytes applies to both of them.
        if (kind == "too-large-file") cache.MaxFileBytes = 300;
        var w = View();
        // A good picture goes up first. Otherwise the placeholder could simply be left from the
        // start, and the test would not notice an old picture staying after a failure.
        Show(w, Png("/before.png", 30, 30));
        Show(w, url);
        Assert.Same(placeholder, w.imageRawImage!.texture);
        Assert.Null(w.Shown);
    }

    [Fact]
    public void A_late_answer_for_an_address_the_row_no_longer_shows_is_dropped()
    {
        string old = Png("/old.png", 40, 20), now = Png("/new.png", 60, 30);
        var w = View();
        w.imageUrl = old;
        w.Execute();
        // The row is recycled for another friend before the first answer came.
        w.imageUrl = now;
        w.Execute();
        // Changing the address takes the row back to the placeholder until the new picture is
        // there.
        Assert.Same(placeholder, w.imageRawImage!.texture);
        // Waits for both addresses to be cached, so the old answer has really arrived by the time
        // the row is checked. It is kept in the cache and only its display is dropped.
        Assert.True(host.RunUntil(() => cache.Peek(old) != null && cache.Peek(now) != null, 10f));
        host.Step(3);
        Assert.Equal(60, ShownWidth(w));
        Assert.Equal(now, w.Shown!.Url);
    }

    [Fact]
    public void The_memory_cache_stays_within_its_bound_but_keeps_the_pictures_on_screen()
    {
        // Room for three pictures of 100×100 at 4 bytes a pixel, 120,000 bytes. The seven loaded
        // below would need 280,000.
        cache.MaxMemoryBytes = 3 * 100 * 100 * 4;
        var shown = View();
        Show(shown, Png("/keep.png", 100, 100));
        var other = View("Other");
        for (int i = 0; i < 6; i++) Show(other, Png("/p" + i + ".png", 100, 100));
        Assert.True(cache.MemoryBytes <= cache.MaxMemoryBytes, cache.MemoryBytes + " bytes");
        Assert.NotNull(cache.Peek(server.Origin + "/keep.png"));
        // The second view has moved on from p0 to p5, so p0 is on no screen and can go, while the
        // older keep.png is still shown and must stay.
        Assert.Null(cache.Peek(server.Origin + "/p0.png"));
    }

    // ---- composition and upload ----

    static Picture Solid(int w, int h, byte r, byte g, byte b, byte a)
    {
        var p = new Picture(w, h);
        p.Fill(new Color32(r, g, b, a));
        return p;
    }

    [Fact]
    public void The_overlay_is_scaled_to_a_shorter_side_of_285_and_cropped_from_its_centre()
    {
        var scaled = WebImage_SendMasked.ScaleOverlay(new Picture(570, 380));
        // 285 / 380 = 0.75, and 570 · 0.75 = 427.5, whose fraction is dropped.
        Assert.Equal((427, 285), (scaled.Width, scaled.Height));

        // A 6×2 overlay whose columns are numbered in red; a 2×2 background takes columns 2 and 3.
        var overlay = new Picture(6, 2);
        for (int x = 0; x < 6; x++) for (int y = 0; y < 2; y++) overlay.SetPixel(x, y, new Color32((byte)(x * 40), 200, 0, 255));
        var background = Solid(2, 2, 0, 0, 100, 128);
        var mask = new Picture(2, 2);
        // The mask pixels differ only in alpha, which is the weight of the overlay: 0, 255 and 51,
        // where 51 / 255 = 0.2.
        mask.SetPixel(0, 0, new Color32(0, 0, 0, 0));
        mask.SetPixel(1, 0, new Color32(0, 0, 0, 255));
        mask.SetPixel(0, 1, new Color32(0, 0, 0, 51));
        mask.SetPixel(1, 1, new Color32(0, 0, 0, 255));
        var result = WebImage_SendMasked.Compose(background, overlay, mask, out _)!;

        Assert.Equal(new Color32(0, 0, 100, 128), result.GetPixel(0, 0));   // mask clear: the background
        Assert.Equal(new Color32(120, 200, 0, 255), result.GetPixel(1, 0)); // mask opaque: overlay column 3
        // t = 0.2: 0 + 80·0.2 = 16, 200·0.2 = 40, 100 − 100·0.2 = 80; alpha max(128, 51) = 128.
        Assert.Equal(new Color32(16, 40, 80, 128), result.GetPixel(0, 1));
        // A mask of 3×2 does not fit the 2×2 background, so there is no picture and the reason
        // comes back as text.
        Assert.Null(WebImage_SendMasked.Compose(background, overlay, new Picture(3, 2), out string problem));
        Assert.Contains("mask", problem, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_composed_picture_arrives_at_the_stand_ins_upload_sink()
    {
        await using var service = await ServiceHost.StartAsync(new ServiceOptions { EnableDevApi = true });
        // Nothing here calls a send method: adding the component with its fields set is enough,
        // and running the host carries the upload through.
        var send = root.AddComponent<WebImage_SendMasked>(s =>
        {
            s.url = service.Origin + "/upload";
            s.imageName = "newProfile.png";
            s.backgroundImage = Solid(285, 285, 10, 20, 30, 255);
            s.mask = Solid(285, 285, 0, 0, 0, 255);
            s.overlayImage = Solid(400, 300, 200, 100, 50, 255);
        });
        Assert.True(host.RunUntil(() => send.LastAnswer != null, 15f));
        Assert.Equal(200, send.LastAnswer!.Status);
        Assert.Equal("ok", send.LastAnswer.Text);

        using var http = new HttpClient();
        var png = await http.GetByteArrayAsync(service.Origin + "/dev/uploads/last");
        var got = Picture.DecodePng(png);
        Assert.Equal((285, 285), (got.Width, got.Height));
        // The mask is opaque throughout and the overlay has one colour, so any pixel must be the
        // overlay's, whatever the scaling and cropping did.
        Assert.Equal(new Color32(200, 100, 50, 255), got.GetPixel(140, 140));
        var list = await http.GetStringAsync(service.Origin + "/dev/uploads");
        Assert.Contains("\"file_name\":\"newProfile.png\"", list, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Start_up_content_fills_the_shared_artwork_through_the_artwork_download_or_fails_without_a_market()
    {
        await using var service = await ServiceHost.StartAsync(new ServiceOptions());
        var artwork = new GlobalNameTexture();
        var market = new GlobalString { value = "se" };
        var start = new GlobalString();
        var events = new List<string>();
        var content = root.AddComponent<WebRequest_LoadWebContent>(c =>
        {
            c.webRequest = new WebRequest { url = service.BaseUrl };
            c.globalBrintuTexture = artwork;
            c.appLanguage = new GlobalString { value = "sv" };
            c.marketID = market;
            c.startPage = start;
        });
        content.onSuccess.AddListener(() => events.Add("success"));
        content.onFail.AddListener(() => events.Add("fail"));
        content.Execute();
        Assert.True(host.RunUntil(() => events.Count == 1, 30f));
        Assert.Equal("success", events[0]);
        Assert.Contains(artwork.value, t => t.name == "ticket_front");
        // The test put no such component on the root, so the content loader added it itself to
        // fetch the artwork.
        Assert.Single(root.Components.OfType<TicketArtworkDownload>());

        // The ticket page's own download finds the set filled for its market and fetches nothing.
        int done = 0;
        var page = UiRect.Create("TicketPage", root).Owner.AddComponent<TicketArtworkDownload>(d =>
        {
            // An address where no artwork is to be had, so the page can only finish from the set
            // that is already filled.
            d.webRequest = new WebRequest { url = "http://127.0.0.1:9/api/v1" };
            d.marketID = market;
            d.downloadedImages = artwork;
        });
        page.onDone.AddListener(() => done++);
        page.Execute();
        // Read without stepping the host, so the page must report done within Execute itself.
        Assert.Equal(1, done);
        Assert.False(page.IsLoading);

        // An empty market makes the same loader fail within the call and names the page where a
        // market is chosen.
        market.value = "";
        content.Execute();
        Assert.Equal(new[] { "success", "fail" }, events);
        Assert.Equal("SelectBankCountry", start.value);
    }
}
