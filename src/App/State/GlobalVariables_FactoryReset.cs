using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>Empties the whole settings store; values in memory stay until they are next loaded.</summary>
public sealed class GlobalVariables_FactoryReset : Component
{
    public void Execute()
    {
        try { SettingsStore.DeleteAll(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Factory reset could not empty the settings store: " + e.Message);
        }
    }
}
