/*
 * Stores a shared float as a float entry, with the base class deciding when Write and Read run;
 * logged numbers use the invariant culture.
 */
using System.Globalization;
using Brintu.Engine;

namespace Brintu.App.State;

public sealed class GlobalFloat : GlobalVariable<float>
{
    protected override void Write(string key)
    {
        SettingsStore.SetFloat(key, value);
        Log.Info("Save GlobalFloat " + key + ": " + value.ToString(CultureInfo.InvariantCulture));
    }

    protected override float Read(string key)
    {
        float v = SettingsStore.GetFloat(key);
        Log.Info("Load GlobalFloat " + key + ": " + v.ToString(CultureInfo.InvariantCulture));
        return v;
    }
}
