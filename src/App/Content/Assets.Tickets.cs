using Brintu.App.Tickets;

namespace Brintu.App.Content;

public sealed partial class Assets
{
    /// <summary>The tickets' variables, delegates and events.</summary>
    public readonly TicketsAssets Tickets = new();
}
