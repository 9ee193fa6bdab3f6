using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Screens;
using Brintu.App.Widgets;

namespace Brintu.App.Localisation;

/// <summary>
/// The first-start choice: a language on the language wheel, confirmed with OK, opens the country section;
/// with a language and a country set, OK stores both, loads that language's texts and changes the page.
/// Headings and prompt rows follow the language under the finger.
/// </summary>
public sealed class Brintu_LanguageRegionListener : Component
{
    public const float CountryFadeSeconds = 0.5f;

    public ScrollMechanic? languageScrollController;
    public ScrollMechanic? countryScrollController;
    public Button? okButton;
    public GroupSettings? countryCanvasGroup;
    public WebRequest_Brintu_LanguageRegionSelector? webRequest_Brintu_LanguageRegionSelector;
    public GlobalString? appLanguageGlobalString;
    public GlobalString? marketCodeGlobalString;
    public ViewsHandler_GoToPage? goToPageHandler;
    public Label? languageTitle;
    public Label? countryTitle;

    public bool IsExecute;
    public int prevLanguageIndex;
    public Action? okButtonCountryAction;
    public Action? okButtonSetLanguageMarketValueAction;
    public Action? okButtonSetGoToPageAction;

    int LanguageRow => languageScrollController?.currentCenter ?? 0;
    int CountryRow => countryScrollController?.currentCenter ?? 0;
    bool CountryVisible => countryCanvasGroup != null && countryCanvasGroup.alpha != 0f;

    protected override void OnStart()
    {
        if (countryCanvasGroup != null) countryCanvasGroup.alpha = 0f;
        CountrySectionUIState(false, 0f);
        SetOkInteractable(false);
        okButtonCountryAction = () => CountrySectionUIState(true, CountryFadeSeconds);
        okButtonSetLanguageMarketValueAction = () => SetLanguageMarketValue(LanguageRow, CountryRow);
        okButtonSetGoToPageAction = () => goToPageHandler?.Execute();
    }

    protected override void OnDestroyed()
    {
        Detach(okButtonCountryAction);
        Detach(okButtonSetLanguageMarketValueAction);
        Detach(okButtonSetGoToPageAction);
    }

    protected override void OnUpdate()
    {
        if (okButtonCountryAction == null) return;
        int l = LanguageRow;
        if (l == prevLanguageIndex || IsExecute)
        {
            if (l == 0)
            {
                SetOkInteractable(false);
                Detach(okButtonCountryAction);
            }
            IsExecute = false;
        }
        else
        {
            IsExecute = true;
            prevLanguageIndex = l;
            RefreshLanguageSelectorUI(l);
            if (CountryVisible) RefreshCountryList();
            else if (l >= 1)
            {
                Attach(okButtonCountryAction);
                SetOkInteractable(true);
            }
            else
            {
                // The prompt row never opens the country section, not even for one frame.
                SetOkInteractable(false);
                Detach(okButtonCountryAction);
            }
        }

        if (!CountryVisible) return;
        if (l >= 1 && CountryRow >= 1 && HasLanguageAndMarket(l, CountryRow))
        {
            Attach(okButtonSetLanguageMarketValueAction);
            Attach(okButtonSetGoToPageAction);
            SetOkInteractable(true);
        }
        else SetOkInteractable(false);
    }

    /// <summary>Shows (or hides) the country section; acts only while it is fully hidden, so once shown it stays.</summary>
    public void CountrySectionUIState(bool state, float fadeSpeed)
    {
        if (countryCanvasGroup == null || countryCanvasGroup.alpha != 0f) return;
        InitCountryList();
        AlphaTween.Fade(countryCanvasGroup, state ? 1f : 0f, fadeSpeed);
        countryCanvasGroup.interactable = state;
        countryCanvasGroup.blocksInput = state;
        SetOkInteractable(false);
    }

    /// <summary>Headings and the language wheel's prompt in the language of row <paramref name="languageIndex"/> (English on the prompt row).</summary>
    public void RefreshLanguageSelectorUI(int languageIndex)
    {
        var selector = webRequest_Brintu_LanguageRegionSelector;
        var entry = languageIndex >= 1 ? selector?.LanguageAtRow(languageIndex) : selector?.EnglishEntry();
        if (entry == null) return;
        if (languageTitle != null) languageTitle.text = entry.language_locale_title ?? "";
        if (countryTitle != null) countryTitle.text = (languageIndex >= 1 ? entry.country_locale_title : entry.choose_locale_title) ?? "";
        languageScrollController?.UpdateTextValue(entry.choose_locale_title, 0);
    }

    /// <summary>Replaces the country names with those of the language under the finger.</summary>
    public void RefreshCountryList()
    {
        var wheel = countryScrollController;
        var selector = webRequest_Brintu_LanguageRegionSelector;
        if (wheel == null || selector == null) return;
        int l = LanguageRow;
        var entry = l >= 1 && wheel.countTotal > 0 ? selector.LanguageAtRow(l) : selector.EnglishEntry();
        if (entry == null) return;
        var markets = entry.markets ?? new List<MarketCode>();
        if (wheel.countTotal == markets.Count + 1)
        {
            wheel.UpdateTextValue(entry.choose_locale_title, 0);
            for (int i = 0; i < markets.Count; i++) wheel.UpdateTextValue(markets[i].name, i + 1);
            return;
        }
        // Another number of markets: rebuild, keeping the row in the middle where it still exists.
        wheel.Initialize(CountryRows(entry), false, Math.Min(wheel.currentCenter, markets.Count), false);
    }

    /// <summary>Fills the country wheel for the language in the middle of the language wheel.</summary>
    public void InitCountryList()
    {
        int l = LanguageRow;
        if (l == 0) return;
        var entry = webRequest_Brintu_LanguageRegionSelector?.LanguageAtRow(l);
        if (entry == null || countryScrollController == null) return;
        countryScrollController.Initialize(CountryRows(entry), false, 0, false);
    }

    static List<string> CountryRows(LanguageMarketSelector entry)
    {
        var markets = entry.markets ?? new List<MarketCode>();
        var rows = new List<string>(markets.Count + 1) { entry.choose_locale_title ?? "" };
        foreach (var m in markets) rows.Add(m.name ?? "");
        return rows;
    }

    /// <summary>Stores the language of row <paramref name="languageIndex"/> and its market of row <paramref name="marketIndex"/>, then loads the texts.</summary>
    public void SetLanguageMarketValue(int languageIndex, int marketIndex)
    {
        if (languageIndex < 1 || marketIndex < 1) return;
        if (!HasLanguageAndMarket(languageIndex, marketIndex))
        {
            Log.Warning("Language choice: no market " + marketIndex + " for language " + languageIndex);
            return;
        }
        var language = webRequest_Brintu_LanguageRegionSelector!.LanguageAtRow(languageIndex)!;
        appLanguageGlobalString?.SetValue(language.code ?? "");
        marketCodeGlobalString?.SetValue(language.markets![marketIndex - 1].code ?? "");
        Brintu_LocalizationSystemManager.instance?.Execute(appLanguageGlobalString?.value ?? language.code);
    }

    bool HasLanguageAndMarket(int languageIndex, int marketIndex)
    {
        var language = webRequest_Brintu_LanguageRegionSelector?.LanguageAtRow(languageIndex);
        return language?.markets != null && marketIndex >= 1 && marketIndex <= language.markets.Count;
    }

    void SetOkInteractable(bool value)
    {
        if (okButton != null) okButton.interactable = value;
    }

    void Attach(Action? action)
    {
        if (okButton == null || action == null) return;
        okButton.onClick.RemoveListener(action);
        okButton.onClick.AddListener(action);
    }

    void Detach(Action? action)
    {
        if (okButton != null && action != null) okButton.onClick.RemoveListener(action);
    }
}
