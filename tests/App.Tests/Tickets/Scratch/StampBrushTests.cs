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

    // The blend as defined on 0..1 channels: erasing caps alpha at 1 - stamp alpha × tint alpha; painting
    // moves each channel towards the tinted stamp colour by that weight and raises alpha to it.
    static Color32 Reference(Color32 canvas, Color32 stamp, Color tint, bool erase)
    {
        float r = canvas.r / 255f, g = canvas.g / 255f, b = canvas.b / 255f, a = canvas.a / 255f;
        float s = stamp.a / 255f * tint.a;
        if (erase) a = MathF.Min(a, 1f - s);
        else
        {
            float f = Math.Clamp(s, 0f, 1f);
            r += (stamp.r / 255f * tint.r - r) * f;
            g += (stamp.g / 255f * tint.g - g) * f;
            b += (stamp.b / 255f * tint.b - b) * f;
            a = MathF.Max(a, s);
        }
        static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
        return new Color32(B(r), B(g), B(b), B(a));
    }

    // erase, tint, largest difference allowed per channel
    [Theory]
    [InlineData(true, 1f, 1f, 1f, 1f, 0)]          // the card's scratching: whole pixels at a time
    [InlineData(true, 1f, 1f, 1f, 0.6f, 0)]        // a faded tint erases through the table
    [InlineData(false, 1f, 1f, 1f, 1f, 0)]         // symbols and icons stamped on the card's faces
    [InlineData(false, 1f, 1f, 1f, 0.35f, 1)]
    [InlineData(false, 0.9f, 0.4f, 0.2f, 1f, 1)]   // a coloured tint rounds its colour once
    public void Every_stamp_pixel_blends_as_the_byte_blend_defines(bool erase, float tr, float tg, float tb, float ta, int tolerance)
    {
        var random = new Random(2612);
        Color32 Any() => new((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        // A stamp wider than a vector of bytes and of an odd width, so whole-vector and leftover pixels are both met.
        var canvas = CanvasTexture.Create(null, 40, 12, Color32.Clear);
        var stamp = new Picture(23, 9);
        for (int y = 0; y < 12; y++) for (int x = 0; x < 40; x++) canvas.picture.SetPixel(x, y, Any());
        for (int y = 0; y < 9; y++) for (int x = 0; x < 23; x++) stamp.SetPixel(x, y, Any());
        var before = canvas.picture.Clone();
        var tint = new Color(tr, tg, tb, ta);
        var brush = new StampBrush { erasor = erase, tintColor = tint };
        brush.ActivateCanvas(canvas);
        brush.SetStamp(stamp);
        brush.SetPenBrush();
        brush.currentBrush!(new Vector2(20, 6)); // the stamp covers x 9..31, y 2..10

        int worst = 0;
        for (int y = 0; y < 12; y++)
            for (int x = 0; x < 40; x++)
            {
                var was = before.GetPixel(x, y);
                bool under = x >= 9 && x < 32 && y >= 2 && y < 11;
                var want = under ? Reference(was, stamp.GetPixel(x - 9, y - 2), tint, erase) : was;
                var got = canvas.picture.GetPixel(x, y);
                if (!under) Assert.Equal(was, got);
                worst = Math.Max(worst, Math.Max(Math.Max(Math.Abs(want.r - got.r), Math.Abs(want.g - got.g)), Math.Max(Math.Abs(want.b - got.b), Math.Abs(want.a - got.a))));
            }
        Assert.True(worst <= tolerance, "a channel is " + worst + " away from the blend");
    }

    sealed class UploadCounter : IRenderer
    {
        public readonly List<(int x, int y, int w, int h)> uploads = new();
        public IFontMetrics Metrics => ApproxFontMetrics.Shared;
        public void DrawQuad(in Quad quad, ITexture? texture, RectF uv, Color tint) { }
        public void DrawRoundedRect(RectF rect, float radius, Color color) { }
        public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color) { }
        public void DrawSector(Vector2 center, float radius, float startDeg, float endDeg, Color color) { }
        public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, FontStyle style) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
        public ITexture CreateTexture(Picture picture) => new NullTexture(picture.Width, picture.Height);
        public void UpdateTexture(ITexture texture, Picture picture, int x, int y, int width, int height) => uploads.Add((x, y, width, height));
        public void DestroyTexture(ITexture texture) { }
    }

    sealed class Strokes : Component
    {
        public StampBrush brush = null!;
        public Vector2[] points = [];
        protected override void OnUpdate()
        {
            foreach (var p in points) brush.PenBrush(p);
        }
    }

    [Fact]
    public void A_frame_of_brush_calls_sends_one_upload_of_their_union_before_drawing()
    {
        using var host = new HeadlessHost();
        var renderer = new UploadCounter();
        var canvas = CanvasTexture.Create(renderer, 64, 64, Color32.White);
        var stamp = new Picture(4, 4);
        stamp.Fill(Color32.White);
        var brush = new StampBrush { erasor = true };
        brush.ActivateCanvas(canvas);
        brush.SetStamp(stamp);
        var strokes = host.Scene.Create("Finger").AddComponent<Strokes>(s => { s.brush = brush; s.points = [new(10, 10), new(14, 11), new(20, 30)]; });
        bool uploadedBeforeDraw = false;
        host.Scene.DrawPhase += () => uploadedBeforeDraw = renderer.uploads.Count == 1;

        host.Step();
        Assert.Equal(new[] { (8, 8, 14, 24) }, renderer.uploads);
        Assert.True(uploadedBeforeDraw);
        Assert.Equal(0, canvas.picture.GetPixel(20, 30).a);

        // A frame without brush calls sends nothing; the next frame's calls send their own union.
        strokes.points = [];
        host.Step();
        Assert.Single(renderer.uploads);
        strokes.points = [new(40, 40)];
        host.Step();
        Assert.Equal((38, 38, 4, 4), renderer.uploads[^1]);
        Assert.Equal(2, renderer.uploads.Count);
    }

    [Fact]
    public void Brush_calls_outside_a_running_scene_upload_at_once()
    {
        var renderer = new UploadCounter();
        var canvas = CanvasTexture.Create(renderer, 16, 16, Color32.White);
        var stamp = new Picture(2, 2);
        stamp.Fill(Color32.White);
        var brush = new StampBrush { erasor = true };
        brush.ActivateCanvas(canvas);
        brush.SetStamp(stamp);
        new EngineContext().Run(() => brush.PenBrush(new Vector2(5, 5)));
        Assert.Equal(new[] { (4, 4, 2, 2) }, renderer.uploads);
    }
}
