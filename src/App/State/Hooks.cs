/*
 * Connects the engine's lifecycle callbacks to wired event slots. ExecutionOrder owns its slots,
 * while the EventVariables_ components each hold an array of EventVariable objects and pass it to
 * EventVariables.FireAll from one callback. The classes differ only in the callback they override,
 * so the choice of class sets the moment of firing.
 */
using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>Fires one slot at each lifecycle moment.</summary>
public sealed class ExecutionOrder : Component
{
    public EventSlot createEvent = new();
    public EventSlot startEvent = new();
    public EventSlot frameEvent = new();
    public EventSlot physicsStepEvent = new();

    protected override void OnCreated() => createEvent.Invoke();
    protected override void OnStart() => startEvent.Invoke();
    protected override void OnUpdate() => frameEvent.Invoke();
    protected override void OnPhysicsStep() => physicsStepEvent.Invoke();
}

static class EventVariables
{
    /// <summary>Fires each element's slot in array order; empty entries are skipped.</summary>
    public static void FireAll(EventVariable?[]? list)
    {
        if (list == null) return;
        // The loop keeps the array it was given: a slot that assigns a new array to the
        // component's field affects the next firing, while a replaced element further along is
        // already seen in this one.
        for (int i = 0; i < list.Length; i++) list[i]?.Execute();
    }
}

public sealed class EventVariables_OnCreate : Component
{
    public EventVariable[] eventVariables = [];
    protected override void OnCreated() => EventVariables.FireAll(eventVariables);
}

public sealed class EventVariables_OnStart : Component
{
    public EventVariable[] eventVariables = [];
    protected override void OnStart() => EventVariables.FireAll(eventVariables);
}

public sealed class EventVariables_EveryFrame : Component
{
    public EventVariable[] eventVariables = [];
    protected override void OnUpdate() => EventVariables.FireAll(eventVariables);
}

public sealed class EventVariables_AfterFrame : Component
{
    public EventVariable[] eventVariables = [];
    protected override void OnAfterUpdate() => EventVariables.FireAll(eventVariables);
}

public sealed class EventVariables_EveryPhysicsStep : Component
{
    public EventVariable[] eventVariables = [];
    protected override void OnPhysicsStep() => EventVariables.FireAll(eventVariables);
}
