/*
 * Measures one mini-game level in two ways: on a headless renderer for time and allocated bytes
 * per frame, and, when a display is present, in a window against a bare Raylib loop. Build opens
 * the page and adds a Driver whose simulated input keeps the level moving, and it serves both
 * halves. In the window half a GameRecorder stands between the scene and the real renderer,
 * RecorderTick advances its frame count, and the draw calls of one frame end up in ops. PlainLoop
 * replays that list, so it has to run after the engine's window has closed. Run joins both halves
 * into one Figure.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Brintu.App.Content;
using Brintu.App.Minigames.Runner;
using Brintu.App.Minigames.TileMaps;
using Brintu.App.Widgets;
using Brintu.Engine;
using Raylib_cs;
using EColor = Brintu.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Brintu.Bench;

/// <summary>
/// A level of a mini-game in play: steady frames on the headless host (time and bytes), and the window's
/// frame against a plain Raylib loop drawing the same tiles, meshes and heads-up controls.
/// </summary>
public static class MinigameFigure
{
    /// <summary>
    /// Both windows take their size from here. The recorded coordinates are replayed unscaled, so
    /// the plain loop matches the engine's picture only at the same size.
    /// </summary>
    public const int Width = 540, Height = 960;

    /// <summary>
    /// Gives the figure's shape without measuring. Run writes the same unit and target as its own
    /// literals, so a change to either belongs in both places.
    /// </summary>
    public static Figure Describe(string name) => new()
    {
        name = name, unit = "us/frame (median)", target = "0 B/frame; window ratio <= 1.3",
        baseline = "empty scene on the headless host; window: plain Raylib-cs loop drawing the same tiles / meshes and controls",
    };

    /// <summary>
    /// Any name other than platformer-frame opens the runner page, while Build turns on the
    /// Driver's runner branch by comparing with runner-frame. A further mini-game has to be added
    /// to both tests, or page and input would disagree.
    /// </summary>
    static string PageOf(string name) => name == "platformer-frame" ? PixelHillsPage.Id : StarRollerPage.Id;

    /// <summary>Plays the level by itself: walks and hops (platformer), or rolls along a lane (runner), back to the start before its end.</summary>
    public sealed class Driver : Component
    {
        /// <summary>
        /// Chooses which game the input is meant for; Build sets it in the AddComponent callback.
        /// </summary>
        public bool runner;
        /// <summary>
        /// Counts updates, not seconds, so the jump rhythm and the forced restart fall on the same
        /// frames however fast the machine is.
        /// </summary>
        int frame;

        /// <summary>
        /// Searches the scene on each call instead of using the cached fields, because Ready asks
        /// before OnUpdate may have found anything. A missing scene, a missing play component or a
        /// level not yet set up all give false.
        /// </summary>
        public bool Playing()
        {
            if (runner) return Owner.Scene?.FindAll<StarRollerPlay>().FirstOrDefault()?.Ball != null;
            return Owner.Scene?.FindAll<PixelHillsPlay>().FirstOrDefault()?.Game != null;
        }

        /// <summary>
        /// Filled by the first successful search in OnUpdate and then kept, so the measured frames
        /// do not walk the scene again.
        /// </summary>
        StarRollerPlay? roller;
        PixelHillsPlay? hills;

        protected override void OnUpdate()
        {
            frame++;
            if (runner)
            {
                roller ??= Owner.Scene?.FindAll<StarRollerPlay>().FirstOrDefault();
                // Until the level has made its ball there is nothing to steer, so the update ends
                // here and tries again next frame.
                var ball = roller?.Ball;
                if (ball == null) return;
                // Past Z 100, or fallen below Y 0, the level starts over, which lets a run of
                // thousands of frames go on without reaching the end screen.
                if (ball.theRigidbody.Position.Z > 100f || ball.theRigidbody.Position.Y < 0f) ball.LevelStart();
                // A touch begins when none is active; the later frames just move it. The same
                // finger then stays down across the run.
                if (!ball.touchActive) ball.FingerDown(7, new Vector2(Input.ScreenWidth * 0.5f, 300f));
                // Works the finger position back from the lane wanted, X = 5.2. The gap to the X
                // held at touch start is divided by the swipe distance in units and scaled to
                // pixels. With a start of 0, a swipe distance of 10.4 and a screen 540 wide, that
                // is 5.2 / 10.4 * 540 = 270, so the finger goes to 270 + 270 = 540.
                ball.FingerMoved(new Vector2(Input.ScreenWidth * 0.5f + (5.2f - ball.rigidBodyPositionOnTouchStart.X) / ball.swipeXDistanceInUnits * Input.ScreenWidth, 300f));
                return;
            }
            hills ??= Owner.Scene?.FindAll<PixelHillsPlay>().FirstOrDefault();
            var game = hills?.Game;
            if (game?.player == null) return;
            // Right stays down for good. Input is static and outlives the scene, which is why Run
            // and Window release both keys when their frames are done.
            Input.SetKey(Key.Right, true);
            // Space is down for ten frames in fifty: frame 100 gives 0 and presses, frame 109
            // still holds, frame 110 releases. The gap makes each cycle a fresh press and so a new
            // hop.
            Input.SetKey(Key.Space, frame % 50 < 10);
            // Passing X 24 sends the player back to the start. The 900-frame rule covers a player
            // who is stuck before that point.
            if (game.player.controller.Position.X > 24f || frame % 900 == 0) game.player.PlaceAt(game.StartPosition);
        }
    }

    static HomeScene Build(Scene scene, IRenderer renderer, BenchService service, string name, out Driver driver)
    {
        // Runs once for each half of the figure, so the settings are cleared and filled again to
        // give both the same starting state. This comes before BrintuApp.Build, so that the app
        // starts with the token, language and market in place.
        SettingsStore.UseInMemory();
        SettingsStore.DeleteAll();
        SettingsStore.SetString("token", service.Token);
        SettingsStore.SetString("appLanguage", "en_US");
        SettingsStore.SetString("marketID", "se");
        string page = PageOf(name);
        var app = BrintuApp.Build(scene, renderer, new AppSetup { BaseUrl = service.Host.BaseUrl, SplashSeconds = 0f, OpenPage = page });
        var a = app.Assets;
        var d = scene.Create("Driver").AddComponent<Driver>(x => x.runner = name == "runner-frame");
        driver = d;
        // Ready needs all its conditions in the same frame: the right page, no page animation, no
        // waiting, a level in play and an empty main-thread queue. Busy needs just one of its
        // three, and polling is not part of Ready, so a level can be ready and busy at once.
        return new HomeScene
        {
            Kind = page + " page, level 1, played by input",
            App = app,
            Ready = () => a.Navigation.viewsHandler.pageId == page && !a.Navigation.viewsHandler.animating && !app.IsWaiting && d.Playing() && MainThread.Pending == 0,
            Busy = () => app.HomeRefresh.IsPolling || MainThread.Pending > 0 || app.IsWaiting,
        };
    }

    public static Figure Run(string name, bool quick, bool window)
    {
        // The warm-up frames are left out of the results. A quick run trades steadiness of the
        // median for time.
        int frames = quick ? 300 : 10_000, warm = quick ? 60 : 600;
        // The empty scene gets the same frame counts as the game, so the two medians are
        // comparable.
        var empty = FrameHomeFigure.Measure(null, frames, warm);
        using var service = BenchService.Start(who: name);
        // Assigned from inside the callback so that the page's description can go into the
        // baseline text below; it reads "?" if the callback did not set it.
        HomeScene? scene = null;
        var game = FrameHomeFigure.Measure(h => scene = Build(h.Scene, new HeadlessRenderer(), service, name, out _), frames, warm);
        // Releases what the Driver was holding, so the window half does not begin with keys down.
        Input.SetKey(Key.Right, false);
        Input.SetKey(Key.Space, false);
        // Bytes are the only headless value that is judged; the time is reported with its ratio
        // but has no limit of its own.
        bool bytesMet = game.steadyBytesPerFrame == 0;
        var f = new Figure
        {
            name = name,
            value = game.medianUs,
            unit = "us/frame (median)",
            baseline = "empty scene on the headless host; page: " + (scene?.Kind ?? "?") + "; window: plain Raylib-cs loop drawing the same tiles / meshes and controls",
            baseline_value = empty.medianUs,
            ratio = Stats.Ratio(game.medianUs, empty.medianUs),
            target = "0 B/frame; window ratio <= 1.3",
            met = bytesMet,
        }.With("bytes_per_frame", game.steadyBytesPerFrame)
         .With("allocating_steady_frames", game.allocatingSteadyFrames)
         .With("largest_steady_frame_bytes", game.largestSteadyFrameBytes)
         .With("p99_us", game.p99Us)
         .With("frames", frames);
        // Without a display the figure cannot be met, whatever the bytes were, because the target
        // has two halves. The reason does not begin with "failed", so Program.Main does not count
        // it as a failure.
        if (!window) return new Figure
        {
            name = f.name, value = f.value, unit = f.unit, baseline = f.baseline, baseline_value = f.baseline_value, ratio = f.ratio,
            target = f.target, met = false, skipped = "no display: the window half was not measured",
        };
        // Uses the service already running from the headless half, so both log in with the same
        // token.
        var (engineUs, plainUs, ops) = Window(name, quick, service);
        // Engine time over plain time: 250 us against 200 us is 1.25 and passes, 270 us is 1.35
        // and does not.
        double windowRatio = Stats.Ratio(engineUs, plainUs);
        // A second Figure is made because met depends on the ratio, known just now. The loop below
        // drops the result of With, so it relies on With changing g itself.
        var g = new Figure
        {
            name = f.name, value = f.value, unit = f.unit, baseline = f.baseline, baseline_value = f.baseline_value, ratio = f.ratio,
            target = f.target, met = bytesMet && windowRatio <= 1.3,
        };
        foreach (var kv in f.extra) g.With(kv.Key, kv.Value);
        return g.With("window_us", engineUs).With("plain_window_us", plainUs).With("window_ratio", windowRatio).With("recorded_draw_calls", ops);
    }

    /// <summary>
    /// Runs the page in a real window, then the recorded frame in a plain one, and returns both
    /// medians with the number of recorded calls.
    /// </summary>
    static (double engine, double plain, int ops) Window(string name, bool quick, BenchService service)
    {
        int warm = quick ? 30 : 300, frames = quick ? 120 : 3000;
        GameRecorder? recorder = null;
        FrameClock? clock = null;
        var options = new WindowOptions
        {
            Title = "bench: " + name, Width = Width, Height = Height, VSync = false, TargetFps = 0, Resizable = false, ClearColor = Palette.Letterbox,
            Setup = (scene, renderer) =>
            {
                // The recorder wraps the host's renderer, and the app is built on the recorder, so
                // the app's draw calls pass through it. The cast demands that the host supplies a
                // RaylibRenderer.
                recorder = new GameRecorder((RaylibRenderer)renderer);
                var page = Build(scene, recorder, service, name, out _);
                clock = scene.Create("FrameClock").AddComponent<FrameClock>();
                clock.ready = page.Ready;
                // N intervals need N + 1 stamps: a quick run holds 30 + 120 + 1 = 151.
                clock.stamps = new long[warm + frames + 1];
                clock.countBytesFrom = warm;
                var rec = recorder;
                scene.Create("RecorderTick").AddComponent<RecorderTick>(t => t.recorder = rec);
            },
        };
        // Run returns when the window is done, and the using disposes the host before PlainLoop
        // opens its own window; Raylib keeps one global window per process.
        using (var host = new WindowHost(options)) host.Run();
        Input.SetKey(Key.Right, false);
        Input.SetKey(Key.Space, false);
        // A window closed early leaves zeros at the end of stamps, which would turn into nonsense
        // intervals, so a short count is an error.
        if (clock == null || recorder == null || clock.count < clock.stamps.Length) throw new InvalidOperationException("the window closed before the frames were run");
        // Skips the warm-up: in a quick run 151 - 1 - 30 = 120 intervals, the first from stamp 30
        // to stamp 31.
        var d = new double[clock.stamps.Length - 1 - warm];
        for (int i = 0; i < d.Length; i++) d[i] = Stats.TicksToMicroseconds(clock.stamps[warm + i + 1] - clock.stamps[warm + i]);
        var plain = GameRecorder.PlainLoop(recorder, warm, frames);
        return (Stats.Median(d), Stats.Median(plain), recorder.ops.Count);
    }
}

/// <summary>Passes every call to the window's renderer and keeps the calls of the frame drawn after the warm-up's first half.</summary>
public sealed class GameRecorder(RaylibRenderer inner) : IRenderer, IRenderer3D, IPixelArtTextures
{
    /// <summary>
    /// Each kind needs an Add in a drawing method and a case in PlainLoop. The switch there has no
    /// default, so a kind without a case would be passed over silently.
    /// </summary>
    public enum Kind { Quad, Rounded, Text, PushClip, PopClip, Begin3D, Box, Sphere, Mesh, End3D }

    /// <summary>
    /// One struct serves every kind, and just the fields its kind fills have meaning. A box has its
    /// center in a and its size in b, a sphere uses a and radius, and a text keeps its top-left
    /// corner in a rect of zero size.
    /// </summary>
    public struct Op
    {
        public Kind kind;
        public Quad quad;
        public RectF rect, uv;
        public float radius, size;
        public EColor color;
        public ITexture? texture;
        public string? text;
        public Vector3 a, b;
        public View3D view;
        public Mesh3D? mesh;
        public Matrix4x4 world;
    }

    public readonly List<Op> ops = new();
    /// <summary>
    /// Remembers the source picture of each texture, because a texture made in the engine's window
    /// cannot be used in the plain one. PlainLoop uploads them again and reads the pixels at that
    /// time.
    /// </summary>
    public readonly List<(ITexture texture, Picture picture, bool nearest)> textures = new();
    int frames;
    bool recording;
    /// <summary>
    /// Counted in NextFrame calls from the first tick of the scene.
    /// </summary>
    const int RecordAt = 120;

    public IFontMetrics Metrics => inner.Metrics;

    /// <summary>
    /// The struct is built by the caller even when nothing is recorded, but it stays off the heap,
    /// so frames outside the recorded one gain no allocations from it.
    /// </summary>
    void Add(Op o) { if (recording) ops.Add(o); }

    public void DrawQuad(in Quad quad, ITexture? texture, RectF uv, EColor tint) { Add(new Op { kind = Kind.Quad, quad = quad, texture = texture, uv = uv, color = tint }); inner.DrawQuad(quad, texture, uv, tint); }
    public void DrawRoundedRect(RectF rect, float radius, EColor color) { Add(new Op { kind = Kind.Rounded, rect = rect, radius = radius, color = color }); inner.DrawRoundedRect(rect, radius, color); }
    public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, EColor color) { Add(new Op { kind = Kind.Rounded, rect = rect, radius = radius, color = color }); inner.DrawRoundedRectOutline(rect, radius, thickness, color); }
    public void DrawSector(Vector2 center, float radius, float startDeg, float endDeg, EColor color) => inner.DrawSector(center, radius, startDeg, endDeg, color);
    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, EColor color, FontStyle style)
    {
        // Tests recording itself instead of calling Add, since text.ToString() would otherwise
        // allocate a string for each text in every frame. The copy is needed because a span cannot
        // be stored.
        if (recording) ops.Add(new Op { kind = Kind.Text, text = text.ToString(), rect = new RectF(topLeft.X, topLeft.Y, 0, 0), size = size, color = color });
        inner.DrawText(text, topLeft, size, color, style);
    }
    public void PushClip(RectF rect) { Add(new Op { kind = Kind.PushClip, rect = rect }); inner.PushClip(rect); }
    public void PopClip() { Add(new Op { kind = Kind.PopClip }); inner.PopClip(); }
    /// <summary>
    /// Noted whether or not a frame is being recorded, because a texture used in the recorded frame
    /// may have been made long before it.
    /// </summary>
    public ITexture CreateTexture(Picture picture) { var t = inner.CreateTexture(picture); textures.Add((t, picture, false)); return t; }
    public void UpdateTexture(ITexture texture, Picture picture, int x, int y, int width, int height) => inner.UpdateTexture(texture, picture, x, y, width, height);
    public void DestroyTexture(ITexture texture) => inner.DestroyTexture(texture);
    /// <summary>
    /// The list holds value tuples, so an entry is replaced as a whole to change its flag.
    /// PlainLoop then picks point filtering for it instead of bilinear.
    /// </summary>
    public void UseNearestPixels(ITexture texture)
    {
        for (int i = 0; i < textures.Count; i++) if (textures[i].texture == texture) textures[i] = (texture, textures[i].picture, true);
        inner.UseNearestPixels(texture);
    }

    /// <summary>
    /// Records and forwards like the other calls; the frame count moves in NextFrame alone, for
    /// both games.
    /// </summary>
    public void Begin3D(in View3D view, RectF viewport)
    {
        // The 3D view comes once per frame: it counts the frames for the runner; quads count them for the platformer.
        Add(new Op { kind = Kind.Begin3D, view = view, rect = viewport });
        inner.Begin3D(view, viewport);
    }
    public void DrawBox(Vector3 center, Vector3 size, EColor color) { Add(new Op { kind = Kind.Box, a = center, b = size, color = color }); inner.DrawBox(center, size, color); }
    public void DrawSphere(Vector3 center, float radius, EColor color) { Add(new Op { kind = Kind.Sphere, a = center, radius = radius, color = color }); inner.DrawSphere(center, radius, color); }
    public void DrawMesh(Mesh3D mesh, in Matrix4x4 world, EColor color) { Add(new Op { kind = Kind.Mesh, mesh = mesh, world = world, color = color }); inner.DrawMesh(mesh, world, color); }
    public void End3D() { Add(new Op { kind = Kind.End3D }); inner.End3D(); }

    /// <summary>Called by the frame clock at the start of every frame.</summary>
    public void NextFrame()
    {
        frames++;
        // True from the 120th call until the 121st, so ops receives exactly the calls drawn
        // between those two ticks.
        recording = frames == RecordAt;
    }

    /// <summary>
    /// Clamps first, since a cast of an out-of-range value to byte would not give full or no
    /// intensity. The product is cut, not rounded: 0.5 becomes 127, and 1.2 becomes 255.
    /// </summary>
    static RColor C(EColor c) => new((byte)(Math.Clamp(c.r, 0f, 1f) * 255f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f), (byte)(Math.Clamp(c.b, 0f, 1f) * 255f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f));

    /// <summary>The recorded frame with Raylib calls only, in a window of the same size.</summary>
    public static unsafe double[] PlainLoop(GameRecorder rec, int warm, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Raylib reads these flags when the window is created, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(MinigameFigure.Width, MinigameFigure.Height, "bench: plain loop");
        // Thrown before the try block, so the cleanup does not close a window that did not open.
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the plain window could not be opened");
        // No frame cap, as in the engine's window, so the loop shows the cost of drawing and not a
        // wait.
        Raylib.SetTargetFPS(0);
        var handles = new List<GCHandle>();
        try
        {
            var map = new Dictionary<ITexture, Texture2D>();
            foreach (var (tex, pic, nearest) in rec.textures)
                fixed (byte* p = pic.Pixels)
                {
                    // Points straight at the managed pixels, four bytes each. They need to stay
                    // fixed just for the upload, and as the memory is managed the image must not
                    // be unloaded through Raylib.
                    var img = new Raylib_cs.Image { Data = p, Width = pic.Width, Height = pic.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    var t = Raylib.LoadTextureFromImage(img);
                    Raylib.SetTextureFilter(t, nearest ? TextureFilter.Point : TextureFilter.Bilinear);
                    map[tex] = t;
                }
            var ops = rec.ops.ToArray();
            var texts = new nint[ops.Length];
            for (int i = 0; i < ops.Length; i++)
                if (ops[i].kind == Kind.Text)
                {
                    // Encoded once and pinned, so the timed loop passes a ready pointer and does
                    // no conversion. The added zero byte ends the string for native code.
                    var h = GCHandle.Alloc(Encoding.UTF8.GetBytes(ops[i].text + "\0"), GCHandleType.Pinned);
                    handles.Add(h);
                    texts[i] = h.AddrOfPinnedObject();
                }
            // Recorded coordinates grow upward while Raylib's 2D ones grow downward, so each y
            // becomes H - y. With H 960, a rectangle from y 100 to 150 has its top at 960 - 150 =
            // 810.
            float H = Raylib.GetScreenHeight();
            var font = Raylib.GetFontDefault();
            var stamps = new long[warm + frames + 1];
            // Triangles and quads are drawn in their recorded corner order, whichever way it
            // winds; with culling on, those facing away would vanish.
            Rlgl.DisableBackfaceCulling();
            for (int f = 0; f < stamps.Length; f++)
            {
                // Taken at the start of each pass, so an interval covers the whole frame, with the
                // buffer swap in EndDrawing.
                stamps[f] = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(RColor.Black);
                for (int i = 0; i < ops.Length; i++)
                {
                    // A reference avoids copying this large struct for each call.
                    ref var o = ref ops[i];
                    switch (o.kind)
                    {
                        case Kind.Quad:
                        {
                            var c = C(o.color);
                            // A quad without a texture, or with one not in the map, uses Raylib's
                            // white default texture, so its tint shows as a plain color.
                            uint id = o.texture != null && map.TryGetValue(o.texture, out var t) ? t.Id : Rlgl.GetTextureIdDefault();
                            Rlgl.SetTexture(id);
                            Rlgl.Begin((int)DrawMode.Quads);
                            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                            // The top corners take uv.yMax and the bottom ones uv.y, so v grows
                            // upward like the recorded positions. For a uv of 0 to 1, the top left
                            // gets (0, 1) and the bottom right (1, 0).
                            Rlgl.TexCoord2f(o.uv.x, o.uv.yMax); Rlgl.Vertex2f(o.quad.tl.X, H - o.quad.tl.Y);
                            Rlgl.TexCoord2f(o.uv.x, o.uv.y); Rlgl.Vertex2f(o.quad.bl.X, H - o.quad.bl.Y);
                            Rlgl.TexCoord2f(o.uv.xMax, o.uv.y); Rlgl.Vertex2f(o.quad.br.X, H - o.quad.br.Y);
                            Rlgl.TexCoord2f(o.uv.xMax, o.uv.yMax); Rlgl.Vertex2f(o.quad.tr.X, H - o.quad.tr.Y);
                            Rlgl.End();
                            Rlgl.SetTexture(0);
                            break;
                        }
                        case Kind.Rounded:
                            // Takes the corner roundness from the engine's own conversion, so both
                            // windows turn a radius into the same shape.
                            Raylib.DrawRectangleRounded(new Rectangle(o.rect.x, H - o.rect.yMax, o.rect.width, o.rect.height), RaylibRenderer.Roundness(o.rect, o.radius), 8, C(o.color));
                            break;
                        case Kind.Text:
                            Raylib.DrawTextEx(font, (sbyte*)texts[i], new Vector2(o.rect.x, H - o.rect.y), o.size, 1f, C(o.color));
                            break;
                        case Kind.PushClip:
                            Raylib.BeginScissorMode((int)o.rect.x, (int)(H - o.rect.yMax), (int)o.rect.width, (int)o.rect.height);
                            break;
                        case Kind.PopClip:
                            Raylib.EndScissorMode();
                            break;
                        case Kind.Begin3D:
                            Raylib.BeginMode3D(new Camera3D(o.view.Position, o.view.Target, o.view.Up, o.view.FieldOfView, CameraProjection.Perspective));
                            break;
                        case Kind.Box:
                            Raylib.DrawCube(o.a, o.b.X, o.b.Y, o.b.Z, C(o.color));
                            break;
                        case Kind.Sphere:
                            Raylib.DrawSphereEx(o.a, o.radius, 10, 16, C(o.color));
                            break;
                        case Kind.Mesh:
                        {
                            var m = o.mesh!;
                            // Three indices in a row make a triangle, so t = 2 reads indices 6, 7
                            // and 8. Each corner is moved to world space here, in every frame.
                            for (int t = 0; t < m.TriangleCount; t++)
                                Raylib.DrawTriangle3D(Vector3.Transform(m.Positions[m.Indices[t * 3]], o.world), Vector3.Transform(m.Positions[m.Indices[t * 3 + 1]], o.world),
                                    Vector3.Transform(m.Positions[m.Indices[t * 3 + 2]], o.world), C(o.color));
                            break;
                        }
                        case Kind.End3D:
                            Raylib.EndMode3D();
                            break;
                    }
                }
                Raylib.EndDrawing();
            }
            var d = new double[frames];
            for (int i = 0; i < frames; i++) d[i] = Stats.TicksToMicroseconds(stamps[warm + i + 1] - stamps[warm + i]);
            // Textures belong to the window's GL context, so they are released before CloseWindow
            // ends it.
            foreach (var t in map.Values) Raylib.UnloadTexture(t);
            return d;
        }
        finally
        {
            // Pinned handles are not collected by themselves. By now no draw call uses their
            // addresses, whether the loop ended or threw.
            foreach (var h in handles) h.Free();
            Raylib.CloseWindow();
        }
    }
}

/// <summary>Tells the recorder a new frame begins (first every-frame callback of the scene).</summary>
public sealed class RecorderTick : Component
{
    /// <summary>
    /// Set in the AddComponent callback; while it is null the tick does nothing.
    /// </summary>
    public GameRecorder? recorder;
    protected override void OnUpdate() => recorder?.NextFrame();
}
