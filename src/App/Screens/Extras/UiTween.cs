using System.Collections;
using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Screens;

/// <summary>
/// Small value tweens over game seconds for the navigation extras (scale, size, horizontal position,
/// colour), run as routines of a component so they stop with it. Starting one allocates; its frames do not.
/// </summary>
public static class UiTween
{
    /// <summary>Tweens a transform's local scale.</summary>
    public static Routine Scale(Component runner, Transform target, Vector3 to, float seconds, TweenName ease, Action? onComplete = null) =>
        Run(runner, seconds, onComplete, new ScaleStep(target, target.LocalScale, to, ease));

    /// <summary>Tweens a rect's size.</summary>
    public static Routine Size(Component runner, UiRect target, Vector2 to, float seconds, TweenName ease, Action? onComplete = null) =>
        Run(runner, seconds, onComplete, new SizeStep(target, new Vector2(target.width, target.height), to, ease));

    /// <summary>Tweens a rect's anchored x.</summary>
    public static Routine AnchoredX(Component runner, UiRect target, float to, float seconds, TweenName ease, Action? onComplete = null) =>
        Run(runner, seconds, onComplete, new MoveXStep(target, target.anchoredPosition.X, to, ease));

    /// <summary>Tweens a graphic's colour.</summary>
    public static Routine Tint(Component runner, Graphic target, Color to, float seconds, Action? onComplete = null) =>
        Run(runner, seconds, onComplete, new TintStep(target, target.color, to));

    abstract class Step
    {
        /// <summary>Applies the tween at fraction of time <paramref name="t"/> of <paramref name="d"/>.</summary>
        public abstract void Apply(float t, float d);
    }

    static Routine Run(Component runner, float seconds, Action? onComplete, Step step) =>
        runner.StartRoutine(Body(seconds, onComplete, step));

    static IEnumerator Body(float seconds, Action? onComplete, Step step)
    {
        float t = 0f;
        while (t < seconds)
        {
            yield return null;
            t += Time.Delta;
            step.Apply(MathF.Min(t, seconds), seconds);
        }
        if (seconds <= 0f) step.Apply(1f, 1f);
        onComplete?.Invoke();
    }

    sealed class ScaleStep(Transform target, Vector3 from, Vector3 to, TweenName ease) : Step
    {
        public override void Apply(float t, float d) => target.LocalScale = new Vector3(
            TweeningFunctions.EaseFloat(ease, t, from.X, to.X - from.X, d),
            TweeningFunctions.EaseFloat(ease, t, from.Y, to.Y - from.Y, d),
            TweeningFunctions.EaseFloat(ease, t, from.Z, to.Z - from.Z, d));
    }

    sealed class SizeStep(UiRect target, Vector2 from, Vector2 to, TweenName ease) : Step
    {
        public override void Apply(float t, float d) => target.SetSize(new Vector2(
            TweeningFunctions.EaseFloat(ease, t, from.X, to.X - from.X, d),
            TweeningFunctions.EaseFloat(ease, t, from.Y, to.Y - from.Y, d)));
    }

    sealed class MoveXStep(UiRect target, float from, float to, TweenName ease) : Step
    {
        public override void Apply(float t, float d) =>
            target.anchoredPosition = new Vector2(TweeningFunctions.EaseFloat(ease, t, from, to - from, d), target.anchoredPosition.Y);
    }

    sealed class TintStep(Graphic target, Color from, Color to) : Step
    {
        public override void Apply(float t, float d) => target.color = t >= d ? to : Color.Lerp(from, to, t / d);
    }
}
