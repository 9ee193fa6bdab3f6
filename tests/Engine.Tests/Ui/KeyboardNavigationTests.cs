/*
 * Drives the UI by keyboard alone and checks where selection, focus and the focus ring end up.
 * Tests place controls with ButtonAt and InputFieldAt, step the host once for layout, then press
 * keys through Tab or the host. PressKey runs the frame itself, so results are read straight after
 * it. Selection and focus live in the static EventSystem, and SelectedName reads both as one name.
 */
using System.Numerics;
using Brintu.Engine;

namespace Brintu.Engine.Tests.Ui;

/// <summary>Tab, Shift+Tab, Enter and Space over the controls a person can reach, and the focus ring.</summary>
public sealed class KeyboardNavigationTests
{
    /// <summary>
    /// With no list passed the button gets no listener, which suits tests that only look at the
    /// selection.
    /// </summary>
    static Button ButtonAt(SceneObject parent, string name, Vector2 pos, List<string>? pressed = null)
    {
        var b = Button.Create(name, parent, name, new Vector2(200f, 100f));
        b.Rect!.anchoredPosition = pos;
        if (pressed != null) b.onClick.AddListener(() => pressed.Add(name));
        return b;
    }

    static void Tab(UiFixture ui, bool back = false)
    {
        // Shift is held only around the one press; left down, it would turn later Tabs backwards.
        if (back) Input.SetKey(Key.LeftShift, true);
        ui.Host.PressKey(Key.Tab);
        if (back) Input.SetKey(Key.LeftShift, false);
    }

    /// <summary>
    /// A focused field wins over the selection because it holds the keyboard; "none" means neither
    /// exists.
    /// </summary>
    static string SelectedName() => (EventSystem.Focused ?? EventSystem.Selected)?.Owner.Name ?? "none";

    [Fact]
    public void Tab_goes_through_the_page_in_reading_order_and_around_and_skips_what_cannot_be_pressed()
    {
        using var ui = new UiFixture();
        // Added out of order: the order comes from the screen, not from the tree.
        ButtonAt(ui.Root, "BottomRight", new Vector2(300f, -400f));
        ButtonAt(ui.Root, "TopRight", new Vector2(300f, 400f));
        ButtonAt(ui.Root, "BottomLeft", new Vector2(-300f, -410f)); // a little lower, still the same row
        ButtonAt(ui.Root, "TopLeft", new Vector2(-300f, 400f));
        // At y 0 it would come between the field and the bottom row if Tab did not skip it.
        ButtonAt(ui.Root, "Disabled", new Vector2(0f, 0f)).interactable = false;
        var field = InputFieldAt(ui.Root, "Field", new Vector2(0f, 100f));
        ui.Host.Step();

        var seen = new List<string>();
        // Five controls can be reached, so the sixth Tab shows the wrap back to TopLeft.
        for (int i = 0; i < 6; i++) { Tab(ui); seen.Add(SelectedName()); }
        Assert.Equal(["TopLeft", "TopRight", "Field", "BottomLeft", "BottomRight", "TopLeft"], seen);

        Tab(ui, back: true);
        Assert.Equal("BottomRight", SelectedName());
        // Going back from BottomRight, these two presses pass BottomLeft and reach the field.
        Tab(ui, back: true);
        Tab(ui, back: true);
        // Shift+Tab lands in the field, which takes the keyboard; Tab from inside it moves on.
        Assert.True(field.isFocused);
        Tab(ui);
        // The field must let go of the keyboard, or SelectedName would go on returning it.
        Assert.False(field.isFocused);
        Assert.Equal("BottomLeft", SelectedName());
    }

    /// <summary>
    /// Assembles a field by hand: a background image, the InputField itself, and an empty child
    /// label stretched over it that serves as its textComponent.
    /// </summary>
    static InputField InputFieldAt(SceneObject parent, string name, Vector2 pos)
    {
        var o = new SceneObject(name);
        o.AddComponent<Image>();
        var f = o.AddComponent<InputField>();
        o.SetParent(parent);
        o.Rect!.anchoredPosition = pos;
        o.Rect.sizeDelta = new Vector2(400f, 80f);
        var text = Label.Create("Text", o, "", 30f, Color.Black);
        text.Rect!.Stretch();
        f.textComponent = text;
        return f;
    }

    [Fact]
    public void A_popup_over_the_page_keeps_Tab_inside_it_and_Enter_presses_its_default_button_not_the_page_one()
    {
        using var ui = new UiFixture();
        var pressed = new List<string>();
        ButtonAt(ui.Root, "PageContinue", new Vector2(0f, -600f), pressed).Owner.AddComponent<DefaultButton>();
        ButtonAt(ui.Root, "PageOther", new Vector2(0f, 0f), pressed);
        ui.Host.Step();

        // Nothing is selected yet, so Enter falls to the button marked with DefaultButton.
        ui.Host.PressKey(Key.Enter);
        Assert.Equal(["PageContinue"], pressed);

        // The popup's dim layer covers the whole page.
        var dim = UiRect.Create("Dim", ui.Root);
        dim.Stretch();
        dim.Owner.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.5f);
        ButtonAt(dim.Owner, "PopupOk", new Vector2(0f, 100f), pressed).Owner.AddComponent<DefaultButton>();
        ButtonAt(dim.Owner, "PopupCancel", new Vector2(0f, -100f), pressed);
        ui.Host.Step();

        var seen = new List<string>();
        for (int i = 0; i < 3; i++) { Tab(ui); seen.Add(SelectedName()); }
        // Two buttons and three Tabs: the third wraps inside the popup instead of moving on to the
        // covered page.
        Assert.Equal(["PopupOk", "PopupCancel", "PopupOk"], seen);

        // Enter and Space press the selected button; with nothing selected Enter takes the popup's default.
        Tab(ui);
        // The fourth Tab moved from PopupOk to PopupCancel, so Space adds that name.
        ui.Host.PressKey(Key.Space);
        Assert.Equal(["PageContinue", "PopupCancel"], pressed);
        // Lands on the dim layer, well away from both popup buttons, which clears the selection.
        ui.Host.Tap(ui.Root.Rect!.WorldCenter + new Vector2(400f, 700f));
        Assert.Null(EventSystem.Selected);
        ui.Host.PressKey(Key.Enter);
        // PageContinue is also a default button, but being covered it gets no second press.
        Assert.Equal(["PageContinue", "PopupCancel", "PopupOk"], pressed);
    }

    [Fact]
    public void The_ring_follows_the_selected_control_and_goes_with_a_press_of_the_mouse()
    {
        using var ui = new UiFixture();
        var a = ButtonAt(ui.Root, "A", new Vector2(0f, 200f));
        var b = ButtonAt(ui.Root, "B", new Vector2(0f, -200f));
        var toggle = Toggle.Create("Check", ui.Root, "Check", new Vector2(300f, 80f));
        toggle.Rect!.anchoredPosition = new Vector2(0f, -500f);
        ui.Host.Step();

        Tab(ui);
        var ring = ui.Host.FindObject("FocusRing");
        Assert.NotNull(ring);
        // The ring is a child of the selected control. One ring object is moved from control to
        // control, so the reference found here stays valid below.
        Assert.Same(a.Owner, ring!.Parent);
        Assert.True(ring.ActiveInHierarchy);
        // The ring is a little larger than its control on every side.
        var ab = a.Rect!.WorldBounds;
        var rb = ring.Rect!.WorldBounds;
        Assert.True(rb.x < ab.x && rb.y < ab.y && rb.xMax > ab.xMax && rb.yMax > ab.yMax);
        // Lying over the control and beyond its edges, the ring would take pointer hits if it were
        // a raycast target.
        Assert.False(ring.GetComponent<Image>()!.raycastTarget);

        Tab(ui);
        Assert.Same(b.Owner, ring.Parent);
        Tab(ui);
        ui.Host.PressKey(Key.Enter);
        // The order down the screen is A at 200, B at -200, Check at -500, so the third Tab
        // selected the toggle and Enter switched it on.
        Assert.True(toggle.isOn);

        ui.Host.Tap(ui.Root.Rect!.WorldCenter + new Vector2(400f, 800f));
        Assert.Null(EventSystem.Selected);
        Assert.False(ring.ActiveInHierarchy);
        // Enter with nothing selected and no default button does nothing.
        ui.Host.PressKey(Key.Enter);
        // A toggle that was still selected would have been switched off by that Enter.
        Assert.True(toggle.isOn);
    }

    [Fact]
    public void Tab_reaches_a_row_scrolled_out_of_a_list_and_scrolls_it_into_view()
    {
        using var ui = new UiFixture();
        var scroll = ScrollView.Create("List", ui.Root, new Vector2(600f, 400f));
        scroll.horizontal = false;
        var content = scroll.content!;
        var rows = new List<Button>();
        // Six rows of 150 px need at least 900 px in a 400 px view, so row 5 starts at least 750
        // px down.
        for (int i = 0; i < 6; i++)
        {
            var b = Button.Create("Row" + i, content.Owner, "Row " + i, new Vector2(500f, 150f));
            b.Owner.AddComponent<LayoutElement>().preferredHeight = 150f;
            rows.Add(b);
        }
        ui.Host.Step();
        // Without a separate viewport, the scroll view's own rect is the visible area.
        var view = (scroll.viewport ?? scroll.Rect!).WorldBounds;
        Assert.True(rows[5].Rect!.WorldBounds.yMax < view.y, "the last row starts out of sight");

        // The first Tab selects Row0, so six presses end on Row5.
        for (int i = 0; i < 6; i++) Tab(ui);
        Assert.Equal("Row5", SelectedName());
        ui.Host.Step();
        var shown = rows[5].Rect!.WorldBounds;
        // Half a pixel of slack absorbs rounding in the scroll position.
        Assert.True(shown.y >= view.y - 0.5f && shown.yMax <= view.yMax + 0.5f, "row 5 at " + shown + ", view " + view);
    }

    [Fact]
    public void A_used_key_is_no_longer_down_for_later_readers_of_the_frame()
    {
        using var ui = new UiFixture();
        var seen = new List<bool>();
        // The initialiser hands over the list before the probe's first update can use it.
        ui.Root.AddComponent<KeyProbe>(p => p.seen = seen);
        ButtonAt(ui.Root, "Only", Vector2.Zero).Owner.AddComponent<DefaultButton>();
        ui.Host.Step();
        ui.Host.PressKey(Key.Enter);   // taken by the default button
        ui.Host.PressKey(Key.Escape);  // nobody takes it
        Assert.Equal([false, true], seen);
    }

    /// <summary>
    /// PressKey puts down and up in one frame. Taking a key clears only its down state, so the
    /// probe waits for the up state and records whether down is still visible: false for the taken
    /// Enter, true for Escape.
    /// </summary>
    sealed class KeyProbe : Component
    {
        public List<bool> seen = null!;
        protected override void OnUpdate()
        {
            if (Input.GetKeyUp(Key.Enter)) seen.Add(Input.GetKeyDown(Key.Enter));
            if (Input.GetKeyUp(Key.Escape)) seen.Add(Input.GetKeyDown(Key.Escape));
        }
    }
}
