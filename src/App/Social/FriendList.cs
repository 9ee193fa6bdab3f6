using Brintu.App.State;

namespace Brintu.App.Social;

/// <summary>What the friend rows, the chat and the shared card show for friend lists from the service.</summary>
public static class FriendList
{
    /// <summary>
    /// The list with one row per friend: a later record of a user already listed is dropped (the first one
    /// keeps its place), and so are empty entries. The array is returned as it is when nothing repeats.
    /// </summary>
    public static CLASS_ListItemData[] Distinct(CLASS_ListItemData[]? list)
    {
        if (list == null || list.Length == 0) return [];
        HashSet<string>? seen = null;
        List<CLASS_ListItemData>? kept = null;
        for (int i = 0; i < list.Length; i++)
        {
            var e = list[i];
            bool drop = e == null || !(seen ??= new HashSet<string>(StringComparer.Ordinal)).Add(e.user_id ?? "");
            if (drop && kept == null)
            {
                kept = new List<CLASS_ListItemData>(list.Length);
                for (int k = 0; k < i; k++) kept.Add(list[k]);
            }
            else if (!drop) kept?.Add(e!);
        }
        return kept == null ? list : kept.ToArray();
    }

    /// <summary>Shown for a friend who is no longer in the list (removed meanwhile): a name and the default picture.</summary>
    public static CLASS_ListItemData Placeholder(string? userId, string name) => new()
    {
        id = "",
        user_id = userId ?? "",
        name = name,
        avatar = "",
        points = "",
        rank = "-",
    };
}
