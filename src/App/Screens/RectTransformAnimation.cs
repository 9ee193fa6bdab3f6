/*
 * Describes how a UI rect moves, scales, turns, fades and switches on or off over time, and writes
 * the pose for one given moment. It keeps no playing state: the caller supplies the time and the
 * targets, so several players can share one asset. Each channel is evaluated on its own from the
 * same time and duration, then written to its target if there is one.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Screens;

/// <summary>
/// A keyframe-free animation of a UI rect: every channel has its own from/to, window, curve and
/// ping-pong. X and Y are fractions of the canvas size, Rotation degrees, Scale a factor, Opacity 0..1.
/// </summary>
public sealed class RectTransformAnimation : DataAsset
{
    public TweeningFunctions theTweeningFunctions = TweeningFunctions.Shared;
    public float theDuration = 1f;

    /// <summary>
    /// The initializer belongs to durationRangeX alone, so fromToFactorX starts as (0, 0). Scale
    /// and opacity start as (1, 1) instead, which leaves them at full size and fully visible.
    /// </summary>
    public Vector2 fromToFactorX, durationRangeX = new(0, 1);
    public TweenName tweenX;
    public bool pingPongX;
    public Vector2 fromToFactorY, durationRangeY = new(0, 1);
    public TweenName tweenY;
    public bool pingPongY;
    public Vector2 fromToFactorScaleX = new(1, 1), durationRangeScaleX = new(0, 1);
    public TweenName tweenScaleX;
    public bool pingPongScaleX;
    public Vector2 fromToFactorScaleY = new(1, 1), durationRangeScaleY = new(0, 1);
    public TweenName tweenScaleY;
    public bool pingPongScaleY;
    public Vector2 fromToFactorRotation, durationRangeRotation = new(0, 1);
    public TweenName tweenRotation;
    public bool pingPongRotation;
    public Vector2 fromToFactorOpacity = new(1, 1), durationRangeOpacity = new(0, 1);
    public TweenName tweenOpacity;
    public bool pingPongOpacity;
    public Vector2 durationRangeActive = new(0, 1);

    /// <summary>
    /// Applies the description at <paramref name="currentTime"/> seconds since the start (negative during
    /// a start delay). Absent targets are skipped.
    /// </summary>
    public void RectTransformAnimationFrame(float currentTime, SceneObject? theViewContainer, UiRect? thePositionRectTransform,
        UiRect? theScaleAndRotationRectTransform, GroupSettings? theAlphaCanvasGroup, Vector2 theCanvasSize, Vector2 theCanvasOffset)
    {
        // A channel left at its defaults still overwrites its target, so a rect's earlier position
        // or scale is lost. To leave a target alone, pass null for it; scale and rotation share
        // one rect and can only be left out together.
        float d = theDuration, t = currentTime;
        float x = AnimationChannel.Value(t, d, fromToFactorX, durationRangeX, tweenX, pingPongX);
        float y = AnimationChannel.Value(t, d, fromToFactorY, durationRangeY, tweenY, pingPongY);
        // Offset and channel value are added as fractions before scaling: on a canvas 1000 wide,
        // an offset of 0.25 and an x of 0.5 give 750. A canvas size of zero puts every position at
        // 0.
        if (thePositionRectTransform != null)
            thePositionRectTransform.anchoredPosition = new Vector2(theCanvasSize.X * (theCanvasOffset.X + x), theCanvasSize.Y * (theCanvasOffset.Y + y));
        float sx = AnimationChannel.Value(t, d, fromToFactorScaleX, durationRangeScaleX, tweenScaleX, pingPongScaleX);
        float sy = AnimationChannel.Value(t, d, fromToFactorScaleY, durationRangeScaleY, tweenScaleY, pingPongScaleY);
        if (theScaleAndRotationRectTransform != null) theScaleAndRotationRectTransform.localScale = new Vector3(sx, sy, 1f);
        float r = AnimationChannel.Value(t, d, fromToFactorRotation, durationRangeRotation, tweenRotation, pingPongRotation);
        if (theScaleAndRotationRectTransform != null) theScaleAndRotationRectTransform.rotation = r;
        float o = AnimationChannel.Value(t, d, fromToFactorOpacity, durationRangeOpacity, tweenOpacity, pingPongOpacity);
        if (theAlphaCanvasGroup != null) theAlphaCanvasGroup.alpha = o;
        if (theViewContainer != null)
        {
            bool active = AnimationChannel.IsActive(t, d, durationRangeActive);
            // Writes only on a change, so a steady frame does not switch the object again.
            if (theViewContainer.ActiveSelf != active) theViewContainer.SetActive(active);
        }
    }
}
