using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Widgets;

/// <summary>The phone's haptic patterns; every value but None plays the pattern of that name.</summary>
public enum TapticType { None = 0, Warning = 1, Failure = 2, Success = 3, Light = 4, Medium = 5, Heavy = 6, Default = 7, Vibrate = 8, Selection = 9 }

/// <summary>One sound of the player: an id, the engine's sound (by its registered id), a haptic, pitch and volume.</summary>
public sealed class SoundPlayer_audioClip
{
    public string id = "";
    /// <summary>The id the clip is registered under with the engine's <see cref="Sound"/>; empty for a haptic only.</summary>
    public string? audioClip;
    public TapticType tapticType;
    public float pitch = 1f;
    public float volume = 0.5f;
}

/// <summary>The app's sounds and haptics by id, switched by two shared settings.</summary>
public sealed class SoundPlayer : DataAsset
{
    public GlobalBool? soundOn;
    public GlobalBool? vibrationOn;
    public List<SoundPlayer_audioClip> audioClips = new();

    /// <summary>The first clip whose id is exactly <paramref name="id"/>, or null.</summary>
    public SoundPlayer_audioClip? audioClipFromId(string? id)
    {
        if (id == null) return null;
        for (int i = 0; i < audioClips.Count; i++)
            if (string.Equals(audioClips[i].id, id, StringComparison.Ordinal)) return audioClips[i];
        return null;
    }
}

/// <summary>What plays the sounds: a pitch for the next shot, then the engine's overlapping one-shot play.</summary>
public sealed class AudioSource : Component
{
    public float pitch = 1f;

    public void PlayOneShot(string clip, float volume) => Sound.Play(clip, volume, pitch);
}

/// <summary>Plays a sound of the player by id with its haptic.</summary>
public sealed class SoundPlayer_Play : Component
{
    public SoundPlayer? soundPlayer;
    public AudioSource? audioSource;

    /// <summary>Desktop builds have no haptics motor: patterns are logged instead.</summary>
    public static bool HapticsAvailable => false;

    static readonly string[] TapticLines = BuildTapticLines();

    static string[] BuildTapticLines()
    {
        var names = Enum.GetNames<TapticType>();
        var lines = new string[names.Length];
        for (int i = 0; i < names.Length; i++) lines[i] = "Haptic " + names[i] + " (no haptics on this device)";
        return lines;
    }

    protected override void OnCreated() => audioSource ??= GetComponent<AudioSource>() ?? Owner.AddComponent<AudioSource>();

    public void PlayOneShot(string audioId)
    {
        var clip = soundPlayer?.audioClipFromId(audioId);
        if (clip == null) return;
        if (soundPlayer!.soundOn?.value == true && !string.IsNullOrEmpty(clip.audioClip) && audioSource != null)
        {
            audioSource.pitch = clip.pitch;
            audioSource.PlayOneShot(clip.audioClip, clip.volume);
        }
        if (soundPlayer.vibrationOn?.value == true) TriggerTaptic(clip.tapticType);
    }

    public void TriggerTaptic(TapticType type)
    {
        if (type == TapticType.None) return;
        int i = (int)type;
        if ((uint)i >= (uint)TapticLines.Length) return;
        // A desktop has no motor: the pattern is a log line so a developer sees it would have played.
        if (!HapticsAvailable) Log.Info(TapticLines[i]);
    }
}

/// <summary>Plays the sound that a shared index (plus an offset) selects from a list of ids.</summary>
public sealed class SoundPlayer_PlaySwitch : Component
{
    public SoundPlayer_Play? play;
    public GlobalInt? playIndex;
    public int offsetPlayIndex;
    public List<string> soundId = new();
    public bool singleShot = true;

    public void Execute()
    {
        if (play == null || playIndex == null) return;
        int i = playIndex.value + offsetPlayIndex;
        if (i >= 0 && i < soundId.Count && singleShot) play.PlayOneShot(soundId[i]);
    }
}
