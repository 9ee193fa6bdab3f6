namespace Brintu.App.Wheels;

/// <summary>One row of a ranking answer; all texts, field names the service's keys in its order.</summary>
public sealed class ListRankItemData
{
    public string? name;
    public string? rank;
    public string? avatar;
    public string? total;
    public string? points;
    public string? currency;
}
