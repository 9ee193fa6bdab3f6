using Brintu.Engine;

namespace Brintu.App.Screens;

/// <summary>
/// Runs the home's navigation bar: hides the entries whose pages are not in the page tree, opens an entry's
/// page on a tap, marks the entry of the page shown and keeps each badge on its count. A steady frame
/// compares two values per entry and writes nothing.
/// </summary>
public sealed class NavigationBar : Component
{
    /// <summary>One built entry: its area and the controls that show its state.</summary>
    public sealed class Item
    {
        public NavigationArea? area;
        public Button? button;
        public Graphic? marker;
        public Label? label;
        public SceneObject? badge;
        public Label? badgeText;
        internal int shownCount = -1;
        internal int current = -1;
    }

    public ViewsHandler? viewsHandler;
    public readonly List<Item> items = new();
    /// <summary>The label's colour and the marker behind the icon, away from and in the entry's area.</summary>
    public Color labelIdle, labelActive, markerIdle, markerActive;
    /// <summary>Counts above this show as "N+".</summary>
    public int maxShown = 99;

    protected override void OnStart()
    {
        foreach (var item in items)
        {
            var area = item.area;
            if (area == null || item.button == null) continue;
            bool exists = viewsHandler?.FindInTree(area.PageId) != null;
            item.button.Owner.SetActive(exists);
            if (exists) item.button.onClick.AddListener(() => Open(area));
        }
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    /// <summary>Opens the area's page, unless a page of that area is already shown.</summary>
    public void Open(NavigationArea area)
    {
        if (viewsHandler == null || viewsHandler.animating) return;
        if (area.IsCurrent(viewsHandler.pageId)) return;
        viewsHandler.GoPage(area.PageId, true, 0f);
    }

    void Refresh()
    {
        string page = viewsHandler?.pageId ?? "";
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.area == null) continue;
            int current = item.area.IsCurrent(page) ? 1 : 0;
            if (current != item.current)
            {
                item.current = current;
                if (item.marker != null) item.marker.color = current == 1 ? markerActive : markerIdle;
                if (item.label != null) item.label.color = current == 1 ? labelActive : labelIdle;
            }
            int count = Math.Max(0, item.area.Badge?.value ?? 0);
            if (count == item.shownCount) continue;
            item.shownCount = count;
            item.badge?.SetActive(count > 0);
            if (item.badgeText != null && count > 0)
                item.badgeText.text = count > maxShown
                    ? maxShown.ToString(System.Globalization.CultureInfo.InvariantCulture) + "+"
                    : count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
