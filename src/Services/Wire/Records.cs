/*
 * Gives the rewards API its answer shapes: plain data holders whose defaults decide what goes out
 * when nothing is assigned. Larger records such as UpdateInteface and ScratchTicketData nest the
 * smaller ones, and WireJson.Serialize turns such a tree into JSON. Its options set no naming
 * policy, so renaming a property renames the key the client reads. An unassigned string, number or
 * list is still written with its default, while null drops the key altogether. Choosing between a
 * nullable property and an initialised one is therefore part of the format.
 */
namespace Brintu.Services.Wire;

// Answer records of the rewards API. Property names are the JSON keys, in the order the client declares
// them; optional objects are nullable and left out when null.

internal sealed class ServerMessage
{
    public string title { get; set; } = "";
    public string message { get; set; } = "";
    public string button { get; set; } = "";
    public string buttonPayMe { get; set; } = "";
    /// <summary>
    /// Of leaves this alone, so a plain message carries "none" here and not an empty string.
    /// </summary>
    public string type { get; set; } = "none";
    public string url { get; set; } = "";
    public string buttonLater { get; set; } = "";

    /// <summary>
    /// Sets the three texts and leaves the other four at their defaults. Of("Saved", "Done", "OK")
    /// is written with buttonPayMe, url and buttonLater as "" and type as "none", so those keys are
    /// present too.
    /// </summary>
    public static ServerMessage Of(string title, string message, string button) =>
        new() { title = title, message = message, button = button };
}

internal sealed class EntityAccessTokens
{
    public string access_token { get; set; } = "";
}

internal sealed class TestUser
{
    public string server_tab_title { get; set; } = "";
    public string server_tab_button { get; set; } = "";
    public string server_url { get; set; } = "";
}

internal sealed class UserDetails
{
    /// <summary>
    /// The strings start as "" because the serializer skips null for strings as well: assigning
    /// null to one of them would remove its key from the answer.
    /// </summary>
    public string user_id { get; set; } = "";
    public string token { get; set; } = "";
    public string name { get; set; } = "";
    public string email { get; set; } = "";
    public string avatar { get; set; } = "";
    public int gmt_offset { get; set; }
    /// <summary>
    /// A number and not a bool, because a bool would be written as true or false. The app's
    /// settings request likewise sends has_notification as 1 or 0.
    /// </summary>
    public int has_alarm { get; set; }
    public int has_notification { get; set; }
    /// <summary>
    /// Text keeps the leading zero: as an int the default would be written as 8, not "08". Values
    /// set here need the same two-digit padding to match the defaults.
    /// </summary>
    public string alarm_time_hour { get; set; } = "08";
    public string alarm_time_minute { get; set; } = "00";
    public string language { get; set; } = "";
    public string street { get; set; } = "";
    public string postal_code { get; set; } = "";
    public string birth_year { get; set; } = "";
    public string gender { get; set; } = "";
    public string first_name { get; set; } = "";
    public string last_name { get; set; } = "";
    /// <summary>
    /// Null leaves the key out. A new TestUser with nothing filled in is different: it is written
    /// as an object holding three empty strings.
    /// </summary>
    public TestUser? user_tester { get; set; }
    public string paypal_email { get; set; } = "";
}

internal sealed class EntityTicket
{
    public string type { get; set; } = "";
    public int slot { get; set; }
    public string id { get; set; } = "";
    public string friendId { get; set; } = "";
    public string name { get; set; } = "";
    /// <summary>
    /// This and the other int states below are independent fields. Nothing here keeps them
    /// consistent, so whoever fills a ticket must set a combination that makes sense.
    /// </summary>
    public int locked { get; set; }
    public int wait { get; set; }
    public int finished { get; set; }
    public int canOpen { get; set; }
    public int myTurn { get; set; }
    public int blocked { get; set; }
    /// <summary>
    /// Goes out as "some" even while blocked is 0, as does the title below, unless the caller
    /// assigns a text.
    /// </summary>
    public string blockedMessage { get; set; } = "some";
    public string blockedTitle { get; set; } = "some";
    public int adStatus { get; set; }
    public string adId { get; set; } = "";
    public string adType { get; set; } = "";
    public int adIcon { get; set; }
}

internal sealed class Jackpot
{
    public string jackpot_title { get; set; } = "";
    public string jackpot_body { get; set; } = "";
    public string price_amount { get; set; } = "";
}

internal sealed class RewardedInvite
{
    public string title { get; set; } = "";
    public string message { get; set; } = "";
    public string button { get; set; } = "";
    public string url { get; set; } = "";
}

internal sealed class UpdateInteface
{
    public string prod_server_url { get; set; } = "";
    /// <summary>
    /// The spelling is the JSON key itself, so changing it here alone would send the count under
    /// another name.
    /// </summary>
    public int friedsRequestCount { get; set; }
    public string showDailyBonusWheelTitle { get; set; } = "";
    public string showDailyBonusWheelMessage { get; set; } = "";
    public string showDailyBonusWheelButton { get; set; } = "";
    public string weeklyHighScoreRankText { get; set; } = "";
    public string dailyHighScoreRankText { get; set; } = "";
    /// <summary>
    /// A long, like the weekly value below, so values above 2,147,483,647 fit. Unset, it is written
    /// as 0 and not omitted.
    /// </summary>
    public long dailyGameEndsTimeLeft { get; set; }
    public long weeklyEndsTimeLeft { get; set; }
    public string pokeText { get; set; } = "";
    public string invitationText { get; set; } = "";
    /// <summary>
    /// Starts as an empty list, so an answer without tickets carries [] and the key stays present.
    /// </summary>
    public List<EntityTicket> tickets { get; set; } = [];
    /// <summary>
    /// Initialised where rewarded_invite is nullable: with nothing set, the answer has a jackpot
    /// object of three empty strings but no rewarded_invite key.
    /// </summary>
    public Jackpot jackpot { get; set; } = new();
    public RewardedInvite? rewarded_invite { get; set; }
    public string languageVersion { get; set; } = "";
    public string dozeder_stats { get; set; } = "";
}

internal sealed class PlayersOrder
{
    public string userId { get; set; } = "";
    public int order { get; set; }
}

internal sealed class TicketDetails
{
    /// <summary>
    /// A string, so the amount reaches the client exactly as formatted by the caller. The default
    /// is the text "0", not an empty one.
    /// </summary>
    public string prize { get; set; } = "0";
    public int coins { get; set; }
    public int players { get; set; } = 1;
    public List<string> values { get; set; } = [];
    public string can_win_bonus_coins { get; set; } = "";
    public string you_win_bonus_coins { get; set; } = "";
    /// <summary>
    /// Pairs a user with a number explicitly. The list is written in the order it was filled and is
    /// not sorted by that number.
    /// </summary>
    public List<PlayersOrder> players_order { get; set; } = [];
}

internal sealed class TicketData
{
    public string id { get; set; } = "";
    /// <summary>
    /// Written as 4 unless the caller assigns another value, so a ticket built without it does not
    /// carry 0.
    /// </summary>
    public int orderId { get; set; } = 4;
    public TicketDetails details { get; set; } = new();
    public List<int> multipliers { get; set; } = [];
    public int is_finished { get; set; }
    public int winning { get; set; }
}

internal sealed class DaysPlay
{
    public int sevenDays { get; set; }
    public int fourteenDays { get; set; }
    public int thirtyDays { get; set; }
}

internal sealed class WhDisplay
{
    public string message { get; set; } = "";
    public string image_url { get; set; } = "";
    public string video_url { get; set; } = "";
    public string redirect_url { get; set; } = "";
}

internal sealed class RandomFriend
{
    public string title { get; set; } = "";
    public string message { get; set; } = "";
    public string button_play { get; set; } = "";
    public string button_close { get; set; } = "";
    public string url { get; set; } = "";
}

internal sealed class ScratchTicketData
{
    /// <summary>
    /// Together with advertisements and claimedReward this is present even in an untouched record.
    /// The three nullable properties disappear instead, so a new ScratchTicketData is written with
    /// just those three top-level keys.
    /// </summary>
    public TicketData ticket { get; set; } = new();
    public List<WhDisplay> advertisements { get; set; } = [];
    public ServerMessage? dailyPopup { get; set; }
    public RandomFriend? play_with_random_friend { get; set; }
    public DaysPlay? playedInRow { get; set; }
    public int claimedReward { get; set; }
}

internal sealed class InfoTitleMessage
{
    public string title { get; set; } = "";
    public string message { get; set; } = "";
    public string button { get; set; } = "";
}

internal sealed class ExtraWheel
{
    public string button_spin { get; set; } = "";
    public string button_close { get; set; } = "";
    public string extra_wheel_title { get; set; } = "";
    public string extra_wheel_message { get; set; } = "";
    public string adId { get; set; } = "";
}

internal sealed class DailyWheel
{
    public InfoTitleMessage dailyWheelInfoTitle { get; set; } = new();
    public string wheelInfoRank { get; set; } = "";
    public int wheel_result { get; set; }
    /// <summary>
    /// Lives inside the daily wheel alone; BonusWheel has the same other properties but no place
    /// for a further spin.
    /// </summary>
    public ExtraWheel? extra_wheel { get; set; }
}

internal sealed class BonusWheel
{
    public InfoTitleMessage bonusWheelInfoTitle { get; set; } = new();
    public string wheelInfoRank { get; set; } = "";
    public int wheel_result { get; set; }
}

internal sealed class FriendsPlaySession
{
    public string title { get; set; } = "";
    public string message { get; set; } = "";
    public string button_one_text { get; set; } = "";
    public string button_one_url { get; set; } = "";
    public string button_two_text { get; set; } = "";
    public string button_two_type { get; set; } = "";
    public string button_two_url { get; set; } = "";
}

internal sealed class TicketDoneMessage
{
    public int isFinished { get; set; }
    /// <summary>
    /// This wheel, the daily wheel and the friend offer are separately optional. The type does not
    /// stop two of them from being set, and then both are written.
    /// </summary>
    public BonusWheel? bonus_wheel { get; set; }
    public DailyWheel? daily_wheel { get; set; }
    public FriendsPlaySession? activate_friend { get; set; }
    /// <summary>
    /// From here down the keys repeat those of ServerMessage, but flat in this object. A property
    /// added there does not appear here by itself.
    /// </summary>
    public string title { get; set; } = "";
    public string message { get; set; } = "";
    public string button { get; set; } = "";
    public string buttonPayMe { get; set; } = "";
    public string type { get; set; } = "none";
    public string url { get; set; } = "";
    public string buttonLater { get; set; } = "";
}

internal sealed class WheelDetails
{
    public string message { get; set; } = "";
    public int wheel_result { get; set; }
}

internal sealed class ExtraWheelDetails
{
    public string prize { get; set; } = "";
    public string message { get; set; } = "";
}

internal sealed class TermsAndConditions
{
    public string text { get; set; } = "";
}

internal sealed class LocaleStringTable
{
    public string locale_id { get; set; } = "";
    /// <summary>
    /// The table travels as one string. If it holds JSON, the serializer escapes its quotes, and
    /// the reader has to parse it a second time.
    /// </summary>
    public string locale_content { get; set; } = "";
}

internal sealed class MarketCode
{
    public string name { get; set; } = "";
    public string code { get; set; } = "";
}

internal sealed class LanguageMarketSelector
{
    public string name { get; set; } = "";
    public string code { get; set; } = "";
    public string choose_locale_title { get; set; } = "";
    public string language_locale_title { get; set; } = "";
    public string country_locale_title { get; set; } = "";
    /// <summary>The pickers' button in this language, so it follows the highlighted row as the headings do.</summary>
    public string continue_locale_title { get; set; } = "";
    /// <summary>
    /// Markets hang under their language, so one offered in two languages is listed twice, with a
    /// name for each.
    /// </summary>
    public List<MarketCode> markets { get; set; } = [];
}

internal sealed class RootLanguageMarketSelector
{
    /// <summary>
    /// The wrapper makes the top level an object with a languages key and not a bare array.
    /// </summary>
    public List<LanguageMarketSelector> languages { get; set; } = [];
}

internal sealed class WhImageUrl
{
    public string name { get; set; } = "";
    public string imageUrl { get; set; } = "";
}

internal sealed class WhImageUrlData
{
    /// <summary>
    /// Both lists start empty, so a record with no pictures is written as
    /// {"brintu":[],"sponsor":[]}.
    /// </summary>
    public List<WhImageUrl> brintu { get; set; } = [];
    public List<WhImageUrl> sponsor { get; set; } = [];
}
