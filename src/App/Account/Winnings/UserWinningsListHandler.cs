using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Widgets;

namespace Brintu.App.Account;

/// <summary>
/// The winnings rows: one row per prize, rebuilt from the template on every list answer, each handed the
/// three payout slots of the page.
/// </summary>
public sealed class UserWinningsListHandler : TemplateRows<UserWinnings, UserWinningsListItem>
{
    public Template? listItemTemplate;
    public EventSlotString statusPayButtonEvent = new();
    public EventSlotStringDoubleParam paypalPayButtonEvent = new();
    public EventSlotStringDoubleParam britePayButtonEvent = new();
    /// <summary>The fold callback slot shared with the payout endpoint.</summary>
    public GlobalDelegate? uncollapseItemEvent;

    protected override Template? RowTemplate => listItemTemplate;
    protected override void Rebuilding(int count) => Log.Info("LIST ITEMS listData.Length " + count);

    protected override void Configure(UserWinningsListItem item)
    {
        item.statusPayButtonEvent = statusPayButtonEvent;
        item.payPalButtonEvent = paypalPayButtonEvent;
        item.britePayButtonEvent = britePayButtonEvent;
        item.uncollapseItemEvent = uncollapseItemEvent;
    }

    /// <summary>The row of a prize, if it is listed.</summary>
    public UserWinningsListItem? RowOf(string id) => listItems.Find(r => r.listItemData?.id == id);
}
