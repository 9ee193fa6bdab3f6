namespace Brintu.App.Localisation;

/// <summary>The answer of the language list: the languages in display order.</summary>
public sealed class RootLanguageMarketSelector
{
    public List<LanguageMarketSelector>? languages = new();
}

/// <summary>One language with its own prompt and heading texts and the countries offered with it.</summary>
public sealed class LanguageMarketSelector
{
    public string? name = "";
    public string? code = "";
    public string? choose_locale_title = "";
    public string? language_locale_title = "";
    public string? country_locale_title = "";
    /// <summary>The pickers' button in this language; empty from a service that does not send it.</summary>
    public string? continue_locale_title = "";
    public List<MarketCode>? markets = new();
}

/// <summary>One country (market) of a language.</summary>
public sealed class MarketCode
{
    public string? name = "";
    public string? code = "";
}
