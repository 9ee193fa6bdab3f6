using Brintu.App.Service;

namespace Brintu.App.Content;

/// <summary>
/// A session the service ended (a token it no longer accepts mid-session): sign out with a short message
/// and open the sign-in page, instead of polling on with a dead token.
/// </summary>
public static class AccountSession
{
    public static void Install(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        var handler = a.Service.webRequest.webRequestHandler;
        if (handler != null) handler.onSessionEnded = () => Ended(a);
    }

    static void Ended(Assets a)
    {
        a.Events.logoutEvent.Raise();
        MessagePopup.ShowOwn(a, "session_ended_title", "Signed out", "session_ended_body", "Your session has ended. Please sign in again.");
    }
}
