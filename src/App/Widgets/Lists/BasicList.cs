using Brintu.App.Screens;
using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>One row of a basic list; a key missing from the answer stays null.</summary>
public sealed class ListBasicItemData
{
    public string? user_id;
    public string? name;
    public string? id;
    public string? avatar;
}

/// <summary>
/// A list rebuilt from scratch for each data array: one row per entry, each row's buttons firing the
/// handler's text event slots with the entry's id (friend requests, search results).
/// </summary>
public sealed class BasicListHandler : Component
{
    public ListBasicItemData[]? listData;
    public List<BasicListItem> listItems = new();
    public Template? bubbleBuddieTemplate;
    public UiRect? container;
    public EventSlotString[] textEventSlots = Array.Empty<EventSlotString>();

    public void ClearAll()
    {
        if (container == null) return;
        container.Owner.DestroyChildren();
    }

    public void Reset()
    {
        ClearAll();
        listItems = new List<BasicListItem>();
        int n = listData?.Length ?? 0;
        Log.Info("LIST ITEMS listData.Length " + n);
        if (bubbleBuddieTemplate == null || container == null) return;
        for (int k = 0; k < n; k++)
        {
            var row = bubbleBuddieTemplate.Instantiate(container.Owner).GetComponent<BasicListItem>();
            if (row == null) continue;
            row.textEventSlots = textEventSlots;
            listItems.Add(row);
        }
        Log.Info("LIST ITEMS listItems.Count " + listItems.Count);
    }

    public void DrawList()
    {
        if (listData == null) return;
        for (int k = 0; k < listItems.Count && k < listData.Length; k++)
        {
            listItems[k].listItemData = listData[k];
            listItems[k].DrawListItem.Invoke();
        }
    }
}

/// <summary>A basic-list row: name, avatar and buttons; button i fires event slot i with the entry's id.</summary>
public sealed class BasicListItem : Component
{
    public ListBasicItemData? listItemData;
    public GlobalListItem? listItemId;
    public Label? text;
    public Image? image;
    public Button[] buttons = Array.Empty<Button>();
    public WebImage? webImage;
    public EventSlot DrawListItem = new();
    public EventSlotString[] textEventSlots = Array.Empty<EventSlotString>();
    Action[]? clicks;

    protected override void OnCreated() => DrawListItem.AddListener(Draw);

    protected override void OnEnabled()
    {
        // One click handler per button, added again only after a disable took it away.
        clicks = new Action[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            int index = i;
            clicks[i] = () => AddAction(index);
            buttons[i]?.onClick.AddListener(clicks[i]);
        }
    }

    protected override void OnDisabled()
    {
        if (clicks == null) return;
        for (int i = 0; i < clicks.Length && i < buttons.Length; i++) buttons[i]?.onClick.RemoveListener(clicks[i]);
        clicks = null;
    }

    public void Draw()
    {
        Owner.Transform.LocalScale = System.Numerics.Vector3.One;
        var e = listItemData;
        if (e == null) return;
        if (text != null) text.text = e.name ?? "";
        if (webImage != null)
        {
            webImage.imageUrl = e.avatar ?? "";
            webImage.Execute();
        }
    }

    public void AddAction(int buttonIndex)
    {
        var e = listItemData;
        if (e == null) return;
        string value = e.id ?? e.user_id ?? "";
        if ((uint)buttonIndex < (uint)textEventSlots.Length) textEventSlots[buttonIndex]?.Invoke(value);
    }
}
