using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>Wraps the texts so the list is stored as a JSON object with the single member "list".</summary>
public sealed class StringList
{
    public List<string> list = new();
}

/// <summary>
/// A shared list of texts. <see cref="GlobalVariable{T}.value"/> is always a list of its own: a copy of
/// <see cref="GlobalVariable{T}.initValue"/> at the start, on a load without a stored entry and on a reset.
/// </summary>
public sealed class GlobalStringList : GlobalVariable<StringList>
{
    public bool clearOnLoad;

    public GlobalStringList() => initValue = new StringList();

    /// <summary>Replaces one element and saves; an index outside the list changes nothing.</summary>
    public void SetValueIndex(int index, string v)
    {
        var list = value?.list;
        if (list == null || (uint)index >= (uint)list.Count)
        {
            Log.Warning("GlobalStringList " + name + ": index " + index + " is outside the list");
            return;
        }
        list[index] = v;
        SaveToStore();
    }

    protected override bool TakeClearOnLoad()
    {
        if (!clearOnLoad) return false;
        clearOnLoad = false;
        return true;
    }

    protected override StringList CopyOf(StringList v) => new() { list = new List<string>(v?.list ?? []) };

    protected override void Write(string key) => SettingsStore.SetString(key, Json.Serialize(value ?? new StringList()));

    protected override StringList Read(string key)
    {
        // An empty or damaged entry must not stop start-up: it reads as an empty list.
        if (Json.TryDeserialize<StringList>(SettingsStore.GetString(key), out var parsed))
        {
            parsed.list ??= new List<string>();
            return parsed;
        }
        return new StringList();
    }
}
