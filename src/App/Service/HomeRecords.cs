namespace Brintu.App;

/// <summary>One ticket slot of the home screen.</summary>
public sealed class EntityTicket
{
    public string? type;
    public int slot;
    public string? id;
    public string? friendId;
    public string? name;
    public int locked;
    public int wait;
    public int finished;
    public int canOpen;
    public int myTurn;
    public int blocked;
    public string? blockedMessage = "some";
    public string? blockedTitle = "some";
    public int adStatus;
    public string? adId;
    public string? adType = "";
    public int adIcon;

    /// <summary>The page of the ticket: its type followed by the decimal slot number.</summary>
    public string PageId => (type ?? "") + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The answer of the home refresh (the record's name and the key friedsRequestCount are the service's).</summary>
public sealed class UpdateInteface
{
    public string? prod_server_url;
    public int friedsRequestCount;
    public string? showDailyBonusWheelTitle;
    public string? showDailyBonusWheelMessage;
    public string? showDailyBonusWheelButton;
    public string? weeklyHighScoreRankText;
    public string? dailyHighScoreRankText;
    public long dailyGameEndsTimeLeft;
    public long weeklyEndsTimeLeft;
    public string? pokeText;
    public string? invitationText;
    public EntityTicket[]? tickets;
    public Jackpot? jackpot;
    public RewardedInvite? rewarded_invite;
    public string? languageVersion;
    public string? dozeder_stats;
}

public sealed class Jackpot
{
    public string? jackpot_title;
    public string? jackpot_body;
    public string? price_amount;
}

public sealed class RewardedInvite
{
    public string? title;
    public string? message;
    public string? button;
    public string? url;
}
