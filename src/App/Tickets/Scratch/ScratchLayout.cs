using System.Numerics;

namespace Brintu.App.Tickets;

/// <summary>The 4 × 3 card in canvas pixels (1024 × 1024, y up) and which fields a two-player card gives the partner.</summary>
public static class ScratchLayout
{
    public const int FieldCount = 12;
    public const int CanvasSize = 1024;
    public const int MaxBonusWheelSymbols = 3;

    /// <summary>A field counts as scratched when the finger is closer than this to its centre.</summary>
    public const float ScratchRadius = 60f;
    /// <summary>A stroke scratches only this far from its anchor.</summary>
    public const float AnchorReach = 300f;
    /// <summary>Real seconds after which the anchor moves to the finger.</summary>
    public const float ReanchorSeconds = 2.1f;
    /// <summary>Game seconds between the twelfth field and the finish event.</summary>
    public const float FinishDelay = 0.6f;

    static readonly float[] Columns = [186f, 404f, 622f, 840f];
    static readonly float[] Rows = [820f, 568f, 317f];

    /// <summary>Centre of field i, row by row from the top, left to right.</summary>
    public static Vector2 Centre(int i) => new(Columns[i % 4], Rows[i / 4]);

    public static void FillCentres(List<Vector2> into)
    {
        into.Clear();
        for (int i = 0; i < FieldCount; i++) into.Add(Centre(i));
    }

    /// <summary>
    /// The service's parity rule in single precision: q = ((i × 0.25 mod 2) + i + o) mod 2, the remainder
    /// keeping the dividend's sign, q truncated toward zero; a partner field when q &lt; 1.
    /// </summary>
    public static bool IsPartnerField(int i, int orderId)
    {
        float q = ((i * 0.25f) % 2f + i + orderId) % 2f;
        return (int)q < 1;
    }

    /// <summary>
    /// Whether a card can be drawn: exactly 12 symbols and at most three bonus-wheel symbols. The reason is
    /// a log line for a card that cannot.
    /// </summary>
    public static bool IsDrawable(TicketData? ticket, out string reason)
    {
        var values = ticket?.details?.values;
        if (ticket == null || ticket.details == null) { reason = "the card has no details"; return false; }
        if (values == null || values.Count != FieldCount)
        {
            reason = "the card has " + (values?.Count ?? 0) + " symbols, not " + FieldCount;
            return false;
        }
        int bonus = 0;
        for (int i = 0; i < values.Count; i++)
            if (string.Equals(values[i], TicketDetails.BonusWheelSymbol, StringComparison.Ordinal)) bonus++;
        if (bonus > MaxBonusWheelSymbols)
        {
            reason = "the card has " + bonus + " bonus-wheel symbols, more than " + MaxBonusWheelSymbols;
            return false;
        }
        reason = "";
        return true;
    }
}
