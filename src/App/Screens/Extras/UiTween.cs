using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Screens;

/// <summary>
/// Small value tweens over game seconds for the navigation extras (scale, size, horizontal position,
/// colour), owned by a component so they stop with it; one per target and property.
/// </summary>
public static class UiTween
{
    /// <summary>Tweens a transform's local scale.</summary>
    public static Tween Scale(Component runner, Transform target, Vector3 to, float seconds, TweenName ease, Action? onComplete = null) =>
        Tween.Scale(runner, target, to, seconds, (Ease)ease, onComplete);

    /// <summary>Tweens a rect's size.</summary>
    public static Tween Size(Component runner, UiRect target, Vector2 to, float seconds, TweenName ease, Action? onComplete = null) =>
        Tween.Size(runner, target, to, seconds, (Ease)ease, onComplete);

    /// <summary>Tweens a rect's anchored x.</summary>
    public static Tween AnchoredX(Component runner, UiRect target, float to, float seconds, TweenName ease, Action? onComplete = null) =>
        Tween.AnchoredX(runner, target, to, seconds, (Ease)ease, onComplete);

    /// <summary>Tweens a graphic's colour.</summary>
    public static Tween Tint(Component runner, Graphic target, Color to, float seconds, Action? onComplete = null) =>
        Tween.Color(runner, target, to, seconds, Ease.Linear, onComplete);
}
