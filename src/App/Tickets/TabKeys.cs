using Brintu.Engine;
using Brintu.App.Screens;

namespace Brintu.App.Tickets;

/// <summary>
/// Left and Right move between the home's ticket tabs as a tap on the neighbouring tab would (its ad and
/// locked popups included); nothing while a popup is open or a field takes the keyboard.
/// </summary>
public sealed class TabKeys : Component
{
    public GlobalTicketsList? listOfActiveTickets;
    public ViewsHandler? viewsHandler;
    /// <summary>The tabs, one child per slot in the list's order.</summary>
    public SceneObject? tabs;

    protected override void OnUpdate()
    {
        int step = Input.GetKeyDown(Key.Right) ? 1 : Input.GetKeyDown(Key.Left) ? -1 : 0;
        if (step == 0 || listOfActiveTickets == null || viewsHandler == null || tabs == null) return;
        if (viewsHandler.animating || (viewsHandler.activePageView?.subViews.Count ?? 0) > 0 || EventSystem.Focused is InputField) return;
        var list = listOfActiveTickets.value;
        string page = viewsHandler.pageId;
        int current = -1;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && list[i].PageId == page) { current = i; break; }
        if (current < 0) return;
        int next = current + step;
        if (next < 0 || next >= list.Count || next >= tabs.ChildCount) return;
        var button = tabs.Children[next].GetComponentInChildren<Button>();
        if (button != null && button.IsInteractable()) button.onClick.Invoke();
    }
}
