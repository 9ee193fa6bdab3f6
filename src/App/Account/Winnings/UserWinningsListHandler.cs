using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Account;

/// <summary>
/// The winnings rows: one row per prize, rebuilt from the template on every list answer, each handed the
/// three payout slots of the page.
/// </summary>
public sealed class UserWinningsListHandler : Component
{
    public UserWinnings[]? listData;
    public List<UserWinningsListItem> listItems = [];
    public Template? listItemTemplate;
    public UiRect? container;
    public EventSlotString statusPayButtonEvent = new();
    public EventSlotStringDoubleParam paypalPayButtonEvent = new();
    public EventSlotStringDoubleParam britePayButtonEvent = new();
    /// <summary>The fold callback slot shared with the payout endpoint.</summary>
    public GlobalDelegate? uncollapseItemEvent;

    public void Reset()
    {
        ClearAll();
        listItems = [];
        int n = listData?.Length ?? 0;
        Log.Info("LIST ITEMS listData.Length " + n);
        if (listItemTemplate == null || container == null) return;
        for (int i = 0; i < n; i++)
        {
            var row = listItemTemplate.Instantiate(container.Owner);
            var item = row.GetComponent<UserWinningsListItem>();
            if (item == null) { row.Destroy(); continue; }
            item.statusPayButtonEvent = statusPayButtonEvent;
            item.payPalButtonEvent = paypalPayButtonEvent;
            item.britePayButtonEvent = britePayButtonEvent;
            item.uncollapseItemEvent = uncollapseItemEvent;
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

    /// <summary>The row of a prize, if it is listed.</summary>
    public UserWinningsListItem? RowOf(string id) => listItems.Find(r => r.listItemData?.id == id);
}
