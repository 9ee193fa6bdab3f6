using Brintu.App.Screens;
using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>
/// One friend row: name, "#" rank, avatar and the unread badge. <see cref="DrawListItem"/> runs the row's
/// own <see cref="Draw"/> first, then whatever other parts of the row added (a toggle).
/// </summary>
public sealed class ListItem : Component
{
    public CLASS_ListItemData? listItemData;
    public Label? textName, textRank;
    public WebImage? webImage;
    public Label? notification;
    public SceneObject? notificationView;
    public EventSlot DrawListItem = new();
    public EventSlotString[] textEventSlots = Array.Empty<EventSlotString>();
    public GlobalListItem? listItemId;

    /// <summary>Tells the chat store which friend is selected (the chat's <c>buddieID</c>).</summary>
    public GlobalString? selectedFriend;

    protected override void OnCreated() => DrawListItem.AddListener(Draw);

    public void Draw()
    {
        var e = listItemData;
        if (e == null) return;
        if (textName != null) textName.text = e.name ?? "";
        if (textRank != null) textRank.text = ListTexts.Rank(e.rank);
        if (webImage != null)
        {
            webImage.imageUrl = e.avatar ?? "";
            webImage.Execute();
        }
        if (notification != null)
        {
            bool show = e.notifications > 0;
            notificationView?.SetActive(show);
            if (show) notification.text = ListTexts.Count(e.notifications);
        }
    }

    public void Execute(int i) => Fire(i, listItemData?.user_id);

    public void ExecuteDelete(int i) => Fire(i, listItemData?.id);

    void Fire(int i, string? value)
    {
        if ((uint)i < (uint)textEventSlots.Length) textEventSlots[i]?.Invoke(value ?? "");
    }

    public void SelectListItem()
    {
        if (selectedFriend != null) selectedFriend.value = listItemData?.user_id ?? "";
    }
}

/// <summary>A row's play-together toggle, set from the row's record without firing its change event.</summary>
public sealed class ListItem_Toggle : Component
{
    public Toggle? toggle;
    public ListItem? listItem;
    public int dataIndex;

    protected override void OnEnabled() => listItem?.DrawListItem.AddListener(Draw);

    protected override void OnDisabled() => listItem?.DrawListItem.RemoveListener(Draw);

    public void Draw()
    {
        if (toggle == null || listItem?.listItemData == null) return;
        toggle.SetValue(listItem.listItemData.play_together == 1);
    }
}

/// <summary>Texts the rows show, made once per value so that scrolling a list allocates nothing.</summary>
public static class ListTexts
{
    const int CountCacheSize = 1000;
    const int RankCacheLimit = 20000;
    static readonly string[] counts = new string[CountCacheSize];
    static readonly Dictionary<string, string> ranks = new(StringComparer.Ordinal);

    /// <summary>An unread count in decimal.</summary>
    public static string Count(int n)
    {
        if ((uint)n >= CountCacheSize) return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return counts[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>"#" and the rank.</summary>
    public static string Rank(string? rank)
    {
        rank ??= "";
        if (ranks.TryGetValue(rank, out var s)) return s;
        s = "#" + rank;
        if (ranks.Count < RankCacheLimit) ranks[rank] = s;
        return s;
    }
}
