using System.Globalization;
using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>How the revenue attribution SDK is started.</summary>
public sealed class RevenueAttributionConfig(string appToken, string environment)
{
    public string AppToken { get; } = appToken;
    public string Environment { get; } = environment;
}

/// <summary>One ad-revenue record for the revenue attribution SDK.</summary>
public sealed class RevenueAttributionAdRevenue(string source)
{
    public string Source { get; } = source;
    public double Revenue { get; private set; }
    public string Currency { get; private set; } = "";
    public string AdRevenueNetwork { get; set; } = "";
    public string AdRevenueUnit { get; set; } = "";
    public string AdRevenuePlacement { get; set; } = "";

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency ?? "";
    }
}

/// <summary>
/// Stand-in of the attribution SDK that receives ad revenue: once started, each record becomes one
/// line of the data folder's events file.
/// </summary>
public static class RevenueAttributionSdk
{
    public const string SdkName = "attribution-0";
    public const string EnvironmentSandbox = "sandbox";
    public const string EnvironmentProduction = "production";

    /// <summary>The source this SDK names for revenue reported by the ad-mediation SDK.</summary>
    public const string AdRevenueSourceAdMediation = "ad_mediation_sdk";

    static RevenueAttributionConfig? config;

    public static bool IsStarted => config != null;
    public static string Environment => config?.Environment ?? "";

    /// <summary>The token it was started with (for the tests; never logged or written).</summary>
    internal static string AppToken => config?.AppToken ?? "";

    public static void Start(RevenueAttributionConfig configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        config = configuration;
        // The token is a secret: only its presence is recorded.
        OutsideEventsFile.Append(SdkName, "start",
        [
            new("environment", configuration.Environment),
            new("app_token_set", configuration.AppToken.Length > 0 ? "true" : "false"),
        ]);
    }

    public static void TrackAdRevenue(RevenueAttributionAdRevenue record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (config == null)
        {
            Log.Info("ad revenue not reported before the attribution SDK started");
            return;
        }
        OutsideEventsFile.Append(SdkName, "ad_revenue",
        [
            new("source", record.Source),
            new("revenue", record.Revenue.ToString("R", CultureInfo.InvariantCulture)),
            new("currency", record.Currency),
            new("network", record.AdRevenueNetwork),
            new("ad_unit", record.AdRevenueUnit),
            new("placement", record.AdRevenuePlacement),
            new("environment", config.Environment),
        ]);
    }

    /// <summary>Back to not started (a fresh app start in tests).</summary>
    internal static void Reset() => config = null;
}
