namespace Brintu.Engine;

/// <summary>One host's clock; <see cref="Time"/> reads the current host's.</summary>
public sealed class TimeState
{
    float scale = 1f;

    public float Now { get; internal set; }
    public float Delta { get; internal set; }
    public float RealDelta { get; internal set; }
    public float RealNow { get; internal set; }
    public int FrameCount { get; internal set; }

    public float Scale
    {
        get => scale;
        set => scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal void Reset()
    {
        Now = 0f; Delta = 0f; RealDelta = 0f; RealNow = 0f; FrameCount = 0; scale = 1f;
    }
}

/// <summary>
/// Game time is scaled seconds sampled at the start of the frame and constant during it; a time
/// scale of 0 freezes game time, waits, tweens and physics steps while real time runs on. Each host has
/// its own clock (see <see cref="EngineContext"/>); these read the current host's.
/// </summary>
public static class Time
{
    /// <summary>Fixed length of one physics step in game seconds.</summary>
    public const float PhysicsStep = 0.02f;

    /// <summary>Largest real frame length fed into game time, so a stall does not jump the game.</summary>
    public const float MaxFrameDelta = 0.25f;

    static TimeState S => EngineContext.Current.Time;

    /// <summary>Game seconds since start-up (scaled).</summary>
    public static float Now { get => S.Now; internal set => S.Now = value; }

    /// <summary>Scaled length of the current frame.</summary>
    public static float Delta { get => S.Delta; internal set => S.Delta = value; }

    /// <summary>Unscaled length of the current frame.</summary>
    public static float RealDelta { get => S.RealDelta; internal set => S.RealDelta = value; }

    /// <summary>Unscaled seconds since start-up.</summary>
    public static float RealNow { get => S.RealNow; internal set => S.RealNow = value; }

    public static int FrameCount { get => S.FrameCount; internal set => S.FrameCount = value; }

    public static float Scale { get => S.Scale; set => S.Scale = value; }

    internal static void Reset() => S.Reset();
}
