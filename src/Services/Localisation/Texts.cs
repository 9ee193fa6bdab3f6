/*
 * Keeps the server's own wording in one in-memory table and hands it out by language and key. The
 * plain T finds the row and picks the column by the numeric value of Lang; the T with arguments
 * calls it first and then fills the numbered placeholders. Callers such as the home refresh and
 * the terms endpoint name rows by string literals, so a renamed key still compiles and fails only
 * when that text is requested. The table is built once, when the class is first used, and the code
 * here only reads it afterwards, so requests can share it without a lock.
 */
using System.Globalization;

namespace Brintu.Services.Localisation;

/// <summary>The service's own texts (popups, home sentences, slot names), in English, German and Swedish.</summary>
internal static class Texts
{
    /// <summary>
    /// Each row holds its texts in the order of the Lang members: index 0 English, 1 German, 2
    /// Swedish. Reordering Lang would silently swap languages, and a new member needs another
    /// string in every row. Keys are case-sensitive, and because rows are set through the indexer,
    /// a repeated key replaces the earlier row without an error. Placeholders go by position, so a
    /// translation may move {0} within its sentence but must keep its meaning. Limits such as 15
    /// minutes, 8 characters or 64 points are plain words here and don't follow a change to the
    /// rules they describe.
    /// </summary>
    private static readonly Dictionary<string, string[]> Table = new()
    {
        ["err.title"] = ["Oops", "Hoppla", "Hoppsan"],
        ["err.ok"] = ["OK", "OK", "OK"],
        ["err.generic"] = ["Something is wrong", "Etwas ist schiefgelaufen", "Något gick fel"],
        ["err.server"] = ["Server error, please try again later", "Serverfehler, bitte versuche es später noch einmal", "Serverfel, försök igen senare"],
        ["err.signedout.title"] = ["Signed out", "Abgemeldet", "Utloggad"],
        ["err.signedout"] = ["Please sign in again.", "Bitte melde dich erneut an.", "Logga in igen."],
        ["err.notfound"] = ["Not found", "Nicht gefunden", "Hittades inte"],
        ["err.toolarge"] = ["The request is too large", "Die Anfrage ist zu groß", "Förfrågan är för stor"],
        ["err.ratelimit"] = ["Too many requests, please wait a moment", "Zu viele Anfragen, bitte warte einen Moment", "För många förfrågningar, vänta en stund"],
        ["err.unreadable"] = ["The request could not be read", "Die Anfrage konnte nicht gelesen werden", "Förfrågan kunde inte läsas"],

        ["login.empty"] = ["Please enter your e-mail and password", "Bitte gib deine E-Mail-Adresse und dein Passwort ein", "Ange din e-postadress och ditt lösenord"],
        ["login.wrong"] = ["E-mail or password is wrong", "E-Mail-Adresse oder Passwort ist falsch", "E-postadress eller lösenord är fel"],
        ["login.locked"] = ["Too many attempts, try again in 15 minutes", "Zu viele Versuche, versuche es in 15 Minuten erneut", "För många försök, försök igen om 15 minuter"],
        ["login.social"] = ["This account uses Google/Facebook/Apple sign-in", "Dieses Konto nutzt die Anmeldung mit Google/Facebook/Apple", "Det här kontot loggar in med Google/Facebook/Apple"],
        ["login.failed"] = ["Sign-in failed, please try again", "Anmeldung fehlgeschlagen, bitte versuche es erneut", "Inloggningen misslyckades, försök igen"],
        ["reg.market"] = ["Choose your country", "Wähle dein Land", "Välj ditt land"],
        ["reg.name"] = ["Your nickname must have 2 to 20 characters and no < or >", "Dein Spitzname muss 2 bis 20 Zeichen haben, ohne < oder >", "Ditt smeknamn måste ha 2 till 20 tecken, utan < eller >"],
        ["reg.email"] = ["Please enter a valid e-mail address", "Bitte gib eine gültige E-Mail-Adresse ein", "Ange en giltig e-postadress"],
        ["reg.taken"] = ["This e-mail is already registered", "Diese E-Mail-Adresse ist bereits registriert", "Den här e-postadressen är redan registrerad"],
        ["reg.password"] = ["Password must have at least 8 characters", "Das Passwort muss mindestens 8 Zeichen haben", "Lösenordet måste ha minst 8 tecken"],
        ["reg.device"] = ["Too many accounts on this device", "Zu viele Konten auf diesem Gerät", "För många konton på den här enheten"],
        ["apple.missing"] = ["Apple sign-in did not return a user", "Die Apple-Anmeldung hat keinen Nutzer geliefert", "Apple-inloggningen gav ingen användare"],
        ["update.title"] = ["Update needed", "Update nötig", "Uppdatering krävs"],
        ["update.message"] = ["Please update the app", "Bitte aktualisiere die App", "Uppdatera appen"],
        ["update.button"] = ["Update", "Aktualisieren", "Uppdatera"],

        ["forgot.title"] = ["Check your inbox", "Sieh in dein Postfach", "Kolla din inkorg"],
        ["forgot.message"] = ["If the address is registered, we have sent you a link to choose a new password.", "Wenn die Adresse registriert ist, haben wir dir einen Link für ein neues Passwort geschickt.", "Om adressen är registrerad har vi skickat en länk för att välja ett nytt lösenord."],
        ["mail.reset.subject"] = ["Choose a new password", "Neues Passwort wählen", "Välj ett nytt lösenord"],
        ["mail.reset.body"] = ["Open this link to choose a new password: {0}", "Öffne diesen Link, um ein neues Passwort zu wählen: {0}", "Öppna länken för att välja ett nytt lösenord: {0}"],
        ["mail.confirm.subject"] = ["Confirm your e-mail", "Bestätige deine E-Mail-Adresse", "Bekräfta din e-postadress"],
        ["mail.confirm.body"] = ["Open this link to confirm your e-mail: {0}", "Öffne diesen Link, um deine E-Mail-Adresse zu bestätigen: {0}", "Öppna länken för att bekräfta din e-postadress: {0}"],
        ["confirm.sent.title"] = ["E-mail sent", "E-Mail gesendet", "E-post skickad"],
        ["confirm.sent"] = ["We sent you a new confirmation link.", "Wir haben dir einen neuen Bestätigungslink geschickt.", "Vi har skickat en ny bekräftelselänk."],
        ["confirm.done"] = ["Your e-mail is already confirmed.", "Deine E-Mail-Adresse ist bereits bestätigt.", "Din e-postadress är redan bekräftad."],
        ["gate.confirm.title"] = ["Confirm your e-mail", "Bestätige deine E-Mail-Adresse", "Bekräfta din e-postadress"],
        ["gate.confirm"] = ["Confirm your e-mail address to keep playing. We sent you a link.", "Bestätige deine E-Mail-Adresse, um weiterzuspielen. Wir haben dir einen Link geschickt.", "Bekräfta din e-postadress för att fortsätta spela. Vi har skickat en länk."],
        ["gate.confirm.button"] = ["Send again", "Erneut senden", "Skicka igen"],
        ["gate.later"] = ["Later", "Später", "Senare"],

        ["slot.regular"] = ["Ticket {0}", "Los {0}", "Lott {0}"],
        ["slot.friend"] = ["Friend", "Freund", "Vän"],
        ["slot.dice"] = ["Dice", "Würfel", "Tärning"],
        ["slot.blocked.title"] = ["Not yet", "Noch nicht", "Inte än"],
        ["slot.blocked"] = ["This ticket opens later.", "Dieses Los öffnet sich später.", "Den här lotten öppnas senare."],
        ["home.wheel.title"] = ["Daily wheel", "Tagesrad", "Dagens hjul"],
        ["home.wheel.locked"] = ["Play all 3 tickets today to spin the daily wheel", "Spiele heute alle 3 Lose, um das Tagesrad zu drehen", "Spela alla 3 lotter i dag för att snurra dagens hjul"],
        ["home.wheel.ready"] = ["Your daily wheel is waiting", "Dein Tagesrad wartet", "Ditt dagliga hjul väntar"],
        ["home.wheel.button"] = ["Play", "Spielen", "Spela"],
        ["home.rank.day"] = ["You are #{0} of {1} today ({2} points)", "Du bist heute #{0} von {1} ({2} Punkte)", "Du är #{0} av {1} i dag ({2} poäng)"],
        ["home.rank.week"] = ["You are #{0} of {1} this week ({2} points)", "Du bist diese Woche #{0} von {1} ({2} Punkte)", "Du är #{0} av {1} den här veckan ({2} poäng)"],
        ["home.rank.day.none"] = ["Play to get on today's list", "Spiele, um auf die heutige Liste zu kommen", "Spela för att komma med på dagens lista"],
        ["home.rank.week.none"] = ["Play to get on this week's list", "Spiele, um auf die Liste dieser Woche zu kommen", "Spela för att komma med på veckans lista"],
        ["home.poke"] = ["It's your turn on our shared ticket! Open the app: {0}", "Du bist dran bei unserem gemeinsamen Los! Öffne die App: {0}", "Det är din tur på vår gemensamma lott! Öppna appen: {0}"],
        ["home.invite"] = ["Play with me and we both get a bonus spin: {0}", "Spiel mit mir und wir bekommen beide einen Bonus-Dreh: {0}", "Spela med mig så får vi båda ett bonussnurr: {0}"],
        ["home.jackpot.title"] = ["Weekly top prize", "Wöchentlicher Hauptpreis", "Veckans toppris"],
        ["home.jackpot.body"] = ["The best player of the week wins", "Der beste Spieler der Woche gewinnt", "Veckans bästa spelare vinner"],
        ["home.dice"] = ["Dice today: {0} points · best this week: {1}", "Würfel heute: {0} Punkte · Bestwert der Woche: {1}", "Tärning i dag: {0} poäng · veckans bästa: {1}"],

        ["ticket.expired"] = ["This ticket has expired. Go back to refresh.", "Dieses Los ist abgelaufen. Geh zurück, um zu aktualisieren.", "Lotten har gått ut. Gå tillbaka för att uppdatera."],
        ["ticket.nofriend"] = ["Choose a friend to play with first", "Wähle zuerst einen Freund zum Mitspielen", "Välj först en vän att spela med"],
        ["ticket.order"] = ["Play ticket {0} first", "Spiele zuerst Los {0}", "Spela lott {0} först"],
        ["ticket.notopened"] = ["Open the ticket first", "Öffne zuerst das Los", "Öppna lotten först"],
        ["ticket.dice.locked"] = ["Unlocks after your tickets", "Wird nach deinen Losen freigeschaltet", "Låses upp efter dina lotter"],
        ["ticket.dice.unfinished"] = ["Finish today's dice game first", "Beende zuerst das heutige Würfelspiel", "Avsluta dagens tärningsspel först"],
        ["ticket.coins.can"] = ["Watch an ad and win {0} extra coins", "Sieh dir eine Werbung an und gewinne {0} Extramünzen", "Titta på en annons och vinn {0} extramynt"],
        ["ticket.coins.you"] = ["You won {0} extra coins!", "Du hast {0} Extramünzen gewonnen!", "Du vann {0} extramynt!"],
        ["streak.title"] = ["Day {0} in a row!", "Tag {0} in Folge!", "Dag {0} i rad!"],
        ["streak.message"] = ["Come back tomorrow to keep your streak", "Komm morgen wieder, um deine Serie zu halten", "Kom tillbaka i morgon för att behålla din svit"],
        ["done.lose.title"] = ["No win this time", "Diesmal kein Gewinn", "Ingen vinst den här gången"],
        ["done.lose"] = ["Better luck on the next ticket", "Viel Glück beim nächsten Los", "Bättre lycka på nästa lott"],
        ["done.coins.title"] = ["You won!", "Gewonnen!", "Du vann!"],
        ["done.coins"] = ["You got {0} coins", "Du hast {0} Münzen bekommen", "Du fick {0} mynt"],
        ["done.wheel.title"] = ["Bonus wheel!", "Bonusrad!", "Bonushjul!"],
        ["done.wheel"] = ["Three bonus symbols: spin the bonus wheel", "Drei Bonussymbole: dreh das Bonusrad", "Tre bonussymboler: snurra bonushjulet"],
        ["done.money.title"] = ["Congratulations!", "Herzlichen Glückwunsch!", "Grattis!"],
        ["done.money"] = ["You won {0}", "Du hast {0} gewonnen", "Du vann {0}"],
        ["done.payme"] = ["Pay out now", "Jetzt auszahlen", "Betala ut nu"],
        ["wheel.bonus.title"] = ["Bonus wheel", "Bonusrad", "Bonushjul"],
        ["wheel.bonus.message"] = ["Spin to win up to 64 points", "Dreh und gewinne bis zu 64 Punkte", "Snurra och vinn upp till 64 poäng"],
        ["wheel.spin"] = ["Spin", "Drehen", "Snurra"],
        ["wheel.daily.title"] = ["Daily wheel", "Tagesrad", "Dagens hjul"],
        ["wheel.daily.message"] = ["You played all of today's tickets. Spin the daily wheel!", "Du hast alle heutigen Lose gespielt. Dreh das Tagesrad!", "Du har spelat alla dagens lotter. Snurra dagens hjul!"],
        ["wheel.extra.title"] = ["One more spin?", "Noch ein Dreh?", "Ett snurr till?"],
        ["wheel.extra.message"] = ["Watch a short video and spin again", "Sieh dir ein kurzes Video an und dreh noch einmal", "Titta på en kort video och snurra igen"],
        ["wheel.extra.close"] = ["No thanks", "Nein danke", "Nej tack"],
        ["wheel.extra.none"] = ["No extra spin available", "Kein Extra-Dreh verfügbar", "Inget extrasnurr tillgängligt"],
        ["wheel.none"] = ["This ticket has no bonus wheel", "Dieses Los hat kein Bonusrad", "Den här lotten har inget bonushjul"],
        ["wheel.rank"] = ["You are now #{0} today", "Du bist jetzt #{0} heute", "Du är nu #{0} i dag"],
        ["coins.title"] = ["Extra coins!", "Extramünzen!", "Extramynt!"],
        ["coins.got"] = ["You got {0} extra coins", "Du hast {0} Extramünzen bekommen", "Du fick {0} extramynt"],
        ["coins.already"] = ["Already collected", "Bereits eingesammelt", "Redan hämtat"],
        ["coins.none"] = ["No extra coins for this ticket", "Keine Extramünzen für dieses Los", "Inga extramynt för den här lotten"],
        ["ads.sponsor"] = ["Sponsor", "Sponsor", "Sponsor"],
        ["ads.sponsor.video"] = ["Sponsor video", "Sponsorvideo", "Sponsorvideo"],

        ["tester.title"] = ["Server", "Server", "Server"],
        ["tester.staging"] = ["Switch to staging", "Zu Staging wechseln", "Byt till staging"],
        ["tester.prod"] = ["Switch to production", "Zur Produktion wechseln", "Byt till produktion"],
        ["terms"] = [
            "<b>Terms and conditions</b>\nBrintu is free to play. Prizes are decided by the service and paid out on request. You must be 18 or older to win money prizes. One account per person.",
            "<b>Nutzungsbedingungen</b>\nBrintu ist kostenlos. Gewinne werden vom Dienst ermittelt und auf Anfrage ausgezahlt. Für Geldgewinne musst du mindestens 18 Jahre alt sein. Ein Konto pro Person.",
            "<b>Villkor</b>\nBrintu är gratis att spela. Vinster avgörs av tjänsten och betalas ut på begäran. Du måste vara minst 18 år för att vinna pengar. Ett konto per person.",
        ],
    };

    /// <summary>
    /// Returns the stored string untouched, so a row with placeholders comes back with them:
    /// T(Lang.En, "slot.regular") gives "Ticket {0}". The cast makes the language the array index;
    /// for Lang.Sv and "gate.later" that is index 2, "Senare". An unknown key throws with the key
    /// in the message instead of showing a blank or falling back to English, and a row with too few
    /// strings throws IndexOutOfRangeException only for the languages it lacks. A call with just a
    /// language and a key binds to this overload, which is why the formatting one can call it
    /// without recursing.
    /// </summary>
    public static string T(Lang lang, string key) =>
        Table.TryGetValue(key, out var v) ? v[(int)lang] : throw new KeyNotFoundException("missing text " + key);

    /// <summary>
    /// Arguments fill the placeholders by position: T(Lang.En, "home.rank.day", 3, 120, 45) gives
    /// "You are #3 of 120 today (45 points)". Surplus arguments are ignored, but too few throw
    /// FormatException, as would a stray single brace in the row; inserted values are not scanned
    /// again, so braces inside an argument are harmless. The invariant culture keeps numbers
    /// independent of the server's locale and also of lang: 1234.5 prints with a point in German
    /// too, so an amount that needs local notation must arrive as a finished string.
    /// </summary>
    public static string T(Lang lang, string key, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, T(lang, key), args);

    /// <summary>
    /// Exposes the key names without their texts, as a view over the table and not a copy. Together
    /// with T it lets a caller walk the whole table, for instance asking for each key in each Lang,
    /// which would throw on a row that lacks a language. Dictionary promises no enumeration order,
    /// so nothing should depend on the keys arriving in the order they are written above.
    /// </summary>
    internal static IEnumerable<string> Keys => Table.Keys;
}
