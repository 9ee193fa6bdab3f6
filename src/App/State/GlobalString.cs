using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>A shared text; readers treat an absent (null) value like an empty one.</summary>
public sealed class GlobalString : GlobalVariable<string>
{
    public bool clearOnLoad;

    public GlobalString() => initValue = "";

    protected override bool TakeClearOnLoad()
    {
        if (!clearOnLoad) return false;
        clearOnLoad = false;
        return true;
    }

    protected override void Write(string key) => SettingsStore.SetString(key, value);
    protected override string Read(string key) => SettingsStore.GetString(key);
}
