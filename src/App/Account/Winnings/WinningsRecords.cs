namespace Brintu.App.Account;

// Records of the winnings and payout endpoints; field names are the service's keys, in its order.

/// <summary>Answer of the winnings list: the page's heading, its rich-text description and the prizes.</summary>
public sealed class CLASS_UserWinnings
{
    public string? title;
    public string? description;
    public UserWinnings[]? list;
}

/// <summary>One prize: display texts, its payout state and the label of its status button.</summary>
public sealed class UserWinnings
{
    public string? id;
    public string? name;
    public string? ticket_id;
    public string? won_at;
    public string? status;
    public string? paid_at;
    public string? text;
}

/// <summary>Body of a payout request: the payment word and the prize's id.</summary>
public sealed class WithdrawalPOST
{
    public string? payment;
    public string? id;
}

/// <summary>The bank payout's answer: where the payout continues in the browser.</summary>
public sealed class Withdrawal
{
    public string? url;
}
