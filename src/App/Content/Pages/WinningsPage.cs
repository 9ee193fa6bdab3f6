/*
 * Builds the winnings page, its prize rows and the PayPal confirmation popup, and joins them
 * through events and variables held on Assets. Build lays out the labels and the list, then hands
 * them to the components that load the prizes and send the payouts. The row events go to the
 * payout request, whose callbacks show a message, reload the list or open the confirmation. The
 * payout request and the confirmation share the texts in a.Popup, and the action to confirm passes
 * through a.Winnings.payPalPaymentPopup_Confirm. Install must have run before the confirmation or
 * the end-of-game button can open anything.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Screens;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>
/// The winnings page: the service's heading and description (with its rules link), then one card per prize
/// with its name, ticket, date, the paid marker and the status button. A prize not yet requested unfolds
/// into PayPal and bank payout buttons; PayPal asks for confirmation in a popup of its own, the bank payout
/// continues in the system browser. Reached from the home's navigation and the end-of-game pay-out button.
/// </summary>
public static class WinningsPage
{
    /// <summary>
    /// The key by which Install finds the page in the view tree. It differs from the template's own
    /// name, "WinningsPage", so the page has to be registered under this value.
    /// </summary>
    public const string Id = "Winnings";
    public const string PayPalPopupName = "PayPalConfirmPopup";
    /// <summary>
    /// The head's 210 less 24 of padding above and below leaves 162, enough for the three text
    /// lines: 66 + 40 + 40 plus two gaps of 2 make 150. The choices' 170 is 10 of padding, a 120
    /// button and 40 of padding. Change these together with the sizes inside Row.
    /// </summary>
    const float RowHead = 210f, ChoicesHeight = 170f;

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("WinningsPage", o =>
        {
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            var page = UiNode.Of(o);

            // Assigned inside the Children callback and read further down when the load request is
            // set up, so the header has to be built before that request.
            Label title = null!;
            page.Row("Header").TopStrip(230f).Padding(new Padding(40f, 40f, 70f, 20f)).Spacing(30f).Align(Align.Start, Align.Center).Children(h =>
            {
                var back = PageKit.IconButton(h.Object, "BackButton", 120f, Palette.OnDark.WithAlpha(0.16f), (p, s) => ContentArtwork.BackIcon(p, s, Palette.OnDark));
                back.onClick.AddListener(a.Navigation.viewsHandler.GoBack);
                h.Add(back).Size(120f, 120f);
                // The service's heading; the table's until the list came.
                title = PageKit.Plain(h.Object, "Title", MessagePopup.Lookup("winnings_title", "My winnings"), Palette.TextTitle, Palette.OnDark, FontStyle.Bold, TextAnchor.MiddleLeft);
                title.wrap = false;
                title.overflow = TextOverflow.Ellipsis;
                h.Add(title).Width(Sizing.Fill()).Height(110f);
            });

            // The intro starts 220 down and is 190 tall, so it ends at 410; the list below starts
            // at 430. Making the intro taller means raising the list's top inset too.
            var (descr, rules) = BuildIntro(page);
            var list = page.ScrollColumn("List").Stretch(new Padding(40f, 40f, 430f, 40f)).Padding(new Padding(0f, 0f, 10f, 60f)).Spacing(34f);
            var empty = PageKit.Text(o, "NoWinnings", "winnings_empty", "No prizes yet. Scratch a ticket and win!", Palette.TextBody, Palette.OnDarkSoft);
            ContentArtwork.At(empty.rectTransform, 620f, new Vector2(900f, 200f));
            // Stays hidden until a load succeeds with an empty list, so a pending or failed load
            // doesn't tell the user there are no prizes.
            empty.Owner.SetActive(false);

            var rows = o.AddComponent<UserWinningsListHandler>(h =>
            {
                h.container = list.Content.Rect;
                h.listItemTemplate = Row();
            });
            a.Winnings.WireTo(rows);
            // The rules button is wired once to this component, while the load request is given
            // the same component to carry the address. The button therefore follows whatever url
            // the component holds when it is clicked.
            var link = o.AddComponent<OpenUrl>();
            rules.onClick.AddListener(link.Execute);
            var load = o.AddComponent<WebRequest_Brintu_My_Winnings>(w =>
            {
                w.webRequest = a.Service.webRequest;
                w.token = a.Account.token;
                w.listHandeler = rows;
                w.textDescr = descr;
                w.descHyperLink = link;
                w.textTitle = title;
                w.executeOnResume = true;
            });
            // Runs after a successful load and reads the results from the shared objects: the row
            // count from the list handler and the address from the link. Both must be filled
            // before this event is raised, and url must not be null because its length is read.
            load.onSuccess = SignInWiring.Event(o, "onWinnings", () =>
            {
                empty.Owner.SetActive(rows.listItems.Count == 0);
                rules.Owner.SetActive(link.url.Length > 0);
            });

            // The answers' texts go into the shared popup variables, which the confirmation
            // popup's labels are bound to. The callbacks in WirePayouts only have to open a popup,
            // not pass it any text.
            var payout = o.AddComponent<WebRequest_Brintu_Payment_Withdrawal>(w =>
            {
                w.webRequest = a.Service.webRequest;
                w.popupHeader = a.Popup.popupHeader;
                w.popupBody = a.Popup.popupBody;
                w.popupButtonLabel = a.Popup.popupButtonLabel;
            });
            a.Winnings.WireTo(payout);
            WirePayouts(a, o, rows, payout, load);

            // Added after the load request has its targets and its success handler, so the first
            // run already finds everything it writes to.
            o.AddComponent<ExecuteOnEnable>(e => e.action = load.Execute);
            // A reload asked for while the page is inactive is dropped; the load tied to enabling
            // the page covers the next time it is shown.
            a.Winnings.reloadWinnings.AddListener(() => { if (o.ActiveInHierarchy) load.Execute(); });
        });
    }

    /// <summary>The service's description under the heading and the link to its rules.</summary>
    static (Label descr, Button rules) BuildIntro(UiNode page)
    {
        Label descr = null!;
        Button rules = null!;
        page.Column("Intro").TopStrip(190f, new Padding(50f, 50f, 220f, 0f)).Spacing(6f).Align(Align.Start, Align.Stretch).Children(c =>
        {
            descr = PageKit.Plain(c.Object, "Description", "", Palette.TextSmall, Palette.OnDarkSoft, align: TextAnchor.UpperLeft);
            // The text comes from the service with no known length, so the font adapts to the
            // fixed 110 height instead of pushing the link down.
            descr.bestFit = true;
            c.Add(descr).Height(110f);
            rules = PageKit.LinkButton(c.Object, "RulesLink", "winnings_rules", "Read the payout rules", new Vector2(600f, 60f), Palette.Gold, Palette.TextSmall);
            rules.GetComponentInChildren<Label>()!.alignment = TextAnchor.MiddleLeft;
            c.Add(rules).Height(60f);
            // Shown by the load's success handler once there is an address to open; until then a
            // click would have no target.
            rules.Owner.SetActive(false);
        });
        return (descr, rules);
    }

    /// <summary>The row's buttons reach the payout endpoint; the PayPal steps go through the confirmation popup.</summary>
    static void WirePayouts(Assets a, SceneObject o, UserWinningsListHandler rows, WebRequest_Brintu_Payment_Withdrawal payout, WebRequest_Brintu_My_Winnings load)
    {
        // The status button, PayPal and the bank payout each have their own entry point on one
        // request component. That component's LastPayment is how the shared success handler tells
        // them apart.
        rows.statusPayButtonEvent.AddListener(payout.ExecutePayStatusButton);
        rows.paypalPayButtonEvent.AddListener(payout.ExecutePayPalPaymentPopup);
        rows.britePayButtonEvent.AddListener(payout.ExecuteBritePayment);

        // Every answer's texts reach the user: errors and status answers in the message popup.
        payout.onFail = SignInWiring.Event(o, "onPayoutFail", () => MessagePopup.ShowPlain(a));
        // Status and bank answers show their message and reload the list, since the prize's state
        // may have changed. A PayPal first step leaves here early, with no message and no reload;
        // its reload comes only after confirmation.
        payout.onSuccess = SignInWiring.Event(o, "onPayoutAnswer", () =>
        {
            // The PayPal first step shows its own popup; the others tell what the service said.
            if (payout.LastPayment == WebRequest_Brintu_Payment_Withdrawal.PayPal) return;
            MessagePopup.ShowPlain(a);
            load.Execute();
        });
        // The action is stored and activated before the event opens the popup, so Confirm has
        // something to run as soon as it is visible. Each request stores it again.
        payout.onPaypalPaymentSuccess = SignInWiring.Event(o, "onPayPalAsk", () =>
        {
            a.Winnings.payPalPaymentPopup_Confirm.value = payout.ExecutePayPalPaymentConfirmation;
            a.Winnings.payPalPaymentPopup_Confirm.active = true;
            a.Winnings.openPayPalConfirmation.Invoke();
        });
        // The second PayPal step ends here: the user sees the answer and the list is loaded again
        // to show the prize's new state.
        payout.onPaypalPaymentConfirmed = SignInWiring.Event(o, "onPayPalConfirmed", () =>
        {
            MessagePopup.ShowPlain(a);
            load.Execute();
        });
    }

    /// <summary>One prize card: the head with the texts and the status button, and the fold with the payout choices.</summary>
    static Template Row() => new("WinningRow", o =>
    {
        var row = UiNode.Of(o).With<Column>(c => c.crossAlign = Align.Stretch).Height(Sizing.Fit);
        o.AddComponent<Image>(i => { i.color = Palette.Card; i.cornerRadius = Palette.Radius; });
        // Created before the children so that their builders can store each label and button in it
        // as they go. A new part that the item fills has to be assigned here in the same way.
        UserWinningsListItem item = o.AddComponent<UserWinningsListItem>();

        row.Row("Head").Height(RowHead).Padding(new Padding(40f, 30f, 24f, 24f)).Spacing(24f).Align(Align.Start, Align.Center).Children(head =>
        {
            head.Column("Texts").Width(Sizing.Fill()).Height(Sizing.Fill()).Spacing(2f).Align(Align.Center, Align.Stretch).Children(t =>
            {
                item.priceName = Line(t, "PrizeName", Palette.TextHeading, Palette.Ink, FontStyle.Bold, 66f);
                item.ticketId = Line(t, "TicketId", Palette.TextTiny, Palette.InkSoft, FontStyle.Normal, 40f);
                item.wonAt = Line(t, "WonAt", Palette.TextTiny, Palette.InkSoft, FontStyle.Normal, 40f);
            });
            head.Column("PaidOut").Width(170f).Height(Sizing.Fill()).Align(Align.Center, Align.Center).Spacing(4f).Children(p =>
            {
                // The whole column is handed over, so the mark and its date are shown or hidden as
                // one.
                item.paidOut = p.Object;
                // A corner radius of 32 on a 64 square makes a circle; keep the radius at half the
                // size.
                var mark = p.Box("Mark").Size(64f, 64f).With<Image>(i => { i.color = Palette.Go; i.cornerRadius = 32f; i.raycastTarget = false; });
                CheckIcon(mark.Object, 40f, Palette.OnDark);
                item.paid = Line(p, "PaidAt", Palette.TextTiny * 0.85f, Palette.GoDeep, FontStyle.Bold, 36f);
                item.paid.alignment = TextAnchor.MiddleCenter;
            });
            var status = PageKit.ButtonShell(head.Object, "StatusButton", new Vector2(300f, 110f), Palette.Gold, Palette.GoldDeep);
            head.Add(status).Size(300f, 110f);
            item.payStatusButton = status;
            var face = status.targetGraphic!.Owner;
            item.buttonPayStatusText = PageKit.Plain(face, "Text", "", Palette.TextSmall, Palette.Ink, FontStyle.Bold);
            item.buttonPayStatusText.wrap = false;
            // The right inset of 66 keeps the text off the arrow, which is 44 wide and centred 42
            // from the edge, so it covers 20 to 64.
            item.buttonPayStatusText.rectTransform.Stretch(20f, 6f, 66f, 6f);
            // Hangs 42 in from the button's right edge, centred on its height.
            var arrow = UiNode.Of(UiRect.Create("FoldArrow", face))
                .Setup(r => r.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(44f, 44f), new Vector2(-42f, 0f))).Rect;
            ChevronIcon(arrow.Owner, 40f, Palette.Ink);
            item.ui_ToggleFoldItem = o.AddComponent<Ui_ToggleFold>(f => f.foldArrowRectTransfrom = arrow);
        });

        // The fold: clipped to its animated height; the choices inside keep their full height.
        var fold = row.Box("Fold").Height(Sizing.Fit).With<Mask>(m => m.showMaskGraphic = false).With<Image>(i => i.color = Palette.Card.WithAlpha(0f));
        // Both heights start at zero, so the row begins folded and is only as tall as its head.
        // The toggle gets this element below as the height to change.
        var element = fold.Object.AddComponent<LayoutElement>(e => { e.preferredHeight = 0f; e.minHeight = 0f; });
        var choices = UiNode.Of(UiRect.Create("Choices", fold.Object)).TopStrip(ChoicesHeight);
        UiNode.Of(choices.Object).With<Row>(r => { r.padding = new Padding(40f, 40f, 10f, 40f); r.spacing = 30f; r.crossAlign = Align.Stretch; }).Children(c =>
        {
            var paypal = PageKit.BigButton(c.Object, "PayPalButton", "winnings_paypal", "PayPal", new Vector2(0f, 120f), Palette.Accent, Palette.BackgroundTop);
            c.Add(paypal).Width(Sizing.Fill());
            var brite = PageKit.BigButton(c.Object, "BriteButton", "winnings_bank", "Bank transfer", new Vector2(0f, 120f), Palette.Go, Palette.GoDeep);
            c.Add(brite).Width(Sizing.Fill());
            item.buttonPaypal = paypal;
            item.buttonBrite = brite;
        });
        // The toggle was created with the arrow inside the head, before the fold existed, so its
        // other two references are set here. The height is measured on the choices, which keep
        // their 170, and not on the fold, which starts at zero.
        item.ui_ToggleFoldItem!.layoutElement = element;
        item.ui_ToggleFoldItem.heightRectTransforms = [choices.Rect];
    });

    /// <summary>
    /// Makes a one-line label, empty until the row is filled. Long text is cut with an ellipsis
    /// instead of wrapping, because the head's height is fixed.
    /// </summary>
    static Label Line(UiNode parent, string name, float size, Color color, FontStyle style, float height)
    {
        var l = PageKit.Plain(parent.Object, name, "", size, color, style, TextAnchor.MiddleLeft);
        l.wrap = false;
        l.overflow = TextOverflow.Ellipsis;
        parent.Add(l).Height(height);
        return l;
    }

    /// <summary>The PayPal confirmation: the service's question with Confirm and Cancel.</summary>
    public static Template PayPalConfirmation(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template(PayPalPopupName, o =>
        {
            var view = PageKit.ViewRoot(o, a, ViewType.Popup);
            view.dimPageTemplate = MessagePopup.DimLayer();
            // The dim layer's template is set on the line before because showing it at the start
            // of the opening animation needs it.
            view.animateInStart.AddListener(view.ShowDimPage);
            var card = PageKit.Card(o, "Card", 560f, new Vector2(900f, 760f));
            var badge = ContentArtwork.At(UiRect.Create("Badge", card.Owner), -70f, new Vector2(150f, 150f));
            badge.Owner.AddComponent<Image>(i => { i.color = Palette.Accent; i.cornerRadius = 75f; i.raycastTarget = false; });
            var p = PageKit.Plain(badge.Owner, "P", "P", 96f, Palette.OnDark, FontStyle.Bold);
            p.rectTransform.Stretch();
            // Insets of 110 and 50 leave 600 of the card's 760. The title, body and cancel take
            // 380 and the three gaps 90, so the confirm button has 130 at most before the column
            // overflows.
            var body = UiNode.Of(UiRect.Create("Content", card.Owner)).Stretch(new Padding(50f, 50f, 110f, 50f));
            UiNode.Of(body.Object).With<Column>(c => { c.spacing = 30f; c.crossAlign = Align.Stretch; }).Children(c =>
            {
                c.Add(PageKit.Bound(c.Object, "Title", a.Popup.popupHeader, Palette.TextHeading, Palette.Ink, FontStyle.Bold)).Height(90f);
                c.Add(PageKit.Bound(c.Object, "Body", a.Popup.popupBody, Palette.TextBody, Palette.InkSoft)).Height(200f);
                var confirm = PageKit.ButtonShell(c.Object, "ConfirmButton", new Vector2(0f, PageKit.ButtonHeight), Palette.Go, Palette.GoDeep);
                var text = PageKit.Bound(confirm.targetGraphic!.Owner, "Text", a.Popup.popupButtonLabel, Palette.TextHeading * 0.95f, Palette.OnDark, FontStyle.Bold);
                text.rectTransform.Stretch(24f, 8f, 24f, 8f);
                text.wrap = false;
                c.Add(confirm).Height(PageKit.ButtonHeight);
                var cancel = PageKit.LinkButton(c.Object, "CancelButton", "popup_cancel", "Cancel", new Vector2(0f, 90f), Palette.Accent);
                c.Add(cancel).Height(90f);
                // The popup is removed before the stored action runs, so the message popup for the
                // answer doesn't open on top of it. The check avoids removing a view that is
                // already gone.
                confirm.onClick.AddListener(() =>
                {
                    if (!view.IsDestroyed) a.Navigation.viewsHandler.RemoveView(view);
                    a.Winnings.payPalPaymentPopup_Confirm.Execute();
                });
                // Cancel only closes the popup: no request is sent and the list isn't reloaded.
                cancel.onClick.AddListener(() => { if (!view.IsDestroyed) a.Navigation.viewsHandler.RemoveView(view); });
            });
        });
    }

    /// <summary>Opens the winnings page from the end-of-game pay-out button, and the PayPal popup on its event.</summary>
    public static void Install(Assets a)
    {
        // Call once per Assets: a second call would add the listeners again, and one PayPal
        // request would then open two popups.
        ArgumentNullException.ThrowIfNull(a);
        // One template is built here and reused for each opening; the bound labels supply the
        // current texts.
        var popup = PayPalConfirmation(a);
        a.Winnings.openPayPalConfirmation.AddListener(() => a.Navigation.viewsHandler.AddSubView(popup, 0f, true));
        a.Tickets.openTicketPayout.AddListener(() =>
        {
            // Does nothing when the view tree has no page under this Id, so the pay-out button is
            // harmless in such a setup.
            if (a.Navigation.viewsHandler.FindInTree(Id) != null) a.Navigation.viewsHandler.GoPage(Id, true, 0f);
        });
    }

    /// <summary>An arrow pointing right (the fold turns it down as it opens).</summary>
    static void ChevronIcon(SceneObject parent, float size, Color color)
    {
        // At size 40 each stroke is 20 long and 7.2 thick, set 6.4 above or below the centre.
        // Turned 45 degrees opposite ways, the two meet at the right as the tip. Everything scales
        // with size.
        float t = size * 0.18f;
        ContentArtwork.Shape("Upper", parent, new Vector2(size * 0.08f, size * 0.16f), new Vector2(size * 0.5f, t), color, t * 0.5f, -45f);
        ContentArtwork.Shape("Lower", parent, new Vector2(size * 0.08f, -size * 0.16f), new Vector2(size * 0.5f, t), color, t * 0.5f, 45f);
    }

    /// <summary>
    /// Draws a tick from two rounded strokes that meet near the bottom. At size 40 they are 8
    /// thick, the short one 16 long and the long one 28, so the tick fits within the 64 circle.
    /// </summary>
    static void CheckIcon(SceneObject parent, float size, Color color)
    {
        float t = size * 0.2f;
        ContentArtwork.Shape("Short", parent, new Vector2(-size * 0.2f, -size * 0.05f), new Vector2(size * 0.4f, t), color, t * 0.5f, -45f);
        ContentArtwork.Shape("Long", parent, new Vector2(size * 0.12f, size * 0.02f), new Vector2(size * 0.7f, t), color, t * 0.5f, 45f);
    }
}
