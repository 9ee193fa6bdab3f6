using Brintu.Engine;

namespace Brintu.App.Tickets;

/// <summary>Titles a slot page with the slot's name from the ticket list (empty until the list has it).</summary>
public sealed class SlotTitle : Component
{
    public Label? label;
    public string pageId = "";
    public GlobalTicketsList? list;
    List<EntityTicket>? seen;

    protected override void OnUpdate()
    {
        if (label == null || list?.value == null || ReferenceEquals(list.value, seen)) return;
        seen = list.value;
        foreach (var t in seen)
            if (t != null && string.Equals(t.PageId, pageId, StringComparison.Ordinal))
            {
                label.text = t.name ?? "";
                return;
            }
    }
}
