/*
 * Checks how TicketArtworkDownload turns a market's artwork list into a set of named pictures,
 * using a scripted server for the list and the images. The tests share one pattern: call Execute,
 * run frames until onDone has been counted or background work shows up, then inspect the set, its
 * loadedFor and loadingFor markers and the log. They cover which entries are kept, that decoding
 * stays off the main thread, that the set changes in one go, and what remains when the component
 * is destroyed halfway. Run wires up a component around a set with one built-in entry for the
 * tests that must notice a replacement.
 */
using Brintu.Engine;
using Brintu.Services;
using Brintu.App.State;
using Brintu.App.Tickets;

namespace Brintu.App.Tests;

public sealed class TicketArtworkDownloadTests
{
    /// <summary>A download of the market "se" artwork into a set that holds one built-in picture; counts its ends.</summary>
    sealed class Run
    {
        public readonly List<CLASS_nameTexture> before = [new() { name = "built_in" }];
        public readonly GlobalNameTexture images;
        public readonly TicketArtworkDownload download;
        public int done;

        /// <summary>
        /// The set starts out holding the very list kept in before, so a test can detect a
        /// replacement by comparing references. One frame is run after the component is added,
        /// ahead of any Execute.
        /// </summary>
        public Run(ServiceFixture f)
        {
            images = new GlobalNameTexture { value = before };
            download = f.Add<TicketArtworkDownload>(d => { d.webRequest = f.WebRequest; d.marketID = new GlobalString { initValue = "se" }; d.downloadedImages = images; });
            download.onDone.AddListener(() => done++);
            f.Host.Step();
        }
    }

    [Fact]
    public async Task Only_readable_pictures_from_https_or_loopback_addresses_are_kept_and_a_failed_list_keeps_the_built_ins()
    {
        await using var service = await ServiceHost.StartAsync(new ServiceOptions());
        // Four entries, of which one may survive: ticket_front is a real picture on a loopback
        // address, hjarta answers 200 with text that is no image, diamant uses plain http on a
        // foreign host, and klover points at a resource the service is not expected to have.
        string list = "{\"brintu\":[" +
            "{\"name\":\"ticket_front\",\"imageUrl\":\"" + service.Origin + "/media/resources/se/ticket_front.png\"}," +
            "{\"name\":\"hjarta\",\"imageUrl\":\"SCRIPTED/broken.png\"}," +
            "{\"name\":\"diamant\",\"imageUrl\":\"http://pictures.example/diamant.png\"}," +
            "{\"name\":\"klover\",\"imageUrl\":\"" + service.Origin + "/media/resources/se/nothing.png\"}],\"sponsor\":[]}";
        using var server = new ScriptedServer(r => r.Path.StartsWith("/api/v1/auth/game-resources/se", StringComparison.Ordinal)
            ? ScriptedServer.Reply.Json(200, list)
            : r.Path == "/broken.png" ? ScriptedServer.Reply.Html(200, "not a picture") : ScriptedServer.Reply.Json(500, ""));
        using var f = new ServiceFixture(server.BaseUrl);
        var images = new GlobalNameTexture();
        var market = new GlobalString { initValue = "se" };
        int done = 0;
        var download = f.Add<TicketArtworkDownload>(d => { d.webRequest = f.WebRequest; d.marketID = market; d.downloadedImages = images; });
        download.onDone.AddListener(() => done++);
        // The server's own origin is known only once it is running, hence the placeholder. The
        // script lambda captures the variable list, not its first value, so requests made from
        // here on receive the replaced text.
        list = list.Replace("SCRIPTED", server.Origin, StringComparison.Ordinal);

        download.Execute();
        Assert.True(f.RunUntil(() => done == 1, 20f));
        var kept = Assert.Single(images.value);
        Assert.Equal("ticket_front", kept.name);
        Assert.Equal((1024, 1024), (ReadableTexture.PictureOf(kept.texture)!.Width, ReadableTexture.PictureOf(kept.texture)!.Height));
        Assert.DoesNotContain(server.Requests, r => r.Path.Contains("diamant", StringComparison.Ordinal));
        // Loaded for this market: a second call only reports done.
        download.Execute();
        // No frame is run after the second Execute, so onDone has to be raised within the call
        // itself.
        Assert.Equal(2, done);

        // Another market whose list fails: the earlier pictures stay, and the card keeps its built-ins for the rest.
        market.value = "eu";
        // The script answers the list path of "se" only, so this market's list request falls
        // through to the 500 reply. onDone must still be raised, otherwise a page waiting for the
        // artwork would never go on.
        download.Execute();
        Assert.True(f.RunUntil(() => done == 3, 20f));
        Assert.Single(images.value);
        Assert.Contains(f.LogLines, l => l.Contains("artwork list did not load", StringComparison.Ordinal));
    }

    // Full-size artwork: decoding one allocates at least its 4 MB of pixels, wherever it runs.
    static byte[] Artwork(Color32 colour)
    {
        var p = new Picture(1024, 1024);
        p.Fill(colour);
        return p.EncodePng();
    }

    /// <summary>
    /// Three different colours let the test tell from one pixel which file ended up under which
    /// name; PNG is lossless, so they can be compared exactly.
    /// </summary>
    static readonly Color32 Red = new(200, 30, 30), Green = new(30, 200, 30), Blue = new(30, 30, 200);

    [Fact]
    public void The_set_is_decoded_off_the_main_thread_kept_in_order_without_the_broken_one_and_replaced_as_a_whole()
    {
        var files = new Dictionary<string, byte[]>
        {
            ["/front.png"] = Artwork(Red),
            ["/hjarta.png"] = Artwork(Green),
            // A PNG cut off in its pixel data: its header reads, its decode fails.
            ["/broken.png"] = Artwork(Blue)[..120],
            ["/klover.png"] = Artwork(Blue),
        };
        using var server = new ScriptedServer(_ => ScriptedServer.Reply.Json(500, ""));
        string Entry(string name, string file) => "{\"name\":\"" + name + "\",\"imageUrl\":\"" + server.Origin + file + "\"}";
        string list = "{\"brintu\":[" + Entry("ticket_front", "/front.png") + "," + Entry("diamant", "/broken.png") + ","
            + Entry("hjarta", "/hjarta.png") + "," + Entry("klover", "/klover.png") + "],\"sponsor\":[]}";
        // Installed after construction because the list contains the server's origin. Paths
        // outside the list and the files dictionary get a 404.
        server.Script = r => r.Path.StartsWith("/api/v1/auth/game-resources/se", StringComparison.Ordinal) ? ScriptedServer.Reply.Json(200, list)
            : files.TryGetValue(r.Path, out var png) ? ScriptedServer.Reply.Bytes(200, png) : ScriptedServer.Reply.Json(404, "");
        using var f = new ServiceFixture(server.BaseUrl);
        var run = new Run(f);
        var (before, images, download) = (run.before, run.images, run.download);

        download.Execute();
        // Frame by frame until the set is in: no frame pays for a decode, and the old set stays until the end.
        long last = GC.GetAllocatedBytesForCurrentThread(), most = 0;
        bool replacedEarly = false, decodedOffThread = false;
        Assert.True(f.RunUntil(() =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            // Measures what this thread allocated between two checks. Since last is read again at
            // the end of the lambda, the check's own allocations are left out of the next figure.
            most = Math.Max(most, now - last);
            decodedOffThread |= f.Host.Context.BackgroundWorkInFlight > 0;
            // Counts as early only while onDone is still outstanding; a swap in the same frame as
            // the report is allowed.
            replacedEarly |= run.done == 0 && !ReferenceEquals(images.value, before);
            last = GC.GetAllocatedBytesForCurrentThread();
            return run.done == 1;
        }, 30f));
        // The limit is 262,144 bytes, a sixteenth of the 4,194,304 that one 1024 × 1024 picture
        // needs, so even a single decode on this thread would break it.
        Assert.InRange(most, 0, 256 * 1024);
        Assert.True(decodedOffThread);
        Assert.False(replacedEarly, "the set was replaced before every picture had been tried");

        // The list order is ticket_front, diamant, hjarta, klover; the unreadable diamant drops
        // out without leaving a gap or moving the others.
        Assert.Equal(["ticket_front", "hjarta", "klover"], images.value.Select(i => i.name));
        Assert.Equal([Red, Green, Blue], images.value.Select(i => ReadableTexture.PictureOf(i.texture)!.GetPixel(512, 512)));
        Assert.Contains(f.LogLines, l => l.StartsWith("TicketArtworkDownload: diamant is not a readable picture: ", StringComparison.Ordinal));
        Assert.Contains("TicketArtworkDownload: 3 of 4 pictures loaded", f.LogLines);
        // One broken picture does not stop the market from counting as loaded, and the loading
        // marker is cleared.
        Assert.Equal(("se", ""), (images.loadedFor, images.loadingFor));
    }

    [Fact]
    public void A_download_destroyed_while_its_picture_decodes_leaves_the_set_alone_and_frees_the_market()
    {
        var png = Artwork(Red);
        using var server = new ScriptedServer(_ => ScriptedServer.Reply.Json(500, ""));
        string list = "{\"brintu\":[{\"name\":\"ticket_front\",\"imageUrl\":\"" + server.Origin + "/front.png\"}],\"sponsor\":[]}";
        // Every path except the picture's gets the list, so no reply here can fail the download by
        // itself.
        server.Script = r => r.Path == "/front.png" ? ScriptedServer.Reply.Bytes(200, png) : ScriptedServer.Reply.Json(200, list);
        using var f = new ServiceFixture(server.BaseUrl);
        var run = new Run(f);
        var (before, images, download) = (run.before, run.images, run.download);

        download.Execute();
        // The marker is set within Execute, before any frame has run.
        Assert.Equal("se", images.loadingFor);
        // Checked between frames: a decode seen running has not handed its result over yet.
        Assert.True(f.RunUntil(() => f.Host.Context.BackgroundWorkInFlight > 0, 20f));
        download.Owner.Destroy();
        // Lets the orphaned decode finish before the set is examined; checking sooner could miss a
        // late result being written into it.
        Assert.True(f.Host.Quiesce());
        Assert.Equal(0, f.Host.Context.BackgroundWorkInFlight);

        Assert.Same(before, images.value);
        // Both markers are empty, so the market is neither taken for loaded nor left marked as
        // loading by a component that no longer exists.
        Assert.Equal(("", ""), (images.loadedFor, images.loadingFor));
        Assert.Equal(0, run.done);
        Assert.DoesNotContain(f.LogLines, l => l.Contains("pictures loaded", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
    }
}
