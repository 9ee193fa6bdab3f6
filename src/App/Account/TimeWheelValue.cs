using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Widgets;

namespace Brintu.App.Account;

/// <summary>
/// A number wheel (hours or minutes) kept on a saved whole number: filled with 00 … max when shown, on the
/// stored value, and every settled change is saved, clamped to 0 … max.
/// </summary>
public sealed class TimeWheelValue : Component
{
    public ScrollMechanic? wheel;
    public GlobalInt? variable;
    public int max = 23;
    int shown = -1;

    protected override void OnEnabled()
    {
        if (wheel == null || variable == null) return;
        int value = Math.Clamp(variable.value, 0, max);
        var rows = new string[max + 1];
        for (int i = 0; i <= max; i++) rows[i] = i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        wheel.Initialize(rows, true, value, false);
        shown = value;
    }

    protected override void OnUpdate()
    {
        if (wheel == null || variable == null || !wheel.isInitialized) return;
        int value = wheel.GetCurrentValue();
        if (value == shown || value < 0) return;
        shown = value;
        variable.SetValue(Math.Clamp(value, 0, max));
    }
}
