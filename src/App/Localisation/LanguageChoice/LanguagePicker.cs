using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Localisation;

/// <summary>
/// Follows the language wheel: the heading and the prompt row in the language in the middle (English on
/// the prompt row), and Continue usable only on a language row.
/// </summary>
public sealed class LanguagePicker : Component
{
    public WebRequest_Brintu_LanguageRegionSelector? list;
    public ScrollMechanic? wheel;
    public Button? okButton;
    public Label? title;
    /// <summary>The button's caption: it follows the highlighted language when the service names it.</summary>
    public Label? okLabel;
    string? shownContinue;
    int shownRow = -1;
    RootLanguageMarketSelector? shownList;

    /// <summary>The language in the middle of the wheel, or null on the prompt row.</summary>
    public LanguageMarketSelector? Chosen => list != null && wheel != null ? list.LanguageAtRow(wheel.currentCenter) : null;

    protected override void OnStart()
    {
        if (okButton != null) okButton.interactable = false;
    }

    protected override void OnUpdate()
    {
        if (list == null || wheel == null) return;
        // A table that arrives later refreshes the caption to its own language: the highlighted one wins.
        if (okLabel != null && shownContinue != null && !string.Equals(okLabel.text, shownContinue, StringComparison.Ordinal)) okLabel.text = shownContinue;
        int row = wheel.currentCenter;
        var current = list.languageMarketSelector;
        if (row == shownRow && ReferenceEquals(current, shownList)) return;
        bool newList = !ReferenceEquals(current, shownList);
        shownRow = row;
        shownList = current;
        var entry = row >= 1 ? list.LanguageAtRow(row) : list.EnglishEntry();
        if (okButton != null) okButton.interactable = row >= 1 && entry != null;
        if (entry == null) return;
        if (title != null) title.text = entry.language_locale_title ?? "";
        shownContinue = string.IsNullOrEmpty(entry.continue_locale_title) ? null : entry.continue_locale_title;
        if (okLabel != null && shownContinue != null) okLabel.text = shownContinue;
        // On a fresh list the prompt row keeps the table's "choose" until the finger moves.
        if (!newList || row >= 1) wheel.UpdateTextValue(entry.choose_locale_title, 0);
    }
}
