/*
 * Builds the paint board page inside a real view handler on a headless host and uses it as a
 * person would, with drags, taps on button texts and the width slider. The constructor installs
 * the UI, registers the page as the start view, runs two frames and then looks up the board.
 * Results are read straight from the pixels of the board's drawable texture. Pen colour and width
 * are static, so they are set before and restored after each test.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;
using Brintu.App.Tickets;
using Brintu.App.Content;

namespace Brintu.App.Tests;

public sealed class PaintBoardPageTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Assets a = new();
    readonly PaintPolygon board;

    public PaintBoardPageTests()
    {
        PaintPolygon.penColour = new Color(1f, 0f, 0f, 1f);
        PaintPolygon.penWidth = 20;
        UiSystem.Install(host.Scene, new HeadlessRenderer());
        var root = UiRect.Create("Root", Canvas.Create(host.Scene).Owner);
        root.Stretch();
        DefaultTransitions.ApplyTo(a.Navigation.viewsHandler);
        a.Navigation.viewsHandler.startId = "Paint";
        // The page has to be in the tree before Init below, since the start id refers to it.
        a.Navigation.viewsHandler.pageTree.siblings.Add(new ViewData("Paint", PaintBoardPage.Build(a)));
        root.Owner.AddComponent<ViewsHandler_Root>(r => { r.theViewsHandler = a.Navigation.viewsHandler; r.theRectTransform = root; }).Init();
        host.Step(2);
        board = host.Scene.Find("Board")!.GetComponent<PaintPolygon>()!;
    }

    public void Dispose()
    {
        PaintPolygon.penColour = new Color(1f, 0f, 0f, 1f);
        PaintPolygon.penWidth = 20;
        host.Dispose();
    }

    /// <summary>The screen point of a board pixel (512 × 512 over the board's rect).</summary>
    Vector2 Screen(float px, float py)
    {
        // Works from the board's corners, so it holds wherever the layout puts the board. Pixel
        // (0, 0) is the bottom left and (256, 256) the middle.
        var q = board.Owner.Rect!.GetWorldCorners();
        return q.bl + (q.br - q.bl) * (px / 512f) + (q.tl - q.bl) * (py / 512f);
    }

    Color32 Pixel(int x, int y) => board.drawableTexture!.picture.GetPixel(x, y);

    [Fact]
    public void A_person_paints_changes_colour_and_width_erases_and_resets_the_board()
    {
        Assert.Equal(Color32.White, Pixel(100, 100));
        host.Drag(Screen(100, 100), Screen(300, 100), 10);
        Assert.Equal(new Color32(255, 0, 0), Pixel(200, 100));   // the line between the frames is filled
        // 40 pixels above the stroke, out of reach of a pen of 20.
        Assert.Equal(Color32.White, Pixel(200, 140));

        host.TapText("Blue");
        var width = host.Scene.Find("WidthSlider")!.GetComponent<Slider>()!;
        width.value = 40;
        Assert.Equal(40, PaintPolygon.penWidth);
        host.Drag(Screen(100, 300), Screen(120, 300), 4);
        // This pixel is 35 above the stroke, so a pen of 40 covers it only because the width is
        // measured from the centre to each side.
        Assert.Equal(new Color32(0, 0, 255), Pixel(110, 335));   // inside the wider square pen
        Assert.Equal(new Color32(255, 0, 0), Pixel(200, 100));   // a new stroke does not join the last one

        host.TapText("Eraser");
        host.Drag(Screen(200, 100), Screen(210, 100), 3);
        // The eraser leaves transparent pixels, whereas Reset below brings back opaque white.
        Assert.Equal(0, Pixel(205, 100).a);

        host.TapText("Reset");
        Assert.Equal(Color32.White, Pixel(205, 100));
        Assert.Equal(Color32.White, Pixel(110, 335));
        // Touches off the board paint nothing.
        host.Drag(Screen(-40, 600), Screen(-20, 600), 3);
        // The corner nearest to that drag, which would be coloured if outside touches were clamped
        // to the board.
        Assert.Equal(Color32.White, Pixel(0, 511));
    }
}
