/*
 * Turns elapsed time into an eased value for the tweens. TweenRunner calls Evaluate once per
 * vector component; Evaluate clamps the time and picks the curve function by its Ease value. The
 * functions are pure and share no state, but they do not clamp, so a direct caller must keep t
 * within 0 to d. The duration must be above zero because the curves divide by it; the runner
 * writes the end value at once for shorter tweens. It also writes the exact end value itself when
 * time is up, so a curve that stops slightly short does not leave a tween off its target.
 */
namespace Brintu.Engine;

/// <summary>The easing curves a tween can follow.</summary>
public enum Ease
{
    Linear = 0,
    InQuad = 1, OutQuad = 2, InOutQuad = 3,
    InCubic = 4, OutCubic = 5, InOutCubic = 6,
    InQuart = 7, OutQuart = 8, InOutQuart = 9,
    InQuint = 10, OutQuint = 11, InOutQuint = 12,
    InSine = 13, OutSine = 14, InOutSine = 15,
    InExpo = 16, OutExpo = 17, InOutExpo = 18,
    InCirc = 19, OutCirc = 20, InOutCirc = 21,
    InElastic = 22, OutElastic = 23, InOutElastic = 24,
    InBack = 25, OutBack = 26, InOutBack = 27,
    InBounce = 28, OutBounce = 29, InOutBounce = 30,
}

/// <summary>
/// The easing curves. Arguments: t = time, b = start value, c = change in value, d = duration.
/// All arithmetic is 32-bit float with fixed constants so every platform draws the same frames.
/// </summary>
public static class Easing
{
    const float HalfPi = 1.5707964f;
    const float Pi = 3.1415927f;
    const float TwoPi = 6.2831855f;
    /// <summary>
    /// This is (11/4) squared, so BounceK * T * T reaches exactly 1 at T = 4/11, where the first
    /// fall of the bounce ends.
    /// </summary>
    const float BounceK = 7.5625f;

    /// <summary>Evaluates a curve at a time clamped to [0, duration]; an unknown curve yields 0.</summary>
    public static float Evaluate(Ease ease, float time, float start, float change, float duration)
    {
        // The clamp also protects the circular curves, whose square roots would give NaN for times
        // outside the duration.
        float t = time < 0f ? 0f : time > duration ? duration : time;
        float b = start, c = change, d = duration;
        return ease switch
        {
            Ease.Linear => Linear(t, b, c, d),
            Ease.InQuad => EaseInQuad(t, b, c, d),
            Ease.OutQuad => EaseOutQuad(t, b, c, d),
            Ease.InOutQuad => EaseInOutQuad(t, b, c, d),
            Ease.InCubic => EaseInCubic(t, b, c, d),
            Ease.OutCubic => EaseOutCubic(t, b, c, d),
            Ease.InOutCubic => EaseInOutCubic(t, b, c, d),
            Ease.InQuart => EaseInQuart(t, b, c, d),
            Ease.OutQuart => EaseOutQuart(t, b, c, d),
            Ease.InOutQuart => EaseInOutQuart(t, b, c, d),
            Ease.InQuint => EaseInQuint(t, b, c, d),
            Ease.OutQuint => EaseOutQuint(t, b, c, d),
            Ease.InOutQuint => EaseInOutQuint(t, b, c, d),
            Ease.InSine => EaseInSine(t, b, c, d),
            Ease.OutSine => EaseOutSine(t, b, c, d),
            Ease.InOutSine => EaseInOutSine(t, b, c, d),
            Ease.InExpo => EaseInExpo(t, b, c, d),
            Ease.OutExpo => EaseOutExpo(t, b, c, d),
            Ease.InOutExpo => EaseInOutExpo(t, b, c, d),
            Ease.InCirc => EaseInCirc(t, b, c, d),
            Ease.OutCirc => EaseOutCirc(t, b, c, d),
            Ease.InOutCirc => EaseInOutCirc(t, b, c, d),
            Ease.InElastic => EaseInElastic(t, b, c, d),
            Ease.OutElastic => EaseOutElastic(t, b, c, d),
            Ease.InOutElastic => EaseInOutElastic(t, b, c, d),
            Ease.InBack => EaseInBack(t, b, c, d),
            Ease.OutBack => EaseOutBack(t, b, c, d),
            Ease.InOutBack => EaseInOutBack(t, b, c, d),
            Ease.InBounce => EaseInBounce(t, b, c, d),
            Ease.OutBounce => EaseOutBounce(t, b, c, d),
            Ease.InOutBounce => EaseInOutBounce(t, b, c, d),
            _ => 0f,
        };
    }

    public static float Linear(float t, float b, float c, float d) => b + c * t / d;

    public static float EaseInQuad(float t, float b, float c, float d)
    {
        float T = t / d;
        return b + c * T * T;
    }

    /// <summary>
    /// The factor -T * (T - 2) rises fast and flattens out: halfway through the time, 0.75 of the
    /// change is done.
    /// </summary>
    public static float EaseOutQuad(float t, float b, float c, float d)
    {
        float T = t / d;
        return b - c * T * (T - 2f);
    }

    public static float EaseInOutQuad(float t, float b, float c, float d)
    {
        // H counts time in half durations, from 0 to 2, and the curve switches halves at 1. Both
        // formulas give b + c/2 there, so there is no jump; the other InOut curves built on H use
        // the same scale.
        float H = t / (d / 2f);
        if (H < 1f) return b + c / 2f * H * H;
        return b - c / 2f * ((H - 1f) * (H - 3f) - 1f);
    }

    public static float EaseInCubic(float t, float b, float c, float d)
    {
        float T = t / d;
        return b + c * T * T * T;
    }

    public static float EaseOutCubic(float t, float b, float c, float d)
    {
        // u runs from -1 to 0, so the cube plus 1 runs from 0 to 1. At half time u is -0.5 and the
        // factor is 0.875.
        float u = t / d - 1f;
        return b + c * (u * u * u + 1f);
    }

    public static float EaseInOutCubic(float t, float b, float c, float d)
    {
        float H = t / (d / 2f);
        if (H < 1f) return b + c / 2f * H * H * H;
        // Shifts the second half so that u runs from -1 to 0: the bracket then goes from 1 to 2,
        // and the value from b + c/2 to b + c.
        float u = H - 2f;
        return b + c / 2f * (u * u * u + 2f);
    }

    public static float EaseInQuart(float t, float b, float c, float d)
    {
        float T = t / d;
        return b + c * T * T * T * T;
    }

    public static float EaseOutQuart(float t, float b, float c, float d)
    {
        float u = t / d - 1f;
        // An even power loses the sign of u, so the term is subtracted here, where the cubic and
        // quintic versions add it. At half time the factor is 1 - 0.0625 = 0.9375.
        return b - c * (u * u * u * u - 1f);
    }

    public static float EaseInOutQuart(float t, float b, float c, float d)
    {
        float H = t / (d / 2f);
        if (H < 1f) return b + c / 2f * H * H * H * H;
        float u = H - 2f;
        // Subtracted for the same reason as in EaseOutQuart: at u = -1 the bracket is -1, which
        // gives b + c/2.
        return b - c / 2f * (u * u * u * u - 2f);
    }

    public static float EaseInQuint(float t, float b, float c, float d)
    {
        float T = t / d;
        return b + c * T * T * T * T * T;
    }

    public static float EaseOutQuint(float t, float b, float c, float d)
    {
        float u = t / d - 1f;
        return b + c * (u * u * u * u * u + 1f);
    }

    public static float EaseInOutQuint(float t, float b, float c, float d)
    {
        float H = t / (d / 2f);
        if (H < 1f) return b + c / 2f * H * H * H * H * H;
        float u = H - 2f;
        return b + c / 2f * (u * u * u * u * u + 2f);
    }

    public static float EaseInSine(float t, float b, float c, float d) => b + c - c * MathF.Cos(t / d * HalfPi);

    public static float EaseOutSine(float t, float b, float c, float d) => b + c * MathF.Sin(t / d * HalfPi);

    /// <summary>
    /// The cosine goes from 1 to -1, so the bracket goes from 0 to -2 and the value from b to b +
    /// c.
    /// </summary>
    public static float EaseInOutSine(float t, float b, float c, float d) => b - c / 2f * (MathF.Cos(Pi * t / d) - 1f);

    // No special case at t = 0: the curve starts at b + c/1024 by design.
    public static float EaseInExpo(float t, float b, float c, float d) => b + c * MathF.Pow(2f, 10f * (t / d - 1f));

    // No special case at t = d: the curve ends at b + c·1023/1024 by design.
    public static float EaseOutExpo(float t, float b, float c, float d) => b + c * (1f - MathF.Pow(2f, -10f * (t / d)));

    /// <summary>
    /// Like the one-sided versions it has no exact ends: it starts at b + c/2048 and stops c/2048
    /// short of b + c. The halves meet at b + c/2.
    /// </summary>
    public static float EaseInOutExpo(float t, float b, float c, float d)
    {
        float H = t / (d / 2f);
        if (H < 1f) return b + c / 2f * MathF.Pow(2f, 10f * (H - 1f));
        return b + c / 2f * (2f - MathF.Pow(2f, -10f * (H - 1f)));
    }

    public static float EaseInCirc(float t, float b, float c, float d)
    {
        float T = t / d;
        return b - c * (MathF.Sqrt(1f - T * T) - 1f);
    }

    public static float EaseOutCirc(float t, float b, float c, float d)
    {
        float u = t / d - 1f;
        return b + c * MathF.Sqrt(1f - u * u);
    }

    public static float EaseInOutCirc(float t, float b, float c, float d)
    {
        float H = t / (d / 2f);
        // H is below 1 here and u lies between -1 and 0 below, so neither root gets a negative
        // argument.
        if (H < 1f) return b - c / 2f * (MathF.Sqrt(1f - H * H) - 1f);
        float u = H - 2f;
        return b + c / 2f * (MathF.Sqrt(1f - u * u) + 1f);
    }

    // The phase uses the sine of 1 radian, a fixed value of the curve family as authored.
    const float SinOne = 0.84147096f;

    public static float EaseInElastic(float t, float b, float c, float d)
    {
        if (t == 0f || c == 0f) return b;
        float T = t / d;
        // The exact end needs this return: for a positive c the formula itself gives only about b
        // + 0.75c at T = 1.
        if (T == 1f) return b + c;
        // p is the length of one swing, so about three swings fit into the duration; s shifts the
        // phase of the sine. The power of 2 makes the swings grow towards the end.
        float p = 0.3f * d;
        float s = c < 0f ? p / 4f : p * SinOne / TwoPi;
        float u = T - 1f;
        return b - c * MathF.Pow(2f, 10f * u) * MathF.Sin((u * d - s) * TwoPi / p);
    }

    public static float EaseOutElastic(float t, float b, float c, float d)
    {
        // Without this return a positive c would start at about b + 0.25c, since the sine is not
        // zero at t = 0.
        if (t == 0f || c == 0f) return b;
        float T = t / d;
        if (T == 1f) return b + c;
        float p = 0.3f * d;
        float s = c < 0f ? p : p * SinOne / TwoPi;
        return b + c + c * MathF.Pow(2f, -10f * T) * MathF.Sin((T * d - s) * TwoPi / p);
    }

    public static float EaseInOutElastic(float t, float b, float c, float d)
    {
        if (t == 0f || c == 0f) return b;
        float H = t / (d / 2f);
        // H is in half durations, so 2 is the end of the tween.
        if (H == 2f) return b + c;
        float p = 0.45f * d;
        float s = c < 0f ? p / 4f : p * SinOne / TwoPi;
        float u = H - 1f;
        if (H < 1f) return b - c / 2f * MathF.Pow(2f, 10f * u) * MathF.Sin((u * d - s) * TwoPi / p);
        return b + c + c / 2f * MathF.Pow(2f, -10f * u) * MathF.Sin((u * d - s) * TwoPi / p);
    }

    public static float EaseInBack(float t, float b, float c, float d)
    {
        float T = t / d;
        // The constants differ by 1, so the factor is 1 at T = 1. Below T of about 0.63 it is
        // negative and the value backs away from the target: at T = 0.4 it is near b - 0.1c, so
        // the driven property must accept values outside its start and end.
        return b + c * T * T * (2.70158f * T - 1.70158f);
    }

    /// <summary>
    /// Mirrors EaseInBack: it overshoots the end, to about b + 1.1c at T = 0.6, and then settles on
    /// b + c.
    /// </summary>
    public static float EaseOutBack(float t, float b, float c, float d)
    {
        float u = t / d - 1f;
        return b + c * (u * u * (2.70158f * u + 1.70158f) + 1f);
    }

    // The two halves use different overshoot constants; the curve still meets itself at the middle.
    public static float EaseInOutBack(float t, float b, float c, float d)
    {
        float H = t / (d / 2f);
        // At H = 1 the bracket is 1, and below it is -1 + 2 = 1 at u = -1, so both halves give b +
        // c/2. Changing one constant of a pair breaks that.
        if (H < 1f) return b + c / 2f * H * H * (3.5949094f * H - 2.5949094f);
        float u = H - 2f;
        return b + c / 2f * (u * u * (4.957237f * u + 3.9572368f) + 2f);
    }

    /// <summary>
    /// Plays EaseOutBounce backwards and subtracts it from the end. The inner start is 0 so that b
    /// is added only once.
    /// </summary>
    public static float EaseInBounce(float t, float b, float c, float d) => b + c - EaseOutBounce(d - t, 0f, c, d);

    public static float EaseOutBounce(float t, float b, float c, float d)
    {
        // Four parabolas, split at 4/11, 8/11 and 10/11 of the time. Each touches 1 at its
        // borders, and the added constant is its lowest point: at T = 8/11, u is 2/11 and 0.25 +
        // 0.75 = 1.
        float T = t / d;
        if (T < 0.36363637f) return b + c * BounceK * T * T;
        float u;
        if (T < 0.72727275f) { u = T - 0.54545456f; return b + c * (BounceK * u * u + 0.75f); }
        if (T < 0.90909094f) { u = T - 0.8181818f; return b + c * (BounceK * u * u + 0.9375f); }
        u = T - 0.95454544f;
        return b + c * (BounceK * u * u + 0.984375f);
    }

    public static float EaseInOutBounce(float t, float b, float c, float d)
    {
        // Each half runs a full bounce at double speed and half height. At t = d/2 the inner time
        // is 0 in both, so they meet at b + c/2.
        if (t < d / 2f) return b + (c - EaseOutBounce(d - 2f * t, 0f, c, d)) / 2f;
        return b + c / 2f + EaseOutBounce(2f * t - d, 0f, c, d) / 2f;
    }
}
