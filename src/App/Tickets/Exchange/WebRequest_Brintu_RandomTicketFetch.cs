using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Tickets;

/// <summary>Takes a random-friend card by following the address the service handed out in its offer.</summary>
public sealed class WebRequest_Brintu_RandomTicketFetch : WebRequestEndpoint
{
    public GlobalString? userEmailGlobalString;
    /// <summary>Not raised.</summary>
    public GameEvent? updateInterface;
    public GameEvent? scratchTicketFinished;

    /// <summary>Needs an address; see <see cref="ExecuteRandomTicketFetch"/>.</summary>
    public override void Execute() => Log.Warning("WebRequest_Brintu_RandomTicketFetch: no address to fetch");

    public void ExecuteRandomTicketFetch(string? url)
    {
        if (!ServiceUrl.IsAcceptableBaseUrl(url))
        {
            Log.Warning("WebRequest_Brintu_RandomTicketFetch: the offer's address is not an https (or loopback) address");
            OnAnswer(new WebRequestResult((int)RequestStatus.error, ""));
            return;
        }
        SendTo(url!, RequestType.GET, HeaderAutorizationType.BEARER, null, OnAnswer);
    }

    public void OnRandomTicketSuccess()
    {
        scratchTicketFinished?.Raise();
        Fire(onSuccess);
        TicketAttribution.Send("af_random_friend_invite", "tenj_random_friend_invite", userEmailGlobalString);
    }

    void OnAnswer(WebRequestResult result)
    {
        if (result.IsSuccess) { OnRandomTicketSuccess(); return; }
        // The body is never read here: the popup always shows the fallback texts.
        SetupPopup(null);
        Fire(onFail);
    }
}
