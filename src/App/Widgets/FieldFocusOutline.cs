using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>Shows which field has the keyboard: its outline takes the accent colour.</summary>
public sealed class FieldFocusOutline : Component
{
    public InputField? field;
    public Image? background;
    bool focused;

    protected override void OnUpdate()
    {
        if (field == null || background == null || field.isFocused == focused) return;
        focused = field.isFocused;
        background.outlineColor = focused ? Palette.Accent : Palette.CardLine;
        background.color = focused ? Palette.Card : Palette.CardSoft;
    }
}
