using System.Collections;
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;

namespace Brintu.App.Tickets;

/// <summary>The light-up of a field: fades a ring in with a short pulse when played, then stays lit.</summary>
public sealed class FieldGlow : Component
{
    public GroupSettings? group;
    public float seconds = 0.35f;
    public int plays;
    /// <summary>How strongly the glow shows (1 for a winning three, less for a pair, which wins nothing).</summary>
    public float strength = 1f;

    Routine? running;

    protected override void OnCreated()
    {
        if (group != null) group.alpha = 0f;
    }

    public void Play()
    {
        plays++;
        StopRoutine(running);
        running = StartRoutine(Pulse());
    }

    IEnumerator Pulse()
    {
        var rect = Owner.Rect;
        float start = Time.Now;
        while (true)
        {
            float t = seconds > 0f ? Math.Clamp((Time.Now - start) / seconds, 0f, 1f) : 1f;
            if (group != null) group.alpha = t * strength;
            float s = 1f + 0.25f * (1f - TweeningFunctions.EaseFloat(TweenName.OutBack, t, 0f, 1f, 1f));
            if (rect != null) rect.localScale = new Vector3(s, s, 1f);
            if (t >= 1f) yield break;
            yield return null;
        }
    }
}
