using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Dice;

/// <summary>
/// The dice game's one request: fetch the state (no body) or send a move, an end, a replay or the
/// instructions toggle, and hand the whole state of the answer to the page. The only endpoint with a time
/// limit (3 seconds); a failed or late answer keeps the last good state.
/// </summary>
public sealed class WebRequest_Brintu_Dozeder : WebRequestEndpoint
{
    public const string Path = "/auth/dozeder";
    public const int TimeoutSeconds = 3;

    public GlobalString? bonusAcceptButtonLabel;
    public GlobalString? bonusDeclineButtonLabel;
    public GlobalString? bonusPopupBodyGlobalString;
    public GlobalString? finalpopupBody;
    public GlobalString? dozederRankingMessage;
    public ViewsHandler_Dozeder_UI_Code? viewsHandler_Dozeder_UI_Code;
    /// <summary>True while a request is on the way; the page's routines wait on it.</summary>
    public bool isProcessing;
    public bool dataSent;
    /// <summary>The page was laid out from an answer since this component was last enabled.</summary>
    public bool IsInit;

    /// <summary>Fetches the state without a body.</summary>
    public override void Execute() => Execute(false, null);

    public void Execute(bool sendData, DozederPostData? data)
    {
        isProcessing = true;
        dataSent = sendData && data != null;
        // onExecute is not fired: the page shows its own dice spin while it waits.
        if (!Send(Path, RequestType.POST, HeaderAutorizationType.BEARER, dataSent ? data!.Copy() : null, OnAnswer, TimeoutSeconds))
            isProcessing = false;
    }

    void OnAnswer(WebRequestResult result)
    {
        string json = Decode(result);
        try
        {
            if (result.IsSuccess && !string.IsNullOrWhiteSpace(json) && TryRead<DozederDetails>(json, out var details))
                Succeed(details);
            else
                FailKeepingState(result.IsSuccess ? "" : json);
        }
        finally
        {
            isProcessing = false;
        }
    }

    void Succeed(DozederDetails details)
    {
        var page = viewsHandler_Dozeder_UI_Code;
        if (page != null) page.dozederDataFetched = details;
        WriteTexts(details);
        page?.SetValues(details);
        if (!IsInit)
        {
            page?.Initialize();
            IsInit = true;
        }
        Fire(onSuccess);
    }

    void FailKeepingState(string json)
    {
        var page = viewsHandler_Dozeder_UI_Code;
        var earlier = page?.dozederDataFetched;
        if (earlier != null)
        {
            WriteTexts(earlier);
            // A roll that failed still lands the dice on a face.
            if (earlier.dice_face_value == 0) earlier.dice_face_value = 2;
            page!.SetValues(earlier);
        }
        SetupPopup(json);
        Fire(onFail);
    }

    void WriteTexts(DozederDetails d)
    {
        bonusPopupBodyGlobalString?.SetValue(d.bonus_popup_body ?? "");
        bonusAcceptButtonLabel?.SetValue(d.bonus_activate_button ?? "");
        bonusDeclineButtonLabel?.SetValue(d.bonus_cancel_button ?? "");
        finalpopupBody?.SetValue(d.dozeder_final_popup_text ?? "");
        dozederRankingMessage?.SetValue(d.dozeder_ranking_message ?? "");
    }

    protected override void OnDisabled() => IsInit = false;
}
