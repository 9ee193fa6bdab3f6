using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Localisation;

/// <summary>Puts the service's own "later" label on the second button when there is one.</summary>
public sealed class LaterLabel : Component
{
    public GlobalString? source;
    public Label? label;

    protected override void OnStart()
    {
        if (label == null || string.IsNullOrEmpty(source?.value)) return;
        // The label then keeps the service's text instead of the table's.
        var loc = label.Owner.GetComponent<Brintu_LocalizeStringComponent>();
        // (Emptied rather than disabled: a refresh already queued for the frame's end keeps the text then.)
        if (loc != null) { loc.entryName = ""; loc.defaultText = ""; loc.Enabled = false; }
        label.text = source!.value;
    }
}
