using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Widgets;

namespace Brintu.App.Localisation;

/// <summary>
/// Fetches the languages with their markets whenever it becomes enabled and fills the language wheel:
/// the localised prompt first, then the languages' names in the service's order.
/// </summary>
public sealed class WebRequest_Brintu_LanguageRegionSelector : WebRequestEndpoint<RootLanguageMarketSelector>
{
    public const string EnglishCode = "en_US";

    public GlobalString? applanguageGlobalString;
    public GlobalString? languageIdentifier;
    public ScrollMechanic? languageScrollController;
    public List<string> languageList = new();
    public RootLanguageMarketSelector? languageMarketSelector;
    /// <summary>Where the wheel goes: a spinner while the list comes, its failure with Retry in place of a popup (null: the popup).</summary>
    public LoadStatePanel? loadState;

    protected override string Path => "/auth/language-select";
    protected override RequestType Method => RequestType.GET;

    protected override void OnEnabled() => Execute();

    /// <summary>Sends the request; the list is a first-run step, so no waiting state is signalled.</summary>
    public override void Execute()
    {
        loadState?.ShowLoading();
        Send(Path, Method, Authorization, null, OnAnswer, Timeout);
    }

    protected override void OnError(string json)
    {
        if (loadState == null) { base.OnError(json); return; }
        // The service's own words when it sent a readable message; the panel's general one otherwise.
        var message = SetupPopup(json);
        loadState.ShowFailed(message != null ? popupBody?.value : null);
    }

    protected override void OnAnswer(WebRequestResult result)
    {
        languageList = new List<string>();
        base.OnAnswer(result);
    }

    /// <summary>The prompt row's English text while the table has no "choose".</summary>
    public const string PromptEnglish = "Choose";

    static string PromptText()
    {
        var text = Brintu_LocalizationSystemManager.instance?.GetLocaleStringValue(ScrollMechanic.PromptKey);
        return text == null || text == Brintu_LocalizationSystemManager.NotFound ? PromptEnglish : text;
    }

    protected override void Apply(RootLanguageMarketSelector response)
    {
        languageMarketSelector = Sanitize(response);
        // A list without a language leaves nothing to pick: as good as no answer.
        if (languageMarketSelector.languages!.Count == 0) loadState?.ShowFailed(null);
        else loadState?.Hide();
        var list = new List<string>(languageMarketSelector.languages!.Count + 1)
        {
            PromptText(),
        };
        foreach (var language in languageMarketSelector.languages!) list.Add(language.name!);
        languageList = list;
        if (languageScrollController == null) return;
        languageScrollController.localizePrompt = static (label, key) =>
            label.Owner.AddComponent<Brintu_LocalizeStringComponent>(c => { c.entryName = key; c.localizedText = label; c.defaultText = PromptEnglish; });
        languageScrollController.Initialize(languageList, false, 0, true);
    }

    /// <summary>The list with no null entries, lists or texts, so readers need no checks.</summary>
    public static RootLanguageMarketSelector Sanitize(RootLanguageMarketSelector? root)
    {
        var clean = new RootLanguageMarketSelector { languages = new List<LanguageMarketSelector>() };
        if (root?.languages == null) return clean;
        foreach (var l in root.languages)
        {
            if (l == null) continue;
            var markets = new List<MarketCode>();
            if (l.markets != null)
                foreach (var m in l.markets)
                    if (m != null) markets.Add(new MarketCode { name = m.name ?? "", code = m.code ?? "" });
            clean.languages.Add(new LanguageMarketSelector
            {
                name = l.name ?? "",
                code = l.code ?? "",
                choose_locale_title = l.choose_locale_title ?? "",
                language_locale_title = l.language_locale_title ?? "",
                country_locale_title = l.country_locale_title ?? "",
                continue_locale_title = l.continue_locale_title ?? "",
                markets = markets,
            });
        }
        return clean;
    }

    /// <summary>Language row <paramref name="row"/> (row 0 is the prompt), or null.</summary>
    public LanguageMarketSelector? LanguageAtRow(int row)
    {
        var list = languageMarketSelector?.languages;
        return list != null && row >= 1 && row <= list.Count ? list[row - 1] : null;
    }

    /// <summary>The "en_US" entry; the first language when the list lacks it; null for an empty list.</summary>
    public LanguageMarketSelector? EnglishEntry()
    {
        var list = languageMarketSelector?.languages;
        if (list == null || list.Count == 0) return null;
        foreach (var l in list)
            if (string.Equals(l.code, EnglishCode, StringComparison.Ordinal)) return l;
        return list[0];
    }
}
