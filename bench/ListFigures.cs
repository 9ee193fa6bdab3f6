using Brintu.App.Account;
using Brintu.App.Content;
using Brintu.App.Dice;
using Brintu.App.Home;
using Brintu.App.Localisation;
using Brintu.App.Outside;
using Brintu.App.Screens;
using Brintu.App.Service;
using Brintu.App.State;
using Brintu.App.Tickets;
using Brintu.App.Wheels;
using System.Diagnostics;
using System.Numerics;
using Brintu.App;
using Brintu.App.Widgets;
using Brintu.Engine;

namespace Brintu.Bench;

/// <summary>
/// The recycling friend list of 10,000 rows dragged without a pause (one long drag down the list and back
/// up), against the same page standing still: time of a frame (update, layout, drawing on the headless
/// host) and bytes allocated per frame.
/// </summary>
public static class ListScrollFigure
{
    const int Rows = 10, Entries = 10_000;
    const float RowHeight = 110f, Step = 37f;

    public static Figure Run(bool quick)
    {
        int frames = quick ? 200 : 3000;
        using var host = new HeadlessHost();
        UiSystem.Install(host.Scene, new HeadlessRenderer());
        var root = Canvas.Create(host.Scene).Owner;
        var list = ListViews.FriendList(root, "Friends", new Vector2(960f, 760f), Rows, RowHeight, recycling: true);
        host.Step();
        var data = new CLASS_ListItemData[Entries];
        for (int i = 0; i < Entries; i++)
            data[i] = new CLASS_ListItemData { id = "f" + i, user_id = "u" + i, name = "Friend " + (i + 1), rank = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), notifications = i % 7 == 0 ? i % 12 : 0 };
        list.listData = data;
        list.DrawList();
        host.Step(30);

        float x = 540f, y = 1200f;
        host.PointerMove(x, y);
        host.PointerDown(x, y);
        host.Step(2);
        // One long drag: the pointer keeps moving (also past the window's edge, as a held drag does), the
        // list travels half the frames down and half back up. A first pass fills the rows' text caches.
        int half = frames / 2;
        float[] path = new float[frames];
        for (int i = 0; i < frames; i++) path[i] = i < half ? Step : -Step;
        Action<int> drag0 = p => { y += path[p]; host.PointerMove(x, y); };
        // Passes there and back until the runtime has compiled the hot paths as they will stay.
        var settle = Stopwatch.StartNew();
        do Measure(host, frames, drag0);
        while (!quick && settle.Elapsed.TotalSeconds < FrameHomeFigure.WarmSeconds);
        // The page standing still, nothing touched, measured after the same warm-up.
        host.PointerUp(x, y);
        host.Step(30);
        var idle = Measure(host, frames, null);
        host.PointerMove(x, y);
        host.PointerDown(x, y);
        host.Step(2);
        int startBefore = list.startIndex;
        var drag = Measure(host, frames, p => { y += path[p]; host.PointerMove(x, y); });
        host.PointerUp(x, y);
        host.Step(3);

        double ratio = Stats.Ratio(drag.medianUs, idle.medianUs);
        bool met = drag.bytesPerFrame == 0 && ratio <= 1.5;
        return new Figure
        {
            name = "list-scroll",
            value = drag.medianUs,
            unit = "us/frame (median, dragging)",
            baseline = "the same 10,000-row list standing still",
            baseline_value = idle.medianUs,
            ratio = ratio,
            target = "0 B/frame and <= 1.5 x the idle page",
            met = met,
        }.With("bytes_per_frame", drag.bytesPerFrame)
         .With("baseline_bytes_per_frame", idle.bytesPerFrame)
         .With("p99_us", drag.p99Us)
         .With("refills", drag.refills)
         .With("deepest_start_index", drag.deepest)
         .With("start_index_before", startBefore)
         .With("frames", frames);

        (double medianUs, double p99Us, double bytesPerFrame, int refills, int deepest) Measure(HeadlessHost h, int n, Action<int>? input)
        {
            var us = new double[n];
            long bytes = 0;
            int refills = 0, deepest = 0, last = list.startIndex;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            for (int i = 0; i < n; i++)
            {
                // The injected input is queued before the frame is measured: queuing it allocates, the frame does not.
                input?.Invoke(i);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                h.Step();
                long t1 = Stopwatch.GetTimestamp();
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                us[i] = Stats.TicksToMicroseconds(t1 - t0);
                if (list.startIndex != last) { refills++; last = list.startIndex; }
                deepest = Math.Max(deepest, list.startIndex);
            }
            return (Stats.Median(us), Stats.Percentile(us, 99), bytes / (double)n, refills, deepest);
        }
    }
}

/// <summary>
/// 100 avatars shown a second time, in a new run, from the picture cache's disk folder, against their
/// first showing downloaded from the stand-in service.
/// </summary>
public static class WebImageCacheFigure
{
    public static Figure Run(bool quick)
    {
        int count = 100, rounds = quick ? 1 : 9;
        using var service = BenchService.Start(who: "webimage");
        var first = new double[rounds];
        var second = new double[rounds];
        // Round −1 warms the code paths and is not counted.
        for (int r = -1; r < rounds; r++)
        {
            string folder = Path.Combine(Path.GetTempPath(), "brintu-bench-pictures-" + Guid.NewGuid().ToString("N"));
            try
            {
                // Distinct addresses each round, so nothing is cached by the service or the client before.
                var urls = Enumerable.Range(0, count).Select(i => service.Host.Origin + "/media/avatars/default.png?round=" + r + "&n=" + i).ToArray();
                double once = ShowAll(folder, urls, out int downloads);
                if (downloads != count) throw new InvalidOperationException("the first showing downloaded " + downloads + " pictures");
                double again = ShowAll(folder, urls, out downloads);
                if (downloads != 0) throw new InvalidOperationException("the second showing downloaded " + downloads + " pictures");
                if (r >= 0) { first[r] = once; second[r] = again; }
            }
            finally
            {
                try { Directory.Delete(folder, true); } catch (DirectoryNotFoundException) { }
            }
        }
        double a = Stats.Median(first), b = Stats.Median(second);
        double speedup = Stats.Ratio(a, b);
        return new Figure
        {
            name = "webimage-cache",
            value = b,
            unit = "ms for 100 avatars from the disk cache (median)",
            baseline = "their first showing, downloaded from the stand-in",
            baseline_value = a,
            ratio = Stats.Ratio(b, a),
            target = ">= 10 x faster (ratio <= 0.1)",
            met = speedup >= 10,
        }.With("speedup", speedup).With("avatars", count).With("rounds", rounds);
    }

    /// <summary>Milliseconds from asking 100 image views for their pictures until every one shows it.</summary>
    static double ShowAll(string folder, string[] urls, out int downloads)
    {
        using var host = new HeadlessHost();
        var renderer = new HeadlessRenderer();
        UiSystem.Install(host.Scene, renderer);
        var root = Canvas.Create(host.Scene).Owner;
        var cache = PictureCache.Install(host.Scene, folder, renderer);
        var views = new WebImage[urls.Length];
        for (int i = 0; i < urls.Length; i++)
        {
            var raw = UiRect.Create("Avatar" + i, root).Owner.AddComponent<RawImage>();
            views[i] = raw.Owner.AddComponent<WebImage>(w => { w.imageRawImage = raw; w.imageUrl = urls[i]; });
        }
        host.Step();
        var sw = Stopwatch.StartNew();
        foreach (var v in views) v.Execute();
        while (!Array.TrueForAll(views, v => v.Shown != null))
        {
            if (sw.Elapsed.TotalSeconds > 60) throw new TimeoutException("the avatars did not all arrive");
            if (Array.Exists(views, v => !v.IsLoading && v.Shown == null)) throw new InvalidOperationException("an avatar did not load");
            host.Step();
            if (MainThread.Pending == 0) Thread.Sleep(0);
        }
        downloads = cache.Downloads;
        return sw.Elapsed.TotalMilliseconds;
    }
}
