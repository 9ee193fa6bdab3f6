/*
 * Checks how AdSettings reads its JSON file: a good file replaces the built-in values, a bad or
 * missing field falls back alone, and an unreadable or missing file yields the built-in object
 * itself. Json edits a copy of Release and turns it into text, Parse reads that text, and Logged
 * returns the result with the messages logged meanwhile. The last two tests carry settings on into
 * a started app and into the mediation component. The log event and the revenue SDK are shared by
 * the tests, so each handler is removed and the SDK is reset after use.
 */
using System.Text.Json;
using Brintu.Engine;
using Brintu.App.Outside;
using Brintu.App.Content;

namespace Brintu.App.Tests;

public sealed class AdSettingsTests
{
    /// <summary>
    /// Serves both as the fallback given to Parse and as the expected value, so Assert.Same can
    /// tell that this very object came back.
    /// </summary>
    static readonly AdSettings BuiltIn = AdSettings.BuiltIn;

    /// <summary>A release's file: every value differs from the built-in one except the SDK key.</summary>
    static readonly Dictionary<string, string> Release = new()
    {
        ["sdkKey"] = BuiltIn.SdkKey,
        ["interstitialAdUnitId"] = "00112233445566aa",
        ["rewardedAdUnitId"] = "ffeeddccbbaa9988",
        ["attributionKey"] = "release0token",
        ["attributionEnvironment"] = "production",
        ["eventsAttributionApiKey"] = "RELEASEATTRIBUTIONAPIKEY00000001",
    };

    /// <summary>
    /// Applies change to a copy, so Release stays the same for the other tests. The copy's values
    /// are object? so that a change can also put in null or a value that is not text.
    /// </summary>
    static string Json(Action<Dictionary<string, object?>> change)
    {
        var d = Release.ToDictionary(p => p.Key, p => (object?)p.Value);
        change(d);
        return JsonSerializer.Serialize(d);
    }

    /// <summary>
    /// Maps settings back to their JSON names so that a loop over Release can compare them. A field
    /// added to Release needs an entry here as well, or the lookup in that loop throws.
    /// </summary>
    static Dictionary<string, string> Fields(AdSettings s) => new()
    {
        ["sdkKey"] = s.SdkKey, ["interstitialAdUnitId"] = s.InterstitialAdUnitId, ["rewardedAdUnitId"] = s.RewardedAdUnitId,
        ["attributionKey"] = s.AttributionKey, ["attributionEnvironment"] = s.AttributionEnvironment, ["eventsAttributionApiKey"] = s.EventsAttributionApiKey,
    };

    /// <summary>
    /// Collects the messages logged while run executes. The handler comes off in finally, or a run
    /// that throws would leave it listening during later tests; the lock guards the list against
    /// messages logged from other threads.
    /// </summary>
    static (T result, List<(string line, LogLevel level)> log) Logged<T>(Func<T> run)
    {
        var log = new List<(string, LogLevel)>();
        Action<string, string, LogLevel> capture = (m, _, l) => { lock (log) log.Add((m, l)); };
        Log.MessageLogged += capture;
        try { return (run(), log); }
        finally { Log.MessageLogged -= capture; }
    }

    static (AdSettings settings, List<(string line, LogLevel level)> log) Parse(string json) =>
        Logged(() => AdSettings.Parse(json, BuiltIn, "test.json"));

    [Fact]
    public void The_file_next_to_the_program_and_the_built_in_copy_hold_the_same_valid_settings()
    {
        // Load also returns the built-in values when there is no file, so equality alone would
        // prove little. This check and the empty log show that the values were really read from
        // the file.
        Assert.True(File.Exists(AdSettings.DefaultPath), "the settings file is not copied next to the program");
        var (fromFile, log) = Logged(() => AdSettings.Load());
        Assert.Empty(log);
        Assert.Equal(BuiltIn, fromFile);
        var (again, problems) = Parse(File.ReadAllText(AdSettings.DefaultPath));
        Assert.Empty(problems);
        Assert.Equal(BuiltIn, again);
        Assert.True(AdMediationSdk.IsValidSdkKey(BuiltIn.SdkKey));
        Assert.True(SecondAttributionSdk.IsValidApiKey(BuiltIn.EventsAttributionApiKey));
        Assert.Equal(RevenueAttributionSdk.EnvironmentProduction, BuiltIn.AttributionEnvironment);
        // The revenue reports have a token of their own, not the ad SDK's key.
        Assert.NotEqual(BuiltIn.SdkKey, BuiltIn.AttributionKey);
    }

    [Fact]
    public void A_release_file_replaces_every_value_and_a_development_file_can_ask_for_the_sandbox()
    {
        var (release, log) = Parse(Json(_ => { }));
        Assert.Empty(log);
        // The expected object is a new instance, so this relies on AdSettings comparing by value.
        Assert.Equal(new AdSettings(BuiltIn.SdkKey, "00112233445566aa", "ffeeddccbbaa9988", "release0token", "production", "RELEASEATTRIBUTIONAPIKEY00000001"), release);
        var (dev, _) = Parse(Json(d => d["attributionEnvironment"] = "sandbox"));
        Assert.Equal(RevenueAttributionSdk.EnvironmentSandbox, dev.AttributionEnvironment);
    }

    /// <summary>
    /// Holds one row for each field of Release, so that each is refused on its own. The
    /// interstitial row has the same length of 16 as the good id and fails only by its last
    /// character, z.
    /// </summary>
    public static TheoryData<string, string, string> BadFields => new()
    {
        // field, bad value, what the log names
        { "sdkKey", "too-short", "\"sdkKey\"" },
        { "interstitialAdUnitId", "3f9a1c27d84b6e0z", "\"interstitialAdUnitId\"" },
        { "rewardedAdUnitId", "", "\"rewardedAdUnitId\"" },
        { "attributionKey", "has spaces", "\"attributionKey\"" },
        { "attributionEnvironment", "staging", "\"attributionEnvironment\"" },
        { "eventsAttributionApiKey", "lowercase", "\"eventsAttributionApiKey\"" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void A_malformed_field_is_logged_by_name_and_only_that_field_falls_back(string field, string bad, string named)
    {
        var (s, log) = Parse(Json(d => d[field] = bad));
        var line = Assert.Single(log);
        Assert.Equal(LogLevel.Error, line.level);
        Assert.Contains(named, line.line, StringComparison.Ordinal);
        // The refused value itself must stay out of the log. An empty value needs a pair of quotes
        // to search for, because every string contains the empty one and the check would always
        // fail.
        Assert.DoesNotContain(bad.Length > 0 ? bad : "\"\"", line.line, StringComparison.Ordinal);
        // That field takes the built-in value; the others keep the file's.
        var got = Fields(s);
        var builtIn = Fields(BuiltIn);
        foreach (var (name, value) in Release) Assert.Equal(name == field ? builtIn[name] : value, got[name]);
    }

    /// <summary>
    /// Valid JSON is not enough: [1, 2] parses, but its root is an array, which gets a message of
    /// its own. Empty text counts as invalid JSON.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("[1, 2]", "does not hold an object")]
    [InlineData("", "not valid JSON")]
    public void An_unreadable_file_is_logged_and_the_built_in_settings_are_used(string text, string said)
    {
        var (s, log) = Parse(text);
        Assert.Same(BuiltIn, s);
        Assert.Contains(log, l => l.level == LogLevel.Error && l.line.Contains(said, StringComparison.Ordinal));
    }

    /// <summary>
    /// The level separates absent from malformed: a missing field or file is a warning, a bad value
    /// or unreadable text an error.
    /// </summary>
    [Fact]
    public void A_missing_field_or_a_missing_file_falls_back_with_a_warning()
    {
        var (s, log) = Parse(Json(d => d.Remove("rewardedAdUnitId")));
        Assert.Equal(BuiltIn.RewardedAdUnitId, s.RewardedAdUnitId);
        Assert.Contains(log, l => l.level == LogLevel.Warning && l.line.Contains("\"rewardedAdUnitId\"", StringComparison.Ordinal));

        var (missing, lines) = Logged(() => AdSettings.Load(Path.Combine(Path.GetTempPath(), "brintu-no-such-" + Guid.NewGuid().ToString("N"), "ads.settings.json")));
        Assert.Same(BuiltIn, missing);
        Assert.Contains(lines, l => l.level == LogLevel.Warning && l.line.Contains("not found", StringComparison.Ordinal));
    }

    [Fact]
    public void The_app_starts_on_the_built_in_settings_when_its_settings_file_is_broken()
    {
        string path = Path.Combine(Path.GetTempPath(), "brintu-ads-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "{ \"sdkKey\": ");
        // The fresh context and the in-memory store come before the host and the app, so that both
        // are built on them and not on what an earlier test left.
        new EngineContext().Enter();
        SettingsStore.UseInMemory();
        try
        {
            using var host = new HeadlessHost();
            // Only messages logged during Build are captured, so the settings file has to be read
            // there for the error to be seen below.
            var (app, log) = Logged(() => BrintuApp.Build(host.Scene, new HeadlessRenderer(), new AppSetup { AdSettingsPath = path, SplashSeconds = 0f }));
            host.Advance(0.5f);
            Assert.Contains(log, l => l.level == LogLevel.Error && l.line.Contains(path, StringComparison.Ordinal) && l.line.Contains("not valid JSON", StringComparison.Ordinal));
            var max = app.Assets.Ads.adsMediation!;
            Assert.Equal((BuiltIn.SdkKey, BuiltIn.InterstitialAdUnitId, BuiltIn.RewardedAdUnitId), (max.MAX_SDK_KEY, max.InterstitialAdUnitId, max.RewardedAdUnitId));
            Assert.True(max.sdk.IsInitialized, "the ad SDK did not start on the built-in key");
        }
        finally
        {
            // The host is disposed on leaving the try block, so the app is gone before its file is
            // deleted and the revenue SDK is reset.
            File.Delete(path);
            RevenueAttributionSdk.Reset();
        }
    }

    [Fact]
    public void The_revenue_reports_start_with_the_attribution_key_in_the_settings_environment()
    {
        // The fixture must not call Init itself, because the settings have to be applied before
        // Init starts the SDKs with them.
        using var f = new AdsFixture(init: false);
        var (settings, _) = Parse(Json(d => d["attributionEnvironment"] = "sandbox"));
        f.Max.Apply(settings);
        f.Max.Init();
        // The ad SDK takes 0.1 s to start and a load 0.5 s, so after 0.2 s the interstitial has
        // been requested once and is still loading.
        f.Host.Advance(0.2f);
        Assert.True(RevenueAttributionSdk.IsStarted);
        Assert.Equal("release0token", RevenueAttributionSdk.AppToken);
        Assert.Equal(RevenueAttributionSdk.EnvironmentSandbox, RevenueAttributionSdk.Environment);
        // The ad units of the file are the ones loaded.
        Assert.Equal(1, f.Sdk.LoadRequests(AdKind.Interstitial, "00112233445566aa"));
    }
}
