using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>One wired event slot that other components fire through <see cref="Execute"/>.</summary>
public sealed class EventVariable : Component
{
    public EventSlot eventSlot = new();

    public void Execute() => eventSlot.Invoke();
}

/// <summary>An event slot carrying one text.</summary>
public class EventSlotString : EventSlot<string> { }

/// <summary>An event slot carrying two texts (for example a payout method and a winning's id).</summary>
public class EventSlotStringDoubleParam : EventSlot<string, string> { }
