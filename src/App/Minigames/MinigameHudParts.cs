/*
 * Keeps parts of a game's display in step with the values behind them by polling in OnUpdate. The
 * two text components remember what they last showed, so a new string is built only on a change,
 * while the fill bar is simply written each frame.
 */
using System.Globalization;
using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Minigames;

/// <summary>"Level 2 · Pixel Hills"-style title, refreshed when the level changes.</summary>
public sealed class LevelTitle : Component
{
    public Label? label;
    public Func<int>? level;
    public string key = "";
    public string english = "";
    /// <summary>
    /// No level is numbered -1, so level 0 still counts as a change on the first update.
    /// </summary>
    int shown = -1;

    protected override void OnUpdate()
    {
        int l = level?.Invoke() ?? 0;
        // While the label is missing, shown is left alone, so the text is written once a label is
        // set.
        if (l == shown || label == null) return;
        shown = l;
        // Levels count from 0 and are shown from 1: level 1 reads "· 2".
        label.text = english + " · " + (l + 1).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The stars picked of the level's stars, refreshed when either changes.</summary>
public sealed class StarCount : Component
{
    public Label? label;
    public GlobalInt? picked;
    public GlobalInt? total;
    int shownPicked = -1, shownTotal = -1;

    protected override void OnUpdate()
    {
        int p = picked?.value ?? 0, t = total?.value ?? 0;
        if (label == null || (p == shownPicked && t == shownTotal)) return;
        shownPicked = p; shownTotal = t;
        label.text = p.ToString(CultureInfo.InvariantCulture) + "/" + t.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Fills a bar with a 0..1 variable.</summary>
public sealed class ProgressFill : Component
{
    public Image? image;
    public GlobalFloat? progress;

    protected override void OnUpdate()
    {
        if (image != null && progress != null) image.fillAmount = progress.value;
    }
}
