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
            var page = UiNode.Of(o);
            page.Add(ContentArtwork.Logo(o, 220f)).TopCentre(528f, 341f, 110f);
            var (title, wheel, ok) = PickerCard(page, "LanguageWheel", card => PageKit.Plain(card, "Title", "Language", Palette.TextTitle, Palette.Ink, FontStyle.Bold));

            var list = o.AddComponent<WebRequest_Brintu_LanguageRegionSelector>(e =>
            {
                e.languageScrollController = wheel;
                e.applanguageGlobalString = a.Account.appLanguage;
            });
            Wire(list, a);
            LoadState(wheel, list);
            var picker = o.AddComponent<LanguagePicker>(p => { p.list = list; p.wheel = wheel; p.okButton = ok; p.title = title; p.okLabel = ok.GetComponentInChildren<Label>(); });
            ok.onClick.AddListener(() =>
            {
                var entry = picker.Chosen;
                if (entry == null) return;
                if (ChangeLanguage.Instance != null) ChangeLanguage.Instance.LoadLocale(entry.code);
                else { a.Account.appLanguage.SetValue(entry.code ?? ""); Brintu_LocalizationSystemManager.instance?.Execute(entry.code); }
                a.Navigation.viewsHandler.GoPage(NextId, true, 0f);
            });
        });
    }

    /// <summary>
    /// The card of a first-run choice below the logo: the title that <paramref name="title"/> adds, the picker
    /// wheel and Continue.
    /// </summary>
    public static (Label title, ScrollMechanic wheel, Button ok) PickerCard(UiNode page, string wheelName, Func<UiNode, UiNode<Label>> title)
    {
        var card = PageKit.Card(page, "Card", f => f.TopCentre(940f, 1120f, 560f))
            .Column("Choice").Stretch().Padding(50f, 40f).Spacing(50f).Align(Align.Start, Align.Center);
        var heading = title(card).Size(840f, 110f).Part;
        // The wheel's place also holds its load state: a button inside the wheel would be dragged, never pressed.
        var place = card.Box(wheelName + "Place").Size(WheelSize.X, WheelSize.Y);
        var wheel = PickerWheelBuilder.Create(place.Object, wheelName, WheelSize, PickerStyle());
        var ok = PageKit.BigButton(card, "OkButton", "continue", "Continue", new Vector2(760f, PageKit.ButtonHeight), Palette.Go, Palette.GoDeep).Part;
        // Enter on the wheel confirms the row in the middle.
        ok.Owner.AddComponent<DefaultButton>();
        return (heading, wheel, ok);
    }

    /// <summary>In the wheel's place: a spinner while the list comes, and when it does not, its message and Retry.</summary>
    public static void LoadState(ScrollMechanic wheel, WebRequest_Brintu_LanguageRegionSelector list) =>
        list.loadState = LoadStateView.Build(wheel.Owner.Parent!, "ListLoadState", WheelSize, Vector2.Zero, list.Execute);

    static readonly Vector2 WheelSize = new(840f, 630f);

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
        e.webRequest = a.Service.webRequest;
        e.popupHeader = a.Popup.popupHeader;
        e.popupBody = a.Popup.popupBody;
        e.popupButtonLabel = a.Popup.popupButtonLabel;
        var fail = e.Owner.AddComponent<EventVariable>();
        fail.eventSlot.AddListener(() => MessagePopup.ShowPlain(a));
        e.onFail = fail;
    }
}
