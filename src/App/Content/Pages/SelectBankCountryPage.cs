/*
 * Builds the country step from parts of SelectLanguagePage: the card with wheel and button, the
 * request's failure popup and the load state. CountryPicker ties list, wheel, button and stored
 * language together, and Continue acts on its Chosen entry.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Localisation;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// First run, step two: the country (market) wheel of the chosen language, from the service's language
/// list. Continue stores the market and opens the sign-in page.
/// </summary>
public static class SelectBankCountryPage
{
    public const string Id = "SelectBankCountry";
    public const string NextId = "Login";

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("SelectBankCountryPage", o =>
        {
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            var page = UiNode.Of(o);
            page.Add(ContentArtwork.Logo(o, 220f)).TopCentre(528f, 341f, 110f);
            // Names the language page as its target, so the way back does not depend on the
            // navigation history.
            PageKit.Header(page, () => a.Navigation.viewsHandler.GoPage(SelectLanguagePage.Id, true, 0f));
            var (_, wheel, ok) = SelectLanguagePage.PickerCard(page, "CountryWheel",
                card => PageKit.Text(card, "Title", "select_country_title", "Country", Palette.TextTitle, Palette.Ink, FontStyle.Bold));

            var list = o.AddComponent<WebRequest_Brintu_LanguageRegionSelector>();
            SelectLanguagePage.Wire(list, a);
            SelectLanguagePage.LoadState(wheel, list);
            var picker = o.AddComponent<CountryPicker>(p => { p.list = list; p.wheel = wheel; p.okButton = ok; p.language = a.Account.appLanguage; });
            ok.onClick.AddListener(() =>
            {
                var market = picker.Chosen;
                // Without a chosen market the press does nothing: no value is stored and the page
                // stays.
                if (market == null) return;
                // Stored before the page changes, so the next page already finds the market; a
                // null code is stored as an empty string.
                a.Account.marketID.SetValue(market.code ?? "");
                a.Navigation.viewsHandler.GoPage(NextId, true, 0f);
            });
        });
    }
}
