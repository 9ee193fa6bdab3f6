using System.Text.Json;
using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>
/// The build settings of the ads: the ad-mediation SDK key, the two ad unit ids, the revenue attribution
/// SDK's app token and environment, and the API key of the second attribution SDK. They come from
/// <see cref="FileName"/> next to the program, which a release replaces; the same file is built into the
/// program as the fallback for a missing file or a field that is missing or malformed.
/// </summary>
public sealed record AdSettings(
    string SdkKey,
    string InterstitialAdUnitId,
    string RewardedAdUnitId,
    string AttributionKey,
    string AttributionEnvironment,
    string EventsAttributionApiKey)
{
    public const string FileName = "ads.settings.json";

    static readonly AdSettings empty = new("", "", "", "", RevenueAttributionSdk.EnvironmentProduction, "");

    static AdSettings? builtIn;

    /// <summary>The settings built into the program.</summary>
    public static AdSettings BuiltIn => builtIn ??= ReadBuiltIn();

    /// <summary>Where the program looks for its settings file.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Reads the settings file; whatever is missing or unusable is logged and taken from <see cref="BuiltIn"/>.</summary>
    public static AdSettings Load(string? path = null)
    {
        path ??= DefaultPath;
        string text;
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning("Ad settings: " + path + " not found; the built-in ad settings are used");
                return BuiltIn;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Ad settings: " + path + " cannot be read (" + e.Message + "); the built-in ad settings are used");
            return BuiltIn;
        }
        return Parse(text, BuiltIn, path);
    }

    /// <summary>
    /// The settings in <paramref name="json"/>, field by field, with <paramref name="fallback"/> for each one
    /// that is missing or malformed. Values are never logged: the keys are secrets.
    /// </summary>
    public static AdSettings Parse(string json, AdSettings fallback, string source)
    {
        ArgumentNullException.ThrowIfNull(fallback);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error("Ad settings: " + source + " is not valid JSON (" + e.Message + "); the built-in ad settings are used");
            return fallback;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Ad settings: " + source + " does not hold an object; the built-in ad settings are used");
                return fallback;
            }
            var root = doc.RootElement;
            return new AdSettings(
                Field(root, source, "sdkKey", AdMediationSdk.IsValidSdkKey, "86 letters, digits, - or _", fallback.SdkKey),
                Field(root, source, "interstitialAdUnitId", IsAdUnitId, "16 hexadecimal characters", fallback.InterstitialAdUnitId),
                Field(root, source, "rewardedAdUnitId", IsAdUnitId, "16 hexadecimal characters", fallback.RewardedAdUnitId),
                Field(root, source, "attributionKey", IsAttributionKey, "letters and digits", fallback.AttributionKey),
                Field(root, source, "attributionEnvironment", IsEnvironment,
                    "\"" + RevenueAttributionSdk.EnvironmentProduction + "\" or \"" + RevenueAttributionSdk.EnvironmentSandbox + "\"", fallback.AttributionEnvironment),
                Field(root, source, "eventsAttributionApiKey", k => SecondAttributionSdk.IsValidApiKey(k), "32 upper-case letters and digits", fallback.EventsAttributionApiKey));
        }
    }

    static string Field(JsonElement root, string source, string name, Func<string, bool> valid, string expected, string fallback)
    {
        if (!root.TryGetProperty(name, out var e))
        {
            Log.Warning("Ad settings: " + source + " has no \"" + name + "\"; the built-in value is used");
            return fallback;
        }
        if (e.ValueKind != JsonValueKind.String || !valid(e.GetString()!))
        {
            Log.Error("Ad settings: \"" + name + "\" in " + source + " is not " + expected + "; the built-in value is used");
            return fallback;
        }
        return e.GetString()!;
    }

    public static bool IsAdUnitId(string id) => id.Length == 16 && id.All(char.IsAsciiHexDigit);

    static bool IsAttributionKey(string key) => key.Length is > 0 and <= 64 && key.All(char.IsAsciiLetterOrDigit);

    static bool IsEnvironment(string env) =>
        env is RevenueAttributionSdk.EnvironmentProduction or RevenueAttributionSdk.EnvironmentSandbox;

    static AdSettings ReadBuiltIn()
    {
        using var stream = typeof(AdSettings).Assembly.GetManifestResourceStream(FileName);
        if (stream == null)
        {
            Log.Error("Ad settings: the built-in ad settings are missing from the program; ads stay off");
            return empty;
        }
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), empty, "the built-in ad settings");
    }
}
