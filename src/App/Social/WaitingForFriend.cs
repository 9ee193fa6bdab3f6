using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Tickets;

namespace Brintu.App.Social;

/// <summary>Branches on whether the active shared ticket waits for the partner.</summary>
public sealed class WaitingForFriend : Component
{
    public GlobalActiveTicket? activeTicket;
    public EventSlot onWaiting = new();
    public EventSlot onElse = new();

    public void Execute()
    {
        if (activeTicket?.value?.wait == Status.isTrue) onWaiting.Invoke();
        else onElse.Invoke();
    }
}
