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
            ContentArtwork.At(ContentArtwork.Logo(o, 220f), 110f, new Vector2(528f, 341f));
            var back = PageKit.IconButton(o, "BackButton", 120f, Palette.OnDark.WithAlpha(0.16f), (p, s) => ContentArtwork.BackIcon(p, s, Palette.OnDark));
            ContentArtwork.At(back.Rect!, 70f, new Vector2(120f, 120f), -430f);
            back.onClick.AddListener(() => a.Navigation.viewsHandler.GoPage(SelectLanguagePage.Id, true, 0f));

            var card = PageKit.Card(o, "Card", 560f, new Vector2(940f, 1120f));
            var title = PageKit.Text(card.Owner, "Title", "select_country_title", "Country", Palette.TextTitle, Palette.Ink, FontStyle.Bold);
            ContentArtwork.At(title.rectTransform, 60f, new Vector2(840f, 110f));
            var wheel = PickerWheelBuilder.Create(card.Owner, "CountryWheel", new Vector2(840f, 630f), SelectLanguagePage.PickerStyle());
            ContentArtwork.At(wheel.Rect!, 200f, new Vector2(840f, 630f));
            var ok = PageKit.BigButton(card.Owner, "OkButton", "continue", "Continue", new Vector2(760f, PageKit.ButtonHeight), Palette.Go, Palette.GoDeep);
            ContentArtwork.At(ok.Rect!, 900f, ok.Rect!.sizeDelta);

            var list = o.AddComponent<WebRequest_Brintu_LanguageRegionSelector>();
            SelectLanguagePage.Wire(list, a);
            var picker = o.AddComponent<CountryPicker>(p => { p.list = list; p.wheel = wheel; p.okButton = ok; p.language = a.Account.appLanguage; });
            ok.onClick.AddListener(() =>
            {
                var market = picker.Chosen;
                if (market == null) return;
                a.Account.marketID.SetValue(market.code ?? "");
                a.Navigation.viewsHandler.GoPage(NextId, true, 0f);
            });
        });
    }
}
