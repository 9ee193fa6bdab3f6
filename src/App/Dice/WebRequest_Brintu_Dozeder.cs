using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Dice;

/// <summary>One dice request: done when its answer (or failure) has been handled.</summary>
public sealed class DiceRequest
{
    public bool IsDone { get; internal set; }
    /// <summary>The answer was read and is the newest: the page shows its state.</summary>
    public bool Succeeded { get; internal set; }
    /// <summary>A later request was sent before this one's answer came: its own answer was ignored, and it ended with the later one's (whose state includes it).</summary>
    public bool Superseded { get; internal set; }
}

/// <summary>
/// The dice game's one request: fetch the state (no body) or send a move, an end, a replay or the
/// instructions toggle, and hand the whole state of the answer to the page. Each request has its own
/// completion, so a toggle's or an end's answer never ends a roll's wait, and an answer that a later request
/// overtook is ignored. A failed or late answer changes nothing on the page: the page fetches the state again.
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
    /// <summary>True while the newest request is on the way.</summary>
    public bool isProcessing;
    public bool dataSent;
    /// <summary>The page was laid out from an answer since this component was last enabled.</summary>
    public bool IsInit;

    int sequence;
    readonly List<DiceRequest> pending = [];

    /// <summary>Fetches the state without a body.</summary>
    public override void Execute() => Execute(false, null);

    /// <summary>Sends a request; <paramref name="quiet"/> shows no popup on failure (the fetch after a failed move, whose popup is up already).</summary>
    public DiceRequest Execute(bool sendData, DozederPostData? data, bool quiet = false)
    {
        var request = new DiceRequest();
        int id = ++sequence;
        pending.Add(request);
        isProcessing = true;
        dataSent = sendData && data != null;
        // onExecute is not fired: the page shows its own dice spin while it waits.
        Send(Path, RequestType.POST, HeaderAutorizationType.BEARER, dataSent ? data!.Copy() : null, r => OnAnswer(r, id, request, quiet), TimeoutSeconds);
        return request;
    }

    void OnAnswer(WebRequestResult result, int id, DiceRequest request, bool quiet)
    {
        // An older answer is ignored: the service handled that request before the newer one, whose answer
        // carries the state after both.
        if (id != sequence) return;
        bool succeeded = false;
        try
        {
            string json = Decode(result);
            if (result.IsSuccess && !string.IsNullOrWhiteSpace(json) && TryRead<DozederDetails>(json, out var details))
            {
                succeeded = true;
                Succeed(details);
            }
            else if (!quiet)
            {
                SetupPopup(result.IsSuccess ? "" : json);
                Fire(onFail);
            }
        }
        finally
        {
            isProcessing = false;
            foreach (var r in pending)
            {
                r.Succeeded = succeeded;
                r.Superseded = !ReferenceEquals(r, request);
                r.IsDone = true;
            }
            pending.Clear();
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
