/*
 * Plays a small clip through VideoPlayer on a headless host and checks progress, looping, time
 * scale, replays and failures. The fixture has FFmpeg make the clip once for the class, while each
 * test gets its own host and counting renderer, and the video tests add their own player. A test
 * steps the host until a condition holds or a time limit passes, because frames are decoded on
 * another thread and arrive at no fixed step. The renderer's counts show whether the player keeps
 * to a single texture. One further test uses the same host to check the size cap of WebClient.
 */
using System.Diagnostics;
using System.Text;
using Brintu.Engine.Tests.Platform;
using Brintu.Testing;

namespace Brintu.Engine.Tests.Media;

/// <summary>A 2-second clip (64 × 36, 30 fps, with a tone) and a file that is not a video, made once with FFmpeg.</summary>
public sealed class ClipFixture
{
    /// <summary>
    /// The process id keeps test runs that go on at the same time out of each other's folder.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "brintu-engine-clip-" + Environment.ProcessId);
    public string Clip => Path.Combine(Folder, "clip.mp4");
    public string NotVideo => Path.Combine(Folder, "notes.mp4");
    /// <summary>
    /// 30 frames a second for 2 seconds, so it has to change together with the rate and duration in
    /// the FFmpeg arguments below.
    /// </summary>
    public const int Frames = 60;

    public ClipFixture()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(NotVideo, "these are notes, not a video\n");
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        // Passed one by one through ArgumentList, so a temporary path with spaces needs no
        // quoting. The -y lets FFmpeg overwrite a clip left by an earlier process with the same
        // id, where it would otherwise refuse.
        foreach (var a in new[] { "-nostdin", "-y", "-v", "error", "-f", "lavfi", "-i", "testsrc2=size=64x36:rate=30:duration=2",
                     "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100:duration=2", "-c:v", "libx264", "-pix_fmt", "yuv420p",
                     "-c:a", "aac", "-shortest", Clip })
            psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // Read to the end before waiting: FFmpeg would block on a full pipe if nobody emptied
            // it, and WaitForExit would then never return.
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("FFmpeg could not make the test clip");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws Win32Exception when the program cannot be started, and this
            // turns it into a message that says what to install.
            throw new InvalidOperationException("These tests need FFmpeg: install Debian's ffmpeg package (apt-get install ffmpeg)");
        }
    }
}

public sealed class VideoPlayerTests : IClassFixture<ClipFixture>, IDisposable
{
    readonly ClipFixture clips;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the host and the renderer's
    /// counts start afresh while the clip is shared.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly CountingRenderer renderer = new();

    public VideoPlayerTests(ClipFixture clips)
    {
        this.clips = clips;
        // Has to come before a player is added, so that the textures it makes go through the
        // counting renderer.
        UiSystem.Install(host.Scene, renderer);
    }

    public void Dispose()
    {
        // The scale is static and outlives the host. Resetting it here also covers a test that
        // fails while time is held at zero.
        Time.Scale = 1f;
        host.Dispose();
    }

    /// <summary>
    /// Sets the address while the component is being added and the FFmpeg path after it, so neither
    /// Play nor Prepare may be called before this returns. A null path leaves the component's own
    /// setting.
    /// </summary>
    VideoPlayer NewPlayer(string url, string? ffmpeg = null)
    {
        var p = host.Scene.Create("Video").AddComponent<VideoPlayer>(v => { v.url = url; v.muted = false; });
        if (ffmpeg != null) p.ffmpegPath = ffmpeg;
        return p;
    }

    [Fact]
    public void A_clip_plays_to_its_end_into_one_texture_with_progress_from_0_to_1_and_one_start_and_one_end()
    {
        var player = NewPlayer(clips.Clip);
        int starts = 0, ends = 0;
        var progress = new List<float>();
        player.startedPlaying += () => starts++;
        player.loopPointReached += () => ends++;
        player.Play();

        Assert.True(host.RunUntil(() => player.isPrepared, 10f), player.lastError ?? "never prepared");
        Assert.Equal((64, 36, (ulong)ClipFixture.Frames), (player.width, player.height, player.frameCount));
        var texture = player.texture;
        Assert.NotNull(texture);
        // The condition doubles as a sampler: it records progress each time it is checked, the
        // last time when the end has already been reported.
        Assert.True(host.RunUntil(() => { progress.Add(player.progress); return ends > 0; }, 20f), "the clip never ended");

        Assert.Equal((1, 1), (starts, ends));
        Assert.False(player.isPlaying);
        Assert.Equal(1f, progress[^1]);
        // Equal to its own sorted copy means that progress never went back; repeated values are
        // allowed.
        Assert.Equal(progress.OrderBy(x => x), progress);
        Assert.Same(texture, player.texture);
        Assert.Equal(1, renderer.Created);
        // Every decoded frame went to the same texture (a few may be dropped when the clock runs ahead).
        Assert.InRange(renderer.Updates + 1, ClipFixture.Frames / 2, ClipFixture.Frames);
        // The clip lasts 2 s. The clock may stop slightly short of that or run on a little, since
        // the host's steps do not line up with the last frame.
        Assert.InRange(player.time, 2.0 - 0.1, 3.0);
    }

    [Fact]
    public void Time_scale_zero_holds_the_picture_and_the_clock_and_playback_resumes_after()
    {
        var player = NewPlayer(clips.Clip);
        player.Play();
        // Waits until playback is well under way, so that holding it is not confused with never
        // having started.
        Assert.True(host.RunUntil(() => player.frame >= 10, 10f));
        Time.Scale = 0f;
        // One step with the new scale in force before the frame and clock are noted; whatever
        // moves after it is a failure.
        host.Step();
        long frame = player.frame;
        double clock = player.time;
        host.Advance(1f);
        Assert.Equal((frame, clock), (player.frame, player.time));
        // Held by the time scale is not the same as stopped: the player still reports that it
        // plays.
        Assert.True(player.isPlaying);

        Time.Scale = 1f;
        Assert.True(host.RunUntil(() => player.frame > frame + 5, 10f));
    }

    [Fact]
    public void A_looping_clip_reports_each_pass_and_plays_again_from_the_first_frame()
    {
        var player = NewPlayer(clips.Clip);
        player.isLooping = true;
        int starts = 0, ends = 0;
        player.startedPlaying += () => starts++;
        player.loopPointReached += () => ends++;
        player.Play();
        Assert.True(host.RunUntil(() => ends == 1, 20f));
        // A frame in the first half of the 60, seen after the first end was reported, can only
        // belong to a new pass.
        Assert.True(host.RunUntil(() => player.isPlaying && player.frame is >= 0 and < 30, 10f), "the second pass did not start from the beginning");
        Assert.True(host.RunUntil(() => ends == 2, 20f));
        // Each pass reports its end, but only the call to Play reports a start.
        Assert.Equal(1, starts);
        Assert.Equal(1, renderer.Created);
    }

    [Fact]
    public void The_same_clip_played_again_after_its_end_or_a_stop_costs_the_main_thread_nothing()
    {
        var player = NewPlayer(clips.Clip);
        int ends = 0;
        player.loopPointReached += () => ends++;
        player.Play();
        // A full pass before measuring, so that the decoder, the texture and the buffers of first
        // use are not charged to the replays.
        Assert.True(host.RunUntil(() => ends == 1, 20f), player.lastError ?? "the clip never ended");

        // Frames are stepped by hand (nothing allocated per step) while the decoder works on its own thread;
        // the wall clock only bounds the wait for a loaded machine.
        void Until(Func<bool> done)
        {
            long end = Stopwatch.GetTimestamp() + 60 * Stopwatch.Frequency;
            while (!done() && Stopwatch.GetTimestamp() < end) { host.Step(); Thread.Sleep(1); }
        }
        int endsBefore = 0;
        // Made once, outside the measured rounds, because creating a delegate allocates. They read
        // the captured endsBefore when called, so they follow the value set at the start of each
        // round.
        Func<bool> prepared = () => player.isPrepared, oneEnd = () => ends == endsBefore + 1, twoEnds = () => ends == endsBefore + 2,
            playing = () => player.frame >= 5;
        // Rounds of replays: a cost of the replay shows in every round, a stray jump of the thread's count in one.
        long allocated = SteadyAllocation.Rounds(() =>
        {
            endsBefore = ends;
            // Counts the calling thread alone, so what the decoder allocates on its own thread
            // does not show here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // As the carousel does: stopped once it has ended, prepared and played again.
            player.Stop();
            player.Prepare();
            Until(prepared);
            // Read between Prepare and Play, when the first frame must be ready but not yet
            // passed.
            long firstFrame = player.frame;
            player.Play();
            Until(oneEnd);
            // Stopped in the middle of a pass, then played again from its start.
            player.Stop();
            player.Play();
            // Frame 5 or later proves that the pass has moved on, so that the later return to
            // frame 0 means something.
            Until(playing);
            long middle = player.frame;
            player.Stop();
            player.Play();
            Until(prepared);
            long restarted = player.frame;
            // Three plays give only two ends, because the pass stopped in the middle reports none.
            Until(twoEnds);
            // Taken before the assertions, whose own allocations would otherwise be counted.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(endsBefore + 2, ends);
            Assert.Null(player.lastError);
            Assert.Equal((0L, 0L), (firstFrame, restarted));
            // At least ten frames before the end, so the Stop really fell inside the pass.
            Assert.InRange(middle, 5, ClipFixture.Frames - 10);
            return bytes;
        });
        // Holds over all rounds together: Stop keeps the texture and the next play draws into it
        // again.
        Assert.Equal(1, renderer.Created);
        Assert.Equal(0, allocated);
    }

    public static TheoryData<string, string, string> Failures => new()
    {
        // what, url (as a file name under the fixture, or absolute), FFmpeg program
        { "not a video", "notes.mp4", "ffmpeg" },
        { "no such file", "missing.mp4", "ffmpeg" },
        { "no FFmpeg on the machine", "clip.mp4", "/nonexistent/bin/ffmpeg" },
        { "no address", "", "ffmpeg" },
        // FFmpeg's own protocols would read any file of the machine for an address from outside.
        { "a concat: address of a playable clip", "concat:CLIP|CLIP", "ffmpeg" },
        { "a data: address", "data:video/mp4;base64,AAAA", "ffmpeg" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_clip_that_cannot_play_reports_one_clear_failure_and_plays_nothing(string what, string file, string ffmpeg)
    {
        // An empty name or one with a colon is used as the address itself, with CLIP replaced by
        // the real path, so concat:CLIP|CLIP names the good clip twice. Other names are files in
        // the fixture's folder.
        var player = NewPlayer(file.Length == 0 || file.Contains(':') ? file.Replace("CLIP", clips.Clip, StringComparison.Ordinal) : Path.Combine(clips.Folder, file), ffmpeg);
        var errors = new List<string>();
        player.errorReceived += errors.Add;
        int starts = 0;
        player.startedPlaying += () => starts++;
        player.Play();
        Assert.True(host.RunUntil(() => errors.Count > 0, 10f), what + ": no failure reported");
        // A few more steps, so that a repeated report or a late start would be noticed.
        host.Step(5);
        Assert.Single(errors);
        Assert.False(player.isPlaying || player.isPrepared);
        Assert.Equal(0, starts);
        Assert.Null(player.texture);
        if (ffmpeg != "ffmpeg") Assert.Contains("FFmpeg is not installed", errors[0]);
        if (file.Contains(':')) Assert.Contains("not a web address or a file", errors[0]);
    }

    [Fact]
    public void The_web_client_ends_an_answer_larger_than_its_cap_as_a_network_error()
    {
        var big = new string('x', 5000);
        var server = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, 200, big, "text/plain"));
        try
        {
            // The body has 5000 bytes, so the first cap is too small and the second fits exactly,
            // which shows that a body as large as the cap is still accepted.
            var capped = WebClient.Send(new HttpRequestData("GET", server.Url()) { MaxBytes = 4096 });
            var fits = WebClient.Send(new HttpRequestData("GET", server.Url()) { MaxBytes = 5000 });
            Assert.True(host.RunUntil(() => capped.IsDone && fits.IsDone, 10f));
            // No bytes at all, rather than the first 4096, so a caller cannot mistake a cut body
            // for a whole one.
            Assert.Equal((NetworkError.Other, 0), (capped.Result.Error, capped.Result.Bytes.Length));
            Assert.Contains("larger than 4096", capped.Result.ErrorText);
            Assert.Equal(5000, fits.Result.Bytes.Length);
        }
        finally { server.DisposeAsync().AsTask().Wait(); }
    }

    /// <summary>The headless renderer, counting texture work.</summary>
    sealed class CountingRenderer : IRenderer
    {
        readonly HeadlessRenderer inner = new();
        /// <summary>
        /// Never reset, so they count from the start of the test. The first picture arrives with
        /// the creation, which is why the playback test adds 1 to the updates.
        /// </summary>
        public int Created, Updates;
        public IFontMetrics Metrics => inner.Metrics;
        public void DrawQuad(in Quad quad, ITexture? texture, RectF uv, Color tint) => inner.DrawQuad(quad, texture, uv, tint);
        public void DrawRoundedRect(RectF rect, float radius, Color color) => inner.DrawRoundedRect(rect, radius, color);
        public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color) => inner.DrawRoundedRectOutline(rect, radius, thickness, color);
        public void DrawSector(System.Numerics.Vector2 center, float radius, float startDeg, float endDeg, Color color) => inner.DrawSector(center, radius, startDeg, endDeg, color);
        public void DrawText(ReadOnlySpan<char> text, System.Numerics.Vector2 topLeft, float size, Color color, FontStyle style) => inner.DrawText(text, topLeft, size, color, style);
        public void PushClip(RectF rect) => inner.PushClip(rect);
        public void PopClip() => inner.PopClip();
        public ITexture CreateTexture(Picture picture) { Created++; return inner.CreateTexture(picture); }
        public void UpdateTexture(ITexture texture, Picture picture, int x, int y, int width, int height) { Updates++; inner.UpdateTexture(texture, picture, x, y, width, height); }
        public void DestroyTexture(ITexture texture) => inner.DestroyTexture(texture);
    }
}
