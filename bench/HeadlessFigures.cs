using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using Brintu.Engine;
using Brintu.App.Screens;
using Brintu.App.Tickets;
using Brintu.App.Content;
using Brintu.App.Home;
using Brintu.App.Service;
using Brintu.App.Widgets;

namespace Brintu.Bench;

/// <summary>A home page built for a figure: what it is, when it is on screen, and when a request is under way.</summary>
public sealed class HomeScene
{
    public required string Kind { get; init; }
    /// <summary>The app, when the page is the app's own.</summary>
    public BrintuApp? App { get; init; }
    /// <summary>True once the page is up and its data has arrived.</summary>
    public required Func<bool> Ready { get; init; }
    /// <summary>True while a request of the page is in flight or its answer waits for the main thread.</summary>
    public required Func<bool> Busy { get; init; }
    /// <summary>True once everything the page shows in turn has been shown once (the carousel has gone round).</summary>
    public Func<bool> ShownOnce { get; init; } = static () => true;
}

/// <summary>Which home page the frame and draw figures build.</summary>
public static class HomePage
{
    public const string StandInKind = "stand-in home page (tab strip of 5 pills, labels, fading carousel, countdown)";
    public const string AppKind = "the app's home page (BrintuApp signed in against the in-process service, first ticket page)";

    /// <summary>
    /// The app's own home page, as a signed-in user sees it after start-up: the stored token, language and
    /// market make the token sign-in run; the page asked for is the home. Without a service, the stand-in page.
    /// </summary>
    public static HomeScene Build(Scene scene, IRenderer renderer, BenchService? service)
    {
        if (service == null)
        {
            StandInHome.Build(scene, renderer);
            return new HomeScene { Kind = StandInKind, Ready = () => true, Busy = () => false };
        }
        SettingsStore.UseInMemory();
        SettingsStore.DeleteAll();
        SettingsStore.SetString("token", service.Token);
        SettingsStore.SetString("appLanguage", "en_US");
        SettingsStore.SetString("marketID", "se");
        var app = BrintuApp.Build(scene, renderer, new AppSetup { BaseUrl = service.Host.BaseUrl, SplashSeconds = 0f, OpenPage = AppPages.HomeId });
        var a = app.Assets;
        return new HomeScene
        {
            Kind = AppKind,
            App = app,
            Ready = () => a.Navigation.viewsHandler.pageId == AppPages.HomeId && !a.Navigation.viewsHandler.animating && !app.IsWaiting
                && a.Tickets.listOfActiveTickets.value is { Count: > 0 } && !app.HomeRefresh.IsPolling && MainThread.Pending == 0,
            Busy = () => app.HomeRefresh.IsPolling || MainThread.Pending > 0 || app.IsWaiting,
            ShownOnce = CarouselRound(scene),
        };
    }

    /// <summary>
    /// True once the home's carousel has shown each of its slides and come back to the first: its first round
    /// fetches the pictures and starts the clip's decoder, which later rounds reuse.
    /// </summary>
    static Func<bool> CarouselRound(Scene scene)
    {
        DisplayCarousel? carousel = null;
        int last = -1;
        bool round = false;
        return () =>
        {
            if (round) return true;
            carousel ??= scene.FindAll<DisplayCarousel>().FirstOrDefault();
            if (carousel == null || carousel.displays.Count == 0) return true;
            int slide = carousel.CurrentSlide;
            // Back to an earlier slide: the loop has wrapped (slides that cannot show are passed over).
            if (slide >= 0 && slide < last || slide == 0 && carousel.displays.Count == 1) round = true;
            last = Math.Max(last, slide);
            return round;
        };
    }
}

/// <summary>Steady frames of the home page on the headless host against an empty scene.</summary>
public static class FrameHomeFigure
{
    public static Figure Run(bool quick)
    {
        int frames = quick ? 300 : 10_000, warm = quick ? 60 : 600;
        var empty = Measure(null, frames, warm);
        using var service = BenchService.Start(who: "frame");
        HomeScene? page = null;
        var home = Measure(h => page = HomePage.Build(h.Scene, new HeadlessRenderer(), service), frames, warm);
        // Every steady frame must allocate nothing, not merely the average of them.
        bool met = home.allocatingSteadyFrames == 0 && home.medianUs <= 100;
        return new Figure
        {
            name = "frame-home",
            value = home.medianUs,
            unit = "us/frame (median)",
            baseline = "empty scene on the headless host; page: " + (page?.Kind ?? "?"),
            baseline_value = empty.medianUs,
            ratio = Stats.Ratio(home.medianUs, empty.medianUs),
            target = "0 B in every steady frame and <= 100 us/frame",
            met = met,
        }.With("bytes_per_frame", home.steadyBytesPerFrame)
         .With("baseline_bytes_per_frame", empty.steadyBytesPerFrame)
         .With("all_frames_bytes_per_frame", home.bytesPerFrame)
         .With("request_frames", home.requestFrames)
         .With("allocating_steady_frames", home.allocatingSteadyFrames)
         .With("largest_steady_frame_bytes", home.largestSteadyFrameBytes)
         .With("p99_us", home.p99Us)
         .With("frames", frames);
    }

    /// <summary>
    /// Median and 99th percentile frame time, and bytes allocated on the main thread per frame: over all
    /// frames, and over the steady ones (no request of the page sent, in flight or answered in them).
    /// </summary>
    /// <summary>Wall-clock seconds of frames before measuring (a few seconds of use in the app).</summary>
    public static double WarmSeconds = double.TryParse(Environment.GetEnvironmentVariable("BRINTU_BENCH_WARM_S"), System.Globalization.CultureInfo.InvariantCulture, out var w) ? w : 8.0;

    public static (double medianUs, double p99Us, double bytesPerFrame, double steadyBytesPerFrame, int requestFrames, int allocatingSteadyFrames, long largestSteadyFrameBytes)
        Measure(Func<HeadlessHost, HomeScene>? build, int frames, int warm)
    {
        using var host = new HeadlessHost();
        var page = build?.Invoke(host);
        if (page != null && !host.RunUntil(page.Ready, 30f)) throw new TimeoutException("the home page did not come up within 30 s");
        host.Step(warm);
        // Steady means compiled as it will stay: the runtime replaces precompiled and first-tier code of hot
        // methods on a background thread over the first seconds, later than a fast headless loop gets there.
        var settle = Stopwatch.StartNew();
        while (page != null && settle.Elapsed.TotalSeconds < WarmSeconds) host.Step();
        // A carousel that never shows a slide leaves its first-round costs in the measured frames.
        if (page != null) host.RunUntil(page.ShownOnce, 120f);
        var ticks = new long[frames];
        var bytes = new long[frames];
        var busy = new bool[frames];
        Func<bool> isBusy = page != null ? page.Busy : static () => false;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        for (int i = 0; i < frames; i++)
        {
            bool before = isBusy();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            ticks[i] = Stopwatch.GetTimestamp() - t0;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - b0;
            busy[i] = before || isBusy();
        }
        var us = new double[frames];
        long all = 0, steady = 0;
        int steadyFrames = 0, requestFrames = 0, allocating = 0;
        long largest = 0;
        for (int i = 0; i < frames; i++)
        {
            us[i] = Stats.TicksToMicroseconds(ticks[i]);
            all += bytes[i];
            if (busy[i]) requestFrames++;
            else
            {
                steady += bytes[i];
                steadyFrames++;
                if (bytes[i] > 0) allocating++;
                largest = Math.Max(largest, bytes[i]);
            }
        }
        return (Stats.Median(us), Stats.Percentile(us, 99), all / (double)frames,
            steadyFrames == 0 ? double.NaN : steady / (double)steadyFrames, requestFrames, allocating, largest);
    }
}

/// <summary>Every easing curve evaluated over and over, against a plain linear interpolation.</summary>
public static class EasingFigure
{
    public static Figure Run(bool quick)
    {
        int calls = quick ? 310_000 : 10_000_000;
        const int curves = 31;
        // Warm both loops so the JIT has finished with them.
        Loop(curves * 1000, curves, true);
        Loop(curves * 1000, curves, false);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        float sink = Loop(calls, curves, true);
        long t1 = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        long t2 = Stopwatch.GetTimestamp();
        sink += Loop(calls, curves, false);
        long t3 = Stopwatch.GetTimestamp();
        double ns = Stats.TicksToMicroseconds(t1 - t0) * 1000.0 / calls, baseNs = Stats.TicksToMicroseconds(t3 - t2) * 1000.0 / calls;
        return new Figure
        {
            name = "easing",
            value = ns,
            unit = "ns/call",
            baseline = "inline linear interpolation over the same arguments",
            baseline_value = baseNs,
            ratio = Stats.Ratio(ns, baseNs),
            target = "0 B allocated",
            met = bytes == 0,
        }.With("bytes", bytes).With("calls", calls).With("checksum", float.IsFinite(sink) ? 1 : 0);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static float Loop(int calls, int curves, bool ease)
    {
        float sum = 0f;
        const float d = 0.75f;
        for (int i = 0; i < calls; i++)
        {
            float t = (i % 997) * (d / 996f);
            var name = (TweenName)(i % curves);
            sum += ease ? TweeningFunctions.EaseFloat(name, t, 10f, 90f, d) : Lerp(t, 10f, 90f, d);
        }
        return sum;
    }

    static float Lerp(float t, float b, float c, float d) => c * (t / d) + b;
}

/// <summary>A typical home refresh answer through the client's unescape-and-parse path, against plain System.Text.Json.</summary>
public static class ParseFigure
{
    static readonly JsonSerializerOptions plain = new() { IncludeFields = true };

    public static Figure Run(bool quick)
    {
        string body = TypicalAnswer();
        int n = quick ? 200 : 20_000;
        // Both paths must read the same record, or the comparison means nothing.
        var viaClient = ClientParse(body) ?? throw new InvalidOperationException("the client path did not read the answer");
        if (viaClient.tickets?.Length != 5 || viaClient.jackpot?.jackpot_title?.Contains('ü', StringComparison.Ordinal) != true)
            throw new InvalidOperationException("the client path read the answer wrongly");
        for (int i = 0; i < 200; i++) { ClientParse(body); PlainParse(body); }

        var client = new double[5];
        var basis = new double[5];
        long bytesClient = 0, bytesPlain = 0;
        for (int round = 0; round < client.Length; round++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) ClientParse(body);
            client[round] = sw.Elapsed.TotalMicroseconds / n;
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < n; i++) PlainParse(body);
            basis[round] = sw.Elapsed.TotalMicroseconds / n;
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            bytesClient = (b1 - b0) / n;
            bytesPlain = (b2 - b1) / n;
        }
        double c = Stats.Median(client), p = Stats.Median(basis), ratio = Stats.Ratio(c, p);
        var (unescape, isObject, deserialise, unescapeBytes, isObjectBytes, deserialiseBytes) = Stages(body, n);
        return new Figure
        {
            name = "parse-interface",
            value = c,
            unit = "us/answer (median of 5 rounds)",
            baseline = "System.Text.Json deserialisation of the same text",
            baseline_value = p,
            ratio = ratio,
            target = "ratio <= 1.5",
            met = ratio <= 1.5,
        }.With("bytes_per_answer", bytesClient).With("baseline_bytes_per_answer", bytesPlain).With("answer_chars", body.Length)
         .With("unescape_us", unescape).With("object_check_us", isObject).With("lenient_deserialise_us", deserialise)
         .With("unescape_bytes", unescapeBytes).With("object_check_bytes", isObjectBytes).With("lenient_deserialise_bytes", deserialiseBytes);
    }

    /// <summary>
    /// Where the client path's time and memory go, per answer: the object check, the lenient record read of
    /// the body as it came, and the unescape of its texts (what the client path costs beyond those two).
    /// </summary>
    static (double unescape, double isObject, double deserialise, long unescapeBytes, long isObjectBytes, long deserialiseBytes) Stages(string body, int n)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread(), t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) ClientParse(body);
        long b1 = GC.GetAllocatedBytesForCurrentThread(), t1 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) LooksLikeObject(body);
        long b2 = GC.GetAllocatedBytesForCurrentThread(), t2 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) Json.TryDeserialize<UpdateInteface>(body, out _);
        long b3 = GC.GetAllocatedBytesForCurrentThread(), t3 = Stopwatch.GetTimestamp();
        double whole = Stats.TicksToMicroseconds(t1 - t0) / n, check = Stats.TicksToMicroseconds(t2 - t1) / n, read = Stats.TicksToMicroseconds(t3 - t2) / n;
        long wholeBytes = (b1 - b0) / n, checkBytes = (b2 - b1) / n, readBytes = (b3 - b2) / n;
        return (Math.Max(0, whole - check - read), check, read, Math.Max(0, wholeBytes - checkBytes - readBytes), checkBytes, readBytes);
    }

    /// <summary>
    /// What the home refresh does with a body (WebRequestEndpoint.TryReadBody): look for an object, read the
    /// record from the body as it came, unescape each text once read.
    /// </summary>
    public static UpdateInteface? ClientParse(string body) => AnswerText.TryReadObject<UpdateInteface>(body, out var a) ? a : null;

    static bool LooksLikeObject(string json) => json.AsSpan().TrimStart().StartsWith("{");

    static UpdateInteface? PlainParse(string body) => JsonSerializer.Deserialize<UpdateInteface>(body, plain);

    /// <summary>
    /// Five tickets and every text filled, in German and Swedish with rich-text tags; written as a service
    /// that URL-escapes its texts sends it: non-ASCII letters, '%' and '+' as percent-escaped UTF-8.
    /// </summary>
    public static string TypicalAnswer()
    {
        var tickets = new EntityTicket[5];
        for (int i = 0; i < 5; i++)
            tickets[i] = new EntityTicket
            {
                type = i == 4 ? "friend" : "regular", slot = i + 1, id = "tkt-20261223-" + (i + 1) + "-9f2c4e1a",
                friendId = i == 4 ? "u-48213" : "", name = "Los Nr. " + (i + 1) + " – Glücksrad", locked = i > 2 ? 1 : 0,
                wait = i == 3 ? 1 : 0, finished = i == 0 ? 1 : 0, canOpen = i < 3 ? 1 : 0, myTurn = 1, blocked = i == 3 ? 1 : 0,
                blockedMessage = "Öffne zuerst Los " + i + ", um weiterzuspielen.", blockedTitle = "Noch gesperrt",
                adStatus = i % 2, adId = "ad-" + (i + 7), adType = i % 2 == 0 ? "rewarded" : "interstitial", adIcon = i % 3,
            };
        var a = new UpdateInteface
        {
            prod_server_url = "",
            friedsRequestCount = 3,
            showDailyBonusWheelTitle = "<b>Bonusrad</b> freigeschaltet!",
            showDailyBonusWheelMessage = "Du hast alle Lose gespielt – dreh jetzt das Bonusrad für 100 % mehr Münzen.",
            showDailyBonusWheelButton = "Jetzt drehen",
            weeklyHighScoreRankText = "Platz 12 von 4 518 · 1 250 Punkte",
            dailyHighScoreRankText = "Plats 3 av 812 · 340 poäng",
            dailyGameEndsTimeLeft = 41_237,
            weeklyEndsTimeLeft = 302_411,
            pokeText = "Hej! Spela med mig på Brintu: https://brintu.example/invite?token=a1b2+c3%20d4",
            invitationText = "Häng med och skrapa lotter med mig – vinn upp till 10 000 kr! https://brintu.example/invite?token=a1b2+c3",
            tickets = tickets,
            jackpot = new Jackpot { jackpot_title = "Jackpot der Woche: <color=#FFC53D>Gewinnspiel</color> für alle", jackpot_body = "Spiele täglich alle Lose, um am Freitag an der Ziehung teilzunehmen. Viel Glück – and good luck!", price_amount = "10 000 €" },
            rewarded_invite = new RewardedInvite { title = "Lade Freunde ein", message = "Für jeden Freund, der mitspielt, erhältst du 5 Extralose + ein Bonusrad.", button = "Einladen", url = "https://brintu.example/invite?src=home&x=1+2" },
            languageVersion = "14",
            dozeder_stats = "Würfel: 4 Runden · 2 Siege · 50 % Quote",
        };
        string json = JsonSerializer.Serialize(a, new JsonSerializerOptions { IncludeFields = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        var sb = new System.Text.StringBuilder(json.Length * 2);
        Span<byte> utf8 = stackalloc byte[4];
        foreach (var rune in json.EnumerateRunes())
        {
            if (rune.Value < 0x80 && rune.Value != '%' && rune.Value != '+') { sb.Append((char)rune.Value); continue; }
            int len = rune.EncodeToUtf8(utf8);
            for (int k = 0; k < len; k++) sb.Append('%').Append(utf8[k].ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
