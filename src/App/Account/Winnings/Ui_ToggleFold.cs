using Brintu.Engine;
using Brintu.App.Screens;

namespace Brintu.App.Account;

/// <summary>
/// A section that opens and closes by animating its height: factor 0 is closed, 1 open. A toggle runs
/// <see cref="animationFrames"/> frames along the easing curve from wherever the fold stands, so a second
/// tap mid-way reverses it; the arrow turns a quarter with it.
/// </summary>
public sealed class Ui_ToggleFold : Component
{
    public LayoutElement? layoutElement;
    public UiRect? foldArrowRectTransfrom;
    public UiRect[] heightRectTransforms = [];
    public float totalHeight;
    public float currentFactor, fromFactor, toFactor;
    public int animationFrames = 25;
    public int currentFrame;
    public TweeningFunctions tweeningFunctions = TweeningFunctions.Shared;
    public TweenName tweenName = TweenName.OutQuad;

    Tween running;
    Action<float>? apply;

    /// <summary>True while the fold moves.</summary>
    public bool IsMoving => currentFrame > 0;

    protected override void OnCreated() => apply = Apply;

    protected override void OnStart()
    {
        if (layoutElement == null) return;
        layoutElement.preferredHeight = 0f;
        layoutElement.minHeight = 0f;
    }

    public void Init()
    {
        float sum = 0f;
        foreach (var r in heightRectTransforms) if (r != null) sum += r.height;
        totalHeight = sum;
    }

    /// <summary>Toggles: towards closed when open or opening, else towards open.</summary>
    public void Execute()
    {
        Init();
        currentFrame = animationFrames;
        fromFactor = currentFactor;
        toFactor = toFactor > 0f ? 0f : 1f;
        running.Stop();
        // The tween counts the frames; the frame's share of the curve comes from the frame count, so the
        // fold takes the same number of frames at any frame rate.
        running = Tween.Float(this, this, TweenProperty.Value, animationFrames, 0f, float.MaxValue, apply!, Ease.Linear);
        if (running.IsDone) Finish();
    }

    void Apply(float _)
    {
        if (currentFrame <= 0) { running.Stop(); return; }
        currentFrame--;
        Draw();
        if (currentFrame == 0) running.Stop();
    }

    void Finish()
    {
        currentFrame = 0;
        Draw();
    }

    void Draw()
    {
        float p = animationFrames <= 0 ? 1f : 1f - currentFrame / (float)animationFrames;
        currentFactor = currentFrame == 0 ? toFactor : TweeningFunctions.EaseFloat(tweenName, p, fromFactor, toFactor - fromFactor, 1f);
        if (layoutElement != null)
        {
            layoutElement.preferredHeight = currentFactor * totalHeight;
            layoutElement.minHeight = currentFactor * totalHeight;
        }
        if (foldArrowRectTransfrom != null) foldArrowRectTransfrom.rotation = currentFactor * -90f;
    }

    protected override void OnDisabled()
    {
        // A page left mid-fold lands on its target instead of freezing half open.
        if (currentFrame > 0) Finish();
    }
}
