using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>The sender of the second attribution SDK; callers reach it through <see cref="instance"/>.</summary>
public sealed class TenjinAA : Component
{
    static readonly HostLocal<TenjinAA> current = new();

    public static TenjinAA? instance { get => current.Value; set => current.Value = value; }

    /// <summary>The SDK's API key, a setting (32 upper-case letters and digits).</summary>
    public string apiKey = "";

    SecondAttributionSdk? sdk;

    protected override void OnStart() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnResume() => Connect();

    public void Init() => Connect();

    void Connect() => sdk = SecondAttributionConnection.Connect(apiKey);

    public void CostumeEventSender(string eventName, string eventValue) => Sdk()?.SendEvent(eventName, eventValue ?? "");

    public void CostumeEventSender_2(string eventName) => Sdk()?.SendEvent(eventName, null);

    SecondAttributionSdk? Sdk() => sdk ?? (SecondAttributionSdk.IsValidApiKey(apiKey) ? SecondAttributionSdk.GetInstance(apiKey) : null);
}

/// <summary>Repeats the connection of the second attribution SDK, without the senders.</summary>
public sealed class TenjinImplentation : Component
{
    public string apiKey = "";

    public void Init() => SecondAttributionConnection.Connect(apiKey);

    protected override void OnResume() => SecondAttributionConnection.Connect(apiKey);
}

static class SecondAttributionConnection
{
    /// <summary>Gets the SDK for the key, sets the Google Play store type and connects; a bad key connects nothing.</summary>
    public static SecondAttributionSdk? Connect(string apiKey)
    {
        if (!SecondAttributionSdk.IsValidApiKey(apiKey))
        {
            Log.Warning("attribution SDK not connected: the API key is not 32 upper-case letters and digits");
            return null;
        }
        var sdk = SecondAttributionSdk.GetInstance(apiKey);
        sdk.SetAppStoreType(AttributionAppStore.GooglePlay);
        sdk.Connect();
        return sdk;
    }
}
