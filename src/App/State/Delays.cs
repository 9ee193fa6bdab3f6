using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>
/// Fires once when more than <see cref="delaySeconds"/> of game time have passed since the last
/// <see cref="Execute"/>; the check is strict, so a delay of 0 fires on the next frame, never inside the call.
/// </summary>
public abstract class DelayBase : Component
{
    public float delaySeconds;
    public bool isAnimating;
    public float startTime;

    protected abstract bool ExecuteOnStart { get; }

    protected override void OnStart()
    {
        if (ExecuteOnStart) Execute();
    }

    /// <summary>Starts the delay, or restarts it from now when it is already running.</summary>
    public void Execute()
    {
        isAnimating = true;
        startTime = Time.Now;
    }

    public void AbortDelay() => isAnimating = false;

    public void SetDelay(float newDelaySeconds) => delaySeconds = newDelaySeconds;

    protected override void OnUpdate()
    {
        if (!isAnimating || !(Time.Now > startTime + delaySeconds)) return;
        isAnimating = false;
        Fire();
    }

    protected abstract void Fire();
}

public sealed class EventVariables_Delay : DelayBase
{
    public EventVariable[] eventVariables = [];
    public bool executeOnStart;

    protected override bool ExecuteOnStart => executeOnStart;
    protected override void Fire() => EventVariables.FireAll(eventVariables);
}

public sealed class EventSlot_Delay : DelayBase
{
    public EventSlot eventSlot = new();
    public bool executeOnStart;

    protected override bool ExecuteOnStart => executeOnStart;
    protected override void Fire() => eventSlot.Invoke();
}

/// <summary>
/// Fires once more than <see cref="invokeAfterSeconds"/> have passed since <see cref="Execute"/>, on game
/// or real time; with 0 seconds it fires inside the call. A negative start time means idle.
/// </summary>
public sealed class TriggerFunctions : Component
{
    public bool executeOnStart = true;
    public float invokeAfterSeconds;
    public float startTime = -1f;
    public bool useRealTime;
    public EventSlot eventSlot = new();

    float Now => useRealTime ? Time.RealNow : Time.Now;

    protected override void OnStart()
    {
        if (executeOnStart) Execute();
    }

    public void Execute()
    {
        startTime = Now;
        if (invokeAfterSeconds == 0f) Fire();
    }

    protected override void OnUpdate()
    {
        if (startTime < 0f) return;
        if (Now - startTime > invokeAfterSeconds) Fire();
    }

    void Fire()
    {
        // Idle before firing, so a listener that calls Execute again re-arms the trigger.
        startTime = -1f;
        eventSlot.Invoke();
    }
}
