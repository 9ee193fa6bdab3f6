/*
 * Measures the engine's window frames and its scratch brush against baselines run in the same
 * process. For the home page, a RecordingRenderer between page and window copies the draw calls of
 * one frame, a FrameClock stamps the frames and closes the window, and PlainLoop then replays the
 * copy with bare Raylib calls. The brush figure compares uploading the changed rectangle with
 * uploading the whole canvas, and the scratch figure compares scratched with idle frames of one
 * page. Raylib holds one window at a time, so each window has to be closed before the next opens.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Brintu.Engine;
using Raylib_cs;
using EColor = Brintu.Engine.Color;
using RColor = Raylib_cs.Color;
using Brintu.App.Tickets;
using Brintu.App.Widgets;
using Brintu.App.Content;

namespace Brintu.Bench;

/// <summary>
/// Passes every call to the window's renderer and, for one chosen frame, writes down what was drawn, so
/// a plain Raylib loop can draw the same rectangles, texts and textures.
/// </summary>
public sealed class RecordingRenderer(IRenderer inner) : IRenderer
{
    /// <summary>
    /// The operations a replay can tell apart; PlainLoop has one drawing case for each.
    /// </summary>
    public enum Kind { Quad, Rounded, Outline, Sector, Text, PushClip, PopClip }

    public struct Op
    {
        public Kind kind;
        public RectF rect;
        /// <summary>
        /// Shared between kinds: size is the font size of a text but the thickness of an outline,
        /// and a and b are the start and end degrees of a sector. Fields a kind does not use keep
        /// their defaults.
        /// </summary>
        public float radius, size, a, b;
        public EColor color;
        public ITexture? texture;
        public string? text;
        public FontStyle style;
        public Vector2 point;
    }

    /// <summary>
    /// Kept in call order, which the replay needs for overlaps and for matching clips. Nothing here
    /// empties the list, so recording must be on for a single frame or the replay would draw
    /// several frames at once.
    /// </summary>
    public readonly List<Op> ops = new();
    /// <summary>Every texture made through this renderer with the picture it was made from.</summary>
    public readonly List<(ITexture texture, Picture picture)> textures = new();
    /// <summary>
    /// FrameClock sets this on each counted update; while it is false the calls are only passed on.
    /// </summary>
    public bool recording;

    public IFontMetrics Metrics => inner.Metrics;

    public void DrawQuad(in Quad quad, ITexture? texture, RectF uv, EColor tint)
    {
        // A fully transparent call is left out of the list but still passed on, so the window's
        // own frame does the same work whether or not it is recorded.
        if (recording && tint.a > 0f)
        {
            // The four corners are reduced to the box round them: X values of 20, 20, 120 and 120
            // give x = 20 and a width of 100.
            float x0 = MathF.Min(MathF.Min(quad.bl.X, quad.tl.X), MathF.Min(quad.tr.X, quad.br.X));
            float x1 = MathF.Max(MathF.Max(quad.bl.X, quad.tl.X), MathF.Max(quad.tr.X, quad.br.X));
            float y0 = MathF.Min(MathF.Min(quad.bl.Y, quad.tl.Y), MathF.Min(quad.tr.Y, quad.br.Y));
            float y1 = MathF.Max(MathF.Max(quad.bl.Y, quad.tl.Y), MathF.Max(quad.tr.Y, quad.br.Y));
            ops.Add(new Op { kind = Kind.Quad, rect = new RectF(x0, y0, x1 - x0, y1 - y0), texture = texture, color = tint });
        }
        inner.DrawQuad(quad, texture, uv, tint);
    }

    public void DrawRoundedRect(RectF rect, float radius, EColor color)
    {
        if (recording && color.a > 0f) ops.Add(new Op { kind = Kind.Rounded, rect = rect, radius = radius, color = color });
        inner.DrawRoundedRect(rect, radius, color);
    }

    public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, EColor color)
    {
        if (recording && color.a > 0f) ops.Add(new Op { kind = Kind.Outline, rect = rect, radius = radius, size = thickness, color = color });
        inner.DrawRoundedRectOutline(rect, radius, thickness, color);
    }

    public void DrawSector(Vector2 center, float radius, float startDeg, float endDeg, EColor color)
    {
        if (recording && color.a > 0f) ops.Add(new Op { kind = Kind.Sector, point = center, radius = radius, a = startDeg, b = endDeg, color = color });
        inner.DrawSector(center, radius, startDeg, endDeg, color);
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, EColor color, FontStyle style)
    {
        // The span is valid only during this call, so the text is copied into a string. That
        // allocation happens in the recorded frame alone, which is why bytes are counted from a
        // later one.
        if (recording && !text.IsEmpty && color.a > 0f)
            ops.Add(new Op { kind = Kind.Text, text = text.ToString(), point = topLeft, size = size, color = color, style = style });
        inner.DrawText(text, topLeft, size, color, style);
    }

    public void PushClip(RectF rect)
    {
        // Recorded without a colour test, so pushes and pops stay paired in the list.
        if (recording) ops.Add(new Op { kind = Kind.PushClip, rect = rect });
        inner.PushClip(rect);
    }

    public void PopClip()
    {
        if (recording) ops.Add(new Op { kind = Kind.PopClip });
        inner.PopClip();
    }

    public ITexture CreateTexture(Picture picture)
    {
        // Noted whether or not recording is on, because a texture may be made long before the
        // recorded frame. The picture is kept with it since the replay runs in another window and
        // has to upload the pixels again.
        var t = inner.CreateTexture(picture);
        textures.Add((t, picture));
        return t;
    }
    public void UpdateTexture(ITexture texture, Picture picture, int x, int y, int width, int height) => inner.UpdateTexture(texture, picture, x, y, width, height);
    /// <summary>
    /// The entry in textures stays, so an operation that used the texture can still be matched to
    /// its picture.
    /// </summary>
    public void DestroyTexture(ITexture texture) => inner.DestroyTexture(texture);

    public int Count(Kind k)
    {
        int n = 0;
        foreach (var o in ops) if (o.kind == k) n++;
        return n;
    }
}

/// <summary>Time stamps of every frame of the window loop; closes the window once it has enough.</summary>
public sealed class FrameClock : Component
{
    /// <summary>
    /// The length decides how many frames are stamped, so the caller must size it before the first
    /// counted frame. With the empty default no frame is stamped.
    /// </summary>
    public long[] stamps = Array.Empty<long>();
    /// <summary>
    /// Number of stamps taken so far, and so also the index of the frame now starting.
    /// </summary>
    public int count;
    /// <summary>Frames are counted once this holds (the page is up); null counts from the first frame.</summary>
    public Func<bool>? ready;
    public int framesWaited;
    /// <summary>
    /// The default of -1 equals no frame index, so nothing is recorded unless the caller picks a
    /// frame.
    /// </summary>
    public int recordFrame = -1;
    public RecordingRenderer? recorder;
    /// <summary>Allocation is counted from this frame on (after the recorded frame).</summary>
    public int countBytesFrom;
    /// <summary>
    /// Readings at frame countBytesFrom and at the last stamp. Their difference covers the
    /// intervals between those two stamps, so divide by that number and not by the number of
    /// stamps.
    /// </summary>
    public long bytesAtFirst, bytesAtLast, faultsAtFirst, faultsAtLast;

    protected override void OnUpdate()
    {
        // The condition is asked only until the first stamp; after that a page that stops being
        // ready no longer pauses the count.
        if (count == 0 && ready != null && !ready())
        {
            // Up to a minute of frames for the sign-in and the first refresh.
            if (++framesWaited > 60_000) WindowHost.Current?.RequestClose(1);
            return;
        }
        // Set before count moves on and left until the next update, so it covers the draw calls
        // made between the two.
        if (recorder != null) recorder.recording = count == recordFrame;
        if (count < stamps.Length)
        {
            stamps[count] = Stopwatch.GetTimestamp();
            // Taken at the same point as the stamp, so bytes and faults cover the same frames as
            // the timed intervals.
            if (count == countBytesFrom) { bytesAtFirst = GC.GetAllocatedBytesForCurrentThread(); faultsAtFirst = DrawHomeFigure.ThreadFaults(); }
            count++;
            if (count == stamps.Length)
            {
                // Read before the close is requested, so closing the window adds nothing to the
                // totals.
                bytesAtLast = GC.GetAllocatedBytesForCurrentThread();
                faultsAtLast = DrawHomeFigure.ThreadFaults();
                WindowHost.Current?.RequestClose();
            }
        }
    }
}

/// <summary>The home page in the real window (vsync off) against a plain Raylib loop drawing the same things.</summary>
public static class DrawHomeFigure
{
    public const int Width = 540, Height = 960;

    public static Figure Describe() => new()
    {
        name = "draw-home", unit = "us/frame (median)", target = "ratio <= 1.1",
        baseline = "plain Raylib-cs loop drawing the same rectangles, texts and textures",
    };

    /// <summary>
    /// Runs the page in the engine's window first, then hands the recorded frame to PlainLoop. That
    /// order is fixed: the replay needs the recording, and its window can open only when the first
    /// is closed.
    /// </summary>
    public static Figure Run(bool quick)
    {
        int warm = quick ? 30 : 300, frames = quick ? 120 : 3000;
        RecordingRenderer? recorder = null;
        FrameClock? clock = null;
        HomeScene? page = null;
        // Declared before the window, so the service is still there for the page until the window
        // is gone.
        using var service = BenchService.Start(who: "draw");
        var options = new WindowOptions
        {
            Title = "bench: draw-home", Width = Width, Height = Height, VSync = false, TargetFps = 0, Resizable = false,
            ClearColor = Palette.Letterbox,
            Setup = (scene, renderer) =>
            {
                recorder = new RecordingRenderer(renderer);
                // The page gets the recorder instead of the renderer, so the textures it makes are
                // noted and its drawing can be copied.
                page = HomePage.Build(scene, recorder, service);
                clock = scene.Create("FrameClock").AddComponent<FrameClock>();
                clock.ready = page.Ready;
                // N intervals need N + 1 stamps. A quick run has 30 + 120 + 1 = 151 stamps and
                // gives 120 timed intervals after the warm-up.
                clock.stamps = new long[warm + frames + 1];
                // Halfway through the warm-up, frame 15 of 30 in a quick run, so the copying is
                // over before times and bytes count.
                clock.recordFrame = warm / 2;
                clock.recorder = recorder;
                clock.countBytesFrom = warm;
            },
        };
        // Run returns when the window closes, and leaving the using block disposes the host before
        // the plain window is opened.
        using (var host = new WindowHost(options)) host.Run();
        // Too few stamps mean the window was closed early or the page was not ready in time; a
        // median over half-filled stamps would be meaningless.
        if (clock == null || recorder == null || clock.count < clock.stamps.Length)
            throw new InvalidOperationException("the window closed before the frames were run");
        var engine = Intervals(clock.stamps, warm);
        long engineBytes = clock.bytesAtLast - clock.bytesAtFirst;

        var plain = PlainLoop(recorder.ops, recorder.textures, warm, frames, out double plainFaults);
        double e = Stats.Median(engine), p = Stats.Median(plain), ratio = Stats.Ratio(e, p);
        return new Figure
        {
            name = "draw-home", unit = "us/frame (median)", target = "ratio <= 1.1",
            baseline = "plain Raylib-cs loop drawing the same rectangles, texts and textures; page: " + (page?.Kind ?? "?"),
            value = e, baseline_value = p, ratio = ratio, met = ratio <= 1.1,
        }.With("rounded_rects", recorder.Count(RecordingRenderer.Kind.Rounded) + recorder.Count(RecordingRenderer.Kind.Outline))
         .With("quads", recorder.Count(RecordingRenderer.Kind.Quad))
         .With("texts", recorder.Count(RecordingRenderer.Kind.Text))
         .With("window_loop_bytes_per_frame", engineBytes / (double)(clock.count - 1 - warm))
         .With("page_faults_per_frame", (clock.faultsAtLast - clock.faultsAtFirst) / (double)(clock.count - 1 - warm))
         .With("plain_page_faults_per_frame", plainFaults)
         .With("frames", frames);
    }

    /// <summary>
    /// Turns stamps into microseconds per frame, skipping the warm-up: 5 stamps with warm = 2 give
    /// two intervals, from stamp 2 to 3 and from 3 to 4. The array must hold more than warm stamps.
    /// </summary>
    static double[] Intervals(long[] stamps, int warm)
    {
        var d = new double[stamps.Length - 1 - warm];
        for (int i = 0; i < d.Length; i++) d[i] = Stats.TicksToMicroseconds(stamps[warm + i + 1] - stamps[warm + i]);
        return d;
    }

    /// <summary>The recorded frame replayed with Raylib calls only, in a window of the same size and flags.</summary>
    static unsafe double[] PlainLoop(List<RecordingRenderer.Op> ops, List<(ITexture texture, Picture picture)> textures, int warm, int frames, out double faultsPerFrame)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The engine window's own flags (multisampling included): the same pixels to fill both ways.
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "bench: plain loop");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the plain window could not be opened");
        // No frame cap, matching TargetFps = 0 in the engine's window; a cap would time the
        // waiting instead of the drawing.
        Raylib.SetTargetFPS(0);
        // Pins that keep the text bytes in place while frames are drawn; the finally block frees
        // them.
        var handles = new List<GCHandle>();
        var fonts = new Dictionary<(int style, int atlas), Font>();
        try
        {
            var texMap = new Dictionary<ITexture, Texture2D>();
            foreach (var (tex, pic) in textures)
            {
                // Pinned only for the upload, since LoadTextureFromImage has sent the pixels to
                // the graphics card when it returns.
                fixed (byte* p = pic.Pixels)
                {
                    var img = new Raylib_cs.Image { Data = p, Width = pic.Width, Height = pic.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    var t = Raylib.LoadTextureFromImage(img);
                    Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                    texMap[tex] = t;
                }
            }
            // The operations are converted into flat arrays before the clock runs, so the timed
            // loop has no lookups, string encoding or coordinate work and shows the drawing calls
            // alone.
            int n = ops.Count;
            var kinds = new RecordingRenderer.Kind[n];
            var recs = new Rectangle[n];
            var colors = new RColor[n];
            var roundness = new float[n];
            var segments = new int[n];
            var texs = new Texture2D[n];
            var hasTex = new bool[n];
            var textPtr = new nint[n];
            var textFont = new Font[n];
            var textPos = new Vector2[n];
            float h = Height;
            for (int i = 0; i < n; i++)
            {
                var o = ops[i];
                kinds[i] = o.kind;
                colors[i] = ToRaylib(o.color);
                // The engine's Y axis points up and Raylib's points down, so the top edge is the
                // window height minus yMax: a rectangle with yMax = 150 starts at 960 - 150 = 810.
                recs[i] = new Rectangle(o.rect.x, h - o.rect.yMax, o.rect.width, o.rect.height);
                // Raylib takes a relative roundness instead of a radius; using the renderer's own
                // conversion keeps the corners the same both ways.
                roundness[i] = RaylibRenderer.Roundness(o.rect, o.radius);
                // One segment for every two units of radius, held between 4 and 32: a radius of 5
                // gives 4, 24 gives 12 and 100 gives 32.
                segments[i] = Math.Clamp((int)MathF.Ceiling(o.radius * 0.5f), 4, 32);
                // An operation whose texture is not in the map keeps hasTex false, and a quad is
                // then drawn as a plain rectangle.
                if (o.texture != null && texMap.TryGetValue(o.texture, out var t)) { texs[i] = t; hasTex[i] = true; }
                if (o.kind == RecordingRenderer.Kind.Text)
                {
                    // Raylib reads text as UTF-8 up to a zero byte, so one is appended. The array
                    // stays pinned because its address is used again in every frame and the
                    // garbage collector could otherwise move it.
                    var bytes = Encoding.UTF8.GetBytes(o.text + "\0");
                    var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
                    handles.Add(handle);
                    textPtr[i] = handle.AddrOfPinnedObject();
                    textFont[i] = FontFor(fonts, o.style, o.size);
                    // The recorded point is the top left corner with Y up. After the flip the text
                    // moves down by a tenth of its size: Y = 900 at size 30 becomes 960 - 900 + 3
                    // = 63.
                    textPos[i] = new Vector2(o.point.X, h - o.point.Y + o.size * 0.1f);
                    // The rectangle is free for texts, so its width carries the font size to the
                    // drawing loop.
                    recs[i] = new Rectangle(0, 0, o.size, 0);
                }
                else if (o.kind == RecordingRenderer.Kind.Sector)
                {
                    textPos[i] = new Vector2(o.point.X, h - o.point.Y);
                    // For a sector the rectangle is only storage: X is the radius, Y the start
                    // angle and Width the end angle.
                    recs[i] = new Rectangle(o.radius, o.a, o.b, 0);
                }
            }
            var clear = ToRaylib(Palette.Letterbox);
            var stamps = new long[warm + frames + 1];
            var clips = new Rectangle[64];
            long faults0 = 0;
            for (int f = 0; f < stamps.Length; f++)
            {
                if (f == warm) faults0 = ThreadFaults();
                // Stamped at the top of the frame, so the gap to the next stamp is a whole frame,
                // EndDrawing and its buffer swap included.
                stamps[f] = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(clear);
                int depth = 0;
                for (int i = 0; i < n; i++)
                {
                    switch (kinds[i])
                    {
                        case RecordingRenderer.Kind.Quad:
                            if (hasTex[i]) Raylib.DrawTexturePro(texs[i], new Rectangle(0, 0, texs[i].Width, texs[i].Height), recs[i], Vector2.Zero, 0f, colors[i]);
                            else Raylib.DrawRectangleRec(recs[i], colors[i]);
                            break;
                        case RecordingRenderer.Kind.Rounded:
                            if (roundness[i] <= 0f) Raylib.DrawRectangleRec(recs[i], colors[i]);
                            else Raylib.DrawRectangleRounded(recs[i], roundness[i], segments[i], colors[i]);
                            break;
                        case RecordingRenderer.Kind.Outline:
                            Raylib.DrawRectangleRoundedLinesEx(recs[i], roundness[i], segments[i], 2f, colors[i]);
                            break;
                        case RecordingRenderer.Kind.Sector:
                            // Raylib measures angles from the right-hand side, so taking off 90
                            // degrees makes a recorded 0 point straight up. Zero segments lets
                            // Raylib choose the number.
                            Raylib.DrawCircleSector(textPos[i], recs[i].X, recs[i].Y - 90f, recs[i].Width - 90f, 0, colors[i]);
                            break;
                        case RecordingRenderer.Kind.Text:
                            Raylib.DrawTextEx(textFont[i], (sbyte*)textPtr[i], textPos[i], recs[i].Width, 0f, colors[i]);
                            break;
                        case RecordingRenderer.Kind.PushClip:
                            // Raylib has one scissor rectangle and a new one replaces it, so each
                            // clip is stored for the matching pop to restore the one around it.
                            clips[Math.Min(depth, clips.Length - 1)] = recs[i];
                            depth++;
                            Raylib.BeginScissorMode((int)recs[i].X, (int)recs[i].Y, (int)recs[i].Width, (int)recs[i].Height);
                            break;
                        case RecordingRenderer.Kind.PopClip:
                            if (depth > 0) depth--;
                            // Dropping from depth 2 to 1 sets clips[0] again, while reaching 0
                            // turns clipping off. The check above keeps a pop without a push from
                            // going below zero.
                            if (depth == 0) Raylib.EndScissorMode();
                            else { var c = clips[depth - 1]; Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)c.Width, (int)c.Height); }
                            break;
                    }
                }
                // A clip still open at the end of the list would otherwise carry over and cut off
                // the next frame's clear and drawing.
                if (depth > 0) Raylib.EndScissorMode();
                Raylib.EndDrawing();
            }
            faultsPerFrame = (ThreadFaults() - faults0) / (double)frames;
            foreach (var t in texMap.Values) Raylib.UnloadTexture(t);
            return Intervals(stamps, warm);
        }
        finally
        {
            // Fonts own textures, so they are unloaded while the window and its graphics context
            // still exist.
            foreach (var f in fonts.Values) Raylib.UnloadFont(f);
            foreach (var hnd in handles) hnd.Free();
            Raylib.CloseWindow();
        }
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    static extern unsafe int GetRusage(int who, byte* usage);

    /// <summary>Minor page faults of the calling thread so far (Linux; 0 elsewhere).</summary>
    internal static unsafe long ThreadFaults()
    {
        // The native function is bound at its first call, so returning here means other systems
        // never look for libc.
        if (!OperatingSystem.IsLinux()) return 0;
        // struct rusage: two timevals, then ru_maxrss, ru_ixrss, ru_idrss, ru_isrss, ru_minflt (longs).
        byte* usage = stackalloc byte[256];
        // The 1 asks for the calling thread only. With 8-byte longs the two timevals take 32 bytes
        // and the four longs after them another 32, which puts ru_minflt at byte 64. A failed call
        // counts as 0.
        return GetRusage(1, usage) == 0 ? *(long*)(usage + 64) : 0;
    }

    /// <summary>The same font file and atlas size the engine picks for this size and style.</summary>
    static unsafe Font FontFor(Dictionary<(int, int), Font> cache, FontStyle style, float size)
    {
        int atlas = FontLibrary.PickAtlas(size);
        // Keyed by the atlas index instead of the exact size, so sizes served by one atlas share a
        // font. The mask keeps only the two lowest style bits.
        var key = ((int)style & 3, atlas);
        if (cache.TryGetValue(key, out var f)) return f;
        // A style without a file of its own is drawn with the normal face.
        string? path = FontLibrary.FindFontFile(style) ?? FontLibrary.FindFontFile(FontStyle.Normal);
        // Returned without being cached, so the clean-up does not unload the font that belongs to
        // Raylib.
        if (path == null) return Raylib.GetFontDefault();
        var cps = FontLibrary.Codepoints;
        var bytes = Encoding.UTF8.GetBytes(path + "\0");
        fixed (int* cp = cps)
        fixed (byte* p = bytes)
            f = Raylib.LoadFontEx((sbyte*)p, FontLibrary.AtlasSizes[atlas], cp, cps.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        cache[key] = f;
        return f;
    }

    /// <summary>
    /// Channels are clamped before scaling, since a byte cast of a value outside 0 to 255 would
    /// give a wrong colour: 1.2 becomes 255 and 0.5 becomes 128.
    /// </summary>
    internal static RColor ToRaylib(EColor c) => new(
        (byte)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.g, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.b, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.a, 0f, 1f) * 255f));
}

/// <summary>Scratch brush calls with changed-rectangle upload against the same calls with whole-canvas upload.</summary>
public static class BrushFigure
{
    public const int CanvasSize = 1024;

    public static Figure Describe() => new()
    {
        name = "brush", unit = "us/call in the scene frames (median of rounds)", target = "ratio <= 0.1",
        baseline = "same stamps, each followed by a whole-canvas upload",
    };

    /// <summary>
    /// Times both upload ways over the same path in each round and then their parts alone, so a
    /// change in the ratio can be traced to stamping, uploading or plain drawing.
    /// </summary>
    public static Figure Run(bool quick)
    {
        int calls = quick ? 100 : 1000, rounds = quick ? 1 : 7;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(512, 512, "bench: brush");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the brush window could not be opened");
        Raylib.SetTargetFPS(0);
        try
        {
            // Disposed at the end of the try block, before the finally closes the window it draws
            // to.
            using var renderer = new RaylibRenderer();
            // The card's own scratching stamp, on a canvas of the card's size.
            var stamp = TicketArtwork.ScratchStamp;
            var canvas = CanvasTexture.Create(renderer, CanvasSize, CanvasSize, new Color32(200, 200, 210, 255));
            var brush = new StampBrush { erasor = true };
            brush.SetStamp(stamp);
            var path = Path(calls);
            var changed = new double[rounds];
            var whole = new double[rounds];
            var stampOnly = new double[rounds];
            var regionUpload = new double[rounds];
            var wholeUpload = new double[rounds];
            var drawOnly = new double[rounds];

            // One untimed pass each way, so first-use costs such as compilation and buffer growth
            // stay out of the rounds.
            Strokes(renderer, canvas, brush, path, false);
            Strokes(renderer, canvas, brush, path, true);
            for (int r = 0; r < rounds; r++)
            {
                // Frames without brush calls, still divided by the number of calls, so the result
                // is a frame's cost spread over its ten calls and can be set beside the other
                // figures.
                drawOnly[r] = Strokes(renderer, canvas, brush, path, false, idle: true, wholeFrames: true) / calls;
                changed[r] = Strokes(renderer, canvas, brush, path, false) / calls;
                whole[r] = Strokes(renderer, canvas, brush, path, true) / calls;
                stampOnly[r] = StampsOnly(canvas, brush, path) / calls;
                regionUpload[r] = UploadsOnly(renderer, canvas, stamp.Width, path, false) / calls;
                wholeUpload[r] = UploadsOnly(renderer, canvas, stamp.Width, path, true) / calls;
            }
            // The texture has to go while the window is still open.
            canvas.Destroy();
            double c = Stats.Median(changed), w = Stats.Median(whole), ratio = Stats.Ratio(c, w);
            var f = Describe();
            return new Figure
            {
                name = f.name, unit = f.unit, target = f.target, baseline = f.baseline,
                value = c, baseline_value = w, ratio = ratio, met = ratio <= 0.1,
            }.With("drawn_frames_alone_us", Stats.Median(drawOnly))
             .With("stamp_only_us", Stats.Median(stampOnly))
             .With("region_upload_only_us", Stats.Median(regionUpload)).With("whole_upload_only_us", Stats.Median(wholeUpload)).With("calls", calls).With("stamp_px", stamp.Width).With("canvas_px", CanvasSize);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// A scratching finger: back-and-forth strokes down the canvas, one brush call every few pixels, ten
    /// calls per drawn frame, made in a scene frame's callbacks as the card makes them (so the canvas takes
    /// the frame's changes in one upload before drawing); the canvas is drawn each frame so the uploads are
    /// used. The baseline uploads the whole canvas after every call. Returns microseconds spent in the scene
    /// frames (the calls and their uploads), or with wholeFrames in the whole drawn frames.
    /// </summary>
    static double Strokes(RaylibRenderer renderer, CanvasTexture canvas, StampBrush brush, Vector2[] path, bool wholeUpload, bool idle = false, bool wholeFrames = false)
    {
        // Each pass starts from the same unscratched pixels. The full upload happens here, before
        // any clock is started, so no later frame has to pay for it.
        canvas.picture.Fill(new Color32(200, 200, 210, 255));
        canvas.picture.MarkAllDirty();
        canvas.Upload();
        brush.ActivateCanvas(canvas);
        using var host = new HeadlessHost();
        var finger = host.Scene.Create("Finger").AddComponent<BrushFinger>();
        finger.brush = brush; finger.canvas = canvas; finger.renderer = renderer; finger.path = path; finger.wholeUpload = wholeUpload; finger.idle = idle;
        var quad = new Quad(new Vector2(0, 0), new Vector2(0, 512), new Vector2(512, 512), new Vector2(512, 0));
        // The brush's share of each frame is the scene frame: the calls, and the frame's upload before
        // drawing. Clearing, drawing the canvas and the swap are the same both ways and are left out.
        long inFrames = 0;
        var all = Stopwatch.StartNew();
        // Only the finger's OnUpdate moves next on, ten points per Step, so a path of 100 points
        // takes 10 drawn frames.
        while (finger.next < path.Length)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RColor.Black);
            renderer.BeginFrame();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            inFrames += Stopwatch.GetTimestamp() - t0;
            renderer.DrawQuad(quad, canvas.texture, new RectF(0, 0, 1, 1), EColor.White);
            renderer.EndFrame();
            Raylib.EndDrawing();
        }
        return wholeFrames ? all.Elapsed.TotalMicroseconds : Stats.TicksToMicroseconds(inFrames);
    }

    /// <summary>Ten brush calls along the path in each frame's callbacks.</summary>
    sealed class BrushFinger : Component
    {
        public StampBrush brush = null!;
        public CanvasTexture canvas = null!;
        public RaylibRenderer renderer = null!;
        public Vector2[] path = [];
        public bool wholeUpload, idle;
        public int next;

        protected override void OnUpdate()
        {
            // next moves on for idle passes too, so they draw as many frames as the passes that
            // use the brush.
            for (int k = 0; k < 10 && next < path.Length; k++, next++)
            {
                if (idle) continue;
                if (!wholeUpload) { brush.PenBrush(path[next]); continue; }
                // The whole-canvas way does by hand what is otherwise left to the frame: stamp
                // into the brush's working pixels, copy the touched rectangle into the canvas
                // picture, then upload all of it. This repeats for each call, not once per frame.
                brush.MarkPixelsToStamp(path[next]);
                var work = brush.activeCanvasColors!;
                // DirtyRect is null when the stamp touched no pixel, and then there is nothing to
                // copy.
                if (work.DirtyRect is { } r) canvas.picture.CopyFrom(work, r, r.X, r.Y);
                work.ClearDirty();
                renderer.UpdateTexture(canvas.texture!, canvas.picture, 0, 0, CanvasSize, CanvasSize);
                // Clears the marks so that the frame's own upload does not send the same pixels a
                // second time.
                canvas.picture.ClearDirty();
            }
        }
    }

    /// <summary>The pixel work alone (no copy, no upload): what the brush costs before any texture is touched.</summary>
    static double StampsOnly(CanvasTexture canvas, StampBrush brush, Vector2[] path)
    {
        // Done before the clock starts, so only the stamping is timed.
        brush.ActivateCanvas(canvas);
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < path.Length; i++) brush.MarkPixelsToStamp(path[i]);
        double us = Stats.TicksToMicroseconds(Stopwatch.GetTimestamp() - t0);
        // Drops the marks left by these stamps, so a later pass does not take them for its own
        // changes.
        brush.activeCanvasColors!.ClearDirty();
        return us;
    }

    /// <summary>The uploads alone, in the same frames: the stamp's rectangle or the whole canvas each call.</summary>
    static double UploadsOnly(RaylibRenderer renderer, CanvasTexture canvas, int stampSize, Vector2[] path, bool whole)
    {
        var quad = new Quad(new Vector2(0, 0), new Vector2(0, 512), new Vector2(512, 512), new Vector2(512, 0));
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < path.Length; i++)
        {
            // Opens a frame at every tenth call, the same grouping as in Strokes. The time
            // returned includes clearing, drawing and the swap.
            if (i % 10 == 0) { Raylib.BeginDrawing(); Raylib.ClearBackground(RColor.Black); }
            if (whole) renderer.UpdateTexture(canvas.texture!, canvas.picture, 0, 0, CanvasSize, CanvasSize);
            else renderer.UpdateTexture(canvas.texture!, canvas.picture, (int)path[i].X - stampSize / 2, (int)path[i].Y - stampSize / 2, stampSize, stampSize);
            // The second test closes the last frame when the path is not a multiple of ten: 25
            // calls make frames of 10, 10 and 5.
            if (i % 10 == 9 || i == path.Length - 1)
            {
                renderer.DrawQuad(quad, canvas.texture, new RectF(0, 0, 1, 1), EColor.White);
                Raylib.EndDrawing();
            }
        }
        return Stats.TicksToMicroseconds(Stopwatch.GetTimestamp() - t0);
    }

    static Vector2[] Path(int calls)
    {
        var p = new Vector2[calls];
        float x = 80, y = 80, dx = 9f;
        for (int i = 0; i < calls; i++)
        {
            p[i] = new Vector2(x, y);
            x += dx;
            // Tested after the step, so the point past the limit is still used: x goes 80, 89 and
            // so on to 953, and the next point is (953, 120) with x now falling. A y that would
            // pass 944 goes back to 80, so a path of any length stays on the canvas.
            if (x > CanvasSize - 80 || x < 80) { dx = -dx; y += 40; if (y > CanvasSize - 80) y = 80; }
        }
        return p;
    }
}

/// <summary>The scratching stamp: a soft round spot whose alpha falls off towards its rim.</summary>
public static class Stamp
{
    public static Picture Make(int size = 64)
    {
        var p = new Picture(size, size);
        // The centre lies between pixels for an even size, 31.5 for 64, which keeps the spot
        // symmetrical.
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the centre as a share of the radius: 0 in the middle, 1 at the rim
                // and above 1 in the corners.
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                // Solid up to 0.6 of the radius, then a straight fall to zero at the rim; at 0.8
                // the alpha is about half.
                float a = d >= 1f ? 0f : d < 0.6f ? 1f : 1f - (d - 0.6f) / 0.4f;
                p.SetPixel(x, y, new Color32(255, 255, 255, (byte)MathF.Round(a * 255f)));
            }
        // Hands the finished picture over with no changes waiting to be uploaded.
        p.ClearDirty();
        return p;
    }
}

/// <summary>
/// Whole window frames of the home page while a finger scratches its card (a stamp, the frame's upload
/// and the drawing), against idle frames of the same page in the same window.
/// </summary>
public static class ScratchFrameFigure
{
    public static Figure Describe() => new()
    {
        name = "scratch-frame", unit = "us/frame (median)", target = "ratio <= 1.5",
        baseline = "idle frames of the same page in the same window",
    };

    /// <summary>
    /// Builds the page in a window and leaves the rest to ScratchFinger, which times both kinds of
    /// frame in one run and closes the window. The results are read from its fields afterwards.
    /// </summary>
    public static Figure Run(bool quick)
    {
        int warm = quick ? 30 : 300, frames = quick ? 120 : 2000;
        ScratchFinger? finger = null;
        HomeScene? page = null;
        using var service = BenchService.Start(who: "scratch");
        var options = new WindowOptions
        {
            Title = "bench: scratch-frame", Width = DrawHomeFigure.Width, Height = DrawHomeFigure.Height, VSync = false, TargetFps = 0, Resizable = false,
            ClearColor = Palette.Letterbox,
            Setup = (scene, renderer) =>
            {
                page = HomePage.Build(scene, renderer, service);
                finger = scene.Create("ScratchFinger").AddComponent<ScratchFinger>();
                finger.ready = page.Ready;
                finger.warm = warm;
                // One stamp more than the frames wanted, since each frame time is the gap between
                // two stamps.
                finger.idle = new long[frames + 1];
                finger.scratching = new long[frames + 1];
            },
        };
        using (var host = new WindowHost(options)) host.Run();
        // Tested before the phase, because a card that was not found also leaves the phase short
        // of Done and this message says more.
        if (finger == null || finger.card == null) throw new InvalidOperationException("the home page showed no scratch card to scratch");
        if (finger.phase != ScratchFinger.Done) throw new InvalidOperationException("the window closed before the frames were run");
        double idle = Stats.Median(Intervals(finger.idle)), scratch = Stats.Median(Intervals(finger.scratching)), ratio = Stats.Ratio(scratch, idle);
        var f = Describe();
        return new Figure
        {
            name = f.name, unit = f.unit, target = f.target, baseline = f.baseline + "; page: " + (page?.Kind ?? "?"),
            value = scratch, baseline_value = idle, ratio = ratio, met = ratio <= 1.5,
        }.With("brush_calls", finger.calls)
         .With("scratch_bytes_per_frame", finger.scratchBytes / (double)frames)
         .With("idle_bytes_per_frame", finger.idleBytes / (double)frames)
         .With("frames", frames);
    }

    static double[] Intervals(long[] stamps)
    {
        var d = new double[stamps.Length - 1];
        for (int i = 0; i < d.Length; i++) d[i] = Stats.TicksToMicroseconds(stamps[i + 1] - stamps[i]);
        return d;
    }

    /// <summary>
    /// Waits for the page, lets it settle, times idle frames, then moves a finger over the card's cover
    /// (one brush call a frame, as a held finger gives) and times those frames; closes the window after.
    /// </summary>
    sealed class ScratchFinger : Component
    {
        /// <summary>
        /// The phases run in this order and never go back; Run accepts the result only if Done was
        /// reached.
        /// </summary>
        public const int Waiting = 0, Settling = 1, Idle = 2, WarmStrokes = 3, Scratching = 4, Done = 5;
        public Func<bool> ready = () => true;
        /// <summary>
        /// count starts again from zero in each phase, while waited only counts the frames before
        /// the page was ready.
        /// </summary>
        public int warm, phase, count, waited;
        public long[] idle = [], scratching = [];
        /// <summary>
        /// bytesAt holds the thread's allocation reading from the start of the phase being timed,
        /// and the other two hold the finished differences.
        /// </summary>
        public long idleBytes, scratchBytes, bytesAt;
        public int calls;
        public ScratchTicket? card;
        float x = 120f, y = 200f, dx = 24f;

        protected override void OnUpdate()
        {
            switch (phase)
            {
                case Waiting:
                    if (ready()) { phase = Settling; count = 0; }
                    else if (++waited > 60_000) WindowHost.Current?.RequestClose(1);
                    return;
                case Settling:
                    // count keeps rising after the settling frames while the card is looked for,
                    // so the same counter also serves as the time limit below.
                    if (++count < warm) return;
                    // The first card opens once its tab has; give it up to a minute of frames.
                    card = FindCard();
                    if (card == null)
                    {
                        if (count > 60_000) WindowHost.Current?.RequestClose(1);
                        return;
                    }
                    phase = Idle; count = 0; bytesAt = GC.GetAllocatedBytesForCurrentThread();
                    // Jumping straight on puts the first stamp in this same update, right beside
                    // the allocation reading, so bytes and times begin together.
                    goto case Idle;
                case Idle:
                    idle[count++] = System.Diagnostics.Stopwatch.GetTimestamp();
                    if (count < idle.Length) return;
                    idleBytes = GC.GetAllocatedBytesForCurrentThread() - bytesAt;
                    phase = WarmStrokes; count = 0;
                    goto case WarmStrokes;
                case WarmStrokes:
                    // Strokes over three bands of the cover before the timed ones, a frame each, so the
                    // renderer's upload buffer has grown to the largest union (a frame that turns down a band).
                    if (count++ < 100) { Stroke(); return; }
                    phase = Scratching; count = 0; bytesAt = GC.GetAllocatedBytesForCurrentThread();
                    goto case Scratching;
                case Scratching:
                    // The stamp comes before the stroke, so each stroke falls inside the interval
                    // that the next stamp ends. The last stamp makes no stroke: a quick run takes
                    // 121 stamps and 120 timed strokes.
                    scratching[count++] = System.Diagnostics.Stopwatch.GetTimestamp();
                    if (count < scratching.Length) { Stroke(); return; }
                    scratchBytes = GC.GetAllocatedBytesForCurrentThread() - bytesAt;
                    phase = Done;
                    WindowHost.Current?.RequestClose();
                    return;
            }
        }

        // Back and forth across the cover, down a band at each edge.
        void Stroke()
        {
            card!.brush.currentBrush?.Invoke(new Vector2(x, y));
            // Counts the 100 warm-up strokes as well, so a quick run reports 100 + 120 = 220.
            calls++;
            x += dx;
            // The edge test follows the step, so the finger turns one step past the limit and
            // drops 60 pixels there. Near the bottom it returns to y = 200, so it can go on for
            // any number of frames.
            if (x > ScratchLayout.CanvasSize - 120 || x < 120) { dx = -dx; y += 60; if (y > ScratchLayout.CanvasSize - 200) y = 200; }
        }

        ScratchTicket? FindCard()
        {
            // Takes the first card that is active and already has both a canvas texture and a
            // brush; one that is still opening is passed over, and the caller asks again on the
            // next frame.
            foreach (var c in Owner.Scene!.FindAll<ScratchTicket>())
                if (c.Owner.ActiveInHierarchy && c.brush.activeCanvasTexture?.texture != null && c.brush.currentBrush != null) return c;
            return null;
        }
    }
}
