using Brintu.Engine;
using Brintu.App.Screens;

namespace Brintu.App.Tickets;

/// <summary>
/// Re-binds the tab strip whenever the home refresh delivers a new ticket list (the list is replaced as a
/// whole, or changes length), then lets the strip highlight the next playable tab.
/// </summary>
public sealed class TicketListWatcher : Component
{
    public GlobalTicketsList? list;
    public TicketsManager? manager;
    public ViewsHandlerMenu? menu;

    List<EntityTicket>? seen;
    int seenCount = -1;

    protected override void OnUpdate()
    {
        if (list == null || manager == null) return;
        var now = list.value;
        int count = now?.Count ?? 0;
        if (ReferenceEquals(now, seen) && count == seenCount) return;
        seen = now;
        seenCount = count;
        manager.UpdateTabs();
        menu?.HighlightNextMenuItems();
    }
}
