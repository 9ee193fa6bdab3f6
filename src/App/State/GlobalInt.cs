/*
 * Stores a shared int through its base class; while clearOnLoad is set, the next load with a key
 * deletes the stored entry before reading.
 */
using Brintu.Engine;

namespace Brintu.App.State;

public sealed class GlobalInt : GlobalVariable<int>
{
    public bool clearOnLoad;

    public void SetValue(GlobalInt? other)
    {
        if (other == null) return;
        SetValue(other.value);
    }

    protected override bool TakeClearOnLoad()
    {
        if (!clearOnLoad) return false;
        clearOnLoad = false;
        return true;
    }

    protected override void Write(string key) => SettingsStore.SetInt(key, value);
    protected override int Read(string key) => SettingsStore.GetInt(key);
}
