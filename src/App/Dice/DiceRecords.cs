namespace Brintu.App.Dice;

/// <summary>The move codes of <see cref="DozederPostData.dice_move_type"/>; 0 is sent for requests that are not moves.</summary>
public enum DiceBECommand { ROLL = 1, HOLD = 2 }

/// <summary>The body of a dice request; every field is always sent.</summary>
public sealed class DozederPostData
{
    public int extra_round;
    public int dice_move_type;
    public int reset_dozeder;
    /// <summary>-1 leaves the don't-show-instructions setting unchanged; 0 or 1 is its new state.</summary>
    public int show_instructions = -1;

    public DozederPostData() { }

    public DozederPostData(int extraRound, int diceMoveType, int resetDozeder, int showInstructions)
    {
        extra_round = extraRound;
        dice_move_type = diceMoveType;
        reset_dozeder = resetDozeder;
        show_instructions = showInstructions;
    }

    public DozederPostData Copy() => new(extra_round, dice_move_type, reset_dozeder, show_instructions);

    public static DozederPostData Roll() => new(0, (int)DiceBECommand.ROLL, 0, -1);
    public static DozederPostData Hold() => new(0, (int)DiceBECommand.HOLD, 0, -1);
    public static DozederPostData End() => new(0, 0, 0, -1);
    public static DozederPostData Reset() => new(0, 0, 1, -1);
    public static DozederPostData Instructions(bool dontShow) => new(0, 0, 0, dontShow ? 1 : 0);
}

/// <summary>The whole state of the user's dice game, as every answer of the dice endpoint carries it.</summary>
public sealed class DozederDetails
{
    public int current_round;
    public int current_round_points;
    public int total_dozeder_points;
    public int show_bonus_popup;
    public string? dozeder_final_popup_text;
    public string? dozeder_ranking_message;
    public string? bonus_popup_head;
    public string? bonus_popup_body;
    public string? bonus_activate_button;
    public string? bonus_cancel_button;
    public int dice_face_value;
    public int finished;
    public int adStatus;
    public string? adId;
    public string? adType;
    public int try_again_dozeder;
    public int total_rounds = 3;
    public int show_instructions;
    /// <summary>The service's message for a game that cannot be played (shown in the popup; its fallbacks when empty).</summary>
    public string? title;
    public string? message;
    public string? button;
}
