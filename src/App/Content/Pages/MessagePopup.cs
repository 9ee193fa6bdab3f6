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

            var card = PageKit.Card(UiNode.Of(o), "Card", f => f.TopCentre(Width, 820f, 520f));
            // The badge sits over the card's top edge.
            var badge = card.Box("Badge").TopCentre(150f, 150f, -70f)
                .With<Image>(i => { i.color = Palette.Gold; i.cornerRadius = 75f; i.raycastTarget = false; });
            ContentArtwork.Star(badge.Object, Vector2.Zero, 90f, Palette.OnDark);

            var message = card.Column("Message").Stretch().Padding(new Padding(0f, 0f, 110f, 0f)).Spacing(20f).Align(Align.Start, Align.Center);
            PageKit.Bound(message, "Title", a.Popup.popupHeader, Palette.TextHeading, Palette.Ink, FontStyle.Bold).Size(Width - 100f, 110f);
            PageKit.Bound(message, "Body", a.Popup.popupBody, Palette.TextBody, Palette.InkSoft).Size(Width - 120f, 260f);
            var action = PageKit.ButtonShell(message, "ActionButton", new Vector2(Width - 160f, PageKit.ButtonHeight), Palette.Go, Palette.GoDeep).Part;
            var actionText = PageKit.Bound(UiNode.Of(action.targetGraphic!.Owner), "Text", a.Popup.popupButtonLabel, Palette.TextHeading * 0.95f, Palette.OnDark, FontStyle.Bold)
                .Stretch(new Padding(24f, 24f, 8f, 8f)).Part;
            actionText.wrap = false;
            var later = PageKit.LinkButton(message, "LaterButton", "popup_later", "Later", new Vector2(Width - 160f, 100f), Palette.Accent).Part;
            // The service may name the second button itself; its label then wins over the table's "Later".
            o.AddComponent<LaterLabel>(l => { l.source = a.Popup.popupCloseButtonLabel; l.label = later.GetComponentInChildren<Label>(); });

            OpenMail(a, card);

            o.AddComponent<ServerMessagePopupHandler>(h =>
            {
                h.webRequest = a.Service.webRequest;
                h.ActionButton = action;
                h.LaterButton = later;
                h.actionType = a.Popup.popupType;
                h.url = a.Popup.popupUrl;
                h.viewsHandler = view;
                h.eventAction = a.Popup.popupActionEvent;
                h._laterButton = a.Popup.laterButton;
                // The answer to an "internal" action ("Send again") is shown, with the wait between.
                h.header = a.Popup.popupHeader; h.body = a.Popup.popupBody; h.buttonLabel = a.Popup.popupButtonLabel;
                h.showAnswer = () => ShowPlain(a, offersMail: a.Popup.popupUrl.value?.Contains("/resend-confirmation", StringComparison.Ordinal) == true);
                h.confirmed = () => { var c = a.Popup.PopupConfirm; a.Popup.PopupConfirm = null; c?.Invoke(); };
                h.sending = a.Service.showWaiting.Invoke;
                h.answered = a.Service.hideWaiting.Invoke;
            });
        });
    }

    /// <summary>"Open the mail" and its note, for a service that writes its mails into the data folder.</summary>
    static void OpenMail(Assets a, UiNode card)
    {
        // Below the buttons; the card grows to hold them while a mail is offered.
        var note = PageKit.Text(card, "MailNote", "mail_outbox_note", "This app's own service sends no real mail: it puts it into the outbox folder of the data folder.", Palette.TextSmall, Palette.InkSoft)
            .TopCentre(Width - 120f, 110f, 800f).Part;
        var open = PageKit.LinkButton(card, "OpenMailButton", "mail_open", "Open the mail", new Vector2(Width - 160f, 100f), Palette.Accent)
            .TopCentre(Width - 160f, 100f, 910f).Part;
        var frame = UiNode.Of(card.Object.Parent ?? card.Object).Rect;
        card.Object.AddComponent<OpenMailButton>(m =>
        {
            m.button = open; m.note = note.Owner; m.offered = a.Popup.popupOffersMail; m.email = a.Account.userEmailGlobalString;
            m.outboxDir = a.Popup.MailOutboxDir;
            m.grow = [frame];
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
        a.Popup.popupHeader.value = Lookup(titleKey, title);
        a.Popup.popupBody.value = Lookup(bodyKey, body);
        a.Popup.popupButtonLabel.value = Lookup("popup_ok", "OK");
        ShowPlain(a);
    }

    /// <summary>Asks before <paramref name="confirm"/> runs: the main button does it, Cancel (or the back key) does not.</summary>
    public static void Confirm(Assets a, string titleKey, string title, string bodyKey, string body, string buttonKey, string button, Action confirm)
    {
        a.Popup.popupHeader.value = Lookup(titleKey, title);
        a.Popup.popupBody.value = Lookup(bodyKey, body);
        a.Popup.popupButtonLabel.value = Lookup(buttonKey, button);
        a.Popup.popupCloseButtonLabel.value = Lookup("popup_cancel", "Cancel");
        a.Popup.popupType.value = ServerMessagePopupHandler.ConfirmType;
        a.Popup.popupUrl.value = "";
        a.Popup.laterButton.value = true;
        a.Popup.popupOffersMail.value = false;
        a.Popup.PopupConfirm = confirm;
        a.Service.openMessagePopup.Invoke();
    }

    /// <summary>Opens the popup for a plain message: no action, no second button.</summary>
    public static void ShowPlain(Assets a, bool offersMail = false)
    {
        a.Popup.popupCloseButtonLabel.value = "";
        a.Popup.popupOffersMail.value = offersMail;
        a.Popup.popupType.value = ServerMessageType.NONE;
        a.Popup.popupUrl.value = "";
        a.Popup.laterButton.value = false;
        a.Service.openMessagePopup.Invoke();
    }

    /// <summary>The table's text, or the English one while the table lacks the key.</summary>
    public static string Lookup(string key, string english)
    {
        var m = Brintu_LocalizationSystemManager.instance;
        if (m == null || !m.brintuLocalizedTexts.TryGetValue(key, out var text)) return english;
        return text;
    }
}
