using Brintu.Services.Content;
using Brintu.Services.Storage;

namespace Brintu.Services.Winnings;

/// <summary>Payout states as stored; the client sees awaiting_confirm as "new".</summary>
internal static class WinningStatus
{
    public const string New = "new";
    public const string AwaitingConfirm = "awaiting_confirm";
    public const string Pending = "pending";
    public const string Paid = "paid";
    public const string Expired = "expired";

    public static bool Open(string status) => status is New or AwaitingConfirm;

    public static string Visible(string status) => status == AwaitingConfirm ? New : status;
}

internal sealed record StoredWinning(string Id, long UserId, string Source, string Kind, int Place, int Slot, string Day, string Week,
    int Amount, string Currency, string Status, long WonAt, long? ConfirmUntil, string Payee, string Method,
    long? RequestedAt, long? PaidAt);

/// <summary>
/// Money prizes of a user. Each prize has one source (a ticket, a weekly place) and is written at most
/// once for it, so a replayed ticket report or a second run of the weekly job adds nothing.
/// </summary>
internal static class WinningsStore
{
    public const int ConfirmSeconds = 10 * 60;
    public const int BriteSessionSeconds = 15 * 60;
    public const int ProcessingSeconds = 60;
    public const long ExpirySeconds = 30L * 24 * 3600;

    /// <summary>
    /// The winning of a money card, called when the card is reported. Keyed by card and player, so each
    /// player of a shared card gets their own prize.
    /// </summary>
    public static string FromTicket(Tx t, long userId, Market market, ServicePeriod period, string ticketId, int amount, long now) =>
        Add(t, userId, $"ticket:{ticketId}:{userId}", "ticket", ticketId, 0, amount, market.Currency, period, now);

    public static string Add(Tx t, long userId, string source, string kind, string? ticketId, int place, int amount, string currency,
        ServicePeriod period, long now)
    {
        var id = Security.NewId('w', 12);
        t.Exec("""
            INSERT INTO winnings(id, user_id, source, kind, ticket_id, place, amount, currency, day, week, status, won_at)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, 'new', $11)
            ON CONFLICT(source) DO NOTHING
            """, id, userId, source, kind, ticketId, place, amount, currency, period.Day, period.Week, now);
        return t.Scalar("SELECT id FROM winnings WHERE source = $1", source) as string ?? id;
    }

    private const string Select = """
        SELECT w.*, COALESCE(k.slot, 0) AS slot FROM winnings w LEFT JOIN tickets k ON k.id = w.ticket_id
        """;

    private static StoredWinning Map(System.Data.Common.DbDataReader r) => new(
        r.Str("id"), r.Long("user_id"), r.Str("source"), r.Str("kind"), (int)r.Long("place"), (int)r.Long("slot"), r.Str("day"), r.Str("week"),
        (int)r.Long("amount"), r.Str("currency"), r.Str("status"), r.Long("won_at"), r.LongOrNull("confirm_until"),
        r.Str("payee"), r.Str("method"), r.LongOrNull("requested_at"), r.LongOrNull("paid_at"));

    /// <summary>The caller's winning, or null for an unknown id and for another user's alike.</summary>
    public static StoredWinning? Load(Tx t, long userId, string id) =>
        t.One(Select + " WHERE w.id = $1 AND w.user_id = $2", Map, id, userId);

    public static List<StoredWinning> List(Tx t, long userId) =>
        t.Many(Select + " WHERE w.user_id = $1 ORDER BY w.won_at DESC, w.rowid DESC", Map, userId);

    public static string Money(int amount, string currency) => currency == "SEK" ? amount + " kr" : amount + " €";

    /// <summary>Expires one prize whose payout period is over, without waiting for the job.</summary>
    public static void ExpireIfDue(Tx t, long userId, string id, long now) => t.Exec("""
        UPDATE winnings SET status = 'expired', confirm_until = NULL
        WHERE id = $1 AND user_id = $2 AND status IN ('new', 'awaiting_confirm') AND won_at <= $3 - $4
        """, id, userId, now, ExpirySeconds);

    /// <summary>Pending payouts older than the processing time become paid.</summary>
    public static int ProcessPayouts(Tx t, long now) => t.Exec(
        "UPDATE winnings SET status = 'paid', paid_at = $1 WHERE status = 'pending' AND requested_at <= $1 - $2",
        now, ProcessingSeconds);

    /// <summary>Prizes never requested within the payout period expire.</summary>
    public static int ExpireOld(Tx t, long now) => t.Exec(
        "UPDATE winnings SET status = 'expired', confirm_until = NULL WHERE status IN ('new', 'awaiting_confirm') AND won_at <= $1 - $2",
        now, ExpirySeconds);
}
