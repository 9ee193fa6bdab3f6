using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Tests;

/// <summary>
/// A headless scene with the UI toolkit and a canvas of the screen's size (canvas units = pixels), and
/// helpers that move picker wheels as a person would: mouse drags and wheel notches.
/// </summary>
sealed class WheelFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }

    public WheelFixture(HeadlessHost? host = null)
    {
        Host = host ?? new HeadlessHost();
        UiSystem.Install(Host.Scene, new HeadlessRenderer());
        Canvas = Canvas.Create(Host.Scene);
    }

    /// <summary>A wheel of the given height (row height 27, as in the reference layout) centred at x.</summary>
    public ScrollMechanic Wheel(string name, float height = 270f, float x = 540f, float rowHeight = 27f, Action<ScrollMechanic>? setup = null)
    {
        var w = PickerWheelBuilder.Create(Canvas.Owner, name, new Vector2(400f, height),
            new PickerWheelStyle { rowHeight = rowHeight, maxFontSize = 48.2f });
        w.Rect!.anchoredPosition = new Vector2(x - 540f, 0f);
        setup?.Invoke(w);
        return w;
    }

    public static Vector2 Centre(ScrollMechanic w) => w.Rect!.WorldCenter;

    /// <summary>Drags upward by <paramref name="rows"/> rows, slowly, holds still, then releases (no fling).</summary>
    public void DragRows(ScrollMechanic w, float rows, int frames = 30)
    {
        var from = Centre(w);
        var to = from + new Vector2(0f, rows * w.heightTemplate);
        Host.PointerMove(from.X, from.Y);
        Host.PointerDown(from.X, from.Y);
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            Host.PointerMove(p.X, p.Y);
        }
        for (int i = 0; i < 4; i++) Host.PointerMove(to.X, to.Y);
        Host.PointerUp(to.X, to.Y);
        while (Host.PendingInput > 0) Host.Step();
        Host.Step(6);
    }

    /// <summary>Runs frames until the wheel rests on a row (or 10 s of frames pass).</summary>
    public void Settle(ScrollMechanic w)
    {
        for (int i = 0; i < 600; i++)
        {
            Host.Step();
            if (w.inertia == 0f && w.ContentPosition == w.currentCenter * w.heightTemplate) return;
        }
    }

    /// <summary>Drags to a row and lets it settle there.</summary>
    public void MoveTo(ScrollMechanic w, int row)
    {
        int delta = row - w.currentCenter;
        if (delta != 0) DragRows(w, delta);
        Settle(w);
        Assert.Equal(row, w.currentCenter);
    }

    public void Dispose() => Host.Dispose();
}
