using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>Fires once the variable rises above <see cref="ifAbove"/>; then removes itself unless told not to.</summary>
public sealed class GlobalIntAbove : Component
{
    public GlobalInt? globalInt;
    public int ifAbove;
    public GameGlobals? gameGlobals;
    public bool DestroyThis = true;
    public EventSlot eventSlot = new();

    bool done;

    protected override void OnUpdate()
    {
        if (done || globalInt == null || globalInt.value <= ifAbove) return;
        eventSlot.Invoke();
        if (!DestroyThis) return;
        done = true; // removal lands at the end of the frame
        Destroy(this);
    }
}

/// <summary>Fires in every frame in which the game runs and the variable equals <see cref="ifEquals"/>.</summary>
public sealed class GlobalIntEqualsWhileGameRunning : Component
{
    public GlobalInt? globalInt;
    public int ifEquals;
    public GameGlobals? gameGlobals;
    public EventSlot eventSlot = new();

    protected override void OnUpdate()
    {
        if (gameGlobals == null || !gameGlobals.gameRunning || globalInt == null) return;
        if (globalInt.value == ifEquals) eventSlot.Invoke();
    }
}
