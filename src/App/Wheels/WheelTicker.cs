using Brintu.Engine;

namespace Brintu.App.Wheels;

/// <summary>Clicks each time a sector edge passes the pointer; at most one click a frame.</summary>
public sealed class WheelTicker : Component
{
    public SpinningWheel? wheel;
    public float volume = 0.5f;

    long lastEdge;
    bool primed;

    /// <summary>Clicks played since enabled.</summary>
    public int Ticks { get; private set; }

    protected override void OnEnabled()
    {
        WheelArtwork.EnsureTickSound();
        primed = false;
    }

    protected override void OnUpdate()
    {
        if (wheel == null) return;
        float half = SpinningWheel.DegreesPerSector * 0.5f;
        long edge = (long)MathF.Floor((wheel.CurrentAngle + half) / SpinningWheel.DegreesPerSector);
        if (!primed)
        {
            primed = true;
            lastEdge = edge;
            return;
        }
        if (edge == lastEdge) return;
        lastEdge = edge;
        Ticks++;
        Sound.Play(WheelArtwork.TickSoundId, volume);
    }
}
