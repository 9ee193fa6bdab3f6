using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The app's short sound effects, made by code at start-up (no audio files in the repository), and the
/// sound player that names them with their haptics.
/// </summary>
public static class Sounds
{
    public const string Scratch = "scratch";
    public const string Win = "win";
    public const string Click = "click";
    public const string SpinTick = "spin_tick";
    public const int SampleRate = 22050;

    /// <summary>Registers every clip with the engine. Without an audio device they stay silent; a bad clip is logged, never thrown.</summary>
    public static void RegisterAll()
    {
        Register(Scratch, MakeScratch());
        Register(Win, MakeWin());
        Register(Click, MakeClick());
        Register(SpinTick, MakeSpinTick());
    }

    /// <summary>Registers the clips unless they already are (the sound player calls it when first used).</summary>
    public static void EnsureRegistered()
    {
        if (Sound.IsRegistered(Scratch) && Sound.IsRegistered(Win) && Sound.IsRegistered(Click) && Sound.IsRegistered(SpinTick)) return;
        RegisterAll();
    }

    static void Register(string id, short[] pcm)
    {
        try { Sound.Register(id, pcm, SampleRate); }
        catch (Exception e) when (e is ArgumentException or DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warning("Sound " + id + " unavailable: " + e.Message);
        }
    }

    /// <summary>The player with one entry per clip: its id, the clip, a haptic and a volume.</summary>
    public static SoundPlayer CreatePlayer(GlobalBool soundOn, GlobalBool vibrationOn) => new()
    {
        name = "SoundPlayer",
        soundOn = soundOn,
        vibrationOn = vibrationOn,
        audioClips =
        {
            new SoundPlayer_audioClip { id = Click, audioClip = Click, tapticType = TapticType.Light, volume = 0.5f },
            new SoundPlayer_audioClip { id = SpinTick, audioClip = SpinTick, tapticType = TapticType.Selection, volume = 0.35f },
            new SoundPlayer_audioClip { id = Scratch, audioClip = Scratch, tapticType = TapticType.None, volume = 0.4f },
            new SoundPlayer_audioClip { id = Win, audioClip = Win, tapticType = TapticType.Success, volume = 0.7f },
        },
    };

    /// <summary>A soft, bright tap: 35 ms of 1.8 kHz falling to 1.2 kHz with a fast decay.</summary>
    public static short[] MakeClick()
    {
        int n = SampleRate * 35 / 1000;
        var pcm = new short[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float f = 1800f - 600f * t;
            phase += 2f * MathF.PI * f / SampleRate;
            pcm[i] = ToSample(MathF.Sin(phase) * MathF.Exp(-6f * t) * Attack(i) * 0.6f);
        }
        return pcm;
    }

    /// <summary>The wheel's pointer hitting a peg: 12 ms of noise and a 3 kHz ping, decaying at once.</summary>
    public static short[] MakeSpinTick()
    {
        int n = SampleRate * 12 / 1000;
        var pcm = new short[n];
        uint seed = 0x2545F491u;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float ping = MathF.Sin(2f * MathF.PI * 3000f * i / SampleRate);
            pcm[i] = ToSample((0.55f * ping + 0.45f * Noise(ref seed)) * MathF.Exp(-8f * t) * Attack(i) * 0.6f);
        }
        return pcm;
    }

    /// <summary>A coin being dragged over foil: 160 ms of low-passed noise with a grainy flutter.</summary>
    public static short[] MakeScratch()
    {
        int n = SampleRate * 160 / 1000;
        var pcm = new short[n];
        uint seed = 0x9E3779B9u;
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            low += 0.35f * (Noise(ref seed) - low);
            float flutter = 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 38f * i / SampleRate);
            float envelope = MathF.Min(1f, t * 10f) * MathF.Min(1f, (1f - t) * 6f);
            pcm[i] = ToSample(low * flutter * envelope * 0.9f);
        }
        return pcm;
    }

    /// <summary>A rising major arpeggio (C6, E6, G6, C7), each note ringing into the next: about half a second.</summary>
    public static short[] MakeWin()
    {
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f];
        int step = SampleRate * 110 / 1000;
        int ring = SampleRate * 220 / 1000;
        int n = step * (notes.Length - 1) + ring;
        var mix = new float[n];
        for (int k = 0; k < notes.Length; k++)
        {
            int start = k * step;
            for (int i = 0; i < ring && start + i < n; i++)
            {
                float t = i / (float)ring;
                float tone = MathF.Sin(2f * MathF.PI * notes[k] * i / SampleRate) + 0.3f * MathF.Sin(4f * MathF.PI * notes[k] * i / SampleRate);
                mix[start + i] += tone * MathF.Exp(-3.5f * t) * Attack(i) * 0.3f;
            }
        }
        var pcm = new short[n];
        for (int i = 0; i < n; i++) pcm[i] = ToSample(mix[i]);
        return pcm;
    }

    // A 2 ms rise so no clip starts with a click of its own.
    static float Attack(int i) => MathF.Min(1f, i / (SampleRate * 0.002f));

    static float Noise(ref uint seed)
    {
        seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
        return (seed & 0xFFFF) / 32767.5f - 1f;
    }

    static short ToSample(float v) => (short)(Math.Clamp(v, -1f, 1f) * short.MaxValue);
}
