using Brintu.App.Screens;
using Brintu.App.State;
using System.Globalization;
using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>
/// The friend list: a fixed set of <see cref="ListItem"/> rows showing a window of <see cref="listData"/>,
/// page by page (<see cref="NextPage"/>, <see cref="PreviousPage"/>), as a full list from a pool of rows
/// (<see cref="FullListInit"/>), or, with <see cref="infiniteScroll"/>, as a recycling list that follows the
/// scroll view: the rows stay put within a few rows of travel and are refilled whenever the first visible
/// entry changes, so row i always shows entry <see cref="startIndex"/> + i.
/// </summary>
public sealed class ListHandler : Component
{
    public CLASS_ListItemData[]? listData;
    public ListItem[] listItems = Array.Empty<ListItem>();
    public int dataFilters;
    public bool displayFilterMatches = true;
    public Label? offsetInfo;
    public int startIndex;
    public Dictionary<string, int> userChatsData = new(StringComparer.Ordinal);
    public ScrollView? scrollRect;
    public UiRect? scrollRectRectTransform;
    public ObjectPoolHandler? objectPoolHandler;
    public bool infiniteScroll;
    public float listItemHeight = 240f;
    public DragState? dragState;
    public bool oldDrag;
    public float dragStartPositionY, dragDistance, scrollPositionY, oldAnchoredPositionY;
    public int oldStartIndex;
    public int backLog = 2;
    public float maxScrollPositionY, maxAnchoredPositionY;

    /// <summary>The row template of the full-list mode (a scene would hold it as the list's first child).</summary>
    public Template? rowTemplate;

    /// <summary>Where full-list rows go; the handler's own object when not set.</summary>
    public SceneObject? rowParent;

    bool started;

    protected override void OnStart()
    {
        scrollRectRectTransform ??= scrollRect?.viewport ?? scrollRect?.Rect;
        if (infiniteScroll && scrollRect != null) scrollRect.decelerationRate = 0f;
        started = true;
        Reset();
    }

    public void Reset()
    {
        userChatsData = new Dictionary<string, int>(StringComparer.Ordinal);
        // Rows added by the full-list mode are the list's rows; otherwise the rows found under the handler.
        if (objectPoolHandler == null)
            listItems = Owner.GetComponentsInChildren<ListItem>(true).ToArray();
        startIndex = 0;
        if (offsetInfo != null) offsetInfo.text = "0";
        ResetScroll();
    }

    void ResetScroll()
    {
        oldDrag = false;
        scrollPositionY = oldAnchoredPositionY = dragStartPositionY = dragDistance = 0f;
        oldStartIndex = 0;
        if (scrollRect?.content != null) scrollRect.content.anchoredPosition = Vector2.Zero;
    }

    /// <summary>Full-list mode: <paramref name="listLength"/> rows from the pool, hidden until <see cref="DrawList"/>.</summary>
    public void FullListInit(int listLength)
    {
        listLength = Math.Max(0, listLength);
        userChatsData = new Dictionary<string, int>(StringComparer.Ordinal);
        if (rowTemplate == null)
        {
            Log.Warning("ListHandler: no row template for the full list");
            listItems = Array.Empty<ListItem>();
            return;
        }
        objectPoolHandler ??= new ObjectPoolHandler(rowTemplate, listLength, true, null, rowParent ?? Owner);
        // Every row is taken back first, so a shorter list reuses the first ones and a longer one grows the pool.
        objectPoolHandler.DeactivateAll();
        var rows = new List<ListItem>(listLength);
        for (int i = 0; i < listLength; i++)
        {
            var row = objectPoolHandler.RetrieveInstance(Vector3.Zero)?.GetComponent<ListItem>();
            if (row != null) rows.Add(row);
        }
        listItems = rows.ToArray();
        startIndex = 0;
        if (offsetInfo != null) offsetInfo.text = "0";
        ResetScroll();
        objectPoolHandler.DeactivateAll();
    }

    public void DrawList()
    {
        var data = listData;
        int n = data?.Length ?? 0;
        if (offsetInfo != null) offsetInfo.text = (startIndex + 1).ToString(CultureInfo.InvariantCulture) + " - " + n.ToString(CultureInfo.InvariantCulture);
        int j = 0;
        for (int i = 0; i < listItems.Length; i++)
        {
            var row = listItems[i];
            if (!row.IsAlive()) continue;
            CLASS_ListItemData? e = null;
            while (data != null && startIndex + j < n)
            {
                var candidate = data[startIndex + j];
                if (candidate != null && (!displayFilterMatches || candidate.play_together == 1)) { e = candidate; break; }
                j++;
            }
            j++;
            if (e == null)
            {
                row.Owner.SetActive(false);
                continue;
            }
            row.Owner.SetActive(true);
            if (e.user_id != null && userChatsData.TryGetValue(e.user_id, out int unread)) e.notifications = Math.Max(0, unread);
            row.listItemData = e;
            row.DrawListItem.Invoke();
        }
    }

    public void NextPage()
    {
        int n = listData?.Length ?? 0;
        if (n == 0) return;
        startIndex = Math.Max(0, Math.Min(startIndex + listItems.Length, n - listItems.Length));
        DrawList();
    }

    public void PreviousPage()
    {
        if ((listData?.Length ?? 0) == 0) return;
        startIndex = Math.Max(startIndex - listItems.Length, 0);
        DrawList();
    }

    /// <summary>
    /// The chat store's unread counts by friend. A friend that had a count and is missing from a later map
    /// has read everything, so its badge clears; an empty map clears them all.
    /// </summary>
    public void AddUserChatsData(Dictionary<string, int>? map)
    {
        var merged = map == null ? new Dictionary<string, int>(StringComparer.Ordinal) : new Dictionary<string, int>(map, StringComparer.Ordinal);
        foreach (var key in userChatsData.Keys) merged.TryAdd(key, 0);
        userChatsData = merged;
        DrawList();
    }

    protected override void OnUpdate()
    {
        if (!started || !infiniteScroll || listData == null || listData.Length == 0 || listItems.Length == 0) return;
        var content = scrollRect?.content;
        if (content == null) return;
        Recycle(content);
    }

    void Recycle(UiRect content)
    {
        int n = listData!.Length, rows = listItems.Length;
        float h = listItemHeight;
        float y = content.anchoredPosition.Y;
        float view = scrollRectRectTransform?.height ?? 0f;
        bool dragging = dragState != null && dragState.state;

        // The scroll view moved the content since the list last placed it (drag, wheel, elastic end):
        // that travel is scroll travel. Counting moves, rather than positions, keeps the virtual offset
        // right although the list itself puts the content back by whole rows.
        float moved = y - oldAnchoredPositionY;
        if (dragging && !oldDrag) { dragStartPositionY = y; dragDistance = 0f; }
        if (moved != 0f)
        {
            if (dragging) dragDistance += moved;
            else scrollPositionY += moved;
        }
        if (!dragging && oldDrag)
        {
            scrollPositionY += dragDistance;
            dragDistance = 0f;
        }

        maxScrollPositionY = h * n - view;
        float d = scrollPositionY + dragDistance;
        int f = (int)MathF.Floor(d / h);
        float a;
        int span = Math.Max(n - rows, 0);
        if (f < backLog) { startIndex = 0; a = d; }
        else if (f - backLog < span) { startIndex = f - backLog; a = d - h * startIndex; }
        else { startIndex = span; a = d - h * span; }

        maxAnchoredPositionY = content.height - view;
        if (a != y) content.anchoredPosition = new Vector2(content.anchoredPosition.X, a);
        startIndex = Math.Clamp(startIndex, 0, span);
        if (startIndex != oldStartIndex) DrawList();

        oldAnchoredPositionY = a;
        oldDrag = dragging;
        oldStartIndex = startIndex;
    }
}
