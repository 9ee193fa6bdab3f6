using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Brintu.Engine;

/// <summary>A texture living on the GPU, made by <see cref="RaylibRenderer"/>.</summary>
public sealed class RaylibTexture : ITexture
{
    internal Texture2D texture;
    internal bool destroyed;
    /// <summary>The renderer's batch count when a quad last drew with this texture.</summary>
    internal int batchedIn;

    internal RaylibTexture(Texture2D texture) => this.texture = texture;

    public int Width => texture.Width;
    public int Height => texture.Height;
    public bool IsValid => !destroyed && texture.Id != 0;
}

/// <summary>
/// Draws the UI's screen-pixel world (origin bottom-left, y up) into the Raylib window, flipping y.
/// Needs a live window. Allocates nothing per frame once its buffers have grown to the page's needs.
/// </summary>
public sealed partial class RaylibRenderer : IRenderer, IDisposable
{
    readonly FontLibrary fonts;
    readonly RaylibFontMetrics metrics;
    readonly RectF[] clipStack = new RectF[64];
    int clipDepth;
    byte[] uploadBuffer = new byte[4096];

    public RaylibRenderer()
    {
        fonts = new FontLibrary();
        metrics = new RaylibFontMetrics(fonts);
        // Mirrored quads (negative scale) must still show.
        Rlgl.DisableBackfaceCulling();
    }

    public IFontMetrics Metrics => metrics;
    public FontLibrary Fonts => fonts;

    /// <summary>Colour of the bars around a letterboxed canvas.</summary>
    public Brintu.Engine.Color LetterboxColor { get; set; } = new(0.08f, 0.08f, 0.1f);

    static float ScreenHeight => Raylib.GetScreenHeight();

    static RColor ToRaylib(in Brintu.Engine.Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.g, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.b, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.a, 0f, 1f) * 255f));

    /// <summary>Called by the host at the start of each frame's drawing.</summary>
    public void BeginFrame()
    {
        // The last frame's batch was drawn when it ended.
        batch++;
        var dpi = Raylib.GetWindowScaleDPI();
        metrics.DpiScale = MathF.Max(1f, MathF.Max(dpi.X, dpi.Y));
        clipDepth = 0;
    }

    // Counts the renderer's own flushes and frames; a texture drawn at the current count may sit in the batch.
    int batch = 1;

    void FlushIfBatched(RaylibTexture t)
    {
        if (t.batchedIn != batch) return;
        Rlgl.DrawRenderBatchActive();
        batch++;
    }

    /// <summary>Called by the host before the frame ends; closes any clip a drawer left open.</summary>
    public void EndFrame()
    {
        if (clipDepth > 0) { clipDepth = 0; Raylib.EndScissorMode(); }
    }

    Rectangle ToScreen(RectF r) => new(r.x, ScreenHeight - r.yMax, r.width, r.height);

    public void DrawQuad(in Quad quad, ITexture? texture, RectF uv, Brintu.Engine.Color tint)
    {
        if (tint.a <= 0f) return;
        float h = ScreenHeight;
        uint id = Rlgl.GetTextureIdDefault();
        if (texture is RaylibTexture { IsValid: true } t)
        {
            id = t.texture.Id;
            t.batchedIn = batch;
        }
        var c = ToRaylib(tint);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        // Texture rows are stored bottom row first, so our v (up) is the texture's t directly.
        Rlgl.TexCoord2f(uv.x, uv.yMax); Rlgl.Vertex2f(quad.tl.X, h - quad.tl.Y);
        Rlgl.TexCoord2f(uv.x, uv.y); Rlgl.Vertex2f(quad.bl.X, h - quad.bl.Y);
        Rlgl.TexCoord2f(uv.xMax, uv.y); Rlgl.Vertex2f(quad.br.X, h - quad.br.Y);
        Rlgl.TexCoord2f(uv.xMax, uv.yMax); Rlgl.Vertex2f(quad.tr.X, h - quad.tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Raylib's roundness: the corner radius as a fraction of half the shorter side.</summary>
    public static float Roundness(RectF rect, float radius)
    {
        float half = MathF.Min(rect.width, rect.height) * 0.5f;
        return half <= 0f ? 0f : Math.Clamp(radius / half, 0f, 1f);
    }

    public void DrawRoundedRect(RectF rect, float radius, Brintu.Engine.Color color)
    {
        if (color.a <= 0f || rect.width <= 0f || rect.height <= 0f) return;
        var r = ToScreen(rect);
        float roundness = Roundness(rect, radius);
        if (roundness <= 0f) Raylib.DrawRectangleRec(r, ToRaylib(color));
        else Raylib.DrawRectangleRounded(r, roundness, Segments(radius), ToRaylib(color));
    }

    public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Brintu.Engine.Color color)
    {
        if (color.a <= 0f || thickness <= 0f || rect.width <= 0f || rect.height <= 0f) return;
        // Raylib grows the line outwards; inset it so the outline stays inside the rectangle.
        float t = MathF.Min(thickness, MathF.Min(rect.width, rect.height) * 0.5f);
        var inner = new RectF(rect.x + t, rect.y + t, rect.width - 2f * t, rect.height - 2f * t);
        float innerRadius = MathF.Max(0f, radius - t);
        var r = ToScreen(inner);
        if (inner.width <= 0f || inner.height <= 0f) { Raylib.DrawRectangleRec(ToScreen(rect), ToRaylib(color)); return; }
        float roundness = Roundness(inner, innerRadius);
        if (roundness <= 0f) Raylib.DrawRectangleLinesEx(ToScreen(rect), t, ToRaylib(color));
        else Raylib.DrawRectangleRoundedLinesEx(r, roundness, Segments(radius), t, ToRaylib(color));
    }

    static int Segments(float radius) => Math.Clamp((int)MathF.Ceiling(radius * 0.5f), 4, 32);

    public void DrawSector(Vector2 center, float radius, float startDeg, float endDeg, Brintu.Engine.Color color)
    {
        if (color.a <= 0f || radius <= 0f || startDeg == endDeg) return;
        // Ours: 0 = up, clockwise. Raylib's: 0 = right, clockwise on the y-down screen.
        var c = new Vector2(center.X, ScreenHeight - center.Y);
        Raylib.DrawCircleSector(c, radius, startDeg - 90f, endDeg - 90f, 0, ToRaylib(color));
    }

    public void PushClip(RectF rect)
    {
        var r = clipDepth > 0 ? RectF.Intersect(clipStack[clipDepth - 1], rect) : rect;
        if (clipDepth < clipStack.Length) clipStack[clipDepth] = r;
        clipDepth++;
        ApplyClip(r);
    }

    public void PopClip()
    {
        if (clipDepth == 0) return;
        clipDepth--;
        if (clipDepth == 0) Raylib.EndScissorMode();
        else ApplyClip(clipStack[Math.Min(clipDepth, clipStack.Length) - 1]);
    }

    void ApplyClip(RectF r)
    {
        int x0 = (int)MathF.Floor(r.x), x1 = (int)MathF.Ceiling(r.xMax);
        int top = (int)MathF.Floor(ScreenHeight - r.yMax), bottom = (int)MathF.Ceiling(ScreenHeight - r.y);
        Raylib.BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    /// <summary>Fills the screen outside <paramref name="content"/> with <see cref="LetterboxColor"/>.</summary>
    public void DrawLetterbox(RectF content)
    {
        float w = Raylib.GetScreenWidth(), h = ScreenHeight;
        var c = ToRaylib(LetterboxColor);
        float top = h - content.yMax, bottom = content.y;
        if (content.x > 0f) Raylib.DrawRectangleRec(new Rectangle(0, 0, content.x, h), c);
        if (content.xMax < w) Raylib.DrawRectangleRec(new Rectangle(content.xMax, 0, w - content.xMax, h), c);
        if (top > 0f) Raylib.DrawRectangleRec(new Rectangle(0, 0, w, top), c);
        if (bottom > 0f) Raylib.DrawRectangleRec(new Rectangle(0, h - bottom, w, bottom), c);
    }

    // ---- textures ----

    public unsafe ITexture CreateTexture(Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        Texture2D tex;
        fixed (byte* p = picture.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (tex.Id == 0) Log.Error("Texture " + picture.Width + "x" + picture.Height + " could not be created");
        else
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        return new RaylibTexture(tex);
    }

    public unsafe void UpdateTexture(ITexture texture, Picture picture, int x, int y, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (texture is not RaylibTexture { IsValid: true } t) return;
        if (t.Width != picture.Width || t.Height != picture.Height)
            throw new ArgumentException($"picture {picture.Width}x{picture.Height} does not match texture {t.Width}x{t.Height}", nameof(picture));
        var r = new PixelRect(x, y, width, height).Intersect(picture.Bounds);
        if (r.IsEmpty) return;
        // Quads already batched with this texture must draw with the old pixels; one not drawn since the
        // last flush needs none (a canvas uploaded before the frame's drawing).
        FlushIfBatched(t);
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (r.Width == picture.Width)
        {
            // Whole rows are contiguous in the picture: upload straight from it.
            fixed (byte* p = &picture.Pixels[r.Y * picture.Width * 4]) Raylib.UpdateTextureRec(t.texture, rec, p);
            return;
        }
        int rowBytes = r.Width * 4, need = rowBytes * r.Height;
        if (uploadBuffer.Length < need) uploadBuffer = new byte[Math.Max(need, uploadBuffer.Length * 2)];
        for (int row = 0; row < r.Height; row++)
            Buffer.BlockCopy(picture.Pixels, ((r.Y + row) * picture.Width + r.X) * 4, uploadBuffer, row * rowBytes, rowBytes);
        fixed (byte* p = uploadBuffer) Raylib.UpdateTextureRec(t.texture, rec, p);
    }

    public void DestroyTexture(ITexture texture)
    {
        if (texture is not RaylibTexture { IsValid: true } t) return;
        FlushIfBatched(t);
        Raylib.UnloadTexture(t.texture);
        t.destroyed = true;
    }

    public void Dispose() => fonts.Dispose();
}
