using System.Diagnostics;
using System.Numerics;
using System.Text;
using Brintu.Engine;
using Brintu.App.Service;
using Brintu.App.Tickets;
using Brintu.App.Content;

namespace Brintu.Bench;

/// <summary>
/// The headless app (its own home page, signed in) with the stand-in service in the same process, playing
/// for 30 simulated minutes: the app's home refresh polls, and a player opens a ticket, scratches it, reports it and spins its wheel every 20 seconds. Managed
/// heap and working set after the first simulated minute against the end.
/// </summary>
public static class SoakFigure
{
    public const string Child = "--child-soak";

    /// <summary>
    /// Runs in a process of its own, so the working set is the app's alone and not that of the figures
    /// before it (window drivers, 64 HTTP clients).
    /// </summary>
    public static Figure RunInOwnProcess(bool quick)
    {
        var psi = new ProcessStartInfo(Program.SelfCommand()[0]) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in Program.SelfCommand().Skip(1)) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Child);
        if (quick) psi.ArgumentList.Add("--quick");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the soak process could not start");
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string? line = output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith('{'));
        if (p.ExitCode != 0 || line == null) throw new InvalidOperationException("the soak process failed (exit " + p.ExitCode + ")");
        return Figure.FromJson(line);
    }

    public static Figure Run(bool quick)
    {
        float minutes = quick ? 2f : 30f;
        // The development API only decides the cards: two of the day's five carry a wheel, so there is spinning.
        using var bench = BenchService.Start(devApi: true, who: "soak");
        ForceWheelCards(bench.Host.Origin, 2);
        {
            using var host = new HeadlessHost();
            var page = HomePage.Build(host.Scene, new HeadlessRenderer(), bench);
            if (!host.RunUntil(page.Ready, 30f)) throw new TimeoutException("the home page did not come up within 30 s");
            var app = page.App ?? throw new InvalidOperationException("the soak plays the app's own page");
            var a = app.Assets;
            var handler = a.Service.webRequest.webRequestHandler ?? throw new InvalidOperationException("the app has no request handler");
            var refresh = app.HomeRefresh;
            var player = host.Scene.Create("SoakPlayer").AddComponent<SoakPlayer>(p => { p.assets = a; p.handler = handler; });

            int framesPerMinute = (int)MathF.Round(60f / host.FrameSeconds);
            RunMinutes(host, 1, framesPerMinute);
            var (heap1, ws1) = Sample();
            long committed1 = GC.GetGCMemoryInfo().TotalCommittedBytes;
            // The working set along the way, to tell a steady climb from a one-off step.
            var along = new List<(int minute, long ws)>();
            for (int m = 1; m < (int)minutes; m++)
            {
                RunMinutes(host, 1, framesPerMinute);
                if ((m + 1) % 5 == 0 && m + 1 < (int)minutes) along.Add((m + 1, Sample().workingSet));
            }
            var (heapEnd, wsEnd) = Sample();
            long committedEnd = GC.GetGCMemoryInfo().TotalCommittedBytes;

            double heapGrowth = (heapEnd - heap1) * 100.0 / heap1, wsGrowth = (wsEnd - ws1) * 100.0 / ws1;
            var figure = new Figure
            {
                name = "soak",
                value = heapEnd / 1048576.0,
                unit = "MiB managed heap at the end",
                baseline = "the same after the first simulated minute",
                baseline_value = heap1 / 1048576.0,
                ratio = Stats.Ratio(heapEnd, heap1),
                target = "growth <= 10 % (heap and working set)",
                met = heapGrowth <= 10 && wsGrowth <= 10 && player.opened > 0,
            }.With("heap_growth_pct", heapGrowth)
             .With("working_set_mib", wsEnd / 1048576.0).With("baseline_working_set_mib", ws1 / 1048576.0)
             .With("working_set_growth_pct", wsGrowth)
             .With("simulated_minutes", minutes)
             .With("tickets_opened", player.opened).With("tickets_done", player.done).With("wheel_spins", player.spins)
             .With("refused_requests", player.failures).With("brush_calls", player.brushCalls)
             .With("gc_committed_mib_at_1", committed1 / 1048576.0).With("gc_committed_mib_at_end", committedEnd / 1048576.0);
            foreach (var (minute, ws) in along) figure.With("working_set_mib_at_" + minute, ws / 1048576.0);
            // From minute 10 on the runtime has finished compiling the hot paths again (tiered JIT).
            foreach (var (minute, ws) in along)
                if (minute == 10) figure.With("working_set_growth_after_10_min_pct", (wsEnd - ws) * 100.0 / ws);
            GC.KeepAlive(refresh);
            return figure;
        }
    }

    /// <summary>Frames of the manual clock; real time is given to the HTTP threads while answers are due.</summary>
    static void RunMinutes(HeadlessHost host, int minutes, int framesPerMinute)
    {
        for (int m = 0; m < minutes; m++)
            for (int f = 0; f < framesPerMinute; f++)
            {
                host.Step();
                // Let a pending answer arrive within about the same game time a phone would see it.
                if (WebClientPending() && MainThread.Pending == 0) Thread.Sleep(0);
            }
    }

    static bool WebClientPending() => SoakPlayer.InFlight > 0;

    static (long heap, long workingSet) Sample()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long heap = GC.GetTotalMemory(true);
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return (heap, p.WorkingSet64);
    }

    internal static void ForceWheelCards(string origin, int count)
    {
        using var http = new HttpClient { BaseAddress = new Uri(origin + "/") };
        for (int i = 0; i < count; i++)
        {
            using var res = http.PostAsync("dev/next-card", new StringContent("{\"prize\":\"wheel\"}", Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
            if (!res.IsSuccessStatusCode) throw new InvalidOperationException("the card could not be chosen: " + (int)res.StatusCode);
        }
    }
}

/// <summary>
/// Plays the tickets of the home list in turn through the request frame: get the card, scratch it with the
/// stamp brush over a few seconds, report it, spin its wheel; then waits for the next round.
/// </summary>
public sealed class SoakPlayer : Component
{
    public static int InFlight;

    public Assets? assets;
    public WebRequestHandler? handler;
    public float secondsBetweenTickets = 20f;
    public int opened, done, spins, failures, brushCalls;

    enum Step { Idle, Getting, Scratching, Reporting, Spinning }
    Step step;
    float nextAt = 5f;

    /// <summary>Game time of the next ticket (a driver holds the player back with a far time).</summary>
    public float NextAt { set => nextAt = value; }

    /// <summary>No ticket is being played.</summary>
    public bool Idle => step == Step.Idle;
    int ticketIndex, scratchFrames;
    string currentId = "";
    readonly StampBrush brush = new() { erasor = true };
    readonly CanvasTexture canvas = CanvasTexture.Create(null, BrushFigure.CanvasSize, BrushFigure.CanvasSize, new Color32(200, 200, 210, 255));

    protected override void OnCreated() => brush.SetStamp(TicketArtwork.ScratchStamp);

    /// <summary>Makes the brush's own work copy of the canvas now (it is made on the first game otherwise).</summary>
    public void PrepareBrush() => brush.ActivateCanvas(canvas);

    protected override void OnUpdate()
    {
        switch (step)
        {
            case Step.Idle:
                if (Time.Now < nextAt) break;
                var list = assets?.Tickets.listOfActiveTickets.value;
                if (list == null || list.Count == 0) { nextAt = Time.Now + 1f; break; }
                var t = list[ticketIndex++ % list.Count];
                currentId = t.id ?? "";
                step = Step.Getting;
                Send("/auth/tickets/get", r =>
                {
                    if (r.IsSuccess) { opened++; step = Step.Scratching; scratchFrames = 0; canvas.picture.Fill(new Color32(200, 200, 210, 255)); brush.ActivateCanvas(canvas); }
                    else { failures++; Finish(); }
                });
                break;
            case Step.Scratching:
                // Four stamps a frame for three seconds: a finger sweeping over the twelve fields.
                for (int i = 0; i < 4; i++)
                {
                    int k = scratchFrames * 4 + i;
                    brush.PenBrush(new Vector2(80 + (k * 23) % 880, 80 + (k / 38) * 40 % 880));
                    brushCalls++;
                }
                if (++scratchFrames >= 180)
                {
                    step = Step.Reporting;
                    Send("/auth/tickets/done", r =>
                    {
                        if (r.IsSuccess) done++; else failures++;
                        step = Step.Spinning;
                        Send("/auth/wheel-play", w =>
                        {
                            // A card without a wheel is refused by the service: that is a rule, not a failure.
                            if (w.IsSuccess) spins++;
                            Finish();
                        });
                    });
                }
                break;
        }
    }

    void Finish()
    {
        step = Step.Idle;
        nextAt = Time.Now + secondsBetweenTickets;
    }

    void Send(string path, Action<WebRequestResult> done)
    {
        if (handler == null || assets == null) return;
        Interlocked.Increment(ref InFlight);
        handler.SendRequest(new CustomWebRequest
        {
            url = assets.Service.webRequest.url + path,
            data = new Ticket { id = currentId },
            type = RequestType.POST,
            headerAuthorizationType = HeaderAutorizationType.BEARER,
            Callback = r => { Interlocked.Decrement(ref InFlight); done(r); },
        }, 30);
    }
}
