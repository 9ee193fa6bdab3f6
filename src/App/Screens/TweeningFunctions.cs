/*
 * Gives the app's code named access to the engine's easing curves. EaseFloat picks a curve by its
 * enum value, while the other methods each forward to one fixed curve with the arguments
 * unchanged. Nothing here holds state, so one shared instance is enough for the assets and
 * components that keep a reference.
 */
using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Screens;

/// <summary>
/// The easing curves as a data asset: the maths lives in the engine's <see cref="Easing"/>; the names
/// here stay so content and tests that name a curve keep working.
/// </summary>
public sealed class TweeningFunctions : DataAsset
{
    /// <summary>
    /// Used as the default of the tweening fields in the animation assets and wobbles. The curve
    /// methods are static, so evaluating a curve does not need this instance.
    /// </summary>
    public static readonly TweeningFunctions Shared = new();

    /// <summary>Evaluates a curve by name at a time clamped to [0, duration]; an unknown name yields 0.</summary>
    public static float EaseFloat(TweenName theTweenName, float CurrentTime, float StartValue, float ChangeInValue, float Duration) =>
        Easing.Evaluate((Ease)theTweenName, CurrentTime, StartValue, ChangeInValue, Duration);

    /// <summary>
    /// In all these forwards t is the elapsed time, b the start value, c the change and d the
    /// duration. The third argument is not the end value: going from 10 to 30 needs b = 10 and c =
    /// 20, and a quarter of the way through gives 15.
    /// </summary>
    public static float Linear(float t, float b, float c, float d) => Easing.Linear(t, b, c, d);

    public static float EaseInQuad(float t, float b, float c, float d) => Easing.EaseInQuad(t, b, c, d);

    public static float EaseOutQuad(float t, float b, float c, float d) => Easing.EaseOutQuad(t, b, c, d);

    public static float EaseInOutQuad(float t, float b, float c, float d) => Easing.EaseInOutQuad(t, b, c, d);

    public static float EaseInCubic(float t, float b, float c, float d) => Easing.EaseInCubic(t, b, c, d);

    /// <summary>
    /// At half the duration this curve has covered 1 - 0.5³ = 0.875 of the change, so most of the
    /// movement comes early.
    /// </summary>
    public static float EaseOutCubic(float t, float b, float c, float d) => Easing.EaseOutCubic(t, b, c, d);

    public static float EaseInOutCubic(float t, float b, float c, float d) => Easing.EaseInOutCubic(t, b, c, d);

    public static float EaseInQuart(float t, float b, float c, float d) => Easing.EaseInQuart(t, b, c, d);

    public static float EaseOutQuart(float t, float b, float c, float d) => Easing.EaseOutQuart(t, b, c, d);

    public static float EaseInOutQuart(float t, float b, float c, float d) => Easing.EaseInOutQuart(t, b, c, d);

    public static float EaseInQuint(float t, float b, float c, float d) => Easing.EaseInQuint(t, b, c, d);

    public static float EaseOutQuint(float t, float b, float c, float d) => Easing.EaseOutQuint(t, b, c, d);

    public static float EaseInOutQuint(float t, float b, float c, float d) => Easing.EaseInOutQuint(t, b, c, d);

    public static float EaseInSine(float t, float b, float c, float d) => Easing.EaseInSine(t, b, c, d);

    public static float EaseOutSine(float t, float b, float c, float d) => Easing.EaseOutSine(t, b, c, d);

    public static float EaseInOutSine(float t, float b, float c, float d) => Easing.EaseInOutSine(t, b, c, d);

    public static float EaseInExpo(float t, float b, float c, float d) => Easing.EaseInExpo(t, b, c, d);

    public static float EaseOutExpo(float t, float b, float c, float d) => Easing.EaseOutExpo(t, b, c, d);

    public static float EaseInOutExpo(float t, float b, float c, float d) => Easing.EaseInOutExpo(t, b, c, d);

    public static float EaseInCirc(float t, float b, float c, float d) => Easing.EaseInCirc(t, b, c, d);

    public static float EaseOutCirc(float t, float b, float c, float d) => Easing.EaseOutCirc(t, b, c, d);

    public static float EaseInOutCirc(float t, float b, float c, float d) => Easing.EaseInOutCirc(t, b, c, d);

    /// <summary>
    /// Elastic curves by their usual definition swing beyond the start or end value, so a channel
    /// such as opacity can briefly leave its range.
    /// </summary>
    public static float EaseInElastic(float t, float b, float c, float d) => Easing.EaseInElastic(t, b, c, d);

    public static float EaseOutElastic(float t, float b, float c, float d) => Easing.EaseOutElastic(t, b, c, d);

    public static float EaseInOutElastic(float t, float b, float c, float d) => Easing.EaseInOutElastic(t, b, c, d);

    /// <summary>
    /// Back curves usually overshoot too: this one first moves away from the target, and the Out
    /// form passes it before settling.
    /// </summary>
    public static float EaseInBack(float t, float b, float c, float d) => Easing.EaseInBack(t, b, c, d);

    public static float EaseOutBack(float t, float b, float c, float d) => Easing.EaseOutBack(t, b, c, d);

    public static float EaseInOutBack(float t, float b, float c, float d) => Easing.EaseInOutBack(t, b, c, d);

    /// <summary>
    /// Bounce curves normally stay between start and end, which suits values that must not
    /// overshoot.
    /// </summary>
    public static float EaseInBounce(float t, float b, float c, float d) => Easing.EaseInBounce(t, b, c, d);

    public static float EaseOutBounce(float t, float b, float c, float d) => Easing.EaseOutBounce(t, b, c, d);

    public static float EaseInOutBounce(float t, float b, float c, float d) => Easing.EaseInOutBounce(t, b, c, d);
}
