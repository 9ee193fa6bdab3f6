using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Wheels;

/// <summary>The week's winners of the user's market into the weekly ranking list; a failure leaves the popup texts.</summary>
public sealed class WebRequest_Brintu_Wheel_ListHighScore : WebRequestEndpoint
{
    public const string PathWeekly = "/auth/winners/weekly";

    public GlobalString? token;
    public RankListHandler? listHandeler;

    public override void Execute()
    {
        if (Send(PathWeekly, RequestType.GET, HeaderAutorizationType.BEARER, null, OnAnswer)) Fire(onExecute);
    }

    void OnAnswer(WebRequestResult result)
    {
        if (result.IsSuccess && JsonHelper.TryGetJsonArray<ListRankItemData>(Decode(result), out var rows))
        {
            Rankings.Fill(listHandeler, rows);
            Fire(onSuccess);
            return;
        }
        Fire(onFail);
    }
}
