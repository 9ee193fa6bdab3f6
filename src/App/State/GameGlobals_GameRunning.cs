using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>What <see cref="GameGlobals_GameRunning"/> reads from the freeze handler; the handler implements it.</summary>
public interface IFreezeState
{
    bool frozen { get; }
}

/// <summary>Every frame: the game runs while the game area's group settings are interactable and nothing froze it.</summary>
public sealed class GameGlobals_GameRunning : Component
{
    public GroupSettings? theCanvasGroup;
    public GameGlobals? theGameGlobals;
    public IFreezeState? theFreezeHandler;

    protected override void OnStart() => theCanvasGroup ??= GetComponent<GroupSettings>();

    protected override void OnUpdate()
    {
        if (theGameGlobals == null) return;
        bool interactable = theCanvasGroup == null || theCanvasGroup.IsDestroyed || theCanvasGroup.interactable;
        theGameGlobals.gameRunning = interactable && !(theFreezeHandler?.frozen ?? false);
    }
}
