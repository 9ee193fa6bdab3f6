using Raylib_cs;

namespace Brintu.Engine;

/// <summary>
/// Sound clips by id, played once and overlapping through Raylib audio. Clips are PCM made by code.
/// Only the window host opens the audio device; elsewhere (headless, or no device) playing is silent but
/// still recorded in <see cref="Played"/>.
/// </summary>
public sealed class SoundState
{
    /// <summary>Copies of one clip that can sound at the same time.</summary>
    const int Voices = 4;
    const int MaxRecorded = 256;

    sealed class Clip
    {
        public required short[] Pcm;
        public required int SampleRate, Channels;
        public Raylib_cs.Sound[]? voices;
    }

    readonly Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
    readonly List<string> played = new();
    bool deviceOpen, deviceFailed, deviceAllowed;

    /// <summary>Off = nothing sounds and nothing is recorded.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Master volume 0..1 applied on top of each play's volume.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>True when plays reach a real audio device.</summary>
    public bool IsAudible => deviceOpen;

    /// <summary>Ids played since start-up or <see cref="ClearPlayed"/> (the last few hundred), in order.</summary>
    public IReadOnlyList<string> Played => played;

    public void ClearPlayed() => played.Clear();

    public bool IsRegistered(string id) => clips.ContainsKey(id);

    /// <summary>Registers (or replaces) a clip of interleaved 16-bit samples.</summary>
    public void Register(string id, short[] pcm, int sampleRate, int channels = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        ArgumentNullException.ThrowIfNull(pcm);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (pcm.Length == 0 || pcm.Length % channels != 0) throw new ArgumentException("sample count must be a positive multiple of the channel count", nameof(pcm));
        if (clips.TryGetValue(id, out var old)) Unload(old);
        var clip = new Clip { Pcm = pcm, SampleRate = sampleRate, Channels = channels };
        clips[id] = clip;
        if (deviceAllowed && !deviceOpen) OpenDevice();
        if (deviceOpen) Load(clip);
    }

    /// <summary>Plays a clip once at the given volume and pitch; an unknown id logs a warning.</summary>
    public void Play(string id, float volume = 1f, float pitch = 1f)
    {
        if (!Enabled || string.IsNullOrEmpty(id)) return;
        if (!clips.TryGetValue(id, out var clip))
        {
            Log.Warning("Sound not registered: " + id);
            return;
        }
        if (played.Count >= MaxRecorded) played.RemoveAt(0);
        played.Add(id);
        if (!deviceOpen || clip.voices == null) return;
        var voices = clip.voices;
        int pick = 0;
        for (int i = 0; i < voices.Length; i++)
            if (!Raylib.IsSoundPlaying(voices[i])) { pick = i; break; }
        var v = voices[pick];
        Raylib.SetSoundVolume(v, Math.Clamp(volume * Volume, 0f, 1f));
        Raylib.SetSoundPitch(v, pitch > 0f ? pitch : 1f);
        Raylib.PlaySound(v);
    }

    /// <summary>
    /// Lets clips reach the audio device (the window host calls it). The device opens with the first
    /// registered clip; without one, a single log line and silence.
    /// </summary>
    public void AllowDevice()
    {
        deviceAllowed = true;
        if (clips.Count > 0) OpenDevice();
    }

    void OpenDevice()
    {
        if (deviceOpen || deviceFailed) return;
        try
        {
            Raylib.InitAudioDevice();
            deviceOpen = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            deviceOpen = false;
        }
        if (!deviceOpen)
        {
            deviceFailed = true;
            Log.Warning("No audio device: sounds are silent");
            return;
        }
        foreach (var c in clips.Values) Load(c);
    }

    unsafe void Load(Clip clip)
    {
        Raylib_cs.Sound sound;
        fixed (short* p = clip.Pcm)
        {
            var wave = new Wave
            {
                // Raylib-cs names the frame count (samples per channel) SampleCount.
                SampleCount = (uint)(clip.Pcm.Length / clip.Channels),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var voices = new Raylib_cs.Sound[Voices];
        voices[0] = sound;
        for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        clip.voices = voices;
    }

    void Unload(Clip clip)
    {
        if (clip.voices == null) return;
        for (int i = 1; i < clip.voices.Length; i++) Raylib.UnloadSoundAlias(clip.voices[i]);
        Raylib.UnloadSound(clip.voices[0]);
        clip.voices = null;
    }

    /// <summary>Closes the device (clips stay registered and load again on the next open).</summary>
    public void Shutdown()
    {
        if (!deviceOpen) { deviceAllowed = false; return; }
        foreach (var c in clips.Values) Unload(c);
        Raylib.CloseAudioDevice();
        deviceOpen = false;
        deviceAllowed = false;
    }

    /// <summary>A sine tone with short fades, for code-made effects.</summary>
    public short[] Tone(float frequency, float seconds, int sampleRate = 44100, float amplitude = 0.5f)
    {
        int n = Math.Max(1, (int)(seconds * sampleRate));
        var pcm = new short[n];
        int fade = Math.Min(n / 2, sampleRate / 200);
        for (int i = 0; i < n; i++)
        {
            float env = fade > 0 ? MathF.Min(1f, MathF.Min(i, n - 1 - i) / (float)fade) : 1f;
            pcm[i] = (short)(MathF.Sin(2f * MathF.PI * frequency * i / sampleRate) * amplitude * env * short.MaxValue);
        }
        return pcm;
    }
}

/// <summary>The sound of the current host (see <see cref="EngineContext"/>).</summary>
public static class Sound
{
    static SoundState S => EngineContext.Current.Sound;

    public static bool Enabled { get => S.Enabled; set => S.Enabled = value; }
    public static float Volume { get => S.Volume; set => S.Volume = value; }
    public static bool IsAudible => S.IsAudible;
    public static IReadOnlyList<string> Played => S.Played;
    public static void ClearPlayed() => S.ClearPlayed();
    public static bool IsRegistered(string id) => S.IsRegistered(id);
    public static void Register(string id, short[] pcm, int sampleRate, int channels = 1) => S.Register(id, pcm, sampleRate, channels);
    public static void Play(string id, float volume = 1f, float pitch = 1f) => S.Play(id, volume, pitch);
    public static void AllowDevice() => S.AllowDevice();
    public static void Shutdown() => S.Shutdown();
    public static short[] Tone(float frequency, float seconds, int sampleRate = 44100, float amplitude = 0.5f) => S.Tone(frequency, seconds, sampleRate, amplitude);
}
