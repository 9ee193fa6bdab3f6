using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Brintu.Engine;

/// <summary>How the window host opens its window and when it stops.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Brintu";
    /// <summary>Window size in screen pixels; 0 picks a phone-portrait size that fits the monitor.</summary>
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Where the window's top-left corner goes on the screen; negative lets the window system choose.</summary>
    public int Left { get; init; } = -1;
    public int Top { get; init; } = -1;
    public bool Resizable { get; init; } = true;
    public bool HighDpi { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>Multisampled edges for turned shapes, circles and rounded corners (a hint: ignored where unsupported).</summary>
    public bool Antialias { get; init; } = true;
    /// <summary>Frame cap; 0 runs uncapped (with vsync off, for benchmarks).</summary>
    public int TargetFps { get; init; } = 60;
    public Color ClearColor { get; init; } = new(0.08f, 0.08f, 0.1f);
    /// <summary>The window's icon (title bar, task bar), when the desktop shows one.</summary>
    public Picture? Icon { get; init; }
    /// <summary>Draws the icon when <see cref="Icon"/> is not given: on a worker, while the window opens.</summary>
    public Func<Picture?>? DrawIcon { get; init; }
    /// <summary>Save what is on screen to this PNG and exit, after the frames or seconds below.</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrames { get; init; }
    public float ScreenshotSeconds { get; init; }
    /// <summary>Logs the bytes the frame loop allocated over the second half of a screenshot run.</summary>
    public bool ReportAllocations { get; init; }
    /// <summary>The app's back action: Escape, and the mouse's back button.</summary>
    public Action? OnBack { get; init; }
    /// <summary>Builds the scene once the window and renderer exist.</summary>
    public Action<Scene, IRenderer>? Setup { get; init; }

    /// <summary>
    /// Reads <c>--screenshot FILE</c>, <c>--frames N</c>, <c>--seconds S</c>, <c>--size WxH</c>, <c>--no-vsync</c>
    /// and <c>--bench</c> (no vsync, uncapped); other arguments are left to the app.
    /// </summary>
    public WindowOptions WithArgs(IReadOnlyList<string> args)
    {
        var o = this;
        var line = new CommandLine(args);
        while (line.NextOption(out var a))
        {
            switch (a)
            {
                case "--screenshot": var path = line.TakeValue(); if (path != null) o = o with { ScreenshotPath = path }; break;
                case "--frames": if (line.TakeInt(out var f)) o = o with { ScreenshotFrames = f }; break;
                case "--seconds": if (line.TakeFloat(out var s)) o = o with { ScreenshotSeconds = s }; break;
                case "--size": if (line.TakeSize(out var w, out var h)) o = o with { Width = w, Height = h }; break;
                case "--no-vsync": o = o with { VSync = false }; break;
                case "--bench": o = o with { VSync = false, TargetFps = 0 }; break;
                case "--report-alloc": o = o with { ReportAllocations = true }; break;
            }
        }
        return o;
    }

    /// <summary>The frame after which the screenshot is taken when only seconds (or nothing) were given.</summary>
    internal bool ScreenshotDue(int framesRun, float secondsRun)
    {
        if (ScreenshotPath == null) return false;
        if (ScreenshotFrames > 0 && framesRun >= ScreenshotFrames) return true;
        if (ScreenshotSeconds > 0f && secondsRun >= ScreenshotSeconds) return true;
        return ScreenshotFrames <= 0 && ScreenshotSeconds <= 0f && framesRun >= 1;
    }

    /// <summary>
    /// The same in window units on a monitor whose pixels are <paramref name="contentScale"/> times finer
    /// (a high-DPI screen scales the window up by that much, so it must fit in fewer units).
    /// </summary>
    public static (int width, int height) FitToMonitor(int monitorWidth, int monitorHeight, float contentScale) =>
        contentScale > 1f && float.IsFinite(contentScale)
            ? FitToMonitor((int)(monitorWidth / contentScale), (int)(monitorHeight / contentScale))
            : FitToMonitor(monitorWidth, monitorHeight);

    /// <summary>A phone-portrait window (9:16, 540×960 preferred) no taller than 90 % of the monitor.</summary>
    public static (int width, int height) FitToMonitor(int monitorWidth, int monitorHeight)
    {
        int h = 960;
        if (monitorHeight > 0 && h > monitorHeight * 0.9f) h = (int)(monitorHeight * 0.9f);
        int w = (int)MathF.Round(h * 9f / 16f);
        if (monitorWidth > 0 && w > monitorWidth * 0.9f) { w = (int)(monitorWidth * 0.9f); h = (int)MathF.Round(w * 16f / 9f); }
        return (Math.Max(w, 90), Math.Max(h, 160));
    }
}

/// <summary>
/// The runtime's frame loop in a Raylib window: real mouse, keyboard and touch input, vsync and a 60 fps
/// target, pause while minimised or unfocused, Escape as the back action, and a screenshot-and-exit mode.
/// </summary>
public sealed class WindowHost : IDisposable
{
    readonly WindowOptions options;
    RaylibRenderer? renderer;
    bool closeRequested, windowOpen;
    int exitCode;

    // Raylib keys for each of ours, in enum order (Key.None has none).
    static readonly (Key key, KeyboardKey raylib)[] keyMap =
    {
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.Space, KeyboardKey.Space),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.A, KeyboardKey.A), (Key.C, KeyboardKey.C), (Key.V, KeyboardKey.V), (Key.X, KeyboardKey.X),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F12, KeyboardKey.F12),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
    };

    // Held keys whose auto-repeat counts as another press (text editing).
    static bool Repeats(Key k) => k is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down or Key.Home or Key.End or Key.PageUp or Key.PageDown or Key.Tab;

    const int MaxTouches = 10;
    readonly int[] touchIds = new int[MaxTouches], lastTouchIds = new int[MaxTouches];
    readonly Vector2[] touchPos = new Vector2[MaxTouches], lastTouchPos = new Vector2[MaxTouches];
    int touchCount, lastTouchCount;
    readonly char[] typedChars = new char[64];

    public WindowHost(WindowOptions options)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        Context = EngineContext.ForNewHost(this);
        Scene = new Scene();
    }

    /// <summary>The engine context (clock, input, store, queue) of this window's client.</summary>
    public EngineContext Context { get; }

    /// <summary>The window host of the current context, or null.</summary>
    public static WindowHost? Current => EngineContext.Current.Host as WindowHost;
    public Scene Scene { get; }
    public WindowOptions Options => options;
    public IRenderer Renderer => renderer ?? throw new InvalidOperationException("the window is not open");

    /// <summary>Asks the loop to end after the current frame.</summary>
    public void RequestClose(int code = 0) { closeRequested = true; exitCode = code; }

    /// <summary>Opens the window, runs frames until it is closed (or the screenshot is saved), and returns the exit code.</summary>
    public int Run()
    {
        Context.Enter();
        Open();
        try
        {
            Loop();
        }
        finally
        {
            Close();
        }
        return exitCode;
    }

    void Open()
    {
        // Raylib warns about ordinary things (tall accented glyphs); our own log says what matters.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = (ConfigFlags)0;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.HighDpi) flags |= ConfigFlags.HighDpiWindow;
        if (options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        int w = options.Width > 0 ? options.Width : 540, h = options.Height > 0 ? options.Height : 960;
        // Opening the window keeps this thread waiting for a while: the icon and the font lookup go meanwhile.
        var icon = options.Icon != null ? Task.FromResult<Picture?>(options.Icon) : options.DrawIcon is { } draw ? Task.Run(draw) : null;
        FontLibrary.BeginFinding();
        NativeHeap.KeepDriverBuffers();
        long initStart = Stopwatch.GetTimestamp();
        Raylib.InitWindow(w, h, options.Title);
        windowOpenMs = Stopwatch.GetElapsedTime(initStart).TotalMilliseconds;
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        windowOpen = true;
        if (icon != null) SetIcon(icon);
        if (options.Width <= 0 || options.Height <= 0)
        {
            int m = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            // Monitor sizes are in device pixels except on macOS, where they are already window units.
            var dpi = Raylib.GetWindowScaleDPI();
            float scale = options.HighDpi && !OperatingSystem.IsMacOS() ? MathF.Max(dpi.X, dpi.Y) : 1f;
            var (fw, fh) = WindowOptions.FitToMonitor(mw, mh, scale);
            if (fw != w || fh != h)
            {
                // The window system sizes and places windows in device pixels there too.
                int pw = (int)MathF.Round(fw * scale), ph = (int)MathF.Round(fh * scale);
                Raylib.SetWindowSize(pw, ph);
                // Shrunk to fit a small screen: keep it whole on that screen.
                var origin = Raylib.GetMonitorPosition(m);
                if (mw > 0 && mh > 0) Raylib.SetWindowPosition((int)origin.X + (mw - pw) / 2, (int)origin.Y + (mh - ph) / 2);
            }
        }
        // Two windows side by side (two clients chatting) each say where they go.
        if (options.Left >= 0 || options.Top >= 0) Raylib.SetWindowPosition(Math.Max(0, options.Left), Math.Max(0, options.Top));
        Raylib.SetWindowMinSize(90, 160);
        // Escape is the app's back action, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);

        Time.Reset();
        Input.Reset();
        MainThread.Clear();
        Input.ScreenWidth = Raylib.GetScreenWidth();
        Input.ScreenHeight = Raylib.GetScreenHeight();
        Input.GetClipboard = () => Raylib.GetClipboardText_() ?? "";
        Input.SetClipboard = t => Raylib.SetClipboardText(t ?? "");
        ScreenCapture.Capture = ScreenCapture.FromWindow;

        renderer = new RaylibRenderer();
        Sound.AllowDevice();
        Scene.MakeCurrent();
        Scene.InputPhase = FeedInput;
        long setupStart = Stopwatch.GetTimestamp();
        options.Setup?.Invoke(Scene, renderer);
        setupMs = Stopwatch.GetElapsedTime(setupStart).TotalMilliseconds;
        firstFrameStart = Stopwatch.GetTimestamp();
    }

    double windowOpenMs, setupMs, firstFrameMs;
    long firstFrameStart;

    /// <summary>Where the start went, once, in the log: what to look at when the first frame comes late.</summary>
    void LogStartUp()
    {
        double sinceStart;
        using (var self = Process.GetCurrentProcess()) sinceStart = (DateTime.Now - self.StartTime).TotalMilliseconds - (Stopwatch.GetElapsedTime(firstFrameStart).TotalMilliseconds - firstFrameMs);
        var c = CultureInfo.InvariantCulture;
        Log.Info("Start-up: first frame " + sinceStart.ToString("0", c) + " ms after the process started (opening the window "
            + windowOpenMs.ToString("0", c) + " ms, set-up " + setupMs.ToString("0", c) + " ms, first frame " + firstFrameMs.ToString("0", c)
            + " ms; " + System.Runtime.JitInfo.GetCompiledMethodCount().ToString(c) + " methods compiled just in time)");
    }

    static unsafe void SetIcon(Task<Picture?> drawing)
    {
        Picture? icon;
        try
        {
            icon = drawing.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // A window without its icon still works.
            Log.Warning("The window icon could not be drawn: " + e.Message);
            return;
        }
        if (icon == null || icon.Width <= 0 || icon.Height <= 0) return;
        // Handed over as raw rows (top first, the window system copies them), not through a PNG.
        int stride = icon.Width * 4;
        var rows = new byte[stride * icon.Height];
        for (int y = 0; y < icon.Height; y++)
            Array.Copy(icon.Pixels, (icon.Height - 1 - y) * stride, rows, y * stride, stride);
        fixed (byte* rgba = rows)
        {
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = rgba, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    void Loop()
    {
        int frames = 0;
        float seconds = 0f;
        var pause = new WindowPause();
        bool screenshotMode = options.ScreenshotPath != null;
        var clear = ToRaylib(options.ClearColor);
        long allocStart = -1;
        int allocFrom = Math.Max(2, options.ScreenshotFrames / 2);
        while (!closeRequested && !Raylib.WindowShouldClose())
        {
            // A screenshot run ignores focus: under a bare X server no window is ever focused.
            bool focused = screenshotMode || Raylib.IsWindowFocused();
            float delta = Raylib.GetFrameTime();
            if (!pause.BeforeFrame(Scene, Raylib.IsWindowMinimized(), focused, ref delta))
            {
                // Nothing to show: keep events flowing slowly and let no game time pass.
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                Raylib.WaitTime(0.05);
                continue;
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            renderer!.BeginFrame();
            Scene.RunFrame(delta);
            renderer.EndFrame();
            frames++;
            seconds += delta;
            if (options.ReportAllocations && frames == allocFrom) allocStart = GC.GetAllocatedBytesForCurrentThread();
            if (frames == 1) firstFrameMs = Stopwatch.GetElapsedTime(firstFrameStart).TotalMilliseconds;
            if (options.ScreenshotDue(frames, seconds))
            {
                // Read before building the message, whose concatenation allocates.
                long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
                if (allocStart >= 0)
                    Log.Info("Frame loop allocated " + allocated.ToString(CultureInfo.InvariantCulture)
                        + " bytes over frames " + allocFrom.ToString(CultureInfo.InvariantCulture) + ".." + frames.ToString(CultureInfo.InvariantCulture));
                SaveScreenshot(options.ScreenshotPath!);
                closeRequested = true;
            }
            if (frames == 1) LogStartUp();
            Raylib.EndDrawing();
        }
    }

    /// <summary>Saves the frame drawn so far (the back buffer) as a PNG.</summary>
    public static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full)) throw new IOException("could not write the screenshot " + full);
            Log.Info("Screenshot saved: " + full + " (" + image.Width + "x" + image.Height + ")");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    void FeedInput()
    {
        Input.BeginFrame();
        Input.ScreenWidth = Raylib.GetScreenWidth();
        Input.ScreenHeight = Raylib.GetScreenHeight();
        float h = Input.ScreenHeight;

        var mouse = Raylib.GetMousePosition();
        Input.SetMousePosition(new Vector2(mouse.X, h - mouse.Y));
        Input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) Input.AddScroll(wheel);

        for (int i = 0; i < keyMap.Length; i++)
        {
            var (key, rk) = keyMap[i];
            bool down = Raylib.IsKeyDown(rk);
            // The keypad's Enter is Enter too (the "done" key of a field).
            if (key == Key.Enter) down |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
            Input.SetKey(key, down);
            if (Repeats(key) && Raylib.IsKeyPressedRepeat(rk)) Input.PressKey(key);
        }

        // A key pressed and released between two frames is no longer down when the frame reads it; the
        // window's queue of pressed keys still holds it, so it counts as a tap of the key.
        bool escapeTapped = false;
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var pressed = (KeyboardKey)code;
            if (Raylib.IsKeyDown(pressed)) continue;
            if (pressed == KeyboardKey.KpEnter) pressed = KeyboardKey.Enter;
            for (int i = 0; i < keyMap.Length; i++)
                if (keyMap[i].raylib == pressed) { Input.PressKey(keyMap[i].key); break; }
            if (pressed == KeyboardKey.Escape) escapeTapped = true;
        }

        FeedTyping();
        FeedTouches(h, mouse);

        bool back = Raylib.IsKeyPressed(KeyboardKey.Escape) || escapeTapped || Raylib.IsMouseButtonPressed(MouseButton.Back);
        if (back)
        {
            Input.PressKey(Key.Back);
            // While a field is being edited, back only closes its keyboard (the field sees the key).
            if (EventSystem.Focused == null) options.OnBack?.Invoke();
        }
    }

    void FeedTyping()
    {
        int n = 0;
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x20 || cp == 0x7F || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            if (n + 2 > typedChars.Length) break;
            n += new Rune(cp).EncodeToUtf16(typedChars.AsSpan(n));
        }
        if (n > 0) Input.AddText(new string(typedChars, 0, n));
    }

    void FeedTouches(float h, Vector2 mouse)
    {
        Array.Copy(touchIds, lastTouchIds, touchCount);
        Array.Copy(touchPos, lastTouchPos, touchCount);
        lastTouchCount = touchCount;
        touchCount = 0;
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        bool mouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            // On desktop Raylib reports the held mouse as touch point 0; the UI counts the mouse itself.
            if (mouseHeld && Vector2.DistanceSquared(p, mouse) < 0.25f) continue;
            int id = Raylib.GetTouchPointId(i);
            var pos = new Vector2(p.X, h - p.Y);
            touchIds[touchCount] = id;
            touchPos[touchCount++] = pos;
            int last = Array.IndexOf(lastTouchIds, id, 0, lastTouchCount);
            if (last < 0) Input.SetTouch(id, pos, TouchPhase.Began);
            else if (lastTouchPos[last] != pos) Input.SetTouch(id, pos, TouchPhase.Moved);
        }
        for (int i = 0; i < lastTouchCount; i++)
            if (Array.IndexOf(touchIds, lastTouchIds[i], 0, touchCount) < 0)
                Input.SetTouch(lastTouchIds[i], lastTouchPos[i], TouchPhase.Ended);
    }

    static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.g, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.b, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.a, 0f, 1f) * 255f));

    void Close()
    {
        if (!windowOpen) return;
        windowOpen = false;
        // The last frame only runs destruction; the GL context is about to go.
        Scene.DrawPhase = null;
        foreach (var r in Scene.Roots.ToArray()) SceneObject.Destroy(r);
        Scene.RunFrame(0f);
        renderer?.Dispose();
        renderer = null;
        Sound.Shutdown();
        if (ScreenCapture.Capture == ScreenCapture.FromWindow) ScreenCapture.Capture = static () => null;
        Raylib.CloseWindow();
        Context.Release(this);
    }

    public void Dispose() => Close();
}

/// <summary>
/// The window's pause rule: minimised or unfocused pauses the app (its components hear pause, then resume
/// when the window is back); while minimised no frame runs, and the first frame after it lets no time pass,
/// so game time never jumps by the time spent minimised.
/// </summary>
internal sealed class WindowPause
{
    bool wasMinimised;

    /// <summary>Whether a frame runs now; <paramref name="delta"/> becomes 0 on the first frame after a minimise.</summary>
    public bool BeforeFrame(Scene scene, bool minimised, bool focused, ref float delta)
    {
        scene.SetPaused(minimised || !focused);
        if (minimised) { wasMinimised = true; return false; }
        if (wasMinimised) { wasMinimised = false; delta = 0f; }
        return true;
    }
}
