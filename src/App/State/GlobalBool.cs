using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>Stored as the text "True" or "False"; anything but exactly "True" reads as false.</summary>
public sealed class GlobalBool : GlobalVariable<bool>
{
    protected override void Write(string key)
    {
        string text = value ? "True" : "False";
        SettingsStore.SetString(key, text);
        Log.Info("Save GlobalBool " + key + ": " + text);
    }

    protected override bool Read(string key)
    {
        string text = SettingsStore.GetString(key);
        Log.Info("Load GlobalBool " + key + ": " + text);
        return string.Equals(text, "True", StringComparison.Ordinal);
    }
}
