using System.Collections;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Widgets;
using Brintu.App.Outside;

namespace Brintu.App.Social;

/// <summary>
/// The rewarded invitation: fetches the invitation text from the address the service handed out, opens
/// the share sheet with it and sends the two attribution events.
/// </summary>
public sealed class WebRequest_Brintu_InviteRewardedFriend : WebRequestEndpoint
{
    /// <summary>The service's absolute address of the invitation.</summary>
    public GlobalString? inviteRewardedURL;
    public GlobalString? userEmailGlobalString;
    /// <summary>Where the share sheet opens (the window's canvas when not set).</summary>
    public SceneObject? sheetParent;
    /// <summary>The sheet last opened.</summary>
    public ShareSheetPanel? Sheet { get; private set; }
    /// <summary>Declared and not read.</summary>
    public GlobalString? token;

    public override void Execute()
    {
        string url = inviteRewardedURL?.value ?? "";
        if (!ServiceUrl.IsAcceptableBaseUrl(url))
        {
            Log.Warning("WebRequest_Brintu_InviteRewardedFriend: the invitation's address is not an https (or loopback) address");
            Fail(null);
            return;
        }
        SendTo(url, RequestType.GET, HeaderAutorizationType.BEARER, null, OnAnswer);
        Fire(onExecute);
    }

    /// <summary>Shares <paramref name="message"/> exactly as a successful invitation does.</summary>
    public void RewardInviteEventListener(string? message)
    {
        StartRoutine(ShareAtEndOfFrame(message ?? ""));
        Fire(onSuccess);
        string mail = userEmailGlobalString?.value ?? "";
        var first = new AppsFlyerEventsController();
        first.AppsFlyer_SetEventParametersValue("af_email", mail);
        first.AppsFlyer_SendEvent("af_rewarded_invite");
        TenjinAA.instance?.CostumeEventSender("tenj_rewarded_invite", mail);
    }

    IEnumerator ShareAtEndOfFrame(string text)
    {
        yield return Wait.EndOfFrame;
        var root = ShareTarget.RootFor(this, sheetParent);
        if (root != null) Sheet = ShareSheetPanel.Open(root, new ShareContent { text = text });
        else ShareSheet.ShareText(text);
    }

    void OnAnswer(WebRequestResult result)
    {
        string json = Decode(result);
        if (!result.IsSuccess) { Fail(json); return; }
        if (!TryRead<Invite>(json, out var invite)) { Fail(""); return; }
        RewardInviteEventListener(invite.message);
    }
}
