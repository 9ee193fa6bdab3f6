using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Tickets;
namespace Brintu.App.Wheels;

/// <summary>Reports that the user takes the extra coins of a ticket; the answer's body is not used.</summary>
public sealed class WebRequest_WinExtraCoins : WebRequestEndpoint
{
    public const string PathWinExtraCoins = "/auth/tickets/win-extra-coins";

    public GlobalString? ticketID;

    public override void Execute()
    {
        if (Send(PathWinExtraCoins, RequestType.POST, HeaderAutorizationType.BEARER, new Ticket { id = ticketID?.value ?? "" }, OnAnswer))
            Fire(onExecute);
    }

    void OnAnswer(WebRequestResult result)
    {
        if (result.IsSuccess) { Fire(onSuccess); return; }
        // The failure popup shows the service's reason rather than whatever texts it held before.
        Fail(Decode(result));
    }
}
