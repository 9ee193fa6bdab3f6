/*
 * Plain data records filled from the refresh's JSON answer and then copied into shared variables,
 * so the field names must match the service's keys.
 */
using Brintu.App.Tickets;
namespace Brintu.App.Home;

/// <summary>The answer of the home refresh (the record's name and the key friedsRequestCount are the service's).</summary>
public sealed class UpdateInteface
{
    /// <summary>
    /// When non-empty and different from the current base address, it replaces that address for
    /// later requests.
    /// </summary>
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
    /// <summary>
    /// Null is treated as an empty list.
    /// </summary>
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
    /// <summary>
    /// Decides whether the invite counts: null or empty hides the section, whatever the other
    /// fields hold.
    /// </summary>
    public string? title;
    public string? message;
    public string? button;
    public string? url;
}
