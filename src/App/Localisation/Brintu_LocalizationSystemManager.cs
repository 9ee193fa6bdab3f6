using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Localisation;

/// <summary>One translation record: a key and its text in the requested language.</summary>
public sealed class LocaleStringTable
{
    public string? locale_id;
    public string? locale_content;
}

/// <summary>
/// The one localisation manager: keeps the current language's table from the service in memory, answers
/// lookups by key and tells subscribers when a new table has arrived.
/// </summary>
public sealed class Brintu_LocalizationSystemManager : Component
{
    public const string NotFound = "LST NOT FOUND!";

    static readonly HostLocal<Brintu_LocalizationSystemManager> current = new();

    /// <summary>The manager of the current client.</summary>
    public static Brintu_LocalizationSystemManager? instance { get => current.Value; set => current.Value = value; }

    public WebRequest? brintuWebRequestObject;
    public GlobalString? popupHeader;
    public GlobalString? popupBody;
    public GlobalString? popupButtonLabel;
    public GlobalString? appLanguage;
    public string currentLoadedLocale = "";
    public Dictionary<string, string> brintuLocalizedTexts = new(StringComparer.Ordinal);

    /// <summary>Raised after each new table.</summary>
    public event Action? OnLanguageChanged;

    /// <summary>Number of tables loaded in this run.</summary>
    public int LoadCount { get; private set; }

    protected override void OnCreated()
    {
        if (instance.IsAlive() && instance != this)
        {
            SceneObject.Destroy(Owner);
            return;
        }
        instance = this;
        brintuLocalizedTexts = new(StringComparer.Ordinal);
    }

    protected override void OnStart()
    {
        if (instance == this) Execute(appLanguage?.value ?? "");
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Requests the table of a language; it replaces the current one when it arrives.</summary>
    public void Execute(string? languageLocale)
    {
        string locale = languageLocale ?? "";
        currentLoadedLocale = locale;
        var handler = brintuWebRequestObject?.webRequestHandler;
        if (handler == null || !handler.IsAlive())
        {
            Log.Warning("Localisation: no request handler, table not requested");
            return;
        }
        handler.SendRequest(new CustomWebRequest
        {
            url = brintuWebRequestObject!.url + "/auth/translations/" + ServiceUrl.PathSegment(locale),
            type = RequestType.GET,
            headerAuthorizationType = HeaderAutorizationType.BEARER,
            Callback = result => OnTable(locale, result),
        }, -1);
    }

    void OnTable(string locale, WebRequestResult result)
    {
        // A later request for another language wins over a slow earlier answer.
        if (!string.Equals(locale, currentLoadedLocale, StringComparison.Ordinal)) return;
        string json = AnswerText.Decode(result.data);
        if (!result.IsSuccess || !JsonHelper.TryGetJsonArray<LocaleStringTable>(json, out var rows))
        {
            PopupTexts.Setup(result.IsSuccess ? "" : json, popupHeader, popupBody, popupButtonLabel);
            return;
        }
        var table = new Dictionary<string, string>(rows.Length, StringComparer.Ordinal);
        foreach (var row in rows)
            if (row?.locale_id != null) table[row.locale_id] = row.locale_content ?? "";
        brintuLocalizedTexts = table;
        appLanguage?.SetValue(locale);
        LoadCount++;
        OnLanguageChanged?.Invoke();
    }

    /// <summary>The text for a key, for code.</summary>
    public string GetLocaleStringValue(string? localeID) =>
        localeID != null && brintuLocalizedTexts.TryGetValue(localeID, out var text) ? text : NotFound;

    /// <summary>The text for a key, for labels.</summary>
    public string UpdateTextComponent(string? textID) =>
        textID != null && brintuLocalizedTexts.TryGetValue(textID, out var text) ? text : "textID " + textID + " Not Localized!";

    public static string LanguageIdentifierMapper(string? language) => language switch
    {
        "se_SW" => "sv",
        "en_US" => "en",
        "de_DE" => "de",
        _ => "en",
    };
}
