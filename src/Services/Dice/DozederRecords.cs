namespace Brintu.Services.Dice;

// The dice endpoint's answer; property names are the JSON keys in the client's order.
internal sealed class DozederDetails
{
    public int current_round { get; set; }
    public int current_round_points { get; set; }
    public int total_dozeder_points { get; set; }
    public int show_bonus_popup { get; set; }
    public string dozeder_final_popup_text { get; set; } = "";
    public string dozeder_ranking_message { get; set; } = "";
    public string bonus_popup_head { get; set; } = "";
    public string bonus_popup_body { get; set; } = "";
    public string bonus_activate_button { get; set; } = "";
    public string bonus_cancel_button { get; set; } = "";
    public int dice_face_value { get; set; }
    public int finished { get; set; }
    public int adStatus { get; set; }
    public string adId { get; set; } = "";
    public string adType { get; set; } = "";
    public int try_again_dozeder { get; set; }
    public int total_rounds { get; set; }
    public int show_instructions { get; set; }
    // Only when the game cannot be played (left out otherwise): the message of the client's locked page.
    public string? title { get; set; }
    public string? message { get; set; }
    public string? button { get; set; }
}
