using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Widgets;

namespace Brintu.App.Account;

/// <summary>
/// One prize row: name, ticket, date, the paid marker with its date, and the status button. A prize not yet
/// requested unfolds its two payout choices on a tap; any other prize asks the service for its status.
/// </summary>
public sealed class UserWinningsListItem : Component, ITemplateRow<UserWinnings>
{
    public const string NewStatus = "new";

    public UserWinnings? listItemData;
    public Label? priceName, ticketId, wonAt, paid;
    public SceneObject? paidOut;
    public Ui_ToggleFold? ui_ToggleFoldItem;
    public Button? payStatusButton, buttonPaypal, buttonBrite;
    public Label? buttonPayStatusText;
    public EventSlot DrawListItem = new();
    UserWinnings? ITemplateRow<UserWinnings>.Entry { get => listItemData; set => listItemData = value; }
    EventSlot ITemplateRow<UserWinnings>.Redraw => DrawListItem;
    public EventSlotString? statusPayButtonEvent;
    public EventSlotStringDoubleParam? britePayButtonEvent, payPalButtonEvent;
    public GlobalDelegate? uncollapseItemEvent;

    bool wired;
    Action? fold;

    protected override void OnEnabled() => Wire();

    /// <summary>Hooks the draw callback and the buttons once; the list calls it too, so a row built while hidden is drawn.</summary>
    public void Wire()
    {
        if (wired) return;
        wired = true;
        fold = FoldableItemUnCollapseEvent;
        DrawListItem.AddListener(Draw);
        payStatusButton?.onClick.AddListener(StatusPayButtonEvent);
        buttonBrite?.onClick.AddListener(BritePayButtonEvent);
        buttonPaypal?.onClick.AddListener(PayPalButtonEvent);
    }

    public void Draw()
    {
        if (Owner.Rect != null) Owner.Rect.localScale = System.Numerics.Vector3.One;
        var d = listItemData;
        if (d == null) return;
        if (priceName != null) priceName.text = d.name ?? "";
        if (ticketId != null) ticketId.text = d.ticket_id ?? "";
        if (wonAt != null) wonAt.text = d.won_at ?? "";
        paidOut?.SetActive(false);
        payStatusButton?.Owner.SetActive(false);
        if (!string.IsNullOrEmpty(d.paid_at))
        {
            if (paid != null) paid.text = d.paid_at;
            paidOut?.SetActive(true);
        }
        SetPayButton(d.text ?? "", true);
        // Only a prize that can unfold shows the fold's arrow.
        ui_ToggleFoldItem?.foldArrowRectTransfrom?.Owner.SetActive(IsNew);
        // Without the arrow the label takes the button's middle.
        buttonPayStatusText?.rectTransform.Stretch(20f, 6f, IsNew ? 66f : 20f, 6f);
        Colour(d.status);
    }

    // Gold asks for a tap; a requested, paid or expired prize's button is quieter.
    void Colour(string? status)
    {
        if (payStatusButton == null) return;
        var (face, lip) = status switch
        {
            NewStatus => (Palette.Gold, Palette.GoldDeep),
            "paid" => (Palette.Go, Palette.GoDeep),
            "pending" => (Palette.CardSoft, Palette.CardLine),
            _ => (Palette.CardLine, Palette.Locked),
        };
        if (payStatusButton.targetGraphic != null) payStatusButton.targetGraphic.color = face;
        var under = payStatusButton.Owner.GetComponent<Image>();
        if (under != null) under.color = lip;
        if (buttonPayStatusText != null) buttonPayStatusText.color = status == "paid" ? Palette.OnDark : Palette.Ink;
    }

    public void SetPayButton(string title, bool isInteractable)
    {
        if (payStatusButton == null) return;
        payStatusButton.Owner.SetActive(true);
        if (buttonPayStatusText != null) buttonPayStatusText.text = title;
        payStatusButton.interactable = isInteractable;
    }

    /// <summary>True when the row's prize has no payout requested yet (the service's word, exactly).</summary>
    public bool IsNew => listItemData?.status == NewStatus;

    public void StatusPayButtonEvent()
    {
        if (listItemData == null) return;
        if (IsNew) ui_ToggleFoldItem?.Execute();
        else statusPayButtonEvent?.Invoke(listItemData.id ?? "");
    }

    public void PayPalButtonEvent() => Choose(payPalButtonEvent, "paypal");

    public void BritePayButtonEvent() => Choose(britePayButtonEvent, "brite");

    void Choose(EventSlotStringDoubleParam? slot, string payment)
    {
        if (listItemData == null) return;
        if (uncollapseItemEvent != null) uncollapseItemEvent.value = fold;
        slot?.Invoke(payment, listItemData.id ?? "");
    }

    /// <summary>Folds the row when it is open or opening (after its payout went through).</summary>
    public void FoldableItemUnCollapseEvent()
    {
        var f = ui_ToggleFoldItem;
        if (f == null || f.toFactor != 1f) return;
        f.Execute();
    }
}
