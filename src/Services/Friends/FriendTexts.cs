/*
 * Keeps the wording for the friend endpoints, the shared-card slots, the random-partner offers and
 * the invite page in one static table, keyed by a dotted name. A caller passes a language and a
 * key to T, which finds the row and picks the entry whose position equals the number of the Lang
 * value. The overload with arguments goes through the plain one first and then fills the
 * placeholders. Nothing here writes to the table once it is built, so requests can read it at the
 * same time without a lock. A wrong key fails loudly instead of showing an empty popup.
 */
using System.Globalization;
using Brintu.Services.Localisation;

namespace Brintu.Services.Friends;

/// <summary>The friend features' own texts, in English, German and Swedish ({0} is usually the friend's name).</summary>
internal static class FriendTexts
{
    /// <summary>
    /// Each row must hold three entries in the order English, German, Swedish, because T indexes it
    /// by the number of the Lang value. Keys match by exact case, and a key written twice compiles:
    /// the later row silently replaces the earlier one. Some limits are spelled out as plain
    /// digits: 200 friends, 50 open requests and 5 play-together friends repeat MaxFriends,
    /// MaxOutgoing and MaxPlayTogether in FriendStore, and the 2 and 50 characters repeat the
    /// checks in FriendsApi.Search. Changing such a limit means editing all three languages here
    /// too. A placeholder must keep its number in each translation, though its place may move.
    /// </summary>
    private static readonly Dictionary<string, string[]> Table = new()
    {
        ["search.short"] = ["Type at least 2 characters", "Gib mindestens 2 Zeichen ein", "Skriv minst 2 tecken"],
        ["search.long"] = ["Type at most 50 characters", "Gib höchstens 50 Zeichen ein", "Skriv högst 50 tecken"],
        ["ratelimit"] = ["Too many requests, please wait a moment", "Zu viele Anfragen, bitte warte einen Moment", "För många förfrågningar, vänta en stund"],
        ["badid"] = ["This link or id is not valid", "Dieser Link oder diese Kennung ist ungültig", "Länken eller id:t är ogiltigt"],

        ["invite.sent.title"] = ["Request sent", "Anfrage gesendet", "Förfrågan skickad"],
        ["invite.sent"] = ["{0} will see your request", "{0} sieht deine Anfrage", "{0} ser din förfrågan"],
        ["invite.accepted.title"] = ["You are now friends", "Ihr seid jetzt Freunde", "Ni är nu vänner"],
        ["invite.accepted"] = ["You and {0} are now friends", "Du und {0} seid jetzt Freunde", "Du och {0} är nu vänner"],
        ["invite.self"] = ["You cannot invite yourself", "Du kannst dich nicht selbst einladen", "Du kan inte bjuda in dig själv"],
        ["invite.unknown"] = ["We could not find this player", "Diesen Spieler haben wir nicht gefunden", "Vi hittade inte den här spelaren"],
        ["invite.already.friends"] = ["You are already friends with {0}", "Du bist schon mit {0} befreundet", "Du är redan vän med {0}"],
        ["invite.already.sent"] = ["You already sent {0} a request", "Du hast {0} schon eine Anfrage geschickt", "Du har redan skickat en förfrågan till {0}"],
        ["limit.friends"] = ["You can have at most 200 friends", "Du kannst höchstens 200 Freunde haben", "Du kan ha högst 200 vänner"],
        ["limit.friends.other"] = ["{0} already has 200 friends", "{0} hat schon 200 Freunde", "{0} har redan 200 vänner"],
        ["limit.outgoing"] = ["You have 50 open requests. Wait for answers first", "Du hast 50 offene Anfragen. Warte zuerst auf Antworten", "Du har 50 obesvarade förfrågningar. Vänta på svar först"],

        ["approve.notfound.title"] = ["Request not found", "Anfrage nicht gefunden", "Förfrågan hittades inte"],
        ["approve.notfound"] = ["It may have been withdrawn.", "Sie wurde vielleicht zurückgezogen.", "Den kan ha dragits tillbaka."],
        ["approve.badstatus.title"] = ["Unknown answer", "Unbekannte Antwort", "Okänt svar"],
        ["approve.badstatus"] = ["Accept or decline the request.", "Nimm die Anfrage an oder lehne sie ab.", "Acceptera eller avböj förfrågan."],
        ["approve.full.title"] = ["Friend list full", "Freundesliste voll", "Vänlistan är full"],

        ["assign.bad"] = ["Choose whether to play together", "Wähle, ob ihr zusammen spielt", "Välj om ni ska spela tillsammans"],
        ["assign.limit"] = ["You can play with at most 5 friends", "Du kannst mit höchstens 5 Freunden spielen", "Du kan spela med högst 5 vänner"],
        ["notfriend"] = ["This player is not your friend", "Dieser Spieler ist nicht dein Freund", "Den här spelaren är inte din vän"],
        ["delete.title"] = ["Friend removed", "Freund entfernt", "Vän borttagen"],
        ["delete"] = ["{0} is no longer your friend", "{0} ist nicht mehr dein Freund", "{0} är inte längre din vän"],

        ["poke.title"] = ["Poke sent", "Angestupst", "Puff skickad"],
        ["poke"] = ["We told {0} it's their turn", "Wir haben {0} gesagt, dass es weitergeht", "Vi har sagt till {0} att det är deras tur"],
        ["poke.yourturn"] = ["It's your turn, not {0}'s", "Du bist dran, nicht {0}", "Det är din tur, inte {0}s"],
        ["poke.finished"] = ["This ticket is already finished", "Dieses Los ist schon fertig", "Den här lotten är redan klar"],
        ["poke.notshared"] = ["This ticket is not shared with you", "Dieses Los teilst du mit niemandem", "Den här lotten delar du inte"],
        ["poke.again"] = ["You already poked {0}. Try again in 30 minutes", "Du hast {0} schon angestupst. Versuche es in 30 Minuten wieder", "Du har redan puffat {0}. Försök igen om 30 minuter"],

        ["slot.with"] = ["With {0}", "Mit {0}", "Med {0}"],
        ["slot.friend"] = ["Friend ticket", "Freundeslos", "Vänlott"],
        ["slot.locked.title"] = ["Play with a friend", "Spiel mit einem Freund", "Spela med en vän"],
        ["slot.locked"] = ["Mark a friend for playing together to open this ticket.", "Markiere einen Freund zum Zusammenspielen, um dieses Los zu öffnen.", "Markera en vän att spela med för att öppna den här lotten."],
        ["slot.busy.title"] = ["Your friends are busy", "Deine Freunde sind beschäftigt", "Dina vänner är upptagna"],
        ["slot.busy"] = ["All your play-together friends share a ticket today. Pick another friend or try tomorrow.", "Alle deine Mitspieler teilen heute schon ein Los. Wähle einen anderen Freund oder versuche es morgen.", "Alla dina spelvänner delar redan en lott i dag. Välj en annan vän eller försök i morgon."],
        ["slot.starts.title"] = ["{0} starts", "{0} fängt an", "{0} börjar"],
        ["slot.starts"] = ["{0} scratches first. Your turn comes next.", "{0} rubbelt zuerst. Danach bist du dran.", "{0} skrapar först. Sedan är det din tur."],
        ["slot.closed.title"] = ["Closed for today", "Heute geschlossen", "Stängd för i dag"],
        ["slot.closed"] = ["Your friend ticket is closed for today", "Dein Freundeslos ist für heute geschlossen", "Din vänlott är stängd för i dag"],

        ["done.half.title"] = ["Your half is done", "Deine Hälfte ist fertig", "Din halva är klar"],
        ["done.half"] = ["Now it's {0}'s turn – poke them if they forget", "Jetzt ist {0} dran – stups an, falls es vergessen wird", "Nu är det {0}s tur – puffa om det glöms"],
        ["done.notyet"] = ["{0} hasn't scratched yet", "{0} hat noch nicht gerubbelt", "{0} har inte skrapat än"],
        ["done.lose"] = ["You and {0} won nothing this time", "Du und {0} habt diesmal nichts gewonnen", "Du och {0} vann inget den här gången"],
        ["done.coins"] = ["You and {0} got {1} coins each", "Du und {0} bekommt je {1} Münzen", "Du och {0} fick {1} mynt var"],
        ["done.wheel"] = ["You and {0} both spin the bonus wheel", "Du und {0} dreht beide das Bonusrad", "Du och {0} snurrar båda bonushjulet"],
        ["done.money"] = ["You and {0} each won {1}", "Du und {0} habt je {1} gewonnen", "Du och {0} vann {1} var"],

        ["random.title"] = ["Play with a random player?", "Mit einem zufälligen Spieler spielen?", "Spela med en slumpad spelare?"],
        ["random.message"] = ["We found a player for your friend ticket.", "Wir haben einen Mitspieler für dein Freundeslos gefunden.", "Vi hittade en spelare till din vänlott."],
        ["random.play"] = ["Play", "Spielen", "Spela"],
        ["random.close"] = ["No thanks", "Nein danke", "Nej tack"],
        ["offer.title"] = ["Play your friend ticket!", "Spiel dein Freundeslos!", "Spela din vänlott!"],
        ["offer.message"] = ["Play it with a random player or invite a friend.", "Spiel es mit einem zufälligen Spieler oder lade einen Freund ein.", "Spela den med en slumpad spelare eller bjud in en vän."],
        ["offer.random"] = ["Random player", "Zufälliger Spieler", "Slumpad spelare"],
        ["offer.invite"] = ["Invite a friend", "Freund einladen", "Bjud in en vän"],
        ["offer.notfound"] = ["This offer has expired", "Dieses Angebot ist abgelaufen", "Erbjudandet har gått ut"],
        ["offer.used"] = ["This offer was already used", "Dieses Angebot wurde schon genutzt", "Erbjudandet är redan använt"],
        ["offer.hascard"] = ["You already have a friend ticket today", "Du hast heute schon ein Freundeslos", "Du har redan en vänlott i dag"],
        ["offer.nobot"] = ["No player is free right now", "Gerade ist kein Spieler frei", "Ingen spelare är ledig just nu"],
        ["matched.title"] = ["Matched", "Gefunden", "Matchad"],
        ["matched"] = ["You play today's friend ticket with {0}", "Du spielst das heutige Freundeslos mit {0}", "Du spelar dagens vänlott med {0}"],
        ["decline.no"] = ["This ticket can no longer be declined", "Dieses Los kann nicht mehr abgelehnt werden", "Den här lotten kan inte längre avböjas"],
        ["decline.title"] = ["No problem", "Kein Problem", "Inga problem"],
        ["decline.spin"] = ["Here is a consolation spin instead", "Hier ist stattdessen ein Trost-Dreh", "Här är ett tröstsnurr i stället"],
        ["decline.later.title"] = ["Maybe tomorrow", "Vielleicht morgen", "Kanske i morgon"],
        ["consolation.title"] = ["Consolation spin", "Trost-Dreh", "Tröstsnurr"],
        ["consolation.message"] = ["Spin the wheel instead of the friend ticket", "Dreh das Rad statt des Freundesloses", "Snurra hjulet i stället för vänlotten"],

        ["rewarded.title"] = ["Invite friends", "Freunde einladen", "Bjud in vänner"],
        ["rewarded.none"] = ["Invite a friend: you get 50 points and your friend 25", "Lade einen Freund ein: du bekommst 50 Punkte, dein Freund 25", "Bjud in en vän: du får 50 poäng och din vän 25"],
        ["rewarded.joined"] = ["{0} friends joined – you earned {1} points", "{0} Freunde sind dabei – du hast {1} Punkte verdient", "{0} vänner har gått med – du har tjänat {1} poäng"],
        ["rewarded.button"] = ["Invite", "Einladen", "Bjud in"],
        ["rewarded.off"] = ["The invitation programme is closed", "Das Einladungsprogramm ist beendet", "Inbjudningsprogrammet är stängt"],

        ["page.title"] = ["You are invited to Brintu", "Du bist zu Brintu eingeladen", "Du är inbjuden till Brintu"],
        ["page.install"] = ["Install the app, then open it with this link:", "Installiere die App und öffne sie dann mit diesem Link:", "Installera appen och öppna den sedan med den här länken:"],
        ["page.open"] = ["Open in the app", "In der App öffnen", "Öppna i appen"],
        ["page.token"] = ["Your invitation code:", "Dein Einladungscode:", "Din inbjudningskod:"],
        ["page.bad"] = ["This invitation link is not valid.", "Dieser Einladungslink ist ungültig.", "Den här inbjudningslänken är ogiltig."],
    };

    /// <summary>
    /// Returns the raw text, placeholders included: "invite.sent" comes back with its {0} still in
    /// it, so keys with placeholders need the overload below. A call with just a language and a key
    /// binds to this method, since C# prefers it to the params form. For example, Lang.De with
    /// "offer.random" finds the row and takes its German entry, "Zufälliger Spieler". An unknown
    /// key throws KeyNotFoundException with the key in its message, and a row with too few entries
    /// throws IndexOutOfRangeException for the missing language, so a gap shows up only when that
    /// text is asked for.
    /// </summary>
    public static string T(Lang lang, string key) =>
        Table.TryGetValue(key, out var v) ? v[(int)lang] : throw new KeyNotFoundException("missing text " + key);

    /// <summary>
    /// The plain overload supplies the pattern and string.Format fills it: "done.coins" in English
    /// with "Kim" and 50 gives "You and Kim got 50 coins each". The invariant culture applies in
    /// each language, so an amount that needs local separators or a currency sign must arrive as a
    /// finished string. Too few arguments throw FormatException, while extra ones are ignored.
    /// FriendsApi.Fail comes here even with an empty argument list, so a literal brace in a text
    /// would have to be doubled. Braces inside an argument, such as a nickname, are copied as they
    /// stand and not read as placeholders.
    /// </summary>
    public static string T(Lang lang, string key, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, T(lang, key), args);

    /// <summary>
    /// Exposes the keys without the texts, so code in the same assembly can walk the whole table,
    /// for instance calling T with each key and each language to find a short row. It is a view on
    /// the dictionary and not a copy. Dictionary promises no order, so callers that need one must
    /// sort.
    /// </summary>
    internal static IEnumerable<string> Keys => Table.Keys;
}
