using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Account;

/// <summary>
/// The winnings page's share of the data assets: the fold callback shared by the rows and the payout
/// endpoint, the PayPal confirmation's continuation and the events that open the page and the popup.
/// </summary>
public sealed class WinningsAssets : AssetGroup
{
    /// <summary>Fold of the row whose PayPal or bank button was tapped last; a payout that went through runs it.</summary>
    public readonly GlobalDelegate foldableItemUnCollapseEvent = new() { name = "foldableItemUnCollapseEvent" };

    /// <summary>What the PayPal confirmation popup's Confirm runs.</summary>
    public readonly GlobalDelegate payPalPaymentPopup_Confirm = new() { name = "payPalPaymentPopup_Confirm" };

    /// <summary>Opens the PayPal confirmation popup over the winnings page.</summary>
    public readonly EventSlot openPayPalConfirmation = new();

    /// <summary>Asks the winnings page to load the list again.</summary>
    public readonly EventSlot reloadWinnings = new();

    public void WireTo(WebRequest_Brintu_Payment_Withdrawal w)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.foldableItemUnCollapseEvent = foldableItemUnCollapseEvent;
        w.payPalPaymentPopup_Confirm = payPalPaymentPopup_Confirm;
    }

    public void WireTo(UserWinningsListHandler h)
    {
        ArgumentNullException.ThrowIfNull(h);
        h.uncollapseItemEvent = foldableItemUnCollapseEvent;
    }
}
