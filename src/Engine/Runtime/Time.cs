namespace Brintu.Engine;

/// <summary>
/// Game time is scaled seconds sampled at the start of the frame and constant during it; a time
/// scale of 0 freezes game time, waits, tweens and physics steps while real time runs on.
/// </summary>
public static class Time
{
    /// <summary>Fixed length of one physics step in game seconds.</summary>
    public const float PhysicsStep = 0.02f;

    /// <summary>Largest real frame length fed into game time, so a stall does not jump the game.</summary>
    public const float MaxFrameDelta = 0.25f;

    static float scale = 1f;

    /// <summary>Game seconds since start-up (scaled).</summary>
    public static float Now { get; internal set; }

    /// <summary>Scaled length of the current frame.</summary>
    public static float Delta { get; internal set; }

    /// <summary>Unscaled length of the current frame.</summary>
    public static float RealDelta { get; internal set; }

    /// <summary>Unscaled seconds since start-up.</summary>
    public static float RealNow { get; internal set; }

    public static int FrameCount { get; internal set; }

    public static float Scale
    {
        get => scale;
        set => scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static void Reset()
    {
        Now = 0f; Delta = 0f; RealDelta = 0f; RealNow = 0f; FrameCount = 0; scale = 1f;
    }
}
