using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>Makes a rect (or a layout element) exactly <see cref="screenPixelHeight"/> screen pixels tall, for hairlines.</summary>
public sealed class PixelHeight : Component
{
    public float screenPixelHeight = 1f;
    public UiRect? rectTransform;
    public LayoutElement? layoutElement;
    public float canvasScale;
    public float resetScaleFactor;

    protected override void OnStart() => SetScreenPixelHeight();

    public void SetScreenPixelHeight()
    {
        // The canvas's own scale: it fits the reference size into the window, so this is what one canvas unit covers.
        var canvas = Owner.GetComponentInParent<Canvas>();
        float scale = canvas != null ? canvas.scaleFactor : Input.ScreenWidth / 1080f;
        if (!(scale > 0f)) scale = 1f;
        canvasScale = scale;
        resetScaleFactor = 1f / scale;
        float h = screenPixelHeight / scale;
        rectTransform?.SetSize(1, h);
        if (layoutElement != null)
        {
            layoutElement.minHeight = h;
            layoutElement.preferredHeight = h;
        }
    }
}
