using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Brintu.Engine;
using Brintu.App.Content;
using Brintu.App.Widgets;
using Raylib_cs;

namespace Brintu.Bench;

/// <summary>
/// Memory of the signed-in app in its window: the working set on its home page against a bare Raylib-cs
/// program with the same window, and the managed heap after a whole game (a ticket fetched, scratched,
/// reported and its wheel spun) against the heap on the home page before it. Each side runs in a process
/// of its own, so a working set is that program's alone.
/// </summary>
public static class MemoryHomeFigure
{
    public const string AppChild = "--child-memory-app";
    public const string BareChild = "--child-memory-bare";
    const double WorkingSetTarget = 2.5, HeapTarget = 1.2;

    public static Figure Describe() => new()
    {
        name = "memory-home", unit = "MiB working set on the home page",
        target = "working set <= 2.5 x bare; heap after a game <= 1.2 x before",
        baseline = "bare Raylib-cs program with the same window (size, flags), after the same number of frames",
    };

    public static Figure Run(bool quick)
    {
        var app = RunChild(AppChild, quick);
        var bare = RunChild(BareChild, quick);
        double ws = app["working_set"], wsBare = bare["working_set"];
        double heapBefore = app["heap_before"], heapAfter = app["heap_after"];
        double wsRatio = Stats.Ratio(ws, wsBare), heapRatio = Stats.Ratio(heapAfter, heapBefore);
        var f = Describe();
        return new Figure
        {
            name = f.name, unit = f.unit, target = f.target, baseline = f.baseline,
            value = ws / 1048576.0, baseline_value = wsBare / 1048576.0, ratio = wsRatio,
            met = wsRatio <= WorkingSetTarget && heapRatio <= HeapTarget && app["wheel_spins"] >= 1,
        }.With("heap_before_mib", heapBefore / 1048576.0).With("heap_after_game_mib", heapAfter / 1048576.0)
         .With("heap_ratio", heapRatio)
         .With("working_set_after_game_mib", app["working_set_after"] / 1048576.0)
         .With("gc_committed_mib", app["gc_committed"] / 1048576.0)
         .With("textures", app["textures"]).With("texture_mib", app["texture_bytes"] / 1048576.0)
         .With("texture_pictures_kept_mib", app["texture_pictures_kept_bytes"] / 1048576.0)
         .With("baseline_heap_mib", bare["heap_before"] / 1048576.0)
         .With("tickets_opened", app["tickets_opened"]).With("tickets_done", app["tickets_done"]).With("wheel_spins", app["wheel_spins"])
         .With("brush_calls", app["brush_calls"]);
    }

    static Dictionary<string, double> RunChild(string child, bool quick)
    {
        var cmd = Program.SelfCommand();
        var psi = new ProcessStartInfo(cmd[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in cmd.Skip(1)) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(child);
        if (quick) psi.ArgumentList.Add("--quick");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the memory process could not start");
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(true);
            throw new TimeoutException("the memory process did not finish within 3 minutes");
        }
        p.WaitForExit();
        string? line = output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith('{'));
        if (p.ExitCode != 0 || line == null)
        {
            string tail = errors.GetAwaiter().GetResult();
            if (tail.Length > 2000) tail = tail[^2000..];
            throw new InvalidOperationException("the memory process " + child + " failed (exit " + p.ExitCode + "): " + tail);
        }
        var values = new Dictionary<string, double>();
        using var doc = JsonDocument.Parse(line);
        foreach (var prop in doc.RootElement.EnumerateObject())
            if (prop.Value.ValueKind == JsonValueKind.Number) values[prop.Name] = prop.Value.GetDouble();
        return values;
    }

    /// <summary>Frames on the home page before its memory is read: the page has drawn and its first refresh is over.</summary>
    static int SettleFrames(bool quick) => quick ? 30 : 180;

    /// <summary>The app's side: the signed-in home in the window, then one game played through the service.</summary>
    public static int RunApp(bool quick)
    {
        Log.MinimumStderrLevel = LogLevel.Warning;
        using var service = BenchService.Start(devApi: true, who: "memory");
        // The first card of the day carries a wheel, so the game ends with a spin.
        SoakFigure.ForceWheelCards(service.Host.Origin, 1);
        MemoryDriver? driver = null;
        var options = new WindowOptions
        {
            Title = "bench: memory-home", Width = DrawHomeFigure.Width, Height = DrawHomeFigure.Height,
            ClearColor = Palette.Letterbox,
            Setup = (scene, renderer) =>
            {
                // Counts the pictures handed to the renderer: under a software GL their textures are process memory too.
                var recorder = new TextureCounter(renderer);
                var page = HomePage.Build(scene, recorder, service);
                var app = page.App ?? throw new InvalidOperationException("the figure plays the app's own page");
                var a = app.Assets;
                var handler = a.Service.webRequest.webRequestHandler ?? throw new InvalidOperationException("the app has no request handler");
                // Made before the first reading, with its brush's work copy, so the player's own canvas is not
                // counted as the app's growth.
                var player = scene.Create("MemoryPlayer").AddComponent<SoakPlayer>(p => { p.assets = a; p.handler = handler; p.secondsBetweenTickets = 1f; });
                player.NextAt = float.MaxValue;
                player.PrepareBrush();
                driver = scene.Create("MemoryDriver").AddComponent<MemoryDriver>(d => { d.ready = page.Ready; d.player = player; d.settle = SettleFrames(quick); d.recorder = recorder; });
            },
        };
        int code;
        using (var host = new WindowHost(options)) code = host.Run();
        if (code != 0 || driver == null || !driver.finished) throw new InvalidOperationException("the home page or the game did not finish (" + driver?.failure + ")");
        var r = driver.readings;
        Console.WriteLine(Json(r));
        return 0;
    }

    /// <summary>The baseline: the same window, a rectangle and a text, the same number of frames.</summary>
    public static int RunBare(bool quick)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The engine's window flags (its defaults, as the app opens it): the window's own memory is the same.
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DrawHomeFigure.Width, DrawHomeFigure.Height, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(60);
        for (int i = 0; i < SettleFrames(quick); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(18, 13, 46, 255));
            Raylib.DrawRectangle(20, 20, 200, 80, Raylib_cs.Color.White);
            Raylib.DrawText("frame " + i.ToString(CultureInfo.InvariantCulture), 30, 40, 30, Raylib_cs.Color.Black);
            Raylib.EndDrawing();
        }
        var (heap, ws) = Sample();
        Raylib.CloseWindow();
        Console.WriteLine(Json(new Dictionary<string, double> { ["working_set"] = ws, ["heap_before"] = heap }));
        return 0;
    }

    internal static (long heap, long workingSet) Sample()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long heap = GC.GetTotalMemory(true);
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return (heap, p.WorkingSet64);
    }

    static string Json(Dictionary<string, double> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var kv in values) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>
/// Waits for the home page, lets it settle, reads the memory, starts the player on one game, waits for its
/// wheel and the home refresh after it, lets the page settle again and reads the memory once more.
/// </summary>
public sealed class MemoryDriver : Component
{
    public Func<bool>? ready;
    public SoakPlayer? player;
    public int settle;
    public TextureCounter? recorder;
    public bool finished;
    public string failure = "";
    public readonly Dictionary<string, double> readings = new();

    enum Phase { WaitHome, SettleBefore, Playing, SettleAfter }
    Phase phase;
    int frames, waited;

    protected override void OnUpdate()
    {
        // Up to about ten minutes of frames for the sign-in, the refreshes and the game.
        if (++waited > 36_000) { failure = "timed out in " + phase; WindowHost.Current?.RequestClose(1); return; }
        switch (phase)
        {
            case Phase.WaitHome:
                if (ready?.Invoke() == true) { phase = Phase.SettleBefore; frames = 0; }
                break;
            case Phase.SettleBefore:
                if (++frames < settle) break;
                var (heap, ws) = MemoryHomeFigure.Sample();
                readings["heap_before"] = heap;
                readings["working_set"] = ws;
                readings["gc_committed"] = GC.GetGCMemoryInfo().TotalCommittedBytes;
                var (count, bytes, kept) = recorder?.Totals() ?? default;
                readings["textures"] = count;
                readings["texture_bytes"] = bytes;
                readings["texture_pictures_kept_bytes"] = kept;
                if (player != null) player.NextAt = 0f;
                phase = Phase.Playing;
                break;
            case Phase.Playing:
                if (player == null) break;
                if (player.spins >= 1 && player.Idle && ready?.Invoke() == true) { phase = Phase.SettleAfter; frames = 0; player.NextAt = float.MaxValue; }
                else if (player.opened >= 5 || player.failures > 0) { failure = "no wheel was spun (" + player.opened + " tickets, " + player.failures + " refused)"; WindowHost.Current?.RequestClose(1); }
                break;
            case Phase.SettleAfter:
                if (++frames < settle) break;
                var (heapAfter, wsAfter) = MemoryHomeFigure.Sample();
                readings["heap_after"] = heapAfter;
                readings["working_set_after"] = wsAfter;
                readings["tickets_opened"] = player?.opened ?? 0;
                readings["tickets_done"] = player?.done ?? 0;
                readings["wheel_spins"] = player?.spins ?? 0;
                readings["brush_calls"] = player?.brushCalls ?? 0;
                finished = true;
                WindowHost.Current?.RequestClose();
                break;
        }
    }
}

/// <summary>
/// Passes everything to the window's renderer and counts the live textures (under a software GL their
/// pixels are process memory), and how many of their pictures are still held on the CPU side. It holds the
/// pictures weakly, so counting keeps nothing alive.
/// </summary>
public sealed class TextureCounter(IRenderer inner) : IRenderer
{
    readonly List<(ITexture texture, WeakReference<Picture> picture, long bytes)> live = new();

    public IFontMetrics Metrics => inner.Metrics;
    public void DrawQuad(in Quad quad, ITexture? texture, RectF uv, Brintu.Engine.Color tint) => inner.DrawQuad(quad, texture, uv, tint);
    public void DrawRoundedRect(RectF rect, float radius, Brintu.Engine.Color color) => inner.DrawRoundedRect(rect, radius, color);
    public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Brintu.Engine.Color color) => inner.DrawRoundedRectOutline(rect, radius, thickness, color);
    public void DrawSector(System.Numerics.Vector2 center, float radius, float startDeg, float endDeg, Brintu.Engine.Color color) => inner.DrawSector(center, radius, startDeg, endDeg, color);
    public void DrawText(ReadOnlySpan<char> text, System.Numerics.Vector2 topLeft, float size, Brintu.Engine.Color color, FontStyle style) => inner.DrawText(text, topLeft, size, color, style);
    public void DrawText(ReadOnlySpan<char> text, System.Numerics.Vector2 topLeft, float size, Brintu.Engine.Color color, FontStyle style, float degrees) => inner.DrawText(text, topLeft, size, color, style, degrees);
    public void PushClip(RectF rect) => inner.PushClip(rect);
    public void PopClip() => inner.PopClip();

    public ITexture CreateTexture(Picture picture)
    {
        var t = inner.CreateTexture(picture);
        live.Add((t, new WeakReference<Picture>(picture), picture.Pixels.LongLength));
        return t;
    }

    public void UpdateTexture(ITexture texture, Picture picture, int x, int y, int width, int height) => inner.UpdateTexture(texture, picture, x, y, width, height);

    public void DestroyTexture(ITexture texture)
    {
        live.RemoveAll(e => ReferenceEquals(e.texture, texture));
        inner.DestroyTexture(texture);
    }

    /// <summary>Live textures, their pixel bytes, and the bytes of their pictures still reachable (read after a full collection).</summary>
    public (int count, long bytes, long keptBytes) Totals()
    {
        long bytes = 0, kept = 0;
        foreach (var (_, picture, n) in live)
        {
            bytes += n;
            if (picture.TryGetTarget(out _)) kept += n;
        }
        return (live.Count, bytes, kept);
    }
}
