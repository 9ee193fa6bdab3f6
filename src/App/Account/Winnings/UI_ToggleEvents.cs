using Brintu.Engine;

namespace Brintu.App.Account;

/// <summary>Branches on a toggle's state: <see cref="onTrue"/> when on, <see cref="onFalse"/> when off.</summary>
public sealed class UI_ToggleEvents : Component
{
    public EventSlot onTrue = new();
    public EventSlot onFalse = new();

    public void Execute(bool isOn)
    {
        if (isOn) onTrue.Invoke();
        else onFalse.Invoke();
    }
}
