/*
 * Builds the password sub-page: three password fields, a note and a button in one card. The change
 * request on the page object is given the fields and the account token, and runs from the button
 * or the Enter key.
 */
using Brintu.Engine;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>The password: the current one, the new one twice (compared before anything is sent).</summary>
public static class SettingsPasswordPage
{
    public const string Id = "SettingsPassword";

    public static Template Build(Assets a) => SettingsKit.SubPage(a, "SettingsPasswordPage", "settings_password", "Password", (o, body) =>
    {
        var card = SettingsKit.Card(body, "Card");
        var old = SettingsKit.Field(card, "OldCaption", "settings_password_old", "Current password", "OldPassword", "login_password", "Password", ContentType.Password);
        var fresh = SettingsKit.Field(card, "NewCaption", "settings_password_new", "New password", "NewPassword", "settings_password_new_hint", "At least 8 characters", ContentType.Password);
        var repeat = SettingsKit.Field(card, "RepeatCaption", "settings_password_repeat", "Repeat the new password", "RepeatPassword", "settings_password_repeat_hint", "New password again", ContentType.Password);
        SettingsKit.Note(card, "Note", "settings_password_note", "Other devices signed in to this account are signed out.", 80f);
        var save = SettingsKit.MainButton(card, "SaveButton", "settings_change_password", "Change password");
        // The request gets the field objects, not their texts, so it can read what is typed at the
        // time it runs. Old, new and repeated password are the same type, so swapping two would
        // compile unnoticed.
        var change = SettingsKit.Wire(o.AddComponent<WebRequest_Brintu_ChangePassword>(c =>
        {
            c.cp_password = old;
            c.cp_newPassword = fresh;
            c.cp_repeatNewPassword = repeat;
            c.token = a.Account.token;
        }), a);
        save.onClick.AddListener(change.Execute);
        // Enter in any of the three fields does the same as the button, so half-filled forms can
        // reach Execute too.
        PageKit.SubmitOnEnter(change.Execute, old, fresh, repeat);
    });
}
