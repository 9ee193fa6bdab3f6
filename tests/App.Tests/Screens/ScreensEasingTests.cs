/*
 * Checks TweeningFunctions.EaseFloat numerically, without a scene or a host. The tests go through
 * the Ease wrapper, passing elapsed time, start value, total change and duration, and compare the
 * result with hand-worked numbers or with a second sample of the same curve. Tabled points pin the
 * formulas, while the other tests cover the elastic and back constants, the end values, the joins
 * between segments and the absence of allocation. No state is shared, so the tests can run in any
 * order.
 */
using Brintu.App.Screens;
using Brintu.Testing;
namespace Brintu.App.Tests;

public class ScreensEasingTests
{
    /// <summary>
    /// Argument order is name, elapsed time, start, change, duration; c is a difference, not the
    /// end value. InQuad at 0.5 of 1 from 10 with change 20 gives 10 + 20·0.25 = 15.
    /// </summary>
    static float Ease(TweenName n, float t, float b, float c, float d) => TweeningFunctions.EaseFloat(n, t, b, c, d);

    /// <summary>
    /// Expected values can be worked by hand and are compared to 4 decimals. InExpo at 0 gives
    /// 1024·2^-10 = 1, and OutExpo at the end gives 1024·(1 − 2^-10) = 1023, so a change of 1024
    /// turns the tiny end error into a whole unit.
    /// </summary>
    [Theory]
    [InlineData(TweenName.InQuad, 0.5f, 10f, 20f, 1f, 15f)]
    [InlineData(TweenName.Linear, 2f, 0f, 1f, 1f, 1f)]      // time clamped to the duration
    [InlineData(TweenName.Linear, -1f, 3f, 1f, 1f, 3f)]     // time clamped to 0
    [InlineData(TweenName.InExpo, 0f, 0f, 1024f, 1f, 1f)]   // no special case at the start
    [InlineData(TweenName.OutExpo, 1f, 0f, 1024f, 1f, 1023f)] // no special case at the end
    [InlineData(TweenName.OutBounce, 1f, 2f, 5f, 1f, 7f)]
    [InlineData(TweenName.InBounce, 0f, 2f, 5f, 1f, 2f)]
    [InlineData(TweenName.InOutBack, 1f, 4f, 10f, 2f, 9f)]   // the middle is b + c/2
    [InlineData(TweenName.InOutBack, 2f, 4f, 10f, 2f, 14f)]
    [InlineData(TweenName.OutQuad, 0.5f, 0f, 4f, 1f, 3f)]
    [InlineData(TweenName.InOutQuad, 0.25f, 0f, 8f, 1f, 1f)]
    [InlineData(TweenName.InOutQuad, 0.75f, 0f, 8f, 1f, 7f)]
    [InlineData(TweenName.OutCubic, 0.5f, 0f, 8f, 1f, 7f)]
    [InlineData(TweenName.InOutSine, 0.5f, 0f, 2f, 1f, 1f)]
    [InlineData(TweenName.InSine, 1f, 0f, 2f, 1f, 2f)]
    [InlineData(TweenName.OutCirc, 1f, 0f, 3f, 1f, 3f)]
    [InlineData(TweenName.InOutExpo, 0.5f, 0f, 2f, 1f, 1f)]
    [InlineData(TweenName.InOutBounce, 0.5f, 0f, 2f, 1f, 1f)]
    public void Tabled_values(TweenName name, float t, float b, float c, float d, float expected) =>
        Assert.Equal(expected, Ease(name, t, b, c, d), 4);

    /// <summary>
    /// The fallback is 0 and not the start value: b is 10 here, so returning b would fail. The two
    /// casts lie just past either end of the range 0 to 30 that the end-value test walks.
    /// </summary>
    [Fact]
    public void A_name_outside_the_table_yields_zero()
    {
        Assert.Equal(0f, Ease((TweenName)31, 0.5f, 10f, 20f, 1f));
        Assert.Equal(0f, Ease((TweenName)(-1), 0.5f, 10f, 20f, 1f));
    }

    /// <summary>
    /// MemberData looks this up by name, and xUnit needs it public and static.
    /// </summary>
    public static TheoryData<TweenName> Elastics => new() { TweenName.InElastic, TweenName.OutElastic, TweenName.InOutElastic };

    [Theory]
    [MemberData(nameof(Elastics))]
    public void Elastic_curves_hit_both_ends_exactly_and_stay_still_without_change(TweenName name)
    {
        // Both signs are tried because a negative change takes a different phase.
        foreach (var c in new[] { 5f, -5f })
        {
            // Equality without a tolerance: running the ends through the power and sine terms
            // could leave a rounding error and fail here.
            Assert.Equal(3f, Ease(name, 0f, 3f, c, 0.7f));
            Assert.Equal(3f + c, Ease(name, 0.7f, 3f, c, 0.7f));
        }
        for (float t = 0f; t <= 1f; t += 0.05f) Assert.Equal(3f, Ease(name, t, 3f, 0f, 1f));
        // Between the ends the curve really oscillates: it leaves the [b, b+c] band somewhere.
        bool overshoot = false;
        // One sample outside the band is enough, and the 0.01 margin keeps rounding from counting
        // as overshoot.
        for (float t = 0.01f; t < 1f; t += 0.01f)
        {
            float v = Ease(name, t, 0f, 1f, 1f);
            overshoot |= v < -0.01f || v > 1.01f;
        }
        Assert.True(overshoot);
    }

    [Fact]
    public void Elastic_phase_uses_sine_of_one_radian_and_negative_change_its_own_phase()
    {
        // p = 0.3, s = 0.3·sin(1)/2π; at T = 0.5: b + c + c·2^-5·sin((0.5 - s)·2π/0.3).
        float s = 0.3f * MathF.Sin(1f) / 6.2831855f;
        // In numbers: s ≈ 0.0402, the sine ≈ −0.204, and a 32nd of that puts the result at about
        // 0.9936.
        float expected = 1f + MathF.Pow(2f, -5f) * MathF.Sin((0.5f - s) * 6.2831855f / 0.3f);
        Assert.Equal(expected, Ease(TweenName.OutElastic, 0.5f, 0f, 1f, 1f), 5);
        // c < 0 uses s = p for the out curve.
        float neg = -1f + -1f * MathF.Pow(2f, -5f) * MathF.Sin((0.5f - 0.3f) * 6.2831855f / 0.3f);
        // The angle is 0.2·2π/0.3 = 4π/3 with sine −0.866, so the result is about −0.9729;
        // mirroring the positive case would give −0.9936 and fail.
        Assert.Equal(neg, Ease(TweenName.OutElastic, 0.5f, 0f, -1f, 1f), 5);
    }

    [Fact]
    public void InOutBack_uses_two_overshoot_constants_and_is_continuous_at_the_middle()
    {
        // The samples lie 0.0002 apart, so the slope alone moves the value by little more than
        // 0.001; a larger step means the halves do not meet.
        float before = Ease(TweenName.InOutBack, 0.4999f, 0f, 1f, 1f);
        float after = Ease(TweenName.InOutBack, 0.5001f, 0f, 1f, 1f);
        Assert.InRange(after - before, -0.002f, 0.002f);
        // Second half: u = H − 2 = −0.5 → (0.25·(4.957237·−0.5 + 3.9572368) + 2)/2.
        float expected = (0.25f * (4.957237f * -0.5f + 3.9572368f) + 2f) / 2f;
        Assert.Equal(expected, Ease(TweenName.InOutBack, 0.75f, 0f, 1f, 1f), 6);
        // Rules out the constant pair 3.5949094 and 2.5949094 in the second half: it would give
        // about 1.0997 where 1.1848 is expected.
        Assert.NotEqual((0.25f * (3.5949094f * -0.5f + 2.5949094f) + 2f) / 2f, Ease(TweenName.InOutBack, 0.75f, 0f, 1f, 1f), 3);
    }

    [Fact]
    public void Every_curve_runs_from_start_to_end_value()
    {
        for (int n = 0; n <= 30; n++)
        {
            var name = (TweenName)n;
            // The exponential curves may miss an end by 2^-10 of the change, here 3/1024 ≈ 0.003,
            // so they get a band of 0.03; the others get 0.0003.
            float tol = name is TweenName.InExpo or TweenName.OutExpo or TweenName.InOutExpo ? 0.01f : 1e-4f;
            Assert.InRange(Ease(name, 0f, 2f, 3f, 1.5f), 2f - tol * 3f, 2f + tol * 3f);
            Assert.InRange(Ease(name, 1.5f, 2f, 3f, 1.5f), 5f - tol * 3f, 5f + tol * 3f);
        }
    }

    [Fact]
    public void OutBounce_is_continuous_at_its_segment_borders()
    {
        // The borders are about 0.364, 0.727 and 0.909 of the duration. Sampling just before and
        // after each one uses two neighbouring segments, whose values must meet.
        foreach (float border in new[] { 1f / 2.75f, 2f / 2.75f, 2.5f / 2.75f })
        {
            float a = Ease(TweenName.OutBounce, border - 1e-4f, 0f, 1f, 1f);
            float z = Ease(TweenName.OutBounce, border + 1e-4f, 0f, 1f, 1f);
            Assert.InRange(z - a, -0.003f, 0.003f);
        }
    }

    [Fact]
    public void Evaluating_allocates_nothing()
    {
        float sum = 0f;
        // Runs each name once, and the fallback for 31, before measuring, so that first-call work
        // stays out of the measured lambda.
        for (int n = 0; n <= 31; n++) sum += Ease((TweenName)n, 0.3f, 0f, 1f, 1f);
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 1000; i++)
                for (int n = 0; n <= 31; n++) sum += Ease((TweenName)n, i / 1000f, 0f, 1f, 1f);
        }));
        // NaN survives addition, so one bad result among the evaluations would show up in the sum.
        Assert.False(float.IsNaN(sum));
    }
}
