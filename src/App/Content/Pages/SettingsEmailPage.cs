/*
 * Builds a one-field form that Save or Enter sends. The field is refilled from the account's
 * stored address whenever the page is enabled, and a successful change writes the trimmed field
 * text back there.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>The e-mail address: a changed address must be confirmed again (the service mails the new one).</summary>
public static class SettingsEmailPage
{
    public const string Id = "SettingsEmail";

    public static Template Build(Assets a) => SettingsKit.SubPage(a, "SettingsEmailPage", "settings_email", "E-mail", (o, body) =>
    {
        var card = SettingsKit.Card(body, "Card");
        var field = SettingsKit.Field(card, "Caption", "settings_email_caption", "Your e-mail address", "Email", "login_email", "E-mail", ContentType.Email);
        SettingsKit.Note(card, "Note", "settings_email_note", "We send a confirmation link to the new address. You sign in with it from now on.", 110f);
        var save = SettingsKit.MainButton(card, "SaveButton", "settings_save", "Save");
        // The callback runs on success only, after the overlay is hidden and before the popup, so
        // a failed change leaves the stored address as it was.
        var change = SettingsKit.Wire(o.AddComponent<WebRequest_Brintu_ChangeEmail>(c => c.emailInputField = field), a,
            () => a.Account.userEmailGlobalString.SetValue(field.text.Trim()));
        save.onClick.AddListener(change.Execute);
        PageKit.SubmitOnEnter(change.Execute, field);
        // Filling the field this way raises no change event, and a null address shows as empty
        // text.
        o.AddComponent<ExecuteOnEnable>(e => e.action = () => field.SetTextWithoutNotify(a.Account.userEmailGlobalString.value ?? ""));
    });
}
