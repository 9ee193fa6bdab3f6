using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Widgets;

/// <summary>Opens the current slide's link in the browser; the button is usable only while the link is a web address.</summary>
public sealed class DisplayCarousel_OpenLink : Component
{
    public GlobalString? linkUrl;
    public Selectable? button;

    const int KeptVerdicts = 64;

    string? checkedLink;
    bool valid;
    // The carousel's links come round again every loop: each is checked once, not on every slide change.
    readonly Dictionary<string, bool> verdicts = new(StringComparer.Ordinal);

    protected override void OnUpdate()
    {
        string? link = linkUrl?.value;
        // Re-checked only when the link changes, so the frame stays free of parsing.
        if (!ReferenceEquals(link, checkedLink))
        {
            checkedLink = link;
            valid = link != null && Verdict(link);
        }
        if (button != null && button.interactable != valid) button.interactable = valid;
        if (button != null && button.Owner.ActiveSelf != valid) button.Owner.SetActive(valid);
    }

    /// <summary>Checks the slides' links ahead, so showing a slide checks nothing.</summary>
    public void Learn(List<CLASS_wh_display> slides)
    {
        foreach (var slide in slides)
            if (slide?.redirect_url is { } link) Verdict(link);
    }

    bool Verdict(string link)
    {
        if (!verdicts.TryGetValue(link, out bool ok))
        {
            ok = Browser.Validate(link) != null;
            if (verdicts.Count >= KeptVerdicts) verdicts.Clear();
            verdicts[link] = ok;
        }
        return ok;
    }

    public void Execute()
    {
        string? link = linkUrl?.value;
        if (string.IsNullOrEmpty(link)) return;
        Browser.Open(link);
    }
}
