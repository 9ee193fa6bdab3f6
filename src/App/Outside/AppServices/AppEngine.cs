using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Outside;

/// <summary>App-level engine settings: the frame rate, and the store page of the app (phone stores only).</summary>
public sealed class AppEngine : DataAsset
{
    public int targetFrameRate = 60;
    public string appUid = "";
    public string storeUid = "";
    /// <summary>The app's id in Apple's store (a setting).</summary>
    public string appStoreId = "";
    /// <summary>The app's package id in Google's store (a setting).</summary>
    public string googlePlayId = "";
    /// <summary>Hands the frame rate to the host (the window's target frames per second).</summary>
    public Action<int>? setFrameRate;

    public void Init()
    {
        setFrameRate?.Invoke(targetFrameRate);
        // A desktop sleeps the screen by its own rules while a game runs; nothing to switch here.
        OutsideEventsFile.Append("app-engine", "init", [new("frame_rate", targetFrameRate.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
    }

    /// <summary>The store page for the platform, or null where the app has none (desktops).</summary>
    public string? RatingUrl(string platform) => platform switch
    {
        "iOS" or "macOS" or "tvOS" when appStoreId.Length > 0 => "https://apps.apple.com/app/id" + Uri.EscapeDataString(appStoreId),
        "Android" when googlePlayId.Length > 0 => "market://details?id=" + Uri.EscapeDataString(googlePlayId),
        _ => null,
    };

    public void GoToRating()
    {
        var url = RatingUrl(Device.Platform);
        if (url == null) { Log.Info("No store page on this platform"); return; }
        Browser.Open(url);
    }

    public void CleanMemory() => GC.Collect();
}
