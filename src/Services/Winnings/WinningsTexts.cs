/*
 * Looks up the wording for prizes and payouts by key and language, and fills in amounts, dates and
 * names. Table holds the texts, while Cultures and ShortDate hold the date rules; all three are
 * indexed by the numeric value of Lang, so their order must stay English, German, Swedish. Both T
 * methods read Table, the second formatting what the first returns, and Fail builds on them to
 * turn a key into an ApiError with a translated title, message and button.
 */
using System.Globalization;
using Brintu.Services.Localisation;
using Brintu.Services.Wire;

namespace Brintu.Services.Winnings;

/// <summary>Texts of the winnings list, the payout popups and the bank page, in English, German and Swedish.</summary>
internal static class WinningsTexts
{
    /// <summary>
    /// Each key needs exactly one text per language, in the order English, German, Swedish; with a
    /// text missing, the lookup for the last language runs past the end of the array. Placeholders
    /// must carry the same meaning in each language, though their order in the sentence may differ:
    /// in paypal.confirm, {0} is the amount and {1} the receiver throughout. Writing a key twice
    /// raises no error, as the later entry replaces the earlier one.
    /// </summary>
    private static readonly Dictionary<string, string[]> Table = new()
    {
        ["err.title"] = ["Oops", "Hoppla", "Hoppsan"],
        ["ok"] = ["OK", "OK", "OK"],
        ["title"] = ["My winnings", "Meine Gewinne", "Mina vinster"],
        ["description"] = [
            "Prizes can be paid out for 30 days. <a href=\"{0}\">Payout rules</a>",
            "Gewinne können 30 Tage lang ausgezahlt werden. <a href=\"{0}\">Auszahlungsregeln</a>",
            "Vinster kan betalas ut i 30 dagar. <a href=\"{0}\">Utbetalningsregler</a>",
        ],
        ["label.ticket"] = ["Ticket {0} · {1}", "Los {0} · {1}", "Lott {0} · {1}"],
        ["label.weekly"] = ["Weekly #{0} prize · week {1}", "Wochenpreis #{0} · Woche {1}", "Veckopris #{0} · vecka {1}"],
        ["label.prize"] = ["Prize · {0}", "Gewinn · {0}", "Vinst · {0}"],
        ["button.new"] = ["Pay out", "Auszahlen", "Betala ut"],
        ["button.pending"] = ["Processing", "In Bearbeitung", "Behandlas"],
        ["button.paid"] = ["Paid", "Ausgezahlt", "Utbetald"],
        ["button.expired"] = ["Expired", "Abgelaufen", "Utgången"],

        ["status.new.title"] = ["Not requested yet", "Noch nicht angefordert", "Inte begärd än"],
        ["status.new"] = ["Tap Pay out and choose PayPal or Brite.", "Tippe auf Auszahlen und wähle PayPal oder Brite.", "Tryck på Betala ut och välj PayPal eller Brite."],
        ["status.pending.title"] = ["Payout on its way", "Auszahlung unterwegs", "Utbetalningen är på väg"],
        ["status.pending"] = ["Your {0} were requested on {1} and will arrive within 3 days", "Deine {0} wurden am {1} angefordert und kommen innerhalb von 3 Tagen an", "Dina {0} begärdes den {1} och kommer inom 3 dagar"],
        ["status.paid.title"] = ["Paid out", "Ausgezahlt", "Utbetald"],
        ["status.paid"] = ["Your {0} were paid out on {1}", "Deine {0} wurden am {1} ausgezahlt", "Dina {0} betalades ut den {1}"],
        ["status.expired.title"] = ["Expired", "Abgelaufen", "Utgången"],
        ["status.expired"] = ["This prize was not requested within 30 days", "Dieser Gewinn wurde nicht innerhalb von 30 Tagen angefordert", "Vinsten begärdes inte inom 30 dagar"],

        ["notfound"] = ["Prize not found", "Gewinn nicht gefunden", "Vinsten hittades inte"],
        ["payment.unknown"] = ["Unknown payout method", "Unbekannte Auszahlungsart", "Okänt utbetalningssätt"],
        ["already"] = ["Already requested", "Bereits angefordert", "Redan begärd"],
        ["expired"] = ["This prize has expired", "Dieser Gewinn ist abgelaufen", "Vinsten har gått ut"],
        ["paypal.noemail"] = ["Add your PayPal e-mail in Settings first", "Füge zuerst deine PayPal-E-Mail-Adresse in den Einstellungen hinzu", "Lägg först till din PayPal-e-postadress i inställningarna"],
        ["paypal.confirm.title"] = ["Confirm payout", "Auszahlung bestätigen", "Bekräfta utbetalning"],
        ["paypal.confirm"] = ["Send {0} to {1} via PayPal?", "{0} über PayPal an {1} senden?", "Skicka {0} till {1} via PayPal?"],
        ["paypal.confirm.button"] = ["Confirm", "Bestätigen", "Bekräfta"],
        ["paypal.done.title"] = ["Payout requested", "Auszahlung angefordert", "Utbetalning begärd"],
        ["paypal.done"] = ["You'll receive {0} within 3 days", "Du erhältst {0} innerhalb von 3 Tagen", "Du får {0} inom 3 dagar"],
        ["brite.title"] = ["Continue with Brite", "Weiter mit Brite", "Fortsätt med Brite"],
        ["brite.message"] = ["Your bank page opens now", "Deine Bankseite öffnet sich jetzt", "Din banksida öppnas nu"],

        ["page.title"] = ["Pay out with Brite", "Mit Brite auszahlen", "Betala ut med Brite"],
        ["page.amount"] = ["Amount", "Betrag", "Belopp"],
        ["page.bank"] = ["Choose your bank", "Wähle deine Bank", "Välj din bank"],
        ["page.confirm"] = ["Confirm", "Bestätigen", "Bekräfta"],
        ["page.done.title"] = ["Payout confirmed", "Auszahlung bestätigt", "Utbetalning bekräftad"],
        ["page.done"] = ["You can return to the app", "Du kannst zur App zurückkehren", "Du kan återvända till appen"],
        ["page.invalid.title"] = ["This payout link is not valid", "Dieser Auszahlungslink ist ungültig", "Den här utbetalningslänken är ogiltig"],
        ["page.invalid"] = ["It has expired or was already used. Start the payout again in the app.", "Er ist abgelaufen oder wurde schon benutzt. Starte die Auszahlung in der App erneut.", "Den har gått ut eller redan använts. Starta utbetalningen igen i appen."],
        ["page.nobank"] = ["Please choose a bank", "Bitte wähle eine Bank", "Välj en bank"],
        ["page.forged.title"] = ["This form could not be verified", "Dieses Formular konnte nicht geprüft werden", "Formuläret kunde inte verifieras"],
        ["page.forged"] = ["Open the payout link from the app again.", "Öffne den Auszahlungslink erneut aus der App.", "Öppna utbetalningslänken från appen igen."],
    };

    /// <summary>
    /// Supplies the month names for Date. The position must match Lang, or a date would come out in
    /// another language than the text around it.
    /// </summary>
    private static readonly CultureInfo[] Cultures = [new("en-GB"), new("de-DE"), new("sv-SE")];
    /// <summary>
    /// Day and month patterns paired by position with Cultures; only the German one puts a full
    /// stop after the day.
    /// </summary>
    private static readonly string[] ShortDate = ["d MMM", "d. MMM", "d MMM"];

    /// <summary>
    /// Returns the text untouched, so any {0} stays in it. A misspelt key throws
    /// KeyNotFoundException naming the key instead of showing the user an empty label.
    /// </summary>
    public static string T(Lang lang, string key) =>
        Table.TryGetValue(key, out var v) ? v[(int)lang] : throw new KeyNotFoundException("missing text " + key);

    /// <summary>
    /// Calls with at least one argument land here. For example, status.paid in English with "50 €"
    /// and "3 May" gives "Your 50 € were paid out on 3 May". Numbers passed as arguments are
    /// formatted the same way for every language, so amounts and dates should arrive as finished
    /// text, from WinningsStore.Money and Date. Too few arguments for the placeholders throw a
    /// FormatException.
    /// </summary>
    public static string T(Lang lang, string key, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, T(lang, key), args);

    /// <summary>"3 May", "3. Mai", "3 maj".</summary>
    public static string Date(Lang lang, DateTimeOffset local) => local.ToString(ShortDate[(int)lang], Cultures[(int)lang]);

    /// <summary>
    /// Only builds the error; the caller has to throw it to end the request. The message goes
    /// through the formatting T even when args is empty, so a key with placeholders needs its
    /// values here too, as paypal.confirm would need both amount and receiver.
    /// </summary>
    public static ApiError Fail(int status, Lang lang, string key, params object[] args) =>
        Api.Fail(status, ErrorEnvelope.Of(T(lang, "err.title"), T(lang, key, args), T(lang, "ok")));

    /// <summary>
    /// Gives the keys without the texts, for code that has to walk through all entries.
    /// </summary>
    internal static IEnumerable<string> Keys => Table.Keys;

}
