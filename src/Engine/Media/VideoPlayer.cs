using Raylib_cs;

namespace Brintu.Engine;

/// <summary>
/// The engine's video player (URL source): FFmpeg decodes off the main thread (<see cref="VideoDecoder"/>), the
/// main thread uploads the newest due frame into one texture kept for the whole clip and feeds the sound to a
/// Raylib audio stream. The clock is the sound's when it reaches a device, else game time, so time scale 0
/// pauses both. A clip that cannot play raises <see cref="errorReceived"/> once and the player goes idle.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>The FFmpeg program new players use (tests point it elsewhere to simulate a machine without it).</summary>
    public static string DefaultFfmpegPath { get; set; } = "ffmpeg";

    const int AudioBufferFrames = 4096;

    public string ffmpegPath = DefaultFfmpegPath;
    public string url = "";
    public bool isLooping;
    /// <summary>No sound is decoded or played.</summary>
    public bool muted;
    /// <summary>Real seconds a clip may take to become prepared before it counts as failed.</summary>
    public float prepareTimeLimit = 15f;

    public event Action? prepareCompleted;
    public event Action? startedPlaying;
    /// <summary>The end of the clip (also on every pass of a looping clip).</summary>
    public event Action? loopPointReached;
    public event Action<string>? errorReceived;

    VideoDecoder? decoder;
    ITexture? shownTexture;
    IRenderer? renderer;
    double clock;
    bool playRequested, preparedRaised, startRaised, soundStarted, paused;
    // Wall-clock: the decoder works in real time even where the host's clock is a manual one.
    long prepareStartedAt;
    long lastFrame = -1;

    // Sound.
    AudioStream stream;
    bool streamOpen, streamPlaying, streamPaused;
    readonly byte[] audioChunk = new byte[AudioBufferFrames * VideoDecoder.Channels * 2];
    long audioFramesQueued;
    float audioLastFeedReal;
    bool audioClock;

    public ITexture? texture => shownTexture;
    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    /// <summary>The frame now shown (0-based), -1 before the first.</summary>
    public long frame => lastFrame;
    public ulong frameCount => decoder is { Prepared: true } d ? (ulong)Math.Max(0, d.Info.FrameCount) : 0;
    public double time => clock;
    public double length => decoder is { Prepared: true } d ? d.Info.Duration : 0;
    public int width => decoder is { Prepared: true } d ? d.Info.Width : 0;
    public int height => decoder is { Prepared: true } d ? d.Info.Height : 0;
    /// <summary>Playback progress 0..1 by frames.</summary>
    public float progress => frameCount == 0 || lastFrame < 0 ? 0f : Math.Clamp((lastFrame + 1) / (float)frameCount, 0f, 1f);
    /// <summary>The last failure's sentence, or null.</summary>
    public string? lastError { get; private set; }
    /// <summary>Frames uploaded since the player was created.</summary>
    public long framesShown { get; private set; }
    /// <summary>Decoded frames waiting to be shown.</summary>
    public int framesReady => decoder?.ReadyFrames ?? 0;
    /// <summary>Every frame of the clip has been decoded (those waiting included).</summary>
    public bool decodeEnded => decoder?.VideoEnded ?? false;
    /// <summary>True while the sound drives the clock.</summary>
    public bool isAudible => audioClock;

    /// <summary>Starts decoding <see cref="url"/>; <see cref="isPrepared"/> turns true with the first frame.</summary>
    public void Prepare()
    {
        // The same clip again keeps its decoder (probe, frame slots, worker): only FFmpeg starts anew.
        bool again = decoder != null && decoder.Reads(ffmpegPath, url, sound: !muted) && !string.IsNullOrWhiteSpace(url);
        if (again) StopSound();
        else CloseDecoder();
        isPrepared = false;
        preparedRaised = false;
        startRaised = false;
        soundStarted = false;
        isPlaying = false;
        paused = false;
        clock = 0;
        lastFrame = -1;
        lastError = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            Failed("no video address");
            return;
        }
        prepareStartedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        if (again) { decoder!.Rewind(); return; }
        decoder = new VideoDecoder(ffmpegPath, url, withAudio: !muted);
        decoder.Start();
    }

    /// <summary>Plays from where it stands; prepares first when needed.</summary>
    public void Play()
    {
        if (decoder == null || decoder.Halted) Prepare();
        if (decoder == null) return;
        playRequested = true;
        paused = false;
        if (isPrepared) BeginPlaying();
    }

    public void Pause()
    {
        if (!isPlaying) return;
        isPlaying = false;
        paused = true;
        if (streamPlaying && !streamPaused) { Raylib.PauseAudioStream(stream); streamPaused = true; }
    }

    /// <summary>Ends playback and FFmpeg; the texture (and the decoder, for the same clip) stays for the next play.</summary>
    public void Stop()
    {
        StopSound();
        decoder?.Halt();
        isPrepared = false;
        isPlaying = false;
        playRequested = false;
        paused = false;
        clock = 0;
        lastFrame = -1;
    }

    void BeginPlaying()
    {
        isPlaying = true;
        if (!soundStarted)
        {
            soundStarted = true;
            StartSound();
        }
        else if (streamPaused) { Raylib.ResumeAudioStream(stream); streamPaused = false; audioLastFeedReal = Time.RealNow; }
        if (!startRaised)
        {
            startRaised = true;
            startedPlaying?.Invoke();
        }
    }

    protected override void OnUpdate()
    {
        var d = decoder;
        if (d == null || d.Halted) return;
        if (d.Failure is { } failure)
        {
            Failed(failure);
            return;
        }
        if (!isPrepared)
        {
            if (!d.Prepared)
            {
                if (System.Diagnostics.Stopwatch.GetElapsedTime(prepareStartedAt).TotalSeconds > prepareTimeLimit) Failed("the clip did not start within " + prepareTimeLimit + " s");
                return;
            }
            isPrepared = true;
            ShowDue(0);
            if (!preparedRaised) { preparedRaised = true; prepareCompleted?.Invoke(); }
            if (decoder != d) return;
            if (playRequested && !paused) BeginPlaying();
        }
        if (!isPlaying) return;

        bool frozen = Time.Scale == 0f;
        if (streamPlaying)
        {
            if (frozen && !streamPaused) { Raylib.PauseAudioStream(stream); streamPaused = true; }
            else if (!frozen && streamPaused) { Raylib.ResumeAudioStream(stream); streamPaused = false; audioLastFeedReal = Time.RealNow; }
        }
        if (frozen) return;

        FeedSound();
        if (audioClock && !d.AudioEnded || audioClock && d.AudioBuffered > 0)
            clock = AudioClock();
        else
            clock += Time.Delta;

        ShowDue(clock);

        if (d.VideoEnded && d.ReadyFrames == 0 && clock >= (lastFrame + 1) / Math.Max(1.0, d.Info.FrameRate))
        {
            if (d.Info.FrameCount > 0 && lastFrame >= 0) lastFrame = Math.Max(lastFrame, d.Info.FrameCount - 1);
            ReachedEnd();
        }
    }

    /// <summary>Uploads the newest ready frame whose time has come; older ready frames are dropped.</summary>
    void ShowDue(double at)
    {
        var d = decoder!;
        double fps = d.Info.FrameRate;
        int slot = -1;
        Picture? picture = null;
        long index = -1;
        while (d.PeekFrame(out var next) && (next / fps <= at || lastFrame < 0 && picture == null))
        {
            if (slot >= 0) d.Release(slot);
            picture = d.TakeFrame(out slot, out index);
        }
        if (picture == null) return;
        renderer ??= UiSystem.For(Owner.Scene)?.Renderer;
        if (renderer != null)
        {
            if (shownTexture != null && (shownTexture.Width != picture.Width || shownTexture.Height != picture.Height || !shownTexture.IsValid))
            {
                renderer.DestroyTexture(shownTexture);
                shownTexture = null;
            }
            if (shownTexture == null) shownTexture = renderer.CreateTexture(picture);
            else renderer.UpdateTexture(shownTexture, picture, 0, 0, picture.Width, picture.Height);
        }
        d.Release(slot);
        lastFrame = index;
        framesShown++;
    }

    void ReachedEnd()
    {
        if (isLooping)
        {
            StopSound();
            decoder!.Rewind();
            prepareStartedAt = System.Diagnostics.Stopwatch.GetTimestamp();
            isPrepared = false;
            preparedRaised = true;
            soundStarted = false;
            playRequested = true;
            isPlaying = false;
            clock = 0;
            loopPointReached?.Invoke();
            return;
        }
        isPlaying = false;
        playRequested = false;
        StopSound();
        loopPointReached?.Invoke();
    }

    void Failed(string message)
    {
        CloseDecoder();
        isPrepared = false;
        isPlaying = false;
        playRequested = false;
        lastError = message;
        Log.Warning("VideoPlayer: " + message);
        errorReceived?.Invoke(message);
    }

    // ---- sound ----

    void StartSound()
    {
        audioClock = false;
        audioFramesQueued = 0;
        var d = decoder;
        if (d == null || muted || !Sound.Enabled || !d.Info.HasAudio || !Sound.OpenForStream()) return;
        if (!streamOpen)
        {
            Raylib.SetAudioStreamBufferSizeDefault(AudioBufferFrames);
            stream = Raylib.LoadAudioStream(VideoDecoder.SampleRate, 16, VideoDecoder.Channels);
            streamOpen = Raylib.IsAudioStreamValid(stream);
            if (!streamOpen) { Log.Warning("VideoPlayer: no audio stream, the clip plays silent"); return; }
        }
        Raylib.SetAudioStreamVolume(stream, Math.Clamp(Sound.Volume, 0f, 1f));
        Raylib.PlayAudioStream(stream);
        streamPlaying = true;
        streamPaused = false;
        audioClock = true;
        audioLastFeedReal = Time.RealNow;
    }

    unsafe void FeedSound()
    {
        if (!streamPlaying || decoder == null) return;
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            int bytes = decoder.ReadAudio(audioChunk);
            if (bytes == 0 && decoder.AudioEnded) break;
            if (bytes < audioChunk.Length) Array.Clear(audioChunk, bytes, audioChunk.Length - bytes);
            fixed (byte* p = audioChunk) Raylib.UpdateAudioStream(stream, p, AudioBufferFrames);
            audioFramesQueued += bytes / (VideoDecoder.Channels * 2);
            audioLastFeedReal = Time.RealNow;
            if (bytes == 0) break;
        }
    }

    // Raylib keeps two buffers queued and asks for a refill when one has sounded: what has sounded is what was
    // fed minus those two, plus the time since the last refill (at most one buffer).
    double AudioClock()
    {
        double buffer = AudioBufferFrames / (double)VideoDecoder.SampleRate;
        double fed = audioFramesQueued / (double)VideoDecoder.SampleRate;
        double since = Math.Min(buffer, Math.Max(0.0, Time.RealNow - audioLastFeedReal));
        return Math.Max(clock, Math.Max(0.0, fed - 2 * buffer) + since);
    }

    void StopSound()
    {
        if (!streamPlaying) return;
        Raylib.StopAudioStream(stream);
        streamPlaying = false;
        streamPaused = false;
        audioClock = false;
    }

    void CloseDecoder()
    {
        StopSound();
        decoder?.Dispose();
        decoder = null;
    }

    // A parked or hidden player keeps no FFmpeg processes waiting.
    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed()
    {
        CloseDecoder();
        if (streamOpen) { Raylib.UnloadAudioStream(stream); streamOpen = false; }
        if (shownTexture != null) renderer?.DestroyTexture(shownTexture);
        shownTexture = null;
    }
}
