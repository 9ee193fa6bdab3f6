/*
 * Lists a user's prizes and takes their payout requests. List turns stored winnings into display
 * rows in the user's language and the market's local time. Withdraw first expires the prize if it
 * is due, then loads it in a second transaction and branches on the payment value: "green" only
 * reports the status, "paypal" asks and then confirms, and "brite" hands out a bank page address.
 * PayPal sets the prize to pending itself, while for Brite that happens when BritePages receives
 * the form.
 */
using System.Globalization;
using Brintu.Services.Content;
using Brintu.Services.Localisation;
using Brintu.Services.Storage;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Winnings;

// Answer records of the winnings list; property names are the JSON keys in the client's order.
internal sealed class UserWinningsPage
{
    public string title { get; set; } = "";
    public string description { get; set; } = "";
    public List<UserWinningsRow> list { get; set; } = [];
}

internal sealed class UserWinningsRow
{
    /// <summary>
    /// The client sends this value back as "id" when it asks for a payout.
    /// </summary>
    public string id { get; set; } = "";
    public string name { get; set; } = "";
    public string ticket_id { get; set; } = "";
    public string won_at { get; set; } = "";
    public string status { get; set; } = "";
    /// <summary>
    /// An empty string, not null, as long as the prize does not show as paid.
    /// </summary>
    public string paid_at { get; set; } = "";
    public string text { get; set; } = "";
}

/// <summary>The caller's prizes and their payout requests (PayPal in two steps, Brite through a bank page).</summary>
internal static class WinningsApi
{
    public static void Map(IEndpointRouteBuilder api, ServiceContext svc)
    {
        api.MapGet("/auth/user-winnings", ctx => List(ctx, svc));
        api.MapPost("/auth/user-withdrawal", ctx => Withdraw(ctx, svc));
    }

    private static Task List(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var lang = caller.Lang;
        var market = caller.MarketInfo;
        // Only the reading happens in the transaction; the rows are formatted after it has ended.
        var rows = svc.Db.Run(t => WinningsStore.List(t, caller.UserId));
        var page = new UserWinningsPage
        {
            title = WinningsTexts.T(lang, "title"),
            description = WinningsTexts.T(lang, "description", svc.Origin + "/pages/payout-rules"),
            list = rows.ConvertAll(w => Row(w, lang, market)),
        };
        return Api.Json(ctx, page);
    }

    internal static UserWinningsRow Row(StoredWinning w, Lang lang, Market market)
    {
        var won = Local(market, w.WonAt);
        // The visible status goes to the client and also completes the text keys here and in
        // StatusAnswer. A new visible value therefore needs its "button." and "status." texts.
        var status = WinningStatus.Visible(w.Status);
        return new UserWinningsRow
        {
            id = w.Id,
            name = WinningsStore.Money(w.Amount, w.Currency),
            ticket_id = w.Kind switch
            {
                "ticket" => WinningsTexts.T(lang, "label.ticket", w.Slot, WinningsTexts.Date(lang, won)),
                "weekly" => WinningsTexts.T(lang, "label.weekly", w.Place, WeekNumber(w.Source)),
                _ => WinningsTexts.T(lang, "label.prize", WinningsTexts.Date(lang, won)),
            },
            won_at = won.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
            status = status,
            paid_at = w.PaidAt is { } paid && status == WinningStatus.Paid
                ? Local(market, paid).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "",
            text = WinningsTexts.T(lang, "button." + status),
        };
    }

    // "weekly:se:2026-W05:1001" → "5": the week the prize was won for, not the one it was awarded in.
    private static string WeekNumber(string source)
    {
        // For the source above "-W" is found at 14, the two characters from 16 are "05", and
        // trimming leaves "5"; "10" would stay "10". A source without the marker, or cut off
        // before two digits, gives an empty string.
        var at = source.IndexOf("-W", StringComparison.Ordinal);
        return at < 0 || source.Length < at + 4 ? "" : source.Substring(at + 2, 2).TrimStart('0');
    }

    /// <summary>
    /// Uses the market's offset at that very moment, not today's, so a prize won in winter keeps
    /// its winter time when listed in summer. With an offset of 60 minutes, unix 0 becomes 01:00.
    /// </summary>
    internal static DateTimeOffset Local(Market market, long unix)
    {
        var utc = DateTimeOffset.FromUnixTimeSeconds(unix);
        return utc.ToOffset(TimeSpan.FromMinutes(market.OffsetMinutes(utc)));
    }

    private static async Task Withdraw(HttpContext ctx, ServiceContext svc)
    {
        var caller = Api.RequireCaller(svc, ctx);
        var body = await Body.ReadAsync(ctx);
        var lang = caller.Lang;
        // Case and surrounding blanks do not matter, so " PayPal " is accepted. An unknown value
        // is refused before any database work.
        var payment = body.Str("payment").Trim().ToLowerInvariant();
        if (payment is not ("green" or "paypal" or "brite")) throw WinningsTexts.Fail(400, lang, "payment.unknown");
        var id = body.Str("id").Trim();
        // An empty or overlong id gets the same answer as one that does not exist.
        if (id.Length is 0 or > 64) throw WinningsTexts.Fail(404, lang, "notfound");
        var market = caller.MarketInfo;
        var now = svc.Clock.UnixNow;

        // One transaction per request: two taps arriving together are applied one after the other, and the
        // second sees the state the first left.
        // Its own transaction: the refusal that follows must not undo it.
        svc.Db.Run(t => WinningsStore.ExpireIfDue(t, caller.UserId, id, now));
        // Runs after the expiry step, so a prize that has just run out is loaded as expired and
        // RequireOpen can say so.
        var answer = svc.Db.Run(t =>
        {
            // The lookup includes the user id, so another user's prize answers as not found.
            var w = WinningsStore.Load(t, caller.UserId, id) ?? throw WinningsTexts.Fail(404, lang, "notfound");
            return payment switch
            {
                "green" => StatusAnswer(w, lang, market),
                "paypal" => PayPal(t, w, caller, now),
                _ => Brite(t, svc, w, caller, now),
            };
        });
        await Api.Json(ctx, answer);
    }

    /// <summary>
    /// Changes nothing, so it works for prizes in any state. Pending and paid texts name a date and
    /// fall back to the day of winning if their own time is missing; the other texts take no
    /// values.
    /// </summary>
    private static ServerMessage StatusAnswer(StoredWinning w, Lang lang, Market market)
    {
        var status = WinningStatus.Visible(w.Status);
        var money = WinningsStore.Money(w.Amount, w.Currency);
        var message = status switch
        {
            WinningStatus.Pending => WinningsTexts.T(lang, "status.pending", money, WinningsTexts.Date(lang, Local(market, w.RequestedAt ?? w.WonAt))),
            WinningStatus.Paid => WinningsTexts.T(lang, "status.paid", money, WinningsTexts.Date(lang, Local(market, w.PaidAt ?? w.WonAt))),
            _ => WinningsTexts.T(lang, "status." + status),
        };
        return ServerMessage.Of(WinningsTexts.T(lang, "status." + status + ".title"), message, WinningsTexts.T(lang, "ok"));
    }

    private static void RequireOpen(StoredWinning w, Lang lang)
    {
        // Tested before the general check so that an expired prize gets its own message; any other
        // status that is not open answers "already".
        if (w.Status == WinningStatus.Expired) throw WinningsTexts.Fail(409, lang, "expired");
        if (!WinningStatus.Open(w.Status)) throw WinningsTexts.Fail(409, lang, "already");
    }

    // The client sends the same body for the request and its confirmation: the first call asks, a second
    // one within the confirmation window (to the same address) requests the payout.
    private static ServerMessage PayPal(Tx t, StoredWinning w, Caller caller, long now)
    {
        var lang = caller.Lang;
        RequireOpen(w, lang);
        // Read afresh on each call, so an address changed between the two steps is noticed below.
        var email = t.Scalar("SELECT paypal_email FROM users WHERE id = $1", caller.UserId) as string ?? "";
        if (email.Length == 0) throw WinningsTexts.Fail(409, lang, "paypal.noemail");
        var money = WinningsStore.Money(w.Amount, w.Currency);
        // All three must hold. Asked at time T, a repeat counts as confirmation up to one second
        // before T + ConfirmSeconds; from then on, or with a different address, it is treated as a
        // new request. A null ConfirmUntil makes the comparison false.
        if (w.Status == WinningStatus.AwaitingConfirm && now < w.ConfirmUntil && string.Equals(w.Payee, email, StringComparison.OrdinalIgnoreCase))
        {
            // The payee is left alone: it already holds the address stored by the first step,
            // which was just compared.
            t.Exec("""
                UPDATE winnings SET status = 'pending', method = 'paypal', requested_at = $2, confirm_until = NULL
                WHERE id = $1 AND status = 'awaiting_confirm'
                """, w.Id, now);
            return ServerMessage.Of(WinningsTexts.T(lang, "paypal.done.title"), WinningsTexts.T(lang, "paypal.done", money), WinningsTexts.T(lang, "ok"));
        }
        // Reached by a first request, a late repeat or a changed address; each one starts a full
        // new window for the current address.
        t.Exec("UPDATE winnings SET status = 'awaiting_confirm', confirm_until = $2, payee = $3 WHERE id = $1",
            w.Id, now + WinningsStore.ConfirmSeconds, email);
        return ServerMessage.Of(WinningsTexts.T(lang, "paypal.confirm.title"), WinningsTexts.T(lang, "paypal.confirm", money, email),
            WinningsTexts.T(lang, "paypal.confirm.button"));
    }

    // A live session of the same prize is handed out again, so a repeated tap opens the same bank page.
    private static ServerMessage Brite(Tx t, ServiceContext svc, StoredWinning w, Caller caller, long now)
    {
        // The prize's status stays as it is here, so a bank page that is opened and abandoned
        // leaves the prize open for another request.
        RequireOpen(w, caller.Lang);
        // Uses the same exclusive limit as the page's own check, so a session that expires at this
        // very second is not handed out.
        var session = t.Scalar("SELECT id FROM brite_sessions WHERE winning_id = $1 AND used_at IS NULL AND expires_at > $2 ORDER BY created_at DESC",
            w.Id, now) as string;
        if (session is null)
        {
            // Prefix and length have to agree with BritePages.WellFormed, which expects 27
            // characters starting with 'b'; changing only one side makes each new page answer 404.
            session = Security.NewId('b', 26);
            // The form token is stored with the session and is not part of this answer; it reaches
            // the browser inside the bank page's form.
            t.Exec("INSERT INTO brite_sessions(id, winning_id, user_id, form_token, created_at, expires_at) VALUES ($1, $2, $3, $4, $5, $6)",
                session, w.Id, caller.UserId, Security.NewToken(), now, now + WinningsStore.BriteSessionSeconds);
        }
        var lang = caller.Lang;
        var answer = ServerMessage.Of(WinningsTexts.T(lang, "brite.title"), WinningsTexts.T(lang, "brite.message"), WinningsTexts.T(lang, "ok"));
        // This path must match the route registered in BritePages.Map.
        answer.url = svc.Origin + "/payout/brite/" + session;
        return answer;
    }
}
