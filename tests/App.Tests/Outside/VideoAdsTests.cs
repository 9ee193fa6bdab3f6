/*
 * Runs the two video-ad handlers, the VAST reader and the ad carousel against a local ad server or
 * against documents made to fail. A handler fetches an ad document, passes the media address to
 * StreamVideo and its VideoPlayer, and calls the tracking addresses as playback advances. Tests
 * start it with Execute, run frames until a counter changes, and compare the started, finished and
 * failed counts with the hits the server recorded. Both handlers share one stream and one set of
 * counters, so a test runs one of them.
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
using System.Net.Http;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Brintu.Engine;
using Brintu.Services;

namespace Brintu.App.Tests;

/// <summary>The video-ad players against the in-process video-ad server, and against documents served on purpose.</summary>
public sealed class VideoAdsTests : IAsyncLifetime
{
    readonly HeadlessHost host = new();
    ServiceHost service = null!;
    readonly HttpClient http = new();
    /// <summary>
    /// Picture servers that tests create are added here so that DisposeAsync closes them even when
    /// an assertion has failed.
    /// </summary>
    readonly List<PictureServer> servers = new();

    VideoPlayer player = null!;
    StreamVideo stream = null!;
    VastroHandler vast = null!;
    VastroHandlerOriginal script = null!;
    UiRect bar = null!;
    readonly GlobalString clickThrough = new() { name = "clickThrough" };
    readonly GlobalString clickTracking = new() { name = "clickTracking" };
    int finished, failed, started;

    public async Task InitializeAsync()
    {
        service = await ServiceHost.StartAsync(new ServiceOptions { EnableDevApi = true });
        UiSystem.Install(host.Scene, new HeadlessRenderer());
        var canvas = Canvas.Create(host.Scene);
        var o = UiRect.Create("Ad", canvas.Owner).Owner;
        bar = UiRect.Create("ProgressBar", o);
        var view = UiRect.Create("Video", o).Owner.AddComponent<RawImage>();
        player = view.Owner.AddComponent<VideoPlayer>(p => p.muted = true);
        stream = view.Owner.AddComponent<StreamVideo>(s => { s.rawImage = view; s.videoPlayer = player; });
        vast = o.AddComponent<VastroHandler>(v =>
        {
            v.streamVideo = stream;
            v.progressBarRectTransform = bar;
            v.clickThrough = clickThrough;
            v.clickTracking = clickTracking;
            v.serverOrigin = service.Origin;
        });
        // Sits on the same object and drives the same stream as the VAST handler, so started and
        // finished count for both.
        script = o.AddComponent<VastroHandlerOriginal>(v => { v.streamVideo = stream; v.serverOrigin = service.Origin; v.zone = VideoAdPage.ScriptZone; });
        stream.onFinished.AddListener(() => finished++);
        stream.onStart.AddListener(() => started++);
        vast.onFailed.AddListener(() => failed++);
        script.onFailed.AddListener(() => failed++);
        host.Step();
    }

    public async Task DisposeAsync()
    {
        // The host stops first, because running components could still send requests to the
        // servers closed after it.
        host.Dispose();
        foreach (var s in servers) s.Dispose();
        http.Dispose();
        await service.StopAsync();
    }

    /// <summary>
    /// The order is that of playback: q1 at 25% falls between p20 and p30, mid stands at 50%, and
    /// q3 at 75% falls between p70 and p80. Comparing with this list checks both the order and that
    /// no point is called twice.
    /// </summary>
    static readonly string[] AllPoints = ["p10", "p20", "q1", "p30", "p40", "mid", "p60", "p70", "q3", "p80", "p90", "complete"];

    List<string> Hits(string ad)
    {
        var json = http.GetStringAsync(service.Origin + "/dev/tracking?ad=" + ad).GetAwaiter().GetResult();
        using var doc = JsonDocument.Parse(json);
        // ToList has to run before the return, because the document is disposed on leaving and a
        // lazy query would then read from it.
        return doc.RootElement.GetProperty("hits").EnumerateArray().Select(h => h.GetProperty("e").GetString()!).ToList();
    }

    /// <summary>Runs frames until <paramref name="ad"/> has <paramref name="count"/> tracking hits, then a little more to catch extras.</summary>
    List<string> HitsOnceSettled(string ad, int count)
    {
        // Waits for at least the count, so surplus hits do not cause a timeout here; they show up
        // when the caller compares the full list.
        Assert.True(host.RunUntil(() => Hits(ad).Count >= count, 60f), "tracking of " + ad + ": " + string.Join(",", Hits(ad)));
        host.Advance(1f);
        // Waits for open requests to end, as a late duplicate could otherwise reach the server
        // after the list was read.
        Assert.True(host.Quiesce(0.3f), "requests still running");
        return Hits(ad);
    }

    [Fact]
    public void A_VAST_ad_plays_its_480_file_fills_the_bar_calls_each_point_once_in_order_and_a_second_ad_plays_as_well()
    {
        vast.zone = "1";
        vast.Execute();
        Assert.True(host.RunUntil(() => player.isPlaying, 60f), player.lastError ?? "the ad never started");
        // The 480 file, kept on plain http because it is on this machine.
        Assert.Equal(service.Origin + "/srv/media/z1-480.mp4", player.url);
        Assert.Equal(service.Origin + "/srv/click?ad=z1-a1", clickThrough.value);
        Assert.Equal(service.Origin + "/srv/t?ad=z1-a1&e=click", clickTracking.value);
        Assert.Same(player.texture, stream.rawImage!.texture);

        // Catches the bar near its middle, which shows that it grows with playback instead of
        // jumping to full at the end.
        Assert.True(host.RunUntil(() => bar.localScale.X is > 0.45f and < 0.55f, 30f));
        Assert.True(host.RunUntil(() => finished == 1, 60f), "the ad never finished");
        Assert.Equal(Vector3.One, bar.localScale);
        Assert.Equal(AllPoints, HitsOnceSettled("z1-a1", AllPoints.Length));

        // The second ad of the run: its files and URLs replace the first's, and the end is handled once.
        vast.zone = "2";
        vast.Execute();
        Assert.True(host.RunUntil(() => finished == 2, 90f), player.lastError ?? "the second ad never finished");
        Assert.Equal(AllPoints, HitsOnceSettled("z2-a1", AllPoints.Length));
        // The first ad's record must be unchanged, so the second ad did not call the first one's
        // addresses again.
        Assert.Equal(AllPoints, Hits("z1-a1"));
        // Two starts and two ends for two ads: had the second Execute attached its handling once
        // more, an event would be counted twice.
        Assert.Equal((2, 2, 0), (started, finished, failed));
    }

    [Fact]
    public void The_player_script_variant_plays_its_first_source_and_tracks_from_its_record()
    {
        script.Execute();
        Assert.True(host.RunUntil(() => finished == 1, 90f), player.lastError ?? "the script ad never finished");
        // This is the same clip and the same tracking list as the VAST route gives for this ad,
        // reached through the player script instead.
        Assert.Equal(service.Origin + "/srv/media/z1-480.mp4", player.url);
        Assert.Equal(AllPoints, HitsOnceSettled("z1-a1", AllPoints.Length));
        Assert.Equal(0, failed);
    }

    const string Head = "<?xml version=\"1.0\" encoding=\"UTF-8\"?>";
    /// <summary>
    /// Builds a valid one-ad document around the given media, so that a case differs in a single
    /// respect. Note the order: media is the first argument although it is written after the
    /// tracking. The default tracking address points to port 9 on this machine, not to the ad
    /// server.
    /// </summary>
    static string Doc(string media, string tracking = "<Tracking event=\"complete\"><![CDATA[http://127.0.0.1:9/t?e=complete]]></Tracking>") =>
        Head + "<VAST version=\"3.0\"><Ad id=\"x\"><InLine><Creatives><Creative><Linear><TrackingEvents>" + tracking +
        "</TrackingEvents><MediaFiles>" + media + "</MediaFiles></Linear></Creative></Creatives></InLine></Ad></VAST>";
    /// <summary>
    /// The address is wrapped in CDATA so that characters such as &amp; need no escaping.
    /// </summary>
    static string Media(int width, string url) => $"<MediaFile width=\"{width}\"><![CDATA[{url}]]></MediaFile>";

    /// <summary>
    /// Each entry pairs a label for the failure message with a document that must be refused. The
    /// first has files of width 320 and 720 but none of 480. The two duplicate cases repeat a key,
    /// either a width or a tracking event. The entity case would expand to 8 times 10 letters,
    /// small in itself, so it is the DTD that matters and not the size. The 2 MiB case holds a
    /// usable ad plus a comment of 2,097,152 characters, which leaves its size as the reason.
    /// </summary>
    public static TheoryData<string, string> BrokenDocuments => new()
    {
        { "no 480 file, in another common shape: a wrapper, times as offsets, two creatives, extensions",
            Head + "<VAST version=\"3.0\"><Ad id=\"w\"><Wrapper><VASTAdTagURI><![CDATA[ http://127.0.0.1:9/other.xml ]]></VASTAdTagURI></Wrapper></Ad>" +
            "<Ad id=\"i\"><InLine><Extensions><Extension type=\"x\"><Any>1</Any></Extension></Extensions><Creatives>" +
            "<Creative><Linear><TrackingEvents><Tracking event=\"progress\" offset=\"00:00:05\">\n    http://127.0.0.1:9/t\n  </Tracking></TrackingEvents>" +
            "<MediaFiles><MediaFile width=\"320\">\n  <![CDATA[ http://127.0.0.1:9/a.mp4 ]]>\n</MediaFile></MediaFiles></Linear></Creative>" +
            "<Creative><Linear><MediaFiles><MediaFile width=\"720\"><![CDATA[http://127.0.0.1:9/b.mp4]]></MediaFile></MediaFiles></Linear></Creative>" +
            "</Creatives></InLine></Ad></VAST>" },
        { "two files of width 480", Doc(Media(480, "http://127.0.0.1:9/a.mp4") + Media(480, "http://127.0.0.1:9/b.mp4")) },
        { "two tracking URLs of one key", Doc(Media(480, "http://127.0.0.1:9/a.mp4"),
            "<Tracking event=\"complete\"><![CDATA[http://127.0.0.1:9/1]]></Tracking><Tracking event=\"complete\"><![CDATA[http://127.0.0.1:9/2]]></Tracking>") },
        { "a DTD with entities", Head + "<!DOCTYPE VAST [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;\">]>" +
            "<VAST version=\"3.0\"><Ad><InLine><Creatives><Creative><Linear><MediaFiles><MediaFile width=\"480\">http://127.0.0.1:9/&b;.mp4</MediaFile>" +
            "</MediaFiles></Linear></Creative></Creatives></InLine></Ad></VAST>" },
        { "2 MiB of XML", Doc(Media(480, "http://127.0.0.1:9/a.mp4") + "<!--" + new string('x', 2 * 1024 * 1024) + "-->") },
        { "an empty VAST (a zone without an ad)", Head + "<VAST version=\"3.0\"/>" },
        { "not XML", "{\"vast\": true}" },
        { "a media file that is not a web address", Doc(Media(480, "file:///etc/passwd")) },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void A_document_that_cannot_give_an_ad_ends_with_one_failure_and_nothing_played(string what, string xml)
    {
        var server = new PictureServer();
        servers.Add(server);
        // Serves the document under the path the handler requests, so the whole route from
        // download to failure is covered and not just the reader.
        server.Add("/srv/vast3.xml", Encoding.UTF8.GetBytes(xml));
        vast.serverOrigin = server.Origin;
        vast.Execute();
        Assert.True(host.RunUntil(() => failed > 0, 20f), what + ": no failure");
        // Ten further frames give a second failure or a late start the chance to appear before the
        // counts are compared.
        host.Step(10);
        Assert.Equal((1, 0, 0), (failed, started, finished));
        // An empty address shows that the document was turned down before anything was handed to
        // the player.
        Assert.Equal("", player.url);
        Assert.False(player.isPrepared);
        Assert.Equal("", clickThrough.value);
    }

    [Fact]
    public void The_unknown_zone_of_the_stand_in_plays_nothing_and_the_flow_goes_on()
    {
        // The server has no ad for this zone. The handler must report that through onFailed, so
        // that whatever waits for the ad can continue.
        vast.zone = "77";
        vast.Execute();
        Assert.True(host.RunUntil(() => failed == 1, 20f));
        Assert.Equal((0, ""), (started, player.url));
    }

    /// <summary>
    /// The member is static and has no access to the running test's fields, so a case is an action
    /// that receives the test instance and changes it before Execute.
    /// </summary>
    public static TheoryData<string, Action<VideoAdsTests>> PlaybackFailures => new()
    {
        { "no FFmpeg on the machine", t => t.player.ffmpegPath = "/nonexistent/bin/ffmpeg" },
        { "a clip that is not a video", t =>
            {
                var server = new PictureServer();
                t.servers.Add(server);
                // Add returns the address under which the bytes are served. The document around it
                // is valid, so the failure has to come from the player and not from the reader.
                var notVideo = server.Add("/clip.mp4", Encoding.UTF8.GetBytes("not a video at all"));
                server.Add("/srv/vast3.xml", Encoding.UTF8.GetBytes(Doc(Media(480, notVideo))));
                t.vast.serverOrigin = server.Origin;
            } },
    };

    [Theory]
    [MemberData(nameof(PlaybackFailures))]
    public void A_clip_that_cannot_be_played_ends_the_ad_as_failed_without_tracking(string what, Action<VideoAdsTests> arrange)
    {
        arrange(this);
        vast.zone = "1";
        vast.Execute();
        Assert.True(host.RunUntil(() => failed > 0, 30f), what + ": no failure");
        host.Step(10);
        // Started stays 0: an ad counts as started when it plays, not when its document was read.
        Assert.Equal((1, 0, 0), (failed, started, finished));
        Assert.NotNull(player.lastError);
        if (what.StartsWith("no FFmpeg", StringComparison.Ordinal)) Assert.Contains("FFmpeg is not installed", player.lastError);
        // In the case without FFmpeg the handler has read the real ad z1-a1 with its tracking
        // addresses, yet none may be called for a clip that was not shown.
        Assert.Empty(Hits("z1-a1"));
    }

    [Fact]
    public void URLs_on_indented_lines_inside_CDATA_are_trimmed_and_time_offsets_are_kept_as_their_own_keys()
    {
        // Spaces and line breaks surround the attribute values as well as the addresses. The event
        // " progress " with offset " 10% " becomes the key "progress 10%", and an offset given as
        // time forms a key of its own, "progress 00:00:03".
        var ad = VastReader.Read(Head + "<VAST version=\"3.0\"><Ad><InLine><Creatives><Creative><Linear><TrackingEvents>\n" +
            "  <Tracking event=\" progress \" offset=\" 10% \">\n    <![CDATA[\n      https://ads.example/t?e=p10\n    ]]>\n  </Tracking>\n" +
            "  <Tracking event=\"progress\" offset=\"00:00:03\"><![CDATA[https://ads.example/t?e=3s]]></Tracking>\n" +
            "</TrackingEvents><VideoClicks><ClickThrough>\n <![CDATA[ https://ads.example/go ]]> \n</ClickThrough></VideoClicks>\n" +
            "<MediaFiles><MediaFile width=\" 480 \">\n   <![CDATA[\n   http://ads.example/m.mp4\n   ]]>\n</MediaFile></MediaFiles>" +
            "</Linear></Creative></Creatives></InLine></Ad></VAST>", out var error);
        Assert.NotNull(ad);
        Assert.Equal("", error);
        // The reader keeps plain http as written; changing it to https is the job of MediaUrl.
        Assert.Equal("http://ads.example/m.mp4", ad!.mediaFilePaths["480"]);
        Assert.Equal("https://ads.example/t?e=p10", ad.trackingEvents["progress 10%"]);
        Assert.Equal("https://ads.example/t?e=3s", ad.trackingEvents["progress 00:00:03"]);
        Assert.Equal("https://ads.example/go", ad.clickThrough);
        // An element that is missing from the document is null, not an empty string.
        Assert.Null(ad.clickTracking);
    }

    /// <summary>
    /// Loopback hosts keep http, both as a number and as localhost, because the local server has no
    /// https. Other http addresses are raised to https, surrounding spaces are trimmed, and another
    /// scheme or a relative path gives null.
    /// </summary>
    [Theory]
    [InlineData("http://ads.example/m.mp4", "https://ads.example/m.mp4")]
    [InlineData("https://ads.example/m.mp4", "https://ads.example/m.mp4")]
    [InlineData("http://127.0.0.1:5080/srv/media/z1-480.mp4", "http://127.0.0.1:5080/srv/media/z1-480.mp4")]
    [InlineData("http://localhost:5001/m.mp4", "http://localhost:5001/m.mp4")]
    [InlineData("  http://ads.example/m.mp4  ", "https://ads.example/m.mp4")]
    [InlineData("ftp://ads.example/m.mp4", null)]
    [InlineData("/relative/m.mp4", null)]
    public void The_media_URL_goes_to_https_except_on_this_machine(string url, string? expected) =>
        Assert.Equal(expected, VastReader.MediaUrl(url));

    [Fact]
    public void The_player_script_is_refused_over_plain_http_to_another_host_without_a_request()
    {
        // Plain http is accepted for this machine, as the other tests use it, but a script from
        // another host has to come over https.
        script.serverOrigin = "http://ads.example";
        script.Execute();
        Assert.True(host.RunUntil(() => failed == 1, 5f));
        Assert.Equal("", player.url);
    }

    /// <summary>
    /// The bodies are percent-encoded, as the reader searches for the encoded form of "var data =".
    /// The first case is a valid empty object padded with spaces beyond the byte limit. The last
    /// repeats the 16-character opening 15,000 times, 240,000 characters, and has to end with the
    /// matching time limit and not the size limit.
    /// </summary>
    public static TheoryData<string, string, string> BadScripts => new()
    {
        { "too large", "var%20data%20%3D%7B%7D%3B" + new string(' ', VastroHandlerOriginal.MaxScriptBytes), "too large" },
        { "no data assignment", "window.vastro = null;", "no player data" },
        { "data that is not JSON", "var%20data%20%3D%7Bnot%20json%3B", "unreadable" },
        // Many openings and no closing: the lazy match would scan to the end from each one.
        { "a match that runs too long", string.Concat(Enumerable.Repeat("var%20data%20%3D", 15_000)), "too long" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_player_script_without_usable_data_is_refused_with_its_reason(string what, string body, string reason)
    {
        // The error is matched by a fragment, so a case must fail for its own reason and not
        // merely return null.
        Assert.Null(VastroHandlerOriginal.Read(body, out var error));
        Assert.True(error.Contains(reason, StringComparison.Ordinal), what + ": " + error);
    }

    [Fact]
    public void The_carousel_plays_a_video_slide_muted_and_fades_to_the_next_slide_at_its_end()
    {
        var slot = UiRect.Create("TicketAdSlot", Canvas.Create(host.Scene).Owner);
        slot.sizeDelta = new Vector2(1000f, 560f);
        var assets = new Assets();
        var view = CarouselView.Build(assets.Widgets.displayLinkUrl, slot);
        var carousel = view.GetComponent<DisplayCarousel>()!;
        var slidePlayer = view.GetComponent<VideoPlayer>()!;
        // Far shorter than the wait for the clip's end. The progress check further down shows that
        // a video slide stays until its clip is over, whatever this duration says.
        carousel.slideDuration = 0.5f;
        host.Step();
        // One slide has just a video and the other just a picture, so both kinds are shown in
        // turn.
        CarouselView.Show(view, [
            new CLASS_wh_display { image_url = "", video_url = service.Origin + "/media/ads/clip1.mp4", redirect_url = "https://sponsor.example/video" },
            new CLASS_wh_display { image_url = service.Origin + "/media/ads/slide1.png", video_url = "", redirect_url = "https://sponsor.example/picture" },
        ]);
        Assert.True(host.RunUntil(() => carousel.CurrentSlide == 0 && slidePlayer.isPlaying, 60f), slidePlayer.lastError ?? "the video slide never played");
        var page = host.FindObject("VideoSlidePage1", true)!.GetComponent<RawImage>()!;
        Assert.True(page.Owner.ActiveSelf);
        Assert.Same(slidePlayer.texture, page.texture);
        Assert.True(slidePlayer.muted);
        Assert.False(slidePlayer.isAudible);
        // The shared link variable follows the visible slide, so a tap leads to that slide's
        // sponsor; it is compared again after the change.
        Assert.Equal("https://sponsor.example/video", assets.Widgets.displayLinkUrl.value);

        Assert.True(host.RunUntil(() => carousel.CurrentSlide == 1, 60f), "the picture slide never followed the video");
        // The slide changed with the clip practically at its end, so the change came from the
        // video and not from the half-second timer.
        Assert.True(slidePlayer.progress > 0.99f);
        // The old page is hidden when the fade is over, so the clock runs a tenth of a second
        // beyond it before the check.
        host.Advance(carousel.animationDuration + 0.1f);
        Assert.False(page.Owner.ActiveSelf);
        Assert.Equal("https://sponsor.example/picture", assets.Widgets.displayLinkUrl.value);
    }
}
