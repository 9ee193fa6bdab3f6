using System.Collections;
using Brintu.Engine;
using Brintu.App.Service;
using Brintu.App.Screens;

namespace Brintu.App.Tickets;

/// <summary>Builds one tab per ticket slot in the strip, keeps them bound to the latest list and opens slots.</summary>
public class TicketsManager : Component
{
    public Template? tabTemplate;
    public UiRect? view;
    public UiRect? container;
    public ViewsHandlerMenu? viewsHandlerMenu;
    public GlobalTicketsList? listOfActiveTickets;
    public GlobalActiveTicket? activeTicket;
    public List<TicketTab> menuItems = new();

    List<EntityTicket> Tickets => listOfActiveTickets?.value ?? Empty;
    static readonly List<EntityTicket> Empty = new();

    /// <summary>A slot the answer left empty (a null entry): a tab that cannot be opened, never a crash.</summary>
    static EntityTicket Slot(EntityTicket? ticket)
    {
        if (ticket != null) return ticket;
        Log.Warning("TicketsManager: the ticket list holds an empty slot");
        return new EntityTicket { name = "", canOpen = Status.isFalse };
    }

    protected override void OnCreated()
    {
        AddTabs(Tickets);
        RefreshTabs(Tickets);
    }

    protected override void OnStart() => StartRoutine(OpenFirstWhenTicketsArrive());

    public void AddTabs(List<EntityTicket> tickets)
    {
        if (tickets == null || tickets.Count == 0) return;
        for (int i = 0; i < tickets.Count; i++) DrawTab(Slot(tickets[i]));
        // New tabs must be marked for the page already open.
        viewsHandlerMenu?.Refresh();
    }

    public void DrawTab(EntityTicket ticket)
    {
        if (tabTemplate == null || container == null) return;
        var tab = tabTemplate.Instantiate(container.Owner, worldPositionStays: true).GetComponent<TicketTab>();
        if (tab == null)
        {
            Log.Error("Tab template " + tabTemplate.Name + " has no TicketTab");
            return;
        }
        tab.InitTab(ticket);
        menuItems.Add(tab);
        viewsHandlerMenu?.menuItems.Add(tab);
    }

    /// <summary>
    /// Re-binds every tab to the ticket at its position. A list of another length rebuilds the strip, so
    /// every slot has exactly one tab and no tab is left bound to a slot that is gone.
    /// </summary>
    public void RefreshTabs(List<EntityTicket> tickets)
    {
        tickets ??= Empty;
        if (tickets.Count != menuItems.Count)
        {
            Rebuild(tickets);
            return;
        }
        for (int i = 0; i < menuItems.Count; i++) menuItems[i].InitTab(Slot(tickets[i]));
    }

    void Rebuild(List<EntityTicket> tickets)
    {
        for (int i = 0; i < menuItems.Count; i++)
        {
            viewsHandlerMenu?.menuItems.Remove(menuItems[i]);
            // Hidden now: destruction lands at the end of the frame, and the layout must not count it.
            menuItems[i].Owner.SetActive(false);
            SceneObject.Destroy(menuItems[i].Owner);
        }
        menuItems.Clear();
        AddTabs(tickets);
    }

    public void UpdateTabs()
    {
        if (menuItems.Count == 0) AddTabs(Tickets);
        RefreshTabs(Tickets);
    }

    /// <summary>Opens the slot after the active one (the first when the active one is not in the list).</summary>
    public void OpenNext()
    {
        var tickets = Tickets;
        string? activeId = activeTicket?.value?.id;
        int index = -1;
        for (int i = 0; i < tickets.Count; i++)
            if (tickets[i]?.id == activeId) { index = i; break; }
        if (index >= tickets.Count - 1) return;
        int next = index + 1;
        // The tabs may lag behind the list until the next refresh: never reach past the last tab.
        if (next >= menuItems.Count) return;
        var ticket = tickets[next];
        if (ticket == null || ticket.locked != Status.isFalse) return;
        // The tab makes it the active ticket only when it opens; a card that cannot be played leaves the current one.
        menuItems[next].OpenTicket(ticket);
    }

    public void OpenActiveTicket() => StartRoutine(OpenFirstWhenTicketsArrive());

    public void OpenActive() => StartRoutine(OpenFirstWhenTicketsArrive());

    IEnumerator OpenFirstWhenTicketsArrive()
    {
        while (Tickets.Count == 0) yield return null;
        if (menuItems.Count == 0) UpdateTabs();
        if (menuItems.Count == 0) yield break;
        var first = Slot(Tickets[0]);
        activeTicket?.SetValue(first);
        menuItems[0].OpenFirst(first);
    }
}
