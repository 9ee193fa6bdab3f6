using System.Numerics;
using Brintu.App.Screens;
using Brintu.Engine;

namespace Brintu.App.Minigames;

/// <summary>On a game's page: the back key (Escape) pauses instead of leaving the page.</summary>
public sealed class MinigameSession : Component, IBackKeyHandler
{
    public EventSlot onPause = new();
    public Func<bool>? canPause;

    public bool OnBackKey()
    {
        if (!(canPause?.Invoke() ?? true)) return false;
        onPause.Invoke();
        return true;
    }
}

/// <summary>
/// An on-screen game-pad button that reads 1 while any finger or the mouse is down on it and 0 otherwise,
/// so several can be held at once (walk and jump).
/// </summary>
public sealed class HoldButton : Component
{
    public Action<float>? write;
    public float Value { get; private set; }

    protected override void OnUpdate()
    {
        var rect = Owner.Rect;
        float v = 0f;
        if (rect != null)
        {
            var all = Touches.All;
            for (int i = 0; i < all.Count; i++)
            {
                var t = all[i];
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                if (rect.ContainsScreenPoint(t.position)) { v = 1f; break; }
            }
        }
        if (v != Value || v != 0f) write?.Invoke(v);
        Value = v;
    }

    protected override void OnDisabled()
    {
        Value = 0f;
        write?.Invoke(0f);
    }

}
