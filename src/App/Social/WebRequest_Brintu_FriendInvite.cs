using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Social;

/// <summary>Asks a user to be friends; the service words the popup on both outcomes.</summary>
public sealed class WebRequest_Brintu_FriendInvite : WebRequestEndpoint
{
    public const string PathInvite = "/auth/friends/invite";

    /// <summary>Declared and not read.</summary>
    public GlobalString? token;

    public override void Execute() => Execute("");

    public void Execute(string? connectionUserUid)
    {
        var body = new FriendModel { user_id = connectionUserUid ?? "" };
        if (Send(PathInvite, RequestType.POST, HeaderAutorizationType.BEARER, body, OnAnswer)) Fire(onExecute);
    }

    void OnAnswer(WebRequestResult result)
    {
        SetupPopup(Decode(result));
        Fire(result.IsSuccess ? onSuccess : onFail);
    }
}
