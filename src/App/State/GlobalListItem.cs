namespace Brintu.App.State;

/// <summary>One friend as the service lists it; the list rows read it and write the unread count.</summary>
public sealed class CLASS_ListItemData
{
    public string? id = "";
    public string? user_id = "";
    public string? name = "";
    public int play_together;
    public string? avatar = "";
    /// <summary>The friend's weekly points, as display text.</summary>
    public string? points = "";
    public string? rank = "";
    public int notifications;
}

/// <summary>A shared list-row record. Nothing writes it by itself; wired events call <see cref="SetValue"/>.</summary>
public sealed class GlobalListItem : DataAsset
{
    public CLASS_ListItemData? value;
    readonly CLASS_ListItemData? init;

    /// <summary>The asset starts with this object itself (no copy).</summary>
    public CLASS_ListItemData? initValue
    {
        get => init;
        init { init = value; this.value = value; }
    }

    public void SetValue(CLASS_ListItemData? item) => value = item;
}
