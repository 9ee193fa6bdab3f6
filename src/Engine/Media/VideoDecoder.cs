using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Brintu.Engine;

/// <summary>What the probe of a clip found.</summary>
public readonly record struct VideoInfo(int Width, int Height, double FrameRate, long FrameCount, double Duration, bool HasAudio);

/// <summary>
/// One clip decoded by FFmpeg child processes: the picture as raw RGBA frames (rows bottom first, as pictures
/// hold them) on one pipe, the sound as 16-bit stereo PCM on another. Reading runs on worker threads into a
/// few frame slots allocated once; the main thread takes ready frames and gives their slots back, so nothing is
/// allocated per frame. Every failure ends in <see cref="Failure"/>, never in an exception on the caller.
/// <see cref="Rewind"/> plays the clip again from its start and <see cref="Halt"/> ends the FFmpeg processes
/// while keeping the probe, the frame slots and the worker for the next pass, so a clip shown again and again
/// costs the main thread nothing.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
    const int Slots = 4;
    const int AudioRingSeconds = 2;
    /// <summary>Larger clips are refused: four frame slots of them would take too much memory.</summary>
    public const int MaxSide = 2048;

    readonly string ffmpegPath, url;
    readonly bool withAudio;
    readonly float probeSeconds;
    readonly object gate = new();
    readonly Queue<int> ready = new(Slots), free = new(Slots);
    readonly long[] slotIndex = new long[Slots];
    Picture[] pictures = [];
    byte[] audioRing = [];
    int audioRead, audioCount;
    Process? video, audio;
    Thread? videoThread;
    volatile bool disposed;
    // Each Rewind starts a pass; a worker finding the pass changed under it drops what it read.
    int pass;
    bool halted, probed;

    /// <summary>Set once the probe has run and the first frame is decoded.</summary>
    public volatile bool Prepared;
    /// <summary>Every frame has been read from the pipe.</summary>
    public volatile bool VideoEnded;
    public volatile bool AudioEnded;
    /// <summary>A clear sentence when the clip cannot play; the decoder then stops.</summary>
    public volatile string? Failure;
    public VideoInfo Info { get; private set; }
    /// <summary>Frames read from the pipe so far.</summary>
    public long FramesDecoded => Interlocked.Read(ref decoded);
    long decoded;

    public VideoDecoder(string ffmpegPath, string url, bool withAudio, float probeSeconds = 10f)
    {
        this.ffmpegPath = string.IsNullOrWhiteSpace(ffmpegPath) ? "ffmpeg" : ffmpegPath;
        this.url = url;
        this.withAudio = withAudio;
        this.probeSeconds = probeSeconds;
    }

    /// <summary>Whether this decoder reads the given clip with the given FFmpeg, with sound or without.</summary>
    public bool Reads(string ffmpeg, string clip, bool sound) =>
        !disposed && url == clip && withAudio == sound && ffmpegPath == (string.IsNullOrWhiteSpace(ffmpeg) ? "ffmpeg" : ffmpeg);

    /// <summary>The probe program that comes with the given FFmpeg (same folder, same naming).</summary>
    public static string ProbePathFor(string ffmpegPath)
    {
        var dir = Path.GetDirectoryName(ffmpegPath);
        var name = Path.GetFileName(ffmpegPath).Replace("ffmpeg", "ffprobe", StringComparison.Ordinal);
        if (name == Path.GetFileName(ffmpegPath)) name = "ffprobe";
        return string.IsNullOrEmpty(dir) ? name : Path.Combine(dir, name);
    }

    /// <summary>
    /// The FFmpeg protocols a source may use, or null when it is neither an http(s) address nor a local file:
    /// FFmpeg's other protocols (concat, subfile, data, pipe…) would let an address from outside read anything.
    /// </summary>
    public static string? ProtocolsFor(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return "http,https,tcp,tls";
        if (Path.IsPathFullyQualified(url) && !url.Contains(':', StringComparison.Ordinal)) return "file";
        return null;
    }

    public void Start()
    {
        if (videoThread != null) return;
        videoThread = new Thread(RunVideo) { IsBackground = true, Name = "video decode" };
        videoThread.Start();
    }

    /// <summary>True after <see cref="Halt"/> until the next <see cref="Rewind"/>.</summary>
    public bool Halted { get { lock (gate) return halted; } }

    /// <summary>
    /// Plays the clip again from its first frame: frames not yet taken are dropped, the probe is kept.
    /// <see cref="Prepared"/> turns true again with the new pass's first frame. A failed clip is tried again.
    /// </summary>
    public void Rewind()
    {
        EndPass(halt: false);
        Start();
    }

    /// <summary>Ends the FFmpeg processes; the worker waits for <see cref="Rewind"/>.</summary>
    public void Halt() => EndPass(halt: true);

    // Starts a new pass (the worker drops what it read for the old one) and, with halt, keeps the worker waiting.
    void EndPass(bool halt)
    {
        bool running;
        lock (gate)
        {
            // The last pass had not read its clip to the end: its processes are still at work.
            running = !VideoEnded && Failure == null;
            pass++;
            halted = halt;
            while (ready.Count > 0) free.Enqueue(ready.Dequeue());
            audioRead = 0;
            audioCount = 0;
            Prepared = false;
            VideoEnded = false;
            AudioEnded = false;
            Failure = null;
            Interlocked.Exchange(ref decoded, 0);
            Monitor.PulseAll(gate);
        }
        if (running) Kill();
    }

    // ---- main thread side ----

    /// <summary>The oldest ready frame, without taking it: false when none is ready.</summary>
    public bool PeekFrame(out long index)
    {
        lock (gate)
        {
            if (ready.Count == 0) { index = -1; return false; }
            index = slotIndex[ready.Peek()];
            return true;
        }
    }

    /// <summary>Takes the oldest ready frame; give it back with <see cref="Release"/> once it is uploaded.</summary>
    public Picture? TakeFrame(out int slot, out long index)
    {
        lock (gate)
        {
            if (ready.Count == 0) { slot = -1; index = -1; return null; }
            slot = ready.Dequeue();
            index = slotIndex[slot];
            return pictures[slot];
        }
    }

    public void Release(int slot)
    {
        if (slot < 0) return;
        lock (gate)
        {
            free.Enqueue(slot);
            Monitor.PulseAll(gate);
        }
    }

    public int ReadyFrames { get { lock (gate) return ready.Count; } }

    /// <summary>Copies up to <paramref name="dest"/>.Length bytes of PCM; returns the bytes copied.</summary>
    public int ReadAudio(Span<byte> dest)
    {
        lock (gate)
        {
            int n = Math.Min(dest.Length, audioCount);
            for (int done = 0; done < n;)
            {
                int run = Math.Min(n - done, audioRing.Length - audioRead);
                audioRing.AsSpan(audioRead, run).CopyTo(dest[done..]);
                audioRead = (audioRead + run) % audioRing.Length;
                done += run;
            }
            audioCount -= n;
            Monitor.PulseAll(gate);
            return n;
        }
    }

    public int AudioBuffered { get { lock (gate) return audioCount; } }

    // ---- workers ----

    void Fail(string message, int p)
    {
        lock (gate)
        {
            if (disposed || pass != p) return;
            Failure ??= message;
        }
        Kill();
    }

    void RunVideo()
    {
        int done = -1;
        while (!disposed)
        {
            int current;
            lock (gate)
            {
                while (!disposed && (halted || pass == done)) Monitor.Wait(gate);
                if (disposed) return;
                current = pass;
            }
            RunPass(current);
            done = current;
        }
    }

    bool Current(int p) => !disposed && Volatile.Read(ref pass) == p;

    void RunPass(int p)
    {
        try
        {
            if (!probed)
            {
                if (!Probe(p)) return;
                var probe = Info;
                var slots = new Picture[Slots];
                for (int i = 0; i < Slots; i++) slots[i] = new Picture(probe.Width, probe.Height);
                lock (gate)
                {
                    pictures = slots;
                    free.Clear();
                    ready.Clear();
                    for (int i = 0; i < Slots; i++) free.Enqueue(i);
                }
                if (withAudio && probe.HasAudio) audioRing = new byte[SampleRate * Channels * 2 * AudioRingSeconds];
                probed = true;
            }
            var info = Info;
            int frameBytes = info.Width * info.Height * 4;
            Thread? audioThread = null;
            if (withAudio && info.HasAudio)
                audioThread = new Thread(() => RunAudio(p)) { IsBackground = true, Name = "video audio" };
            else AudioEnded = true;

            var old = video;
            video = StartFfmpeg(p, "-map", "0:v:0", "-vf", "vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1");
            old?.Dispose();
            if (video == null) return;
            if (!Current(p)) { KillOne(video); return; }
            audioThread?.Start();
            var pipe = video.StandardOutput.BaseStream;
            long index = 0;
            while (Current(p))
            {
                int slot;
                lock (gate)
                {
                    while (free.Count == 0 && Current(p)) Monitor.Wait(gate, 200);
                    if (!Current(p)) break;
                    slot = free.Dequeue();
                }
                var buffer = pictures[slot].Pixels;
                int got = ReadFull(pipe, buffer, frameBytes);
                lock (gate)
                {
                    if (got < frameBytes || pass != p)
                    {
                        free.Enqueue(slot);
                        if (got < frameBytes) break;
                        continue;
                    }
                    slotIndex[slot] = index++;
                    ready.Enqueue(slot);
                    Interlocked.Increment(ref decoded);
                    if (!Prepared) Prepared = true;
                }
            }
            if (!Current(p)) { KillOne(video); return; }
            video.WaitForExit(2000);
            lock (gate)
            {
                if (pass != p) return;
                if (index > 0) { VideoEnded = true; return; }
            }
            Fail("the stream has no picture FFmpeg can decode (" + ExitText(video) + ")", p);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            Fail("reading the decoded picture failed: " + e.Message, p);
        }
    }

    void RunAudio(int p)
    {
        Process? mine = null;
        try
        {
            mine = StartFfmpeg(p, "-map", "0:a:0", "-vn", "-f", "s16le", "-ac", "2", "-ar", "44100", "pipe:1");
            if (mine == null) return;
            lock (gate)
            {
                if (pass != p) { KillOne(mine); return; }
                audio = mine;
            }
            var pipe = mine.StandardOutput.BaseStream;
            var chunk = new byte[8192];
            while (Current(p))
            {
                int n = pipe.Read(chunk, 0, chunk.Length);
                if (n <= 0) break;
                lock (gate)
                {
                    while (audioRing.Length - audioCount < n && pass == p && !disposed) Monitor.Wait(gate, 200);
                    if (pass != p || disposed) break;
                    int write = (audioRead + audioCount) % audioRing.Length;
                    for (int done = 0; done < n;)
                    {
                        int run = Math.Min(n - done, audioRing.Length - write);
                        Buffer.BlockCopy(chunk, done, audioRing, write, run);
                        write = (write + run) % audioRing.Length;
                        done += run;
                    }
                    audioCount += n;
                }
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            // The picture carries on; the clock falls back to game time.
        }
        finally
        {
            lock (gate)
            {
                if (pass == p) AudioEnded = true;
                if (audio == mine) audio = null;
            }
            if (mine != null) { KillOne(mine); mine.Dispose(); }
        }
    }

    static int ReadFull(Stream s, byte[] buffer, int count)
    {
        int total = 0;
        while (total < count)
        {
            int n = s.Read(buffer, total, count - total);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    bool Probe(int forPass)
    {
        var psi = new ProcessStartInfo(ProbePathFor(ffmpegPath))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var protocols = ProtocolsFor(url);
        if (protocols == null)
        {
            Fail("not a web address or a file: the clip is not played", forPass);
            return false;
        }
        foreach (var a in new[] { "-v", "error", "-print_format", "json", "-show_streams", "-show_format", "-protocol_whitelist", protocols, "-i", url }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi) ?? throw new Win32Exception("no process"); }
        catch (Win32Exception)
        {
            Fail("FFmpeg is not installed or not found (" + ffmpegPath + ")", forPass);
            return false;
        }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit((int)(probeSeconds * 1000)))
            {
                try { p.Kill(true); } catch (InvalidOperationException) { }
                Fail("the stream did not answer within " + probeSeconds.ToString(CultureInfo.InvariantCulture) + " s", forPass);
                return false;
            }
            if (!Current(forPass)) return false;
            if (p.ExitCode != 0)
            {
                Fail("FFmpeg cannot read the stream (" + LastLine(stderr.Result) + ")", forPass);
                return false;
            }
            var info = ParseProbe(stdout.Result);
            if (info == null)
            {
                Fail("the stream has no video FFmpeg can decode", forPass);
                return false;
            }
            Info = info.Value;
            return true;
        }
    }

    /// <summary>Reads the probe's JSON: the first video stream's size, rate and length.</summary>
    public static VideoInfo? ParseProbe(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("streams", out var streams) || streams.ValueKind != JsonValueKind.Array) return null;
            JsonElement? v = null;
            bool hasAudio = false;
            foreach (var s in streams.EnumerateArray())
            {
                var kind = s.TryGetProperty("codec_type", out var ct) ? ct.GetString() : null;
                if (kind == "video" && v == null) v = s;
                if (kind == "audio") hasAudio = true;
            }
            if (v is not { } vs) return null;
            int w = vs.TryGetProperty("width", out var we) ? we.GetInt32() : 0;
            int h = vs.TryGetProperty("height", out var he) ? he.GetInt32() : 0;
            if (w < 1 || h < 1 || w > MaxSide || h > MaxSide) return null;
            double fps = Rate(vs, "avg_frame_rate");
            if (fps <= 0) fps = Rate(vs, "r_frame_rate");
            if (fps <= 0 || fps > 240) fps = 30;
            double duration = Number(vs, "duration");
            if (duration <= 0 && doc.RootElement.TryGetProperty("format", out var f)) duration = Number(f, "duration");
            long frames = vs.TryGetProperty("nb_frames", out var nf) && long.TryParse(nf.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
            if (frames <= 0 && duration > 0) frames = (long)Math.Round(duration * fps);
            if (duration <= 0 && frames > 0) duration = frames / fps;
            return new VideoInfo(w, h, fps, frames, duration, hasAudio);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    static double Rate(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var r) || r.GetString() is not { } text) return 0;
        var parts = text.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && b > 0) return a / b;
        return 0;
    }

    static double Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var d) && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    Process? StartFfmpeg(int forPass, params string[] output)
    {
        var psi = new ProcessStartInfo(ffmpegPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-nostdin", "-hide_banner", "-loglevel", "error", "-protocol_whitelist", ProtocolsFor(url) ?? "file",
                     // Frames must keep the probed size: a rotated clip is shown as stored rather than turned.
                     "-noautorotate",
                     // A clip of a few hundred pixels decodes many times faster than real time on two threads; the
                     // default (one per core) only takes cores from the window's software rasteriser in bursts.
                     "-threads", "2", "-i", url }) psi.ArgumentList.Add(a);
        foreach (var a in output) psi.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(psi) ?? throw new Win32Exception("no process");
            // Drained so a chatty FFmpeg never blocks on a full error pipe; only the last line is kept.
            p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) lastError = e.Data; };
            p.BeginErrorReadLine();
            if (!Current(forPass)) { KillOne(p); p.Dispose(); return null; }
            return p;
        }
        catch (Win32Exception)
        {
            Fail("FFmpeg is not installed or not found (" + ffmpegPath + ")", forPass);
            return null;
        }
    }

    volatile string? lastError;

    string ExitText(Process p)
    {
        string code = p.HasExited ? "exit " + p.ExitCode.ToString(CultureInfo.InvariantCulture) : "running";
        return lastError is { } e ? code + ": " + e : code;
    }

    static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "no message" : lines[^1];
    }

    static void KillOne(Process? p)
    {
        if (p == null) return;
        // FFmpeg starts no children: the tree walk of Kill(true) would read every process on the machine.
        try { if (!p.HasExited) p.Kill(); }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException or ObjectDisposedException) { }
    }

    void Kill()
    {
        KillOne(video);
        KillOne(audio);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        lock (gate) Monitor.PulseAll(gate);
        Kill();
        video?.Dispose();
        audio?.Dispose();
    }
}
