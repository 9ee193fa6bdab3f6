using System.Globalization;

namespace Brintu.App.Outside;

/// <summary>Why the ad SDK could not load or show an ad; the name is what logs print.</summary>
public enum AdErrorCode
{
    Unspecified,
    NoFill,
    NetworkError,
    NetworkTimeout,
    SdkNotInitialized,
    InvalidAdUnitId,
    FullscreenAdNotReady,
    FullscreenAdAlreadyShowing,
}

/// <summary>The SDK's description of one ad.</summary>
public sealed class AdInfo
{
    public string AdUnitIdentifier { get; init; } = "";
    public string AdFormat { get; init; } = "";
    public string NetworkName { get; init; } = "";
    public string Placement { get; init; } = "";
    public double Revenue { get; init; }
    public string RevenuePrecision { get; init; } = "exact";

    public override string ToString() =>
        "[AdInfo adUnitIdentifier: " + AdUnitIdentifier + ", adFormat: " + AdFormat + ", networkName: " + NetworkName +
        ", placement: " + Placement + ", revenue: " + Revenue.ToString("R", CultureInfo.InvariantCulture) +
        ", revenuePrecision: " + RevenuePrecision + "]";
}

/// <summary>The SDK's description of a load or display failure.</summary>
public sealed class ErrorInfo(AdErrorCode code, string message)
{
    public AdErrorCode Code { get; } = code;
    public string Message { get; } = message;
    public override string ToString() => "[ErrorInfo code: " + Code + ", message: " + Message + "]";
}

/// <summary>What a rewarded ad grants; the app does not pass it on.</summary>
public sealed class AdReward(string label, int amount)
{
    public string Label { get; } = label;
    public int Amount { get; } = amount;
    public override string ToString() => "Reward: " + Amount.ToString(CultureInfo.InvariantCulture) + " " + Label;
}

/// <summary>
/// One SDK event. Subscribing the same handler twice delivers it twice (as real SDKs do);
/// unsubscribing a handler that is not subscribed does nothing.
/// </summary>
public sealed class SdkEvent<T>
{
    readonly List<Action<T>> handlers = new();
    public int Count => handlers.Count;
    public void Subscribe(Action<T> handler) => handlers.Add(handler);
    public void Unsubscribe(Action<T> handler) => handlers.Remove(handler);

    internal void Raise(T a)
    {
        foreach (var h in handlers.ToArray()) Guard.Run(() => h(a));
    }
}

public sealed class SdkEvent<T1, T2>
{
    readonly List<Action<T1, T2>> handlers = new();
    public int Count => handlers.Count;
    public void Subscribe(Action<T1, T2> handler) => handlers.Add(handler);
    public void Unsubscribe(Action<T1, T2> handler) => handlers.Remove(handler);

    internal void Raise(T1 a, T2 b)
    {
        foreach (var h in handlers.ToArray()) Guard.Run(() => h(a, b));
    }
}

public sealed class SdkEvent<T1, T2, T3>
{
    readonly List<Action<T1, T2, T3>> handlers = new();
    public int Count => handlers.Count;
    public void Subscribe(Action<T1, T2, T3> handler) => handlers.Add(handler);
    public void Unsubscribe(Action<T1, T2, T3> handler) => handlers.Remove(handler);

    internal void Raise(T1 a, T2 b, T3 c)
    {
        foreach (var h in handlers.ToArray()) Guard.Run(() => h(a, b, c));
    }
}

file static class Guard
{
    // A throwing app handler must not stop the SDK's other handlers.
    public static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Brintu.Engine.Log.Exception(e, "ad SDK event handler"); }
    }
}

/// <summary>The events of one full-screen ad kind, each with the ad unit id first.</summary>
public class AdKindEvents
{
    public SdkEvent<string, AdInfo> Loaded { get; } = new();
    public SdkEvent<string, ErrorInfo> LoadFailed { get; } = new();
    public SdkEvent<string, AdInfo> Displayed { get; } = new();
    public SdkEvent<string, ErrorInfo, AdInfo> DisplayFailed { get; } = new();
    public SdkEvent<string, AdInfo> Clicked { get; } = new();
    public SdkEvent<string, AdInfo> Hidden { get; } = new();
    public SdkEvent<string, AdInfo> RevenuePaid { get; } = new();
}

public sealed class RewardedAdEvents : AdKindEvents
{
    public SdkEvent<string, AdReward, AdInfo> ReceivedReward { get; } = new();
}

public enum AdKind { Interstitial, Rewarded }
