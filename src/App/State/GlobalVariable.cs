using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>
/// A shared value that can be kept in the settings store under <see cref="storeKey"/>. A plain write of
/// <see cref="value"/> changes it for every reader but saves nothing; <see cref="SetValue"/> saves.
/// </summary>
public abstract class GlobalVariable<T> : DataAsset, IPersistedVariable
{
    public T value = default!;
    T init = default!;
    public string storeKey = "";

    /// <summary>Set once by content when the asset is made; the asset then starts at this value.</summary>
    public T initValue
    {
        get => init;
        init { init = value; this.value = CopyOf(value); }
    }

    protected string Key => storeKey ?? "";

    public string StoreKey => Key;

    public void SetValue(T v)
    {
        value = v;
        SaveToStore();
    }

    public void InitValue()
    {
        value = CopyOf(initValue);
        SaveToStore();
    }

    /// <summary>A value of its own for kinds that hold a reference (lists), so editing it never edits <see cref="initValue"/>.</summary>
    protected virtual T CopyOf(T v) => v;

    public void SaveToStore()
    {
        if (string.IsNullOrEmpty(storeKey)) return;
        try { Write(storeKey); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory; a full or read-only disk must not stop the frame.
            Log.Warning("Could not save " + storeKey + ": " + e.Message);
        }
    }

    public void LoadFromStore()
    {
        string key = Key;
        // Nothing is stored without a key: the value is the initial one (reading "" would lose it).
        if (key.Length == 0)
        {
            value = CopyOf(initValue);
            return;
        }
        try
        {
            if (TakeClearOnLoad()) SettingsStore.DeleteKey(key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not clear " + key + ": " + e.Message);
        }
        if (!SettingsStore.HasKey(key))
        {
            value = CopyOf(initValue);
            SaveToStore();
        }
        value = Read(key);
    }

    /// <summary>True once per run for kinds with a clear-on-load flag that is set; clears it in memory.</summary>
    protected virtual bool TakeClearOnLoad() => false;

    protected abstract void Write(string key);
    protected abstract T Read(string key);
}
