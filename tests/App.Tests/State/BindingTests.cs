/*
 * Checks the bindings between shared variables and the toggle, slider and number input controls. A
 * binder sits on the same object as its control and fills it on the first step. Listeners on
 * onValueChanged count the notifications, which shows that values set by the toggle and slider
 * binders stay silent while a user's change does not. Toggle and number input write changes back
 * to the variable and save them; the slider only follows it.
 */
using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Tests;

public class StateBindingTests : StateTestBase
{
    [Fact]
    public void Silent_toggle_set_sends_nothing_and_keeps_the_listeners()
    {
        var toggle = Spawn("row").AddComponent<Toggle>();
        int requests = 0;
        toggle.onValueChanged.AddListener(_ => requests++);
        toggle.SetValue(true);
        Assert.True(toggle.isOn);
        Assert.Equal(0, requests);
        // This event is static, so a listener left in it would outlive this toggle.
        Assert.Equal(0, UIEventSyncExtensions.emptyToggleEvent.Count);
        toggle.isOn = false; // a user's change still notifies
        Assert.Equal(1, requests);
    }

    [Fact]
    public void Toggle_binding_shows_the_value_at_start_and_saves_changes()
    {
        var alarm = new GlobalBool { storeKey = "alarm", initValue = true };
        var o = Spawn("alarm");
        var toggle = o.AddComponent<Toggle>();
        var binder = o.AddComponent<GlobalBool_Toggle>(b => b.globalBool = alarm);
        int changes = 0;
        toggle.onValueChanged.AddListener(_ => { changes++; binder.OnChange(); });
        host.Step();
        Assert.True(toggle.isOn);
        Assert.Equal(0, changes);
        // Showing the initial value must not count as a change: nothing is notified or saved until
        // the toggle is flipped.
        Assert.False(SettingsStore.HasKey("alarm"));

        toggle.isOn = false;
        Assert.False(alarm.value);
        Assert.Equal("False", SettingsStore.GetString("alarm"));
    }

    [Fact]
    public void Slider_follows_the_variable_one_way()
    {
        var volume = new GlobalFloat { initValue = 0.3f };
        var o = Spawn("volume");
        var slider = o.AddComponent<Slider>();
        int changes = 0;
        slider.onValueChanged.AddListener(_ => changes++);
        o.AddComponent<GlobalFloat_Slider>(s => s.theGlobalFloat = volume);
        host.Step();
        Assert.Equal(0.3f, slider.value);
        volume.value = 0.8f;
        host.Step();
        Assert.Equal(0.8f, slider.value);
        slider.value = 0.1f; // the user's move does not write the variable
        host.Step();
        Assert.Equal(0.8f, volume.value);
        // The one change is the move to 0.1; the binder's own updates to 0.3 and 0.8 sent nothing.
        Assert.Equal(1, changes);
    }

    /// <summary>
    /// The default limit keeps entries within 0 to 60: 75 becomes 60 and -3 becomes 00. abc and the
    /// empty text are not numbers, so the variable and the typed text stay as they are.
    /// </summary>
    [Theory]
    [InlineData(5, "75", 60, "60")]
    [InlineData(5, "-3", 0, "00")]
    [InlineData(5, "12", 12, "12")]
    [InlineData(5, "abc", 5, "abc")]
    [InlineData(5, "", 5, "")]
    [InlineData(123, "7", 7, "07")]
    public void Number_input_clamps_saves_and_shows_two_digits(int start, string entry, int expectedValue, string expectedInput)
    {
        var minutes = new GlobalInt { storeKey = "minutes", initValue = start };
        var o = Spawn("minutes");
        var input = o.AddComponent<InputField>();
        var display = Spawn("display").AddComponent<Label>();
        var placeholder = Spawn("placeholder").AddComponent<Label>();
        var binder = o.AddComponent<GlobalInt_InputField>(b => { b.globalInt = minutes; b.displayText = display; b.placeHolder = placeholder; });
        input.onValueChanged.AddListener(_ => binder.UpdateInput());
        host.Step();
        string shownAtStart = GlobalInt_InputField.TwoDigits(start);
        Assert.Equal(new[] { shownAtStart, shownAtStart, shownAtStart }, new[] { input.text, placeholder.text, display.text });

        input.text = entry;
        Assert.Equal(expectedValue, minutes.value);
        Assert.Equal(expectedInput, input.text);
        // An entry that leaves the value unchanged also leaves the display alone, so after abc it
        // still shows the start value, and nothing is saved.
        string shown = expectedValue == start ? shownAtStart : expectedInput;
        Assert.Equal(shown, display.text);
        Assert.Equal(expectedValue != start, SettingsStore.HasKey("minutes"));
    }

    [Fact]
    public void Number_input_with_a_negative_limit_clamps_to_zero()
    {
        var minutes = new GlobalInt { initValue = 3 };
        var o = Spawn("minutes");
        var input = o.AddComponent<InputField>();
        // A limit of -1 puts the upper bound below zero, and zero has to win: 9 becomes 0.
        // Math.Clamp(9, 0, -1) would throw here. The two label fields stay unset, which the binder
        // must accept.
        var binder = o.AddComponent<GlobalInt_InputField>(b => { b.globalInt = minutes; b.limit = -1; });
        host.Step();
        input.SetTextWithoutNotify("9");
        binder.UpdateInput();
        Assert.Equal(0, minutes.value);
        Assert.Equal("00", input.text);
    }
}
