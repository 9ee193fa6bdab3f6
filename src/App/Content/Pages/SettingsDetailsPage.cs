/*
 * Builds a form whose four input fields are shared by two requests: one loads the profile into
 * them, the other takes them when Save is pressed. Loading starts each time the page is enabled,
 * so edits left unsaved give way to the profile's values.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>Personal details: first and last name, birth year and the PayPal address payouts are sent to; filled from the profile.</summary>
public static class SettingsDetailsPage
{
    public const string Id = "SettingsDetails";

    public static Template Build(Assets a) => SettingsKit.SubPage(a, "SettingsDetailsPage", "settings_details", "Personal details", (o, body) =>
    {
        var card = SettingsKit.Card(body, "Card");
        var first = SettingsKit.Field(card, "FirstCaption", "settings_first_name", "First name", "FirstName", "settings_first_name", "First name", ContentType.Standard);
        var last = SettingsKit.Field(card, "LastCaption", "settings_last_name", "Last name", "LastName", "settings_last_name", "Last name", ContentType.Standard);
        var year = SettingsKit.Field(card, "YearCaption", "settings_birth_year", "Birth year", "BirthYear", "settings_birth_year_hint", "e.g. 1990", ContentType.Integer);
        // Room for a year such as 1990; the limit counts characters and does not check the range.
        year.characterLimit = 4;
        var paypal = SettingsKit.Field(card, "PaypalCaption", "settings_paypal", "PayPal e-mail", "PaypalEmail", "settings_paypal_hint", "name@example.com", ContentType.Email);
        SettingsKit.Note(card, "Note", "settings_paypal_note", "Payouts of your winnings are sent to this PayPal address. You must be at least 18.", 110f);
        var save = SettingsKit.MainButton(card, "SaveButton", "settings_save", "Save");
        // Wire returns the request it was given, now with the waiting overlay and a popup for both
        // outcomes.
        var update = SettingsKit.Wire(o.AddComponent<WebRequest_Brintu_UpdateUserDetails>(u =>
        {
            u.uud_firstName = first;
            u.uud_lastName = last;
            u.uud_birthYear = year;
            u.uud_paypal_email = paypal;
            u.token = a.Account.token;
        }), a);
        save.onClick.AddListener(update.Execute);
        var load = o.AddComponent<WebRequest_Brintu_LoadSettings>(l =>
        {
            l.inputFieldFirstName = first;
            l.inputFieldLastName = last;
            l.inputFieldBirthYear = year;
            l.inputFieldPaypalEmail = paypal;
        });
        // This wiring adds only a failure popup. SettingsKit.Wire would also show the overlay and
        // a success popup every time the page opens.
        SelectLanguagePage.Wire(load, a);
        o.AddComponent<ExecuteOnEnable>(e => e.action = load.Execute);
    });
}
