using System.Globalization;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Tickets;

namespace Brintu.App.Wheels;

/// <summary>
/// Asks the service for the bonus-wheel value of a ticket (the service repeats the value it already
/// credited) and writes it with the rank sentence for the wheel to stop on.
/// </summary>
public sealed class WebRequest_Brintu_BonusWheel : WebRequestEndpoint
{
    public const string PathWheelPlay = "/auth/wheel-play";

    public GlobalInt? bonusWheelResultIndex;
    public GlobalString? Wheel_TotalCountAndRankSentence;

    string lastTicketId = "";

    /// <summary>Sends again for the ticket of the last <see cref="Execute(string)"/> (a retry).</summary>
    public override void Execute() => Execute(lastTicketId);

    public void Execute(string? ticketID)
    {
        lastTicketId = ticketID ?? "";
        if (Send(PathWheelPlay, RequestType.POST, HeaderAutorizationType.BEARER, new Ticket { id = lastTicketId }, OnAnswer))
            Fire(onExecute);
    }

    void OnAnswer(WebRequestResult result)
    {
        string json = Decode(result);
        // The error body carries the service's message; without it the popup would show stale texts.
        if (!result.IsSuccess) { Fail(json); return; }
        if (!TryRead<WheelDetails>(json, out var details) || !SpinningWheel.IsOnWheel(details.wheel_result))
        {
            Log.Warning("WebRequest_Brintu_BonusWheel: wheel_result " + details.wheel_result.ToString(CultureInfo.InvariantCulture) + " is on no sector");
            Fail("");
            return;
        }
        if (bonusWheelResultIndex != null) bonusWheelResultIndex.value = details.wheel_result;
        if (Wheel_TotalCountAndRankSentence != null) Wheel_TotalCountAndRankSentence.value = details.message ?? "";
        Fire(onSuccess);
    }
}
