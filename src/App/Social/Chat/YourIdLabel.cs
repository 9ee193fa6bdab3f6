using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Social;

/// <summary>Shows the signed-in user's id after a prefix, following the id as it changes.</summary>
public sealed class YourIdLabel : Component
{
    public Label? label;
    public GlobalString? userId;
    public string prefix = "";
    string shown = "\0";

    protected override void OnUpdate()
    {
        var id = userId?.value ?? "";
        if (id == shown || label == null) return;
        shown = id;
        label.text = prefix + id;
    }
}
