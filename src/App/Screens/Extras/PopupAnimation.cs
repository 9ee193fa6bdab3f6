using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Screens;

/// <summary>A popup panel that scales in from nothing and back out, with an overshooting ease.</summary>
public class PopupAnimation : Component
{
    public Transform? popupPanel;
    public float animationDuration = 0.5f;
    public TweenName easeType = TweenName.OutBack;
    public bool isAnimating;

    public void ShowPopup()
    {
        if (popupPanel == null || isAnimating) return;
        // A hidden popup switched its own object off; it must be on for the tween to run.
        if (!Owner.ActiveSelf) Owner.SetActive(true);
        popupPanel.LocalScale = new Vector3(0f, 0f, 0f);
        popupPanel.SceneObject.SetActive(true);
        isAnimating = true;
        UiTween.Scale(this, popupPanel, Vector3.One, animationDuration, easeType, () => isAnimating = false);
    }

    public void HidePopup()
    {
        if (popupPanel == null || isAnimating) return;
        isAnimating = true;
        UiTween.Scale(this, popupPanel, Vector3.Zero, animationDuration, easeType, () =>
        {
            isAnimating = false;
            Owner.SetActive(false);
        });
    }

    // A routine ends when its object is switched off; the popup must not stay locked as animating.
    protected override void OnDisabled() => isAnimating = false;
}
