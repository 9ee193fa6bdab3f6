using Brintu.Engine;

namespace Brintu.App.Wheels;

/// <summary>The rows of one ranking, rebuilt from the template on every answer.</summary>
public sealed class RankListHandler : Component
{
    public ListRankItemData[]? listData;
    public List<RankListItem> listItems = [];
    public Template? bubbleBuddieTemplate;
    public UiRect? container;
    /// <summary>Handed to every row: whether a row is the user's own.</summary>
    public Func<ListRankItemData, bool>? isOwn;

    public void Reset()
    {
        ClearAll();
        listItems = [];
        if (listData == null || bubbleBuddieTemplate == null || container == null) return;
        foreach (var _ in listData)
        {
            var row = bubbleBuddieTemplate.Instantiate(container.Owner, true);
            var item = row.GetComponent<RankListItem>();
            if (item == null) { row.Destroy(); continue; }
            item.isOwn = isOwn;
            item.Wire();
            listItems.Add(item);
        }
    }

    public void ClearAll()
    {
        if (container == null) return;
        var children = container.Owner.Children;
        // Hidden at once so the layout drops them this frame; destroyed at its end.
        for (int i = children.Count - 1; i >= 0; i--) { children[i].SetActive(false); children[i].Destroy(); }
    }

    public void DrawList()
    {
        if (listData == null) return;
        for (int i = 0; i < listItems.Count && i < listData.Length; i++)
        {
            listItems[i].listItemData = listData[i];
            listItems[i].DrawListItem.Invoke();
        }
    }
}
