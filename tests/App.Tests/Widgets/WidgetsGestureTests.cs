/*
 * Feeds pointer and touch input to SwipeManager and checks which direction events fire, then
 * checks the spacer that keeps content below a screen notch. Pointer calls are queued and consumed
 * one per frame, so the number of queued moves sets how long a swipe lasts. The host is 540 x 960,
 * which gives the canvas a scale of 0.5.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Widgets;

namespace Brintu.App.Tests;

public sealed class WidgetsGestureTests : IDisposable
{
    readonly HeadlessHost host = new(540, 960);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each axis is judged alone: 60 px right and up fires both, while 40 px on each axis fires
    /// nothing although the diagonal is about 57 px. Twelve frames (0.2 s) are quick enough, 24
    /// (0.4 s) are not.
    /// </summary>
    [Theory]
    // dx, dy, frames between press and release (1/60 s each), expected events
    [InlineData(60f, 0f, 12, "right")]
    [InlineData(60f, 0f, 24, "")]
    [InlineData(-60f, 0f, 6, "left")]
    [InlineData(0f, 70f, 6, "up")]
    [InlineData(0f, -70f, 6, "down")]
    [InlineData(60f, 60f, 6, "right,up")]
    [InlineData(40f, -40f, 6, "")]
    public void Quick_swipes_fire_their_direction(float dx, float dy, int frames, string expected)
    {
        var fired = new List<string>();
        var swipes = host.Scene.Create("Swipes").AddComponent<SwipeManager>();
        swipes.OnSwipeLeft.AddListener(() => fired.Add("left"));
        swipes.OnSwipeRight.AddListener(() => fired.Add("right"));
        swipes.OnSwipeUp.AddListener(() => fired.Add("up"));
        swipes.OnSwipeDown.AddListener(() => fired.Add("down"));
        host.Step();
        host.PointerDown(200f, 400f);
        for (int i = 1; i < frames; i++) host.PointerMove(200f + dx * i / frames, 400f + dy * i / frames);
        host.PointerUp(200f + dx, 400f + dy);
        // The press, frames - 1 moves and the release make frames + 1 events, so this plays them
        // all with one frame to spare.
        host.Step(frames + 2);
        Assert.Equal(expected, string.Join(",", fired));
        Assert.Equal(swipes.fingerUp, swipes.fingerDown);
    }

    [Fact]
    public void A_finger_swipes_like_the_mouse()
    {
        int right = 0;
        var swipes = host.Scene.Create("Swipes").AddComponent<SwipeManager>();
        swipes.OnSwipeRight.AddListener(() => right++);
        host.Step();
        int f = host.TouchBegin(100f, 100f);
        host.TouchMove(f, 140f, 100f);
        // The finger travels 80 px in all, over two frames.
        host.TouchEnd(f, 180f, 100f);
        host.Step(4);
        Assert.Equal(1, right);
    }

    [Fact]
    public void The_top_spacer_takes_the_top_inset_in_canvas_units()
    {
        UiSystem.Install(host.Scene, new HeadlessRenderer());
        var canvas = Canvas.Create(host.Scene);
        host.Step();
        Assert.Equal(0.5f, canvas.scaleFactor);
        var spacer = new SceneObject("Spacer");
        var element = spacer.AddComponent<LayoutElement>();
        spacer.AddComponent<ScreenSafeMarginTop>(s =>
        {
            s.canvas = new GlobalSceneObject { value = canvas.Owner };
            s.layoutElement = element;
            // A notch of 44 px on top and a bar of 20 px at the bottom of a 960 px screen.
            s.safeArea = () => new RectF(0, 20, 540, 960 - 44 - 20);
        });
        // Joined to the canvas last, when its canvas, layout element and safe area are already
        // set.
        spacer.SetParent(canvas.Owner);
        host.Step(2);
        // The safe area ends at 20 + 896 = 916, leaving 44 px above it; divided by the scale of
        // 0.5 that is 88 canvas units. The bar at the bottom does not count.
        Assert.Equal(88f, element.minHeight);
        Assert.Equal(88f, element.preferredHeight);
    }
}
