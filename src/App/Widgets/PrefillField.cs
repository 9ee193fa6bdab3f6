using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Widgets;

/// <summary>Puts the last signed-in e-mail into the field each time the page opens with the field empty.</summary>
public sealed class PrefillField : Component
{
    public InputField? field;
    public GlobalString? value;

    protected override void OnEnabled()
    {
        if (field != null && field.text.Length == 0 && !string.IsNullOrEmpty(value?.value)) field.SetTextWithoutNotify(value!.value);
    }
}
