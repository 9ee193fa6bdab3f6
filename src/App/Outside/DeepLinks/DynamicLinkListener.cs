using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Outside;

/// <summary>
/// Dynamic links (shortened invitation links): the invitation token is the link's own <c>token</c>
/// parameter; a link without a well-formed one leaves the stored token as it is. Tokens are never logged.
/// </summary>
public sealed class DynamicLinkListener : Component
{
    public GlobalString? rewardedInviteDeepLink;

    public void OnDynamicLink(string url)
    {
        Log.Info("Received dynamic link " + LinkQuery.Redacted(url));
        var token = LinkQuery.Token(url);
        if (token == null) return;
        Log.Info("dynamic link token matched");
        rewardedInviteDeepLink?.SetValue(token);
    }
}
