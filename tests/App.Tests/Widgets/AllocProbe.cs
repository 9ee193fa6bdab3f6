/*
 * Measures the bytes the test thread allocates while a 30-row picker wheel rests, is dragged,
 * coasts and rests again. Readings between runs of frames are subtracted, and Assert.Fail carries
 * the figures out as its message.
 */
using System.Numerics;
using Brintu.Engine;
namespace Brintu.App.Tests;
public sealed class WidgetsAllocProbe
{
    [Fact]
    public void Probe()
    {
        using var fx = new WheelFixture();
        var w = fx.Wheel("W");
        // PROBE swaps one curve for a constant, so that curve's share shows when two runs are
        // compared.
        if (Environment.GetEnvironmentVariable("PROBE") == "font") w.curve = _ => 1f;
        if (Environment.GetEnvironmentVariable("PROBE") == "shift") w.curveShift = _ => 0f;
        w.Initialize(Enumerable.Range(0, 30).Select(i => "r" + i).ToArray(), false, 0, false);
        fx.Host.Step(5);
        long a = GC.GetAllocatedBytesForCurrentThread();
        fx.Host.Step(60);
        long b = GC.GetAllocatedBytesForCurrentThread();
        var from = WheelFixture.Centre(w);
        fx.Host.PointerMove(from.X, from.Y);
        fx.Host.PointerDown(from.X, from.Y);
        // Input is queued and played one event per frame: 43 events here, so the 33 frames stepped
        // next all fall inside the drag.
        for (int i = 1; i <= 40; i++) fx.Host.PointerMove(from.X, from.Y + i * 3f);
        fx.Host.PointerUp(from.X, from.Y + 120f);
        fx.Host.Step(3);
        long c = GC.GetAllocatedBytesForCurrentThread();
        fx.Host.Step(30);
        long d = GC.GetAllocatedBytesForCurrentThread();
        fx.Host.Step(60);
        long e = GC.GetAllocatedBytesForCurrentThread();
        fx.Host.Step(60);
        long f = GC.GetAllocatedBytesForCurrentThread();
        Assert.Fail($"rest {b-a} drag {d-c} coast {e-d} rest2 {f-e}");
    }
}
