/*
 * Plays the language and market pickers with simulated mouse input against a scripted local
 * server. The constructor starts the server, a service fixture that talks to it and a wheel
 * fixture on the same host, then adds the localisation manager; the tests share these and the two
 * global strings. BuildPicker wires the first-start picker from wheels, labels, a button and its
 * listener, while the settings test builds its own smaller set. Tests turn wheels, tap OK and
 * advance time, then check rows, stored values, page changes and requests.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Screens;
using Brintu.App.Localisation;
using Brintu.App.Widgets;

namespace Brintu.App.Tests;

/// <summary>The first-start language and market picker and the settings language wheel, played with the mouse.</summary>
public sealed class LanguageChoiceTests : IDisposable
{
    /// <summary>
    /// Texts are percent-encoded as the service sends them: "W%C3%A4hlen" must show as "Wählen".
    /// The market codes differ per language, so a stored market also shows which language's list it
    /// came from.
    /// </summary>
    const string List = """
        {"languages":[
          {"name":"English","code":"en_US","choose_locale_title":"Choose","language_locale_title":"Language","country_locale_title":"Country",
           "markets":[{"name":"Sweden","code":"se"},{"name":"Euro area","code":"eu"}]},
          {"name":"Deutsch","code":"de_DE","choose_locale_title":"W%C3%A4hlen","language_locale_title":"Sprache","country_locale_title":"Land",
           "markets":[{"name":"Schweden","code":"de-se"},{"name":"Euroraum","code":"de-eu"}]},
          {"name":"Svenska","code":"se_SW","choose_locale_title":"V%C3%A4lj","language_locale_title":"Spr%C3%A5k","country_locale_title":"Land",
           "markets":[{"name":"Sverige","code":"sv-se"},{"name":"Euroomr%C3%A5det","code":"sv-eu"}]}]}
        """;

    /// <summary>
    /// Counts page changes instead of making them, so a test can tell how often OK went through.
    /// </summary>
    sealed class CountingGoToPage : ViewsHandler_GoToPage
    {
        public int count;
        public override void Execute() => count++;
    }

    readonly ScriptedServer server;
    readonly ServiceFixture f;
    readonly WheelFixture ui;
    /// <summary>
    /// The store key is what lets the first test read the same value back from SettingsStore.
    /// </summary>
    readonly GlobalString language = new() { name = "appLanguage", storeKey = "appLanguage" };
    readonly GlobalString market = new() { name = "marketID", storeKey = "marketID" };
    /// <summary>
    /// Read by the server on each list request, so it has to be set before a picker is built.
    /// </summary>
    bool listFails;

    public LanguageChoiceTests()
    {
        // Arms are tried in order, so the failing answer must stand before the normal one for the
        // same path. Other paths get an empty array.
        server = new ScriptedServer(r => r.Path switch
        {
            "/api/v1/auth/language-select" when listFails => ScriptedServer.Reply.Json(500, "{\"title\":\"Down\",\"message\":\"Try+later\",\"button\":\"OK\"}"),
            "/api/v1/auth/language-select" => ScriptedServer.Reply.Json(200, List),
            "/api/v1/auth/translations/de_DE" => ScriptedServer.Reply.Json(200, "[{\"locale_id\":\"choose\",\"locale_content\":\"Bitte+w%C3%A4hlen\"}]"),
            _ => ScriptedServer.Reply.Json(200, "[]"),
        });
        f = new ServiceFixture(server.BaseUrl);
        ui = new WheelFixture(f.Host);
        f.Add<Brintu_LocalizationSystemManager>(m =>
        {
            m.brintuWebRequestObject = f.WebRequest; m.appLanguage = language;
            m.popupHeader = f.PopupHeader; m.popupBody = f.PopupBody; m.popupButtonLabel = f.PopupButton;
        });
    }

    public void Dispose()
    {
        // The fixture goes before the server that it sends its requests to.
        f.Dispose();
        server.Dispose();
    }

    sealed class Picker
    {
        public required ScrollMechanic Languages, Countries;
        public required Button Ok;
        public required GroupSettings Section;
        public required Label LanguageTitle, CountryTitle;
        public required WebRequest_Brintu_LanguageRegionSelector List;
        public required CountingGoToPage Page;
        public required Brintu_LanguageRegionListener Listener;
    }

    /// <summary>
    /// Pass loaded: false when the list is meant to fail, because the wait for its rows would then
    /// never succeed.
    /// </summary>
    Picker BuildPicker(bool loaded = true, EventVariable? onFail = null)
    {
        var root = ui.Canvas.Owner;
        var languages = ui.Wheel("LanguageWheel", x: 300f);
        var section = UiRect.Create("CountrySection", root).Owner;
        section.Rect!.Stretch();
        var group = section.AddComponent<GroupSettings>();
        var countries = PickerWheelBuilder.Create(section, "CountryWheel", new Vector2(400f, 270f), new PickerWheelStyle { rowHeight = 27f });
        countries.Rect!.anchoredPosition = new Vector2(260f, 0f);
        var ok = Button.Create("Ok", root, "OK", new Vector2(300f, 120f));
        ok.Owner.Rect!.anchoredPosition = new Vector2(0f, -500f);
        var languageTitle = Label.Create("LanguageTitle", root, "");
        var countryTitle = Label.Create("CountryTitle", root, "");
        languageTitle.rectTransform.anchoredPosition = new Vector2(-300f, 400f);
        countryTitle.rectTransform.anchoredPosition = new Vector2(300f, 400f);
        var list = f.Add<WebRequest_Brintu_LanguageRegionSelector>(e => { f.WireEndpoint(e); e.languageScrollController = languages; e.onFail = onFail; });
        var page = f.Add<CountingGoToPage>();
        // The listener is added after the parts it refers to, so that its initialiser can hand it
        // finished objects.
        var listener = f.Add<Brintu_LanguageRegionListener>(l =>
        {
            l.languageScrollController = languages; l.countryScrollController = countries; l.okButton = ok;
            l.countryCanvasGroup = group; l.webRequest_Brintu_LanguageRegionSelector = list;
            l.appLanguageGlobalString = language; l.marketCodeGlobalString = market; l.goToPageHandler = page;
            l.languageTitle = languageTitle; l.countryTitle = countryTitle;
        });
        // Three languages and the prompt row make four.
        if (loaded) Assert.True(f.RunUntil(() => languages.countTotal == 4));
        f.Host.Step(2);
        return new Picker
        {
            Languages = languages, Countries = countries, Ok = ok, Section = group, LanguageTitle = languageTitle,
            CountryTitle = countryTitle, List = list, Page = page, Listener = listener,
        };
    }

    string[] Rows(ScrollMechanic w) => w.scrollList.Select(l => l.text).ToArray();

    [Fact]
    public void Language_then_country_then_OK_stores_both_loads_the_texts_and_changes_the_page()
    {
        var p = BuildPicker();
        // No table yet: the prompt row in English, never an internal key.
        Assert.Equal(["Choose", "English", "Deutsch", "Svenska"], Rows(p.Languages));
        Assert.False(p.Ok.interactable);

        // Row 0 is the prompt, so row 2 is Deutsch. Its entry supplies both headings and rewrites
        // the prompt row as well.
        ui.MoveTo(p.Languages, 2);
        Assert.Equal(("Sprache", "Land", "Wählen"), (p.LanguageTitle.text, p.CountryTitle.text, p.Languages.scrollList[0].text));
        Assert.True(p.Ok.interactable);
        // Choosing a language only enables OK; the country section stays hidden until OK is
        // pressed.
        Assert.Equal(0f, p.Section.alpha);

        f.Host.TapObject(p.Ok.Owner);
        // Alpha is caught partway at 0.2 seconds and must be full at 0.6, which shows a fade and
        // not a jump.
        f.Host.Advance(0.2f);
        Assert.InRange(p.Section.alpha, 0.05f, 0.95f);
        f.Host.Advance(0.4f);
        Assert.Equal(1f, p.Section.alpha);
        Assert.True(p.Section.interactable && p.Section.blocksInput);
        Assert.Equal(["Wählen", "Schweden", "Euroraum"], Rows(p.Countries));
        Assert.False(p.Ok.interactable);
        // The first OK only opens the countries; the page changes on the second.
        Assert.Equal(0, p.Page.count);

        ui.MoveTo(p.Countries, 1);
        Assert.True(p.Ok.interactable);
        f.Host.TapObject(p.Ok.Owner);
        // Both values are checked twice, in the global strings and in the settings store under
        // their keys.
        Assert.Equal(("de_DE", "de-se"), (language.value, market.value));
        Assert.Equal(("de_DE", "de-se"), (SettingsStore.GetString("appLanguage"), SettingsStore.GetString("marketID")));
        Assert.Equal(1, p.Page.count);
        // The texts are fetched after the choice, so the request and the rewritten row are waited
        // for.
        Assert.True(f.RunUntil(() => server.Requests.Any(r => r.Path == "/api/v1/auth/translations/de_DE")));
        // The new table rewrites the localised prompt row.
        Assert.True(f.RunUntil(() => p.Languages.scrollList[0].text == "Bitte wählen"));

        // A second press adds nothing: each action is attached once.
        f.Host.TapObject(p.Ok.Owner);
        Assert.Equal(2, p.Page.count);
    }

    [Fact]
    public void Turning_the_language_with_the_countries_open_replaces_names_and_headings_in_place()
    {
        var p = BuildPicker();
        ui.MoveTo(p.Languages, 3);
        f.Host.TapObject(p.Ok.Owner);
        // Long enough for the country section to finish fading in before its wheel is used.
        f.Host.Advance(0.6f);
        ui.MoveTo(p.Countries, 2);
        Assert.Equal(["Välj", "Sverige", "Euroområdet"], Rows(p.Countries));
        Assert.True(p.Ok.interactable);

        ui.MoveTo(p.Languages, 1);
        Assert.Equal(["Choose", "Sweden", "Euro area"], Rows(p.Countries));
        Assert.Equal(("Language", "Country"), (p.LanguageTitle.text, p.CountryTitle.text));
        // The country wheel keeps its row while the names change: row 2 was Euroområdet and is now
        // Euro area.
        Assert.Equal(2, p.Countries.currentCenter);

        // Back on the language prompt: OK is off, the headings and prompts come from the English entry and the
        // country heading shows its prompt; the section stays open.
        ui.MoveTo(p.Languages, 0);
        Assert.False(p.Ok.interactable);
        Assert.Equal(1f, p.Section.alpha);
        Assert.Equal(("Language", "Choose", "Choose"), (p.LanguageTitle.text, p.CountryTitle.text, p.Languages.scrollList[0].text));
        f.Host.TapObject(p.Ok.Owner);
        // OK is off, so the tap changes nothing. The earlier tap that opened the countries had not
        // stored the language either, as the next line shows.
        Assert.Equal(0, p.Page.count);
        Assert.Equal("", language.value ?? "");
    }

    [Fact]
    public void A_failed_list_fills_the_popup_and_OK_never_becomes_interactable()
    {
        // Set before BuildPicker, whose request is the one that must fail.
        listFails = true;
        var (failed, fails) = f.Counter("failed");
        var p = BuildPicker(loaded: false, onFail: failed);
        Assert.True(f.RunUntil(() => fails() == 1));
        // The error texts are decoded on the way: "Try+later" arrives as "Try later".
        Assert.Equal(("Down", "Try later", "OK"), (f.PopupHeader.value, f.PopupBody.value, f.PopupButton.value));
        Assert.Equal(0, p.Languages.countTotal);
        // Dragging a wheel without rows must not count as a choice.
        ui.DragRows(p.Languages, 2f);
        f.Host.Step(10);
        Assert.False(p.Ok.interactable);
        Assert.Equal(0f, p.Section.alpha);
    }

    [Fact]
    public void The_settings_wheel_changes_the_language_only_to_another_one()
    {
        var languages = ui.Wheel("SettingsWheel");
        var ok = Button.Create("Ok", ui.Canvas.Owner, "OK", new Vector2(300f, 120f));
        ok.Owner.Rect!.anchoredPosition = new Vector2(0f, -500f);
        var list = f.Add<WebRequest_Brintu_LanguageRegionSelector>(e => { f.WireEndpoint(e); e.languageScrollController = languages; });
        var sent = new List<string>();
        // Deutsch is the current language before the listener is added, which makes row 2 the
        // choice that changes nothing.
        language.value = "de_DE";
        f.Add<Brintu_SettingsLanguageListener>(l =>
        {
            l.languageScrollController = languages; l.okButton = ok; l.appLanguageGlobalString = language;
            l.webRequest_Brintu_LanguageRegionSelector = list; l.brintu_ChangeLanguage = sent.Add;
        });
        Assert.True(f.RunUntil(() => languages.countTotal == 4));

        // Four taps follow: before the wheel is turned, on Deutsch, which is already set, and
        // twice on Svenska. The first two send nothing. The last two both send, because the
        // callback here only records the code and language.value stays de_DE.
        f.Host.TapObject(ok.Owner);
        ui.MoveTo(languages, 2);
        f.Host.TapObject(ok.Owner);
        ui.MoveTo(languages, 3);
        f.Host.TapObject(ok.Owner);
        f.Host.TapObject(ok.Owner);
        Assert.Equal(["se_SW", "se_SW"], sent);
        Assert.Contains("SetLanguageValue 2", f.LogLines);
    }
}
