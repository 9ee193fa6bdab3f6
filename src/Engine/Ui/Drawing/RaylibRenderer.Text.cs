using System.Numerics;
using Raylib_cs;

namespace Brintu.Engine;

// Text: glyphs from the font library's atlases, one textured quad each, in the same batch as the rest.
public sealed partial class RaylibRenderer
{
    public unsafe void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Brintu.Engine.Color color, FontStyle style, float degrees)
    {
        if (MathF.Abs(degrees) < 0.01f) { DrawText(text, topLeft, size, color, style); return; }
        if (text.IsEmpty || size <= 0f || color.a <= 0f) return;
        // Turned about the line box's corner; the glyphs sit the same distance inside the box as upright text.
        var pos = new Vector2(topLeft.X, ScreenHeight - topLeft.Y);
        float inset = size * (RaylibFontMetrics.LineFactor - 1f) * 0.5f;
        var slot = metrics.Slot(size, style);
        if (slot == null)
        {
            var buffer = metrics.Encode(text, out _);
            fixed (byte* p = buffer) Raylib.DrawTextPro(Raylib.GetFontDefault(), (sbyte*)p, pos, new Vector2(0f, -inset), -degrees, size, size / 10f, ToRaylib(color));
            return;
        }
        // Screen y grows down, so a counter-clockwise turn is a negative angle here.
        float rad = -degrees * (MathF.PI / 180f);
        DrawGlyphs(slot, text, pos, inset, size, ToRaylib(color), MathF.Cos(rad), MathF.Sin(rad), (style & FontStyle.Bold) != 0);
    }

    public unsafe void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Brintu.Engine.Color color, FontStyle style)
    {
        if (text.IsEmpty || size <= 0f || color.a <= 0f) return;
        // The glyphs are centred in the line box, which is taller than the size.
        float top = ScreenHeight - topLeft.Y + size * (RaylibFontMetrics.LineFactor - 1f) * 0.5f;
        // Whole render pixels keep the bilinear-filtered glyphs sharp.
        float dpi = metrics.DpiScale;
        var pos = new Vector2(MathF.Round(topLeft.X * dpi) / dpi, MathF.Round(top * dpi) / dpi);
        var slot = metrics.Slot(size, style);
        if (slot == null)
        {
            var buffer = metrics.Encode(text, out _);
            fixed (byte* p = buffer) Raylib.DrawTextEx(Raylib.GetFontDefault(), (sbyte*)p, pos, size, size / 10f, ToRaylib(color));
            return;
        }
        DrawGlyphs(slot, text, pos, 0f, size, ToRaylib(color), 1f, 0f, (style & FontStyle.Bold) != 0);
    }

    /// <summary>
    /// Draws the glyphs with their tops <paramref name="inset"/> below <paramref name="pos"/> (screen, y down),
    /// turned by (cos, sin). New glyphs are rasterised and uploaded first, so the pass that draws finds them all.
    /// The fallback fonts have no bold face: in bold text their glyphs are drawn twice, a little apart.
    /// </summary>
    static void DrawGlyphs(FontLibrary.AtlasSlot slot, ReadOnlySpan<char> text, Vector2 pos, float inset, float size, Raylib_cs.Color color, float cos, float sin, bool bold)
    {
        var atlas = slot.atlas;
        int generation = atlas.Generation;
        RaylibFontMetrics.Advance(atlas, text);
        // The atlas filled up and started again while loading: load this text once more into the fresh pages.
        if (atlas.Generation != generation) RaylibFontMetrics.Advance(atlas, text);
        atlas.Flush(slot);
        float k = size / atlas.PixelSize, inv = 1f / atlas.PageSize, pen = 0f, thicken = MathF.Max(1f, size * 0.035f);
        var textures = slot.textures;
        for (int i = 0; i < text.Length;)
        {
            int cp = FontChain.CodepointAt(text, i, out int units);
            i += units;
            var g = atlas.Get(cp);
            if (g.page >= 0 && g.page < textures.Count)
            {
                float x0 = pen + g.left * k, y0 = inset + g.top * k, x1 = x0 + g.width * k, y1 = y0 + g.height * k;
                var uv = new RectF(g.x * inv, g.y * inv, g.width * inv, g.height * inv);
                uint id = textures[g.page].Id;
                GlyphQuad(id, pos, x0, y0, x1, y1, uv, color, cos, sin);
                if (bold && g.face > 0) GlyphQuad(id, pos, x0 + thicken, y0, x1 + thicken, y1, uv, color, cos, sin);
            }
            pen += g.advance * k;
        }
        Rlgl.SetTexture(0);
    }

    static void GlyphQuad(uint texture, Vector2 pos, float x0, float y0, float x1, float y1, RectF uv, Raylib_cs.Color color, float cos, float sin)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(uv.x, uv.y); Vertex(pos, x0, y0, cos, sin);
        Rlgl.TexCoord2f(uv.x, uv.yMax); Vertex(pos, x0, y1, cos, sin);
        Rlgl.TexCoord2f(uv.xMax, uv.yMax); Vertex(pos, x1, y1, cos, sin);
        Rlgl.TexCoord2f(uv.xMax, uv.y); Vertex(pos, x1, y0, cos, sin);
        Rlgl.End();
    }

    static void Vertex(Vector2 pos, float x, float y, float cos, float sin) =>
        Rlgl.Vertex2f(pos.X + x * cos - y * sin, pos.Y + x * sin + y * cos);
}
