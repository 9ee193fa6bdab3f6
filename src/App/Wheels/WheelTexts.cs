using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Localisation;

namespace Brintu.App.Wheels;

/// <summary>The localised text of a key, or an English default while the table lacks it.</summary>
public static class WheelTexts
{
    public const string SpinKey = "wheel_spin";
    public const string StopKey = "wheel_stop";
    public const string PointsKey = "wheel_points";
    public const string OkKey = "popup_ok";
    public const string CancelKey = "popup_cancel";
    public const string PleaseWaitKey = "please_wait";

    public static string Lookup(string key, string fallback)
    {
        var manager = Brintu_LocalizationSystemManager.instance;
        if (manager != null && manager.brintuLocalizedTexts.TryGetValue(key, out var text) && !string.IsNullOrEmpty(text)) return text;
        return fallback;
    }
}

/// <summary>A label showing a localised key with an English default; refreshed when a new table arrives.</summary>
public sealed class Wheel_LocalizedLabel : Component
{
    public Label? label;
    public string key = "";
    public string fallback = "";

    Brintu_LocalizationSystemManager? subscribed;
    Action? refresh;

    protected override void OnEnabled()
    {
        label ??= GetComponent<Label>();
        Refresh();
        var manager = Brintu_LocalizationSystemManager.instance;
        if (manager == null) return;
        refresh ??= Refresh;
        manager.OnLanguageChanged += refresh;
        subscribed = manager;
    }

    protected override void OnDisabled()
    {
        if (subscribed != null && refresh != null) subscribed.OnLanguageChanged -= refresh;
        subscribed = null;
    }

    public void Refresh()
    {
        if (label.IsAlive()) label!.text = WheelTexts.Lookup(key, fallback);
    }
}

/// <summary>
/// A label bound to a text variable; when the variable is empty it shows a localised default instead.
/// Every frame it compares the variable's text by reference with the one drawn, so a steady frame
/// allocates nothing.
/// </summary>
public sealed class Wheel_VariableLabel : Component
{
    public Label? label;
    public GlobalString? variable;
    public string fallbackKey = "";
    public string fallback = "";

    string? drawn;
    bool hasDrawn;

    protected override void OnEnabled()
    {
        label ??= GetComponent<Label>();
        hasDrawn = false;
        Redraw();
    }

    protected override void OnUpdate()
    {
        if (!hasDrawn || !ReferenceEquals(drawn, variable?.value)) Redraw();
    }

    void Redraw()
    {
        if (!label.IsAlive()) return;
        drawn = variable?.value;
        hasDrawn = true;
        label!.text = !string.IsNullOrEmpty(drawn) ? drawn : fallbackKey.Length > 0 ? WheelTexts.Lookup(fallbackKey, fallback) : fallback;
    }
}
