using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Account;

/// <summary>
/// Sign-out: tells the service to revoke the token (fire-and-forget: the answer does not matter, the app
/// signs out either way), then raises the log-out event that clears the token and opens the sign-in page.
/// The request is made before the token is cleared, so it still carries it.
/// </summary>
public sealed class WebRequest_Brintu_Logout : WebRequestEndpoint
{
    public const string PathLogout = "/auth/logout";

    public GameEvent? logoutEvent;

    public override void Execute()
    {
        if (!string.IsNullOrEmpty(RepositorySettings.Instance?.token))
            Send(PathLogout, RequestType.POST, HeaderAutorizationType.BEARER, null, null);
        logoutEvent?.Raise();
    }
}
