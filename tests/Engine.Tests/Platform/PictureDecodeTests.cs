/*
 * Checks background work and PNG decoding against a headless host. Work runs on a worker thread,
 * but its result waits until a frame runs on the main thread, so the tests look at the state
 * before any frame, then call Quiesce, Step or RunUntil to let results through. The second test
 * covers work that throws and work that outlives its host.
 */
using Brintu.Engine;

namespace Brintu.Engine.Tests.Platform;

public sealed class PictureDecodeTests
{
    [Fact]
    public void Decodes_hand_their_result_to_the_main_thread_only_and_a_quiet_host_waits_for_them()
    {
        using var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        var picture = new Picture(300, 200);
        picture.Fill(new Color32(1, 2, 3));
        picture.SetPixel(7, 9, new Color32(250, 0, 0));
        // The two numbers cap the side length and the file size in bytes; this file is a PNG
        // within both, and the next three each break one condition.
        var good = PictureDecode.Png(picture.EncodePng(), 2048, 1 << 20);
        var junk = PictureDecode.Png("<html>no</html>"u8.ToArray(), 2048, 1 << 20);
        var tooLarge = PictureDecode.Png(new Picture(64, 8).EncodePng(), 32, 1 << 20);
        var tooManyBytes = PictureDecode.Png(picture.EncodePng(), 2048, 64);
        // Still four however fast the workers are, because the count drops at hand-over and no
        // frame has run yet.
        Assert.Equal(4, host.Context.BackgroundWorkInFlight);

        // A worker that has finished still waits for a frame to hand over.
        using var finished = new ManualResetEventSlim();
        int handedOverOn = -1;
        // The event is set inside the work, so the wait below proves the worker ran although the
        // callback has not.
        BackgroundWork.Run(() => { finished.Set(); return 1; }, _ => handedOverOn = Environment.CurrentManagedThreadId);
        Assert.True(finished.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(-1, handedOverOn);
        Assert.False(good.IsDone);

        Assert.True(host.Quiesce(0f));
        Assert.Equal((0, mainThread), (host.Context.BackgroundWorkInFlight, handedOverOn));
        Assert.True(good.IsDone && junk.IsDone && tooLarge.IsDone && tooManyBytes.IsDone);
        // An empty Error marks success; the failures below have a null Picture and some text
        // instead.
        Assert.Equal((300, 200, new Color32(250, 0, 0), ""), (good.Picture!.Width, good.Picture.Height, good.Picture.GetPixel(7, 9), good.Error));
        foreach (var failed in new[] { junk, tooLarge, tooManyBytes })
        {
            Assert.Null(failed.Picture);
            Assert.NotEqual("", failed.Error);
        }
    }

    [Fact]
    public void A_fault_in_the_work_is_logged_and_no_longer_counted_and_a_gone_host_gets_no_result()
    {
        var errors = new List<string>();
        // Locked because a message may be raised on a worker thread while the test reads the list.
        void OnLog(string m, string _, LogLevel level) { if (level == LogLevel.Error) lock (errors) errors.Add(m); }
        Log.MessageLogged += OnLog;
        try
        {
            using (var host = new HeadlessHost())
            {
                bool called = false;
                BackgroundWork.Run<int>(() => throw new InvalidOperationException("boom"), _ => called = true);
                Assert.True(host.Quiesce(0f));
                Assert.False(called);
                Assert.Equal(0, host.Context.BackgroundWorkInFlight);
                lock (errors) Assert.Contains(errors, e => e.Contains("boom", StringComparison.Ordinal));
            }

            int late = 0;
            using var gate = new ManualResetEventSlim();
            var first = new HeadlessHost();
            // The gate holds the work until its host is disposed, so the result can arrive only
            // after that.
            BackgroundWork.Run(() => { gate.Wait(); return 1; }, _ => late++);
            first.Dispose();
            gate.Set();
            using var next = new HeadlessHost();
            // The hand-over reaches the next host's queue and is dropped there.
            Assert.True(next.RunUntil(() => next.Context.Queue.Pending > 0, 10f));
            next.Step();
            Assert.Equal((0, 0), (late, next.Context.Queue.Pending));
        }
        finally { Log.MessageLogged -= OnLog; }
    }
}
