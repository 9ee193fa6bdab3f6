using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>One event for the first attribution SDK: add parameters one by one, then send; made per event.</summary>
public sealed class AppsFlyerEventsController
{
    public readonly Dictionary<string, string> _appsflyerEventParameter = new(StringComparer.Ordinal);

    /// <summary>Adds a parameter; a key can be added once per event, a repeat is ignored.</summary>
    public void AppsFlyer_SetEventParametersValue(string key, string value)
    {
        if (!_appsflyerEventParameter.TryAdd(key, value ?? ""))
            Log.Warning("attribution parameter added twice: " + key);
    }

    /// <summary>Sends the event with all its parameters, unless the name is empty.</summary>
    public void AppsFlyer_SendEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        FirstAttributionSdk.SendEvent(eventName, _appsflyerEventParameter);
    }
}
