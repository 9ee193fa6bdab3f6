/*
 * Checks the video ad endpoints over HTTP: the VAST document, the encoded player script, the
 * tracking calls, the click redirect and the clips themselves. The tests share one running service
 * through the fixture, so they use fixed zone and clip names for reading and a random ad id where
 * they store something. The last test leaves HTTP aside and calls VideoClips directly with a path
 * where no FFmpeg exists. It changes a static setting for the whole process, and therefore has to
 * put the old value back.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Xml.Linq;
using Brintu.Services.VideoAds;

namespace Brintu.Services.Tests;

[Collection("service")]
public sealed class VideoAdsTests(ServiceFixture fx) : ServiceTest(fx)
{

    [Fact]
    public async Task The_VAST_document_of_a_zone_gives_three_widths_every_tracking_key_once_and_the_clicks()
    {
        using var answer = await Fx.Http.GetAsync(Origin + "/srv/vast3.xml?z=1");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("application/xml", answer.Content.Headers.ContentType!.MediaType);
        var doc = XDocument.Parse(await answer.Content.ReadAsStringAsync());
        // ToDictionary throws on a repeated key, so this step also proves that no width occurs
        // twice. The widths are sorted as text, which matches numeric order here because they all
        // have three digits.
        var media = doc.Descendants("MediaFile").ToDictionary(m => (string)m.Attribute("width")!, m => m.Value);
        Assert.Equal(["320", "480", "720"], media.Keys.Order());
        Assert.Equal(Origin + "/srv/media/z1-480.mp4", media["480"]);
        // Progress events share one event name and differ in their offset, so the offset is joined
        // to the key: event "progress" with offset "10%" becomes "progress 10%", while "midpoint"
        // stays as it is. Without it the distinct count below would treat different progress marks
        // as duplicates.
        var keys = doc.Descendants("Tracking").Select(t => (string)t.Attribute("event")! + (t.Attribute("offset") is { } o ? " " + o.Value : "")).ToList();
        Assert.Equal(keys.Distinct().Count(), keys.Count);
        foreach (var k in new[] { "progress 10%", "progress 90%", "firstQuartile", "midpoint", "thirdQuartile", "complete" }) Assert.Contains(k, keys);
        // The half-way mark is reported as "midpoint"; a progress entry at 50% as well would count
        // the same moment twice.
        Assert.DoesNotContain("progress 50%", keys);
        // Every URL alone in its element: a client that reads texts verbatim gets working addresses.
        Assert.All(doc.Descendants().Where(e => !e.HasElements && e.Value.Length > 0), e => Assert.Equal(e.Value.Trim(), e.Value));
        Assert.Equal(Origin + "/srv/click?ad=z1-a1", doc.Descendants("ClickThrough").Single().Value);

        // An unknown zone still gets a successful answer, since GetStringAsync throws on an error
        // status. The answer is a VAST 3.0 root with no child elements, which a player can parse
        // as "no ad".
        var empty = XDocument.Parse(await Fx.Http.GetStringAsync(Origin + "/srv/vast3.xml?z=99"));
        Assert.Equal(("VAST", "3.0", false), (empty.Root!.Name.LocalName, (string?)empty.Root.Attribute("version"), empty.Root.HasElements));
    }

    [Fact]
    public async Task The_player_script_assigns_the_encoded_data_once_with_numeric_progress_keys_and_no_semicolon()
    {
        var text = await Fx.Http.GetStringAsync(Origin + "/srv/player.js?z=5f1e0c2a9b3d4e6f7a8b9c0d");
        int start = text.IndexOf("var%20data%20%3D", StringComparison.Ordinal);
        Assert.True(start >= 0);
        // Searching again from one character further on proves that the assignment occurs once.
        Assert.Equal(-1, text.IndexOf("var%20data%20%3D", start + 1, StringComparison.Ordinal));
        // The data is taken to end at the first encoded semicolon. One inside the JSON would cut
        // the text short there, and the parse below would fail.
        int end = text.IndexOf("%3B", start, StringComparison.Ordinal);
        var json = Uri.UnescapeDataString(text[(start + "var%20data%20%3D".Length)..end]);
        Assert.DoesNotContain(";", json);
        // UnescapeDataString leaves a plus sign alone, so a space written as "+" would reach the
        // JSON as a plus.
        Assert.DoesNotContain("+", text[start..end]);
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(Origin + "/srv/media/z1-480.mp4", doc.RootElement.GetProperty("mainSources")[0].GetString());
        var tracking = doc.RootElement.GetProperty("tracking");
        // The script's progress keys are bare numbers, "10" where the VAST document has the offset
        // "10%".
        Assert.Contains("\"10\":[", json);
        Assert.EndsWith("e=p90", tracking.GetProperty("90")[0].GetString());
        Assert.EndsWith("e=complete", tracking.GetProperty("complete")[0].GetString());

        var none = await Fx.Http.GetStringAsync(Origin + "/srv/player.js?z=000000000000000000000000");
        Assert.DoesNotContain("var%20data%20%3D", none);
    }

    [Fact]
    public async Task Tracking_calls_are_stored_in_order_and_read_back_by_ad_and_the_click_redirects_to_the_sponsor_page()
    {
        // A new ad id for each run keeps hits from other runs and tests out of the list read back
        // below.
        var ad = "t-" + Guid.NewGuid().ToString("N")[..8];
        foreach (var e in new[] { "p10", "mid", "complete" })
        {
            // Each call is awaited before the next is sent, so the stored order can be compared
            // exactly.
            using var hit = await Fx.Http.GetAsync($"{Origin}/srv/t?ad={ad}&e={e}");
            Assert.Equal("ok", await hit.Content.ReadAsStringAsync());
        }
        using var doc = JsonDocument.Parse(await Fx.Http.GetStringAsync(Origin + "/dev/tracking?ad=" + ad));
        var hits = doc.RootElement.GetProperty("hits").EnumerateArray().ToList();
        Assert.Equal(["p10", "mid", "complete"], hits.Select(h => h.GetProperty("e").GetString()));
        Assert.All(hits, h => Assert.Equal("127.0.0.1", h.GetProperty("remote").GetString()));

        using var click = await Fx.Http.GetAsync(Origin + "/srv/click?ad=z1-a1");
        // The redirect answer itself is checked, so the client must not follow redirects on its
        // own.
        Assert.Equal(HttpStatusCode.Redirect, click.StatusCode);
        Assert.Equal(Origin + "/pages/sponsor-1", click.Headers.Location!.ToString());
    }

    [Fact]
    public async Task Clips_are_served_whole_and_by_byte_ranges_and_other_names_are_not_found()
    {
        using var whole = await Fx.Http.GetAsync(Origin + "/srv/media/z1-480.mp4");
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal("video/mp4", whole.Content.Headers.ContentType!.MediaType);
        Assert.Equal("max-age=3600", whole.Headers.CacheControl!.ToString());
        var bytes = await whole.Content.ReadAsByteArrayAsync();
        // An MP4 file starts with a four-byte box size followed by the box type, so "ftyp" sits at
        // offset 4.
        Assert.Equal("ftyp", System.Text.Encoding.ASCII.GetString(bytes, 4, 4));

        using var request = new HttpRequestMessage(HttpMethod.Get, Origin + "/srv/media/z1-480.mp4");
        // Both ends of an HTTP range are inclusive, so 100 to 199 asks for 100 bytes. The end of a
        // C# slice is exclusive, hence bytes[100..200] for the same stretch.
        request.Headers.Range = new RangeHeaderValue(100, 199);
        using var part = await Fx.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(bytes[100..200], await part.Content.ReadAsByteArrayAsync());
        // Content-Range carries the length of the whole clip, not the 100 bytes sent.
        Assert.Equal(bytes.Length, part.Content.Headers.ContentRange!.Length);

        using var sponsor = await Fx.Http.GetAsync(Origin + "/media/ads/clip1.mp4");
        Assert.Equal(HttpStatusCode.OK, sponsor.StatusCode);
        // The second name keeps its slash encoded, so the client sends the dots as written instead
        // of folding them away. The third starts with a real clip name and shows that a matching
        // beginning is not enough.
        foreach (var path in new[] { "/srv/media/other.mp4", "/srv/media/..%2Fbrintu.db", "/srv/media/z1-480.mp4.tmp.mp4" })
        {
            using var missing = await Fx.Http.GetAsync(Origin + path);
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        }
    }

    [Fact]
    public async Task Without_FFmpeg_the_clips_are_not_made_and_a_clear_line_is_logged()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brintu-noffmpeg-" + Guid.NewGuid().ToString("N"));
        // The path is static and shared by the process, so it is saved here and restored in the
        // finally block even when an assertion fails.
        var before = VideoClips.FfmpegPath;
        var lines = new List<string>();
        try
        {
            VideoClips.FfmpegPath = "/nonexistent/bin/ffmpeg";
            var why = await VideoClips.EnsureAsync(folder, lines.Add);
            Assert.Contains("FFmpeg is not installed", why);
            Assert.Single(lines);
            Assert.Contains("Video clips not made", lines[0]);
            // EnumerateFiles throws when the folder is missing, so this also requires EnsureAsync
            // to create the folder before it gives up.
            Assert.Empty(Directory.EnumerateFiles(folder));
        }
        finally
        {
            VideoClips.FfmpegPath = before;
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
