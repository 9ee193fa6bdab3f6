using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>Stand-in of the first attribution SDK: each event with its parameters goes to the events file.</summary>
public static class FirstAttributionSdk
{
    public const string SdkName = "attribution-1";

    public static void SendEvent(string eventName, IReadOnlyDictionary<string, string> parameters) =>
        OutsideEventsFile.Append(SdkName, eventName, parameters);
}

/// <summary>App-store types the second attribution SDK knows.</summary>
public enum AttributionAppStore { Unspecified, GooglePlay, Amazon }

/// <summary>
/// Stand-in of the second attribution SDK: one instance per API key; events are recorded only while
/// connected, as the real SDK queues nothing before its first connect.
/// </summary>
public sealed class SecondAttributionSdk
{
    public const string SdkName = "attribution-2";

    static readonly Dictionary<string, SecondAttributionSdk> instances = new(StringComparer.Ordinal);

    SecondAttributionSdk(string apiKey) => ApiKey = apiKey;

    public string ApiKey { get; }
    public AttributionAppStore AppStore { get; private set; }
    public int Connections { get; private set; }
    public bool IsConnected => Connections > 0;

    /// <summary>The SDK object for an API key (the key is 32 upper-case letters and digits).</summary>
    public static SecondAttributionSdk GetInstance(string apiKey)
    {
        ArgumentNullException.ThrowIfNull(apiKey);
        lock (instances)
        {
            if (!instances.TryGetValue(apiKey, out var sdk)) instances[apiKey] = sdk = new SecondAttributionSdk(apiKey);
            return sdk;
        }
    }

    public static bool IsValidApiKey(string? key) =>
        key is { Length: 32 } && key.All(c => c is >= 'A' and <= 'Z' or >= '0' and <= '9');

    public void SetAppStoreType(AttributionAppStore store) => AppStore = store;

    public void Connect()
    {
        Connections++;
        OutsideEventsFile.Append(SdkName, "connect", [new("app_store", AppStore.ToString())]);
    }

    public void SendEvent(string eventName, string? value)
    {
        if (!IsConnected)
        {
            Log.Info("attribution event not sent before connect: " + eventName);
            return;
        }
        OutsideEventsFile.Append(SdkName, eventName, value == null ? null : [new("value", value)]);
    }

    /// <summary>Forgets every instance (a fresh app start in tests).</summary>
    internal static void ResetAll()
    {
        lock (instances) instances.Clear();
    }
}
