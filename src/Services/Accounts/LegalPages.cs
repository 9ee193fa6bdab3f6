/*
 * Serves two fixed texts as small HTML pages built by hand in three languages. Map ties each path
 * to its text array, and Page picks the language, selects that row and writes the title and
 * paragraphs. The texts never change at run time, so requests share them without locking.
 */
using System.Net;
using System.Text;
using Brintu.Services.Localisation;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Accounts;

/// <summary>
/// The terms and the privacy notice as web pages, which the registration page opens in the browser.
/// The language comes from <c>?lang=</c> (a locale code as the app stores it), else from the browser.
/// </summary>
internal static class LegalPages
{
    public const string TermsPath = "/pages/terms";
    public const string PrivacyPath = "/pages/privacy";

    /// <summary>
    /// Both routes run the same Page method and differ only in the array they pass.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(TermsPath, ctx => Page(ctx, Terms));
        app.MapGet(PrivacyPath, ctx => Page(ctx, Privacy));
    }

    // Title, then paragraphs; English, German, Swedish.
    static readonly string[][] Terms =
    [
        ["Terms and conditions",
            "Brintu is free to play. Prizes are decided by the service and paid out on request.",
            "You must be 18 or older to play and to win money prizes. One account per person.",
            "Accounts that cheat or share tickets lose their prizes."],
        ["Nutzungsbedingungen",
            "Brintu ist kostenlos. Gewinne werden vom Dienst ermittelt und auf Anfrage ausgezahlt.",
            "Zum Spielen und für Geldgewinne musst du mindestens 18 Jahre alt sein. Ein Konto pro Person.",
            "Konten, die betrügen oder Lose teilen, verlieren ihre Gewinne."],
        ["Villkor",
            "Brintu är gratis att spela. Vinster avgörs av tjänsten och betalas ut på begäran.",
            "Du måste vara minst 18 år för att spela och vinna pengar. Ett konto per person.",
            "Konton som fuskar eller delar lotter förlorar sina vinster."],
    ];

    /// <summary>
    /// Rows must follow the numeric order of Lang, as Page uses it as the index. Within a row the
    /// first entry is the title and the rest are paragraphs, whose number may differ between
    /// languages.
    /// </summary>
    static readonly string[][] Privacy =
    [
        ["Privacy",
            "We keep your nickname, your e-mail address, your country and language, and what you win.",
            "Your e-mail address is used to confirm your account, to reset your password and for payouts. It is never shown to other players.",
            "You can delete your account in the settings at any time; your data is removed with it."],
        ["Datenschutz",
            "Wir speichern deinen Spitznamen, deine E-Mail-Adresse, dein Land und deine Sprache und deine Gewinne.",
            "Deine E-Mail-Adresse dient zur Bestätigung deines Kontos, zum Zurücksetzen des Passworts und für Auszahlungen. Andere Spieler sehen sie nie.",
            "Du kannst dein Konto jederzeit in den Einstellungen löschen; deine Daten werden mit ihm entfernt."],
        ["Integritet",
            "Vi sparar ditt smeknamn, din e-postadress, ditt land och språk och vad du vinner.",
            "Din e-postadress används för att bekräfta ditt konto, återställa lösenordet och för utbetalningar. Den visas aldrig för andra spelare.",
            "Du kan radera ditt konto i inställningarna när som helst; dina uppgifter tas bort med det."],
    ];

    static Task Page(HttpContext ctx, string[][] texts)
    {
        var query = ctx.Request.Query["lang"].ToString();
        // A lang value in the address wins over the browser's setting. "?lang=" without a value
        // reads as an empty string and so counts as not given.
        var lang = query.Length > 0 ? Languages.Of(query) : ResetPasswordPage.FromAcceptLanguage(ctx.Request.Headers.AcceptLanguage.ToString());
        var t = texts[(int)lang];
        // The lang attribute must name the language of the chosen row, so a new Lang value needs a
        // case here as well as a row in both arrays; without the case the page would be marked
        // "en".
        var html = new StringBuilder("<!doctype html><html lang=\"").Append(lang switch { Lang.De => "de", Lang.Sv => "sv", _ => "en" })
            .Append("\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\"><title>")
            .Append(WebUtility.HtmlEncode(t[0])).Append("</title></head><body><h1>").Append(WebUtility.HtmlEncode(t[0])).Append("</h1>");
        // Starts at 1 because entry 0 is already the title and heading. Encoding lets a text
        // contain & or < without breaking the markup.
        for (int i = 1; i < t.Length; i++) html.Append("<p>").Append(WebUtility.HtmlEncode(t[i])).Append("</p>");
        html.Append("</body></html>");
        // Has to be set before WriteAsync, since headers can no longer change once the body has
        // started.
        ctx.Response.ContentType = "text/html; charset=utf-8";
        return ctx.Response.WriteAsync(html.ToString());
    }
}
