/*
 * Plays a shared animation description on one set of UI targets. StartAnimation sets the clock,
 * OnUpdate draws the elapsed time each frame, and once the duration has passed it either restarts
 * the clock or calls Finish. Reset stops playback early without raising the finished event. The
 * canvas size is measured only at creation, so later size changes do not reach the positions.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Screens;

/// <summary>Plays a <see cref="RectTransformAnimation"/> on UI rects: start delay, looping, reset and finish.</summary>
public class RectTransformAnimation_Animate : Component
{
    public GlobalSceneObject? root;
    public Vector2 rootSize;
    public SceneObject? theEnableDisableObject;
    public UiRect? thePositionRectTransform;
    public UiRect? theScaleAndRotationRectTransform;
    public GroupSettings? theAlphaCanvasGroup;
    public bool originalActiveState;
    public RectTransformAnimation? animation;
    public float animationStartTime;
    public float secondsStartDelay;
    public bool animating;
    public Vector2 offsetPosition;
    public bool ExecuteOnStart;
    public bool DrawOnAwake;
    public bool loopAnimation;
    public SceneObject? destroyOnAnimationFinished;
    public EventSlot onAnimationFinished = new();

    protected override void OnCreated()
    {
        var rootRect = root?.value?.Rect;
        if (rootRect != null) rootSize = new Vector2(rootRect.width, rootRect.height);
        // Drawn before the active state is recorded, so Reset returns to the state this first
        // frame leaves behind, and after rootSize is set, because positions depend on it.
        if (DrawOnAwake) Animate(0f);
        originalActiveState = theEnableDisableObject?.ActiveSelf ?? false;
    }

    protected override void OnStart()
    {
        if (ExecuteOnStart) StartAnimation();
    }

    public void StartAnimation()
    {
        animating = true;
        // The start lies in the future during a delay: starting at 10 with a delay of 0.5 gives
        // 10.5, so at 10.2 the elapsed time is -0.3. Calling this while playing starts over.
        animationStartTime = Time.Now + secondsStartDelay;
        Animate(0f);
    }

    /// <summary>Draws one moment without changing the playing state.</summary>
    public void Animate(float currentTime) =>
        animation?.RectTransformAnimationFrame(currentTime, theEnableDisableObject, thePositionRectTransform,
            theScaleAndRotationRectTransform, theAlphaCanvasGroup, rootSize, offsetPosition);

    protected override void OnUpdate()
    {
        if (!animating || animation == null) return;
        float tau = Time.Now - animationStartTime;
        // Drawn before the end check, so the last frame gets a time past the duration and the
        // channels can reach their end.
        Animate(tau);
        if (tau > animation.theDuration)
        {
            // A loop restarts at once; the start delay belongs to the first run only.
            if (loopAnimation) animationStartTime = Time.Now;
            else Finish();
        }
    }

    void Finish()
    {
        // Cleared before the event is raised, so a listener can call StartAnimation and the new
        // run keeps playing.
        animating = false;
        if (animation!.durationRangeActive.Y < 1f) theEnableDisableObject?.SetActive(false);
        if (destroyOnAnimationFinished != null) SceneObject.Destroy(destroyOnAnimationFinished);
        onAnimationFinished.Invoke();
    }

    /// <summary>
    /// Relies on OnCreated having recorded the active state. Scale goes to a fixed 0.9, while
    /// position, rotation and opacity stay as last drawn.
    /// </summary>
    public void Reset()
    {
        animating = false;
        theEnableDisableObject?.SetActive(originalActiveState);
        if (theScaleAndRotationRectTransform != null) theScaleAndRotationRectTransform.localScale = new Vector3(0.9f, 0.9f, 1f);
    }
}
