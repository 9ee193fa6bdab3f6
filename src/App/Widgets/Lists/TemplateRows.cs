using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>A row made from a template: it takes one entry and draws it when told.</summary>
public interface ITemplateRow<TData> where TData : class
{
    TData? Entry { get; set; }
    EventSlot Redraw { get; }
    /// <summary>Connects the row's own parts once it is made.</summary>
    void Wire();
}

/// <summary>
/// Rows made from a template under a container, one per entry of the last answer: rebuilt on every answer
/// (<see cref="Reset"/>), then filled (<see cref="DrawList"/>).
/// </summary>
public abstract class TemplateRows<TData, TRow> : Component
    where TData : class
    where TRow : Component, ITemplateRow<TData>
{
    public TData[]? listData;
    public List<TRow> listItems = [];
    public UiRect? container;

    protected abstract Template? RowTemplate { get; }
    /// <summary>Whether a made row keeps its world position under the container.</summary>
    protected virtual bool KeepWorldPosition => false;
    /// <summary>Hands a made row what the page shares with every row, before it is wired.</summary>
    protected virtual void Configure(TRow row) { }
    protected virtual void Rebuilding(int count) { }

    public void Reset()
    {
        ClearAll();
        listItems = [];
        int n = listData?.Length ?? 0;
        Rebuilding(n);
        var template = RowTemplate;
        if (template == null || container == null) return;
        for (int i = 0; i < n; i++)
        {
            var row = template.Instantiate(container.Owner, KeepWorldPosition);
            var item = row.GetComponent<TRow>();
            if (item == null) { row.Destroy(); continue; }
            Configure(item);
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
            listItems[i].Entry = listData[i];
            listItems[i].Redraw.Invoke();
        }
    }
}
