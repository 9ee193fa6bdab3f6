/*
 * Drives text fields, toggles and a slider through a headless host, then checks their values,
 * events and drawn text. A test builds its controls in a UiFixture and steps the host once before
 * sending input, so that taps meet controls already laid out. Focus and held keys sit in the
 * static EventSystem and Input, so a modifier set down with Input.SetKey is let go before other
 * keys follow. Listeners append to lists, which shows the order and number of events as well as
 * the final state.
 */
using System.Numerics;
using Brintu.Engine;

namespace Brintu.Engine.Tests.Ui;

public class ControlTests
{
    /// <summary>
    /// The caller owns the returned fixture; a deconstructed variable cannot itself be declared
    /// with using, so tests hold it through a second one. A limit of 0 means no limit: the Integer
    /// row below keeps all five allowed characters.
    /// </summary>
    static (UiFixture, InputField) Field(ContentType type = ContentType.Standard, int limit = 0)
    {
        var ui = new UiFixture();
        var f = InputField.Create("field", ui.Root, "E-mail", new Vector2(800, 100));
        f.contentType = type; f.characterLimit = limit;
        ui.Host.Step();
        return (ui, f);
    }

    /// <summary>
    /// The modifier is held as key state around the press and let go afterwards, or the next typed
    /// key would count as a shortcut too.
    /// </summary>
    static void Ctrl(HeadlessHost host, Key key)
    {
        Input.SetKey(Key.LeftControl, true);
        host.PressKey(key);
        Input.SetKey(Key.LeftControl, false);
    }

    [Fact]
    public void Typing_moves_the_caret_and_editing_keys_and_clipboard_work_at_it()
    {
        var (ui, f) = Field();
        using var owner = ui;
        var changes = new List<string>();
        f.onValueChanged.AddListener(changes.Add);
        ui.Host.TapObject(f.Owner);
        Assert.Same(f, EventSystem.Focused);
        ui.Host.TypeText("hello");
        // The caret goes from 5 to 3, so X lands between the two l's and leaves the caret at 4.
        ui.Host.PressKey(Key.Left); ui.Host.PressKey(Key.Left);
        ui.Host.TypeText("X");
        Assert.Equal("helXlo", f.text);
        Assert.Equal(4, f.caretPosition);
        ui.Host.PressKey(Key.Backspace);
        ui.Host.PressKey(Key.Home); ui.Host.PressKey(Key.Delete);
        ui.Host.PressKey(Key.End); ui.Host.TypeText("!");
        Assert.Equal("ello!", f.text);

        Ctrl(ui.Host, Key.A); Ctrl(ui.Host, Key.C);
        Assert.Equal("ello!", ui.Host.Clipboard);
        ui.Host.Clipboard = "paste me";
        Ctrl(ui.Host, Key.V);                        // replaces the selection
        Assert.Equal("paste me", f.text);
        // Shift must stay down across both presses: the caret goes from 8 to 6 while the other end
        // of the selection stays at 8.
        Input.SetKey(Key.LeftShift, true);
        ui.Host.PressKey(Key.Left); ui.Host.PressKey(Key.Left);
        Input.SetKey(Key.LeftShift, false);
        Assert.Equal("me", f.selectedText);
        Ctrl(ui.Host, Key.X);
        Assert.Equal("paste ", f.text);
        Assert.Equal("me", ui.Host.Clipboard);
        // The renderer gets the text without its trailing space, so the caret's place is checked
        // on the label: six characters at 22 px put it 132 px from the start.
        Assert.Equal("paste", ui.Renderer.AllText().Single(t => t.StartsWith("paste", StringComparison.Ordinal)));
        var field = f.textComponent!;
        Assert.Equal(6 * 22f, field.CaretLocal(6, out _).X - field.CaretLocal(0, out _).X, 0.01f); // caret after the trailing space
        Assert.Equal("paste ", changes[^1]);
        Assert.Contains("hello", changes);
    }

    [Fact]
    public void An_emoji_is_edited_whole_and_never_split_by_the_caret_or_the_limit()
    {
        // The limit counts UTF-16 units, in which an emoji takes two.
        var (ui, f) = Field(limit: 6);
        using var owner = ui;
        const string smile = "\U0001F600";
        ui.Host.TapObject(f.Owner);
        ui.Host.TypeText("a" + smile + "b");
        ui.Host.PressKey(Key.Left); ui.Host.PressKey(Key.Left);
        Assert.Equal(1, f.caretPosition);            // before the emoji, not inside it
        ui.Host.PressKey(Key.Delete);
        Assert.Equal("ab", f.text);
        ui.Host.TypeText(smile);
        ui.Host.PressKey(Key.Right); ui.Host.PressKey(Key.Backspace);
        Assert.Equal("a" + smile, f.text);
        ui.Host.PressKey(Key.Backspace);
        Assert.Equal("a", f.text);
        ui.Host.Clipboard = "xy" + smile + smile + "\uD83D";  // the limit leaves room for one whole emoji; a lone half is dropped
        Ctrl(ui.Host, Key.V);
        // One emoji brings the text from 3 units to 5; a second would need 7.
        Assert.Equal("axy" + smile, f.text);
        f.text = "12345" + smile;                  // set by code past the limit
        // Five units plus two is 7, so the emoji goes whole and the sixth place stays empty.
        Assert.Equal("12345", f.text);
    }

    [Fact]
    public void Tapping_places_the_caret_and_a_tap_elsewhere_ends_the_edit()
    {
        var (ui, f) = Field();
        using var owner = ui;
        var ended = new List<string>();
        f.onEndEdit.AddListener(ended.Add);
        f.text = "abcdef";
        var bg = (Image)f.targetGraphic!;
        f.focusOutlineColor = Color.Blue;
        ui.Host.Step();
        var label = f.textComponent!;
        var left = label.Rect!.WorldBounds.x;      // left-aligned: 22 px per character at size 40
        // 47 px into the text is 3 px past the boundary after the second character (44) and well
        // short of the next (66), so the caret goes to 2. The y of 960 is the middle of the page.
        ui.Host.Tap(left + 22 * 2 + 3, 960);
        Assert.Equal(2, f.caretPosition);
        Assert.Empty(ended);
        Assert.Equal((Color.Blue, 4f), (bg.outlineColor, bg.outlineWidth)); // the focused field shows it
        ui.Host.Tap(100, 100);
        Assert.Equal((Color.Black, 0f), (bg.outlineColor, bg.outlineWidth));
        Assert.Null(EventSystem.Focused);
        Assert.Equal(new[] { "abcdef" }, ended);
        Assert.Equal(KeyboardStatus.LostFocus, f.keyboardStatus);
    }

    /// <summary>
    /// Columns are type, limit, typed text, stored text and shown text. Decimal turns a comma into
    /// a point and then refuses a second point, so 3,14.15x becomes 3.1415; Integer keeps the
    /// leading minus and drops the later one; Email drops the space, the second @ and the doubled
    /// dot.
    /// </summary>
    public static TheoryData<ContentType, int, string, string, string> Contents => new()
    {
        { ContentType.Integer, 0, "-12a3-4", "-1234", "-1234" },
        { ContentType.Decimal, 0, "3,14.15x", "3.1415", "3.1415" },
        { ContentType.Email, 0, "a b@c@d..e", "ab@cd.e", "ab@cd.e" },
        { ContentType.Password, 0, "s3cr3t", "s3cr3t", "******" },
        { ContentType.Standard, 4, "abcdef", "abcd", "abcd" },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void Content_types_filter_typed_text_passwords_are_masked_and_the_limit_holds(ContentType type, int limit, string typed, string text, string shown)
    {
        var (ui, f) = Field(type, limit);
        using var owner = ui;
        ui.Host.TapObject(f.Owner);
        foreach (char c in typed) ui.Host.TypeText(c.ToString());
        Assert.Equal(text, f.text);
        Assert.Equal(shown, f.textComponent!.text);
        Assert.Contains(shown, ui.Renderer.AllText());
        if (type == ContentType.Password)
        {
            Ctrl(ui.Host, Key.A); Ctrl(ui.Host, Key.C);
            Assert.Equal("", ui.Host.Clipboard);
        }
    }

    [Fact]
    public void Enter_is_done_and_tab_moves_to_the_next_field_in_hierarchy_order()
    {
        using var ui = new UiFixture();
        var a = InputField.Create("a", ui.Root, "first", new Vector2(800, 100));
        var b = InputField.Create("b", ui.Root, "second", new Vector2(800, 100));
        b.Rect!.anchoredPosition = new Vector2(0, -200);
        b.text = "bee";
        ui.Host.Step();
        var log = new List<string>();
        // The listeners read the status while the event runs, so the log shows that it is set
        // before they are called; the absence of "no keyboard" shows that the field still has its
        // keyboard when onEndEdit fires.
        a.onSubmit.AddListener(t => log.Add("submit " + t + " " + a.keyboardStatus));
        a.onEndEdit.AddListener(t => log.Add("end " + t + " " + a.keyboardStatus + (a.hasKeyboard ? "" : " no keyboard")));
        Assert.False(a.hasKeyboard);
        ui.Host.TapText("first");
        Assert.True(a.isFocused);
        ui.Host.TypeText("hi");
        ui.Host.PressKey(Key.Tab);
        Assert.Same(b, EventSystem.Focused);
        Assert.Equal("bee", b.selectedText);
        Input.SetKey(Key.LeftShift, true); ui.Host.PressKey(Key.Tab); Input.SetKey(Key.LeftShift, false);
        Assert.Same(a, EventSystem.Focused);
        ui.Host.PressKey(Key.Enter);
        Assert.Null(EventSystem.Focused);
        Assert.Equal(new[] { "end hi LostFocus", "submit hi Done", "end hi Done" }, log);

        // Escape closes the keyboard without "done": the text stays, the edit ends as cancelled.
        log.Clear();
        // Activation by code leaves no selection here, so the ! is added to hi instead of
        // replacing it.
        a.ActivateInputField();
        ui.Host.TypeText("!");
        ui.Host.PressKey(Key.Escape);
        Assert.Null(EventSystem.Focused);
        Assert.Equal(new[] { "end hi! Canceled" }, log);

        a.Clear();
        Assert.Equal("", a.text);
        Assert.True(a.placeholder!.Enabled);
    }

    [Fact]
    public void A_toggle_notifies_on_a_tap_or_a_set_but_not_on_a_silent_set_and_a_group_keeps_one_on()
    {
        using var ui = new UiFixture();
        var group = ui.Root.AddComponent<ToggleGroup>();
        Toggle Make(string name, float y)
        {
            var o = UiFixture.Box(ui.Root, name, new Vector2(0, y), new Vector2(100, 100), image: true).Owner;
            var t = o.AddComponent<Toggle>();
            var check = UiFixture.Box(o, "check", Vector2.Zero, new Vector2(60, 60), image: true);
            // The mark covers the middle of the box, where a tap lands, so it must not take the
            // pointer from the toggle's own image.
            check.Owner.GetComponent<Image>()!.raycastTarget = false;
            t.graphic = check.Owner.GetComponent<Image>();
            return t;
        }
        var a = Make("a", 0); var b = Make("b", 300);
        ui.Host.Step();
        var log = new List<string>();
        a.onValueChanged.AddListener(v => log.Add("a " + v));
        b.onValueChanged.AddListener(v => log.Add("b " + v));

        // A silent set skips the listeners but still updates the mark, hence the full stateAlpha
        // below.
        a.SetIsOnWithoutNotify(true);
        Assert.True(a.isOn);
        Assert.Empty(log);
        Assert.Equal(1f, a.graphic!.stateAlpha);
        a.isOn = false;
        a.isOn = true;
        Assert.Equal(new[] { "a False", "a True" }, log);

        // a is on and b off when they join, so the group starts with one on; tapping b turns a off
        // and reports that before b's own change.
        a.group = group; b.group = group;
        ui.Host.TapObject(b.Owner);
        Assert.True(b.isOn); Assert.False(a.isOn);
        ui.Host.TapObject(b.Owner); // cannot switch the only one off
        Assert.True(b.isOn);
        Assert.Equal(new[] { "a False", "a True", "a False", "b True" }, log);
        Assert.Equal(0f, a.graphic.stateAlpha);

        var swapped = new EventSlot<bool>();
        bool heard = false;
        swapped.AddListener(v => heard = v);
        a.onValueChanged = swapped;
        a.isOn = true;
        Assert.True(heard);
    }

    [Fact]
    public void A_slider_follows_the_pointer_at_once_and_rounds_to_whole_numbers()
    {
        using var ui = new UiFixture();
        var r = UiFixture.Box(ui.Root, "slider", Vector2.Zero, new Vector2(1000, 60), image: true);
        var s = r.Owner.AddComponent<Slider>();
        var fill = UiRect.Create("fill", r);
        s.fillRect = fill;
        s.minValue = 0; s.maxValue = 10; s.wholeNumbers = true;
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);
        ui.Host.Step();
        // The slider spans x 40 to 1040, so the drag runs from 2.6 to 7.4, which round to 3 and 7.
        // The first value heard must be 3, the place of the press.
        ui.Host.Drag(new Vector2(40 + 260, 960), new Vector2(40 + 740, 960), 4);
        Assert.Equal(7f, s.value);
        Assert.Equal(0.7f, fill.anchorMax.X, 0.001f);
        Assert.Equal(3f, values[0]);
        Assert.All(values, v => Assert.Equal(MathF.Round(v), v));
        s.SetValueWithoutNotify(2);
        Assert.Equal(7f, values[^1]);
    }
}
