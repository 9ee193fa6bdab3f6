/*
 * Describes how a 3D object moves, scales, turns, fades and switches on or off over time, and
 * writes the pose for one given moment. Like its UI counterpart it holds only the description, so
 * the caller owns the clock and the targets. Position values are used directly as local
 * coordinates, not as fractions of a canvas. Opacity goes through a small renderer interface,
 * which keeps the animation independent of any concrete renderer type.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Screens;

/// <summary>A renderer whose material colour can be read and written by property name.</summary>
public interface IMaterialColorRenderer
{
    Color GetColor(string property);
    void SetColor(string property, Color value);
}

/// <summary>A keyframe-free animation of a 3D transform: every channel has its own from/to, window, curve and ping-pong.</summary>
public sealed class TransformAnimation : DataAsset
{
    public TweeningFunctions theTweeningFunctions = TweeningFunctions.Shared;
    public float theDuration = 1f;

    /// <summary>
    /// Only durationRangeX gets the initializer; fromToFactorX starts as (0, 0), as do the other
    /// position and rotation pairs.
    /// </summary>
    public Vector2 fromToFactorX, durationRangeX = new(0, 1);
    public TweenName tweenX;
    public bool pingPongX;
    public Vector2 fromToFactorY, durationRangeY = new(0, 1);
    public TweenName tweenY;
    public bool pingPongY;
    public Vector2 fromToFactorZ, durationRangeZ = new(0, 1);
    public TweenName tweenZ;
    public bool pingPongZ;
    /// <summary>
    /// Starts at (1, 1) because a scale of 0 would collapse the object whenever this channel is
    /// left unset.
    /// </summary>
    public Vector2 fromToFactorScaleX = new(1, 1), durationRangeScaleX = new(0, 1);
    public TweenName tweenScaleX;
    public bool pingPongScaleX;
    public Vector2 fromToFactorScaleY = new(1, 1), durationRangeScaleY = new(0, 1);
    public TweenName tweenScaleY;
    public bool pingPongScaleY;
    public Vector2 fromToFactorScaleZ = new(1, 1), durationRangeScaleZ = new(0, 1);
    public TweenName tweenScaleZ;
    public bool pingPongScaleZ;
    public Vector2 fromToFactorRotationX, durationRangeRotationX = new(0, 1);
    public TweenName tweenRotationX;
    public bool pingPongRotationX;
    public Vector2 fromToFactorRotationY, durationRangeRotationY = new(0, 1);
    public TweenName tweenRotationY;
    public bool pingPongRotationY;
    public Vector2 fromToFactorRotationZ, durationRangeRotationZ = new(0, 1);
    public TweenName tweenRotationZ;
    public bool pingPongRotationZ;
    public Vector2 fromToFactorOpacity = new(1, 1), durationRangeOpacity = new(0, 1);
    public TweenName tweenOpacity;
    public bool pingPongOpacity;
    public Vector2 durationRangeActive = new(0, 1);

    /// <summary>
    /// Channel values are in degrees but the quaternion call takes radians: 90 degrees become about
    /// 1.571.
    /// </summary>
    const float DegToRad = MathF.PI / 180f;

    /// <summary>Applies the description at <paramref name="currentTime"/> seconds since the start; absent targets are skipped.</summary>
    public void TransformAnimationFrame(float currentTime, SceneObject? theViewContainer, Transform? thePositionTransform,
        Transform? theScaleAndRotationTransform, IMaterialColorRenderer? theAlphaRenderer)
    {
        float d = theDuration, t = currentTime;
        float x = AnimationChannel.Value(t, d, fromToFactorX, durationRangeX, tweenX, pingPongX);
        float y = AnimationChannel.Value(t, d, fromToFactorY, durationRangeY, tweenY, pingPongY);
        float z = AnimationChannel.Value(t, d, fromToFactorZ, durationRangeZ, tweenZ, pingPongZ);
        // All three axes are replaced together. With the position channels at their defaults, an
        // assigned transform is therefore placed at its parent's origin; pass null to keep its own
        // place.
        if (thePositionTransform != null) thePositionTransform.LocalPosition = new Vector3(x, y, z);
        float sx = AnimationChannel.Value(t, d, fromToFactorScaleX, durationRangeScaleX, tweenScaleX, pingPongScaleX);
        float sy = AnimationChannel.Value(t, d, fromToFactorScaleY, durationRangeScaleY, tweenScaleY, pingPongScaleY);
        float sz = AnimationChannel.Value(t, d, fromToFactorScaleZ, durationRangeScaleZ, tweenScaleZ, pingPongScaleZ);
        // Scale and rotation share one target, so a transform given for its rotation also has its
        // scale overwritten.
        if (theScaleAndRotationTransform != null) theScaleAndRotationTransform.LocalScale = new Vector3(sx, sy, sz);
        float rx = AnimationChannel.Value(t, d, fromToFactorRotationX, durationRangeRotationX, tweenRotationX, pingPongRotationX);
        float ry = AnimationChannel.Value(t, d, fromToFactorRotationY, durationRangeRotationY, tweenRotationY, pingPongRotationY);
        float rz = AnimationChannel.Value(t, d, fromToFactorRotationZ, durationRangeRotationZ, tweenRotationZ, pingPongRotationZ);
        // Euler order of the engine family: z, then x, then y.
        if (theScaleAndRotationTransform != null)
            theScaleAndRotationTransform.LocalRotation = Quaternion.CreateFromYawPitchRoll(ry * DegToRad, rx * DegToRad, rz * DegToRad);
        float o = AnimationChannel.Value(t, d, fromToFactorOpacity, durationRangeOpacity, tweenOpacity, pingPongOpacity);
        // The colour is read back each frame and only its alpha replaced, so a tint set elsewhere
        // during playback survives.
        if (theAlphaRenderer != null) theAlphaRenderer.SetColor("_Color", theAlphaRenderer.GetColor("_Color").WithAlpha(o));
        if (theViewContainer != null)
        {
            // Evaluated last, after the pose is written, so an object switched on in this frame
            // already has its new position, scale and alpha.
            bool active = AnimationChannel.IsActive(t, d, durationRangeActive);
            if (theViewContainer.ActiveSelf != active) theViewContainer.SetActive(active);
        }
    }
}
