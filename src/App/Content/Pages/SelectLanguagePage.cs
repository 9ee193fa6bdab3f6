using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Localisation;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// First run, step one: the language wheel, filled from the service's language list. The heading and the
/// prompt row speak the language under the finger; Continue stores the language, loads its texts and
/// opens the country choice.
/// </summary>
public static class SelectLanguagePage
{
    public const string Id = "SelectLanguage";
    public const string NextId = "SelectBankCountry";

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("SelectLanguagePage", o =>
        {
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            ContentArtwork.At(ContentArtwork.Logo(o, 220f), 110f, new Vector2(528f, 341f));

            var card = PageKit.Card(o, "Card", 560f, new Vector2(940f, 1120f));
            var title = PageKit.Plain(card.Owner, "Title", "Language", Palette.TextTitle, Palette.Ink, FontStyle.Bold);
            ContentArtwork.At(title.rectTransform, 60f, new Vector2(840f, 110f));
            var wheel = PickerWheelBuilder.Create(card.Owner, "LanguageWheel", new Vector2(840f, 630f), PickerStyle());
            ContentArtwork.At(wheel.Rect!, 200f, new Vector2(840f, 630f));
            var ok = PageKit.BigButton(card.Owner, "OkButton", "continue", "Continue", new Vector2(760f, PageKit.ButtonHeight), Palette.Go, Palette.GoDeep);
            ContentArtwork.At(ok.Rect!, 900f, ok.Rect!.sizeDelta);

            var list = o.AddComponent<WebRequest_Brintu_LanguageRegionSelector>(e =>
            {
                e.languageScrollController = wheel;
                e.applanguageGlobalString = a.Account.appLanguage;
            });
            Wire(list, a);
            var picker = o.AddComponent<LanguagePicker>(p => { p.list = list; p.wheel = wheel; p.okButton = ok; p.title = title; p.okLabel = ok.GetComponentInChildren<Label>(); });
            ok.onClick.AddListener(() =>
            {
                var entry = picker.Chosen;
                if (entry == null) return;
                if (ChangeLanguage.Instance != null) ChangeLanguage.Instance.LoadLocale(entry.code);
                else { a.Account.appLanguage.SetValue(entry.code ?? ""); Brintu_LocalizationSystemManager.instance?.Execute(entry.code); }
                a.viewsHandler.GoPage(NextId, true, 0f);
            });
        });
    }

    public static PickerWheelStyle PickerStyle() => new()
    {
        rowHeight = 110f,
        maxFontSize = 66f,
        textColor = Palette.Ink,
        highlight = Palette.CardLine.WithAlpha(0.7f),
    };

    /// <summary>The language list's failure opens the message popup with the service's texts.</summary>
    public static void Wire(WebRequestEndpoint e, Assets a)
    {
        e.webRequest = a.webRequest;
        e.popupHeader = a.popupHeader;
        e.popupBody = a.popupBody;
        e.popupButtonLabel = a.popupButtonLabel;
        var fail = e.Owner.AddComponent<EventVariable>();
        fail.eventSlot.AddListener(() => MessagePopup.ShowPlain(a));
        e.onFail = fail;
    }
}
