using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Account;

/// <summary>A switch that shows a saved on/off variable and saves what the user sets; an optional action follows each change.</summary>
public sealed class GlobalBoolSwitch : Component
{
    public GlobalBool? variable;
    public Toggle? toggle;
    public Action<bool>? changed;
    bool listening;

    protected override void OnEnabled()
    {
        if (toggle == null || variable == null) return;
        toggle.SetIsOnWithoutNotify(variable.value);
        if (listening) return;
        listening = true;
        toggle.onValueChanged.AddListener(OnChanged);
    }

    void OnChanged(bool on)
    {
        if (variable == null || variable.value == on) return;
        variable.SetValue(on);
        changed?.Invoke(on);
    }
}
