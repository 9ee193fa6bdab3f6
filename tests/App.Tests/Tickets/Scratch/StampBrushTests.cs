using System.Numerics;
using Brintu.Engine;
using Brintu.App.Tickets;

namespace Brintu.App.Tests;

public class StampBrushTests
{
    static (StampBrush brush, CanvasTexture canvas) Brush(int w, int h, Color32 fill, Color32 stampColour, int stampSide, bool erase)
    {
        var canvas = CanvasTexture.Create(null, w, h, fill);
        var stamp = new Picture(stampSide, stampSide);
        stamp.Fill(stampColour);
        var brush = new StampBrush { erasor = erase };
        brush.ActivateCanvas(canvas);
        brush.SetStamp(stamp);
        brush.SetPenBrush();
        return (brush, canvas);
    }

    [Theory]
    [InlineData(0.5f, 2f, new[] { 0, 1 }, new[] { 0, 1, 2, 3 })]     // sticks out on the left
    [InlineData(7.5f, 2f, new[] { 5, 6, 7 }, new[] { 0, 1, 2, 3 })]  // on the right
    [InlineData(4f, 0f, new[] { 2, 3, 4, 5 }, new[] { 0, 1 })]       // below the bottom row
    [InlineData(4f, 3.9f, new[] { 2, 3, 4, 5 }, new[] { 1, 2, 3 })]  // above the top row
    public void A_stamp_over_an_edge_loses_what_sticks_out_and_never_wraps(float cx, float cy, int[] columns, int[] rows)
    {
        var (brush, canvas) = Brush(8, 4, Color32.White, new Color32(255, 0, 0), 4, erase: false);
        brush.currentBrush!(new Vector2(cx, cy));
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++)
            {
                bool painted = columns.Contains(x) && rows.Contains(y);
                Assert.Equal(painted ? new Color32(255, 0, 0) : Color32.White, canvas.picture.GetPixel(x, y));
            }
        Assert.Equal(new Vector2(cx, cy), brush.previousDragPosition);
    }

    // canvas alpha, stamp alpha, tint alpha, erase → resulting alpha
    [Theory]
    [InlineData(255, 0, 1f, true, 255)]      // an empty stamp pixel erases nothing
    [InlineData(255, 255, 1f, true, 0)]      // an opaque one clears
    [InlineData(255, 128, 1f, true, 127)]    // half caps at one half
    [InlineData(40, 128, 1f, true, 40)]      // erasing never raises alpha
    [InlineData(200, 100, 1f, false, 200)]   // painting never lowers alpha
    [InlineData(0, 255, 0f, false, 0)]       // tint alpha 0: painting is a no-op
    [InlineData(255, 255, 0f, true, 255)]    // tint alpha 0: erasing is a no-op
    public void Erase_and_paint_follow_the_stamp_alpha(byte canvasAlpha, byte stampAlpha, float tintAlpha, bool erase, byte expected)
    {
        var (brush, canvas) = Brush(3, 3, new Color32(10, 20, 30, canvasAlpha), new Color32(200, 100, 0, stampAlpha), 1, erase);
        brush.tintColor = new Color(1f, 1f, 1f, tintAlpha);
        brush.currentBrush!(new Vector2(1, 1));
        Assert.Equal(expected, canvas.picture.GetPixel(1, 1).a);
        if (tintAlpha == 0f) Assert.Equal(new Color32(10, 20, 30, canvasAlpha), canvas.picture.GetPixel(1, 1));
    }
}
