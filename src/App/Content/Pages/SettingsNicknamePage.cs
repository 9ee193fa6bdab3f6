/*
 * Builds the nickname sub-page, where the Save button and the Enter key run the same change
 * request. The request holds the input field and the shared userName variable, and the field is
 * refilled from that variable when the page is enabled.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>The nickname: the field holds the current one; saving shows the service's answer and the new name everywhere.</summary>
public static class SettingsNicknamePage
{
    public const string Id = "SettingsNickname";

    public static Template Build(Assets a) => SettingsKit.SubPage(a, "SettingsNicknamePage", "settings_nickname", "Nickname", (o, body) =>
    {
        var card = SettingsKit.Card(body, "Card");
        var field = SettingsKit.Field(card, "Caption", "settings_nickname_caption", "Your nickname", "Nickname", "settings_nickname_hint", "Nickname", ContentType.Standard);
        SettingsKit.Note(card, "Note", "settings_nickname_note", "Friends and rankings show you by this name.", 80f);
        var save = SettingsKit.MainButton(card, "SaveButton", "settings_save", "Save");
        var change = SettingsKit.Wire(o.AddComponent<WebRequest_Brintu_ChangeNickname>(c => { c.cn_nickname = field; c.nickname = a.Account.userName; }), a);
        save.onClick.AddListener(change.Execute);
        PageKit.SubmitOnEnter(change.Execute, field);
        // Refilling on enable drops text left unsaved from an earlier visit. A null name becomes
        // an empty string, and change listeners are not told, as nobody has typed.
        o.AddComponent<ExecuteOnEnable>(e => e.action = () => field.SetTextWithoutNotify(a.Account.userName.value ?? ""));
    });
}
