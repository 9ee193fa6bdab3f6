using Brintu.App.Service;
using Brintu.App.Widgets;
namespace Brintu.App.Tickets;

// Records of the ticket endpoints. Field names are the service's JSON keys, in the service's order;
// an object field left null means the key was absent from the answer.

/// <summary>Request body of the ticket endpoints.</summary>
public sealed class Ticket
{
    public string? id;
}

/// <summary>One card as the service sends it.</summary>
public sealed class TicketData
{
    /// <summary>Ticket id; "dozeder" marks the dice game's ticket.</summary>
    public string? id;
    /// <summary>Selects which fields of a two-player card belong to the partner.</summary>
    public int orderId = 4;
    public TicketDetails? details;
    public List<int> multipliers = new();
    public int is_finished;
    public int winning;

    public const string DiceTicketId = "dozeder";
}

public sealed class TicketDetails
{
    /// <summary>"0" = no prize, "turmynt" = coins, "wheel" = a bonus-wheel prize, else a symbol name.</summary>
    public string? prize;
    public int coins;
    public int players;
    public List<string> values = new();
    public string? can_win_bonus_coins;
    public string? you_win_bonus_coins;
    public List<PlayersOrder> players_order = new();

    public const string NoPrize = "0";
    public const string CoinPrize = "turmynt";
    public const string WheelPrize = "wheel";
    public const string BonusWheelSymbol = "bonussnurran";
}

public sealed class PlayersOrder
{
    public string? userId;
    /// <summary>1 = the player who plays first.</summary>
    public int order;
}

/// <summary>Played-in-a-row streak flags; 1 = send that streak's attribution event.</summary>
public sealed class DaysPlay
{
    public int sevenDays;
    public int fourteenDays;
    public int thirtyDays;
}

/// <summary>Answer of the ticket-get endpoint.</summary>
public sealed class ScratchTicketData
{
    public TicketData? ticket;
    public List<CLASS_wh_display> advertisements = new();
    public ServerMessage? dailyPopup;
    public RandomFriend? play_with_random_friend;
    public DaysPlay? playedInRow;
    public int claimedReward;
}

/// <summary>Offer to play with a random friend; <c>url</c> declines it.</summary>
public sealed class RandomFriend
{
    public string? title;
    public string? message;
    public string? button_play;
    public string? button_close;
    public string? url;
}

/// <summary>Answer of the ticket-done endpoint (also read as a <see cref="ServerMessage"/>).</summary>
public sealed class TicketDoneMessage
{
    public int isFinished;
    public BonusWheel? bonus_wheel;
    public DailyWheel? daily_wheel;
    public FriendsPlaySession? activate_friend;
}

public sealed class FriendsPlaySession
{
    public string? title;
    public string? message;
    public string? button_one_text;
    public string? button_one_url;
    public string? button_two_text;
    public string? button_two_type;
    public string? button_two_url;
}

/// <summary>The daily wheel; present only when <c>dailyWheelInfoTitle</c> is.</summary>
public sealed class DailyWheel
{
    public InfoTitleMessage? dailyWheelInfoTitle;
    public string? wheelInfoRank;
    /// <summary>The prize value the wheel must stop on.</summary>
    public int wheel_result;
    public ExtraWheel? extra_wheel;
}

public sealed class BonusWheel
{
    public InfoTitleMessage? bonusWheelInfoTitle;
    public string? wheelInfoRank;
    public int wheel_result;
}

/// <summary>The rewarded extra wheel; present only when <c>adId</c> is.</summary>
public sealed class ExtraWheel
{
    public string? button_spin;
    public string? button_close;
    public string? extra_wheel_title;
    public string? extra_wheel_message;
    public string? adId;
}

public sealed class InfoTitleMessage
{
    public string? title;
    public string? message;
    public string? button;
}

/// <summary>Answer of the random-ticket decline address.</summary>
public sealed class DailyWheelModified
{
    public string? title;
    public string? message;
    public DailyWheel? daily_wheel;
    public string? button;
}
