using System.Numerics;

namespace Brintu.Engine;

/// <summary>Deterministic text measurement: every character advances 0.55 × size; lines are 1.2 × size.</summary>
public sealed class ApproxFontMetrics : IFontMetrics
{
    public static readonly ApproxFontMetrics Shared = new();

    public Vector2 Measure(ReadOnlySpan<char> text, float size, FontStyle style) => new(text.Length * size * 0.55f, LineHeight(size));
    public float LineHeight(float size) => size * 1.2f;
}

/// <summary>A texture with a size and nothing on a GPU.</summary>
public sealed class NullTexture : ITexture
{
    public NullTexture(int width, int height) { Width = width; Height = height; }
    public int Width { get; }
    public int Height { get; }
    public bool IsValid => true;
}

/// <summary>
/// A renderer without a GPU: counts the draw calls of each frame and keeps the text drawn in the last
/// frame (in a reused buffer) so tests can see what a person would read.
/// </summary>
public sealed partial class HeadlessRenderer : IRenderer
{
    public readonly struct TextDraw
    {
        internal readonly int start, length;
        public readonly Vector2 topLeft;
        public readonly float size;
        public readonly Color color;
        public readonly FontStyle style;
        public readonly RectF? clip;
        /// <summary>Counter-clockwise turn about the top-left corner, in degrees.</summary>
        public readonly float degrees;

        internal TextDraw(int start, int length, Vector2 topLeft, float size, Color color, FontStyle style, RectF? clip, float degrees = 0f)
        {
            this.start = start; this.length = length; this.topLeft = topLeft; this.size = size; this.color = color; this.style = style; this.clip = clip;
            this.degrees = degrees;
        }
    }

    /// <summary>A quad drawn in the last frame.</summary>
    public readonly struct QuadDraw
    {
        public readonly Quad quad;
        public readonly bool textured;
        public readonly Color tint;
        public readonly RectF uv;
        internal QuadDraw(in Quad quad, bool textured, Color tint, RectF uv) { this.quad = quad; this.textured = textured; this.tint = tint; this.uv = uv; }
    }

    // Roomy from the start: a page that shows one more text than ever before must not allocate in a test.
    readonly List<TextDraw> texts = new(256);
    readonly List<QuadDraw> quads = new(256);
    readonly List<RectF> clips = new(16);
    char[] buffer = new char[8192];
    int used;

    public IFontMetrics Metrics { get; set; } = ApproxFontMetrics.Shared;

    public int DrawCalls { get; private set; }
    public int QuadCount { get; private set; }
    public int RoundedRectCount { get; private set; }
    public int SectorCount { get; private set; }
    public int TextCount => texts.Count;
    public int ClipDepth => clips.Count;
    public int Frames { get; private set; }

    public IReadOnlyList<TextDraw> Texts => texts;
    public IReadOnlyList<QuadDraw> Quads => quads;

    /// <summary>The characters of one text draw (makes a string: for tests).</summary>
    public string TextOf(in TextDraw t) => new(buffer, t.start, t.length);

    /// <summary>Every text drawn in the last frame.</summary>
    public List<string> AllText()
    {
        var list = new List<string>(texts.Count);
        for (int i = 0; i < texts.Count; i++) list.Add(TextOf(texts[i]));
        return list;
    }

    public void BeginFrame()
    {
        Frames++;
        DrawCalls = QuadCount = RoundedRectCount = SectorCount = 0;
        texts.Clear(); quads.Clear(); clips.Clear(); used = 0;
    }

    RectF? CurrentClip => clips.Count > 0 ? clips[^1] : null;

    public void DrawQuad(in Quad quad, ITexture? texture, RectF uv, Color tint)
    {
        DrawCalls++; QuadCount++;
        quads.Add(new QuadDraw(quad, texture != null, tint, uv));
    }
    public void DrawRoundedRect(RectF rect, float radius, Color color) { DrawCalls++; RoundedRectCount++; }
    public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color) { DrawCalls++; RoundedRectCount++; }
    public void DrawSector(Vector2 center, float radius, float startDeg, float endDeg, Color color) { DrawCalls++; SectorCount++; }

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, FontStyle style) =>
        DrawText(text, topLeft, size, color, style, 0f);

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, FontStyle style, float degrees)
    {
        DrawCalls++;
        if (used + text.Length > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, used + text.Length));
        text.CopyTo(buffer.AsSpan(used));
        texts.Add(new TextDraw(used, text.Length, topLeft, size, color, style, CurrentClip, degrees));
        used += text.Length;
    }

    public void PushClip(RectF rect)
    {
        var c = CurrentClip;
        clips.Add(c.HasValue ? RectF.Intersect(c.Value, rect) : rect);
    }

    public void PopClip()
    {
        if (clips.Count > 0) clips.RemoveAt(clips.Count - 1);
    }

    public ITexture CreateTexture(Picture picture) => new NullTexture(picture.Width, picture.Height);
    public void UpdateTexture(ITexture texture, Picture picture, int x, int y, int width, int height) { }
    public void DestroyTexture(ITexture texture) { }
}
