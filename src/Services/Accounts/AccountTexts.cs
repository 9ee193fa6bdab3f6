/*
 * Looks up the wording of account messages in English, German or Swedish and wraps it into error
 * answers. A call to Fail runs through the formatting T, which fetches the raw text with the plain
 * T and fills in the arguments. The title and the button of an error come from the general Texts
 * table instead, so those two keys must exist there and not here. The table is filled once and no
 * method here changes it.
 */
using System.Globalization;
using Brintu.Services.Localisation;

namespace Brintu.Services.Accounts;

/// <summary>Texts of the profile changes, sign-out, account deletion and the password-reset page.</summary>
internal static class AccountTexts
{
    /// <summary>
    /// Each row lists English, German, Swedish in the order of the numeric values of Lang, because
    /// T uses (int)lang as the index. A row with two entries would compile and fail with an index
    /// error only for Swedish readers. A placeholder such as {0} has to appear in all three texts,
    /// or the value is missing in one language. Writing a key twice raises no error: the later row
    /// replaces the earlier one. The lengths and times named in the texts are plain words, so they
    /// must be edited along with the limits in the code, such as AccountStore.ResetLinkSeconds for
    /// reset.invalid.
    /// </summary>
    private static readonly Dictionary<string, string[]> Table = new()
    {
        ["saved.title"] = ["Saved", "Gespeichert", "Sparat"],
        ["nothing"] = ["Nothing to change", "Nichts zu ändern", "Inget att ändra"],
        ["email.invalid"] = ["Please enter a valid e-mail", "Bitte gib eine gültige E-Mail-Adresse ein", "Ange en giltig e-postadress"],
        ["email.used"] = ["This e-mail is already in use", "Diese E-Mail-Adresse wird bereits verwendet", "Den här e-postadressen används redan"],
        ["email.saved"] = ["Check your inbox to confirm your new e-mail", "Sieh in dein Postfach, um deine neue E-Mail-Adresse zu bestätigen", "Kolla din inkorg för att bekräfta din nya e-postadress"],
        ["language.invalid"] = ["This language is not available", "Diese Sprache ist nicht verfügbar", "Det här språket finns inte"],
        ["language.saved"] = ["Language changed", "Sprache geändert", "Språket har ändrats"],
        ["name.saved"] = ["Your nickname is now {0}", "Dein Spitzname ist jetzt {0}", "Ditt smeknamn är nu {0}"],
        ["notify.invalid"] = ["Notifications can only be on or off", "Benachrichtigungen können nur an oder aus sein", "Aviseringar kan bara vara på eller av"],
        ["notify.on"] = ["Notifications on", "Benachrichtigungen an", "Aviseringar på"],
        ["notify.off"] = ["Notifications off", "Benachrichtigungen aus", "Aviseringar av"],
        ["details.name"] = ["First and last name may have at most 50 characters and no < or >", "Vor- und Nachname dürfen höchstens 50 Zeichen haben, ohne < oder >", "För- och efternamn får ha högst 50 tecken, utan < eller >"],
        ["details.year"] = ["Please enter your birth year with four digits", "Bitte gib dein Geburtsjahr vierstellig ein", "Ange ditt födelseår med fyra siffror"],
        ["details.adult"] = ["You must be at least 18", "Du musst mindestens 18 Jahre alt sein", "Du måste vara minst 18 år"],
        ["details.paypal"] = ["Please enter a valid PayPal e-mail", "Bitte gib eine gültige PayPal-E-Mail-Adresse ein", "Ange en giltig PayPal-e-postadress"],
        ["details.saved"] = ["Your details are saved", "Deine Angaben sind gespeichert", "Dina uppgifter är sparade"],
        ["picture.invalid"] = ["Please choose a PNG picture", "Bitte wähle ein PNG-Bild", "Välj en PNG-bild"],
        ["picture.pixels"] = ["The picture may have at most 1024 × 1024 pixels", "Das Bild darf höchstens 1024 × 1024 Pixel haben", "Bilden får ha högst 1024 × 1024 pixlar"],
        ["picture.large"] = ["The picture may be at most 1 MB", "Das Bild darf höchstens 1 MB groß sein", "Bilden får vara högst 1 MB"],
        ["picture.saved"] = ["Picture updated", "Bild aktualisiert", "Bilden har uppdaterats"],
        ["password.wrong"] = ["Your current password is wrong", "Dein aktuelles Passwort ist falsch", "Ditt nuvarande lösenord är fel"],
        ["password.length"] = ["The password must have 8 to 128 characters", "Das Passwort muss 8 bis 128 Zeichen haben", "Lösenordet måste ha 8 till 128 tecken"],
        ["password.same"] = ["Choose a password that differs from the current one", "Wähle ein anderes Passwort als das aktuelle", "Välj ett annat lösenord än det nuvarande"],
        ["password.saved.title"] = ["Password changed", "Passwort geändert", "Lösenordet har ändrats"],
        ["password.saved"] = ["Your other devices are signed out.", "Deine anderen Geräte sind abgemeldet.", "Dina andra enheter har loggats ut."],
        ["logout.title"] = ["Signed out", "Abgemeldet", "Utloggad"],
        ["logout"] = ["You are signed out.", "Du bist abgemeldet.", "Du är utloggad."],
        ["deleted.title"] = ["Account deleted", "Konto gelöscht", "Kontot är raderat"],
        ["deleted"] = ["Your account and your personal data are deleted.", "Dein Konto und deine persönlichen Daten sind gelöscht.", "Ditt konto och dina personuppgifter är raderade."],
        ["login.wait"] = ["Too many attempts, try again in {0} seconds", "Zu viele Versuche, versuche es in {0} Sekunden erneut", "För många försök, försök igen om {0} sekunder"],

        ["reset.title"] = ["Choose a new password", "Neues Passwort wählen", "Välj ett nytt lösenord"],
        ["reset.intro"] = ["Enter a new password for your account (8 to 128 characters).", "Gib ein neues Passwort für dein Konto ein (8 bis 128 Zeichen).", "Ange ett nytt lösenord för ditt konto (8 till 128 tecken)."],
        ["reset.new"] = ["New password", "Neues Passwort", "Nytt lösenord"],
        ["reset.repeat"] = ["Repeat the new password", "Neues Passwort wiederholen", "Upprepa det nya lösenordet"],
        ["reset.submit"] = ["Save password", "Passwort speichern", "Spara lösenordet"],
        ["reset.mismatch"] = ["The passwords do not match.", "Die Passwörter stimmen nicht überein.", "Lösenorden stämmer inte överens."],
        ["reset.length"] = ["The password must have 8 to 128 characters.", "Das Passwort muss 8 bis 128 Zeichen haben.", "Lösenordet måste ha 8 till 128 tecken."],
        ["reset.stale"] = ["This form has expired. Please try again.", "Dieses Formular ist abgelaufen. Bitte versuche es erneut.", "Formuläret har gått ut. Försök igen."],
        ["reset.done.title"] = ["Password changed", "Passwort geändert", "Lösenordet har ändrats"],
        ["reset.done"] = ["Your new password is set. Sign in with it in the app; your devices were signed out.", "Dein neues Passwort ist gesetzt. Melde dich damit in der App an; deine Geräte wurden abgemeldet.", "Ditt nya lösenord är sparat. Logga in med det i appen; dina enheter har loggats ut."],
        ["reset.invalid.title"] = ["This link is no longer valid", "Dieser Link ist nicht mehr gültig", "Länken är inte längre giltig"],
        ["reset.invalid"] = ["Reset links work once and for one hour. Ask the app for a new one with “Forgot password?”.", "Links zum Zurücksetzen gelten einmal und eine Stunde lang. Fordere in der App mit „Passwort vergessen?“ einen neuen an.", "Återställningslänkar fungerar en gång och i en timme. Be appen om en ny med ”Glömt lösenordet?”."],
    };

    /// <summary>
    /// An unknown key throws with its name in the message, so a typing error shows up at the first
    /// use and not as a blank text. Nothing is formatted here: "name.saved" comes back with its {0}
    /// still in it.
    /// </summary>
    public static string T(Lang lang, string key) =>
        Table.TryGetValue(key, out var v) ? v[(int)lang] : throw new KeyNotFoundException("missing text " + key);

    /// <summary>
    /// T(Lang.En, "login.wait", 30) gives "Too many attempts, try again in 30 seconds". A call
    /// without extra arguments binds to the overload above and skips formatting. Fewer arguments
    /// than the text has placeholders makes string.Format throw a FormatException, while surplus
    /// arguments are ignored. The invariant culture keeps numbers written alike in the three
    /// languages.
    /// </summary>
    public static string T(Lang lang, string key, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, T(lang, key), args);

    /// <summary>
    /// Returns the error and does not throw it, so the caller has to write throw in front. Because
    /// args is handed on as an array, the text goes through string.Format even when no argument was
    /// given; a literal brace in a text used here would therefore have to be doubled.
    /// </summary>
    public static Wire.ApiError Fail(int status, Lang lang, string key, params object[] args) =>
        Wire.Api.Fail(status, Wire.ErrorEnvelope.Of(Texts.T(lang, "err.title"), T(lang, key, args), Texts.T(lang, "err.ok")));

    /// <summary>
    /// A view of the table's own keys, not a copy, which lets other code in the assembly go through
    /// the keys without reaching the texts. Its order should not be relied on.
    /// </summary>
    internal static IEnumerable<string> Keys => Table.Keys;
}
