using Brintu.App.State;
namespace Brintu.App.Tickets;

/// <summary>The ticket slots last received from the service; never saved.</summary>
public sealed class GlobalTicketsList : DataAsset
{
    public List<EntityTicket> value = new();

    public void SetValue(List<EntityTicket>? list) => value = list ?? new List<EntityTicket>();

    public void Reset() => value = new List<EntityTicket>();
}

/// <summary>The ticket the user is playing now; never saved.</summary>
public sealed class GlobalActiveTicket : DataAsset
{
    public EntityTicket value = new();

    public void SetValue(EntityTicket? ticket) => value = ticket ?? new EntityTicket();

    public void Reset() => value = new EntityTicket();
}
