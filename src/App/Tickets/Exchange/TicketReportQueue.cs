using Brintu.Engine;
using Brintu.App.Service;

namespace Brintu.App.Tickets;

/// <summary>
/// Finished-card reports the service has not acknowledged yet, kept in the settings store so they survive a
/// restart. The report is idempotent on the service, so sending one twice is harmless; losing one leaves the
/// card unfinished there. <see cref="TicketReportRetry"/> sends them again.
/// </summary>
public static class TicketReportQueue
{
    public const string StoreKey = "pendingTicketReports";

    /// <summary>The ids waiting, oldest first.</summary>
    public static IReadOnlyList<string> Pending()
    {
        string text = SettingsStore.GetString(StoreKey);
        return text.Length == 0 ? [] : text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public static void Add(string? id)
    {
        if (!IsStorable(id)) return;
        var ids = Pending();
        if (ids.Contains(id!, StringComparer.Ordinal)) return;
        SettingsStore.SetString(StoreKey, string.Join('\n', ids.Append(id!)));
    }

    public static void Remove(string? id)
    {
        var ids = Pending();
        if (id == null || !ids.Contains(id, StringComparer.Ordinal)) return;
        var left = ids.Where(i => !string.Equals(i, id, StringComparison.Ordinal)).ToArray();
        if (left.Length == 0) SettingsStore.DeleteKey(StoreKey);
        else SettingsStore.SetString(StoreKey, string.Join('\n', left));
    }

    /// <summary>
    /// Whether an answer settles the report: the service took it (2xx), or refused it for good (the card is
    /// unknown, expired or cannot be reported). No answer, a time-out, 401 (a new sign-in brings a new token),
    /// 408, 429 and 5xx leave it waiting.
    /// </summary>
    public static bool Settles(WebRequestResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        int code = result.httpStatus;
        if (code is >= 200 and < 300) return true;
        return code is >= 400 and < 500 and not 401 and not 408 and not 429;
    }

    // Ids are the service's identifiers; anything with a line break (or empty) cannot be a card.
    static bool IsStorable(string? id) => !string.IsNullOrWhiteSpace(id) && id.IndexOfAny(['\n', '\r']) < 0 && id.Length <= 200;
}

/// <summary>
/// Sends the waiting finished-card reports again, one at a time, with a growing pause between failed attempts
/// (5 s doubling to 5 minutes, game time), from the app's start until the service has each of them.
/// </summary>
public sealed class TicketReportRetry : Component
{
    public const float FirstDelaySeconds = 5f;
    public const float MaxDelaySeconds = 300f;

    public WebRequest? webRequest;

    float delay = FirstDelaySeconds;
    float nextAttempt;
    bool sending;
    Action<WebRequestResult>? onAnswer;
    string sendingId = "";

    /// <summary>How many background attempts were made (for the developer log and tests).</summary>
    public int Attempts { get; private set; }

    protected override void OnStart() => nextAttempt = Time.RealNow + FirstDelaySeconds;

    protected override void OnUpdate()
    {
        if (sending || Time.RealNow < nextAttempt) return;
        if (!SettingsStore.HasKey(TicketReportQueue.StoreKey)) return;
        var handler = webRequest?.webRequestHandler;
        if (handler == null || !handler.IsAlive() || string.IsNullOrEmpty(RepositorySettings.Instance?.token)) return;
        var ids = TicketReportQueue.Pending();
        if (ids.Count == 0) return;
        // One the page is sending at this moment may go twice: the service answers a repeat with its first answer.
        string id = ids[0];
        sending = true;
        sendingId = id;
        Attempts++;
        onAnswer ??= OnAnswer;
        handler.SendRequest(new CustomWebRequest
        {
            url = webRequest!.url + WebRequest_Brintu_ScratchTicket_Finished.PathDone,
            type = RequestType.POST,
            headerAuthorizationType = HeaderAutorizationType.BEARER,
            data = new Ticket { id = id },
            Callback = onAnswer,
        }, 0);
    }

    void OnAnswer(WebRequestResult result)
    {
        sending = false;
        if (TicketReportQueue.Settles(result))
        {
            if (!result.IsSuccess) Log.Warning("TicketReportRetry: the service refused a waiting report (" + result.httpStatus + "); dropped");
            TicketReportQueue.Remove(sendingId);
            delay = FirstDelaySeconds;
            nextAttempt = Time.RealNow;
            return;
        }
        nextAttempt = Time.RealNow + delay;
        delay = MathF.Min(delay * 2f, MaxDelaySeconds);
    }
}
