/*
 * Times video playback against a service hosted in the same process. One figure decodes and
 * uploads a clip through a real window's renderer; the other measures the delay from an ad request
 * to its first frame without a window. Each run creates a ServiceHolder and calls BenchClips.Warm
 * before any timing, so making the clip on the service's first start is not measured. The rounds
 * then step a HeadlessHost by hand, because the player only moves on when the scene does. Medians
 * over the rounds go into a Figure, and disposing the holder stops the service.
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
using System.Diagnostics;
using Brintu.App;
using Brintu.Engine;
using Brintu.Services;
using Raylib_cs;

namespace Brintu.Bench;

/// <summary>The video-ad server's 480-wide clip, served by the stand-in in this process (made on first use).</summary>
static class BenchClips
{
    /// <summary>
    /// Port 0 makes the system pick a free port, so callers must build addresses from the host's
    /// Origin. The call blocks until the service has started.
    /// </summary>
    public static ServiceHost StartService(bool devApi = false) =>
        ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0", EnableDevApi = devApi }).GetAwaiter().GetResult();

    /// <summary>Fetches the clip once (the service makes the clips on its first start) and returns its URL.</summary>
    public static string Warm(ServiceHost host, out long bytes)
    {
        string url = host.Origin + "/srv/media/z1-480.mp4";
        // The long timeout leaves room for the service to make its clips while this first request
        // waits.
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(3) };
        using var res = http.GetAsync(url).GetAwaiter().GetResult();
        if (!res.IsSuccessStatusCode) throw new InvalidOperationException("the clip was not served (HTTP " + (int)res.StatusCode + "): is FFmpeg installed?");
        bytes = res.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().LongLength;
        return url;
    }
}

/// <summary>
/// Decoding and uploading the 480-wide clip through the engine's player as fast as frames come (each frame of
/// the loop advances the clock by one video frame once the next frame is decoded), against the clip's length.
/// </summary>
public static class VideoDecodeFigure
{
    public static Figure Describe() => new()
    {
        name = "video-decode", unit = "s to decode and upload the 15-s clip", target = "ratio (length / time) >= 4, 0 B per shown frame",
        baseline = "the clip's real-time length",
    };

    public static Figure Run(bool quick)
    {
        using var host0 = new ServiceHolder();
        string url = BenchClips.Warm(host0.Host, out _);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(480, 270, "bench: video");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the video window could not be opened");
        Raylib.SetTargetFPS(0);
        try
        {
            // Declared inside the try so that it is disposed before the finally closes the window
            // and takes the graphics context away.
            using var renderer = new RaylibRenderer();
            int rounds = quick ? 1 : 3;
            var times = new double[rounds];
            double bytesPerFrame = 0, shown = 0, length = 0;
            for (int r = 0; r < rounds; r++)
            {
                var (seconds, perFrame, frames, clip) = Once(renderer, url);
                times[r] = seconds;
                // Keeps the worst round. Math.Max passes NaN on, so a round without a single
                // counted frame makes the target fail instead of passing as 0 bytes.
                bytesPerFrame = Math.Max(bytesPerFrame, perFrame);
                shown = frames;
                length = clip;
            }
            double t = Stats.Median(times), ratio = Stats.Ratio(length, t);
            var f = Describe();
            return new Figure
            {
                name = f.name, unit = f.unit, target = f.target, baseline = f.baseline,
                value = t, baseline_value = length, ratio = ratio, met = ratio >= 4 && bytesPerFrame == 0,
            }.With("bytes_per_shown_frame", bytesPerFrame).With("frames_shown", shown).With("x_real_time", ratio);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static (double seconds, double bytesPerFrame, long frames, double length) Once(RaylibRenderer renderer, string url)
    {
        using var host = new HeadlessHost();
        UiSystem.Install(host.Scene, renderer);
        var player = host.Scene.Create("Video").AddComponent<VideoPlayer>(p => { p.url = url; p.muted = true; });
        bool ended = false;
        player.loopPointReached += () => ended = true;
        // Started before Play, so opening and preparing the clip count towards the time.
        var sw = Stopwatch.StartNew();
        player.Play();
        host.Step();
        while (!player.isPrepared)
        {
            if (player.lastError != null) throw new InvalidOperationException(player.lastError);
            Thread.Yield();
            host.Step();
        }
        // One step moves the clock by one video frame: 15 s over 375 frames would give 0.04 s.
        // Without a known length or frame count it falls back to 1/30 s.
        host.FrameSeconds = (float)(player.length > 0 && player.frameCount > 0 ? player.length / player.frameCount : 1.0 / 30);
        long allocated = 0, counted = 0;
        var spin = new SpinWait();
        while (!ended)
        {
            if (player.lastError != null) throw new InvalidOperationException(player.lastError);
            // Does not step while the next frame is still being decoded, so the clock cannot run
            // ahead of the decoder. Once decoding has ended the steps go on, which lets the player
            // reach the end and raise loopPointReached.
            if (player.framesReady == 0 && !player.decodeEnded) { spin.SpinOnce(); continue; }
            // The counter covers this thread only, so what other threads allocate meanwhile is not
            // in the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long shownBefore = player.framesShown;
            host.Step();
            long after = GC.GetAllocatedBytesForCurrentThread();
            // Steady frames only: past the first second, one frame shown by this step.
            if (player.framesShown == shownBefore + 1 && player.frame > 30) { allocated += after - before; counted++; }
        }
        double seconds = sw.Elapsed.TotalSeconds;
        return (seconds, counted > 0 ? allocated / (double)counted : double.NaN, player.framesShown, player.length);
    }
}

/// <summary>From the VAST request to the first shown frame of its ad, against the plain download of the same clip.</summary>
public static class VideoStartFigure
{
    public static Figure Describe() => new()
    {
        name = "video-start", unit = "ms from the VAST request to the first frame", target = "<= 1000 ms on loopback",
        baseline = "plain download of the same clip",
    };

    public static Figure Run(bool quick)
    {
        using var holder = new ServiceHolder();
        var service = holder.Host;
        string url = BenchClips.Warm(service, out long clipBytes);
        int rounds = quick ? 2 : 7;
        var start = new double[rounds];
        var download = new double[rounds];
        using var http = new HttpClient();
        for (int r = 0; r < rounds; r++)
        {
            // Each round takes one ad start and one download, so a slow spell of the machine
            // touches both medians.
            start[r] = FirstFrame(service.Origin);
            var sw = Stopwatch.StartNew();
            http.GetByteArrayAsync(url).GetAwaiter().GetResult();
            download[r] = sw.Elapsed.TotalMilliseconds;
        }
        double s = Stats.Median(start), d = Stats.Median(download);
        var f = Describe();
        return new Figure
        {
            name = f.name, unit = f.unit, target = f.target, baseline = f.baseline,
            value = s, baseline_value = d, ratio = Stats.Ratio(s, d), met = s <= 1000,
        }.With("p_max_ms", start.Max()).With("clip_bytes", clipBytes).With("rounds", rounds);
    }

    /// <summary>
    /// Builds a fresh scene for each call, so the player starts with no frame shown and the wait
    /// below begins from the same state each round.
    /// </summary>
    static double FirstFrame(string origin)
    {
        using var host = new HeadlessHost();
        UiSystem.Install(host.Scene, new HeadlessRenderer());
        var o = host.Scene.Create("Ad");
        var view = o.AddComponent<UiRect>().Owner.AddComponent<RawImage>();
        var player = o.AddComponent<VideoPlayer>(p => p.muted = true);
        var stream = o.AddComponent<StreamVideo>(s => { s.rawImage = view; s.videoPlayer = player; });
        var vast = o.AddComponent<VastroHandler>(v => { v.streamVideo = stream; v.serverOrigin = origin; v.zone = "1"; });
        bool failed = false;
        vast.onFailed.AddListener(() => failed = true);
        // One step before the stopwatch starts, so the new components' first update is outside the
        // timed span.
        host.Step();
        var sw = Stopwatch.StartNew();
        vast.Execute();
        while (player.frame < 0)
        {
            if (failed) throw new InvalidOperationException(player.lastError ?? "the ad failed");
            if (sw.Elapsed.TotalSeconds > 30) throw new TimeoutException("no first frame in 30 s");
            host.Step();
            // Sleeps only when no main-thread work is queued; otherwise the next step runs at once
            // and the sleep does not inflate the result.
            if (MainThread.Pending == 0) Thread.Sleep(1);
        }
        // Read before Stop, so shutting the player down is not counted.
        double ms = sw.Elapsed.TotalMilliseconds;
        player.Stop();
        return ms;
    }
}

/// <summary>A stand-in service for one figure, stopped with it.</summary>
sealed class ServiceHolder : IDisposable
{
    /// <summary>
    /// Started by the initialiser, so constructing the holder blocks until the service is up.
    /// </summary>
    public ServiceHost Host { get; } = BenchClips.StartService();
    public void Dispose() => Host.StopAsync().GetAwaiter().GetResult();
}
