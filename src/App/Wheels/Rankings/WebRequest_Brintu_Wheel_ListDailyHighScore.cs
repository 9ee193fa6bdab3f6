using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Wheels;

/// <summary>The day's winners of the user's market into the daily ranking list.</summary>
public sealed class WebRequest_Brintu_Wheel_ListDailyHighScore : WebRequestEndpoint
{
    public const string PathDaily = "/auth/winners/daily";

    public RankListHandler? listHandeler;

    public override void Execute()
    {
        if (Send(PathDaily, RequestType.GET, HeaderAutorizationType.BEARER, null, OnAnswer)) Fire(onExecute);
    }

    void OnAnswer(WebRequestResult result)
    {
        string json = Decode(result);
        if (result.IsSuccess && JsonHelper.TryGetJsonArray<ListRankItemData>(json, out var rows))
        {
            Rankings.Fill(listHandeler, rows);
            Log.Info("LIST ITEMS ececute ");
            Fire(onSuccess);
            return;
        }
        // No header variable: the message and its button only, with the fixed texts when unreadable.
        var message = Rankings.ErrorOf(result.IsSuccess ? "" : json);
        if (popupBody != null) popupBody.value = message?.message ?? PopupTexts.FallbackBody;
        if (popupButtonLabel != null) popupButtonLabel.value = message?.button ?? PopupTexts.FallbackButton;
        Fire(onFail);
    }
}
