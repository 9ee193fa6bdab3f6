using System.Numerics;
using Brintu.Engine;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.Localisation;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>
/// The generic message popup: the service's title, message and button label from the shared popup texts,
/// and a second "later" button when the message has one. The buttons run the message's action through
/// <see cref="ServerMessagePopupHandler"/>.
/// </summary>
public static class MessagePopup
{
    public const string Name = "MessagePopup";
    const float Width = 900f;

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template(Name, o =>
        {
            var view = PageKit.ViewRoot(o, a, ViewType.Popup);
            view.dimPageTemplate = DimLayer();
            view.animateInStart.AddListener(view.ShowDimPage);

            var card = PageKit.Card(o, "Card", 520f, new Vector2(Width, 820f));
            ContentArtwork.At(UiRect.Create("Badge", card.Owner), -70f, new Vector2(150f, 150f));
            var badge = card.Owner.FindChild("Badge")!;
            badge.AddComponent<Image>(i => { i.color = Palette.Gold; i.cornerRadius = 75f; i.raycastTarget = false; });
            ContentArtwork.Star(badge, Vector2.Zero, 90f, Palette.OnDark);

            var title = PageKit.Bound(card.Owner, "Title", a.popupHeader, Palette.TextHeading, Palette.Ink, FontStyle.Bold);
            ContentArtwork.At(title.rectTransform, 110f, new Vector2(Width - 100f, 110f));
            var body = PageKit.Bound(card.Owner, "Body", a.popupBody, Palette.TextBody, Palette.InkSoft);
            ContentArtwork.At(body.rectTransform, 230f, new Vector2(Width - 120f, 260f));

            var action = PageKit.ButtonShell(card.Owner, "ActionButton", new Vector2(Width - 160f, PageKit.ButtonHeight), Palette.Go, Palette.GoDeep);
            ContentArtwork.At(action.Rect!, 520f, action.Rect!.sizeDelta);
            var actionText = PageKit.Bound(action.targetGraphic!.Owner, "Text", a.popupButtonLabel, Palette.TextHeading * 0.95f, Palette.OnDark, FontStyle.Bold);
            actionText.rectTransform.Stretch(24f, 8f, 24f, 8f);
            actionText.wrap = false;

            var later = PageKit.LinkButton(card.Owner, "LaterButton", "popup_later", "Later", new Vector2(Width - 160f, 100f), Palette.Accent);
            ContentArtwork.At(later.Rect!, 690f, later.Rect!.sizeDelta);
            // The service may name the second button itself; its label then wins over the table's "Later".
            o.AddComponent<LaterLabel>(l => { l.source = a.popupCloseButtonLabel; l.label = later.GetComponentInChildren<Label>(); });

            OpenMail(a, card.Owner);

            o.AddComponent<ServerMessagePopupHandler>(h =>
            {
                h.webRequest = a.webRequest;
                h.ActionButton = action;
                h.LaterButton = later;
                h.actionType = a.popupType;
                h.url = a.popupUrl;
                h.viewsHandler = view;
                h.eventAction = a.popupActionEvent;
                h._laterButton = a.laterButton;
                // The answer to an "internal" action ("Send again") is shown, with the wait between.
                h.header = a.popupHeader; h.body = a.popupBody; h.buttonLabel = a.popupButtonLabel;
                h.showAnswer = () => ShowPlain(a, offersMail: a.popupUrl.value?.Contains("/resend-confirmation", StringComparison.Ordinal) == true);
                h.confirmed = () => { var c = a.PopupConfirm; a.PopupConfirm = null; c?.Invoke(); };
                h.sending = a.showWaiting.Invoke;
                h.answered = a.hideWaiting.Invoke;
            });
        });
    }

    /// <summary>"Open the mail" and its note, for a service that writes its mails into the data folder.</summary>
    static void OpenMail(Assets a, SceneObject card)
    {
        var note = PageKit.Text(card, "MailNote", "mail_outbox_note", "This app's own service sends no real mail: it puts it into the outbox folder of the data folder.", Palette.TextSmall, Palette.InkSoft);
        ContentArtwork.At(note.rectTransform, 800f, new Vector2(Width - 120f, 110f));
        var open = PageKit.LinkButton(card, "OpenMailButton", "mail_open", "Open the mail", new Vector2(Width - 160f, 100f), Palette.Accent);
        ContentArtwork.At(open.Rect!, 910f, open.Rect!.sizeDelta);
        card.AddComponent<OpenMailButton>(m =>
        {
            m.button = open; m.note = note.Owner; m.offered = a.popupOffersMail; m.email = a.Account.userEmailGlobalString;
            m.outboxDir = a.MailOutboxDir;
            m.grow = [card.Rect!, card.Parent!.FindChild("CardShadow")!.Rect!];
            m.extraHeight = 220f;
            m.noMail = () => ShowOwn(a, "mail_none_title", "No mail yet", "mail_none", "The outbox has no mail for this address yet.");
        });
    }

    /// <summary>The dimming layer under popups.</summary>
    public static Template DimLayer() => new("DimLayer", o =>
    {
        o.AddComponent<UiRect>().Stretch(-4000f, -4000f, -4000f, -4000f);
        o.AddComponent<Image>().color = Palette.Dim;
        o.AddComponent<GroupSettings>();
        o.AddComponent<ViewsHandler_DimPage>(d => d.fadeDuration = 0.25f);
    });

    /// <summary>Fills the popup with the page's own texts (a check before sending) and opens it.</summary>
    public static void ShowOwn(Assets a, string titleKey, string title, string bodyKey, string body)
    {
        a.popupHeader.value = Lookup(titleKey, title);
        a.popupBody.value = Lookup(bodyKey, body);
        a.popupButtonLabel.value = Lookup("popup_ok", "OK");
        ShowPlain(a);
    }

    /// <summary>Asks before <paramref name="confirm"/> runs: the main button does it, Cancel (or the back key) does not.</summary>
    public static void Confirm(Assets a, string titleKey, string title, string bodyKey, string body, string buttonKey, string button, Action confirm)
    {
        a.popupHeader.value = Lookup(titleKey, title);
        a.popupBody.value = Lookup(bodyKey, body);
        a.popupButtonLabel.value = Lookup(buttonKey, button);
        a.popupCloseButtonLabel.value = Lookup("popup_cancel", "Cancel");
        a.popupType.value = ServerMessagePopupHandler.ConfirmType;
        a.popupUrl.value = "";
        a.laterButton.value = true;
        a.popupOffersMail.value = false;
        a.PopupConfirm = confirm;
        a.openMessagePopup.Invoke();
    }

    /// <summary>Opens the popup for a plain message: no action, no second button.</summary>
    public static void ShowPlain(Assets a, bool offersMail = false)
    {
        a.popupCloseButtonLabel.value = "";
        a.popupOffersMail.value = offersMail;
        a.popupType.value = ServerMessageType.NONE;
        a.popupUrl.value = "";
        a.laterButton.value = false;
        a.openMessagePopup.Invoke();
    }

    /// <summary>The table's text, or the English one while the table lacks the key.</summary>
    public static string Lookup(string key, string english)
    {
        var m = Brintu_LocalizationSystemManager.instance;
        if (m == null || !m.brintuLocalizedTexts.TryGetValue(key, out var text)) return english;
        return text;
    }
}
