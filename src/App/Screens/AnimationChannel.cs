using System.Numerics;

namespace Brintu.App.Screens;

/// <summary>Shared per-channel maths of the animation descriptions.</summary>
public static class AnimationChannel
{
    /// <summary>
    /// Value of one channel at <paramref name="tau"/> seconds since the animation started.
    /// fromTo = (from, to); range = (start, end) as fractions of the duration.
    /// </summary>
    public static float Value(float tau, float duration, Vector2 fromTo, Vector2 range, TweenName tween, bool pingPong)
    {
        float tc = tau - range.X * duration;
        float dc = (range.Y - range.X) * duration;
        if (pingPong)
        {
            // Triangle time: forward in the first half of the window, back in the second.
            float x = 2f * Math.Clamp(tc, 0f, dc);
            tc = dc - MathF.Abs(x - dc);
        }
        return TweeningFunctions.EaseFloat(tween, tc, fromTo.X, fromTo.Y - fromTo.X, dc);
    }

    /// <summary>Whether the container is active at tau, by the active window (fractions of the duration).</summary>
    public static bool IsActive(float tau, float duration, Vector2 activeRange)
    {
        float p = Math.Clamp(tau / duration, 0f, 1f);
        return p >= activeRange.X && p <= activeRange.Y;
    }
}
