/*
 * At start, reduces the rect's world corners to a left-bottom position, size and centre and logs
 * them once.
 */
using System.Globalization;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>Logs where a rect lies on the screen, for checking layouts on a device.</summary>
public sealed class Rename_ScreenPixelResolutionUi : Component
{
    public UiRect? rectTransform;

    protected override void OnStart()
    {
        // Without an assigned rect, the component's own is used.
        var r = rectTransform ?? Rect;
        if (r == null) return;
        var q = r.GetWorldCorners();
        var a = q.bl;
        var c = q.tr;
        // Min and Abs keep the size positive if the corners are swapped: (110, 70) and (10, 20)
        // give x 10, y 20, width 100, height 50.
        float x = MathF.Min(a.X, c.X), y = MathF.Min(a.Y, c.Y), w = MathF.Abs(c.X - a.X), h = MathF.Abs(c.Y - a.Y);
        var inv = CultureInfo.InvariantCulture;
        Log.Info("123: (x:" + x.ToString("0.##", inv) + ", y:" + y.ToString("0.##", inv) + ", width:" + w.ToString("0.##", inv)
            + ", height:" + h.ToString("0.##", inv) + ") centre (" + (x + w / 2f).ToString("0.##", inv) + ", " + (y + h / 2f).ToString("0.##", inv) + ")");
    }
}
