using System.Numerics;

namespace Brintu.App.Screens;

/// <summary>
/// The app's transitions for a desktop window: pages slide in from the right over a slight parallax of
/// the page below, popups scale and fade in (over a dimming layer the popup itself adds), overlays fade.
/// Every page-add animation lasts <see cref="PageSeconds"/>: the navigator measures every transition by
/// them, so the popup and overlay animations are made to fit inside that length.
/// </summary>
public static class DefaultTransitions
{
    public const float PageSeconds = 0.35f;
    public const float PopupSeconds = 0.3f;
    public const float OverlaySeconds = 0.25f;
    const float Parallax = -0.3f;

    /// <summary>Sets the 27 animation settings and the two consecutive flags of a navigator.</summary>
    public static ViewsHandler ApplyTo(ViewsHandler handler)
    {
        handler.playPageConsecutive = false;
        handler.playSubViewsConsecutive = true;

        handler.addPageTopAnimation = Slide("addPageTop", 1f, 0f, TweenName.OutCubic);
        handler.addPageBottomAnimation = Slide("addPageBottom", 0f, Parallax, TweenName.OutCubic);
        handler.reverseAddPageBottomAnimation = false;
        handler.addPageBottomCanvasOffset = Vector2.Zero;
        handler.removePageTopAnimation = Slide("removePageTop", 0f, 1f, TweenName.InOutCubic);
        handler.reverseRemovePageTopAnimation = false;
        handler.removePageBottomAnimation = Slide("removePageBottom", Parallax, 0f, TweenName.OutCubic);
        handler.removePageBottomCanvasOffset = Vector2.Zero;
        handler.reverseRemovePageBottomAnimation = false;

        handler.addPopupTopAnimation = ScaleFade("addPopupTop", 0.85f, 1f, 0f, 1f, TweenName.OutBack, TweenName.OutQuad);
        handler.addPopupBottomAnimation = ScaleFade("addPopupBottom", 1f, 0.92f, 1f, 0f, TweenName.InQuad, TweenName.InQuad);
        handler.reverseAddPopupBottomAnimation = false;
        handler.addPopupBottomCanvasOffset = Vector2.Zero;
        handler.removePopupTopAnimation = ScaleFade("removePopupTop", 1f, 0.85f, 1f, 0f, TweenName.InQuad, TweenName.InQuad);
        handler.reverseRemovePopupTopAnimation = false;
        handler.removePopupBottomAnimation = ScaleFade("removePopupBottom", 0.92f, 1f, 0f, 1f, TweenName.OutQuad, TweenName.OutQuad);
        handler.removePopupBottomCanvasOffset = Vector2.Zero;
        handler.reverseRemovePopupBottomAnimation = false;

        handler.addOverlayTopAnimation = Fade("addOverlayTop", 0f, 1f);
        handler.addOverlayBottomAnimation = Fade("addOverlayBottom", 1f, 1f);
        handler.reverseAddOverlayBottomAnimation = false;
        handler.addOverlayBottomCanvasOffset = Vector2.Zero;
        handler.removeOverlayTopAnimation = Fade("removeOverlayTop", 1f, 0f);
        handler.reverseRemoveOverlayTopAnimation = false;
        handler.removeOverlayBottomAnimation = Fade("removeOverlayBottom", 1f, 1f);
        handler.removeOverlayBottomCanvasOffset = Vector2.Zero;
        handler.reverseRemoveOverlayBottomAnimation = false;
        return handler;
    }

    static RectTransformAnimation Slide(string name, float fromX, float toX, TweenName tween) => new()
    {
        name = name,
        theDuration = PageSeconds,
        fromToFactorX = new Vector2(fromX, toX),
        tweenX = tween,
    };

    static RectTransformAnimation ScaleFade(string name, float fromScale, float toScale, float fromAlpha, float toAlpha,
        TweenName scaleTween, TweenName alphaTween) => new()
    {
        name = name,
        theDuration = PopupSeconds,
        fromToFactorScaleX = new Vector2(fromScale, toScale),
        tweenScaleX = scaleTween,
        fromToFactorScaleY = new Vector2(fromScale, toScale),
        tweenScaleY = scaleTween,
        fromToFactorOpacity = new Vector2(fromAlpha, toAlpha),
        durationRangeOpacity = new Vector2(0f, 0.7f),
        tweenOpacity = alphaTween,
    };

    static RectTransformAnimation Fade(string name, float fromAlpha, float toAlpha) => new()
    {
        name = name,
        theDuration = OverlaySeconds,
        fromToFactorOpacity = new Vector2(fromAlpha, toAlpha),
        tweenOpacity = TweenName.OutQuad,
    };
}
