using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Widgets;

namespace Brintu.App.Social;

/// <summary>
/// Answers a friend request with <see cref="status"/> (one component per answer: accept, decline); the
/// answer is the requests still open. Errors come in the approval form: the message as the header and
/// the first error text as the body.
/// </summary>
public sealed class WebRequest_Brintu_FriendConnection : WebRequestEndpoint
{
    public const string PathApprove = "/auth/friends/approve";

    public BasicListHandler? listHandler;
    public string status = "";
    /// <summary>Declared and not read.</summary>
    public GlobalString? token;

    public override void Execute() => Execute("");

    public void Execute(string? connectionUserUid)
    {
        var body = new FriendModel { id = connectionUserUid ?? "", status = status ?? "" };
        if (Send(PathApprove, RequestType.POST, HeaderAutorizationType.BEARER, body, OnAnswer)) Fire(onExecute);
    }

    void OnAnswer(WebRequestResult result)
    {
        string json = Decode(result);
        if (result.IsSuccess && JsonHelper.TryGetJsonArray<ListBasicItemData>(json, out var open))
        {
            FriendRequests.Show(listHandler, open);
            Fire(onSuccess);
            return;
        }
        ErrorMessage? error = null;
        if (!result.IsSuccess && Json.IsObject(json) && Json.TryDeserialize<ErrorMessage>(json, out var parsed)) error = parsed;
        if (error == null)
        {
            SetupPopup(null);
        }
        else
        {
            var texts = error.errors?.text;
            if (popupHeader != null) popupHeader.value = error.message ?? "";
            if (popupBody != null) popupBody.value = texts != null && texts.Length > 0 ? texts[0] ?? "" : "";
            if (popupButtonLabel != null) popupButtonLabel.value = error.button ?? "";
        }
        Fire(onFail);
    }
}
