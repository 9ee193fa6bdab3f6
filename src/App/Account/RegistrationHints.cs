using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Account;

/// <summary>
/// What the registration form says under its fields while the person types: a note under an e-mail field
/// when characters an address cannot hold (spaces, ";" and the like) were typed or pasted and left out,
/// and the password minimum, which turns red when a short password is left or sent.
/// </summary>
public sealed class RegistrationHints : Component
{
    public InputField? email;
    public Label? emailNote;
    public InputField? repeatEmail;
    public Label? repeatEmailNote;
    public InputField? password;
    public Label? passwordHint;

    bool passwordWarned;

    protected override void OnCreated()
    {
        Watch(email, emailNote);
        Watch(repeatEmail, repeatEmailNote);
        if (password != null)
        {
            password.onValueChanged.AddListener(_ => ShowPasswordHint());
            password.onEndEdit.AddListener(_ => { if (password.text.Length > 0) WarnIfShort(); });
        }
        ShowPasswordHint();
    }

    static void Watch(InputField? field, Label? note)
    {
        if (field == null || note == null) return;
        note.Owner.SetActive(false);
        // A clean edit hides the note; a drop comes after its edit's change and shows it again.
        field.onValueChanged.AddListener(_ => note.Owner.SetActive(false));
        field.onCharactersDropped.AddListener(_ => note.Owner.SetActive(true));
    }

    /// <summary>True when the password is long enough; otherwise its hint turns red (a send attempt calls this).</summary>
    public bool WarnIfShort()
    {
        bool ok = (password?.text.Length ?? 0) >= RegistrationCheck.PasswordMinimum;
        passwordWarned = !ok;
        ShowPasswordHint();
        return ok;
    }

    /// <summary>Whether the hint shows as a warning.</summary>
    public bool PasswordWarned => passwordWarned;

    void ShowPasswordHint()
    {
        if ((password?.text.Length ?? 0) >= RegistrationCheck.PasswordMinimum) passwordWarned = false;
        if (passwordHint != null) passwordHint.color = passwordWarned ? Palette.Danger : Palette.InkSoft;
    }
}
