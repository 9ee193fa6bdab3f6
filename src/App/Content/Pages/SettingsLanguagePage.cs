/*
 * Builds the language sub-page: a card with a heading, a picker wheel and a Save button. The
 * selector, the picker and the listener are handed the same wheel, and the selector and the
 * listener the same appLanguage variable, so they work on one shared choice. The listener also
 * receives the Save button and the change request's Execute, which ties saving to the request.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;
using Brintu.App.Localisation;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>
/// The language: the wheel of the first run; Save records the language on the service and, once stored,
/// every label on screen switches to it.
/// </summary>
public static class SettingsLanguagePage
{
    public const string Id = "SettingsLanguage";

    public static Template Build(Assets a) => SettingsKit.SubPage(a, "SettingsLanguagePage", "settings_language", "Language", (o, body) =>
    {
        var card = SettingsKit.Card(body, "Card", 44f, 30f);
        var title = PageKit.Plain(card.Object, "Heading", "Language", Palette.TextHeading, Palette.Ink, FontStyle.Bold);
        card.Add(title).Height(100f);
        var wheel = PickerWheelBuilder.Create(card.Object, "LanguageWheel", new Vector2(840f, 630f), SelectLanguagePage.PickerStyle());
        card.Add(wheel).Height(630f);
        var ok = SettingsKit.MainButton(card, "OkButton", "settings_save", "Save");

        var list = o.AddComponent<WebRequest_Brintu_LanguageRegionSelector>(e =>
        {
            e.languageScrollController = wheel;
            e.applanguageGlobalString = a.Account.appLanguage;
        });
        // Wired before the picker and the listener receive it, so both hold a selector that
        // already has its settings.
        SelectLanguagePage.Wire(list, a);
        o.AddComponent<LanguagePicker>(p => { p.list = list; p.wheel = wheel; p.okButton = ok; p.title = title; });
        var change = SettingsKit.Wire(o.AddComponent<WebRequest_Brintu_ChangeLanguage>(), a);
        o.AddComponent<Brintu_SettingsLanguageListener>(l =>
        {
            l.languageScrollController = wheel;
            l.okButton = ok;
            l.appLanguageGlobalString = a.Account.appLanguage;
            l.webRequest_Brintu_LanguageRegionSelector = list;
            // Passed as a delegate, so the listener decides when the request runs; no click
            // handler is added to the button here.
            l.brintu_ChangeLanguage = change.Execute;
        });
    });
}
