using System.Globalization;
using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Widgets;

/// <summary>Gives a top spacer the height of the screen area hidden by notches and status bars.</summary>
public sealed class ScreenSafeMarginTop : Component
{
    public GlobalSceneObject? canvas;
    public LayoutElement? layoutElement;

    /// <summary>Source of the safe area in screen pixels (origin bottom-left); the device's by default.</summary>
    public Func<RectF> safeArea = static () => Device.SafeArea;

    protected override void OnStart() => Apply();

    /// <summary>Sizes the spacer now (also after a rotation or window change).</summary>
    public void Apply()
    {
        var area = safeArea();
        Log.Info("Safe area: " + area.x.ToString(CultureInfo.InvariantCulture) + ", " + area.y.ToString(CultureInfo.InvariantCulture)
            + ", " + area.width.ToString(CultureInfo.InvariantCulture) + " x " + area.height.ToString(CultureInfo.InvariantCulture));
        float scale = canvas?.value?.GetComponent<Canvas>()?.scaleFactor ?? 1f;
        if (!(scale > 0f)) scale = 1f;
        // The top inset: from the safe area's upper edge to the top of the screen.
        float inset = MathF.Max(0f, Input.ScreenHeight - area.yMax);
        float h = inset / scale;
        if (layoutElement == null) return;
        layoutElement.minHeight = h;
        layoutElement.preferredHeight = h;
    }
}
