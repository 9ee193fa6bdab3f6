using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>
/// A label that follows a text variable, showing <see cref="fallback"/> while it is empty. It compares
/// references, so a steady frame costs nothing; a changed text is written only when it differs.
/// </summary>
public sealed class GlobalString_Label : Component
{
    public GlobalString? source;
    public Label? label;
    public string fallback = "";
    /// <summary>While it answers true, a new text waits (the rank behind a wheel that has not stopped yet).</summary>
    public Func<bool>? hold;
    string? shown;
    bool drawn;

    protected override void OnEnabled()
    {
        drawn = false;
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    void Refresh()
    {
        if (source == null || label == null) return;
        var v = source.value;
        if (drawn && ReferenceEquals(v, shown)) return;
        if (drawn && hold != null && hold()) return;
        shown = v;
        drawn = true;
        string text = string.IsNullOrEmpty(v) ? fallback : v;
        if (label.text != text) label.text = text;
    }
}
