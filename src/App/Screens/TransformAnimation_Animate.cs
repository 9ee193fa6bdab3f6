/*
 * Plays a shared 3D animation description on one set of transforms. StartAnimation sets the clock,
 * OnUpdate draws the elapsed time, and past the duration the run loops or ends in Finish. No event
 * marks the end; callers can watch the animating flag.
 */
using Brintu.Engine;

namespace Brintu.App.Screens;

/// <summary>Plays a <see cref="TransformAnimation"/> on 3D transforms: start delay, looping, reset and finish.</summary>
public class TransformAnimation_Animate : Component
{
    public SceneObject? theEnableDisableObject;
    public Transform? thePositionTransform;
    public Transform? theScaleAndRotationTransform;
    public IMaterialColorRenderer? theAlphaRenderer;
    public bool originalActiveState;
    public TransformAnimation? animation;
    public float animationStartTime;
    public float secondsStartDelay;
    public bool animating;
    public bool ExecuteOnStart;
    public bool DrawOnAwake;
    public bool loopAnimation;
    public SceneObject? destroyOnAnimationFinished;

    protected override void OnStart()
    {
        // The order matters: the first draw may switch the object, the resulting state is recorded
        // for Reset, and only then may playback change it again.
        if (DrawOnAwake) Animate(0f);
        originalActiveState = theEnableDisableObject?.ActiveSelf ?? false;
        if (ExecuteOnStart) StartAnimation();
    }

    public void StartAnimation()
    {
        animating = true;
        animationStartTime = Time.Now + secondsStartDelay;
        Animate(0f);
    }

    /// <summary>Draws one moment without changing the playing state.</summary>
    public void Animate(float currentTime) =>
        animation?.TransformAnimationFrame(currentTime, theEnableDisableObject, thePositionTransform, theScaleAndRotationTransform, theAlphaRenderer);

    protected override void OnUpdate()
    {
        // With no animation assigned the flag stays set and the clock keeps running, so one
        // assigned later joins partway through.
        if (!animating || animation == null) return;
        float tau = Time.Now - animationStartTime;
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
        animating = false;
        // An active window ending before 1 means the object should end hidden; otherwise it stays
        // as last drawn.
        if (animation!.durationRangeActive.Y < 1f) theEnableDisableObject?.SetActive(false);
        if (destroyOnAnimationFinished != null) SceneObject.Destroy(destroyOnAnimationFinished);
    }

    /// <summary>
    /// Restores only the active state; position, rotation, scale and alpha keep their last drawn
    /// values.
    /// </summary>
    public void Reset()
    {
        animating = false;
        theEnableDisableObject?.SetActive(originalActiveState);
    }
}
