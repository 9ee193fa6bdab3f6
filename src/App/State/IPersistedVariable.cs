namespace Brintu.App.State;

/// <summary>
/// A variable that can live in the settings store. The app loads every one that has a <see cref="StoreKey"/>
/// at start-up, whatever its value type, by asking for this interface.
/// </summary>
public interface IPersistedVariable
{
    /// <summary>The store entry's key; empty: the variable is never saved.</summary>
    string StoreKey { get; }

    /// <summary>Reads the stored value (writing the initial value first when the entry is missing).</summary>
    void LoadFromStore();

    void SaveToStore();

    /// <summary>Back to the initial value, saved.</summary>
    void InitValue();
}
