using System.Globalization;
using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>Sets controls from code without the change counting as a user's change.</summary>
public static class UIEventSyncExtensions
{
    public static readonly EventSlot<float> emptySliderEvent = new();
    public static readonly EventSlot<bool> emptyToggleEvent = new();
    public static readonly EventSlot<string> emptyInputFieldEvent = new();
    public static readonly EventSlot<int> emptyDropdownFieldEvent = new();

    /// <summary>Sets the toggle's state while its change listeners are swapped out for an empty slot.</summary>
    public static void SetValue(this Toggle toggle, bool value)
    {
        if (toggle == null) return;
        var kept = toggle.onValueChanged;
        toggle.onValueChanged = emptyToggleEvent;
        try { toggle.isOn = value; }
        finally { toggle.onValueChanged = kept; }
    }
}

/// <summary>A toggle mirroring a variable: shown at start, written back (saved) by <see cref="OnChange"/>.</summary>
public sealed class GlobalBool_Toggle : Component
{
    public Toggle? toggle;
    public GlobalBool? globalBool;

    protected override void OnStart()
    {
        toggle ??= GetComponent<Toggle>();
        if (toggle != null && globalBool != null) toggle.SetValue(globalBool.value);
    }

    /// <summary>Wired to the toggle's change event.</summary>
    public void OnChange()
    {
        if (toggle != null && globalBool != null) globalBool.SetValue(toggle.isOn);
    }
}

/// <summary>Shows a variable on a slider at start and whenever the variable changes (one way).</summary>
public sealed class GlobalFloat_Slider : Component
{
    public GlobalFloat? theGlobalFloat;
    public Slider? theSliderComponent;
    public float currentValue;

    protected override void OnStart()
    {
        theSliderComponent = GetComponent<Slider>() ?? theSliderComponent;
        Show();
    }

    protected override void OnUpdate()
    {
        if (theGlobalFloat != null && !theGlobalFloat.value.Equals(currentValue)) Show();
    }

    void Show()
    {
        if (theGlobalFloat == null || theSliderComponent == null) return;
        currentValue = theGlobalFloat.value;
        theSliderComponent.SetValueWithoutNotify(currentValue);
    }
}

/// <summary>
/// A two-digit number entry (minutes, seconds) bound to a variable: entries are clamped to
/// 0…<see cref="limit"/>, saved, and shown as two digits in the input, the placeholder and the display.
/// </summary>
public sealed class GlobalInt_InputField : Component
{
    public Label? displayText;
    public Label? placeHolder;
    public InputField? input;
    public int limit = 60;
    public GlobalInt? globalInt;
    public int currentValue;

    protected override void OnStart()
    {
        input ??= GetComponent<InputField>();
        if (globalInt != null) currentValue = globalInt.value;
        Draw();
    }

    /// <summary>Wired to the input's change event; text that is not an integer is ignored.</summary>
    public void UpdateInput()
    {
        if (input == null) return;
        if (!int.TryParse(input.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int entered) || entered == currentValue) return;
        int clamped = Math.Clamp(entered, 0, Math.Max(0, limit));
        globalInt?.SetValue(clamped);
        currentValue = clamped;
        Draw();
    }

    /// <summary>"0" in front of the decimal value, then the last two characters: 5 → "05", 123 → "23".</summary>
    public static string TwoDigits(int value)
    {
        string s = "0" + value.ToString(CultureInfo.InvariantCulture);
        return s.Substring(s.Length - 2);
    }

    void Draw()
    {
        string text = TwoDigits(currentValue);
        input?.SetTextWithoutNotify(text);
        if (placeHolder != null) placeHolder.text = text;
        if (displayText != null) displayText.text = text;
    }
}
