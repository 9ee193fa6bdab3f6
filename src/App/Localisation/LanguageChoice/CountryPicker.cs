/*
 * Rebuilds a country wheel when the language list or the stored language code changes, and lets
 * the OK button work only on a country row. OnUpdate polls both sources each frame, keeps the
 * matching language in entry, and Chosen reads entry together with the wheel's position.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Widgets;

namespace Brintu.App.Localisation;

/// <summary>Fills the country wheel with the markets of the stored language (English when it is not listed).</summary>
public sealed class CountryPicker : Component
{
    public WebRequest_Brintu_LanguageRegionSelector? list;
    public ScrollMechanic? wheel;
    public Button? okButton;
    public GlobalString? language;
    RootLanguageMarketSelector? filledFrom;
    string? filledFor;
    LanguageMarketSelector? entry;

    public MarketCode? Chosen
    {
        get
        {
            if (entry?.markets == null || wheel == null) return null;
            int row = wheel.currentCenter;
            // Row 0 is the prompt, so rows are one ahead of the list: row 3 gives markets[2].
            return row >= 1 && row <= entry.markets.Count ? entry.markets[row - 1] : null;
        }
    }

    protected override void OnStart()
    {
        if (okButton != null) okButton.interactable = false;
    }

    protected override void OnUpdate()
    {
        if (list == null || wheel == null) return;
        var current = list.languageMarketSelector;
        string? code = language?.value;
        // References are compared, not texts, so a new string object with the same code also
        // refills the wheel.
        if (current != null && (!ReferenceEquals(current, filledFrom) || !ReferenceEquals(code, filledFor)))
        {
            filledFrom = current;
            filledFor = code;
            // This is null only for an empty list; the wheel then keeps its old rows, but Chosen
            // is null and the button stays off.
            entry = Find(current, code) ?? list.EnglishEntry();
            if (entry != null)
            {
                var rows = new List<string> { entry.choose_locale_title ?? "" };
                foreach (var m in entry.markets ?? []) rows.Add(m.name ?? "");
                wheel.Initialize(rows, false, 0, false);
            }
        }
        if (okButton != null) okButton.interactable = Chosen != null;
    }

    static LanguageMarketSelector? Find(RootLanguageMarketSelector root, string? code)
    {
        foreach (var l in root.languages ?? [])
            if (string.Equals(l.code, code, StringComparison.Ordinal)) return l;
        return null;
    }
}
