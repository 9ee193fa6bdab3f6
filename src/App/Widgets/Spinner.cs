using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>Runs a bright spot round a ring of dots (the waiting spinner); only colours change each frame.</summary>
public sealed class Spinner : Component
{
    public Image[] dots = [];
    public Color color = Color.White;
    public float turnsPerSecond = 1.1f;

    protected override void OnUpdate()
    {
        int n = dots.Length;
        if (n == 0) return;
        // Real time, so the spinner keeps turning while game time is frozen.
        float phase = Time.RealNow * turnsPerSecond;
        phase -= MathF.Floor(phase);
        for (int i = 0; i < n; i++)
        {
            float d = phase - i / (float)n;
            d -= MathF.Floor(d);
            dots[i].color = color.WithAlpha(0.2f + 0.8f * (1f - d) * (1f - d));
        }
    }
}
