using Brintu.Engine;
using Brintu.App.Service;

namespace Brintu.App.Wheels;

/// <summary>What the two ranking endpoints share: filling a list, reading an error body, telling the user's own row.</summary>
public static class Rankings
{
    public static void Fill(RankListHandler? list, ListRankItemData[] rows)
    {
        if (list == null) return;
        list.listData = rows;
        list.Reset();
        list.DrawList();
    }

    /// <summary>The service's error message, or null when the body holds none.</summary>
    public static ServerMessage? ErrorOf(string json)
    {
        if (string.IsNullOrWhiteSpace(json) || !json.AsSpan().TrimStart().StartsWith("{")) return null;
        return Json.TryDeserialize<ServerMessage>(json, out var m) && !string.IsNullOrEmpty(m.message) ? m : null;
    }

    /// <summary>
    /// The answer has no user id: a row is the user's own when its name is the user's and its avatar is the
    /// user's picture (either avatar may be empty when the user has none).
    /// </summary>
    public static bool IsOwnRow(ListRankItemData row, string? userName, string? picture)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (string.IsNullOrEmpty(userName) || !string.Equals(row.name, userName, StringComparison.Ordinal)) return false;
        if (string.IsNullOrEmpty(picture)) return true;
        return string.Equals(row.avatar ?? "", picture, StringComparison.Ordinal);
    }
}
