/*
 * Moves a UI rect along summed sine waves around a recorded base position and scale, plus an
 * offset that eases away after a random wait. SetUp has to run first, since it records the base
 * and draws the phases and timing; Wobble then recomputes the whole pose from that base each
 * frame, so nothing accumulates. One subclass only wobbles, while the other also replaces its base
 * and redraws its timing after five seconds. Without a rect, nothing is moved.
 */
using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Screens;

/// <summary>The shared motion of the two wobbles: two sine pairs on position and size plus an eased entry offset.</summary>
public abstract class WobbleBase : Component
{
    public UiRect? rectTransform;
    public Vector3 anchoredPosition;
    public Vector3 localScale;
    public float offsetTimeOne = 1403f;
    public float offsetTimeTwo = 503f;
    public Vector2 positionAmount = new(12f, 12f);
    public Vector2 positionSpeedOne = new(0.9f, 1.3f);
    public Vector2 positionSpeedTwo = new(0.37f, 0.53f);
    public Vector2 sizeAmount = new(0.015f, 0.015f);
    public Vector2 sizeSpeedOne = new(1.1f, 0.8f);
    public Vector2 sizeSpeedTwo = new(0.41f, 0.29f);
    public Vector3 animateInPositionOffset = new(0f, -300f, 0f);
    public float animateInPositionDuration = 1f;
    public float timeOffset;
    public float animationStartTime;
    public TweeningFunctions theTweeningFunctions = TweeningFunctions.Shared;
    public TweenName tween = TweenName.OutCubic;

    /// <summary>
    /// One generator serves both kinds of wobble, so elements set up in the same frame draw
    /// successive values from a single sequence.
    /// </summary>
    internal static readonly Random Random = new();

    /// <summary>Records the current place and scale and draws the random phase and entry timing.</summary>
    protected void SetUp(float minTimeOffset, float maxTimeOffset)
    {
        rectTransform ??= Rect;
        if (rectTransform == null) return;
        var p = rectTransform.anchoredPosition;
        anchoredPosition = new Vector3(p.X, p.Y, 0f);
        localScale = rectTransform.localScale;
        DrawRandoms(minTimeOffset, maxTimeOffset);
    }

    /// <summary>
    /// The random phases, 0 to 99999 seconds, keep elements with equal speeds out of step. The ease
    /// lasts 1 to 3 seconds after a wait between the two limits: limits 1 and 3 with a draw of 0.5
    /// give 2 seconds. The clock restarts here, so calling this again also begins a new ease.
    /// </summary>
    protected void DrawRandoms(float minTimeOffset, float maxTimeOffset)
    {
        offsetTimeOne = Random.Next(0, 100000);
        offsetTimeTwo = Random.Next(0, 100000);
        animationStartTime = Time.Now;
        animateInPositionDuration = 1f + 2f * Random.NextSingle();
        timeOffset = minTimeOffset + (maxTimeOffset - minTimeOffset) * Random.NextSingle();
    }

    /// <summary>One frame: <paramref name="sign"/> +1 while entering, −1 while leaving.</summary>
    protected void Wobble(float sign)
    {
        if (rectTransform == null) return;
        float now = Time.Now;
        float t1 = now + offsetTimeOne, t2 = now + offsetTimeTwo;
        // Falls from 1 to 0, and the clamped time holds it at 1 during the wait and at 0 after the
        // ease. Halfway through OutCubic it is 1 - 0.875 = 0.125, which leaves 37.5 of a 300
        // offset.
        float f = TweeningFunctions.EaseFloat(tween, now - animationStartTime - timeOffset, 1f, -1f, animateInPositionDuration);
        // Both sines share one amplitude, so an amount of 12 can move the element up to 24 from
        // its base.
        float x = anchoredPosition.X
            + positionAmount.X * MathF.Sin(positionSpeedOne.X * t1) + positionAmount.X * MathF.Sin(positionSpeedTwo.X * t2)
            + sign * animateInPositionOffset.X * f;
        float y = anchoredPosition.Y
            + positionAmount.Y * MathF.Sin(positionSpeedOne.Y * t1) + positionAmount.Y * MathF.Sin(positionSpeedTwo.Y * t2)
            + sign * animateInPositionOffset.Y * f;
        rectTransform.anchoredPosition = new Vector2(x, y);
        rectTransform.localScale = new Vector3(
            localScale.X + sizeAmount.X * (MathF.Sin(sizeSpeedOne.X * t1) + MathF.Sin(sizeSpeedTwo.X * t2)),
            localScale.Y + sizeAmount.Y * (MathF.Sin(sizeSpeedOne.Y * t1) + MathF.Sin(sizeSpeedTwo.Y * t2)),
            rectTransform.localScale.Z);
    }
}

/// <summary>A floating element that glides in, wobbles, and after five seconds drifts away upwards.</summary>
public class WobbleRectTransform : WobbleBase
{
    public Vector3 startPosition;
    public Vector3 startScale;
    public bool isAnimationOut;

    public const float SecondsBeforeLeaving = 5f;
    public const float LeaveRise = 300f;

    protected override void OnCreated()
    {
        SetUp(1f, 3f);
        startPosition = anchoredPosition;
        startScale = localScale;
    }

    protected override void OnUpdate()
    {
        // The five seconds run from the last draw and so include the random wait. Testing before
        // Wobble lets this frame use the new base.
        if (!isAnimationOut && Time.Now - animationStartTime >= SecondsBeforeLeaving) Leave();
        Wobble(isAnimationOut ? -1f : 1f);
    }

    void Leave()
    {
        isAnimationOut = true;
        float y = rectTransform != null ? rectTransform.anchoredPosition.Y : anchoredPosition.Y;
        // Height continues from the live, wobbling position, while X and scale return to the
        // values recorded at creation.
        anchoredPosition = new Vector3(startPosition.X, y + LeaveRise, 0f);
        localScale = startScale;
        DrawRandoms(0f, 1f);
    }
}

/// <summary>A floating element that glides in and keeps wobbling.</summary>
public class WobbleRectTransformOut : WobbleBase
{
    protected override void OnStart() => SetUp(1f, 3f);

    protected override void OnUpdate() => Wobble(1f);
}
