using Brintu.Services.Wire;

namespace Brintu.Services.Localisation;

/// <summary>The client's translation tables and the language/market list.</summary>
internal static class Translations
{
    // key, English, German, Swedish. The first group is looked up by the client's code; the rest are
    // page labels.
    static readonly (string Key, string En, string De, string Sv)[] Rows =
    [
        ("choose", "Choose", "Wählen", "Välj"),
        ("delete_assign_friend_title", "Remove friend from ticket?", "Freund vom Los entfernen?", "Ta bort vännen från lotten?"),
        ("delete_assign_friend_text", "Your friend will no longer play the friend ticket with you.", "Dein Freund spielt das Freundeslos dann nicht mehr mit dir.", "Din vän spelar då inte längre vänlotten med dig."),
        ("continue", "Continue", "Weiter", "Fortsätt"),
        ("next_button", "Next", "Weiter", "Nästa"),
        ("dozeder_round", "Round 1", "Runde 1", "Omgång 1"),
        ("dozeder_bonus_round", "Bonus round", "Bonusrunde", "Bonusomgång"),
        ("dozeder_round_game_over", "Game over", "Spiel vorbei", "Spelet är slut"),
        ("dozeder_final_popup_headline", "Well played!", "Gut gespielt!", "Bra spelat!"),
        ("dozeder_final_popup_text", "Come back tomorrow for a new dice game.", "Komm morgen für ein neues Würfelspiel wieder.", "Kom tillbaka i morgon för ett nytt tärningsspel."),
        ("dozeder_final_popup_button_label", "OK", "OK", "OK"),
        ("alarm_notification_title", "Your tickets are ready", "Deine Lose sind bereit", "Dina lotter är redo"),
        ("alarm_notification_message", "Scratch today's tickets and spin the daily wheel!", "Rubbel die heutigen Lose und dreh das Tagesrad!", "Skrapa dagens lotter och snurra dagens hjul!"),
        ("war_child_headline_2", "Part of every prize supports children in war zones:", "Ein Teil jedes Gewinns hilft Kindern in Kriegsgebieten:", "En del av varje vinst stöder barn i krigsområden:"),

        ("login_title", "Sign in", "Anmelden", "Logga in"),
        ("login_email", "E-mail", "E-Mail", "E-post"),
        ("login_password", "Password", "Passwort", "Lösenord"),
        ("login_button", "Sign in", "Anmelden", "Logga in"),
        ("login_forgot_password", "Forgot password?", "Passwort vergessen?", "Glömt lösenordet?"),
        ("login_no_account", "No account yet?", "Noch kein Konto?", "Inget konto än?"),
        ("login_with_google", "Sign in with Google", "Mit Google anmelden", "Logga in med Google"),
        ("login_with_facebook", "Sign in with Facebook", "Mit Facebook anmelden", "Logga in med Facebook"),
        ("login_with_apple", "Sign in with Apple", "Mit Apple anmelden", "Logga in med Apple"),
        ("register_title", "Create account", "Konto erstellen", "Skapa konto"),
        ("register_nickname", "Nickname", "Spitzname", "Smeknamn"),
        ("register_repeat_email", "Repeat e-mail", "E-Mail wiederholen", "Upprepa e-post"),
        ("register_repeat_password", "Repeat password", "Passwort wiederholen", "Upprepa lösenord"),
        ("register_over_eighteen", "I am 18 or older", "Ich bin mindestens 18 Jahre alt", "Jag är 18 år eller äldre"),
        ("register_button", "Create account", "Konto erstellen", "Skapa konto"),
        ("register_terms", "I accept the terms and conditions", "Ich akzeptiere die Nutzungsbedingungen", "Jag godkänner villkoren"),
        ("home_title", "Today's tickets", "Heutige Lose", "Dagens lotter"),
        ("home_daily_ranking", "Today", "Heute", "I dag"),
        ("home_weekly_ranking", "This week", "Diese Woche", "Den här veckan"),
        ("home_game_ends", "Ends in", "Endet in", "Slutar om"),
        ("ticket_scratch_hint", "Scratch all 12 fields", "Rubbel alle 12 Felder frei", "Skrapa alla 12 fält"),
        ("ticket_waiting_friend", "Waiting for your friend", "Warte auf deinen Freund", "Väntar på din vän"),
        ("ticket_your_turn", "Your turn", "Du bist dran", "Din tur"),
        ("ticket_finished", "Played", "Gespielt", "Spelad"),
        ("ticket_locked_title", "Play with a friend", "Spiel mit einem Freund", "Spela med en vän"),
        ("ticket_locked_text", "Add a friend to unlock the friend ticket.", "Füge einen Freund hinzu, um das Freundeslos freizuschalten.", "Lägg till en vän för att låsa upp vänlotten."),
        ("ticket_cant_play_title", "Not yet", "Noch nicht", "Inte än"),
        ("ticket_cant_play_text", "Play the tickets before this one first.", "Spiele zuerst die Lose davor.", "Spela lotterna före den här först."),
        ("dice_round_points", "This round", "Diese Runde", "Den här omgången"),
        ("dice_total_points", "Total", "Gesamt", "Totalt"),
        ("dice_bonus_tap", "Tap the bonus dice to roll it", "Tippe auf den Bonuswürfel, um zu würfeln", "Tryck på bonustärningen för att slå"),
        ("dice_bonus_title", "Bonus round!", "Bonusrunde!", "Bonusomgång!"),
        ("dice_failed_title", "Failed throw!", "Fehlwurf!", "Misslyckat kast!"),
        ("dice_failed_text", "A 1 or a 6 ends the round without points.", "Eine 1 oder eine 6 beendet die Runde ohne Punkte.", "En etta eller en sexa avslutar omgången utan poäng."),
        ("dice_game_over_text", "Today's dice game is over.\nCome back tomorrow for a new one!", "Das heutige Würfelspiel ist vorbei.\nKomm morgen für ein neues wieder!", "Dagens tärningsspel är slut.\nKom tillbaka i morgon för ett nytt!"),
        ("dice_instructions_title", "How to play", "So wird gespielt", "Så spelar du"),
        ("dice_instructions_text", "Roll the dice as often as you like: every throw adds its points to the round.\n\nHold to bank the round's points and go on to the next round.\n\nA 1 or a 6 is a failed throw: the round's points are lost.\n\nIn the last round, watch a short video to roll the bonus dice for extra points.", "Würfle so oft du willst: Jeder Wurf zählt für die Runde.\n\nBehalte, um die Punkte der Runde zu sichern und zur nächsten Runde zu gehen.\n\nEine 1 oder eine 6 ist ein Fehlwurf: Die Punkte der Runde sind weg.\n\nIn der letzten Runde siehst du ein kurzes Video und wirfst den Bonuswürfel für Extrapunkte.", "Slå tärningen så ofta du vill: varje kast ger poäng i omgången.\n\nSpara för att säkra omgångens poäng och gå vidare till nästa omgång.\n\nEn etta eller en sexa är ett misslyckat kast: omgångens poäng försvinner.\n\nI sista omgången tittar du på en kort video och slår bonustärningen för extrapoäng."),
        ("dice_dont_show", "Don't show this again", "Nicht mehr anzeigen", "Visa inte igen"),
        ("dice_instructions_back", "Let's play", "Los geht's", "Nu kör vi"),
        ("dice_get_started_title", "Dice game", "Würfelspiel", "Tärningsspel"),
        ("dice_get_started_text", "Roll and hold to bank points over two rounds, then roll the bonus dice for extra points. Your points count for today's ranking.", "Würfle und behalte, um in zwei Runden Punkte zu sammeln, dann wirf den Bonuswürfel für Extrapunkte. Deine Punkte zählen für die heutige Rangliste.", "Slå och spara för att samla poäng under två omgångar, slå sedan bonustärningen för extrapoäng. Dina poäng räknas i dagens topplista."),
        ("dice_get_started_button", "Start", "Start", "Starta"),
        ("dice_get_started_note", "Starts after a short video", "Startet nach einem kurzen Video", "Startar efter en kort video"),
        ("dice_play_again", "Play again", "Nochmal spielen", "Spela igen"),
        ("wheel_spin", "Spin", "Drehen", "Snurra"),
        ("wheel_stop", "Stop", "Stopp", "Stoppa"),
        ("wheel_points", "points", "Punkte", "poäng"),
        ("ranking_daily", "Daily winners", "Tagesgewinner", "Dagens vinnare"),
        ("ranking_weekly", "Weekly winners", "Wochengewinner", "Veckans vinnare"),
        ("friends_title", "Friends", "Freunde", "Vänner"),
        ("friends_search", "Search players", "Spieler suchen", "Sök spelare"),
        ("friends_requests", "Friend requests", "Freundschaftsanfragen", "Vänförfrågningar"),
        ("friends_invite", "Invite", "Einladen", "Bjud in"),
        ("friends_poke", "Poke", "Anstupsen", "Peta"),
        ("chat_placeholder", "Write a message", "Schreib eine Nachricht", "Skriv ett meddelande"),
        ("settings_title", "Settings", "Einstellungen", "Inställningar"),
        ("settings_language", "Language", "Sprache", "Språk"),
        ("settings_notifications", "Notifications", "Benachrichtigungen", "Aviseringar"),
        ("settings_alarm", "Daily reminder", "Tägliche Erinnerung", "Daglig påminnelse"),
        ("settings_change_password", "Change password", "Passwort ändern", "Byt lösenord"),
        ("settings_delete_account", "Delete account", "Konto löschen", "Radera konto"),
        ("settings_logout", "Sign out", "Abmelden", "Logga ut"),
        ("settings_terms", "Terms and conditions", "Nutzungsbedingungen", "Villkor"),
        ("winnings_title", "My winnings", "Meine Gewinne", "Mina vinster"),
        ("winnings_pay_out", "Pay out", "Auszahlen", "Betala ut"),
        ("dice_title", "Dice", "Würfel", "Tärning"),
        ("dice_roll", "Roll", "Würfeln", "Slå"),
        ("dice_hold", "Hold", "Halten", "Stanna"),
        ("popup_ok", "OK", "OK", "OK"),
        ("popup_cancel", "Cancel", "Abbrechen", "Avbryt"),
        ("popup_later", "Later", "Später", "Senare"),
        ("please_wait", "Please wait…", "Bitte warten…", "Vänta…"),
        ("select_language_title", "Language", "Sprache", "Språk"),
        ("select_country_title", "Country", "Land", "Land"),
        ("start_tagline", "Scratch, spin and win – every day", "Rubbeln, drehen, gewinnen – jeden Tag", "Skrapa, snurra och vinn – varje dag"),
        ("home_greeting", "Welcome back", "Willkommen zurück", "Välkommen tillbaka"),
        ("home_greeting_new", "Welcome", "Willkommen", "Välkommen"),
        ("loading_text", "Loading…", "Wird geladen…", "Laddar…"),
        ("load_failed", "This could not be loaded.", "Das konnte nicht geladen werden.", "Det gick inte att ladda."),
        ("home_list_failed", "Your tickets could not be loaded.", "Deine Lose konnten nicht geladen werden.", "Dina lotter kunde inte laddas."),
        ("register_nickname_length", "Your nickname must have 2 to 20 characters.", "Dein Spitzname muss 2 bis 20 Zeichen haben.", "Ditt smeknamn måste ha 2 till 20 tecken."),
        ("register_email_invalid", "Please enter a valid e-mail address.", "Bitte gib eine gültige E-Mail-Adresse ein.", "Ange en giltig e-postadress."),
        ("register_password_short", "Your password must have at least 8 characters.", "Dein Passwort muss mindestens 8 Zeichen haben.", "Ditt lösenord måste ha minst 8 tecken."),
        ("ad_badge", "AD", "WERBUNG", "ANNONS"),
        ("ad_rewarded_watch", "Watch to the end to earn your reward", "Schau bis zum Ende, um deine Belohnung zu bekommen", "Titta till slutet för att få din belöning"),
        ("ad_interstitial_wait", "Your game goes on after this ad", "Nach dieser Werbung geht dein Spiel weiter", "Ditt spel fortsätter efter annonsen"),
        ("ad_leave_hint", "Esc: leave now without the reward", "Esc: jetzt ohne Belohnung verlassen", "Esc: lämna nu utan belöning"),
        ("ad_reward_earned", "Reward earned", "Belohnung erhalten", "Belöning intjänad"),
        ("ad_thanks", "Thanks for watching – tap × to close", "Danke fürs Zuschauen – tippe auf ×, um zu schließen", "Tack för att du tittade – tryck på × för att stänga"),
        ("ad_sponsor_coffee", "Fresh mountain coffee, roasted every morning", "Frischer Bergkaffee, jeden Morgen geröstet", "Färskt fjällkaffe, rostat varje morgon"),
        ("ad_sponsor_travel", "See the northern lights this winter", "Erlebe diesen Winter die Nordlichter", "Se norrskenet i vinter"),
        ("ad_sponsor_bakery", "Warm cinnamon buns, delivered in 20 minutes", "Warme Zimtschnecken, in 20 Minuten geliefert", "Varma kanelbullar, levererade på 20 minuter"),
        ("ad_sponsor_bikes", "Ride further with an electric bike", "Fahr weiter mit einem E-Bike", "Cykla längre med en elcykel"),
        ("popup_retry", "Retry", "Erneut versuchen", "Försök igen"),
        ("mail_outbox_note", "This app's own service sends no real mail: it puts it into the outbox folder of the data folder.", "Der eingebaute Dienst verschickt keine echten E-Mails: Er legt sie in den Ordner outbox im Datenordner.", "Appens egen tjänst skickar ingen riktig e-post: den läggs i mappen outbox i datamappen."),
        ("dev_factory_reset_ask", "Delete everything this app has stored on this device? You will be signed out.", "Alles löschen, was diese App auf diesem Gerät gespeichert hat? Du wirst abgemeldet.", "Radera allt som appen har sparat på den här enheten? Du loggas ut."),
        ("dev_factory_reset_confirm", "Delete everything", "Alles löschen", "Radera allt"),
        ("dev_outbox", "Mail outbox", "Postausgang", "Utkorg"),
        ("mail_none_any", "The outbox is empty.", "Der Postausgang ist leer.", "Utkorgen är tom."),
        ("mail_open", "Open the mail", "E-Mail öffnen", "Öppna e-posten"),
        ("mail_none_title", "No mail yet", "Noch keine E-Mail", "Ingen e-post än"),
        ("mail_none", "The outbox has no mail for this address yet.", "Im Postausgang liegt noch keine E-Mail für diese Adresse.", "Utkorgen har ingen e-post till den här adressen än."),
        ("ticket_loading", "Loading ticket…", "Los wird geladen…", "Lotten laddas…"),
        ("register_check_title", "Please check", "Bitte prüfen", "Kontrollera"),
        ("register_email_mismatch", "The two e-mail addresses are not the same.", "Die beiden E-Mail-Adressen stimmen nicht überein.", "De två e-postadresserna är inte likadana."),
        ("register_password_mismatch", "The two passwords are not the same.", "Die beiden Passwörter stimmen nicht überein.", "De två lösenorden är inte likadana."),
        ("register_age_required", "You must be 18 or older to play.", "Du musst mindestens 18 Jahre alt sein, um zu spielen.", "Du måste vara minst 18 år för att spela."),
        ("dev_title", "Developer tools", "Entwicklerwerkzeuge", "Utvecklarverktyg"),
        ("dev_server_url", "Server address", "Serveradresse", "Serveradress"),
        ("dev_set", "Set", "Setzen", "Ange"),
        ("dev_get", "Show current", "Aktuelle zeigen", "Visa nuvarande"),
        ("dev_factory_reset", "Factory reset", "Zurücksetzen", "Fabriksåterställning"),
        ("dev_factory_reset_done", "Everything stored was deleted. Restart the app to begin as on a new device.", "Alles Gespeicherte wurde gelöscht. Starte die App neu, um wie auf einem neuen Gerät zu beginnen.", "Allt sparat har raderats. Starta om appen för att börja som på en ny enhet."),
        ("dev_paint_board", "Paint board", "Malbrett", "Målarbräda"),
        ("dev_log", "On-screen log", "Protokoll", "Logg på skärmen"),
    ];

    /// <summary>The table for a language code, or null for an unknown code. An empty code gives English.</summary>
    public static List<LocaleStringTable>? Table(string code)
    {
        Lang lang;
        if (code.Length == 0) lang = Lang.En;
        else if (Languages.Normalize(code) is { } known) lang = Languages.Of(known);
        else return null;
        return Rows.Select(r => new LocaleStringTable
        {
            locale_id = r.Key,
            locale_content = lang switch { Lang.De => r.De, Lang.Sv => r.Sv, _ => r.En },
        }).ToList();
    }

    internal static IEnumerable<string> Keys => Rows.Select(r => r.Key);

    // Every language offers the same markets: the client refills the country wheel in place and assumes an
    // equal count.
    public static RootLanguageMarketSelector LanguageList() => new()
    {
        languages =
        [
            new LanguageMarketSelector
            {
                name = "English", code = Languages.English,
                choose_locale_title = "Choose", language_locale_title = "Language", country_locale_title = "Country", continue_locale_title = "Continue",
                markets = [new() { name = "Sweden", code = "se" }, new() { name = "Europe (euro)", code = "eu" }],
            },
            new LanguageMarketSelector
            {
                name = "Deutsch", code = Languages.German,
                choose_locale_title = "Wählen", language_locale_title = "Sprache", country_locale_title = "Land", continue_locale_title = "Weiter",
                markets = [new() { name = "Schweden", code = "se" }, new() { name = "Europa (Euro)", code = "eu" }],
            },
            new LanguageMarketSelector
            {
                name = "Svenska", code = Languages.Swedish,
                choose_locale_title = "Välj", language_locale_title = "Språk", country_locale_title = "Land", continue_locale_title = "Fortsätt",
                markets = [new() { name = "Sverige", code = "se" }, new() { name = "Europa (euro)", code = "eu" }],
            },
        ],
    };
}
