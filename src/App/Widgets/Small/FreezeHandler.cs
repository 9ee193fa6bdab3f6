using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Widgets;

/// <summary>Stops game time (time scale 0) and brings it back at the scale it had.</summary>
public sealed class FreezeHandler : DataAsset, IFreezeState
{
    public bool frozen { get; private set; }
    /// <summary>The time scale before the freeze.</summary>
    public float timeScale = 1f;

    public void Init()
    {
        timeScale = 1f;
        Time.Scale = 1f;
        frozen = false;
    }

    /// <summary>Remembers the time scale and sets it to 0; a second freeze keeps the first remembered scale.</summary>
    public void Freeze()
    {
        if (frozen) return;
        timeScale = Time.Scale;
        Time.Scale = 0f;
        frozen = true;
    }

    public void Unfreeze()
    {
        Time.Scale = timeScale;
        frozen = false;
    }
}

/// <summary>At start freezes or unfreezes game time, then removes its own object (placed by a template).</summary>
public sealed class FreezeHandler_Execute : Component
{
    public FreezeHandler? theFreezeHandler;
    public bool freeze;

    protected override void OnStart()
    {
        if (theFreezeHandler != null)
        {
            if (freeze) theFreezeHandler.Freeze();
            else theFreezeHandler.Unfreeze();
        }
        SceneObject.Destroy(Owner);
    }
}
