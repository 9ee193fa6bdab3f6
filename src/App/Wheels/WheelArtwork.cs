using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Wheels;

/// <summary>
/// The prize wheel drawn by code. The face turns with its rect (the wheel component sets the rotation);
/// sector k sits 40 × k degrees counter-clockwise of the top, so a clockwise turn of 40 × k degrees
/// brings it under the pointer, and while the wheel turns the sectors pass the pointer in list order.
/// </summary>
public static class WheelArtwork
{
    public const string TickSoundId = "wheel_tick";

    static bool tickRegistered;

    /// <summary>Fill and text colour of a sector by its value: the bigger the prize, the warmer.</summary>
    public static (Color fill, Color text) SectorColors(int value) => value switch
    {
        64 => (Palette.Gold, Palette.Ink),
        32 => (Palette.Danger, Palette.OnDark),
        16 => (Palette.Go, Palette.OnDark),
        8 => (Palette.Accent, Palette.OnDark),
        4 => (Palette.BackgroundTop, Palette.OnDark),
        _ => (Palette.CardSoft, Palette.Ink),
    };

    /// <summary>Where sector <paramref name="sector"/>'s centre lies on the face, degrees clockwise from up, unturned.</summary>
    public static float SectorFaceAngle(int sector) => -SpinningWheel.DegreesPerSector * sector;

    /// <summary>Registers the tick clip once: a short bright click with a fast decay.</summary>
    public static void EnsureTickSound()
    {
        if (tickRegistered && Sound.IsRegistered(TickSoundId)) return;
        try
        {
            Sound.Register(TickSoundId, MakeTick(), 44100);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // Sound is decoration: a machine without audio keeps a silent wheel.
            Log.Warning("Wheel tick sound unavailable: " + e.Message);
        }
        tickRegistered = true;
    }

    /// <summary>The click's samples: 25 ms of a 2.4 kHz tone and a little noise, decaying exponentially.</summary>
    public static short[] MakeTick(int sampleRate = 44100)
    {
        int n = sampleRate * 25 / 1000;
        var pcm = new short[n];
        uint noise = 0x9E3779B9u;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float env = MathF.Exp(-t * 220f);
            noise = noise * 1664525u + 1013904223u;
            float white = ((noise >> 8) / 16777216f) * 2f - 1f;
            float s = 0.7f * MathF.Sin(2f * MathF.PI * 2400f * t) + 0.3f * white;
            pcm[i] = (short)(Math.Clamp(s * env * 0.6f, -1f, 1f) * short.MaxValue);
        }
        return pcm;
    }

    /// <summary>Clockwise on-screen rotation of a graphic, in degrees, from its world matrix.</summary>
    internal static float ClockwiseTurn(in Matrix4x4 m) => -MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);

    /// <summary>Unit direction of an angle measured clockwise from up, in y-up screen space.</summary>
    internal static Vector2 Direction(float clockwiseDeg)
    {
        float r = clockwiseDeg * (MathF.PI / 180f);
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>Uniform scale of a world matrix (canvas units to screen pixels).</summary>
    internal static float ScaleOf(in Matrix4x4 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);

    internal static void DrawCircle(IRenderer r, Vector2 c, float radius, Color color) => r.DrawSector(c, radius, 0f, 360f, color);

    internal static Color Fade(Color c, Color groupColor) => c.WithAlpha(c.a * groupColor.a);
}
