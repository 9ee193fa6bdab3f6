using System.Globalization;

namespace Brintu.App.Account;

/// <summary>
/// The registration form's checks before anything is sent, in the form's order from top to bottom, so the
/// message names the first field a person has to mend.
/// </summary>
public static class RegistrationCheck
{
    public const int PasswordMinimum = 8;
    public const string PasswordShort = "register_password_short";

    /// <summary>The first problem (key and English text), or null when the form may be sent.</summary>
    public static (string key, string english)? First(string nickname, string email, string repeatEmail, string password, string repeatPassword, bool adult)
    {
        int nameLength = new StringInfo(nickname.Trim()).LengthInTextElements;
        if (nameLength is < 2 or > 20) return ("register_nickname_length", "Your nickname must have 2 to 20 characters.");
        var mail = email.Trim();
        int at = mail.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || at != mail.LastIndexOf('@') || !mail[(at + 1)..].Contains('.', StringComparison.Ordinal) || mail.EndsWith('.'))
            return ("register_email_invalid", "Please enter a valid e-mail address.");
        if (!string.Equals(mail, repeatEmail.Trim(), StringComparison.OrdinalIgnoreCase))
            return ("register_email_mismatch", "The two e-mail addresses are not the same.");
        if (password.Length < PasswordMinimum) return (PasswordShort, "Your password must have at least 8 characters.");
        if (!string.Equals(password, repeatPassword, StringComparison.Ordinal))
            return ("register_password_mismatch", "The two passwords are not the same.");
        if (!adult) return ("register_age_required", "You must be 18 or older to play.");
        return null;
    }
}
