using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>
/// A refill timer whose start time and countdown are persisted variables, so a refill that fell due
/// while the app was closed happens on the first frame after the next start. Times are whole seconds
/// since 1970-01-01 UTC; an <see cref="initTime"/> of -1 means the timer is not running.
/// </summary>
public sealed class AddAmountIfSecondsPassed : Component
{
    public GlobalInt? addTo;
    public int ifAddToBelow = 1;
    public GlobalInt? addAmount;
    public GlobalInt? initTime;
    public GlobalInt? waitForSeconds;
    public GlobalInt? secondsLeft;
    /// <summary>Fired at start when a countdown is running and the amount is still below the threshold (shows its view).</summary>
    public EventSlot onCountdownRunning = new();
    public Template[] instantiateOnAdd = [];

    /// <summary>The wall clock in Unix seconds; tests replace it.</summary>
    internal Func<long> unixNow = static () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    protected override void OnStart() => Init();

    protected override void OnUpdate() => Execute();

    public void Init()
    {
        if (addTo == null || initTime == null) return;
        if (initTime.value == -1 && addTo.value < ifAddToBelow) initTime.SetValue(Now());
        if (initTime.value == -1) return; // not running: no countdown to show
        int left = UpdateSecondsLeft();
        if (left > 0 && addTo.value < ifAddToBelow) onCountdownRunning.Invoke();
    }

    public void Execute()
    {
        if (addTo == null || initTime == null || initTime.value == -1) return;
        if (UpdateSecondsLeft() > 0) return;
        addTo.SetValue(addAmount?.value ?? 0);
        initTime.SetValue(-1);
        var templates = instantiateOnAdd;
        if (templates == null) return;
        for (int i = 0; i < templates.Length; i++) templates[i]?.Instantiate();
    }

    int UpdateSecondsLeft()
    {
        long left = (long)initTime!.value + (waitForSeconds?.value ?? 0) - Now();
        int clamped = (int)Math.Clamp(left, int.MinValue, int.MaxValue);
        // Saved only when it changes: this runs every frame.
        if (secondsLeft != null && secondsLeft.value != clamped) secondsLeft.SetValue(clamped);
        return clamped;
    }

    int Now() => (int)Math.Clamp(unixNow(), int.MinValue, int.MaxValue);
}
