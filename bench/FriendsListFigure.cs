/*
 * Builds a friend list on a headless host and feeds it one generated answer again and again,
 * timing that against a bare deserialisation of the same text. Before the timing, a check confirms
 * that both paths read the same last friend and that each friend has an active row. The frame loop
 * that follows the timed rounds measures the same list at rest. The target is judged on the
 * allocations of that loop alone; the two read times are reported but do not decide it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Brintu.App.Content;
using Brintu.App.Social;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.Engine;

namespace Brintu.Bench;

/// <summary>
/// A friend-list answer of 200 friends (the service's limit) read and drawn into the friends page's list
/// (rows with points, the play-together star and the buttons), against System.Text.Json reading the same
/// body; then the page's frames at rest with the 200 rows.
/// </summary>
public static class FriendsListFigure
{
    const int Friends = 200;

    public static Figure Run(bool quick)
    {
        int n = quick ? 20 : 300, frames = quick ? 200 : 2000;
        string body = Answer();
        using var host = new HeadlessHost();
        UiSystem.Install(host.Scene, new HeadlessRenderer());
        var root = Canvas.Create(host.Scene).Owner;
        var a = new Assets();
        var events = new[] { new EventSlotString(), new EventSlotString() };
        var list = ListViews.FriendList(root, "FriendList", new Vector2(1000f, 1200f), 0, FriendsPage.RowHeight, false, null,
            (row, item) => FriendRow.Decorate(row, item, a, events));
        var component = root.AddComponent<WebRequest_Brintu_ListFriends>(l => l.listHandelers = [list]);
        host.Step(2);

        // Both paths must read the same friends, or the comparison means nothing.
        component.Take(true, UrlText.Unescape(body));
        // The plain path leaves names escaped, so the check unescapes its last one before
        // comparing.
        var plain = PlainParse(body);
        if (list.listData?.Length != Friends || plain.Length != Friends || list.listData[Friends - 1].name != UrlText.Unescape(plain[Friends - 1].name))
            throw new InvalidOperationException("the two paths read the answer differently");
        if (list.listItems.Count(r => r.Owner.ActiveSelf) != Friends) throw new InvalidOperationException("not every friend got a row");

        // Each round averages n answers, and the median of the five keeps one disturbed round from
        // deciding the result.
        var client = new double[5];
        var basis = new double[5];
        for (int round = 0; round < client.Length; round++)
        {
            var sw = Stopwatch.StartNew();
            // Includes the unescape and the list's update, which the plain loop below does not do,
            // so the ratio is not parser against parser.
            for (int i = 0; i < n; i++) component.Take(true, UrlText.Unescape(body));
            client[round] = sw.Elapsed.TotalMicroseconds / n;
            sw.Restart();
            for (int i = 0; i < n; i++) PlainParse(body);
            basis[round] = sw.Elapsed.TotalMicroseconds / n;
        }
        double c = Stats.Median(client), p = Stats.Median(basis);

        // The page at rest afterwards: nothing touched, after a warm-up.
        host.Step(60);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes = 0;
        var us = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            // Counts this thread's allocations only. The time stamps sit inside the two counter
            // reads, and the array for the results was made beforehand, so storing a result adds
            // no bytes to the frame.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            us[i] = Stats.TicksToMicroseconds(Stopwatch.GetTimestamp() - t0);
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        // The sum is zero only if each frame allocated nothing, so an average of zero proves it
        // for all of them.
        double perFrame = bytes / (double)frames;
        return new Figure
        {
            name = "friends-list",
            value = c,
            unit = "us/answer (read and drawn, median of 5 rounds)",
            baseline = "System.Text.Json reading the same 200-friend body",
            baseline_value = p,
            ratio = Stats.Ratio(c, p),
            target = "0 B per frame at rest",
            met = perFrame == 0,
        }.With("bytes_per_frame", perFrame)
         .With("frame_median_us", Stats.Median(us))
         .With("answer_chars", body.Length)
         .With("frames", frames);
    }

    static readonly JsonSerializerOptions plainOptions = new() { IncludeFields = true };

    static CLASS_ListItemData[] PlainParse(string body) => JsonSerializer.Deserialize<CLASS_ListItemData[]>(body, plainOptions) ?? [];

    /// <summary>An answer as the service writes it: play-together first, then by name; some names need escaping.</summary>
    static string Answer()
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < Friends; i++)
        {
            if (i > 0) sb.Append(',');
            string s = i.ToString(CultureInfo.InvariantCulture);
            // Friend 50 gets 350 points (50 * 7 % 500) and, like every fiftieth, the rank "-";
            // friends 0 to 4 play together. Points and rank go out as strings, play_together as a
            // number.
            sb.Append("{\"id\":\"c").Append(s).Append("\",\"user_id\":\"").Append(1000 + i)
              .Append("\",\"name\":\"Fr%C3%A4nd ").Append(s).Append("\",\"play_together\":").Append(i < 5 ? 1 : 0)
              .Append(",\"avatar\":\"\",\"points\":\"").Append(i * 7 % 500).Append("\",\"rank\":\"").Append(i % 50 == 0 ? "-" : s)
              .Append("\",\"notifications\":0}");
        }
        return sb.Append(']').ToString();
    }
}
