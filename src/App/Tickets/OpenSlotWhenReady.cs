using Brintu.Engine;
using Brintu.App.Screens;

namespace Brintu.App.Tickets;

/// <summary>Opens one ticket slot's page after the tab strip's own first opening, then goes away.</summary>
public sealed class OpenSlotWhenReady : Component
{
    public GlobalTicketsList? tickets;
    public GlobalActiveTicket? activeTicket;
    public ViewsHandler? viewsHandler;
    /// <summary>The page the tab strip opens first (the home).</summary>
    public string homeId = "";
    public string pageId = "";

    protected override void OnStart() => StartRoutine(Open());

    System.Collections.IEnumerator Open()
    {
        var list = tickets!;
        var vh = viewsHandler!;
        yield return Wait.Until(() => list.value.Count > 0 && vh.pageId == homeId && !vh.animating);
        foreach (var t in list.value)
            if (t.PageId == pageId)
            {
                activeTicket!.SetValue(t);
                vh.GoPage(pageId, true, 0f);
                break;
            }
        SceneObject.Destroy(Owner);
    }
}
