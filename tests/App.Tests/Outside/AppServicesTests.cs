/*
 * Checks crash reporting and four small app services by running them in a headless scene and
 * reading what they store or announce. The crash test writes real report files below a temporary
 * folder and then starts the announcing component against that folder, stepping frames by hand.
 * The other tests feed plain values in and compare the returned or stored result. Settings and the
 * outside-events file are static, so the constructor points them at memory and at the temporary
 * folder, and Dispose puts them back.
 */
using Brintu.App.Outside;
using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Tests;

/// <summary>Crash reports and the app-level services: version seen, play-days stamp, store page, charity link.</summary>
public sealed class AppServicesTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly string dir = Path.Combine(Path.GetTempPath(), "brintu-services-" + Guid.NewGuid().ToString("N")[..8]);

    public AppServicesTests()
    {
        Directory.CreateDirectory(dir);
        SettingsStore.UseInMemory();
        OutsideEventsFile.UseDataFolder(dir);
    }

    public void Dispose()
    {
        // The path is static and points into the folder deleted below, so it is cleared before the
        // folder goes.
        OutsideEventsFile.FilePath = null;
        host.Dispose();
        SettingsStore.UseInMemory();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Really throws, because an exception that was merely constructed has no stack trace to
    /// report. The inner and the outer message both carry personal text, so a report that copied
    /// either one would fail the checks on the address and the name.
    /// </summary>
    static Exception Thrown()
    {
        try
        {
            try { throw new InvalidOperationException("no account for ada@example.com"); }
            catch (InvalidOperationException e) { throw new AggregateException("while signing in Ada", e); }
        }
        catch (AggregateException e) { return e; }
    }

    [Fact]
    public void A_crash_report_holds_the_types_and_stack_trace_but_no_message_and_is_announced_once()
    {
        var folder = CrashReports.FolderIn(dir);
        var path = CrashReports.Write(folder, Thrown(), new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc))!;
        var text = File.ReadAllText(path);
        Assert.Contains("exception: System.AggregateException", text, StringComparison.Ordinal);
        Assert.Contains("caused by: System.InvalidOperationException", text, StringComparison.Ordinal);
        Assert.Contains(nameof(Thrown), text, StringComparison.Ordinal);
        Assert.DoesNotContain("ada@example.com", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Ada", text, StringComparison.Ordinal);
        // Two crashes in the same millisecond keep both reports.
        Assert.NotEqual(path, CrashReports.Write(folder, Thrown(), new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc)));

        var announced = new List<int>();
        bool ready = false;
        // Registers a fresh component per call, as a new app start would. The ready lambda
        // captures the local variable itself, so setting it to true later is seen by a component
        // that is already running.
        CrashReportingInit Start() => host.Scene.Create("Crash").AddComponent<CrashReportingInit>(c =>
        {
            c.dataDir = dir;
            c.ready = () => ready;
            c.announce = (n, _) => announced.Add(n);
        });
        Start().Init();
        // A frame passes while the app is not ready, and the announcement has to wait rather than
        // be lost.
        host.Step();
        Assert.Empty(announced);
        ready = true;
        // Two frames run after ready turns true. The list must hold the single entry 2, for the
        // two reports written above, so the second frame must not announce them again.
        host.Step();
        host.Step();
        Assert.Equal([2], announced);

        // The next start says nothing about the same reports; a new crash is announced again.
        Start().Init();
        host.Step();
        Assert.Equal([2], announced);
        CrashReports.Write(folder, Thrown(), new DateTime(2026, 3, 5, 0, 0, 0, DateTimeKind.Utc));
        Start().Init();
        host.Step();
        Assert.Equal([2, 1], announced);
        Assert.Contains(OutsideEventsFile.ReadAll(), e => e.GetProperty("sdk").GetString() == "crash-reporting");
    }

    /// <summary>
    /// Parts are compared as numbers and missing parts count as zero: 1.2 equals 1.2.0, and 1.10.0
    /// beats 1.9.9 because 10 is greater than 9, where a text comparison would say the reverse. A
    /// stored value that is empty or unreadable counts as older, so the current version is then
    /// new.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.2.0", false)]
    [InlineData("1.3", "1.2.0", true)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.10.0", "1.9.9", true)]
    [InlineData("1.2.0", "1.10", false)]
    [InlineData("1.2.0", "", true)]
    [InlineData("1.2.0", "garbage", true)]
    public void Versions_compare_as_dotted_numbers(string current, string stored, bool newer) =>
        Assert.Equal(newer, SeenVersion.IsNewer(current, stored));

    [Fact]
    public void A_new_version_is_unseen_once_and_stored()
    {
        var stored = new GlobalString { name = "seen" };
        stored.value = "1.2.0";
        int seen = 0, unseen = 0;
        var v = host.Scene.Create("Version").AddComponent<SeenVersion>(v => { v.seenVersionString = stored; v.appVersion = "1.3"; });
        v.onVersionSeen.AddListener(() => seen++);
        v.onVersionUnseen.AddListener(() => unseen++);
        // The first call finds 1.2.0 stored, raises the unseen event and stores 1.3. The second
        // call compares 1.3 with 1.3 and raises the seen event, which gives one of both.
        v.Execute();
        v.Execute();
        Assert.Equal((1, 1), (seen, unseen));
        Assert.Equal("1.3", stored.value);
    }

    [Fact]
    public void The_play_days_stamp_is_set_at_first_start_and_renewed_with_the_review_prompt_after_ten_days()
    {
        // The stamp is kept in milliseconds, so a day is 86,400,000.
        const long day = 24L * 3600 * 1000;
        long now = 1_770_000_000_000;
        int prompts = 0;
        var r = host.Scene.Create("Review").AddComponent<Requestreview>(r => { r.nowMs = () => now; r.askForReview = () => prompts++; });
        r.Init();
        Assert.Equal(now.ToString(System.Globalization.CultureInfo.InvariantCulture), SettingsStore.GetString(Requestreview.DaysOfPlayKey));
        long first = now;
        // The offsets count from the first stamp, not from the previous case. Nine days and eleven
        // days both leave the stamp and the prompt alone, while ten days and 5 ms renews the stamp
        // and prompts, so what counts is being in the tenth day rather than being past it. The
        // renewing case comes last because it replaces the stamp the others are measured from.
        foreach (var (after, stamped, prompted) in new[] { (9 * day, false, 0), (11 * day, false, 0), (10 * day + 5, true, 1) })
        {
            now = first + after;
            r.Init();
            Assert.Equal(stamped ? now : first, long.Parse(SettingsStore.GetString(Requestreview.DaysOfPlayKey), System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(prompted, prompts);
        }
        // A stamp that cannot be parsed is replaced by the current time as at a first start,
        // without a prompt, so the count stays at 1.
        SettingsStore.SetString(Requestreview.DaysOfPlayKey, "not a number");
        r.Init();
        Assert.Equal(now.ToString(System.Globalization.CultureInfo.InvariantCulture), SettingsStore.GetString(Requestreview.DaysOfPlayKey));
        Assert.Equal(1, prompts);
    }

    [Theory]
    [InlineData("iOS", "https://apps.apple.com/app/id123")]
    [InlineData("Android", "market://details?id=app.brintu")]
    [InlineData("Desktop", null)]
    public void The_store_page_is_the_platforms_own(string platform, string? url) =>
        Assert.Equal(url, new AppEngine { appStoreId = "123", googlePlayId = "app.brintu" }.RatingUrl(platform));

    /// <summary>
    /// The market code is not simply copied into the address: "eu" leads to the "de" site, while
    /// "se" leads to its own.
    /// </summary>
    [Theory]
    [InlineData("eu", "https://charity.example/de")]
    [InlineData("se", "https://charity.example/se")]
    public void The_charity_link_follows_the_market(string market, string site)
    {
        var m = new GlobalString { name = "m" };
        m.value = market;
        var url = new GlobalString { name = "u" };
        host.Scene.Create("Charity").AddComponent<Distribute>(d => { d.market = m; d.charityUrl = url; }).Execute();
        Assert.Equal(site, url.value);
    }
}
