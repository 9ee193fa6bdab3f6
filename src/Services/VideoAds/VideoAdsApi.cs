/*
 * Plays the part of an ad server: it hands out ad descriptions for a zone, as VAST XML or as a
 * player script, and then serves the clips and counts the events those descriptions point to. Vast
 * and PlayerScript build URLs that lead back to the /srv/t, /srv/click and /srv/media routes in
 * Map, so a route and its builders must change together. Tracking hits sit in an in-memory queue
 * owned by Map, which /dev/tracking reads. Making the clips starts in Map and runs on while
 * requests come in; Media waits for it.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brintu.Services.Content;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brintu.Services.VideoAds;

/// <summary>One recorded call of a tracking URL.</summary>
internal sealed record TrackingHit(string ad, string e, long time_ms, string remote);

/// <summary>
/// The video-ad server: VAST 3 documents per zone, the older player script per 24-hex zone, tracking calls
/// recorded for tests, the click redirect and the clips themselves (with range requests).
/// </summary>
internal static class VideoAdsApi
{
    /// <summary>The zones that have an ad (zone number, ad id, title).</summary>
    static readonly (string Zone, string Ad, string Title)[] Zones = [("1", "z1-a1", "Test ad 1"), ("2", "z2-a1", "Test ad 2")];
    /// <summary>The older variant's zone identifiers and the ad each one plays.</summary>
    static readonly (string Zone, string Ad)[] ScriptZones = [("5f1e0c2a9b3d4e6f7a8b9c0d", "z1-a1"), ("6a2f1d3b0c4e5f708192a3b4", "z2-a1")];

    /// <summary>
    /// When the queue is longer than this, the oldest hits are dropped first.
    /// </summary>
    const int MaxHits = 10_000;
    /// <summary>
    /// Longest ad or event text kept per hit, in characters. With MaxHits it bounds what the queue
    /// can hold.
    /// </summary>
    const int MaxField = 64;

    public static void Map(IEndpointRouteBuilder app, ServiceContext svc, string? dataDir)
    {
        var hits = new ConcurrentQueue<TrackingHit>();
        var log = app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Brintu.Services.VideoAds");
        var folder = VideoClips.FolderFor(dataDir);
        // Started once and not awaited, so start-up does not wait for the clips. The media routes
        // share this one task.
        var clips = VideoClips.EnsureAsync(folder, line =>
        {
            log.LogWarning("{Line}", line);
            Console.Error.WriteLine(line);
        });

        app.MapGet("/srv/vast3.xml", ctx =>
        {
            // FirstOrDefault on tuples gives a tuple of nulls when nothing matches, so a null Ad
            // means an unknown zone. The answer is then a valid VAST document without ads, still
            // with status 200.
            var zone = ctx.Request.Query["z"].ToString();
            var ad = Zones.FirstOrDefault(z => z.Zone == zone);
            ctx.Response.ContentType = "application/xml; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-store";
            return ctx.Response.WriteAsync(ad.Ad is null ? "<?xml version=\"1.0\" encoding=\"UTF-8\"?><VAST version=\"3.0\"/>" : Vast(svc.Origin, ad.Ad, ad.Title));
        });

        app.MapGet("/srv/player.js", ctx =>
        {
            var zone = ctx.Request.Query["z"].ToString();
            // Zone ids match in either letter case here, while /srv/vast3.xml wants an exact
            // match. An unknown zone gives null, which PlayerScript turns into its no-ad script.
            var ad = ScriptZones.FirstOrDefault(z => string.Equals(z.Zone, zone, StringComparison.OrdinalIgnoreCase)).Ad;
            ctx.Response.ContentType = "application/javascript; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-store";
            return ctx.Response.WriteAsync(PlayerScript(svc.Origin, ad));
        });

        app.MapGet("/srv/t", ctx =>
        {
            var ad = Clip(ctx.Request.Query["ad"].ToString());
            var e = Clip(ctx.Request.Query["e"].ToString());
            // Both texts are cut by Clip before they are stored. The time is the server's own, in
            // milliseconds, and the hit is recorded whether or not the ad id is known.
            hits.Enqueue(new TrackingHit(ad, e, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ctx.Connection.RemoteIpAddress?.ToString() ?? ""));
            while (hits.Count > MaxHits) hits.TryDequeue(out _);
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-store";
            return ctx.Response.WriteAsync("ok");
        });

        // Only redirects, without recording a hit. Clicks are counted by the separate tracking URL
        // with e=click that both ad formats carry.
        app.MapGet("/srv/click", ctx =>
        {
            ctx.Response.Redirect(svc.Origin + "/pages/sponsor-1");
            return Task.CompletedTask;
        });

        app.MapGet("/srv/media/{file}", ctx => Media(ctx, clips, folder, ctx.Request.RouteValues["file"] as string ?? ""));
        app.MapGet("/media/ads/clip1.mp4", ctx => Media(ctx, clips, folder, VideoClips.SponsorFile));

        if (svc.DevEnabled)
        {
            app.MapGet("/dev/tracking", ctx =>
            {
                if (svc.DevKey is { Length: > 0 } key && ctx.Request.Headers["X-Dev-Key"] != key)
                {
                    ctx.Response.StatusCode = 403;
                    return Task.CompletedTask;
                }
                var only = ctx.Request.Query["ad"].ToString();
                // An empty ad parameter returns all hits, otherwise the stored ad must match
                // exactly. Stored ids are cut to 64 characters, so a longer filter finds nothing.
                // ToList fixes the result before it is serialised.
                var list = hits.Where(h => only.Length == 0 || h.ad == only).ToList();
                ctx.Response.ContentType = "application/json; charset=utf-8";
                ctx.Response.Headers.CacheControl = "no-store";
                return ctx.Response.WriteAsync(JsonSerializer.Serialize(new { hits = list }, WireJson.Options));
            });
        }
    }

    static string Clip(string s) => s.Length > MaxField ? s[..MaxField] : s;

    /// <summary>
    /// Serves one clip, waiting for it if the clips are still being made.
    /// </summary>
    static async Task Media(HttpContext ctx, Task<string?> clips, string folder, string file)
    {
        // Only names listed by VideoClips.Files() go further, compared with case. This has to come
        // before Path.Combine, as the name is taken from the URL.
        if (!VideoClips.Files().Contains(file, StringComparer.Ordinal))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        // Waits at most 60 seconds, or until the client hangs up. A null result skips the
        // existence check below; any text, from the clip task or from the timeout, leads to it. A
        // clip already on disk is therefore served even when the wait runs out, and a missing one
        // gives 404.
        var made = await Task.WhenAny(clips, Task.Delay(TimeSpan.FromSeconds(60), ctx.RequestAborted)) == clips ? clips.Result : "still being made";
        var path = Path.Combine(folder, file);
        if (made != null && !File.Exists(path))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        ctx.Response.Headers.CacheControl = "max-age=3600";
        await Results.File(path, "video/mp4", enableRangeProcessing: true).ExecuteAsync(ctx);
    }

    /// <summary>The zone's VAST 3 document; every URL alone in its CDATA, no whitespace around it.</summary>
    internal static string Vast(string origin, string ad, string title)
    {
        // The bare & between the parameters is allowed only because each URL is placed in CDATA;
        // in plain XML text it would have to be escaped.
        string T(string e) => $"{origin}/srv/t?ad={ad}&e={e}";
        var b = new StringBuilder();
        // The ad id and title are inserted without escaping, so they must not contain XML special
        // characters. The values in Zones have none.
        b.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?><VAST version=\"3.0\"><Ad id=\"").Append(ad).Append("\"><InLine><AdSystem>standin</AdSystem><AdTitle>")
            .Append(title).Append("</AdTitle>\n");
        b.Append("<Impression><![CDATA[").Append(T("impression")).Append("]]></Impression>\n");
        // The seconds fill only the last field, padded to two digits, so 8 would become 00:00:08.
        // A clip length of 60 or more would need the minutes field too.
        b.Append("<Creatives><Creative><Linear><Duration>00:00:").Append(VideoClips.Seconds.ToString("00", CultureInfo.InvariantCulture)).Append("</Duration><TrackingEvents>\n");
        b.Append("<Tracking event=\"start\"><![CDATA[").Append(T("start")).Append("]]></Tracking>\n");
        // Each step names its own event: 10 gives offset 10% and e=p10. The list has no 50, since
        // the midpoint event below reports that place.
        foreach (var p in new[] { 10, 20, 30, 40, 60, 70, 80, 90 })
            b.Append("<Tracking event=\"progress\" offset=\"").Append(p).Append("%\"><![CDATA[").Append(T("p" + p)).Append("]]></Tracking>\n");
        b.Append("<Tracking event=\"firstQuartile\"><![CDATA[").Append(T("q1")).Append("]]></Tracking><Tracking event=\"midpoint\"><![CDATA[").Append(T("mid"))
            .Append("]]></Tracking>\n<Tracking event=\"thirdQuartile\"><![CDATA[").Append(T("q3")).Append("]]></Tracking><Tracking event=\"complete\"><![CDATA[")
            .Append(T("complete")).Append("]]></Tracking>\n");
        b.Append("</TrackingEvents><VideoClicks><ClickThrough><![CDATA[").Append(origin).Append("/srv/click?ad=").Append(ad)
            .Append("]]></ClickThrough><ClickTracking><![CDATA[").Append(T("click")).Append("]]></ClickTracking></VideoClicks>\n<MediaFiles>\n");
        foreach (var w in VideoClips.Widths)
        {
            // The 480 file is written with plain http on purpose: the client's scheme rule must keep it on loopback.
            var url = $"{origin}/srv/media/z1-{w}.mp4";
            // The height follows 16:9 in whole numbers, and / 2 * 2 rounds it down to an even one:
            // width 640 gives 360, width 426 gives 239 and then 238.
            b.Append("<MediaFile delivery=\"progressive\" type=\"video/mp4\" width=\"").Append(w).Append("\" height=\"").Append(w * 9 / 16 / 2 * 2)
                .Append("\"><![CDATA[").Append(url).Append("]]></MediaFile>\n");
        }
        b.Append("</MediaFiles></Linear></Creative></Creatives></InLine></Ad></VAST>");
        return b.ToString();
    }

    /// <summary>The older variant's script: the player data assigned once, percent-encoded, ending at the first encoded semicolon.</summary>
    internal static string PlayerScript(string origin, string? ad)
    {
        if (ad is null) return "/* no ad for this zone */\nwindow.vastro = null;\n";
        // Uses the same event names as Vast, so hits from both formats can be compared in
        // /dev/tracking.
        string T(string e) => $"{origin}/srv/t?ad={ad}&e={e}";
        var json = new StringBuilder();
        json.Append("{\"aspectRatioName\":\"16:9\",\"mute\":false,\"overlaySource\":\"\",\"mainSources\":[\"").Append(origin).Append("/srv/media/z1-480.mp4\"],")
            .Append("\"disableControlBar\":true,\"shareUrl\":\"\",\"privacyPolicyLink\":\"\",\"shareText\":\"\",\"loopSources\":[],\"disableCountdown\":false,")
            .Append("\"placeholderSource\":\"\",\"disableSharing\":true,\"disablePlayerBranding\":true,\"disablePlayButton\":true,\"aspectRatio\":1.7778,")
            .Append("\"loopDuration\":0,\"clickUrl\":\"").Append(origin).Append("/srv/click?ad=").Append(ad).Append("\",\"duration\":").Append(VideoClips.Seconds)
            .Append(",\"posterSource\":\"\",\"tracking\":{");
        // The keys carry their JSON quotes already. Each pair becomes a list with one URL, so
        // first_quartile gets the tracking URL with e=q1.
        var keys = new (string Key, string Event)[]
        {
            ("\"10\"", "p10"), ("\"20\"", "p20"), ("\"first_quartile\"", "q1"), ("\"30\"", "p30"), ("\"40\"", "p40"), ("\"midpoint\"", "mid"),
            ("\"60\"", "p60"), ("\"70\"", "p70"), ("\"third_quartile\"", "q3"), ("\"80\"", "p80"), ("\"90\"", "p90"), ("\"complete\"", "complete"),
            ("\"impression\"", "impression"), ("\"click\"", "click"),
        };
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0) json.Append(',');
            json.Append(keys[i].Key).Append(":[\"").Append(T(keys[i].Event)).Append("\"]");
        }
        // The first brace closes "tracking", the second the whole object.
        json.Append("}}");
        // The literal parts are the encoded forms of "var data =" and of the closing semicolon.
        // The JSON itself must stay free of semicolons, as Encode would write them as %3B too and
        // the data would end there.
        return "(function(){var player=document.currentScript;\nvar%20data%20%3D" + Encode(json.ToString()) + "%3B\nwindow.vastro=player;})();\n";
    }

    /// <summary>Percent-encodes every byte but the unreserved ones (space as %20).</summary>
    static string Encode(string text)
    {
        var b = new StringBuilder();
        foreach (var by in Encoding.UTF8.GetBytes(text))
        {
            // Working on UTF-8 bytes makes the cast harmless: bytes from 128 up match none of the
            // ranges and are escaped one by one. So { becomes %7B, and é becomes %C3%A9.
            char c = (char)by;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_' or '.' or '~') b.Append(c);
            else b.Append('%').Append(by.ToString("X2", CultureInfo.InvariantCulture));
        }
        return b.ToString();
    }
}
